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

namespace Tilevale.Tests.CrashPoints;

/// <summary>A path run on a test environment of its own kind, made afresh on the folder for every run.</summary>
internal abstract class EnvPath<TEnv> : PayingPath where TEnv : class, IDisposable
{
    protected TEnv? Env;

    protected TEnv E => Env!;
    protected static PlayerData Player => DataMng.Instance.PlayerData;
    protected static LogicMng Logic => LogicMng.Instance;

    /// <summary>The environment on <paramref name="dir"/>; <paramref name="restart"/> when it is a new start on a stopped run's folder.</summary>
    protected abstract TEnv Make(string dir, bool restart);

    public override void Open(string dir, bool restart) => Env = Make(dir, restart);

    /// <summary>
    /// The reward of a list that a trial counts (coins or a plain item), its holding set to 0 and saved. The trials
    /// of one walk share a server, so the place reached, and with it the reward, can differ from trial to trial.
    /// </summary>
    protected static RewardData CountedReward(IEnumerable<RewardData> rewards)
    {
        var reward = rewards.FirstOrDefault(r => r.count > 0 && r.type is InventoryItemType.Cash or InventoryItemType.Hint
            or InventoryItemType.Grid or InventoryItemType.Shuffle or InventoryItemType.Undo or InventoryItemType.Addstorage)
            ?? throw new InvalidOperationException("the place reached pays nothing countable");
        if (reward.type == InventoryItemType.Cash) Player.Cash = 0;
        else Player.SetItemNum(reward.type, 0);
        Player.Save();
        return reward;
    }

    /// <summary>How many times <paramref name="reward"/> was paid.</summary>
    protected static int TimesHeld(RewardData reward) =>
        (reward.type == InventoryItemType.Cash ? Player.Cash : Player.getItemNum(reward.type)) / reward.count;

    public override void Close()
    {
        Env?.Dispose();
        Env = null;
    }
}

/// <summary>The car race's claim of a won stage: the claim, the stage moved on, and its coins and hint.</summary>
internal sealed class CarRaceClaimPath : EnvPath<RaceRun>
{
    private const int Coins = 150;
    private static readonly DateTime Start = new(2024, 1, 1, 3, 0, 0, DateTimeKind.Utc);

    protected override RaceRun Make(string dir, bool restart) => new(Start, dir: dir);

    private static CarRaceLogic Race => RaceRun.CarLogic;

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

/// <summary>
/// A golden-tile step reached by a won level: the level's points banked, the step paid and reached. Stopped before
/// the win landed, the level is won again at the next start.
/// </summary>
internal sealed class GoldenStepPath : EnvPath<GoldenRig>
{
    private const int Coins = 30;

    protected override GoldenRig Make(string dir, bool restart)
    {
        var rig = new GoldenRig(dir: dir);
        rig.Period(1);
        return rig;
    }

    public override void Arrange()
    {
        Player.Cash = 0;
        Player.Save();
    }

    public override void Pay() => E.Win(12);

    public override void Finish()
    {
        if (E.Data.rewardStep == 0 && E.Data.score == 0) E.Win(12);
    }

    public override int TimesPaid() => Player.Cash / Coins;

    public override bool Marked() => E.Data.rewardStep == 1 && E.Data.score == 2;
}

/// <summary>The balloon climb's node reward: the height reached noted, the node's coins paid.</summary>
internal sealed class BalloonNodePath : EnvPath<BalloonRig>
{
    private const int Coins = 50;

    protected override BalloonRig Make(string dir, bool restart)
    {
        var rig = new BalloonRig(dir);
        BalloonRig.Remote("IsBalloonThreeLives", true);
        rig.Period(8);
        return rig;
    }

    public override void Arrange()
    {
        if (!E.Logic.Join()) throw new InvalidOperationException("the climb did not start");
        for (int i = 0; i < 3; i++) E.Win();
        if (E.Logic.activity.status != GActivityStatus.Result) throw new InvalidOperationException("no node reward waits");
        Player.Cash = 0;
        Player.Save();
    }

    public override void Pay() => E.Logic.AddMyRankRewardData();

    public override void Finish()
    {
        if (E.Logic.activity.status == GActivityStatus.Result) E.Logic.AddMyRankRewardData();
    }

    public override int TimesPaid() => Player.Cash / Coins;

