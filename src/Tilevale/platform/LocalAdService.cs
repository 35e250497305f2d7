using System.Text.Json.Serialization;

namespace Tilevale.Platform;

/// <summary>How the local ad service's full-screen ads end: by the player, or by themselves for headless runs.</summary>
public enum LocalAdAnswer
{
    /// <summary>The player closes the ad with its close button.</summary>
    Ask = 0,
    /// <summary>Every ad plays to its end and closes by itself (a rewarded video pays).</summary>
    Watch = 1,
    /// <summary>Every ad is closed at once (a rewarded video pays nothing).</summary>
    CloseEarly = 2,
}

/// <summary>The local ad service's knobs, from the deployment settings' "localAds" entry (tests set their own).</summary>
public sealed class LocalAdSettings
{
    /// <summary>Share of loads that fill, 0 to 1.</summary>
    [JsonPropertyName("fillRate")] public double FillRate { get; set; } = 1;
    /// <summary>This many loads fail before any fills.</summary>
    [JsonPropertyName("failLoads")] public int FailLoads { get; set; }
    /// <summary>Every show fails to display.</summary>
    [JsonPropertyName("displayFailures")] public bool DisplayFailures { get; set; }
    /// <summary>Game seconds from a load request to its answer.</summary>
    [JsonPropertyName("loadDelaySeconds")] public float LoadDelaySeconds { get; set; } = 1;
    /// <summary>Game seconds the service takes to start.</summary>
    [JsonPropertyName("initDelaySeconds")] public float InitDelaySeconds { get; set; }
    /// <summary>Length of a rewarded video, in whole seconds.</summary>
    [JsonPropertyName("videoSeconds")] public int VideoSeconds { get; set; } = 5;
    /// <summary>Who ends a full-screen ad.</summary>
    [JsonPropertyName("answer")] public LocalAdAnswer Answer { get; set; } = LocalAdAnswer.Ask;
    /// <summary>Seed of the fill draws (fill rates between 0 and 1).</summary>
    [JsonPropertyName("seed")] public int Seed { get; set; } = 1;

    public const string SettingName = "localAds";

    /// <summary>The settings of the deployment; the defaults when it names none or a broken entry.</summary>
    public static LocalAdSettings FromDeployment() => DeploymentSettings.ExtraRecord<LocalAdSettings>(SettingName, nameof(LocalAdSettings));
}

/// <summary>
/// The ad service of this desktop build, for both providers: it fills ad units by its settings and shows its ads
/// as engine overlays above every screen: an interstitial is a full-screen panel with a close button, a rewarded
/// video counts down and pays only when the countdown has run out, a banner is a strip at the bottom. Every
/// answer comes on a later frame on the main thread; nothing leaves the machine. A unit with an empty id never fills.
/// </summary>
public sealed class LocalAdService : IMaxAdService, IBannerAdService
{
    public const string NetworkName = "Simulated";
    public const string RootName = "LocalAds";
    public const int SortOrder = 30000;
    public const float BannerHeight = 150;

    private readonly LocalAdSettings _settings;
    private readonly System.Random _random;
    private readonly HashSet<string> _readyInterstitials = new(), _readyRewarded = new();
    private readonly Dictionary<string, LocalBannerView> _maxBanners = new();
    private readonly Dictionary<string, MaxAdInfo> _lastFill = new();
    private int _loads, _creative;

    public LocalAdService(LocalAdSettings settings)
    {
        _settings = settings;
        _random = new System.Random(settings.Seed);
    }

    public LocalAdSettings Settings => _settings;

    /// <summary>Loads asked for so far (both providers).</summary>
    public int LoadRequests => _loads;

    /// <summary>The full-screen ad now up, if any (tests end it).</summary>
    public LocalFullScreenAd? Showing { get; private set; }

    public event Action? SdkInitialized;
    public event Action<MaxAdEvent>? AdEvent;

    public string CountryCode => "US";

    // ---- mediation service ----

    public void SetUserId(string userId)
    {
    }

    public void SetVerboseLogging(bool enabled)
    {
    }

    public void SetTestDeviceAdvertisingIdentifiers(IReadOnlyList<string> ids)
    {
    }

    public void SetSdkKey(string key)
    {
    }

    public void InitializeSdk() => Later(_settings.InitDelaySeconds, () => SdkInitialized?.Invoke());

    public void ShowMediationDebugger() => Log.Info("LocalAdService-->ShowMediationDebugger simulated ads, no debugger");

    public MaxAdInfo? GetAdInfo(string adUnitId) => _lastFill.GetValueOrDefault(adUnitId);

