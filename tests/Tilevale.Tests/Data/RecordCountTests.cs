/*
 * Writes record files whose counts lie outside their range, loads them and checks the value each
 * count is put back to. WriteFile edits a fresh record's JSON and wraps it as a valid save, so the
 * load meets a wrong number and not an unreadable file. The table-driven test also reads the
 * warnings and loads a second time, to see that the repair reached the file. The theme test goes
 * on from the load to ThemeLogic.Init, which needs the theme table in place first. The last test
 * writes no file and adds to counts already at or near their limits.
 */
using System.Text.Json.Nodes;
using Tilevale.App;
using Tilevale.Cards;
using Tilevale.Data;
using Tilevale.Decor;
using Tilevale.Engine;
using Tilevale.Framework;
using Tilevale.Pvp;
using Tilevale.Tests.Decor;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Data;

/// <summary>Counts of every record are put back into their range on load, and added without wrapping.</summary>
public sealed class RecordCountTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so each starts its own game
    /// and ends it in Dispose.
    /// </summary>
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _f => _game.Save;

    public void Dispose() => _game.Dispose();

    private static void WriteFile(Storage record, Action<JsonObject> edit)
    {
        // The edit works on a JSON copy, so members it leaves alone keep the record's values and
        // the object itself does not change.
        var json = JsonUtil.ParseObject(JsonUtil.ToJson(record));
        edit(json);
        StorageHelp.WriteReplacing(StorageHelp.GetDataFilePath(record),
            System.Text.Encoding.UTF8.GetBytes(StorageHelp.Wrap(JsonUtil.Text(json))));
    }

    private static T Loaded<T>() where T : Storage, new()
    {
        var r = new T();
        StorageHelp.Load(ref r);
        return r;
    }

    /// <summary>
    /// Both ends of a range are covered: Life 1,000,000 comes down to 10 and -3 goes up to 0. The
    /// theme id goes to 1, not 0, and the last row is in range and must stay at 12.
    /// </summary>
    public static TheoryData<string, string, long, long> OutOfRange => new()
    {
        // record, member, saved value, value after load
        { nameof(DecorData), "Star", -5, 0 },
        { nameof(DecorData), "TotalStar", -1, 0 },
        { nameof(CardData), "TokenNum", -10, 0 },
        { nameof(CardData), "WildCardNum", -2, 0 },
        { nameof(ThemeData), "SelectedThemeId", -1, 1 },
        { nameof(PlayerData), "Life", 1_000_000, 10 },
        { nameof(PlayerData), "Life", -3, 0 },
        { nameof(PlayerData), "Cash", -50, 0 },
        { nameof(StatData), "PayNum", -3, 0 },
        { nameof(PKActivityData), "Score", -7, 0 },
        { nameof(DecorData), "Star", 12, 12 },
    };

    /// <summary>
    /// A record type used in a new OutOfRange row needs an arm here, or the row fails with the
    /// ArgumentException.
    /// </summary>
    private static Storage Make(string name) => name switch
    {
        nameof(DecorData) => new DecorData(),
        nameof(CardData) => new CardData(),
        nameof(ThemeData) => new ThemeData(),
        nameof(PlayerData) => new PlayerData(),
        nameof(StatData) => new StatData(),
        nameof(PKActivityData) => new PKActivityData(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void ACountBeyondItsRangeIsPutBackOnLoadAndSaved(string recordName, string member, long saved, long expected)
    {
        var record = Make(recordName);
        WriteFile(record, j => j[member] = saved);
        var capture = new LogLines((level, line) => level == LogLevel.Warn ? Log.StripTags(line) : null);
        var warnings = capture.Lines;
        // The capture ends with the load, so lines logged by the flush or the second load are not
        // judged.
        using (capture)
        {
            StorageHelp.Load(ref record);
        }
        // The second load reads the file, so the repaired record has to be on disk before it.
        RecordWriter.Current?.Flush();

        Assert.Equal(expected, JsonUtil.ToNode(record)[member]!.GetValue<long>());
        if (saved == expected)
        {
            Assert.DoesNotContain(warnings, w => w.Contains(member));
            return;
        }
        Assert.Contains(warnings, w => w.Contains(member) && w.Contains("out of range"));
        // The fixed value is what the file holds now.
        var again = Make(recordName);
        StorageHelp.Load(ref again);
        Assert.Equal(expected, JsonUtil.ToNode(again)[member]!.GetValue<long>());
    }

    [Fact]
    public void ItemCountsOfTheInventoryArePutBackToo()
    {
        WriteFile(new PlayerData(), j => j["ItemDict"] = new JsonObject { ["Hint"] = -4, ["Shuffle"] = 3 });
        var p = Loaded<PlayerData>();
        Assert.Equal(0, p.ItemDict[InventoryItemType.Hint]);
        Assert.Equal(3, p.ItemDict[InventoryItemType.Shuffle]);
    }

    [Fact]
    public void CountsOfTheEventStateKeptInsideARecordArePutBackToo()
    {
        // The nested objects are edited in place, so a fresh OtherData must hold both; a null one
        // would throw here.
        WriteFile(new OtherData(), j =>
        {
            j["goldenData"]!["score"] = -5;
            j["goldenData"]!["rewardStep"] = 2;
            j["sunRushData"]!["score"] = -1;
        });
        var other = Loaded<OtherData>();
        Assert.Equal((0, 2), (other.goldenData.score, other.goldenData.rewardStep));
        Assert.Equal(0, other.sunRushData.score);
    }

    [Fact]
    public void ASavedThemeTheTableDoesNotHaveGoesBackToTheFirstTheme()
    {
        using var table = new ThemeTableFixture((1, 0), (2, 10), (3, 20));
        // Id 999 is not among the fixture's ids 1 to 3, and the saved name matches no theme, so
        // both names asserted below must come from theme 1.
        WriteFile(new ThemeData(), j => { j["SelectedThemeId"] = 999; j["SelectedThemeName"] = "bg_gone"; });
        DataMng.Instance.ThemeData = Loaded<ThemeData>();
        new ThemeLogic().Init();
        Assert.Equal(1, DataMng.Instance.ThemeData.SelectedThemeId);
        Assert.Equal("bg_T1", DataMng.Instance.ThemeData.SelectedThemeName);
        Assert.Equal("main_T1", DataMng.Instance.ThemeData.SelectedMainThemeName);

        // Id 3 is in the table, so this second Init must keep it; an Init that reset every id to 1
        // would fail here.
        DataMng.Instance.ThemeData.SelectedThemeId = 3;
        new ThemeLogic().Init();
        Assert.Equal(3, DataMng.Instance.ThemeData.SelectedThemeId);
    }

    [Fact]
    public void CountsAtTheirLargestStayThereInsteadOfWrapping()
    {
        // Star passes the limit on the first add: int.MaxValue - 1 + 5 would wrap to int.MinValue
        // + 3. TotalStar starts at the limit, and the second add checks that both stay there.
        var decor = new DecorData { Star = int.MaxValue - 1, TotalStar = int.MaxValue };
        decor.AddStar(5);
        decor.AddStar(5);
        Assert.Equal(int.MaxValue, decor.Star);
        Assert.Equal(int.MaxValue, decor.TotalStar);

        var player = DataMng.Instance.PlayerData;
        player.Cash = int.MaxValue - 10;
        player.addCash(100);
        player.addCash(100);
        Assert.Equal(int.MaxValue, player.Cash);
        player.SetItemNum(InventoryItemType.Hint, int.MaxValue);
        player.addItemNum(InventoryItemType.Hint, 3);
        Assert.Equal(int.MaxValue, player.getItemNum(InventoryItemType.Hint));

        Assert.Equal(int.MinValue, StorageCounts.Add(int.MinValue + 1, -5));
        // The third argument is a floor: 3 - 5 gives -2, which is raised to 0.
        Assert.Equal(0, StorageCounts.Add(3, -5, 0));
        // This sum would overflow even a long, so widening to 64 bits before limiting the result
        // is not enough.
        Assert.Equal(int.MaxValue, StorageCounts.Add(1, long.MaxValue));
    }
}
