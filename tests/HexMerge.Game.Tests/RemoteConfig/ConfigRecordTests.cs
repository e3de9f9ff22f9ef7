/*
 * Checks how configuration JSON maps onto the record fields and which values remain when keys are
 * absent. The first two tests wrap a single entry in a document and deserialize it; the last reads
 * the packaged document through GameConfigHelper inside a test world.
 */
using System.Text.Json;
using HexMerge.Game.Config.Remote;

namespace HexMerge.Game.Tests.RemoteConfig;

public sealed class ConfigRecordTests
{
    /// <summary>
    /// System.Text.Json skips public fields unless told otherwise, and the values would then
    /// silently stay at their defaults.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>
    /// Single throws unless the list holds exactly one entry, so pass one JSON object and not a
    /// comma-separated run.
    /// </summary>
    private static GameConfig ReadEntry(string entryJson) =>
        JsonSerializer.Deserialize<GameConfigGroup>("{\"configs\":[" + entryJson + "]}", Options)!.configs!.Single();

    [Fact]
    public void AdjustShowEventNumKeyFillsTheFieldTheGameReads()
    {
        var entry = ReadEntry("{\"adjustShowEventNum\":7}");
        Assert.Equal(7, entry.adjustShowEventNum);
    }

    /// <summary>
    /// Nested records keep their defaults too: giving only isOpenRedEnvelope leaves
    /// abroadFreeRedNum at 3.
    /// </summary>
    [Fact]
    public void AbsentKeysKeepTheirDefaults()
    {
        var entry = ReadEntry("{\"userLabel\":\"B\",\"redPacketConfig\":{\"isOpenRedEnvelope\":true},\"trackIoConfig\":{\"RV10Ecpm\":1.5}}");
        Assert.Equal("B", entry.userLabel);
        Assert.Equal(100, entry.labelRatio);
        Assert.Equal(20, entry.adjustShowEventNum);
        Assert.Equal(30f, entry.invTriggerTime);
        Assert.True(entry.showUserAgreement);
        Assert.Equal(1.0, entry.shouldOpenDataTrackerProbability());
        Assert.True(entry.redPacketConfig!.isOpenRedEnvelope);
        Assert.Equal(3, entry.redPacketConfig.abroadFreeRedNum);
        Assert.True(entry.redPacketConfig.isForceOpenRed);
        Assert.Equal("", entry.redPacketConfig.fakerPacketName);
        Assert.Equal(1.5, entry.getTrackIoConfig()!.RV10Ecpm);
    }

    [Fact]
    public void PackagedDocumentReadsAndOffersItsFirstAdSource()
    {
        using var t = HexMerge.TestKit.TestWorld.Create();
        var text = GameConfigHelper.GetLocalAdConfigJson();
        Assert.NotEmpty(text);
        var group = JsonSerializer.Deserialize<GameConfigGroup>(text, Options)!;
        Assert.NotEmpty(group.configs!);
        Assert.NotNull(GameConfigHelper.GetLocalAdConfig());
        Assert.StartsWith("{", GameConfigHelper.GetLocalConfig());
    }
}
