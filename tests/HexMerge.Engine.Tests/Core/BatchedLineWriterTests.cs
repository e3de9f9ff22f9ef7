/*
 * Tests a text writer that gathers log lines and passes them to a target writer in batches. A
 * batch can leave in four ways: an explicit flush, the interval given to the constructor,
 * disposal, or growth past a size limit. Each test isolates one of these, mostly by setting the
 * interval to ten minutes so that the timer plays no part.
 */
using HexMerge.Engine.Logging;

namespace HexMerge.Engine.Tests.Core;

public sealed class BatchedLineWriterTests
{
    /// <summary>Counts the writes and flushes that reach it, so a test sees the batching.</summary>
    private sealed class CountingWriter : StringWriter
    {
        public int Writes { get; private set; }

        /// <summary>
        /// The batch may arrive on another thread while the test polls the text, and StringWriter
        /// has no locking of its own, so writes and reads share one lock.
        /// </summary>
        public override void Write(char[] buffer, int index, int count)
        {
            lock (this)
            {
                Writes++;
                base.Write(buffer, index, count);
            }
        }

        public override void Write(ReadOnlySpan<char> buffer)
        {
            lock (this)
            {
                Writes++;
                base.Write(buffer);
            }
        }

        public string Text()
        {
            lock (this)
            {
                return ToString();
            }
        }
    }

    [Fact]
    public void LinesFromManyThreadsAllArriveWholeAndInEachThreadsOrder()
    {
        var target = new CountingWriter();
        using var writer = new BatchedLineWriter(target, TimeSpan.FromMinutes(10));
        var logger = new Logger { Sink = writer };

        Parallel.For(0, 4, t =>
        {
            for (var i = 0; i < 500; i++)
            {
                logger.Info($"t{t} line {i}");
            }
        });
        // Nothing has left yet: 2,000 lines of at most 18 characters plus line breaks come to
        // roughly 38,000 characters, which has to stay below the size limit for this to hold.
        Assert.Equal("", target.Text());
        writer.Flush();

        var lines = target.Text().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2000, lines.Length);
        for (var t = 0; t < 4; t++)
        {
            // Filtering keeps arrival order, so the comparison checks order within one thread and
            // leaves the interleaving between threads open.
            var mine = lines.Where(l => l.StartsWith($"[Info] t{t} ", StringComparison.Ordinal)).ToList();
            Assert.Equal(Enumerable.Range(0, 500).Select(i => $"[Info] t{t} line {i}"), mine);
        }

        Assert.Equal(1, target.Writes);
    }

    /// <summary>
    /// The cast adds a value beyond the four named levels; .NET formats an enum value without a
    /// name as its number, which would make the prefix [7].
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Info)]
    [InlineData(LogLevel.Warning)]
    [InlineData(LogLevel.Error)]
    [InlineData(LogLevel.Exception)]
    [InlineData((LogLevel)7)]
    public void AnEchoedLineReadsTheSameThroughTheBatchedWriterAsThroughAPlainOne(LogLevel level)
    {
        var plain = new StringWriter();
        var target = new StringWriter();
        using var batched = new BatchedLineWriter(target, TimeSpan.FromMinutes(10));

        new Logger { Sink = plain }.Write(level, "a line", null);
        new Logger { Sink = batched }.Write(level, "a line", null);
        batched.Flush();

        Assert.Equal(plain.ToString(), target.ToString());
        // Comparing the two outputs alone would also pass if both were empty, so the content is
        // pinned too.
        Assert.StartsWith($"[{level}] a line", target.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void GatheredTextIsHandedOnWithoutAFlushAndWhenTheWriterIsDisposed()
    {
        var timed = new CountingWriter();
        using (var writer = new BatchedLineWriter(timed, TimeSpan.FromMilliseconds(10)))
        {
            writer.WriteLine("soon");
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // Polls because the timer's moment is not fixed; the ten seconds only bound a failing
            // run.
            while (timed.Text().Length == 0 && waited.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(5);
            }

            Assert.Equal("soon" + Environment.NewLine, timed.Text());
        }

        var disposed = new CountingWriter();
        using (var writer = new BatchedLineWriter(disposed, TimeSpan.FromMinutes(10)))
        {
            writer.Write("last");
            // The two calls must come out joined as one line, and only disposal can deliver them
            // here.
            writer.WriteLine(" words");
        }

        Assert.Equal("last words" + Environment.NewLine, disposed.Text());
    }

    [Fact]
    public void ABigBatchIsHandedOnByTheWriterItself()
    {
        var target = new CountingWriter();
        using var writer = new BatchedLineWriter(target, TimeSpan.FromMinutes(10));
        var line = new string('x', 1000);

        // The inclusive bound writes one line more than the quotient, so the total passes the
        // limit even when the division truncates: a limit of 2,500 would give 3 lines, or 3,000
        // characters.
        for (var i = 0; i <= BatchedLineWriter.MaxBatchChars / line.Length; i++)
        {
            writer.WriteLine(line);
        }

        Assert.True(target.Text().Length >= BatchedLineWriter.MaxBatchChars);
    }
}
