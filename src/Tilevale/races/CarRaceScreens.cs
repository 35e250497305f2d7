using Tilevale.Ads;
using Tilevale.Flow;
using Tilevale.Live.Windows;

namespace Tilevale.Races;

/// <summary>A racer of the car race window.</summary>
public sealed class CarRaceItem : RacePlaneItem
{
    protected override int RaceLevels => GameConfig.CarRaceActivity.RaceLevels;
    protected override List<RewardData> RewardsOf(int rank) => Logics.Get<CarRaceLogic>().GetReward(rank);
    protected override int BoxIndex(int rank, List<RewardData> rewards) => Math.Min(rank, boxSprite.Length) - 1;
    // The claim is offered once the stage is decided and the player is among its first three.
    protected override bool ShowsClaim(int rank, List<RewardData> rewards) =>
        rank is >= 1 and < 4 && Logics.Get<CarRaceLogic>().status == GActivityStatus.Result;
}

/// <summary>
/// The car race window: the five racers on their tracks, the countdown while the stage runs and the outcome
/// once it is decided. The claim pays through the logic (once); a lost stage beyond the first is offered to be
/// kept a second later.
/// </summary>
public sealed class CarRaceUI : RacePlaneWindow<CarRaceItem>, IApplicationEvents
{
    public Label? stageText;
    public Node? iconStart, iconWin, iconLose;
    public RankItemsTip? popTip;
    public bool isPopingKeepStagePanel;

    private static CarRaceLogic Logic => Logics.Get<CarRaceLogic>();
    private static CarRaceData Data => Records.Get<CarRaceData>();
    protected override int RaceLevels => GameConfig.CarRaceActivity.RaceLevels;
    private int _failRun;
    protected override GActivity Activity => Logic.activity;
    protected override GActivityStatus Status => Logic.status;
    protected override int SecondsLeft() => Logic.getDurationLeftTime();
    protected override void EnsureLogic() => Logic.EnsureInit();
    protected override void LoadRows() => initRankView();

    public override void Init(object? data)
    {
        base.Init(data);
        Logic.oldRank = Data.rank;
    }

    public void setCountdownText() => ShowTimeLeft(countdownText, true, Logic.getDurationLeftTime);

    protected override void ShowRaceFace()
    {
        HideAllIcon();
        iconStart?.SetActive(true);
    }

    protected override void AfterView(GActivityStatus status)
    {
        if (status == GActivityStatus.Result && Data.rank > 3) _ = HandleStageFail(++_failRun);
        if (stageText != null)
            stageText.Text = UITheme.Term("Code/STAGE v1", "STAGE v1").Replace("v1", Data.currentStage.ToString(CultureInfo.InvariantCulture));
    }

    public void HideAllIcon()
    {
        iconStart?.SetActive(false);
        iconWin?.SetActive(false);
        iconLose?.SetActive(false);
    }

    // The rivals come into the race one by one in its first seconds (their rows stay empty until then): while the
    // window is open it fills a rival's row as soon as that rival has entered, so all four are there after at most
    // 19 s and no reopening is needed.
    protected override void Update()
    {
        base.Update();
        if (RivalEnteredSinceShown()) initRankView();
    }

    /// <summary>A rival whose entry time has passed still counts as not entered (the rows have not been refilled since).</summary>
    private bool RivalEnteredSinceShown()
    {
        if (Logic.status != GActivityStatus.Go || !Util.IsInternetReachable()) return false;
        var entered = Data.hasEnterActivityList;
        var times = Data.enterTimeList;
        if (entered == null || times == null) return false;
        int since = -1;
        for (int i = 1; i < entered.Count && i < times.Count; i++)
        {
            if (entered[i]) continue;
            if (since < 0) since = Logic.CalculStartPassTime();
            if (times[i] < since) return true;
        }
        return false;
    }