    public override bool Marked() => E.Data.highestLevel == 3;
}

/// <summary>An album set's reward (coins and a card pack): the goods and the set noted as paid.</summary>
internal sealed class AlbumSetPath : EnvPath<CardAlbumFixture>
{
    private const int Set = 1, Coins = 100;

    protected override CardAlbumFixture Make(string dir, bool restart)
    {
        var album = new CardAlbumFixture(dir);
        album.Logic.Init();
        return album;
    }

    public override void Arrange()
    {
        E.Own(1, 2, 3);
        Player.Cash = 0;
        Player.Save();
    }

    public override void Pay() => E.Logic.AddMyRankRewardData(Set);

    public override void Finish()
    {
        if (E.Logic.IsSetFinish(Set) && !E.Logic.HasGotSetReward(Set)) E.Logic.AddMyRankRewardData(Set);
    }

    // The pack comes with the coins: both or neither.
    public override int TimesPaid() => CardPackPath.Packs(1) == Player.Cash / Coins ? Player.Cash / Coins : -1;

    public override bool Marked() => E.Logic.HasGotSetReward(Set);
}

/// <summary>A card pack bought for coins: the price taken and the pack waiting to be opened.</summary>
internal sealed class CardPackPath : EnvPath<CardAlbumFixture>
{
    private static int Price => GameConfig.Card.CardPackPrice[0];

    protected override CardAlbumFixture Make(string dir, bool restart)
    {
        var album = new CardAlbumFixture(dir);
        album.Logic.Init();
        return album;
    }

    public override void Arrange()
    {
        Player.Cash = Price;
        Player.Save();
    }

    public override void Pay() => E.Logic.BuyCardPack(0);

    public override void Finish()
    {
        if (E.Data.newCardCache.Count == 0 && Player.Cash >= Price) E.Logic.BuyCardPack(0);
    }

    /// <summary>Packs of that index received: their cards, waiting or already in the album (a start opens a waiting pack).</summary>
    public static int Packs(int index)
    {
        var cards = DataMng.Instance.CardData;
        return (cards.totalCardNum + cards.newCardCache.Count) / GameConfig.Card.ShopPackCount[index];
    }

    // Paid once: the coins gone and one pack received; coins gone without a pack is nothing paid.
    public override int TimesPaid() => Packs(0);

    public override bool Marked() => Player.Cash == 0;
}

/// <summary>A finished room's reward: its coins, and the room noted as rewarded (settled at the next start).</summary>
internal sealed class RoomRewardPath : EnvPath<DecorWorld>
{
    private const int Room = 1, Coins = 100;

    protected override DecorWorld Make(string dir, bool restart) => new(DecorWorld.Plain(2), dir: dir);

    public override void Arrange()
    {
        // Each of the room's three groups bought and styled.
        E.Unlock((Room, "112131"));
        if (!E.Logic.AllFurnituresUnlocked(E.Logic.GetRoomElement(Room))) throw new InvalidOperationException("the room is not finished");
        Player.Cash = 0;
        Player.Save();
    }

    public override void Pay() => E.Logic.PayRoomReward(E.Logic.GetRoomElement(Room)!);

    public override void Finish() => E.Logic.SettleFinishedRoom();

    public override int TimesPaid() => Player.Cash / Coins;

    public override bool Marked() => E.Logic.IsRoomRewardClaimed(Room);
}

/// <summary>
/// A chapter's last level won in the real game: the level, its star, the chapter box's coins and the event scores,
/// saved with the win. Stopped before the win landed, the level is played and won again at the next start.
/// </summary>
internal sealed class LevelClearPath : EnvPath<StartUpEnv>
{
    private const int ChapterEnd = 10;

    protected override StartUpEnv Make(string dir, bool restart)
    {
        var env = new StartUpEnv(dir);
        if (restart)
        {
            env.RemoteConfigJson = GameUITests.NoTutorial;
            env.LaunchAndStart();
            // The home screen opens after the start-up; the level is started from it.
            env.Host!.RunUntil(() => UIManager.Instance!.GetTopUIName() == UIName.MainUI, 600);
            env.Host.Step(30);
        }
        else
        {
            env.StartAndLeaveFirstLevel();
        }
        LogicMng.Instance.ChapterLogic.UseTables(
            BoardFixtures.Levels(Enumerable.Range(1, ChapterEnd + 1).Select(i => (i, "", "0^0^0^1&0^2^0^1&0^4^0^1")).ToArray()), null, BoardFixtures.OpenTiles(30));
        return env;
    }

    private HeadlessHost Host => E.Host!;

