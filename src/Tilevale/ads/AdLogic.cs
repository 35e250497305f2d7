namespace Tilevale.Ads;

/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class AdLogic
{
    public AdLogic()
    {
    }

    public void Init()
    {
    }

    /// <summary>Shows an interstitial; answers whether one was shown. No ads are shown yet.</summary>
    public Task<bool> ShowInterstitial(Framework.TrackEvents.InterstitialAdFrom from) => Task.FromResult(false);
}