    public void initRankView()
    {
        var status = Logic.status;
        bool ok = Fetch(() => Logic.C2SGetRankList(true));
        if (!ok || Logic.status != status) return;
        var list = Data.rankList;
        string id = Records.Get<PlayerData>().Id;
        int own = list.FindIndex(r => r.playerId == id);
        var order = RowOrder(own);
        for (int i = 0; i < itemsList.Count; i++)
        {
            var row = itemsList[i];
            WireRow(row);
            if (i >= order.Count) continue;
            var (index, hidden) = order[i];
            row.Show(list[index], hidden);
        }
        displayNode?.SetActive(true);
        updateMyRank();
        animUpdateScore();
    }

    /// <summary>Which entry of the rank list each row shows, and whether it stays empty: the player's row first, then
    /// the other racers by their places (the medals follow the ranks down the list), a robot that has not entered
    /// yet last and empty.</summary>
    private List<(int Index, bool Hidden)> RowOrder(int own)
    {
        var list = Data.rankList;
        var others = Enumerable.Range(0, list.Count).Where(i => i != own)
            .Select(i => (Index: i, Hidden: (own >= 0 || i != 0) && Data.IsAfterPlayerEnter(i)))
            .OrderBy(x => x.Hidden).ThenBy(x => list[x.Index].rank > 0 ? list[x.Index].rank : int.MaxValue).ThenBy(x => x.Index);
        var rows = new List<(int Index, bool Hidden)>();
        if (own >= 0) rows.Add((own, false));
        rows.AddRange(others);
        return rows;
    }

    public void animUpdateScore()
    {
        foreach (var row in itemsList)
        {
            if (row.Data is not CarRaceItemData d || string.IsNullOrEmpty(d.playerId)) continue;
            int last = Logic.lastScoreDic.GetValueOrDefault(d.playerId);
            Logic.lastScoreDic.TryAdd(d.playerId, 0);
            row.setScoreText(last);
            row.animUpdateScore(last, d.score, animPlaneTime / 5 * Math.Max(0, d.score - last), animPlaneDelay);
            Logic.lastScoreDic[d.playerId] = d.score;
        }
    }

    public override void updateMyRank()
    {
        if (Logic.status != GActivityStatus.Result) return;
        foreach (var l in desArray) l?.Node.SetActive(false);
        HideAllIcon();
        var mine = Logic.SelfItem();
        bool won = mine != null && mine.rank is >= 1 and <= 3 && mine.score == RaceLevels;
        (won ? iconWin : iconLose)?.SetActive(true);
        if (desArray.Length > (won ? 0 : 1)) desArray[won ? 0 : 1]?.Node.SetActive(true);
    }

    /// <summary>The player's claim pays once the stage is decided.</summary>
    protected override void ClaimOwn()
    {
        if (Logic.status != GActivityStatus.Result) return;
        canClick = false;
        var mine = Logic.SelfItem();
        int p = mine?.rank ?? Data.rank;
        bool full = mine != null && mine.score == RaceLevels;
        var rewards = Logic.GetReward(p);
        Logic.AddMyRankRewardData();
        if (p is < 1 or > 3 || !full || rewards.Count == 0)
        {
            AfterClaim();
            return;
        }
        if (UIHelp.Open(UIName.BoxRewardUI) is BoxRewardUI box)
        {
            box.initView(p, rewards, true);
            box.closeAction = AfterClaim;
        }
        else AfterClaim();
    }

    private void AfterClaim()
    {
        // A lost stage that may be kept waits for the offer; otherwise the next stage's start screen is due.
        if (Logic.keepStagePending && isPopingKeepStagePanel) return;
        if (Logic.IsNeedToShowStart())
        {
            Logics.Get<CheckPopupLogic>().WillPopUI(UIName.CarRaceStartUI);
            Logic.ShowStart();
        }
        _ = closeUI();
    }

    public override void changeAvatar(RacePlaneItem row) =>
        RaceRows.ChangeOwnAvatar(row, Logic.refreshSelfNickNameAndAvatarIndex, () => Logic.SelfItem());

