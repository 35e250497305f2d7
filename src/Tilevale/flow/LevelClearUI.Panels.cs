using Tilevale.Events;
using Tilevale.Shop;

namespace Tilevale.Flow;

/// <summary>The level-clear screen's event panels: their parallel collect stage, the golden-tile bar that takes
/// the title's place, and the balloon icon.</summary>
public sealed partial class LevelClearUI
{
    // ---- event panels ------------------------------------------------------------------------------------

    /// <summary>
    /// The parallel stage of the event panels: the piggy bank, the leaderboards, the season pass, the balloon
    /// streak, the ten-win streak and the races each play their collect animation (a hidden panel completes at
    /// once); the stage waits for all of them, then for the piggy bank's full-bank window.
    /// </summary>
    private async Task EventPanelStage(int run)
    {
        animBlockCount = 0;
        Action done = () =>
        {
            animBlockCount--;
            Log.Info($"<color=green>LevelClearUI-->PlayLevelOverAni</color> {animBlockCount}");
        };
        foreach (var routine in new Func<Action, Task>[] { piggyBankAnim, rankAnim, goldenPassAnim, balloonCollectAnim, tenWinCollectAnim, raceAnim })
        {
            animBlockCount++;
            _ = routine(done);
        }
        Log.Info($"<color=green>LevelClearUI-->PlayLevelOverAni</color> {animBlockCount}");
        await Waits.Until(() => animBlockCount <= 0 || Stale(run));
        if (Stale(run)) return;
        animBlockCount++;
        _ = piggyBankCheckPop(done);
        await Waits.Until(() => animBlockCount <= 0 || Stale(run));
    }

    private async Task piggyBankAnim(Action action)
    {
        if (skip && !isBtnShow) _ = ShowButtonsSkip(_run);
        iconRoot?.SetSiblingIndex(iconRoot.Parent?.Children.Count ?? 0);
        if (piggyBankWidget is { isShown: true } piggy)
        {
            piggy.collectedAction = null;
            await piggy.piggyBankCollect();
            piggy.refreshWidgetState();
        }
        action();
        iconRoot?.SetSiblingIndex(iconRootSiblingIndex);
    }

    /// <summary>The tournament panel's collect animation when it shows, then the league icon's.</summary>
    private Task rankAnim(Action action) => Collect(nameof(rankAnim), action, async run =>
    {
        if (rankWidget is { } panel)
        {
            if (Drawn(panel.Node))
            {
                float wait = panel.collectAnim();
                if (wait > 0) await Waits.Seconds(wait);
            }
            else panel.isAniming = false;
        }
        if (Stale(run)) return;
        if (leagueWidget is { } icon)
        {
            if (Drawn(icon.Node)) await icon.collectAnim();
            else icon.isAniming = false;
        }
    });

    /// <summary>The season pass icon fills with the keys of this win, step by step.</summary>
    private Task goldenPassAnim(Action action) => Collect(nameof(goldenPassAnim), action, async run =>
    {
        if (goldenPassWidget is { } widget && Drawn(widget.Node) && Logics.Get<GoldenPassLogic>().isGoResult(-1))
        {
            _ = widget.collectAnim();
            await Finished(() => widget.isAnimFinished, run);
        }
    });

    private Task balloonCollectAnim(Action action) => Collect(nameof(balloonCollectAnim), action, async run =>
    {
        if (balloonWidget is { } widget && Logics.Get<BalloonLogic>().isGoResult(-1))
        {
            widget.collectAnim();
            await Finished(() => widget.isAnimFinished, run);
        }
    });

    /// <summary>Waits for the shown race panel to draw its rows and the player's climb.</summary>
    private Task raceAnim(Action action) => Collect(nameof(raceAnim), action, async run =>
    {
        var panels = Node.GetComponentsInChildren<Races.RaceRankWidget>().Where(p => p.Node.ActiveInHierarchy).ToList();
        await Finished(() => panels.All(p => p.isAnimFinished), run);
    });

    private Task tenWinCollectAnim(Action action) => Collect(nameof(tenWinCollectAnim), action, async run =>
    {
        if (tenWinWidget is { } widget && widget.Node.ActiveInHierarchy)
        {
            widget.collectAnim();
            await Finished(() => widget.isAnimFinished, run);
        }
    });

