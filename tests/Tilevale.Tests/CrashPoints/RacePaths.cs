using Tilevale.App;
using Tilevale.Board;
using Tilevale.DevTools;
using Tilevale.Engine.Testing;
using Tilevale.Flow;
using Tilevale.Pvp;
using Tilevale.Tests.AppShell;
using Tilevale.Tests.Board;
using Tilevale.UI;
using Tilevale.Data;
using Tilevale.Ads;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Leaderboards;
using Tilevale.Decor;
using Tilevale.Races;
using Tilevale.Tests.Cards;
using Tilevale.Tests.Decor;
using Tilevale.Tests.Events;
using Tilevale.Tests.Leaderboards;
using Tilevale.Tests.Network;
using Tilevale.Tests.Online;
using Tilevale.Tests.Pvp;
using Tilevale.Platform;
using Tilevale.Tests.Races;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.CrashPoints;

/// <summary>The car race's claim of a won stage: the claim, the stage moved on, and its coins and hint.</summary>
internal sealed class CarRaceClaimPath : EnvPath<TestGame>
{
    private const int Coins = 150;
    private static readonly DateTime Start = new(2024, 1, 1, 3, 0, 0, DateTimeKind.Utc);

    protected override TestGame Make(string dir, bool restart) => TestGame.Start(t => t.In(dir).Tables().At(Start).Frames(firstFrame: true)
        .DebugClock().SaveClockFollowsGame().Online().RemoteConfig(TestGame.RoomRacesOpen).Level(30).Races());

    private static CarRaceLogic Race => TestGame.CarLogic;

    public override void Arrange()
    {
        var car = E.Car;
        var now = E.Now;
        car.startTime = now.AddHours(-1);
        car.endTime = now.AddDays(1);
        car.nextTimes = 5;
        car.nStartTime = car.endTime.AddHours(1);
        car.nEndTime = car.endTime.AddDays(2);
        car.nextTimes2 = 6;
        car.Save();
        Race.initActivityInfo(null, null);
        Race.Join();
        for (int i = 0; i < 5; i++)
        {
            E.Jump(TimeSpan.FromSeconds(60));
            Race.UpdatePassTime();
            Race.UpdateGameScoreAdd();
        }
        if (Race.status != GActivityStatus.Result) throw new InvalidOperationException("the race did not reach its result");
        Player.Cash = 0;
        Player.Save();
    }

    public override void Pay() => Race.AddMyRankRewardData();

    public override void Finish()
    {
        Race.initActivityInfo(null, null);
        if (Race.status == GActivityStatus.Result) Race.AddMyRankRewardData();
    }

    public override int TimesPaid() => Player.Cash / Coins;

    public override bool Marked() => DataMng.Instance.CarRaceData.currentStage == 2 && DataMng.Instance.CarRaceData.stageRewardRecordList[0];
}

/// <summary>A race of a server room (the sky race, the sun rush), with the embedded server and the race's own player.</summary>
internal abstract class RoomRacePath(LocalServerFixture server) : EnvPath<TestGame>
{
    private static int s_trials;
    // Each trial of a walk plays a day of its own, so that it races in a room of its own on the shared server.
    private DateTime _clock = new DateTime(2024, 1, 1, 3, 0, 0, DateTimeKind.Utc).AddDays(Interlocked.Increment(ref s_trials));
    private readonly string _playerId = "crash-" + Guid.NewGuid().ToString("N");
    protected readonly LocalServerFixture Server = server;

    protected static SkyRaceLogic Sky => TestGame.SkyLogic;
    protected static SunRushLogic Sun => TestGame.SunLogic;

    // A new start goes on at the time the stopped run reached, on the same server.
    protected override TestGame Make(string dir, bool restart)
    {
        var run = TestGame.Start(t => t.In(dir).Tables().At(_clock).Frames(firstFrame: true).DebugClock().SaveClockFollowsGame().Online()
            .RemoteConfig(TestGame.RoomRacesOpen).ServerKeys().Level(30).Races());
        // The server keeps its rooms across the game's stop; the trial plays as a player of its own.
        Server.Reset();
        if (!restart)
        {
            Player.Id = _playerId;
            Player.Save();
        }
        Server.Now = DateTimeUtil.GetTimeStamp(run.Now);
        GameContext.Current.Set(Server.Client(Player.Id));
        return run;
    }

