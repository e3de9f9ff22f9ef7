/*
 * Creates a world with a silent logger, makes it current and keeps its log entries for the test to
 * count.
 */
using HexMerge.Engine;
using HexMerge.Engine.Logging;

namespace HexMerge.Game.Tests.Support;

/// <summary>A quiet world made current for the test, with every log line it wrote.</summary>
public sealed class TestWorld : IDisposable
{
    private readonly IDisposable _current;

    public TestWorld(int seed = 1)
    {
        var logger = new Logger { Sink = null };
        // Attached before the world is built, so entries written during its construction are kept
        // too.
        logger.Logged += e =>
        {
            // Entries may be logged from other threads; Count takes the same lock so the list
            // cannot change while it is read.
            lock (Lines)
            {
                Lines.Add(e);
            }
        };
        World = new World(new WorldOptions { Seed = seed, Logger = logger });
        _current = World.MakeCurrent();
    }

    public World World { get; }

    public List<LogEntry> Lines { get; } = new();

    public int Count(LogLevel level, string text)
    {
        lock (Lines)
        {
            return Lines.Count(l => l.Level == level && l.Message == text);
        }
    }

    public void Dispose()
    {
        // The world goes first, while it is still current, so that its shutdown can reach it.
        World.Dispose();
        _current.Dispose();
    }
}
