/*
 * Drives the ranking window from opening to leaving. Init stores the match parameters and InitView
 * starts ShowRankView, which takes the saved group or asks the server for it, lays the window out
 * for a running or a finished period, and passes to CheckAnim. That plays the after-match
 * presentation, or fills the list and starts the timed move onwards. canClick, blockCount and
 * startAutoClose tie these async paths together: the first two hold the buttons back, the last
 * lets a button press cancel a move still waiting. A status change reported by PKActivityLogic
 * runs ShowRankView again once the period has ended.
 */
using Tilevale.Events;
using Tilevale.Flow;
using Tilevale.Leaderboards;
using Tilevale.Live.Ranking;

namespace Tilevale.Pvp;

/// <summary>
/// The head-to-head ranking window: the group's rows with rank, avatar, name, score and reward in a recycled
/// list, the countdown, the streak ladder, and once the period has ended the button that takes the reward and
/// closes the period. Opened after a match it shows the change of score and streak (PKRankUI.Anim.cs), then moves
/// on by itself: to the event screen, or to the try-again box when the match lowered the streak level. The buttons
/// act once the presentation has finished.
/// </summary>
public sealed partial class PKRankUI : BaseUI
{
    public PKRankScrollMask? mask;
    public PKStreakLevBar? streakLevBar;
    public OrvButton? closeBtn;
    public ScrollRect? ScrollRect;
    public UIScrollView? ScrollView;
    public PKRankItem? MyRankItem;
    public List<RankItemData> RankList = new();
    public Node? waitingNode;
    public Label? countDownText;
    public Node? scrollPanelRect;
    public OrvButton? rewardBtn;
    public Label? rewardBtnText;
    public Node? btnNode, timeNode;
    public PopTip? rewardBoxTip;
    public Node? activeNode, rewardNode, noRewardNode;
    public float btnHeight;
    public Vector2 itemFloatUpScale = new(1.15f, 1.05f);
    public Ease itemFloatUpEase = Ease.InBack;
    public float itemFloatUpDuration = 0.25f;
    public float itemFloatingDuration = 0.5f;
    public Ease itemFloatDownEase = Ease.OutBack;
    public float itemFloatDownDuration = 0.25f;

    /// <summary>
    /// While isRankUpAnim is set, InitView keeps the view as it is, OnScrollValueChanged leaves the
    /// own row alone and OnActivityChangeStatus waits. startAutoClose is set in CheckAnim and read
    /// again after the waits, so clearing it cancels the move.
    /// </summary>
    public bool isWaitingOpen, isRankUpAnim, startAutoClose;
    public PKRankUIOpenParams? data;
    public Vector2 oriOffsetMin;
    public string localCollectStr = "", localNextStr = "";
    /// <summary>
    /// Work still holding the buttons back. Init sets it to 1 and the path that ends the opening
    /// takes it down; the click handlers test for more than 0, so a further decrement below zero
    /// still counts as free.
    /// </summary>
    public int blockCount;

    private static PKActivityLogic Logic => Logics.Get<PKActivityLogic>();
    private static PKActivityData Saved => Logic.GetActivityData();

    /// <summary>The row views of the recycled list, in list order.</summary>
    public IEnumerable<PKRankItem> rows => ScrollView?.ItemsList.OfType<PKRankItem>() ?? [];

    private float RowHeight => ScrollView?.itemSize.Y is > 0 and var h ? h : MyRankItem?.Node.Size.Y ?? 140;
    private float ViewportHeight => ScrollView?.viewport?.Size.Y ?? 0;
    private float ContentHeight => ScrollView?.content?.Size.Y ?? 0;

