using System.Runtime.CompilerServices;
using HexMerge.Engine.UI;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace HexMerge.Desktop.Rendering;

/// <summary>
/// One element ready to draw: its map to target pixels, opacity, covered area, fingerprint, and the scissor
/// rectangle (target pixels) of the masks above it, if any.
/// </summary>
internal readonly record struct Prepared(UIElement Element, Affine ToTarget, float Alpha, float Area, ulong Fingerprint, Rectangle? Clip = null);

/// <summary>An upright box in target pixels; <see cref="Empty"/> holds nothing.</summary>
public readonly record struct PixelBounds(float MinX, float MinY, float MaxX, float MaxY)
{
    public static PixelBounds Empty => new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);

    public bool IsEmpty => MinX >= MaxX || MinY >= MaxY;

    public PixelBounds Include(float x, float y) => new(MathF.Min(MinX, x), MathF.Min(MinY, y), MathF.Max(MaxX, x), MathF.Max(MaxY, y));

    public PixelBounds Union(in PixelBounds o) => new(MathF.Min(MinX, o.MinX), MathF.Min(MinY, o.MinY), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxY, o.MaxY));

    public PixelBounds Intersect(Rectangle r) => new(MathF.Max(MinX, r.Left), MathF.Max(MinY, r.Top), MathF.Min(MaxX, r.Right), MathF.Min(MaxY, r.Bottom));

    public bool Overlaps(in PixelBounds o) => MinX < o.MaxX && o.MinX < MaxX && MinY < o.MaxY && o.MinY < MaxY;

    public bool Overlaps(Rectangle r) => MinX < r.Right && r.Left < MaxX && MinY < r.Bottom && r.Top < MaxY;

    /// <summary>The whole pixels the box touches, one pixel wider on each side, so filtering at an edge is repainted too.</summary>
    public Rectangle ToPixels(int width, int height)
    {
        var left = Math.Max(0, (int)MathF.Floor(MinX) - 1);
        var top = Math.Max(0, (int)MathF.Floor(MinY) - 1);
        var right = Math.Min(width, (int)MathF.Ceiling(MaxX) + 1);
        var bottom = Math.Min(height, (int)MathF.Ceiling(MaxY) + 1);
        return right <= left || bottom <= top ? Rectangle.Empty : new Rectangle(left, top, right - left, bottom - top);
    }
}

/// <summary>
/// Keeps the last frame's picture and works out which parts of it a new frame changes. Each element is
/// known by its identity, its fingerprint and the pixels it covered; an element that appears, goes, moves in
/// the draw order or draws differently damages what it covered and what it covers now, and only the damaged
/// rectangles are painted again (every element that reaches into them, in draw order, clipped to them). A
/// frame in which nothing changed damages nothing and draws nothing. One moving tile thus repaints only the
/// pixels it passes over, whatever lies above or below it in the draw order.
/// </summary>
public sealed class LayerPlanner
{
    /// <summary>At most this many rectangles are painted a frame; more are merged into the cheapest unions.</summary>
    public const int MaxRects = 4;

    private readonly Dictionary<object, int> _previousIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<ulong> _previousFingerprints = new();
    private readonly List<PixelBounds> _previousBounds = new();
    private readonly List<int> _previousAges = new();
    private readonly List<int> _ages = new();
    private readonly List<PixelBounds> _damage = new();
    private readonly List<int> _changed = new();
    private readonly List<PixelBounds> _bounds = new();
    private readonly List<Rectangle> _rects = new();
    private readonly List<object> _keys = new();
    private readonly List<ulong> _fingerprints = new();
    private readonly List<int> _before = new();
    private readonly List<bool> _kept = new();
    private readonly List<int> _tails = new();
    private readonly List<int> _links = new();

    // Elements marked to be painted again although their fingerprint held, in a compare not yet followed by a
    // commit: the picture still shows them as they were, and nothing but the mark tells.
    private readonly HashSet<object> _owed = new(ReferenceEqualityComparer.Instance);
    private bool _valid;

