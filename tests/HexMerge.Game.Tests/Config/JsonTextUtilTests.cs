/*
 * Checks the store that keeps JSON records in a text file, each scrambled with a repeating key,
 * written as Base64 and followed by an empty line. The tests write through Add or WriteData and
 * read back through the ReadText methods, and some damage the file in between. A line that cannot
 * be read is logged and skipped, so the records around it survive. The key comes from the settings
 * of the current world, which is why tests that use files create a world first.
 */
using System.Text;
using HexMerge.Game.Config;
using HexMerge.Game.Platform;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Configuration;

public sealed class JsonTextUtilTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("store-").FullName;

    private string PathOf(string name) => Path.Combine(_dir, name);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The property names are lower case to match the keys in the JSON texts written below; a key
    /// left out keeps its default.
    /// </summary>
    public sealed class Record
    {
        public string name { get; set; } = "";

        public int n { get; set; }
    }

    [Fact]
    public void ARecordIsOneScrambledLineFollowedByAnEmptyLine()
    {
        using var t = TestWorld.Create();
        var file = PathOf("eventBatch.json");

        Assert.True(JsonTextUtil.Add(file, new Record { name = "abc", n = 12 }));

        // Fixed by the file format: other builds read these files, so the bytes must not drift.
        Assert.Equal("ThJYWVpWEg4TVldTFBQVXRIOAAVI\n" + Environment.NewLine, File.ReadAllText(file));
        var records = JsonTextUtil.ReadTextDataArray<Record>(file)!;
        Assert.Equal("abc", Assert.Single(records).name);
        Assert.Equal(12, records[0].n);
        Assert.True(t.Log.Contains("===========Save data success. textPath:" + file));
    }

    [Fact]
    public void ScramblingIsItsOwnInverseAndTheKeyRepeatsEveryTenBytes()
    {
        // Each byte equals its index, which makes the expected values below easy to work out.
        var bytes = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        var once = JsonTextUtil.Scramble(bytes, "5068730417");

        Assert.Equal(bytes, JsonTextUtil.Scramble(once, "5068730417"));
        // Index 10 is back at the key's first character, '5'. Index 255 uses position 255 mod 10 =
        // 5, which is '3'.
        Assert.Equal((byte)(10 ^ '5'), once[10]);
        Assert.Equal((byte)(255 ^ '3'), once[255]);
    }

    [Fact]
    public void RecordsReadBackInOrderFromAFileWithWindowsLineEnds()
    {
        using var t = TestWorld.Create();
        var file = PathOf("crlf.json");
        JsonTextUtil.WriteData(file, """{"name":"a"}""");
        JsonTextUtil.WriteData(file, """{"name":"ü 日本"}""");
        // Reduced to plain line feeds first, so that on Windows an existing pair does not end up
        // with two carriage returns.
        File.WriteAllText(file, File.ReadAllText(file).Replace("\r\n", "\n").Replace("\n", "\r\n"));

        Assert.Equal(["a", "ü 日本"], JsonTextUtil.ReadTextDataArray<Record>(file)!.Select(r => r.name));
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public void ATornLastLineIsSkippedAndTheNextRecordStillStartsOnItsOwnLine()
    {
        using var t = TestWorld.Create();
        var file = PathOf("torn.json");
        JsonTextUtil.WriteData(file, """{"name":"first"}""");
        JsonTextUtil.WriteData(file, """{"name":"second"}""");
        var third = Convert.ToBase64String(JsonTextUtil.Scramble(Encoding.UTF8.GetBytes("""{"name":"third"}"""), "5068730417"));
        // Twelve Base64 characters decode to nine bytes, {"name":" and no more. The tear is
        // therefore valid Base64 but broken JSON, and it has no line end.
        File.AppendAllText(file, third[..12]);

        // Splitting {"name":"first"} at the quotes puts the value at index 3.
        Assert.Equal(["first", "second"], JsonTextUtil.ReadTextToArray(file)!.Select(j => j.Split('"')[3]));
        Assert.Single(t.Log.Errors);

        // The file now ends in the middle of a line; the write has to begin a new one, or the
        // fourth record would be lost along with the torn one.
        JsonTextUtil.WriteData(file, """{"name":"fourth"}""");

        Assert.Equal(["first", "second", "fourth"], JsonTextUtil.ReadTextDataArray<Record>(file)!.Select(r => r.name));
    }

    [Fact]
    public void AnUnreadableLineInTheMiddleIsLoggedAndTheRecordsAroundItStillRead()
    {
        using var t = TestWorld.Create();
        var file = PathOf("middle.json");
        JsonTextUtil.WriteData(file, """{"name":"before"}""");
        File.AppendAllText(file, "not base64 at all!\n\n");
        // Decodes to valid JSON, but an array is no Record, so this is the second of the two
        // errors.
        JsonTextUtil.WriteData(file, "[1,2]");
        JsonTextUtil.WriteData(file, """{"name":"after"}""");

        Assert.Equal(["before", "after"], JsonTextUtil.ReadTextDataArray<Record>(file)!.Select(r => r.name));
        Assert.Equal(2, t.Log.Errors.Count);
        Assert.Contains("line 3", t.Log.Errors[0].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void SingleRecordFilesAbsentFilesAndEmptyWrites()
    {
        using var t = TestWorld.Create();
        var file = PathOf("eventBatchConfig.json");

        // An absent file gives null, whereas a file with no readable record gives an empty list,
        // as the last test shows.
        Assert.Null(JsonTextUtil.ReadTextDataArray<Record>(file));
        Assert.Null(JsonTextUtil.ReadTextData<Record>(file));
        Assert.False(JsonTextUtil.WriteData(file, ""));
        // The refused empty write must not leave a file behind either.
        Assert.False(JsonTextUtil.IsHas(file));

        JsonTextUtil.Add(file, new Record { name = "login", n = 30 });
        Assert.Equal(30, JsonTextUtil.ReadTextData<Record>(file)!.n);

        // Takes several paths, and one that was never written is passed over without an error.
        JsonTextUtil.DeleteText(file, PathOf("never-written.json"));
        Assert.False(JsonTextUtil.IsHas(file));
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public void TheScramblingKeyIsAPlatformSetting()
    {
        using var t = TestWorld.Create();
        var file = PathOf("keyed.json");
        PlatformSettings.For(t.World).StoreScrambleKey = "0123456789";
        JsonTextUtil.WriteData(file, """{"name":"k"}""");

        Assert.Equal("k", JsonTextUtil.ReadTextDataArray<Record>(file)!.Single().name);
        // Changing the key after the write makes the stored line unreadable, which shows that
        // reading takes the key from the settings at the time of the call.
        PlatformSettings.For(t.World).StoreScrambleKey = PlatformSettings.DefaultStoreScrambleKey;
        Assert.Empty(JsonTextUtil.ReadTextDataArray<Record>(file)!);
    }
}
