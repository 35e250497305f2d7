using Tilevale.Board;

namespace Tilevale.Flow;

/// <summary>
/// A timed level on the gameplay screen: the time bar under the title and the start countdown over the board.
/// <see cref="Attach"/> puts them on the screen when the level being opened has a time, and hides them otherwise;
/// once the level has begun and the board takes taps, the countdown runs and releases the clock.
/// </summary>
public static class TimedLevel
{
    public const string BarName = "RemainingTime", CountdownName = "PrepareTime";

    public static void Attach(BaseUI gameUI)
    {
        var ctrl = GameCtrl.Instance;
        var root = gameUI.Node;
        var bar = root.Find(BarName)?.GetComponent<RemainingTime>() ?? BuildBar(root);
        var prepare = root.Find(CountdownName)?.GetComponent<PrepareTime>() ?? BuildCountdown(root, bar);
        prepare.Hide(startClock: false);
        bool timed = ctrl.AllDCTime > 0;
        bar.Node.SetActive(timed);
        if (!timed) return;
        bar.begin();
        _ = StartWhenBegun(prepare, ctrl.levelRun);
    }

    private static async Task StartWhenBegun(PrepareTime prepare, int run)
    {
        try
        {
            var ctrl = GameCtrl.Instance;
            await Waits.Until(() => run != ctrl.levelRun || (ctrl.isGaming && ctrl.canClick && ctrl.tileRegion != null));
            if (run != ctrl.levelRun || !Node.IsAlive(prepare.Node)) return;
            prepare.begin();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>TimedLevel-->Attach</color> the countdown failed to start", e);
        }
    }

    private static RemainingTime BuildBar(Node root)
    {
        var node = UITheme.Picture(BarName, root, new Vector2(620, 64), new Vector2(0, 722), "ui/progress_bg").Node;
        var bar = node.AddComponent<RemainingTime>();
        bar.BlueFill = Fill(node, "BlueFill", "ui/progress_fill_blue");
        bar.RedFill = Fill(node, "RedFill", "ui/progress_fill_pink");
        UITheme.Picture("Clock", node, new Vector2(96, 96), new Vector2(-330, 4), "common/clock_badge");
        bar.TextTime = UITheme.Outlined(UITheme.Label("TextTime", node, new Vector2(300, 56), new Vector2(0, 2), 42, Color.White, display: true),
            new Color(0x24, 0x2A, 0x5C), 3);
        return bar;
    }

    private static Image Fill(Node parent, string name, string sprite)
    {
        var img = UITheme.Picture(name, parent, new Vector2(600, 46), Vector2.Zero, sprite);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 1;
        return img;
    }

    private static PrepareTime BuildCountdown(Node root, RemainingTime bar)
    {
        var node = UITheme.Stretch(new Node(CountdownName, root));
        node.AddComponent<Image>().Color = new Color(0, 0, 0, 0x70);
        var prepare = node.AddComponent<PrepareTime>();
        prepare.remainingTime = bar;
        prepare.Time = UITheme.Outlined(UITheme.Label("Time", node, new Vector2(900, 300), new Vector2(0, 100), 200, Color.White, display: true),
            new Color(0x4A, 0x1E, 0x7A), 8);
        var skip = UITheme.Button("SkipBtn", node, new Vector2(360, 130), new Vector2(0, -260), sprite: "ui/button_blue", outline: new Color(0x1E, 0x3A, 0x7A));
        skip.buttonTxt!.GetComponent<Label>()!.Text = UITheme.Term("Code/Skip", "Skip");
        prepare.SkipBtn = skip;
        node.SetActive(false);
        return prepare;
    }
}

/// <summary>The time bar of a timed level: counts down while no other screen is over the gameplay screen.</summary>
public sealed class RemainingTime : Component
{
    public Image? RedFill, BlueFill;
    public Label? TextTime;
    public bool bCount;
    public float AllTime, LeftTime;

    public static readonly Color White = Color.White, Red = new(0xFF, 0x4A, 0x4A);

    /// <summary>Loads the clock from the session and draws it, not counting.</summary>
    public void begin()
    {
        var ctrl = GameCtrl.Instance;
        AllTime = ctrl.AllDCTime;
        LeftTime = ctrl.LeftDCTime;
        bCount = false;
        Redraw();
    }

    public void StartToCount() => bCount = true;

    protected override void Update()
    {
        if (!bCount) return;
        // Only while the gameplay screen is on top: popups, the menu and the out-of-time screen stop the clock.
        if (UIManager.Instance?.GetTopUIName() != UIName.GameUI) return;
        LeftTime -= Node.Scene?.Loop?.Time.DeltaTime ?? 0;
        GameCtrl.Instance.LeftDCTime = LeftTime;
        Redraw();
    }

    public void Redraw()
    {
        float fill = AllTime > 0 ? LeftTime / AllTime : 0;
        if (RedFill != null) RedFill.FillAmount = fill;
        if (BlueFill != null) BlueFill.FillAmount = fill;
        bool red = LeftTime < GameConfig.DCChangeTime;
        RedFill?.Node.SetActive(red);
        BlueFill?.Node.SetActive(!red);
        if (TextTime != null)
        {
            TextTime.Color = red ? Red : White;
            TextTime.Text = FormatTime(LeftTime);
        }
        if (LeftTime <= 0 && bCount)
        {
            bCount = false;
            UIHelp.Open(UIName.OutOfTimeUI);
        }
    }

