/*
 * Describes the events of the shop and offer windows, store purchases and the season pass. A
 * window has up to three records: an open record telling the entry point, a click record telling
 * the product pressed, and a close record with no data of its own. They hold no link to each
 * other, so a handler that wants the whole visit has to join them by event type and order.
 * Completed purchases and claimed rewards derive from TrackEventWithRewardsBase, and the
 * season-pass records share IBattlePassRecord. The raiser fills the properties after construction;
 * unset ones keep their defaults.
 */
namespace Tilevale.Framework.TrackEvents;

// Records of the shop and offer windows, of store purchases and of the season pass.

/// <summary>Why the shop was opened.</summary>
public enum OpenShopUIFrom
{
    /// <summary>
    /// Numbered 0 and so the default of From in the shop records: a raiser that forgets the entry
    /// point reports HintWithoutCash.
    /// </summary>
    HintWithoutCash = 0,
    MagnetWithoutCash = 1,
    ShuffleWithoutCash = 2,
    UndoWithoutCash = 3,
    AddStorageWithoutCash = 4,
    OutOfSpaceWithoutCash = 5,
    OutOfTimeWithoutCash = 6,
    KeepStageWithoutCash = 7,
    MainButton = 8,
    GameButton = 9,
    CalButton = 10,
    PlayExpireWithoutCash = 11,
    RemoveAdUI = 12,
    PartUnlock = 13,
    Energy = 14,
    PKWithoutCash = 15,
    PKStreakReviveWithoutCash = 16,
    BuyCardPack = 17,
    SimpleShopUI = 18,
}

/// <summary>Where the offer window was opened from.</summary>
public enum OpenLimitedSaleUIFrom
{
    FirstPop = 0,
    MainButton = 1,
    GameButton = 2,
    OutOfSpace = 3,
}

public enum OpenHolidaySaleUIFrom
{
    /// <summary>
    /// Numbers belong to their own enum: MainButton is 0 here but 1 in OpenLimitedSaleUIFrom, so a
    /// stored number has no meaning without its event type.
    /// </summary>
    MainButton = 0,
    ClearButton = 1,
}

public enum OpenPiggyBankUIFrom
{
    MainButton = 0,
    NextButton = 1,
}

public enum OpenRemoveAdUIFrom
{
    Pop = 0,
    MainButton = 1,
}

/// <summary>Where the season-pass purchase window was opened from.</summary>
public enum OpenGoldenPassUIFrom
{
    Shop = 0,
    SimpleShop = 1,
    Pop = 2,
    MainIcon = 3,
    ClearIcon = 4,
    OutOfSpaceBanner = 5,
}

public enum OpenEndlessTreasureFrom
{
    Pop = 0,
    MainIcon = 1,
    ClearIcon = 2,
}

/// <summary>Base of the window-open records: <see cref="From"/> is the entry point.</summary>
public abstract class OpenWindowTrackEvent<TFrom> : TrackEvent where TFrom : struct, Enum
{
    protected OpenWindowTrackEvent(string type) : base(type)
    {
    }

    /// <summary>
    /// The constraint to enum value types rules out null, so an unset value reads as the member
    /// numbered 0. Records with different TFrom share no closer base than TrackEvent, so a handler
    /// cannot read From for all windows through one cast.
    /// </summary>
    public TFrom From { get; set; }
}

/// <summary>Base of the window-click records: <see cref="Name"/> is the store product name pressed.</summary>
public abstract class ClickWindowItemTrackEvent : TrackEvent
{
    protected ClickWindowItemTrackEvent(string type) : base(type)
    {
    }

    /// <summary>
    /// Null until the raiser sets it. This is the product pressed, which does not mean that it was
    /// bought; a completed purchase is reported by IAPBuySuccTrackEvent.
    /// </summary>
    public string? Name { get; set; }
}

public class OpenShopUITrackEvent : OpenWindowTrackEvent<OpenShopUIFrom>
{
    public OpenShopUITrackEvent() : base(TrackEventType.OpenShopUI)
    {
    }
}

public class ClickShopItemTrackEvent : ClickWindowItemTrackEvent
{
    public ClickShopItemTrackEvent() : base(TrackEventType.ClickShopItem)
    {
    }
}

public class CloseShopUITrackEvent : TrackEvent
{
    public CloseShopUITrackEvent() : base(TrackEventType.CloseShopUI)
    {
    }
}

/// <summary>
/// Uses the same entry-point enum as OpenShopUITrackEvent, which gives both the same closed base
/// type. A handler that tests only for that base catches both and must tell them apart by class or
/// event type.
/// </summary>
public class OpenSimpleShopUITrackEvent : OpenWindowTrackEvent<OpenShopUIFrom>
{
    public OpenSimpleShopUITrackEvent() : base(TrackEventType.OpenSimpleShopUI)
    {
    }
}

