using HexMerge.Engine.Logging;
using HexMerge.Game.Features.RewardFx;
using HexMerge.Game.Reward.Windows;

namespace HexMerge.Game.Tests.Start;

public sealed class ClaimRehearsalTests
{
    // A rehearsal that stopped halfway (a window that no longer opens on its own, a flight with nowhere to
    // land) would fail quietly and warm nothing: it must go through every step without a complaint.
    [Fact]
    public void TheRehearsalGoesThroughTheWholeFlowWithoutComplaint()
    {
        var log = new Logger { Sink = null };
        var entries = new List<LogEntry>();
        log.Logged += entries.Add;

        var landed = ClaimRehearsal.Run(log);

        Assert.Equal(Abroad2RedMoveManager.IconCount, landed);
        Assert.DoesNotContain(entries, e => e.Level >= LogLevel.Warning);
    }
}
