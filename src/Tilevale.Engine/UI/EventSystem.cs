using Microsoft.Xna.Framework;
using Tilevale.Engine.Input;
using Tilevale.Engine.Scene;

namespace Tilevale.Engine.UI;

/// <summary>
/// Sends pointer input to handlers on the nodes the pointer hits. The handler of an event is the first
/// node, from the hit node upwards, with an active component implementing the handler interface.
/// Down goes to the hit's down handler (or, without one, its click handler) which becomes the pressed node;
/// up goes to the pressed node; a click only when released over the same click handler. A drag begins when
/// the pointer moves <see cref="DragThreshold"/> from the press; then the pressed node gets its up, no click
/// follows, and drag events go to the drag handler (which may pass them to an ancestor).
/// </summary>
public sealed class EventSystem
{
    private readonly EngineLoop _loop;
    private readonly GraphicOrder _order = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly PointerEventData _pointer = new();
    private Node? _lastPress;

    internal EventSystem(EngineLoop loop) { _loop = loop; }

    public static EventSystem? Current => EngineLoop.Current?.Events;

    /// <summary>Movement in design pixels before a press turns into a drag.</summary>
    public float DragThreshold { get; set; } = 10f;
    /// <summary>False stops all dispatch (the polled state still updates).</summary>
    public bool Enabled { get; set; } = true;
    public PointerEventData Pointer => _pointer;

    /// <summary>Node under the pointer at the last event, if any.</summary>
    public Node? Hovered => _pointer.PointerEnter;

