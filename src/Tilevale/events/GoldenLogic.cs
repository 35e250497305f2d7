using Tilevale.Board;
using Tilevale.Flow;
using Tilevale.Live.Periods;
using static Tilevale.Live.Periods.PeriodClock;

namespace Tilevale.Events;

/// <summary>One step reached at a level end and not shown yet.</summary>
public class newRewardGoldenData
{
    /// <summary>The score before the level's points were added.</summary>
    public int originGold;
    /// <summary>The points banked at that level end.</summary>
    public int gameTotalGetCount;
    /// <summary>The number of the step reached, from 1.</summary>
    public int rewardStep;
}

/// <summary>
/// The golden-tile collect event: while a period runs (Go) regular levels carry collect tiles in their second
/// step; the points taken in a won level are banked and climb the period's ladder of steps, each paid once. The
/// event has two faces by the parity of the period number: coffee (even) and cake (odd). Its windows come from
/// the game server; its state lives in <see cref="OtherData.goldenData"/>. Main thread only.
/// </summary>
public class GoldenLogic : WindowedEvent
{
    public readonly List<newRewardGoldenData> newRewardList = new();
    /// <summary>The points banked at the last level end; the bar takes them for its collect flight.</summary>
    public int gameTotalGetScore;
    /// <summary>The collect score of the running level, already multiplied by the session's multiplier.</summary>
    public int gameScore;
    public GActivity activity = new(GActivityType.CoffeeTime, GActivityStatus.None);
    /// <summary>A regular level is being played: the period's end waits for it.</summary>
    public bool isInGame;
    public List<GoldenTileElement> rewardElements = new();
    public GoldenData data = new();

    /// <summary>Where the ladder rows come from; tests give their own table.</summary>
    public Func<IReadOnlyList<GoldenTileElement>>? rowSource;

    public GoldenLogic()
    {
    }

    public void Init()
    {
        InitData();
        gameTotalGetScore = 0;
        isInGame = false;
        clearReward();
        var manager = Logics.Get<GActivityManagerLogic>();
        manager.activeChecks[GActivityType.CoffeeTime] = () => isGoldenBlockActive() && activity.type == GActivityType.CoffeeTime;
        manager.activeChecks[GActivityType.CakeMadness] = () => isGoldenBlockActive() && activity.type == GActivityType.CakeMadness;
    }

    public void InitData()
    {
        activity = new GActivity(GActivityType.CoffeeTime, GActivityStatus.None);
        activity.addListener(updateStatus);
        activity.timeOverAction = updateStatus;
        data = Records.Get<OtherData>().goldenData ??= new GoldenData();
        initRewardGroupData();
    }

    /// <summary>Selects the period's rows: those of the time-item group in force and of the period's reward group.</summary>
    public virtual void initRewardGroupData()
    {
        int timeGroup = Logics.Get<HintLogic>().getTimeItemTableGroup();
        rewardElements = AllRows().Where(r => r.IsTimeItemOpen == timeGroup && r.RewardGroup == data.rewardGroup).ToList();
        if (rewardElements.Count == 0)
            Log.Error("<color=red>GoldenLogic-->initRewardGroupData</color> no ladder rows for reward group " + data.rewardGroup
                      + " and time-item group " + timeGroup);
    }

    private IReadOnlyList<GoldenTileElement> AllRows() =>
        TableRows.Of<GoldenTileTable, GoldenTileElement>(rowSource, "GoldenLogic-->initRewardGroupData");

    // ---- windows ----

    protected override GActivity StatusRecord => activity;

    protected override PeriodSetup Windows() => new()
    {
        Name = nameof(GoldenLogic),
        Route = PeriodMachine.Both(net => net.GetBothCoffeeCakeInfo()),
        // Stepped on, the next window is saved with the record's next change.
        Record = PeriodRecord.InFields(() => data, d => d.Save(), _ => { }),
        Appears = checkUnlock,
        IsOpen = () => GameConfig.GoldenBlock.IsOpen,
        // Both faces share one request; the current face names it.
        FetchAgain = () => Logics.Get<GActivityManagerLogic>().initActivityInfo(activity.type),
        UtcInstants = true,
    };

    public bool checkUnlock() => Records.Get<PlayerData>().Level > GameConfig.GoldenBlock.GoldenBlockLevel - 1;

    public bool checkBothInfo() => Periods.StoredServe();

    // ---- status ----

    private bool InWindow(DateTime now) => Within(data.startTime, now, data.endTime);

