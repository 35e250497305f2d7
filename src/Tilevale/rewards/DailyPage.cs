/*
 * Shows one month of the daily challenge, where the player picks, buys and plays a day or claims
 * the month's chests. The page's date is the state the parts share: initView takes it from
 * GameCtrl, the cells and month buttons change it, and each change ends in updateInfo, which
 * redraws the month, cells, chests and bottom button from the saved records. Cells and chests
 * report back through the callbacks set on them at a refresh, and a claimed chest asks the page
 * for a new one. The buttons that start a level run their work through Leave.
 */
using Tilevale.Flow;

namespace Tilevale.Rewards;

/// <summary>The look of a calendar cell.</summary>
public enum CalendarDayType
{
    /// <summary>
    /// The numbers are indexes into a cell's BgList and into DCLevelStarWidget's bgList, so the
    /// backgrounds there must stand in this order.
    /// </summary>
    PastUnfinished = 0,
    PastCanPlay = 1,
    Finished = 2,
    TodayUnfinished = 3,
    Future = 4,
}

/// <summary>One shown day of the calendar, built at each refresh.</summary>
public class CalendarDayData
{
    public CalendarDayType type;
    public int monthDay;
    public bool isSelected;
    public int stars;
}

/// <summary>What the bottom button of the calendar does.</summary>
public enum BottomButtonStatus
{
    None = 0,
    Play = 1,
    PlayExpire = 2,
    Solved = 3,
}

/// <summary>
/// The daily challenge's calendar: a month of 42 cells (Sunday first) on which a day is picked, the month's count
/// of finished days on a bar with its three chests, and one bottom button that plays the day, buys a past day for
/// coins, or, on a finished day, offers a regular level instead.
/// </summary>
public class DailyPage : BaseUI
{
    public const int CellCount = 42;

    public OrvButton? CoverBtn;
    public Label? TextMonth;
    public OrvButton? PrevMonthBtn, NextMonthBtn;
    public Node? CalendarObj, DayPrefab;
    public Label? CompleteDayTxt;
    public Node? CompleteObj;
    public Image? ProgressBar;
    public List<TimeMode_DCRewardWidget> DCRewardWidgets = new();
    /// <summary>
    /// Each entry is one segment of the bar, X its start and Y its end, as fill amounts in the
    /// first list and marker positions in the second. Both lists need the same length. Chest i is
    /// placed with the help of entry i + 1, so a chest without a following entry falls back to the
    /// last entry's X.
    /// </summary>
    public List<Vector2> stepFillList = new(), stepPosXList = new();
    public Color rewardStarNumcolor1 = new(0x8A, 0x7B, 0x6E), rewardStarNumcolor2 = new(0x2E, 0x8B, 0x2E);
    public OrvButton? PlayBtn, PlayExpireBtn, BackToNormalBtn, closeButton;
    public Node? SolvedObj;
    public Label? ExpireCashTxt;
    public DateTime date;
    public bool isPlaySolvedAnim;
    public BottomButtonStatus bottomButtonStatus;
    public Action? enterGameAction;
    /// <summary>Set by a home screen that holds the calendar in its own page (ours opens it as a screen of its own).</summary>
    public Action<bool>? mainCanClickAction;
    public Node? lockNode, lockBtnNode, unlockNode;
    public Label? lockText;
    public Action? onClosed;

    private readonly List<TimeMode_DCCalendarDayWidget> _cells = new();

    private static DCLogic Dc => Logics.Get<DCLogic>();
    private static DateTime Now => DateTimeUtil.Now;

    protected override void OnInstantiated(Component original)
    {
        base.OnInstantiated(original);
        // Each instance gets lists of its own, so adding to or removing from one does not change a
        // list that another instance holds. The elements themselves are not copied.
        DCRewardWidgets = new List<TimeMode_DCRewardWidget>(DCRewardWidgets);
        stepFillList = new List<Vector2>(stepFillList);
        stepPosXList = new List<Vector2>(stepPosXList);
    }

    protected override void Awake()
    {
        base.Awake();
        BuildCells();
    }

