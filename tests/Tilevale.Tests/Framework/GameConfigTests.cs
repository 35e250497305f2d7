/*
 * Checks that settings read through GameConfig take their value from the applied remote
 * configuration when it holds a usable one for their key, and otherwise keep the built-in default.
 * Tests push values in with Remote, read the static properties, and compare the result, often as
 * JSON text; bad values must also leave one error in the log. Remote values and captured values
 * are reached through static members, so the constructor and Dispose reset them around each test.
 * Other tests cover the lookups that clamp their index, the plain values, and a fetch from a local
 * file.
 */
using System.Text.Json.Nodes;
using Tilevale.Engine;
using Tilevale.Framework;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Framework;

public sealed class GameConfigTests : IDisposable
{
    /// <summary>
    /// As a field initializer this runs before the constructor body, so the resets there already
    /// happen inside this test's run.
    /// </summary>
    private readonly GameRunFixture _run = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so each row of a theory also starts from
    /// these resets.
    /// </summary>
    public GameConfigTests()
    {
        CloudRemoteConfig.Reset();
        // CrossPromotion keeps the banner level it saw at first use; without this reset a value
        // captured in one test could decide the result of another.
        GameConfig.CrossPromotion.ResetCapturedValues();
    }

    /// <summary>
    /// Resets first and ends the run last, so the resets still find the run they belong to.
    /// </summary>
    public void Dispose()
    {
        CloudRemoteConfig.Reset();
        GameConfig.CrossPromotion.ResetCapturedValues();
        _run.Dispose();
    }

    /// <summary>
    /// Sends several settings at once: the property names of an anonymous object become the remote
    /// keys, so they must be spelled exactly like the keys GameConfig reads.
    /// </summary>
    private static void Remote(object values) => CloudRemoteConfig.Apply(new JsonRemoteConfigValues(JsonUtil.ToNode(values)));

    /// <summary>
    /// Sends one key. Callers can pass a plain number, bool or string because these convert
    /// implicitly to JsonNode; a string becomes a JSON string, not parsed JSON.
    /// </summary>
    private static void Remote(string key, JsonNode? value) => CloudRemoteConfig.Apply(new JsonRemoteConfigValues(new JsonObject { [key] = value }));

    /// <summary>
    /// Turns a value into JSON text, so lists and maps compare by content: the default video map
    /// becomes {"6":20,"100":30,"5000":50}. The text does not show the C# type, so type needs a
    /// check of its own.
    /// </summary>
    private static string J(object? v) => JsonUtil.ToJson(v);

