using System.Globalization;
using Microsoft.Xna.Framework;
using Tilevale.Board;
using Tilevale.Data;
using Tilevale.Engine;
using Tilevale.Engine.Animation;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;
using Tilevale.Events;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Levelgen;
using Tilevale.UI;
using Tilevale.App;

namespace Tilevale.Flow;

/// <summary>
/// The screen after a won level. The session's win has already stored everything the level gave; this screen
/// replays it: the level's place in its chapter, the progress towards the next background
/// theme, the chapter box on every tenth level, the event panels, then the ways on (next level, a video for
/// extra coins, home, close). A daily challenge shows its own part of the screen.
/// </summary>
public sealed partial class LevelClearUI : BaseUI
{
    public OrvButton? ContinueBtn, RvBtn, HomeBtn, CloseBtn, TrackBtn;
    public Node? upBtnNode, downBtnNode;
    public Label? ShowRVCash;
    public Node? StartRvCoin;
    public CanvasGroup? WinObj, LevelClearObj;
    public Node? NormalPart, DCPart;
    public Animator? NormalGiftAnim;
    public Node? GiftLight, GiftReward, RewardCoin;
    public Label? RewardCoinText, DCDayText;
    public Node? progressNode, ThemeProgressNode;
    public Image? LevelProgressBarImg, ThemeProgressBarImg, ThemeBgImage;
    public Label? LevelProgressTxt, ThemeProgressTxt;
    public Node? decorStar;
    public CanvasGroup? panelCanvasGroup;
    public Node? iconRoot, BlockAdBarObj;
    /// <summary>The ten-win streak's icon beside the panel; it fills from the streak before this win.</summary>
    public TenWinIconWidget? tenWinWidget;
    public Shop.PiggyBankWidget? piggyBankWidget;
    public Shop.GoldenPassWidget? goldenPassWidget;
    /// <summary>The leaderboards' panels: the tournament's and the league's icon (one of them runs at a time).</summary>
    public Leaderboards.RankLevelClearWidget? rankClearWidget;
    public Leaderboards.LeagueIconWidget? leagueIconWidget;
    /// <summary>The balloon streak's icon beside the panel; it counts the won level up.</summary>
    public BalloonIconWidget? balloonWidget;
    /// <summary>The tracking-permission icon (hidden in a daily challenge); <see cref="TrackBtn"/> is its button.</summary>
    public Online.TrackingWidget? trackingWidget;
    /// <summary>The golden-tile event's bar; it takes the title's place while the event runs.</summary>
    public CollectRewardBarWidget? activityBar;
    public int iconRootSiblingIndex = 9;

    public MatchLevelData? levelData;
    public ChapterLogic? ChapterLogic;
    public int RvCoinNum;
    public bool OpenBox;
    public bool isAnimFinished = true;
    public bool isSkip, isBtnShow, skip, skipGolden;
    public bool isNeedShowDecorGuide, isNeedShowCardGuide;
    public RewardedAdFrom from;
    public RewardedAdDisplayTrackEvent? rewardedAdDisplayTrackEvent;
    /// <summary>Panel routines of the event stage that have not reported completion.</summary>
    public int animBlockCount;

    /// <summary>Counts openings: the routines of an earlier opening stop at their next step.</summary>
    private int _run;

    public const string StateOpen1 = "Open1", StateOpen2 = "Open2", StateOpen3 = "Open3", StateBox = "boxreward";

    private static LogicMng Logic => LogicMng.Instance;
    private static PlayerData Player => DataMng.Instance.PlayerData;

    protected override void OnEnable()
    {
        base.OnEnable();
        // After the frame's updates, routines and tweens, so a bar shown or hidden in this frame is never drawn
        // together with the title.
        _titleFollow ??= Node.Scene?.Loop.AddHook(FramePhase.Layout, _ => FollowGoldenBar());
        if (NormalGiftAnim != null) NormalGiftAnim.Enabled = false;
        bool down = GameConfig.IsLevelClearRVBtnDown;
        Place(HomeBtn, down ? upBtnNode : downBtnNode);
        Place(ContinueBtn, down ? upBtnNode : downBtnNode);
        Place(RvBtn, down ? downBtnNode : upBtnNode);
    }