    public void CreateBanner(string adUnitId)
    {
        if (adUnitId.Length == 0 || _maxBanners.ContainsKey(adUnitId)) return;
        var view = new LocalBannerView(this, adUnitId);
        _maxBanners[adUnitId] = view;
        view.Loaded += () => Raise(new MaxAdEvent(AdType.Banner, MaxAdEventKind.Loaded, adUnitId));
        view.FailedToLoad += _ => Raise(new MaxAdEvent(AdType.Banner, MaxAdEventKind.LoadFailed, adUnitId, ErrorCode: 204));
        view.Load();
    }

    public void ShowBanner(string adUnitId)
    {
        if (_maxBanners.TryGetValue(adUnitId, out var view)) { view.SetBottom(); view.Show(); }
    }

    public void HideBanner(string adUnitId)
    {
        if (_maxBanners.TryGetValue(adUnitId, out var view)) view.Hide();
    }

    public void LoadInterstitial(string adUnitId) => MaxLoad(AdType.Interstitial, adUnitId, _readyInterstitials);

    public bool IsInterstitialReady(string adUnitId) => _readyInterstitials.Contains(adUnitId);

    public void ShowInterstitial(string adUnitId) => MaxShow(AdType.Interstitial, adUnitId, _readyInterstitials);

    public void LoadRewardedAd(string adUnitId) => MaxLoad(AdType.Rewarded, adUnitId, _readyRewarded);

    public bool IsRewardedAdReady(string adUnitId) => _readyRewarded.Contains(adUnitId);

    public void ShowRewardedAd(string adUnitId) => MaxShow(AdType.Rewarded, adUnitId, _readyRewarded);

    private void MaxLoad(AdType format, string unit, HashSet<string> ready)
    {
        bool fills = DrawFill(unit);
        Later(_settings.LoadDelaySeconds, () =>
        {
            if (!fills)
            {
                Raise(new MaxAdEvent(format, MaxAdEventKind.LoadFailed, unit, ErrorCode: 204));
                return;
            }
            ready.Add(unit);
            _lastFill[unit] = Impression(format, unit);
            Raise(new MaxAdEvent(format, MaxAdEventKind.Loaded, unit, Info: _lastFill[unit]));
        });
    }

    private void MaxShow(AdType format, string unit, HashSet<string> ready)
    {
        ready.Remove(unit);
        var info = _lastFill.GetValueOrDefault(unit) ?? Impression(format, unit);
        var ad = new LocalFullScreenAd(this, format == AdType.Rewarded, unit);
        ad.Opened += () =>
        {
            Raise(new MaxAdEvent(format, MaxAdEventKind.Displayed, unit, Info: info));
            Raise(new MaxAdEvent(format, MaxAdEventKind.RevenuePaid, unit, Info: info));
        };
        ad.Rewarded += () => Raise(new MaxAdEvent(format, MaxAdEventKind.ReceivedReward, unit, Info: info));
        ad.Clicked += () => Raise(new MaxAdEvent(format, MaxAdEventKind.Clicked, unit, Info: info));
        ad.Closed += () => Raise(new MaxAdEvent(format, MaxAdEventKind.Hidden, unit, Info: info));
        ad.FailedToOpen += _ => Raise(new MaxAdEvent(format, MaxAdEventKind.DisplayFailed, unit, ErrorCode: -23, Info: info));
        ad.Play();
    }

    private void Raise(MaxAdEvent e) => AdEvent?.Invoke(e);

    // ---- banner ad service ----

    public void SetiOSAppPauseOnBackground(bool pause)
    {
    }

    public void SetRequestConfiguration(IReadOnlyList<string> testDeviceIds)
    {
    }

    public void Initialize(Action onComplete) => Later(_settings.InitDelaySeconds, onComplete);

    public void OpenAdInspector(Action<string?> onDone) => Later(0, () => onDone("simulated ads have no ad inspector"));

    public float DeviceScale => 1;
    public int SafeAreaWidth => (int)(EngineLoop.Current?.ScreenSize.X ?? 0);
    public int ScreenWidth => (int)(EngineLoop.Current?.ScreenSize.X ?? 1080);

    public IBannerView CreateBannerView(string adUnitId, int width, int x, int y) => new LocalBannerView(this, adUnitId);

    public void LoadRewardedAd(string adUnitId, Action<IFullScreenAd?, string?> onLoaded) => FullScreenLoad(true, adUnitId, onLoaded);

