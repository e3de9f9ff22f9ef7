using System.Runtime.CompilerServices;
using HexMerge.Engine.Scene;

namespace HexMerge.Engine.Tweens;

/// <summary>
/// A value moving over time, stepped by the world's frame clock. Start values are read when the tween
/// first steps (after its delay), so a tween made now and started later picks up the state of that moment.
/// Settings return the tween so calls chain: <c>t.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack).OnComplete(...)</c>.
/// </summary>
public abstract class Tween
{
    private enum State
    {
        Active,
        Completed,
        Killed,
    }

    // What the target is, found once when it is set: every live tween asks whether its target still lives on
    // every step (and each part of a sequence too), and testing the target's type each time was a good part of it.
    private enum TargetKind : byte
    {
        Other,
        Transform,
        GameObject,
        Component,
    }

    private State _state;
    private TargetKind _targetKind;
    private Action? _onComplete;
    private double _elapsed;
    private float _delay;
    private int _loops = 1;
    private TweenSequence? _sequence;

    private protected Tween(TweenRunner runner, object? target, Ease ease)
    {
        Runner = runner;
        SetTargetCore(target);
        Ease = ease;
        runner.Add(this);
    }

    public TweenRunner Runner { get; }

    /// <summary>The object the tween animates; when it is destroyed the tween dies with it.</summary>
    public object? Target { get; private set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => _state == State.Active;

    /// <summary>True once the tween has played to its end (or was killed with completion).</summary>
    public bool IsComplete => _state == State.Completed;

    /// <summary>True once the tween has read its start values (its delay has passed).</summary>
    public bool IsStarted { get; private set; }

    public Ease Ease { get; private set; }

    public float Delay => _delay;

    /// <summary>Rounds to play; -1 plays forever.</summary>
    public int Loops => _loops;

    public LoopType LoopType { get; private set; }

    /// <summary>Stepped by unscaled time (ignores <see cref="Timing.FrameClock.TimeScale"/>).</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>Length of one round in seconds (delay and loops excluded).</summary>
    public float Duration => (float)RoundLength;

    /// <summary>Seconds this tween has been stepped, its delay included.</summary>
    public double Elapsed => _elapsed;

    /// <summary>The sequence that plays this tween, or null when it runs on its own.</summary>
    public TweenSequence? Sequence
    {
        get => _sequence;
        internal set
        {
            _sequence = value;
            Runner.NoteLeft();
        }
    }

    internal abstract double RoundLength { get; }

    /// <summary>Delay plus every round; a tween that loops forever counts one round (as inside a sequence).</summary>
    internal double FiniteLength => _delay + RoundLength * (_loops < 0 ? 1 : _loops);

    internal bool CompleteFired { get; set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Waits this many seconds before the tween reads its start values and begins.</summary>
    public Tween SetDelay(float seconds)
    {
        _delay = Math.Max(0f, seconds);
        Sequence?.MarkDirty();
        return this;
    }

    /// <summary>Plays <paramref name="count"/> rounds (-1: forever).</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        _loops = count < 0 ? -1 : Math.Max(1, count);
        LoopType = type;
        Sequence?.MarkDirty();
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        IsUnscaled = unscaled;
        return this;
    }

    /// <summary>Ties the tween to an object (a component, game object or transform): it dies with it.</summary>
    public Tween SetTarget(object? target)
    {
        SetTargetCore(target);
        return this;
    }

    /// <summary>False once the target (a transform's or component's object, a game object, a component) was destroyed.</summary>
    internal bool TargetIsAlive => _targetKind switch
    {
        TargetKind.Transform => !Unsafe.As<Transform>(Target!).GameObject.IsDestroyed,
        TargetKind.GameObject => !Unsafe.As<GameObject>(Target!).IsDestroyed,
        TargetKind.Component => Unsafe.As<Component>(Target!).IsAlive,
        _ => true,
    };

    /// <summary>Adds a callback run once when the tween plays to its end (each round of a looping sequence that holds it).</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end values and runs its
    /// completion callbacks. Safe to call at any time, also from inside a callback; a second call does nothing.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (_state != State.Active)
        {
            return;
        }

