using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;

namespace Tilevale.Engine.Testing;

/// <summary>Drives the UI of a <see cref="HeadlessHost"/> the way a player would: real raycasts, real input.</summary>
public sealed class UiDriver
{
    private readonly HeadlessHost _host;
    private readonly List<RaycastResult> _hits = new();
    private Vector2 _pointer;

    internal UiDriver(HeadlessHost host) { _host = host; }

    private EngineLoop Loop => _host.Loop;

    /// <summary>The node at a full path ("MainUI/MainPage/PlayBtn"); fails naming the deepest part found.</summary>
    public Node Find(string path)
    {
        var n = Loop.Scene.Find(path);
        if (n != null) return n;
        var parts = path.Split('/');
        string found = "";
        for (int i = parts.Length - 1; i > 0; i--)
        {
            var prefix = string.Join('/', parts.Take(i));
            var p = Loop.Scene.Find(prefix);
            if (p == null) continue;
            found = $"; '{prefix}' exists with children [{string.Join(", ", p.Children.Select(c => c.Name))}]";
            break;
        }
        throw new InvalidOperationException($"no node at '{path}'{found}");
    }

    public Node? TryFind(string path) => Loop.Scene.Find(path);

    /// <summary>Checks that a tap at the node's centre reaches it and returns that point.</summary>
    public Vector2 HitPoint(string path)
    {
        var node = Find(path);
        if (!node.ActiveInHierarchy) throw new InvalidOperationException($"'{path}' is not active");
        if (node.IsScaledToZero) throw new InvalidOperationException($"'{path}' is scaled to zero");
        var point = node.WorldCenter;
        Loop.Events.RaycastAll(point, _hits);
        if (_hits.Count == 0) throw new InvalidOperationException($"nothing takes hits at the centre of '{path}' {point}");
        var top = _hits[0].Node;
        if (!top.IsChildOf(node))
            throw new InvalidOperationException($"'{path}' is covered by '{top.Path}' at {point}");
        return point;
    }

    /// <summary>Taps the node's centre after checking nothing covers it, then runs one frame.</summary>
    public void Click(string path) => Tap(HitPoint(path));

    /// <summary>Down and up at a point within one frame.</summary>
    public void Tap(Vector2 point)
    {
        _pointer = point;
        Loop.Input.PointerDown(point);
        Loop.Input.PointerUp(point);
        _host.Step();
    }

    public void Press(string path) => PressAt(HitPoint(path));

    public void PressAt(Vector2 point)
    {
        _pointer = point;
        Loop.Input.PointerDown(point);
        _host.Step();
    }

    /// <summary>Moves the held pointer (one frame).</summary>
    public void MoveTo(Vector2 point)
    {
        _pointer = point;
        Loop.Input.PointerMove(point);
        _host.Step();
    }

    /// <summary>Releases where the pointer is (or at <paramref name="at"/>), then runs one frame.</summary>
    public void Release(Vector2? at = null)
    {
        _pointer = at ?? _pointer;
        Loop.Input.PointerUp(_pointer);
        _host.Step();
    }

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> over <paramref name="frames"/> frames, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        PressAt(from);
        frames = Math.Max(1, frames);
        for (int i = 1; i <= frames; i++) MoveTo(Vector2.Lerp(from, to, i / (float)frames));
        Release(to);
    }

    public void Drag(string fromPath, Vector2 delta, int frames = 10)
    {
        var from = HitPoint(fromPath);
        Drag(from, from + delta, frames);
    }

    /// <summary>Key down in one frame, up in the next.</summary>
    public void Key(Keys key)
    {
        Loop.Input.KeyDown(key);
        _host.Step();
        Loop.Input.KeyUp(key);
        _host.Step();
    }

    public void Type(string text)
    {
        foreach (var c in text) Loop.Input.Text(c);
        _host.Step();
    }

    /// <summary>Active, not scaled to zero, not faded out by a group, and overlapping the screen and the
    /// clips (rect masks) above it.</summary>
    public bool IsVisible(string path)
    {
        var n = TryFind(path);
        if (n == null || !n.ActiveInHierarchy || n.IsScaledToZero) return false;
        if (CanvasGroup.EffectiveAlpha(n) <= 0f) return false;
        var visible = new Rect(0, 0, Loop.ScreenSize.X, Loop.ScreenSize.Y);
        for (var p = n.Parent; p != null; p = p.Parent)
            foreach (var c in p.Components)
                if (c is IClipper clip && c.IsActiveAndEnabled) visible = visible.Intersect(clip.WorldClipRect);
        var b = n.WorldBounds;
        return b.XMax > visible.X && b.YMax > visible.Y && b.X < visible.XMax && b.Y < visible.YMax;
    }

    /// <summary>Texts of drawn text graphics (not faded out, not clipped away), in draw order.</summary>
    public List<string> VisibleTexts()
    {
        var order = new GraphicOrder();
        order.Build(Loop.Scene);
        var list = new List<string>();
        var screen = new Rect(0, 0, Loop.ScreenSize.X, Loop.ScreenSize.Y);
        foreach (var e in order.Entries)
        {
            if (e.Graphic is not ITextSource t || e.GroupAlpha <= 0f || e.Graphic.Color.A == 0) continue;
            var b = e.Graphic.Node.WorldBounds;
            var clip = e.HasClip ? e.Clip.Intersect(screen) : screen;
            if (b.XMax < clip.X || b.X > clip.XMax || b.YMax < clip.Y || b.Y > clip.YMax) continue;
            if (!string.IsNullOrEmpty(t.Text)) list.Add(t.Text);
        }
        return list;
    }

    /// <summary>The scene as indented text: name, inactive mark, components, rect.</summary>
    public string DumpTree()
    {
        var sb = new StringBuilder();
        foreach (var r in Loop.Scene.Roots) Dump(r, 0, sb);
        return sb.ToString();
    }

    private static void Dump(Node n, int depth, StringBuilder sb)
    {
        sb.Append(' ', depth * 2).Append(n.Name);
        if (!n.ActiveSelf) sb.Append(" [inactive]");
        if (n.Components.Count > 0) sb.Append(" {").Append(string.Join(", ", n.Components.Select(c => c.GetType().Name))).Append('}');
        var b = n.WorldBounds;
        sb.Append($" @({b.X:0.#},{b.Y:0.#} {b.Width:0.#}x{b.Height:0.#})");
        if (n.LocalScale != Vector2.One) sb.Append($" scale({n.LocalScale.X:0.##},{n.LocalScale.Y:0.##})");
        sb.Append('\n');
        foreach (var c in n.Children) Dump(c, depth + 1, sb);
    }
}
