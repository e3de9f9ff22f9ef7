using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;

namespace HexMerge.Engine.Input;

/// <summary>What the host saw the pointer do.</summary>
public enum PointerAction
{
    Down,
    Move,
    Up,
}

/// <summary>What a pointer handler is told about the press it takes part in.</summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is now, in canvas units.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous event of this press.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>True once the pointer has travelled further than the drag threshold during this press.</summary>
    public bool Dragged { get; internal set; }

    /// <summary>
    /// Whether the release may still count as a click. Cleared when a drag begins; a down, drag or up
    /// handler may clear it too (a long press the game treats as a drag, say).
    /// </summary>
    public bool EligibleForClick { get; set; } = true;

    /// <summary>Unscaled world time at which the press began.</summary>
    public double PressTime { get; internal set; }

    /// <summary>The element hit when the press began (null when nothing was hit).</summary>
    public UIElement? PressElement { get; internal set; }

    /// <summary>The element under the pointer at this event.</summary>
    public UIElement? CurrentElement { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Told when a press that began on it turns into a drag, as it moves, and when it ends.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEventData eventData);

    void OnDrag(PointerEventData eventData);

    void OnEndDrag(PointerEventData eventData);
}

/// <summary>
/// The primary pointer: position in canvas units, held state, and press/release/click on the hit control.
/// The host (or a test) queues raw events with <see cref="Inject"/> from any thread; the frame loop
/// replays them in order at the start of the next tick, so handlers always run on the main loop.
/// </summary>
public sealed class PointerInput
{
    private readonly World _world;
    private readonly object _queueLock = new();
    private readonly List<(PointerAction Action, Vector2 Position)> _queue = new();
    private readonly List<(PointerAction Action, Vector2 Position)> _batch = new();
    private readonly List<UIElement> _targets = new();
    private long _targetsVersion = -1;

    // Events waiting in the queue, written under its lock: most ticks nothing was queued, and then the lock is not taken.
    private int _queued;

    private PointerEventData? _press;
    private IPointerUpHandler? _upTarget;
    private IPointerClickHandler? _clickTarget;
    private IDragHandler? _dragTarget;
    private bool _dragBegun;

    internal PointerInput(World world) => _world = world;

    /// <summary>Last known pointer position in canvas units.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>True while the button is down.</summary>
    public bool IsHeld { get; private set; }

    /// <summary>True in a tick whose events included a press.</summary>
    public bool WentDownThisFrame { get; private set; }

    /// <summary>True in a tick whose events included a release.</summary>
    public bool WentUpThisFrame { get; private set; }

    /// <summary>Distance in canvas units the pointer must travel during a press before it counts as a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>True while the current press has turned into a drag.</summary>
    public bool IsDragging => _press is not null && _press.Dragged;

    /// <summary>The element hit when the current press began; null when not held or nothing was hit.</summary>
    public UIElement? PressedElement => _press?.PressElement;

    internal World World => _world;

    /// <summary>Queues a raw pointer event; safe from any thread. It is handled at the start of the next tick.</summary>
    public void Inject(PointerAction action, Vector2 canvasPosition)
    {
        lock (_queueLock)
        {
            _queue.Add((action, canvasPosition));
            Volatile.Write(ref _queued, _queue.Count);
        }
    }

    /// <summary>
    /// The topmost element at a canvas point that takes the pointer: drawn last, a raycast target,
    /// not under a <see cref="CanvasGroup"/> that lets the pointer through, and not cut away by a <see cref="RectMask"/>.
    /// </summary>
    public UIElement? Raycast(Vector2 canvasPosition)
    {
        // Only the live elements that take the pointer are kept, in draw order, and listed again only when one of
        // them (or a canvas) may have changed: a move makes, lands, merges, shows and hides many elements, none of
        // which takes the pointer, and a drag raycasts on each press and release.
        if (_targetsVersion != _world.TargetVersion)
        {
            DrawOrder.Collect(_world, _targets);
            _targets.RemoveAll(static e => !e.RaycastTarget);
            _targetsVersion = _world.TargetVersion;
        }

        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            // The cheap tests first; the walk up for a group that lets the pointer through only for a hit.
            var e = _targets[i];
            if (e.RaycastTarget && e.IsActiveAndEnabled && e.Contains(canvasPosition) && !IsRaycastBlockedByGroup(e) && RectMask.Shows(e, canvasPosition))
            {
                return e;
            }
        }

