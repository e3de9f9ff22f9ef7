namespace HexMerge.Game.UI.Events;

/// <summary>
/// The handler list behind every event: an ordered multiset of callbacks, equal when they name the same
/// method on the same target. The list is copy-on-write, so a broadcast walks the list as it stood when
/// the broadcast began, and handlers added or removed meanwhile only change later broadcasts.
/// </summary>
public abstract class FEventRegisterBase
{
    private Delegate[] _delegate = [];

    /// <summary>How many callbacks are registered (a callback added twice counts twice).</summary>
    public int HandlerCount => _delegate.Length;

    /// <summary>The callbacks as they stand now; a later change never alters an array already handed out.</summary>
    protected Delegate[] Handlers => _delegate;

    protected void _AddEventHandler(Delegate? d)
    {
        // A null callback would only fail later, inside someone else's broadcast.
        if (d is null)
        {
            return;
        }

        var old = _delegate;
        var next = new Delegate[old.Length + 1];
        Array.Copy(old, next, old.Length);
        next[old.Length] = d;
        _delegate = next;
    }

    protected void _RemoveEventHandler(Delegate? d)
    {
        if (d is null)
        {
            return;
        }

        var old = _delegate;
        var index = Array.FindLastIndex(old, x => x.Equals(d));
        if (index < 0)
        {
            return;
        }

        var next = new Delegate[old.Length - 1];
        Array.Copy(old, 0, next, 0, index);
        Array.Copy(old, index + 1, next, index, old.Length - index - 1);
        _delegate = next;
    }

    protected IRelease _Subscribe(Delegate? cb)
    {
        _AddEventHandler(cb);
        return new HandlerRemover(this, cb);
    }

    /// <summary>
    /// The token of one subscription. It works once: a second release must not take away another copy of
    /// the same callback that someone else registered.
    /// </summary>
    public sealed class HandlerRemover : IRelease
    {
        private FEventRegisterBase? _soruce;
        private Delegate? _value;

        internal HandlerRemover(FEventRegisterBase source, Delegate? value)
        {
            _soruce = source;
            _value = value;
        }

        public void Release()
        {
            var source = _soruce;
            var value = _value;
            _soruce = null;
            _value = null;
            source?._RemoveEventHandler(value);
        }
    }
}
