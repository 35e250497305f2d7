using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Tilevale.Engine.Input;

public enum InputEventKind { PointerDown, PointerUp, PointerMove, KeyDown, KeyUp, Text, Scroll }

/// <summary>One queued input event; positions are in design (canvas) coordinates, y up.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Keys Key = Keys.None, char Character = '\0', float Scroll = 0);

/// <summary>
/// Polled pointer and key state of the current frame, and the queue through which the host (or a test)
/// feeds input. Queued events are applied in order during the input phase of the next frame, so a down and
/// an up queued together make a tap within one frame.
/// </summary>
public sealed class InputState
{
    private List<InputEvent> _queue = new();
    private List<InputEvent> _draining = new();
    private readonly object _gate = new();
    private readonly HashSet<Keys> _down = new();
    private readonly HashSet<Keys> _pressed = new();
    private readonly HashSet<Keys> _released = new();
    private readonly System.Text.StringBuilder _text = new();

    public Vector2 PointerPosition { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    public float ScrollDelta { get; private set; }
    public bool IsKeyDown(Keys key) => _down.Contains(key);
    public bool WasKeyPressed(Keys key) => _pressed.Contains(key);
    public bool WasKeyReleased(Keys key) => _released.Contains(key);
    public bool AnyKeyDown => _down.Count > 0;
    /// <summary>Characters typed this frame.</summary>
    public string TextThisFrame => _text.ToString();

    /// <summary>The text field being typed in, if any: key shortcuts stay quiet while there is one.</summary>
    public Scene.Component? TextFocus
    {
        get => _textFocus != null && Scene.Component.IsAlive(_textFocus) && _textFocus.IsActiveAndEnabled ? _textFocus : null;
        set => _textFocus = value;
    }

    private Scene.Component? _textFocus;

    /// <summary>Whether the player is typing in a text field.</summary>
    public bool IsTyping => TextFocus != null;

    // ---- feeding (any thread)
    public void Enqueue(in InputEvent e) { lock (_gate) _queue.Add(e); }
    public void PointerDown(Vector2 p) => Enqueue(new InputEvent(InputEventKind.PointerDown, p));
    public void PointerUp(Vector2 p) => Enqueue(new InputEvent(InputEventKind.PointerUp, p));
    public void PointerMove(Vector2 p) => Enqueue(new InputEvent(InputEventKind.PointerMove, p));
    public void KeyDown(Keys k) => Enqueue(new InputEvent(InputEventKind.KeyDown, default, k));
    public void KeyUp(Keys k) => Enqueue(new InputEvent(InputEventKind.KeyUp, default, k));
    public void Text(char c) => Enqueue(new InputEvent(InputEventKind.Text, default, Character: c));
    public void Scroll(Vector2 p, float amount) => Enqueue(new InputEvent(InputEventKind.Scroll, p, Scroll: amount));

    internal void BeginFrame()
    {
        PointerPressedThisFrame = PointerReleasedThisFrame = false;
        ScrollDelta = 0;
        _pressed.Clear();
        _released.Clear();
        _text.Clear();
    }

    /// <summary>Takes the queued events (the returned list is reused next frame).</summary>
    internal List<InputEvent> TakeQueued()
    {
        lock (_gate)
        {
            (_queue, _draining) = (_draining, _queue);
            _queue.Clear();
        }
        return _draining;
    }

    internal void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                PointerPosition = e.Position; IsPointerDown = true; PointerPressedThisFrame = true; break;
            case InputEventKind.PointerUp:
                PointerPosition = e.Position; IsPointerDown = false; PointerReleasedThisFrame = true; break;
            case InputEventKind.PointerMove:
                PointerPosition = e.Position; break;
            case InputEventKind.KeyDown:
                if (_down.Add(e.Key)) _pressed.Add(e.Key); break;
            case InputEventKind.KeyUp:
                if (_down.Remove(e.Key)) _released.Add(e.Key); break;
            case InputEventKind.Text:
                _text.Append(e.Character); break;
            case InputEventKind.Scroll:
                PointerPosition = e.Position; ScrollDelta += e.Scroll; break;
        }
    }
}
