/*
 * Tests a single-line text field from focus to end of edit: typing, editing keys, paste, content
 * filters, caret, labels and deactivation. Fixture builds a world with the field at the origin and
 * a second raycast target at y 500, and records change and end-edit events in two lists. Its
 * helpers queue pointer or keyboard input and then tick once, so each call stands for one frame.
 * Keyboard input reaches the field only while it has focus, so most tests click it first.
 */
using System.Numerics;
using HexMerge.Engine.Input;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;

namespace HexMerge.Engine.Tests;

public sealed class UiInputFieldTests
{
    private sealed class Fixture
    {
        public Fixture()
        {
            World = new World(new WorldOptions { Logger = new Logger { Sink = null } });
            var canvas = new GameObject(World, "canvas");
            canvas.AddComponent<Canvas>();
            var go = new GameObject("email", canvas.Transform);
            var image = go.AddComponent<Image>();
            image.RaycastTarget = true;
            // Spans x -300 to 300 and y -50 to 50, so a click at (100, 0) is still on the field
            // and one at (0, 500) is not.
            image.Size = new(600, 100);
            Field = go.AddComponent<InputField>();
            Field.OnValueChanged.AddListener(Changes.Add);
            Field.OnEndEdit.AddListener(Ends.Add);
            // Gives presses outside the field something to hit, so focus is lost to another target
            // and not just to empty space.
            var other = new GameObject("other", canvas.Transform);
            other.Transform.LocalPosition = new(0, 500);
            other.AddComponent<Image>().RaycastTarget = true;
        }

        public World World { get; }

        public InputField Field { get; }

        public List<string> Changes { get; } = new();

        public List<string> Ends { get; } = new();

        public void Click(Vector2 at)
        {
            World.Pointer.Inject(PointerAction.Down, at);
            World.Pointer.Inject(PointerAction.Up, at);
            World.Tick();
        }

        public void Type(string text)
        {
            World.Keyboard.InjectText(text);
            World.Tick();
        }

        /// <summary>
        /// The keys share one tick and must be handled in the order given.
        /// </summary>
        public void Keys(params Key[] keys)
        {
            foreach (var k in keys)
            {
                World.Keyboard.InjectKey(k);
            }

            World.Tick();
        }
    }

    [Fact]
    public void ClickFocusesThenTypingAndEditingKeysWorkAtTheCaret()
    {
        var f = new Fixture();
        // Text sent without focus is dropped, not kept for later; otherwise it would appear after
        // the click.
        f.Type("ignored while unfocused");
        Assert.Equal("", f.Field.Text);

        f.Click(Vector2.Zero);
        Assert.True(f.Field.IsFocused);
        f.Type("helo");
        // Moves the caret from 4 to 2, so the next letter turns he|lo into hel|lo.
        f.Keys(Key.Left, Key.Left);
        f.Type("l");
        f.Keys(Key.Home, Key.Delete);
        f.Type("H");
        f.Keys(Key.End, Key.Backspace, Key.Backspace);
        f.World.Keyboard.InjectPaste("p!");
        f.World.Tick();

        Assert.Equal("Help!", f.Field.Text);
        Assert.Equal(5, f.Field.CaretPosition);
        // One entry per edit, not per tick: the two backspaces in one frame give Hell and Hel,
        // while the pasted p! counts as one change. Caret moves add nothing.
        Assert.Equal(["helo", "hello", "ello", "Hello", "Hell", "Hel", "Help!"], f.Changes);
        Assert.Empty(f.Ends);

        f.Keys(Key.Enter);
        Assert.False(f.Field.IsFocused);
        Assert.Equal(["Help!"], f.Ends);
    }

    [Fact]
    public void PressElsewhereEndsTheEditButPressingTheFieldAgainKeepsFocus()
    {
        var f = new Fixture();
        f.Click(Vector2.Zero);
        f.Type("a");
        // A press inside the field must not end the edit, which the single entry in Ends confirms
        // further down.
        f.Click(new(100, 0));
        Assert.True(f.Field.IsFocused);
        f.Click(new(0, 500));

        Assert.False(f.Field.IsFocused);
        Assert.Equal(["a"], f.Ends);
        f.Type("b");
        Assert.Equal("a", f.Field.Text);
    }