        return null;
    }

    /// <summary>True when the pointer position is over an element that takes the pointer.</summary>
    public bool IsOverUI => Raycast(Position) is not null;

    internal void BeginFrame()
    {
        WentDownThisFrame = false;
        WentUpThisFrame = false;
        if (Volatile.Read(ref _queued) == 0)
        {
            return;
        }

        lock (_queueLock)
        {
            if (_queue.Count == 0)
            {
                return;
            }

            _batch.AddRange(_queue);
            _queue.Clear();
            Volatile.Write(ref _queued, 0);
        }

        try
        {
            foreach (var (action, position) in _batch)
            {
                switch (action)
                {
                    case PointerAction.Down:
                        HandleDown(position);
                        break;
                    case PointerAction.Move:
                        HandleMove(position);
                        break;
                    case PointerAction.Up:
                        HandleUp(position);
                        break;
                }
            }
        }
        finally
        {
            _batch.Clear();
        }
    }

    private static bool IsRaycastBlockedByGroup(UIElement e)
    {
        for (var t = e.Transform; t is not null; t = t.Parent)
        {
            // The first live group of each object, as GetComponent finds it, without the generic lookup.
            var components = t.GameObject.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup g && !g.IsDestroyed)
                {
                    if (!g.BlocksRaycasts)
                    {
                        return true;
                    }

                    break;
                }
            }
        }

        return false;
    }

    /// <summary>The first live handler of type T on the hit object, then on its ancestors.</summary>
    private static T? FindHandler<T>(UIElement? hit)
        where T : class
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T handler && IsLive(components[i]))
                {
                    return handler;
                }
            }
        }

        return null;
    }

    private static bool IsLive(object handler) => handler switch
    {
        Behaviour b => b.IsActiveAndEnabled,
        Component c => c.IsAlive && c.GameObject.ActiveInHierarchy,
        _ => true,
    };

    private void HandleDown(Vector2 position)
    {
        if (IsHeld)
        {
            // A release the host never reported: finish the old press without a click.
            Release(Position, allowClick: false);
        }

        Position = position;
        IsHeld = true;
        WentDownThisFrame = true;
        var hit = Raycast(position);
        _world.Keyboard.OnPointerPressed(hit);

        _press = new PointerEventData
        {
            Position = position,
            PressPosition = position,
            PressElement = hit,
            CurrentElement = hit,
            PressTime = _world.Time.UnscaledTime,
        };
        _dragBegun = false;
        _upTarget = FindHandler<IPointerUpHandler>(hit);
        _clickTarget = FindHandler<IPointerClickHandler>(hit);
        _dragTarget = FindHandler<IDragHandler>(hit);
        if (FindHandler<IPointerDownHandler>(hit) is { } down)
        {
            Call(down, static (h, e) => h.OnPointerDown(e), "OnPointerDown");
        }
    }

    private void HandleMove(Vector2 position)
    {
        var delta = position - Position;
        Position = position;
        if (!IsHeld || _press is null)
        {
            return;
        }

        _press.Delta = delta;
        _press.Position = position;
        TrackDrag();
    }

    private void HandleUp(Vector2 position)
    {
        if (!IsHeld)
        {
            Position = position;
            return;
        }

        HandleMove(position);
        Release(position, allowClick: true);
    }

    private void TrackDrag()
    {
        var press = _press!;
        if (!press.Dragged && Vector2.Distance(press.Position, press.PressPosition) > DragThreshold)
        {
            press.Dragged = true;
            press.EligibleForClick = false;
            if (_dragTarget is { } begin && IsLive(begin))
            {
                _dragBegun = true;
                Call(begin, static (h, e) => h.OnBeginDrag(e), "OnBeginDrag");
            }
        }

        if (_dragBegun && _dragTarget is { } drag && IsLive(drag))
        {
            Call(drag, static (h, e) => h.OnDrag(e), "OnDrag");
        }
    }

    private void Release(Vector2 position, bool allowClick)
    {
        var press = _press!;
        press.Position = position;
        press.Delta = default;
        var hit = Raycast(position);
        press.CurrentElement = hit;
        IsHeld = false;
        WentUpThisFrame = true;

        if (_dragBegun && _dragTarget is { } drag && IsLive(drag))
        {
            Call(drag, static (h, e) => h.OnEndDrag(e), "OnEndDrag");
        }

        if (_upTarget is { } up && IsLive(up))
        {
            Call(up, static (h, e) => h.OnPointerUp(e), "OnPointerUp");
        }

        if (allowClick && press.EligibleForClick && _clickTarget is { } click && IsLive(click)
            && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), click))
        {
            Call(click, static (h, e) => h.OnPointerClick(e), "OnPointerClick");
        }

        _press = null;
        _upTarget = null;
        _clickTarget = null;
        _dragTarget = null;
        _dragBegun = false;
    }

    private void Call<T>(T handler, Action<T, PointerEventData> call, string what)
        where T : class
    {
        try
        {
            call(handler, _press!);
        }
        catch (Exception e)
        {
            // A faulty handler must not leave the pointer stuck or stop the frame.
            var name = handler is Component c && c.IsAlive ? $" on '{c.GameObject.Name}'" : "";
            _world.Logger.Exception(e, $"{handler.GetType().Name}.{what}{name}");
        }
    }
}
