/*
 * Checks how CommandLine.TryParse turns an argument list into a DesktopOptions value or an error
 * text. One theory compares the options from accepted lines, a fact covers repeated --meta pairs,
 * and another theory looks for part of the reason in the error for each bad line. Both theories
 * cut their lines with Split, so no argument in them can hold a space.
 */
using HexMerge.Desktop.Hosting;

namespace HexMerge.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// A flag's value may follow a space or an equals sign. A repeated flag keeps its last value:
    /// in_ID then ja gives ja. A leading minus does not by itself make a flag, so -7 is read as a
    /// seed.
    /// </summary>
    public static TheoryData<string, DesktopOptions> Accepted => new()
    {
        { "", new DesktopOptions() },
        {
            "--headless --seed 1 --frames 600 --screenshot out.png --stats",
            new DesktopOptions { Headless = true, Seed = 1, Frames = 600, ScreenshotPath = "out.png", Stats = true }
        },
        { "--seed -7 --data-dir d", new DesktopOptions { Seed = -7, DataDir = "d" } },
        { "--seed=3 --frames=5", new DesktopOptions { Seed = 3, Frames = 5 } },
        { "--lang th_TH --open Abroad2GetMoneyWindow", new DesktopOptions { Lang = "th_TH", Open = "Abroad2GetMoneyWindow" } },
        { "--lang in_ID --lang ja", new DesktopOptions { Lang = "ja" } },
        { "--backend http://127.0.0.1:5005/ --autoplay 20", new DesktopOptions { BackendUrl = "http://127.0.0.1:5005/", Autoplay = 20 } },
        { "--help", new DesktopOptions { ShowHelp = true } },
        { "--window 1000x700 --headless", new DesktopOptions { Window = (1000, 700), Headless = true } },
        { "--window=400x1200", new DesktopOptions { Window = (400, 1200) } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void AcceptsTheContractFlags(string line, DesktopOptions expected)
    {
        Assert.True(CommandLine.TryParse(Split(line), out var options, out var error), error);
        // Collections such as arrays and lists compare by reference, so equal contents would still
        // differ. Meta is therefore copied from the expected side and left to the --meta test.
        Assert.Equal(expected, options with { Meta = expected.Meta });
    }

    [Fact]
    public void MetaDataPairsAreKeptInOrderAndMustHaveAKey()
    {
        // In the joined form only the first equals sign ends the flag, so the pair stays whole as
        // TMShow=a=b.
        Assert.True(CommandLine.TryParse(["--meta", "TMChannelID=42", "--meta=TMShow=a=b"], out var options, out _));
        Assert.Equal(["TMChannelID=42", "TMShow=a=b"], options.Meta);

        Assert.False(CommandLine.TryParse(["--meta", "=1"], out _, out var error));
        Assert.Contains("KEY=VALUE", error);
    }

    /// <summary>
    /// A flag where a value belongs counts as a missing value, as in --seed --headless. The sizes
    /// 10x700 and 1000x99999 are well formed but still refused.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 0", "positive whole number")]
    [InlineData("--frames ten", "positive whole number")]
    [InlineData("--autoplay -1", "positive whole number")]
    [InlineData("--seed 1.5", "whole number")]
    [InlineData("--seed --headless", "--seed needs a value")]
    [InlineData("--lang en-US", "locale")]
    [InlineData("--lang th_th", "locale")]
    [InlineData("--backend file:///etc/passwd", "http or https")]
    [InlineData("--backend not-a-url", "http or https")]
    [InlineData("--open ../../x", "panel or window name")]
    [InlineData("--screenshot=", "needs a path")]
    [InlineData("--headless=yes", "takes no value")]
    [InlineData("--window 1000", "WIDTHxHEIGHT")]
    [InlineData("--window 1000X700", "WIDTHxHEIGHT")]
    [InlineData("--window x700", "WIDTHxHEIGHT")]
    [InlineData("--window -5x700", "WIDTHxHEIGHT")]
    [InlineData("--window 10x700", "WIDTHxHEIGHT")]
    [InlineData("--window 1000x99999", "WIDTHxHEIGHT")]
    [InlineData("--fullscreen", "unknown argument '--fullscreen'")]
    [InlineData("out.png", "unknown argument 'out.png'")]
    public void RejectsBadArgumentsWithAReason(string line, string reason)
    {
        Assert.False(CommandLine.TryParse(Split(line), out _, out var error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Dropping empty entries turns the empty line into no arguments at all, not one empty
    /// argument.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