public class ClickSimpleShopItemTrackEvent : ClickWindowItemTrackEvent
{
    public ClickSimpleShopItemTrackEvent() : base(TrackEventType.ClickSimpleShopItem)
    {
    }
}

public class CloseSimpleShopUITrackEvent : TrackEvent
{
    public CloseSimpleShopUITrackEvent() : base(TrackEventType.CloseSimpleShopUI)
    {
    }
}

public class OpenLimitedSaleUITrackEvent : OpenWindowTrackEvent<OpenLimitedSaleUIFrom>
{
    public OpenLimitedSaleUITrackEvent() : base(TrackEventType.OpenLimitedSaleUI)
    {
    }
}

public class ClickLimitedSaleItemTrackEvent : ClickWindowItemTrackEvent
{
    public ClickLimitedSaleItemTrackEvent() : base(TrackEventType.ClickLimitedSaleItem)
    {
    }
}

public class CloseLimitedSaleUITrackEvent : TrackEvent
{
    public CloseLimitedSaleUITrackEvent() : base(TrackEventType.CloseLimitedSaleUI)
    {
    }
}

public class OpenOfferBannerTrackEvent : OpenWindowTrackEvent<OpenLimitedSaleUIFrom>
{
    public OpenOfferBannerTrackEvent() : base(TrackEventType.OpenOfferBanner)
    {
    }
}

public class OpenHolidaySaleUITrackEvent : OpenWindowTrackEvent<OpenHolidaySaleUIFrom>
{
    public OpenHolidaySaleUITrackEvent() : base(TrackEventType.OpenHolidaySaleUI)
    {
    }
}

public class ClickHolidaySaleItemTrackEvent : ClickWindowItemTrackEvent
{
    public ClickHolidaySaleItemTrackEvent() : base(TrackEventType.ClickHolidaySaleItem)
    {
    }
}

public class CloseHolidaySaleUITrackEvent : TrackEvent
{
    public CloseHolidaySaleUITrackEvent() : base(TrackEventType.CloseHolidaySaleUI)
    {
    }
}

public class OpenRemoveAdUITrackEvent : OpenWindowTrackEvent<OpenRemoveAdUIFrom>
{
    public OpenRemoveAdUITrackEvent() : base(TrackEventType.OpenRemoveAdUI)
    {
    }
}

public class ClickRemoveAdItemTrackEvent : ClickWindowItemTrackEvent
{
    public ClickRemoveAdItemTrackEvent() : base(TrackEventType.ClickRemoveAdItem)
    {
    }
}

public class CloseRemoveAdUITrackEvent : TrackEvent
{
    public CloseRemoveAdUITrackEvent() : base(TrackEventType.CloseRemoveAdUI)
    {
    }
}

public class OpenPiggyBankUITrackEvent : OpenWindowTrackEvent<OpenPiggyBankUIFrom>
{
    public OpenPiggyBankUITrackEvent() : base(TrackEventType.OpenPiggyBankUI)
    {
    }
}

public class ClickPiggyBankItemTrackEvent : ClickWindowItemTrackEvent
{
    public ClickPiggyBankItemTrackEvent() : base(TrackEventType.ClickPiggyBankItem)
    {
    }
}

public class ClosePiggyBankUITrackEvent : TrackEvent
{
    public ClosePiggyBankUITrackEvent() : base(TrackEventType.ClosePiggyBankUI)
    {
    }
}

public class OpenGoldenPassUITrackEvent : OpenWindowTrackEvent<OpenGoldenPassUIFrom>
{
    public OpenGoldenPassUITrackEvent() : base(TrackEventType.OpenGoldenPassUI)
    {
    }
}

public class ClickGoldenPassItemTrackEvent : ClickWindowItemTrackEvent
{
    public ClickGoldenPassItemTrackEvent() : base(TrackEventType.ClickGoldenPassItem)
    {
    }
}

public class CloseGoldenPassUITrackEvent : TrackEvent
{
    public CloseGoldenPassUITrackEvent() : base(TrackEventType.CloseGoldenPassUI)
    {
    }
}

public class OpenEndlessTreasureUITrackEvent : OpenWindowTrackEvent<OpenEndlessTreasureFrom>
{
    public OpenEndlessTreasureUITrackEvent() : base(TrackEventType.OpenEndlessTreasureUI)
    {
    }
}

public class ClickEndlessTreasureItemTrackEvent : ClickWindowItemTrackEvent
{
    public ClickEndlessTreasureItemTrackEvent() : base(TrackEventType.ClickEndlessTreasureItem)
    {
    }
}

public class CloseEndlessTreasureUITrackEvent : TrackEvent
{
    public CloseEndlessTreasureUITrackEvent() : base(TrackEventType.CloseEndlessTreasureUI)
    {
    }
}

