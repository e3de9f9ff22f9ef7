/*
 * Checks that injected keyboard events wait for a tick, then reach the focused target in order,
 * and that destroying the target ends its focus. Target notes each call in Seen, and one text
 * makes it throw, to show that a failing handler doesn't hold up the events behind it.
 */
using HexMerge.Engine.Input;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;

namespace HexMerge.Engine.Tests;

public sealed class InputKeyboardTests
{
    private sealed class Target : Behaviour, IKeyboardTarget
    {
        public List<string> Seen { get; } = new();

        public void OnKeyboard(KeyboardEvent e)
        {
            // The entry is added before the throw, so a failing event still shows up in Seen.
            Seen.Add(e.Kind == KeyboardEventKind.Key ? e.Key.ToString() : $"{e.Kind}:{e.Text}");
            if (e.Text == "boom")
            {
                throw new InvalidOperationException("target fault");
            }
        }

        public void OnFocusLost() => Seen.Add("lost");
    }

    [Fact]
    public void EventsReachTheFocusedTargetInOrderAndStayReadableForOneTick()
    {
        var world = new World(new WorldOptions { Logger = new Logger { Sink = null } });
        var errors = 0;
        // Counts only entries of level Exception, which is how a fault in a handler reaches the
        // log.
        world.Logger.Logged += e => errors += e.Level == LogLevel.Exception ? 1 : 0;
        var target = new GameObject(world, "t").AddComponent<Target>();
        world.Keyboard.Focus(target);

        world.Keyboard.InjectText("a");
        world.Keyboard.InjectText("boom");
        world.Keyboard.InjectKey(Key.Escape);
        world.Keyboard.InjectPaste("clip");
        // Empty text produces no event, so it leaves no trace in the expected list.
        world.Keyboard.InjectText("");
        world.Tick();
        Assert.True(world.Keyboard.WasPressedThisFrame(Key.Escape));
        Assert.False(world.Keyboard.WasPressedThisFrame(Key.Enter));
        world.Tick();
        Assert.False(world.Keyboard.WasPressedThisFrame(Key.Escape));

        // Once the tick has carried out the destroy, the target hears "lost" once and the later
        // text reaches nobody.
        target.GameObject.Destroy();
        world.Tick();
        world.Keyboard.InjectText("late");
        world.Tick();

        Assert.Equal(["Text:a", "Text:boom", "Escape", "Paste:clip", "lost"], target.Seen);
        Assert.Equal(1, errors);
        Assert.Null(world.Keyboard.Focused);
    }
}