    public override void Init(object? data)
    {
        blockCount = 1;
        base.Init(data);
        this.data = data as PKRankUIOpenParams;
        // The unraised offset is taken while the stored one is still about zero. By a later Init
        // the panel may have been raised, and reading it again would add btnHeight to an already
        // raised value.
        if (scrollPanelRect != null && oriOffsetMin.LengthSquared() < 1e-10f) oriOffsetMin = scrollPanelRect.OffsetMin;
        isWaitingOpen = true;
        localCollectStr = UITheme.Term("Code/Collect", "Collect").Replace("\\n", "\n");
        localNextStr = UITheme.Term("Code/Next", "Next").Replace("\\n", "\n");
        InitView();
    }

    public override void OnAfterOpen()
    {
        base.OnAfterOpen();
        isWaitingOpen = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        closeBtn?.AddListener(() => _ = OnCloseBtnClicked());
        rewardBtn?.AddListener(() => _ = OnCollectBtnClicked());
        ScrollRect?.OnValueChanged.AddListener(OnScrollValueChanged);
        Logic.AddActivityChangeListener(onActivityStatus);
        OrvEventManager.Instance.RegisterEventMessage(OrvEventName.UITimerCountdown, OnTimerUpdate);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        closeBtn?.RemoveAllListeners();
        rewardBtn?.RemoveAllListeners();
        ScrollRect?.OnValueChanged.RemoveAllListeners();
        Logic.RemoveActivityChangeListener(onActivityStatus);
        OrvEventManager.Instance.UnRegisterEventMessage(OrvEventName.UITimerCountdown, OnTimerUpdate);
    }

    public void InitView()
    {
        // A presentation is still running: the view it works on is kept, and the block Init has
        // just set is given back here, since ShowRankView is not started to do it.
        if (isRankUpAnim)
        {
            blockCount--;
            return;
        }
        // After a match that changed the streak the ladder starts from the old level, so the step
        // can be played. With old 2 and new 3 it opens at 2 and CheckAnim's DoAnim(2, 3) follows;
        // without a change it shows the saved level.
        int lev = data != null && data.oldStreakLevel != data.newStreakLevel ? data.oldStreakLevel : Saved.WinningStreakLevel;
        streakLevBar?.Init(lev);
        rewardBoxTip?.Node.SetActive(false);
        _ = ShowRankView();
    }

    public async Task ShowRankView()
    {
        try
        {
            OpenWaiting();
            ScrollRect?.Node.SetActive(false);
            MyRankItem?.Node.SetActive(false);
            bool isReward = Logic.isResult();
            btnNode?.SetActive(isReward);
            timeNode?.SetActive(!isReward);
            closeBtn?.Node.SetActive(!isReward);
            activeNode?.SetActive(true);
            rewardNode?.SetActive(false);
            noRewardNode?.SetActive(false);
            if (isReward && Saved.RankList.Count > 0) InitBtnText();
            else await Logic.C2SGetRank();
            CloseWaiting();
            ScrollRect?.Node.SetActive(true);
            setCountdownText();
            if (Saved.RankList.Count == 0)
            {
                Log.Info("<color=green>PKRankUI-->ShowRankView</color> none");
                if (!isReward)
                {
                    // No ranking came back while the period runs (a lost or empty reply): the period and its score
                    // stand, the list stays hidden and the close button works. Only a finished period is closed here.
                    ShowErrorView();
                    blockCount--;
                    return;
                }
                Logic.GetRewardAndResetRank();
                Logic.updateStatus();
                _ = Close();
                return;
            }
            // In the result view the panel's bottom edge goes up by btnHeight, which shortens the
            // list. Starting from oriOffsetMin, not from the current offset, keeps a second pass
            // from raising it twice.
            if (scrollPanelRect != null)
                scrollPanelRect.OffsetMin = isReward ? new Vector2(oriOffsetMin.X, oriOffsetMin.Y + btnHeight) : oriOffsetMin;
            if (isReward)
            {
                var mine = Logic.GetMyRankItemData();
                bool has = mine != null && Logic.GetRankReward(mine.PlayerRank).rewardList.Count > 0;
                rewardNode?.SetActive(has);
                noRewardNode?.SetActive(!has);
                activeNode?.SetActive(false);
            }
            RankList.Clear();
            RankList.AddRange(Saved.RankList);
            await CheckAnim(isReward);
        }
        catch (Exception e)
        {
            Logic.ErrMsg(e.Message + "\n" + e.StackTrace);
            CloseWaiting();
            blockCount--;
        }
    }