    /// <summary>The 42 cells, named "0" to "41", from the template; all inactive.</summary>
    private void BuildCells()
    {
        if (CalendarObj == null || DayPrefab == null) return;
        // Loops over a copy, because destroying children may change the list being walked.
        foreach (var child in CalendarObj.Children.ToList()) child.Destroy();
        _cells.Clear();
        for (int i = 0; i < CellCount; i++)
        {
            var cell = Node.Instantiate(DayPrefab, CalendarObj);
            cell.Name = i.ToString(CultureInfo.InvariantCulture);
            cell.SetActive(true);
            // Seven columns centred on x = 0 and six rows going down from y = 250. Cell 8 is
            // column 1, row 1: x = (1 - 3) * 128 = -256 and y = 250 - 100 = 150.
            cell.AnchoredPosition = new Vector2((i % 7 - 3) * 128, 250 - (i / 7) * 100);
            var w = cell.GetComponent<TimeMode_DCCalendarDayWidget>()!;
            w.setActive(false);
            _cells.Add(w);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        OnShown();
    }

    /// <summary>What the calendar does each time it is enabled: the page refreshes itself from the day played last.</summary>
    protected virtual void OnShown() => initView(false);

    public void initView(bool isPlaySolvedAnim)
    {
        // The day is read again at each call, so a month or day picked earlier on this page is
        // dropped in favour of the one GameCtrl holds.
        date = GameCtrl.Instance.DCDate;
        this.isPlaySolvedAnim = false;
        AddListeners();
        updateLockStatus();
        updateInfo();
    }

    protected static void Bind(OrvButton? b, Action a)
    {
        if (b == null) return;
        // AddListeners runs at every initView; removing first keeps one handler per button, where
        // otherwise a single press would run the action several times.
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(a);
    }

    public virtual void AddListeners()
    {
        Bind(PrevMonthBtn, onPrevMonth);
        Bind(NextMonthBtn, onNextMonth);
        Bind(PlayBtn, () => _ = onPlay());
        Bind(PlayExpireBtn, onPlayExpire);
        Bind(BackToNormalBtn, () => _ = onBackToNormal());
        Bind(closeButton, () => _ = onClose());
        // The cover takes no taps of its own: the next press anywhere dismisses a chest's coin preview.
        CoverBtn?.OnClick.RemoveAllListeners();
    }

    protected override void Update()
    {
        base.Update();
        // Polls the pointer only while the cover is showing, which happens after a press on a
        // chest that cannot be claimed yet.
        if (CoverBtn != null && CoverBtn.Node.ActiveInHierarchy && Node.Scene?.Loop.Input.IsPointerDown == true) OnHideReward();
    }

    public void updateLockStatus()
    {
        bool unlocked = Dc.isUnlocked();
        lockNode?.SetActive(!unlocked);
        lockBtnNode?.SetActive(!unlocked);
        unlockNode?.SetActive(unlocked);
        if (!unlocked && lockText != null)
            lockText.Text = string.Format(CultureInfo.InvariantCulture, UIServices.Translate("Code/Daily Puzzle unlock at Level {0}"), GameConfig.DC.UnlockLevel);
    }

    public virtual void updateInfo()
    {
        // CalcDiffDay counts from its first argument to its second, so a positive result is a
        // future day. Such a date falls back to today before anything is drawn, which the steps
        // below rely on.
        if (DateTimeUtil.CalcDiffDay(Now, date) > 0) date = Now;
        updateMonthInfo();
        updateCalendarInfo();
        updateRewardInfo();
        _ = updatePlayButton();
    }

    public void updateMonthInfo()
    {
        if (TextMonth != null)
        {
            // The month's own name (the stand-alone form: "March", "März", "三月").
            TextMonth.Text = date.ToString("MMMM", LocalizationUtil.DateCulture);
        }
        // Months from the shown one to the current one: 0 is the current month. Previous works
        // from 0 to 5 and next from 1 to 6, so the player can go back six months at most and never
        // past the current one.
        int m = DateTimeUtil.CalcDiffMonth(date, Now);
        if (PrevMonthBtn != null) PrevMonthBtn.Interactable = m >= 0 && m <= 5;
        if (NextMonthBtn != null) NextMonthBtn.Interactable = m >= 1 && m <= 6;
    }

    /// <summary>The cell of a grid index (named after it).</summary>
    private TimeMode_DCCalendarDayWidget? Cell(int index) =>
        index >= 0 && index < _cells.Count ? _cells[index] : CalendarObj?.Find(index.ToString(CultureInfo.InvariantCulture))?.GetComponent<TimeMode_DCCalendarDayWidget>();

    public void updateCalendarInfo()
    {
        // Months differ in length and first weekday, so all cells are hidden first; otherwise days
        // of the month shown before would stay visible around the new ones.
        for (int i = 0; i < CellCount; i++) Cell(i)?.setActive(false);
        var first = DateTimeUtil.SetDay(date, 1);
        // Day numbers start at 1 and cells at 0, hence the - 1. A month starting on Wednesday (3)
        // has offset 2 and puts day 1 in cell 3; one starting on Sunday has offset -1 and puts it
        // in cell 0. The latest cell needed is 31 + 5 = 36, within the 42.
        int offset = (int)first.DayOfWeek - 1;
        // Read once, so that all days are compared with the same moment even if midnight passes
        // during the loop.
        var now = Now;
        for (var d = first; d.Month == first.Month; d = d.AddDays(1))
        {
            var cell = Cell(d.Day + offset);
            if (cell == null) continue;
            cell.setActive(true);
            int g = DateTimeUtil.CalcDiffDay(now, d);
            // The order matters: a won day shows as finished whether it is past, bought or today.
            // The bought state is asked only for past days.
            var type = Dc.GetStarNum(d) >= 1 ? CalendarDayType.Finished
                : g < 0 ? (Dc.isBuyExpire(d) ? CalendarDayType.PastCanPlay : CalendarDayType.PastUnfinished)
                : g == 0 ? CalendarDayType.TodayUnfinished : CalendarDayType.Future;
            cell.UpdateInfo(new CalendarDayData { type = type, monthDay = d.Day, stars = Dc.GetStarNum(d), isSelected = d.Day == date.Day }, false);
            cell.selectAction = onSelectMDay;
        }
    }

    public void updateRewardInfo() => updateRewardItemsInfo(Dc.getMonthStarNum(date));

    /// <summary>The finished-day count and each chest's coins, threshold and state; the month's thresholds.</summary>
    protected List<KeyValuePair<int, int>> UpdateRewardTexts(int starNum)
    {
        if (CompleteDayTxt != null)
        {
            string term = starNum < 2 ? "Code/{0} Day" : "Code/{0} Days";
            CompleteDayTxt.Text = string.Format(CultureInfo.InvariantCulture, UIServices.Translate(term), starNum);
            // The whole line is hidden at 0, so of the counts below 2 that take the singular text
            // only 1 is seen.
            CompleteDayTxt.Node.Parent?.SetActive(starNum > 0);
        }
        var thresholds = Dc.getMonthRewardsRequire(date);
        // The position in DCRewardWidgets is also the box index under which the chest is claimed
        // and saved, so the widgets must stand in threshold order. Thresholds or widgets beyond
        // the shorter list are left alone.
        for (int i = 0; i < thresholds.Count && i < DCRewardWidgets.Count; i++)
        {
            var chest = DCRewardWidgets[i];
            chest.UpdateInfo(new DCRewardData { rewardCash = thresholds[i].Value, status = Dc.GetDCRewardStatus(date, i), starNum = thresholds[i].Key }, date, i);
            chest.rewardCanClickAction = setRewardsCanClick;
            chest.page = this;
        }
        return thresholds;
    }

    public virtual void updateRewardItemsInfo(int starNum)
    {
        var thresholds = UpdateRewardTexts(starNum);
        int n = stepPosXList.Count;
        // The values used when no chest below places the bar, for example when the count is above
        // the last threshold: the start of the last segment.
        float fill = n > 0 ? stepFillList[n - 1].X : 0, markerX = n > 0 ? stepPosXList[n - 1].X : 0;
        bool placed = false;
        for (int i = 0; i < thresholds.Count && i < DCRewardWidgets.Count; i++)
        {
            int k = thresholds[i].Key;
            int before = i == 0 ? 0 : thresholds[i - 1].Key;
            var chest = DCRewardWidgets[i];
            if (chest.StarNumTxt != null) chest.StarNumTxt.Color = k > starNum ? rewardStarNumcolor1 : rewardStarNumcolor2;
            // Only the first threshold at or above the count places the bar and marker. Later
            // chests still pass through the loop for their text colour.
            if (placed || k < starNum || i + 1 >= stepFillList.Count) continue;
            placed = true;
            if (k == starNum)
            {
                // Exactly on a threshold, the bar fills to the start of the next segment and the
                // marker stands midway between the end of this segment and the start of the next.
                fill = stepFillList[i + 1].X;
                markerX = (stepPosXList[i].Y + stepPosXList[i + 1].X) / 2;
            }
            else
            {
                // The threshold days have the case above, so a segment is shared by the k - before
                // - 1 days between them. With before = 7, k = 14 and 10 finished days, t = 3 / 6 =
                // 0.5; at 13 days t is 1 and the segment is full. Neighbouring thresholds give a
                // span of 0, and t stays 0.
                float span = k - before - 1;
                float t = span > 0 ? Math.Max((starNum - before) / span, 0) : 0;
                t = Math.Min(t, 1);
                fill = stepFillList[i].X + t * (stepFillList[i].Y - stepFillList[i].X);
                markerX = stepPosXList[i].X + t * (stepPosXList[i].Y - stepPosXList[i].X);
            }
        }
        if (ProgressBar != null) ProgressBar.FillAmount = fill;
        if (CompleteObj != null) CompleteObj.LocalPosition = new Vector2(markerX, CompleteObj.LocalPosition.Y);
    }

    public async Task updatePlayButton()
    {
        try
        {
            // Hides everything and then shows one case. Up to the first wait this runs within the
            // call, so updateInfo, which does not await the task, still returns with the new
            // status set.
            bottomButtonStatus = BottomButtonStatus.None;
            PlayBtn?.Node.SetActive(false);
            PlayExpireBtn?.Node.SetActive(false);
            SolvedObj?.SetActive(false);
            BackToNormalBtn?.Node.SetActive(false);
            bool finished = Dc.isDayFinished(date);
            int d = DateTimeUtil.CalcDiffDay(Now, date);
            bool bought = Dc.isBuyExpire(date);
            if (ExpireCashTxt != null) ExpireCashTxt.Text = UIUtil.Number(GameConfig.DC.ExpireCash);
            if (!finished)
            {
                // CalcDiffDay is 0 for today, which is free; a bought past day is played the same
                // way. Since updateInfo has moved future dates to today, the other branch is a
                // past day not yet bought.
                if (bought || d == 0)
                {
                    bottomButtonStatus = BottomButtonStatus.Play;
                    PlayBtn?.Node.SetActive(true);
                }
                else
                {
                    bottomButtonStatus = BottomButtonStatus.PlayExpire;
                    PlayExpireBtn?.Node.SetActive(true);
                }
                return;
            }
            bottomButtonStatus = BottomButtonStatus.Solved;
            if (isPlaySolvedAnim)
            {
                // Cleared before the first wait, so a refresh during the animation does not start
                // it a second time.
                isPlaySolvedAnim = false;
                await Waits.Seconds(0.8f);
                SolvedObj?.SetActive(true);
                UISound.PlaySound("peng", 0.02f);
                var anim = SolvedObj?.GetComponent<Animator>();
                if (anim != null && anim.HasState("SolveAppear"))
                {
                    anim.Play("SolveAppear");
                    await Waits.Seconds(anim.StateLength("SolveAppear"));
                }
                await Waits.Seconds(1.6f);
                SolvedObj?.SetActive(false);
            }
            // The player may have picked another day during the waits. The status then belongs to
            // that day, and the button appears only if that one is solved too.
            if (bottomButtonStatus == BottomButtonStatus.Solved) BackToNormalBtn?.Node.SetActive(true);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>DailyPage-->updatePlayButton</color> failed", e);
        }
    }

    public void onPrevMonth()
    {
        // AddMonths shortens the day where needed: 31 March becomes the last day of February, and
        // stays on that day number when going forward again.
        date = date.AddMonths(-1);
        updateInfo();
    }

    public void onNextMonth()
    {
        // This can land on a future day of the current month, which updateInfo moves back: with
        // today the 10th, the 25th of last month ends up on the 10th.
        date = date.AddMonths(1);
        updateInfo();
    }

    public void onSelectMDay(int mDay)
    {
        var s = DateTimeUtil.SetDay(date, mDay);
        // A future day only shows the tip; the selection and the page stay as they were.
        if (DateTimeUtil.CalcDiffDay(Now, s) >= 1)
        {
            UIHelp.ShowTip(UIServices.Translate("Code/You cannot try this challenge before it's available."));
            return;
        }
        date = s;
        updateInfo();
    }

    private static async Task CloseHome()
    {
        if (UIManager.Instance?.GetUIByName(UIName.MainUI) is { } home) await home.Close();
    }

    /// <summary>
    /// A button's work that takes the page away: nothing while another runs; <paramref name="ready"/> may stop it
    /// first (opening its own window); the buttons are off while it runs and on again after, a failure logged.
    /// </summary>
    protected async Task Leave(string where, Func<bool>? ready, Func<Task> work)
    {
        try
        {
            if (!canClick) return;
            if (ready != null && !ready()) return;
            canClick = false;
            await work();
        }
        catch (Exception e)
        {
            // The failure ends here because the button handlers discard the returned task, so
            // nobody else would see it; where tells which button it was.
            Log.Error("<color=red>" + where + "</color> failed", e);
        }
        finally
        {
            canClick = true;
        }
    }

    public virtual Task onPlay() => Leave("DailyPage-->onPlay", null, async () =>
    {
        await CloseHome();
        // The page closes only after the level has started. If starting throws, Close is not
        // reached and Leave logs the failure.
        await GameCtrl.Instance.startDCPentix(date);
        enterGameAction?.Invoke();
        await Close();
    });

    public void onPlayExpire()
    {
        if (!canClick) return;
        // True both for a day bought earlier and for one paid just now; the purchase is saved by
        // then. onPlay is virtual, so the calendar window's own version, with its check for lives,
        // runs from here too.
        if (Dc.playExpire(date))
        {
            _ = onPlay();
            return;
        }
        // The last argument is the number of coins missing: at a price of 100 with 30 coins it is
        // 70.
        Logics.The<IShopOpener>().OpenShopUIFromWithListType(OpenShopUIFrom.PlayExpireWithoutCash, -1,
            GameConfig.DC.ExpireCash - Records.Get<PlayerData>().Cash);
    }

    public virtual Task onBackToNormal() => Leave("DailyPage-->onBackToNormal", () => HasLife(LevelKind.Regular, () => LifeUI.Show(null)), async () =>
    {
        await CloseHome();
        await GameCtrl.Instance.startPentix(false);
        enterGameAction?.Invoke();
        await Close();
    });

    /// <summary>A life for a level of <paramref name="kind"/>; without one, <paramref name="noLife"/> opens the lives window.</summary>
    protected static bool HasLife(LevelKind kind, Action noLife)
    {
        if (Records.Get<PlayerData>().Lives.checkLife(kind)) return true;
        noLife();
        return false;
    }

    public async Task onClose()
    {
        try
        {
            // The callback runs before the page closes and may set onClosed to null, as the one
            // from OpenCalendarAfterChallenge does.
            var action = onClosed;
            action?.Invoke();
            await Close();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>DailyPage-->onClose</color> failed", e);
        }
    }

    public void setRewardsCanClick(bool can)
    {
        // Handed to each chest as its rewardCanClickAction, so that a claim on one chest blocks
        // all of them until its coins have flown.
        foreach (var c in DCRewardWidgets) c.canClick = can;
    }

    public void OnHideReward()
    {
        CoverBtn?.Node.SetActive(false);
        // Called on all chests, as the page does not track which one shows a preview; HideReward
        // decides for itself.
        foreach (var c in DCRewardWidgets) c.HideReward();
    }
}

/// <summary>One calendar cell: its background by day type, its number, the selection frame and the finished mark.</summary>
public class TimeMode_DCCalendarDayWidget : Component
{
    public OrvButton? SelfButton;
    public List<Node> BgList = new();
    public Node? SelectFrameObj, FinishIcon;
    public List<Label> DayTxts = new();
    public int monthDay;
    public bool isActive;
    public Action<int>? selectAction;

