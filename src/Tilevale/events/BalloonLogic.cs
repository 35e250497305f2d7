using Tilevale.Flow;
using Tilevale.Live.Periods;
using static Tilevale.Live.Periods.PeriodClock;

namespace Tilevale.Events;

/// <summary>
/// The balloon streak: a win-streak climb in server periods. A joined player hangs from balloons at the foot of
/// a tree of <c>levelCount</c> nodes; each won regular level climbs one node, each level started stakes a
/// balloon (a win returns it); with none left the climb restarts from the ground with a full set. Rewards hang at
/// nodes of the reward table and at the top; a reached reward node holds the climb until it is collected, and is
/// paid once. The tree height follows the player's wins in earlier periods of the same parity. Main thread only.
/// </summary>
public class BalloonLogic : WindowedEvent
{
    // Tunables of the climb; per run (the developer options may change them).
    public int MIN_TREE_HIGH = 20;
    public int MAX_TREE_HIGH = 120;
    public int SCORE = 1;
    public int BASE_LEVEL_COUNT = -1;
    public int PASS_ADD_COUNT = 1;

    /// <summary>The tree height without history, or with the adaptive height switched off.</summary>
    public const int FixedLevelCount = 50;

    public GActivity activity = new(GActivityType.Balloon, GActivityStatus.None);
    public BalloonData data = new();
    public int gameHp = 1;
    public bool showFirstTime;
    private bool isInGame;
    /// <summary>Called after every restart of the climb.</summary>
    public readonly List<Action> onLifeScoreReset = new();
    public List<BalloonRewardData> balloonRewardDataListDefault = new();

    /// <summary>Where the reward rows come from; tests give their own table.</summary>
    public Func<IReadOnlyList<BalloonRewardElement>>? rowSource;

    public BalloonLogic()
    {
    }

    public void Init()
    {
        data = Records.Get<BalloonData>();
        gameHp = data.currentHp;
        balloonRewardDataListDefault = GetBalloonRewardListByLevelCount(data.levelCount);
        if (!updateStatusResult())
        {
            data.lastShowLevel = data.score;
            data.Save();
        }
        // The balloon climb counts won levels, not points: a double-score time gives it nothing, so it puts no
        // answer among the events that score double.
        activity = new GActivity(GActivityType.Balloon, GActivityStatus.None) { timeOverAction = updateStatus };
    }

    public bool IsInGame => isInGame;

    // ---- level hooks ----

    /// <summary>A level that is not a daily challenge starts: one balloon is staked and saved at once.</summary>
    public void initGame()
    {
        isInGame = true;
        data.currentHp -= 1;
        gameHp = data.currentHp;
        if (data.currentHp < 0) ResetLevelDataInGame();
        data.Save();
    }

    private void ResetLevelDataInGame()
    {
        data.lastShowLevel = 0;
        data.score = 0;
        // A player who never joined holds no set (maxHp 0): the stake leaves none, never a negative count, which
        // the next load would take for a damaged record.
        data.currentHp = Math.Max(0, data.maxHp - 1);
        data.lastShowHp = data.currentHp;
        gameHp = data.currentHp;
        data.Save();
        InvokeReset();
    }

