using System.Runtime.CompilerServices;
using HexMerge.Engine.UI;
using Microsoft.Xna.Framework.Graphics;

namespace HexMerge.Desktop.Rendering;

/// <summary>One element ready to draw: its map to target pixels, opacity, covered area and fingerprint.</summary>
internal readonly record struct Prepared(UIElement Element, Affine ToTarget, float Alpha, float Area, ulong Fingerprint, Microsoft.Xna.Framework.Rectangle? Clip = null);

/// <summary>
/// Decides how much of the bottom of the draw order (the background, the board and whatever else has not
/// changed for a while) is kept as a picture. The picture is used while the leading elements draw exactly
/// as they did when it was made, and is dropped the moment one of them changes.
/// </summary>
public sealed class LayerPlanner
{
    /// <summary>Frames the leading elements must stay unchanged before they are cached.</summary>
    public const int SteadyFrames = 30;

    // Caching pays only when the cached elements cover much of the target: the copy is a full-target pass.
    private const float MinCoverage = 0.6f;

    private readonly List<ulong> _previous = new();
    private readonly List<int> _ages = new();
    private readonly List<ulong> _cached = new();
    private int _cachedCount;

    /// <summary>
    /// Plans one frame from the elements' fingerprints and covered areas (in target pixels): how many leading
    /// elements come from the picture, and whether the picture must be painted first.
    /// </summary>
    public (int Count, bool Build) Plan(IReadOnlyList<ulong> fingerprints, IReadOnlyList<float> areas, float targetArea)
    {
        // How many frames each position has drawn the same element the same way.
        for (var i = 0; i < fingerprints.Count; i++)
        {
            var same = i < _previous.Count && fingerprints[i] == _previous[i];
            if (i < _ages.Count)
            {
                _ages[i] = same ? _ages[i] + 1 : 0;
            }
            else
            {
                _ages.Add(0);
            }
        }

        _ages.RemoveRange(fingerprints.Count, _ages.Count - fingerprints.Count);
        _previous.Clear();
        _previous.AddRange(fingerprints);

        var steady = SteadyPrefix(SteadyFrames);
        if (_cachedCount > 0)
        {
            var valid = CommonPrefix(fingerprints, _cached);
            if (valid >= _cachedCount)
            {
                // Grows over more elements once they have been still for a good while (a repaint costs a pass).
                var grown = SteadyPrefix(SteadyFrames * 2);
                return grown > _cachedCount ? Cache(fingerprints, grown) : (_cachedCount, false);
            }

            // What lies below the change was steady when it was cached, so it is painted again at once
            // (a drag that retints one slot keeps the background and board cached).
            if (Coverage(areas, valid) >= MinCoverage * targetArea)
            {
                return Cache(fingerprints, valid);
            }

            Drop();
        }

        return steady > 0 && Coverage(areas, steady) >= MinCoverage * targetArea ? Cache(fingerprints, steady) : (0, false);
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

    /// <summary>Forgets the picture (the target was resized or lost).</summary>
    public void Drop()
    {
        _cachedCount = 0;
        _cached.Clear();
    }

    private (int Count, bool Build) Cache(IReadOnlyList<ulong> fingerprints, int count)
    {
        _cached.Clear();
        for (var i = 0; i < count; i++)
        {
            _cached.Add(fingerprints[i]);
        }

        _cachedCount = count;
        return (count, true);
    }

    // The leading elements that have all been unchanged for more than the given number of frames.
    private int SteadyPrefix(int frames)
    {
        var i = 0;
        while (i < _ages.Count && _ages[i] > frames)
        {
            i++;
        }

        return i;
    }

    private static int CommonPrefix(IReadOnlyList<ulong> a, List<ulong> b)
    {
        var n = Math.Min(a.Count, b.Count);
        var i = 0;
        while (i < n && a[i] == b[i])
        {
            i++;
        }

        return i;
    }

    private static float Coverage(IReadOnlyList<float> areas, int count)
    {
        var sum = 0f;
        for (var i = 0; i < count && i < areas.Count; i++)
        {
            sum += areas[i];
        }

        return sum;
    }
}

/// <summary>The picture of the steady bottom layers, and the plan that says when it is valid.</summary>
internal sealed class LayerCache : IDisposable
{
    private readonly LayerPlanner _planner = new();
    private readonly List<ulong> _fingerprints = new();
    private readonly List<float> _areas = new();

    public RenderTarget2D? Target { get; private set; }

    /// <summary>Set by <see cref="Plan"/> when the picture must be painted this frame.</summary>
    public bool NeedsBuild { get; private set; }

    /// <summary>How many leading elements come from the picture this frame (0: draw everything).</summary>
    public int Plan(GraphicsDevice device, List<Prepared> items, int width, int height)
    {
        if (Target is not null && (Target.Width != width || Target.Height != height || Target.IsDisposed))
        {
            Target.Dispose();
            Target = null;
            _planner.Drop();
        }

        _fingerprints.Clear();
        _areas.Clear();
        foreach (var item in items)
        {
            _fingerprints.Add(item.Fingerprint);
            _areas.Add(item.Area);
        }

        var (count, build) = _planner.Plan(_fingerprints, _areas, width * (float)height);
        NeedsBuild = build;
        if (build)
        {
            Target ??= new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }

        return count;
    }

    /// <summary>Records that the picture was painted.</summary>
    public void Built() => NeedsBuild = false;

    public void Dispose()
    {
        Target?.Dispose();
        Target = null;
        _planner.Drop();
    }
}