    /// <summary>A period goes live: a new period number starts a fresh ladder; the face follows the number's parity.</summary>
    public void initActivityTimes()
    {
        newRewardList.Clear();
        gameTotalGetScore = 0;
        gameScore = 0;
        data.initSetActivityTimes();
        activity.type = (data.times & 1) == 1 ? GActivityType.CakeMadness : GActivityType.CoffeeTime;
        isInGame = false;
    }

    public override void initStatus()
    {
        if (activity.status != GActivityStatus.None) return;
        var now = DateTimeUtil.UtcNow;
        GActivityStatus s;
        float seconds;
        if (InWindow(now)) { s = GActivityStatus.Go; seconds = Seconds(data.endTime); }
        else if (now < Utc(data.startTime)) { s = GActivityStatus.NotReady; seconds = Seconds(data.startTime); }
        else { s = GActivityStatus.Over; seconds = 0; }
        initActivityTimes();
        Periods.Settle(s, seconds, handOver: false);
    }

    public override void updateStatus()
    {
        var now = DateTimeUtil.UtcNow;
        var s = activity.status;
        float seconds = activity.leftTime;
        switch (activity.status)
        {
            case GActivityStatus.None:
                return;
            case GActivityStatus.NotReady:
                if (InWindow(now))
                {
                    s = GActivityStatus.Go;
                    seconds = Seconds(data.endTime);
                    initActivityTimes();
                }
                else if (now > Utc(data.endTime))
                {
                    s = GActivityStatus.Over;
                    seconds = 0;
                }
                break;
            case GActivityStatus.Go:
                if (now > Utc(data.endTime) && !isInGame)
                {
                    s = GActivityStatus.Over;
                    seconds = 0;
                }
                else if (isFinishedStep() && !isInGame)
                {
                    s = GActivityStatus.Finish;
                    seconds = Seconds(data.endTime);
                }
                break;
            case GActivityStatus.Finish:
                if (now > Utc(data.endTime))
                {
                    s = GActivityStatus.Over;
                    seconds = 0;
                }
                break;
            case GActivityStatus.Over:
                if (InWindow(now))
                {
                    s = GActivityStatus.Go;
                    seconds = Seconds(data.endTime);
                    toNext = true;
                    initActivityTimes();
                }
                else if (!Periods.StillToCome(ref s, ref seconds)) return;
                break;
        }
        Periods.Settle(s, seconds, handOver: true);
    }

    // ---- the level ----

    /// <summary>True while the golden-tile collect event runs (status Go): levels carry collect tiles.</summary>
    public bool isGoldenBlockActive() => activity.status == GActivityStatus.Go;

    /// <summary>True when the current face is coffee.</summary>
    public bool IsCoffeeTime() => activity.type == GActivityType.CoffeeTime;

    /// <summary>True when the current face is cake.</summary>
    public bool IsCakeMadness() => activity.type == GActivityType.CakeMadness;

    public void setIsInGame(bool inGame)
    {
        isInGame = inGame;
        if (!inGame && activity.status == GActivityStatus.Go) updateStatus();
    }

    /// <summary>A level starts: nothing collected yet.</summary>
    public void initGame()
    {
        gameTotalGetScore = 0;
        gameScore = 0;
    }

    /// <summary>Adds <paramref name="count"/> collect tiles times the session's multiplier; returns what was added.</summary>
    public int gameGetGolden(int count)
    {
        int added = count * Math.Max(1, GameCtrl.Instance.activityScoreMulti);
        gameScore += added;
        return added;
    }

    /// <summary>Banks the won level's points and pays every step they reach.</summary>
    public void addGoldenToPlayer()
    {
        // The banked points and the steps they pay are saved as one.
        SaveBatch.Run(() =>
        {
            int originGold = data.score;
            if (gameScore > 0)
            {
                data.score += gameScore;
                data.Save();
                gameTotalGetScore += gameScore;
            }
            addRewardToPlayer(originGold);
            gameScore = 0;
        });
    }

