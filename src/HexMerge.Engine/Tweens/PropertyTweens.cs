/*
 * Moves transforms, element colours, group opacity or a plain number from a start value to an end
 * value over a fixed time. The base tween's clock calls Capture once after the delay, then
 * ShowRound on the steps that follow. ShowRound turns the round's fraction into eased progress and
 * hands it to Show, which blends start and end and writes the result to the target. Since Capture
 * runs once, later loops and sequence rewinds reuse the same start value.
 */
using System.Buffers;
using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;

namespace HexMerge.Engine.Tweens;

/// <summary>A tween over one duration whose rounds map progress through an ease onto a value.</summary>
public abstract class PropertyTween : Tween
{
    private readonly float _duration;

    /// <summary>
    /// A negative, NaN or infinite duration becomes 0, and a tween of zero length goes straight to
    /// the end of its round on its first step after the delay.
    /// </summary>
    private protected PropertyTween(TweenRunner runner, object? target, float seconds)
        : base(runner, target, runner.DefaultEase) => _duration = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;

    internal override double RoundLength => _duration;

    /// <summary>
    /// Direction is applied before the ease, so a yoyo's backward round retraces the same curve. At
    /// fraction 1 of round 1 a yoyo passes 0, which shows the start value again.
    /// </summary>
    private protected sealed override void ShowRound(int round, double fraction) =>
        Show(Easing.Evaluate(Ease, (float)Directed(round, fraction)));

    /// <summary>Shows eased progress <paramref name="t"/>; exactly 1 means the end value, exactly 0 the start value.</summary>
    private protected abstract void Show(float t);

    /// <summary>
    /// Returns b itself at 1 because a + (b - a) can round to something else. Progress is not
    /// clamped, so an overshooting ease goes past b.
    /// </summary>
    private protected static float Lerp(float a, float b, float t) => t == 1f ? b : a + (b - a) * t;

    private protected static Vector2 Lerp(Vector2 a, Vector2 b, float t) => t == 1f ? b : a + (b - a) * t;
}

internal enum TransformChannel
{
    Position,
    LocalPosition,
    Scale,
    Rotation,
}

internal sealed class TransformTween : PropertyTween
{
    private readonly Transform _transform;
    private readonly TransformChannel _channel;
    private readonly Vector2 _to;
    private Vector2 _from;

    public TransformTween(TweenRunner runner, Transform transform, TransformChannel channel, Vector2 to, float seconds)
        : base(runner, transform, seconds)
    {
        _transform = transform;
        _channel = channel;
        _to = to;
    }

    /// <summary>
    /// Rotation is the fallback case and travels in X with Y at 0; Show must unpack it the same
    /// way.
    /// </summary>
    private protected override void Capture() => _from = _channel switch
    {
        TransformChannel.Position => _transform.Position,
        TransformChannel.LocalPosition => _transform.LocalPosition,
        TransformChannel.Scale => _transform.LocalScale,
        _ => new Vector2(_transform.LocalRotation, 0),
    };

    private protected override void Show(float t)
    {
        var value = Lerp(_from, _to, t);
        switch (_channel)
        {
            case TransformChannel.Position:
                _transform.Position = value;
                break;
            case TransformChannel.LocalPosition:
                _transform.LocalPosition = value;
                break;
            case TransformChannel.Scale:
                _transform.LocalScale = value;
                break;
            default:
                _transform.LocalRotation = value.X;
                break;
        }
    }
}

/// <summary>Moves along a polyline at uniform speed: from where the transform stands through each point.</summary>
internal sealed class PathTween : PropertyTween
{
    private readonly Transform _transform;

    // Rented for the tween's life and given back when it ends (nothing shows an ended tween again): the
    // tiles' flights each make one, and the handle the caller keeps needs none of it.
    private Vector2[] _points;
    private float[] _distance;
    /// <summary>
    /// Number of valid entries in both arrays, which may be rented longer than asked. Zero means
    /// they have been given back.
    /// </summary>
    private int _count;