    public void OpenWaiting() => waitingNode?.SetActive(true);
    public void CloseWaiting() => waitingNode?.SetActive(false);

    /// <summary>The error view is the list left hidden.</summary>
    public void ShowErrorView() => ScrollRect?.Node.SetActive(false);

    public async Task CheckAnim(bool isReward)
    {
        canClick = false;
        // A running period whose Score differs from LastScore has a change to present, so the
        // presentation takes over and the rest is skipped. Equal scores, or a finished period, go
        // straight to the list.
        if (!isReward && Saved.LastScore != Saved.Score)
        {
            await AfterMatchPresentation();
            return;
        }
        RefreshListView(RankList, false);
        LocatePosByRank(RankList, Saved.Rank);
        // The buttons are released before the timed move starts, so the player can still press
        // close during its waits; OnCloseBtnClicked then clears startAutoClose and the move gives
        // up.
        canClick = true;
        blockCount--;
        mask?.Show(false);
        Logic.UpdateLastRank();
        if (data == null || isReward) return;
        startAutoClose = true;
        if (data.newStreakLevel < data.oldStreakLevel) await WaitJumpToRetry();
        else
        {
            if (data.newStreakLevel > data.oldStreakLevel)
            {
                int from = data.oldStreakLevel;
                // The old level is set to the new one before the ladder plays, so a second pass
                // through CheckAnim sees no change and does not play it again; from keeps the
                // starting step.
                data.oldStreakLevel = data.newStreakLevel;
                if (streakLevBar != null) await streakLevBar.DoAnim(from, data.newStreakLevel);
            }
            await AutoJumpToActivity();
        }
    }

    /// <summary>Fills the recycled list, from the own row when <paramref name="locateRank"/>, else from the top.</summary>
    public void RefreshListView(List<RankItemData> list, bool locateRank)
    {
        setCountdownText();
        if (ScrollView == null) return;
        ScrollView.ItemsFilled = WireRows;
        ScrollView.InitData(list.Cast<SVData?>().ToList(), locateRank ? GetRankListIndexByRank(Saved.Rank, list) : 0);
        var mine = Logic.GetMyRankItemData();
        if (MyRankItem != null && mine != null)
        {
            MyRankItem.Init(mine);
            MyRankItem.onBoxBtnClickAction = OnPkRankItemChestClicked;
        }
    }

    private void WireRows()
    {
        foreach (var row in rows)
        {
            row.Node.SetActive(true);
            row.itemAction = ChangeAvatar;
            row.onBoxBtnClickAction = OnPkRankItemChestClicked;
        }
    }

    /// <summary>
    /// Matches the server's rank in RankInfo, not PlayerRank, and gives -1 when no row has it;
    /// CentredOffset turns that into 0, the top row.
    /// </summary>
    public int GetRankListIndexByRank(int rank, List<RankItemData>? rankList = null) =>
        (rankList ?? RankList).FindIndex(r => r.RankInfo != null && r.RankInfo.rank == rank);

    /// <summary>The content offset that puts the row at <paramref name="index"/> in the middle of the viewport.</summary>
    private float CentredOffset(int index) =>
        ScrollView?.GetIndexOffset(Math.Max(0, index), -(ViewportHeight - RowHeight) * 0.5f) ?? 0;

