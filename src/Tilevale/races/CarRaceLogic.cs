using Tilevale.Engine.Time;
using Tilevale.Events;
using Tilevale.Flow;
using Tilevale.Live.Periods;
using Tilevale.Live.Rooms;
using Tilevale.Shop;

namespace Tilevale.Races;

/// <summary>
/// The car race: the player against four simulated robots over a chain of up to five stages. Only the windows
/// come from the game server; a stage (robots, pace, standings) is simulated on the device from the saved
/// record (see the simulation half of this class). Places 1 to 3 are paid from the reward table and move the
/// player on; places 4 and 5 leave the stage, which may be kept for coins or an ad. Main thread only.
/// </summary>
public partial class CarRaceLogic : RaceEvent
{
    public const int MaxStage = 5;

    /// <summary>Sends a claimed race to Over instead of back to Ready; nothing turns it on.</summary>
    public const bool needOver = false;

    /// <summary>Per racer id, the score the race window last animated to.</summary>
    public readonly Dictionary<string, int> lastScoreDic = new();
    /// <summary>The player's place the level-clear panel animates from.</summary>
    public int oldRank;
    /// <summary>Steps a won level adds.</summary>
    public int gameScore = 1;
    public CarRaceData data = null!;

    /// <summary>True from a lost stage's claim until the player keeps or gives up the stage.</summary>
    public bool keepStagePending;

    public CarRaceLogic() : base(nameof(CarRaceLogic), GActivityType.CarRace)
    {
    }

    private static int RaceLevels => GameConfig.CarRaceActivity.RaceLevels;
    private static DateTime Now => DateTimeUtil.Now;

    protected override void Load()
    {
        oldRank = 0;
        data = Records.Get<CarRaceData>();
        if (data.currentStage == 0) ClearStage();
        playerData = Records.Get<PlayerData>();
        lastScoreDic.Clear();
        foreach (var item in data.rankList)
            if (!string.IsNullOrEmpty(item.playerId)) lastScoreDic[item.playerId] = item.score;
        Logics.Get<GActivityManagerLogic>().activeChecks[GActivityType.CarRace] = IsRunningNow;
    }

    protected override bool Loaded => data != null;

    protected override void TimeOver() => updateStatus();

    /// <summary>A regular level starts: nothing to set up.</summary>
    public void initGame()
    {
    }

    // ---- windows and status ----

    /// <summary>The race's windows on the period machine the windowed events share.</summary>
    protected override PeriodSetup Windows() => new()
    {
        Name = nameof(CarRaceLogic),
        Route = PeriodMachine.Both(net => net.GetBothCarRaceInfo()),
        Record = PeriodRecord.InFields(() => data, d => d.Save(), d => d.Save()),
        Appears = checkUnlock,
        IsOpen = () => GameConfig.CarRaceActivity.IsActive,
        FetchAgain = () => Logics.Get<GActivityManagerLogic>().initActivityInfo(GActivityType.CarRace),
        // A stage won while racing keeps counting down to the window's end.
        Race = new RaceRules
        {
            GotReward = () => data.gotReward, RaceTime = () => data.raceTime, EnterWindow = initActivityTimes, ResultCountsDown = true,
        },
    };

    public override void initStatus()
    {
        if (activity.status != GActivityStatus.None)
        {
            Log.Info($"<color=green>CarRaceLogic-->initStatus</color> {activity.status}");
            return;
        }
        var (s, seconds) = Periods.FirstRaceStatus(updateStatusResult(GActivityStatus.None));
        Periods.Settle(s, seconds, handOver: false);
    }

    public override void updateStatus()
    {
        var current = activity.status;
        if (current == GActivityStatus.None)
        {
            initStatus();
            return;
        }
        bool isResult = updateStatusResult(current);
        Log.Info($"<color=green>CarRaceLogic-->updateStatus</color> {data.times} {data.nextTimes} {data.gotReward} {activity.leftTime} {isResult}");
        if (Periods.StepRace(current, activity.leftTime, isResult) is { } next) Periods.Settle(next.Status, next.Seconds, handOver: true);
    }

