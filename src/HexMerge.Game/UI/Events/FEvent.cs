namespace HexMerge.Game.UI.Events;

/// <summary>An event with no arguments, held by its owner, which broadcasts it.</summary>
public class FEvent : FEventRegister
{
    public void BroadCastEvent() => _BroadCastEvent();
}

/// <summary>An event with 1 argument, held by its owner, which broadcasts it.</summary>
public class FEvent<T1> : FEventRegister<T1>
{
    public void BroadCastEvent(T1 a1) => _BroadCastEvent(a1);
}

/// <summary>An event with 2 arguments, held by its owner, which broadcasts it.</summary>
public class FEvent<T1, T2> : FEventRegister<T1, T2>
{
    public void BroadCastEvent(T1 a1, T2 a2) => _BroadCastEvent(a1, a2);
}

/// <summary>An event with 3 arguments, held by its owner, which broadcasts it.</summary>
public class FEvent<T1, T2, T3> : FEventRegister<T1, T2, T3>
{
    public void BroadCastEvent(T1 a1, T2 a2, T3 a3) => _BroadCastEvent(a1, a2, a3);
}

/// <summary>An event with 4 arguments, held by its owner, which broadcasts it.</summary>
public class FEvent<T1, T2, T3, T4> : FEventRegister<T1, T2, T3, T4>
{
    public void BroadCastEvent(T1 a1, T2 a2, T3 a3, T4 a4) => _BroadCastEvent(a1, a2, a3, a4);
}
