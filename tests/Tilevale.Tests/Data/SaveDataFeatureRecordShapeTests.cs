/*
 * Pins the saved form of the feature records and the small operations they carry. A table of fresh
 * records is compared with literal JSON, while the other tests fill a record, run one operation
 * and check which members changed and which were kept. Tests of persistence go through the save
 * fixture: they change a record, start a new session that forgets the registry, and look the
 * record up again so it is read from its file. A reference taken before NewSession belongs to the
 * old registry, which is why the reloaded record is fetched anew.
 */
using Tilevale.Platform;
using System.Text.Json.Nodes;
using Tilevale.Analytics;
using Tilevale.Cards;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Decor;
using Tilevale.Framework;
using Tilevale.Leaderboards;
using Tilevale.Levelgen;
using Tilevale.Pvp;
using Tilevale.Rewards;
using Tilevale.Shop;
using Tilevale.Tests.Tables;
using LogLevel = Tilevale.Engine.LogLevel;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Data;

/// <summary>
/// Saved member names, order and defaults of the feature records (files and the cloud payload are keyed
/// by them), and the records' own small operations.
/// </summary>
public sealed class SaveDataFeatureRecordShapeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case runs on its own
    /// started game, which Dispose ends.
    /// </summary>
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _f => _game.Save;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// DateTime.MinValue as JSON text. The quotes are part of the constant so it can be spliced in
    /// directly as a value, and there is no offset suffix because the kind is unspecified.
    /// </summary>
    private const string MinDate = "\"0001-01-01T00:00:00\"";

    /// <summary>
    /// Each row gives a name, a factory and the expected text of a record nobody has touched. A
    /// factory is used so that the record is built inside the test, after the game has started.
    /// Adding, renaming or moving a saved member means changing its row here, and files already
    /// written still carry the old name.
    /// </summary>
    public static TheoryData<string, Func<object>, string> Shapes => new()
    {
        {
            "EndlessTreasureData", () => new EndlessTreasureData(),
            "{\"CurrentID\":-1,\"GetRewardCount\":-1,\"LoopTimes\":0,\"StartTime\":" + MinDate + ",\"EndTime\":" + MinDate
            + ",\"NeedShowPopUI\":false,\"HasJoinedActivity\":false,\"HasBought\":false,\"MoseExpensiveID\":0,"
            + "\"MostExpensivePrice\":0.0,\"IapLevelID\":0,\"EndlessTreasureDataGroup\":0}"
        },
        {
            "InviteGiftData", () => new InviteGiftData(),
            "{\"Version\":1,\"InviteNum\":0,\"RewardsClaimStatus\":0,\"InviterUserId\":\"\",\"IsInvited\":false,\"InvitedReward\":false}"
        },
        { "LevelStatData", () => new LevelStatData(), "{\"Version\":1,\"Level2StatInfo\":{}}" },
        {
            "LevelStatInfo", () => new LevelStatInfo(),
            "{\"Version\":1,\"StartTimes\":0,\"InventoryNumDic\":{},\"OutOfCellNum\":0,\"TimeoutNum\":0,\"Duration\":0,"
            + "\"StepNum\":0,\"CashConsume\":0}"
        },
        {
            "LevelDiffData", () => new LevelDiffData(),
            "{\"Version\":1,\"RegularCurLevelId\":0,\"RegularCurLevelFailNum\":0,\"RegularPerAdjustFailNum\":0,"
            + "\"RegularHasPaid\":false,\"RegularHasPaidCoins\":0,\"RegularAdjustLevelId\":0,\"RegularDiff\":2,"
            + "\"RegularDiffChangeInLevel\":0,\"DCPerAdjustFailNum\":0,\"DCDiff\":0}"
        },
        {
            "ThemeData", () => new ThemeData(),
            "{\"Version\":1,\"SelectedThemeId\":1,\"SelectedThemeName\":\"bg_Wildflowers\",\"SelectedMainThemeName\":\"main_Wildflowers\"}"
        },
        {
            "PKActivityData", () => new PKActivityData(),
            "{\"Version\":1,\"inActivity\":false,\"gotReward\":false,\"Score\":0,\"WinCount\":0,\"PlayCount\":0,"
            + "\"TotalPlayCount\":0,\"HasJoinedRank\":false,\"WinningStreakLevel\":1,\"LosingStreakLevel\":0,"
            + "\"KeepStreakLevelTimes\":0,\"Rank\":0,\"LastRank\":0,\"LastScore\":0,\"FinishLevel\":0,"
            + "\"HasUsedFreeChance\":false,\"FreeChanceRecoveryTime\":" + MinDate + ",\"group\":null,\"RankList\":[],"
            + "\"HasQuit\":false,\"RaceBeginTime\":" + MinDate + ",\"RaceEndTime\":" + MinDate + ",\"RaceTimes\":0,"
            + "\"BeginTime\":" + MinDate + ",\"Times\":0,\"EndTime\":" + MinDate + ",\"NextBeginTime\":" + MinDate
            + ",\"NextTimes\":0,\"NextEndTime\":" + MinDate + "}"
        },
        { "OfflinePKData", () => new OfflinePKData(), "{\"Version\":1,\"records\":[]}" },
        {
            "PKOperateQueue", () => new PKOperateQueue(),
            "{\"levelId\":null,\"gameResult\":0,\"timeCost\":0,\"cashCost\":0,\"revive\":false,\"operateQueues\":[],\"updateTimestamp\":0}"
        },
        { "PKOperate", () => new PKOperate(), "{\"id\":0,\"timeTicks\":0,\"operate\":0,\"param\":\"\"}" },
        {
            "CardData", () => new CardData(),
            "{\"Version\":1,\"holdCardItemDict\":[],\"TokenNum\":0,\"WildCardNum\":0,\"TokenCollectCacheNum\":0,"
            + "\"TokenNewCacheNum\":0,\"newCardCache\":[],\"newCardCacheByCash\":false,\"newCardFromWhere\":0,"
            + "\"rewardedSetIdList\":[],\"hasPop\":false,\"totalCardNum\":0,\"totalTokenNum\":0,\"totalWildCardNum\":0}"
        },
        { "CardItemData", () => new CardItemData(), "{\"cardId\":0,\"isNew\":false}" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void FreshRecordSavesItsMembersByTheirNamesInOrder(string name, Func<object> create, string expectedJson)
    {
        var record = create();
        // The name is compared only for records that are Storage; for the others it just labels
        // the failure message.
        if (record is Storage storage) Assert.Equal(name, storage.GetName());
        var actual = JsonUtil.ParseObject(JsonUtil.ToJson(record));
        var expected = JsonUtil.ParseObject(expectedJson);
        // DeepEquals ignores the order of object members, so the key sequence is compared on its
        // own first. This covers the top-level keys only.
        Assert.Equal(expected.Select(p => p.Key), actual.Select(p => p.Key));
        Assert.True(JsonNode.DeepEquals(expected, actual), name + ": " + JsonUtil.Text(actual));
    }

    [Fact]
    public async Task CardEntryFindsItsRowOrLogsTheMissingId()
    {
        using var kit = new TableTestKit();
        // The table texts are put in place before ForceInit so that the tables are filled from
        // them.
        kit.Serve(TableTestKit.ShippedPlainTexts());
        await GameTable.ForceInit("Table");
        var first = GameTable.GetTable<CardTable>().GetAllElement()[0];

        // Same, not Equal: the lookup must hand out the table's own row object. The empty error
        // list checked next also ensures that the single error counted further down comes from the
        // failed lookup.
        Assert.Same(first, new CardItemData { cardId = first.Id }.GetCardsData());
        Assert.Empty(kit.LinesAt(LogLevel.Error));

        // An id without a row gives null instead of throwing, and leaves a warning that mentions
        // the id and exactly one error line.
        Assert.Null(new CardItemData { cardId = 987654 }.GetCardsData());
        Assert.Contains(kit.LinesAt(LogLevel.Warn), l => l.Contains("987654"));
        Assert.Equal("出错了ID在表里找不到---- 987654", Assert.Single(kit.LinesAt(LogLevel.Error)));
    }

    [Fact]
    public void RecordedPlayIsConsumedInOrderAndClearedForANewRecording()
    {
        var play = new PKOperateQueue { levelId = "0007", gameResult = GameRecordResult.OutOfSpace, timeCost = 9000, cashCost = 250, revive = true, updateTimestamp = 12 };
        play.Enqueue(new PKOperate { id = 1, operate = EPKOperate.Simple, param = "1|2|0" });
        play.Enqueue(new PKOperate { id = 2, operate = EPKOperate.Revive });

        // Entries come out in the order they went in, id 1 before id 2, and each one leaves
        // operateQueues. On the empty queue TryDequeue returns false and sets its out value to
        // null.
        Assert.True(play.TryDequeue(out var first));
        Assert.Equal(1, first!.id);
        Assert.True(play.TryDequeue(out var second));
        Assert.Equal(EPKOperate.Revive, second!.operate);
        Assert.False(play.TryDequeue(out var none));
        Assert.Null(none);
        Assert.Empty(play.operateQueues);

        // The queue was drained above, so one entry is added to give Clear something to remove.
        // Clear also resets the header fields, which dequeuing leaves alone. It sets levelId to an
        // empty string, whereas a fresh record has null there.
        play.Enqueue(new PKOperate { id = 3 });
        play.Clear();
        Assert.Empty(play.operateQueues);
        Assert.Equal("", play.levelId);
        Assert.Equal(GameRecordResult.Default, play.gameResult);
        Assert.Equal(0, play.timeCost);
        Assert.Equal(0, play.cashCost);
        Assert.Equal(0, play.updateTimestamp);
        Assert.False(play.revive);
    }

    [Fact]
    public void RecordFileTextWithIntegerKindsAndMissingKeysReadsIntoAPlay()
    {
        // Enum members are read from their numbers: gameResult 5 becomes OutOfSpace and operate 2
        // becomes Shuffle. Keys absent from the text leave the member at its fresh value, so
        // levelId stays null and param stays an empty string.
        var play = JsonUtil.FromJson<PKOperateQueue>(
            "{\"gameResult\":5,\"timeCost\":1234,\"operateQueues\":[{\"id\":1,\"timeTicks\":80,\"operate\":2}]}")!;
        Assert.Null(play.levelId);
        Assert.Equal(GameRecordResult.OutOfSpace, play.gameResult);
        Assert.Equal(1234, play.timeCost);
        var op = Assert.Single(play.operateQueues);
        Assert.Equal(EPKOperate.Shuffle, op.operate);
        Assert.Equal(80, op.timeTicks);
        Assert.Equal("", op.param);
    }

    [Fact]
    public void NewTreasureChainKeepsTheTierAndTheDearestPurchase()
    {
        var d = _f.Data.EndlessTreasureData;
        // Every member gets a value other than its fresh one, so the checks after clearData can
        // tell a reset member from a kept one.
        d.CurrentID = 7;
        d.GetRewardCount = 3;
        d.LoopTimes = 2;
        d.StartTime = _f.Now;
        d.EndTime = _f.Now.AddDays(7);
        d.NeedShowPopUI = d.HasJoinedActivity = d.HasBought = true;
        d.MoseExpensiveID = 12;
        d.MostExpensivePrice = 4.99f;
        d.IapLevelID = 3;
        d.EndlessTreasureDataGroup = 2;

        d.clearData();

        // The two ids return to -1, not 0, matching a fresh record.
        Assert.Equal((-1, -1, 0), (d.CurrentID, d.GetRewardCount, d.LoopTimes));
        Assert.Equal((DateTime.MinValue, DateTime.MinValue), (d.StartTime, d.EndTime));
        Assert.False(d.NeedShowPopUI || d.HasJoinedActivity || d.HasBought);
        // The dearest purchase, its price, the purchase level and the group outlive the chain;
        // resetting them in clearData would lose what is known about the player's spending.
        Assert.Equal((12, 4.99f, 3, 2), (d.MoseExpensiveID, d.MostExpensivePrice, d.IapLevelID, d.EndlessTreasureDataGroup));
    }

    [Fact]
    public void PeriodResetKeepsRewardTotalsFreeEntryAndPeriodsAndTheSameRankList()
    {
        var d = _f.Data.PKActivityData;
        d.gotReward = true;
        d.TotalPlayCount = 40;
        d.HasUsedFreeChance = true;
        d.FreeChanceRecoveryTime = _f.Now;
        d.Score = 90;
        d.WinningStreakLevel = 4;
        d.LosingStreakLevel = 2;
        d.HasJoinedRank = d.HasQuit = true;
        d.group = new GroupInfo { groupId = 3 };
        d.RaceTimes = 5;
        d.NextTimes = 6;
        d.NextBeginTime = _f.Now.AddDays(1);
        // The list is held from before the reset, so the checks can show that resetData empties it
        // in place. Replacing it with a new list would leave earlier holders with stale rows.
        var list = d.RankList;
        list.Add(new RankItemData { PlayerRank = 1 });

        d.resetData();

        Assert.Same(list, d.RankList);
        Assert.Empty(list);
        Assert.Null(d.group);
        // The winning streak level goes back to 1, its fresh value, while score and losing streak
        // go to 0.
        Assert.Equal((0, 1, 0), (d.Score, d.WinningStreakLevel, d.LosingStreakLevel));
        Assert.False(d.HasJoinedRank || d.HasQuit);
        Assert.True(d.gotReward && d.HasUsedFreeChance);
        Assert.Equal((40, 5, 6), (d.TotalPlayCount, d.RaceTimes, d.NextTimes));
        Assert.Equal(_f.Now.AddDays(1), d.NextBeginTime);

        // The test never calls Save itself, yet the kept values must be found in the file after
        // the reload.
        _f.NewSession();
        Assert.True(_f.Data.PKActivityData.gotReward);
        Assert.Equal(40, _f.Data.PKActivityData.TotalPlayCount);
    }

    [Fact]
    public void NextPeriodBecomesCurrentAndStaysTheSameWhenRepeated()
    {
        var d = _f.Data.PKActivityData;
        d.NextBeginTime = _f.Now;
        d.NextEndTime = _f.Now.AddDays(3);
        d.NextTimes = 8;
        // The next window is copied, not moved: the Next members keep their values, so a second
        // call copies the same window and period number 8 again and changes nothing.
        d.ToNextRankData();
        d.ToNextRankData();
        Assert.Equal((_f.Now, _f.Now.AddDays(3), 8), (d.BeginTime, d.EndTime, d.Times));
        Assert.Equal((_f.Now, _f.Now.AddDays(3), 8), (d.NextBeginTime, d.NextEndTime, d.NextTimes));
    }

    [Fact]
    public void PkRecordKeepsItsGroupAndRankRowsThroughItsFile()
    {
        var d = _f.Data.PKActivityData;
        d.group = new GroupInfo { groupId = 9, league = 1, level = 20 };
        d.RankList.Add(new RankItemData
        {
            RankInfo = new GroupPlayerRankInfo { playerId = "p1", score = 30, rank = 2 },
            isSelf = true, PlayerRank = 2, PlayerName = "Me", AvatarImageIndex = 4, goldenFrame = true,
        });
        // Each record is saved by its own call, the activity record here and the offline plays
        // below, before the session is dropped. The nested group, the rank row and the player info
        // inside it have to survive the round trip.
        d.Save();
        _f.Data.OfflinePKData.records.Add(new PKOperateQueue { levelId = "0003", timeCost = 75, updateTimestamp = 400 });
        _f.Data.OfflinePKData.Save();

        _f.NewSession();
        var back = _f.Data.PKActivityData;
        Assert.Equal((9, 1, 20), (back.group!.groupId, back.group.league, back.group.level));
        var row = Assert.Single(back.RankList);
        Assert.Equal(("p1", 30, 2), (row.RankInfo!.playerId, row.RankInfo.score, row.RankInfo.rank));
        Assert.True(row.isSelf && row.goldenFrame);
        Assert.Equal((2, "Me", 4), (row.PlayerRank, row.PlayerName, row.AvatarImageIndex));
        var own = Assert.Single(_f.Data.OfflinePKData.records);
        Assert.Equal(("0003", 75L, 400L), (own.levelId, own.timeCost, own.updateTimestamp));
    }

    [Fact]
    public void LevelStatCopyResetsWithoutTouchingTheSavedEntry()
    {
        var saved = new LevelStatInfo { StartTimes = 3, Duration = 50, StepNum = 20, CashConsume = 100, OutOfCellNum = 1, TimeoutNum = 1 };
        saved.InventoryNumDic[InventoryItemType.Hint] = 2;

        // Clone must copy the booster dictionary as well as the numbers. With a shared one, Reset
        // or the Undo entry added next would alter the saved entry, which has to keep its single
        // Hint count of 2.
        var running = saved.Clone();
        running.Reset();
        running.InventoryNumDic[InventoryItemType.Undo] = 1;

        // Reset zeroes the counters of a single run but keeps StartTimes at 3, since that counts
        // starts over the level's whole history.
        Assert.Equal((1, 3), (running.Version, running.StartTimes));
        Assert.Equal((0, 0, 0, 0, 0), (running.Duration, running.StepNum, running.CashConsume, running.OutOfCellNum, running.TimeoutNum));
        Assert.Equal(2, Assert.Single(saved.InventoryNumDic).Value);
        Assert.Equal((50, 20), (saved.Duration, saved.StepNum));
    }

    /// <summary>
    /// The array is a flat list of kind and count pairs. For example 3, 2, 5, 1 means two of kind 3
    /// and one of kind 5, printed as HintNum:2ShuffleNum:1 with no separator, then a space before
    /// Duration. Without boosters the text starts at Duration with no leading space.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "Duration:12StepNum:30 StartTimes:2")]
    [InlineData(new[] { 3, 2 }, "HintNum:2 Duration:12StepNum:30 StartTimes:2")]
    [InlineData(new[] { 3, 2, 5, 1 }, "HintNum:2ShuffleNum:1 Duration:12StepNum:30 StartTimes:2")]
    public void LevelStatTextForm(int[] typeCounts, string expected)
    {
        var info = new LevelStatInfo { Duration = 12, StepNum = 30, StartTimes = 2 };
        for (int i = 0; i < typeCounts.Length; i += 2) info.InventoryNumDic[(InventoryItemType)typeCounts[i]] = typeCounts[i + 1];
        Assert.Equal(expected, info.ToString());
    }

    [Fact]
    public void LevelStatsAndBoostersByKindSurviveTheFile()
    {
        var info = new LevelStatInfo { StartTimes = 2 };
        info.InventoryNumDic[InventoryItemType.Shuffle] = 3;
        // JSON object keys are text, so both the negative level id -12 and the enum kind inside
        // the entry must convert to a string and back.
        _f.Data.LevelStatData.Level2StatInfo[-12] = info;
        _f.Data.LevelStatData.Save();

        _f.NewSession();
        var back = _f.Data.LevelStatData.Level2StatInfo[-12];
        Assert.Equal(2, back.StartTimes);
        Assert.Equal(3, back.InventoryNumDic[InventoryItemType.Shuffle]);
    }
}