    // Every remote setting: key, reader, built-in default.
    public static TheoryData<string, Func<object?>, object> RemoteSettings => new()
    {
        { "TableGroup4", () => GameConfig.TableGroup, 0 },
        { "IapShopTableItemPriceGroup2", () => GameConfig.IapShopTableItemPriceGroup, 3 },
        { "GridCash2", () => GameConfig.GridCash, 200 },
        { "HintCash2", () => GameConfig.HintCash, 150 },
        { "ShuffleCash2", () => GameConfig.ShuffleCash, 100 },
        { "UndoPrice", () => GameConfig.UndoCash, 75 },
        { "AddStoragePrice", () => GameConfig.AddStorageCash, 300 },
        { "PlayOnCostSteps", () => GameConfig.PlayOnCostSteps, new List<int> { 200 } },
        { "IsPopWhenBuyHint", () => GameConfig.IsPopWhenBuyHint, false },
        { "IsTimeItemOpen", () => GameConfig.IsTimeItemOpen, true },
        { "IsUndoOpen", () => GameConfig.IsUndoOpen, true },
        { "IsSkyAndSunOpen2", () => GameConfig.IsSkyAndSunOpen, false },
        { "EnergyMax", () => GameConfig.EnergyMax, 8 },
        { "IsNoAdDowngrade", () => GameConfig.IsNoAdDowngrade, true },
        { "NoAdName", () => GameConfig.NoAdName, "noAd" },
        { "IsOnlyLevel2", () => GameConfig.IsOnlyLevel2, true },
        { "IsGameTileFixed", () => GameConfig.IsGameTileFixed, true },
        { "IsGuide", () => GameConfig.IsGuide, true },
        { "IsComboSound", () => GameConfig.IsComboSound, true },
        { "IsUsingISBanner", () => GameConfig.IsUsingISBanner, false },
        { "IsLevelClearRVBtnDown", () => GameConfig.IsLevelClearRVBtnDown, false },
        { "SaveLoadUnlockLevel", () => GameConfig.SaveLoadUnlockLevel, 20 },
        { "TagOnWhichItemPack", () => GameConfig.TagOnWhichItemPack, "itemPack2" },
        { "R_M", () => GameConfig.Ad.R2, 200 },
        { "R_L", () => GameConfig.Ad.R3, 99999999 },
        { "IsPaidUserDegrade", () => GameConfig.Ad.IsPaidUserDegrade, false },
        { "AdBannerLevel2", () => GameConfig.Ad.Banner.Level, 20 },
        { "AdInterstitialLevel2", () => GameConfig.Ad.Interstitial.Level, 20 },
        { "AdInterstitialInterval", () => GameConfig.Ad.Interstitial.Interval, 30000 },
        { "AdRewardedVideoLevelCountMap", () => GameConfig.Ad.RewardedVideo.LevelCountMap, new Dictionary<int, int> { [6] = 20, [100] = 30, [5000] = 50 } },
        { "RVReviveDailyLimit", () => GameConfig.Ad.RewardedVideo.RVReviveDailyLimit, 999 },
        { "RVGameCash", () => GameConfig.Ad.RewardedVideo.GameCash, 40 },
        { "RVLevelClearCash", () => GameConfig.Ad.RewardedVideo.LevelClearCash, 40 },
        { "RVChapterCash", () => GameConfig.Ad.RewardedVideo.ChapterCash, 40 },
        { "RVDCCash", () => GameConfig.Ad.RewardedVideo.DCCash, 50 },
        { "IsRvReviveOpen", () => GameConfig.Ad.RewardedVideo.IsRvReviveOpen, true },
        { "RvReviveLevel", () => GameConfig.Ad.RewardedVideo.RvReviveLevel, 200 },
        { "IsRVOpen_PKKeepStreakLevel", () => GameConfig.Ad.RewardedVideo.IsRvPKKeepStreakLevelOpen, true },
        { "IsRegularAdjust3", () => GameConfig.AutoAdjust.IsRegularAdjust, true },
        { "AutoAdjustRegularAdjustCoinLimit", () => GameConfig.AutoAdjust.RegularAdjustCoinLimit, 200 },
        { "AutoAdjustRegularDiffMax", () => GameConfig.AutoAdjust.RegularDiffMax, 3 },
        { "AutoAdjustIsAdjustPaidUser", () => GameConfig.AutoAdjust.IsAdjustPaidUser, true },
        { "AutoAdjustIsDecDiffForHardLevel", () => GameConfig.AutoAdjust.IsDecDiffForHardLevel, false },
        { "TileIdMax", () => GameConfig.Game.TileIdMax, -1 },
        { "UnlockIconLevel", () => GameConfig.DC.AppearLevel, 10 },
        { "DCUnlockLevel", () => GameConfig.DC.UnlockLevel, 23 },
        { "DCInLevelAdInterval2", () => GameConfig.DC.ShowAdInterval, 90 },
        { "DCPopUpPlan", () => GameConfig.DC.PopUpPlan, 2 },
        { "Is7DayDailyReward", () => GameConfig.DailyBonus.Is7DayDailyReward, false },
        { "RatePopLevels", () => GameConfig.Rate.PopLevels, new List<int> { 51, 201 } },
        { "IsInviteOpen", () => GameConfig.Invite.IsInviteOpen, true },
        { "InviteUnlockLevel", () => GameConfig.Invite.InviteUnlockLevel, 9999999 },
        { "InvitedCoin", () => GameConfig.Invite.InvitedCoin, 100 },
        { "IsComeBackRewardOpen", () => GameConfig.ComeBackReward.IsComeBackRewardOpen, true },
        { "CrossPromotionClearIsOpen", () => GameConfig.CrossPromotion.ClearIsOpen, true },
        { "IsDecorGuideOpen", () => GameConfig.Decor.IsDecorGuideOpen, false },
        { "MaxRoomCount", () => GameConfig.Decor.MaxRoomCount, -1 },
        { "CardPackPrice", () => GameConfig.Card.CardPackPrice, new List<int> { 150, 450, 900 } },
        { "IsTenWinOpen", () => GameConfig.TenWin.IsOpen, true },
        { "IsBalloonOpen", () => GameConfig.BalloonActivity.IsBalloonOpen, true },
        { "IsBalloonThreeLives", () => GameConfig.BalloonActivity.IsBalloonThreeLives, false },
        { "IsBalloonLevelFlexible", () => GameConfig.BalloonActivity.IsBalloonLevelFlexible, true },
        { "IsGoldenBlockOpen", () => GameConfig.GoldenBlock.IsOpen, true },
        { "BarRewardGroup", () => GameConfig.GoldenBlock.BarRewardGroup, 0 },
        { "IsCarRaceOpen3", () => GameConfig.CarRaceActivity.IsActive, true },
        { "IsCarRaceRVReviveOpen2", () => GameConfig.CarRaceActivity.RetryWithRv, true },
        { "IsCarRaceRewardReduce", () => GameConfig.CarRaceActivity.IsCarRaceRewardReduce, true },
        { "IsSkyRaceOpen", () => GameConfig.SkyRaceActivity.IsActive, true },
        { "IsSunRushOpen", () => GameConfig.SunRushActivity.IsActive, true },
        { "IsRankActivityOpen", () => GameConfig.RankActivity.IsOpen, true },
        { "RankActivityType", () => GameConfig.RankActivity.rankType, 2 },
        { "PKIsOpen", () => GameConfig.PK.IsOpen, true },
        { "PKIsReviveOpen", () => GameConfig.PK.IsPkReviveOpen, true },
        { "PKEntryFee", () => GameConfig.PK.EntryFee, 150 },
        { "PKHasOneFreeChance", () => GameConfig.PK.HasOneFreeChance, true },
        { "PKWinMultiplier", () => GameConfig.PK.OfflineRecord.WinMultiplier, 0.9f },
        { "GoldenPassIsOpen", () => GameConfig.GoldenPass.IsOpen, true },
        { "GoldenPassPassGroup", () => GameConfig.GoldenPass.PassGroup, 1 },
        { "GoldenPassDayOfWeek", () => GameConfig.GoldenPass.DayOfWeek, 5 },
        { "ChristmasIsOpen", () => GameConfig.HolidaySale.IsOpen, false },
        { "ChristmasPriceGroup", () => GameConfig.HolidaySale.Group, 1 },
        { "EndlessTreasureIsOpen3", () => GameConfig.EndlessTreasure.IsOpen, false },
        { "EndlessTreasureDataGroup", () => GameConfig.EndlessTreasure.EndlessTreasureDataGroup, 2 },
        { "EndlessTreasureIsDegrade", () => GameConfig.EndlessTreasure.IsDegrade, true },
        { "EndlessTreasureHasFreeReward", () => GameConfig.EndlessTreasure.HasFreeReward, true },
        { "IsBeginnerOfferTimeLimited", () => GameConfig.Offer.IsBeginnerOfferTimeLimited, true },
        { "IsReviveUIHasOffer", () => GameConfig.Offer.IsReviveUIHasOffer, true },
        { "IsHighPriceSaleItemOpen", () => GameConfig.Offer.IsHighPriceSaleItemOpen, true },
        { "PiggyBankMaxStage", () => GameConfig.PiggyBank.MaxPiggyBankLevel, 3 },
        { "PiggyBankIsShowDiscountLabel", () => GameConfig.PiggyBank.IsPiggyBankShowDiscountLabel, true },
        { "PiggyBankIsFixOnceCash", () => GameConfig.PiggyBank.IsPiggyBankFixOnceCash, true },
    };

