using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace HexMerge.Desktop.Rendering;

/// <summary>
/// Collects textured, vertex-coloured triangles in target pixels for one frame and draws them in as few
/// calls as draw order allows. Each element's geometry is an item; an item joins the latest earlier
/// batch of the same texture when nothing drawn in between overlaps it, so a board of tiles and their
/// numbers becomes two draws instead of two per tile. Textures and colours are premultiplied, so one
/// blend state serves normal drawing and additive highlights (a colour with zero alpha adds light).
/// Text glyphs arrive here too, through <see cref="Glyph"/>. Geometry can be clipped to rectangles: the
/// <see cref="Clip"/> of a masked subtree (pushed and popped around it) and the frame's <see cref="Scissor"/>
/// (the damaged part of a kept picture) together make each batch's scissor rectangle.
/// </summary>
public sealed class QuadBatch : IDisposable
{
    // Indices are 16-bit: a batch stays below this many vertices.
    private const int MaxBatchVertices = 32000;

    // How many batches back an item may travel; keeps the overlap checks cheap.
    private const int LookBack = 24;

    private static readonly RasterizerState ScissorCullNone = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private readonly Dictionary<byte, BlendState> _dimBlends = new();

    private readonly GraphicsDevice _device;
    private readonly Stack<Rectangle?> _clips = new();
    private readonly BasicEffect _effect;
    private readonly BasicEffect _plainEffect;
    private readonly List<Batch> _batches = new();
    private readonly Stack<Batch> _pool = new();
    private readonly List<VertexPositionColorTexture> _itemVertices = new();
    private readonly List<int> _itemIndices = new();
    private readonly List<RecordedItem> _recorded = new();
    private readonly List<VertexPositionColorTexture> _recordedVertices = new();
    private readonly List<int> _recordedIndices = new();
    private Texture2D? _itemTexture;
    private Bounds _itemBounds = Bounds.Empty;
    private Bounds _elementBounds = Bounds.Empty;

    public QuadBatch(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device)
        {
            TextureEnabled = true,
            VertexColorEnabled = true,
            LightingEnabled = false,
            FogEnabled = false,
            World = Matrix.Identity,
            View = Matrix.Identity,
        };