    private static void Place(OrvButton? b, Node? parent)
    {
        if (b == null || parent == null || b.Node.Parent == parent) return;
        b.Node.SetParent(parent, false);
        b.Node.LocalPosition = Vector2.Zero;
    }

    public override void Init(object? data)
    {
        base.Init(data);
        Screens.Bind(RvBtn, () => _ = OnWatchRV());
        Screens.Bind(ContinueBtn, () => _ = OnContinue());
        Screens.Bind(TrackBtn, onTrackingClick);
        Screens.Bind(HomeBtn, () => _ = onHomeBtnClick());
        Screens.Bind(CloseBtn, () => _ = onCloseBtnClick());
        var ad = Logic.AdLogic;
        bool available = ad.IsRVAvailable();
        ad.rewardAdNotShowReason = RewardAdNotShowReason.None;
        rewardedAdDisplayTrackEvent = new RewardedAdDisplayTrackEvent { Available = available ? 1 : 0, CanClick = "true" };
        _ = OpenSequence(++_run);
    }

    public bool getCanClick() => canClick && isAnimFinished;

    private bool Stale(int run) => run != _run || !Node.IsAlive(Node);

    private async Task OpenSequence(int run)
    {
        try
        {
            isBtnShow = isAnimFinished = isSkip = false;
            // The star flight of an earlier opening hid its start point.
            decorStar?.SetActive(true);
            isNeedShowDecorGuide = Logic.DecorLogic.IsNeedShowLevelClearGuide();
            if (rankClearWidget != null) rankClearWidget.isAniming = true;
            if (leagueIconWidget != null) leagueIconWidget.isAniming = true;
            trackingWidget?.initView();
            isNeedShowCardGuide = Logic.CardLogic.IsNeedToShowUnlock();
            iconRoot?.SetSiblingIndex(iconRootSiblingIndex);
            BlockAdBarObj?.SetActive(false);
            if (piggyBankWidget != null)
            {
                piggyBankWidget.isCollect = true;
                piggyBankWidget.refreshWidgetState();
                piggyBankWidget.setOldCashBarText();
            }
            skip = checkSkip();
            skipGolden = checkSkipGolden();
            Log.Info("<color=green>LevelClearUI-->Init</color> " + skip + " " + skipGolden);
            float titleAlpha = PrepareGoldenBar();
            PrepareBalloon();
            if (panelCanvasGroup != null) panelCanvasGroup.Alpha = 0;
            InitDoubleTime();
            var ctrl = GameCtrl.Instance;
            levelData = ctrl.matchLevelData;
            ChapterLogic = Logic.ChapterLogic;
            OpenBox = false;
            UISound.PlaySound("level_clear", 0.02f);
            int won = WonLevel();
            bool isChapter = ChapterLogic.IsChapterEndLevel(won);
            ctrl.Clear();
            HideButtons();
            bool regular = GameUtils.PlayType == LevelKind.Regular;
            if (WinObj != null) WinObj.Alpha = regular ? 0 : titleAlpha;
            if (LevelClearObj != null) LevelClearObj.Alpha = regular ? titleAlpha : 0;
            shownTitle = regular ? LevelClearObj : WinObj;
            if (regular)
            {
                PlaceRows(won, isChapter);
                InitPlayLevelProgress();
                // The automatic player's batch runs switch every popup off: the screen then stays as it is, with
                // no animation, no button and no display record.
                if (AIConfig.Instance.IsCloseAllPopUp) return;
                from = isChapter ? RewardedAdFrom.ChapterClear : RewardedAdFrom.LevelClear;
                _ = PlayLevelOverAni(isChapter, run);
            }
            else
            {
                from = RewardedAdFrom.DCClear;
                _ = ShowDC(run);
            }
            rewardedAdDisplayTrackEvent!.From = from;
            await Waits.Until(() => isBtnShow || Stale(run));
            if (Stale(run)) return;
            piggyBankWidget?.setBtnInteractable(piggyBankWidget.isShown);
            rewardedAdDisplayTrackEvent.Reason = RewardedAdDisplayTrackEvent.ReasonFor(Logic.AdLogic.rewardAdNotShowReason);
            rewardedAdDisplayTrackEvent.Trigger();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LevelClearUI-->Init</color> open sequence failed", e);
        }
    }

