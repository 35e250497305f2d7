using Tilevale.Framework.TrackEvents;

namespace Tilevale.Analytics;

/// <summary>One selling screen as the trackers hear it: its opening (read as where it was opened from), the click on one of its products (read as the product name) and its closing.</summary>
public sealed record SalesScreen(TrackRow<string> Open, TrackRow<string?> Click, TrackRow<bool> Close);

/// <summary>The selling screens that the event-analytics and the further analytics trackers follow alike.</summary>
public static class SalesScreens
{
    private static SalesScreen Screen<TOpen, TFrom, TClick, TClose>(string open, string openError, string click, string clickError, string close, string closeError)
        where TOpen : OpenWindowTrackEvent<TFrom> where TFrom : struct, Enum where TClick : ClickWindowItemTrackEvent where TClose : TrackEvent =>
        new(TrackRow.Of(open, openError, (TOpen r) => r.From.ToString()),
            TrackRow.Of(click, clickError, (TClick r) => r.Name),
            TrackRow.Of(close, closeError, (TClose _) => true));

    public static readonly SalesScreen Shop = Screen<OpenShopUITrackEvent, OpenShopUIFrom, ClickShopItemTrackEvent, CloseShopUITrackEvent>(
        TrackEventType.OpenShopUI, "OnOpenShopUI Error Type:", TrackEventType.ClickShopItem, "OnClickShopItem Error Type:",
        TrackEventType.CloseShopUI, "OnCloseShopUI Error Type:");

    public static readonly SalesScreen SimpleShop = Screen<OpenSimpleShopUITrackEvent, OpenShopUIFrom, ClickSimpleShopItemTrackEvent, CloseSimpleShopUITrackEvent>(
        TrackEventType.OpenSimpleShopUI, "OnOpenSimpleShopUI Error Type:", TrackEventType.ClickSimpleShopItem, "OnClickSimpleShopItem Error Type:",
        TrackEventType.CloseSimpleShopUI, "OnCloseSimpleShopUI Error Type:");

    public static readonly SalesScreen LimitedSale = Screen<OpenLimitedSaleUITrackEvent, OpenLimitedSaleUIFrom, ClickLimitedSaleItemTrackEvent, CloseLimitedSaleUITrackEvent>(
        TrackEventType.OpenLimitedSaleUI, "OnOpenLimitedSaleUI Error Type:", TrackEventType.ClickLimitedSaleItem, "OnClickLimitedSaleItem Error Type:",
        TrackEventType.CloseLimitedSaleUI, "OnCloseLimitedSaleUI Error Type:");

    public static readonly SalesScreen RemoveAd = Screen<OpenRemoveAdUITrackEvent, OpenRemoveAdUIFrom, ClickRemoveAdItemTrackEvent, CloseRemoveAdUITrackEvent>(
        TrackEventType.OpenRemoveAdUI, "OnOpenRemoveAdUI Error Type:", TrackEventType.ClickRemoveAdItem, "OnClickRemoveAdItem Error Type:",
        TrackEventType.CloseRemoveAdUI, "OnCloseRemoveAdUI Error Type:");

    public static readonly SalesScreen HolidaySale = Screen<OpenHolidaySaleUITrackEvent, OpenHolidaySaleUIFrom, ClickHolidaySaleItemTrackEvent, CloseHolidaySaleUITrackEvent>(
        TrackEventType.OpenHolidaySaleUI, "OnOpenHolidayUI Error Type:", TrackEventType.ClickHolidaySaleItem, "OnClickHolidaySaleItem Error Type:",
        TrackEventType.CloseHolidaySaleUI, "OnCloseHolidaySaleUI Error Type:");

    public static readonly SalesScreen PiggyBank = Screen<OpenPiggyBankUITrackEvent, OpenPiggyBankUIFrom, ClickPiggyBankItemTrackEvent, ClosePiggyBankUITrackEvent>(
        TrackEventType.OpenPiggyBankUI, "OnOpenPiggyBankUI Error Type:", TrackEventType.ClickPiggyBankItem, "OnClickPiggyBankItem Error Type:",
        TrackEventType.ClosePiggyBankUI, "OnClosePiggyBankUI Error Type:");

    public static readonly SalesScreen GoldenPass = Screen<OpenGoldenPassUITrackEvent, OpenGoldenPassUIFrom, ClickGoldenPassItemTrackEvent, CloseGoldenPassUITrackEvent>(
        TrackEventType.OpenGoldenPassUI, "OnOpenGoldenPassUI Error Type:", TrackEventType.ClickGoldenPassItem, "OnClickGoldenPassItem Error Type:",
        TrackEventType.CloseGoldenPassUI, "OnCloseGoldenPassUI Error Type:");

    public static readonly SalesScreen EndlessTreasure =
        Screen<OpenEndlessTreasureUITrackEvent, OpenEndlessTreasureFrom, ClickEndlessTreasureItemTrackEvent, CloseEndlessTreasureUITrackEvent>(
            TrackEventType.OpenEndlessTreasureUI, "OnOpenEndlessTreasureUI Error Type:", TrackEventType.ClickEndlessTreasureItem, "OnClickEndlessTreasureItem Error Type:",
            TrackEventType.CloseEndlessTreasureUI, "OnCloseEndlessTreasureUI Error Type:");

    /// <summary>The offer banner opens the limited sale from outside its screen.</summary>
    public static readonly TrackRow<string> OfferBanner =
        TrackRow.Of(TrackEventType.OpenOfferBanner, "OnShowOfferBanner Error Type:", (OpenOfferBannerTrackEvent r) => r.From.ToString());
}
