/*
 * Checks what the player statistics collector writes into the player's record when events are
 * triggered or its methods are called directly. Tests initialise the collectors themselves,
 * because what happens before that moment matters: one registers listeners first, and another
 * starts a level on a collector that was not initialised. After that they set earlier values,
 * trigger events and compare the counters. The clock can be moved, which the tests on days away
 * and on the first payment depend on.
 */
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Analytics;

/// <summary>The player's statistics: streaks, days away, purchases, ads, attribution, and the order against trackers.</summary>
public sealed class PlayerStatLogicTests : IDisposable
{
    /// <summary>
    /// The game starts ten minutes before midnight UTC, so a short move of the clock reaches the
    /// next calendar day.
    /// </summary>
    private readonly TestGame _env = TestGame.Start(t => t.At(new DateTime(2024, 3, 10, 23, 50, 0, DateTimeKind.Utc)).Frames().DebugClock()
        .Logs(LogLines.Stripped).Collectors());

    public void Dispose() => _env.Dispose();

    [Fact]
    public void A_tracker_hearing_AppOpen_finds_the_launch_already_counted()
    {
        // Trackers register (Low) during the hub's start, before the logic registry initialises the collectors.
        int seen = -1;
        // The listener copies the launch count at the moment it runs. A result of 0 would mean it
        // ran before the collector, and -1 that it did not run at all.
        TrackEventMng.Instance.AddEventListener(TrackEventType.AppOpen, _ => seen = _env.Stat.AppOpenNum);
        _env.InitCollectors();

        new AppOpenTrackEvent().Trigger();

        Assert.Equal(1, seen);
    }

    [Fact]
    public void For_an_event_both_collectors_handle_player_statistics_run_first_then_level_then_trackers()
    {
        var order = new List<string>();
        TrackEventMng.Instance.AddEventListener(TrackEventType.Inventory, _ => order.Add("tracker"));
        _env.InitCollectors();
        // This listener is registered after the collectors and writes down both counts as it finds
        // them. A booster missing from the level record reads as 0, so a collector that had not
        // run yet would show as level:0.
        TrackEventMng.Instance.AddEventListener(TrackEventType.Inventory, _ => order.Add(
            $"stat:{_env.Stat.getItemNum(Tilevale.Data.InventoryItemType.Hint)} level:{_env.LevelStat.curLevelStatInfo.InventoryNumDic.GetValueOrDefault(Tilevale.Data.InventoryItemType.Hint)}"));
        _env.Choose(LevelKind.Regular, 3, playerLevel: 3);
        // The level must be running, as the listener above reads the running level's record.
        new LevelStartTrackEvent().Trigger();

        new InventoryTrackEvent { Kind = ItemKind.Hint }.Trigger();

        // A later Low listener sees both updated; the tracker registered first ran after the collectors too.
        Assert.Equal(["tracker", "stat:1 level:1"], order);
    }

    /// <summary>
    /// Dates are compared, not hours: 23:50 to 00:05 is one day away, while 00:05 to 23:00 on the
    /// same date is none. Without a previous visit the last daily bonus is used, so 7 March to 10
    /// March gives 3. When both are known the visit wins, giving 1 and not 9. With neither, the
    /// answer is 0.
    /// </summary>
    [Theory]
    // previous visit (UTC), last daily bonus, launch (UTC), expected days away
    [InlineData(null, null, "2024-03-10 23:50", 0)]
    [InlineData("2024-03-10 23:50", null, "2024-03-11 00:05", 1)]
    [InlineData("2024-03-11 00:05", null, "2024-03-11 23:00", 0)]
    [InlineData(null, "2024-03-07 09:00", "2024-03-10 23:50", 3)]
    [InlineData("2024-03-09 08:00", "2024-03-01 09:00", "2024-03-10 23:50", 1)]
    public void Days_away_count_calendar_days_since_the_previous_visit(string? lastAccess, string? lastBonus, string launch, int days)
    {
        _env.InitCollectors();
        if (lastAccess != null) _env.Stat.LastAccessTime = DateTime.Parse(lastAccess);
        if (lastBonus != null) _env.Data.OtherData.LastDailyBonusTime = DateTime.Parse(lastBonus);
        // Parsing gives a time without a kind. SpecifyKind marks it as UTC and leaves the hour
        // alone, where a conversion would shift it by the machine's time zone and could change the
        // date.
        _env.UtcNow = DateTime.SpecifyKind(DateTime.Parse(launch), DateTimeKind.Utc);

        new AppOpenTrackEvent().Trigger();

        Assert.Equal((days, days), (_env.PlayerStat.leaveDays, _env.PlayerStat.comeBackDays));
        // The launch becomes the new last visit, in UTC hours, ready for the next comparison.
        Assert.Equal(DateTime.Parse(launch), DateTime.SpecifyKind(_env.Stat.LastAccessTime, DateTimeKind.Unspecified));
    }