    /// <summary>The won level: the session's level, else the one before the player's (the finish raised it).</summary>
    private int WonLevel() => levelData?.Level ?? Math.Max(1, Player.Level - 1);

    // ---- skip rules -------------------------------------------------------------------------------------

    public bool checkSkipPopUp()
    {
        if (GameCtrl.Instance.isInDC()) return true;
        bool has = Logic.CheckPopupLogic.checkHasPopUp(CheckPopUpkCondition.AfterLevelClearAnim);
        Log.Info("<color=green>LevelClearUI-->checkSkipPopUp</color> " + has);
        return !has;
    }

    /// <summary>The sequence may be skipped unless the piggy bank is due to open its window or a popup waits.</summary>
    public bool checkSkip()
    {
        if (piggyBankWidget is { isShown: true } piggy && piggy.needPiggyBankShow())
        {
            Log.Info("<color=green>LevelClearUI-->checkSkip</color> False");
            return false;
        }
        return checkSkipPopUp();
    }

    public bool checkSkipGolden()
    {
        bool reward = Logic.GoldenLogic.checkStepReward();
        Log.Info("<color=green>LevelClearUI-->checkSkipGolden</color> " + reward);
        return !reward;
    }

    public bool checkSkipProgress(bool isChapter) => !isChapter && !Logic.ThemeLogic.CheckGotNew();

    // ---- sequences --------------------------------------------------------------------------------------

    private async Task PlayLevelOverAni(bool isChapter, int run)
    {
        try
        {
            Log.Info("<color=green>LevelClearUI-->PlayLevelOverAni</color> " + isChapter);
            DCPart?.SetActive(false);
            NormalPart?.SetActive(true);
            ResetGift();
            var ad = Logic.AdLogic;
            RvCoinNum = isChapter ? ad.CalcRVCash(from) + GameConfig.ChapterReward : ad.CalcRVCash(RewardedAdFrom.LevelClear);
            if (ShowRVCash != null) ShowRVCash.Text = "+" + RvCoinNum.ToString(CultureInfo.InvariantCulture);
            bool skipProgress = checkSkipProgress(isChapter);
            Log.Info("<color=green>LevelClearUI-->PlayLevelOverAni</color> " + skipProgress + " " + isChapter);
            if (skip && skipGolden && skipProgress) await ShowButtonsSkipProgress(run);
            else await PlayAndWait(StateOpen1);
            if (Stale(run)) return;
            doubleTimeWidget?.initView();
            if (isChapter)
            {
                await ThemeProgressAni(run);
                await LevelProgressAni(run);
                if (Stale(run)) return;
                OpenBox = true;
                await OpenBoxRewardUI(run);
            }
            else
            {
                await LevelProgressAni(run);
                await ThemeProgressAni(run);
            }
            if (Stale(run)) return;
            await animActivityBar(run);
            if (Stale(run)) return;
            await EventPanelStage(run);
            if (Stale(run)) return;
            await ShowButtons(run);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LevelClearUI-->PlayLevelOverAni</color> failed", e);
        }
    }

    private async Task ShowDC(int run)
    {
        try
        {
            Log.Info("<color=green>LevelClearUI-->ShowDC</color>");
            RvCoinNum = Logic.AdLogic.CalcRVCash(from);
            if (ShowRVCash != null) ShowRVCash.Text = "+" + RvCoinNum.ToString(CultureInfo.InvariantCulture);
            DCPart?.SetActive(true);
            NormalPart?.SetActive(false);
            ThemeProgressNode?.SetActive(false);
            if (DCDayText != null) DCDayText.Text = GameCtrl.Instance.DCDate.Day.ToString(CultureInfo.InvariantCulture);
            await PlayAndWait(StateOpen1);
            if (Stale(run)) return;
            await ShowButtons(run);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LevelClearUI-->ShowDC</color> failed", e);
        }
    }

