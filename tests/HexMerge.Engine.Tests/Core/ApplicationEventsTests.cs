/*
 * Checks how focus, pause and quit notices raised by a host reach listeners of the test world. A
 * raise only records the event; the listeners run on the thread that ticks, during the next tick,
 * or at disposal if no tick follows. The last test adds shutdown hooks and follows the order at
 * the end of a world: quitting listeners, then hooks while scene objects still exist, then the
 * settings file.
 */
using HexMerge.Engine.Scene;
using HexMerge.Engine.Storage;
using HexMerge.TestKit;

namespace HexMerge.Engine.Tests.Core;

public sealed class ApplicationEventsTests
{
    [Fact]
    public void FocusAndPauseRaisedOnAnotherThreadAreHeardOnTheNextTickOnTheTickingThread()
    {
        using var t = TestWorld.Create();
        var heard = new List<string>();
        var threads = new HashSet<int>();
        t.World.FocusChanged += focus =>
        {
            heard.Add($"focus {focus}@{t.World.Time.FrameCount}");
            threads.Add(Environment.CurrentManagedThreadId);
        };
        t.World.PauseChanged += paused =>
        {
            heard.Add($"pause {paused}@{t.World.Time.FrameCount}");
            threads.Add(Environment.CurrentManagedThreadId);
        };
        // Throws on both pause events, which accounts for the two logged errors expected below,
        // while the recording listener still hears both.
        t.World.PauseChanged += _ => throw new InvalidOperationException("broken listener");
        t.Tick();

        var host = new Thread(() =>
        {
            t.World.RaiseFocusChanged(false);
            // Repeats the value just raised, so five raises give only four entries in the list.
            t.World.RaiseFocusChanged(false);
            t.World.RaisePauseChanged(true);
            t.World.RaisePauseChanged(false);
            t.World.RaiseFocusChanged(true);
        });
        host.Start();
        host.Join();
        Assert.Empty(heard);
        // The property still holds its old value, because the state changes with the tick that
        // delivers the event and not with the raise.
        Assert.True(t.World.HasFocus);

        t.Tick();

        Assert.Equal(["focus False@2", "pause True@2", "pause False@2", "focus True@2"], heard);
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
        Assert.Equal(2, t.Log.Errors.Count);
        Assert.True(t.World.HasFocus);
        Assert.False(t.World.IsApplicationPaused);
    }

    [Fact]
    public void QuittingIsHeardOnceThroughTheDispatcher()
    {
        using var t = TestWorld.Create();
        var quits = 0;
        t.World.Quitting += () => quits++;

        t.World.RaiseQuitting();
        t.World.RaiseQuitting();
        Assert.Equal(0, quits);
        t.Tick(2);
        Assert.Equal(1, quits);

        // Disposing must not announce quitting again once a tick has delivered it.
        t.World.Dispose();
        Assert.Equal(1, quits);
    }

    [Fact]
    public void ShutdownHooksRunOnceAfterQuittingWithTheSceneStandingAndBeforeTheLastWrite()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hexmerge-shutdown-" + Guid.NewGuid().ToString("N"));
        try
        {
            var order = new List<string>();
            var t = TestWorld.Create(dataDir: dir);
            var board = new GameObject(t.World, "board");
            t.World.Quitting += () => order.Add("quitting");
            // Registered first, so the entry from the next hook shows that a throwing hook does
            // not stop the ones after it.
            t.World.AddShutdownHook("broken", () => throw new InvalidOperationException("hook failure"));
            t.World.AddShutdownHook("store", () =>
            {
                order.Add(board.IsDestroyed ? "store after the scene" : "store");
                t.World.Settings.SetInt("closedCleanly", 1);
            });

            // Raised by the host, but no tick follows before the world goes away.
            t.World.RaiseQuitting();
            t.Dispose();
            // A second disposal must not repeat listeners or hooks; the order list would show
            // duplicates.
            t.World.Dispose();

            Assert.Equal(["quitting", "store"], order);
            Assert.True(t.Log.Contains("hook failure"));
            // Reads the file afresh, so the value can only come from a write made after the hook
            // set it.
            var reread = new SettingsStore(Path.Combine(dir, "settings.json"), new Logging.Logger { Sink = null });
            Assert.Equal(1, reread.GetInt("closedCleanly"));
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }
}
