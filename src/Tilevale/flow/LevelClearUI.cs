using Tilevale.Ads;
using Tilevale.Board;
using Tilevale.Cards;
using Tilevale.Decor;
using Tilevale.Events;
using Tilevale.Levelgen;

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
    public Leaderboards.RankLevelClearWidget? rankWidget;
    public Leaderboards.LeagueIconWidget? leagueWidget;
    /// <summary>The balloon streak's icon beside the panel; it counts the won level up.</summary>
    public BalloonIconWidget? balloonWidget;
    /// <summary>The tracking-permission icon (hidden in a daily challenge); <see cref="TrackBtn"/> is its button.</summary>
    public Online.TrackingWidget? trackingWidget;
    /// <summary>The golden-tile event's bar; it takes the title's place while the event runs.</summary>
    public CollectRewardBarWidget? activityBar;
    public int iconRootSiblingIndex = 9;
    /// <summary>Event icons that come in with the screen's animation (<see cref="showIcons"/>); hidden when it opens.</summary>
    public List<IconAnim> iconAnimArray = new();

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

    private static PlayerData Player => Records.Get<PlayerData>();

    protected override void OnInstantiated(Component original)
    {
        base.OnInstantiated(original);
        iconAnimArray = new List<IconAnim>(iconAnimArray);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // After the frame's updates, routines and tweens, so a bar shown or hidden in this frame is never drawn
        // together with the title.
        _titleFollow ??= Node.Scene?.Loop.AddHook(FramePhase.Layout, _ => FollowGoldenBar());
        if (NormalGiftAnim != null) NormalGiftAnim.Enabled = false;
        foreach (var icon in iconAnimArray)
            if (icon != null) icon.hide();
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
        var ad = Logics.Get<AdLogic>();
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
            isNeedShowDecorGuide = Logics.Get<DecorLogic>().IsNeedShowLevelClearGuide();
            if (rankWidget != null) rankWidget.isAniming = true;
            if (leagueWidget != null) leagueWidget.isAniming = true;
            trackingWidget?.initView();
            isNeedShowCardGuide = Logics.Get<CardLogic>().IsNeedToShowUnlock();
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
            Log.Info($"<color=green>LevelClearUI-->Init</color> {skip} {skipGolden}");
            float titleAlpha = PrepareGoldenBar();
            PrepareBalloon();
            PreparePass();
            if (panelCanvasGroup != null) panelCanvasGroup.Alpha = 0;
            InitDoubleTime();
            var ctrl = GameCtrl.Instance;
            levelData = ctrl.matchLevelData;
            ChapterLogic = Logics.Get<ChapterLogic>();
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
            rewardedAdDisplayTrackEvent.Reason = RewardedAdDisplayTrackEvent.ReasonFor(Logics.Get<AdLogic>().rewardAdNotShowReason);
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
        bool has = Logics.Get<CheckPopupLogic>().checkHasPopUp(CheckPopUpkCondition.AfterLevelClearAnim);
        Log.Info($"<color=green>LevelClearUI-->checkSkipPopUp</color> {has}");
        return !has;
    }

    /// <summary>The sequence may be skipped unless the piggy bank is due to open its window or a popup waits.</summary>
    public bool checkSkip()
    {
        bool piggyDue = piggyBankWidget is { isShown: true } piggy && piggy.needPiggyBankShow();
        Log.Info($"<color=green>LevelClearUI-->checkSkip</color> {piggyDue}");
        return !piggyDue && checkSkipPopUp();
    }

    public bool checkSkipGolden()
    {
        bool reward = Logics.Get<GoldenLogic>().checkStepReward();
        Log.Info($"<color=green>LevelClearUI-->checkSkipGolden</color> {reward}");
        return !reward;
    }

    public bool checkSkipProgress(bool isChapter) => !isChapter && !Logics.Get<ThemeLogic>().CheckGotNew();

    // ---- sequences --------------------------------------------------------------------------------------

    private async Task PlayLevelOverAni(bool isChapter, int run)
    {
        try
        {
            Log.Info($"<color=green>LevelClearUI-->PlayLevelOverAni</color> {isChapter}");
            DCPart?.SetActive(false);
            NormalPart?.SetActive(true);
            ResetGift();
            var ad = Logics.Get<AdLogic>();
            RvCoinNum = isChapter ? ad.CalcRVCash(from) + GameConfig.ChapterReward : ad.CalcRVCash(RewardedAdFrom.LevelClear);
            if (ShowRVCash != null) ShowRVCash.Text = "+" + UIUtil.Number(RvCoinNum);
            bool skipProgress = checkSkipProgress(isChapter);
            Log.Info($"<color=green>LevelClearUI-->PlayLevelOverAni</color> {skipProgress} {isChapter}");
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
            RvCoinNum = Logics.Get<AdLogic>().CalcRVCash(from);
            if (ShowRVCash != null) ShowRVCash.Text = "+" + UIUtil.Number(RvCoinNum);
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
        bool levelFirst = isChapter || !Logics.Get<ThemeLogic>().hasThemeBy(won);
        if (progressNode != null) progressNode.AnchoredPosition = new Vector2(0, levelFirst ? 90 : -90);
        if (ThemeProgressNode != null) ThemeProgressNode.AnchoredPosition = new Vector2(0, levelFirst ? -90 : 90);
    }

    /// <summary>Both rows with the state before this win.</summary>
    public void InitPlayLevelProgress()
    {
        int w = WonLevel();
        int i = Logics.Get<ChapterLogic>().GetLevelIndexByLevel(w);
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
        var themes = Logics.Get<ThemeLogic>();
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
        int i = Logics.Get<ChapterLogic>().GetLevelIndexByLevel(WonLevel());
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
        var themes = Logics.Get<ThemeLogic>();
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
        if (RewardCoinText != null) RewardCoinText.Text = UIUtil.Number(coins);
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
}