    /// <summary>Plays a state of the screen from its start; waits two frame ends, then its length.</summary>
    private async Task PlayAndWait(string state)
    {
        var anim = GetAnimator;
        if (anim == null || !anim.HasState(state)) return;
        anim.Play(state);
        await Waits.EndOfFrame();
        await Waits.EndOfFrame();
        float speed = anim.Speed;
        if (speed > 0) await Waits.Seconds(anim.StateLength(state) / speed);
    }

    // ---- progress rows and the chapter box --------------------------------------------------------------

    private void PlaceRows(int won, bool isChapter)
    {
        bool levelFirst = isChapter || !Logic.ThemeLogic.hasThemeBy(won);
        if (progressNode != null) progressNode.AnchoredPosition = new Vector2(0, levelFirst ? 90 : -90);
        if (ThemeProgressNode != null) ThemeProgressNode.AnchoredPosition = new Vector2(0, levelFirst ? -90 : 90);
    }

    /// <summary>Both rows with the state before this win.</summary>
    public void InitPlayLevelProgress()
    {
        int w = WonLevel();
        int i = Logic.ChapterLogic.GetLevelIndexByLevel(w);
        int n = GameConfig.ChapterLevelNum;
        if (LevelProgressTxt != null) LevelProgressTxt.Text = Fraction(i - 1, n);
        if (LevelProgressBarImg != null) LevelProgressBarImg.FillAmount = (i - 1) / (float)n;
        if (ThemeSpan(w) is (int c, { } next))
        {
            if (ThemeBgImage != null) ThemeBgImage.Sprite = UITheme.Sprite(ThemeIcon(next));
            int span = Math.Max(1, next.Unlock_level - c);
            if (ThemeProgressTxt != null) ThemeProgressTxt.Text = Fraction(w - 1 - c, span);
            if (ThemeProgressBarImg != null) ThemeProgressBarImg.FillAmount = (w - 1 - c) / (float)span;
            ThemeProgressNode?.SetActive(true);
        }
        else
        {
            ThemeProgressNode?.SetActive(false);
        }
    }

    /// <summary>
    /// The unlock level of the latest theme before <paramref name="won"/> and the next theme from it on; null
    /// past the last theme. The queries sort the table's shared row list in place, and the theme page lists the
    /// themes in that list's order: the last query made here is always a lowest-first one, so the page keeps
    /// ascending unlock levels after every level clear.
    /// </summary>
    private (int latest, Data.Tables.ThemeElement next)? ThemeSpan(int won)
    {
        var themes = Logic.ThemeLogic;
        if (!themes.hasNextTheme(won)) return null;
        int latest = themes.GetLatestThemeElementDataByLevel(won)?.Unlock_level ?? 0;
        var next = themes.GetNextThemeElementDataByLevel(won);
        return next == null ? null : (latest, next);
    }

    /// <summary>A theme's icon in the "theme_icon" atlas.</summary>
    private static string ThemeIcon(Data.Tables.ThemeElement theme) => "theme_icon/" + theme.Theme_icon;

    private static string Fraction(int a, int b) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", a, b);

    public async Task LevelProgressAni(int run)
    {
        int i = Logic.ChapterLogic.GetLevelIndexByLevel(WonLevel());
        int n = GameConfig.ChapterLevelNum;
        if (LevelProgressBarImg != null)
        {
            _ = LevelProgressBarImg.TweenFill(i / (float)n, 0.2f).OnComplete(() =>
            {
                LevelProgressBarImg.FillAmount = i / (float)n;
                if (LevelProgressTxt != null) LevelProgressTxt.Text = Fraction(i, n);
            });
        }
        else if (LevelProgressTxt != null) LevelProgressTxt.Text = Fraction(i, n);
        await Waits.Seconds(0.4f);
    }

