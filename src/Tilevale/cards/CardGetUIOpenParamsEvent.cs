namespace Tilevale.Cards;

/// <summary>Why a pack is shown by the pack-opening screen; only <see cref="CardBuy"/> plays the pack animation.</summary>
public enum CardFromType
{
    CardBuy = 0,
    Chapter = 1,
    DCReward = 2,
    WeekendActivityReward = 3,
}

/// <summary>The open request of the pack-opening screen "CardGetUI".</summary>
public class CardGetUIOpenParamsEvent : UIOpenEventParams
{
    /// <summary>The pack in draw order; <see cref="CardItemData.isNew"/> marks cards new to the player.</summary>
    public List<CardItemData> cardsList = new();
    public CardFromType cardFromType = CardFromType.CardBuy;
    /// <summary>Pack picture to show: 0, 1, 2; any other value shows none.</summary>
    public int packIndex;
    /// <summary>Token count the token counter starts from.</summary>
    public int initToken;

    public CardGetUIOpenParamsEvent() : base(UIName.CardGetUI)
    {
    }
}

/// <summary>The pack-opening screen as the album rules see it: the action it runs once its card handling ends,
/// just before it closes.</summary>
public interface ICardGetUI
{
    Action? onClosed { get; set; }
}
