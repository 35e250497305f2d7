namespace Tilevale.Framework.TrackEvents.Orvane;

/// <summary>
/// Event-type names raised by the shared framework pieces (ad providers, lifecycle, screens, cross promotion).
/// Each value equals its own name. Game code reaches them through <see cref="TrackEvents.TrackEventType"/>.
/// </summary>
public class TrackEventType
{
    public const string AdRevenuePaid = nameof(AdRevenuePaid);
    public const string ISAdRevenuePaid = nameof(ISAdRevenuePaid);
    public const string MaxAdRevenuePaid = nameof(MaxAdRevenuePaid);
    public const string EnterForeground = nameof(EnterForeground);
    public const string EnterBackground = nameof(EnterBackground);
    public const string ApplicationQuit = nameof(ApplicationQuit);
    public const string Screen = nameof(Screen);
    public const string CheckBanner = nameof(CheckBanner);
    public const string BannerAd = nameof(BannerAd);
    public const string BannerAdPaid = nameof(BannerAdPaid);
    public const string CrossPromotionUpdateServerInfoFinished = nameof(CrossPromotionUpdateServerInfoFinished);
    public const string CrossPromotionMainImpression = nameof(CrossPromotionMainImpression);
    public const string CrossPromotionMainClick = nameof(CrossPromotionMainClick);
    public const string CrossPromotionClearImpression = nameof(CrossPromotionClearImpression);
    public const string CrossPromotionClearClick = nameof(CrossPromotionClearClick);
}