/// <summary>A completed store purchase; <see cref="TrackEventWithRewardsBase.Rewards"/> hold the row's non-zero counts.</summary>
public class IAPBuySuccTrackEvent : TrackEventWithRewardsBase
{
    public IAPBuySuccTrackEvent() : base(TrackEventType.IAPBuySucc)
    {
    }

    public string? Name { get; set; }
    public string? ProductId { get; set; }

    /// <summary>
    /// An attribute is only metadata: it takes effect where the log writer looks for it, while a
    /// handler that reads the property gets the full text. Keep it when moving or renaming the
    /// property.
    /// </summary>
    [TrackLogRedacted]
    public string? TransactionId { get; set; }

    /// <summary>
    /// A number without a currency. Being a float it is approximate, so 4.99 widens to about
    /// 4.98999977 as a double; compare or print it with rounding.
    /// </summary>
    public float Price { get; set; }
}

public class IAPReceiptTrackEvent : TrackEvent
{
    public IAPReceiptTrackEvent() : base(TrackEventType.IAPReceipt)
    {
    }

    [TrackLogRedacted]
    public string? Receipt { get; set; }
}

/// <summary>Fields shared by the season-pass purchase and unlock records.</summary>
/// <summary>What every record of the season pass tells: the pass, its stage and price, the time left and the joining time.</summary>
public interface IBattlePassRecord
{
    /// <summary>
    /// Read-only here: handlers can read a pass record through the interface without knowing its
    /// class, while the raiser sets the values on the concrete class.
    /// </summary>
    string? BattlePassId { get; }
    int BattlePassStage { get; }
    string? BattlePassPrice { get; }
    int LeftTime { get; }
    /// <summary>
    /// Stays the same once the player has joined, whereas LeftTime shrinks as the pass runs:
    /// joining two hours after the start gives 7200, in later records too.
    /// </summary>
    int OpenTime { get; }
}

/// <summary>
/// Does not implement IBattlePassRecord itself, because LeftTime and OpenTime are declared in the
/// subclasses. A new subclass must add both and name the interface, or handlers that work through
/// the interface will pass it by.
/// </summary>
public abstract class BattlePassTrackEventBase : TrackEvent
{
    protected BattlePassTrackEventBase(string type) : base(type)
    {
    }

    /// <summary>The pass's start date "yyyyMMdd".</summary>
    public string? BattlePassId { get; set; }

    public int BattlePassStage { get; set; }

    /// <summary>The pass product's price, number format "R", invariant culture.</summary>
    public string? BattlePassPrice { get; set; }
}

public class BattlePassBuyTrackEvent : BattlePassTrackEventBase, IBattlePassRecord
{
    public BattlePassBuyTrackEvent() : base(TrackEventType.BattlePassBuy)
    {
    }

    public OpenGoldenPassUIFrom BattlePassBuyUI { get; set; }

    /// <summary>Whole seconds until the pass ends.</summary>
    public int LeftTime { get; set; }

    /// <summary>Seconds between the pass's start and the moment the player joined it.</summary>
    public int OpenTime { get; set; }
}

public class BattlePassUnlockTrackEvent : BattlePassTrackEventBase, IBattlePassRecord
{
    public BattlePassUnlockTrackEvent() : base(TrackEventType.BattlePassUnlock)
    {
    }

    public int LeftTime { get; set; }
    public int OpenTime { get; set; }
}

/// <summary>
/// C# allows one base class, and TrackEventWithRewardsBase takes that place for the rewards, so the
/// pass fields are declared again here instead of coming from BattlePassTrackEventBase. A field
/// added to the interface has to be added here by hand.
/// </summary>
public class BattlePassRewardTrackEvent : TrackEventWithRewardsBase, IBattlePassRecord
{
    public BattlePassRewardTrackEvent() : base(TrackEventType.BattlePassReward)
    {
    }

    public string? BattlePassId { get; set; }
    public int BattlePassStage { get; set; }
    public string? BattlePassPrice { get; set; }
    /// <summary>
    /// A bool here, unlike the text isFree of EndlessTreasureTrackEvent, so one check does not
    /// serve both.
    /// </summary>
    public bool IsFree { get; set; }

    /// <summary>0 for a step reward; for the bonus chest the banked coins divided by the bonus exchange count.</summary>
    public int ChestNum { get; set; }

    public int LeftTime { get; set; }
    public int OpenTime { get; set; }
}

public class EndlessTreasureTrackEvent : TrackEventWithRewardsBase
{
    public EndlessTreasureTrackEvent() : base(TrackEventType.EndlessTreasureReward)
    {
    }

    /// <summary>Id of the treasure step claimed.</summary>
    public int param { get; set; }

    /// <summary>"free" when the step has no store product, else "paid".</summary>
    public string? isFree { get; set; }
}
