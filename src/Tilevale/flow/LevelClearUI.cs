using Tilevale.Board;
using Tilevale.Levelgen;

namespace Tilevale.Flow;

/// <summary>
/// The screen after a won level. The session's win has already stored everything the level gave; this screen
/// replays it: the level's place in its chapter, the progress towards the next background
/// theme, the chapter box on every tenth level, the features' parts (<see cref="LevelClearPart"/>), then the ways
/// on (next level, a video for extra coins, home, close). A daily challenge shows its own part of the screen.
/// The screen runs the sequence; the rows and the box (<see cref="LevelClearProgress"/>), the parts' moments
/// (<see cref="LevelClearPanels"/>) and the buttons (<see cref="LevelClearButtons"/>) are each played by their own.
/// </summary>
public sealed class LevelClearUI : BaseUI
{
    public OrvButton? ContinueBtn, RvBtn, HomeBtn, CloseBtn;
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
    /// <summary>The event icons' corner (<see cref="LevelClearLayout.Icons"/>).</summary>
    public Node? iconRoot;
    public int iconRootSiblingIndex = 9;
    /// <summary>The features' parts, in the order they were built.</summary>
    public List<LevelClearPart> parts = new();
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
    /// <summary>Part routines of the collect stage that have not reported completion.</summary>
    public int animBlockCount;

    /// <summary>Counts openings: the routines of an earlier opening stop at their next step.</summary>
    private int _run;

    public const string StateOpen1 = "Open1", StateOpen2 = "Open2", StateOpen3 = "Open3", StateBox = "boxreward";

    private LevelClearProgress? _progress;
    private LevelClearPanels? _panels;
    private LevelClearButtons? _buttons;

    internal LevelClearProgress Progress => _progress ??= new LevelClearProgress(this);
    internal LevelClearPanels Panels => _panels ??= new LevelClearPanels(this);
    internal LevelClearButtons Buttons => _buttons ??= new LevelClearButtons(this);

    internal static PlayerData Player => Records.Get<PlayerData>();

    internal static ILevelClearVideo Video => GameContext.Current.Require<ILevelClearVideo>();

    /// <summary>The screen takes taps (its buttons'); the sequence switches it off while it leaves.</summary>
    internal bool Clickable
    {
        get => canClick;
        set => canClick = value;
    }

    /// <summary>The part of type <typeparamref name="T"/> on this screen, when it was built.</summary>
    public T? Part<T>() where T : LevelClearPart => parts.OfType<T>().FirstOrDefault();

    protected override void OnInstantiated(Component original)
    {
        base.OnInstantiated(original);
        iconAnimArray = new List<IconAnim>(iconAnimArray);
        // The copy plays its own sequence, never the template's.
        _progress = null;
        _panels = null;
        _buttons = null;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Panels.Enable();
        if (NormalGiftAnim != null) NormalGiftAnim.Enabled = false;
        foreach (var icon in iconAnimArray)
            if (icon != null) icon.hide();
        bool down = GameConfig.IsLevelClearRVBtnDown;
        Place(HomeBtn, down ? upBtnNode : downBtnNode);
        Place(ContinueBtn, down ? upBtnNode : downBtnNode);
        Place(RvBtn, down ? downBtnNode : upBtnNode);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Panels.Disable();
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
        Buttons.Bind();
        var video = Video;
        bool available = video.IsRVAvailable();
        video.NotShowReason = RewardAdNotShowReason.None;
        rewardedAdDisplayTrackEvent = new RewardedAdDisplayTrackEvent { Available = available ? 1 : 0, CanClick = "true" };
        _ = OpenSequence(++_run);
    }

    public bool getCanClick() => canClick && isAnimFinished;

    /// <summary>The opening <paramref name="run"/> is over: the screen opened again, or is gone.</summary>
    internal bool IsStale(int run) => run != _run || !Node.IsAlive(Node);

    /// <summary>The current opening, as the parts see it.</summary>
    internal LevelClearRun Run => new(this, _run);