    /// <summary>A remote value of the setting's type that differs from its default, as a remote service would send it.</summary>
    private static (JsonNode wire, object expected) OtherValue(object d) => d switch
    {
        int i => (i + 7, i + 7),
        bool b => (!b, !b),
        float f => (f + 0.5f, f + 0.5f),
        string s => (s + "X", s + "X"),
        List<int> => ("[9,8,7]", new List<int> { 9, 8, 7 }),
        Dictionary<int, int> => ("{\"1\":2,\"40\":3}", new Dictionary<int, int> { [1] = 2, [40] = 3 }),
        _ => throw new ArgumentException(d.GetType().Name),
    };

    /// <summary>
    /// Runs each row through four states: nothing fetched, fetched without the key, fetched with
    /// the key, and reset by Init. The reader is a delegate, so it asks GameConfig again at each
    /// step instead of holding an earlier value.
    /// </summary>
    [Theory]
    [MemberData(nameof(RemoteSettings))]
    public void RemoteSettingReadsItsKeyElseItsDefault(string key, Func<object?> read, object @default)
    {
        // IsType wants the exact type, so a setting that changed from int to long, for example,
        // fails here even though its JSON text would be the same.
        Assert.IsType(@default.GetType(), read());
        Assert.Equal(J(@default), J(read()));

        // A fetched configuration without the key keeps the default.
        Remote("SomeOtherKey", 1);
        // Guards against a successful fetch being taken to mean that each key is present.
        Assert.Equal(J(@default), J(read()));

        // The other value must differ from the default, or the next check would pass without the
        // key being read: 200 becomes 207, false becomes true. Lists and maps travel as a JSON
        // string holding their text, such as "[9,8,7]".
        var (wire, expected) = OtherValue(@default);
        Remote(key, wire);
        Assert.Equal(J(expected), J(read()));

        // Values apply only while the fetch counts as successful.
        CloudRemoteConfig.Init();
        // Nothing new was applied since the value above, so a setting that read 207 must be back
        // at 200 through Init alone.
        Assert.Equal(J(@default), J(read()));
    }