        if (!complete)
        {
            MarkKilled();
            return;
        }

        Goto(FiniteLength, inSequence: true);
        if (_state == State.Active)
        {
            Finish();
        }
    }

    /// <summary>Plays <paramref name="next"/> after this tween: the two become a sequence (or the sequence grows).</summary>
    public TweenSequence Then(Tween next)
    {
        if (this is TweenSequence own && own.Sequence is null)
        {
            return own.Append(next);
        }

        return Runner.Sequence().Append(this).Append(next);
    }

    /// <summary>Plays the tween <paramref name="next"/> makes after this one.</summary>
    public TweenSequence Then(Func<Tween> next) => Then(next());

    /// <summary>Waits <paramref name="seconds"/> after this tween.</summary>
    public TweenSequence ThenWait(float seconds) => AsSequence().AppendInterval(seconds);

    /// <summary>Runs <paramref name="callback"/> after this tween.</summary>
    public TweenSequence ThenCall(Action callback) => AsSequence().AppendCallback(callback);

    /// <summary>Loops forever.</summary>
    public Tween Loop(LoopType type = LoopType.Restart) => SetLoops(-1, type);

    /// <summary>Reads start values; called once, when the delay has passed.</summary>
    private protected abstract void Capture();

    /// <summary>Shows the state of round <paramref name="round"/> at <paramref name="fraction"/> (0..1) of it.</summary>
    private protected abstract void ShowRound(int round, double fraction);

    internal void Advance(float deltaSeconds)
    {
        _elapsed += deltaSeconds;
        var done = Goto(_elapsed, inSequence: false);
        if (done && _state == State.Active)
        {
            Finish();
        }
    }

    /// <summary>
    /// Shows the tween at <paramref name="time"/> seconds from its start (delay included). Answers true when
    /// that is at or past its end. Inside a sequence a tween that loops forever plays one round.
    /// </summary>
    internal bool Goto(double time, bool inSequence)
    {
        if (!IsStarted)
        {
            if (time < _delay)
            {
                return false;
            }

            IsStarted = true;
            Capture();
        }

        var loops = _loops < 0 && inSequence ? 1 : _loops;
        var length = RoundLength;
        var local = Math.Max(0, time - _delay);
        if (loops > 0 && (length <= 0 || local >= length * loops))
        {
            ShowRound(loops - 1, 1);
            return true;
        }

        if (length <= 0)
        {
            ShowRound(0, 1);
            return false;
        }

        var rounds = Math.Floor(local / length);
        var round = rounds >= int.MaxValue ? int.MaxValue - 1 : (int)rounds;
        ShowRound(round, local / length - rounds);
        return false;
    }

    /// <summary>Progress 0..1 through round <paramref name="round"/>, turned back on the odd rounds of a yoyo.</summary>
    private protected double Directed(int round, double fraction) =>
        LoopType == LoopType.Yoyo && (round & 1) == 1 ? 1 - fraction : fraction;

    internal void FireComplete()
    {
        var callback = _onComplete;
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            // A broken callback is reported and never breaks the frame or the other tweens.
            Runner.World.Logger.Exception(e, $"tween completion ({GetType().Name})");
        }
    }

    internal void MarkKilled()
    {
        if (_state == State.Active)
        {
            _state = State.Killed;
            Runner.NoteLeft();
            OnEnded(complete: false);
        }
    }

    internal void MarkCompleted()
    {
        if (_state == State.Active)
        {
            _state = State.Completed;
            Runner.NoteLeft();
            OnEnded(complete: true);
        }
    }

    private protected virtual void OnEnded(bool complete)
    {
    }

    private void Finish()
    {
        MarkCompleted();
        if (!CompleteFired)
        {
            CompleteFired = true;
            FireComplete();
        }
    }

    private void SetTargetCore(object? target)
    {
        Target = target;
        _targetKind = target switch
        {
            Transform => TargetKind.Transform,
            GameObject => TargetKind.GameObject,
            Component => TargetKind.Component,
            _ => TargetKind.Other,
        };
    }

    private TweenSequence AsSequence() =>
        this is TweenSequence own && own.Sequence is null ? own : Runner.Sequence().Append(this);
}
