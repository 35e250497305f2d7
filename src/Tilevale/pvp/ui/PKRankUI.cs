using System.Globalization;
using Microsoft.Xna.Framework;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Engine;
using Tilevale.Engine.Animation;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;
using Tilevale.Events;
using Tilevale.Framework;
using Tilevale.Leaderboards;
using Tilevale.UI;

namespace Tilevale.Pvp;

/// <summary>One row of the head-to-head ranking: rank, avatar, name, score and the reward the rank earns.</summary>
public sealed class PKRankItem : Component
{
    public Node? rankNode;
    public Image? itemBg, scoreBg, boxImg, rankImg;
    public Label? rankText, scoreText, nameText, cashText;
    public OrvButton? itemBtn, boxBtn;
    public Node? cashReward, childRoot;
    public Avatar? avatar;
    public Sprite?[] bgSprite = [], rankSprite = [], boxSprite = [];
    public RankItemData? Data;
    public Action<PKRankItem>? itemAction;
    public Action<Node, List<RewardData>>? onBoxBtnClickAction;

    public void Init(RankItemData data) => InitRankData(data);

    public void InitRankData(RankItemData data)
    {
        Data = data;
        if (data.RankInfo == null)
        {
            rankNode?.SetActive(false);
            return;
        }
        InitAvatar(data);
        setRank(data.PlayerRank);
        if (scoreText != null) scoreText.Text = data.RankInfo.score.ToString(CultureInfo.InvariantCulture);
        setRewardStyle();
        setItemStyle(data.isSelf);
        addListeners();
    }

    public void InitAvatar(RankItemData data)
    {
        avatar?.SetAvatar(data.AvatarImageIndex);
        if (nameText != null) nameText.Text = data.PlayerName ?? "";
    }

