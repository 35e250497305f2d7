using Tilevale.Events;
using Tilevale.Flow;
using Tilevale.Live.Periods;
using Tilevale.Live.Rooms;

namespace Tilevale.Races;

/// <summary>
/// The sun rush: golden tiles taken in won levels score in a room of five on the game server; joining grants
/// an hour of unlimited lives; first place of the room is paid. One race per window: after collecting, the
/// event waits in Finish until the window ends. While the sky race is the current room race the sun rush
/// waits in Pause. Main thread only.
/// </summary>
public class SunRushLogic : RoomRace<SunRushData, SunRushItemData>
{
    /// <summary>The sun-rush score collected in the running level (golden tiles times the score multiplier).</summary>
    public int gameScore;
    /// <summary>What the last won level added; read and cleared by the level-clear panel.</summary>
    public int gameScoreFromLevel;

    public SunRushLogic() : base(nameof(SunRushLogic), GActivityType.SunRush, RaceFaces.Instance)
    {
    }

    private static DateTime Now => DateTimeUtil.Now;

    protected override int UnlockLevel => GameConfig.SunRushActivity.UnlockLevel;
    protected override bool IsActive => GameConfig.SunRushActivity.IsActive;

    // A list that comes back after the race was collected belongs to nothing any more.
    protected override bool MergesListsAfterClaim => false;

    protected override void Load()
    {
        rankData = Records.Get<OtherData>().sunRushData;
        playerData = Records.Get<PlayerData>();
        Logics.Get<GActivityManagerLogic>().activeChecks[GActivityType.SunRush] = IsRunningNow;
    }

    protected override void TimeOver() => updateStatus();

    /// <summary>True while the sun rush runs for the player (golden tiles go into levels).</summary>
    public bool IsActivityGo() => activity.status == GActivityStatus.Go;

    // ---- level hooks ----

    /// <summary>A level starts: nothing collected yet.</summary>
    public void initGame()
    {
        gameScore = 0;
        gameScoreFromLevel = 0;
    }

    /// <summary>Adds <paramref name="count"/> golden tiles times the session's multiplier; returns what was added.</summary>
    public int gameGetScore(int count)
    {
        int added = count * Math.Max(1, GameCtrl.Instance.activityScoreMulti);
        gameScore += added;
        return added;
    }

    public void clearScoreFromLevel() => gameScoreFromLevel = 0;

    /// <summary>A won regular level banks its points and sends the total.</summary>
    public void UpdateGameScoreAdd()
    {
        if (!CheckPlayedSunRush()) return;
        gameScoreFromLevel = gameScore;
        gameScore = 0;
        BankPoints(gameScoreFromLevel);
    }

    // ---- windows and status ----

    /// <summary>The race's three windows (current, next, the one after) on the period machine the windowed events
    /// share; it waits in Pause while the sky race holds the room-race slot.</summary>
    protected override PeriodSetup Windows() => new()
    {
        Name = nameof(SunRushLogic),
        Route = async net => await net.GetMoreSunRushInfo(playerData.Id),
        Windows = 3,
        Record = PeriodRecord.Of(SavedWindows, StoreWindows, () => rankData.toNextRankData()),
        Appears = checkUnlock,
        IsOpen = () => GameConfig.IsSkyAndSunOpen,
        FetchAgain = () => Logics.Get<GActivityManagerLogic>().initActivityInfo(GActivityType.SunRush),
        Slot = RoomRaceSlot.For(GActivityType.SunRush),
        // One race a window: a race joined in the window waits in Finish, and only a window with none joined
        // is entered again from Over.
        Join = new JoinRules
        {
            GotReward = () => rankData.gotReward,
            RaceStart = () => rankData.raceStartTime,
            RaceEnd = () => rankData.raceEndTime,
            EnterWindow = () => rankData.initSetActivityTimes(),
            JoinedIn = w => rankData.raceStartTime >= w.Start,
            JoinsAgain = w => Now >= w.Start,
            EntersFromOver = w => rankData.raceStartTime < w.Start,
            Collected = SkyRaceSunRushHelper.tryActivePaused,
        },
    };

    /// <summary>Turn numbers of three windows by their period numbers.</summary>
    public static (int, int, int) TurnNumbers(int t0, int t1, int t2) =>
        t0 < t1 ? (3, 1, 2) : t1 < t2 ? (2, 3, 1) : (1, 2, 3);

    public void initActivityInfo(ActivityInfo[]? infoArray) => Periods.Take(infoArray);

    private Period[] SavedWindows()
    {
        var d = rankData;
        return
        [
            new(d.startTime, d.endTime, d.nextTimes),
            new(d.nStartTime, d.nEndTime, d.nextTimes2),
            new(d.nRoundStartTime, d.nRoundEndTime, d.nextRoundTimes),
        ];
    }

    private void StoreWindows(ActivityInfo[] w)
    {
        var d = rankData;
        (d.startTime, d.endTime, d.nextTimes) = Period.Of(w[0]);
        (d.nStartTime, d.nEndTime, d.nextTimes2) = Period.Of(w[1]);
        (d.nRoundStartTime, d.nRoundEndTime, d.nextRoundTimes) = Period.Of(w[2]);
        (d.nextTurns1, d.nextTurns2, d.nextTurns3) = TurnNumbers(w[0].times, w[1].times, w[2].times);
        d.Save();
    }

