using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;

namespace Tilevale.Engine.UI;

public interface IEventHandler { }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }

/// <summary>A graphic hit by a raycast.</summary>
public readonly record struct RaycastResult(Graphic Graphic, int SortOrder, int Depth)
{
    public Node Node => Graphic.Node;
}

/// <summary>The state of the pointer as handlers see it.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public float ScrollDelta { get; internal set; }
    /// <summary>Node that got the press (the pointer-down or click handler).</summary>
    public Node? PointerPress { get; set; }
    /// <summary>The node hit at press time, before looking for handlers.</summary>
    public Node? RawPointerPress { get; internal set; }
    /// <summary>Node receiving drag events.</summary>
    public Node? PointerDrag { get; set; }
    public Node? PointerEnter { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>False once a drag began; a release then clicks nothing.</summary>
    public bool EligibleForClick { get; set; }
    public RaycastResult? CurrentRaycast { get; internal set; }
    public RaycastResult? PressRaycast { get; internal set; }
    public double ClickTime { get; internal set; }
    public int ClickCount { get; internal set; }
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void ResetUsed() => Used = false;
}
