/*
 * Holds the payloads of analytics events for rewards, decoration, cards and home-screen clicks.
 * Records that report handed-out rewards derive from TrackEventWithRewardsBase and so also carry
 * its Rewards; the others, including the one for new cards, derive directly from TrackEvent. The
 * raiser creates the object with no arguments, which settles its event type, and then fills the
 * properties. Some event types differ from the class name, for example CompensationTrackEvent uses
 * CompensationReward and NewCardTrackEvent uses NewCardGet, so search by the constant when looking
 * for handlers.
 */
namespace Tilevale.Framework.TrackEvents;

// Records of rewards outside the live events, of room decoration and themes, of the card album and of the
// home screen's buttons.

/// <summary>Where new cards came from.</summary>
public enum GetCardFrom
{
    /// <summary>
    /// The only negative member; code that uses these numbers as an index must treat it apart.
    /// </summary>
    WildCard = -1,
    /// <summary>
    /// Not interchangeable with ItemKind, where the same pack names are 15, 16 and 17: casting
    /// CardPack1 would give ItemKind.None, and CardPack2 would give Cash.
    /// </summary>
    CardPack1 = 0,
    CardPack2 = 1,
    CardPack3 = 2,
    WildCardGet = 3,
}

/// <summary>Home-screen entries.</summary>
public enum UIItemType
{
    None = 0,
    Shop = 1,
    Home = 2,
    Card = 3,
    Theme = 4,
    Setting = 5,
    Decor = 6,
    Room = 7,
    DailyPuzzle = 8,
}

public class DailyRewardTrackEvent : TrackEventWithRewardsBase
{
    public DailyRewardTrackEvent() : base(TrackEventType.DailyReward)
    {
    }

    /// <summary>Today's date "yyyyMMdd"; with the seven-day reward on, "{date}_{claims}".</summary>
    public string? YmdDate { get; set; }
}

/// <summary>
/// Reports the opening, not the claim: it has no rewards, while DailyRewardTrackEvent carries them.
/// </summary>
public class DailyRewardOpenTrackEvent : TrackEvent
{
    public DailyRewardOpenTrackEvent() : base(TrackEventType.DailyRewardOpen)
    {
    }

    public bool IsHaveRVDoubleButton { get; set; }
    public int DailyBonusId { get; set; }
}

public class DailyRewardRVClickTrackEvent : TrackEvent
{
    public DailyRewardRVClickTrackEvent() : base(TrackEventType.DailyRewardRVClick)
    {
    }
}

public class DCRewardTrackEvent : TrackEventWithRewardsBase
{
    public DCRewardTrackEvent() : base(TrackEventType.DCReward)
    {
    }

    /// <summary>"{yyyyMM}_{chest index from 0}".</summary>
    public string? MonthIdx { get; set; }
}

public class ComeBackRewardTrackEvent : TrackEventWithRewardsBase
{
    public ComeBackRewardTrackEvent() : base(TrackEventType.ComeBackReward)
    {
    }

    public int step { get; set; }
}

public class CompensationTrackEvent : TrackEventWithRewardsBase
{
    public CompensationTrackEvent() : base(TrackEventType.CompensationReward)
    {
    }
}

public class InviteGiftTrackEvent : TrackEventWithRewardsBase
{
    public InviteGiftTrackEvent() : base(TrackEventType.InviteGiftReward)
    {
    }

    /// <summary>"send_invite" or "receive_invite".</summary>
    public string? from { get; set; }
}

/// <summary>
/// Signals only that the total was set; the number is not in the record, so a handler has to read
/// it elsewhere.
/// </summary>
public class SetTotalInviteNumTrackEvent : TrackEvent
{
    public SetTotalInviteNumTrackEvent() : base(TrackEventType.SetTotalInviteNum)
    {
    }
}

public class RateRewardTrackEvent : TrackEventWithRewardsBase
{
    public RateRewardTrackEvent() : base(TrackEventType.RateReward)
    {
    }