    protected override (GActivityStatus Status, float Seconds)? FirstStatus()
    {
        if (activity.status != GActivityStatus.None) return null;
        var d = rankData;
        Log.Info($"<color=green>SunRushLogic-->updateStatus</color> {Now} {d.startTime} {d.endTime}");
        Log.Info($"<color=green>SunRushLogic-->updateStatus</color> {d.raceStartTime} {d.raceEndTime}");
        return Periods.FirstJoinStatus();
    }

    protected override void StepStatus()
    {
        Log.Info($"<color=green>SunRushLogic-->updateStatus</color> {activity.status}");
        if (Periods.StepJoin(activity.status, activity.leftTime) is { } next) Periods.Settle(next.Status, next.Seconds, handOver: true);
    }

    // ---- the room ----

    /// <summary>The player joined a race in the current window (one join per window).</summary>
    public bool HasJoinedThisWindow() =>
        rankData.raceStartTime >= rankData.startTime && rankData.raceStartTime <= rankData.endTime && rankData.startTime != DateTime.MinValue;

    protected override async Task<RoomWindow?> SendJoin(GameNetwork net) =>
        await net.JoinRoom(playerData.Id, playerData.Level) is { joined: true } join ? new RoomWindow(join.beginTime, join.endTime) : null;

    /// <summary>A successful join grants the start reward, once per window whatever the taps.</summary>
    protected override void OnJoined(DateTime begin, DateTime end)
    {
        bool firstJoin = !HasJoinedThisWindow();
        // The joined window and its start reward are saved as one.
        SaveBatch.Run(() =>
        {
            rankData.initScoreDuration(begin, end);
            if (firstJoin) playerData.addReward(GameConfig.SunRushActivity.StartReward);
            updateStatus();
        });
    }

    protected override async Task<PlayerScoreRank?> SendScore(GameNetwork net, int score) =>
        await net.UpdateRoomScore(playerData.Id, score) is { } rows ? new PlayerScoreRank { playerScores = rows } : null;

    protected override Task<PlayerScore[]?> FetchRows(GameNetwork net) => net.GetRoomScore(playerData.Id);

    // ---- rewards ----

    public RewardBoxData GetRewardBoxDataByRank(int playerRank) => playerRank == 1
        ? new RewardBoxData { type = BoxType.box1, rewardList = new List<RewardData>(GameConfig.SunRushActivity.WinRewardList) }
        : new RewardBoxData { type = BoxType.none };

    /// <summary>Collects the finished race; pays place 1 only in Result and only once (the collection is saved
    /// before anything is granted).</summary>
    public (int coins, bool cardPack) AddMyRankRewardData()
    {
        if (!ClaimDue(rankData.gotReward)) return (0, false);
        var d = rankData;
        var finish = FinishEvent("SUN RUSH");
        bool winner = d.rank == 1;
        // The collection and the goods are saved as one.
        return SaveBatch.Run(() =>
        {
            d.gotReward = true;
            d.Save();
            int coins = 0;
            bool cardPack = false;
            if (winner)
            {
                var rewards = GameConfig.SunRushActivity.WinRewardList;
                var rewardEvent = new SunRushRankRewardTrackEvent();
                coins = RacePay.Grant(playerData, rewards, finish, rewardEvent);
                cardPack = rewards.Any(r => r.type != InventoryItemType.Cash && InventoryHelper.IsCardPack((int)r.type));
                rewardEvent.Trigger();
            }
            finish.Trigger();
            d.clearData();
            updateStatus();
            return (coins, cardPack);
        });
    }

    // ---- queries ----

    public bool checkActive() => playerData.Level > GameConfig.SunRushActivity.UnlockLevel - 1;

    public bool CheckPlayedSunRush() => IsPlaying();

    public override bool checkLevelClearActive() =>
        GameConfig.SunRushActivity.IsActive && GameUtils.PlayType == LevelKind.Regular && !rankData.needPopStart;

    public bool IsStatusShow() => activity.status is GActivityStatus.Go or GActivityStatus.Ready or GActivityStatus.Result;

    public bool IsNeedToShow() => GameUtils.PlayType != LevelKind.DC && activity.status == GActivityStatus.Ready && rankData.needPopStart;

    public bool IsNeedResultToShow()
    {
        var d = rankData;
        Log.Info($"<color=green>SunRushLogic-->IsNeedResultToShow</color> {activity.status} {d.needPopResult} {d.gotReward}");
        return GameUtils.PlayType != LevelKind.DC && activity.status == GActivityStatus.Result && d.needPopResult && !d.gotReward;
    }

    public void Show()
    {
        if (activity.status == GActivityStatus.Ready) UIHelp.Open(UIName.SunRushStartUI);
    }

    public void ShowResult()
    {
        if (activity.status == GActivityStatus.Result) UIHelp.Open(UIName.SunRushUI);
    }
}
