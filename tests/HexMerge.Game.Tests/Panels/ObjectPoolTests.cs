/*
 * Walks one pool through filling, growing, returning and resetting, with initialSize set before
 * the first tick because the tick fills the pool.
 */
using HexMerge.Engine.Scene;
using HexMerge.Game.Puzzle;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Panels;

public sealed class ObjectPoolTests
{
    [Fact]
    public void ThePoolHandsOutTheLastReturnedObjectGrowsWhenEmptyAndNeverHoldsOneTwice()
    {
        using var t = TestWorld.Create();
        var pool = new GameObject(t.World, "pool").AddComponent<ObjectPool>();
        pool.initialSize = 2;
        t.Tick();
        Assert.Equal(2, pool.instances.Count);
        Assert.All(pool.instances, o => Assert.False(o.ActiveSelf));

        var a = pool.GetObject();
        var b = pool.GetObject();
        var c = pool.GetObject();
        Assert.Equal(3, pool.createdCount);
        Assert.True(a.ActiveSelf && b.ActiveSelf && c.ActiveSelf);
        Assert.All(new[] { a, b, c }, o => Assert.Same(pool, o.GetComponent<PooledObject>()!.pool));

        pool.ReturnObject(b);
        // The repeated return must be ignored; otherwise b would be stored twice and handed to two
        // users.
        pool.ReturnObject(b);
        pool.ReturnObject(a);
        Assert.Equal(2, pool.instances.Count);
        Assert.False(b.ActiveSelf);
        Assert.Same(a, pool.GetObject());
        Assert.Same(b, pool.GetObject());

        // All three objects are out again here, so Reset has to take back objects nobody returned.
        pool.Reset();
        Assert.Equal(3, pool.instances.Count);
        Assert.Equal(0, pool.activeCount);
    }
}