    public void LoadInterstitialAd(string adUnitId, Action<IFullScreenAd?, string?> onLoaded) => FullScreenLoad(false, adUnitId, onLoaded);

    private void FullScreenLoad(bool rewarded, string unit, Action<IFullScreenAd?, string?> onLoaded)
    {
        bool fills = DrawFill(unit);
        Later(_settings.LoadDelaySeconds, () =>
        {
            if (fills) onLoaded(new LocalFullScreenAd(this, rewarded, unit), null);
            else onLoaded(null, "No fill");
        });
    }

    // ---- shared ----

    /// <summary>Whether the next load fills: never for an empty unit, not for the first failing loads, else by the fill rate.</summary>
    internal bool DrawFill(string unit)
    {
        _loads++;
        if (unit.Length == 0) return false;
        if (_loads <= _settings.FailLoads) return false;
        if (_settings.FillRate >= 1) return true;
        if (_settings.FillRate <= 0) return false;
        return _random.NextDouble() < _settings.FillRate;
    }

    private MaxAdInfo Impression(AdType format, string unit) => new()
    {
        AdUnitIdentifier = unit,
        AdFormat = format switch { AdType.Rewarded => "REWARDED", AdType.Interstitial => "INTER", _ => "BANNER" },
        NetworkName = NetworkName,
        NetworkPlacement = "simulated-" + unit,
        Placement = "",
        CreativeIdentifier = "simulated-creative-" + (++_creative).ToString(CultureInfo.InvariantCulture),
        Revenue = format == AdType.Rewarded ? 0.02 : 0.01,
        RevenuePrecision = "exact",
        DspName = NetworkName,
    };

    internal void SetShowing(LocalFullScreenAd? ad) => Showing = ad;

    /// <summary>Runs <paramref name="action"/> after a delay of game time on the main thread (a frame at least; at once without a loop).</summary>
    internal static void Later(float seconds, Action action) => _ = LaterAsync(seconds, action);

    private static async Task LaterAsync(float seconds, Action action)
    {
        try
        {
            if (EngineLoop.Current != null)
            {
                if (seconds > 0) await Waits.Seconds(seconds);
                else await Waits.NextFrame();
            }
            action();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LocalAdService-->Later</color> " + e);
        }
    }

    /// <summary>
    /// While a banner is up the screens lay out above its strip, as a phone's screens do above a banner, so no
    /// button of theirs is hidden under it (the screen stack's safe area, see <see cref="UIManager.SetBottomInset"/>).
    /// </summary>
    internal static void ReserveBannerStrip()
    {
        var layer = EngineLoop.Current?.Scene.Roots.FirstOrDefault(r => r.Name == RootName && Node.IsAlive(r));
        bool up = layer != null && layer.Children.Any(c => c.Name == "Banner" && c.ActiveSelf);
        var screens = UIManager.Instance;
        if (screens == null) return;
        float inset = up ? BannerHeight : 0;
        if (screens.BottomInset != inset) screens.SetBottomInset(inset);
    }

    /// <summary>The overlay layer above every screen, made on first use; null without a scene.</summary>
    internal static Node? Layer()
    {
        var scene = EngineLoop.Current?.Scene;
        if (scene == null) return null;
        var root = scene.Roots.FirstOrDefault(r => r.Name == RootName && Node.IsAlive(r));
        if (root != null) return root;
        root = scene.CreateRoot(RootName);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        return root;
    }
}

/// <summary>A full-screen ad of the local service: the interstitial panel or the rewarded countdown.</summary>
public sealed class LocalFullScreenAd : IFullScreenAd
{
    private readonly LocalAdService _service;
    private readonly string _unit;
    private Node? _panel;
    private Label? _countdown;
    private bool _done, _earned;

    public LocalFullScreenAd(LocalAdService service, bool rewarded, string unit)
    {
        _service = service;
        IsRewarded = rewarded;
        _unit = unit;
    }

    public bool IsRewarded { get; }
    public string? ResponseInfo => LocalAdService.NetworkName + " " + _unit;

    /// <summary>Seconds left of a rewarded video (0 once it has paid).</summary>
    public int SecondsLeft { get; private set; }

    /// <summary>The overlay's close button (null without a scene).</summary>
    public OrvButton? CloseBtn { get; private set; }

    public event Action<long, string>? Paid;
    public event Action? Impression;
    public event Action? Clicked;
    public event Action? Opened;
    public event Action? Closed;
    public event Action<string>? FailedToOpen;
    /// <summary>The rewarded countdown ran out (the mediation service's reward notification).</summary>
    public event Action? Rewarded;

