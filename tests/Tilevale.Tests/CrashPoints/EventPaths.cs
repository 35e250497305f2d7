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

/// <summary>
/// A golden-tile step reached by a won level: the level's points banked, the step paid and reached. Stopped before
/// the win landed, the level is won again at the next start.
/// </summary>
internal sealed class GoldenStepPath : EnvPath<TestGame>
{
    private const int Coins = 30;

    protected override TestGame Make(string dir, bool restart)
    {
        var rig = TestGame.Start(t => t.In(dir).At(TestGame.EventStart).Frames(awaitInFrames: false, firstFrame: true).DebugClock()
            .Golden());
        rig.Period(1);
        return rig;
    }

    public override void Arrange()
    {
        Player.Cash = 0;
        Player.Save();
    }

    public override void Pay() => E.WinGoldenLevel(12);

    public override void Finish()
    {
        if (E.Golden.rewardStep == 0 && E.Golden.score == 0) E.WinGoldenLevel(12);
    }

    public override int TimesPaid() => Player.Cash / Coins;

    public override bool Marked() => E.Golden.rewardStep == 1 && E.Golden.score == 2;
}

/// <summary>The balloon climb's node reward: the height reached noted, the node's coins paid.</summary>
internal sealed class BalloonNodePath : EnvPath<TestGame>
{
    private const int Coins = 50;

    protected override TestGame Make(string dir, bool restart)
    {
        var rig = TestGame.Start(t => t.In(dir).At(TestGame.EventStart).Frames(awaitInFrames: false, firstFrame: true).DebugClock().Online()
            .Balloon());
        TestGame.Remote("IsBalloonThreeLives", true);
        rig.Period(8);
        return rig;
    }

    public override void Arrange()
    {
        if (!E.BalloonLogic.Join()) throw new InvalidOperationException("the climb did not start");
        for (int i = 0; i < 3; i++) E.WinBalloonLevel();
        if (E.BalloonLogic.activity.status != GActivityStatus.Result) throw new InvalidOperationException("no node reward waits");
        Player.Cash = 0;
        Player.Save();
    }

    public override void Pay() => E.BalloonLogic.AddMyRankRewardData();

    public override void Finish()
    {
        if (E.BalloonLogic.activity.status == GActivityStatus.Result) E.BalloonLogic.AddMyRankRewardData();
    }

    public override int TimesPaid() => Player.Cash / Coins;

    public override bool Marked() => E.Balloon.highestLevel == 3;
}

/// <summary>An album set's reward (coins and a card pack): the goods and the set noted as paid.</summary>
internal sealed class AlbumSetPath : EnvPath<TestGame>
{
    private const int Set = 1, Coins = 100;

    protected override TestGame Make(string dir, bool restart)
    {
        var album = TestGame.Start(t => t.In(dir).Logs(LogLines.Errors).Album());
        album.Logic.Init();
        return album;
    }

    public override void Arrange()
    {
        E.OwnSaved(1, 2, 3);
        Player.Cash = 0;
        Player.Save();
    }

    public override void Pay() => E.AlbumLogic.AddMyRankRewardData(Set);

    public override void Finish()
    {
        if (E.AlbumLogic.IsSetFinish(Set) && !E.AlbumLogic.HasGotSetReward(Set)) E.AlbumLogic.AddMyRankRewardData(Set);
    }

    // The pack comes with the coins: both or neither.
    public override int TimesPaid() => CardPackPath.Packs(1) == Player.Cash / Coins ? Player.Cash / Coins : -1;

    public override bool Marked() => E.AlbumLogic.HasGotSetReward(Set);
}

/// <summary>A card pack bought for coins: the price taken and the pack waiting to be opened.</summary>
internal sealed class CardPackPath : EnvPath<TestGame>
{
    private static int Price => GameConfig.Card.CardPackPrice[0];

    protected override TestGame Make(string dir, bool restart)
    {
        var album = TestGame.Start(t => t.In(dir).Logs(LogLines.Errors).Album());
        album.Logic.Init();
        return album;
    }

    public override void Arrange()
    {
        Player.Cash = Price;
        Player.Save();
    }

    public override void Pay() => E.AlbumLogic.BuyCardPack(0);

    public override void Finish()
    {
        if (E.Album.newCardCache.Count == 0 && Player.Cash >= Price) E.AlbumLogic.BuyCardPack(0);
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
internal sealed class RoomRewardPath : EnvPath<TestGame>
{
    private const int Room = 1, Coins = 100;

    protected override TestGame Make(string dir, bool restart) => TestGame.Start(t => t.In(dir).DecorRooms(TestGame.PlainRooms(2)));

    public override void Arrange()
    {
        // Each of the room's three groups bought and styled.
        E.Unlock((Room, "112131"));
        if (!E.DecorLogic.AllFurnituresUnlocked(E.DecorLogic.GetRoomElement(Room))) throw new InvalidOperationException("the room is not finished");
        Player.Cash = 0;
        Player.Save();
    }

    public override void Pay() => E.DecorLogic.PayRoomReward(E.DecorLogic.GetRoomElement(Room)!);

    public override void Finish() => E.DecorLogic.SettleFinishedRoom();

    public override int TimesPaid() => Player.Cash / Coins;

    public override bool Marked() => E.DecorLogic.IsRoomRewardClaimed(Room);
}