    public override void Close()
    {
        if (Env != null) _clock = E.Frames.Clock.UtcNow;
        base.Close();
    }

    protected void Jump(TimeSpan span)
    {
        E.Jump(span);
        Server.Now = DateTimeUtil.GetTimeStamp(E.Now);
    }

    /// <summary>A level takes its time: both clocks move on by half a minute of play.</summary>
    protected void PlayALevel() => Jump(TimeSpan.FromSeconds(30));

    /// <summary>The windows fetched as the events manager fetches them (sun rush first).</summary>
    protected void FetchWindows()
    {
        if (Sun.checkUnlock()) E.Await(Sun.GetActivityInfo());
        E.Await(Sky.GetActivityInfo());
        E.Frames.Steps(3);
    }
}

/// <summary>The sky race's claim of first place: the race collected, its hint and hour of unlimited lives paid.</summary>
internal sealed class SkyRaceClaimPath(LocalServerFixture server) : RoomRacePath(server)
{
    public override void Arrange()
    {
        FetchWindows();
        if (!E.Await(Sky.C2SJoin())) throw new InvalidOperationException("the sky race was not joined");
        for (int i = 0; i < 15; i++)
        {
            PlayALevel();
            Sky.UpdateGameScoreAdd();
            E.Frames.RunUntil(() => !Sky.isScoreNetwork, 20);
            E.Frames.Steps(2);
        }
        if (Sky.status != GActivityStatus.Result) throw new InvalidOperationException("the sky race has no result");
        _reward = CountedReward(Sky.GetRewardBoxDataByRank(E.Sky.rank).rewardList);
    }

    private RewardData _reward = new(InventoryItemType.Hint, 1);

    public override void Pay() => Sky.AddMyRankRewardData();

    public override void Finish()
    {
        Sky.initActivityInfo(null, null);
        E.Frames.Steps(3);
        if (Sky.status == GActivityStatus.Result) Sky.AddMyRankRewardData();
    }

    public override int TimesPaid() => TimesHeld(_reward);

    public override bool Marked() => E.Sky.lastRank > 0 && Sky.status != GActivityStatus.Result;
}

/// <summary>The sun rush: its join's hour of unlimited lives (once per window), or its first place's coins.</summary>
internal sealed class SunRushPath(LocalServerFixture server, bool claim) : RoomRacePath(server)
{
    private const int Coins = 150;

    public override void Arrange()
    {
        Player.Level = 100;
        Player.UnlimitedLifeTime = DateTime.MinValue;
        Player.Cash = 0;
        Player.Save();
        FetchWindows();
        if (!claim) return;
        if (!E.Await(Sun.C2SJoin())) throw new InvalidOperationException("the sun rush was not joined");
        // A long level of many golden tiles: the server lets a score rise only as fast as levels are won.
        for (int i = 0; i < 4; i++) PlayALevel();
        Sun.gameScore = 200;
        Sun.UpdateGameScoreAdd();
        E.Frames.RunUntil(() => E.Sun.rank > 0, 20);
        Jump(E.Sun.raceEndTime - E.Now + TimeSpan.FromSeconds(1));
        Sun.updateStatus();
        E.Await(Sun.C2SGetRankList());
        if (Sun.status != GActivityStatus.Result || E.Sun.rank != 1) throw new InvalidOperationException("the sun rush was not won");
        Player.Cash = 0;
        Player.Save();
    }

    public override void Pay()
    {
        if (claim) Sun.AddMyRankRewardData();
        else E.Await(Sun.C2SJoin());
    }

    public override void Finish()
    {
        Player.Level = 100;
        FetchWindows();
        if (!claim)
        {
            if (Sun.status == GActivityStatus.Ready) E.Await(Sun.C2SJoin());
            return;
        }
        Sun.updateStatus();
        if (Sun.status == GActivityStatus.Result) Sun.AddMyRankRewardData();
    }

    public override int TimesPaid() => claim
        ? Player.Cash / Coins
        : (int)Math.Round(Math.Max(0, (Player.UnlimitedLifeTime - E.Now).TotalMinutes) / 60);

    public override bool Marked() => claim ? E.Sun.gotReward || Sun.status != GActivityStatus.Result : Sun.HasJoinedThisWindow();
}