    protected override void OnInstantiated(Component original)
    {
        BgList = new List<Node>(BgList);
        DayTxts = new List<Label>(DayTxts);
    }

    protected override void Start()
    {
        if (SelfButton == null) return;
        SelfButton.OnClick.RemoveAllListeners();
        // Bound once. The handler reads selectAction and monthDay at the press, so refreshes can
        // change both without binding again.
        SelfButton.OnClick.AddListener(OnSelect);
    }

    public virtual void UpdateInfo(CalendarDayData dayData, bool Choosen)
    {
        monthDay = dayData.monthDay;
        for (int i = 0; i < BgList.Count; i++) BgList[i].SetActive(i == (int)dayData.type);
        foreach (var t in DayTxts) t.Text = dayData.monthDay.ToString(CultureInfo.InvariantCulture);
        SelectFrameObj?.SetActive(dayData.isSelected);
        FinishIcon?.SetActive(dayData.type == CalendarDayType.Finished);
    }

    public void setActive(bool active)
    {
        isActive = active;
        // Hides the cell through its CanvasGroup, which leaves the node itself active. Without a
        // CanvasGroup only isActive changes, and OnSelect checks that flag on its own.
        var group = Node.GetComponent<CanvasGroup>();
        if (group != null)
        {
            group.Alpha = active ? 1 : 0;
            group.BlocksRaycasts = active;
        }
    }

