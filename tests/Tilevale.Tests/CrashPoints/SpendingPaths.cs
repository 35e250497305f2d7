using Tilevale.App;
using Tilevale.Data;
using Tilevale.Decor;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Pvp;
using Tilevale.Races;
using Tilevale.Tests.Pvp;
using Tilevale.Tests.Races;
using Tilevale.Tests.Rewards;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.CrashPoints;

/// <summary>The first start's defaults with its gift of unlimited lives, saved with the first-access time that marks
/// them given: a stop before they landed gives them at the next start, once.</summary>
internal sealed class FirstStartGiftPath : EnvPath<TestGame>
{
    protected override TestGame Make(string dir, bool restart) => TestGame.Start(t => t.In(dir).At(TestGame.RewardsStart)
        .Frames(awaitInFrames: false, firstFrame: true).TrustedClock(TestGame.PlusTwo).Logs(LogLines.WithLevel).Rewards(restart));

    // A player the first start has not been through yet.
    public override void Arrange()
    {
        Player.FirstAccessTime = DateTime.MinValue;
        Player.UnlimitedLifeTime = DateTime.MinValue;
        Player.Save();
    }

    public override void Pay() => Assert.True(DataMngHelp.SetDefault());

    public override void Finish() => DataMngHelp.SetDefault();

    // The gift's minutes beyond the first access, in whole gifts (two gifts would be twice as long).
    public override int TimesPaid() => Player.FirstAccessTime == DateTime.MinValue ? 0
        : (int)Math.Round((Player.UnlimitedLifeTime - Player.FirstAccessTime).TotalMinutes / GameConfig.InitUnlimitedLifeTime);

    public override bool Marked() => Player.FirstAccessTime != DateTime.MinValue;
}

/// <summary>Boosters bought for coins on the board: the coins and the boosters saved as one. Nothing buys them again
/// after a stop, so a stop before the batch landed leaves the coins and no boosters.</summary>
internal sealed class BoosterForCoinsPath : EnvPath<TestGame>
{
    private const int Count = 2;

    protected override TestGame Make(string dir, bool restart) => TestGame.Start(t => t.In(dir).At(TestGame.RewardsStart)
        .Frames(awaitInFrames: false, firstFrame: true).TrustedClock(TestGame.PlusTwo).Logs(LogLines.WithLevel).Rewards(restart));

    private static int Price => Count * Logic.HintLogic.GetOriginalPrice(InventoryItemType.Hint, 0);

    public override bool MayBeUndone => true;

    public override void Arrange()
    {
        Player.Cash = Price;
        Player.SetItemNum(InventoryItemType.Hint, 0);
        Player.Save();
    }

    public override void Pay() => Assert.True(Logic.HintLogic.OnPropBuy(InventoryItemType.Hint, Count));

    public override void Finish() { }

    public override int TimesPaid() => Player.getItemNum(InventoryItemType.Hint) / Count;

    public override bool Marked() => Player.Cash == 0;
}

/// <summary>A furniture group bought with stars on the Decor page: the stars, the group and its style saved as one.
/// Nothing buys it again after a stop, so a stop before the batch landed leaves the stars and no furniture.</summary>
internal sealed class FurnitureForStarsPath : EnvPath<TestGame>
{
    private const int Price = 5, Order = 1, Style = 1;

    protected override TestGame Make(string dir, bool restart) => TestGame.Start(t => t.In(dir).At(TestGame.RewardsStart)
        .Frames(awaitInFrames: false, firstFrame: true).TrustedClock(TestGame.PlusTwo).Logs(LogLines.WithLevel).Rewards(restart));

    private static DecorData Decor => DataMng.Instance.DecorData;

    private static int Room => GameConfig.Decor.DefaultRoomID;

    public override bool MayBeUndone => true;

    public override void Arrange()
    {
        Decor.ResetData();
        Decor.Star = Price;
        Decor.Save();
    }

    public override void Pay()
    {
        Logic.DecorLogic.curRoomID = Room;
        Assert.True(Logic.DecorLogic.BuyFurniture(Order, Style, Price));
    }

    public override void Finish() { }

    public override int TimesPaid() => Decor.RoomDic != null && Decor.IsFurnitureUnlocked(Room, Order) ? 1 : 0;

    public override bool Marked() => Decor.Star == 0;
}