    public bool updateStatusResult(GActivityStatus status)
    {
        if (IsRankResult()) return true;
        if (data.gotReward || (data.raceTime >= data.startTime && Now < data.endTime)) return false;
        C2SGetRankList(false);
        return true;
    }

    public bool IsRankResult()
    {
        var mine = SelfItem();
        if (mine == null || data.gotReward) return false;
        if (mine.score >= RaceLevels) return true;
        return data.rankList.Count(i => i.score >= RaceLevels) > 2;
    }

    public void initActivityTimes()
    {
        lastScoreDic.Clear();
        data.initSetActivityTimes();
    }

    // ---- stage and race ----

    public bool Join()
    {
        if (!Util.IsInternetReachable()) return false;
        if (activity.status != GActivityStatus.Ready) return true;
        if (!IsUnlockActivity()) return false;
        data.gotReward = false;
        data.isFinished = false;
        var now = Now;
        data.raceTime = now;
        data.raceStartTime = data.startTime;
        data.raceEndTime = data.endTime;
        data.clearData();
        data.turns++;
        data.totalTurns++;
        keepStagePending = false;
        InitStageData();
        updateStatus();
        return true;
    }

    public bool InitStageData()
    {
        Log.Info("CarRaceLogic InitStageData");
        InitStageData(data.currentStage);
        updateStatus();
        return true;
    }

    public void IncreaseStage() => data.currentStage = Math.Min(data.currentStage + 1, MaxStage);

    public virtual void ClearStage()
    {
        Log.Info("<color=green>CarRaceLogic-->ClearStage</color> Clear Stage");
        Records.Get<CarRaceData>().ClearStage();
    }

    public void SetRetryStage()
    {
        data.retryTimes++;
        data.Save();
    }

    public int getCarRaceRetryPrice() => GameConfig.CarRaceActivity.RetryCostFor(data.retryTimes);

    public void ResetCarRaceData()
    {
        data.times = data.nextTimes;
        data.gotReward = true;
        data.needPopStart = true;
        updateStatus();
    }

    public void clearActivityData()
    {
        lastScoreDic.Clear();
        data.clearData();
        oldRank = 0;
    }

    // ---- level hooks ----

    public void UpdatePassTime()
    {
        if (data.passTimeList.Count >= CarRaceData.MAX_PASS_TIME && activity.status != GActivityStatus.Go) return;
        data.AddPassTime(Now);
        data.Save();
        Log.Info($"<color=green>CarRaceLogic-->UpdatePassTime</color> {string.Join(",", data.passTimeList)}");
    }

    public void UpdateGameScoreAdd()
    {
        if (!CheckPlayedCarRace()) return;
        if (data.rankList.Count == 0)
        {
            Log.Error("Car race data error！");
            return;
        }
        data.score = Math.Min(data.score + gameScore, RaceLevels);
        var mine = data.rankList[0];
        mine.score = data.score;
        UpdateRoomTime(CalculCheckPassTime());
        data.lastCheckTime = data.GetNewCheckPassTime();
        for (int k = 0; k < data.score && k < mine.timeList.Count; k++)
        {
            if (mine.timeList[k] != 0) continue;
            mine.timeList[k] = (int)data.roomTime;
            Log.Info(CultureInfo.InvariantCulture, $"Carrace self index {k} time {mine.timeList[k]}");
        }
        C2SGetRankList(true);
        for (int k = 0; k < data.score && k < mine.historyRankList.Count; k++)
            if (mine.historyRankList[k] == 0) mine.historyRankList[k] = data.rank;
        data.Save();
        new ActivityStartTrackEvent
        {
            ActName = "CAR RACE", ActRounds = data.times, ActTurns = 1, ActRank = data.rank, G = "0", League = 0, Group = 0,
            LevelId = playerData.Level, ActScore = data.score, ActFinish = data.score,
            Date = data.raceTime.ToString("yyyyMMdd", CultureInfo.InvariantCulture),
        }.Trigger();
    }

    // ---- rewards ----

