using Tilevale.Engine;
using Tilevale.Engine.Host;
using Tilevale.Engine.Scene;
using Tilevale.Framework;
using Tilevale.Platform;
using Tilevale.Tests.Shared;
using Tilevale.UI;

namespace Tilevale.Tests.UI;

/// <summary>
/// Every screen `--screen` opens (each subsystem's screens and the gallery pages), laid out in the window the game
/// opens on a 1280×800 and on a 1920×1080 display with the banner showing: no button or text outside the window,
/// under the banner, or covered by something else that takes its taps (see <see cref="LayoutCheck"/>).
/// </summary>
public sealed class ScreenLayoutTests
{
    /// <summary>The displays the window opens on.</summary>
    public static readonly (int Width, int Height)[] Displays = [(1280, 800), (1920, 1080)];

    /// <summary>
    /// Every screen, with the findings it is allowed (kind and path, see <see cref="LayoutFinding.Key"/>): what the
    /// game means a player to see there. A screen added to the game is added here, or the table test fails.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string[]> Screens = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["AllowTrackingUI"] = [],
        ["ArtGallery"] = [],
        ["ArtGallery.9-slice"] = [],
        ["ArtGallery.Avatars"] = [],
        ["ArtGallery.Fonts"] = [],
        ["ArtGallery.Icons"] = [],
        ["ArtGallery.Scenes"] = [],
        ["ArtGallery.Tiles"] = [],
        ["ArtGallery.UI"] = [],
        ["BalloonUI"] = [],
        ["BoxRewardUI"] = [],
        ["CarRaceStartUI"] = [],
        ["CarRaceUI"] = [],
        ["CardAlbum"] = [],
        ["CardAlbumCharge"] = [],
        ["CardAlbumTip"] = [],
        ["CardGetUI"] = [],
        ["CardPackTip"] = [],
        ["CardSetUI"] = [],
        ["CardShardGetUI"] = [],
        ["CardUI"] = [],
        ["CheckLevelDataUI"] = [],
        ["CloudDataSelectUI"] = [],
        ["CoffeeProgressUI"] = [],
        ["CoffeeTimeUI"] = [],
        ["ComeBackRewardUI"] = [],
        ["CompensateUI"] = [],
        ["DCCalendarUI"] = [],
        ["DCRecommendUI"] = [],
        ["DCUnlockUI"] = [],
        ["Daily7DaysRewardUI"] = [],
        ["DailyPage"] = [],
        ["DailyRewardUI"] = [],
        ["DecorDisplayUI"] = [],
        ["DecorGuideUI"] = [],
        ["DecorInsufficientUI"] = [],
        ["DecorNewRoomUI"] = [],
        ["DecorPageBare"] = [],
        ["DecorPageFurnished"] = [],
        ["DecorPageReward"] = [],
        ["DecorPageSelector"] = [],
        ["DecorTapContinueUI"] = [],
        ["DeleteSaveConfirmUI"] = [],
        ["DeleteSaveConfirmUI2"] = [],
        ["EditProfileUI"] = [],
        ["EndlessTreasureClaim"] = [],
        ["EndlessTreasureUI"] = [],
        ["FlyCashUI"] = [],
        ["FlyStarUI"] = [],
        ["GameUI"] = [],
        ["GoldenPassBank"] = [],
        ["GoldenPassBonusRewardUI"] = [],
        ["GoldenPassBuy"] = [],
        ["GoldenPassBuyCompletedUI"] = [],
        ["GoldenPassBuyUI"] = [],
        ["GoldenPassFinishUI"] = [],
        ["GoldenPassHelpUI"] = [],
        ["GoldenPassHome"] = [],
        ["GoldenPassProgressUI"] = [],
        ["GoldenPassRewardUI"] = [],
        ["GoldenPassStartUI"] = [],
        ["GuideUI"] = [],
        ["HelpUI"] = [],
        ["HolidayOfferUI"] = [],
        ["InviteGiftUI"] = [],
        ["InvitedRewardUI"] = [],
        ["LanguageUI"] = [],
        ["LeagueHelpUI"] = [],
        ["LeagueRankUI"] = [],
        ["LeagueRankWindowUI"] = [],
        ["LevelFailUI"] = [],
        ["LevelQuitUI"] = [],
        ["LevelRetryUI"] = [],
        ["LevelclearUI"] = [],
        ["LifeUI"] = [],
        ["LoadingUI"] = [],
        ["LocalAccountUI"] = [],
        ["LocalStoreConfirmUI"] = [],
        ["MainUI"] = [],
        ["MenuUI"] = [],
        ["NewThemeUI"] = [],
        ["NoSignInUI"] = [],
        ["NoticeUI"] = [],
        ["NotificationGuideUI"] = [],
        ["NotificationTurnOnUI"] = [],
        ["OfferUI"] = [],
        ["OutOfSpaceOffer"] = [],
        ["OutOfSpaceUI"] = [],
        ["OutOfTimeUI"] = [],
        ["PKActivityUI"] = [],
        ["PKDisconnectedMsgBoxUI"] = [],
        ["PKFailedMsgBoxUI"] = [],
        ["PKGameResultUI"] = [],
        ["PKGameUI"] = [],
        ["PKQuitMsgBoxUI"] = [],
        ["PKRankUI"] = [],
        ["PKTryAgainMsgBoxUI"] = [],
        ["PauseUI"] = [],
        ["PiggyBankUI"] = [],
        ["PopTip"] = [],
        ["PropBuyUI"] = [],
        ["RankItemsTip"] = [],
        ["RankResultUI"] = [],
        ["RankUI"] = [],
        ["RankWindowUI"] = [],
        ["RateCashUI"] = [],
        ["RateRewardUI"] = [],
        ["RateUI"] = [],
        // The grey button is the buy button's backing, shown with it.
        ["RemoveAdUI"] = ["covered UIRoot/ShowUIRoot/RemoveAdUI/Panel/GrayBuyBtn"],
        ["RewardInfoUI"] = [],
        ["RewardedVideoUI"] = [],
        ["RoomGallery"] = [],
        ["RoomGallery.All"] = [],
        ["RoomGallery.Furnished"] = [],
        ["RoomGallery.Styling"] = [],
        ["RotateHelp"] = [],
        ["SaveLoadConfirmUI"] = [],
        ["SaveLoadUI"] = [],
        ["SaveLoadWarnUI"] = [],
        ["ShopCoinFlight"] = [],
        ["ShopListEnd"] = [],
        ["ShopOffers"] = [],
        ["ShopPurchaseConfirm"] = [],
        ["ShopUI"] = [],
        ["SignInUI"] = [],
        ["SkyRaceRewardUI"] = [],
        ["SkyRaceStartUI"] = [],
        ["SkyRaceUI"] = [],
        ["SunRushJoinUI"] = [],
        ["SunRushStartUI"] = [],
        ["SunRushUI"] = [],
        ["TenWinHelpUI"] = [],
        ["TenWinMaxUI"] = [],
        ["TenWinStartUI"] = [],
        ["TipUI"] = [],
        ["TrackRewardUI"] = [],
        ["UpdateAppRewardUI"] = [],
        ["UpdateAppUI"] = [],
        ["WaitingUI"] = [],
        ["WildCardHelpUI"] = [],
        ["WildCardTokenUI"] = [],
        ["WildCardUI"] = [],
        ["WildCardUseUI"] = [],
    };

    /// <summary>Screens of the developer tools, registered in debug builds only.</summary>
    public static readonly IReadOnlySet<string> DebugOnly = new HashSet<string>(StringComparer.Ordinal) { "CheckLevelDataUI" };

    /// <summary>What the window opens in this build: each subsystem's screens and the gallery pages (listed in a run of
    /// their own, before any test's run begins).</summary>
    private static List<string> Registered()
    {
        using var run = new GameContext();
        List<string> names = null!;
        run.Within(() => names = [.. UIScreenRegistry.Shared.RegisteredNames, .. UIScreenRegistry.Shared.PageNames]);
        return names;
    }

    public static TheoryData<string, int, int> Cases()
    {
        var registered = Registered();
        var cases = new TheoryData<string, int, int>();
        foreach (var name in Screens.Keys.Where(registered.Contains).Order(StringComparer.Ordinal))
            foreach (var (w, h) in Displays) cases.Add(name, w, h);
        return cases;
    }

    [Fact]
    public void TheTableHoldsEveryScreenTheWindowOpens()
    {
        var names = Registered();
        var missing = names.Where(n => !Screens.ContainsKey(n)).ToList();
        var gone = Screens.Keys.Where(n => !names.Contains(n) && !DebugOnly.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "screens the table leaves out: " + string.Join(", ", missing));
        Assert.True(gone.Count == 0, "names in the table that are no screen: " + string.Join(", ", gone));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheScreenLaysOutInsideTheWindowAboveTheBanner_WithNothingOverItsControls(string name, int displayWidth, int displayHeight)
    {
        var findings = LayOut(name, displayWidth, displayHeight);
        var allowed = Screens[name];
        var wrong = findings.Where(f => !allowed.Contains(f.Key)).Select(f => f.ToString()).ToList();
        Assert.True(wrong.Count == 0, $"{name} on {displayWidth}x{displayHeight}, {wrong.Count} findings:\n" + string.Join("\n", wrong));
    }

    /// <summary>The findings of one screen opened in the window fitted to that display, with the banner up.</summary>
    internal static List<LayoutFinding> LayOut(string name, int displayWidth, int displayHeight)
    {
        using var game = TestGame.Start(t => t.Headless().Tables());
        var host = game.Host;
        UIFramework.Install();
        var root = host.Run(host.Start(() => Task.FromResult(ScreenRegistry.Open(name, host.Loop))));
        Assert.NotNull(root);
        var banner = AdServices.Local.CreateBannerView("layout-check", 0, 0, 0);
        banner.Show();
        host.StepSeconds(1);
        // A screen may open with a coin or star flight over it (the level clear does): the flight ends on its own.
        for (int i = 0; i < 5 && UIManager.Instance?.GetTopUIName() is UIName.FlyStarUI or UIName.FlyCashUI; i++) host.StepSeconds(1);
        host.StepSeconds(0.5);
        // The window shows the whole design canvas, letterboxed; its visible part in canvas units is the screen.
        var window = WindowFit.For(displayWidth, displayHeight);
        var (scale, offset) = WindowFit.Letterbox(window.X, window.Y);
        var screen = new Rect(-offset.X / scale, -offset.Y / scale, window.X / scale, window.Y / scale)
            .Intersect(new Rect(0, 0, host.Loop.ScreenSize.X, host.Loop.ScreenSize.Y));
        var strip = host.Scene.Find(LocalAdService.RootName + "/Banner");
        Assert.True(strip is { ActiveInHierarchy: true }, "the banner is not up");
        return LayoutCheck.Of(host.Loop, screen, strip!.WorldBounds, UIManager.Instance?.ShowUIRoot);
    }
}
