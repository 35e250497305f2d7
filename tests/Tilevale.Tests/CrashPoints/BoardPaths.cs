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
using Tilevale.Tests.Shared;
using Tilevale.Tests.Online;
using Tilevale.Tests.Pvp;
using Tilevale.Tests.Races;

namespace Tilevale.Tests.CrashPoints;

/// <summary>
/// The league's claim of a settled week: the claim, the goods of the place reached, the new tier and the reset
/// record. Each trial plays a week of its own on the embedded server (a week after the one before).
/// </summary>
internal sealed class LeagueClaimPath(LocalServerFixture server) : EnvPath<TestGame>
{
    private RewardData _reward = new(InventoryItemType.Cash, 1);

    protected override TestGame Make(string dir, bool restart) => TestGame.Start(t => t.In(dir).Server(server).Headless().DebugClock()
        .Online().Leaderboards());

    public override void Arrange()
    {
        E.StartLeague();
        for (int i = 0; i < 6; i++) E.Win();
        E.MoveClocks(TimeSpan.FromDays(7));
        E.League.updateStatus();
        if (!E.RunOnServer(E.League.C2SGetRank) || E.League.CurrentStatus != GActivityStatus.Result) throw new InvalidOperationException("the week did not settle");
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

/// <summary>
/// The tournament's claim of a settled week (the league switched off for it): the claim, the place's goods and the
/// reset record. Each trial plays a week of its own on the embedded server.
/// </summary>
internal sealed class TournamentClaimPath(LocalServerFixture server) : EnvPath<TestGame>
{
    private RewardData _reward = new(InventoryItemType.Cash, 1);

    // The first place's box holds a card pack: the album's tables too.
    protected override TestGame Make(string dir, bool restart)
    {
        var env = TestGame.Start(t => t.In(dir).Server(server).Headless().DebugClock().Online().Leaderboards());
        TestGame.UseShipped("Card", p => new Tilevale.Data.Tables.CardTable(p));
        TestGame.UseShipped("CardSet", p => new Tilevale.Data.Tables.CardSetTable(p));
        TestGame.UseShipped("CardProbability", p => new Tilevale.Data.Tables.CardProbabilityTable(p));
        return env;
    }

    private RankLogic Board => E.Tournament;

    public override void Arrange()
    {
        E.LeagueData.Type = RankType.Rank;
        E.RunOnServer(async () =>
        {
            await E.League.GetActivityInfo();
            await Board.GetActivityInfo();
        });
        E.TournamentData.IsFirstStart = false;
        for (int i = 0; i < 6; i++) E.Win();
        E.MoveClocks(TimeSpan.FromDays(7));
        Board.updateStatus();
        if (!E.RunOnServer(Board.C2SGetRank) || Board.CurrentStatus != GActivityStatus.Result) throw new InvalidOperationException("the week did not settle");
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

/// <summary>The head-to-head event's trials: its records with the embedded server and a loop of its own.</summary>
internal static class PkTrials
{
    /// <summary>The head-to-head game on <paramref name="dir"/>, talking to <paramref name="server"/>, its loop at the
    /// server's now and the event started.</summary>
    public static TestGame Open(LocalServerFixture server, string dir)
    {
        var game = TestGame.Start(t => t.In(dir).Tables().Server(server).Headless().DebugClock().Online().ServerKeys()
            .Level(TestGame.PkEntryLevel).Pk());
        game.Save.Now = DateTimeUtil.Now;
        TestGame.PkLogic.InitActivity();
        return game;
    }
}

/// <summary>
/// The head-to-head event's rank reward of a settled period: the goods and the period closed. Each trial plays a
/// period of its own on the embedded server (a day after the one before).
/// </summary>
internal sealed class PkRankRewardPath(LocalServerFixture server) : EnvPath<TestGame>
{
    private RewardData _reward = new(InventoryItemType.Cash, 1);

    private static PKActivityLogic Pk => TestGame.PkLogic;

    protected override TestGame Make(string dir, bool restart) => PkTrials.Open(server, dir);

    public override void Arrange()
    {
        E.RunOnServer(Pk.GetActivityInfo);
        Pk.UpdateGameScore(true, null);
        // The match's score report comes back.
        E.Host.RunUntil(() => { Thread.Sleep(1); return E.Pk.FinishLevel >= 1 && server.Server.Requests.ForRoute("PKActivity/updatePKActivityScore").Any(); }, 60 * 60 * 5);
        E.RunOnServer(Pk.C2SGetRank);
        server.Now += 26L * 3600 * 1000;
        E.Host.Clock.UtcNow = E.Host.Clock.UtcNow.AddHours(26);
        E.Save.Now = DateTimeUtil.Now;
        Pk.updateStatus();
        if (!Pk.isResult()) throw new InvalidOperationException("the period did not settle");
        E.RunOnServer(Pk.C2SGetRank);
        _reward = CountedReward(Pk.GetRankReward(E.Pk.Rank).rewardList);
    }

    public override void Pay() => Pk.GetRewardAndResetRank();

    public override void Finish()
    {
        Pk.updateStatus();
        if (Pk.isResult()) Pk.GetRewardAndResetRank();
    }

    public override int TimesPaid() => TimesHeld(_reward);

    public override bool Marked() => E.Pk.gotReward;
}

/// <summary>A won head-to-head match: its count, its win coins and its score. Nothing replays a match after a stop,
/// so a stop before its first write leaves it uncounted and unpaid.</summary>
internal sealed class PkMatchWonPath(LocalServerFixture server) : EnvPath<TestGame>
{
    private static PKActivityLogic Pk => TestGame.PkLogic;

    public override bool MayBeUndone => true;

    protected override TestGame Make(string dir, bool restart) => PkTrials.Open(server, dir);

    public override void Arrange()
    {
        E.RunOnServer(Pk.GetActivityInfo);
        Player.Cash = 0;
        Player.Save();
    }

    public override void Pay() => Pk.UpdateGameScore(true, null);

    public override void Finish()
    {
    }

    public override int TimesPaid() => Player.Cash / (2 * GameConfig.PK.EntryFee);

    public override bool Marked() => E.Pk.PlayCount == 1;
}