    public List<RewardData> GetReward(int rank)
    {
        if (rank < 1 || rank > 3) return new List<RewardData>();
        int stage = data.currentStage;
        bool first = stage < 1 || stage > data.stageRewardRecordList.Count || !data.stageRewardRecordList[stage - 1];
        if (!GameConfig.CarRaceActivity.IsCarRaceRewardReduce) first = true;
        try
        {
            var row = GameTable.GetTable<CarRaceRewardTable>().GetAllElement()
                .FirstOrDefault(e => e.Rank == rank && e.Stage == stage && e.FirstReward == (first ? 1 : 0));
            if (row == null)
            {
                Log.Error("<color=red>CarRaceLogic-->GetReward</color> no reward row for stage " + stage + " rank " + rank + " first " + first);
                return new List<RewardData>();
            }
            return InventoryHelper.GetRewardList(row.RewardType, row.RewardNum);
        }
        catch (InvalidOperationException e)
        {
            Log.Error("<color=red>CarRaceLogic-->GetReward</color> the reward table is missing", e);
            return new List<RewardData>();
        }
    }

    /// <summary>
    /// Claims the finished stage and returns the coins among its rewards. Pays only in Result and only once:
    /// the claim is written to the race record before anything is granted, so a second call, a double tap or
    /// a restart after the claim pays nothing more.
    /// </summary>
    public int AddMyRankRewardData()
    {
        if (!ClaimDue(data.gotReward)) return 0;
        var mine = SelfItem();
        int myRank = mine?.rank ?? data.rank;
        var finish = new ActivityFinishTrackEvent
        {
            ActName = "CAR RACE", ActRounds = data.times, ActTurns = 1, ActRank = data.rank, ActRewards = "", G = "0",
            League = 0, Group = 0, LevelId = playerData.Level, ActScore = data.score, ActFinish = data.score,
            Date = data.raceStartTime.ToString("yyyyMMdd", CultureInfo.InvariantCulture),
            LeagueChange = data.currentStage, NLeague = data.currentStage,
        };
        var rewards = GetReward(data.rank);
        var carFinish = new CarRaceFinishTrackEvent
        {
            Turn = data.turns, TotalTurn = data.totalTurns, Times = data.times,
            StartDate = data.raceStartTime.ToString("yyyyMMdd", CultureInfo.InvariantCulture), Stage = data.currentStage,
            TotalScore = data.score, Rank = data.rank,
            EachScoreGetTime = CarRaceFinishTrackEvent.JoinEach(data.rankList.Count > 0 ? data.rankList[0].timeList : null),
            EachScoreRank = CarRaceFinishTrackEvent.JoinEach(data.rankList.Count > 0 ? data.rankList[0].historyRankList : null),
            ExpRank = data.expRank, BaseTime = data.baseTime,
        };
        int paidStage = data.currentStage;
        int paidRank = data.rank;
        bool lost = paidRank > 3;

        // The claim and the goods are saved as one: a stop at any moment leaves the race either unpaid and
        // claimable or paid and closed.
        return SaveBatch.Run(() =>
        {
            data.gotReward = true;
            data.needPopStart = true;
            if (rewards.Count > 0 && paidStage >= 1 && paidStage <= data.stageRewardRecordList.Count)
                data.stageRewardRecordList[paidStage - 1] = true;
            if (paidRank >= 1 && paidRank <= 3) IncreaseStage();
            data.Save();

            int coins = 0;
            if (rewards.Count > 0)
            {
                var rewardEvent = new CarRaceRewardTrackEvent { Stage = paidStage, Rank = paidRank };
                rewardEvent.AddRewardDataList2TrackEvent(rewards);
                rewardEvent.Trigger();
                coins = RacePay.Grant(playerData, rewards, finish);
            }
            finish.Trigger();
            carFinish.Trigger();

            if (data.nextTimes != data.times)
            {
                data.ResetStageRecordList();
                ClearStage();
            }
            data.initSetActivityTimes();
            data.lastRank = myRank;
            clearActivityData();
            data.histories.Add(new CarRaceDataHistory { stage = data.currentStage - 1, expRank = data.expRank, rank = data.lastRank });
            data.Save();
            // A lost stage beyond the first may be kept while the window runs.
            keepStagePending = lost && data.currentStage != 1 && Now < data.endTime;
            updateStatus();
            return coins;
        });
    }

