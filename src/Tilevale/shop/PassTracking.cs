namespace Tilevale.Shop;

/// <summary>
/// The season pass's analytics: a period entered or a step gained, a reward claimed, the bank paid and the pass
/// bought, each with the period's id, the pass price and the time left.
/// </summary>
public sealed class PassTracking
{
    private readonly GoldenPassLogic logic;

    public PassTracking(GoldenPassLogic logic) => this.logic = logic;

    private static PassData Data => Records.Get<PassData>();

    private string PassId() => GoldenPassLogic.Start.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    private string PassPrice()
    {
        var row = Logics.Get<IAPLogic>().getIapShopElementByProductIdGroup(logic.getGroupIAPName());
        return (row?.Price ?? 0f).ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>A period entered or a step gained; the record is saved first.</summary>
    public void trackPassUnlock()
    {
        Data.Save();
        new BattlePassUnlockTrackEvent
        {
            BattlePassId = PassId(),
            BattlePassPrice = PassPrice(),
            BattlePassStage = Data.Step,
            LeftTime = GoldenPassLogic.SecondsLeft(),
            OpenTime = Data.TimeStartTime,
        }.Trigger();
    }

    public void trackPassClaim(int step, bool pass, List<RewardData> list, bool isLast)
    {
        var e = new BattlePassRewardTrackEvent
        {
            BattlePassId = PassId(),
            BattlePassPrice = PassPrice(),
            BattlePassStage = step,
            IsFree = !pass,
            ChestNum = 0,
            LeftTime = isLast ? 0 : GoldenPassLogic.SecondsLeft(),
            OpenTime = Data.TimeStartTime,
        };
        foreach (var r in list) e.AddRewardData2TrackEvent(r);
        e.Trigger();
    }

    public void trackPassClaimBonus(int step, bool pass)
    {
        int per = logic.Bank.getBonusExchangeCount();
        var e = new BattlePassRewardTrackEvent
        {
            BattlePassId = PassId(),
            BattlePassPrice = PassPrice(),
            BattlePassStage = step,
            IsFree = !pass,
            ChestNum = per > 0 ? Data.BonusCash / per : 0,
            LeftTime = 0,
            OpenTime = Data.TimeStartTime,
        };
        e.AddRewardData2TrackEvent(new RewardData(InventoryItemType.Cash, Data.BonusCash));
        e.Trigger();
    }

    /// <summary>Reports a bought pass and where its buy window was opened from.</summary>
    public void trackPassBuy(OpenGoldenPassUIFrom from)
    {
        new BattlePassBuyTrackEvent
        {
            BattlePassId = PassId(),
            BattlePassPrice = PassPrice(),
            BattlePassBuyUI = from,
            BattlePassStage = Data.Step,
            LeftTime = GoldenPassLogic.SecondsLeft(),
            OpenTime = Data.TimeStartTime,
        }.Trigger();
    }
}
