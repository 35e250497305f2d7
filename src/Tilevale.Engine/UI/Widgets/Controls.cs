using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tilevale.Engine.Scene;

namespace Tilevale.Engine.UI.Widgets;

/// <summary>A list of listeners called in the order they were added (a listener may remove itself).</summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke() { foreach (var a in _listeners.ToArray()) a(); }
}

public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(T value) { foreach (var a in _listeners.ToArray()) a(value); }
}

/// <summary>Clips drawing and hits of its subtree to its rect (graphics with Maskable off are not clipped).</summary>
public sealed class RectMask : Component, IClipper
{
    public Rect WorldClipRect => Node.WorldBounds;
}

public enum ButtonTransition { None, Scale, ColorTint }

/// <summary>
/// A clickable control: <see cref="OnClick"/> fires when the pointer is pressed and released over it while
/// it and its groups are interactable. The press transition scales the node (or tints the target graphic).
/// </summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerExitHandler, IPointerEnterHandler
{
    private bool _pressed, _inside, _shrunk;
    private Vector2 _restScale = Vector2.One;
    private Color _restColor = Color.White;
    private bool _interactable = true;

    public UIEvent OnClick { get; private set; } = new();
    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyVisual(); }
    }
    public ButtonTransition Transition { get; set; } = ButtonTransition.Scale;
    public float PressedScale { get; set; } = 0.92f;
    public Color PressedColor { get; set; } = new(200, 200, 200);
    public Color DisabledColor { get; set; } = new(160, 160, 160);
    /// <summary>The graphic tinted by the colour transition (the first graphic on the node when unset).</summary>
    public Graphic? TargetGraphic { get; set; }

    public bool IsPressed => _pressed;

    /// <summary>Interactable itself and under every canvas group above.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.IsInteractable(Node);

    protected internal override void OnInstantiated(Component original) => OnClick = new UIEvent();

    protected override void Awake()
    {
        TargetGraphic ??= Node.GetComponent<Graphic>();
        if (TargetGraphic != null) _restColor = TargetGraphic.Color;
    }

    protected override void OnDisable() { if (_pressed) { _pressed = false; ApplyVisual(); } }

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pressed = true; _inside = true;
        ApplyVisual();
    }

    public void OnPointerUp(PointerEventData e) { _pressed = false; ApplyVisual(); }
    public void OnPointerEnter(PointerEventData e) { _inside = true; ApplyVisual(); }
    public void OnPointerExit(PointerEventData e) { _inside = false; ApplyVisual(); }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        Click();
    }

    /// <summary>Fires the click as if tapped (when interactable).</summary>
    public void Click()
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    private void ApplyVisual()
    {
        if (_node == null) return;
        bool down = _pressed && _inside;
        switch (Transition)
        {
            case ButtonTransition.Scale:
                // The scale the press shrinks from is read when the press starts, and put back only while the
                // press still holds it: a button shown, hidden or resized by its owner (hover, a layout, a game
                // rule scaling it to 0) keeps what the owner gave it.
                if (down && !_shrunk)
                {
                    _restScale = Node.LocalScale;
                    Node.LocalScale = _restScale * PressedScale;
                    _shrunk = true;
                }
                else if (!down && _shrunk)
                {
                    if (Node.LocalScale == _restScale * PressedScale) Node.LocalScale = _restScale;
                    _shrunk = false;
                }
                break;
            case ButtonTransition.ColorTint when TargetGraphic != null:
                TargetGraphic.Color = !_interactable ? Mul(_restColor, DisabledColor) : down ? Mul(_restColor, PressedColor) : _restColor;
                break;
        }
    }

    private static Color Mul(Color a, Color b) => new(a.R * b.R / 255, a.G * b.G / 255, a.B * b.B / 255, a.A * b.A / 255);
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill rect and a
/// handle; dragging or pressing on it sets the value.</summary>
public class Slider : Component, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler, IBeginDragHandler
{
    private float _value;
    public Node? FillRect { get; set; }
    public Node? HandleRect { get; set; }
    public SliderDirection Direction { get; set; }
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public bool Interactable { get; set; } = true;
    public UIEvent<float> OnValueChanged { get; private set; } = new();

    public float Value { get => _value; set => Set(value, true); }
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    protected internal override void OnInstantiated(Component original) => OnValueChanged = new UIEvent<float>();
    protected override void OnEnable() => UpdateVisuals();

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private int AxisIndex => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        float t = Math.Clamp(NormalizedValue, 0, 1);
        int ax = AxisIndex;
        if (FillRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (Reversed) { if (ax == 0) min.X = 1 - t; else min.Y = 1 - t; }
            else { if (ax == 0) max.X = t; else max.Y = t; }
            FillRect.SetAnchors(min, max);
            FillRect.OffsetMin = Vector2.Zero; FillRect.OffsetMax = Vector2.Zero;
        }
        if (HandleRect != null)
        {
            float p = Reversed ? 1 - t : t;
            var a = ax == 0 ? new Vector2(p, 0) : new Vector2(0, p);
            var b = ax == 0 ? new Vector2(p, 1) : new Vector2(1, p);
            HandleRect.SetAnchors(a, b);
            var ap = HandleRect.AnchoredPosition;
            HandleRect.AnchoredPosition = ax == 0 ? new Vector2(0, ap.Y) : new Vector2(ap.X, 0);
        }
    }

    private void SetFromPointer(Vector2 world)
    {
        if (!Interactable || !CanvasGroup.IsInteractable(Node)) return;
        var area = FillRect?.Parent ?? Node;
        if (!area.TryWorldToLocal(world, out var local)) return;
        var r = area.LocalRect;
        float t = AxisIndex == 0 ? (local.X - r.X) / MathF.Max(1, r.Width) : (local.Y - r.Y) / MathF.Max(1, r.Height);
        NormalizedValue = Reversed ? 1 - Math.Clamp(t, 0, 1) : Math.Clamp(t, 0, 1);
    }

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e.Position);
    public void OnInitializePotentialDrag(PointerEventData e) { }
    public void OnBeginDrag(PointerEventData e) => SetFromPointer(e.Position);
    public void OnDrag(PointerEventData e) => SetFromPointer(e.Position);
}

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name }
