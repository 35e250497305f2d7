using Tilevale.Flow;

namespace Tilevale.Events;

/// <summary>
/// The events on the screens of a level's end: their parts of the level-clear screen (the ten-win streak's and
/// the balloon streak's icons, the golden-tile bar, the double-score countdown), what a give-up costs of them, and
/// the balloon screen a give-up opens first.
/// </summary>
public static class LevelEndEventParts
{
    public static readonly LevelClearPartEntry TenWin = new("TenWin", LevelClearLayer.UnderContent, TenWinClearPart.Build);
    public static readonly LevelClearPartEntry Balloon = new("Balloon", LevelClearLayer.UnderContent, BalloonClearPart.Build);
    public static readonly LevelClearPartEntry GoldenBar = new("GoldenBar", LevelClearLayer.OverContent, GoldenBarClearPart.Build);
    public static readonly LevelClearPartEntry DoubleScore = new("DoubleScore", LevelClearLayer.OverContent, DoubleScoreClearPart.Build);

    /// <summary>What giving up costs of the events, and the balloon screen shown before the retry flow.</summary>
    public static void RegisterLosses(LevelEndParts parts)
    {
        static GoldenLogic Golden() => Logics.Get<GoldenLogic>();
        static bool Dc() => GameCtrl.Instance.isInDC();
        parts.AddStake(LastChanceEnsureType.CoffeeBlock, _ => !Dc() && Golden().IsCoffeeTime() && Golden().gameScore >= 1);
        parts.AddStake(LastChanceEnsureType.CakeBlock, _ => !Dc() && !Golden().IsCoffeeTime() && Golden().isGoldenBlockActive() && Golden().gameScore >= 1);
        // Zero, one or two balloons left after this loss (the count is already lowered for the level played).
        parts.AddStake(LastChanceEnsureType.Balloon1, _ => BalloonAtStake(Dc(), 0));
        parts.AddStake(LastChanceEnsureType.Balloon2, _ => BalloonAtStake(Dc(), 1));
        parts.AddStake(LastChanceEnsureType.Balloon3, _ => BalloonAtStake(Dc(), 2));
        parts.AddStake(LastChanceEnsureType.TenWin, items =>
        {
            int streak = Logics.Get<TenWinLogic>().gameStreak;
            int s = GameConfig.TenWin.Streak;
            if (streak >= 1 && items.TenWinText != null) items.TenWinText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Math.Min(streak + 1, s), s);
            return streak >= 1;
        });
        parts.AddBreak(BalloonBreak);
    }

    private static bool BalloonAtStake(bool dc, int left)
    {
        var balloon = Logics.Get<BalloonLogic>();
        return !dc && balloon.isGoResult(-1) && balloon.data.score >= 1 && balloon.data.currentHp == left;
    }

    /// <summary>The end of a fail or quit screen's warning strip: a balloon lost since the balloon screen last
    /// showed opens that screen first, and the retry flow goes on only when the player closes it.</summary>
    private static bool BalloonBreak(Action next)
    {
        if (!Logics.Get<BalloonLogic>().IsNeedToShowBreak() || !UIScreenRegistry.Shared.IsRegistered(UIName.BalloonUI)
            || UIHelp.Open(UIName.BalloonUI) is not BalloonUI window)
            return false;
        window.closeAction = () =>
        {
            window.closeAction = null;
            next();
        };
        return true;
    }
}

/// <summary>The ten-win streak's icon in the event icons' corner; it fills from the streak before this win.</summary>
public sealed class TenWinClearPart : LevelClearPart
{
    public TenWinIconWidget? widget;

    public override string PartName => "tenWinCollectAnim";

    public override int Step => 50;

    public static LevelClearPart Build(LevelClearLayout layout)
    {
        var icon = EventScreens.BuildTenWinIcon(layout.Icons, isLevelClear: true);
        var part = icon.Node.AddComponent<TenWinClearPart>();
        part.widget = icon;
        return part;
    }

    public override bool Collects => true;

    public override async Task Collect(LevelClearRun run)
    {
        if (widget is { } icon && icon.Node.ActiveInHierarchy)
        {
            icon.collectAnim();
            await run.Until(() => icon.isAnimFinished);
        }
    }
}

/// <summary>The balloon streak's icon beside the panel; it counts the won level up.</summary>
public sealed class BalloonClearPart : LevelClearPart
{
    public BalloonIconWidget? widget;

    public override string PartName => "balloonCollectAnim";

    public override int Step => 40;

    public static LevelClearPart Build(LevelClearLayout layout)
    {
        var root = UITheme.Box("BalloonIcon", layout.Panel, new Vector2(220, 240), new Vector2(-180, 405));
        root.LocalScale = new Vector2(0.7f);
        var part = root.AddComponent<BalloonClearPart>();
        part.widget = BalloonScreenBuilder.BuildIcon(root, isInMain: false);
        return part;
    }

    public override bool Prepare()
    {
        if (widget == null) return false;
        if (widget.btn1 != null) widget.btn1.Interactable = false;
        if (widget.btn2 != null) widget.btn2.Interactable = false;
        widget.isAnimFinished = false;
        widget.InitAsLevelClear();
        return false;
    }