    /// <summary>Scrolls so the row of that server rank is centred (clamped to the list), then brings the pinned row up to date.</summary>
    public void LocatePosByRank(List<RankItemData> rankList, int rank)
    {
        if (ScrollView == null) return;
        // With a viewport of 900 and rows of 140 the shift is -(900 - 140) * 0.5 = -380, which
        // leaves 380 above the row and 380 below it.
        float target = CentredOffset(GetRankListIndexByRank(rank, rankList));
        float before = ScrollView.ContentOffset;
        ScrollView.SetContentOffsetY(target);
        // An unchanged offset may raise no scroll event, so the handler is called by hand;
        // otherwise the pinned row could keep its earlier state.
        if (ScrollView.ContentOffset == before) OnScrollValueChanged(ScrollRect?.NormalizedPosition ?? Vector2.Zero);
    }

    /// <summary>The own row pinned to the top or bottom edge while its place in the list is out of view.</summary>
    public void OnScrollValueChanged(Vector2 position)
    {
        if (isRankUpAnim || MyRankItem == null) return;
        float c = ContentHeight, v = ViewportHeight;
        if (c <= v) return;
        float rowHeight = MyRankItem.Node.Size.Y;
        float scrolled = (1 - position.Y) * (c - v);
        // Position.Y is 1 at the top. With content 1400, viewport 900, rows of 140 and position
        // 0.5, scrolled is 250 and the rows in view run from index 1 to 8. PlayerRank counts from
        // 1, so one is taken off before it is compared with these indexes.
        int first = (int)Math.Floor(scrolled / rowHeight), last = (int)Math.Floor((v + scrolled) / rowHeight);
        var own = Logic.GetMyRankItemData();
        if (own == null) return;
        var pin = GroupRows.Pin(first, last, own.PlayerRank - 1);
        ShowMyRankItem(pin != OwnRowPin.None, pin != OwnRowPin.Bottom);
    }

    public void ShowMyRankItem(bool show, bool isTop)
    {
        var own = Logic.GetMyRankItemData();
        bool pinned = own != null && show && MyRankItem != null;
        if (pinned)
        {
            MyRankItem!.Init(own!);
            MyRankItem.onBoxBtnClickAction = OnPkRankItemChestClicked;
            float v = ViewportHeight;
            // Measured from the centre: in a viewport of 900 with rows of 140 the top place is 450
            // - 90 = 360 and the bottom place is (140 - 900) * 0.5 = -380.
            float y = isTop ? v * 0.5f - 90 : (RowHeight - v) * 0.5f;
            MyRankItem.Node.LocalPosition = new Vector2(0, y);
        }
        MyRankItem?.Node.SetActive(pinned);
        foreach (var row in rows)
        {
            // While the pinned copy shows, the own row in the list loses its rank badge, so the
            // rank is not seen twice. own is read here when pinned is true, which implies it is
            // not null. A row without RankInfo, or with a rank below 1, shows no badge either.
            bool hide = row.Data?.RankInfo == null || (pinned && row.Data.RankInfo.playerId == own!.RankInfo?.playerId);
            row.rankNode?.SetActive(!hide && row.Data!.PlayerRank >= 1);
        }
    }

    public void OnTimerUpdate(BaseEventParams? p) => setCountdownText();

    public void setCountdownText()
    {
        if (countDownText == null)
        {
            Log.Error("countDownText is null!");
            return;
        }
        if (Logic.isResult()) countDownText.Text = "FINISH";
        else if (Logic.isGo()) countDownText.Text = DisplayUtil.GetSecondsToSting(Logic.getActivityLeftTime());
    }

    public void InitBtnText()
    {
        var mine = Logic.GetMyRankItemData();
        bool reward = mine != null && Logic.GetRankReward(mine.PlayerRank).rewardList.Count > 0;
        if (rewardBtnText != null) rewardBtnText.Text = reward ? localCollectStr : localNextStr;
    }

