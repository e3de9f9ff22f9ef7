using System.Runtime.CompilerServices;
using HexMerge.Engine.UI;
using Microsoft.Xna.Framework.Graphics;

namespace HexMerge.Desktop.Rendering;

/// <summary>One element ready to draw: its map to target pixels, opacity, covered area and fingerprint.</summary>
internal readonly record struct Prepared(UIElement Element, Affine ToTarget, float Alpha, float Area, ulong Fingerprint);

/// <summary>
/// Keeps the bottom of the draw order (the background, the board and whatever else has not changed for a
/// while) as a picture, so each frame copies it in one unfiltered, unblended pass instead of blending
/// and filtering every layer again. The picture is kept while the leading elements draw exactly as they
/// did when it was made, and is dropped the moment one of them changes.
/// </summary>
internal sealed class LayerCache : IDisposable
{
    // Frames the leading elements must stay unchanged before they are cached.
    private const int SteadyFrames = 30;

    // Caching pays only when the cached elements cover much of the target: the copy is a full-target pass.
    private const float MinCoverage = 0.6f;

    private readonly List<ulong> _previous = new();
    private readonly List<ulong> _cached = new();
    private int _candidate;
    private int _candidateFrames;
    private int _cachedCount;

    public RenderTarget2D? Target { get; private set; }

    /// <summary>Set by <see cref="Plan"/> when the picture must be painted this frame.</summary>
    public bool NeedsBuild { get; private set; }

    /// <summary>How many leading elements come from the picture this frame (0: draw everything).</summary>
    public int Plan(GraphicsDevice device, List<Prepared> items, int width, int height)
    {
        NeedsBuild = false;
        var steady = CommonPrefix(items, _previous);
        _previous.Clear();
        foreach (var item in items)
        {
            _previous.Add(item.Fingerprint);
        }

        if (steady > 0 && steady == _candidate)
        {
            _candidateFrames++;
        }
        else
        {
            _candidate = steady;
            _candidateFrames = 0;
        }

        if (Target is not null && (Target.Width != width || Target.Height != height))
        {
            Drop();
        }

        if (_cachedCount > 0)
        {
            var stillValid = CommonPrefix(items, _cached) >= _cachedCount;
            var longerSteady = _candidate > _cachedCount && _candidateFrames >= SteadyFrames * 4;
            if (stillValid && !longerSteady)
            {
                return _cachedCount;
            }

            _cachedCount = 0;
        }

        if (_candidateFrames < SteadyFrames || Coverage(items, _candidate) < MinCoverage * width * height)
        {
            return 0;
        }

        Target ??= new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        NeedsBuild = true;
        return _candidate;
    }

    /// <summary>Records what the picture now holds.</summary>
    public void Built(List<Prepared> items, int count)
    {
        NeedsBuild = false;
        _cached.Clear();
        for (var i = 0; i < count; i++)
        {
            _cached.Add(items[i].Fingerprint);
        }

        _cachedCount = count;
    }

    public void Dispose() => Drop();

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

    private static int CommonPrefix(List<Prepared> items, List<ulong> fingerprints)
    {
        var n = Math.Min(items.Count, fingerprints.Count);
        var i = 0;
        while (i < n && items[i].Fingerprint == fingerprints[i])
        {
            i++;
        }

        return i;
    }

    private static float Coverage(List<Prepared> items, int count)
    {
        var sum = 0f;
        for (var i = 0; i < count && i < items.Count; i++)
        {
            sum += items[i].Area;
        }

        return sum;
    }

    private void Drop()
    {
        Target?.Dispose();
        Target = null;
        _cachedCount = 0;
        _cached.Clear();
    }
}