    public override void showBoxTips(List<RewardData> rewards, Vector2 position) => ShowTip(popTip, rewards, position);

    public override void hideBoxTips() => HideTips(popTip);

    public override void onCloseBtnClick()
    {
        if (!canClick) return;
        canClick = false;
        if (Logic.status != GActivityStatus.Result)
        {
            _ = closeUI();
            return;
        }
        if (itemsList.Count > 0 && Data.rankList.Count > 0)
        {
            canClick = true;
            claimReward(itemsList[0]);
            return;
        }
        Log.Info(CultureInfo.InvariantCulture, $"CarRace data error reset data itemsList {itemsList.Count} rankList {Data.rankList.Count}");
        Logic.ResetCarRaceData();
        _ = closeUI();
    }

    /// <summary>Quitting while the keep-stage offer is pending gives the stage up.</summary>
    public void OnApplicationQuit()
    {
        if (!isPopingKeepStagePanel) return;
        Logic.DeclineKeepStage();
        isPopingKeepStagePanel = false;
    }

    /// <summary>A lost stage beyond the first, with time left: a second later the keep-stage offer opens.</summary>
    private async Task HandleStageFail(int run)
    {
        try
        {
            if (Data.currentStage == 1 || Logic.getActivityLeftTime() <= 0) return;
            isPopingKeepStagePanel = true;
            await Waits.Seconds(1);
            if (run != _failRun || !Node.ActiveInHierarchy) return;
            // The lost result is settled first (no reward), then the offer is made.
            if (Logic.status == GActivityStatus.Result) Logic.AddMyRankRewardData();
            if (!Logic.keepStagePending)
            {
                isPopingKeepStagePanel = false;
                return;
            }
            Logics.Get<CheckPopupLogic>().WillPopUI(UIName.CarRaceStartUI);
            if (UIHelp.Open(UIName.CarRaceStartUI) is CarRaceStartUI start)
            {
                start.SetAsRetry();
                start.onCancelRetry = () =>
                {
                    Logic.DeclineKeepStage();
                    isPopingKeepStagePanel = false;
                };
                start.onBeforeRetryClicked = () => isPopingKeepStagePanel = false;
            }
            canClick = true;
            _ = closeUI();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>CarRaceUI-->HandleStageFail</color> failed", e);
        }
    }
}

/// <summary>
/// The car race start screen: explains the race, shows the first-place reward of the stage, counts down the
/// window and joins; in its keep-stage mode it offers to keep a lost stage for coins or an ad.
/// </summary>
public sealed class CarRaceStartUI : RaceStartWindow
{
    public enum PanelState
    {
        Lock = 0,
        State1 = 1,
        StateOther = 2,
        Retry = 3,
        RetryRv = 4,
    }

    public OrvButton? stageBtn, retryBtn1, retryBtn2, retryRvBtn;
    public Node? lockBtn, retryOneBtnNode, retryTwoBtnNode, stageRewardNode;
    public Label? unlockBtnText, stageBtnText, stage1Desc, retryDesc, retryText1, retryText2, levelDes;
    public RankItemsTip? itemsTip;
    public Action? onCancelRetry, onBeforeRetryClicked;
    public string descString = "";
    public PanelState panelState;

    private static CarRaceLogic Logic => Logics.Get<CarRaceLogic>();
    private static CarRaceData Data => Records.Get<CarRaceData>();
    protected override GActivity Activity => Logic.activity;

    // A change of the period redraws the screen only while the race waits to start and no keep-stage offer is open.
    protected override void OnPeriodChanged() => RefreshView();

    protected override void Awake()
    {
        base.Awake();
        stageBtn?.AddListener(onStartBtnClick);
        retryBtn1?.AddListener(onRetryWithCoin);
        retryBtn2?.AddListener(onRetryWithCoin);
        retryRvBtn?.AddListener(onRetryWithRv);
    }