    [Fact]
    public void A_clock_that_went_back_leaves_the_last_access_time()
    {
        _env.InitCollectors();
        // Two days ahead of the game's clock, so the launch seems to happen before the last visit.
        // The later time is kept, but the launch is still counted.
        var later = new DateTime(2024, 3, 12, 8, 0, 0);
        _env.Stat.LastAccessTime = later;
        new AppOpenTrackEvent().Trigger();
        Assert.Equal(later, _env.Stat.LastAccessTime);
        Assert.Equal(1, _env.Stat.AppOpenNum);
    }

    [Fact]
    public void Streak_and_daily_counters_follow_regular_levels_only()
    {
        _env.InitCollectors();
        var s = _env.Stat;
        _env.Choose(LevelKind.Regular, 4, playerLevel: 4);
        _env.PlayerStat.initGameParams();
        // Starting a level counts it as failed in advance, and finishing it takes that back. One
        // start gives one play and one failure.
        Assert.Equal((1, 1, 0), (s.DSDPlayNum, s.DSDFailNum, s.DSStreak));

        _env.PlayerStat.initGameParams();
        // Two starts make 2 plays and 2 failures; this finish lowers the failures to 1 and raises
        // successes, streak and best streak to 1.
        _env.PlayerStat.finishGameParams();
        Assert.Equal((2, 1, 1, 1, 1), (s.DSDPlayNum, s.DSDFailNum, s.DSDSuccessNum, s.DSStreak, s.DSDMaxStreak));

        // Daily and head-to-head levels go through the same two calls and must leave all five
        // counters as they were.
        foreach (var kind in new[] { LevelKind.DC, LevelKind.PK })
        {
            _env.Choose(kind, 4, playerLevel: 4);
            _env.PlayerStat.initGameParams();
            _env.PlayerStat.finishGameParams();
        }
        Assert.Equal((2, 1, 1, 1, 1), (s.DSDPlayNum, s.DSDFailNum, s.DSDSuccessNum, s.DSStreak, s.DSDMaxStreak));

        // Head-to-head plays have a counter of their own, reached directly or through
        // PKActivityLogic. Each way adds one, hence 2.
        _env.PlayerStat.addPKPlayCount();
        Tilevale.App.LogicMng.Instance.PKActivityLogic.AddPlayCount();
        Assert.Equal(2, s.DSDPKNum);
    }

    [Fact]
    public void A_level_started_before_the_collector_is_initialised_counts_into_the_players_record()
    {
        _env.Stat.AppOpenNum = 5;
        _env.Choose(LevelKind.Regular, 2, playerLevel: 2);

        // InitCollectors is left out on purpose. The launch count of 5 surviving beside the new
        // play shows that the play went into the player's existing record and not into a fresh
        // one.
        new Tilevale.Analytics.PlayerStatLogic().initGameParams();

        Assert.Equal((5, 1), (_env.Stat.AppOpenNum, _env.Stat.DSDPlayNum));
    }

