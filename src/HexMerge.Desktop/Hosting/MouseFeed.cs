using System.Numerics;
using HexMerge.Engine.Input;

namespace HexMerge.Desktop.Hosting;

/// <summary>
/// Turns polled mouse states into pointer events in canvas units: a press that starts on the canvas,
/// moves while the pointer is over the window or held, and the release of a press wherever it happens
/// (so a drag that leaves the window still ends).
/// </summary>
public sealed class MouseFeed
{
    private readonly List<(PointerAction, Vector2)> _events = new();
    private bool _held;
    private Vector2? _last;

    public IReadOnlyList<(PointerAction Action, Vector2 Position)> Update(int windowX, int windowY, bool leftDown, bool windowActive, Letterbox box)
    {
        _events.Clear();
        var canvas = box.WindowToCanvas(windowX, windowY);
        var onCanvas = MathF.Abs(canvas.X) <= box.CanvasWidth / 2f && MathF.Abs(canvas.Y) <= box.CanvasHeight / 2f;

        if (_held && (!leftDown || !windowActive))
        {
            _events.Add((PointerAction.Up, canvas));
            _held = false;
        }
        else if (!_held && leftDown && windowActive && onCanvas)
        {
            if (_last != canvas)
            {
                _events.Add((PointerAction.Move, canvas));
            }

            _events.Add((PointerAction.Down, canvas));
            _held = true;
        }
        else if (_last != canvas && (_held || (windowActive && onCanvas)))
        {
            _events.Add((PointerAction.Move, canvas));
        }

        _last = canvas;
        return _events;
    }
}
