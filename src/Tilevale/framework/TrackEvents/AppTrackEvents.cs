/*
 * Carries the data of application-level analytics events from the code that raises them to the
 * code that handles them. Each class settles its event type by passing one TrackEventType constant
 * to the TrackEvent constructor; the rest, if there is any, is payload in settable properties. The
 * constructors take no arguments, so the raiser creates the object and fills the properties before
 * passing it on. Nothing here checks that this was done: a forgotten property reads as false, 0,
 * null or the enum member numbered 0.
 */
namespace Tilevale.Framework.TrackEvents;

// Records of the application's lifecycle and start-up, screens, account flags, cloud save, attribution,
// remote configuration and cross promotion.

/// <summary>Account used for cloud save.</summary>
public enum SocialType
{
    None = 0,
    Facebook = 1,
    Apple = 2,
}

/// <summary>Source of install-attribution data.</summary>
public enum TrackConversionPlatform
{
    /// <summary>
    /// Being 0, this is also what a conversion record reports when its platform was never set, so
    /// the two cases cannot be told apart.
    /// </summary>
    AF = 0,
    Kochava = 1,
}

public class AppInitTrackEvent : TrackEvent
{
    public AppInitTrackEvent() : base(TrackEventType.AppInit)
    {
    }
}

/// <summary>Raised three times by one object during loading: 0, 40, 100.</summary>
public class AppLoadingTrackEvent : TrackEvent
{
    public AppLoadingTrackEvent() : base(TrackEventType.AppLoading)
    {
    }

    /// <summary>
    /// The setter changes the shared object in place. A handler that keeps the reference instead of
    /// copying the number would find 100 at the end, even for the call that brought 0 or 40.
    /// </summary>
    public int Percent { get; set; }
}

public class AppOpenTrackEvent : TrackEvent
{
    public AppOpenTrackEvent() : base(TrackEventType.AppOpen)
    {
    }
}

public class EnterForegroundTrackEvent : TrackEvent
{
    /// <summary>
    /// The constant's value is its own name, "EnterForeground", so renaming the constant also
    /// changes the event type that handlers compare with.
    /// </summary>
    public EnterForegroundTrackEvent() : base(TrackEventType.EnterForeground)
    {
    }
}

public class EnterBackgroundTrackEvent : TrackEvent
{
    public EnterBackgroundTrackEvent() : base(TrackEventType.EnterBackground)
    {
    }
}

public class ApplicationQuitTrackEvent : TrackEvent
{
    public ApplicationQuitTrackEvent() : base(TrackEventType.ApplicationQuit)
    {
    }
}

public class ScreenTrackEvent : TrackEvent
{
    public ScreenTrackEvent() : base(TrackEventType.Screen)
    {
    }

    public string? Name { get; set; }
}

public class SetBoughtTrackEvent : TrackEvent
{
    public SetBoughtTrackEvent() : base(TrackEventType.SetBought)
    {
    }

    /// <summary>
    /// The record carries the flag's value, so one event type can report both setting and clearing.
    /// </summary>
    public bool IsBought { get; set; }
}

public class SetRemoveAdTrackEvent : TrackEvent
{
    public SetRemoveAdTrackEvent() : base(TrackEventType.SetRemoveAd)
    {
    }

    public bool IsRemoveAd { get; set; }
}

public class SetRatedTrackEvent : TrackEvent
{
    public SetRatedTrackEvent() : base(TrackEventType.SetRated)
    {
    }

    public bool IsRated { get; set; }
}

public class SetNotificationTrackEvent : TrackEvent
{
    public SetNotificationTrackEvent() : base(TrackEventType.SetNotification)
    {
    }

    public bool IsNotification { get; set; }
}

public class SyncSaveTrackEvent : TrackEvent
{
    public SyncSaveTrackEvent() : base(TrackEventType.SyncSave)
    {
    }

    /// <summary>
    /// Starts as false, so a raiser has to set it on success; otherwise a good save is reported as
    /// failed.
    /// </summary>
    public bool IsSucc { get; set; }
    public SocialType SyncAccountType { get; set; }
}

public class SyncLoadTrackEvent : TrackEvent
{
    public SyncLoadTrackEvent() : base(TrackEventType.SyncLoad)
    {
    }

    public bool IsSucc { get; set; }
    public SocialType SyncAccountType { get; set; }
}

public class ConversionDataTrackEvent : TrackEvent
{
    public ConversionDataTrackEvent() : base(TrackEventType.ConversionData)
    {
    }

    public TrackConversionPlatform TrackConversionPlatform { get; set; }

    /// <summary>The attribution service's conversion data as JSON text.</summary>
    public string? Data { get; set; }
}

/// <summary>
/// Has the same payload as ConversionDataTrackEvent but does not derive from it, so a handler
/// written for one class or event type does not match the other.
/// </summary>
public class AdjustConversionDataTrackEvent : TrackEvent
{
    public AdjustConversionDataTrackEvent() : base(TrackEventType.AdjustConversionData)
    {
    }

    public TrackConversionPlatform TrackConversionPlatform { get; set; }
    public string? Data { get; set; }
}

public class UpltvUserTagTrackEvent : TrackEvent
{
    public UpltvUserTagTrackEvent() : base(TrackEventType.UpltvUserTag)
    {
    }
}

/// <summary>
/// Carries no outcome; success and timing travel in RemoteConfigFetchTrackEvent.
/// </summary>
public class RemoteConfigFetchDoneTrackEvent : TrackEvent
{
    public RemoteConfigFetchDoneTrackEvent() : base(TrackEventType.RemoteConfigFetchDone)
    {
    }
}

public class RemoteConfigFetchTrackEvent : TrackEvent
{
    public RemoteConfigFetchTrackEvent() : base(TrackEventType.RemoteConfigFetch)
    {
    }

    public bool IsSucc { get; set; }
    public float Timeout { get; set; }
    public float ActualTime { get; set; }
}

public class CrossPromotionUpdateServerInfoFinishedTrackEvent : TrackEvent
{
    public CrossPromotionUpdateServerInfoFinishedTrackEvent() : base(TrackEventType.CrossPromotionUpdateServerInfoFinished)
    {
    }
}

public class CrossPromotionMainImpressionTrackEvent : TrackEvent
{
    public CrossPromotionMainImpressionTrackEvent() : base(TrackEventType.CrossPromotionMainImpression)
    {
    }

    public string? AppName { get; set; }
    public string? AdName { get; set; }
}

public class CrossPromotionMainClickTrackEvent : TrackEvent
{
    public CrossPromotionMainClickTrackEvent() : base(TrackEventType.CrossPromotionMainClick)
    {
    }

    public string? AppName { get; set; }
    public string? AdName { get; set; }
}

public class CrossPromotionClearImpressionTrackEvent : TrackEvent
{
    public CrossPromotionClearImpressionTrackEvent() : base(TrackEventType.CrossPromotionClearImpression)
    {
    }

    /// <summary>
    /// Arrays let one impression cover several promotions, while the matching click names a single
    /// one. Nothing here ties the two lengths together, and either array may be null.
    /// </summary>
    public string[]? AppNames { get; set; }
    public string[]? AdNames { get; set; }
}

public class CrossPromotionClearClickTrackEvent : TrackEvent
{
    public CrossPromotionClearClickTrackEvent() : base(TrackEventType.CrossPromotionClearClick)
    {
    }

    public string? AppName { get; set; }
    public string? AdName { get; set; }

    /// <summary>Position in the row, counted from 0.</summary>
    public int AdPos { get; set; }
}