    public override void Arrange()
    {
        Player.UnlimitedLifeTime = DateTime.MinValue;
        Player.Life = 5;
        Player.LostLifeTime = E.Now;
        Player.Level = ChapterEnd;
        Player.Cash = 0;
        Player.Save();
        RecordWriter.Current?.Flush();
    }

    public override void Pay() => WinTheLevel();

    public override void Finish()
    {
        if (Player.Level == ChapterEnd) WinTheLevel();
    }

    private void WinTheLevel()
    {
        var ctrl = GameCtrl.Instance;
        _ = Host.Start(() => ctrl.startPentix(true));
        Host.RunUntil(() => UIManager.Instance!.GetTopUIName() == UIName.GameUI && ctrl.canClick && ctrl.isGaming, 600);
        var game = (GameUI)UIManager.Instance!.GetUIByName(UIName.GameUI)!;
        var chooser = new AutoTapper();
        for (int i = 0; i < 60 && game.lastResult == PKGameResult.None; i++)
        {
            var tile = chooser.Choose(game.tileRegion!);
            if (tile != null && ctrl.canClick) Host.Driver.Tap(tile.Node.WorldCenter);
            Host.Step(6);
        }
        Host.Step(2);
        RecordWriter.Current?.Flush();
    }

    public override int TimesPaid() => Player.Cash / GameConfig.ChapterReward;

    public override bool Marked() => Player.Level == ChapterEnd + 1;
}

/// <summary>A race of a server room (the sky race, the sun rush), with the embedded server and the race's own player.</summary>
internal abstract class RoomRacePath(LocalServerFixture server) : EnvPath<RaceRun>
{
    private static int s_trials;
    // Each trial of a walk plays a day of its own, so that it races in a room of its own on the shared server.
    private DateTime _clock = new DateTime(2024, 1, 1, 3, 0, 0, DateTimeKind.Utc).AddDays(Interlocked.Increment(ref s_trials));
    private readonly string _playerId = "crash-" + Guid.NewGuid().ToString("N");
    protected readonly LocalServerFixture Server = server;

    protected static SkyRaceLogic Sky => RaceRun.SkyLogic;
    protected static SunRushLogic Sun => RaceRun.SunLogic;