    public void setRank(int rank)
    {
        if (rank < 1)
        {
            rankNode?.SetActive(false);
            return;
        }
        rankNode?.SetActive(true);
        bool picture = rank <= rankSprite.Length;
        if (rankImg != null)
        {
            rankImg.Node.SetActive(picture);
            if (picture) rankImg.Sprite = rankSprite[rank - 1];
        }
        if (rankText != null)
        {
            rankText.Node.SetActive(!picture);
            rankText.Text = rank.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void setRewardStyle()
    {
        var reward = LogicMng.Instance.PKActivityLogic.GetRankReward(Data?.PlayerRank ?? 0);
        int n = reward.rewardList.Count;
        boxBtn?.Node.SetActive(n > 1);
        cashReward?.SetActive(n == 1);
        if (n > 1 && boxImg != null && boxSprite.Length > 0) boxImg.Sprite = boxSprite[Math.Clamp((int)reward.type - 1, 0, boxSprite.Length - 1)];
        if (n == 1 && cashText != null) cashText.Text = reward.rewardList[0].count.ToString(CultureInfo.InvariantCulture);
    }

    public void setItemStyle(bool isSelf)
    {
        if (itemBg != null && bgSprite.Length > 1) itemBg.Sprite = bgSprite[isSelf ? 1 : 0];
    }

    private void addListeners()
    {
        if (itemBtn != null)
        {
            itemBtn.RemoveAllListeners();
            itemBtn.AddListener(() => itemAction?.Invoke(this));
        }
        if (boxBtn != null)
        {
            boxBtn.RemoveAllListeners();
            boxBtn.AddListener(() => onBoxBtnClickAction?.Invoke(boxBtn.Node, LogicMng.Instance.PKActivityLogic.GetRankReward(Data?.PlayerRank ?? 0).rewardList));
        }
    }

    /// <summary>The gain on the row: the shown score counts up one point per step, at most 20 steps.</summary>
    public async Task CollectLights(int count, int oriScore)
    {
        for (int i = 1; i <= count; i++)
        {
            await Waits.Seconds(0.1f);
            if (scoreText != null) scoreText.Text = (oriScore + i).ToString(CultureInfo.InvariantCulture);
            _ = Node.TweenScale(1.05f, 0.08f).OnComplete(() => { _ = Node.TweenScale(1f, 0.08f); });
        }
        await Waits.Seconds(0.2f);
    }

    /// <summary>The loss on the row: the new score shows half a second in.</summary>
    public async Task LoseLights(int count, int oriScore)
    {
        await Waits.Seconds(0.5f);
        if (scoreText != null) scoreText.Text = (oriScore + count).ToString(CultureInfo.InvariantCulture);
        await Waits.Seconds(0.3f);
    }
}

/// <summary>
/// The head-to-head ranking window: the group's rows with rank, avatar, name, score and reward, the countdown, the
/// streak ladder, and once the period has ended the button that takes the reward and closes the period. Opened
/// after a match it shows the change of score and streak, then moves on by itself: to the event screen, or to the
/// try-again box when the match lowered the streak level. The buttons act once the presentation has finished.
/// </summary>
public sealed class PKRankUI : BaseUI
{
    public PKStreakLevBar? streakLevBar;
    public OrvButton? closeBtn, rewardBtn;
    public Label? rewardBtnText, countDownText;
    public Node? listNode, listContent, rowTemplate, waitingNode, btnNode, timeNode, activeNode, rewardNode, noRewardNode;
    public PKRankItem? MyRankItem;
    public ScrollRect? ScrollRect;
    public PopTip? rewardBoxTip;
    public List<RankItemData> RankList = new();
    public readonly List<PKRankItem> rows = new();
    public float rowHeight = 150;

    public bool isWaitingOpen, isRankUpAnim, startAutoClose;
    public PKRankUIOpenParams? data;
    public string localCollectStr = "", localNextStr = "";
    public int blockCount;

    private static PKActivityLogic Logic => LogicMng.Instance.PKActivityLogic;
    private static PKActivityData Saved => Logic.GetActivityData();

    public override void Init(object? data)
    {
        blockCount = 1;
        base.Init(data);
        this.data = data as PKRankUIOpenParams;
        isWaitingOpen = true;
        localCollectStr = UITheme.Term("Code/Collect", "Collect");
        localNextStr = UITheme.Term("Code/Next", "Next");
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
        if (isRankUpAnim)
        {
            blockCount--;
            return;
        }
        int lev = data != null && data.oldStreakLevel != data.newStreakLevel ? data.oldStreakLevel : Saved.WinningStreakLevel;
        streakLevBar?.Init(lev);
        rewardBoxTip?.Node.SetActive(false);
        _ = ShowRankView();
    }

    public async Task ShowRankView()
    {
        try
        {
            waitingNode?.SetActive(true);
            listNode?.SetActive(false);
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
            waitingNode?.SetActive(false);
            listNode?.SetActive(true);
            setCountdownText();
            if (Saved.RankList.Count == 0)
            {
                Log.Info("<color=green>PKRankUI-->ShowRankView</color> none");
                Logic.GetRewardAndResetRank();
                Logic.updateStatus();
                _ = Close();
                return;
            }
            if (isReward)
            {
                var mine = Logic.GetMyRankItemData();
                bool has = mine != null && Logic.GetRankReward(mine.PlayerRank).rewardList.Count > 0;
                rewardNode?.SetActive(has);
                noRewardNode?.SetActive(!has);
                activeNode?.SetActive(false);
                InitBtnText();
            }
            RankList.Clear();
            RankList.AddRange(Saved.RankList);
            await CheckAnim(isReward);
        }
        catch (Exception e)
        {
            Logic.ErrMsg(e.Message + "\n" + e.StackTrace);
            waitingNode?.SetActive(false);
            blockCount--;
        }
    }

    public async Task CheckAnim(bool isReward)
    {
        canClick = false;
        if (!isReward && Saved.LastScore != Saved.Score)
        {
            await AfterMatchPresentation();
            return;
        }
        RefreshListView(RankList);
        LocatePosByRank(RankList, Saved.Rank);
        canClick = true;
        blockCount--;
        Logic.UpdateLastRank();
        if (data == null || isReward) return;
        startAutoClose = true;
        if (data.newStreakLevel < data.oldStreakLevel) await WaitJumpToRetry();
        else
        {
            if (data.newStreakLevel > data.oldStreakLevel)
            {
                int from = data.oldStreakLevel;
                data.oldStreakLevel = data.newStreakLevel;
                if (streakLevBar != null) await streakLevBar.DoAnim(from, data.newStreakLevel);
            }
            await AutoJumpToActivity();
        }
    }

    /// <summary>
    /// The change not yet shown: the list as it was (old score, old shown ranks, the rows between the two places one
    /// slot off), the own row lifted out as the floating copy counting its score to the new one; when the rank
    /// changed, the copy rises, moves to its new slot while the rows between slide back and every rank number counts
    /// to its new value, and sinks; then the ladder's rise, then the list as it is now.
    /// </summary>
    private async Task AfterMatchPresentation()
    {
        var d = Saved;
        int oldScore = d.LastScore, newScore = d.Score;
        var old = MakeOldRankList(out int lastRank, out int newRank);
        RefreshListView(old);
        LocatePosByRank(old, lastRank);
        int from = GetRankListIndexByRank(Math.Min(lastRank, newRank)), to = GetRankListIndexByRank(Math.Max(lastRank, newRank));
        bool moves = lastRank != newRank && from >= 0 && to >= 0;
        var ownRow = rows.FirstOrDefault(r => r.Data?.isSelf == true);
        var floating = MyRankItem;
        if (moves) SetOtherItemAnimStartPos(from, to, newRank < lastRank);
        if (floating != null && ownRow != null)
        {
            floating.Init(old.First(r => r.isSelf));
            floating.Node.SetActive(true);
            var slot = rows.ElementAtOrDefault(GetRankListIndexByRank(lastRank));
            floating.Node.WorldPosition = (slot ?? ownRow).Node.WorldPosition;
            floating.setRank(lastRank);
            ownRow.childRoot?.SetActive(false);
        }
        isRankUpAnim = true;
        await Waits.Until(() => !isWaitingOpen);
        await Waits.Seconds(0.1f);
        var shown = floating ?? ownRow;
        if (shown != null)
        {
            if (newScore > oldScore) await shown.CollectLights(Math.Clamp(newScore - oldScore, 1, 20), oldScore);
            else await shown.LoseLights(newScore - oldScore, oldScore);
        }
        await Waits.Seconds(0.1f);
        if (moves && floating != null && ownRow != null)
        {
            await floating.Node.TweenScale(new Vector2(1.15f, 1.05f), 0.25f).SetEase(Ease.InBack).AwaitCompletion();
            var seq = Tweens.Sequence();
            _ = seq.Append(floating.Node.TweenMove(ownRow.Node.WorldPosition, 0.5f));
            float rank = lastRank;
            _ = seq.Insert(0, Tweens.To(() => rank, v => { rank = v; floating.setRank((int)v); }, newRank, 0.5f).SetEase(Ease.InOutCubic));
            for (int i = from; i <= to; i++)
            {
                var row = rows[i];
                if (row == ownRow || row.childRoot == null) continue;
                _ = seq.Insert(0, row.childRoot.TweenLocalMove(Vector2.Zero, 0.5f));
                int target = RankList[i].PlayerRank;
                float shownRank = row.Data?.PlayerRank ?? target;
                _ = seq.Insert(0, Tweens.To(() => shownRank, v => { shownRank = v; row.setRank((int)v); }, target, 0.5f).SetEase(Ease.InOutCubic));
            }
            await seq.AwaitCompletion();
            await floating.Node.TweenScale(Vector2.One, 0.25f).SetEase(Ease.OutBack).AwaitCompletion();
        }
        ownRow?.childRoot?.SetActive(true);
        floating?.Node.SetActive(false);
        foreach (var row in rows) if (row.childRoot != null) row.childRoot.LocalPosition = Vector2.Zero;
        Logic.UpdateLastRank();
        if (data != null && data.oldStreakLevel < data.newStreakLevel)
        {
            int lev = data.oldStreakLevel;
            data.oldStreakLevel = data.newStreakLevel;
            if (streakLevBar != null) await streakLevBar.DoAnim(lev, data.newStreakLevel);
        }
        RefreshListView(RankList);
        isRankUpAnim = false;
        LocatePosByRank(RankList, d.Rank);
        canClick = true;
        blockCount--;
        startAutoClose = true;
        if (data != null && data.newStreakLevel < data.oldStreakLevel) await WaitJumpToRetry();
        else await AutoJumpToActivity();
    }

    /// <summary>
    /// The ranking as it was before the change: copies of the live rows (same order, same server ranks) with the
    /// own score the last one shown and the shown ranks of the rows between the two places as they were.
    /// </summary>
    public List<RankItemData> MakeOldRankList(out int lastRank, out int newRank)
    {
        var d = Saved;
        lastRank = d.LastRank > 0 ? d.LastRank : RankList.Count;
        newRank = d.Rank;
        var copy = RankList.Select(r => new RankItemData
        {
            index = r.index, ActivityType = r.ActivityType, AvatarImageIndex = r.AvatarImageIndex, isSelf = r.isSelf,
            PlayerName = r.PlayerName, PlayerRank = r.PlayerRank,
            RankInfo = r.RankInfo == null ? null : new GroupPlayerRankInfo
            {
                playerId = r.RankInfo.playerId, rank = r.RankInfo.rank, score = r.RankInfo.score, updateTimestamp = r.RankInfo.updateTimestamp,
            },
        }).ToList();
        if (d.Score == d.LastScore) return copy;
        var own = copy.FirstOrDefault(r => r.isSelf);
        if (own?.RankInfo != null) own.RankInfo.score = d.LastScore;
        if (newRank == lastRank) return copy;
        if (lastRank < newRank)
        {
            int from = GetRankListIndexByRank(lastRank), to = GetRankListIndexByRank(newRank);
            if (from < 0 || to < 0) return copy;
            for (int i = from; i <= to; i++) copy[i].PlayerRank = lastRank + 1 + (i - from);
            copy[to].PlayerRank = lastRank;
        }
        else
        {
            int from = GetRankListIndexByRank(newRank), to = GetRankListIndexByRank(lastRank);
            if (from < 0 || to < 0) return copy;
            copy[from].PlayerRank = lastRank;
            for (int i = from + 1; i <= to; i++) copy[i].PlayerRank = newRank + (i - from - 1);
        }
        return copy;
    }

    /// <summary>The rows between the two places drawn one slot off, where they stood before the change.</summary>
    private void SetOtherItemAnimStartPos(int from, int to, bool movedUp)
    {
        for (int i = from; i <= to && i < rows.Count; i++)
            if (rows[i].childRoot is { } child) child.LocalPosition = new Vector2(0, movedUp ? rowHeight : -rowHeight);
    }

    /// <summary>One row per ranking entry, in rank order; rows are made from the template and reused.</summary>
    public void RefreshListView(List<RankItemData> list)
    {
        setCountdownText();
        if (listContent == null || rowTemplate == null) return;
        while (rows.Count < list.Count)
        {
            var n = Node.Instantiate(rowTemplate, listContent);
            n.Name = "Row" + rows.Count;
            rows.Add(n.GetComponent<PKRankItem>()!);
        }
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            bool used = i < list.Count;
            row.Node.SetActive(used);
            if (!used) continue;
            row.Node.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
            row.Node.AnchoredPosition = new Vector2(0, -rowHeight * (i + 0.5f));
            row.Init(list[i]);
            row.itemAction = ChangeAvatar;
            row.onBoxBtnClickAction = OnPkRankItemChestClicked;
        }
        listContent.SizeDelta = new Vector2(listContent.SizeDelta.X, rowHeight * list.Count);
        var mine = Logic.GetMyRankItemData();
        if (MyRankItem != null && mine != null)
        {
            MyRankItem.Init(mine);
            MyRankItem.onBoxBtnClickAction = OnPkRankItemChestClicked;
        }
    }

    public int GetRankListIndexByRank(int rank, List<RankItemData>? rankList = null) =>
        (rankList ?? RankList).FindIndex(r => r.RankInfo != null && r.RankInfo.rank == rank);

    /// <summary>Scrolls so the row of that server rank is centred (clamped to the list), then brings the pinned row up to date.</summary>
    public void LocatePosByRank(List<RankItemData> rankList, int rank)
    {
        int index = GetRankListIndexByRank(rank, rankList);
        if (ScrollRect?.Content is not { } content || ScrollRect.Viewport is not { } view || index < 0) return;
        float range = content.Size.Y - view.Size.Y;
        if (range <= 0)
        {
            ShowMyRankItem(false, true);
            return;
        }
        float offset = Math.Clamp(rowHeight * index - (view.Size.Y - rowHeight) * 0.5f, 0, range);
        var before = ScrollRect.NormalizedPosition;
        ScrollRect.VerticalNormalizedPosition = 1 - offset / range;
        if (ScrollRect.NormalizedPosition == before) OnScrollValueChanged(ScrollRect.NormalizedPosition);
    }

    /// <summary>The own row pinned to the top or bottom edge while its place in the list is out of view.</summary>
    public void OnScrollValueChanged(Vector2 position)
    {
        if (isRankUpAnim || ScrollRect?.Content is not { } content || ScrollRect.Viewport is not { } view) return;
        if (content.Size.Y <= view.Size.Y) return;
        float scrolled = (1 - position.Y) * (content.Size.Y - view.Size.Y);
        int first = (int)Math.Floor(scrolled / rowHeight), last = (int)Math.Floor((view.Size.Y + scrolled) / rowHeight);
        var own = Logic.GetMyRankItemData();
        if (own == null) return;
        int ownIndex = own.PlayerRank - 1;
        if (first < ownIndex && ownIndex < last) ShowMyRankItem(false, true);
        else ShowMyRankItem(true, first >= ownIndex);
    }

    public void ShowMyRankItem(bool show, bool isTop)
    {
        var own = Logic.GetMyRankItemData();
        bool pinned = own != null && show && MyRankItem != null;
        if (pinned && ScrollRect?.Viewport is { } view)
        {
            MyRankItem!.Init(own!);
            MyRankItem.onBoxBtnClickAction = OnPkRankItemChestClicked;
            float y = isTop ? view.Size.Y * 0.5f - 90 : (rowHeight - view.Size.Y) * 0.5f;
            MyRankItem.Node.LocalPosition = view.LocalPosition + new Vector2(0, y);
        }
        MyRankItem?.Node.SetActive(pinned);
        foreach (var row in rows)
        {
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
            if (reward != null && reward.rewardList.Count > 1 && UIHelp.Open(UIName.BoxRewardUI) is BoxRewardUI box)
            {
                box.initView(null, reward.rewardList);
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

    private async Task AfterCollect()
    {
        Logic.updateStatus();
        startAutoClose = false;
        bool needShow = Logic.IsNeedToShow();
        var popups = LogicMng.Instance.CheckPopupLogic;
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
        var avatars = LogicMng.Instance.AvatarLogic;
        avatars.openAvatarUI(() =>
        {
            item.Data.AvatarImageIndex = avatars.getAvatarIndex();
            item.Data.PlayerName = avatars.getAvatarName();
            item.InitAvatar(item.Data);
        }, false);
    }
}
