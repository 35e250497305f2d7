using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;

namespace Tilevale.Engine.UI.Widgets;

/// <summary>
/// Scrolls <see cref="Content"/> inside <see cref="Viewport"/> by dragging or the wheel, clamped to the
/// content's bounds, with simple inertia after a drag. Normalized position: x 0 = left edge shown,
/// y 0 = bottom edge shown (1 = top). The drag handlers are virtual so a pager can override them.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _velocity, _pointerStart, _contentStart, _prevPosition;
    private bool _dragging;

    public Node? Content { get; set; }
    /// <summary>The visible area (the scroll rect's own node when unset).</summary>
    public Node? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 60f;
    public UIEvent<Vector2> OnValueChanged { get; private set; } = new();

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;
    public Node ViewNode => Viewport ?? Node;

    protected internal override void OnInstantiated(Component original) => OnValueChanged = new UIEvent<Vector2>();

    /// <summary>Content bounds in the viewport's local space.</summary>
    protected Rect ContentBounds()
    {
        if (Content == null) return default;
        Span<Vector2> c = stackalloc Vector2[4];
        Content.GetWorldCorners(c);
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var p in c)
        {
            if (!ViewNode.TryWorldToLocal(p, out var l)) return default;
            min = Vector2.Min(min, l); max = Vector2.Max(max, l);
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>How far the content can move on each axis (0 when it fits).</summary>
    public Vector2 ScrollRange
    {
        get
        {
            var cb = ContentBounds(); var vb = ViewNode.LocalRect;
            return new Vector2(MathF.Max(0, cb.Width - vb.Width), MathF.Max(0, cb.Height - vb.Height));
        }
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    private float GetNormalized(int axis)
    {
        var cb = ContentBounds(); var vb = ViewNode.LocalRect;
        float range = axis == 0 ? cb.Width - vb.Width : cb.Height - vb.Height;
        if (range <= 0.001f) return axis == 0 ? 0f : 1f;
        // How far the view's low edge sits above the content's low edge.
        float off = axis == 0 ? vb.X - cb.X : vb.Y - cb.Y;
        return off / range;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        var cb = ContentBounds(); var vb = ViewNode.LocalRect;
        float range = axis == 0 ? cb.Width - vb.Width : cb.Height - vb.Height;
        if (range <= 0) return;
        float want = (axis == 0 ? vb.X : vb.Y) - Math.Clamp(value, 0, 1) * range;
        float delta = want - (axis == 0 ? cb.X : cb.Y);
        MoveContent(axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta));
    }

    /// <summary>Moves the content by a vector in viewport space, clamped to the bounds.</summary>
    protected void MoveContent(Vector2 delta)
    {
        if (Content == null) return;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        var cb = ContentBounds(); var vb = ViewNode.LocalRect;
        delta.X = ClampAxis(delta.X, cb.X, cb.XMax, vb.X, vb.XMax);
        delta.Y = ClampAxis(delta.Y, cb.Y, cb.YMax, vb.Y, vb.YMax);
        if (delta == Vector2.Zero) return;
        var world = ViewNode.WorldMatrix.TransformVector(delta);
        Content.WorldPosition += world;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>Clamps a move so the content keeps covering the view (content smaller than the view: pinned
    /// to the view's top / left edge).</summary>
    private static float ClampAxis(float d, float cMin, float cMax, float vMin, float vMax)
    {
        float size = cMax - cMin, view = vMax - vMin;
        if (size <= view)
        {
            // keep where it is (layout decides); no scrolling
            return 0;
        }
        float newMin = cMin + d, newMax = cMax + d;
        if (newMin > vMin) d -= newMin - vMin;
        if (newMax < vMax) d += vMax - newMax;
        return d;
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (Content == null) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        ViewNode.TryWorldToLocal(e.PressPosition, out _pointerStart);
        _contentStart = ContentOffset();
        _prevPosition = _contentStart;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null) return;
        if (!ViewNode.TryWorldToLocal(e.Position, out var p)) return;
        var target = _contentStart + (p - _pointerStart);
        MoveContent(target - ContentOffset());
    }

    public virtual void OnEndDrag(PointerEventData e) => _dragging = false;

    public virtual void OnScroll(PointerEventData e)
    {
        var d = new Vector2(0, -e.ScrollDelta * ScrollSensitivity);
        if (!Vertical && Horizontal) d = new Vector2(e.ScrollDelta * ScrollSensitivity, 0);
        MoveContent(d);
    }

    private Vector2 ContentOffset() => ContentBounds().Min;

    protected override void Update()
    {
        if (Content == null) return;
        float dt = Node.Scene?.Loop.Time.UnscaledDeltaTime ?? 0;
        if (dt <= 0) return;
        var pos = ContentOffset();
        if (_dragging)
        {
            var v = (pos - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, v, MathF.Min(1, dt * 10));
        }
        else if (Inertia && _velocity != Vector2.Zero)
        {
            _velocity *= MathF.Pow(DecelerationRate, dt);
            if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
            var before = ContentOffset();
            MoveContent(_velocity * dt);
            var moved = ContentOffset() - before;
            // Hitting an edge stops that axis.
            if (MathF.Abs(moved.X) < 0.001f) _velocity.X = 0;
            if (MathF.Abs(moved.Y) < 0.001f) _velocity.Y = 0;
        }
        else if (!Inertia) _velocity = Vector2.Zero;
        _prevPosition = ContentOffset();
    }
}
