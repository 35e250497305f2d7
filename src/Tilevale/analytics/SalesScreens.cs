namespace Tilevale.Analytics;

/// <summary>One selling screen as the trackers hear it: its opening (read as where it was opened from), the click on one of its products (read as the product name) and its closing.</summary>
public sealed record SalesScreen(TrackRow<string> Open, TrackRow<string?> Click, TrackRow<bool> Close);

/// <summary>The selling screens that the event-analytics and the further analytics trackers follow alike.</summary>
public static class SalesScreens
{
    /// <summary>A screen of the three record classes; each row logs "On", its event type and " Error Type:" unless told otherwise.</summary>
    private static SalesScreen Screen<TOpen, TFrom, TClick, TClose>(string? openError = null)
        where TOpen : OpenWindowTrackEvent<TFrom>, new() where TFrom : struct, Enum where TClick : ClickWindowItemTrackEvent, new() where TClose : TrackEvent, new()
    {
        string open = new TOpen().Type, click = new TClick().Type, close = new TClose().Type;
        return new(TrackRow.Of(open, openError ?? ErrorOf(open), (TOpen r) => r.From.ToString()),
            TrackRow.Of(click, ErrorOf(click), (TClick r) => r.Name),
            TrackRow.Of(close, ErrorOf(close), (TClose _) => true));
    }

    private static string ErrorOf(string eventType) => "On" + eventType + " Error Type:";

    public static readonly SalesScreen Shop = Screen<OpenShopUITrackEvent, OpenShopUIFrom, ClickShopItemTrackEvent, CloseShopUITrackEvent>();

    public static readonly SalesScreen SimpleShop = Screen<OpenSimpleShopUITrackEvent, OpenShopUIFrom, ClickSimpleShopItemTrackEvent, CloseSimpleShopUITrackEvent>();

    public static readonly SalesScreen LimitedSale = Screen<OpenLimitedSaleUITrackEvent, OpenLimitedSaleUIFrom, ClickLimitedSaleItemTrackEvent, CloseLimitedSaleUITrackEvent>();

    public static readonly SalesScreen RemoveAd = Screen<OpenRemoveAdUITrackEvent, OpenRemoveAdUIFrom, ClickRemoveAdItemTrackEvent, CloseRemoveAdUITrackEvent>();

    public static readonly SalesScreen HolidaySale =
        Screen<OpenHolidaySaleUITrackEvent, OpenHolidaySaleUIFrom, ClickHolidaySaleItemTrackEvent, CloseHolidaySaleUITrackEvent>("OnOpenHolidayUI Error Type:");

    public static readonly SalesScreen PiggyBank = Screen<OpenPiggyBankUITrackEvent, OpenPiggyBankUIFrom, ClickPiggyBankItemTrackEvent, ClosePiggyBankUITrackEvent>();

    public static readonly SalesScreen GoldenPass = Screen<OpenGoldenPassUITrackEvent, OpenGoldenPassUIFrom, ClickGoldenPassItemTrackEvent, CloseGoldenPassUITrackEvent>();

    public static readonly SalesScreen EndlessTreasure =
        Screen<OpenEndlessTreasureUITrackEvent, OpenEndlessTreasureFrom, ClickEndlessTreasureItemTrackEvent, CloseEndlessTreasureUITrackEvent>();

    /// <summary>The offer banner opens the limited sale from outside its screen.</summary>
    public static readonly TrackRow<string> OfferBanner =
        TrackRow.Of(TrackEventType.OpenOfferBanner, "OnShowOfferBanner Error Type:", (OpenOfferBannerTrackEvent r) => r.From.ToString());
}