    private Action<double, string>? _onReward;

    public void Show(Action<double, string>? onReward)
    {
        _onReward = onReward;
        Play();
    }

    public void Destroy() => Remove();

    /// <summary>Puts the ad up on the next frame, or fails to when the settings say so.</summary>
    internal void Play() => LocalAdService.Later(0, () =>
    {
        if (_service.Settings.DisplayFailures)
        {
            FailedToOpen?.Invoke("simulated display failure");
            return;
        }
        _service.SetShowing(this);
        Build();
        Opened?.Invoke();
        Impression?.Invoke();
        // The multi-unit provider hears of an interstitial's revenue at once; a rewarded video's paid notice is
        // its reward, so it comes only when the countdown has run out.
        if (!IsRewarded) Paid?.Invoke(10000, "USD");
        _ = Run();
    });

    private async Task Run()
    {
        try
        {
            var answer = _service.Settings.Answer;
            if (answer == LocalAdAnswer.CloseEarly)
            {
                Close();
                return;
            }
            if (IsRewarded)
            {
                SecondsLeft = Math.Max(0, _service.Settings.VideoSeconds);
                while (SecondsLeft > 0 && !_done)
                {
                    ShowCountdown();
                    if (EngineLoop.Current != null) await Waits.Seconds(1);
                    if (_done) return;
                    SecondsLeft--;
                }
                if (_done) return;
                _earned = true;
                Rewarded?.Invoke();
                Paid?.Invoke(20000, "USD");
                _onReward?.Invoke(1, "coins");
                ShowCountdown();
            }
            if (answer == LocalAdAnswer.Watch || _panel == null) Close();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LocalFullScreenAd-->Run</color> " + e);
            Close();
        }
    }

    /// <summary>The player closes the ad (a rewarded video before its end pays nothing).</summary>
    public void Close()
    {
        if (_done) return;
        _done = true;
        Remove();
        _service.SetShowing(null);
        Closed?.Invoke();
    }

    /// <summary>The rewarded video has paid.</summary>
    public bool Earned => _earned;

    private void ShowCountdown()
    {
        if (_countdown == null) return;
        _countdown.Text = SecondsLeft > 0
            ? "Reward in " + SecondsLeft.ToString(CultureInfo.InvariantCulture)
            : "Reward earned! Close to collect it.";
    }

    private void Remove()
    {
        if (_panel != null && Node.IsAlive(_panel)) _panel.Destroy();
        _panel = null;
        _countdown = null;
    }

    private void Build()
    {
        var layer = LocalAdService.Layer();
        if (layer == null) return;
        var root = UITheme.Stretch(new Node(IsRewarded ? "RewardedVideo" : "Interstitial", layer));
        _panel = root;
        root.AddComponent<Image>().Color = IsRewarded ? new Color(0x10, 0x12, 0x2A) : new Color(0x1B, 0x2B, 0x4A);
        var card = UITheme.Panel("Card", root, new Vector2(900, 1100), new Vector2(0, 40), UITheme.DarkPanelSprite);
        UITheme.Label("Kind", card, new Vector2(800, 90), new Vector2(0, 460), 46, new Color(0xFF, 0xD8, 0x6A)).GetComponent<Label>()!.Text =
            IsRewarded ? "Rewarded video" : "Advertisement";
        UITheme.Outlined(UITheme.Label("Title", card, new Vector2(800, 200), new Vector2(0, 250), 96, Color.White, display: true), UITheme.TitleOutline).Text =
            "Simulated ad";
        UITheme.Label("Network", card, new Vector2(800, 80), new Vector2(0, 90), 40, new Color(0xC8, 0xD0, 0xE8)).GetComponent<Label>()!.Text =
            "Network: " + LocalAdService.NetworkName + "   No real ad is shown.";
        var play = UITheme.Picture("Screen", card, new Vector2(760, 420), new Vector2(0, -180), null, new Color(0x2C, 0x3C, 0x6A));
        play.RaycastTarget = true;
        var click = play.Node.AddComponent<Button>();
        click.OnClick.AddListener(() => Clicked?.Invoke());
        if (IsRewarded)
        {
            _countdown = UITheme.Label("Countdown", card, new Vector2(760, 120), new Vector2(0, -180), 64, Color.White, display: true).GetComponent<Label>();
            UITheme.Label("Rule", card, new Vector2(800, 70), new Vector2(0, -450), 36, new Color(0xC8, 0xD0, 0xE8)).GetComponent<Label>()!.Text =
                "Closed before the end, the video pays nothing.";
            ShowCountdown();
        }
        else
        {
            UITheme.Label("Play", card, new Vector2(760, 120), new Vector2(0, -180), 60, Color.White, display: true).GetComponent<Label>()!.Text = "Your game here";
        }
        CloseBtn = UITheme.CloseButton(root, new Vector2(420, 820));
        CloseBtn.AddListener(Close);
    }
}

