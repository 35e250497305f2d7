namespace Tilevale.Ads;

/// <summary>Logic object held by the logic registry, initialised at start-up once saved records and tables are loaded.</summary>
public class AdLogic
{
    /// <summary>Times <see cref="Init"/> has run in this process (a restart in place runs it again).</summary>
    public int InitCount { get; private set; }

    public AdLogic()
    {
    }

    public void Init()
    {
        InitCount++;
    }

    /// <summary>Shows an interstitial; answers whether one was shown. No ads are shown yet.</summary>
    public Task<bool> ShowInterstitial(Framework.TrackEvents.InterstitialAdFrom from) => Task.FromResult(false);
}
