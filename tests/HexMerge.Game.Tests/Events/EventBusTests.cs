/*
 * Pins down the contract of the FEvent types: handler order, duplicates, removal, changes during a
 * broadcast, exceptions and release through tokens. Handlers append to a list, so the order and
 * number of calls can be compared directly. The last two tests tie events to the engine: a
 * component releases the subscriptions handed to it when its object is destroyed, and the named
 * events are kept per World.
 */
using HexMerge.Engine;
using HexMerge.Engine.Scene;
using HexMerge.Game.UI.Events;

namespace HexMerge.Game.Tests.Events;

public sealed class EventBusTests
{
    // Method groups on one instance compare equal however often they are converted, as callers rely on.
    private sealed class Recorder
    {
        public List<string> Calls { get; } = new();

        public void A() => Calls.Add("A");

        public void B() => Calls.Add("B");

        public void C() => Calls.Add("C");
    }

    [Fact]
    public void HandlersFormAnOrderedMultisetAndRemovalTakesTheLastCopy()
    {
        var ev = new FEvent();
        var r = new Recorder();
        ev.BroadCastEvent(); // nothing registered: nothing happens

        ev.AddEventHandler(r.A);
        ev.AddEventHandler(r.B);
        ev.AddEventHandler(r.A);
        ev.BroadCastEvent();
        Assert.Equal(["A", "B", "A"], r.Calls);

        r.Calls.Clear();
        // Which copy goes matters: A, B, A without its last A is A, B, whereas dropping the first
        // would leave B, A.
        ev.RemoveEventHandler(r.A);
        ev.BroadCastEvent();
        Assert.Equal(["A", "B"], r.Calls);

        r.Calls.Clear();
        // Removing a handler that is not in the list must neither throw nor disturb the others.
        ev.RemoveEventHandler(r.C); // never registered
        ev.RemoveEventHandler(r.A);
        ev.RemoveEventHandler(r.A); // already gone
        ev.BroadCastEvent();
        Assert.Equal(["B"], r.Calls);
    }

    [Fact]
    public void ABroadcastWalksTheListAsItStoodWhenItBegan()
    {
        var ev = new FEvent();
        var r = new Recorder();
        // Changes the list in both directions while it is being walked: it takes out itself and a
        // handler still to come, and adds a new one.
        void RemoveSelfAndC()
        {
            r.Calls.Add("self");
            ev.RemoveEventHandler(RemoveSelfAndC);
            ev.RemoveEventHandler(r.C);
            ev.AddEventHandler(r.B);
        }

        ev.AddEventHandler(r.A);
        ev.AddEventHandler(RemoveSelfAndC);
        ev.AddEventHandler(r.C);

        ev.BroadCastEvent();
        // C still runs although it was just removed, and B does not run although it was just
        // added; both changes show only in the next broadcast.
        Assert.Equal(["A", "self", "C"], r.Calls);

        r.Calls.Clear();
        ev.BroadCastEvent();
        Assert.Equal(["A", "B"], r.Calls);
    }

    [Fact]
    public void ATokenReleasesOnceEvenWhenTheSameCallbackIsRegisteredTwice()
    {
        var ev = new FEvent<int>();
        var seen = new List<int>();
        Action<int> handler = seen.Add;
        var first = ev.Subscribe(handler);
        var second = ev.Subscribe(handler);

        first.Release();
        // The repeated release must do nothing. If it removed by callback equality it would take
        // the second subscription too, and 7 would not be seen at all.
        first.Release();
        ev.BroadCastEvent(7);
        Assert.Equal([7], seen);

        second.Release();
        ev.BroadCastEvent(8);
        Assert.Equal([7], seen);
        // Checks that the registration itself is gone, not just that the callback stayed quiet.
        Assert.Equal(0, ev.HandlerCount);
    }

    [Fact]
    public void AThrowingHandlerEndsTheBroadcastAndReachesTheBroadcaster()
    {
        var ev = new FEvent<string>();
        var r = new Recorder();
        ev.AddEventHandler(_ => r.A());
        ev.AddEventHandler(_ => throw new InvalidOperationException("boom"));
        ev.AddEventHandler(_ => r.B());

        var e = Assert.Throws<InvalidOperationException>(() => ev.BroadCastEvent("x"));
        Assert.Equal("boom", e.Message);
        // Handlers before the throwing one keep their effect, and those after it are skipped.
        Assert.Equal(["A"], r.Calls);
    }

    [Fact]
    public void FourArgumentsArriveInOrder()
    {
        var ev = new FEvent<int, string, double, bool>();
        (int, string, double, bool)? got = null;
        // The captured tuple is nullable, so a handler that is not called leaves null and fails
        // the comparison instead of matching default values.
        ev.AddEventHandler((a, b, c, d) => got = (a, b, c, d));
        ev.BroadCastEvent(1, "two", 3.5, true);
        Assert.Equal((1, "two", 3.5, true), got);
    }

    [Fact]
    public void DestroyingTheHolderReleasesExactlyItsTokens()
    {
        using var world = new World();
        using var _ = world.MakeCurrent();
        var one = new FEvent();
        var two = new FEvent<int>();
        var r = new Recorder();
        var holder = new GameObject(world, "panel").AddComponent<UIFEventAutoRelease>();
        // The holder gets three tokens from two events of different types; C and "other" are
        // registered directly and must therefore survive its destruction.
        holder.AutoRelease(one.Subscribe(r.A));
        holder.AutoRelease(one.Subscribe(r.B));
        holder.AutoRelease(two.Subscribe(_ => r.Calls.Add("two")));
        one.AddEventHandler(r.C);
        two.AddEventHandler(_ => r.Calls.Add("other"));

        holder.GameObject.Destroy();
        // The frame after Destroy lets the destruction take effect before the events are raised.
        world.Tick();
        one.BroadCastEvent();
        two.BroadCastEvent(1);

        Assert.Equal(["C", "other"], r.Calls);
    }

    [Fact]
    public void NamedEventsBelongToTheirWorld()
    {
        using var w1 = new World();
        using var w2 = new World();
        var calls = 0;
        using (w1.MakeCurrent())
        {
            TamsuBroadcastEvent.TMLoginEvent.AddEventHandler(() => calls++);
            // The static property resolves through the current world, while For names the world
            // explicitly; both must give the same instance.
            Assert.Same(TamsuBroadcastEvent.TMLoginEvent, TamsuBroadcastEvent.For(w1).TMLoginEvent);
        }

        using (w2.MakeCurrent())
        {
            // The same expression under the second world reaches another event, so the handler
            // registered under the first stays at 0 calls.
            TamsuBroadcastEvent.TMLoginEvent.BroadCastEvent();
        }

        Assert.Equal(0, calls);
        // For also works here, outside both MakeCurrent scopes.
        TamsuBroadcastEvent.For(w1).TMLoginEvent.BroadCastEvent();
        Assert.Equal(1, calls);
    }
}