    /// <summary>One panel's routine of the event stage, for this opening: a failure is logged, and
    /// <paramref name="done"/> is called when it ends either way.</summary>
    private async Task Collect(string name, Action done, Func<int, Task> play)
    {
        int run = _run;
        try
        {
            await play(run);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LevelClearUI-->" + name + "</color> failed", e);
        }
        finally
        {
            done();
        }
    }

    /// <summary>Waits until the animation says it is finished or the opening is over.</summary>
    private Task Finished(Func<bool> finished, int run) => Waits.Until(() => finished() || Stale(run));

    /// <summary>Shown and not scaled away: a panel whose animation can be seen.</summary>
    private static bool Drawn(Node node) => node.ActiveInHierarchy && node.LocalScale != Vector2.Zero;

    // ---- the golden-tile bar and the balloon icon ----------------------------------------------------------

    private static bool GoldenShows => Logics.Get<GoldenLogic>().isGoldenBlockActive() || Logics.Get<GoldenLogic>().checkStepReward();

    // The title group of this opening (regular or daily challenge); none before the first opening.
    private CanvasGroup? shownTitle;

    private bool GoldenBarDrawn => activityBar != null && activityBar.Node.ActiveInHierarchy && !activityBar.Node.IsScaledToZero
                                   && (activityBar.rootNode?.ActiveInHierarchy ?? true);

    private IDisposable? _titleFollow;

    protected override void OnDisable()
    {
        base.OnDisable();
        _titleFollow?.Dispose();
        _titleFollow = null;
    }

    /// <summary>The golden-tile bar and the title share one place: the title is transparent exactly while the bar
    /// shows, also when a status change of the event shows or hides the bar after the screen opened.</summary>
    private void FollowGoldenBar()
    {
        if (!Node.IsAlive(Node)) return;
        if (shownTitle == null || activityBar == null) return;
        float alpha = GoldenBarDrawn ? 0f : 1f;
        if (shownTitle.Alpha != alpha) shownTitle.Alpha = alpha;
    }

    /// <summary>The bar with its state before this level; returns the regular title's opacity (0 when the bar
    /// takes its place).</summary>
    private float PrepareGoldenBar()
    {
        if (activityBar == null) return 1f;
        activityBar.Node.SetActive(true);
        activityBar.rootNode?.SetActive(false);
        activityBar.Node.LocalScale = Vector2.Zero;
        activityBar.barAction = openBarActiveUI;
        if (GameUtils.PlayType != LevelKind.Regular || !GoldenShows) return 1f;
        if (activityBar.isAfterPop && Logics.Get<GoldenLogic>().data.popStart) return 1f;
        activityBar.initStaticView();
        return 0f;
    }

    /// <summary>The season pass icon takes no tap until its collect animation has run and the buttons show.</summary>
    private void PreparePass()
    {
        if (goldenPassWidget == null) return;
        if (goldenPassWidget.btn != null) goldenPassWidget.btn.Interactable = false;
        goldenPassWidget.isAnimFinished = false;
    }

    private void PrepareBalloon()
    {
        if (balloonWidget == null) return;
        if (balloonWidget.btn1 != null) balloonWidget.btn1.Interactable = false;
        if (balloonWidget.btn2 != null) balloonWidget.btn2.Interactable = false;
        balloonWidget.isAnimFinished = false;
        balloonWidget.InitAsLevelClear();
    }

    private async Task animActivityBar(int run)
    {
        if (activityBar == null || GameUtils.PlayType != LevelKind.Regular || !GoldenShows) return;
        activityBar.initView();
        await Waits.Until(() => activityBar.isAnimFinished || Stale(run));
    }

    /// <summary>A tap on the golden-tile bar: the start window in a fresh period, else the progress window.</summary>
    public void openBarActiveUI()
    {
        if (!canClick) return;
        if (Logics.Get<GoldenLogic>().checkIsNewTimes()) openBarActiveMainUI();
        else openBarActiveProgressUI();
    }

    public void openBarActiveMainUI() => UIHelp.Open(UIName.CoffeeTimeUI);

    public void openBarActiveProgressUI()
    {
        if (UIHelp.Open(UIName.CoffeeProgressUI) is CoffeeProgressUI progress) progress.okAction = openBarActiveMainUI;
    }

    private async Task piggyBankCheckPop(Action action)
    {
        Log.Info("<color=green>LevelClearUI-->piggyBankCheckPop</color>");
        if (piggyBankWidget is { isShown: true } piggy) await piggy.checkPiggyBankFull();
        action();
    }
}
