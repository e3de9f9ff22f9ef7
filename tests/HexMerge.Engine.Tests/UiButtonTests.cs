/*
 * Exercises a UI button through simulated pointer input: clicks, blocked interaction and press
 * feedback. MakeButton builds a fresh world with one raycastable button at the canvas origin, and
 * the tests queue pointer actions that take effect when the world is ticked. Results are read from
 * listener side effects, the logger's event and the button's scale and tint.
 */
using System.Numerics;
using HexMerge.Engine.Input;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;

namespace HexMerge.Engine.Tests;

public sealed class UiButtonTests
{
    private static (World World, Button Button) MakeButton()
    {
        var world = new World(new WorldOptions { Logger = new Logger { Sink = null } });
        var canvas = new GameObject(world, "canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject("ok", canvas.Transform);
        go.AddComponent<Image>().RaycastTarget = true;
        return (world, go.AddComponent<Button>());
    }

    /// <summary>
    /// Ticks between press and release, so the button spends a frame pressed, as with a real
    /// finger.
    /// </summary>
    private static void Tap(World world, Vector2 at)
    {
        world.Pointer.Inject(PointerAction.Down, at);
        world.Tick();
        world.Pointer.Inject(PointerAction.Up, at);
        world.Tick();
    }

    [Fact]
    public void ClickCallsListenersAndAThrowingOneDoesNotStopTheOthers()
    {
        var (world, button) = MakeButton();
        var calls = new List<string>();
        Action second = () => calls.Add("second");
        // The faulty listener goes first on purpose: the others run only if its exception is
        // caught per listener.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener fault"));
        button.OnClick.AddListener(second);
        button.OnClick.AddListener(() => calls.Add("third"));
        var errors = 0;
        // Exceptions surface through the log. Taps one and two each log one, and the third finds
        // no listeners, hence 2.
        world.Logger.Logged += e => errors += e.Level == LogLevel.Exception ? 1 : 0;

        Tap(world, Vector2.Zero);
        button.OnClick.RemoveListener(second);
        Tap(world, Vector2.Zero);
        button.OnClick.RemoveAllListeners();
        Tap(world, Vector2.Zero);

        Assert.Equal(["second", "third", "third"], calls);
        Assert.Equal(2, errors);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("group")]
    public void NotInteractableButtonDoesNotClickOrShrink(string how)
    {
        var (world, button) = MakeButton();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        if (how == "button")
        {
            button.Interactable = false;
        }
        else
        {
            // A CanvasGroup on the parent must block the button even though the button's own
            // Interactable is untouched.
            button.Transform.Parent!.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        }

        world.Pointer.Inject(PointerAction.Down, Vector2.Zero);
        world.Tick();
        // Checked while the pointer is still down, since the release would restore the scale
        // anyway.
        Assert.Equal(Vector2.One, button.Transform.LocalScale);
        world.Pointer.Inject(PointerAction.Up, Vector2.Zero);
        world.Tick();

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void PressFeedbackIsUndoneOnReleaseEvenAfterADragAway()
    {
        var (world, button) = MakeButton();
        button.PressedTint = new Color(0.5f, 0.5f, 0.5f);
        var image = button.Image!;
        // A non-white colour shows that the tint multiplies: 0.5 times (1, 0.8, 0.6) gives (0.5,
        // 0.4, 0.3).
        image.Color = new Color(1f, 0.8f, 0.6f);

        world.Pointer.Inject(PointerAction.Down, Vector2.Zero);
        world.Tick();
        Assert.True(button.IsPressed);
        Assert.Equal(new Vector2(0.95f), button.Transform.LocalScale);
        Assert.Equal(new Color(0.5f, 0.4f, 0.3f), image.Color);

        // The release lands far outside the button, yet scale and colour must return to their
        // values from before the press.
        world.Pointer.Inject(PointerAction.Move, new(500, 500));
        world.Pointer.Inject(PointerAction.Up, new(500, 500));
        world.Tick();

        Assert.False(button.IsPressed);
        Assert.Equal(Vector2.One, button.Transform.LocalScale);
        Assert.Equal(new Color(1f, 0.8f, 0.6f), image.Color);
    }
}
