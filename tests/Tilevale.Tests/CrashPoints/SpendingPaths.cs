using Tilevale.App;
using Tilevale.Data;
using Tilevale.Decor;
using Tilevale.Framework;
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