    public void OnSelect()
    {
        if (isActive) selectAction?.Invoke(monthDay);
    }
}

/// <summary>One month chest of the calendar: its coins, its threshold, and the claim with its coin flight.</summary>
public class TimeMode_DCRewardWidget : Component
{
    public Node? CoverBtn, RewardCashObj, EffectObj;
    public Label? RewardCashTxt, StarNumTxt;
    public OrvButton? ClaimBtn;
    public Animator? animator;
    public DateTime date;
    public int idx;
    public bool canClick = true;
    public int cash;
    public DCRewardData? RewardData;
    public Action<bool>? rewardCanClickAction;
    public DailyPage? page;

    protected override void OnEnable()
    {
        if (ClaimBtn == null) return;
        ClaimBtn.OnClick.RemoveAllListeners();
        ClaimBtn.OnClick.AddListener(() => _ = OnClaim());
    }

    public virtual void UpdateInfo(DCRewardData rewardData, DateTime date, int idx)
    {
        RewardData = rewardData;
        this.date = date;
        this.idx = idx;
        if (RewardCashTxt != null) RewardCashTxt.Text = UIUtil.Number(rewardData.rewardCash);
        if (StarNumTxt != null) StarNumTxt.Text = UIUtil.Number(rewardData.starNum);
        string state = rewardData.status switch
        {
            DCRewardStatus.Claimed => "OpenStatus",
            DCRewardStatus.CanClaim => "ReadyToClaim",
            _ => "ClosedStatus",
        };
        if (animator != null && animator.HasState(state)) animator.Play(state);
        EffectObj?.SetActive(rewardData.status == DCRewardStatus.CanClaim);
        // A claimable chest shows its coins all the time; the others start hidden, and a locked
        // one reveals them only on a press.
        RewardCashObj?.SetActive(rewardData.status == DCRewardStatus.CanClaim);
        canClick = true;
    }