    // ---- keeping a lost stage ----

    public enum KeepStageOutcome
    {
        Kept,
        NotEnoughCoins,
        NothingToKeep,
    }

    /// <summary>
    /// True while the lost stage may still be kept. The offer lapses with its window, without keeping or
    /// declining: the next window starts the chain again at stage 1, so a stage kept past the window's end would
    /// be paid for and never raced.
    /// </summary>
    public bool KeepStageOpen()
    {
        if (keepStagePending && Now > data.endTime)
        {
            keepStagePending = false;
            Log.Info($"<color=green>CarRaceLogic-->KeepStageOpen</color> the window has ended; the offer to keep stage {data.currentStage} lapses");
        }
        return keepStagePending;
    }

    /// <summary>Keeps the lost stage for coins: charged once per offer; with too few coins nothing is charged
    /// and the shop opens with the missing amount.</summary>
    public KeepStageOutcome KeepStageWithCoins()
    {
        if (!KeepStageOpen()) return KeepStageOutcome.NothingToKeep;
        int price = getCarRaceRetryPrice();
        if (playerData.Cash < price)
        {
            new CashNotEnoughTrackEvent().Trigger();
            Logics.Get<ShopLogic>().OpenShopUIFromWithListType(OpenShopUIFrom.KeepStageWithoutCash, -1, price - playerData.Cash);
            return KeepStageOutcome.NotEnoughCoins;
        }
        keepStagePending = false;
        // The coins and the kept stage's retry are saved as one.
        bool paid = SaveBatch.Run(() =>
        {
            if (!playerData.delCash(price)) return false;
            SetRetryStage();
            return true;
        });
        if (!paid)
        {
            keepStagePending = true;
            return KeepStageOutcome.NotEnoughCoins;
        }
        new CarRaceKeepStageTrackEvent { CostCash = price }.Trigger();
        return KeepStageOutcome.Kept;
    }

    /// <summary>Keeps the lost stage after a watched ad.</summary>
    public bool KeepStageWithAd()
    {
        if (!KeepStageOpen()) return false;
        keepStagePending = false;
        SetRetryStage();
        return true;
    }

    /// <summary>The player gives up the lost stage: the chain restarts at stage 1.</summary>
    public void DeclineKeepStage()
    {
        if (!keepStagePending) return;
        keepStagePending = false;
        ClearStage();
    }

    // ---- queries ----

    public bool checkUnlock() => playerData.Level > GameConfig.CarRaceActivity.AppearLevel - 1;

    public bool IsUnlockActivity() => playerData.Level > GameConfig.CarRaceActivity.UnlockLevel - 1;

    public bool CheckPlayedCarRace() => IsUnlockActivity() && activity.status == GActivityStatus.Go;

    public bool IsIconShow() => activity.status is GActivityStatus.Go or GActivityStatus.Ready or GActivityStatus.Result;

    public bool IsStatusShow() => IsIconShow() && IsUnlockActivity();

    public bool IsNeedToShowStart() => activity.status == GActivityStatus.Ready && IsUnlockActivity() && data.needPopStart;

    public void ShowStart()
    {
        if (activity.status == GActivityStatus.Ready && IsUnlockActivity()) UIHelp.Open(UIName.CarRaceStartUI);
    }

    public bool IsNeedToShow() => GameUtils.PlayType != LevelKind.DC && activity.status == GActivityStatus.Result;

    public void Show()
    {
        if (activity.status == GActivityStatus.Result) UIHelp.Open(UIName.CarRaceUI);
    }

    public override bool checkLevelClearActive() => GameUtils.PlayType == LevelKind.Regular;

    public CarRaceData GetCurrentRankData() => data;

    public void UpdateSeeOldRank() => oldRank = data.rank;

    public CarRaceItemData? SelfItem() => RoomRows.Own(data.rankList, playerData.Id);

    public void refreshSelfNickNameAndAvatarIndex()
    {
        RoomRows.RefreshOwnProfile(data.rankList, playerData.Id, RaceFaces.Instance);
        data.Save();
    }
}