    /// <summary>
    /// Keeps RemoteSettings complete by comparing its row count with the number of remote
    /// properties found by reflection. A new remote setting therefore needs a row in the table, or
    /// this test fails.
    /// </summary>
    [Fact]
    public void EveryRemotePropertyIsInTheTable()
    {
        var keys = RemoteSettings.Select(r => (string)r[0]).ToList();
        // A key listed twice would raise the row count and could hide a property that has no row.
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // Nested classes have full names such as Tilevale.Framework.GameConfig+Ad, so the prefix
        // finds them too. Static properties without a setter count as remote settings, except the
        // two names excluded here: IsRunning combines switches and MainBlockStartLevel returns a
        // captured level. Any further read-only property that is not a remote setting must be
        // excluded as well.
        int remoteProps = typeof(GameConfig).Assembly.GetTypes()
            .Where(t => t.FullName!.StartsWith("Tilevale.Framework.GameConfig", StringComparison.Ordinal))
            .SelectMany(t => t.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            .Count(p => !p.CanWrite && p.Name is not ("IsRunning" or "MainBlockStartLevel"));
        Assert.Equal(remoteProps, keys.Count);
    }

    /// <summary>
    /// Four ways to miss an int: text that is no number, a boolean, a fraction, and 99999999999,
    /// which is above the int maximum of 2147483647. None may be rounded, cut or converted.
    /// </summary>
    [Theory]
    [InlineData("GridCash2", "\"abc\"", 200)]
    [InlineData("EnergyMax", "true", 8)]
    [InlineData("PKEntryFee", "1.5", 150)]
    [InlineData("TableGroup4", "99999999999", 0)]
    public void WrongTypeForAnIntegerKeepsTheDefaultAndIsLogged(string key, string json, int builtIn)
    {
        // Both the sending and the reading happen inside the capture, so the error is caught
        // whichever of the two logs it.
        var errors = ErrorsWhile(() =>
        {
            Remote(key, JsonNode.Parse(json));
            // The last arm reads TableGroup for any key not named above it, so a new row with
            // another key needs an arm of its own.
            int value = key switch
            {
                "GridCash2" => GameConfig.GridCash,
                "EnergyMax" => GameConfig.EnergyMax,
                "PKEntryFee" => GameConfig.PK.EntryFee,
                _ => GameConfig.TableGroup,
            };
            Assert.Equal(builtIn, value);
        });
        // The message has to name the key and say that the default is used, so that someone
        // reading the log can find the bad remote value.
        Assert.Contains(errors, e => e.Contains(key, StringComparison.Ordinal) && e.Contains("built-in default", StringComparison.Ordinal));
    }

    [Fact]
    public void WrongTypesAndEmptyListsForOtherKindsKeepTheDefault()
    {
        var errors = ErrorsWhile(() =>
        {
            // One bad value for each kind: text for a bool, text for a float, null for a string, a
            // bare number for a list, and a list that parses but is empty. All are sent together,
            // so one bad key must not disturb the others.
            Remote(new { IsGuide = "maybe", PKWinMultiplier = "fast", NoAdName = (string?)null, RatePopLevels = 5, PlayOnCostSteps = "[]" });
            Assert.True(GameConfig.IsGuide);
            Assert.Equal(0.9f, GameConfig.PK.OfflineRecord.WinMultiplier);
            Assert.Equal("noAd", GameConfig.NoAdName);
            Assert.Equal([51, 201], GameConfig.Rate.PopLevels);
            Assert.Equal([200], GameConfig.PlayOnCostSteps);
            // Read twice: each bad key is logged once until the next fetch.
            _ = GameConfig.IsGuide;
            // The second read of IsGuide and PlayOnCostSteps gives a repeated message the chance
            // to appear, which the Single check below would catch.
            _ = GameConfig.PlayOnCostSteps;
        });
        // The spaces around the key match it as a whole word, so a longer name containing it is
        // not counted.
        foreach (var key in new[] { "IsGuide", "PKWinMultiplier", "NoAdName", "RatePopLevels", "PlayOnCostSteps" })
            Assert.Single(errors, e => e.Contains(" " + key + " ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs the body and returns the error lines logged meanwhile. Disposing the capture ends it
    /// even when an assertion in the body throws.
    /// </summary>
    private static List<string> ErrorsWhile(Action body)
    {
        var capture = LogLines.Errors();
        // Taken out before the using block ends the capture, because the callers inspect the lines
        // afterwards.
        var errors = capture.Lines;
        using (capture)
        {
            body();
        }
        return errors;
    }

    /// <summary>
    /// The counterpart of the wrong-type tests: a string is fine for a number or a switch as long
    /// as its text parses, so "250" is read as 250 while "abc" keeps the default.
    /// </summary>
    [Fact]
    public void StringFormsOfNumbersAndSwitchesAreAccepted()
    {
        Remote(new { GridCash2 = "250", IsGuide = "false", PKWinMultiplier = "0.75" });
        Assert.Equal(250, GameConfig.GridCash);
        Assert.False(GameConfig.IsGuide);
        Assert.Equal(0.75f, GameConfig.PK.OfflineRecord.WinMultiplier);
    }

    /// <summary>
    /// The rows are text that is no JSON, an object where a list belongs, a list where a map
    /// belongs, a map key that is no integer, and the JSON literal null, which parses but gives no
    /// list.
    /// </summary>
    [Theory]
    [InlineData("PlayOnCostSteps", "not json")]
    [InlineData("PlayOnCostSteps", "{\"a\":1}")]
    [InlineData("AdRewardedVideoLevelCountMap", "[1,2]")]
    [InlineData("AdRewardedVideoLevelCountMap", "{\"six\":20}")]
    [InlineData("CardPackPrice", "null")]
    public void BadJsonInAStructuredSettingFallsBackAndLogsOnce(string key, string text)
    {
        var errors = new List<string>();
        // Kept in a variable because Listen and Stop must be given the same delegate. Tags are
        // stripped so that the search works on plain text.
        Log.Sink sink = (level, line) => { if (level == LogLevel.Error) errors.Add(Log.StripTags(line)); };
        TestLog.Listen(sink);
        try
        {
            Remote(key, text);
            // Three reads of the same bad value must each return the default, yet add up to one
            // logged error.
            for (int i = 0; i < 3; i++)
            {
                object v = key switch
                {
                    "PlayOnCostSteps" => GameConfig.PlayOnCostSteps,
                    "CardPackPrice" => GameConfig.Card.CardPackPrice,
                    _ => GameConfig.Ad.RewardedVideo.LevelCountMap,
                };
                string expected = key switch
                {
                    "PlayOnCostSteps" => "[200]",
                    "CardPackPrice" => "[150,450,900]",
                    _ => "{\"6\":20,\"100\":30,\"5000\":50}",
                };
                Assert.Equal(expected, J(v));
            }
            Assert.Single(errors, e => e.Contains(key));
        }
        finally
        {
            // Runs even after a failed assertion, so the sink does not go on listening during
            // later tests.
            TestLog.Stop(sink);
        }
    }

    /// <summary>
    /// A caller may change the list it gets. If the default were one shared list, the second read
    /// would give [200, 1].
    /// </summary>
    [Fact]
    public void DefaultListsAreFreshOnEveryRead()
    {
        GameConfig.PlayOnCostSteps.Add(1);
        Assert.Equal([200], GameConfig.PlayOnCostSteps);
    }

    /// <summary>
    /// The number of continues is the index of the step: 0 costs 100 and 2 costs 300. From 3 on
    /// there is no step left, so the last price stays.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(2, 300)]
    [InlineData(3, 300)]
    [InlineData(10, 300)]
    public void PlayOnCostClampsToTheLastStep(int continues, int cost)
    {
        Remote("PlayOnCostSteps", "[100, 200, 300]");
        Assert.Equal(cost, GameConfig.PlayOnCost(continues));
    }

    /// <summary>
    /// Each key of the map is the first level its count applies to, up to the next key. With the
    /// default map, level 5 is below the first key and gives 0, level 99 still belongs to key 6 and
    /// gives 20, and level 100 moves on to 30.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 0)]
    [InlineData(6, 20)]
    [InlineData(99, 20)]
    [InlineData(100, 30)]
    [InlineData(100000, 50)]
    public void RewardedVideoCountFollowsTheLevelMap(int level, int count) =>
        Assert.Equal(count, GameConfig.Ad.RewardedVideo.ShowCountForLevel(level));

    [Fact]
    public void MainBlockStartLevelKeepsTheBannerLevelOfFirstUse()
    {
        Remote("AdBannerLevel2", 33);
        // The value is discarded; the read matters because it is the first use of CrossPromotion,
        // which captures 33. Without it the first use would come after 44 was sent.
        _ = GameConfig.CrossPromotion.ClearIsOpen;
        Remote("AdBannerLevel2", 44);
        Assert.Equal(33, GameConfig.CrossPromotion.MainBlockStartLevel);
        // The banner setting itself is not captured and follows the newest remote value.
        Assert.Equal(44, GameConfig.Ad.Banner.Level);
    }

    /// <summary>
    /// Retries 3 and 7 cost the same 200, so a count beyond the last price keeps that price instead
    /// of running out of range.
    /// </summary>
    [Theory]
    [InlineData(0, 80)]
    [InlineData(3, 200)]
    [InlineData(7, 200)]
    public void CarRaceRetryCostClamps(int retries, int cost) => Assert.Equal(cost, GameConfig.CarRaceActivity.RetryCostFor(retries));

    /// <summary>
    /// Clamped at both ends: a streak of -1 counts like 0 and gives 1, and 7 gives the same 10 as
    /// 4.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, 1)]
    [InlineData(4, 10)]
    [InlineData(7, 10)]
    public void LeagueStreakMultiplierClamps(int streak, int multi) => Assert.Equal(multi, GameConfig.RankActivity.StreakMultiplier(streak));

    /// <summary>
    /// Level 0 scores like level 1, and level 9 like level 5.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(5, 20)]
    [InlineData(9, 20)]
    public void VictoryScoreClampsToOneToFive(int level, int score) => Assert.Equal(score, GameConfig.PK.VictoryScoreFor(level));

    [Fact]
    public void SkyRaceAndSunRushNeedTheSharedSwitch()
    {
        // Both activities have their own switch on by default, but the shared IsSkyAndSunOpen2 is
        // off by default, so neither runs.
        Assert.False(GameConfig.SkyRaceActivity.IsRunning);
        Assert.False(GameConfig.SunRushActivity.IsRunning);
        // Turns the shared switch on and only the sun rush's own switch off. The sky race then
        // runs on its own default of true, which shows that both switches are needed.
        Remote(new { IsSkyAndSunOpen2 = true, IsSunRushOpen = false });
        Assert.True(GameConfig.SkyRaceActivity.IsRunning);
        Assert.False(GameConfig.SunRushActivity.IsRunning);
    }

    [Fact]
    public void PlainValuesAndRewardLists()
    {
        // Joining the rewards compares their text form, name, "x" and count, so the order of the
        // list is checked along with its content.
        Assert.Equal("Cashx150 Hintx2 Shufflex1", string.Join(" ", GameConfig.trackingRewardList));
        Assert.Equal("Cashx100 UnlimitedLifex30", string.Join(" ", GameConfig.UpdateVersionRewards));
        Assert.Equal("UnlimitedLifex60 Gridx1 Hintx1 Shufflex1 CardPack2x1", string.Join(" ", GameConfig.SkyRaceActivity.RewardListForRank(1)!));
        Assert.Equal("UnlimitedLifex30 Gridx1", string.Join(" ", GameConfig.SkyRaceActivity.RewardListForRank(3)!));
        // A rank without a reward gives null, not an empty list, so callers have to check for it.
        Assert.Null(GameConfig.SkyRaceActivity.RewardListForRank(4));
        // Slot 0 is empty so that the index equals the tier's id: Datas[2] is the tier with id 2.
        Assert.Null(GameConfig.PiggyBank.Datas[0]);
        var tier2 = GameConfig.PiggyBank.Datas[2]!;
        Assert.Equal((2, 3000, 1500, 100, "piggyBank2"), (tier2.id, tier2.max, tier2.limit, tier2.once, tier2.iapName));
        Assert.Equal(500, GameConfig.DC.Star2Cash[31]);
        Assert.Equal(120.0f, GameConfig.PK.GameLength);
    }

    // Plain settings that other parts of the game read, with their values.
    public static TheoryData<string, Func<object>, object> PlainSettings => new()
    {
        { "DCChangeTime", () => GameConfig.DCChangeTime, 10 },
        { "DCAddTimeCost", () => GameConfig.DCAddTimeCost, 99 },
        { "DCFailAddTime", () => GameConfig.DCFailAddTime, 10 },
        { "DCTime", () => GameConfig.DCTime, 90 },
        { "DCPassAddTime", () => GameConfig.DCPassAddTime, 5 },
        { "TurnOnNotificationInterval", () => GameConfig.TurnOnNotificationInterval, 259200000L },
        { "OfflineRecord.RequestNoPaidUseCashRate", () => GameConfig.PK.OfflineRecord.RequestNoPaidUseCashRate, 20f },
        { "OfflineRecord.RequestPaidUseCashRate", () => GameConfig.PK.OfflineRecord.RequestPaidUseCashRate, 50f },
        { "OfflineRecord.RecordMaxCount", () => GameConfig.PK.OfflineRecord.RecordMaxCount, 10 },
        { "OfflineRecord.RecordMinLimit", () => GameConfig.PK.OfflineRecord.RecordMinLimit, 3 },
        { "EndlessTreasure.Next_StartID", () => GameConfig.EndlessTreasure.Next_StartID, 34 },
        { "EndlessTreasure.Next_EndID", () => GameConfig.EndlessTreasure.Next_EndID, 51 },
        { "LevelDiffAutoAdaptor.IsOpen", () => GameConfig.LevelDiffAutoAdaptor.IsOpen, false },
        { "LevelDiffAutoAdaptor.MaxLevelDiff", () => GameConfig.LevelDiffAutoAdaptor.MaxLevelDiff, 1 },
        { "LevelDiffAutoAdaptor.DefaultLevelDiff", () => GameConfig.LevelDiffAutoAdaptor.DefaultLevelDiff, 0 },
        { "LevelDiffAutoAdaptor.StartLevel", () => GameConfig.LevelDiffAutoAdaptor.StartLevel, 30 },
        { "LevelDiffAutoAdaptor.UpCheckLevelNum", () => GameConfig.LevelDiffAutoAdaptor.UpCheckLevelNum, 30 },
        { "LevelDiffAutoAdaptor.UpHintNum", () => GameConfig.LevelDiffAutoAdaptor.UpHintNum, 4f },
        { "LevelDiffAutoAdaptor.UpHintUsePerLevel", () => GameConfig.LevelDiffAutoAdaptor.UpHintUsePerLevel, 0.3f },
        { "LevelDiffAutoAdaptor.DownCheckLevelNum", () => GameConfig.LevelDiffAutoAdaptor.DownCheckLevelNum, 10 },
        { "LevelDiffAutoAdaptor.DownHintNum", () => GameConfig.LevelDiffAutoAdaptor.DownHintNum, 1.5f },
    };

    [Theory]
    [MemberData(nameof(PlainSettings))]
    public void PlainSettingHasItsValueAndType(string name, Func<object> read, object expected)
    {
        object value = read();
        // Checked before the value so that a wrong type fails with the setting's name and actual
        // type. The type matters to callers: TurnOnNotificationInterval has to stay a long and
        // UpHintNum a float.
        Assert.True(expected.GetType() == value.GetType(), name + " is " + value.GetType().Name);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void FetchReadsTheLocalFileAndSurvivesABrokenOne()
    {
        // A new GUID in the name keeps test runs at the same time out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "tv-rc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "rc.json");
        try
        {
            // Settings that name no remote-configuration file of their own.
            DeploymentSettings.Use(Tilevale.Tests.Network.TestKeys.Settings());
            CloudRemoteConfig.ConfigFilePath = file;
            // The file does not exist yet. The fetch has to be complete when the call returns,
            // which is why the later calls are not awaited; it counts as done, but without usable
            // values.
            Assert.True(CloudRemoteConfig.Fetch().IsCompletedSuccessfully);
            Assert.True(CloudRemoteConfig.IsFetchDone);
            Assert.False(CloudRemoteConfig.IsFetchValueOK);

            // Here the list is a real JSON array rather than a string holding one, so this covers
            // the other accepted form.
            File.WriteAllText(file, "{\"PKEntryFee\": 90, \"PlayOnCostSteps\": [1, 2]}");
            CloudRemoteConfig.Init();
            CloudRemoteConfig.Fetch();
            Assert.True(CloudRemoteConfig.IsFetchValueOK);
            Assert.Equal(90, GameConfig.PK.EntryFee);
            Assert.Equal([1, 2], GameConfig.PlayOnCostSteps);

            File.WriteAllText(file, "{broken");
            // Clears the values of the good fetch, so the 150 read below is the built-in default
            // and not what remains after 90.
            CloudRemoteConfig.Reset();
            CloudRemoteConfig.Fetch();
            // Broken JSON neither throws nor leaves the fetch pending: it is done, and
            // IsFetchValueOK alone tells that its values cannot be used.
            Assert.True(CloudRemoteConfig.IsFetchDone);
            Assert.False(CloudRemoteConfig.IsFetchValueOK);
            Assert.Equal(150, GameConfig.PK.EntryFee);
        }
        finally
        {
            // Cleared before the folder goes, so that no later fetch is pointed at a deleted file.
            CloudRemoteConfig.ConfigFilePath = null;
            Directory.Delete(dir, true);
        }
    }
}
