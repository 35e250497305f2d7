/*
 * Checks which conversion events the attribution tracker sends for launches, level wins, purchases
 * and ads, and how it treats conversion data, invite links and its own log output. The constructor
 * installs a small shop table, an in-memory sink and a conversion listener, then initialises the
 * tracker and the statistics collectors. A test presets counters on the shared statistics,
 * triggers track events and compares the sink's lines as text. The tracker, the event manager and
 * the services are reached through static access points, so this setup has to be complete before
 * the first trigger.
 */
using System.Globalization;
using Tilevale.Analytics;
using Tilevale.Analytics.AppsFlyer;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Engine;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Tilevale.Tests.Shared;
using Xunit;

namespace Tilevale.Tests.Analytics;

/// <summary>The attribution tracker's conversion events in the in-memory sink, after the collectors have counted.</summary>
public sealed class AppsFlyerTrackerTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.At(TestGame.CollectorStart).Frames().DebugClock().Logs(LogLines.Stripped)
        .Collectors());
    private readonly MemoryAnalyticsSink _sink = new();
    private readonly List<ConversionDataTrackEvent> _conversions = new();

    /// <summary>
    /// Tab-separated text: a header row, then one row per product. The store ids differ in their
    /// prefix (a., g., z.), so the product id in a sent event shows which store's column was read.
    /// </summary>
    private const string Shop =
        "Id\tName\tKind\tType\tCashNum\tHintNum\tShuffleNum\tGridNum\tUndoNum\tUnlimitedLife\tMore\tShowPrice\tPrice\tTag\tNoAd\tPic\tOldPrice\tOfferCashLimit\ttitle\tDesc\tProductIdAppleStore\tProductIdGooglePlay\tProductIdAmazon\tItemPriceGroup\n" +
        "1\tcoins2\tconsumable\t0\t3300\t0\t0\t0\t0\t0\t0\t$4.99\t4.99\t\t0\t\t0\t-1\tshop_coins2\t\ta.coins2\tg.coins2\tz.coins2\t0\n" +
        "2\tcoins6\tconsumable\t0\t85000\t0\t0\t0\t0\t0\t0\t$99.99\t99.99\t\t0\t\t0\t-1\tshop_coins6\t\ta.coins6\tg.coins6\tz.coins6\t0\n";

    public AppsFlyerTrackerTests()
    {
        var table = new IapShopTable("IapShop");
        table.CreateTableFromPlainText(Shop);
        GameTable.tableDic[typeof(IapShopTable)] = table;
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.Attribution, _sink);
        TrackEventMng.Instance.AddEventListener(TrackEventType.ConversionData, e => _conversions.Add((ConversionDataTrackEvent)e));
        // Runs for all the tests here, so a test that needs another customer user id must first
        // remove the listeners and clear the service before it calls Init again.
        Tracker.Init("open-1");
        _env.InitCollectors();
    }

    public void Dispose() => _env.Dispose();

    private static AppsFlyerTracker Tracker => TrackMng.Instance.appsFlyerTracker;

    /// <summary>
    /// Rebuilt from the sink on each read, so a test can count lines before and after a step. An
    /// event without properties would end in a space; TrimEnd leaves the bare name, as in "T_PA".
    /// </summary>
    private List<string> Sent => _sink.Lines.Select(l => (l.Name + " " + string.Join(" ", l.Properties.Select(p => p.Key + "=" + p.Value))).TrimEnd()).ToList();

    /// <summary>
    /// The transaction id is derived from the product name, so buying coins2 twice gives T-coins2
    /// both times.
    /// </summary>
    private static void Buy(string name, float price)
    {
        new IAPBuySuccTrackEvent { Name = name, Price = price, TransactionId = "T-" + name }.Trigger();
    }

    [Fact]
    public void Launches_send_open_login_and_the_launch_milestones()
    {
        Tracker.startSDK();
        new AppInitTrackEvent().Trigger();
        new AppOpenTrackEvent().Trigger();
        // Presets four earlier opens, so the next trigger counts as a later launch: it adds
        // af_login and T_LoginB, where the first launch reached T_LoginA.
        _env.Stat.AppOpenNum = 4;
        new AppOpenTrackEvent().Trigger();

        Assert.Equal(["af_open", "af_login", "T_LoginA", "af_login", "T_LoginB"], Sent);
        Assert.True(Tracker.IsStarted);
        Assert.Equal("open-1", Tracker.CustomerUserId);
        Assert.Equal(AppsFlyerTracker.BehaviourName, Tracker.behaviour!.Node.Name);
    }

    [Fact]
    public void An_empty_customer_user_id_starts_the_service_without_one()
    {
        // The constructor has already initialised the tracker. Its listeners are removed so that a
        // second Init does not leave two sets, and the service is cleared so that IsInitialised
        // below reflects this call and not the earlier one.
        TrackEventMng.Instance.RemoveAllEventListener();
        GameContext.Current.Set<AttributionService>(null);
        Tracker.Init("");

        Assert.Equal("", Tracker.CustomerUserId);
        Assert.True(AttributionService.Current.IsInitialised);
    }

    /// <summary>
    /// The level must be the player's current one: level 10 at player level 10 sends two events,
    /// while level 10 at player level 11 is a replay and sends none. Levels 2 and 21 sit next to
    /// milestones and stay silent, and 500 has a T0Q event but no af_level one.
    /// </summary>
    [Theory]
    [InlineData(3, 3, "af_tutorial_complete")]
    [InlineData(10, 10, "T0Q1 af_level10_complete")]
    [InlineData(20, 20, "T0Q2 af_level20_complete")]
    [InlineData(21, 21, "")]
    [InlineData(50, 50, "T0Q5 af_level50_complete")]
    [InlineData(500, 500, "T0Q11")]
    [InlineData(2, 2, "")]
    [InlineData(10, 11, "")]
    public void Regular_wins_send_the_level_funnel_and_milestones_and_a_replay_sends_nothing(int level, int playerLevel, string sent)
    {
        // The level and player level must be chosen before the start, since the win is judged by
        // them. The empty cases also show that starting a level sends nothing itself.
        _env.Choose(LevelKind.Regular, level, playerLevel);
        TrackHelper.StartLevel(LevelKind.Regular);
        new LevelSuccTrackEvent().Trigger();

        Assert.Equal(sent, string.Join(" ", Sent));
    }

    [Fact]
    public void A_first_purchase_on_google_play_sends_revenue_product_band_and_milestones()
    {
        // The store build decides both the revenue and the id column: GP reports the full 4.99
        // with g.coins2. As no purchase has been counted before, T_PA is expected too.
        DeploymentSettings.Current.StoreBuild = "GP";
        Buy("coins2", 4.99f);

        Assert.Equal([
            "af_purchase af_currency=USD af_revenue=4.99 af_content_id=g.coins2 af_quantity=1 af_order_id=T-coins2",
            "iap_coins2", "T_PA", "af_price_4_99", "T0E1",
        ], Sent);
    }

    [Fact]
    public void The_amazon_revenue_is_cut_in_single_precision_and_a_big_purchase_gets_the_top_band()
    {
        DeploymentSettings.Current.StoreBuild = "Amazon";
        // With one purchase already counted, neither buy is the first, which is why T_PA must be
        // absent below.
        _env.Stat.PayNum = 1;
        Buy("coins2", 4.99f);
        Buy("coins6", 99.99f);

        // Multiplied as singles, step by step: 4.99 to 3.493 to about 3.1437. Working in double
        // could round to a different last digit, so the expected text is taken from this float and
        // then parsed back to it.
        float amazon = 4.99f * 0.7f * 0.9f;
        Assert.Equal($"af_purchase af_currency=USD af_revenue={AppsFlyerTracker.PriceText(amazon)} af_content_id=z.coins2 af_quantity=1 af_order_id=T-coins2", Sent[0]);
        Assert.Equal(amazon, float.Parse(AppsFlyerTracker.PriceText(amazon), CultureInfo.InvariantCulture));
        Assert.DoesNotContain("T_PA", Sent);
        Assert.Equal("T0E10", Sent[Sent.IndexOf("af_price_99_99") + 1]);
    }

    [Fact]
    public void Spending_crossing_19_98_sends_T_PB_once()
    {
        // The first buy takes the total from 15.99 to 20.98, over 19.98; the second takes it to
        // 25.97, which crosses nothing. Counting after both buys shows that T_PB came with the
        // first and was not repeated.
        _env.Stat.Dollar = 15.99f;
        _env.Stat.PayNum = 3;
        Buy("coins2", 4.99f);
        int first = Sent.Count(s => s == "T_PB");
        Buy("coins2", 4.99f);

        Assert.Equal((1, 1), (first, Sent.Count(s => s == "T_PB")));
    }

    /// <summary>
    /// The last case is 2^24 + 1, which a single cannot hold: the literal itself becomes 16777216
    /// before PriceText sees it. The others expect the short decimal text, not the digits of the
    /// nearest binary value.
    /// </summary>
    [Theory]
    [InlineData(4.99f, "4.99")]
    [InlineData(0.1f, "0.1")]
    [InlineData(3.493f, "3.493")]
    [InlineData(16777217f, "16777216")]
    public void Prices_read_back_to_the_same_single(float value, string text)
    {
        Assert.Equal(text, AppsFlyerTracker.PriceText(value));
    }

    [Fact]
    public void Rewarded_and_interstitial_ads_send_their_events_and_the_ad_milestones()
    {
        // Must be set before the ad events, which carry the player id as their U parameter.
        _env.Data.PlayerData.Id = "P-7";
        new RewardedAdClickTrackEvent().Trigger();
        new RewardedAdDisplayTrackEvent { From = RewardedAdFrom.LevelClear, Available = 1, CanClick = "1", Reason = 4 }.Trigger();
        new RewardedAdClickTrackEvent { From = RewardedAdFrom.Life }.Trigger();
        new RewardedAdTrackEvent { from = RewardedAdFrom.LevelClear, earnedRewardTime = 1200 }.Trigger();
        new RewardedAdRewardTrackEvent { From = RewardedAdFrom.LevelClear }.Trigger();
        // An interstitial that was not shown leaves no trace: no expected line names LevelSucc.
        new InterstitialAdTrackEvent { IsShow = false, From = InterstitialAdFrom.LevelSucc }.Trigger();
        // Nine finished ads plus the reward triggered next make ten, which brings af_finish_rv_10.
        // This shows that the count already includes the current event when the tracker reads it.
        _env.Stat.FinishRewardedAdNum = 9;
        new RewardedAdRewardTrackEvent { From = RewardedAdFrom.LevelClear }.Trigger();
        (_env.Stat.FinishRewardedAdNum, _env.Stat.ShowInterstitialAdNum) = (1, 6);
        new InterstitialAdTrackEvent { IsShow = true, From = InterstitialAdFrom.LevelQuit, AdTimer = 5 }.Trigger();
        // Nothing is set on this record, so the T0T line below shows the values an untouched
        // banner event reports.
        new BannerAdTrackEvent().Trigger();

        Assert.Equal([
            "T0O",
            "T0O U=P-7 AD_ENTRANCE=LevelClear AD_CACHE=1 AD_BUTTON=1",
            "af_ad_btn_click",
            "T0O1 U=P-7 AD_ENTRANCE=LevelClear RV_FINISH=1",
            "T_AdsA",
            "af_finish_rv_10",
            "T_AdsB",
            "T0S1 U=P-7 AD_ENTRANCE=LevelQuit IS_TIME=5",
            "T0T U=P-7 AD_ENTRANCE=ui AD_CACHE=1 AD_REASON=1",
        ], Sent);
    }

    [Fact]
    public void Conversion_data_raises_the_track_event_and_text_that_is_not_json_is_logged_and_ignored()
    {
        // The service hands this text over when the SDK starts. The direct call afterwards passes
        // text that cannot be parsed, so exactly one track event, with the JSON unchanged, is
        // expected.
        AttributionService.Current.Settings.ConversionData = "{\"af_status\":\"Non-organic\",\"media_source\":\"m\",\"campaign\":\"c\"}";
        Tracker.startSDK();
        Tracker.didReceiveConversionData("not json");

        var e = Assert.Single(_conversions);
        Assert.Equal((TrackConversionPlatform.AF, "{\"af_status\":\"Non-organic\",\"media_source\":\"m\",\"campaign\":\"c\"}"), (e.TrackConversionPlatform, e.Data));
        Assert.Contains(_env.Errors, l => l.Contains("not a JSON object", StringComparison.Ordinal));
    }

    /// <summary>Every log line written while <paramref name="act"/> runs, verbose lines included when asked for.</summary>
    private static List<string> LinesOf(Action act, bool verbose = true)
    {
        // The lines are copied into a new list before the capture is disposed on return, so the
        // result no longer depends on it.
        using var log = new Network.LogCapture(verbose);
        act();
        return [.. log.Lines];
    }

    [Fact]
    public void The_customer_user_id_reaches_the_service_and_never_the_log()
    {
        const string cuid = "open-7f3a9c";
        var lines = LinesOf(() =>
        {
            // The id enters the tracker in Init, so Init has to run again inside the capture.
            // Removing the listeners also drops those of the collectors, hence the second
            // InitCollectors.
            TrackEventMng.Instance.RemoveAllEventListener();
            GameContext.Current.Set<AttributionService>(null);
            Tracker.Init(cuid);
            _env.InitCollectors();
            Tracker.startSDK();
            new AppInitTrackEvent().Trigger();
            Buy("coins2", 4.99f);
        });

        Assert.Equal(cuid, Tracker.CustomerUserId);
        // Proves that the capture saw the moment the id was set; without it the check below would
        // also pass on an empty log.
        Assert.Contains(lines, l => l.Contains("customer user id set", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(cuid, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_conversion_data_text_is_logged_in_verbose_mode_only(bool verbose)
    {
        const string data = "{\"af_status\":\"Non-organic\",\"media_source\":\"m\",\"campaign\":\"c\",\"click_id\":\"click-5e1d\"}";
        var lines = LinesOf(() =>
        {
            Tracker.startSDK();
            Tracker.didReceiveConversionData(data);
        }, verbose);

        Assert.Single(_conversions);
        // The status, source and campaign are always logged; the whole text (the click id in it) only in verbose mode.
        Assert.Contains(lines, l => l.Contains("af_status:Non-organic media_source:m campaign:c", StringComparison.Ordinal));
        Assert.Equal(verbose, lines.Any(l => l.Contains("click-5e1d", StringComparison.Ordinal)));
    }

    /// <summary>
    /// An inviter needs the channel User_invite, under either key, and a plain text id. Another
    /// channel, a missing value, a line break, path characters or a nested object all give null.
    /// </summary>
    [Theory]
    [InlineData("{\"af_channel\":\"User_invite\",\"deep_link_value\":\"user-42_a\"}", "user-42_a")]
    [InlineData("{\"channel\":\"User_invite\",\"deep_link_value\":\"B7\"}", "B7")]
    [InlineData("{\"af_channel\":\"Facebook\",\"deep_link_value\":\"user-42\"}", null)]
    [InlineData("{\"af_channel\":\"User_invite\"}", null)]
    [InlineData("{\"af_channel\":\"User_invite\",\"deep_link_value\":\"user\\r\\n42\"}", null)]
    [InlineData("{\"af_channel\":\"User_invite\",\"deep_link_value\":\"../../x\"}", null)]
    [InlineData("{\"af_channel\":\"User_invite\",\"deep_link_value\":{\"id\":1}}", null)]
    public void An_install_through_an_invite_link_names_its_inviter_and_nothing_else_does(string conversion, string? inviter)
    {
        Assert.Equal(inviter, AppsFlyerTracker.InviterOf(JsonUtil.ParseObject(conversion)));
        // One character over the maximum length is refused as well, though the channel and the
        // characters are valid.
        Assert.Null(AppsFlyerTracker.InviterOf(JsonUtil.ParseObject(
            "{\"af_channel\":\"User_invite\",\"deep_link_value\":\"" + new string('a', AppsFlyerTracker.MaxInviterIdLength + 1) + "\"}")));
    }

    [Fact]
    public void The_conversion_data_of_an_invite_stores_the_inviter_for_its_report()
    {
        // The player's own id differs from the inviter's, so the stored value can only have come
        // from the link data.
        _env.Data.PlayerData.UserId = "me-1";
        Tracker.startSDK();
        Tracker.didReceiveConversionData("{\"af_status\":\"Non-organic\",\"af_channel\":\"User_invite\",\"deep_link_value\":\"friend-9\"}");
        Assert.Equal("friend-9", _env.Data.InviteGiftData.InviterUserId);
    }

    [Fact]
    public void Invite_links_reach_the_invite_gift_on_success_stay_as_they_were_on_failure_and_are_never_logged_with_the_user_id()
    {
        // Keeps the lines as written, tags included, so the search for the user id covers the
        // whole line. Disposing it before the assertions ends the capture.
        var capture = new LogLines((_, line) => line);
        var lines = capture.Lines;
        _env.Data.PlayerData.UserId = "user-42";
        Tracker.generateAppsFlyerLink();
        // Kept from the successful request so it can be compared after the failing one. The check
        // that it is not empty matters: two empty links would be equal too.
        string link = LogicMng.Instance.InviteGiftLogic.inviteLink;
        AttributionService.Current.Settings.FailInviteLinks = true;
        Tracker.generateAppsFlyerLink();
        capture.Dispose();

        Assert.NotEqual("", link);
        Assert.Contains("channel=User_invite", link);
        Assert.Contains("deep_link_value=user-42", link);
        Assert.Equal(link, LogicMng.Instance.InviteGiftLogic.inviteLink);
        Assert.DoesNotContain(lines, l => l.Contains("user-42", StringComparison.Ordinal));
    }

    [Fact]
    public void Records_of_the_wrong_class_log_their_text_and_send_nothing()
    {
        // Each stray record has the event type of a listener but not the class it casts to. The
        // handler must log its own name and stop, and the names are matched with their exact
        // casing.
        foreach (var t in new[] { TrackEventType.IAPBuySucc, TrackEventType.RvAdDisplay, TrackEventType.RvAdRewardedClick, TrackEventType.RewardedAd,
                     TrackEventType.RewardedAdReward, TrackEventType.BannerAd, TrackEventType.InterstitialAd })
            new StrayTrackEvent(t).Trigger();

        Assert.Empty(_sink.Lines);
        foreach (var text in new[] { "onIAPBuySucc", "OnRvAdDisplay", "OnRvAdRewardedClick", "OnRewardedAd", "onRewardedAdReward", "OnBannerAd", "OnInterstitialAd" })
            Assert.Contains(_env.Errors, l => l.StartsWith(text + " Error Type:", StringComparison.Ordinal));
    }
}
