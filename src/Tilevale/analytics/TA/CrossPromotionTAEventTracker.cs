/*
 * Forwards cross-promotion impressions and clicks from the track event bus to TAHelp.Track. Init
 * subscribes the four handlers through RegisterEvents, and the bus delivers nothing here until one
 * of the two has run. Each handler checks the concrete event class, logs and drops a mismatch, and
 * otherwise copies the event's fields into a new property dictionary. No state is kept between
 * events.
 */
using Tilevale.Online.Promotion;

namespace Tilevale.Analytics.TA;

/// <summary>Turns the four cross-promotion track events into event-analytics events.</summary>
public sealed class CrossPromotionTAEventTracker : ICrossPromotionTracking
{
    public void Init() => RegisterEvents();

    /// <summary>
    /// Each event type is paired with the handler that expects its class, so the two must change
    /// together: a wrong pairing compiles, but ends in the handler's error log instead of a report.
    /// </summary>
    public void RegisterEvents()
    {
        var bus = TrackEventMng.Instance;
        bus.AddEventListener(TrackEventType.CrossPromotionMainImpression, OnCrossPromotionMainImpression, TrackEventMng.Priority.Low);
        bus.AddEventListener(TrackEventType.CrossPromotionMainClick, OnCrossPromotionMainClick, TrackEventMng.Priority.Low);
        bus.AddEventListener(TrackEventType.CrossPromotionClearImpression, OnCrossPromotionClearImpression, TrackEventMng.Priority.Low);
        bus.AddEventListener(TrackEventType.CrossPromotionClearClick, OnCrossPromotionClearClick, TrackEventMng.Priority.Low);
    }

    public void OnCrossPromotionMainImpression(TrackEvent e)
    {
        if (e is not CrossPromotionMainImpressionTrackEvent t)
        {
            Log.Error("OnCrossPromotionMainImpression Error Type:" + e.Type);
            return;
        }
        TAHelp.Track("ad_cp_main_impression", new Dictionary<string, object?> { ["app"] = t.AppName, ["ad_name"] = t.AdName });
    }

    public void OnCrossPromotionMainClick(TrackEvent e)
    {
        if (e is not CrossPromotionMainClickTrackEvent t)
        {
            Log.Error("OnCrossPromotionMainClick Error Type:" + e.Type);
            return;
        }
        TAHelp.Track("ad_cp_main_click", new Dictionary<string, object?> { ["app"] = t.AppName, ["ad_name"] = t.AdName });
    }

    public void OnCrossPromotionClearImpression(TrackEvent e)
    {
        if (e is not CrossPromotionClearImpressionTrackEvent t)
        {
            Log.Error("OnCrossPromotionClearImpression Error Type:" + e.Type);
            return;
        }
        // This event covers several ads at once, so both name collections go out as JSON text
        // under plural keys, where the other three events send one plain name per key.
        TAHelp.Track("ad_cp_clear_impression", new Dictionary<string, object?>
        {
            ["apps"] = Util.ToJsonStr(t.AppNames),
            ["ad_names"] = Util.ToJsonStr(t.AdNames),
        });
    }

    public void OnCrossPromotionClearClick(TrackEvent e)
    {
        if (e is not CrossPromotionClearClickTrackEvent t)
        {
            Log.Error("OnCrossPromotionClearClick Error Type:" + e.Type);
            return;
        }
        TAHelp.Track("ad_cp_clear_click", new Dictionary<string, object?> { ["app"] = t.AppName, ["ad_name"] = t.AdName, ["ad_pos"] = t.AdPos });
    }
}
