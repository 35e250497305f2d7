using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;

namespace Tilevale.Ads;

// stand-in: ads
/// <summary>
/// The advertising facade held by the logic registry. The mediation layer is not in the game yet: no video is
/// ever loaded, no interstitial is shown, and every offer of a rewarded video is refused; the coin amounts a
/// video would pay are real.
/// </summary>
public class AdLogic
{
    /// <summary>Why the last <see cref="checkRVAdLevel"/> refused (None when it allowed).</summary>
    public RewardAdNotShowReason rewardAdNotShowReason;

    public AdLogic()
    {
    }

    public void Init()
    {
    }

    /// <summary>Coins a completed rewarded video pays from this source.</summary>
    public int CalcRVCash(RewardedAdFrom from) => from switch
    {
        RewardedAdFrom.LevelClear => GameConfig.Ad.RewardedVideo.LevelClearCash,
        RewardedAdFrom.ChapterClear => GameConfig.Ad.RewardedVideo.ChapterCash,
        RewardedAdFrom.DCClear => GameConfig.Ad.RewardedVideo.DCCash,
        RewardedAdFrom.GameButton or RewardedAdFrom.CloseIAPShop => GameConfig.Ad.RewardedVideo.GameCash,
        _ => 0,
    };

    /// <summary>A rewarded video is loaded. No provider is wired yet, so never.</summary>
    public bool IsRVAvailable() => false;

    /// <summary>May a rewarded-video offer show from this source now; without a provider, no (reason: no fill).</summary>
    public bool checkRVAdLevel(RewardedAdFrom from)
    {
        rewardAdNotShowReason = RewardAdNotShowReason.NoFill;
        return false;
    }

    /// <summary>Shows an interstitial when the ad rules allow; answers whether one was shown (none yet).</summary>
    public Task<bool> ShowInterstitial(InterstitialAdFrom from) => Task.FromResult(false);

    /// <summary>Plays a rewarded video and answers whether it was completed (no provider yet: never).</summary>
    public Task<bool> ShowRewarded(RewardedAdFrom from) => Task.FromResult(false);
}
