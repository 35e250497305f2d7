using Tilevale.Events;
using Tilevale.Flow;
using Tilevale.Live.Periods;
using Tilevale.Live.Rooms;

namespace Tilevale.Races;

/// <summary>
/// The sky race: a room of five on the game server; each won regular level is one step, fifteen finish. The
/// race ends when the player or three of the room finish, or the window ends; places 1 to 3 are paid. Within
/// one window the player may race again after collecting. While the sun rush is the current room race the sky
/// race waits in Pause. Main thread only.
/// </summary>
public class SkyRaceLogic : RoomRace<SkyRaceData, SkyRaceItemData>
{
    /// <summary>Steps a win adds beyond its one step; 0 at every level start.</summary>
    public int gameScore;
    /// <summary>Per racer id, the score the window last animated to.</summary>
    public readonly Dictionary<string, int> lastScoreDic = new();
    public bool needPopResult = true;

    public SkyRaceLogic() : base(nameof(SkyRaceLogic), GActivityType.SkyRace, RaceFaces.Instance)
    {
    }

    private static int RaceLevels => GameConfig.SkyRaceActivity.RaceLevels;
    private static DateTime Now => DateTimeUtil.Now;

    protected override int UnlockLevel => GameConfig.SkyRaceActivity.UnlockLevel;
    protected override bool IsActive => GameConfig.SkyRaceActivity.IsActive;
    protected override int ScoreCap => RaceLevels;

    // The server moves a race one level a report: a total more than one level on is sent level by level.
    protected override int NextReport(int sent, int latest) => sent + 1;

    protected override void Load()
    {
        rankData = Records.Get<OtherData>().skyRaceData;
        playerData = Records.Get<PlayerData>();
        lastScoreDic.Clear();
        foreach (var row in rankData.rankList)
            if (!string.IsNullOrEmpty(row.playerId)) lastScoreDic[row.playerId] = row.score;
        needPopResult = true;
        Logics.Get<GActivityManagerLogic>().activeChecks[GActivityType.SkyRace] = IsRunningNow;
    }

    protected override void TimeOver() => updateStatus();

    // ---- level hooks ----

    public void initGame() => gameScore = 0;

    public void UpdateGameScoreAdd()
    {
        if (!CheckPlayedSkyRace()) return;
        // A win is one step, and the extra steps of the level.
        BankPoints(gameScore + 1);
        gameScore = 0;
    }

    // ---- windows and status ----

    /// <summary>The race's windows on the period machine the windowed events share; it waits in Pause while the
    /// sun rush holds the room-race slot.</summary>
    protected override PeriodSetup Windows() => new()
    {
        Name = nameof(SkyRaceLogic),
        Route = PeriodMachine.Both(net => net.GetBothSkyRaceInfo()),
        Record = PeriodRecord.InFields(() => rankData, d => d.Save(), d => d.Save()),
        Appears = checkAppear,
        IsOpen = () => GameConfig.IsSkyAndSunOpen,
        FetchAgain = () => Logics.Get<GActivityManagerLogic>().initActivityInfo(GActivityType.SkyRace),
        Slot = RoomRaceSlot.For(GActivityType.SkyRace),
        Race = new RaceRules { GotReward = () => rankData.gotReward, RaceTime = () => rankData.raceTime, EnterWindow = initActivityTimes },
    };

    protected override (GActivityStatus Status, float Seconds)? FirstStatus()
    {
        Log.Info($"<color=green>SkyRaceLogic-->initStatus</color> {activity.status}");
        if (activity.status != GActivityStatus.None) return null;
        return Periods.FirstRaceStatus(updateStatusResult(activity.status));
    }

    protected override void StepStatus()
    {
        var d = rankData;
        var current = activity.status;
        bool isResult = updateStatusResult(current);
        Log.Info($"<color=green>SkyRaceLogic-->updateStatus</color> {d.times} {d.nextTimes} {d.gotReward}");
        Log.Info($"<color=green>SkyRaceLogic-->updateStatus</color> {activity.leftTime} {isResult}");
        if (current == GActivityStatus.None)
        {
            initStatus();
            return;
        }
        if (current == GActivityStatus.Pause && Periods.Resume()) return;
        if (Periods.StepRace(current, activity.leftTime, isResult) is { } next) Periods.Settle(next.Status, next.Seconds, handOver: true);
    }

    /// <summary>The joined race is over and waits to be collected.</summary>
    public bool updateStatusResult(GActivityStatus status)
    {
        var d = rankData;
        var mine = SelfItem();
        if (mine != null && !d.gotReward)
        {
            if (mine.score >= RaceLevels) return true;
            if (d.rankList.Count(r => r.score >= RaceLevels) > 2) return true;
        }
        if (d.raceTime < d.startTime || Now >= d.endTime) return !d.gotReward;
        return false;
    }

