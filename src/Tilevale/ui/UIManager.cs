namespace Tilevale.UI;

/// <summary>
/// The screen stack: opens screens by name, keeps the open ones in order with canvas sort orders
/// 200, 300, ... bottom first, pauses the screen a new one covers and resumes it when the cover starts
/// closing, and parks closed screens for reuse. Also sends the one-second "UITimerCountdown" tick.
/// </summary>
public sealed class UIManager : Component
{
    /// <summary>The run's screen stack, once its scene object has woken.</summary>
    public static UIManager? Instance
    {
        get => GameContext.Current.Find<UIManager>();
        private set => GameContext.Current.Set(value);
    }

    public Node? hiddenRoot;
    public Node? ShowUIRoot;
    public Canvas? uicanvas;
    public Node? tipsCanvas;
    public Node? TouchMask;

    private readonly List<BaseUI> uiStack = new();
    private readonly List<BaseUI> hiddenList = new();

    public const int ORDER_INTERVAL = 100;
    public const int ORDER_START = 200;

    /// <summary>The repeating one-second timer behind "UITimerCountdown".</summary>
    private OrvTimer? countDownTimer;

    /// <summary>Builds the stack's scene object with its shown and parked roots under a root canvas.</summary>
    public static UIManager Create(GameScene scene, string name = "UIRoot")
    {
        var root = scene.CreateRoot(name);
        root.AddComponent<Canvas>();
        var show = new Node("ShowUIRoot", root);
        Stretch(show);
        var hidden = new Node("HiddenRoot", root);
        Stretch(hidden);
        hidden.SetActive(false);
        var tips = new Node("TipsCanvas", root);
        Stretch(tips);
        var mgr = new UIManager();
        mgr.ShowUIRoot = show;
        mgr.hiddenRoot = hidden;
        mgr.tipsCanvas = tips;
        root.AddComponent(mgr);
        mgr.uicanvas = root.GetComponent<Canvas>();
        return mgr;
    }

    /// <summary>Design units along the bottom of the screen that the screens leave free (the banner's strip).</summary>
    public float BottomInset { get; private set; }

    /// <summary>
    /// The safe area: the screens lay themselves out in the part of the screen above <paramref name="inset"/> (the
    /// banner's strip while it shows). The screens are built for the whole design canvas, most of their parts placed
    /// from its centre, and some move or tween those places from code; so the area is not made shorter under them
    /// (which would push their tops off the screen and their bottoms under the strip) but scaled as one to fit
    /// above the strip, as tall as the design and as much wider as the scale leaves room for: backdrops stretched
    /// across a screen still reach both edges, and every part keeps its place relative to the others.
    /// </summary>
    public void SetBottomInset(float inset)
    {
        inset = MathF.Max(0, inset);
        BottomInset = inset;
        LayOutSafeArea();
    }

    private void LayOutSafeArea()
    {
        var show = ShowUIRoot;
        if (show == null) return;
        // The stack's root canvas is the screen (its own rect is only sized at the next layout).
        var full = Node.Scene?.Loop.ScreenSize ?? EngineLoop.Current?.ScreenSize ?? new Vector2(1080, 1920);
        if (full.X <= 0 || full.Y <= 0) return;
        float inset = MathF.Min(BottomInset, full.Y * 0.5f);
        float scale = (full.Y - inset) / full.Y;
        var sizeDelta = new Vector2(full.X / scale - full.X, 0);
        var pivot = new Vector2(0.5f, 0);
        var position = new Vector2(0, inset);
        if (show.Pivot != pivot) show.Pivot = pivot;
        if (show.SizeDelta != sizeDelta) show.SizeDelta = sizeDelta;
        if (show.AnchoredPosition != position) show.AnchoredPosition = position;
        if (show.LocalScale != new Vector2(scale)) show.LocalScale = new Vector2(scale);
    }

    private static void Stretch(Node n)
    {
        n.SetAnchors(Vector2.Zero, Vector2.One);
        n.SizeDelta = Vector2.Zero;
        n.AnchoredPosition = Vector2.Zero;
    }

    protected override void Awake()
    {
        if (Instance == null || !IsAlive(Instance)) Instance = this;
        countDownTimer ??= OrvTimer.RepeaterTime(1f, () => OrvEventManager.Instance.SendEventMessage(OrvEventName.UITimerCountdown));
        LocalizationUtil.LanguageChanged += OnLanguageChanged;
    }