    /// <summary>Whether a picture is kept, so a frame can be painted as changes to it.</summary>
    public bool HasPicture => _valid;

    /// <summary>Indices (in this frame's draw order) of the elements that changed, after <see cref="Compare"/>.</summary>
    public IReadOnlyList<int> Changed => _changed;

    /// <summary>How many elements of the kept picture the last <see cref="Compare"/> did not find.</summary>
    public int Gone { get; private set; }

    /// <summary>The rectangles to paint again, after <see cref="Damage"/>.</summary>
    public IReadOnlyList<Rectangle> Rects => _rects;

    /// <summary>Each element's covered pixels this frame (unchanged elements keep last frame's).</summary>
    public IReadOnlyList<PixelBounds> Bounds => _bounds;

    /// <summary>
    /// Compares this frame's elements (by identity, in draw order) with the kept picture's; <paramref name="forced"/>
    /// marks elements that must be painted again although their fingerprint held (text settling on its size); such
    /// an element stays marked until a picture is committed, so a caller that does not paint this frame (a repair
    /// that waits) still paints it later. What changed is listed in <see cref="Changed"/>; their new bounds are
    /// then given with <see cref="SetBounds"/>. Elements <paramref name="heldBack"/> that the picture holds are
    /// counted as the picture shows them, whatever they look like now: they damage nothing and the next commit
    /// keeps them as they were, so the caller must treat where they lay and lie now as not up to date.
    /// </summary>
    public void Compare(IReadOnlyList<object> keys, IReadOnlyList<ulong> fingerprints, Func<int, bool>? forced = null, Func<int, bool>? heldBack = null)
    {
        _keys.Clear();
        _keys.AddRange(keys);
        _fingerprints.Clear();
        _fingerprints.AddRange(fingerprints);
        _changed.Clear();
        _damage.Clear();
        _bounds.Clear();
        _ages.Clear();
        Span<bool> seen = _previousBounds.Count <= 1024 ? stackalloc bool[_previousBounds.Count] : new bool[_previousBounds.Count];

        // Each element drawn the same way as before, by its place in the kept picture's order (-1: changed or new).
        _before.Clear();
        for (var i = 0; i < keys.Count; i++)
        {
            var before = -1;
            if (_valid && _previousIndex.TryGetValue(keys[i], out var previous))
            {
                seen[previous] = true;
                if (heldBack?.Invoke(i) == true && !_owed.Contains(keys[i]))
                {
                    _fingerprints[i] = _previousFingerprints[previous];
                    before = previous;
                }
                else if (_previousFingerprints[previous] != fingerprints[i])
                {
                    _damage.Add(_previousBounds[previous]);
                }
                else if (forced?.Invoke(i) == true || (_owed.Count > 0 && _owed.Contains(keys[i])))
                {
                    _owed.Add(keys[i]);
                    _damage.Add(_previousBounds[previous]);
                }
                else
                {
                    before = previous;
                }
            }

            _before.Add(before);
        }

        // The most of them that kept their order among themselves stay; the rest moved in the order (one tile
        // put on top of the board) and are painted again, not everything they moved past.
        KeepLongestOrderedRun();
        for (var i = 0; i < keys.Count; i++)
        {
            var before = _before[i];
            var unchanged = before >= 0 && _kept[i];
            if (before >= 0 && !unchanged)
            {
                _damage.Add(_previousBounds[before]);
            }

            _bounds.Add(unchanged ? _previousBounds[before] : PixelBounds.Empty);
            _ages.Add(unchanged ? _previousAges[before] + 1 : 0);
            if (!unchanged)
            {
                _changed.Add(i);
            }
        }

        Gone = 0;
        for (var i = 0; i < _previousBounds.Count; i++)
        {
            if (!seen[i])
            {
                // Gone (removed, hidden or faded out): what it covered shows what lies below it.
                _damage.Add(_previousBounds[i]);
                Gone++;
            }
        }
    }

