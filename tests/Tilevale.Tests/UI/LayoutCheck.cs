using Microsoft.Xna.Framework;
using Tilevale.Engine;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;
using Tilevale.Platform;

namespace Tilevale.Tests.UI;

/// <summary>What a player would find wrong with one control or text of a laid-out screen.</summary>
public sealed record LayoutFinding(string Kind, string Path, string Detail)
{
    /// <summary>Part of the screen is outside the window.</summary>
    public const string Outside = "outside";
    /// <summary>Part of it lies under the banner strip.</summary>
    public const string UnderBanner = "under-banner";
    /// <summary>A tap at its centre goes to something else that lies over it.</summary>
    public const string Covered = "covered";

    /// <summary>What names the finding in a screen's list of allowed ones: the kind and the node's path.</summary>
    public string Key => Kind + " " + Path;

    public override string ToString() => $"{Kind} {Path}: {Detail}";
}

/// <summary>
/// Checks a laid-out scene as a player sees it: every button and every drawn text lies inside the screen and
/// above the banner, and nothing that takes taps lies over it. A button is tapped at its centre through the
/// engine's raycast, and what answers must be the button or a child of it; a text has nothing that takes taps
/// drawn over its centre. What a dimming backdrop or a full-screen blocker of a window covers is behind that
/// window, not covered, and so is what lies under a window (a screen or a part of one with a "Backdrop") drawn over
/// it; a shaped control (a room's furniture, taking taps on its opaque pixels only) is a piece of a picture, not
/// checked; what is clipped away by a mask (a list scrolled past it), faded out, or wholly outside the
/// area its screen lays out in (slid away) is not seen at all. The screens of the stack lay out in its safe area
/// (<paramref name="safeArea"/>, above the banner), the other layers in the whole screen.
/// </summary>
public static class LayoutCheck
{
    /// <summary>How far (design units) a rect may reach past an edge before it counts: rounding, an outline.</summary>
    public const float Slack = 2f;