    /// <summary>A new language: the screens built so far (shown, parked and the tips) show their texts in it at once.</summary>
    private void OnLanguageChanged()
    {
        if (IsAlive(this)) ShownTerms.Retranslate(Node);
    }

    protected override void OnDestroy()
    {
        LocalizationUtil.LanguageChanged -= OnLanguageChanged;
        if (Instance == this) Instance = null;
        // The stack lives as long as its scene; a stack that goes away early takes its tick with it.
        countDownTimer?.Cancel();
    }

    public BaseUI? OpenUI(BaseEventParams? data)
    {
        if (data is not UIOpenEventParams open)
        {
            Log.Error("UIManager OpenUI Fail");
            return null;
        }
        string name = open.uiName;
        var ui = FetchUIInHiddenList(name);
        if (ui != null)
        {
            ui.Node.SetParent(ShowUIRoot, false);
            ui.Node.SetActive(true);
        }
        else
        {
            int at = uiStack.FindIndex(u => string.Equals(u.uiName, name, StringComparison.Ordinal));
            if (at >= 0)
            {
                ui = uiStack[at];
                uiStack.RemoveAt(at);
            }
            else
            {
                ui = CreateUI(name);
                if (ui == null) return null;
            }
        }
        uiStack.Add(ui);
        PauseLowerUI();
        RefreshSortOrder();
        ui.InterruptClose();
        ui.Init(data);
        ui.Open();
        return ui;
    }

    private BaseUI? CreateUI(string name)
    {
        string path = UIScreenRegistry.PathPrefix + name;
        Node? obj;
        try
        {
            obj = OrvResManager.Instance.LoadTemplate(path);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>UIManager-->OpenUI</color> screen " + name + " failed to build", e);
            return null;
        }
        if (obj == null)
        {
            Log.Error("<color=red>UIManager-->OpenUI</color> screen " + name + " is not built (no template at " + path + ")");
            return null;
        }
        var ui = obj.GetComponent<BaseUI>();
        if (ui == null)
        {
            Log.Error("<color=red>UIManager-->OpenUI</color> template " + path + " has no screen component");
            obj.Destroy();
            return null;
        }
        if (obj.GetComponent<Canvas>() == null) obj.AddComponent<Canvas>();
        ui.uiName = name;
        obj.SetParent(ShowUIRoot, false);
        obj.LocalScale = Vector2.One;
        SetUICanvasOrder(ui, CalcNextCanvasOrder());
        return ui;
    }

    public void CloseUI(BaseEventParams? data)
    {
        if (data is not UICloseEventParams close)
        {
            Log.Error("UIManager CloseUI Fail");
            return;
        }
        int at = uiStack.FindIndex(u => string.Equals(u.uiName, close.uiName, StringComparison.Ordinal));
        BaseUI? ui = null;
        if (at >= 0)
        {
            ui = uiStack[at];
            uiStack.RemoveAt(at);
        }
        RefreshSortOrder();
        if (ui == null) return;
        ui.Node.SetActive(false);
        ui.Node.SetParent(hiddenRoot, false);
        hiddenList.Add(ui);
        OrvEventManager.Instance.SendEventMessage(OrvEventName.FinishCloseUI, new FinishCloseUIEvent(ui.uiName));
        ui.CheckBanner();
    }

    public void PauseLowerUI()
    {
        if (uiStack.Count <= 1 || !uiStack[^1].IsCallLowerPauseOrResume()) return;
        for (int i = uiStack.Count - 2; i >= 0; i--)
        {
            if (uiStack[i].IsClosing) continue;
            uiStack[i].OnPause();
            return;
        }
    }

    public void ResumeLowerUI(string uiName)
    {
        if (uiStack.Count < 2) return;
        int k = uiStack.FindLastIndex(u => string.Equals(u.uiName, uiName, StringComparison.Ordinal));
        Log.Info($"UIManager-->ResumeLowerUI curUI {uiName} {k}");
        if (k < 0 || !uiStack[k].IsCallLowerPauseOrResume()) return;
        for (int i = uiStack.Count - 1; i >= 0; i--)
        {
            var ui = uiStack[i];
            if (ui.IsClosing) continue;
            if (i >= k) return;
            ui.OnResume();
            return;
        }
    }

