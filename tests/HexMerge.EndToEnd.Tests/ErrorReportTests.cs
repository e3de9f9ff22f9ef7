/*
 * Logs one error in a running game and checks that it is posted once and stored once by the
 * backend's collector.
 */
using HexMerge.EndToEnd.Tests.Support;
using HexMerge.Engine.Logging;
using HexMerge.Game.Config;
using HexMerge.Game.Net;

namespace HexMerge.EndToEnd.Tests;

public sealed class ErrorReportTests
{
    [Fact]
    public async Task AnErrorLoggedOnceTheServedConfigurationIsInForceReachesTheCollector()
    {
        await using var backend = await Backend.StartAsync();
        using var game = GameRun.Start(backend.Address);
        game.RunUntil(() => GameConfigManager.Instance.successLoadRemoteConfig, "the served configuration");

        Log.Error("the board lost a tile");
        long Stored() => backend.Scalar(
            "SELECT COUNT(*) FROM error_reports WHERE body LIKE @b",
            ("b", "%\nErrorCondition:the board lost a tile\nErrorStackTrace\n%"));
        game.RunUntil(() => Stored() > 0, "the report to reach the collector");
        // Leaves time for a duplicate report to be sent, which the two counts of exactly one would
        // then catch.
        game.Frames(3);

        Assert.Equal(1, Stored());
        Assert.Equal(1, game.Net.Count(ErrorReport.ErrorPath));
    }
}