    protected override bool FollowsTimer => true;
    protected override void OnTimerTick() => setCountdownText(null);

    protected override void Prepare()
    {
        Logic.EnsureInit();
        descString = RaceTexts.BeatLevels;
    }

    public override void initView()
    {
        if (!Logic.IsUnlockActivity())
        {
            SetPanelState(PanelState.Lock);
            return;
        }
        if (levelDes != null) levelDes.Text = descString.Replace("v1", GameConfig.CarRaceActivity.RaceLevels.ToString(CultureInfo.InvariantCulture));
        if (Logic.status == GActivityStatus.Ready && Data.needPopStart)
        {
            Data.needPopStart = false;
            Data.Save();
        }
        setCountdownText(null);
        Log.Info($"<color=green>CarRaceStartUI-->initView</color> {Logic.status} stage {Data.currentStage}");
        var rewards = Logic.GetReward(1);
        if (itemsTip != null && rewards.Count > 0) itemsTip.initReward(rewards);
        SetPanelState(Data.currentStage == 1 ? PanelState.State1 : PanelState.StateOther);
    }

    public void SetPanelState(PanelState state)
    {
        panelState = state;
        foreach (var n in new[] { stageRewardNode, startBtn?.Node, stageBtn?.Node, stage1Desc?.Node, itemsTip?.Node, lockBtn, retryOneBtnNode, retryTwoBtnNode, retryDesc?.Node })
            n?.SetActive(false);
        if (retryDesc != null)
            retryDesc.Text = UITheme.Term("You can continue the race at Stage v1 or restart from Stage 1.", "You can continue the race at Stage v1 or restart from Stage 1.")
                .Replace("v1", Data.currentStage.ToString(CultureInfo.InvariantCulture));
        switch (state)
        {
            case PanelState.Lock:
                lockBtn?.SetActive(true);
                stage1Desc?.Node.SetActive(true);
                if (unlockBtnText != null)
                    unlockBtnText.Text = UITheme.Term("Code/Level {0}", "Level {0}").Replace("{0}", GameConfig.CarRaceActivity.UnlockLevel.ToString(CultureInfo.InvariantCulture));
                break;
            case PanelState.State1:
                startBtn?.Node.SetActive(true);
                stage1Desc?.Node.SetActive(true);
                break;
            case PanelState.StateOther:
                stageRewardNode?.SetActive(true);
                stageBtn?.Node.SetActive(true);
                itemsTip?.Node.SetActive(true);
                if (stageBtnText != null)
                    stageBtnText.Text = UITheme.Term("Code/STAGE v1", "STAGE v1").Replace("v1", Data.currentStage.ToString(CultureInfo.InvariantCulture));
                break;
            case PanelState.Retry:
            case PanelState.RetryRv:
                (state == PanelState.Retry ? retryOneBtnNode : retryTwoBtnNode)?.SetActive(true);
                retryDesc?.Node.SetActive(true);
                string price = GameConfig.CarRaceActivity.RetryCostFor(Records.Get<CarRaceData>().retryTimes).ToString(CultureInfo.InvariantCulture);
                if (retryText1 != null) retryText1.Text = price;
                if (retryText2 != null) retryText2.Text = price;
                break;
        }
    }

    public void setCountdownText(BaseEventParams? param)
    {
        // The window ran out while the offer was open (the race has moved on to Over by then): it closes
        // without keeping or declining.
        if (panelState is PanelState.Retry or PanelState.RetryRv && Data.endTime < DateTimeUtil.Now)
        {
            LapseOffer();
            return;
        }
        if (rankCountdownText == null) return;
        var status = Logic.status;
        if (status is not (GActivityStatus.Result or GActivityStatus.Ready))
        {
            rankCountdownText.Text = "";
            return;
        }
        rankCountdownText.Text = DisplayUtil.GetSecondsToSting(Logic.getDurationLeftTime());
    }

