using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;

namespace Tilevale.Engine.UI.Widgets;

/// <summary>How a scroll rect treats its content's edges.</summary>
public enum ScrollMovementType
{
    /// <summary>The content never leaves its bounds.</summary>
    Clamped,
    /// <summary>A drag (or a flick's inertia) may pull the content past an edge, with growing resistance; once
    /// let go it springs back in <see cref="ScrollRect.Elasticity"/> seconds or so.</summary>
    Elastic,
}

/// <summary>
/// Scrolls <see cref="Content"/> inside <see cref="Viewport"/> by dragging or the wheel, clamped to the
/// content's bounds (or elastic past them, see <see cref="MovementType"/>), with simple inertia after a drag. Normalized position: x 0 = left edge shown,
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
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Clamped;
    /// <summary>Elastic only: the spring's smoothing time in seconds.</summary>
    public float Elasticity { get; set; } = 0.1f;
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
        MoveContentUnclamped(delta);
    }

    private void MoveContentUnclamped(Vector2 delta)
    {
        if (delta == Vector2.Zero || Content == null) return;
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
        if (MovementType == ScrollMovementType.Clamped) { MoveContent(target - ContentOffset()); return; }
        var cb = ContentBounds(); var vb = ViewNode.LocalRect;
        var delta = target - cb.Min;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        delta.X = ElasticDelta(delta.X, cb.X, cb.Width, vb.X, vb.Width);
        delta.Y = ElasticDelta(delta.Y, cb.Y, cb.Height, vb.Y, vb.Height);
        MoveContentUnclamped(delta);
    }

    /// <summary>The move that brings the content's low edge from <paramref name="cMin"/> to where a drag wants
    /// it, with the part past an edge rubber-banded: it can never get a whole view size beyond.</summary>
    private static float ElasticDelta(float d, float cMin, float size, float vMin, float view)
    {
        if (size <= view || view <= 0) return 0;
        float want = cMin + d, hi = vMin, lo = vMin + view - size;
        if (want > hi) want = hi + Rubber(want - hi, view);
        else if (want < lo) want = lo - Rubber(lo - want, view);
        return want - cMin;
    }

    private static float Rubber(float over, float view) => (1 - 1 / (over * 0.55f / view + 1)) * view;

    /// <summary>How far the content must move on each axis to be back inside its bounds (0 when it is).</summary>
    private static float OutOfBounds(float cMin, float cMax, float vMin, float vMax)
    {
        if (cMax - cMin <= vMax - vMin) return 0;
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0;
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        _dragging = false;
        // without inertia nothing carries on from the drag (an elastic spring then starts at rest)
        if (!Inertia) _velocity = Vector2.Zero;
    }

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
        else if (MovementType == ScrollMovementType.Elastic && SpringBack(dt)) { }
        else if (Inertia && _velocity != Vector2.Zero)
        {
            _velocity *= MathF.Pow(DecelerationRate, dt);
            if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
            var before = ContentOffset();
            // elastic: inertia may carry past an edge; the spring brings it back next frames
            if (MovementType == ScrollMovementType.Elastic) MoveContentUnclamped(new Vector2(Horizontal ? _velocity.X : 0, Vertical ? _velocity.Y : 0) * dt);
            else MoveContent(_velocity * dt);
            var moved = ContentOffset() - before;
            // Hitting an edge stops that axis.
            if (MathF.Abs(moved.X) < 0.001f) _velocity.X = 0;
            if (MathF.Abs(moved.Y) < 0.001f) _velocity.Y = 0;
        }
        else if (!Inertia) _velocity = Vector2.Zero;
        _prevPosition = ContentOffset();
    }

    /// <summary>Pulls content that is past an edge back towards it; false when it is inside on both axes.</summary>
    private bool SpringBack(float dt)
    {
        var cb = ContentBounds(); var vb = ViewNode.LocalRect;
        var off = new Vector2(OutOfBounds(cb.X, cb.XMax, vb.X, vb.XMax), OutOfBounds(cb.Y, cb.YMax, vb.Y, vb.YMax));
        if (off == Vector2.Zero) return false;
        var move = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? off.X : off.Y;
            float v = axis == 0 ? _velocity.X : _velocity.Y;
            if (o == 0)
            {
                // the other axis coasts on
                if (Inertia) { v *= MathF.Pow(DecelerationRate, dt); if (MathF.Abs(v) < 1f) v = 0; }
                else v = 0;
                float m = v * dt;
                if (axis == 0) { move.X = m; _velocity.X = v; } else { move.Y = m; _velocity.Y = v; }
                continue;
            }
            float step = SmoothDamp(0, o, ref v, Elasticity, dt);
            if (MathF.Abs(v) < 1f) v = 0;
            if (MathF.Abs(o - step) < 0.01f) { step = o; v = 0; }
            if (axis == 0) { move.X = step; _velocity.X = v; } else { move.Y = step; _velocity.Y = v; }
        }
        if (!Horizontal) move.X = 0;
        if (!Vertical) move.Y = 0;
        MoveContentUnclamped(move);
        return true;
    }

    /// <summary>A critically damped spring from <paramref name="current"/> to <paramref name="target"/> that
    /// never passes the target.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if ((target - current > 0) == (output > target)) { output = target; velocity = 0; }
        return output;
    }
}