    // Marks in _kept the longest run of _before's non-negative entries that rises from left to right. It is
    // built from the right, so of two elements that swapped places the lower one stays and the one that moved
    // up the order is painted again.
    private void KeepLongestOrderedRun()
    {
        var n = _before.Count;
        _kept.Clear();
        _tails.Clear();
        _links.Clear();
        for (var i = 0; i < n; i++)
        {
            _kept.Add(false);
            _links.Add(-1);
        }

        for (var i = n - 1; i >= 0; i--)
        {
            var v = _before[i];
            if (v < 0)
            {
                continue;
            }

            // Runs read leftwards fall; the first run end not above v is the one v makes one longer.
            int lo = 0, hi = _tails.Count;
            while (lo < hi)
            {
                var mid = (lo + hi) / 2;
                if (_before[_tails[mid]] > v)
                {
                    lo = mid + 1;
                }
                else
                {
                    hi = mid;
                }
            }

            _links[i] = lo > 0 ? _tails[lo - 1] : -1;
            if (lo == _tails.Count)
            {
                _tails.Add(i);
            }
            else
            {
                _tails[lo] = i;
            }
        }

        for (var i = _tails.Count > 0 ? _tails[^1] : -1; i >= 0; i = _links[i])
        {
            _kept[i] = true;
        }
    }

    /// <summary>
    /// The pixels a changed element covers this frame. An element drawn over the kept picture as it is (new, and
    /// above everything the picture holds) does not <paramref name="damage"/> it.
    /// </summary>
    public void SetBounds(int index, PixelBounds bounds, bool damage = true)
    {
        _bounds[index] = bounds;
        if (damage)
        {
            _damage.Add(bounds);
        }
    }

    /// <summary>
    /// Turns the damage into at most <see cref="MaxRects"/> whole-pixel rectangles inside the target (overlapping
    /// ones and ones whose union costs little more than they do are joined); none when nothing changed.
    /// </summary>
    public IReadOnlyList<Rectangle> Damage(int width, int height)
    {
        _rects.Clear();
        foreach (var d in _damage)
        {
            if (!d.IsEmpty && d.ToPixels(width, height) is { IsEmpty: false } r)
            {
                _rects.Add(r);
            }
        }

        // Join what overlaps or nearly fits together, then the cheapest pairs until few enough are left.
        var joined = true;
        while (joined)
        {
            joined = false;
            for (var a = 0; a < _rects.Count && !joined; a++)
            {
                for (var b = a + 1; b < _rects.Count; b++)
                {
                    var u = Rectangle.Union(_rects[a], _rects[b]);
                    if (_rects[a].Intersects(_rects[b]) || Area(u) <= Area(_rects[a]) + Area(_rects[b]))
                    {
                        _rects[a] = u;
                        _rects.RemoveAt(b);
                        joined = true;
                        break;
                    }
                }
            }
        }

        while (_rects.Count > MaxRects)
        {
            var (bestA, bestB, bestCost) = (0, 1, long.MaxValue);
            for (var a = 0; a < _rects.Count; a++)
            {
                for (var b = a + 1; b < _rects.Count; b++)
                {
                    var cost = Area(Rectangle.Union(_rects[a], _rects[b])) - Area(_rects[a]) - Area(_rects[b]);
                    if (cost < bestCost)
                    {
                        (bestA, bestB, bestCost) = (a, b, cost);
                    }
                }
            }

            _rects[bestA] = Rectangle.Union(_rects[bestA], _rects[bestB]);
            _rects.RemoveAt(bestB);
        }

        return _rects;
    }

    /// <summary>How many leading elements (after <see cref="Compare"/>) have drawn the same way for more than <paramref name="frames"/> frames.</summary>
    public int SteadyPrefix(int frames)
    {
        var i = 0;
        while (i < _ages.Count && _ages[i] > frames)
        {
            i++;
        }

        return i;
    }

    /// <summary>Whether the element at <paramref name="index"/> (after <see cref="Compare"/>) has drawn the same way for more than <paramref name="frames"/> frames.</summary>
    public bool HeldStill(int index, int frames) => _ages[index] > frames;

