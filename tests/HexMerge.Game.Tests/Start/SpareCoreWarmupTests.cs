using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Start;

public sealed class SpareCoreWarmupTests
{
    // The warm-up runs beside the start while the game's world is the process default, so anything it
    // reached through the current world would change the game from another thread: it must reach none.
    [Fact]
    public void WarmupLeavesTheCurrentWorldUntouched()
    {
        using var t = TestWorld.Create(seed: 7);
        var statics = t.World.Statics.Count;

        GameApp.PrepareOnSpareCore();

        Assert.Empty(t.Log.Entries);
        Assert.Equal(statics, t.World.Statics.Count);
        Assert.Equal(0, t.World.Settings.WriteAttempts);
        using var fresh = TestWorld.Create(seed: 7);
        foreach (var stream in (string[])["board", "autoplay", "ads"])
        {
            Assert.Equal(fresh.World.Random[stream].Next(), t.World.Random[stream].Next());
        }
    }
}
