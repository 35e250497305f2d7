using System.Runtime.CompilerServices;
using Tilevale.Analytics.TA;
using Tilevale.Analytics;
using Tilevale.Online.Promotion;
using Tilevale.Rewards;

namespace Tilevale.App;

/// <summary>
/// Says, once for the process, what answers each service a feature asks the run for with
/// <see cref="GameContext.Require{T}"/> when the answer is a feature after it that is no logic object (a tracker
/// of the analytics): the feature declares the interface, the wiring here names who answers it.
/// </summary>
internal static class FeatureServices
{
    [ModuleInitializer]
    internal static void Wire()
    {
        // The cross promotion's analytics events.
        GameContext.Provide<ICrossPromotionTracking>(_ => new CrossPromotionTAEventTracker());

        // The invite link, asked of the attribution tracker of the run's analytics hub at the time of each call.
        GameContext.Provide<IInviteLinkMaker>(_ => new InviteLinks());
    }

    private sealed class InviteLinks : IInviteLinkMaker
    {
        public void generateAppsFlyerLink() => TrackMng.Instance.appsFlyerTracker.generateAppsFlyerLink();
    }
}
