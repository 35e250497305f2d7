/*
 * Sends real track events through the game's event bus and compares, as text, what the product
 * analytics tracker hands to an in-memory sink. The constructor puts the sink in place first, then
 * starts the SDK, steps the game once, initialises the tracker and the collectors, and clears the
 * sink so that set-up leaves nothing behind. A test sets the player's state on the shared game,
 * triggers events and reads them back through Sent or Names. The tracker reads counts that the
 * statistics collectors keep, so a starting value is often one short of the number a milestone
 * needs.
 */
using Tilevale.Analytics;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Analytics;

/// <summary>The product-analytics events: launches, levels and their milestones, purchases, ad milestones and ad revenue.</summary>
public sealed class FirebaseTrackerTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.At(TestGame.CollectorStart).Frames().DebugClock().Logs(LogLines.Stripped)
        .Collectors());
    private readonly MemoryAnalyticsSink _sink = new();

    public FirebaseTrackerTests()
    {
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.ProductAnalytics, _sink);
        _ = FirebaseSDK.Init();
        _env.Step();
        TrackMng.Instance.firebaseTracker.Init();
        _env.InitCollectors();
        _env.TrackContext.LevelElementOf = _ => null;
        _sink.Clear();
    }

    public void Dispose() => _env.Dispose();

    /// <summary>The events sent, after the gate let them through.</summary>
    private List<string> Sent()
    {
        // The game moves on one step before the sink is read, so what the gate held back has its
        // chance to arrive. Lines of a kind other than "event" are dropped.
        _env.Step();
        return _sink.Lines.Where(l => l.Kind == "event").Select(SinkText.Of).ToList();
    }

    /// <summary>
    /// The name is what stands before the first space: "level_up level=7" becomes "level_up".
    /// </summary>
    private List<string> Names() => Sent().Select(l => l.Split(' ')[0]).ToList();

    [Theory]
    [InlineData(1, "T_LoginA")]
    [InlineData(2, null)]
    [InlineData(5, "T_LoginB")]
    [InlineData(6, null)]
    public void Every_app_open_is_a_login_and_the_first_and_fifth_are_milestones(int launch, string? milestone)
    {
        // The launch being triggered is counted by the player statistics before the tracker hears
        // of it, so the stored number is one lower. For launch 5 the record holds 4, becomes 5,
        // and the tracker sends T_LoginB.
        _env.Stat.AppOpenNum = launch - 1;
        new AppOpenTrackEvent().Trigger();

        Assert.Equal(milestone == null ? ["login"] : ["login", milestone], Names());
    }

    /// <summary>
    /// Columns are the kind, the level played, the player's own level and the milestones expected.
    /// Level 10 played by a player at 10 earns two, while the same level at 40 is a replay and
    /// earns none. A daily level earns none either, whatever its number.
    /// </summary>
    public static TheoryData<LevelKind, int, int, string[]> Wins => new()
    {
        { LevelKind.Regular, 3, 3, ["gfb_level3_complete"] },
        { LevelKind.Regular, 10, 10, ["T0Q1", "gfb_level10_complete"] },
        { LevelKind.Regular, 20, 20, ["T0Q2", "gfb_level20_complete"] },
        { LevelKind.Regular, 21, 21, [] },
        { LevelKind.Regular, 30, 30, ["T0Q3"] },
        { LevelKind.Regular, 50, 50, ["T0Q5", "gfb_level50_complete"] },
        { LevelKind.Regular, 100, 100, ["T0Q10", "gfb_level100_complete"] },
        { LevelKind.Regular, 200, 200, ["T0Q15"] },
        { LevelKind.Regular, 10, 40, [] },
        { LevelKind.DC, 10, 40, [] },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void A_first_regular_win_sends_the_level_end_then_its_milestones(LevelKind kind, int level, int playerLevel, string[] milestones)
    {
        _env.Choose(kind, level, playerLevel);
        // The level has to be running before the win is triggered, because the expected text below
        // asks TrackHelper for the running level's name.
        TrackHelper.StartLevel(kind);
        new LevelSuccTrackEvent().Trigger();

        var sent = Sent();
        // Levels other than Regular are reported with a negated number, so daily level 10 appears
        // as level=-10.
        int shown = kind == LevelKind.Regular ? level : -level;
        Assert.Equal($"level_end success=1 level={shown} level_name={TrackHelper.GetRunningPuzzleLevelName()} type={kind} levelMd5=", sent[0]);
        // The whole rest of the list is compared, so order counts, and an empty array demands that
        // nothing follows level_end.
        Assert.Equal(milestones, sent.Skip(1));
    }

    [Fact]
    public void Screens_sessions_level_up_and_start()
    {
        _env.Data.PlayerData.Level = 7;
        new ScreenTrackEvent { Name = "ShopUI" }.Trigger();
        // One AppInit record yields two events, app_open and session_start, which is why four
        // triggers give five lines.
        new AppInitTrackEvent().Trigger();
        new LevelUpTrackEvent().Trigger();
        _env.Choose(LevelKind.Regular, 7, 7);
        new LevelStartTrackEvent().Trigger();

        Assert.Equal([
            "screen_view screen_name=ShopUI screen_class=ShopUI", "app_open", "session_start", "level_up level=7",
            "level_start level=7 level_name=level_7 type=Regular levelMd5=",
        ], Sent());
    }

    [Fact]
    public void A_first_purchase_sends_its_goods_and_every_mark()
    {
        // The purchase event reports the balance after the goods: 500 held plus 1000 bought gives
        // afterCash=1500. The two hints start from none, hence afterNum=2.
        _env.Data.PlayerData.Cash = 500;
        _env.Data.PlayerData.Level = 9;
        _env.Stat.Dollar = 15f;
        var buy = new IAPBuySuccTrackEvent { Name = "coins2", Price = 4.99f };
        buy.AddReward(ItemKind.Cash, 1000);
        buy.AddReward(ItemKind.Hint, 2);
        // A reward of zero gives no earn_virtual_currency line, so three rewards lead to two.
        buy.AddReward(ItemKind.Undo, 0);
        buy.Trigger();

        Assert.Equal([
            "earn_virtual_currency virtual_currency_name=cash value=1000 type=iap param=coins2 level=9 afterCash=1500 playingLevel=0",
            "earn_virtual_currency item_name=iap value=2 type=iap level=9 afterNum=2 playingLevel=0",
            "purchase", "T_PA", "T_PB", "af_price_4_99", "T0E1",
        ], Sent());

        // Clearing the sink leaves the second purchase alone in the list. T_PA and T_PB do not
        // come again, while the price event and T0E1 do; the price is part of the name, with an
        // underscore for the point, so 0.99 gives af_price_0_99.
        _sink.Clear();
        new IAPBuySuccTrackEvent { Name = "coins2", Price = 0.99f }.Trigger();
        Assert.Equal(["purchase", "af_price_0_99", "T0E1"], Names());
    }

    [Theory]
    [InlineData(false, 0, 0, null)]
    [InlineData(true, 0, 0, "T_AdsA")]
    [InlineData(true, 3, 4, "T_AdsB")]
    [InlineData(true, 3, 5, null)]
    public void Shown_interstitials_count_toward_the_ad_milestones(bool shown, int interstitialsBefore, int rewarded, string? milestone)
    {
        // Interstitials and rewarded ads are added together, the one just shown included. With 3
        // before and 4 rewarded the total is 3 + 1 + 4 = 8, which sends T_AdsB; with 5 rewarded it
        // is 9 and nothing is sent.
        _env.Stat.ShowInterstitialAdNum = interstitialsBefore;
        _env.Stat.FinishRewardedAdNum = rewarded;
        new InterstitialAdTrackEvent { IsShow = shown }.Trigger();

        Assert.Equal(milestone == null ? [] : [milestone], Names());
    }

    [Fact]
    public void Ad_revenue_of_the_two_mediations_and_nothing_for_another_type()
    {
        new AdRevenuePaidTrackEvent { AdTrackType = TrackEventType.MaxAdRevenuePaid, AdInfo = new() { ["ad_max_revenue"] = 0.0125 } }.Trigger();
        // An empty revenue text still produces an impression, with value=0.
        new AdRevenuePaidTrackEvent { AdTrackType = TrackEventType.MaxAdRevenuePaid, AdInfo = new() { ["ad_max_revenue"] = "" } }.Trigger();
        new AdRevenuePaidTrackEvent
        {
            // This mediation gives its revenue as text under another key, "0.5" under ad_revenue,
            // and adds network, instance and unit to the event.
            AdTrackType = TrackEventType.ISAdRevenuePaid,
            AdInfo = new() { ["ad_revenue"] = "0.5", ["ad_network"] = "net", ["ad_instance_name"] = "inst", ["ad_unit"] = "banner" },
        }.Trigger();
        // The revenue key is a known one but the type is not, and the type decides: no line is
        // expected for this record.
        new AdRevenuePaidTrackEvent { AdTrackType = "BannerAdPaid", AdInfo = new() { ["ad_max_revenue"] = 1.0 } }.Trigger();

        Assert.Equal([
            "ad_impression ad_platform=max currency=USD value=0.0125",
            "ad_impression ad_platform=max currency=USD value=0",
            "ad_impression ad_platform=ironSource ad_source=net ad_unit_name=inst ad_format=banner currency=USD value=0.5",
        ], Sent());
    }

    [Fact]
    public void The_Amazon_build_registers_nothing()
    {
        var bus = TrackEventMng.Instance;
        // The constructor has already registered a working tracker, which would answer AppOpen
        // with a login. Its listeners must go before the new tracker can be judged alone.
        bus.RemoveAllEventListener();
        // The build name has to be set before Init, where the tracker decides whether to register.
        DeploymentSettings.Current.StoreBuild = "Amazon";
        var tracker = new Tilevale.Analytics.Firebase.FirebaseTracker();

        tracker.Init();
        new AppOpenTrackEvent().Trigger();

        Assert.Null(tracker.FBSDKA);
        Assert.Empty(Sent());
    }
}