    /// <summary>Minutes and seconds left, rounded up ("00:10" for 9.5 s).</summary>
    public static string FormatTime(float left)
    {
        float e = left + 0.99f;
        int minutes = Math.Max(0, (int)(e / 60));
        int seconds = Math.Max(0, (int)(e - minutes * 60));
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
    }
}

/// <summary>The start countdown of a timed level: 3, 2, 1 and the start word, then the clock runs.</summary>
public sealed class PrepareTime : Component
{
    public RemainingTime? remainingTime;
    public OrvButton? SkipBtn;
    public Label? Time;
    public int nFullTime = 3, nLeftTime = 3;
    public bool bCount;
    private int _run;

    public void begin()
    {
        Node.SetActive(true);
        if (SkipBtn != null)
        {
            SkipBtn.RemoveAllListeners();
            SkipBtn.AddListener(SkipTime);
        }
        nFullTime = nLeftTime = 3;
        bCount = true;
        _ = Count(++_run);
    }

    private async Task Count(int run)
    {
        try
        {
            for (int i = 0; i < 3; i++)
            {
                if (Time != null) Time.Text = nLeftTime.ToString(CultureInfo.InvariantCulture);
                if (!bCount || run != _run) return;
                await Waits.Seconds(1);
                nLeftTime--;
            }
            if (!bCount || run != _run) return;
            if (Time != null) Time.Text = UITheme.Term("Code/Start!!", "Start!!").Replace("\\n", "\n");
            await Waits.Seconds(1);
            if (run != _run) return;
            Hide(startClock: true);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>PrepareTime-->begin</color> failed", e);
        }
    }

    public void SkipTime()
    {
        bCount = false;
        Hide(startClock: true);
    }

    public void Hide(bool startClock)
    {
        Node.SetActive(false);
        if (startClock) remainingTime?.StartToCount();
    }
}

/// <summary>Out of time: ten more seconds for coins, or give up.</summary>
public sealed class OutOfTimeUI : BaseUI
{
    public OrvButton? GiveUpBtn, AddTimeBtn;
    public Label? TextAddTime, TextCostCoin;

    public override void Init(object? data)
    {
        base.Init(data);
        Screens.Bind(GiveUpBtn, OnGiveUp);
        Screens.Bind(AddTimeBtn, OnAddTime);
        if (TextAddTime != null) TextAddTime.Text = "+" + GameConfig.DCFailAddTime.ToString(CultureInfo.InvariantCulture);
        if (TextCostCoin != null) TextCostCoin.Text = GameConfig.DCAddTimeCost.ToString(CultureInfo.InvariantCulture);
        GameCtrl.Instance.CancelDCAdTimer();
    }

    public void OnAddTime()
    {
        if (!canClick) return;
        var player = Records.Get<PlayerData>();
        int cost = GameConfig.DCAddTimeCost;
        if (player.Cash < cost)
        {
            new CashNotEnoughTrackEvent { TypeIsDC = GameCtrl.Instance.isInDC() }.Trigger();
            Play.Shop.OpenShop(OpenShopUIFrom.OutOfTimeWithoutCash, -1, cost - player.Cash);
            return;
        }
        // The coins and the continue they buy (its count in the statistics) are saved as one.
        bool paid = SaveBatch.Run(() =>
        {
            if (!player.delCash(cost)) return false;
            new TimeoutContinueTrackEvent { CostCash = cost }.Trigger();
            return true;
        });
        if (!paid) return;
        UIHelp.UpdateLogicCashToDisplay();
        GameCtrl.Instance.LeftDCTime = GameConfig.DCFailAddTime;
        if (GameUIHelper.GetGameUI()?.Node.Find(TimedLevel.BarName)?.GetComponent<RemainingTime>() is { } bar)
        {
            bar.begin();
            bar.StartToCount();
        }
        _ = Close();
    }

    /// <summary>
    /// Give up: the fail screen, whose leave goes home and whose retry plays the level again. Running out of time
    /// charges no life and is not reported as a failure; no continue is offered there after a time-out.
    /// </summary>
    public void OnGiveUp()
    {
        if (!canClick) return;
        var ctrl = GameCtrl.Instance;
        if (UIHelp.Open(UIName.LevelFailUI) is LevelFailUI fail)
        {
            fail.SetCallbacks(
                playOnGame: null,
                iapPlayOnAction: null,
                quitGame: () =>
                {
                    ctrl.Quit(false);
                    // The life the level held is let go, not left owed for the next start-up to charge.
                    Records.Get<PlayerData>().Lives.gameClearDelLife();
                    UIHelp.Open(UIName.MainUI);
                    fail.quitGame = null;
                },
                retryGame: () => _ = ctrl.restartGame());
        }
        // Closed beneath the fail screen, so a retried level's clock counts again.
        _ = Close();
    }
}