        // Rectangles without a sprite skip texture sampling altogether, the costliest part of software GL.
        _plainEffect = new BasicEffect(device)
        {
            TextureEnabled = false,
            VertexColorEnabled = true,
            LightingEnabled = false,
            FogEnabled = false,
            World = Matrix.Identity,
            View = Matrix.Identity,
        };
    }

    /// <summary>The texture that stands for "no texture": geometry with it is drawn with vertex colours only.</summary>
    public Texture2D? PlainTexture { get; set; }

    public GraphicsDevice GraphicsDevice => _device;

    /// <summary>
    /// When set, what follows is copied without blending or filtering (a cached layer drawn pixel for
    /// pixel), which software GL does several times faster than a blended, filtered draw.
    /// </summary>
    public bool OpaqueCopy { get; set; }

    /// <summary>
    /// With <see cref="OpaqueCopy"/>: the alpha (0..255) of a black veil the copy is darkened by as it is made,
    /// exactly as drawing that veil over the copied picture would darken it (the blend unit scales the copied
    /// pixel by the veil's complement, as it scales the picture below a veil), in one pass instead of two.
    /// </summary>
    public byte CopyDim { get; set; }

    /// <summary>
    /// When set, what follows is opaque wherever it lands and is drawn without blending: the picture is the same
    /// (blending an opaque pixel keeps nothing of what lay below), and the software rasteriser need not read it.
    /// </summary>
    public bool Solid { get; set; }

    /// <summary>
    /// The scissor rectangle, in target pixels, of what is added from now on; null draws unclipped. Geometry
    /// only joins a batch of the same clip, and each batch is drawn with its own scissor.
    /// </summary>
    public Rectangle? Clip { get; set; }

    /// <summary>
    /// A rectangle (target pixels) every batch of this frame is limited to, on top of its <see cref="Clip"/>;
    /// geometry wholly outside it is dropped. Null: the whole target.
    /// </summary>
    public Rectangle? Scissor { get; set; }

    /// <summary>When set, geometry is only measured into <see cref="ElementBounds"/>, never drawn.</summary>
    public bool Measuring { get; set; }

    /// <summary>The pixels covered by what was added since <see cref="BeginElement"/> (within its clip).</summary>
    public PixelBounds ElementBounds => new(_elementBounds.MinX, _elementBounds.MinY, _elementBounds.MaxX, _elementBounds.MaxY);

    /// <summary>Maps glyph quads from the text layout's pixel space to the target.</summary>
    public Affine GlyphTransform { get; set; } = Affine.Identity;

    /// <summary>Draw calls issued by the last <see cref="End"/>.</summary>
    public int DrawCalls { get; set; }

    public void Begin(int targetWidth, int targetHeight)
    {
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, targetWidth, targetHeight, 0, 0, 1);
        _plainEffect.Projection = _effect.Projection;
        foreach (var b in _batches)
        {
            b.Clear();
            _pool.Push(b);
        }

        _batches.Clear();
        ResetItem();
    }

    /// <summary>Clips what follows to <paramref name="rect"/> as well as to the clip in force, until <see cref="PopClip"/>.</summary>
    public void PushClip(Rectangle rect)
    {
        _clips.Push(Clip);
        Clip = Clip is { } outer ? Rectangle.Intersect(outer, rect) : rect;
    }

    /// <summary>Restores the clip in force before the matching <see cref="PushClip"/>.</summary>
    public void PopClip() => Clip = _clips.Count > 0 ? _clips.Pop() : null;

    /// <summary>Starts measuring one element's covered pixels (see <see cref="ElementBounds"/>).</summary>
    public void BeginElement() => _elementBounds = Bounds.Empty;

    /// <summary>Ends the geometry of one element; what follows belongs to the next.</summary>
    public void EndItem()
    {
        if (_itemTexture is null || _itemIndices.Count == 0)
        {
            ResetItem();
            return;
        }

        var bounds = _itemBounds;
        if (Clip is { } clip)
        {
            bounds = bounds.Intersect(clip);
        }

        if (!bounds.HasArea)
        {
            // Wholly cut away: nothing to draw.
            ResetItem();
            return;
        }

        _elementBounds = _elementBounds.Union(bounds);
        if (Measuring && Recording)
        {
            _recorded.Add(new RecordedItem(_itemTexture, _recordedVertices.Count, _itemVertices.Count, _recordedIndices.Count, _itemIndices.Count, _itemBounds, Clip, Solid));
            _recordedVertices.AddRange(_itemVertices);
            _recordedIndices.AddRange(_itemIndices);
        }

        if (Measuring || (Scissor is { } scissor && !bounds.Overlaps(new Bounds(scissor.Left, scissor.Top, scissor.Right, scissor.Bottom))))
        {
            ResetItem();
            return;
        }

        Place(_itemTexture, _itemBounds, OpaqueCopy, OpaqueCopy ? CopyDim : (byte)0, Solid && !OpaqueCopy);
        ResetItem();
    }

    /// <summary>
    /// When set with <see cref="Measuring"/>, the measured geometry is also kept, item by item, so a later pass
    /// of the same frame can draw it again with <see cref="Replay"/> instead of building it anew.
    /// </summary>
    public bool Recording { get; set; }

    /// <summary>Items kept so far by <see cref="Recording"/>.</summary>
    public int RecordedCount => _recorded.Count;

    /// <summary>Forgets the kept geometry.</summary>
    public void ClearRecording()
    {
        _recorded.Clear();
        _recordedVertices.Clear();
        _recordedIndices.Clear();
    }

    /// <summary>Adds the kept items from..to (not including) again, each with the clip and opacity it was measured with.</summary>
    public void Replay(int from, int to)
    {
        EndItem();
        var (clip, solid) = (Clip, Solid);
        for (var k = from; k < to; k++)
        {
            var item = _recorded[k];
            _itemTexture = item.Texture;
            _itemBounds = item.Bounds;
            _itemVertices.AddRange(CollectionsMarshal.AsSpan(_recordedVertices).Slice(item.VertexStart, item.VertexCount));
            _itemIndices.AddRange(CollectionsMarshal.AsSpan(_recordedIndices).Slice(item.IndexStart, item.IndexCount));

            Clip = item.Clip;
            Solid = item.Solid;
            EndItem();
        }

        (Clip, Solid) = (clip, solid);
    }

    /// <summary>Forgets the geometry of the element being drawn (it failed halfway).</summary>
    public void DiscardItem() => ResetItem();

    public void End()
    {
        EndItem();
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerState.CullNone;
        DrawCalls = 0;
        var copying = false;
        byte dim = 0;
        var solid = false;
        Rectangle? scissor = null;
        var origin = new Point(_device.Viewport.X, _device.Viewport.Y);
        foreach (var batch in _batches)
        {
            var wanted = batch.Clip is { } c ? (Scissor is { } s ? Rectangle.Intersect(c, s) : c) : Scissor;
            if (wanted is { IsEmpty: true })
            {
                continue;
            }

            if (wanted != scissor)
            {
                scissor = wanted;
                _device.RasterizerState = scissor is null ? RasterizerState.CullNone : ScissorCullNone;
                if (scissor is { } r)
                {
                    // Scissor rectangles are in render-target pixels, the geometry in viewport pixels.
                    _device.ScissorRectangle = new Rectangle(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height);
                }
            }

            if (batch.OpaqueCopy != copying || batch.Dim != dim || batch.Solid != solid)
            {
                copying = batch.OpaqueCopy;
                dim = batch.Dim;
                solid = batch.Solid;
                _device.BlendState = copying ? (dim == 0 ? BlendState.Opaque : DimBlend(dim)) : solid ? BlendState.Opaque : BlendState.AlphaBlend;
            }

            var effect = ReferenceEquals(batch.Texture, PlainTexture) ? _plainEffect : _effect;
            effect.Texture = batch.Texture;
            foreach (var pass in effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                _device.SamplerStates[0] = copying ? SamplerState.PointClamp : SamplerState.LinearClamp;
                _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, batch.Vertices.Items, 0, batch.Vertices.Count, batch.Indices.Items, 0, batch.Indices.Count / 3);
            }

            DrawCalls++;
        }

        _device.RasterizerState = RasterizerState.CullNone;
    }

    /// <summary>Adds one quad; corners in order top-left, top-right, bottom-left, bottom-right of the texture region.</summary>
    public void Quad(Texture2D texture, in VertexPositionColorTexture tl, in VertexPositionColorTexture tr, in VertexPositionColorTexture bl, in VertexPositionColorTexture br)
    {
        if (Scissor is not null && !Measuring && OutsideScissor(
            MathF.Min(MathF.Min(tl.Position.X, tr.Position.X), MathF.Min(bl.Position.X, br.Position.X)),
            MathF.Min(MathF.Min(tl.Position.Y, tr.Position.Y), MathF.Min(bl.Position.Y, br.Position.Y)),
            MathF.Max(MathF.Max(tl.Position.X, tr.Position.X), MathF.Max(bl.Position.X, br.Position.X)),
            MathF.Max(MathF.Max(tl.Position.Y, tr.Position.Y), MathF.Max(bl.Position.Y, br.Position.Y))))
        {
            // Wholly outside the damaged rectangle: the scissor would drop every pixel of it. Left out, it costs
            // no vertices, and a batch left with nothing inside costs no draw call.
            return;
        }

        Switch(texture, 4);
        var v = _itemVertices.Count;
        Add(tl);
        Add(tr);
        Add(bl);
        Add(br);
        _itemIndices.Add(v);
        _itemIndices.Add(v + 1);
        _itemIndices.Add(v + 2);
        _itemIndices.Add(v + 1);
        _itemIndices.Add(v + 3);
        _itemIndices.Add(v + 2);
    }

    public void Triangle(Texture2D texture, in VertexPositionColorTexture a, in VertexPositionColorTexture b, in VertexPositionColorTexture c)
    {
        if (Scissor is not null && !Measuring && OutsideScissor(
            MathF.Min(a.Position.X, MathF.Min(b.Position.X, c.Position.X)),
            MathF.Min(a.Position.Y, MathF.Min(b.Position.Y, c.Position.Y)),
            MathF.Max(a.Position.X, MathF.Max(b.Position.X, c.Position.X)),
            MathF.Max(a.Position.Y, MathF.Max(b.Position.Y, c.Position.Y))))
        {
            return;
        }

        Switch(texture, 3);
        var v = _itemVertices.Count;
        Add(a);
        Add(b);
        Add(c);
        _itemIndices.Add(v);
        _itemIndices.Add(v + 1);
        _itemIndices.Add(v + 2);
    }

    /// <summary>
    /// Draws one glyph: the <paramref name="source"/> rectangle of <paramref name="texture"/> with its
    /// top-left corner at (<paramref name="x"/>, <paramref name="y"/>) in the text layout's pixels,
    /// mapped to the target through <see cref="GlyphTransform"/>.
    /// </summary>
    public void Glyph(Texture2D texture, Rectangle source, float x, float y, Color color)
    {
        float u0 = source.Left / (float)texture.Width, u1 = source.Right / (float)texture.Width;
        float v0 = source.Top / (float)texture.Height, v1 = source.Bottom / (float)texture.Height;
        float x1 = x + source.Width, y1 = y + source.Height;
        Quad(
            texture,
            new VertexPositionColorTexture(Map(x, y), color, new Vector2(u0, v0)),
            new VertexPositionColorTexture(Map(x1, y), color, new Vector2(u1, v0)),
            new VertexPositionColorTexture(Map(x, y1), color, new Vector2(u0, v1)),
            new VertexPositionColorTexture(Map(x1, y1), color, new Vector2(u1, v1)));
    }

    public void Dispose()
    {
        foreach (var state in _dimBlends.Values)
        {
            state.Dispose();
        }

        _effect.Dispose();
        _plainEffect.Dispose();
    }

    private Vector3 Map(float x, float y)
    {
        var p = GlyphTransform.Apply(x, y);
        return new Vector3(p.X, p.Y, 0);
    }

    private void Add(in VertexPositionColorTexture v)
    {
        _itemVertices.Add(v);
        _itemBounds = _itemBounds.Include(v.Position.X, v.Position.Y);
    }

    // Whether a box of geometry lies wholly outside the frame's scissor or the clip in force, so no pixel of it
    // would be drawn: a pixel is drawn only when its centre lies inside both.
    private bool OutsideScissor(float minX, float minY, float maxX, float maxY)
    {
        var s = Scissor!.Value;
        if (maxX <= s.Left || minX >= s.Right || maxY <= s.Top || minY >= s.Bottom)
        {
            return true;
        }

        return Clip is { } c && (maxX <= c.Left || minX >= c.Right || maxY <= c.Top || minY >= c.Bottom);
    }

    // An element whose geometry changes texture midway is split into items at that point.
    private void Switch(Texture2D texture, int vertices)
    {
        if ((_itemTexture is not null && !ReferenceEquals(texture, _itemTexture)) || _itemVertices.Count + vertices > MaxBatchVertices)
        {
            EndItem();
        }

        _itemTexture = texture;
    }

    // The copied colour times the veil's complement; alpha as copied (a veil over an opaque picture leaves it opaque).
    private BlendState DimBlend(byte alpha)
    {
        if (!_dimBlends.TryGetValue(alpha, out var state))
        {
            var keep = (byte)(255 - alpha);
            state = new BlendState
            {
                ColorSourceBlend = Blend.BlendFactor,
                ColorDestinationBlend = Blend.Zero,
                AlphaSourceBlend = Blend.One,
                AlphaDestinationBlend = Blend.Zero,
                BlendFactor = new Color(keep, keep, keep, (byte)255),
            };
            _dimBlends[alpha] = state;
        }

        return state;
    }

    private void Place(Texture2D texture, Bounds bounds, bool opaqueCopy, byte dim, bool solid)
    {
        var stop = Math.Max(0, _batches.Count - LookBack);
        Batch? target = null;
        for (var i = _batches.Count - 1; i >= stop; i--)
        {
            var b = _batches[i];
            if (ReferenceEquals(b.Texture, texture) && b.OpaqueCopy == opaqueCopy && b.Dim == dim && b.Solid == solid && b.Clip == Clip && b.Vertices.Count + _itemVertices.Count <= MaxBatchVertices)
            {
                target = b;
                break;
            }

            if (b.Overlaps(bounds))
            {
                break;
            }
        }

        if (target is null)
        {
            target = _pool.Count > 0 ? _pool.Pop() : new Batch();
            target.Texture = texture;
            target.OpaqueCopy = opaqueCopy;
            target.Dim = dim;
            target.Solid = solid;
            target.Clip = Clip;
            _batches.Add(target);
        }

        target.Append(_itemVertices, _itemIndices, bounds);
    }

    private void ResetItem()
    {
        _itemVertices.Clear();
        _itemIndices.Clear();
        _itemTexture = null;
        _itemBounds = Bounds.Empty;
    }

    private readonly record struct RecordedItem(Texture2D Texture, int VertexStart, int VertexCount, int IndexStart, int IndexCount, Bounds Bounds, Rectangle? Clip, bool Solid);

    private readonly record struct Bounds(float MinX, float MinY, float MaxX, float MaxY)
    {
        public static Bounds Empty => new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);

        public Bounds Include(float x, float y) => new(MathF.Min(MinX, x), MathF.Min(MinY, y), MathF.Max(MaxX, x), MathF.Max(MaxY, y));

        public bool HasArea => MinX < MaxX && MinY < MaxY;

        public Bounds Union(in Bounds o) => new(MathF.Min(MinX, o.MinX), MathF.Min(MinY, o.MinY), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxY, o.MaxY));

        public Bounds Intersect(Rectangle r) => new(MathF.Max(MinX, r.Left), MathF.Max(MinY, r.Top), MathF.Min(MaxX, r.Right), MathF.Min(MaxY, r.Bottom));

        public bool Overlaps(in Bounds o) => MinX < o.MaxX && o.MinX < MaxX && MinY < o.MaxY && o.MinY < MaxY;
    }

    /// <summary>A growable array whose backing store is handed to the GPU as is.</summary>
    private sealed class Buffer<T>
    {
        public T[] Items { get; private set; } = new T[256];

        public int Count { get; private set; }

        public void Add(T item)
        {
            if (Count == Items.Length)
            {
                var bigger = new T[Items.Length * 2];
                Array.Copy(Items, bigger, Count);
                Items = bigger;
            }

            Items[Count++] = item;
        }

        public void Clear() => Count = 0;
    }

    private sealed class Batch
    {
        private readonly List<Bounds> _items = new();
        private Bounds _all = Bounds.Empty;

        public Texture2D? Texture { get; set; }

        public bool OpaqueCopy { get; set; }

        public byte Dim { get; set; }

        public bool Solid { get; set; }

        public Rectangle? Clip { get; set; }

        public Buffer<VertexPositionColorTexture> Vertices { get; } = new();

        public Buffer<short> Indices { get; } = new();

        public void Append(List<VertexPositionColorTexture> vertices, List<int> indices, Bounds bounds)
        {
            var baseIndex = Vertices.Count;
            foreach (var v in vertices)
            {
                Vertices.Add(v);
            }

            foreach (var i in indices)
            {
                Indices.Add((short)(baseIndex + i));
            }

            _items.Add(bounds);
            _all = new Bounds(MathF.Min(_all.MinX, bounds.MinX), MathF.Min(_all.MinY, bounds.MinY), MathF.Max(_all.MaxX, bounds.MaxX), MathF.Max(_all.MaxY, bounds.MaxY));
        }

        public bool Overlaps(in Bounds bounds)
        {
            if (!_all.Overlaps(bounds))
            {
                return false;
            }

            foreach (var item in _items)
            {
                if (item.Overlaps(bounds))
                {
                    return true;
                }
            }

            return false;
        }

        public void Clear()
        {
            Vertices.Clear();
            Indices.Clear();
            _items.Clear();
            _all = Bounds.Empty;
            Texture = null;
            OpaqueCopy = false;
            Dim = 0;
            Solid = false;
            Clip = null;
        }
    }
}
