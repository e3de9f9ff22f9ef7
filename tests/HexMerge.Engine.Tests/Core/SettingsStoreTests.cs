/*
 * Checks that SettingsStore keeps typed values across a save and a reload, survives damaged files
 * and writes without losing or reordering changes. Most tests write through one store and read
 * back through a second one on the same path, so that the answer comes from the disk and not from
 * memory. Save writes during the call, while SaveInBackground hands a snapshot to a writer that
 * Flush waits for. A file that can't be fully read is moved aside under a ".corrupt" name, with
 * one logged error.
 */
using HexMerge.Engine.Logging;
using HexMerge.Engine.Storage;
using HexMerge.TestKit;

namespace HexMerge.Engine.Tests.Core;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case works in its own
    /// folder and Dispose can delete it whole, kept copies included.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("hexmerge-settings-").FullName;
    private readonly Logger _logger = new() { Sink = null };

    /// <summary>
    /// A TestWorld given _dir as its data folder uses this same file name, which lets a test read
    /// the world's settings through a store of its own.
    /// </summary>
    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ValuesRoundTripThroughTheFile()
    {
        var store = new SettingsStore(FilePath, _logger);
        // The values sit at the edges of their types. NaN and infinity have no number form in
        // JSON, and the text mixes scripts, quotes, a backslash and a line break that need correct
        // escaping.
        store.SetInt("int", int.MinValue);
        store.SetFloat("tenth", 0.1f);
        store.SetFloat("big", float.MaxValue);
        store.SetFloat("tiny", float.Epsilon);
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetString("text", "héllo 世界 ไทย 🎲 \"quoted\" \\ back\nnext line");
        store.SetString("empty", "");
        store.Save();

        var again = new SettingsStore(FilePath, _logger);
        Assert.Equal(int.MinValue, again.GetInt("int"));
        Assert.Equal(0.1f, again.GetFloat("tenth"));
        Assert.Equal(float.MaxValue, again.GetFloat("big"));
        Assert.Equal(float.Epsilon, again.GetFloat("tiny"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("inf"));
        Assert.Equal("héllo 世界 ไทย 🎲 \"quoted\" \\ back\nnext line", again.GetString("text"));
        // An empty string is a stored value, so the fallback "default" must not replace it.
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "default"));
    }

    [Fact]
    public void AKeyReadWithAnotherTypeAnswersTheDefault()
    {
        // Nothing is converted between types: the string "7" doesn't become the integer 7, and 2.5
        // isn't cut to 2. A mismatch gives the caller's default, or 0 for GetInt without one, just
        // as a missing key does.
        var store = new SettingsStore(_logger);
        store.SetInt("n", 5);
        store.SetString("s", "7");
        store.SetFloat("f", 2.5f);

        Assert.Equal(-1f, store.GetFloat("n", -1f));
        Assert.Equal("none", store.GetString("n", "none"));
        Assert.Equal(0, store.GetInt("s"));
        Assert.Equal(9, store.GetInt("f", 9));
        Assert.Equal(3, store.GetInt("missing", 3));

        store.DeleteKey("n");
        Assert.False(store.HasKey("n"));
    }

    /// <summary>
    /// Some of these break the JSON itself or its root, others hold "coins" as their sole entry in
    /// a form that isn't accepted. In the torn text the "coins" entry is complete but still
    /// dropped, and a key given twice yields neither value.
    /// </summary>
    [Theory]
    [InlineData("{\"coins\": {\"i\": 12}, \"name\": {\"s\": \"ab")]   // torn in the middle of a write
    [InlineData("")]
    [InlineData("\0\0\0\0")]
    [InlineData("[1, 2]")]
    [InlineData("{\"coins\": 12}")]
    [InlineData("{\"coins\": {\"i\": \"twelve\"}}")]
    [InlineData("{\"coins\": {\"i\": 1.5}}")]
    [InlineData("{\"coins\": {\"x\": 1}}")]
    [InlineData("{\"coins\": {\"i\": 1}, \"coins\": {\"i\": 2}}")]
    public void AnUnreadableFileIsKeptAsideAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(FilePath, content);
        using var log = new LogRecorder(_logger);

        var store = new SettingsStore(FilePath, _logger);

        Assert.False(store.HasKey("coins"));
        Assert.Single(log.Errors);
        Assert.False(File.Exists(FilePath));
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));

        // Moving the bad file away leaves the path free, so the same store can save and a new one
        // can load normally.
        store.SetInt("coins", 3);
        store.Save();
        Assert.Equal(3, new SettingsStore(FilePath, _logger).GetInt("coins"));
    }

    /// <summary>
    /// Each fragment lacks the closing brace of the root object, which the text appended below
    /// supplies. The whole is valid JSON with one bad entry, so the two entries after it must
    /// survive.
    /// </summary>
    [Theory]
    [InlineData("{\"coins\": {\"i\": \"twelve\"}")]
    [InlineData("{\"coins\": {\"i\": 1.5}")]
    [InlineData("{\"coins\": {\"x\": 1}")]
    [InlineData("{\"coins\": {\"s\": null}")]
    [InlineData("{\"coins\": 12")]
    public void OneBadEntryCostsOnlyItselfAndTheFileIsKeptAside(string badEntry)
    {
        var content = badEntry + ", \"PlayerId\": {\"s\": \"4711\"}, \"level\": {\"i\": 7}}";
        File.WriteAllText(FilePath, content);
        using var log = new LogRecorder(_logger);

        var store = new SettingsStore(FilePath, _logger);

        Assert.False(store.HasKey("coins"));
        Assert.Equal("4711", store.GetString("PlayerId"));
        Assert.Equal(7, store.GetInt("level"));
        Assert.Single(log.Errors);
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));

        // The entries that were read are written back as a clean file.
        store.Save();
        // This store reports to the same logger, so the error count staying at one shows that the
        // rewritten file loads without complaint.
        var again = new SettingsStore(FilePath, _logger);
        Assert.Equal("4711", again.GetString("PlayerId"));
        Assert.Equal(7, again.GetInt("level"));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void AFileTooLargeToBeASettingsFileIsKeptAsideUnread()
    {
        // The file starts with a readable "level" entry and is stretched to one byte over the
        // limit, so a missing "level" shows that the content wasn't used. The inner block closes
        // the stream before the store opens the file.
        using (var stream = File.Create(FilePath))
        {
            stream.Write("{\"level\": {\"i\": 7}, \"pad\": {\"s\": \""u8);
            stream.SetLength(SettingsStore.MaxFileBytes + 1);
        }

        using var log = new LogRecorder(_logger);

        var store = new SettingsStore(FilePath, _logger);

        Assert.False(store.HasKey("level"));
        Assert.Contains("more than a settings file can be", Assert.Single(log.Errors).Message);
        Assert.False(File.Exists(FilePath));
        Assert.Equal(SettingsStore.MaxFileBytes + 1, new FileInfo(FilePath + ".corrupt").Length);
    }

    [Fact]
    public void AnEarlierKeptCopyIsNeverOverwritten()
    {
        File.WriteAllText(FilePath + ".corrupt", "first");
        File.WriteAllText(FilePath, "second");

        // Constructing the store is enough to load the file and move it aside; with ".corrupt"
        // taken, the copy goes to ".corrupt-2".
        _ = new SettingsStore(FilePath, _logger);

        Assert.Equal("first", File.ReadAllText(FilePath + ".corrupt"));
        Assert.Equal("second", File.ReadAllText(FilePath + ".corrupt-2"));
    }

    [Fact]
    public void AWriteThatDiedHalfwayLeavesTheLastGoodFile()
    {
        var store = new SettingsStore(FilePath, _logger);
        store.SetInt("level", 4);
        store.Save();

        // A crash during the next write leaves only a partial temporary file beside the real one.
        File.WriteAllText(FilePath + ".tmp", "{\"level\": {\"i\": ");

        // Loading ignores the partial ".tmp" file, and the next save goes through in spite of it
        // and leaves none behind.
        var reloaded = new SettingsStore(FilePath, _logger);
        Assert.Equal(4, reloaded.GetInt("level"));
        reloaded.SetInt("level", 5);
        reloaded.Save();
        Assert.Equal(5, new SettingsStore(FilePath, _logger).GetInt("level"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void AFailingWriteIsReportedOnceAndRetriedUntilItSucceeds()
    {
        // A plain file named like the folder makes every write below it fail. The store stays
        // dirty, so the change is kept for another try, and the second failure adds no second
        // error.
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "a file where the data folder should be");
        using var log = new LogRecorder(_logger);
        var store = new SettingsStore(Path.Combine(blocked, "settings.json"), _logger);
        store.SetInt("a", 1);

        store.Save();
        store.Save();

        Assert.True(store.IsDirty);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void AnUnwritableFolderIsRetriedWithGrowingPausesAndReportedOnce()
    {
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "a file where the data folder should be");
        using var t = TestWorld.Create(dataDir: blocked);
        var store = t.World.Settings;
        store.SetInt("a", 1);

        // 600 ticks are ten seconds, with a new change in each one. Flush lets a started write
        // finish before the next tick, so the attempts can be counted; a try on every tick would
        // come to hundreds instead of at most six.
        for (var i = 0; i < 600; i++)
        {
            store.SetInt("frame", i);
            t.Tick();
            store.Flush();
        }

        Assert.InRange(store.WriteAttempts, 2, 6);
        Assert.Single(t.Log.Errors);

        // The write at exit still tries, whatever the pause.
        var before = store.WriteAttempts;
        store.Save();
        Assert.Equal(before + 1, store.WriteAttempts);

        // Once the folder can be written again, the changes land within the longest pause.
        File.Delete(blocked);
        // 31 * 60 ticks are 31 seconds, the upper bound for the pause to run out. The loop stops
        // as soon as the file appears, and the store has to create the folder itself.
        for (var i = 0; i < 31 * 60 && !File.Exists(Path.Combine(blocked, "settings.json")); i++)
        {
            t.Tick();
            store.Flush();
        }

        Assert.Equal(599, new SettingsStore(Path.Combine(blocked, "settings.json"), _logger).GetInt("frame"));
        Assert.Single(t.Log.Errors);
    }

    [Fact]
    public void ChangesAreWrittenAtTheEndOfTheTickThatMadeThem()
    {
        using var t = TestWorld.Create(dataDir: _dir);
        t.World.Settings.SetString("lang", "th_TH");
        // Setting a value touches only memory. The tick hands the change over, which already
        // clears IsDirty, and Flush then waits until the file is there to read.
        Assert.False(File.Exists(FilePath));

        t.Tick();
        Assert.False(t.World.Settings.IsDirty);
        t.World.Settings.Flush();

        Assert.Equal("th_TH", new SettingsStore(FilePath, _logger).GetString("lang"));
    }

    [Fact]
    public void TheBackgroundWriterNeverLandsAnOlderSnapshotOverANewerOne()
    {
        var store = new SettingsStore(FilePath, _logger);
        for (var i = 0; i < 200; i++)
        {
            store.SetInt("n", i);
            store.SaveInBackground();
        }

        // Save writes 200 while snapshots of lower numbers may still be on their way. If one of
        // them landed later, the file would end with a value below 200.
        store.SetInt("n", 200);
        store.Save();
        for (var i = 0; i < 50; i++)
        {
            store.SaveInBackground();
        }

        store.Flush();
        Assert.Equal(200, new SettingsStore(FilePath, _logger).GetInt("n"));
    }

    [Fact]
    public void ChangesOnEveryTickAreSerializedOncePerIntervalAndNoneIsLost()
    {
        var store = new SettingsStore(FilePath, _logger);
        for (var i = 0; i < 30; i++)
        {
            store.SetInt("n", i);
            store.SaveInBackground();
        }

        store.Flush();
        // The first call takes n = 0 and the next 29 fall into the same interval, so one write has
        // happened and 29 is still pending. The 31st call opens the next interval and writes it.
        Assert.Equal(1, store.WriteAttempts);
        Assert.Equal(0, new SettingsStore(FilePath, _logger).GetInt("n"));
        Assert.True(store.IsDirty);

        store.SaveInBackground();
        store.Flush();
        Assert.Equal(2, store.WriteAttempts);
        Assert.Equal(29, new SettingsStore(FilePath, _logger).GetInt("n"));

        store.SetInt("n", 30);
        store.Save();
        Assert.Equal(30, new SettingsStore(FilePath, _logger).GetInt("n"));
    }
    [Fact]
    public void SnapshotsHandedFasterThanTheWriterPacesItselfStillLandTheNewestWithoutAFlush()
    {
        var store = new SettingsStore(FilePath, _logger);
        // Thirty calls per value fill one interval, so each value from 0 to 99 is handed to the
        // writer once, far faster than it writes. Without a Flush, 99 has to arrive on the
        // writer's own schedule.
        for (var i = 0; i < 100; i++)
        {
            store.SetInt("n", i);
            for (var tick = 0; tick < 30; tick++)
            {
                store.SaveInBackground();
            }
        }

        // The writer lands the first snapshot at once and the newest after its pause, on its own.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Polls because the moment of the write isn't known; the deadline turns a lost value into
        // a failed assert instead of an endless loop.
        while (ReadN() != 99 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }

        Assert.Equal(99, ReadN());

        int ReadN()
        {
            // A read can collide with the writer working on the file, so an IOException counts as
            // not there yet and the poll tries again.
            try
            {
                return File.Exists(FilePath) ? new SettingsStore(FilePath, _logger).GetInt("n", -1) : -1;
            }
            catch (IOException)
            {
                return -1;
            }
        }
    }
}
