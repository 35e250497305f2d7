/*
 * Checks what the tracker sends when selling screens open, are clicked, close and lead to a
 * purchase, and when a receipt arrives. The constructor starts a test game, puts memory sinks in
 * place of three analytics outputs, initialises the tracker and empties two of the sinks. A test
 * then triggers event records, moves the clock where time matters, and compares the sink's lines
 * as text through SinkText. Names, fields and order all count in that comparison. Two theories
 * skip the sinks' content and call the TrackMilestones price and spending rules directly.
 */
using Tilevale.Analytics;
using Tilevale.Analytics.Upltv;
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Analytics;

/// <summary>The further analytics reports of the selling screens, the shop visit and the purchases.</summary>
public sealed class UpltvShopTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.At(TestGame.CollectorStart).Frames().DebugClock().Logs(LogLines.Stripped)
        .Collectors());
    private readonly MemoryAnalyticsSink _sink = new();
    private readonly MemoryAnalyticsSink _attribution = new();
    private readonly MemoryAnalyticsSink _product = new();
    private readonly string U;

    /// <summary>
    /// The order matters: the sinks are in place before the tracker's Init, and the clearing comes
    /// after the last start-up step, so Sent() starts with the test's own events. The attribution
    /// sink is not cleared, so a test that compares its whole content also requires that start-up
    /// wrote nothing there.
    /// </summary>
    public UpltvShopTests()
    {
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.Further, _sink);
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.Attribution, _attribution);
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.ProductAnalytics, _product);
        _ = FirebaseSDK.Init();
        _env.Step();
        _env.InitCollectors();
        TrackMng.Instance.upltvTracker.Init();
        _env.Step();
        _sink.Clear();
        _product.Clear();
        U = _env.Data.PlayerData.Id;
        // These two values return in the expected texts: the level as G=12, and the cash in
        // AFTER_MONEY=600, which is 500 plus a reward of 100.
        _env.Data.PlayerData.Level = 12;
        _env.Data.PlayerData.Cash = 500;
    }

    public void Dispose() => _env.Dispose();

    private List<string> Sent() => SinkText.Events(_sink);

    /// <summary>
    /// The fields stand in the order they are sent, because the tests compare whole strings. Only
    /// the user id and the entrance vary; G=12 holds as long as the level set in the constructor
    /// does.
    /// </summary>
    private string Entrance(string from) => $"U={U} M=Regular G_IN=0 G=12 S_ENTRANCE={from}";

    /// <summary>
    /// The close record carries no entrance, yet a quick close reports one, so the tracker has to
    /// remember it from the opening.
    /// </summary>
    private void Visit(double seconds)
    {
        new OpenShopUITrackEvent { From = OpenShopUIFrom.MainButton }.Trigger();
        _env.MoveClockOn(seconds);
        new CloseShopUITrackEvent().Trigger();
    }

    /// <summary>
    /// The visits build on one another, so their order is part of the test. The 35 s visit sends
    /// T_PPB but not T_PPA again, since the 16 s visit already made that mark. The last visit, 20 s
    /// after one of 120 s, sends its band T0C3 and leaves the saved longest visit at 120.
    /// </summary>
    [Fact]
    public void The_longest_visit_makes_the_once_per_install_marks_and_every_long_visit_its_band()
    {
        // (visit seconds, what the close sends, the longest visit saved)
        var visits = new (double Seconds, string[] Close, int Longest)[]
        {
            (4.4, [$"T0C1 {Entrance("MainButton")} T=4"], 4),
            (16, ["T_PPA", "T0C3"], 16),
            (35, ["T_PPB", "T0C4"], 35),
            (120, ["T0C5"], 120),
            (20, ["T0C3"], 120),
        };
        foreach (var (seconds, close, longest) in visits)
        {
            _sink.Clear();
            Visit(seconds);
            Assert.Equal([$"T0C {Entrance("MainButton")}", .. close], Sent());
            // Loading into a fresh object reads what was saved, not the values the running game
            // holds in memory.
            var saved = new StatData();
            DataMng.Load(ref saved);
            Assert.Equal(longest, saved.SecOnShopUI);
        }
        _env.Step();
        // Only the two marks reach these outputs; the T0C openings and bands stay with the further
        // analytics sink. The product sink is filtered by kind because it may hold other lines
        // besides events.
        Assert.Equal(["T_PPA", "T_PPB"], _attribution.Lines.Select(l => l.Name));
        Assert.Equal(["T_PPA", "T_PPB"], _product.Lines.Where(l => l.Kind == "event").Select(l => l.Name));
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4. At 5.4 the result is still 5,
    /// while 5.5 would round to 6 and sends no T0C1.
    /// </summary>
    [Theory]
    [InlineData(2.5, "2")]
    [InlineData(3.5, "4")]
    [InlineData(5.4, "5")]
    [InlineData(5.5, null)]
    public void A_quick_close_sends_its_seconds_rounded_half_to_even(double seconds, string? t)
    {
        Visit(seconds);

        Assert.Equal(t == null ? [] : [$"T0C1 {Entrance("MainButton")} T={t}"], Sent().Where(l => l.StartsWith("T0C1", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Opening the golden pass after 3 s sends its own T0C but no closing band for the shop. The
    /// golden pass close then reports the visit as T0C3 with the mark T_PPA, and the shop close
    /// that follows finds no visit left to end.
    /// </summary>
    [Fact]
    public void A_screen_opened_over_the_shop_ends_the_visit_the_shop_began()
    {
        new OpenShopUITrackEvent { From = OpenShopUIFrom.MainButton }.Trigger();
        _env.MoveClockOn(3);
        new OpenGoldenPassUITrackEvent { From = OpenGoldenPassUIFrom.Shop }.Trigger();
        _env.MoveClockOn(20);
        new CloseGoldenPassUITrackEvent().Trigger();
        new CloseShopUITrackEvent().Trigger();
        // A close of a family never opened sends nothing.
        new CloseRemoveAdUITrackEvent().Trigger();

        Assert.Equal([$"T0C {Entrance("MainButton")}", $"T0C {Entrance("Shop")}", "T_PPA", "T0C3"], Sent());
    }

    /// <summary>
    /// The purchase record names no screen, so the entrance GameButton in T0E comes from the
    /// opening, by way of the click. The cash reward adds a T0G line ahead of T0E; the second
    /// purchase has no reward and so no T0G.
    /// </summary>
    [Fact]
    public void A_first_purchase_builds_on_the_clicked_screens_opening_and_sends_its_marks()
    {
        new OpenSimpleShopUITrackEvent { From = OpenShopUIFrom.GameButton }.Trigger();
        new ClickSimpleShopItemTrackEvent { Name = "coins_small" }.Trigger();
        var buy = new IAPBuySuccTrackEvent { Name = "coins_small", ProductId = "tv.coins.small", TransactionId = "t-1", Price = 4.99f };
        buy.AddReward(ItemKind.Cash, 100);
        buy.Trigger();

        // Taken from the game's own helper, so the expected B follows the level data and not a
        // fixed number.
        int levels = TrackHelper.CalcTotalRegularLevelNum();
        Assert.Equal([
            $"T0C {Entrance("GameButton")}",
            $"T0D {Entrance("GameButton")} S_ITEM=coins_small",
            $"T0G U={U} M=Regular G=12 EVENT=iap TYPE_MONEY=1 X=0 X_MONEY=100 AFTER_MONEY=600 IS_PAY=1",
            $"T0E {Entrance("GameButton")} S_ITEM=coins_small S_ID=tv.coins.small S_ORDERID=t-1 S_DOLLAR=4.99 S_A1=500 F=1 A1=400 A2=0 B={levels}",
            "T_PA", "af_price_4_99", "T0E1",
        ], Sent());

        // The second purchase, without a click before it: "T0E" starts from the last clicked screen, no "T_PA".
        _sink.Clear();
        new IAPBuySuccTrackEvent { Name = "coins_small", Price = 20f }.Trigger();
        Assert.Equal(["T0E", "af_price_20", "T0E3"], Sent().Select(l => l.Split(' ')[0]));
    }

    /// <summary>
    /// With no opening to build on, T0D lacks the user, mode and entrance fields, and T0E inherits
    /// that bare start. The unset product id leaves S_ID empty. A price of 0 still sends
    /// af_price_0, but neither T_PA nor a price band.
    /// </summary>
    [Fact]
    public void A_click_before_any_opening_carries_the_item_alone()
    {
        new ClickPiggyBankItemTrackEvent { Name = "piggy" }.Trigger();
        new IAPBuySuccTrackEvent { Name = "piggy", Price = 0f }.Trigger();

        Assert.Equal("T0D S_ITEM=piggy", Sent()[0]);
        Assert.StartsWith("T0E S_ITEM=piggy S_ID= ", Sent()[1], StringComparison.Ordinal);
        Assert.Equal(["af_price_0"], Sent().Skip(2));
    }

    /// <summary>
    /// The lower bound belongs to the band: 9.99 is T0E1 and 10 is already T0E2. In the event name
    /// the decimal point becomes an underscore, and a whole price has no decimals.
    /// </summary>
    [Theory]
    [InlineData(9.99f, "T0E1", "af_price_9_99")]
    [InlineData(10f, "T0E2", "af_price_10")]
    [InlineData(99.99f, "T0E10", "af_price_99_99")]
    [InlineData(150f, "T0E11", "af_price_150")]
    public void Price_bands_and_price_events(float price, string band, string priceEvent)
    {
        Assert.Equal(band, TrackMilestones.PriceBand(price));
        Assert.Equal(priceEvent, TrackMilestones.PriceEvent(price));
    }

    /// <summary>
    /// The first argument is the total including this purchase, so the total before it is that
    /// minus the price. From 15.00, a price of 4.99 reaches 19.99 and crosses; from 19.99 the mark
    /// was already passed. Exactly 19.98 counts as crossing, 19.97 does not.
    /// </summary>
    [Theory]
    [InlineData(15.00f, 4.99f, true)]
    [InlineData(19.99f, 4.99f, false)]
    [InlineData(19.99f, 0.99f, false)]
    [InlineData(0f, 19.98f, true)]
    [InlineData(0f, 19.97f, false)]
    public void The_spending_mark_is_crossed_once_at_19_98(float before, float price, bool crossed) =>
        Assert.Equal(crossed, TrackMilestones.CrossesSpendingMark(before + price, price));

    /// <summary>
    /// A GP receipt needs a payload that is itself JSON with both json and signature; without the
    /// signature, or with text that is no JSON, nothing is reported. The Apple payload is taken as
    /// a plain string, and the Amazon store has no report.
    /// </summary>
    [Theory]
    [InlineData("GP", "{\"Payload\":\"{\\\"json\\\":\\\"{}\\\",\\\"signature\\\":\\\"sig\\\"}\"}", "GooglePlay")]
    [InlineData("Apple", "{\"Payload\":\"MIIabc\"}", "Apple")]
    [InlineData("Amazon", "{\"Payload\":\"x\"}", null)]
    [InlineData("GP", "{\"Payload\":\"{\\\"json\\\":\\\"{}\\\"}\"}", null)]
    [InlineData("GP", "not a receipt", null)]
    public void A_receipt_goes_to_the_service_by_store_and_never_in_clear(string store, string receipt, string? report)
    {
        DeploymentSettings.Current.StoreBuild = store;

        new IAPReceiptTrackEvent { Receipt = receipt }.Trigger();

        var lines = _sink.Lines.Where(l => l.Kind == "receipt").ToList();
        Assert.Equal(report == null ? [] : [report], lines.Select(l => l.Name));
        // The receipt's content must appear neither in the string properties sent nor in the log,
        // whether or not the receipt was reported.
        Assert.DoesNotContain(lines.SelectMany(l => l.Properties), p => p.Value is string s && (s.Contains("sig", StringComparison.Ordinal) || s.Contains("MIIabc", StringComparison.Ordinal)));
        Assert.DoesNotContain(_env.Lines, l => l.Contains("MIIabc", StringComparison.Ordinal) || l.Contains("signature", StringComparison.Ordinal));
    }
}