    public override bool Collects => true;

    public override async Task Collect(LevelClearRun run)
    {
        if (widget is { } icon && Logics.Get<BalloonLogic>().isGoResult(-1))
        {
            icon.collectAnim();
            await run.Until(() => icon.isAnimFinished);
        }
    }

    public override void ButtonsShown()
    {
        if (widget is not { } icon || icon.Node.LocalScale == Vector2.Zero) return;
        if (icon.btn1 != null) icon.btn1.Interactable = true;
        if (icon.btn2 != null) icon.btn2.Interactable = true;
    }
}

/// <summary>The golden-tile event's bar: it takes the title's place while the event runs, and fills with the
/// tiles of this win before the panels collect.</summary>
public sealed class GoldenBarClearPart : LevelClearPart
{
    public CollectRewardBarWidget? activityBar;

    public override string PartName => "animActivityBar";

    public static LevelClearPart Build(LevelClearLayout layout)
    {
        // The golden-tile bar takes the regular title's place; its reward panel covers the whole screen.
        var bar = GoldenScreens.BuildBar(layout.Panel, new Vector2(-40, 600), layout.Root, 780);
        bar.Node.LocalScale = Vector2.Zero;
        var part = bar.Node.AddComponent<GoldenBarClearPart>();
        part.activityBar = bar;
        return part;
    }

    /// <summary>The golden-tile reward moment covers the whole screen, the race panel below the window included.</summary>
    public override void Built(LevelClearLayout layout) => activityBar?.goldenReward?.Node.SetAsLastSibling();

    private static GoldenLogic Logic => Logics.Get<GoldenLogic>();

    private static bool GoldenShows => Logic.isGoldenBlockActive() || Logic.checkStepReward();

    public override bool HoldsOpenAnimation() => Logic.checkStepReward();

    /// <summary>The bar with its state before this level; true when it takes the regular title's place.</summary>
    public override bool Prepare()
    {
        if (activityBar == null) return false;
        activityBar.Node.SetActive(true);
        activityBar.rootNode?.SetActive(false);
        activityBar.Node.LocalScale = Vector2.Zero;
        activityBar.barAction = openBarActiveUI;
        if (GameUtils.PlayType != LevelKind.Regular || !GoldenShows) return false;
        if (activityBar.isAfterPop && Logic.data.popStart) return false;
        activityBar.initStaticView();
        return true;
    }

    public override bool MayCoverTitle => activityBar != null;

    public override bool CoversTitle => activityBar != null && activityBar.Node.ActiveInHierarchy && !activityBar.Node.IsScaledToZero
                                        && (activityBar.rootNode?.ActiveInHierarchy ?? true);

    public override async Task PlayAlone(LevelClearRun run)
    {
        if (activityBar is not { } bar || GameUtils.PlayType != LevelKind.Regular || !GoldenShows) return;
        bar.initView();
        await run.Until(() => bar.isAnimFinished);
    }

    public override void ButtonsShown() => Logic.setIsInGame(false);

    public override void Leaving()
    {
        Logic.setIsInGame(false);
        Logic.clearReward();
    }

    /// <summary>A tap on the golden-tile bar: the start window in a fresh period, else the progress window.</summary>
    public void openBarActiveUI()
    {
        if (screen is not { CanClick: true }) return;
        if (Logic.checkIsNewTimes()) openBarActiveMainUI();
        else openBarActiveProgressUI();
    }

    public void openBarActiveMainUI() => UIHelp.Open(UIName.CoffeeTimeUI);

    public void openBarActiveProgressUI()
    {
        if (UIHelp.Open(UIName.CoffeeProgressUI) is CoffeeProgressUI progress) progress.okAction = openBarActiveMainUI;
    }
}

/// <summary>The double-score countdown: shown while the level scored double and double-score time is left,
/// counted down while it lasts. It sits on the right edge between the two progress bars' ends; its tip opens
/// over everything on the screen, inward of the edge.</summary>
public sealed class DoubleScoreClearPart : LevelClearPart
{
    public DoubleTimeWidget? widget;

    public override string PartName => "doubleTime";

    public override int Step => 70;

    public static LevelClearPart Build(LevelClearLayout layout)
    {
        var root = UITheme.Box("DoubleTimeIcon", layout.Panel, new Vector2(200, 200), new Vector2(405, 126));
        root.LocalScale = new Vector2(0.6f);
        var part = root.AddComponent<DoubleScoreClearPart>();
        var countdown = DoubleScoreScreens.BuildWidget(root, layout.Root, Vector2.Zero);
        countdown.tipPos!.LocalPosition = new Vector2(-190, -110);
        countdown.Node.LocalScale = Vector2.Zero;
        part.widget = countdown;
        return part;
    }

    public override bool Prepare()
    {
        int multi = GameCtrl.Instance.activityScoreMulti;
        Log.Info($"<color=green>LevelClearUI-->Init </color> {multi}");
        if (multi > 1) widget?.initView();
        else widget?.hideView();
        return false;
    }

    public override void Opened() => widget?.initView();
}
