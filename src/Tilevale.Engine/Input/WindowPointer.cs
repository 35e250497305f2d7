using Microsoft.Xna.Framework;

namespace Tilevale.Engine.Input;

public enum WindowPointerKind { Down, Up, Move }

/// <summary>One mouse event as the window received it: left button down or up, or a move, in window pixels (y down).</summary>
public readonly record struct WindowPointerEvent(WindowPointerKind Kind, int X, int Y);

/// <summary>The mouse as a poll sees it at the start of a frame, in window pixels.</summary>
public readonly record struct PolledPointer(int X, int Y, bool LeftDown, int Wheel);

/// <summary>
/// Turns the window's mouse into the engine's pointer events, once per frame. A poll sees the button only as it
/// is at that moment, so a press and release between two frames (a quick click, a touchpad tap) would never
/// happen: the platform's own button and move events are queued here as they arrive (<see cref="Push"/>, from
/// the platform's event hook) and handed on in order, each with its own position, however many come in one
/// frame. Only while no event hook is installed (<see cref="EventsLive"/> false) are the buttons and moves
/// read from the poll instead. The wheel always comes from the poll.
/// </summary>
public sealed class WindowPointerFeed
{
    private readonly object _gate = new();
    private List<WindowPointerEvent> _queue = new();
    private List<WindowPointerEvent> _draining = new();
    private PolledPointer _prev;
    private bool _hasPrev;

    /// <summary>Events from the window are at most this many per frame; older ones beyond it are dropped.</summary>
    public const int MaxQueued = 1024;

    /// <summary>True once the platform's event hook is installed: buttons and moves come from its events.</summary>
    public bool EventsLive { get; set; }

    /// <summary>Events waiting for the next frame.</summary>
    public int Pending { get { lock (_gate) return _queue.Count; } }

    /// <summary>Queues one event of the window (any thread; the platform calls it while it pumps its events).</summary>
    public void Push(in WindowPointerEvent e)
    {
        lock (_gate)
        {
            // A frame that never comes (a hung start-up) must not grow the queue without end; a long run of
            // moves is what would fill it, and the newest of them are the ones that matter.
            if (_queue.Count >= MaxQueued) _queue.RemoveAt(0);
            _queue.Add(e);
        }
    }

    /// <summary>Drops what is queued (the window lost focus, the events belong to no frame of ours).</summary>
    public void Clear()
    {
        lock (_gate) _queue.Clear();
    }

    /// <summary>
    /// Hands this frame's mouse to <paramref name="input"/>: the queued events in order when the hook is live, else
    /// the changes since the last poll; then the wheel. <paramref name="toCanvas"/> maps window pixels to the design canvas.
    /// </summary>
    public void Feed(InputState input, PolledPointer polled, Func<int, int, Vector2> toCanvas)
    {
        var prev = _hasPrev ? _prev : polled with { LeftDown = false };
        if (EventsLive)
        {
            List<WindowPointerEvent> events;
            lock (_gate)
            {
                (_queue, _draining) = (_draining, _queue);
                _queue.Clear();
                events = _draining;
            }
            foreach (var e in events)
            {
                var p = toCanvas(e.X, e.Y);
                switch (e.Kind)
                {
                    case WindowPointerKind.Down: input.PointerDown(p); break;
                    case WindowPointerKind.Up: input.PointerUp(p); break;
                    case WindowPointerKind.Move: input.PointerMove(p); break;
                }
            }
            events.Clear();
        }
        else
        {
            var p = toCanvas(polled.X, polled.Y);
            if (!_hasPrev || polled.X != prev.X || polled.Y != prev.Y) input.PointerMove(p);
            if (polled.LeftDown && !prev.LeftDown) input.PointerDown(p);
            if (!polled.LeftDown && prev.LeftDown) input.PointerUp(p);
        }
        int wheel = _hasPrev ? polled.Wheel - prev.Wheel : 0;
        if (wheel != 0) input.Scroll(toCanvas(polled.X, polled.Y), wheel / 120f);
        _prev = polled;
        _hasPrev = true;
    }
}