    public PathTween(TweenRunner runner, Transform transform, IReadOnlyList<Vector2> points, float seconds)
        : base(runner, transform, seconds)
    {
        _transform = transform;
        // One extra slot at index 0 holds the starting position, which is known only at Capture.
        _count = points.Count + 1;
        _points = ArrayPool<Vector2>.Shared.Rent(_count);
        _distance = ArrayPool<float>.Shared.Rent(_count);
        _points[0] = default;
        _distance[0] = 0f;
        for (var i = 0; i < points.Count; i++)
        {
            _points[i + 1] = points[i];
            _distance[i + 1] = 0f;
        }
    }

    /// <summary>
    /// Builds running distances from the start: points (0,0), (3,4), (3,10) give 0, 5, 11.
    /// </summary>
    private protected override void Capture()
    {
        _points[0] = _transform.Position;
        for (var i = 1; i < _count; i++)
        {
            _distance[i] = _distance[i - 1] + Vector2.Distance(_points[i - 1], _points[i]);
        }
    }

    private protected override void Show(float t)
    {
        if (_count == 0)
        {
            return;
        }

        var last = _count - 1;
        var total = _distance[last];
        if (t >= 1f || total <= 0f)
        {
            _transform.Position = t >= 1f ? _points[last] : _points[0];
            return;
        }

        // Overshooting eases stop at the ends of the path rather than leaving it.
        var d = Math.Clamp(t, 0f, 1f) * total;
        // Searches only the valid entries, as the rented tail holds leftovers. A miss returns the
        // complement of the next larger index: with distances 0, 5, 11 and d = 8, i becomes 2 and
        // along is 3 / 6 = 0.5, giving (3,7).
        var i = Array.BinarySearch(_distance, 0, _count, d);
        if (i < 0)
        {
            i = ~i;
        }

        // An exact hit on index 0 moves to 1, so that i - 1 stays valid.
        i = Math.Clamp(i, 1, last);
        var span = _distance[i] - _distance[i - 1];
        // Repeated points give a zero span, which must not be divided by.
        var along = span <= 0f ? 1f : (d - _distance[i - 1]) / span;
        _transform.Position = Lerp(_points[i - 1], _points[i], along);
    }

    private protected override void OnEnded(bool complete)
    {
        if (_count == 0)
        {
            return;
        }

        _count = 0;
        ArrayPool<Vector2>.Shared.Return(_points);
        ArrayPool<float>.Shared.Return(_distance);
        _points = [];
        _distance = [];
    }
}

internal sealed class ColorTween : PropertyTween
{
    private readonly UIElement _element;
    /// <summary>
    /// With _alphaOnly set, only the alpha of this colour is read.
    /// </summary>
    private readonly Color _to;
    private readonly bool _alphaOnly;
    private Color _from;

    public ColorTween(TweenRunner runner, UIElement element, Color to, bool alphaOnly, float seconds)
        : base(runner, element, seconds)
    {
        _element = element;
        _to = to;
        _alphaOnly = alphaOnly;
    }

    private protected override void Capture() => _from = _element.Color;

    private protected override void Show(float t)
    {
        if (_alphaOnly)
        {
            // Only the opacity moves, so a colour change made meanwhile is kept.
            _element.Color = _element.Color.WithAlpha(Lerp(_from.A, _to.A, t));
        }
        else
        {
            _element.Color = t == 1f ? _to : Color.Lerp(_from, _to, t);
        }
    }
}

internal sealed class GroupFadeTween : PropertyTween
{
    private readonly CanvasGroup _group;
    private readonly float _to;
    private float _from;

    public GroupFadeTween(TweenRunner runner, CanvasGroup group, float to, float seconds)
        : base(runner, group, seconds)
    {
        _group = group;
        _to = to;
    }

    private protected override void Capture() => _from = _group.Alpha;

    private protected override void Show(float t) => _group.Alpha = Lerp(_from, _to, t);
}

/// <summary>
/// Both ends are given up front, so Capture has nothing to read. It starts without a target, so no
/// object's destruction ends it unless SetTarget ties it to one.
/// </summary>
internal sealed class FloatTween : PropertyTween
{
    private readonly float _from;
    private readonly float _to;
    private readonly Action<float> _setter;

    public FloatTween(TweenRunner runner, float from, float to, float seconds, Action<float> setter)
        : base(runner, null, seconds)
    {
        _from = from;
        _to = to;
        _setter = setter;
    }

    private protected override void Capture()
    {
    }

    private protected override void Show(float t) => _setter(Lerp(_from, _to, t));
}
