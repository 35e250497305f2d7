using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.Testing;
using Tilevale.Engine.UI;

namespace Tilevale.Engine.Tests;

/// <summary>A plain rectangle graphic.</summary>
public sealed class Box : Graphic { }

/// <summary>A text graphic for driver tests.</summary>
public sealed class Label : Graphic, ITextSource
{
    public string Text { get; set; } = "";
}

/// <summary>Clips its subtree to its own rect.</summary>
public sealed class TestClip : Component, IClipper
{
    public Rect WorldClipRect => Node.WorldBounds;
}

/// <summary>Records pointer events it receives as "name:Event".</summary>
public class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Log { get; set; } = new();
    public bool ForwardDrag { get; set; }

    public void OnPointerDown(PointerEventData e) => Log.Add(Name + ":Down");
    public void OnPointerUp(PointerEventData e) => Log.Add(Name + ":Up");
    public void OnPointerClick(PointerEventData e) => Log.Add(Name + ":Click");
    public void OnBeginDrag(PointerEventData e)
    {
        Log.Add(Name + ":BeginDrag");
        if (ForwardDrag) EventSystem.Current!.PassDragToParent(this, e);
    }
    public void OnDrag(PointerEventData e) => Log.Add(Name + ":Drag");
    public void OnEndDrag(PointerEventData e) => Log.Add(Name + ":EndDrag");
}

/// <summary>Only takes drags (like a scroll view).</summary>
public sealed class DragOnly : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Log { get; set; } = new();
    public void OnBeginDrag(PointerEventData e) => Log.Add(Name + ":BeginDrag");
    public void OnDrag(PointerEventData e) => Log.Add(Name + ":Drag");
    public void OnEndDrag(PointerEventData e) => Log.Add(Name + ":EndDrag");
}

/// <summary>Only takes clicks.</summary>
public sealed class ClickOnly : Component, IPointerClickHandler
{
    public int Clicks;
    public void OnPointerClick(PointerEventData e) => Clicks++;
}

public static class Build
{
    /// <summary>A child rect with a graphic, centred at <paramref name="center"/> of the parent's space.</summary>
    public static Node BoxNode(Node parent, string name, Vector2 size, Vector2? center = null)
    {
        var n = new Node(name, parent) { SizeDelta = size, AnchoredPosition = center ?? Vector2.Zero };
        n.AddComponent<Box>();
        return n;
    }
}

/// <summary>A headless host with a canvas, disposed after the test.</summary>
public abstract class HostTest : IDisposable
{
    protected readonly HeadlessHost Host = new();
    protected readonly Canvas Canvas;
    protected Node Root => Canvas.Node;

    protected HostTest()
    {
        Log.ConsoleEnabled = false;
        Canvas = Host.CreateCanvas();
    }

    public virtual void Dispose() => Host.Dispose();
}