    /// <summary>
    /// A limit of 0 means no limit. The limit counts UTF-16 units and never splits a pair: the
    /// emoji takes two, so with limit 4 abc plus emoji (5 units) loses the whole emoji, while with
    /// limit 5 ab, emoji and c fit exactly. Characters the type refuses are skipped one by one and
    /// the rest is kept, as in -12-3.4x giving -1234.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 0, "a\tb\nc😀", "abc😀")]
    [InlineData(ContentType.Standard, 4, "abc😀", "abc")]
    [InlineData(ContentType.Standard, 5, "ab😀cd", "ab😀c")]
    [InlineData(ContentType.IntegerNumber, 0, "-12-3.4x", "-1234")]
    [InlineData(ContentType.DecimalNumber, 0, "-1.2.3,4", "-1.234")]
    [InlineData(ContentType.Alphanumeric, 0, "ab_1 é2", "ab12")]
    [InlineData(ContentType.EmailAddress, 0, "me@x@y .com", "me@xy.com")]
    [InlineData(ContentType.IntegerNumber, 3, "123456", "123")]
    public void TypedTextIsFilteredAndCutAtTheLimit(ContentType type, int limit, string typed, string expected)
    {
        var f = new Fixture();
        f.Field.ContentType = type;
        f.Field.CharacterLimit = limit;
        f.Click(Vector2.Zero);
        f.Type(typed);

        Assert.Equal(expected, f.Field.Text);

        // The same rules hold for text set from code.
        f.Field.Text = typed;
        Assert.Equal(expected, f.Field.Text);
    }

    [Fact]
    public void MinusGoesOnlyInFrontAndCaretSkipsWholeSurrogatePairs()
    {
        var f = new Fixture();
        f.Field.ContentType = ContentType.IntegerNumber;
        f.Click(Vector2.Zero);
        f.Type("12");
        f.Keys(Key.Home);
        // At caret 0 the minus is accepted and the caret moves to 1; after Right it is at 2, where
        // the second minus is refused.
        f.Type("-");
        f.Keys(Key.Right);
        f.Type("-");
        Assert.Equal("-12", f.Field.Text);

        f.Field.ContentType = ContentType.Standard;
        // The emoji fills positions 1 and 2, so the string is 4 units long. Left goes from 4 to 3
        // and then jumps to 1, never stopping at 2.
        f.Field.Text = "a😀b";
        f.Keys(Key.End, Key.Left, Key.Left);
        Assert.Equal(1, f.Field.CaretPosition);
        // Right jumps back to 3, and Backspace removes both halves of the pair together.
        f.Keys(Key.Right, Key.Backspace);
        Assert.Equal("ab", f.Field.Text);
    }

    [Fact]
    public void LabelsShowPlaceholderTextAndABlinkingCaretThatKeepsItsPlace()
    {
        var f = new Fixture();
        f.Field.Placeholder.Text = "Your email";
        f.World.Tick();
        Assert.True(f.Field.Placeholder.Enabled);

        f.Click(Vector2.Zero);
        // Markup typed by the user must show as plain characters, so the label has to escape it;
        // Strip then gives back what is seen on screen.
        f.Type("<b>");
        Assert.False(f.Field.Placeholder.Enabled);
        Assert.True(f.Field.CaretVisible);
        var label = f.Field.TextComponent;
        Assert.Equal("<b>|", RichText.Strip(label.Text));

        var visible = new List<bool>();
        for (var i = 0; i < 60; i++)
        {
            f.World.Tick();
            visible.Add(f.Field.CaretVisible);
            // The caret character stays in the label even in frames where CaretVisible is false,
            // so the text does not shift as it blinks.
            Assert.Equal("<b>|", RichText.Strip(label.Text));
        }

        Assert.Contains(false, visible);
        Assert.Contains(true, visible);
        var hidden = visible.IndexOf(false);
        // The first hidden frame comes after roughly 30 ticks; the range leaves room for the ticks
        // already spent on the click and the typing.
        Assert.InRange(hidden, 25, 31);

        // Escape ends the edit like Enter does, keeping the text and removing the caret from the
        // label.
        f.Keys(Key.Escape);
        Assert.Equal("<b>", RichText.Strip(label.Text));
        Assert.Equal(["<b>"], f.Ends);
    }

    [Fact]
    public void FieldBuiltInsideAnInactiveWindowCanBeSetUpBeforeItIsShown()
    {
        var world = new World(new WorldOptions { Logger = new Logger { Sink = null } });
        var window = new GameObject(world, "window");
        window.AddComponent<Canvas>();
        // Deactivated before the field is added, so its labels must be usable without the field
        // ever having been active.
        window.SetActive(false);
        var go = new GameObject("name", window.Transform);
        go.AddComponent<Image>().RaycastTarget = true;
        var field = go.AddComponent<InputField>();

        field.Placeholder.Text = "Name";
        field.Text = "Ann";
        window.SetActive(true);
        world.Tick();

        Assert.Equal("Ann", field.TextComponent.Text);
        Assert.False(field.Placeholder.Enabled);
        // The text and placeholder labels are the two children; more would mean that activation
        // built them a second time.
        Assert.Equal(2, go.Transform.ChildCount);
    }

    [Fact]
    public void DisablingTheFocusedFieldEndsTheEdit()
    {
        var f = new Fixture();
        f.Click(Vector2.Zero);
        f.Type("x");
        // Deactivating must release the keyboard as well as report the end, or the y typed next
        // would still reach the hidden field.
        f.Field.GameObject.SetActive(false);
        f.Type("y");

        Assert.Equal(["x"], f.Ends);
        Assert.Null(f.World.Keyboard.Focused);
        Assert.Equal("x", f.Field.Text);
    }
}
