using Tilevale.Board;

namespace Tilevale.Flow;

/// <summary>The video button of the lives window, the out-of-space screen and the fail screen.</summary>
public static class RewardedVideo
{
    /// <summary>
    /// Reports the press; without network, or with no video loaded, tells the player so; otherwise plays a video.
    /// True when it was watched to its reward. <paramref name="payWith"/> grants what the video earns here (a life
    /// ...), saved with the video's count.
    /// </summary>
    public static async Task<bool> Watch(RewardedAdFrom from, Action? payWith = null)
    {
        // A second tap while a video plays is ignored: one video, one reward.
        var run = Run;
        if (run.Watching) return false;
        run.Watching = true;
        try
        {
            return await Play(from, payWith);
        }
        finally
        {
            run.Watching = false;
        }
    }

    /// <summary>
    /// The revive video of a continue screen (out of space, the fail screen), once the player is past the revive
    /// level: <paramref name="from"/> becomes the continue's source, and the button's display is recorded. True
    /// when a video may show there; false, and <paramref name="from"/> left, when revive videos are off.
    /// </summary>
    public static bool OfferRevive(ref RewardedAdFrom from)
    {
        if (!GameConfig.Ad.RewardedVideo.IsRvReviveOpen || Records.Get<PlayerData>().Level <= GameConfig.Ad.RewardedVideo.RvReviveLevel)
            return false;
        from = RewardedAdFrom.OutOfCellContinue;
        var ad = Board.Play.Ads;
        ad.rewardAdNotShowReason = RewardAdNotShowReason.None;
        bool offered = ad.checkRVAdLevel(from);
        RecordShown(from);
        return offered;
    }

    /// <summary>Records that a video button of <paramref name="from"/> was shown, with whether a video is loaded and
    /// why the ad logic last held one back.</summary>
    public static void RecordShown(RewardedAdFrom from)
    {
        var ad = Board.Play.Ads;
        new RewardedAdDisplayTrackEvent
        {
            From = from, Available = ad.IsRVAvailable() ? 1 : 0, CanClick = "true",
            Reason = RewardedAdDisplayTrackEvent.ReasonFor(ad.rewardAdNotShowReason),
        }.Trigger();
    }

    /// <summary>What the video buttons keep for their run (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public bool Watching;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>A video is playing for one of these buttons.</summary>
    public static bool IsWatching => Run.Watching;

    private static async Task<bool> Play(RewardedAdFrom from, Action? payWith)
    {
        var ad = Board.Play.Ads;
        bool available = ad.IsRVAvailable();
        new RewardedAdClickTrackEvent { From = from, Available = available ? 1 : 0, CanClick = "true" }.Trigger();
        if (!Util.IsInternetReachable())
        {
            UIHelp.Prompt(UIServices.Translate("Code/Please connect to the internet and try again."), UIServices.Translate("Code/NETWORK UNAVAILABLE"));
            return false;
        }
        if (!available)
        {
            UIHelp.Prompt(UIServices.Translate("Code/Oh no! There was a problem with the network. Please try again."), UIServices.Translate("Code/NOTICE"));
            return false;
        }
        return await ad.ShowRewarded(from, payWith);
    }
}
