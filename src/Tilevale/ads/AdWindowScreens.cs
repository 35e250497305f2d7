using Tilevale.Cards;
using Tilevale.Engine.Host;
using Tilevale.Flow;
using Tilevale.Platform;

namespace Tilevale.Ads;

/// <summary>
/// Window samples of the ads, on the whole game and its throw-away data folder: `--screen AdBannerHome` brings a
/// level-25 player home, where the simulated banner sits at the bottom; `--screen AdRewardedVideo` plays the
/// simulated rewarded video from the home screen (its countdown runs; closing it early pays nothing);
/// `--screen AdGameButton` starts that player's level, where the video button offers coins; `--screen
/// AdInterstitial` shows the simulated interstitial over the home screen.
/// </summary>
public static class AdWindowScreens
{
    public const string BannerHome = "AdBannerHome", RewardedVideo = "AdRewardedVideo", GameButton = "AdGameButton", Interstitial = "AdInterstitial";

    /// <summary>The player level of the samples: banners and interstitials start at level 20.</summary>
    public const int SampleLevel = 25;

    public static void RegisterWindowScreens(Func<EngineLoop, Node> buildGame)
    {
        ScreenRegistry.Register(BannerHome, loop => With(buildGame(loop), BannerHome));
        ScreenRegistry.Register(RewardedVideo, loop => With(buildGame(loop), RewardedVideo));
        ScreenRegistry.Register(GameButton, loop => With(buildGame(loop), GameButton));
        ScreenRegistry.Register(Interstitial, loop => With(buildGame(loop), Interstitial));
    }

    /// <summary>The start option that keeps the simulated banner up over whatever screen opens (`--screen NAME --banner`),
    /// to see a screen laid out above it.</summary>
    public const string BannerFlag = "--banner";

    /// <summary>Takes <see cref="BannerFlag"/> out of <paramref name="args"/>; whether it was there.</summary>
    public static bool TakeBannerFlag(ref string[] args)
    {
        if (!args.Contains(BannerFlag)) return false;
        args = args.Where(a => a != BannerFlag).ToArray();
        return true;
    }

    /// <summary>Shows the simulated banner once the screen stack of <paramref name="loop"/> is up.</summary>
    public static void ShowBannerOver(EngineLoop loop)
    {
        IDisposable? hook = null;
        hook = loop.AddHook(FramePhase.Render, _ =>
        {
            if (UIManager.Instance == null) return;
            AdServices.Local.CreateBannerView("dev-banner", 0, 0, 0).Show();
            hook?.Dispose();
        });
    }

    private static Node With(Node root, string sample)
    {
        root.AddComponent(new AdSampleLauncher { sample = sample });
        return root;
    }
}

/// <summary>Once the game is home, makes the player a level-25 one and shows the sample's ad.</summary>
public sealed class AdSampleLauncher : Component
{
    public string sample = AdWindowScreens.BannerHome;
    private int _step;

    protected override void Update()
    {
        if (_step > 1 || !SampleStart.Loaded(out var ui)) return;
        if (_step == 0)
        {
            SampleStart.LeaveLevel();
            var player = Records.Get<PlayerData>();
            player.Level = AdWindowScreens.SampleLevel;
            player.Save();
            // The album's opening announcement would cover the home screen.
            Records.Get<CardData>().hasPop = true;
            // As after a first interstitial: the remove-ads icon may show.
            Records.Get<OtherData>().canShowAdWidget = true;
            if (ui.GetUIByName(UIName.MainUI) == null) UIHelp.Open(UIName.MainUI);
            _step = 1;
            return;
        }
        if (ui.GetTopUIName() != UIName.MainUI || !AdMng.Instance.IsInit()) return;
        if (sample == AdWindowScreens.GameButton && !Logics.Get<AdLogic>().IsRVAvailable()) return;
        if (sample == AdWindowScreens.Interstitial && !AdMng.Instance.IsInterstitialAvailable()) return;
        _step = 2;
        Log.Info($"<color=green>AdSampleLauncher</color> {sample}");
        if (sample == AdWindowScreens.BannerHome) new CheckBannerTrackEvent { UIName = UIName.MainUI }.Trigger();
        else if (sample == AdWindowScreens.GameButton) _ = GameCtrl.Instance.startPentix(true);
        else if (sample == AdWindowScreens.Interstitial) _ = AdMng.Instance.ShowInterstitial();
        else _ = PlayVideo();
    }

    private static async Task PlayVideo()
    {
        try
        {
            await Engine.Animation.Waits.Until(() => Logics.Get<AdLogic>().IsRVAvailable());
            await Logics.Get<AdLogic>().ShowRewarded(RewardedAdFrom.GameButton);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>AdSampleLauncher-->PlayVideo</color> failed", e);
        }
    }
}