    public async Task OnCollectBtnClicked()
    {
        if (!canClick || blockCount > 0 || !Logic.isResult() || Saved.gotReward) return;
        canClick = false;
        try
        {
            var own = Logic.GetMyRankItemData();
            var reward = own == null ? null : Logic.GetRankReward(own.PlayerRank);
            if (!Logic.GetRewardAndResetRank()) return;
            // Several rewards go to the box window, and AfterCollect waits until that closes. If
            // it does not open as a BoxRewardUI, the code falls through to AfterCollect, so the
            // ranking still closes.
            if (reward != null && reward.rewardList.Count > 1 && UIHelp.Open(UIName.BoxRewardUI) is BoxRewardUI box)
            {
                box.initView(getItemBoxSpriteBy((int)reward.type), reward.rewardList);
                box.closeAction = () => _ = AfterCollect();
                return;
            }
            if (reward is { rewardList.Count: 1 } && reward.rewardList[0].type == InventoryItemType.Cash)
                await UIHelp.FlyCash(reward.rewardList[0].count, true, CashBarType.NoPlusButton, MyRankItem?.cashReward, 8);
            await AfterCollect();
        }
        catch (Exception e)
        {
            Logic.ErrMsg("OnCollectBtnClicked " + e.Message);
        }
    }

    public Sprite? getItemBoxSpriteBy(int boxType)
    {
        var sprites = MyRankItem?.boxSprite ?? [];
        // Box types count from 1 and are clamped to the sprites there are: with twelve sprites,
        // type 1 gives index 0, type 15 gives 11 and type 0 gives 0.
        return sprites.Length == 0 ? null : sprites[Math.Clamp(boxType - 1, 0, sprites.Length - 1)];
    }

    private async Task AfterCollect()
    {
        Logic.updateStatus();
        startAutoClose = false;
        bool needShow = Logic.IsNeedToShow();
        var popups = Logics.Get<CheckPopupLogic>();
        if (needShow) popups.WillPopUI(UIName.PKActivityUI);
        await Close();
        if (needShow) Logic.Show();
        else popups.IsCanPop = true;
    }

    public async Task OnCloseBtnClicked()
    {
        if (!canClick || blockCount > 0) return;
        startAutoClose = false;
        canClick = false;
        await Close();
        Logic.ShowActivityUI(() => canClick = true);
        canClick = true;
    }

    public async Task OnActivityChangeStatus()
    {
        if (!Logic.isResult()) return;
        // A period that ends during the presentation waits for it with the buttons off; then
        // ShowRankView lays the window out again as the result view.
        if (isRankUpAnim)
        {
            canClick = false;
            await Waits.Until(() => !isRankUpAnim);
            canClick = true;
            blockCount--;
        }
        await ShowRankView();
    }

    private void onActivityStatus() => _ = OnActivityChangeStatus();

    public async Task AutoJumpToActivity()
    {
        await Waits.Seconds(0.5f);
        await Logic.ShowInterstitial();
        await Waits.Seconds(1);
        // The waits may outlast the period, and once it has ended the window has to stay for the
        // reward. A cleared startAutoClose means a button has already led away from here.
        if (Logic.isResult() || !startAutoClose) return;
        await Close();
        Logic.ShowActivityUI(null);
    }

    public async Task WaitJumpToRetry()
    {
        await Waits.Seconds(0.5f);
        if (!startAutoClose) return;
        await Close();
        UIHelp.Open(new PKTryAgainMsgBoxUIOpenEventParams { rankUIOpenParams = data });
    }

    public void OnPkRankItemChestClicked(Node chest, List<RewardData> rewards)
    {
        if (rewardBoxTip == null) return;
        rewardBoxTip.showPopTipAtPos(chest.WorldPosition, chest.WorldPosition, null, rewards);
    }

    public void ChangeAvatar(PKRankItem item)
    {
        if (item.Data?.isSelf != true) return;
        var avatars = Logics.Get<AvatarLogic>();
        avatars.openAvatarUI(() =>
        {
            item.Data.AvatarImageIndex = avatars.getAvatarIndex();
            item.Data.PlayerName = avatars.getAvatarName();
            item.InitAvatar(item.Data);
        }, false);
    }
}