    public int Level { get; set; }
}

public class UpdateVersionRewardTrackEvent : TrackEventWithRewardsBase
{
    public UpdateVersionRewardTrackEvent() : base(TrackEventType.UpdateVersionReward)
    {
    }
}

public class ATTRewardTrackEvent : TrackEventWithRewardsBase
{
    public ATTRewardTrackEvent() : base(TrackEventType.ATTReward)
    {
    }
}

public class ChapterRewardTrackEvent : TrackEventWithRewardsBase
{
    public ChapterRewardTrackEvent() : base(TrackEventType.ChapterReward)
    {
    }

    public int Chapter { get; set; }
}

public class DecorRewardTrackEvent : TrackEventWithRewardsBase
{
    public DecorRewardTrackEvent() : base(TrackEventType.DecorReward)
    {
    }

    /// <summary>Number of unlocked rooms.</summary>
    public int RoomOrder { get; set; }
}

public class DecorFurnitureEnterTrackEvent : TrackEvent
{
    public DecorFurnitureEnterTrackEvent() : base(TrackEventType.DecorFurnitureEnter)
    {
    }
}

public class DecorFurnitureColorTrackEvent : TrackEvent
{
    public DecorFurnitureColorTrackEvent() : base(TrackEventType.DecorFurnitureColor)
    {
    }

    public string? FurnitureName { get; set; }
    public int SelectColor { get; set; }
    public int CostStar { get; set; }
}

public class DecorFurnitureLeaveTrackEvent : TrackEvent
{
    public DecorFurnitureLeaveTrackEvent() : base(TrackEventType.DecorFurnitureLeave)
    {
    }

    /// <summary>1 when leaving right after a confirmed choice, else 0.</summary>
    public int Finish { get; set; }
}

public class NewThemeTrackEvent : TrackEvent
{
    public NewThemeTrackEvent() : base(TrackEventType.NewTheme)
    {
    }

    public int ThemeId { get; set; }

    /// <summary>1 when accepted, 0 when the window was closed.</summary>
    public int Success { get; set; }
}

public class NewCardTrackEvent : TrackEvent
{
    public NewCardTrackEvent() : base(TrackEventType.NewCardGet)
    {
    }

    /// <summary>
    /// Null until set. Pairs with StarList by index: with cards 12 and 7 and grades 3 and 1, card 7
    /// has grade 1, so sorting or filtering one list alone breaks the pairing.
    /// </summary>
    public List<int>? CardList { get; set; }

    /// <summary>The grade of each card of <see cref="CardList"/>, in the same order.</summary>
    public List<int>? StarList { get; set; }

    /// <summary>
    /// Stored separately, not computed from CardList: adding a card to the list leaves it
    /// unchanged.
    /// </summary>
    public int Count { get; set; }
    public int NewTokenCount { get; set; }
    public bool GetByPay { get; set; }
    public int LevelId { get; set; }
    /// <summary>
    /// Starts as CardPack1, the member numbered 0, so cards from a wild card need an explicit
    /// value.
    /// </summary>
    public GetCardFrom fromType { get; set; }
}

public class CardRewardTrackEvent : TrackEventWithRewardsBase
{
    public CardRewardTrackEvent() : base(TrackEventType.CardReward)
    {
    }

    public int SetId { get; set; }
}

public class CardPackBuyTrackEvent : TrackEvent
{
    public CardPackBuyTrackEvent() : base(TrackEventType.CardPackBuy)
    {
    }

    public int CostCash { get; set; }

    /// <summary>CardPack1, CardPack2 or CardPack3.</summary>
    public ItemKind PackType { get; set; }
}

public class MainUIItemClickTrackEvent : TrackEvent
{
    public MainUIItemClickTrackEvent() : base(TrackEventType.ClickMainUIItem)
    {
    }

    /// <summary>
    /// None, the default, marks a click whose entry was not filled in.
    /// </summary>
    public UIItemType UIItem { get; set; }
}