    public async Task OnClaim()
    {
        try
        {
            if (!canClick || RewardData == null) return;
            // The coins are paid and saved here, before any animation, so the flight below is only
            // for show. The result is 0 when the chest is locked or already claimed.
            cash = Logics.Get<DCLogic>().ClaimMonthReward(date, idx);
            if (cash > 0)
            {
                rewardCanClickAction?.Invoke(false);
                // Blocks this chest even when no rewardCanClickAction is set. RewardData still
                // says CanClaim at this point; the next UpdateInfo brings the new status and
                // allows clicks again.
                canClick = false;
                if (animator != null && animator.HasState("Open")) animator.Play("Open");
                RewardCashObj?.SetActive(false);
                await FlyCoin();
                return;
            }
            // A locked chest previews its coins, with the cover up so that the next press hides
            // them. A claimed chest does nothing.
            if (RewardData.status == DCRewardStatus.CannotClaim)
            {
                RewardCashObj?.SetActive(true);
                CoverBtn?.SetActive(true);
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>TimeMode_DCRewardWidget-->OnClaim</color> failed", e);
        }
    }

    public async Task FlyCoin()
    {
        if (cash > 0) await UIHelp.FlyCash(cash, true, CashBarType.WithPlusButton, EffectObj ?? Node, 8);
        rewardCanClickAction?.Invoke(true);
        // Builds fresh chest data from the saved claim, which turns this chest to its opened look.
        page?.updateRewardInfo();
    }

    public void HideReward()
    {
        // Only a locked chest's coins are a preview; those of a claimable chest must stay visible
        // when the cover goes.
        if (RewardData?.status == DCRewardStatus.CannotClaim) RewardCashObj?.SetActive(false);
    }
}