    public async Task ThemeProgressAni(int run)
    {
        int w = WonLevel();
        var themes = Logic.ThemeLogic;
        if (ThemeSpan(w) is not (int c, { } next)) return;
        int span = Math.Max(1, next.Unlock_level - c);
        float to = (w - c) / (float)span;
        if (ThemeProgressBarImg != null)
        {
            _ = ThemeProgressBarImg.TweenFill(to, 0.2f).OnComplete(() =>
            {
                if (ThemeProgressTxt != null) ThemeProgressTxt.Text = Fraction(w - c, span);
            });
        }
        await Waits.Seconds(0.7f);
        if (Stale(run)) return;
        if (!themes.CheckGotNew()) return;
        // One window at a time: the new theme waits until this screen is on top again (the star's flight
        // overlay has landed), and while it is up this screen's panel steps back behind it.
        await Waits.Until(() => IsOnTop() || Stale(run));
        if (Stale(run)) return;
        UIHelp.Open(new Decor.NewThemeUIOpenParamsEvent(themes.NewItemList[0].Id));
        themes.NewItemList.Clear();
        var panel = PanelGroup();
        if (panel != null) panel.Alpha = 0;
        await Waits.Until(() => UIManager.Instance?.GetUIByName(UIName.NewThemeUI) == null || Stale(run));
        if (panel != null) panel.Alpha = 1;
    }

    private bool IsOnTop() => UIManager.Instance?.GetTopUIName() == uiName;

    /// <summary>The opacity group of the screen's window (the panel with its title and buttons).</summary>
    private CanvasGroup? PanelGroup() => Node.Find("Panel")?.GetComponent<CanvasGroup>();

    private void ResetGift()
    {
        if (NormalGiftAnim != null)
        {
            NormalGiftAnim.Enabled = true;
            NormalGiftAnim.Play(StateBox);
            NormalGiftAnim.Evaluate();
            NormalGiftAnim.Enabled = false;
        }
        GiftLight?.SetActive(false);
        GiftReward?.SetActive(false);
    }