    public void addRewardToPlayer(int originGold)
    {
        // Each step's points, goods and the step reached are saved as one.
        SaveBatch.Run(() =>
        {
            int steps = getActivityRewardMaxStep();
            while (true)
            {
                if (data.rewardStep >= steps)
                {
                    // Points above the last step are let go.
                    data.score = 0;
                    data.Save();
                    updateStatus();
                    return;
                }
                int step = data.rewardStep + 1;
                int target = getStepRewardCount(step);
                if (target < 0 || data.score < target) return;
                data.score -= target;
                data.Save();
                bool cake = activity.type == GActivityType.CakeMadness;
                var finish = new ActivityFinishTrackEvent
                {
                    ActName = cake ? "CAKE" : "COFFEE",
                    ActRounds = data.times,
                    ActTurns = step,
                    ActRank = 0,
                    ActRewards = "",
                };
                var rewards = getStepReward(step);
                var stage = new LoopStageRewardTrackEvent { AType = cake ? 1 : 0, Stage = step };
                stage.AddRewardDataList2TrackEvent(rewards);
                var player = Records.Get<PlayerData>();
                foreach (var reward in rewards)
                {
                    player.addReward(reward);
                    finish.ActRewards += string.Format(CultureInfo.InvariantCulture, "{0}*{1}, ", reward.count, reward.type);
                }
                stage.Trigger();
                finish.Trigger();
                newRewardList.Add(new newRewardGoldenData { originGold = originGold, gameTotalGetCount = gameTotalGetScore, rewardStep = step });
                data.rewardStep++;
                data.Save();
            }
        });
    }

    public void clearGameTotalGet() => gameTotalGetScore = 0;

    /// <summary>Forgets the step rewards waiting for the bar.</summary>
    public void clearReward() => newRewardList.Clear();

    /// <summary>A step reward of the event waits to be shown.</summary>
    public bool checkStepReward() => newRewardList.Count > 0;

    // ---- the ladder ----

    private int FaceEventId => activity.type == GActivityType.CakeMadness ? 2 : 1;

    /// <summary>The current face's rows, in table order.</summary>
    public List<GoldenTileElement> getStepElementsActivity() => rewardElements.Where(r => r.EventId == FaceEventId).ToList();

    public int getActivityRewardStepMinId()
    {
        var rows = getStepElementsActivity();
        return rows.Count == 0 ? 0 : rows.Min(r => r.Id);
    }

    /// <summary>The number of steps of the current face (0 without rows).</summary>
    public int getActivityRewardMaxStep()
    {
        var rows = getStepElementsActivity();
        return rows.Count == 0 ? 0 : rows.Max(r => r.Id) - rows.Min(r => r.Id) + 1;
    }

    public GoldenTileElement? getActivityStepReward(int step)
    {
        if (getStepElementsActivity().Count == 0) return null;
        int id = getActivityRewardStepMinId() + step - 1;
        return rewardElements.FirstOrDefault(r => r.Id == id);
    }

    /// <summary>The row of step min(step, number of steps); null without rows.</summary>
    public GoldenTileElement? getStepRewardData(int step) => getActivityStepReward(Math.Min(step, getActivityRewardMaxStep()));

    public int getStepRewardCount(int step) => getStepRewardData(step)?.TargetNum ?? -1;

    public List<RewardData> getStepReward(int step)
    {
        var row = getStepRewardData(step);
        if (row == null) return new List<RewardData>();
        try
        {
            return InventoryHelper.GetRewardList(row.RewardType, row.RewardNum);
        }
        catch (ArgumentException e)
        {
            Log.Error("<color=red>GoldenLogic-->getStepReward</color> step " + step + " has a broken reward", e);
            return new List<RewardData>();
        }
    }

    /// <summary>The chest kind of a step (none for an unknown name).</summary>
    public BoxType getStepBoxType(int step)
    {
        var row = getStepRewardData(step);
        if (row == null) return BoxType.none;
        try
        {
            return InventoryHelper.GetBoxType(row.BoxType);
        }
        catch (ArgumentException)
        {
            return BoxType.none;
        }
    }

    /// <summary>The coins of the last step's first Cash entry; 0 without one (names that are no item kind are skipped).</summary>
    public int getMaxStepRewardCoins()
    {
        var row = getActivityStepReward(getActivityRewardMaxStep());
        if (row == null) return 0;
        for (int i = 0; i < row.RewardType.Length && i < row.RewardNum.Length; i++)
            if (row.RewardType[i] == nameof(InventoryItemType.Cash)) return row.RewardNum[i];
        return 0;
    }

    public bool isFinishedStep() => data.rewardStep >= getActivityRewardMaxStep();

    public int getLeftTime() => (int)Math.Round(activity.leftTime, MidpointRounding.ToEven);

    /// <summary>Nothing earned yet in this period.</summary>
    public bool checkIsNewTimes() => data.score == 0 && data.rewardStep == 0;

    public bool IsNeedToShow()
    {
        if (GameUtils.PlayType == LevelKind.DC) return false;
        return activity.status == GActivityStatus.Go && data.popStart;
    }

    public void Show()
    {
        if (activity.status == GActivityStatus.Go) UIHelp.Open(UIName.CoffeeTimeUI);
    }
}
