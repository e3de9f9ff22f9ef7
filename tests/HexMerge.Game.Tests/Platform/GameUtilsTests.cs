/*
 * Checks the static GameUtils helpers (with DeviceUtils.getDeviceUDID): dictionary JSON, stored
 * ids, weighted picks, local dates and capitalising. The helpers take no world argument, so a test
 * that needs stored settings, a clock or random bytes first opens a TestWorld, and the static
 * calls then work against it until it is disposed. Worlds opened on the same folder see each
 * other's stored values, which is how a restart is played out. Manual clocks and a fixed byte
 * source make ids and dates exact.
 */
using System.Text.Json;
using HexMerge.Game.Platform;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.PlatformBridge;

public sealed class GameUtilsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder and no stored id
    /// leaks from one test into another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("utils-").FullName;

    /// <summary>
    /// Runs after the test body, when its worlds are already disposed; recursive because the worlds
    /// leave content and subfolders behind.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void DictionaryToJsonKeepsItsShapeAndIsValidJsonWhateverTheTexts()
    {
        Assert.Equal("{}", GameUtils.DictionaryToJson(new Dictionary<string, string>()));
        Assert.Equal("{\"a\": \"1\",\"b\": \"ไทย\"}", GameUtils.DictionaryToJson(new Dictionary<string, string> { ["a"] = "1", ["b"] = "ไทย" }));

        // Covers quotes, a backslash, control characters, a null value and lone surrogate halves,
        // in keys as well as values. The dice emoji is a whole pair and must come through
        // unchanged.
        var awkward = new Dictionary<string, string>
        {
            ["say \"hi\""] = "a \"quoted\" value",
            ["back\\slash"] = "line\nbreak\ttab\u0001",
            ["empty"] = null!,
            ["broken\uDC00"] = "cut \uD83C| pair 🎲 end\uD83C",
        };
        // Parse throws on malformed JSON, so this line is itself the validity check.
        using var parsed = JsonDocument.Parse(GameUtils.DictionaryToJson(awkward));

        Assert.Equal("a \"quoted\" value", parsed.RootElement.GetProperty("say \"hi\"").GetString());
        Assert.Equal("line\nbreak\ttab\u0001", parsed.RootElement.GetProperty("back\\slash").GetString());
        // A null value is written as an empty string; a JSON null would make GetString return null
        // here.
        Assert.Equal("", parsed.RootElement.GetProperty("empty").GetString());
        // Each lone half becomes one U+FFFD, in the key too, so the entry is found under the
        // replaced name.
        Assert.Equal("cut \uFFFD| pair 🎲 end\uFFFD", parsed.RootElement.GetProperty("broken\uFFFD").GetString());
    }

    [Fact]
    public void TheInstallationIdIsMadeOnceAndSurvivesRestarts()
    {
        var clock = new ManualTimeProvider(DateTimeOffset.FromUnixTimeMilliseconds(1_767_225_600_123));
        string udid;
        using (var first = TestWorld.Create(dataDir: _dir, clock: clock))
        {
            udid = GameUtils.GetUDID();
            // An id built afresh now would end in 1767225605123, so equality shows that the first
            // one was kept.
            clock.AdvanceSeconds(5);
            Assert.Equal(udid, GameUtils.GetUDID());
        }

        // A version 4 UUID (the 4 and the 8, 9, a or b are its fixed marks) followed by the
        // creation time in Unix milliseconds.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}-1767225600123$", udid);
        // Another seed on the same folder: only the stored value can give the same id.
        using var later = TestWorld.Create(seed: 99, dataDir: _dir, clock: clock);
        Assert.Equal(udid, GameUtils.GetUDID());
    }

    [Fact]
    public void AccountFallsBackToAStoredRandomId()
    {
        using var t = TestWorld.Create();
        var account = GameUtils.GetAccount();

        Assert.Matches("^[0-9a-f]{32}$", account);
        Assert.Equal(account, GameUtils.GetAccount());
        Assert.Equal(account, t.World.Settings.GetString(GameUtils.AccountKey));
    }

    [Fact]
    public void IdsDoNotFollowFromTheSeed()
    {
        // Runs one fresh installation in its own subfolder. Seed and clock are equal for both
        // runs, so a difference can only come from a source that the seed does not drive.
        string[] Ids(string folder)
        {
            var clock = new ManualTimeProvider(DateTimeOffset.FromUnixTimeMilliseconds(1_767_225_600_123));
            using var t = TestWorld.Create(seed: 3, dataDir: Directory.CreateDirectory(Path.Combine(_dir, folder)).FullName, clock: clock);
            return [GameUtils.GetUDID(), GameUtils.GetAccount(), DeviceUtils.getDeviceUDID()];
        }

        // Two fresh installations run with the same seed at the same moment.
        var first = Ids("a");
        var second = Ids("b");

        // Zip pairs ids of the same kind, so each of the three kinds has to differ between the
        // installations.
        Assert.All(first.Zip(second), pair => Assert.NotEqual(pair.First, pair.Second));
    }

    [Fact]
    public void IdsComeFromTheWorldsSecureSourceInTheirUsualForms()
    {
        var clock = new ManualTimeProvider(DateTimeOffset.FromUnixTimeMilliseconds(1_767_225_600_123));
        var source = new FixedSecureRandom(0xAB);
        using var t = TestWorld.Create(clock: clock, secureRandom: source);

        // With every random byte AB, the version overwrites one digit, giving 4bab. The variant
        // changes nothing, because AB already starts with the bits 10.
        Assert.Equal("abababab-abab-4bab-abab-abababababab-1767225600123", GameUtils.GetUDID());
        Assert.Equal("abababababab4bababababababababab", GameUtils.GetAccount());
        Assert.Equal("abababababab4bababababababababab", DeviceUtils.getDeviceUDID());
        // Three ids, three requests: each id draws from the secure source once.
        Assert.Equal(3, source.Calls);
    }

    /// <summary>
    /// The running sums of 1, 0, 3 are 1, 1, 4. A draw of 0 is below 1 and gives index 0; 1 and 3
    /// are first exceeded by 4, giving index 2; 4 is exceeded by nothing, giving -1. Index 1 adds
    /// nothing to the sum, so no draw can land on it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 0, 3 }, 0, 0)]
    [InlineData(new[] { 1, 0, 3 }, 1, 2)]
    [InlineData(new[] { 1, 0, 3 }, 3, 2)]
    [InlineData(new[] { 1, 0, 3 }, 4, -1)]
    [InlineData(new[] { 0, 0 }, 0, -1)]
    [InlineData(new int[0], 0, -1)]
    public void WeightIndexFindsTheFirstRunningSumAboveTheDraw(int[] weights, long r, int expected) =>
        Assert.Equal(expected, GameUtils.WeightIndex(weights, r));

    [Fact]
    public void WeightRandomNeverPicksAZeroWeight()
    {
        using var t = TestWorld.Create();
        // ToList fixes the 200 picks; without it each assertion below would draw a new set.
        var picks = Enumerable.Range(0, 200).Select(_ => GameUtils.WeightRandom([1, 0, 3])).ToList();

        Assert.DoesNotContain(1, picks);
        Assert.Contains(0, picks);
        Assert.Contains(2, picks);
        Assert.Equal(-1, GameUtils.WeightRandom([0, 0]));
        Assert.Equal(-1, GameUtils.WeightRandom([-5, 0]));
    }

    [Fact]
    public void TimeHelpersUseTheWorldClockAndItsZone()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus7", TimeSpan.FromHours(7), "plus7", "plus7");
        // 16:59 UTC is 23:59 in the +7 zone, so the 120 seconds added below cross local midnight
        // while the UTC date stays 1 March.
        var clock = new ManualTimeProvider(new DateTimeOffset(2026, 3, 1, 16, 59, 0, TimeSpan.Zero), zone);
        using var t = TestWorld.Create(clock: clock);

        Assert.Equal(new DateTimeOffset(2026, 3, 1, 16, 59, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), GameUtils.CurrentTimeMillis());
        Assert.Equal("20260301", GameUtils.LocalDateText());
        clock.AdvanceSeconds(120);
        Assert.Equal("20260302", GameUtils.LocalDateText());

        // Calendar dates are counted, not elapsed hours: two minutes across midnight make one day,
        // and almost a full day within one date makes none.
        Assert.Equal(1, GameUtils.GetTimeIntervalDays(new DateTime(2026, 3, 1, 23, 59, 0), new DateTime(2026, 3, 2, 0, 1, 0)));
        Assert.Equal(0, GameUtils.GetTimeIntervalDays(new DateTime(2026, 3, 1, 0, 1, 0), new DateTime(2026, 3, 1, 23, 59, 0)));

        // 4,102,444,800 seconds is more than an int can hold, so this fails if the conversion is
        // narrowed to 32 bits.
        var farFuture = new DateTime(2100, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal(4_102_444_800L, GameUtils.ToUnixTimestamp(farFuture));
        Assert.Equal(new DateTime(2100, 1, 1, 7, 0, 0), GameUtils.ToLocalDateTime(4_102_444_800L));
        // A DateTime of unspecified kind is read in the world's zone, not the machine's: 07:00 at
        // +7 is midnight UTC.
        Assert.Equal(4_102_444_800L, GameUtils.ToUnixTimestamp(new DateTime(2100, 1, 1, 7, 0, 0, DateTimeKind.Unspecified)));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("abc", "Abc")]
    [InlineData("éa", "Éa")]
    public void CapitializeUpperCasesTheFirstCharacter(string text, string expected) =>
        Assert.Equal(expected, GameUtils.Capitialize(text));
}
