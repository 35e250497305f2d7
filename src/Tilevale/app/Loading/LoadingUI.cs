using Tilevale.Flow;

namespace Tilevale.App.Loading;

/// <summary>
/// The screen shown while the game starts. The start-up moves its bar with "LoadingAnimTo"; the app-open
/// event fills it to the end, and a full bar leaves for the home screen, or on the very first start into
/// the first level with a period of unlimited lives.
/// </summary>
public sealed class LoadingUI : BaseUI
{
    public const string LoadingTerm = "Code/Loading {0}";

    /// <summary>Shown when the term has no translation.</summary>
    public const string LoadingFallback = "Loading {0}";

    public Image? progress;
    public Label? progressText;

    /// <summary>The start-up failure message, hidden until the start-up cannot go on.</summary>
    public Label? errorText;

    /// <summary>The panel around <see cref="errorText"/>.</summary>
    public Node? errorPanel;

    /// <summary>Seconds the bar takes to travel its whole length.</summary>
    public float aniTime = 1.0f;

    private Tween? tween;
    private bool registered;
    private bool entered;
    /// <summary>The whole percentage the text shows; -1 before the first text.</summary>
    private int shownPercent = -1;

    public float FillAmount => progress?.FillAmount ?? 0f;

    public bool IsShowingError => ErrorNode is { ActiveSelf: true };

    private Node? ErrorNode => errorPanel ?? errorText?.Node;

    protected override void OnEnable()
    {
        base.OnEnable();
        RegisterEvents();
        shownPercent = -1;
        SetFill(0);
    }