    /// <summary>All graphics that take a hit at <paramref name="point"/>, topmost first.</summary>
    public void RaycastAll(Vector2 point, List<RaycastResult> results)
    {
        results.Clear();
        _order.Build(_loop.Scene);
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var e = _order[i];
            if (!e.Graphic.RaycastTarget || !e.BlocksRaycasts) continue;
            if (e.HasClip && !e.Clip.Contains(point)) continue;
            bool hit;
            try { hit = e.Graphic.IsRaycastLocationValid(point); }
            catch (Exception ex) { EngineLoop.ReportException(ex, e.Graphic, "hit test"); hit = false; }
            if (hit) results.Add(new RaycastResult(e.Graphic, e.SortOrder, _order.Count - 1 - i));
        }
    }

    public List<RaycastResult> RaycastAll(Vector2 point)
    {
        var l = new List<RaycastResult>();
        RaycastAll(point, l);
        return l;
    }

    /// <summary>Topmost hit at the point, or null.</summary>
    public RaycastResult? Raycast(Vector2 point)
    {
        RaycastAll(point, _hits);
        return _hits.Count > 0 ? _hits[0] : null;
    }

    /// <summary>Whether the pointer is over a graphic that takes hits.</summary>
    public bool IsPointerOverGraphic() => Raycast(_loop.Input.PointerPosition) != null;

    // ---------------------------------------------------------------- dispatch

    internal void Process()
    {
        var events = _loop.Input.TakeQueued();
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var before = _loop.Input.PointerPosition;
            _loop.Input.Apply(e);
            if (!Enabled) continue;
            switch (e.Kind)
            {
                case InputEventKind.PointerDown: OnDown(e.Position); break;
                case InputEventKind.PointerMove: OnMove(e.Position, before); break;
                case InputEventKind.PointerUp:
                    if (e.Position != before) OnMove(e.Position, before);
                    OnUp(e.Position);
                    break;
                case InputEventKind.Scroll: OnScroll(e.Position, e.Scroll); break;
            }
        }
        events.Clear();
    }

    private Node? HitNode(Vector2 p, out RaycastResult? hit)
    {
        hit = Raycast(p);
        _pointer.CurrentRaycast = hit;
        return hit?.Node;
    }

    private void OnDown(Vector2 p)
    {
        var d = _pointer;
        d.ResetUsed();
        d.Position = p; d.PressPosition = p; d.Delta = Vector2.Zero;
        var current = HitNode(p, out var hit);
        UpdateHover(current);
        d.PressRaycast = hit;
        d.EligibleForClick = true;
        d.Dragging = false;
        d.RawPointerPress = current;
        var press = ExecuteHierarchy<IPointerDownHandler>(current, d, s_down);
        press ??= GetEventHandler<IPointerClickHandler>(current);
        if (press != null && _lastPress == press && _loop.Time.UnscaledTime - d.ClickTime < 0.3) d.ClickCount++;
        else d.ClickCount = 1;
        _lastPress = press;
        d.ClickTime = _loop.Time.UnscaledTime;
        d.PointerPress = press;
        d.PointerDrag = GetEventHandler<IDragHandler>(current);
        if (d.PointerDrag != null) Execute<IInitializePotentialDragHandler>(d.PointerDrag, d, s_initDrag);
    }

    private void OnMove(Vector2 p, Vector2 before)
    {
        var d = _pointer;
        d.ResetUsed();
        d.Delta = p - before;
        d.Position = p;
        if (!_loop.Input.IsPointerDown && !d.Dragging && d.PointerPress == null)
        {
            UpdateHover(HitNode(p, out _));
            return;
        }
        if (d.PointerDrag != null && !d.Dragging && Vector2.DistanceSquared(p, d.PressPosition) >= DragThreshold * DragThreshold)
        {
            d.Dragging = true;
            var dragTarget = d.PointerDrag;
            Execute<IBeginDragHandler>(dragTarget, d, s_beginDrag);
            if (d.PointerPress != null && d.PointerPress != d.PointerDrag)
            {
                Execute<IPointerUpHandler>(d.PointerPress, d, s_up);
                d.EligibleForClick = false;
                d.PointerPress = null;
                d.RawPointerPress = null;
            }
        }
        if (d.Dragging && d.PointerDrag != null) Execute<IDragHandler>(d.PointerDrag, d, s_drag);
    }

    private void OnUp(Vector2 p)
    {
        var d = _pointer;
        d.ResetUsed();
        d.Position = p;
        var current = HitNode(p, out _);
        if (d.PointerPress != null) Execute<IPointerUpHandler>(d.PointerPress, d, s_up);
        var clickHandler = GetEventHandler<IPointerClickHandler>(current);
        if (d.PointerPress != null && d.PointerPress == clickHandler && d.EligibleForClick)
            Execute<IPointerClickHandler>(d.PointerPress, d, s_click);
        if (d.Dragging && d.PointerDrag != null) Execute<IEndDragHandler>(d.PointerDrag, d, s_endDrag);
        d.Dragging = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
        d.EligibleForClick = false;
        UpdateHover(current);
    }

    private void OnScroll(Vector2 p, float amount)
    {
        var d = _pointer;
        d.ResetUsed();
        d.Position = p;
        d.ScrollDelta = amount;
        ExecuteHierarchy<IScrollHandler>(HitNode(p, out _), d, s_scroll);
    }

    private void UpdateHover(Node? current)
    {
        var d = _pointer;
        if (d.PointerEnter == current) return;
        var old = d.PointerEnter;
        d.PointerEnter = current;
        // exit nodes that are no longer under the pointer, enter the new ones (common ancestors keep their state)
        for (var n = old; n != null; n = n.Parent)
        {
            if (current != null && current.IsChildOf(n)) break;
            if (Node.IsAlive(n)) Execute<IPointerExitHandler>(n, d, s_exit);
        }
        for (var n = current; n != null; n = n.Parent)
        {
            if (old != null && Node.IsAlive(old) && old.IsChildOf(n)) break;
            Execute<IPointerEnterHandler>(n, d, s_enter);
        }
    }

    /// <summary>Hands the drag from <paramref name="from"/> to the nearest drag handler above its node; that
    /// handler gets begin-drag now and the rest of the drag. Returns false when there is none.</summary>
    public bool PassDragToParent(Component from, PointerEventData data)
    {
        var ancestor = GetEventHandler<IDragHandler>(from.Node.Parent);
        if (ancestor == null) return false;
        data.PointerDrag = ancestor;
        Execute<IInitializePotentialDragHandler>(ancestor, data, s_initDrag);
        if (data.Dragging) Execute<IBeginDragHandler>(ancestor, data, s_beginDrag);
        return true;
    }

    // ---------------------------------------------------------------- handler lookup

    /// <summary>First node from <paramref name="start"/> up with an active handler of type T.</summary>
    public static Node? GetEventHandler<T>(Node? start) where T : class, IEventHandler
    {
        for (var n = start; n != null; n = n.Parent)
            if (HasHandler<T>(n)) return n;
        return null;
    }

    private static bool HasHandler<T>(Node n) where T : class
    {
        var comps = n._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls every active handler of type T on the node; false when there were none.</summary>
    public static bool Execute<T>(Node? node, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventHandler
    {
        if (node == null || !node.Alive) return false;
        bool any = false;
        var comps = node._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            any = true;
            try { call(h, data); }
            catch (Exception e) { EngineLoop.ReportException(e, comps[i], typeof(T).Name); }
            if (i >= comps.Count) break;
        }
        return any;
    }

    /// <summary>Executes on the first handler from <paramref name="start"/> up; returns that node.</summary>
    public static Node? ExecuteHierarchy<T>(Node? start, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventHandler
    {
        var target = GetEventHandler<T>(start);
        if (target != null) Execute(target, data, call);
        return target;
    }

    private static readonly Action<IPointerDownHandler, PointerEventData> s_down = static (h, d) => h.OnPointerDown(d);
    private static readonly Action<IPointerUpHandler, PointerEventData> s_up = static (h, d) => h.OnPointerUp(d);
    private static readonly Action<IPointerClickHandler, PointerEventData> s_click = static (h, d) => h.OnPointerClick(d);
    private static readonly Action<IPointerEnterHandler, PointerEventData> s_enter = static (h, d) => h.OnPointerEnter(d);
    private static readonly Action<IPointerExitHandler, PointerEventData> s_exit = static (h, d) => h.OnPointerExit(d);
    private static readonly Action<IInitializePotentialDragHandler, PointerEventData> s_initDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    private static readonly Action<IBeginDragHandler, PointerEventData> s_beginDrag = static (h, d) => h.OnBeginDrag(d);
    private static readonly Action<IDragHandler, PointerEventData> s_drag = static (h, d) => h.OnDrag(d);
    private static readonly Action<IEndDragHandler, PointerEventData> s_endDrag = static (h, d) => h.OnEndDrag(d);
    private static readonly Action<IScrollHandler, PointerEventData> s_scroll = static (h, d) => h.OnScroll(d);
}
