using HexMerge.Engine.Scene;

namespace HexMerge.Engine.Tweens;

/// <summary>
/// Steps the world's tweens once per tick. A tween steps first on the tick it was made in (if made before
/// the tween step) or on the next one; one whose target was destroyed is dropped without completing.
/// </summary>
public sealed class TweenRunner
{
    private readonly World _world;
    private readonly List<Tween> _tweens = new();

    // Set when a listed tween ended or joined a sequence since the list was last swept: most steps only
    // move the running tweens on, and then the list stays as it is.
    private bool _someLeft;

    internal TweenRunner(World world) => _world = world;

    /// <summary>Ease of new tweens (sequences always start linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens running on their own (tweens inside sequences are counted with their sequence).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
            {
                if (t.IsActive && t.Sequence is null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal World World => _world;

    /// <summary>A tween of a plain number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="setter"/> each step.</summary>
    public Tween Value(float from, float to, float seconds, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return new FloatTween(this, from, to, seconds, setter);
    }

    /// <summary>An empty sequence, running from the next tween step.</summary>
    public TweenSequence Sequence() => new(this);

    /// <summary>Kills every tween whose target is <paramref name="target"/> (or, for a game object, its transform).</summary>
    public void KillTarget(object target, bool complete = false)
    {
        var transform = (target as GameObject)?.Transform;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && (ReferenceEquals(t.Target, target) || (transform is not null && ReferenceEquals(t.Target, transform))))
            {
                t.Kill(complete);
            }
        }
    }

    /// <summary>Kills every tween of the world.</summary>
    public void KillAll(bool complete = false)
    {
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            if (_tweens[i].Sequence is null)
            {
                _tweens[i].Kill(complete);
            }
        }
    }

    internal void Add(Tween tween) => _tweens.Add(tween);

    /// <summary>A tween stopped running on its own (it ended, or a sequence took it over).</summary>
    internal void NoteLeft() => _someLeft = true;

    internal void Step(float deltaTime, float unscaledDeltaTime)
    {
        // Tweens made by callbacks during this step wait for the next one.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.Sequence is not null)
            {
                continue;
            }

            if (!t.TargetIsAlive)
            {
                t.MarkKilled();
                continue;
            }

            try
            {
                t.Advance(t.IsUnscaled ? unscaledDeltaTime : deltaTime);
            }
            catch (Exception e)
            {
                // A setter that throws ends its own tween; the frame and the other tweens go on.
                _world.Logger.Exception(e, $"tween ({t.GetType().Name})");
                t.MarkKilled();
            }
        }

        if (!_someLeft)
        {
            return;
        }

        _someLeft = false;
        var kept = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.Sequence is null)
            {
                _tweens[kept++] = t;
            }
        }

        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }
}