/// <summary>A banner of the local service: a strip at the bottom of the screen while shown.</summary>
public sealed class LocalBannerView : IBannerView
{
    private readonly LocalAdService _service;
    private readonly string _unit;
    private Node? _strip;
    private bool _destroyed;

    public LocalBannerView(LocalAdService service, string unit)
    {
        _service = service;
        _unit = unit;
    }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opened;
    public event Action? Closed;
    public event Action<long, string>? Paid;

    /// <summary>The strip is on screen.</summary>
    public bool IsVisible => _strip != null && Node.IsAlive(_strip) && _strip.ActiveSelf;

    public void Load()
    {
        bool fills = _service.DrawFill(_unit);
        LocalAdService.Later(_service.Settings.LoadDelaySeconds, () =>
        {
            if (_destroyed) return;
            if (fills) Loaded?.Invoke();
            else FailedToLoad?.Invoke("No fill");
        });
    }

    public void Show()
    {
        var strip = Strip();
        strip?.SetActive(true);
        LocalAdService.ReserveBannerStrip();
    }

    public void Hide()
    {
        _strip?.SetActive(false);
        LocalAdService.ReserveBannerStrip();
    }

    public void SetBottom()
    {
    }

    public void SetPosition(int x, int y)
    {
    }

    public void Destroy()
    {
        _destroyed = true;
        if (_strip != null && Node.IsAlive(_strip)) _strip.Destroy();
        _strip = null;
        LocalAdService.ReserveBannerStrip();
    }

    private Node? Strip()
    {
        if (_destroyed) return null;
        if (_strip != null && Node.IsAlive(_strip)) return _strip;
        var layer = LocalAdService.Layer();
        if (layer == null) return null;
        var strip = new Node("Banner", layer);
        strip.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        strip.Pivot = new Vector2(0.5f, 0);
        strip.SizeDelta = new Vector2(0, LocalAdService.BannerHeight);
        strip.AnchoredPosition = Vector2.Zero;
        var img = strip.AddComponent<Image>();
        img.Color = new Color(0xF4, 0xF1, 0xE6);
        var edge = UITheme.Picture("Edge", strip, Vector2.Zero, Vector2.Zero, null, new Color(0x8A, 0x7A, 0x5C));
        edge.Node.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        edge.Node.SizeDelta = new Vector2(0, 4);
        var tag = UITheme.Picture("AdTag", strip, new Vector2(80, 50), new Vector2(-460, 30), null, new Color(0xF0, 0xB4, 0x2C));
        UITheme.Label("Text", tag.Node, new Vector2(76, 46), Vector2.Zero, 34, Color.White).GetComponent<Label>()!.Text = "Ad";
        UITheme.Label("Title", strip, new Vector2(820, 70), new Vector2(40, 20), 44, UITheme.Body, display: true).GetComponent<Label>()!.Text =
            "Simulated banner";
        UITheme.Label("Network", strip, new Vector2(820, 50), new Vector2(40, -40), 30, new Color(0x80, 0x70, 0x60)).GetComponent<Label>()!.Text =
            LocalAdService.NetworkName + " · " + _unit;
        var button = strip.AddComponent<Button>();
        button.OnClick.AddListener(() => { Opened?.Invoke(); Closed?.Invoke(); });
        // The strip rests until the next banner: a frame shows its picture, not its six graphics and three texts.
        strip.AddComponent<CachedLayer>();
        _strip = strip;
        _ = Paid;
        return strip;
    }
}

/// <summary>The ad services in force for a run: the local ad service unless a test sets another.</summary>
public static class AdServices
{
    private sealed class RunState
    {
        public LocalAdService? Local;
        public IMaxAdService? Mediation;
        public IBannerAdService? Banners;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>The run's local ad service (made from the deployment settings on first use).</summary>
    public static LocalAdService Local
    {
        get => Run.Local ??= new LocalAdService(LocalAdSettings.FromDeployment());
        set => Run.Local = value;
    }

    public static IMaxAdService Mediation { get => Run.Mediation ?? Local; set => Run.Mediation = value; }
    public static IBannerAdService Banners { get => Run.Banners ?? Local; set => Run.Banners = value; }
}
