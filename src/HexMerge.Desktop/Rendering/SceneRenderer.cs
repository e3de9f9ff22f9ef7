using System.Numerics;
using System.Runtime.CompilerServices;
using HexMerge.Engine;
using HexMerge.Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = HexMerge.Engine.UI.Color;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace HexMerge.Desktop.Rendering;

/// <summary>
/// Draws a world's UI elements in draw order into the current render target: images (plain, nine-slice,
/// horizontal and radial fills, named materials) and labels, each through its full transform chain.
/// Canvas units map to target pixels by <c>scale</c> with y flipped, so text is rasterised at the size it
/// appears on screen.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    // Frames a label's on-screen size must hold before its text is made at the exact size again.
    private const int SettleFrames = 12;

    // Frames an element at the bottom of the draw order must hold still before the underlay takes it in.
    private const int UnderlaySteadyFrames = 10;

    // An element covering at least this share of the screen joins the underlay after fewer frames.
    private const int LargeShare = 8;

    // Frames a large element must hold still before the underlay takes it in.
    private const int UnderlayLargeSteadyFrames = 2;

    // An element covering at most this share of the screen joins the underlay even while it changes.
    private const int SmallShare = 32;

    // Underlay pictures kept from before large elements were drawn over it, to be taken back when they go.
    private const int MaxSaved = 2;

    // Spare pictures kept for the copies to come. Copies are rare (a full-screen page opening), and each picture
    // held idle costs a whole screen of memory.
    private const int MaxSpares = 1;

    // Frames without a copy kept or taken back after which a spare picture is given back.
    private const int SpareQuietFrames = 600;

    // A copy kept within this many frames of the last one is not kept: the large elements of one page opening
    // join the underlay over a few frames, and go together, so only the copy from before the first is taken back.
    private const int SaveRepeatFrames = 30;

    // Frames in a row the underlay may need a large repair before it lets go of the elements that keep changing.
    private const int UnderlayLargeRepairFrames = 3;

    // Pieces a damaged rectangle may be cut into around opaque elements.
    private const int MaxPieces = 9;

    // An opaque element's cover is painted as a piece of its own when it hides at least this share of the
    // screen's area in fill: each piece is a pass over every element that reaches into it, which costs too.
    private const int CoverShare = 8;

    // A rectangle cut around opaque covers is still painted in one pass when the elements below the covers hide at
    // most this share of the screen there (drawn for nothing, then painted over).
    private const int JoinedWasteShare = 16;

    // A stale part of a damaged rectangle at most this share of the target is painted in one pass, not in pieces
    // around the opaque covers in it.
    private const int SmallStaleShare = 64;

    // A nine-slice's opaque middle is drawn without blending, in a draw call of its own, when it covers at least
    // this share of the target.
    private const int SolidMiddleShare = 32;

    private readonly GraphicsDevice _device;
    private readonly QuadBatch _batch;
    private readonly TextureCache _textures;
    private readonly GlyphAtlas _glyphs;
    private readonly FontLibrary _fonts;
    private readonly MaterialStyles _materials;
    private readonly List<UIElement> _elements = new();
    private readonly ConditionalWeakTable<Label, CachedText> _text = new();
    private readonly List<TextRun> _runs = new();
    private readonly List<Prepared> _prepared = new();
    private readonly List<Rectangle> _opaque = new();
    private readonly LayerPlanner _layer = new();
    private readonly List<object> _keys = new();
    private readonly List<ulong> _fingerprints = new();
    private readonly HashSet<Label> _settling = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<int> _drawnThisFrame = new();
    private readonly List<SavedUnderlay> _saved = new();
    private readonly List<RenderTarget2D> _spareTargets = new();
    private LayerPlanner _underPlan = new();
    private readonly List<object> _underKeys = new();
    private readonly List<ulong> _underFingerprints = new();
    private readonly List<bool> _changedThisFrame = new();
    private readonly List<bool> _heldBack = new();
    private readonly List<Rectangle> _holding = new();
    private readonly List<Rectangle> _healing = new();

    // Parts of the underlay that do not show what its plan says (elements left as they were while they keep
    // changing, and repairs left undone there); painted afresh by the next repair that leaves nothing so.
    private List<Rectangle> _untrusted = new();

    // One past the last element the damaged rectangles of this frame are painted with.
    private int _paintedTo;

    private readonly List<Rectangle> _stale = new();
    private readonly List<Rectangle> _outside = new();
    private readonly List<Rectangle> _covers = new();

    // This frame's damaged rectangles that are painted from nothing, after the copies from the underlay.
    private readonly List<Rectangle> _fromNothing = new();
    private readonly List<(Rectangle Rect, int Top)> _leaves = new();

    // The geometry each element measured this frame left in the batch's recording (first and end item), and
    // whether it did.
    private readonly List<(int First, int End)> _recordedItems = new();
    private readonly System.Collections.BitArray _recorded = new(0);
    private RenderTarget2D? _kept;
    private RenderTarget2D? _under;
    private int _largeRepairs;

    // The index of this frame's first veil (a window's dim), or the element count when there is none.
    private int _firstVeil;
    private long _sparesUsed;
    private long _lastSave = long.MinValue / 2;
    private RenderTarget2D? _screen;
    private readonly HashSet<string> _reportedFailures = new();
    private long _frame;

    // Canvas units to pixels of the frame being drawn: the scale of a label at rest in an unscaled element.
    private float _canvasScale = 1f;

    // Pixels of the target the frame is drawn into.
    private long _targetPixels = 1;

    private readonly HexMerge.Engine.Logging.Logger _log;

    public SceneRenderer(GraphicsDevice device, FontLibrary fonts, HexMerge.Engine.Logging.Logger log)
    {
        _device = device;
        _batch = new QuadBatch(device);
        _textures = new TextureCache(device);
        _batch.PlainTexture = _textures.White;
        _glyphs = new GlyphAtlas(device);
        _fonts = fonts;
        _materials = new MaterialStyles(log);
        _log = log;
    }

    /// <summary>Elements drawn in the last frame.</summary>
    public int LastElementCount { get; private set; }

    public int LastDrawCalls { get; private set; }

    /// <summary>Elements of the last frame that were kept from the picture before it, not drawn again.</summary>
    public int LastCachedCount { get; private set; }

    /// <summary>
    /// Draws the world into <paramref name="area"/> of <paramref name="target"/> (the window when null),
    /// where one canvas unit is <paramref name="scale"/> pixels and the canvas centre sits in the middle
    /// of the area. On the window, the rest of the back buffer is filled with <paramref name="barColor"/>.
    /// </summary>
    /// <remarks>
    /// With <paramref name="keepPicture"/>, the picture of the last frame is kept (in <paramref name="target"/>
    /// itself, or for the window in a picture of the renderer's own) and only what changed is painted again.
    /// Returns false when nothing changed: nothing was drawn, and the window's picture need not be presented.
    /// Without, everything is drawn afresh (a picture for a screenshot) and the kept picture is left alone.
    /// </remarks>
    public bool Render(World world, RenderTarget2D? target, Rectangle area, float scale, XnaColor canvasColor, XnaColor barColor, bool keepPicture = true)
    {
        using var current = world.MakeCurrent();
        _frame++;

        // Geometry kept from the last frame's measuring pass belongs to that frame.
        _recorded.SetAll(false);
        _canvasScale = scale;
        _targetPixels = Math.Max(1L, (long)area.Width * area.Height);
        _glyphs.BeginFrame();
        DrawOrder.Collect(world, _elements);
        var time = (float)world.Time.UnscaledTime;
        Prepare(area.Width, area.Height, scale, time);
        if (!keepPicture)
        {
            DrawWhole(target, area, canvasColor, barColor, time);
            return true;
        }

        var picture = target ?? ScreenPicture(area.Width, area.Height);
        if (!ReferenceEquals(picture, _kept) || picture.Width != area.Width || picture.Height != area.Height)
        {
            _layer.Drop();
            DropUnderlay();
            _kept = picture;
        }

        _device.SetRenderTarget(picture);
        var drawn = _layer.HasPicture ? Repaint(area, canvasColor, time) : Paint(area, canvasColor, time);
        if (drawn < 0)
        {
            // Nothing changed: the kept picture is the frame. The plan still counts the frame as one held still.
            _layer.Commit();
            LastElementCount = _prepared.Count;
            LastCachedCount = _prepared.Count;
            LastDrawCalls = 0;
            return false;
        }

        _layer.Commit();
        LastElementCount = _prepared.Count;
        LastCachedCount = _prepared.Count - drawn;
        LastDrawCalls = _batch.DrawCalls;
        if (target is null)
        {
            // The back buffer is not kept between frames: the kept picture is copied in whole.
            _device.SetRenderTarget(null);
            var pp = _device.PresentationParameters;
            _device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
            _device.Clear(barColor);
            _device.Viewport = new Viewport(area.X, area.Y, area.Width, area.Height);
            _batch.Begin(area.Width, area.Height);
            _batch.OpaqueCopy = true;
            FullQuad(picture, XnaColor.White, area.Width, area.Height);
            _batch.OpaqueCopy = false;
            _batch.End();
            LastDrawCalls += _batch.DrawCalls;
            _device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        }

        TouchSprites();
        _textures.EndFrame();
        return true;
    }

    // Everything, into a picture with nothing kept; each element's covered pixels are noted for the next frame.
    private int Paint(Rectangle area, XnaColor canvasColor, float time)
    {
        _device.Clear(canvasColor);
        CollectKeys();
        _layer.Compare(_keys, _fingerprints);
        _batch.Scissor = null;
        _batch.Begin(area.Width, area.Height);
        for (var i = 0; i < _prepared.Count; i++)
        {
            _batch.BeginElement();
            Emit(i, i + 1, time);
            _layer.SetBounds(i, Visible(i, _batch.ElementBounds));
        }

        _batch.End();
        return _prepared.Count;
    }

    // Only the damaged rectangles of the kept picture; -1 when nothing changed.
    private int Repaint(Rectangle area, XnaColor canvasColor, float time)
    {
        CollectKeys();
        _layer.Compare(_keys, _fingerprints, i => _prepared[i].Element is Label label && _settling.Contains(label) && SettlesNow(label));
        foreach (var saved in _saved)
        {
            // A kept copy does not see the frames until it is taken back; it must still paint these again then.
            saved.Settled.UnionWith(_settling);
        }

        // Until its size has held long enough, a settling label draws as the picture shows it: it is painted
        // again only in the frame its text is made at the exact size.
        _settling.RemoveWhere(SettlesNow);

        // Elements new to the picture and above all it holds (a window and its dim opening) are drawn over it
        // as it stands, not painted again with everything below them.
        var held = HeldBy(_layer);
        _batch.Begin(area.Width, area.Height);
        _batch.Measuring = true;
        _batch.Recording = true;
        _batch.ClearRecording();
        while (_recordedItems.Count < _prepared.Count)
        {
            _recordedItems.Add((0, 0));
        }

        if (_recorded.Length < _prepared.Count)
        {
            _recorded.Length = _prepared.Count;
        }

        foreach (var i in _layer.Changed)
        {
            _batch.BeginElement();
            var first = _batch.RecordedCount;
            Emit(i, i + 1, time);
            _recordedItems[i] = (first, _batch.RecordedCount);
            _recorded[i] = true;
            _layer.SetBounds(i, Visible(i, _batch.ElementBounds), damage: i < held);
        }

        _batch.Recording = false;
        _batch.Measuring = false;
        var rects = _layer.Damage(area.Width, area.Height);
        if (rects.Count == 0 && held == _prepared.Count)
        {
            // The measuring pass above may have found labels still settling; they are looked at again next frame.
            return -1;
        }

        var under = PlanUnderlay(area, canvasColor, time);
        _device.SetRenderTarget(_kept);

        var drawCalls = 0;
        _drawnThisFrame.Clear();

        // The damaged rectangles are painted afresh up to the elements new above the picture, which are then drawn
        // over all of it: the copies from the underlay come before that large pass, as software GL makes a copy
        // wait when it follows one.
        _paintedTo = held;
        _fromNothing.Clear();

        foreach (var rect in rects)
        {
            // A rectangle mostly over stale parts of the underlay is painted from nothing below in one pass (a copy
            // from the underlay first would mostly be painted over, in a second pass); after the copies, which
            // software GL makes wait when they follow a large pass of elements.
            if (under > 0 && MostlyStale(rect))
            {
                _fromNothing.Add(rect);
                continue;
            }

            _covers.Clear();
            if (under == 0)
            {
                drawCalls += PaintRect(rect, 0, area, canvasColor, time);
                continue;
            }

            drawCalls += PaintRect(rect, under, area, canvasColor, time);

            foreach (var stale in _stale)
            {
                // Where the underlay waits for a repair, the rectangle is painted again from nothing, but not where
                // an opaque element above the underlay started the picture (nothing of the underlay shows there).
                var part = Rectangle.Intersect(rect, stale);
                if (part.IsEmpty)
                {
                    continue;
                }

                Subtract(part, _covers);
                if (_outside.Count > 1 && Area(part) * SmallStaleShare <= _targetPixels)
                {
                    // A small part cut into pieces is painted in one pass, under the covers too: each pass draws
                    // every element in it again, which costs more than the pixels the pieces would save.
                    var joined = _outside[0];
                    foreach (var piece in _outside)
                    {
                        joined = Rectangle.Union(joined, piece);
                    }

                    drawCalls += PaintRect(joined, 0, area, canvasColor, time);
                    continue;
                }

                foreach (var piece in _outside)
                {
                    drawCalls += PaintRect(piece, 0, area, canvasColor, time);
                }
            }
        }

        foreach (var rect in _fromNothing)
        {
            drawCalls += PaintRect(rect, 0, area, canvasColor, time);
        }

        if (held < _prepared.Count)
        {
            _batch.Scissor = null;
            _batch.Begin(area.Width, area.Height);
            Emit(held, _prepared.Count, time);
            _batch.End();
            drawCalls += _batch.DrawCalls;
            for (var i = held; i < _prepared.Count; i++)
            {
                _drawnThisFrame.Add(i);
            }
        }

        _paintedTo = _prepared.Count;

        _batch.Scissor = null;
        _batch.DrawCalls = drawCalls;
        return _drawnThisFrame.Count;
    }

    // The picture of the bottom of the draw order (the background and the board under moving tiles, the board
    // under a window's dim): damaged rectangles are copied from it and only what lies above it is drawn again.
    // It is a kept picture of its own: what changes inside it is painted again where it changed, elements that
    // have held still join it where they lie, and ones that keep changing leave it, so it is never painted whole
    // once it exists. A window's dim never joins it (each copy from it is darkened instead); before other large
    // elements are drawn over it (a full-screen page), a copy is kept, taken back when they go. Returns how many
    // leading elements it holds (0: none).
    private int PlanUnderlay(Rectangle area, XnaColor canvasColor, float time)
    {
        if (_under is null || _under.IsDisposed || _under.Width != area.Width || _under.Height != area.Height)
        {
            DropUnderlay();
            _under?.Dispose();
            _under = null;
            DisposeSpares();
        }

        GiveBackSpares();
        var (count, held) = ChooseUnderlayCount(area);
        PrepareSpare(held, area);
        var belowVeil = false;
        if (count > held && Veil(held, count, area) is { } veil)
        {
            // A veil (a window's dim) stays out: the frame darkens what it copies from the underlay as it copies it,
            // so the underlay need not be darkened whole, kept undarkened for when the veil goes, nor repaired
            // under a window that changes. What lies below the veil joins as usual.
            count = veil;
            belowVeil = count > held;

            // What lies below it joins half the screen at a time, as the window above it opens meanwhile.
            long joining = 0;
            for (var i = held; i < count; i++)
            {
                joining += Area(_layer.Bounds[i]);
                if (i > held && joining * 2 > (long)area.Width * area.Height)
                {
                    count = i;
                    break;
                }
            }
        }

        if (count == 0)
        {
            DropUnderlay();
            _largeRepairs = 0;
            return 0;
        }

        _changedThisFrame.Clear();
        for (var i = 0; i < count; i++)
        {
            _changedThisFrame.Add(false);
        }

        foreach (var i in _layer.Changed)
        {
            if (i < count)
            {
                _changedThisFrame[i] = true;
            }
        }

        _underKeys.Clear();
        _underFingerprints.Clear();
        for (var i = 0; i < count; i++)
        {
            _underKeys.Add(_prepared[i].Element);
            _underFingerprints.Add(_prepared[i].Fingerprint);
        }

        var bounds = _layer.Bounds;
        var rects = CompareUnderlay(count, held, null, area);
        var screen = (long)area.Width * area.Height;
        var large = AreaOf(rects) * 4 >= screen;
        if (large && TakeBackSaved(count) is { } saved)
        {
            // A large repair (a window and its dim going): a copy kept from before they were drawn over it comes
            // back instead, brought up to date with what changed since.
            held = saved.Held;
            rects = CompareUnderlay(count, held, saved.Settled, area);
        }

        // The largest element to be drawn over it: a page or panel, which is likely to go again.
        long drawnOver = 0;
        for (var i = held; i < count; i++)
        {
            drawnOver = Math.Max(drawnOver, Area(bounds[i]));
        }

        // Painting the underlay is a pass of its own that the frame must wait for before copying from it, so
        // small repairs wait until what changed holds still (a tile that has landed), and small elements join
        // it only along with those; meanwhile the damaged rectangles over stale parts are painted from nothing.
        _stale.Clear();
        var defer = _underPlan.HasPicture && !large && !belowVeil && drawnOver * LargeShare < screen && (rects.Count == 0 || !RepairsHeldStill(held));
        var partial = false;
        if (defer && rects.Count > 0 && RepairsAround(count, held, area) is { } repairs)
        {
            // What has settled is repaired now; the elements that keep changing (a button pulsing below a
            // window's dim) stay as the underlay shows them, their parts painted from nothing each frame.
            rects = repairs;
            defer = false;
            partial = true;
        }

        if (defer)
        {
            if (count > held)
            {
                count = held;
                _underKeys.RemoveRange(count, _underKeys.Count - count);
                _underFingerprints.RemoveRange(count, _underFingerprints.Count - count);
                rects = CompareUnderlay(count, held, null, area);
            }

            AddStale(rects);
            AddStale(_untrusted);
            return count;
        }

        RepairUnderlay(count, held, partial, drawnOver, rects, area, canvasColor, time);
        return count;
    }

    // Brings the underlay up to date: the elements from held to count are drawn over it, and rects painted afresh.
    private void RepairUnderlay(int count, int held, bool partial, long drawnOver, IReadOnlyList<Rectangle> rects, Rectangle area, XnaColor canvasColor, float time)
    {
        var screen = (long)area.Width * area.Height;
        _under ??= NewPicture(area);

        _device.SetRenderTarget(_under);
        long repaired = 0;
        if (!_underPlan.HasPicture)
        {
            _device.Clear(canvasColor);
            _batch.Scissor = null;
            _batch.Begin(area.Width, area.Height);
            Emit(0, count, time);
            _batch.End();
            repaired = (long)area.Width * area.Height;
            _untrusted.Clear();
        }
        else
        {
            // Elements taken in above all it held are drawn over it as it stands (the board below a window's dim
            // once it holds still); the repairs below then paint their rectangles afresh, these elements included.
            if (count > held)
            {
                if (drawnOver * LargeShare >= screen)
                {
                    SaveUnderlay(area);
                }

                _batch.Scissor = null;
                _batch.Begin(area.Width, area.Height);
                Emit(held, count, time);
                _batch.End();
            }

            // With elements left as they were, a repair that reaches into their pixels draws them as they are now
            // there, which changes nothing the underlay is trusted for: their pixels stay untrusted.
            foreach (var rect in rects)
            {
                var pieces = MaxPieces;
                PaintArea(rect, 0, count, null, area, canvasColor, time, track: false, ref pieces);
                repaired += Area(rect);
            }

            // Nothing is left as it was there: the parts not to be trusted are painted afresh too.
            foreach (var rect in partial ? _healing : _untrusted)
            {
                var pieces = MaxPieces;
                PaintArea(rect, 0, count, null, area, canvasColor, time, track: false, ref pieces);
                repaired += Area(rect);
            }

            (partial ? _healing : _untrusted).Clear();

            _batch.Scissor = null;
        }

        _underPlan.Commit();
        _largeRepairs = repaired * 4 > screen ? _largeRepairs + 1 : 0;
    }

    // The first element from held up to count that is a black veil over the whole target (a window's dim); null when there is none.
    private int? Veil(int held, int count, Rectangle area)
    {
        for (var i = held; i < count; i++)
        {
            if (VeilAlpha(i, area) is not null)
            {
                return i;
            }
        }

        return null;
    }

    // The alpha of the element at index, as the blend unit sees it, when it is a black veil over the whole target
    // (drawing it darkens what lies below by its complement); null otherwise.
    private byte? VeilAlpha(int index, Rectangle area)
    {
        var p = _prepared[index];
        var b = _layer.Bounds[index];
        if (p.Element is not Image { Sprite: null, Type: ImageType.Simple, Material: var material } image || p.Clip is not null
            || p.ToTarget.M12 != 0 || p.ToTarget.M21 != 0 || b.MinX > 0 || b.MinY > 0 || b.MaxX < area.Width || b.MaxY < area.Height)
        {
            return null;
        }

        var style = _materials.Resolve(material);
        var tint = image.Color with { A = 1f };
        var color = style.Shade(tint, 0f, p.Alpha);
        return !style.HasOverlay && style.Strips == 1 && style.Variant == TextureVariant.Normal && color == style.Shade(tint, 1f, p.Alpha)
            && color.R == 0 && color.G == 0 && color.B == 0 && color.A > 0 ? color.A : null;
    }

    // The underlay's repairs when the elements below held that have not held still are left as the underlay
    // shows them, so what has settled is repaired while they go on changing. Their old and new pixels are not
    // to be trusted from then on (they go into _untrusted and _stale) until a repair paints them afresh. Null,
    // with the plain comparison restored, when none is left so or nothing else needs a repair.
    private IReadOnlyList<Rectangle>? RepairsAround(int count, int held, Rectangle area)
    {
        _heldBack.Clear();
        for (var i = 0; i < count; i++)
        {
            _heldBack.Add(false);
        }

        var any = false;
        var settled = _underPlan.Gone > 0;
        foreach (var i in _underPlan.Changed)
        {
            if (i < held && !_layer.HeldStill(i, RepairSteadyFrames(i)))
            {
                if (!_underPlan.TryGetHeldBounds(_prepared[i].Element, out _))
                {
                    return null;
                }

                _heldBack[i] = true;
                any = true;
            }
            else if (i < held)
            {
                settled = true;
            }
        }

        if (!any || !settled)
        {
            // Only the elements that keep changing want a repair: nothing to make now.
            return null;
        }

        var repairs = CompareUnderlay(count, held, null, area, heldBack: true);
        var fits = repairs.Count > 0;
        foreach (var i in _underPlan.Changed)
        {
            fits &= !_heldBack[i];
        }

        if (!fits)
        {
            CompareUnderlay(count, held, null, area);
            return null;
        }

        _holding.Clear();
        for (var i = 0; i < count; i++)
        {
            if (_heldBack[i] && _underPlan.TryGetHeldBounds(_prepared[i].Element, out var was))
            {
                var pixels = was.Union(_layer.Bounds[i]).ToPixels(area.Width, area.Height);
                _holding.Add(pixels);
                Distrust(pixels);
            }
        }

        // Parts left untrusted before that no element left as it was reaches into any more are painted afresh
        // with the repairs, so the underlay does not stay untrusted where things have settled.
        _healing.Clear();
        for (var j = _untrusted.Count - 1; j >= 0; j--)
        {
            var u = _untrusted[j];
            var holds = false;
            foreach (var h in _holding)
            {
                holds |= u.Intersects(h);
            }

            if (!holds)
            {
                _healing.Add(u);
                _untrusted.RemoveAt(j);
            }
        }

        AddStale(_untrusted);
        return repairs;
    }

    // Adds stale parts of the underlay for this frame, each joined with those it overlaps: a frame paints each
    // stale part it reaches into from nothing, a pass apiece, and overlapping ones twice.
    private void AddStale(IReadOnlyList<Rectangle> rects)
    {
        foreach (var rect in rects)
        {
            AddJoined(_stale, rect);
        }
    }

    // Marks a part of the underlay as not showing what its plan says, joined with the parts it overlaps.
    private void Distrust(Rectangle rect)
    {
        if (!rect.IsEmpty)
        {
            AddJoined(_untrusted, rect);
        }
    }

    // Adds rect to rects, joined with each of them it overlaps.
    private static void AddJoined(List<Rectangle> rects, Rectangle rect)
    {
        for (var j = rects.Count - 1; j >= 0; j--)
        {
            if (rects[j].Intersects(rect))
            {
                rect = Rectangle.Union(rect, rects[j]);
                rects.RemoveAt(j);
            }
        }

        rects.Add(rect);
    }

    // Compares this frame's leading elements with the underlay's picture; elements from held up are drawn over
    // it as it stands and damage nothing. With heldBack, the elements marked in _heldBack count as the underlay
    // shows them. Returns the rectangles to repair.
    private IReadOnlyList<Rectangle> CompareUnderlay(int count, int held, HashSet<Label>? settledSince, Rectangle area, bool heldBack = false)
    {
        // Whatever the frame paints again below the count is painted again here too (labels settling on their size).
        _underPlan.Compare(
            _underKeys,
            _underFingerprints,
            i => _changedThisFrame[i] || (settledSince is not null && _prepared[i].Element is Label l && settledSince.Contains(l)),
            heldBack ? i => _heldBack[i] : null);
        var bounds = _layer.Bounds;
        foreach (var i in _underPlan.Changed)
        {
            _underPlan.SetBounds(i, bounds[i], damage: i < held);
        }

        return _underPlan.Damage(area.Width, area.Height);
    }

    // The pixels an element can change, within the box its geometry covers: for a sprite whose texels are
    // see-through beyond a disc around its centre (a turning glow), the box of that disc as drawn. A turning
    // square's box grows and shrinks with the angle; the disc's stays put, so the frame repaints less.
    private PixelBounds Visible(int index, PixelBounds measured)
    {
        var p = _prepared[index];
        if (measured.IsEmpty || (p.ToTarget.M12 == 0 && p.ToTarget.M21 == 0) || p.Element is not Image { Sprite: { } sprite, Type: not ImageType.Sliced } image)
        {
            // Upright, the disc's box is no tighter than the square's.
            return measured;
        }

        if (OpaqueArea.ContentRadius(sprite) is not { } radius)
        {
            // Not known yet: the square's box is safe meanwhile.
            return measured;
        }

        var (x, y, w, h) = ImageRect(image);
        var reach = radius + 1.5f;
        if (reach * 2 >= Math.Min(sprite.Width, sprite.Height) * 1.2f)
        {
            // Light reaching into the corners: the disc's box is hardly tighter than the turned square's.
            return measured;
        }

        var m = p.ToTarget;
        var c = m.Apply(x + (w / 2f), y + (h / 2f));
        float rx = reach * w / sprite.Width, ry = reach * h / sprite.Height;
        var ex = MathF.Sqrt((m.M11 * rx * m.M11 * rx) + (m.M21 * ry * m.M21 * ry));
        var ey = MathF.Sqrt((m.M12 * rx * m.M12 * rx) + (m.M22 * ry * m.M22 * ry));
        var disc = new PixelBounds(MathF.Max(measured.MinX, c.X - ex), MathF.Max(measured.MinY, c.Y - ey), MathF.Min(measured.MaxX, c.X + ex), MathF.Min(measured.MaxY, c.Y + ey));
        return disc.IsEmpty ? PixelBounds.Empty : disc;
    }

    // Whether the underlay's stale rectangles hold most of rect.
    private bool MostlyStale(Rectangle rect)
    {
        long stale = 0;
        foreach (var s in _stale)
        {
            var part = Rectangle.Intersect(rect, s);
            stale += Area(part);
        }

        return stale * 4 >= Area(rect) * 3;
    }

    // The parts of rect outside every one of cuts, into _outside.
    private void Subtract(Rectangle rect, List<Rectangle> cuts)
    {
        _outside.Clear();
        _outside.Add(rect);
        Span<Rectangle> rest = stackalloc Rectangle[4];
        foreach (var c in cuts)
        {
            for (var i = _outside.Count - 1; i >= 0; i--)
            {
                var p = _outside[i];
                var cut = Rectangle.Intersect(p, c);
                if (cut.Width <= 0 || cut.Height <= 0)
                {
                    continue;
                }

                _outside.RemoveAt(i);
                Around(p, cut, rest);
                foreach (var part in rest)
                {
                    if (part.Width > 0 && part.Height > 0)
                    {
                        _outside.Add(part);
                    }
                }
            }
        }
    }

    // What a hole inside rect leaves of it: the bands above and below the hole, and beside it between them
    // (a band may be empty).
    private static void Around(Rectangle rect, Rectangle hole, Span<Rectangle> into)
    {
        into[0] = new(rect.Left, rect.Top, rect.Width, hole.Top - rect.Top);
        into[1] = new(rect.Left, hole.Bottom, rect.Width, rect.Bottom - hole.Bottom);
        into[2] = new(rect.Left, hole.Top, hole.Left - rect.Left, hole.Height);
        into[3] = new(hole.Right, hole.Top, rect.Right - hole.Right, hole.Height);
    }

    // Paints one rectangle of the kept picture afresh: copied from the underlay when it holds elements (from
    // under up), else cleared, then every element from there up that reaches into it. Returns the draw calls.
    private int PaintRect(Rectangle rect, int under, Rectangle area, XnaColor canvasColor, float time)
    {
        var pieces = MaxPieces;
        if (under > 0 && under < _paintedTo && VeilAlpha(under, area) is { } alpha)
        {
            // A veil right above the underlay is drawn with the copy from it, darkening it in the same pass.
            _drawnThisFrame.Add(under);
            return PaintArea(rect, under + 1, _paintedTo, _under, area, canvasColor, time, track: true, ref pieces, alpha);
        }

        return PaintArea(rect, under, _paintedTo, under > 0 ? _under : null, area, canvasColor, time, track: true, ref pieces);
    }

    // Paints rect from element from up to (not including) to, over the picture copy (or the canvas colour when
    // null). Where an opaque element covers much of it, what lies below that element is neither copied nor
    // drawn there: that part starts from the element. The copy goes only around such covers; the elements are
    // drawn in one pass over the whole rectangle when those below a cover hide little there (the cover paints
    // over them), else each part is painted on its own. Every pass draws each element in it again, a draw call
    // apiece, which in software GL costs more than the few pixels the parts would save.
    private int PaintArea(Rectangle rect, int from, int to, RenderTarget2D? copy, Rectangle area, XnaColor canvasColor, float time, bool track, ref int pieces, byte dim = 0)
    {
        _leaves.Clear();
        PlanPieces(rect, from, to, (long)area.Width * area.Height / CoverShare, ref pieces);
        if (_leaves is [(_, < 0)])
        {
            return PaintPiece(rect, from, to, copy, area, canvasColor, time, track, dim: dim);
        }

        // What each way costs: the elements drawn (a draw call each, roughly), and for one pass the pixels drawn
        // below covers for nothing.
        var bounds = _layer.Bounds;
        long waste = 0;
        var joinedDraws = 1;
        var partDraws = 0;
        for (var i = from; i < to; i++)
        {
            joinedDraws += bounds[i].Overlaps(rect) ? 1 : 0;
        }

        foreach (var (leaf, top) in _leaves)
        {
            partDraws += top < 0 ? 1 : 0;
            for (var i = top < 0 ? from : top; i < to; i++)
            {
                partDraws += bounds[i].Overlaps(leaf) ? 1 : 0;
            }

            if (top < 0)
            {
                continue;
            }

            if (track)
            {
                _covers.Add(leaf);
            }

            for (var i = from; i < top; i++)
            {
                if (bounds[i].Overlaps(leaf))
                {
                    waste += Area(bounds[i].Intersect(leaf));
                }
            }
        }

        if (joinedDraws <= partDraws && waste * JoinedWasteShare <= (long)area.Width * area.Height)
        {
            return PaintJoined(rect, from, to, copy, area, canvasColor, time, track, dim);
        }

        var calls = 0;
        foreach (var (leaf, top) in _leaves)
        {
            calls += top < 0
                ? PaintPiece(leaf, from, to, copy, area, canvasColor, time, track, dim: dim)
                : PaintPiece(leaf, top, to, null, area, canvasColor, time, track, covered: true);
        }

        return calls;
    }

    // Cuts rect into the parts an opaque element covers (with that element) and the rest (with -1), into _leaves.
    private void PlanPieces(Rectangle rect, int from, int to, long least, ref int pieces)
    {
        for (var j = to - 1; j >= from; j--)
        {
            if (_opaque[j].Contains(rect) && _layer.Bounds[j].Overlaps(rect))
            {
                // Opaque over all of it, however small: nothing below it need be copied or drawn.
                pieces--;
                _leaves.Add((rect, j));
                return;
            }
        }

        var (top, cover) = pieces > 1 ? Occluder(rect, from, to, least) : (-1, Rectangle.Empty);
        pieces--;
        if (top < 0)
        {
            _leaves.Add((rect, -1));
            return;
        }

        _leaves.Add((cover, top));
        Span<Rectangle> rest = stackalloc Rectangle[4];
        Around(rect, cover, rest);
        foreach (var part in rest)
        {
            if (part.Width > 0 && part.Height > 0)
            {
                PlanPieces(part, from, to, least, ref pieces);
            }
        }
    }

    // One scissored pass over rect: the copy (or the canvas colour) in the parts of _leaves no opaque element
    // covers, then every element from up that reaches into rect. Elements below a cover are drawn under it too
    // and then painted over by it, so the picture is the one the parts painted on their own would make.
    private int PaintJoined(Rectangle rect, int from, int to, RenderTarget2D? copy, Rectangle area, XnaColor canvasColor, float time, bool track, byte dim)
    {
        _batch.Scissor = rect;
        _batch.Begin(area.Width, area.Height);
        _batch.OpaqueCopy = copy is not null;
        _batch.CopyDim = copy is not null ? dim : (byte)0;
        foreach (var (leaf, top) in _leaves)
        {
            if (top < 0)
            {
                LeafQuad(copy ?? _textures.White, copy is not null ? XnaColor.White : canvasColor, leaf, area);
            }
        }

        _batch.EndItem();
        _batch.CopyDim = 0;
        _batch.OpaqueCopy = false;
        EmitOverlapping(rect, from, to, time, track);
        _batch.End();
        return _batch.DrawCalls;
    }

    // The elements among from..to that reach into rect, in draw order, noted as drawn this frame when tracked.
    private void EmitOverlapping(Rectangle rect, int from, int to, float time, bool track)
    {
        var bounds = _layer.Bounds;
        for (var i = from; i < to; i++)
        {
            if (bounds[i].Overlaps(rect))
            {
                if (track)
                {
                    _drawnThisFrame.Add(i);
                }

                Emit(i, i + 1, time);
            }
        }
    }

    // The part r of a full-target quad of texture: the same texels land on the same pixels as in the whole quad.
    private void LeafQuad(Texture2D texture, XnaColor color, Rectangle r, Rectangle area)
    {
        float w = area.Width, h = area.Height;
        _batch.Quad(
            texture,
            new VertexPositionColorTexture(new XnaVector3(r.Left, r.Top, 0), color, new XnaVector2(r.Left / w, r.Top / h)),
            new VertexPositionColorTexture(new XnaVector3(r.Right, r.Top, 0), color, new XnaVector2(r.Right / w, r.Top / h)),
            new VertexPositionColorTexture(new XnaVector3(r.Left, r.Bottom, 0), color, new XnaVector2(r.Left / w, r.Bottom / h)),
            new VertexPositionColorTexture(new XnaVector3(r.Right, r.Bottom, 0), color, new XnaVector2(r.Right / w, r.Bottom / h)));
    }

    // One scissored pass: the copy (or the canvas colour) unless an opaque element covers it, then the elements.
    private int PaintPiece(Rectangle rect, int from, int to, RenderTarget2D? copy, Rectangle area, XnaColor canvasColor, float time, bool track, bool covered = false, byte dim = 0)
    {
        _batch.Scissor = rect;
        _batch.Begin(area.Width, area.Height);
        if (covered)
        {
            // Nothing first: the element at from paints every pixel here opaque.
        }
        else if (copy is not null)
        {
            _batch.OpaqueCopy = true;
            _batch.CopyDim = dim;
            FullQuad(copy, XnaColor.White, area.Width, area.Height);
            _batch.CopyDim = 0;
            _batch.OpaqueCopy = false;
        }
        else
        {
            FullQuad(_textures.White, canvasColor, area.Width, area.Height);
        }

        EmitOverlapping(rect, from, to, time, track);
        _batch.End();
        return _batch.DrawCalls;
    }

    // The opaque element among from..to whose cover of rect saves the most fill (what it hides below it there,
    // the copy or clear included), with its cover; -1 when none hides at least least pixels.
    private (int Index, Rectangle Cover) Occluder(Rectangle rect, int from, int to, long least)
    {
        var bounds = _layer.Bounds;
        var (best, bestCover, bestSaving) = (-1, Rectangle.Empty, least);
        for (var j = to - 1; j >= from; j--)
        {
            var opaque = _opaque[j];
            if (opaque.IsEmpty || !bounds[j].Overlaps(rect))
            {
                continue;
            }

            var cover = Rectangle.Intersect(opaque, rect);
            if (cover.Width <= 0 || cover.Height <= 0)
            {
                continue;
            }

            var saving = (long)cover.Width * cover.Height;
            var hidden = new PixelBounds(cover.Left, cover.Top, cover.Right, cover.Bottom);
            for (var i = from; i < j; i++)
            {
                if (bounds[i].Overlaps(hidden))
                {
                    saving += Area(bounds[i].Intersect(cover));
                }
            }

            if (saving > bestSaving)
            {
                (best, bestCover, bestSaving) = (j, cover, saving);
            }
        }

        return (best, bestCover);
    }

    // Frames an element must hold still before the underlay is repaired where it changed. Below a window's dim
    // it is soon: while the window is there, every frame that paints over the element paints its stale part
    // from nothing.
    private int RepairSteadyFrames(int index) => index < _firstVeil ? UnderlayLargeSteadyFrames : UnderlaySteadyFrames;

    // Whether every element the underlay must paint again below held has held still for a while.
    private bool RepairsHeldStill(int held)
    {
        foreach (var i in _underPlan.Changed)
        {
            if (i < held && !_layer.HeldStill(i, RepairSteadyFrames(i)))
            {
                return false;
            }
        }

        return true;
    }

    private static long AreaOf(IReadOnlyList<Rectangle> rects)
    {
        long sum = 0;
        foreach (var r in rects)
        {
            sum += (long)r.Width * r.Height;
        }

        return sum;
    }

    // Whether a copy was kept within SaveRepeatFrames of now, so another is not kept.
    private bool SavedRecently => _saved.Count > 0 && _frame - _lastSave <= SaveRepeatFrames;

    // Keeps a copy of the underlay as it stands (its last committed picture), before large elements are drawn over it.
    private void SaveUnderlay(Rectangle area)
    {
        if (SavedRecently)
        {
            return;
        }

        _lastSave = _frame;
        RenderTarget2D target;
        if (_spareTargets.Count > 0)
        {
            target = _spareTargets[^1];
            _spareTargets.RemoveAt(_spareTargets.Count - 1);
        }
        else
        {
            target = NewPicture(area);
        }

        _device.SetRenderTarget(target);
        _batch.Scissor = null;
        _batch.Begin(area.Width, area.Height);
        _batch.OpaqueCopy = true;
        FullQuad(_under!, XnaColor.White, area.Width, area.Height);
        _batch.OpaqueCopy = false;
        _batch.End();
        var plan = new LayerPlanner();
        plan.CopyPictureFrom(_underPlan);
        if (_saved.Count == MaxSaved)
        {
            Recycle(_saved[0].Target);
            _saved.RemoveAt(0);
        }

        _saved.Add(new SavedUnderlay(target, plan, new List<Rectangle>(_untrusted)));
        _sparesUsed = _frame;
        _device.SetRenderTarget(_under);
    }

    // The highest kept copy that holds no element at or above count becomes the underlay again; the copies
    // above it and the underlay it replaces are given up. Null when none fits.
    private (HashSet<Label> Settled, int Held)? TakeBackSaved(int count)
    {
        for (var j = _saved.Count - 1; j >= 0; j--)
        {
            var held = HeldBy(_saved[j].Plan);
            if (held == 0 || held > count)
            {
                continue;
            }

            var saved = _saved[j];
            Recycle(_under!);
            for (var k = _saved.Count - 1; k > j; k--)
            {
                Recycle(_saved[k].Target);
            }

            _saved.RemoveRange(j, _saved.Count - j);
            _under = saved.Target;
            _underPlan = saved.Plan;
            _untrusted = saved.Untrusted;
            _sparesUsed = _frame;
            return (saved.Settled, held);
        }

        return null;
    }

    // One past the last element of this frame's order that the picture of plan holds (0: none).
    private int HeldBy(LayerPlanner plan)
    {
        if (plan.HasPicture)
        {
            for (var i = _prepared.Count - 1; i >= 0; i--)
            {
                if (plan.Holds(_prepared[i].Element))
                {
                    return i + 1;
                }
            }
        }

        return 0;
    }

    // A picture given up is kept as a spare for the copies to come, while there is room.
    private void Recycle(RenderTarget2D target)
    {
        if (_spareTargets.Count < MaxSpares)
        {
            _spareTargets.Add(target);
        }
        else
        {
            target.Dispose();
        }
    }

    // A spare picture is made ahead of a copy, as a large element above the underlay (a full-screen page opening)
    // first holds still: it joins the underlay, and the copy is kept, once it has held still a little longer.
    // Making a picture costs about a frame's time, which in the frame of the copy would fall on one that already
    // copies the whole screen; in this frame the element is not drawn again. Nothing above a veil joins.
    private void PrepareSpare(int held, Rectangle area)
    {
        if (_spareTargets.Count > 0 || _under is null || !_underPlan.HasPicture || SavedRecently)
        {
            return;
        }

        var screen = (long)area.Width * area.Height;
        for (var i = held; i < _prepared.Count; i++)
        {
            if (VeilAlpha(i, area) is not null)
            {
                return;
            }

            if (Area(_layer.Bounds[i]) * LargeShare >= screen && _layer.HeldStill(i, 0) && !_layer.HeldStill(i, UnderlayLargeSteadyFrames))
            {
                _spareTargets.Add(NewPicture(area));
                _sparesUsed = _frame;
                return;
            }
        }
    }

    // Spare pictures not wanted for a while are given back.
    private void GiveBackSpares()
    {
        if (_spareTargets.Count > 0 && _frame - _sparesUsed >= SpareQuietFrames)
        {
            DisposeSpares();
        }
    }

    private void DisposeSpares()
    {
        foreach (var spare in _spareTargets)
        {
            spare.Dispose();
        }

        _spareTargets.Clear();
    }

    private RenderTarget2D NewPicture(Rectangle area) =>
        new(_device, area.Width, area.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);

    private void DropUnderlay()
    {
        _underPlan.Drop();
        _untrusted.Clear();
        foreach (var saved in _saved)
        {
            Recycle(saved.Target);
        }

        _saved.Clear();
    }

    // How many leading elements the underlay holds this frame, and how many it held (up to the last one it
    // held). It takes in elements once they have held still for a while, and small ones even while they change
    // when that lets it take in much more (a turning icon below a full-screen page would otherwise keep the page
    // out). When a large one it holds changes, it is repaired in place (the board below an open
    // window) unless letting go of the elements from the change up costs little, or large repairs keep coming.
    private (int Count, int Held) ChooseUnderlayCount(Rectangle area)
    {
        var screen = (long)area.Width * area.Height;
        var bounds = _layer.Bounds;
        _firstVeil = Veil(0, _prepared.Count, area) ?? _prepared.Count;
        var steady = 0;
        while (steady < _prepared.Count && Steady(steady, screen))
        {
            steady++;
        }

        // Past small changing elements, when much that holds still lies beyond them. Each frame one of them
        // changes the underlay is repaired as well, a pass of its own, so this pays only for a large gain.
        long gain = 0;
        var reach = steady;
        while (reach < _prepared.Count && (Steady(reach, screen) || Area(bounds[reach]) * SmallShare <= screen))
        {
            gain += Steady(reach, screen) ? Area(bounds[reach]) : 0;
            reach++;
        }

        if (gain * 4 >= screen)
        {
            steady = reach;
        }

        var held = HeldBy(_underPlan);
        if (steady >= held)
        {
            return (steady, held);
        }

        long leaving = 0, changing = 0;
        for (var i = steady; i < held; i++)
        {
            leaving += Area(bounds[i]);
            if (!_layer.HeldStill(i, 0))
            {
                changing += Area(bounds[i]);
            }
        }

        // Repairing in place costs the changing elements' area now and again each frame they go on changing;
        // letting go costs painting where the leaving elements lie, once.
        return (leaving * 16 <= screen || leaving <= 2 * changing || _largeRepairs >= UnderlayLargeRepairFrames ? steady : held, held);
    }

    // Whether an element has held still long enough to join the underlay. A large one (a full-screen page or a
    // panel once it has opened) joins soon, as every frame it stays out it is drawn again wherever the frame changes;
    // so does one below a window's dim, which is drawn again wherever the window changes as it opens.
    private bool Steady(int index, long screen) =>
        _layer.HeldStill(index, index < _firstVeil || Area(_layer.Bounds[index]) * LargeShare >= screen ? UnderlayLargeSteadyFrames : UnderlaySteadyFrames);

    private static long Area(in PixelBounds b) => b.IsEmpty ? 0 : (long)((b.MaxX - b.MinX) * (b.MaxY - b.MinY));

    private static long Area(Rectangle r) => (long)r.Width * r.Height;

    // What the plan compares this frame's elements by: who each one is and how it looks.
    private void CollectKeys()
    {
        _keys.Clear();
        _fingerprints.Clear();
        foreach (var p in _prepared)
        {
            _keys.Add(p.Element);
            _fingerprints.Add(p.Fingerprint);
        }
    }

    // Everything afresh into the target, leaving the kept picture and its plan as they are.
    private void DrawWhole(RenderTarget2D? target, Rectangle area, XnaColor canvasColor, XnaColor barColor, float time)
    {
        _device.SetRenderTarget(target);
        if (target is null)
        {
            _device.Viewport = new Viewport(0, 0, _device.PresentationParameters.BackBufferWidth, _device.PresentationParameters.BackBufferHeight);
            _device.Clear(barColor);
            _device.Viewport = new Viewport(area.X, area.Y, area.Width, area.Height);
        }
        else
        {
            _device.Clear(canvasColor);
        }

        _batch.Scissor = null;
        _batch.Begin(area.Width, area.Height);
        if (target is null)
        {
            // A clear ignores the viewport, so the canvas background inside the bars is painted.
            FullQuad(_textures.White, canvasColor, area.Width, area.Height);
        }

        Emit(0, _prepared.Count, time);
        _batch.End();
        _textures.EndFrame();
        if (target is null)
        {
            _device.Viewport = new Viewport(0, 0, _device.PresentationParameters.BackBufferWidth, _device.PresentationParameters.BackBufferHeight);
        }
    }

    // Sprites shown only through the kept picture stay uploaded for when they are painted again.
    private void TouchSprites()
    {
        foreach (var p in _prepared)
        {
            if (p.Element is Image { Sprite: { } sprite } image)
            {
                _textures.Touch(sprite, _materials.Resolve(image.Material).Variant);
            }
        }
    }

    private RenderTarget2D ScreenPicture(int width, int height)
    {
        if (_screen is null || _screen.Width != width || _screen.Height != height || _screen.IsDisposed)
        {
            _screen?.Dispose();
            _screen = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }

        return _screen;
    }

    private void FullQuad(Texture2D texture, XnaColor color, int w, int h)
    {
        _batch.Quad(
            texture,
            new VertexPositionColorTexture(new XnaVector3(0, 0, 0), color, XnaVector2.Zero),
            new VertexPositionColorTexture(new XnaVector3(w, 0, 0), color, XnaVector2.UnitX),
            new VertexPositionColorTexture(new XnaVector3(0, h, 0), color, XnaVector2.UnitY),
            new VertexPositionColorTexture(new XnaVector3(w, h, 0), color, XnaVector2.One));
        _batch.EndItem();
    }

    // Works out each visible element's map to target pixels, its opacity and a fingerprint of all it draws with.
    private void Prepare(int width, int height, float scale, float time)
    {
        _prepared.Clear();
        _opaque.Clear();
        var canvasToTarget = new Affine(scale, 0, 0, -scale, width / 2f, height / 2f);
        foreach (var element in _elements)
        {
            var alpha = element.EffectiveAlpha;

            // A label with an empty box still shows its text around the pivot; an empty image shows nothing.
            if (alpha <= 0.002f || (element is Label label ? label.Text.Length == 0 : element.Size.X == 0 || element.Size.Y == 0))
            {
                continue;
            }

            var t = element.Transform;
            var origin = t.TransformPoint(Vector2.Zero);
            var local = Affine.FromBasis(origin, t.TransformPoint(Vector2.UnitX) - origin, t.TransformPoint(Vector2.UnitY) - origin);
            var toTarget = canvasToTarget.After(local);
            var area = MathF.Abs((toTarget.M11 * toTarget.M22) - (toTarget.M12 * toTarget.M21)) * element.Size.X * element.Size.Y;
            var fingerprint = LayerPlanner.Fingerprint(element, toTarget, alpha, _materials, time);
            Rectangle? clip = null;
            if (RectMask.ClipFor(element) is { } mask)
            {
                clip = ToPixels(mask, canvasToTarget);
                if (clip.Value.Width <= 0 || clip.Value.Height <= 0)
                {
                    continue;
                }

                // A clipped element looks different when its mask moves, though it did not move itself.
                fingerprint = (fingerprint * 31) ^ (ulong)(uint)clip.Value.GetHashCode();
            }

            var prepared = new Prepared(element, toTarget, alpha, area, fingerprint, clip);
            _prepared.Add(prepared);
            _opaque.Add(element is Image image ? OpaqueArea.Of(image, toTarget, alpha, area, clip) : Rectangle.Empty);
        }
    }

    private void Emit(int from, int to, float time)
    {
        for (var i = from; i < to; i++)
        {
            var p = _prepared[i];
            _batch.Clip = p.Clip;
            if (i < _recorded.Length && _recorded[i])
            {
                // Measured this frame: its geometry is drawn as it was built then.
                var (first, end) = _recordedItems[i];
                _batch.Replay(first, end);
                _batch.EndItem();
                continue;
            }

            try
            {
                switch (p.Element)
                {
                    case Image image:
                        DrawImage(image, p.ToTarget, p.Alpha, time);
                        break;
                    case Label label:
                        DrawLabel(label, p.ToTarget, p.Alpha);
                        break;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One broken element is left out of the frame; the rest of the screen still draws.
                _batch.GlyphTransform = Affine.Identity;
                _batch.Solid = false;
                _batch.DiscardItem();
                if (_reportedFailures.Add($"{p.Element.GetType().Name}/{e.GetType().Name}"))
                {
                    _log.Exception(e, $"renderer: cannot draw {p.Element.GetType().Name} on '{p.Element.GameObject.Name}'");
                }
            }

            _batch.EndItem();
        }

        _batch.Clip = null;
    }

    // A canvas rectangle as whole target pixels, rounded outwards so a clip never eats an edge pixel.
    private static Rectangle ToPixels(CanvasRect r, Affine canvasToTarget)
    {
        var a = canvasToTarget.Apply(r.Left, r.Top);
        var b = canvasToTarget.Apply(r.Right, r.Bottom);
        var left = (int)MathF.Floor(MathF.Min(a.X, b.X));
        var top = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
        var right = (int)MathF.Ceiling(MathF.Max(a.X, b.X));
        var bottom = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y));
        return new Rectangle(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    public void Dispose()
    {
        _layer.Drop();
        _screen?.Dispose();
        _under?.Dispose();
        DropUnderlay();
        DisposeSpares();
        _batch.Dispose();
        _glyphs.Dispose();
        _textures.Dispose();
    }

    private static XnaColor Premultiplied(EngineColor c, float alpha)
    {
        var a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    // The local rectangle an image's texture is stretched over (within its box, when it keeps the sprite's aspect).
    private static (float X, float Y, float W, float H) ImageRect(Image image)
    {
        var (x, y, w, h) = image.LocalRect;
        if (image.PreserveAspect && image.Sprite is not null && image.Type != ImageType.Sliced)
        {
            var aspect = image.Sprite.Width / (float)image.Sprite.Height;
            if (w / h > aspect)
            {
                var nw = h * aspect;
                x += (w - nw) * image.Pivot.X;
                w = nw;
            }
            else
            {
                var nh = w / aspect;
                y += (h - nh) * image.Pivot.Y;
                h = nh;
            }
        }

        return (x, y, w, h);
    }

    private void DrawImage(Image image, Affine toTarget, float alpha, float time)
    {
        var style = _materials.Resolve(image.Material);
        var texture = image.Sprite is null ? _textures.White : _textures.Get(image.Sprite, style.Variant);
        var (x, y, w, h) = ImageRect(image);

        // The tint is the element colour without its alpha; alpha comes in already combined with groups.
        var tint = image.Color with { A = 1f };
        var shape = new Shape(toTarget, texture, x, y, w, h);
        var fill = Math.Clamp(image.FillAmount, 0f, 1f);
        EmitShape(image, shape, fill, new Shade(style, tint, alpha, time, Overlay: false));

        if (style.HasOverlay)
        {
            var strength = style.OverlayStrength(time);
            if (strength > 0.003f)
            {
                EmitShape(image, shape, fill, new Shade(style, tint, strength * alpha, time, Overlay: true));
            }
        }
    }

    private void EmitShape(Image image, Shape s, float fill, in Shade colorAtV)
    {
        switch (image.Type)
        {
            case ImageType.Sliced when image.Sprite is not null:
                EmitSliced(image.Sprite, s, colorAtV);
                break;
            case ImageType.FilledHorizontal:
                if (fill > 0)
                {
                    EmitRect(s, s.X, s.Y, s.W * fill, s.H, 0, 0, fill, 1, colorAtV);
                }

                break;
            case ImageType.FilledRadial:
                EmitRadial(s, fill, colorAtV);
                break;
            default:
                EmitRect(s, s.X, s.Y, s.W, s.H, 0, 0, 1, 1, colorAtV);
                break;
        }
    }

    // A local rectangle (left, bottom, width, height) textured with the region u0..u1, v0..v1 (v down from the top).
    private void EmitRect(Shape s, float x, float y, float w, float h, float u0, float v0, float u1, float v1, in Shade colorAtV)
    {
        var strips = colorAtV.Strips;
        if (strips > 1 && h > 0)
        {
            // A ramp of many colours needs vertices along the height to show them; cut into bands
            // at even heights of the whole shape, so neighbouring slices of a nine-slice agree.
            var bottomEdge = y;
            var topEdge = y + h;
            for (var k = 1; k < strips; k++)
            {
                var cut = s.Y + (s.H * k / strips);
                if (cut > bottomEdge && cut < topEdge)
                {
                    var vCut = v1 + ((v0 - v1) * ((cut - y) / h));
                    EmitBand(s, x, bottomEdge, w, cut - bottomEdge, u0, vCut, u1, v1 + ((v0 - v1) * ((bottomEdge - y) / h)), colorAtV);
                    bottomEdge = cut;
                }
            }

            EmitBand(s, x, bottomEdge, w, topEdge - bottomEdge, u0, v0, u1, v1 + ((v0 - v1) * ((bottomEdge - y) / h)), colorAtV);
            return;
        }

        EmitBand(s, x, y, w, h, u0, v0, u1, v1, colorAtV);
    }

    private void EmitBand(Shape s, float x, float y, float w, float h, float u0, float v0, float u1, float v1, in Shade colorAtV)
    {
        var top = Vertex(s, x, y + h, u0, v0, colorAtV);
        var topRight = Vertex(s, x + w, y + h, u1, v0, colorAtV);
        var bottom = Vertex(s, x, y, u0, v1, colorAtV);
        var bottomRight = Vertex(s, x + w, y, u1, v1, colorAtV);
        _batch.Quad(s.Texture, top, topRight, bottom, bottomRight);
    }

    private static VertexPositionColorTexture Vertex(Shape s, float x, float y, float u, float v, in Shade colorAtV)
    {
        var p = s.ToTarget.Apply(x, y);
        var shadeV = s.H == 0 ? 0 : 1f - ((y - s.Y) / s.H);
        return new VertexPositionColorTexture(new XnaVector3(p.X, p.Y, 0), colorAtV.At(shadeV), new XnaVector2(u, v));
    }

    private void EmitSliced(Sprite sprite, Shape s, in Shade colorAtV)
    {
        var (left, bottom, right, top) = sprite.Border;
        float l = left, b = bottom, r = right, t = top;

        // Borders keep their pixel size; a rectangle smaller than the two borders shrinks them evenly.
        var fx = l + r > s.W && l + r > 0 ? s.W / (l + r) : 1f;
        var fy = b + t > s.H && b + t > 0 ? s.H / (b + t) : 1f;
        l *= fx;
        r *= fx;
        b *= fy;
        t *= fy;

        Span<float> xs = [s.X, s.X + l, s.X + s.W - r, s.X + s.W];
        Span<float> ys = [s.Y + s.H, s.Y + s.H - t, s.Y + b, s.Y];
        Span<float> us = [0, left / (float)sprite.Width, 1 - (right / (float)sprite.Width), 1];
        Span<float> vs = [0, top / (float)sprite.Height, 1 - (bottom / (float)sprite.Height), 1];

        // A window's panel is mostly an opaque middle, drawn at full opacity: it needs no blending. A small middle
        // stays in the blended draw of its borders (blending an opaque pixel gives the same pixel): a draw of its
        // own would cost more than the blending it saves.
        var solidMiddle = !colorAtV.Overlay && colorAtV.At(0f).A == 255 && colorAtV.At(1f).A == 255 && OpaqueArea.MiddleOpaque(sprite);

        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var w = xs[col + 1] - xs[col];
                var h = ys[row] - ys[row + 1];
                if (w <= 0 || h <= 0)
                {
                    continue;
                }

                if (row == 1 && col == 1 && solidMiddle && MathF.Abs((s.ToTarget.M11 * s.ToTarget.M22) - (s.ToTarget.M12 * s.ToTarget.M21)) * w * h * SolidMiddleShare >= _targetPixels)
                {
                    _batch.EndItem();
                    _batch.Solid = true;
                    EmitRect(s, xs[col], ys[row + 1], w, h, us[col], vs[row], us[col + 1], vs[row + 1], colorAtV);
                    _batch.EndItem();
                    _batch.Solid = false;
                    continue;
                }

                EmitRect(s, xs[col], ys[row + 1], w, h, us[col], vs[row], us[col + 1], vs[row + 1], colorAtV);
            }
        }
    }

    // A clockwise sector from twelve o'clock, as a fan of triangles from the centre.
    private void EmitRadial(Shape s, float fill, in Shade colorAtV)
    {
        if (fill <= 0)
        {
            return;
        }

        if (fill >= 1)
        {
            EmitRect(s, s.X, s.Y, s.W, s.H, 0, 0, 1, 1, colorAtV);
            return;
        }

        var cx = s.X + (s.W / 2f);
        var cy = s.Y + (s.H / 2f);
        Span<Vector2> points = stackalloc Vector2[7];
        var count = 0;
        points[count++] = new Vector2(cx, s.Y + s.H);

        // Corners in clockwise order from the top middle, with the fraction of the turn at which each is passed.
        ReadOnlySpan<(float At, float X, float Y)> corners =
        [
            (0.125f, 1, 1),
            (0.375f, 1, 0),
            (0.625f, 0, 0),
            (0.875f, 0, 1),
        ];
        foreach (var c in corners)
        {
            if (c.At < fill)
            {
                points[count++] = new Vector2(s.X + (c.X * s.W), s.Y + (c.Y * s.H));
            }
        }

        var angle = fill * MathF.Tau;
        var dir = new Vector2(MathF.Sin(angle), MathF.Cos(angle));

        // Where the ray from the centre at this angle leaves the rectangle (in the unit square of the rect).
        var tx = dir.X == 0 ? float.PositiveInfinity : 0.5f / MathF.Abs(dir.X);
        var ty = dir.Y == 0 ? float.PositiveInfinity : 0.5f / MathF.Abs(dir.Y);
        var tEdge = MathF.Min(tx, ty);
        points[count++] = new Vector2(cx + (dir.X * tEdge * s.W), cy + (dir.Y * tEdge * s.H));

        var center = VertexAt(s, cx, cy, colorAtV);
        for (var i = 0; i + 1 < count; i++)
        {
            _batch.Triangle(s.Texture, center, VertexAt(s, points[i].X, points[i].Y, colorAtV), VertexAt(s, points[i + 1].X, points[i + 1].Y, colorAtV));
        }
    }

    private static VertexPositionColorTexture VertexAt(Shape s, float x, float y, in Shade colorAtV) =>
        Vertex(s, x, y, (x - s.X) / s.W, 1f - ((y - s.Y) / s.H), colorAtV);

    private void DrawLabel(Label label, Affine toTarget, float alpha)
    {
        if (string.IsNullOrEmpty(label.Text) || !_fonts.HasFonts)
        {
            return;
        }

        var pixelsPerUnit = TextLayout.QuantizePixels(toTarget.MeanScale * 64f) / 64f;
        if (label.FontSize * pixelsPerUnit < 2f)
        {
            return;
        }

        var (x, y, w, h) = label.LocalRect;
        var layout = GetLayout(label, pixelsPerUnit, w, h);

        // Layout pixels (y down from the rectangle's top-left) to the label's local units, then to the target.
        var layoutToLocal = new Affine(1f / layout.PixelsPerUnit, 0, 0, -1f / layout.PixelsPerUnit, x, y + h);
        _batch.GlyphTransform = toTarget.After(layoutToLocal);

        if (label.Shadow is { } shadow)
        {
            DrawPieces(layout, label, Premultiplied(shadow, alpha), offset: 0.07f, outline: false);
        }

        if (label.Outline is { } outline)
        {
            DrawPieces(layout, label, Premultiplied(outline, alpha), offset: 0f, outline: true);
        }

        DrawPieces(layout, label, default, offset: 0f, outline: false, alpha: alpha);
        _batch.GlyphTransform = Affine.Identity;
    }

    private void DrawPieces(TextLayout layout, Label label, XnaColor fixedColor, float offset, bool outline, float alpha = -1f)
    {
        foreach (var line in layout.Lines)
        {
            foreach (var piece in line.Pieces)
            {
                if (piece.Text.Length == 0)
                {
                    continue;
                }

                // A run colour replaces the label's colour; the label's opacity (in alpha) still applies.
                var color = alpha < 0 ? fixedColor
                    : piece.Color is { } run ? Premultiplied(run with { A = 1f }, alpha * run.A)
                    : Premultiplied(label.Color with { A = 1f }, alpha);

                var faux = piece.Bold && _fonts.BoldIsFaux;
                if (outline)
                {
                    var d = MathF.Max(1.2f, piece.FontPixels * 0.06f);
                    for (var i = 0; i < 8; i++)
                    {
                        var a = i * MathF.PI / 4f;
                        DrawRun(line, piece, MathF.Cos(a) * d, MathF.Sin(a) * d, color, faux);
                    }
                }
                else if (offset > 0)
                {
                    var d = MathF.Max(1.5f, piece.FontPixels * offset);
                    DrawRun(line, piece, d * 0.7f, d, color, faux);
                }
                else
                {
                    DrawRun(line, piece, 0, 0, color, faux);
                }
            }
        }
    }

    private void DrawRun(TextLine line, TextPiece piece, float dx, float dy, XnaColor color, bool fauxBold)
    {
        DrawGlyphs(line, piece, dx, dy, color);
        if (fauxBold)
        {
            DrawGlyphs(line, piece, dx + MathF.Max(1f, piece.FontPixels * 0.04f), dy, color);
        }
    }

    private void DrawGlyphs(TextLine line, TextPiece piece, float dx, float dy, XnaColor color)
    {
        foreach (var glyph in piece.Shaped.Glyphs)
        {
            if (_glyphs.Get(glyph.Face, glyph.Glyph, piece.FontPixels) is not { } g)
            {
                continue;
            }

            var (x, y) = TextLayout.Origin(line, piece, glyph);
            _batch.Glyph(g.Page, g.Source, x + g.Box.X0 + dx, y + g.Box.Y0 + dy, color);
        }
    }

    private TextLayout GetLayout(Label label, float pixelsPerUnit, float w, float h)
    {
        // While a label's on-screen size keeps changing (a window popping open), its glyphs are made at a
        // few coarse sizes and scaled, instead of rasterising every glyph again at each step of the scale.
        var hasCached = _text.TryGetValue(label, out var cached);
        var sizeChangedAt = !hasCached ? _frame - SettleFrames : cached!.ScreenPpu != pixelsPerUnit ? _frame : cached.ScreenPpuChangedAt;
        var animating = hasCached && _frame - sizeChangedAt < SettleFrames;
        var ppu = animating ? CoarsePixelsPerUnit(pixelsPerUnit) : pixelsPerUnit;
        if (animating)
        {
            // Its text is made at the exact size once the size has held: the kept picture must be painted then.
            _settling.Add(label);
        }

        var key = new TextKey(label.Text, label.FontSize, label.Bold, label.Align, label.VerticalAlign, label.RichText, label.Wrap, label.BestFit, w, h, ppu);
        if (hasCached && cached!.Key == key)
        {
            if (cached.ScreenPpu != pixelsPerUnit)
            {
                _text.AddOrUpdate(label, cached with { ScreenPpu = pixelsPerUnit, ScreenPpuChangedAt = sizeChangedAt });
            }

            return cached.Layout;
        }

        _runs.Clear();
        RichTextRuns.Fill(label.Text, label.RichText, label.FontSize, label.Bold, _runs);
        var layout = TextLayout.Build(_runs, _fonts, label.FontSize, label.Bold, ppu, w * ppu, h * ppu, label.Wrap && w > 0, label.BestFit && w > 0 && h > 0, label.Align, label.VerticalAlign);
        _text.AddOrUpdate(label, new CachedText(key, layout, pixelsPerUnit, sizeChangedAt));
        if (animating && pixelsPerUnit != cached!.ScreenPpu)
        {
            // Its glyphs at the next step the way the size moves are made ahead on a spare core; past full size
            // a popping window overshoots by a step at most, so no guesses further up.
            var next = TextLayout.CoarseStep(pixelsPerUnit) + (pixelsPerUnit > cached.ScreenPpu ? 1 : -1);
            if (next <= TextLayout.CoarseStep(_canvasScale) + 1)
            {
                _glyphs.Prepare(layout, next, next);
            }
        }
        else if (!hasCached && pixelsPerUnit < _canvasScale)
        {
            // A label that appears smaller than the canvas is most likely popping open: the steps up to full size.
            _glyphs.Prepare(layout, TextLayout.CoarseStep(pixelsPerUnit), TextLayout.CoarseStep(_canvasScale));
        }
        return layout;
    }

    // Whether a label's text is made at the exact size from this frame on (its size has held long enough).
    private bool SettlesNow(Label label) => !_text.TryGetValue(label, out var cached) || _frame - cached.ScreenPpuChangedAt >= SettleFrames;

    // Steps of a third of an octave, rounded up so glyphs are shrunk (sharp) rather than stretched (soft).
    private static float CoarsePixelsPerUnit(float ppu) => TextLayout.StepPixelsPerUnit(TextLayout.CoarseStep(ppu));

    /// <summary>Vertex colour of an image at a height in its rectangle (0 top, 1 bottom).</summary>
    private readonly record struct Shade(MaterialStyle Style, EngineColor Tint, float Alpha, float Time, bool Overlay)
    {
        public int Strips => Overlay ? 1 : Style.Strips;

        public XnaColor At(float v) => Overlay ? Style.Overlay(v, Alpha) : Style.Shade(Tint, v, Alpha, Time);
    }

    /// <summary>A copy of the underlay's picture and its plan, with the labels that settled since it was made.</summary>
    private sealed record SavedUnderlay(RenderTarget2D Target, LayerPlanner Plan, List<Rectangle> Untrusted)
    {
        public HashSet<Label> Settled { get; } = new(ReferenceEqualityComparer.Instance);
    }

    private readonly record struct Shape(Affine ToTarget, Texture2D Texture, float X, float Y, float W, float H);

    private readonly record struct TextKey(string Text, float FontSize, bool Bold, TextAlign Align, TextVerticalAlign Vertical, bool Rich, bool Wrap, bool BestFit, float W, float H, float Ppu);

    private sealed record CachedText(TextKey Key, TextLayout Layout, float ScreenPpu, long ScreenPpuChangedAt);
}
