/*
 * Checks the parts of the desktop renderer that can run without a window: PNG writing,
 * premultiplied sprite pixels, background jobs, text break units, font size steps and material
 * lookup. The tests share no state of their own, and each builds its input in memory. The PNG test
 * is the one that leans on PngImage, so that the writer is judged by code other than its own.
 */
using HexMerge.Desktop.Hosting;
using HexMerge.Desktop.Rendering;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;

namespace HexMerge.Desktop.Tests;

public sealed class RenderingTests
{
    [Fact]
    public void PngRoundTripsThroughAnIndependentDecoder()
    {
        var rgba = new byte[3 * 2 * 4];
        for (var i = 0; i < rgba.Length; i++)
        {
            // The cast wraps past 255 (i = 7 gives 264, stored as 8). All 24 bytes differ, so a
            // swapped channel, pixel or row would show.
            rgba[i] = (byte)((i * 37) + 5);
        }

        using var file = new MemoryStream();
        PngWriter.Write(file, 3, 2, rgba);
        var image = PngImage.Decode(file.ToArray());

        Assert.Equal((3, 2), (image.Width, image.Height));
        Assert.Equal(rgba, image.Rgba);
    }

    [Fact]
    public void SpritesArePremultipliedOnUpload()
    {
        byte[] straight = [255, 128, 0, 128, 10, 20, 30, 0, 200, 100, 50, 255];

        // Each colour is scaled by alpha / 255: 128 * 128 / 255 is about 64. Alpha 0 clears the
        // colour and alpha 255 leaves it alone.
        Assert.Equal([128, 64, 0, 128, 0, 0, 0, 0, 200, 100, 50, 255], TextureCache.Premultiply(straight));

        // Gray keeps the alpha and makes the three channels equal.
        var gray = TextureCache.Premultiply(straight, TextureVariant.Gray);
        Assert.Equal(gray[8], gray[9]);
        Assert.Equal(gray[9], gray[10]);
        Assert.Equal(255, gray[11]);
    }

    [Fact]
    public void APremultipliedCopyMadeAheadIsTheUploadsOwnBytesHandedOverOnce()
    {
        var board = GameArt.Shared.Board;
        // The pixels are cloned because the test changes one below, and the board art is shared.
        var sprite = new Sprite("board copy", board.Width, board.Height, (byte[])board.Rgba.Clone());

        sprite.PreparePremultiplied();
        Assert.Equal(TextureCache.Premultiply(sprite.Rgba), sprite.TakePremultiplied());
        Assert.Null(sprite.TakePremultiplied());

        // Pixels changed after the copy was made: the copy is stale and the upload converts them itself.
        sprite.PreparePremultiplied();
        sprite.Rgba[3] = 7;
        sprite.MarkChanged();
        Assert.Null(sprite.TakePremultiplied());
    }

    [Fact]
    public async Task BackgroundJobsRunOnceEachAndAFailureIsReportedOnceTheRestHaveRun()
    {
        var runs = new int[64];
        var jobs = Enumerable.Range(0, runs.Length).Select(i => (Action)(() =>
        {
            // Counted before the throw, so job 7 must also show exactly one run.
            Interlocked.Increment(ref runs[i]);
            if (i == 7)
            {
                throw new InvalidOperationException("seven");
            }
        })).ToList();

        var work = BackgroundWork.Run(jobs, 4, "test work");
        // Awaiting rethrows the job's own exception, while work.Exception below keeps the
        // aggregate, which must hold just that one.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => work);

        Assert.Equal("seven", error.Message);
        Assert.All(runs, n => Assert.Equal(1, n));
        Assert.Single(work.Exception!.InnerExceptions);
    }

    /// <summary>
    /// Spaces stay with the word before them, a newline is a unit of its own, and Thai, written
    /// without spaces between words, is kept whole up to the next space.
    /// </summary>
    [Theory]
    [InlineData("Drop three tiles", new[] { "Drop ", "three ", "tiles" })]
    [InlineData("a  b\nc", new[] { "a  ", "b", "\n", "c" })]
    [InlineData("六角形パズル", new[] { "六", "角", "形", "パ", "ズ", "ル" })]
    [InlineData("เกมต่อเลข ok", new[] { "เกมต่อเลข ", "ok" })]
    [InlineData("Score: 分数", new[] { "Score: ", "分", "数" })]
    public void WrapUnitsKeepWordsWholeAndBreakIdeographsAnywhere(string text, string[] units) =>
        Assert.Equal(units, TextLayout.BreakUnits(text).ToArray());

    [Fact]
    public void FontSizesSnapToFewStepsButStayClose()
    {
        // A label scaled smoothly from 40 to 80 px must not rasterise hundreds of sizes.
        var sizes = Enumerable.Range(0, 400).Select(i => TextLayout.QuantizePixels(40f + (i * 0.1f))).Distinct().ToList();

        // The lower bound rules out a function that returns one size for everything.
        Assert.InRange(sizes.Count, 2, 30);
        foreach (var px in new[] { 30f, 55.5f, 97f, 180f })
        {
            Assert.InRange(TextLayout.QuantizePixels(px) / px, 0.96f, 1.04f);
        }
    }

    [Fact]
    public void UnknownMaterialsDrawPlainAndAreReportedOnce()
    {
        var logger = new HexMerge.Engine.Logging.Logger { Sink = null };
        var lines = new List<string>();
        logger.Logged += e => lines.Add(e.Message);
        var styles = new MaterialStyles(logger);

        Assert.Same(MaterialStyle.Plain, styles.Resolve("sparkle"));
        Assert.Same(MaterialStyle.Plain, styles.Resolve("sparkle"));
        Assert.Same(MaterialStyle.Plain, styles.Resolve(null));
        Assert.NotSame(MaterialStyle.Plain, styles.Resolve("Gold"));
        // Four lookups leave one line: the repeated name is not reported again, and neither null
        // nor the known "Gold" is reported.
        Assert.Single(lines);
        Assert.Contains("sparkle", lines[0], StringComparison.Ordinal);
    }
}
