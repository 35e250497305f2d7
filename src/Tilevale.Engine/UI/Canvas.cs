using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;

namespace Tilevale.Engine.UI;

/// <summary>
/// A drawing surface. A canvas on a root node spans the screen (the loop sizes it each frame). A nested
/// canvas draws with its parent canvas in tree order unless <see cref="OverrideSorting"/> is on; then its
/// graphics draw (and take hits) at its own <see cref="SortOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public bool OverrideSorting { get; set; }
    public int SortOrder { get; set; }

    /// <summary>No enabled canvas above it.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas? ParentCanvas => Node.Parent?.GetComponentInParent<Canvas>();

    /// <summary>The canvas whose sort order this one draws at (itself when root or overriding).</summary>
    public Canvas SortingCanvas
    {
        get
        {
            var c = this;
            while (!c.OverrideSorting)
            {
                var p = c.ParentCanvas;
                if (p == null) break;
                c = p;
            }
            return c;
        }
    }

    public int EffectiveSortOrder => SortingCanvas.SortOrder;

    /// <summary>Converts a world point to a position in this canvas node's local space.</summary>
    public Vector2 WorldToCanvasLocal(Vector2 world) => Node.TryWorldToLocal(world, out var l) ? l : Vector2.Zero;
}

/// <summary>
/// Fades and gates a subtree: <see cref="Alpha"/> (clamped to 0..1) multiplies down the tree,
/// <see cref="Interactable"/> false makes controls below non-interactive, <see cref="BlocksRaycasts"/> false
/// lets hits pass through the subtree. <see cref="IgnoreParentGroups"/> stops the walk up.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Product of the enabled groups' alphas from <paramref name="node"/> up.</summary>
    public static float EffectiveAlpha(Node node)
    {
        float a = 1f;
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            a *= g._alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }

    /// <summary>Every enabled group from <paramref name="node"/> up is interactable.</summary>
    public static bool IsInteractable(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Every enabled group from <paramref name="node"/> up blocks raycasts.</summary>
    public static bool AllowsRaycasts(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}

/// <summary>Marks a canvas as answering hits. Hits need no raycaster; a disabled one turns hits off for the
/// graphics drawn at its canvas.</summary>
public sealed class GraphicRaycaster : Component
{
}

/// <summary>A component that clips drawing and hits of its subtree to a world rectangle (a rect mask).</summary>
public interface IClipper
{
    /// <summary>The clip in world space; only asked while the component is active and enabled.</summary>
    Rect WorldClipRect { get; }
}