    [Fact]
    public void Purchases_add_up_a_free_trial_counts_nothing_and_ad_removal_keeps_its_latest_price()
    {
        _env.InitCollectors();
        var s = _env.Stat;
        // A price of zero leaves the sum, the number of payments and the time of the first payment
        // untouched.
        new IAPBuySuccTrackEvent { Name = "trialSub", Price = 0 }.Trigger();
        Assert.Equal((0f, 0, DateTime.MinValue), (s.Dollar, s.PayNum, s.FirstPayTime));

        new IAPBuySuccTrackEvent { Name = GameConfig.NoAdName, Price = 2.99f }.Trigger();
        var first = s.FirstPayTime;
        // A minute passes, so a second purchase that overwrote the first payment time would show.
        _env.MoveClockOn(60);
        new IAPBuySuccTrackEvent { Name = GameConfig.NoAdName, Price = 1.99f }.Trigger();

        // The price of ad removal is replaced by the latest, 1.99, while the totals add both: 2.99
        // + 1.99 = 4.98. The sums are compared to four decimals because they are floats.
        Assert.Equal(1.99f, s.RemoveAdDollar);
        Assert.Equal(2, s.PayNum);
        Assert.Equal(2.99f + 1.99f, s.Dollar, 4);
        Assert.Equal(2.99f + 1.99f, s.DSDPayDollar, 4);
        Assert.NotEqual(DateTime.MinValue, first);
        Assert.Equal(first, s.FirstPayTime);
    }

    [Fact]
    public void A_purchase_reads_the_shop_row_of_the_price_group_in_force()
    {
        // Both rows below share the name coins1 and differ in price and in the last column, the
        // price group: 9.99 in group 2 and 0.99 in group 3. A lookup by name alone could not tell
        // them apart.
        const string header = "Id\tName\tKind\tType\tCashNum\tHintNum\tShuffleNum\tGridNum\tUndoNum\tUnlimitedLife\tMore\tShowPrice\tPrice\tTag\tNoAd\tPic\tOldPrice\tOfferCashLimit\ttitle\tDesc\tProductIdAppleStore\tProductIdGooglePlay\tProductIdAmazon\tItemPriceGroup\n";
        var table = new Tilevale.Data.Tables.IapShopTable("IapShop");
        table.CreateTableFromPlainText(header +
            "1\tcoins1\tconsumable\t0\t600\t0\t0\t0\t0\t0\t0\t$9.99\t9.99\t\t0\t\t0\t-1\tshop_coins1\t\ta\tg\tz\t2\n" +
            "2\tcoins1\tconsumable\t0\t600\t0\t0\t0\t0\t0\t0\t$0.99\t0.99\t\t0\t\t0\t-1\tshop_coins1\t\ta\tg\tz\t3\n");
        // The table takes its place under its type before the collectors start, so the purchase is
        // looked up in these two rows.
        Tilevale.Data.Tables.GameTable.tableDic[typeof(Tilevale.Data.Tables.IapShopTable)] = table;
        _env.InitCollectors();

        new IAPBuySuccTrackEvent { Name = "coins1", Price = 0.99f }.Trigger();

        // A value of 9.99 here would mean that the row of group 2 had been read.
        Assert.Equal(0.99f, _env.Stat.SingleHighestDollar);
    }

    [Fact]
    public void Ads_continues_refills_and_losses_are_counted_and_an_unshown_interstitial_is_not()
    {
        _env.InitCollectors();
        var s = _env.Stat;
        // An interstitial that was not shown goes first, so the counts of 1 checked at the end
        // also prove that it added nothing.
        new InterstitialAdTrackEvent { IsShow = false }.Trigger();
        Assert.Equal((0, 0), (s.ShowInterstitialAdNum, s.DSDAdInterstitialNum));

        new InterstitialAdTrackEvent { IsShow = true }.Trigger();
        new RewardedAdRewardTrackEvent().Trigger();
        new OutOfCellContinueTrackEvent { CostCash = 10 }.Trigger();
        new TimeoutContinueTrackEvent().Trigger();
        new RefillEnergyTrackEvent().Trigger();
        new LevelFailTimeoutTrackEvent().Trigger();
        new LevelFailOutOfCellTrackEvent().Trigger();
        // The invite event carries no number of its own. The handler takes the total from
        // InviteGiftData, so the 4 must be there before the trigger.
        _env.Data.InviteGiftData.InviteNum = 4;
        new SetTotalInviteNumTrackEvent().Trigger();

        Assert.Equal((1, 1, 1, 1), (s.ShowInterstitialAdNum, s.DSDAdInterstitialNum, s.FinishRewardedAdNum, s.DSDAdRewardedNum));
        Assert.Equal((1, 1, 1), (s.OutOfCellContinueNum, s.TimeoutContinueNum, s.RefillEnergyNum));
        Assert.Equal((1, 1, 4), (s.TimeoutFailNum, s.OutOfCellFailNum, s.TotalInviteNum));
    }

