using System.Runtime.InteropServices;

namespace HexMerge.Engine.Tweens;

/// <summary>
/// Tweens, pauses and callbacks on one timeline. <see cref="Append"/> places a tween after everything so
/// far, <see cref="Join"/> starts it with the previous one. The sequence is a tween itself: it can be
/// delayed, looped (each round rewinds its tweens to their start values, or plays them back for a yoyo),
/// nested in another sequence and killed.
/// </summary>
public sealed class TweenSequence : Tween
{
    private enum Kind
    {
        Append,
        Join,
        Interval,
        Callback,
    }

    private readonly List<Item> _items = new();
    private double _length;
    private bool _dirty;
    private int _round = -1;
    private double _position;

    internal TweenSequence(TweenRunner runner)
        : base(runner, null, Ease.Linear)
    {
    }

    internal override double RoundLength
    {
        get
        {
            Rebuild();
            return _length;
        }
    }

    /// <summary>Plays <paramref name="tween"/> after everything placed so far.</summary>
    public TweenSequence Append(Tween tween) => Add(new Item(Kind.Append, Adopt(tween), null, 0));

    /// <summary>Plays <paramref name="tween"/> together with the previously placed item.</summary>
    public TweenSequence Join(Tween tween) => Add(new Item(Kind.Join, Adopt(tween), null, 0));

    /// <summary>Waits <paramref name="seconds"/> after everything placed so far.</summary>
    public TweenSequence AppendInterval(float seconds) =>
        Add(new Item(Kind.Interval, null, null, float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f));

    /// <summary>Runs <paramref name="callback"/> once the timeline reaches this point.</summary>
    public TweenSequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Add(new Item(Kind.Callback, null, callback, 0));
    }

    internal void MarkDirty() => _dirty = true;

    private protected override void Capture()
    {
    }

    private protected override void ShowRound(int round, double fraction)
    {
        Rebuild();
        var target = Easing.Evaluate(Ease, (float)Directed(round, fraction)) * _length;
        if (round != _round)
        {
            if (_round >= 0)
            {
                // Close the round that was playing, then start the new one from its own end.
                var wasBackward = Directed(_round, 1) == 0;
                if (!Sweep(_position, wasBackward ? 0 : _length, fire: true))
                {
                    return;
                }

                _position = wasBackward ? 0 : _length;
                if (LoopType == LoopType.Restart)
                {
                    Sweep(_position, 0, fire: false);
                    _position = 0;
                }

                foreach (ref var item in CollectionsMarshal.AsSpan(_items))
                {
                    item.Fired = false;
                    if (item.Tween is not null)
                    {
                        item.Tween.CompleteFired = false;
                    }
                }
            }

            _round = round;
        }

        if (Sweep(_position, target, fire: true))
        {
            _position = target;
        }
    }

    private protected override void OnEnded(bool complete)
    {
        foreach (var item in CollectionsMarshal.AsSpan(_items))
        {
            if (complete)
            {
                item.Tween?.MarkCompleted();
            }
            else
            {
                item.Tween?.MarkKilled();
            }
        }
    }

    /// <summary>Shows every item at timeline position <paramref name="to"/>; false when the sequence ended meanwhile.</summary>
    private bool Sweep(double from, double to, bool fire)
    {
        var forward = to >= from;
        var count = _items.Count;
        for (var n = 0; n < count; n++)
        {
            // Taken afresh each time: a callback may have added items (and moved the list's storage) meanwhile.
            ShowItem(ref CollectionsMarshal.AsSpan(_items)[forward ? n : count - 1 - n], to, forward, fire);
            if (!IsActive)
            {
                return false;
            }
        }

        return true;
    }

    // Nothing is written to the item once a callback or a tween's setter has run: either may add items.
    private void ShowItem(ref Item item, double to, bool forward, bool fire)
    {
        if (item.Kind == Kind.Callback)
        {
            // A callback on a turning point of a yoyo runs once per turn, not once for each round that meets there.
            var crossed = forward
                ? item.Start <= to && !(item.Start <= 0 && LoopType == LoopType.Yoyo && _round > 0)
                : item.Start >= to && item.Start < _length;
            if (fire && crossed && !item.Fired)
            {
                item.Fired = true;
                try
                {
                    item.Callback!();
                }
                catch (Exception e)
                {
                    Runner.World.Logger.Exception(e, "tween sequence callback");
                }
            }

            return;
        }

        var tween = item.Tween;
        if (tween is null || !tween.IsActive)
        {
            return;
        }

        if (!tween.TargetIsAlive)
        {
            tween.MarkKilled();
            return;
        }

        if (forward ? to < item.Start : !tween.IsStarted)
        {
            return;
        }

        var local = Math.Clamp(to - item.Start, 0, item.Length);

        // A tween already shown at this point stays untouched, so it never overwrites a later tween of the same value.
        if (local == item.Shown)
        {
            return;
        }

        item.Shown = local;
        bool done;
        try
        {
            done = tween.Goto(local, inSequence: true);
        }
        catch (Exception e)
        {
            // A part whose setter throws drops out; the rest of the sequence plays on.
            Runner.World.Logger.Exception(e, $"tween in sequence ({tween.GetType().Name})");
            tween.MarkKilled();
            return;
        }

        if (done && forward && fire && !tween.CompleteFired && tween.IsActive)
        {
            tween.CompleteFired = true;
            tween.FireComplete();
        }
    }

    private TweenSequence Add(Item item)
    {
        _items.Add(item);
        _dirty = true;
        return this;
    }

    private Tween Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this || tween.Runner != Runner)
        {
            throw new InvalidOperationException("a sequence can only hold other tweens of its own world");
        }

        if (tween.Sequence is not null)
        {
            throw new InvalidOperationException("the tween already belongs to a sequence");
        }

        for (var s = Sequence; s is not null; s = s.Sequence)
        {
            if (s == tween)
            {
                throw new InvalidOperationException("a sequence cannot hold one of its own parents");
            }
        }

        tween.Sequence = this;
        if (!IsActive)
        {
            // Nothing will ever play it: a tween added to an ended sequence ends too instead of lingering.
            tween.MarkKilled();
        }

        return tween;
    }

    private void Rebuild()
    {
        if (!_dirty)
        {
            return;
        }

        _dirty = false;
        double end = 0, lastStart = 0;
        foreach (ref var item in CollectionsMarshal.AsSpan(_items))
        {
            switch (item.Kind)
            {
                case Kind.Join:
                    item.Start = lastStart;
                    item.Length = item.Tween!.FiniteLength;
                    break;
                case Kind.Append:
                    item.Start = end;
                    item.Length = item.Tween!.FiniteLength;
                    break;
                default:
                    item.Start = end;
                    item.Length = item.Interval;
                    break;
            }

            lastStart = item.Start;
            end = Math.Max(end, item.Start + item.Length);
        }

        _length = end;
    }

    // Kept in the list by value: a sequence's parts are never seen outside it, and one object per part was
    // much of what building a sequence allocated.
    private struct Item(Kind kind, Tween? tween, Action? callback, float interval)
    {
        public Kind Kind { get; } = kind;

        public Tween? Tween { get; } = tween;

        public Action? Callback { get; } = callback;

        public float Interval { get; } = interval;

        public double Start { get; set; }

        public double Length { get; set; }

        public double Shown { get; set; } = double.NaN;

        public bool Fired { get; set; }
    }
}