    /// <summary>Opens the chapter box. Its coins were stored with the win; here they are only shown (they fly when
    /// the player continues).</summary>
    public async Task OpenBoxRewardUI(int run)
    {
        int coins = GameCtrl.Instance.chapterBoxCash > 0 ? GameCtrl.Instance.chapterBoxCash : GameConfig.ChapterReward;
        if (RewardCoinText != null) RewardCoinText.Text = coins.ToString(CultureInfo.InvariantCulture);
        GiftLight?.SetActive(true);
        GiftReward?.SetActive(true);
        if (NormalGiftAnim == null) return;
        NormalGiftAnim.Enabled = true;
        NormalGiftAnim.Play(StateBox);
        UISound.PlaySound("box_open", 0.02f);
        await Waits.EndOfFrame();
        await Waits.EndOfFrame();
        await Waits.Seconds(NormalGiftAnim.StateLength(StateBox));
    }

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
            Log.Info("<color=green>LevelClearUI-->PlayLevelOverAni</color> " + animBlockCount);
        };
        foreach (var routine in new Func<Action, Task>[] { piggyBankAnim, rankAnim, goldenPassAnim, balloonCollectAnim, tenWinCollectAnim, raceAnim })
        {
            animBlockCount++;
            _ = routine(done);
        }
        Log.Info("<color=green>LevelClearUI-->PlayLevelOverAni</color> " + animBlockCount);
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
    private async Task rankAnim(Action action)
    {
        int run = _run;
        try
        {
            if (rankClearWidget is { } panel)
            {
                if (panel.Node.ActiveInHierarchy && panel.Node.LocalScale != Vector2.Zero)
                {
                    float wait = panel.collectAnim();
                    if (wait > 0) await Waits.Seconds(wait);
                }
                else panel.isAniming = false;
            }
            if (Stale(run)) return;
            if (leagueIconWidget is { } icon)
            {
                if (icon.Node.ActiveInHierarchy && icon.Node.LocalScale != Vector2.Zero) await icon.collectAnim();
                else icon.isAniming = false;
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LevelClearUI-->rankAnim</color> failed", e);
        }
        finally
        {
            action();
        }
    }
    /// <summary>The season pass icon fills with the keys of this win, step by step.</summary>
    private async Task goldenPassAnim(Action action)
    {
        int run = _run;
        try
        {
            if (goldenPassWidget is { } widget && widget.Node.ActiveInHierarchy && widget.Node.LocalScale != Vector2.Zero
                && Logic.GoldenPassLogic.isGoResult(-1))
            {
                _ = widget.collectAnim();
                await Waits.Until(() => widget.isAnimFinished || Stale(run));
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LevelClearUI-->goldenPassAnim</color> failed", e);
        }
        action();
    }

    private async Task balloonCollectAnim(Action action)
    {
        int run = _run;
        try
        {
            if (balloonWidget is { } widget && Logic.BalloonLogic.isGoResult(-1))
            {
                widget.collectAnim();
                await Waits.Until(() => widget.isAnimFinished || Stale(run));
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LevelClearUI-->balloonCollectAnim</color> failed", e);
        }
        action();
    }

    /// <summary>Waits for the shown race panel to draw its rows and the player's climb.</summary>
    private async Task raceAnim(Action action)
    {
        int run = _run;
        try
        {
            var panels = Node.GetComponentsInChildren<Races.RaceRankWidget>().Where(p => p.Node.ActiveInHierarchy).ToList();
            await Waits.Until(() => panels.All(p => p.isAnimFinished) || Stale(run));
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LevelClearUI-->raceAnim</color> failed", e);
        }
        action();
    }

    // ---- the golden-tile bar and the balloon icon ----------------------------------------------------------

    private static bool GoldenShows => Logic.GoldenLogic.isGoldenBlockActive() || Logic.GoldenLogic.checkStepReward();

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
        if (activityBar.isAfterPop && Logic.GoldenLogic.data.popStart) return 1f;
        activityBar.initStaticView();
        return 0f;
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
        if (Logic.GoldenLogic.checkIsNewTimes()) openBarActiveMainUI();
        else openBarActiveProgressUI();
    }

    public void openBarActiveMainUI() => UIHelp.Open(UIName.CoffeeTimeUI);

    public void openBarActiveProgressUI()
    {
        if (UIHelp.Open(UIName.CoffeeProgressUI) is CoffeeProgressUI progress) progress.okAction = openBarActiveMainUI;
    }
    private async Task tenWinCollectAnim(Action action)
    {
        int run = _run;
        try
        {
            if (tenWinWidget is { } widget && widget.Node.ActiveInHierarchy)
            {
                widget.collectAnim();
                await Waits.Until(() => widget.isAnimFinished || Stale(run));
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LevelClearUI-->tenWinCollectAnim</color> failed", e);
        }
        action();
    }

    private async Task piggyBankCheckPop(Action action)
    {
        Log.Info("<color=green>LevelClearUI-->piggyBankCheckPop</color>");
        if (piggyBankWidget is { isShown: true } piggy) await piggy.checkPiggyBankFull();
        action();
    }

    /// <summary>Called by the open animation: the level's star flies to the star bar (it was stored with the win).</summary>
    public void FlyStar()
    {
        if (decorStar != null) _ = PlayGetStarAni(decorStar, 1);
    }

    // ---- buttons -----------------------------------------------------------------------------------------

    private void HideButtons()
    {
        ContinueBtn?.Node.SetActive(false);
        RvBtn?.Node.SetActive(false);
        HomeBtn?.Node.SetActive(false);
    }

    private async Task ShowButtons(int run)
    {
        if (GameUtils.PlayType == LevelKind.Regular)
            await Logic.CheckPopupLogic.PopUpIfNeeded(CheckPopUpkCondition.AfterLevelClearAnim);
        if (Stale(run)) return;
        ContinueBtn?.Node.SetActive(true);
        ShowDecorGuide();
        ShowCardGuide();
        if (!isBtnShow)
        {
            RvBtn?.Node.SetActive(Logic.AdLogic.checkRVAdLevel(from));
            await PlayAndWait(StateOpen2);
            if (Stale(run)) return;
        }
        Logic.GoldenLogic.setIsInGame(false);
        if (balloonWidget is { } balloon && balloon.Node.LocalScale != Vector2.Zero)
        {
            if (balloon.btn1 != null) balloon.btn1.Interactable = true;
            if (balloon.btn2 != null) balloon.btn2.Interactable = true;
        }
        isAnimFinished = true;
        isBtnShow = true;
    }

    private async Task ShowButtonsSkipProgress(int run)
    {
        ContinueBtn?.Node.SetActive(true);
        if (Logic.DecorLogic.IsOldPlayer()) ShowDecorGuide();
        ShowCardGuide();
        RvBtn?.Node.SetActive(Logic.AdLogic.checkRVAdLevel(from));
        await PlayAndWait(StateOpen3);
        if (Stale(run)) return;
        isBtnShow = true;
        isSkip = true;
    }

    private async Task ShowButtonsSkip(int run)
    {
        ContinueBtn?.Node.SetActive(true);
        if (Logic.DecorLogic.IsOldPlayer()) ShowDecorGuide();
        ShowCardGuide();
        RvBtn?.Node.SetActive(Logic.AdLogic.checkRVAdLevel(from));
        GetAnimator?.Play(StateOpen2);
        await Waits.EndOfFrame();
        await Waits.EndOfFrame();
        if (Stale(run)) return;
        isBtnShow = true;
        isSkip = true;
    }

    /// <summary>
    /// The level-clear step of the decoration guide: a new player with a star to spend is pointed at the close
    /// button, which leads home, where the next step points at the Decor tab. A player who has had stars for a
    /// while without spending one is not interrupted.
    /// </summary>
    private void ShowDecorGuide()
    {
        var decor = Logic.DecorLogic;
        isNeedShowDecorGuide = decor.IsNeedShowLevelClearGuide();
        if (!isNeedShowDecorGuide) return;
        if (decor.IsOldPlayer())
        {
            isNeedShowDecorGuide = false;
            return;
        }
        if (CloseBtn != null && UIHelp.Open(UIName.DecorGuideUI) is Decor.DecorGuideUI guide)
        {
            // The hole is centred on the button (half its width right of and half its height below its
            // top-left corner), with a radius of half its width.
            var r = CloseBtn.Node.LocalRect;
            var offset = new Vector2(r.X + r.Width / 2, r.YMax - r.Height / 2);
            guide.ShowCircle(CloseBtn.Node, DecorGuideText, offset, r.Width / 2);
        }
        decor.SetLevelClearGuide(true);
        isNeedShowDecorGuide = false;
    }

    /// <summary>The text beside the level-clear step of the decoration guide.</summary>
    public static string DecorGuideText => UITheme.Term("Code/Tap here to decorate your room!", "Tap here to decorate your room!");

    private void ShowCardGuide()
    {
        if (!isNeedShowCardGuide) return;
        HomeBtn?.Node.SetActive(true);
        ContinueBtn?.Node.SetActive(false);
    }

    // ---- leaving -----------------------------------------------------------------------------------------

    private bool CanLeave() => canClick && (isAnimFinished || isSkip) && !isNeedShowDecorGuide;

    private void skipClearData(bool notUpdateCash)
    {
        GameCtrl.Instance.piggyBankGet = 0;
        Logic.GoldenLogic.setIsInGame(false);
        Logic.GoldenLogic.clearReward();
        if (!notUpdateCash) UIHelp.UpdateLogicCashToDisplay();
        UIHelp.UpdateLogicStarToDisplay();
    }

    public async Task OnContinue()
    {
        try
        {
            if (!CanLeave() || isNeedShowCardGuide) return;
            skipClearData(true);
            canClick = false;
            if (OpenBox)
            {
                // The box's coins are already stored: the flight ends on the stored total, however often it runs.
                OpenBox = false;
                await PlayGetCashAni(RewardCoin, GameCtrl.Instance.chapterBoxCash, forceTotal: true);
            }
            if (!Player.checkLife(LevelKind.None))
            {
                LifeUI.Show(() => UIHelp.Open(UIName.LevelClearUI));
                return;
            }
            await Close();
            await Next(false);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LevelClearUI-->OnContinue</color> failed", e);
        }
    }

    public Task Next(bool ShowRV) => GameCtrl.Instance.nextLevel(ShowRV);

    public async Task OnWatchRV()
    {
        try
        {
            if (!CanLeave()) return;
            skipClearData(true);
            var ad = Logic.AdLogic;
            bool available = ad.IsRVAvailable();
            new RewardedAdClickTrackEvent { From = rewardedAdDisplayTrackEvent?.From ?? from, Available = available ? 1 : 0, CanClick = "true" }.Trigger();
            if (!available)
            {
                UIHelp.Prompt(UIServices.Translate("Code/Oh no! There was a problem with the network. Please try again."), UIServices.Translate("Code/NOTICE"));
                return;
            }
            // No second tap while the video plays: it pays once.
            canClick = false;
            if (!await ad.ShowRewarded(from))
            {
                canClick = true;
                return;
            }
            await PlayGetCashAni(StartRvCoin, RvCoinNum, forceTotal: true);
            OrvEventManager.Instance.SendEventMessage(OrvEventName.ClearResult);
            if (HomeBtn is { Node.ActiveSelf: true })
            {
                canClick = true;
                await onHomeBtnClick();
                return;
            }
            await Close();
            await Next(true);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LevelClearUI-->OnWatchRV</color> failed", e);
        }
    }

    public async Task onHomeBtnClick()
    {
        try
        {
            if (!CanLeave()) return;
            canClick = false;
            skipClearData(false);
            _ = Close();
            await Waits.Seconds(0.3f);
            GameCtrl.Instance.Quit(false);
            UIHelp.Open(UIName.MainUI);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LevelClearUI-->onHomeBtnClick</color> failed", e);
        }
    }

    public async Task onCloseBtnClick()
    {
        if (GameUtils.PlayType == LevelKind.Regular)
        {
            await onHomeBtnClick();
            return;
        }
        try
        {
            if (!CanLeave()) return;
            canClick = false;
            skipClearData(false);
            _ = Close();
            await Waits.Seconds(0.3f);
            await Next(false);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LevelClearUI-->onCloseBtnClick</color> failed", e);
        }
    }

    /// <summary>The tracking icon: the explanation window, whose OK refreshes the icon.</summary>
    public void onTrackingClick()
    {
        if (UIHelp.Open(UIName.AllowTrackingUI) is Online.AllowTrackingUI window) window.okAction = () => trackingWidget?.initView();
    }

    /// <summary>
    /// The cross-promotion row in place of a banner (builds with cross promotion only): hidden when no row can be
    /// shown, filled once and shown otherwise; a row already shown is not reloaded. True while the row shows.
    /// </summary>
    public bool ShowBlockAd()
    {
        if (!Util2.isIncludeCrossPromotion() || BlockAdBarObj == null) return false;
        var promotion = Online.Promotion.CrossPromotion.Existing;
        if (promotion == null || !promotion.CanShowClearUIAds())
        {
            BlockAdBarObj.SetActive(false);
            return false;
        }
        if (BlockAdBarObj.ActiveSelf) return true;
        promotion.LoadClearUIAds(Online.Promotion.BlockAdViews.Row(BlockAdBarObj));
        BlockAdBarObj.SetActive(true);
        return true;
    }

    // ---- flights -----------------------------------------------------------------------------------------

    /// <summary>Coins fly from <paramref name="obj"/> onto the coin counter of the gameplay screen beneath.</summary>
    public static Task PlayGetCashAni(Node? obj, int addCash, bool forceTotal = false) =>
        UIHelp.FlyCash(addCash, forceTotal, CashBarType.NoPlusButton, obj, 8, GameCoinCounter());

    /// <summary>The coin counter the player sees behind this screen: the gameplay screen's.</summary>
    private static CashBarWidget? GameCoinCounter() => (UIManager.Instance?.GetUIByName(UIName.GameUI) as GameUI)?.cashBar;

    public static Task PlayGetStarAni(Node? obj, int addStar) => UIHelp.FlyStar(addStar, false, obj, null, 1);
}