    /// <summary>
    /// Only the exact text "Non-organic" counts as such; in lower case, or missing, the player is
    /// organic. The cost may be text or a number, "12.5" or 30, and is 0 when absent.
    /// </summary>
    [Theory]
    [InlineData("""{"af_status":"Non-organic","campaign":"spring","cost_cents_USD":"12.5"}""", false, "spring", 12.5f)]
    [InlineData("""{"af_status":"Organic","cost_cents_USD":30}""", true, null, 30f)]
    [InlineData("""{"campaign":""}""", true, "", 0f)]
    [InlineData("""{"af_status":"non-organic"}""", true, null, 0f)]
    public void Conversion_data_is_organic_unless_it_says_Non_organic(string json, bool organic, string? campaign, float cost)
    {
        _env.InitCollectors();
        // An old campaign is in place so that data without one is seen to clear it to null, while
        // an empty campaign stays an empty text.
        _env.Data.OtherData.Campaign = "old";
        new ConversionDataTrackEvent { Data = json }.Trigger();

        var o = _env.Data.OtherData;
        Assert.Equal((organic, campaign, cost), (o.IsOrganic, o.Campaign, o.CostCentsUSD));
    }

    /// <summary>
    /// The array is valid JSON but not an object, and is refused like broken text and null.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData(null)]
    public void Conversion_data_that_is_no_object_is_logged_and_ignored(string? data)
    {
        _env.InitCollectors();
        // Data that is read without a status would set this to true, so false at the end shows
        // that the handler stopped before changing anything.
        _env.Data.OtherData.IsOrganic = false;
        new ConversionDataTrackEvent { Data = data }.Trigger();

        Assert.False(_env.Data.OtherData.IsOrganic);
        Assert.Contains(_env.Errors, e => e.Contains("PlayerStatLogic-->OnConversionData"));
    }

    /// <summary>
    /// The expected log line is the handler's text followed directly by the event's type name. The
    /// text is not always the type name with a prefix, as SetTotalInviteNum shows.
    /// </summary>
    [Theory]
    [InlineData(TrackEventType.ConversionData, "OnConversionData Error Type:")]
    [InlineData(TrackEventType.IAPBuySucc, "onIAPBuySucc Error Type:")]
    [InlineData(TrackEventType.InterstitialAd, "OnInterstitialAd Error Type:")]
    [InlineData(TrackEventType.RewardedAdReward, "onRewardedAdReward Error Type:")]
    [InlineData(TrackEventType.LevelFailTimeout, "OnLevelFailTimeout Error Type:")]
    [InlineData(TrackEventType.LevelFailOutOfCell, "OnLevelFailOutOfCell Error Type:")]
    [InlineData(TrackEventType.Inventory, "OnInventory Error Type:")]
    [InlineData(TrackEventType.PlayerStatInventoryGet, "OnPlayerStatInventoryGet Error Type:")]
    [InlineData(TrackEventType.PlayerStatInventoryConsume, "OnPlayerStatInventoryConsume Error Type:")]
    [InlineData(TrackEventType.OutOfCellContinue, "OnOutOfCellContinue Error Type:")]
    [InlineData(TrackEventType.TimeoutContinue, "OnTimeoutContinue Error Type:")]
    [InlineData(TrackEventType.RefillEnergy, "OnRefillEnergy Error Type:")]
    [InlineData(TrackEventType.SetTotalInviteNum, "SetTotalInvite Error Type:")]
    public void A_record_of_the_wrong_class_is_logged_with_the_handlers_text_and_saves_nothing(string type, string text)
    {
        _env.InitCollectors();
        string file = Path.Combine(DataFolder.Path, "StatData" + StorageHelp.Extension);
        // The file may exist before the stray event, so its presence is noted here and compared
        // afterwards.
        bool existed = File.Exists(file);

        new StrayTrackEvent(type).Trigger();

        Assert.Contains(text + type, _env.Errors);
        Assert.Equal(existed, File.Exists(file));
        // One sum stands for several counts, each of which should still be zero.
        Assert.Equal(0, _env.Stat.ItemDict.Count + _env.Stat.PayNum + _env.Stat.TimeoutFailNum + _env.Stat.OutOfCellFailNum);
    }
}
