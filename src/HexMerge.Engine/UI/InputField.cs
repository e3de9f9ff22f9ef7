using System.Globalization;
using System.Numerics;
using System.Text;
using HexMerge.Engine.Input;
using HexMerge.Engine.Scene;

namespace HexMerge.Engine.UI;

/// <summary>Which characters an <see cref="InputField"/> accepts.</summary>
public enum ContentType
{
    /// <summary>Any printable character.</summary>
    Standard,

    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,

    /// <summary>Digits, an optional leading minus and one decimal point.</summary>
    DecimalNumber,

    /// <summary>Letters, digits and the symbols allowed in an address, with a single '@'.</summary>
    EmailAddress,

    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric,
}

/// <summary>
/// A one-line text field. A click gives it the keyboard; typing, pastes and the editing keys change
/// <see cref="Text"/> at the caret, within <see cref="CharacterLimit"/> and <see cref="ContentType"/>.
/// Enter, Escape or a press elsewhere ends the edit. It draws through two child labels: the text (with a
/// blinking caret while focused) and the <see cref="Placeholder"/> shown while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IKeyboardTarget
{
    private const string EmailSymbols = "!#$%&'*+-/=?^_`{|}~.";

    private string _text = "";
    private int _caret;
    private double _caretEpoch;
    private string? _shown;
    private Label? _textLabel;
    private Label? _placeholder;

    public InputField() => PressedScale = 1f;

    /// <summary>Called with the new text after every change.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Called with the text when editing ends (Enter, Escape or focus lost).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>The label that shows the text (a child "Text", made on first use).</summary>
    public Label TextComponent => _textLabel ??= MakeLabel("Text", Color.Black);

    /// <summary>The label shown while the text is empty (a child "Placeholder", made on first use); set its Text.</summary>
    public Label Placeholder => _placeholder ??= MakeLabel("Placeholder", new Color(0.5f, 0.5f, 0.5f));

    /// <summary>Most characters (UTF-16 units) the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public ContentType ContentType { get; set; }

    /// <summary>Seconds for one on-off cycle of the caret.</summary>
    public float CaretBlinkPeriod { get; set; } = 1f;

    /// <summary>Inner margin between the field's edge and its text.</summary>
    public float Padding { get; set; } = 16f;

    public bool IsFocused => IsAlive && World.Keyboard.Focused == this;

    /// <summary>Caret index into <see cref="Text"/> (0 = before the first character).</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            if (_caret > 0 && _caret < _text.Length && char.IsLowSurrogate(_text[_caret]))
            {
                _caret--;
            }

            RestartBlink();
        }
    }

    /// <summary>Whether the caret is drawn now: focused, and in the visible half of its blink.</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused)
            {
                return false;
            }

            var period = CaretBlinkPeriod > 0 ? CaretBlinkPeriod : 1f;
            var phase = (World.Time.UnscaledTime - _caretEpoch) % period;
            return phase < period / 2;
        }
    }

    /// <summary>The text; a value set from code is filtered and cut like typed text.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string? value) => SetText(value, notify: false);

    /// <summary>Takes the keyboard, with the caret at the end.</summary>
    public void Focus()
    {
        if (!IsInteractable())
        {
            return;
        }

        World.Keyboard.Focus(this);
        CaretPosition = _text.Length;
        Refresh();
    }

    /// <summary>Gives the keyboard up, which ends the edit.</summary>
    public void EndEdit()
    {
        if (IsFocused)
        {
            World.Keyboard.ClearFocus();
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void OnPointerUp(PointerEventData eventData)
    {
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsFocused)
        {
            Focus();
        }
    }

    void IKeyboardTarget.OnKeyboard(KeyboardEvent e)
    {
        if (!IsInteractable())
        {
            EndEdit();
            return;
        }

        switch (e.Kind)
        {
            case KeyboardEventKind.Text:
            case KeyboardEventKind.Paste:
                Insert(e.Text);
                break;
            case KeyboardEventKind.Key:
                HandleKey(e.Key);
                break;
        }
    }

    void IKeyboardTarget.OnFocusLost()
    {
        Refresh();
        if (IsAlive)
        {
            OnEndEdit.Invoke(_text);
        }
    }

    protected internal override void Awake() => Refresh();

    protected internal override void Update() => Refresh();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        EndEdit();
    }

    private Label MakeLabel(string name, Color color)
    {
        var go = new GameObject(name, Transform);
        var label = go.AddComponent<Label>();
        label.Align = TextAlign.Left;
        label.Color = color;
        return label;
    }

    private void HandleKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace when _caret > 0:
                var from = _caret - (_caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1);
                Replace(from, _caret - from, "");
                break;
            case Key.Delete when _caret < _text.Length:
                Replace(_caret, NextStep(_caret) - _caret, "");
                break;
            case Key.Left:
                CaretPosition = _caret - (_caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) ? 2 : 1);
                break;
            case Key.Right:
                CaretPosition = NextStep(_caret);
                break;
            case Key.Home:
                CaretPosition = 0;
                break;
            case Key.End:
                CaretPosition = _text.Length;
                break;
            case Key.Enter:
            case Key.Escape:
                EndEdit();
                break;
        }

        Refresh();
    }

    private int NextStep(int index) =>
        Math.Min(_text.Length, index + (index + 1 < _text.Length && char.IsHighSurrogate(_text[index]) && char.IsLowSurrogate(_text[index + 1]) ? 2 : 1));

    private void Insert(string typed)
    {
        var accepted = new StringBuilder();
        var before = _text[.._caret];
        var after = _text[_caret..];
        foreach (var rune in typed.EnumerateRunes())
        {
            var candidate = before + accepted;
            if (CharacterLimit > 0 && candidate.Length + after.Length + rune.Utf16SequenceLength > CharacterLimit)
            {
                break;
            }

            if (Accepts(rune, candidate, after))
            {
                accepted.Append(rune.ToString());
            }
        }

        if (accepted.Length > 0)
        {
            Replace(_caret, 0, accepted.ToString());
        }
    }

    /// <summary>Whether <paramref name="rune"/> may go between <paramref name="before"/> and <paramref name="after"/>.</summary>
    private bool Accepts(Rune rune, string before, string after)
    {
        if (Rune.IsControl(rune))
        {
            return false;
        }

        var c = rune.IsBmp ? (char)rune.Value : '\0';
        var isDigit = c is >= '0' and <= '9';
        var isLetter = c is >= 'a' and <= 'z' or >= 'A' and <= 'Z';
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                return isDigit || (c == '-' && before.Length == 0 && !after.Contains('-'));
            case ContentType.DecimalNumber:
                var separator = CultureInfo.InvariantCulture.NumberFormat.NumberDecimalSeparator[0];
                return isDigit
                    || (c == '-' && before.Length == 0 && !after.Contains('-'))
                    || (c == separator && !before.Contains(separator) && !after.Contains(separator) && !(before.Length == 0 && after.StartsWith('-')));
            case ContentType.Alphanumeric:
                return isDigit || isLetter;
            case ContentType.EmailAddress:
                if (c == '@')
                {
                    return !before.Contains('@') && !after.Contains('@');
                }

                return isDigit || isLetter || (c != '\0' && EmailSymbols.Contains(c));
            default:
                return true;
        }
    }

    private void Replace(int start, int length, string insert)
    {
        _text = _text[..start] + insert + _text[(start + length)..];
        CaretPosition = start + insert.Length;
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    private void SetText(string? value, bool notify)
    {
        // Text from code passes the same filter and limit as typed text, so the field never holds what it refuses.
        var accepted = new StringBuilder();
        foreach (var rune in (value ?? "").EnumerateRunes())
        {
            if (CharacterLimit > 0 && accepted.Length + rune.Utf16SequenceLength > CharacterLimit)
            {
                break;
            }

            if (Accepts(rune, accepted.ToString(), ""))
            {
                accepted.Append(rune.ToString());
            }
        }

        var old = _text;
        _text = accepted.ToString();
        _caret = _text.Length;
        Refresh();
        if (notify && _text != old)
        {
            OnValueChanged.Invoke(_text);
        }
    }

    private void RestartBlink()
    {
        if (IsAlive)
        {
            _caretEpoch = World.Time.UnscaledTime;
        }
    }

    private void Refresh()
    {
        if (!IsAlive)
        {
            return;
        }

        var size = GetComponent<UIElement>()?.Size ?? new Vector2(400, 80);
        var inner = new Vector2(Math.Max(0, size.X - 2 * Padding), size.Y);
        TextComponent.Size = inner;
        Placeholder.Size = inner;
        Placeholder.Enabled = _text.Length == 0;

        string shown;
        if (IsFocused)
        {
            // The caret keeps its width when hidden, so the text does not shift as it blinks.
            var caret = CaretVisible ? "|" : "<color=#00000000>|</color>";
            shown = RichText.Escape(_text[.._caret]) + caret + RichText.Escape(_text[_caret..]);
        }
        else
        {
            shown = RichText.Escape(_text);
        }

        if (shown != _shown)
        {
            _shown = shown;
            TextComponent.RichText = true;
            TextComponent.Text = shown;
        }
    }
}
