/*
 * Follows a buyer from the opening of a shop screen through the click to the purchase, and checks
 * what each analytics line inherits from the one before. The constructor loads a small product
 * table, puts a memory sink in place of the analytics output, and starts the tracker and then the
 * collectors. The tracker remembers the last opening and click between records, so the order of
 * Trigger() calls in a test is part of its input. Identifiers are read back from the sink with Id
 * and put into the expected text, since their values are not known beforehand.
 */
using System.Globalization;
using Tilevale.Analytics;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Analytics;

/// <summary>
/// The purchase and daily-reward funnels in the in-memory sink: the identifiers and properties that later steps
/// inherit from the earlier ones, and the click that leads a purchase only when it was this product.
/// </summary>
public sealed class TAFunnelEventTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.At(TestGame.CollectorStart).Frames().DebugClock().Logs(LogLines.Stripped)
        .Collectors());
    private readonly MemoryAnalyticsSink _sink = new();

    /// <summary>
    /// Tab-separated, with a header row whose 24 columns each product row must match; two tabs in a
    /// row make an empty cell, as for Tag and Desc. The purchase records carry no kind, so the
    /// kind=consumable and kind=subscription in the expected lines depend on the product's row
    /// here.
    /// </summary>
    private const string Shop =
        "Id\tName\tKind\tType\tCashNum\tHintNum\tShuffleNum\tGridNum\tUndoNum\tUnlimitedLife\tMore\tShowPrice\tPrice\tTag\tNoAd\tPic\tOldPrice\tOfferCashLimit\ttitle\tDesc\tProductIdAppleStore\tProductIdGooglePlay\tProductIdAmazon\tItemPriceGroup\n" +
        "1\tcoins2\tconsumable\t0\t3300\t0\t0\t0\t0\t0\t0\t$4.99\t4.99\t\t0\t\t0\t-1\tshop_coins2\t\ta.coins2\tg.coins2\tz.coins2\t0\n" +
        "2\tcoins3\tconsumable\t0\t7200\t0\t0\t0\t0\t0\t0\t$9.99\t9.99\t\t0\t\t0\t-1\tshop_coins3\t\ta.coins3\tg.coins3\tz.coins3\t0\n" +
        "3\tvipWeek\tsubscription\t0\t0\t0\t0\t0\t0\t0\t0\t$2.99\t2.99\t\t0\t\t0\t-1\tshop_vip\t\ta.vip\tg.vip\tz.vip\t0\n";

    public TAFunnelEventTests()
    {
        var table = new IapShopTable("IapShop");
        table.CreateTableFromPlainText(Shop);
        // Tables are found by their class, so this entry is what a lookup of IapShopTable gets; it
        // has to be in place before the first purchase is raised.
        GameTable.tableDic[typeof(IapShopTable)] = table;
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.EventAnalytics, _sink);
        TrackMng.Instance.taEventTracker.Init();
        _env.InitCollectors();
        // Gives level_id=9 in the expected lines. No level is started here, which is why they also
        // say level_kind=None and playing_level_id=0.
        _env.Data.PlayerData.Level = 9;
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Leaves out the common version property, writes booleans in lower case and formats numbers
    /// with the invariant culture, so that 4.99f reads "4.99" on a machine with any regional
    /// settings. TrimEnd removes the space left behind the name when there are no properties.
    /// </summary>
    private static string Text(AnalyticsLine l) => (l.Name + " " + string.Join(" ", l.Properties.Where(p => p.Key != "version").Select(p => p.Key + "=" + p.Value switch
    {
        bool b => b ? "true" : "false",
        var v => Convert.ToString(v, CultureInfo.InvariantCulture),
    }))).TrimEnd();

    private List<string> Tracked => _sink.Lines.Where(l => l.Kind == "track").Select(Text).ToList();

    private List<string> Named(string name) => _sink.Named(name).Select(Text).ToList();

    /// <summary>
    /// The index counts "track" lines alone, from zero, and ElementAt throws when fewer were sent.
    /// </summary>
    private object? Id(int index, string key = "payment_track_id") => _sink.Lines.Where(l => l.Kind == "track").ElementAt(index)[key];

    /// <summary>
    /// Adds 3300 cash to the record whatever the product is, so a purchase also produces a cash_get
    /// line; tests that look at purchases alone therefore filter with Named("payment_succ"). The
    /// reward exists on the record and is not paid into the player's cash here.
    /// </summary>
    private static void Buy(string name, float price, string transaction)
    {
        var buy = new IAPBuySuccTrackEvent { Name = name, Price = price, TransactionId = transaction };
        buy.AddReward(ItemKind.Cash, 3300);
        buy.Trigger();
    }

    [Fact]
    public void Shop_open_click_and_purchase_share_one_identifier_and_the_goods_follow()
    {
        new OpenShopUITrackEvent { From = OpenShopUIFrom.MainButton }.Trigger();
        new ClickShopItemTrackEvent { Name = "coins2" }.Trigger();
        Buy("coins2", 4.99f, "T-1");

        var id = Id(0);
        // Pins the form of the identifier: a seven-digit int, not a string.
        Assert.IsType<int>(id);
        Assert.InRange((int)id!, 1000000, 9999999);
        const string ctx = "level_kind=None level_id=9 playing_level_id=0";
        // The click and the purchase repeat from=MainButton although neither record sets it: it
        // comes from the opening. The purchase line precedes the cash it grants.
        Assert.Equal([
            $"payment_open payment_track_id={id} ui=ShopUI {ctx} from=MainButton",
            $"payment_click payment_track_id={id} ui=ShopUI {ctx} from=MainButton product_name=coins2",
            $"payment_succ payment_track_id={id} ui=ShopUI {ctx} from=MainButton product_name=coins2 transaction_id=T-1 price=4.99 is_first_pay=true kind=consumable",
            $"cash_get cash_get_amount=3300 cash_change_after={_env.Data.PlayerData.Cash} {ctx} type=iap param=coins2",
        ], Tracked);

        // A second purchase of the product, no new click: the same click properties again, and not a first payment.
        Buy("coins2", 4.99f, "T-2");
        Assert.Equal($"payment_succ payment_track_id={id} ui=ShopUI {ctx} from=MainButton product_name=coins2 transaction_id=T-2 price=4.99 is_first_pay=false kind=consumable",
            Named("payment_succ")[1]);
    }

    [Fact]
    public void A_purchase_without_a_click_since_launch_carries_the_level_context_and_one_of_another_product_carries_neither()
    {
        // A price of 0 does not count as a payment: this one reports is_first_pay=false, and the
        // 4.99 purchase that follows is still the first.
        Buy("coins2", 0f, "T-1");
        new OpenShopUITrackEvent { From = OpenShopUIFrom.GameButton }.Trigger();
        // The click is on coins3 and the purchase is of coins2, so the second line gets neither
        // the identifier nor the level context of that click. Without a matching click the line
        // also starts with transaction_id instead of payment_track_id.
        new ClickShopItemTrackEvent { Name = "coins3" }.Trigger();
        Buy("coins2", 4.99f, "T-2");

        Assert.Equal([
            "payment_succ transaction_id=T-1 product_name=coins2 price=0 is_first_pay=false kind=consumable level_kind=None level_id=9 playing_level_id=0",
            "payment_succ transaction_id=T-2 product_name=coins2 price=4.99 is_first_pay=true kind=consumable",
        ], Named("payment_succ"));
    }

    [Fact]
    public void The_full_shop_opened_from_the_simple_shop_and_the_golden_pass_opened_from_the_shop_inherit_their_identifier()
    {
        new OpenSimpleShopUITrackEvent { From = OpenShopUIFrom.GameButton }.Trigger();
        // Coming from the simple shop continues its funnel: the identifier and from=GameButton are
        // kept, and just the ui changes. The golden pass opened from the shop next does the same.
        new OpenShopUITrackEvent { From = OpenShopUIFrom.SimpleShopUI }.Trigger();
        new OpenGoldenPassUITrackEvent { From = OpenGoldenPassUIFrom.Shop }.Trigger();
        new ClickShopItemTrackEvent { Name = "coins3" }.Trigger();
        // The main icon is an entry of its own, so this opening gets a new identifier and its own
        // from value. It is the fifth tracked line, hence Id(4).
        new OpenGoldenPassUITrackEvent { From = OpenGoldenPassUIFrom.MainIcon }.Trigger();

        var a = Id(0);
        var fresh = Id(4);
        Assert.NotEqual(a, fresh);
        const string ctx = "level_kind=None level_id=9 playing_level_id=0";
        Assert.Equal([
            $"payment_open payment_track_id={a} ui=SimpleShopUI {ctx} from=GameButton",
            $"payment_open payment_track_id={a} ui=ShopUI {ctx} from=GameButton",
            $"payment_open payment_track_id={a} ui=GoldenPassBuyUI {ctx} from=GameButton",
            $"payment_click payment_track_id={a} ui=GoldenPassBuyUI {ctx} from=GameButton product_name=coins3",
            $"payment_open payment_track_id={fresh} ui=GoldenPassBuyUI {ctx} from=MainIcon",
        ], Tracked);
    }

    [Fact]
    public void A_subscription_renewal_matches_its_click_only_under_the_original_transaction()
    {
        // For a subscription the click is matched through this transaction id as well as the
        // product name. T-9 differs from O-1 and goes out without the click's properties; the
        // purchase under O-1 then gets them.
        _env.Data.IAPData.OriginalTransactionId = "O-1";
        _env.Data.IAPData.SubscriptionNum = 2;
        new OpenRemoveAdUITrackEvent { From = OpenRemoveAdUIFrom.Pop }.Trigger();
        new ClickRemoveAdItemTrackEvent { Name = "vipWeek" }.Trigger();
        Buy("vipWeek", 2.99f, "T-9");
        // Also the second paid purchase, so is_first_pay turns from true to false between the two
        // lines.
        Buy("vipWeek", 2.99f, "O-1");

        var id = Id(0);
        const string sub = "kind=subscription original_transaction_id=O-1 subscription_num=2 is_free_trial=false is_introductory=false";
        Assert.Equal([
            $"payment_succ transaction_id=T-9 product_name=vipWeek price=2.99 is_first_pay=true {sub}",
            $"payment_succ payment_track_id={id} ui=RemoveAdUI level_kind=None level_id=9 playing_level_id=0 from=Pop product_name=vipWeek transaction_id=O-1 price=2.99 is_first_pay=false {sub}",
        ], Named("payment_succ"));
    }

    [Fact]
    public void The_daily_reward_video_click_repeats_the_last_opening()
    {
        new DailyRewardOpenTrackEvent { IsHaveRVDoubleButton = true, DailyBonusId = 3 }.Trigger();
        // The click record has no values of its own; the identifier, the button flag and the bonus
        // id 3 in its line come from the opening before it.
        new DailyRewardRVClickTrackEvent().Trigger();

        var id = Id(0, "daily_reward_track_id");
        Assert.Equal([
            $"daily_reward_open daily_reward_track_id={id} level_id=9 is_have_rv_double_button=true daily_bonus_id=3",
            $"daily_reward_rv_click daily_reward_track_id={id} level_id=9 is_have_rv_double_button=true daily_bonus_id=3",
        ], Tracked);
    }

    [Fact]
    public void A_record_of_the_wrong_class_logs_its_text_sends_nothing_and_keeps_the_screen()
    {
        new OpenShopUITrackEvent { From = OpenShopUIFrom.MainButton }.Trigger();
        // Raised between a real opening and a real click: if a stray record cleared or replaced
        // the remembered screen, the click below would no longer carry the identifier of the first
        // opening.
        new StrayTrackEvent(TrackEventType.OpenShopUI).Trigger();
        new StrayTrackEvent(TrackEventType.ClickShopItem).Trigger();
        new StrayTrackEvent(TrackEventType.IAPBuySucc).Trigger();
        new ClickShopItemTrackEvent { Name = "coins2" }.Trigger();

        Assert.Equal(["payment_open", "payment_click"], _sink.Lines.Where(l => l.Kind == "track").Select(l => l.Name));
        Assert.Equal(Id(0), Id(1));
        Assert.Contains("OnOpenShopUI Error Type:OpenShopUI", _env.Errors);
        Assert.Contains("OnClickShopItem Error Type:ClickShopItem", _env.Errors);
        Assert.Contains("onIAPBuySucc Error Type:IAPBuySucc", _env.Errors);
    }
}