    public static List<LayoutFinding> Of(EngineLoop loop, Rect screen, Rect? banner, Node? safeArea)
    {
        var order = new GraphicOrder();
        order.Build(loop.Scene);
        var drawn = new Dictionary<Graphic, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < order.Count; i++) drawn[order[i].Graphic] = i;
        var check = new Walk(loop, order, drawn, screen, banner, safeArea);
        foreach (var root in loop.Scene.Roots)
        {
            // The banner strip and the ad overlays are what the screens are checked against.
            if (root.Name == LocalAdService.RootName || !root.ActiveInHierarchy) continue;
            check.Visit(root);
        }
        return check.Findings;
    }

    private sealed class Walk(EngineLoop loop, GraphicOrder order, Dictionary<Graphic, int> drawn, Rect screen, Rect? banner, Node? safeArea)
    {
        /// <summary>Where the screen holding <paramref name="n"/> lays itself out.</summary>
        private Rect AreaOf(Node n) => safeArea != null && (n == safeArea || n.IsChildOf(safeArea)) ? safeArea.WorldBounds.Intersect(screen) : screen;

        public readonly List<LayoutFinding> Findings = new();
        private readonly List<RaycastResult> _hits = new();

        public void Visit(Node n)
        {
            if (!n.ActiveInHierarchy || n.IsScaledToZero || CanvasGroup.EffectiveAlpha(n) <= 0f) return;
            if (n.GetComponent<Button>() is { Enabled: true }) CheckButton(n);
            if (n.GetComponent<Label>() is { Enabled: true } label && drawn.TryGetValue(label, out int at)) CheckText(label, order[at], at);
            foreach (var c in n.Children) Visit(c);
        }

        private void CheckButton(Node n)
        {
            if (n.GetComponent<Image>() is { AlphaHitTestMinimumThreshold: > 0 }) return;
            var seen = n.WorldBounds.Intersect(ClipAbove(n));
            if (seen.Width <= 0.5f || seen.Height <= 0.5f) return;
            if (!Place(n, seen)) return;
            // A list's row scrolled half out of its mask is tapped where it still shows.
            var centre = seen == n.WorldBounds ? n.WorldCenter : seen.Center;
            loop.Events.RaycastAll(centre, _hits);
            if (_hits.Count == 0)
            {
                Findings.Add(new(LayoutFinding.Covered, n.Path, $"nothing takes a tap at its centre {centre}"));
                return;
            }
            var top = _hits[0].Node;
            if (top.IsChildOf(n) || BehindWindow(top, n) || UnderWindow(top, n) || InBanner(top)) return;
            Findings.Add(new(LayoutFinding.Covered, n.Path, $"a tap at its centre goes to {top.Path}"));
        }

        private void CheckText(Label label, GraphicEntry entry, int drawIndex)
        {
            if (entry.GroupAlpha <= 0f || label.Color.A == 0 || string.IsNullOrWhiteSpace(label.PlainText)) return;
            var ink = Ink(label);
            if (ink is not { } r) return;
            var seen = entry.HasClip ? r.Intersect(entry.Clip) : r;
            if (seen.Width <= 0.5f || seen.Height <= 0.5f) return;
            var n = label.Node;
            if (!Place(n, seen, " \"" + Short(label.PlainText) + "\"")) return;
            loop.Events.RaycastAll(seen.Center, _hits);
            foreach (var hit in _hits)
            {
                if (!drawn.TryGetValue(hit.Graphic, out int hitIndex) || hitIndex <= drawIndex) break;
                var top = hit.Node;
                // Its own parts, and the control it is the caption of, take its taps rightly.
                if (top.IsChildOf(n) || n.IsChildOf(top) || BehindWindow(top, n) || UnderWindow(top, n) || InBanner(top)) break;
                if (OwningControl(n) is { } own && top.IsChildOf(own)) break;
                Findings.Add(new(LayoutFinding.Covered, n.Path, $"\"{Short(label.PlainText)}\" lies under {top.Path}"));
                break;
            }
        }

        /// <summary>Reports a rect outside the screen or under the banner; false when it was (no further checks).</summary>
        private bool Place(Node n, Rect seen, string what = "")
        {
            // Slid out of its screen's area altogether: put away, not seen.
            if (seen.Intersect(AreaOf(n)) is { Width: <= Slack } or { Height: <= Slack }) return false;
            if (seen.X < screen.X - Slack || seen.Y < screen.Y - Slack || seen.XMax > screen.XMax + Slack || seen.YMax > screen.YMax + Slack)
            {
                Findings.Add(new(LayoutFinding.Outside, n.Path, $"{seen} reaches out of the screen {screen}{what}"));
                return false;
            }
            if (banner is { } b && seen.Intersect(b) is { Width: > Slack, Height: > Slack })
            {
                Findings.Add(new(LayoutFinding.UnderBanner, n.Path, $"{seen} lies under the banner {b}{what}"));
                return false;
            }
            return true;
        }

        /// <summary>The dimming backdrop or blocker of a window over the whole area of <paramref name="n"/>'s screen:
        /// whatever it covers lies behind that window.</summary>
        private bool BehindWindow(Node top, Node n)
        {
            var b = top.WorldBounds;
            var area = AreaOf(n);
            return b.X <= area.X + Slack && b.Y <= area.Y + Slack && b.XMax >= area.XMax - Slack && b.YMax >= area.YMax - Slack;
        }

        /// <summary>Whether <paramref name="top"/> is part of a window (a node with an active dimming "Backdrop") that does
        /// not hold <paramref name="n"/>: <paramref name="n"/> then lies behind that window.</summary>
        private static bool UnderWindow(Node top, Node n)
        {
            for (var p = top; p != null; p = p.Parent)
            {
                if (n.IsChildOf(p)) return false;
                if (p.Find("Backdrop") is { ActiveSelf: true } || p.Name == "Backdrop") return true;
            }
            return false;
        }

        private static bool InBanner(Node top)
        {
            for (var p = top; p != null; p = p.Parent)
                if (p.Parent == null) return p.Name == LocalAdService.RootName;
            return false;
        }

        private static Node? OwningControl(Node n)
        {
            for (var p = n.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Button>() != null) return p;
            return null;
        }

        private static Rect ClipAbove(Node n)
        {
            var clip = new Rect(-1e6f, -1e6f, 2e6f, 2e6f);
            for (var p = n.Parent; p != null; p = p.Parent)
                foreach (var c in p.Components)
                    if (c is IClipper clipper && c.IsActiveAndEnabled) clip = clip.Intersect(clipper.WorldClipRect);
            return clip;
        }

        /// <summary>The rect the text's glyph runs take, in world space (null when it lays out nothing).</summary>
        private static Rect? Ink(Label label)
        {
            var layout = label.Layout;
            if (layout == null || layout.Runs.Count == 0) return null;
            var w = label.Node.WorldMatrix;
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var run in layout.Runs)
            {
                if (string.IsNullOrWhiteSpace(run.Text)) continue;
                foreach (var corner in new[] { new Vector2(run.Position.X, run.Position.Y - run.Height), new Vector2(run.Position.X + run.Width, run.Position.Y) })
                {
                    var p = w.Transform(corner);
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
            }
            return min.X > max.X ? null : Rect.FromMinMax(min, max);
        }

        private static string Short(string text)
        {
            text = text.Replace('\n', ' ');
            return text.Length <= 30 ? text : text[..30] + "…";
        }
    }
}