    /// <summary>Adds the app-open listener and the bar handler once; a restart empties both buses.</summary>
    public void RegisterEvents()
    {
        if (registered) return;
        registered = true;
        TrackEventMng.Instance.AddEventListener(TrackEventType.AppOpen, OnAppOpen, TrackEventMng.Priority.Low);
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.LoadingAnimTo, onLoadingAnimToEvent);
    }

    public void onLoadingAnimToEvent(BaseEventParams? param)
    {
        if (param == null) return;
        if (param is LoadingAnimToEventParams p)
        {
            DoLoadingProgressTo(p.progress);
            return;
        }
        Log.Error("<color=red>LoadingUI-->onLoadingAnimToEvent</color> unexpected parameter " + param.GetType().Name);
    }

    /// <summary>Animates the bar from where it is to <paramref name="target"/> (clamped to 0..1); a full bar enters the game.</summary>
    public void DoLoadingProgressTo(float target)
    {
        if (!Alive) return;
        target = float.IsNaN(target) ? 0f : Math.Clamp(target, 0f, 1f);
        tween?.Kill();
        float from = FillAmount;
        float duration = Math.Max(0f, (target - from) * aniTime);
        tween = Tweens.To(() => FillAmount, SetFill, target, duration)
            .SetTarget(this)
            .OnComplete(() =>
            {
                if (FillAmount >= 1f) EnterGame();
            });
    }

    private void OnAppOpen(TrackEvent trackEvent) => _ = AppOpenFlow();

    private async Task AppOpenFlow()
    {
        try
        {
            HideError();
            if (LogicMng.Instance.UpdateAppLogic.ShowIfNeeded())
                await AsyncHelp.WaitUntil(() => UIManager.Instance?.GetTopUIName() == UIName.LoadingUI);
            DoLoadingProgressTo(1f);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LoadingUI-->OnAppOpen</color> failed", e);
        }
    }

    /// <summary>Leaves the loading screen for the home screen, or on the first start into the first level.</summary>
    public void EnterGame()
    {
        if (entered) return;
        entered = true;
        UIHelp.Close(UIName.LoadingUI);
        var player = DataMng.Instance.PlayerData;
        // A player whose saved progress was lost is no new player: the home screen, with a word on what happened.
        if (!GameStart.isFirstOpen || player.DamageNoticePending)
        {
            UIHelp.Open(UIName.MainUI);
            player.ShowDamageNoticeOnce();
            return;
        }
        // The first start's gift of unlimited lives was saved with the first start's defaults.
        _ = GameCtrl.Instance.startPentix(false);
    }

    /// <summary>Shows a start-up failure over the bar; the bar stays where it is.</summary>
    public void ShowError(string message)
    {
        if (errorText == null) return;
        errorText.Text = message;
        ErrorNode!.SetActive(true);
    }

    public void HideError() => ErrorNode?.SetActive(false);

    private void SetFill(float amount)
    {
        if (progress != null)
        {
            progress.FillAmount = amount;
            progress.Node.AnchorMax = new Vector2(progress.FillAmount, 1);
        }
        // The bar moves every frame; its text changes only with the whole percentage.
        int percent = (int)(amount * 100f);
        if (progressText != null && percent != shownPercent)
        {
            shownPercent = percent;
            progressText.Text = LoadingText(amount);
        }
    }

    /// <summary>The loading text for a fill amount: the translated term with the whole percentage, then "%".</summary>
    public static string LoadingText(float fill)
    {
        int percent = (int)(fill * 100f);
        string text = LocalizationUtil.Source.TryTranslate(LoadingTerm, out var t) ? t : LoadingFallback;
        text = LocalizationUtil.TranslateCode(text);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, percent) + "%";
        }
        catch (FormatException)
        {
            return string.Format(CultureInfo.InvariantCulture, LoadingFallback, percent) + "%";
        }
    }

    /// <summary>Background picture of the loading screen.</summary>
    public const string BackgroundSprite = "GameBg/main_sunset";

    /// <summary>Faces on the logo's plates, left to right; the middle one is raised and largest.</summary>
    public static readonly string[] LogoFaces = ["tiles/tile_00", "tiles/tile_16", "tiles/tile_30", "tiles/tile_06", "tiles/tile_10"];

    /// <summary>Hints shown under the bar, one per start: (term, English text).</summary>
    public static readonly (string Term, string English)[] Hints =
    [
        ("Code/LOADING_HINT_1", "Tip: match three tiles of a kind to clear them."),
        ("Code/LOADING_HINT_2", "Tip: dimmed tiles are covered; clear the top ones first."),
        ("Code/LOADING_HINT_3", "Tip: a full tray ends the level, so plan ahead."),
        ("Code/LOADING_HINT_4", "Tip: stuck? A shuffle or a hint gets you going."),
    ];

    private static readonly Color BarTextOutline = new(0x7A, 0x4A, 0x0E);
    private static readonly Color HintBack = new(0x24, 0x18, 0x3A, 0xB0);
    private static readonly Color ErrorOutline = new(0x8C, 0x1E, 0x2A);

    /// <summary>Builds the screen: background, tile logo, the 9-slice bar with its percentage, a hint and the
    /// hidden failure panel.</summary>
    public static Node Build()
    {
        var (root, ui) = UITheme.Screen<LoadingUI>(UIName.LoadingUI);
        UITheme.Background(root, BackgroundSprite);

        BuildLogo(UITheme.Box("Logo", root, new Vector2(1000, 620), new Vector2(0, 300)));

        var bar = UITheme.Picture("ProgressBack", root, new Vector2(840, 84), new Vector2(0, -600), "ui/progress_bg");
        bar.BorderScale = 1.4f;
        var track = UITheme.Stretch(new Node("Track", bar.Node));
        track.OffsetMin = new Vector2(9, 10);
        track.OffsetMax = new Vector2(-9, -10);
        // The fill is 9-sliced and grows from the track's left end: its right anchor follows the fill amount.
        var fill = UITheme.Picture("Progress", track, Vector2.Zero, Vector2.Zero, "ui/progress_fill_gold");
        fill.Node.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        fill.BorderScale = 1.4f;
        fill.FillAmount = 0;
        ui.progress = fill;

        var text = UITheme.Label("ProgressText", bar.Node, new Vector2(780, 64), new Vector2(0, 2), 44, Color.White, display: true);
        UITheme.Outlined(text, BarTextOutline, 4);
        ui.progressText = text.GetComponent<Label>();

        var hintBack = UITheme.Picture("HintBack", root, new Vector2(960, 100), new Vector2(0, -724), UITheme.DarkPanelSprite, HintBack);
        var hint = Hints[System.Random.Shared.Next(Hints.Length)];
        var hintText = UITheme.Label("Hint", hintBack.Node, new Vector2(900, 80), Vector2.Zero, 34, Color.White).GetComponent<Label>()!;
        hintText.Wrap = true;
        hintText.Alignment = TextAnchor.MiddleCenter;
        hintText.Text = UITheme.Term(hint.Term, hint.English);

        var panel = UITheme.Panel("ErrorPanel", root, new Vector2(920, 440), new Vector2(0, -290));
        var title = UITheme.Ribbon(panel, new Vector2(720, 140), new Vector2(0, 205), "ErrorTitle");
        title.Parent!.GetComponent<Image>()!.Sprite = UITheme.Sprite("ui/ribbon_red");
        UITheme.Outlined(title, ErrorOutline, 4).Text = UITheme.Term("Code/OOPS", "OOPS!");
        var inner = UITheme.Picture("Inner", panel, new Vector2(820, 270), new Vector2(0, -42), UITheme.SlotSprite, new Color(255, 236, 205));
        var error = UITheme.Label("ErrorText", inner.Node, new Vector2(760, 240), Vector2.Zero, 44).GetComponent<Label>()!;
        error.Wrap = true;
        error.Alignment = TextAnchor.MiddleCenter;
        ui.errorText = error;
        ui.errorPanel = panel;
        panel.SetActive(false);

        ui.IsPlaySound = false;
        return root;
    }

    /// <summary>The logo: five tile plates fanned in an arch over the game's name and a ribbon.</summary>
    private static void BuildLogo(Node logo)
    {
        var slots = new (float X, float Y, float Size, float Angle)[]
        {
            (-372, 150, 150, 14), (-200, 196, 178, 7), (0, 222, 214, 0), (200, 196, 178, -7), (372, 150, 150, -14),
        };
        // The outer plates are drawn first so the inner ones overlap them.
        foreach (int i in new[] { 0, 4, 1, 3, 2 })
        {
            var (x, y, size, angle) = slots[i];
            var plate = UITheme.TilePlate("Tile" + i, logo, size, new Vector2(x, y), LogoFaces[i]);
            plate.LocalRotation = angle;
        }
        UITheme.Wordmark(logo, new Vector2(0, -14), 190);
        var tag = UITheme.Ribbon(logo, new Vector2(640, 130), new Vector2(0, -210), "Tagline");
        tag.Parent!.GetComponent<Image>()!.Sprite = UITheme.Sprite("ui/ribbon_purple");
        var tagLabel = UITheme.Outlined(tag, new Color(0x4A, 0x2A, 0x7A), 4);
        tagLabel.FontSize = tagLabel.MaxSize = 46;
        tagLabel.Text = UITheme.Term("Code/LOADING_TAGLINE", "Match · Clear · Relax");
    }
}
