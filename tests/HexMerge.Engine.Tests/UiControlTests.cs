/*
 * Covers toggles, toggle groups and sliders, driven both by pointer input and by setting
 * properties from code. NewWorld makes a world with a canvas, and Control puts a sized,
 * raycastable image under it with the control on the same object. The tests tap or drag at canvas
 * coordinates, tick the world, then compare the control's state with the list of change events it
 * raised.
 */
using System.Numerics;
using HexMerge.Engine.Input;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;

namespace HexMerge.Engine.Tests;

public sealed class UiControlTests
{
    private static World NewWorld(out GameObject canvas)
    {
        var world = new World(new WorldOptions { Logger = new Logger { Sink = null } });
        canvas = new GameObject(world, "canvas");
        canvas.AddComponent<Canvas>();
        return world;
    }

    /// <summary>
    /// The image is added before the control and gives it its hit area: size is centred on at, so
    /// 100 wide at x 200 covers 150 to 250.
    /// </summary>
    private static T Control<T>(GameObject canvas, string name, Vector2 at, Vector2 size)
        where T : Component, new()
    {
        var go = new GameObject(name, canvas.Transform);
        go.Transform.LocalPosition = at;
        var image = go.AddComponent<Image>();
        image.RaycastTarget = true;
        image.Size = size;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Press and release are queued in the same tick, so a tap shorter than one frame must still
    /// count as a click.
    /// </summary>
    private static void Tap(World world, Vector2 at)
    {
        world.Pointer.Inject(PointerAction.Down, at);
        world.Pointer.Inject(PointerAction.Up, at);
        world.Tick();
    }

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsGraphic()
    {
        var world = NewWorld(out var canvas);
        var toggle = Control<Toggle>(canvas, "sound", Vector2.Zero, new(80, 80));
        var check = new GameObject("check", toggle.Transform).AddComponent<Image>();
        toggle.Graphic = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        Tap(world, Vector2.Zero);
        Assert.True(check.Enabled);
        Tap(world, Vector2.Zero);
        // Changes the state and the graphic but raises no event, which is why seen stops at two
        // entries.
        toggle.SetIsOnWithoutNotify(true);

        Assert.Equal([true, false], seen);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ToggleGroupKeepsOneOnAndHonoursSwitchOff(bool allowSwitchOff)
    {
        var world = NewWorld(out var canvas);
        var group = canvas.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        // Centres 200 apart with a width of 100 leave gaps, so a tap at x 200 can hit only t1.
        var toggles = Enumerable.Range(0, 3).Select(i => Control<Toggle>(canvas, $"t{i}", new(i * 200, 0), new(100, 100))).ToArray();
        var log = new List<string>();
        foreach (var t in toggles)
        {
            t.Group = group;
            t.OnValueChanged.AddListener(on => log.Add($"{t.GameObject.Name}={on}"));
        }

        // The group enforces its rule during the tick: with no toggle on and switching off
        // disallowed, it turns on the first one.
        world.Tick();
        Assert.Equal(allowSwitchOff ? [false, false, false] : [true, false, false], toggles.Select(t => t.IsOn));

        log.Clear();
        Tap(world, new(200, 0));
        // The old toggle reports False before the new one reports True, so listeners see the
        // changes in that order.
        Assert.Equal(allowSwitchOff ? ["t1=True"] : ["t0=False", "t1=True"], log);

        // Clicking the one that is on switches it off only when the group allows none.
        Tap(world, new(200, 0));
        Assert.Equal(!allowSwitchOff, toggles[1].IsOn);
        Assert.Equal(!allowSwitchOff, group.AnyTogglesOn());

        // Setting IsOn from code obeys the group too: t1, if still on, is switched off and only t2
        // remains active.
        toggles[2].IsOn = true;
        Assert.Equal([toggles[2]], group.ActiveToggles());
        // This clears the group even when AllowSwitchOff is false; that rule limits clicks, not
        // this call.
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void SliderClampsRoundsAndFollowsThePointerAlongTheTrack()
    {
        var world = NewWorld(out var canvas);
        var slider = Control<Slider>(canvas, "volume", new(100, 0), new(400, 40));
        var fill = new GameObject("fill", slider.Transform).AddComponent<Image>();
        fill.Type = ImageType.FilledHorizontal;
        var handle = new GameObject("handle", slider.Transform).AddComponent<Image>();
        slider.Fill = fill;
        slider.Handle = handle;
        slider.MaxValue = 10;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        slider.Value = 25;
        Assert.Equal(10, slider.Value);
        // NaN is ignored rather than clamped: the value stays 10 and no event is raised.
        slider.Value = float.NaN;
        Assert.Equal(10, slider.Value);
        slider.WholeNumbers = true;
        slider.Value = 3.4f;
        Assert.Equal(3, slider.Value);
        Assert.Equal(0.3f, fill.FillAmount, 3);
        // The handle is placed relative to the track's centre: the left edge at -200 plus 0.3 of
        // the 400 width gives -80.
        Assert.Equal(-200 + 120, handle.Transform.LocalPosition.X, 3);

        // Press 40% along the track (which spans canvas x -100..300), then drag past its end.
        world.Pointer.Inject(PointerAction.Down, new(60, 0));
        world.Tick();
        Assert.Equal(4, slider.Value);
        // The pointer ends beyond the right edge and well above the track; the drag continues
        // regardless and the value is held at the maximum.
        world.Pointer.Inject(PointerAction.Move, new(400, 300));
        world.Pointer.Inject(PointerAction.Up, new(400, 300));
        world.Tick();

        // Events carry the value after clamping and rounding (25 became 10, 3.4 became 3), and
        // turning on WholeNumbers at 10 added none.
        Assert.Equal([10, 3, 4, 10], seen);
        Assert.Equal(1f, slider.NormalizedValue);
    }

    [Fact]
    public void SliderWithBoundsTheWrongWayRoundClampsInsteadOfThrowing()
    {
        NewWorld(out var canvas);
        var slider = Control<Slider>(canvas, "s", Vector2.Zero, new(100, 20));
        slider.MinValue = 5;
        slider.MaxValue = 1;
        slider.Value = 9;

        // With the minimum above the maximum, the minimum wins.
        Assert.Equal(5, slider.Value);
        slider.WholeNumbers = true;
        // No whole number lies between 0.2 and 0.4, so the test asks only for a result near the
        // range, without fixing which way it rounds.
        slider.MinValue = 0.2f;
        slider.MaxValue = 0.4f;
        slider.Value = 0.3f;
        Assert.InRange(slider.Value, 0f, 1f);
    }
}
