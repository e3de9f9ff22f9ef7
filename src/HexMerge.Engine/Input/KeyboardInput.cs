using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;

namespace HexMerge.Engine.Input;

/// <summary>The editing and navigation keys the game reacts to.</summary>
public enum Key
{
    Backspace,
    Delete,
    Enter,
    Left,
    Right,
    Home,
    End,
    Escape,
}

/// <summary>One keyboard event as replayed by the frame loop.</summary>
public readonly record struct KeyboardEvent(KeyboardEventKind Kind, string Text, Key Key);

public enum KeyboardEventKind
{
    /// <summary>Typed characters.</summary>
    Text,

    /// <summary>A pressed key.</summary>
    Key,

    /// <summary>Text pasted from the clipboard.</summary>
    Paste,
}

/// <summary>Whatever holds keyboard focus (a text field) gets the keyboard events of each tick.</summary>
public interface IKeyboardTarget
{
    void OnKeyboard(KeyboardEvent keyboardEvent);

    /// <summary>Focus moved elsewhere (another target, a press outside, or <see cref="KeyboardInput.ClearFocus"/>).</summary>
    void OnFocusLost();
}

/// <summary>
/// Typed text, editing keys and pastes, queued from the host (any thread) and replayed at the start of
/// the next tick to the focused target. The events of the current tick stay readable for game code
/// (an Escape for "back").
/// </summary>
public sealed class KeyboardInput
{
    private readonly World _world;
    private readonly object _queueLock = new();
    private readonly List<KeyboardEvent> _queue = new();
    private readonly List<KeyboardEvent> _thisFrame = new();

    // Events waiting in the queue, written under its lock: most ticks nothing was typed, and then the lock is not taken.
    private int _queued;

    internal KeyboardInput(World world) => _world = world;

    /// <summary>The target that receives keyboard events, or null.</summary>
    public IKeyboardTarget? Focused { get; private set; }

    /// <summary>The events replayed in the current tick.</summary>
    public IReadOnlyList<KeyboardEvent> EventsThisFrame => _thisFrame;

    public void InjectText(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            Enqueue(new KeyboardEvent(KeyboardEventKind.Text, text, default));
        }
    }

    public void InjectKey(Key key) => Enqueue(new KeyboardEvent(KeyboardEventKind.Key, "", key));

    /// <summary>Queues clipboard text the host read on a paste shortcut.</summary>
    public void InjectPaste(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            Enqueue(new KeyboardEvent(KeyboardEventKind.Paste, text, default));
        }
    }

    /// <summary>True when the key was pressed in the events of this tick.</summary>
    public bool WasPressedThisFrame(Key key)
    {
        foreach (var e in _thisFrame)
        {
            if (e.Kind == KeyboardEventKind.Key && e.Key == key)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Gives keyboard focus to <paramref name="target"/>; the previous target is told it lost it.</summary>
    public void Focus(IKeyboardTarget? target)
    {
        if (ReferenceEquals(Focused, target))
        {
            return;
        }

        var previous = Focused;
        Focused = target;
        if (previous is not null)
        {
            Guard(previous.OnFocusLost, previous, "OnFocusLost");
        }
    }

    public void ClearFocus() => Focus(null);

    /// <summary>A press elsewhere than the focused target (or its children) takes the focus away.</summary>
    internal void OnPointerPressed(UIElement? hit)
    {
        if (Focused is not Component focused)
        {
            return;
        }

        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == focused.GameObject)
            {
                return;
            }
        }

        ClearFocus();
    }

    internal void BeginFrame()
    {
        _thisFrame.Clear();
        if (Volatile.Read(ref _queued) != 0)
        {
            lock (_queueLock)
            {
                _thisFrame.AddRange(_queue);
                _queue.Clear();
                Volatile.Write(ref _queued, 0);
            }
        }

        if (Focused is Component { IsAlive: false } or Behaviour { IsActiveAndEnabled: false })
        {
            ClearFocus();
        }

        foreach (var e in _thisFrame)
        {
            if (Focused is { } target)
            {
                Guard(() => target.OnKeyboard(e), target, "OnKeyboard");
            }
        }
    }

    private void Enqueue(KeyboardEvent e)
    {
        lock (_queueLock)
        {
            _queue.Add(e);
            Volatile.Write(ref _queued, _queue.Count);
        }
    }

    private void Guard(Action action, IKeyboardTarget target, string what)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            _world.Logger.Exception(ex, $"{target.GetType().Name}.{what}");
        }
    }
}