    public int CalcNextCanvasOrder()
    {
        if (uiStack.Count == 0) return ORDER_START + ORDER_INTERVAL;
        return (uiStack[^1].Node.GetComponent<Canvas>()?.SortOrder ?? ORDER_START) + ORDER_INTERVAL;
    }

    public void SetUICanvasOrder(BaseUI ui, int canvasOrder)
    {
        ui.Node.GetOrAddComponent<GraphicRaycaster>();
        var canvas = ui.Node.GetOrAddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = canvasOrder;
    }

    public void RefreshSortOrder()
    {
        int order = ORDER_START;
        foreach (var ui in uiStack)
        {
            if (Log.VerboseEnabled) Log.Verbose($"UIManager-->RefreshSortOrder {ui.uiName}  {order}");
            SetUICanvasOrder(ui, order);
            order += ORDER_INTERVAL;
        }
        CoverLowerWindows();
        OrvEventManager.Instance.SendEventMessage(OrvEventName.UISortOrderUpdate);
    }

    /// <summary>Windows (screens with a dimming backdrop) hidden because another window lies over them, with the
    /// alpha their root group had before.</summary>
    private readonly Dictionary<BaseUI, float> _covered = new();

    /// <summary>A window is a screen that dims what lies under it.</summary>
    private static bool IsWindow(BaseUI ui) => ui.Node.Find("Backdrop") is { ActiveSelf: true };

    /// <summary>Only the topmost window is drawn over the dim: a window under it is hidden (its headers and edges
    /// would otherwise show round the one on top) and comes back when the window over it closes.</summary>
    private void CoverLowerWindows()
    {
        bool windowAbove = false;
        for (int i = uiStack.Count - 1; i >= 0; i--)
        {
            var ui = uiStack[i];
            bool window = Component.IsAlive(ui) && IsWindow(ui);
            bool cover = window && windowAbove && !ui.IsClosing;
            if (cover && !_covered.ContainsKey(ui))
            {
                var group = ui.Node.GetOrAddComponent<CanvasGroup>();
                _covered[ui] = group.Alpha;
                group.Alpha = 0;
            }
            else if (!cover) Uncover(ui);
            if (window && !ui.IsClosing) windowAbove = true;
        }
        foreach (var gone in _covered.Keys.Where(u => !uiStack.Contains(u)).ToList()) Uncover(gone);
    }

    private void Uncover(BaseUI ui)
    {
        if (!_covered.Remove(ui, out float alpha)) return;
        if (Component.IsAlive(ui) && ui.Node.GetComponent<CanvasGroup>() is { } group) group.Alpha = alpha;
    }

    public BaseUI? FetchUIInHiddenList(string name)
    {
        int at = hiddenList.FindIndex(u => string.Equals(u.uiName, name, StringComparison.Ordinal));
        if (at < 0) return null;
        var ui = hiddenList[at];
        hiddenList.RemoveAt(at);
        return ui;
    }

    public BaseUI? GetUIByName(string name) =>
        uiStack.Find(u => string.Equals(u.uiName, name, StringComparison.Ordinal));

    public string? GetTopUIName() => uiStack.Count == 0 ? null : uiStack[^1].uiName;

    public List<string> GetStackUINames() => uiStack.ConvertAll(u => u.uiName);

    /// <summary>Parked screens, in parking order (diagnostics and tests).</summary>
    public IReadOnlyList<BaseUI> HiddenScreens => hiddenList;

    public Vector2 GetTransformInUiPosition(Node current) =>
        uicanvas == null ? Vector2.Zero : TransformToCanvasLocalPosition(current, uicanvas);

    /// <summary>The element's position in the canvas's local space, expressed for the canvas's pivot.</summary>
    public static Vector2 TransformToCanvasLocalPosition(Node current, Canvas canvas)
    {
        var local = canvas.WorldToCanvasLocal(current.WorldPosition);
        var size = current.Size;
        var cpivot = canvas.Node.Pivot;
        local.X += size.X * (cpivot.X - current.Pivot.X);
        local.Y += size.Y * (cpivot.Y - current.Pivot.Y);
        return local;
    }
}
