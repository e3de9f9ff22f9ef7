/*
 * Starts the desktop binary as a child process with offscreen video and judges each run by its
 * exit code, its printed text, the picture it saves and, for events, the server's database. Tests
 * call Run, or RunWith to change the environment, and get back the exit code with both output
 * streams joined. StatsLine and AutoplayLine pick the JSON lines out of that text, while
 * AssertNear and DistinctColours judge decoded pictures. Files go under _dir, which the
 * constructor creates and Dispose deletes.
 */
using System.Diagnostics;
using System.Text.Json;

namespace HexMerge.Desktop.Tests;

/// <summary>Runs the built desktop binary offscreen, as a separate process, and checks what it leaves behind.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each one its own folder
    /// and fixed names such as "data" cannot collide between cases.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexmerge-desktop-" + Guid.NewGuid().ToString("N"));

    public HeadlessRunTests() => Directory.CreateDirectory(_dir);

    [Fact]
    public void TheGameRunsOffscreenAndLeavesAScreenshotAndFrameFigures()
    {
        var png = Path.Combine(_dir, "game.png");

        var run = Run("--headless", "--seed", "1", "--frames", "30", "--screenshot", png, "--stats", "--data-dir", Path.Combine(_dir, "data"));

        // The child's output serves as the failure message, since an exit code alone would not say
        // what went wrong.
        Assert.True(run.ExitCode == 0, run.Output);
        var stats = StatsLine(run.Output);
        Assert.Equal(30, stats.GetProperty("frames").GetInt32());
        Assert.True(stats.GetProperty("startup_ms").GetDouble() > 0);
        Assert.True(stats.GetProperty("rss_mb").GetDouble() > 0);

        var image = PngImage.Decode(File.ReadAllBytes(png));
        Assert.Equal((1080, 1920), (image.Width, image.Height));
        Assert.True(DistinctColours(image) > 200, "the game screen is nearly blank");
    }

    /// <summary>
    /// The two sizes put the bars on different sides of the 9:16 canvas. At 1000x700 it is about
    /// 394 wide, leaving bars left and right; at 400x1200 it is about 711 high, leaving bars above
    /// and below.
    /// </summary>
    [Theory]
    [InlineData(1000, 700)]
    [InlineData(400, 1200)]
    public void WithAWindowSizeTheWholeScreenIsSavedAndTheBackgroundFillsTheBars(int width, int height)
    {
        var png = Path.Combine(_dir, "window.png");

        var run = Run("--headless", "--seed", "1", "--frames", "30", "--window", $"{width}x{height}", "--screenshot", png, "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(run.ExitCode == 0, run.Output);
        var image = PngImage.Decode(File.ReadAllBytes(png));
        Assert.Equal((width, height), (image.Width, image.Height));

        // The corners lie in the bars beside (or above and below) the canvas: the light background, not a dark bar.
        foreach (var (x, y) in new[] { (2, 2), (width - 3, 2), (2, height - 3), (width - 3, height - 3) })
        {
            // The channels must sum to more than 360, an average above 120, so a black bar with
            // sum 0 fails.
            var p = image.Pixel(x, y);
            Assert.True(p.R + p.G + p.B > 3 * 120, $"pixel ({x}, {y}) is {p}: the bar is not filled");
        }
    }

    [Fact]
    public void TwoSeededRunsWithFreshDataFoldersPlayTheSameGameAndLeaveTheSamePicture()
    {
        // Long enough to log in, load the configuration and play a few moves against the embedded backend.
        var runs = new[] { "a", "b" }.Select(name =>
        {
            var png = Path.Combine(_dir, name + ".png");
            // Each run gets its own data folder, so the second cannot pick up state saved by the
            // first and both start from the seed alone.
            var run = Run("--headless", "--seed", "5", "--frames", "600", "--autoplay", "1000", "--screenshot", png, "--stats", "--data-dir", Path.Combine(_dir, "data-" + name));
            Assert.True(run.ExitCode == 0, run.Output);
            return (Picture: File.ReadAllBytes(png), Summary: AutoplayLine(run.Output), run.Output);
        }).ToArray();

        Assert.True(runs[0].Picture.AsSpan().SequenceEqual(runs[1].Picture), "the two pictures differ");
        // The summaries can be compared as text only because AutoplayLine has removed the speed,
        // which varies with the machine.
        Assert.Equal(runs[0].Summary, runs[1].Summary);
        Assert.Contains("\"logged_in\":true", runs[0].Summary, StringComparison.Ordinal);
        Assert.DoesNotContain("\"moves\":0,", runs[0].Summary, StringComparison.Ordinal);
        Assert.Equal(600, StatsLine(runs[0].Output).GetProperty("frames").GetInt32());
        Assert.Contains("frames waited for the backend's answers", runs[0].Output, StringComparison.Ordinal);
    }

    [Fact]
    public void AnAutoplayRunDeliversEveryEventItRecordsToTheEmbeddedCollector()
    {
        var data = Path.Combine(_dir, "data-events");

        var run = Run("--headless", "--seed", "5", "--autoplay", "300", "--data-dir", data);

        Assert.True(run.ExitCode == 0, run.Output);
        using var summary = JsonDocument.Parse(AutoplayLine(run.Output));
        var recorded = summary.RootElement.GetProperty("events_recorded").GetInt64();
        var acknowledged = summary.RootElement.GetProperty("events_acknowledged").GetInt64();
        var left = summary.RootElement.GetProperty("events_left").GetInt64();
        // Without a minimum, a run that recorded nothing would pass the equalities below with
        // zeros.
        Assert.True(recorded > 50, run.Output);
        Assert.Equal(recorded, acknowledged + left);

        // With pooling off, disposing the connection closes the database file, so it is no longer
        // held open when Dispose deletes the folder.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(data, "server", "hexmerge-server.db") + ";Pooling=False");
        db.Open();
        using var count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM report_events";
        // Rows are compared with the recorded count, not the acknowledged one. With 60 recorded,
        // 58 acknowledged and 2 left, the table must still hold 60.
        Assert.Equal(recorded, Convert.ToInt64(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void TheOfferwallPagePreviewCoversTheGameWithTheProvidersPanel()
    {
        var png = Path.Combine(_dir, "offerwall.png");

        var run = Run("--headless", "--seed", "1", "--frames", "240", "--open", "Preview/offerwall_page", "--screenshot", png, "--data-dir", Path.Combine(_dir, "data-offerwall"));

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("no panel or window of that name", run.Output, StringComparison.Ordinal);
        var image = PngImage.Decode(File.ReadAllBytes(png));

        // The provider's dark bar on top, its grey sheet between the offer cards, a white card: no game screen.
        AssertNear((0x1E, 0x2A, 0x3A), image.Pixel(700, 40), "provider bar");
        AssertNear((0xEE, 0xF1, 0xF5), image.Pixel(540, 1800), "sheet");
        AssertNear((0xFF, 0xFF, 0xFF), image.Pixel(600, 660), "first offer card");
    }

    [Fact]
    public void TheRendererDemoIsDrawnTheRightWayUpWithItsColours()
    {
        var png = Path.Combine(_dir, "demo.png");

        var run = Run("--headless", "--open", "Demo", "--frames", "2", "--screenshot", png, "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(run.ExitCode == 0, run.Output);
        var image = PngImage.Decode(File.ReadAllBytes(png));
        Assert.Equal((1080, 1920), (image.Width, image.Height));
        Assert.True(DistinctColours(image) > 200, "the picture is nearly blank");

        // The cream panel sits in the upper part of the canvas and the dark background below it.
        AssertNear((0xF5, 0xEB, 0xDD), image.Pixel(100, 400), "panel");
        // The background is tested as dark and more blue than red, not as one exact colour. A
        // picture drawn upside down would swap it with the panel checked above.
        var bottom = image.Pixel(540, 1880);
        Assert.True(bottom.R < 60 && bottom.B > bottom.R, $"background at the bottom is {bottom}");

        // The filled bar shows its left 70% only.
        AssertNear((0x3F, 0xD0, 0xFF), image.Pixel(540 - 110, 960 + 150), "bar fill");
        // Offsets are from the canvas centre at (540, 960), with y growing downwards. This point,
        // x 940, lies in the unfilled right part of the bar, while x 430 above lies in the filled
        // part.
        AssertNear((0x0E, 0x16, 0x26), image.Pixel(540 + 400, 960 + 150), "bar back");

        // The masked strip shows inside its mask and nowhere outside it.
        AssertNear((0xFF, 0x3B, 0x30), image.Pixel(540 - 380, 960 + 360), "inside the mask");
        // The mask's sample point is x 160, and these two lie 130 to either side, at 30 and 290.
        // Red alone is enough to tell, because the strip has full red.
        foreach (var x in new[] { 540 - 380 - 130, 540 - 380 + 130 })
        {
            var outside = image.Pixel(x, 960 + 360);
            Assert.True(outside.R < 120, $"the strip shows outside its mask: {outside} at x {x}");
        }
    }

    [Fact]
    public void AScreenshotThatCannotBeWrittenFailsTheRun()
    {
        var blocker = Path.Combine(_dir, "not-a-folder");
        // A plain file stands where the screenshot's folder should be, so the save fails whatever
        // rights the user has.
        File.WriteAllText(blocker, "");

        var run = Run("--headless", "--open", "Demo", "--frames", "2", "--screenshot", Path.Combine(blocker, "shot.png"), "--data-dir", Path.Combine(_dir, "data"));

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("screenshot: cannot save", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutASoundDeviceTheGameGoesSilentWithOneLogLine()
    {
        // No audio driver at all: opening the device fails however the machine is set up.
        var run = RunWith(new() { ["ALSOFT_DRIVERS"] = "none" }, "--headless", "--open", "Demo", "--frames", "20", "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(run.ExitCode == 0, run.Output);
        // Single fails on no such line and also on a repeated one, so a message logged for each
        // sound would be caught.
        Assert.Single(run.Output.Split('\n'), l => l.Contains("audio: no sound device", StringComparison.Ordinal));
    }

    [Fact]
    public void ALogicOnlyRunPlaysItsSoundsWithoutFillingTheDevice()
    {
        // No game loop retires finished sounds in a logic-only run; 600 moves play well over the device's few
        // hundred voices, which once left every later sound failing.
        var run = Run("--headless", "--seed", "7", "--autoplay", "600", "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("audio: cannot play", run.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--no-such-flag")]
    public void BadArgumentsPrintUsageAndExitWithTwo(params string[] args)
    {
        var run = Run(args);

        // Exit code 2 marks bad arguments, apart from the 1 that a failed screenshot gives.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage: HexMerge.Desktop", run.Output, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted, for instance because a file in it is still open, is
        // left behind and does not fail the test.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void AssertNear((int R, int G, int B) expected, (byte R, byte G, byte B, byte A) actual, string what)
    {
        // Sums the differences of the three channels and ignores alpha. Against (245, 235, 221), a
        // pixel of (240, 228, 215) is off by 18 and passes, while (230, 225, 216) is off by 30 and
        // fails.
        var off = Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B);
        Assert.True(off <= 24, $"{what}: expected {expected}, found {actual}");
    }

    private static int DistinctColours(PngImage image)
    {
        var set = new HashSet<int>();
        // Four bytes make a pixel, so the step of 28 samples every seventh pixel and always lands
        // on a red byte. A 1080x1920 picture gives about 296,000 samples.
        for (var i = 0; i < image.Rgba.Length; i += 4 * 7)
        {
            // Packs the three channels into one integer as the set's key: red 0x1E, green 0x2A and
            // blue 0x3A become 0x3A2A1E.
            set.Add(image.Rgba[i] | (image.Rgba[i + 1] << 8) | (image.Rgba[i + 2] << 16));
        }

        return set.Count;
    }

    private static JsonElement StatsLine(string output)
    {
        // The JSON line is found among log lines by its first member, so that member must stay
        // first. Trim also removes the carriage return of Windows line ends.
        var line = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("{\"frames\":", StringComparison.Ordinal));
        Assert.True(line is not null, output);
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    /// <summary>The autoplay summary without its one real-time figure.</summary>
    private static string AutoplayLine(string output)
    {
        var line = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("{\"moves\":", StringComparison.Ordinal));
        Assert.True(line is not null, output);
        // The trailing comma goes with the member, so the rest is still valid JSON for the test
        // that parses it.
        return System.Text.RegularExpressions.Regex.Replace(line, "\"moves_per_s\":[0-9.]+,", "");
    }

    private static (int ExitCode, string Output) Run(params string[] args) => RunWith(new(), args);

    private static (int ExitCode, string Output) RunWith(Dictionary<string, string> environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "HexMerge.Desktop.dll");
        // Uses the dotnet host named by the environment when there is one, otherwise the dotnet
        // found on the path.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            // ArgumentList passes each entry as one argument, so a temporary path with spaces
            // needs no quoting.
            info.ArgumentList.Add(a);
        }

        info.Environment["SDL_VIDEODRIVER"] = "offscreen";
        info.Environment["ALSOFT_DRIVERS"] = "null";
        // Applied after the defaults, so a caller's value wins: "none" replaces "null" in the test
        // without a sound device.
        foreach (var (key, value) in environment)
        {
            info.Environment[key] = value;
        }
        using var p = Process.Start(info)!;
        // Both streams are read while the child runs. Waiting for its exit first could hang, since
        // a child blocks once a pipe it writes to is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Kills the child's own children too, so a hung run leaves nothing behind. Assert.Fail
            // then throws, and the exit code below is read only from a process that has ended.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the desktop binary did not exit within two minutes");
        }

        // Standard error is appended after standard output, so the order of lines between the two
        // streams is not kept.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
