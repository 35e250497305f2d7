using Tilevale.Engine.Rendering;

namespace Tilevale.UI;

/// <summary>
/// The screens under a window that covers nearly all of the screen, kept as one still picture while the window
/// is open. The window's dim leaves only thin dimmed edges of them in view, so nobody sees them stand still,
/// and the renderer, finding an opaque picture over the whole screen, no longer draws anything under it: the
/// window then costs its own drawing only. Taken on the window's first update (its own drawing left out);
/// given up when the window goes. Without a window (headless) nothing is taken and everything is drawn.
/// </summary>
public sealed class FrozenBackdrop : Component
{
    /// <summary>The picture's size: half the design size is plenty for what the dim leaves visible.</summary>
    public const int Width = 540, Height = 960;

    /// <summary>The screen whose drawing the picture leaves out (the window's root).</summary>
    public Node? window;

    private Image? _image;
    private bool _taken;
    private readonly List<IDisposable> _unseen = new();

    /// <summary>Adds the still picture as the first child of <paramref name="root"/>, under everything it holds.</summary>
    public static FrozenBackdrop Add(Node root)
    {
        var node = UITheme.Stretch(new Node("FrozenBackdrop", root));
        node.SetSiblingIndex(0);
        var image = node.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Enabled = false;
        var backdrop = node.AddComponent<FrozenBackdrop>();
        backdrop.window = root;
        backdrop._image = image;
        return backdrop;
    }

    protected override void OnEnable() => _taken = false;

    protected override void OnDisable()
    {
        foreach (var held in _unseen) held.Dispose();
        _unseen.Clear();
        if (_image == null) return;
        _image.Enabled = false;
        _image.Sprite = null;
    }

    protected override void Update()
    {
        if (_taken || _image == null || window == null) return;
        _taken = true;
        var loop = EngineLoop.Current;
        if (loop?.CaptureService == null) return;
        // The window may leave a strip to others (the banner's), and the safe area scales it: the picture spans the
        // whole screen, in the window's own units.
        var bounds = window.WorldBounds;
        float scale = window.Size.X > 0 && bounds.Width > 0 ? bounds.Width / window.Size.X : 1f;
        Node.OffsetMin = new Vector2(-bounds.X, -bounds.Y) / scale;
        Node.OffsetMax = new Vector2(loop.ScreenSize.X - bounds.XMax, loop.ScreenSize.Y - bounds.YMax) / scale;
        var shot = Capture.Below(loop, window, Width, Height);
        // A blank picture: the service could not tell what lies under the window; everything stays drawn.
        if (shot.Width != Width || shot.Height != Height || !Opaque(shot.Rgba)) return;
        _image.Sprite = new Sprite("frozen_backdrop", shot, new Rectangle(0, 0, Width, Height));
        _image.Color = Color.White;
        _image.Enabled = true;
        StandUnseen(window);
        Log.Info($"<color=green>FrozenBackdrop</color> the screens under {window.Name} stand still ({_unseen.Count} unseen)");
    }

    /// <summary>The window's sibling screens drawn wholly before it (at a lower sort order, or at its own and
    /// before it) lie under the picture only: nothing of them is seen while it shows, so what only refreshes their
    /// look waits (see <see cref="GameScene.StandUnseen"/>). A screen with a canvas of its own sorting at or over the
    /// window's is left out.</summary>
    private void StandUnseen(Node window)
    {
        var parent = window.Parent;
        var scene = window.Scene;
        if (parent == null || scene == null) return;
        foreach (var screen in parent.Children)
        {
            if (screen == window || !screen.ActiveInHierarchy || !DrawnUnder(screen, window) || SortsOver(screen, window)) continue;
            _unseen.Add(scene.StandUnseen(screen, () => StillUnder(screen)));
        }
    }

    /// <summary>The picture still shows and the screen is still drawn before the window.</summary>
    private bool StillUnder(Node screen)
    {
        var w = window;
        if (_image is not { IsActiveAndEnabled: true } || w == null || !w.ActiveInHierarchy) return false;
        return screen.Parent == w.Parent && DrawnUnder(screen, w);
    }

    /// <summary>The screen's own canvas draws before the window's.</summary>
    private static bool DrawnUnder(Node screen, Node window)
    {
        int s = SortOrderOf(screen), w = SortOrderOf(window);
        return s < w || s == w && screen.GetSiblingIndex() < window.GetSiblingIndex();
    }

    private static int SortOrderOf(Node node) =>
        (node.GetComponent<Canvas>() ?? node.Parent?.GetComponentInParent<Canvas>())?.EffectiveSortOrder ?? 0;

    /// <summary>A canvas inside the screen sorts itself at or over the window's sort order.</summary>
    private static bool SortsOver(Node screen, Node window)
    {
        int w = SortOrderOf(window);
        foreach (var canvas in screen.GetComponentsInChildren<Canvas>(includeInactive: true))
            if (canvas.Node != screen && canvas.OverrideSorting && canvas.SortOrder >= w) return true;
        return false;
    }

    /// <summary>Lays the picture on the window's canvas colour, as the window shows a spot nothing draws on;
    /// false when nothing at all was drawn into it.</summary>
    private static bool Opaque(byte[] rgba)
    {
        var under = Engine.Host.DesktopGame.CanvasColor;
        bool drawn = false;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            drawn |= a != 0;
            if (a == 255) continue;
            rgba[i] = (byte)((rgba[i] * a + under.R * (255 - a)) / 255);
            rgba[i + 1] = (byte)((rgba[i + 1] * a + under.G * (255 - a)) / 255);
            rgba[i + 2] = (byte)((rgba[i + 2] * a + under.B * (255 - a)) / 255);
            rgba[i + 3] = 255;
        }
        return drawn;
    }
}