    private async Task OpenSequence(int run)
    {
        try
        {
            isBtnShow = isAnimFinished = isSkip = false;
            // The star flight of an earlier opening hid its start point.
            decorStar?.SetActive(true);
            isNeedShowDecorGuide = LevelClearButtons.DecorGuide.IsNeedShowLevelClearGuide();
            isNeedShowCardGuide = GameContext.Current.Require<ILevelClearCards>().IsNeedToShowUnlock();
            iconRoot?.SetSiblingIndex(iconRootSiblingIndex);
            Panels.Open();
            skip = checkSkip();
            skipGolden = checkSkipGolden();
            Log.Info($"<color=green>LevelClearUI-->Init</color> {skip} {skipGolden}");
            float titleAlpha = Panels.Prepare();
            if (panelCanvasGroup != null) panelCanvasGroup.Alpha = 0;
            var ctrl = GameCtrl.Instance;
            levelData = ctrl.matchLevelData;
            ChapterLogic = Logics.Get<ChapterLogic>();
            OpenBox = false;
            UISound.PlaySound("level_clear", 0.02f);
            int won = WonLevel();
            bool isChapter = ChapterLogic.IsChapterEndLevel(won);
            ctrl.Clear();
            Buttons.Hide();
            bool regular = GameUtils.PlayType == LevelKind.Regular;
            if (WinObj != null) WinObj.Alpha = regular ? 0 : titleAlpha;
            if (LevelClearObj != null) LevelClearObj.Alpha = regular ? titleAlpha : 0;
            Panels.ShowTitle(regular ? LevelClearObj : WinObj);
            if (regular)
            {
                Progress.PlaceRows(won, isChapter);
                Progress.InitPlayLevelProgress();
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
            await Waits.Until(() => isBtnShow || IsStale(run));
            if (IsStale(run)) return;
            rewardedAdDisplayTrackEvent.Reason = RewardedAdDisplayTrackEvent.ReasonFor(Video.NotShowReason);
            rewardedAdDisplayTrackEvent.Trigger();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LevelClearUI-->Init</color> open sequence failed", e);
        }
    }

    /// <summary>The won level: the session's level, else the one before the player's (the finish raised it).</summary>
    internal int WonLevel() => levelData?.Level ?? Math.Max(1, Player.Level - 1);

    // ---- skip rules -------------------------------------------------------------------------------------

    public bool checkSkipPopUp()
    {
        if (GameCtrl.Instance.isInDC()) return true;
        bool has = Logics.Get<CheckPopupLogic>().checkHasPopUp(CheckPopUpkCondition.AfterLevelClearAnim);
        Log.Info($"<color=green>LevelClearUI-->checkSkipPopUp</color> {has}");
        return !has;
    }

    /// <summary>The sequence may be skipped unless a part is due to open its window (the full piggy bank) or a
    /// popup waits.</summary>
    public bool checkSkip()
    {
        bool due = Panels.HoldButtons();
        Log.Info($"<color=green>LevelClearUI-->checkSkip</color> {due}");
        return !due && checkSkipPopUp();
    }

    /// <summary>The open animation may be skipped unless a part has a step reward to show.</summary>
    public bool checkSkipGolden()
    {
        bool reward = Panels.HoldOpenAnimation();
        Log.Info($"<color=green>LevelClearUI-->checkSkipGolden</color> {reward}");
        return !reward;
    }

    public bool checkSkipProgress(bool isChapter) => Progress.checkSkipProgress(isChapter);

    // ---- sequences --------------------------------------------------------------------------------------

    private async Task PlayLevelOverAni(bool isChapter, int run)
    {
        try
        {
            Log.Info($"<color=green>LevelClearUI-->PlayLevelOverAni</color> {isChapter}");
            DCPart?.SetActive(false);
            NormalPart?.SetActive(true);
            Progress.ResetGift();
            var video = Video;
            RvCoinNum = isChapter ? video.CalcRVCash(from) + GameConfig.ChapterReward : video.CalcRVCash(RewardedAdFrom.LevelClear);
            if (ShowRVCash != null) ShowRVCash.Text = "+" + UIUtil.Number(RvCoinNum);
            bool skipProgress = checkSkipProgress(isChapter);
            Log.Info($"<color=green>LevelClearUI-->PlayLevelOverAni</color> {skipProgress} {isChapter}");
            if (skip && skipGolden && skipProgress) await Buttons.ShowSkippingProgress(run);
            else await PlayAndWait(StateOpen1);
            if (IsStale(run)) return;
            Panels.Opened();
            if (isChapter)
            {
                await Progress.ThemeProgressAni(run);
                await Progress.LevelProgressAni(run);
                if (IsStale(run)) return;
                OpenBox = true;
                await Progress.OpenBoxRewardUI(run);
            }
            else
            {
                await Progress.LevelProgressAni(run);
                await Progress.ThemeProgressAni(run);
            }
            if (IsStale(run)) return;
            await Panels.PlayAlone(run);
            if (IsStale(run)) return;
            await Panels.CollectStage(run);
            if (IsStale(run)) return;
            await Buttons.Show(run);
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
            RvCoinNum = Video.CalcRVCash(from);
            if (ShowRVCash != null) ShowRVCash.Text = "+" + UIUtil.Number(RvCoinNum);
            DCPart?.SetActive(true);
            NormalPart?.SetActive(false);
            ThemeProgressNode?.SetActive(false);
            if (DCDayText != null) DCDayText.Text = GameCtrl.Instance.DCDate.Day.ToString(CultureInfo.InvariantCulture);
            await PlayAndWait(StateOpen1);
            if (IsStale(run)) return;
            await Buttons.Show(run);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>LevelClearUI-->ShowDC</color> failed", e);
        }
    }

    /// <summary>Plays a state of the screen from its start; waits two frame ends, then its length.</summary>
    internal async Task PlayAndWait(string state)
    {
        var anim = GetAnimator;
        if (anim == null || !anim.HasState(state)) return;
        anim.Play(state);
        await Waits.EndOfFrame();
        await Waits.EndOfFrame();
        float speed = anim.Speed;
        if (speed > 0) await Waits.Seconds(anim.StateLength(state) / speed);
    }

    // ---- the ways on (see LevelClearButtons) --------------------------------------------------------------

    public Task OnContinue() => Buttons.OnContinue();

    public Task OnWatchRV() => Buttons.OnWatchRV();

    public Task onHomeBtnClick() => Buttons.onHomeBtnClick();

    public Task onCloseBtnClick() => Buttons.onCloseBtnClick();

    public Task Next(bool ShowRV) => GameCtrl.Instance.nextLevel(ShowRV);

    /// <summary>The text beside the level-clear step of the decoration guide.</summary>
    public static string DecorGuideText => LevelClearButtons.DecorGuideText;

    // ---- flights ------------------------------------------------------------------------------------------

    /// <summary>The screen's animation brings in the event icons.</summary>
    public void showIcons()
    {
        foreach (var icon in iconAnimArray)
            if (icon != null) icon.show();
    }

    /// <summary>Called by the open animation: the level's star flies to the star bar (it was stored with the win).</summary>
    public void FlyStar()
    {
        if (decorStar != null) _ = PlayGetStarAni(decorStar, 1);
    }

    /// <summary>Coins fly from <paramref name="obj"/> onto the coin counter of the gameplay screen beneath.</summary>
    public static Task PlayGetCashAni(Node? obj, int addCash, bool forceTotal = false) =>
        UIHelp.FlyCash(addCash, forceTotal, CashBarType.NoPlusButton, obj, 8, GameCoinCounter());

    /// <summary>The coin counter the player sees behind this screen: the gameplay screen's.</summary>
    private static CashBarWidget? GameCoinCounter() => (UIManager.Instance?.GetUIByName(UIName.GameUI) as GameUI)?.cashBar;

    public static Task PlayGetStarAni(Node? obj, int addStar) => UIHelp.FlyStar(addStar, false, obj, null, 1);
}
