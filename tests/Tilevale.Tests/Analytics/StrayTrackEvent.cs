using Tilevale.Framework.TrackEvents;

namespace Tilevale.Tests.Analytics;

/// <summary>A record of a class no listener expects, under the event type of another.</summary>
internal sealed class StrayTrackEvent(string type) : TrackEvent(type);
