namespace Tilevale.App;

/// <summary>
/// The services the base layers call on a feature's logic, answered by the logic object the run's registry holds
/// at the time of each call (the registry's fields can be given another object, as tests do, so none is kept).
/// </summary>
internal sealed class LogicServices : ICardPackInbox, ICardGetScreen, IPiggyBankRules, IOfferState
{
    private static ICardPackInbox Inbox => LogicMng.Instance.CardLogic;
    private static ICardGetScreen CardGet => LogicMng.Instance.CardLogic;
    private static IPiggyBankRules Piggy => LogicMng.Instance.PiggyBankLogic;
    private static IOfferState Offer => LogicMng.Instance.OfferLogic;

    void ICardPackInbox.AddCardPack(int packIndex) => Inbox.AddCardPack(packIndex);

    void ICardGetScreen.ShowCardGetUI(Action? callBack) => CardGet.ShowCardGetUI(callBack);

    int IPiggyBankRules.GetOnceCash() => Piggy.GetOnceCash();

    int IPiggyBankRules.GetMaxCash() => Piggy.GetMaxCash();

    void IPiggyBankRules.InitData() => Piggy.InitData();

    bool IOfferState.isInOffer() => Offer.isInOffer();
}
