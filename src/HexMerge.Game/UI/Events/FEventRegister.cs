namespace HexMerge.Game.UI.Events;

/// <summary>The listening side of an event with no arguments: listeners can register, only the owner broadcasts.</summary>
public class FEventRegister : FEventRegisterBase
{
    /// <summary>Appends <paramref name="cb"/>, even when it is already registered.</summary>
    public void AddEventHandler(Action cb) => _AddEventHandler(cb);

    /// <summary>Removes the last registered copy of <paramref name="cb"/>; nothing when there is none.</summary>
    public void RemoveEventHandler(Action cb) => _RemoveEventHandler(cb);

    /// <summary>Appends <paramref name="cb"/> and answers a one-shot token that removes it again.</summary>
    public IRelease Subscribe(Action cb) => _Subscribe(cb);

    /// <summary>
    /// Calls the callbacks registered when the broadcast begins, in the order added. A callback that throws
    /// ends the broadcast and the exception reaches the broadcaster.
    /// </summary>
    protected void _BroadCastEvent()
    {
        foreach (var d in Handlers)
        {
            ((Action)d)();
        }
    }
}

/// <summary>The listening side of an event with 1 argument: listeners can register, only the owner broadcasts.</summary>
public class FEventRegister<T1> : FEventRegisterBase
{
    /// <summary>Appends <paramref name="cb"/>, even when it is already registered.</summary>
    public void AddEventHandler(Action<T1> cb) => _AddEventHandler(cb);

    /// <summary>Removes the last registered copy of <paramref name="cb"/>; nothing when there is none.</summary>
    public void RemoveEventHandler(Action<T1> cb) => _RemoveEventHandler(cb);

    /// <summary>Appends <paramref name="cb"/> and answers a one-shot token that removes it again.</summary>
    public IRelease Subscribe(Action<T1> cb) => _Subscribe(cb);

    /// <summary>
    /// Calls the callbacks registered when the broadcast begins, in the order added. A callback that throws
    /// ends the broadcast and the exception reaches the broadcaster.
    /// </summary>
    protected void _BroadCastEvent(T1 a1)
    {
        foreach (var d in Handlers)
        {
            ((Action<T1>)d)(a1);
        }
    }
}

/// <summary>The listening side of an event with 2 arguments: listeners can register, only the owner broadcasts.</summary>
public class FEventRegister<T1, T2> : FEventRegisterBase
{
    /// <summary>Appends <paramref name="cb"/>, even when it is already registered.</summary>
    public void AddEventHandler(Action<T1, T2> cb) => _AddEventHandler(cb);

    /// <summary>Removes the last registered copy of <paramref name="cb"/>; nothing when there is none.</summary>
    public void RemoveEventHandler(Action<T1, T2> cb) => _RemoveEventHandler(cb);

    /// <summary>Appends <paramref name="cb"/> and answers a one-shot token that removes it again.</summary>
    public IRelease Subscribe(Action<T1, T2> cb) => _Subscribe(cb);

    /// <summary>
    /// Calls the callbacks registered when the broadcast begins, in the order added. A callback that throws
    /// ends the broadcast and the exception reaches the broadcaster.
    /// </summary>
    protected void _BroadCastEvent(T1 a1, T2 a2)
    {
        foreach (var d in Handlers)
        {
            ((Action<T1, T2>)d)(a1, a2);
        }
    }
}

/// <summary>The listening side of an event with 3 arguments: listeners can register, only the owner broadcasts.</summary>
public class FEventRegister<T1, T2, T3> : FEventRegisterBase
{
    /// <summary>Appends <paramref name="cb"/>, even when it is already registered.</summary>
    public void AddEventHandler(Action<T1, T2, T3> cb) => _AddEventHandler(cb);

    /// <summary>Removes the last registered copy of <paramref name="cb"/>; nothing when there is none.</summary>
    public void RemoveEventHandler(Action<T1, T2, T3> cb) => _RemoveEventHandler(cb);

    /// <summary>Appends <paramref name="cb"/> and answers a one-shot token that removes it again.</summary>
    public IRelease Subscribe(Action<T1, T2, T3> cb) => _Subscribe(cb);

    /// <summary>
    /// Calls the callbacks registered when the broadcast begins, in the order added. A callback that throws
    /// ends the broadcast and the exception reaches the broadcaster.
    /// </summary>
    protected void _BroadCastEvent(T1 a1, T2 a2, T3 a3)
    {
        foreach (var d in Handlers)
        {
            ((Action<T1, T2, T3>)d)(a1, a2, a3);
        }
    }
}

/// <summary>The listening side of an event with 4 arguments: listeners can register, only the owner broadcasts.</summary>
public class FEventRegister<T1, T2, T3, T4> : FEventRegisterBase
{
    /// <summary>Appends <paramref name="cb"/>, even when it is already registered.</summary>
    public void AddEventHandler(Action<T1, T2, T3, T4> cb) => _AddEventHandler(cb);

    /// <summary>Removes the last registered copy of <paramref name="cb"/>; nothing when there is none.</summary>
    public void RemoveEventHandler(Action<T1, T2, T3, T4> cb) => _RemoveEventHandler(cb);

    /// <summary>Appends <paramref name="cb"/> and answers a one-shot token that removes it again.</summary>
    public IRelease Subscribe(Action<T1, T2, T3, T4> cb) => _Subscribe(cb);

    /// <summary>
    /// Calls the callbacks registered when the broadcast begins, in the order added. A callback that throws
    /// ends the broadcast and the exception reaches the broadcaster.
    /// </summary>
    protected void _BroadCastEvent(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        foreach (var d in Handlers)
        {
            ((Action<T1, T2, T3, T4>)d)(a1, a2, a3, a4);
        }
    }
}