    /// <summary>The pixels <paramref name="key"/> covered in the kept picture; false when the picture does not hold it.</summary>
    public bool TryGetHeldBounds(object key, out PixelBounds bounds)
    {
        if (_valid && _previousIndex.TryGetValue(key, out var index))
        {
            bounds = _previousBounds[index];
            return true;
        }

        bounds = PixelBounds.Empty;
        return false;
    }

    /// <summary>Whether the kept picture holds <paramref name="key"/>.</summary>
    public bool Holds(object key) => _valid && _previousIndex.ContainsKey(key);

    /// <summary>Keeps this frame's elements and bounds as the picture's, once it has been painted.</summary>
    public void Commit()
    {
        _owed.Clear();
        _previousIndex.Clear();
        _previousFingerprints.Clear();
        _previousBounds.Clear();
        _previousAges.Clear();
        for (var i = 0; i < _keys.Count; i++)
        {
            _previousIndex[_keys[i]] = i;
            _previousFingerprints.Add(_fingerprints[i]);
            _previousBounds.Add(_bounds[i]);
            _previousAges.Add(_ages[i]);
        }

        _valid = true;
    }

    /// <summary>A 64-bit digest of everything that decides how an element looks on the target.</summary>
    public static ulong Fingerprint(UIElement e, Affine m, float alpha, MaterialStyles materials, float time)
    {
        var a = new HashCode();
        var b = new HashCode();
        b.Add(0x2545F491);
        Both(ref a, ref b, RuntimeHelpers.GetHashCode(e));
        Both(ref a, ref b, m);
        Both(ref a, ref b, alpha);
        Both(ref a, ref b, e.Color);
        Both(ref a, ref b, e.Size);
        Both(ref a, ref b, e.Pivot);
        switch (e)
        {
            case Image image:
                Both(ref a, ref b, image.Sprite is null ? 0 : RuntimeHelpers.GetHashCode(image.Sprite));
                Both(ref a, ref b, image.Sprite?.Version ?? -1);
                Both(ref a, ref b, image.Type);
                Both(ref a, ref b, image.FillAmount);
                Both(ref a, ref b, image.Material);
                Both(ref a, ref b, image.PreserveAspect);
                if (image.Material is not null && materials.Resolve(image.Material).IsAnimated)
                {
                    Both(ref a, ref b, time);
                }

                break;
            case Label label:
                Both(ref a, ref b, label.Text);
                Both(ref a, ref b, label.FontSize);
                Both(ref a, ref b, label.Bold);
                Both(ref a, ref b, label.Align);
                Both(ref a, ref b, label.VerticalAlign);
                Both(ref a, ref b, label.RichText);
                Both(ref a, ref b, label.Wrap);
                Both(ref a, ref b, label.BestFit);
                Both(ref a, ref b, label.Outline);
                Both(ref a, ref b, label.Shadow);
                break;
            default:
                // An element kind the renderer does not know is never treated as unchanged.
                Both(ref a, ref b, time);
                break;
        }

        return ((ulong)(uint)a.ToHashCode() << 32) | (uint)b.ToHashCode();
    }

    private static void Both<T>(ref HashCode a, ref HashCode b, T value)
    {
        a.Add(value);
        b.Add(value);
        b.Add(31);
    }

    /// <summary>Takes over the kept picture of <paramref name="other"/> as it was last committed (for a copy of its picture).</summary>
    public void CopyPictureFrom(LayerPlanner other)
    {
        Drop();
        foreach (var (key, index) in other._previousIndex)
        {
            _previousIndex[key] = index;
        }

        _previousFingerprints.AddRange(other._previousFingerprints);
        _previousBounds.AddRange(other._previousBounds);
        _previousAges.AddRange(other._previousAges);
        _owed.UnionWith(other._owed);
        _valid = other._valid;
    }

    /// <summary>Forgets the picture (the target was resized or lost): the next frame is painted whole.</summary>
    public void Drop()
    {
        _valid = false;
        _owed.Clear();
        _previousIndex.Clear();
        _previousFingerprints.Clear();
        _previousBounds.Clear();
        _previousAges.Clear();
    }

    private static long Area(Rectangle r) => (long)r.Width * r.Height;
}