    // ---- the room ----

    protected override async Task<RoomWindow?> SendJoin(GameNetwork net) =>
        await net.JoinSkyRace(playerData.Id, playerData.Level, RaceLevels) is { } window ? new RoomWindow(window.beginTime, window.endTime) : null;

    protected override void OnJoined(DateTime begin, DateTime end)
    {
        rankData.initScoreDuration(begin, end);
        rankData.turns++;
        rankData.Save();
        updateStatus();
    }

    protected override Task<PlayerScoreRank?> SendScore(GameNetwork net, int score) => net.UpdateSkyRaceScore(playerData.Id, score);

    protected override async Task<PlayerScore[]?> FetchRows(GameNetwork net) => (await net.GetSkyRaceScore(playerData.Id))?.playerScores;

    protected override void AfterRankList() => updateStatus();

    // ---- rewards ----

    public RewardBoxData GetRewardBoxDataByRank(int playerRank) => playerRank switch
    {
        1 => new RewardBoxData { type = BoxType.box1, rewardList = new List<RewardData>(GameConfig.SkyRaceActivity.WinRewardList) },
        2 => new RewardBoxData { type = BoxType.box2, rewardList = new List<RewardData>(GameConfig.SkyRaceActivity.SecondRewardList) },
        3 => new RewardBoxData { type = BoxType.box3, rewardList = new List<RewardData>(GameConfig.SkyRaceActivity.ThirdRewardList) },
        _ => new RewardBoxData { type = BoxType.none },
    };

    /// <summary>Collects the finished race; pays only in Result and only once (the collection is saved before
    /// anything is granted). Returns the coins granted.</summary>
    public int AddMyRankRewardData()
    {
        Log.Info("<color=green>SkyRaceLogic-->AddMyRankRewardData</color> ");
        if (!ClaimDue(rankData.gotReward)) return 0;
        var d = rankData;
        var mine = SelfItem();
        var finish = FinishEvent("SKY RACE");
        var rewards = mine == null ? new List<RewardData>() : GetRewardBoxDataByRank(mine.rank).rewardList;

        // The collection and the goods are saved as one.
        return SaveBatch.Run(() =>
        {
            d.gotReward = true;
            d.needPopStart = true;
            d.times = d.nextTimes;
            d.lastRank = mine?.rank ?? 0;
            d.Save();

            int coins = 0;
            if (rewards.Count > 0)
            {
                var rewardEvent = new SkyRaceRankRewardTrackEvent();
                coins = RacePay.Grant(playerData, rewards, finish, rewardEvent);
                rewardEvent.Trigger();
            }
            finish.Trigger();
            clearActivityData();
            d.Save();
            updateStatus();
            return coins;
        });
    }

    // ---- queries ----

    public bool checkAppear() => playerData.Level >= GameConfig.SkyRaceActivity.AppearLevel || checkUnlock();

    public bool CheckPlayedSkyRace() => IsPlaying();

    public override bool checkLevelClearActive() => GameConfig.SkyRaceActivity.IsActive && GameUtils.PlayType == LevelKind.Regular;

    public bool IsStatusGoReady() => checkUnlock() && activity.status is GActivityStatus.Go or GActivityStatus.Ready;

    public bool IsAppearStatusShow() => activity.status is GActivityStatus.Go or GActivityStatus.Ready or GActivityStatus.Result;

    public bool IsStatusShow() => checkUnlock() && IsAppearStatusShow();

    public bool IsNeedToShowStart()
    {
        bool unlocked = checkUnlock(), goReady = IsStatusGoReady();
        Log.Info($"<color=green>SkyRaceLogic-->IsNeedToShowStart</color> {unlocked} {goReady} {rankData.needPopStart}");
        return unlocked && goReady && rankData.needPopStart;
    }

    public bool IsNeedToShow() =>
        GameUtils.PlayType != LevelKind.DC && checkUnlock() && activity.status == GActivityStatus.Result && needPopResult;

    public void ShowStart()
    {
        if (activity.status == GActivityStatus.Ready) UIHelp.Open(UIName.SkyRaceStartUI);
    }

    public void Show()
    {
        if (activity.status == GActivityStatus.Result) UIHelp.Open(UIName.SkyRaceUI);
    }

    public void clearActivityData()
    {
        lastScoreDic.Clear();
        rankData.clearData();
    }

    public void initActivityTimes()
    {
        lastScoreDic.Clear();
        rankData.initSetActivityTimes();
    }
}
