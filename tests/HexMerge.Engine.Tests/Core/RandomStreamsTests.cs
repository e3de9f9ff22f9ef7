/*
 * Tests named random streams derived from one seed: seed and name together fix the draws, each
 * stream advances on its own, and a reset starts them over.
 */
using HexMerge.Engine.Timing;

namespace HexMerge.Engine.Tests.Core;

public sealed class RandomStreamsTests
{
    /// <summary>
    /// ToArray makes the draws happen at once; a lazy sequence whose result is ignored would draw
    /// nothing.
    /// </summary>
    private static int[] Draw(Random r, int n = 8) => Enumerable.Range(0, n).Select(_ => r.Next(1000)).ToArray();

    [Fact]
    public void TheSameSeedAndNameGiveTheSameDraws()
    {
        Assert.Equal(Draw(new RandomStreams(7)["board"]), Draw(new RandomStreams(7)["board"]));
        Assert.NotEqual(Draw(new RandomStreams(7)["board"]), Draw(new RandomStreams(8)["board"]));
        Assert.NotEqual(Draw(new RandomStreams(7)["board"]), Draw(new RandomStreams(7)["ads"]));
    }

    [Fact]
    public void DrawingFromOneStreamNeverShiftsAnother()
    {
        var quiet = new RandomStreams(3);
        var busy = new RandomStreams(3);
        Draw(busy["effects"], 100);

        Assert.Equal(Draw(quiet["board"]), Draw(busy["board"]));
    }

    [Fact]
    public void ResetRestartsEveryStream()
    {
        var streams = new RandomStreams(11);
        var first = Draw(streams["board"]);
        // Without this the second call would continue with draws 9 to 16 instead of repeating the
        // first eight.
        streams.Reset();
        Assert.Equal(first, Draw(streams["board"]));
    }
}