    /// <summary>The keep offer ends without keeping or declining: the car race window's wait is released and the
    /// screen closes.</summary>
    private void LapseOffer()
    {
        // Once: the screen is no longer an offer while it closes.
        panelState = PanelState.State1;
        Logic.KeepStageOpen();
        var before = onBeforeRetryClicked;
        onBeforeRetryClicked = null;
        onCancelRetry = null;
        before?.Invoke();
        _ = closeUI();
    }

    /// <summary>Turns the screen into the keep-stage offer (coins, and an ad where allowed).</summary>
    public void SetAsRetry()
    {
        var ads = Logics.Get<AdLogic>();
        bool rv = ads.checkRVAdLevel(RewardedAdFrom.KeepStage) && GameConfig.CarRaceActivity.RetryWithRv;
        if (rv)
        {
            new RewardedAdDisplayTrackEvent
            {
                From = RewardedAdFrom.KeepStage, Available = ads.IsRVAvailable() ? 1 : 0, CanClick = "true",
                Reason = RewardedAdDisplayTrackEvent.ReasonFor(ads.rewardAdNotShowReason),
            }.Trigger();
        }
        SetPanelState(rv ? PanelState.RetryRv : PanelState.Retry);
    }

    public void RefreshView()
    {
        if (Logic.status == GActivityStatus.Ready && panelState is not (PanelState.Retry or PanelState.RetryRv)) initView();
    }

    // The car race joins at once, without a server call.
    protected override Task<bool> Join() => Task.FromResult(Logic.Join());
    protected override bool Running => Logic.status is GActivityStatus.Go or GActivityStatus.Result;
    protected override string JoinedWindow => UIName.CarRaceUI;

    // A join that broke leaves the start button as it was: taken.
    protected override bool RearmsAfterError => false;

    public void onRetryWithCoin()
    {
        switch (Logic.KeepStageWithCoins())
        {
            case CarRaceLogic.KeepStageOutcome.Kept:
                _ = closeUI();
                RetryStage();
                break;
            case CarRaceLogic.KeepStageOutcome.NothingToKeep:
                LapseOffer();
                break;
        }
    }

    public void onRetryWithRv() => _ = onRetryWithRvAsync();


    private async Task onRetryWithRvAsync()
    {
        try
        {
            var rvAds = Logics.Get<AdLogic>();
            new RewardedAdClickTrackEvent { From = RewardedAdFrom.KeepStage, Available = rvAds.IsRVAvailable() ? 1 : 0, CanClick = "true" }.Trigger();
            if (!Util.IsInternetReachable())
            {
                UIHelp.Prompt(UITheme.Term("Code/Please connect to the internet and try again.", "Please connect to the internet and try again."),
                    UITheme.Term("Code/NETWORK UNAVAILABLE", "NETWORK UNAVAILABLE"));
                return;
            }
            // An offer that lapsed with its window shows no ad: there is nothing left to keep.
            if (!Logic.KeepStageOpen())
            {
                LapseOffer();
                return;
            }
            var ads = Logics.Get<AdLogic>();
            if (!ads.IsRVAvailable())
            {
                UIHelp.Prompt(UITheme.Term("Code/Oh no! There was a problem with the network. Please try again.", "Oh no! There was a problem with the network. Please try again."),
                    UITheme.Term("Code/NOTICE", "NOTICE"));
                return;
            }
            if (await ads.ShowRewarded(RewardedAdFrom.KeepStage) && Logic.KeepStageWithAd())
            {
                _ = closeUI();
                RetryStage();
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>CarRaceStartUI-->onRetryWithRv</color> failed", e);
        }
    }

    public void RetryStage()
    {
        onCancelRetry = null;
        var before = onBeforeRetryClicked;
        onBeforeRetryClicked = null;
        before?.Invoke();
    }

    public override void onCloseBtnClick()
    {
        if (!canClick) return;
        canClick = false;
        var cancel = onCancelRetry;
        onCancelRetry = null;
        cancel?.Invoke();
        _ = closeUI();
    }
}