    // A new start goes on at the time the stopped run reached, on the same server.
    protected override RaceRun Make(string dir, bool restart)
    {
        var run = new RaceRun(_clock, dir: dir, serverKeys: true);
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
    private static int s_trial;

    public override void Arrange()
    {
        Player.Level = 100;
        Player.UnlimitedLifeTime = DateTime.MinValue;
        Player.Cash = 0;
        Player.Save();
        FetchWindows();
        if (!claim) return;
        if (!E.Await(Sun.C2SJoin())) throw new InvalidOperationException("the sun rush was not joined");
        // Each trial of a walk plays in the same server room: a score above the earlier trials' takes first place.
        Sun.gameScore = 200 + Interlocked.Increment(ref s_trial);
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

/// <summary>
/// The league's claim of a settled week: the claim, the goods of the place reached, the new tier and the reset
/// record. Each trial plays a week of its own on the embedded server (a week after the one before).
/// </summary>
internal sealed class LeagueClaimPath(LocalServerFixture server) : EnvPath<LeagueEnv>
{
    private RewardData _reward = new(InventoryItemType.Cash, 1);

    protected override LeagueEnv Make(string dir, bool restart) => new(server, dir: dir);

    public override void Arrange()
    {
        E.StartLeague();
        for (int i = 0; i < 6; i++) E.Win();
        E.MoveClocks(TimeSpan.FromDays(7));
        E.League.updateStatus();
        if (!E.Run(E.League.C2SGetRank) || E.League.CurrentStatus != GActivityStatus.Result) throw new InvalidOperationException("the week did not settle");
        // The group's robots end a week far ahead of a few wins: the player's row is put first, as a week of play would.
        var mine = E.League.GetMyRankItemData()!;
        mine.PlayerRank = 1;
        E.LeagueData.Rank = 1;
        E.LeagueData.Save();
        _reward = CountedReward(E.League.GetRewardBoxDataByRank(1).rewardList);
    }

    public override void Pay() => E.League.getRewardAndResetRank();

    public override void Finish()
    {
        // The settled week's rows are the saved ones.
        E.League.updateStatus();
        if (E.League.CurrentStatus == GActivityStatus.Result) E.League.getRewardAndResetRank();
    }

    public override int TimesPaid() => TimesHeld(_reward);

    public override bool Marked() => E.LeagueData.gotReward && E.LeagueData.Score == 0;
}

/// <summary>The head-to-head event's records with the embedded server and a loop of its own.</summary>
internal sealed class PkServerRun : IDisposable
{
    public readonly PkEnv Env;
    public readonly HeadlessHost Host;

    public PkServerRun(LocalServerFixture server, string dir)
    {
        Env = new PkEnv(dir: dir, serverKeys: true);
        server.Reset();
        NativePlatform.Reachability = new AlwaysReachable();
        GameContext.Current.Set(server.Client());
        Host = new HeadlessHost(utcStart: DateTimeOffset.FromUnixTimeMilliseconds(server.Now).UtcDateTime);
        Host.Loop.MakeCurrent();
        Env.Save.Now = DateTimeUtil.Now;
        PkEnv.Logic.InitActivity();
    }

    public T Run<T>(Func<Task<T>> flow)
    {
        var task = Host.Start(flow);
        Host.RunUntil(() => { Thread.Sleep(1); return task.IsCompleted; }, 60 * 60 * 5);
        return task.GetAwaiter().GetResult();
    }

    public void Run(Func<Task> flow) => Run(async () => { await flow(); return 0; });

    public void Dispose()
    {
        Host.Dispose();
        Env.Dispose();
    }
}

/// <summary>
/// The head-to-head event's rank reward of a settled period: the goods and the period closed. Each trial plays a
/// period of its own on the embedded server (a day after the one before).
/// </summary>
internal sealed class PkRankRewardPath(LocalServerFixture server) : EnvPath<PkServerRun>
{
    private RewardData _reward = new(InventoryItemType.Cash, 1);

    private static PKActivityLogic Pk => PkEnv.Logic;

    protected override PkServerRun Make(string dir, bool restart) => new(server, dir);

    public override void Arrange()
    {
        E.Run(Pk.GetActivityInfo);
        Pk.UpdateGameScore(true, null);
        // The match's score report comes back.
        E.Host.RunUntil(() => { Thread.Sleep(1); return E.Env.Pk.FinishLevel >= 1 && server.Server.Requests.ForRoute("PKActivity/updatePKActivityScore").Any(); }, 60 * 60 * 5);
        E.Run(Pk.C2SGetRank);
        server.Now += 26L * 3600 * 1000;
        E.Host.Clock.UtcNow = E.Host.Clock.UtcNow.AddHours(26);
        E.Env.Save.Now = DateTimeUtil.Now;
        Pk.updateStatus();
        if (!Pk.isResult()) throw new InvalidOperationException("the period did not settle");
        E.Run(Pk.C2SGetRank);
        _reward = CountedReward(Pk.GetRankReward(E.Env.Pk.Rank).rewardList);
    }

    public override void Pay() => Pk.GetRewardAndResetRank();

    public override void Finish()
    {
        Pk.updateStatus();
        if (Pk.isResult()) Pk.GetRewardAndResetRank();
    }

    public override int TimesPaid() => TimesHeld(_reward);

    public override bool Marked() => E.Env.Pk.gotReward;
}

/// <summary>
/// The tournament's claim of a settled week (the league switched off for it): the claim, the place's goods and the
/// reset record. Each trial plays a week of its own on the embedded server.
/// </summary>
internal sealed class TournamentClaimPath(LocalServerFixture server) : EnvPath<LeagueEnv>
{
    private RewardData _reward = new(InventoryItemType.Cash, 1);

    // The first place's box holds a card pack: the album's tables too.
    protected override LeagueEnv Make(string dir, bool restart)
    {
        var env = new LeagueEnv(server, dir: dir);
        LeagueEnv.UseShipped("Card", p => new Tilevale.Data.Tables.CardTable(p));
        LeagueEnv.UseShipped("CardSet", p => new Tilevale.Data.Tables.CardSetTable(p));
        LeagueEnv.UseShipped("CardProbability", p => new Tilevale.Data.Tables.CardProbabilityTable(p));
        return env;
    }

    private RankLogic Board => E.Tournament;

    public override void Arrange()
    {
        E.LeagueData.Type = RankType.Rank;
        E.Run(async () =>
        {
            await E.League.GetActivityInfo();
            await Board.GetActivityInfo();
        });
        E.TournamentData.IsFirstStart = false;
        for (int i = 0; i < 6; i++) E.Win();
        E.MoveClocks(TimeSpan.FromDays(7));
        Board.updateStatus();
        if (!E.Run(Board.C2SGetRank) || Board.CurrentStatus != GActivityStatus.Result) throw new InvalidOperationException("the week did not settle");
        // The player's row put first, as a week of play would.
        Board.GetMyRankItemData()!.PlayerRank = 1;
        E.TournamentData.Rank = 1;
        E.TournamentData.Save();
        _reward = CountedReward(Board.GetRewardBoxDataByRank(1).rewardList);
    }

    public override void Pay() => Board.getRewardAndResetRank();

    public override void Finish()
    {
        Board.updateStatus();
        if (Board.CurrentStatus == GActivityStatus.Result) Board.getRewardAndResetRank();
    }

    public override int TimesPaid() => TimesHeld(_reward);

    public override bool Marked() => E.TournamentData.gotReward && E.TournamentData.Score == 0;
}

/// <summary>A won head-to-head match: its count, its win coins and its score. Nothing replays a match after a stop,
/// so a stop before its first write leaves it uncounted and unpaid.</summary>
internal sealed class PkMatchWonPath(LocalServerFixture server) : EnvPath<PkServerRun>
{
    private static PKActivityLogic Pk => PkEnv.Logic;

    public override bool MayBeUndone => true;

    protected override PkServerRun Make(string dir, bool restart) => new(server, dir);

    public override void Arrange()
    {
        E.Run(Pk.GetActivityInfo);
        Player.Cash = 0;
        Player.Save();
    }

    public override void Pay() => Pk.UpdateGameScore(true, null);

    public override void Finish()
    {
    }

    public override int TimesPaid() => Player.Cash / (2 * GameConfig.PK.EntryFee);

    public override bool Marked() => E.Env.Pk.PlayCount == 1;
}

/// <summary>Lives filled for coins from the lives window.</summary>
internal sealed class LivesForCoinsPath : EnvPath<Tilevale.Tests.Rewards.RewardsEnv>
{
    protected override Tilevale.Tests.Rewards.RewardsEnv Make(string dir, bool restart) => new(dir, restart);

    private static int Price => GameCtrl.Instance.getExchangeFullLifePrice();

    public override void Arrange()
    {
        Player.UnlimitedLifeTime = DateTime.MinValue;
        Player.Life = 0;
        Player.LostLifeTime = E.Now;
        Player.Cash = Price;
        Player.Save();
    }

    public override void Pay() => GameCtrl.Instance.exchangeFullLife();

    public override void Finish()
    {
        if (!Player.isLifeFull() && GameCtrl.Instance.checkCanExchangeFullLife()) GameCtrl.Instance.exchangeFullLife();
    }

    // Paid once: the lives full and the coins gone.
    public override int TimesPaid() => Player.isLifeFull() ? 1 + Player.Cash / Price : 0;

    public override bool Marked() => Player.Cash == 0;
}

/// <summary>The lives window's video: one life, saved with the video's count. Nothing offers the video again after
/// a stop, so a stop before its first write leaves it unwatched and unpaid.</summary>
internal sealed class LivesVideoPath : EnvPath<Tilevale.Tests.Ads.AdEnv>
{
    public override bool MayBeUndone => true;

    protected override Tilevale.Tests.Ads.AdEnv Make(string dir, bool restart)
    {
        var env = new Tilevale.Tests.Ads.AdEnv(new LocalAdSettings { LoadDelaySeconds = 0, Answer = LocalAdAnswer.Watch, VideoSeconds = 1 }, dir);
        env.Ad.Init();
        env.StartAds(Tilevale.Tests.Ads.AdEnv.Mediation());
        env.Host.RunUntil(() => AdMng.Instance.IsRewardedAvailable(), 60);
        return env;
    }

    public override void Arrange()
    {
        Player.Level = 50;
        Player.FirstAccessTime = E.Now;
        Player.UnlimitedLifeTime = DateTime.MinValue;
        Player.Life = 0;
        // No life comes back by itself meanwhile: the records' clock stands still.
        Player.LostLifeTime = SaveClock.Now;
        Player.Save();
    }

    public override void Pay() => E.Run(() => RewardedVideo.Watch(RewardedAdFrom.Life, GameCtrl.Instance.rvAddLife));

    public override void Finish()
    {
    }

    public override int TimesPaid() => Player.getCurrentLife();

    public override bool Marked() => E.Other.VideoRewardCount == 1;
}