/// <summary>A continue bought for coins on the out-of-space screen: the coins and the continue's count saved as one.
/// The continue itself is the level on screen, which a stop ends; a stop before the batch landed leaves the coins
/// and no continue.</summary>
internal sealed class ContinueForCoinsPath : EnvPath<TestGame>
{
    // The statistics count the continue as a game start sets them listening.
    protected override TestGame Make(string dir, bool restart)
    {
        var game = TestGame.Start(t => t.In(dir).At(TestGame.RewardsStart).Frames(awaitInFrames: false, firstFrame: true)
            .TrustedClock(TestGame.PlusTwo).Logs(LogLines.WithLevel).Rewards(restart));
        Logic.PlayerStatLogic.Init();
        return game;
    }

    public override bool MayBeUndone => true;

    private static StatData Stat => DataMng.Instance.StatData;

    public override void Arrange()
    {
        Player.Cash = GameCtrl.Instance.getPlayOnPrice();
        Player.Save();
        Stat.OutOfCellContinueNum = 0;
        Stat.Save();
    }

    // The coins are taken and the continue counted before the screens close: no frame is needed for the spend.
    public override void Pay() => _ = PlayOn.OnPlayOn();

    public override void Finish() { }

    public override int TimesPaid() => Stat.OutOfCellContinueNum;

    public override bool Marked() => Player.Cash == 0;
}

/// <summary>The versus streak level kept for coins after a loss: the coins and the level saved as one. Nothing offers
/// the keep again after a stop, so a stop before the batch landed leaves the coins and the lower level.</summary>
internal sealed class StreakKeptForCoinsPath : EnvPath<TestGame>
{
    private const int Price = 100, Kept = 4;

    protected override TestGame Make(string dir, bool restart) =>
        TestGame.Start(t => t.In(dir).Tables().DebugClock().Level(TestGame.PkEntryLevel).Pk());

    private static PKActivityData Pk => DataMng.Instance.PKActivityData;

    public override bool MayBeUndone => true;

    public override void Arrange()
    {
        var now = DateTimeUtil.Now;
        Pk.BeginTime = now.AddHours(-1);
        Pk.EndTime = now.AddDays(3);
        Pk.NextBeginTime = now.AddDays(4);
        Pk.NextEndTime = now.AddDays(7);
        Pk.WinningStreakLevel = 1;
        Pk.KeepStreakLevelTimes = 0;
        Pk.Save();
        TestGame.PkLogic.InitActivity();
        TestGame.PkLogic.initStatus();
        Player.Cash = Price;
        Player.Save();
    }

    public override void Pay() => Assert.True(TestGame.PkLogic.KeepStreakLevel(Kept, Price));

    public override void Finish() { }

    public override int TimesPaid() => Pk.KeepStreakLevelTimes;

    public override bool Marked() => Player.Cash == 0;
}

/// <summary>A lost car-race stage kept for coins: the coins and the stage's retry saved as one. The offer lives
/// only on the screen, so a stop before the batch landed leaves the coins and no retry counted.</summary>
internal sealed class StageKeptForCoinsPath : EnvPath<TestGame>
{
    protected override TestGame Make(string dir, bool restart) => TestGame.Start(t => t.In(dir).Tables()
        .At(new DateTime(2024, 1, 1, 3, 0, 0, DateTimeKind.Utc)).Frames(firstFrame: true).DebugClock().SaveClockFollowsGame().Online()
        .RemoteConfig(TestGame.RoomRacesOpen).Level(30).Races());

    private static CarRaceLogic Race => TestGame.CarLogic;

    private static int Price => Race.getCarRaceRetryPrice();

    public override bool MayBeUndone => true;

    public override void Arrange()
    {
        // The offer lives inside the race's window: one that has ended keeps nothing.
        E.Car.startTime = E.Now.AddHours(-1);
        E.Car.endTime = E.Now.AddDays(1);
        E.Car.retryTimes = 0;
        E.Car.Save();
        Race.keepStagePending = true;
        Player.Cash = Price;
        Player.Save();
    }

    public override void Pay() => Assert.Equal(CarRaceLogic.KeepStageOutcome.Kept, Race.KeepStageWithCoins());

    public override void Finish() { }

    public override int TimesPaid() => E.Car.retryTimes;

    public override bool Marked() => Player.Cash == 0;
}