    private void InvokeReset()
    {
        foreach (var a in onLifeScoreReset.ToList())
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Log.Error("<color=red>BalloonLogic-->onLifeScoreReset</color> a listener failed", e);
            }
        }
    }

    /// <summary>A won level: counts the win for the adaptive tree height of later periods.</summary>
    public void UpdatePassTime()
    {
        if (data.times < 1) return;
        if (data.currentGroupTimes == 0)
        {
            Log.Info("<color=green>BalloonLogic-->UpdatePassTime</color>:\n init");
            data.currentGroupTimes = data.times;
            data.currentPassCount = 1;
            data.Save();
            return;
        }
        if (data.times == data.currentGroupTimes)
        {
            data.currentPassCount += PASS_ADD_COUNT;
        }
        else
        {
            if (data.currentPassCount >= 1 && !data.isFirstData)
            {
                if (IsInGroupOdd(data.currentGroupTimes)) data.oddGroupCount.Add(data.currentPassCount);
                else data.evenGroupCount.Add(data.currentPassCount);
            }
            data.currentPassCount = PASS_ADD_COUNT;
            data.currentGroupTimes = data.times;
            data.isFirstData = false;
        }
        while (data.oddGroupCount.Count > 5) data.oddGroupCount.RemoveAt(0);
        while (data.evenGroupCount.Count > 5) data.evenGroupCount.RemoveAt(0);
        data.Save();
        Log.Info($"<color=green>BalloonLogic-->UpdatePassTime</color>:\nOdd Group: {string.Concat(data.oddGroupCount.Select(c => c + ", "))}Even Group: {string.Concat(data.evenGroupCount.Select(c => c + ", "))}{string.Format(CultureInfo.InvariantCulture, "\nCurrent Current Times {0} PassCount {1}", data.currentGroupTimes, data.currentPassCount)}");
    }

    /// <summary>A won level: climbs one node and returns the staked balloon (only while climbing).</summary>
    public void UpdateGameScoreAdd()
    {
        if (!CheckPlayedBalloon()) return;
        data.currentHp = gameHp + 1;
        UpdateHpByScore();
        int step = Math.Min(SCORE, data.levelCount - data.score);
        if (step > 0)
        {
            data.score += step;
            data.totalScore += step;
        }
        if (data.score >= data.highestLevel)
        {
            if (data.balloonRewardDataList.Any(r => r.level == data.score)) updateStatus();
            else data.highestLevel = data.score;
        }
        data.lastShowHp = data.currentHp;
        data.Save();
        new ActivityStartTrackEvent
        {
            ActName = "BALLOON",
            ActRounds = data.times,
            ActTurns = 1,
            ActRank = data.score,
            G = "0",
            League = 0,
            Group = 0,
            LevelId = Records.Get<PlayerData>().Level,
            ActFinish = 0,
            ActScore = data.totalScore,
            Date = data.raceTime.ToString("yyyyMMdd", CultureInfo.InvariantCulture),
        }.Trigger();
    }

    /// <summary>Balloons are refilled while the avatar is on the ground.</summary>
    public void UpdateHpByScore()
    {
        if (data.score != 0) return;
        data.currentHp = data.maxHp;
        data.lastShowHp = data.currentHp;
        data.Save();
    }

    /// <summary>The player leaves a regular level (or the level-clear icon has shown the climb).</summary>
    public void SetQuitGame()
    {
        isInGame = false;
        updateStatus();
        Log.Info("<color=green>BalloonLogic-->SetQuitGame</color>");
    }

    // ---- windows ----

    protected override GActivity StatusRecord => activity;

    protected override PeriodSetup Windows() => new()
    {
        Name = nameof(BalloonLogic),
        Route = PeriodMachine.Both(net => net.GetBothBalloonActivity()),
        Record = PeriodRecord.InFields(() => data, d => d.Save(), d =>
        {
            d.gotReward = false;
            d.Save();
        }),
        Appears = checkUnlockIcon,
        IsOpen = () => GameConfig.BalloonActivity.IsBalloonOpen,
        FetchAgain = () => Logics.Get<GActivityManagerLogic>().initActivityInfo(GActivityType.Balloon),
        UtcInstants = true,
    };

    public void initActivityTimes() => data.initSetActivityTimes();

    /// <summary>A reward waits at the node the avatar is on.</summary>
    public bool updateStatusResult() =>
        data.balloonRewardDataList.Count > 0 && data.balloonRewardDataList.Any(r => r.level == data.score) && data.highestLevel < data.score;

    public override void initStatus()
    {
        if (activity.status != GActivityStatus.None) return;
        var now = DateTimeUtil.UtcNow;
        GActivityStatus s;
        float seconds;
        if (updateStatusResult())
        {
            s = GActivityStatus.Result;
            seconds = Seconds(data.endTime);
        }
        else if (Within(data.raceTime, now, data.raceEndTime) && !data.hasSendActivityEvent)
        {
            s = GActivityStatus.Go;
            seconds = Seconds(data.endTime);
        }
        else if (Within(data.startTime, now, data.endTime))
        {
            seconds = Seconds(data.endTime);
            if (Utc(data.raceTime) < Utc(data.startTime))
            {
                if (data.balloonRewardDataList.Count > 0) SendBalloonFinishEvent();
                s = GActivityStatus.Ready;
                initActivityTimes();
            }
            else s = GActivityStatus.Finish;
        }
        else if (now < Utc(data.startTime))
        {
            s = GActivityStatus.NotReady;
            seconds = Seconds(data.startTime);
        }
        else
        {
            s = GActivityStatus.Over;
            seconds = -1;
            toNext = true;
        }
        Log.Info($"<color=green>BalloonLogic-->initStatus</color> {s}");
        Periods.Settle(s, seconds, handOver: false);
    }

    public override void updateStatus()
    {
        var now = DateTimeUtil.UtcNow;
        bool rewardWaits = updateStatusResult();
        Log.Info($"<color=green>BalloonLogic-->updateStatus</color> {data.times} {data.nextTimes}");
        var old = activity.status;
        var s = old;
        float seconds = activity.leftTime;
        switch (old)
        {
            case GActivityStatus.None:
                initStatus();
                return;
            case GActivityStatus.NotReady:
                if (Within(data.startTime, now, data.endTime))
                {
                    s = GActivityStatus.Ready;
                    seconds = Seconds(data.endTime);
                    initActivityTimes();
                }
                else if (now > Utc(data.endTime))
                {
                    s = GActivityStatus.Over;
                    seconds = -1;
                }
                break;
            case GActivityStatus.Ready:
                if (Within(data.raceTime, now, data.raceEndTime))
                {
                    s = GActivityStatus.Go;
                    seconds = Seconds(data.endTime);
                }
                else if (now > Utc(data.endTime))
                {
                    s = GActivityStatus.Over;
                    seconds = -1;
                }
                break;
            case GActivityStatus.Go:
                if (rewardWaits)
                {
                    s = GActivityStatus.Result;
                    seconds = Seconds(data.endTime);
                }
                else if (now > Utc(data.raceEndTime) && !isInGame)
                {
                    SendBalloonFinishEvent();
                    s = GActivityStatus.Over;
                    seconds = -1;
                }
                break;
            case GActivityStatus.Result:
                if (data.gotReward)
                {
                    s = GActivityStatus.Over;
                    seconds = -1;
                    toNext = true;
                }
                else if (rewardWaits)
                {
                }
                else if (Utc(data.raceTime) >= Utc(data.startTime) && now < Utc(data.endTime) && data.score < data.levelCount)
                {
                    s = GActivityStatus.Go;
                    seconds = Seconds(data.endTime);
                }
                else if (Utc(data.startTime) <= now && now < Utc(data.endTime))
                {
                    s = GActivityStatus.Ready;
                    seconds = Seconds(data.endTime);
                }
                else
                {
                    s = GActivityStatus.Over;
                    seconds = -1;
                }
                break;
            case GActivityStatus.Finish:
                s = GActivityStatus.Over;
                seconds = -1;
                toNext = true;
                break;
            case GActivityStatus.Over:
                if (rewardWaits)
                {
                    s = GActivityStatus.Result;
                    seconds = -1;
                }
                else if (Utc(data.raceTime) < Utc(data.startTime) && Within(data.startTime, now, data.endTime))
                {
                    s = GActivityStatus.Ready;
                    seconds = Seconds(data.endTime);
                    initActivityTimes();
                    toNext = true;
                }
                else if (!Periods.StillToCome(ref s, ref seconds)) return;
                break;
            case GActivityStatus.Pause:
                break;
        }
        Periods.Settle(s, seconds, handOver: true);
    }

    // ---- taking part ----

    /// <summary>Joins the running period (online, Ready, player level 39 or more); sets the tree from the history.</summary>
    public bool Join()
    {
        if (!Util.IsInternetReachable() || activity.status != GActivityStatus.Ready || !IsUnlockActivity()) return false;
        data.raceTime = DateTimeUtil.Now;
        data.raceStartTime = data.startTime;
        data.raceEndTime = data.endTime;
        data.clearData();
        data.gotReward = false;
        data.Save();
        data.turns += 1;
        InitActivityData();
        updateStatus();
        return true;
    }

    private void InitActivityData()
    {
        data.levelCount = GetLevelCount();
        data.balloonRewardDataList = GetBalloonRewardListByLevelCount(data.levelCount);
        data.currentHp = data.maxHp = GameConfig.BalloonActivity.IsBalloonThreeLives ? 3 : 1;
        gameHp = data.currentHp;
        data.lastShowHp = data.currentHp;
        showFirstTime = true;
        data.score = 0;
        data.flexible = GameConfig.BalloonActivity.IsBalloonLevelFlexible;
        data.Save();
        Log.Info(CultureInfo.InvariantCulture, $"<color=green>BalloonLogic-->InitActivityData</color>:\n level count {data.levelCount}");
    }

    /// <summary>The adaptive tree height for the current period's parity.</summary>
    public int GetLevelCount()
    {
        if (!GameConfig.BalloonActivity.IsBalloonLevelFlexible) return FixedLevelCount;
        List<int> history = BASE_LEVEL_COUNT != -1 ? [BASE_LEVEL_COUNT]
            : IsInGroupOdd(data.times) ? data.oddGroupCount : data.evenGroupCount;
        return CalculTreeHigh(history);
    }

    public int CalculTreeHigh(IReadOnlyList<int> passCount)
    {
        if (passCount.Count == 0) return FixedLevelCount;
        if (passCount.Count == 1) return TopBy5(passCount[0]);
        return TopBy5(passCount.OrderByDescending(v => v).ElementAt(1));
    }

    public int TopBy5(int value)
    {
        if (value % 5 != 0) value = value - value % 5 + 5;
        return Math.Clamp(value, MIN_TREE_HIGH, MAX_TREE_HIGH);
    }

    /// <summary>
    /// Collects the reward of the node the avatar is on (status Result only); returns the coins granted. A node
    /// already paid, or a second call, pays nothing: the reached height is saved before the grant.
    /// </summary>
    public int AddMyRankRewardData()
    {
        if (!updateStatusResult())
        {
            Log.Warn("<color=yellow>BalloonLogic-->AddMyRankRewardData</color> no reward waits at node " + data.score);
            return 0;
        }
        var rewards = GetLevelReward(data.score);
        // The reached height and the node's goods are saved as one.
        return SaveBatch.Run(() =>
        {
            data.highestLevel = Math.Max(data.highestLevel, data.score);
            if (data.score == data.levelCount) data.gotReward = true;
            data.Save();
            int coins = 0;
            var player = Records.Get<PlayerData>();
            foreach (var reward in rewards)
            {
                if (reward.type == InventoryItemType.Cash) coins += reward.count;
                player.addReward(reward);
            }
            var track = new BalloonRewardTrackEvent { Score = data.score };
            track.AddRewardDataList2TrackEvent(rewards);
            track.Trigger();
            if (data.score == data.levelCount) SendBalloonFinishEvent();
            data.times = data.nextTimes;
            data.Save();
            updateStatus();
            return coins;
        });
    }

    /// <summary>The finish reports of the joined period, sent once.</summary>
    public void SendBalloonFinishEvent()
    {
        if (data.hasSendActivityEvent) return;
        string start = data.raceStartTime.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        new BalloonFinishTrackEvent
        {
            HighestScore = data.highestLevel,
            Times = data.times,
            StartDate = start,
            FinishStage = data.score,
            TotalScore = data.totalScore,
            TopStage = data.levelCount,
            Lives = data.maxHp,
            Flexible = data.flexible,
        }.Trigger();
        new ActivityFinishTrackEvent
        {
            ActName = "BALLOON",
            ActRounds = data.times,
            ActTurns = 1,
            ActRank = data.score,
            ActRewards = "",
            G = "0",
            League = 0,
            Group = 0,
            LevelId = Records.Get<PlayerData>().Level,
            ActScore = data.totalScore,
            ActFinish = data.highestLevel,
            Date = start,
        }.Trigger();
        data.hasSendActivityEvent = true;
        data.Save();
    }

    /// <summary>The window's fall animation has ended: the climb restarts from the ground with a full set.</summary>
    public void ResetLevelData()
    {
        data.score = 0;
        data.currentHp = data.maxHp;
        data.lastShowHp = data.currentHp;
        data.lastShowLevel = 0;
        gameHp = data.currentHp;
        data.Save();
        InvokeReset();
    }

    /// <summary>The window has shown the lost balloon.</summary>
    public void UpdateLastShowHp()
    {
        data.lastShowHp = data.currentHp;
        data.Save();
    }

    public List<BalloonRewardData> GetRewardList() =>
        IsUnlockActivity() ? data.balloonRewardDataList : checkUnlockIcon() ? balloonRewardDataListDefault : new List<BalloonRewardData>();

    public List<RewardData> GetLevelReward(int level)
    {
        var list = checkUnlockIcon() && !IsUnlockActivity() ? balloonRewardDataListDefault : data.balloonRewardDataList;
        return list.FirstOrDefault(r => r.level == level)?.rewardList ?? new List<RewardData>();
    }

    /// <summary>The rows below the top, in table order, then the top node with the highest row's rewards.</summary>
    public List<BalloonRewardData> GetBalloonRewardListByLevelCount(int levelCount)
    {
        var rows = AllRows();
        var list = new List<BalloonRewardData>();
        foreach (var row in rows)
            if (row.WinLevel < levelCount && ToData(row, row.WinLevel) is { } d) list.Add(d);
        BalloonRewardElement? top = null;
        foreach (var row in rows)
            if (top == null || row.WinLevel > top.WinLevel) top = row;
        if (top != null && ToData(top, levelCount) is { } t) list.Add(t);
        return list;
    }

    private static BalloonRewardData? ToData(BalloonRewardElement row, int level)
    {
        try
        {
            return new BalloonRewardData
            {
                level = level,
                rewardList = InventoryHelper.GetRewardList(row.RewardType, row.RewardNum),
                boxType = InventoryHelper.GetBoxType(row.BoxType),
            };
        }
        catch (ArgumentException e)
        {
            Log.Error("<color=red>BalloonLogic-->GetBalloonRewardListByLevelCount</color> row " + row.Id + " is broken; it is left out", e);
            return null;
        }
    }

    private IReadOnlyList<BalloonRewardElement> AllRows() =>
        TableRows.Of<BalloonRewardTable, BalloonRewardElement>(rowSource, "BalloonLogic-->GetBalloonRewardListByLevelCount");

    // ---- queries ----

    private static int Level => Records.Get<PlayerData>().Level;

    public bool checkUnlockIcon() => Level > GameConfig.BalloonActivity.AppearLevel - 1;

    public bool IsUnlockActivity() => Level > GameConfig.BalloonActivity.UnlockLevel - 1;

    public bool CheckPlayedBalloon() => Level >= GameConfig.BalloonActivity.UnlockLevel && activity.status == GActivityStatus.Go;

    /// <summary>The climb runs or a reward waits (the argument is not used).</summary>
    public bool isGoResult(int level) => activity.status is GActivityStatus.Go or GActivityStatus.Result;

    public bool IsIconShow() => activity.status is GActivityStatus.Go or GActivityStatus.Ready or GActivityStatus.Result;

    public bool IsStatusShow() => IsIconShow() && IsUnlockActivity();

    /// <summary>A balloon has been lost since the window last showed the avatar, and there is a climb to lose.</summary>
    public bool IsNeedToShowBreak() => isGoResult(-1) && data.lastShowHp != data.currentHp && data.score > 0;

    public bool IsNeedToShow()
    {
        if (GameUtils.PlayType == LevelKind.DC) return false;
        if (activity.status == GActivityStatus.Result || IsNeedToShowBreak()) return true;
        if (activity.status == GActivityStatus.Ready && IsUnlockActivity())
        {
            data.needPopStart = true;
            return true;
        }
        return false;
    }

    public int getDurationLeftTime() => (int)Math.Round(activity.leftTime, MidpointRounding.ToEven);

    public int getActivityLeftTime() => getDurationLeftTime();

    public static bool IsInGroupOdd(int times) => times % 2 == 1;

    public static bool IsInGroupEven(int times) => times % 2 == 0;

    public void Show() => UIHelp.Open(UIName.BalloonUI);
}
