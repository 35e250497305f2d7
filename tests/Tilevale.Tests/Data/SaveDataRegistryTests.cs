/*
 * Checks the save records as a set: the defaults of the first start, saving and loading across
 * sessions, and the text that GetAllData writes and SetAllData reads back. An import must take
 * effect as a whole or leave both the records in memory and their files as they were. To make a
 * write fail, tests set StorageHelp.BeforeReplace to a function that throws, and they clear it in
 * a finally block because the hook is static and would break later writes. NewSession drops the
 * records in memory, so what is read after it shows what reached the disk.
 */
using Tilevale.App;
using Tilevale.Platform;
using System.Text.Json.Nodes;
using Tilevale.Analytics;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Data;

public sealed class SaveDataRegistryTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _f => _game.Save;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The order is part of the check, since the payload's keys are compared as a sequence.
    /// LevelStatData and LevelDiffData are left out because they stay on the device.
    /// </summary>
    private static readonly string[] PayloadNames =
    {
        "PlayerData", "OtherData", "DCData", "IAPData", "SettingData", "StatData", "ThemeData", "DecorData",
        "RankData", "AvatarData", "PassData", "HolidaySaleData", "CompensationLocalData", "EndlessTreasureData",
        "InviteGiftData", "LeagueRankData", "CarRaceData", "PKActivityData", "OfflinePKData", "BalloonData",
        "CardData", "TenWinData", "FirebaseLocalData", "CloudRemoteConfigLocalData",
    };

    [Fact]
    public void FirstStartAppliesDefaultsOnceAndReportsThem()
    {
        var d = _f.Data;
        // Loading records that have no file gives their starting values and writes nothing.
        // FirstAccessTime at MinValue is the sign that the first start is still to be done.
        Assert.Empty(Directory.GetFiles(_f.Dir));
        Assert.Equal(8, d.PlayerData.Life);
        Assert.Equal(DateTime.MinValue, d.PlayerData.FirstAccessTime);

        Assert.True(DataMngHelp.SetDefault());

        var p = d.PlayerData;
        Assert.Equal(200, p.Cash);
        foreach (var t in new[] { InventoryItemType.Shuffle, InventoryItemType.Hint, InventoryItemType.Grid, InventoryItemType.Undo, InventoryItemType.Addstorage })
            Assert.Equal(2, p.getItemNum(t));
        Assert.Equal(_f.Now, p.FirstAccessTime);
        // The first start's gift of unlimited lives, saved with the mark that says the first start is done.
        Assert.Equal(_f.Now.AddMinutes(GameConfig.InitUnlimitedLifeTime), p.UnlimitedLifeTime);
        Assert.Equal(85, d.OtherData.UpdateRewardAppVersion);
        var init = Assert.Single(_f.EventsOf<PlayerInitTrackEvent>());
        Assert.Equal(200, init.Rewards[ItemKind.Cash]);
        Assert.Equal(2, init.Rewards[ItemKind.AddStorage]);

        // The balance moves away from the default of 200, so a second round of defaults would show
        // up as a different amount.
        p.addCash(50);
        Assert.False(DataMngHelp.SetDefault());
        Assert.Equal(250, p.Cash);
        Assert.Single(_f.EventsOf<PlayerInitTrackEvent>());

        // The defaults reached the files: a new session does not apply them again.
        _f.NewSession();
        Assert.False(DataMngHelp.SetDefault());
        Assert.Equal(250, _f.Data.PlayerData.Cash);
    }

    [Fact]
    public void AFirstStartCutShortAfterThePlayerRecordIsCompletedAtTheNextStart()
    {
        // What a kill between the two saves of an older first start left: the player record only.
        var p = _f.Data.PlayerData;
        p.Cash = 200;
        p.FirstAccessTime = _f.Now;
        p.Save();
        Assert.False(File.Exists(_f.FilePath("OtherData")));

        _f.NewSession();
        // False says only that the player's defaults were not applied, because FirstAccessTime is
        // already set. The call still completes the other record and saves it, as the second new
        // session proves.
        Assert.False(DataMngHelp.SetDefault());
        Assert.Equal(85, _f.Data.OtherData.UpdateRewardAppVersion);
        _f.NewSession();
        Assert.Equal(85, _f.Data.OtherData.UpdateRewardAppVersion);
    }

    [Fact]
    public void AFirstStartKilledBeforeThePlayerRecordIsDoneAgain()
    {
        // Killed before the first start's batch landed (its journal), and nothing written after: none of it is on disk.
        StorageHelp.BeforeReplace = tmp => throw new IOException("killed");
        try
        {
            // Nothing here catches the hook's exception, so SetDefault has to keep the failed
            // write to itself; if it escaped, the test would fail.
            DataMngHelp.SetDefault();
        }
        finally
        {
            StorageHelp.BeforeReplace = null;
        }
        Assert.False(File.Exists(_f.FilePath("PlayerData")));

        // With no player file the record loads with FirstAccessTime at MinValue, so the first
        // start runs again and returns true.
        _f.NewSession();
        Assert.True(DataMngHelp.SetDefault());
        Assert.Equal(200, _f.Data.PlayerData.Cash);
        Assert.Equal(85, _f.Data.OtherData.UpdateRewardAppVersion);
        _f.NewSession();
        Assert.Equal(200, _f.Data.PlayerData.Cash);
        Assert.NotEqual(DateTime.MinValue, _f.Data.PlayerData.FirstAccessTime);
    }

    [Fact]
    public void PlayerProgressPersistsAcrossTwoSessions()
    {
        var p = _f.Data.PlayerData;
        DataMngHelp.SetDefault();
        // While unlimited lives run, delLife takes nothing. The exact end time already counts as
        // over, so the call below brings 8 down to 5.
        _f.Now = p.UnlimitedLifeTime; // the first start's gift of unlimited lives has run out
        p.addCash(75);
        p.addLevel();
        p.Lives.delLife(3);
        p.addItemNum(InventoryItemType.Hint, 4);
        // For an unlimited kind the number is minutes, not a count, so it sets an end time 30
        // minutes ahead.
        p.addItemNum(InventoryItemType.UnlimitedGrid, 30);
        p.IsRated = true;
        p.paidRemoveAd = true;
        p.Save();
        _f.Data.DecorData.AddStar(3);
        _f.Data.SettingData.Music = false;
        _f.Data.SettingData.Save();
        string id = p.Id;

        _f.NewSession();
        _f.Now = _f.Now.AddMinutes(61);
        var q = _f.Data.PlayerData;
        Assert.Equal(275, q.Cash);
        Assert.Equal(2, q.Level);
        Assert.Equal(7, q.Lives.getCurrentLife()); // 5 left, two intervals of 30 minutes passed
        Assert.Equal(6, q.getItemNum(InventoryItemType.Hint));
        // The stored end passed 31 minutes ago and is still returned as it was saved; reading it
        // does not clear it.
        Assert.Equal(_f.Now.AddMinutes(-61).AddMinutes(30), q.getUnlimitedItemTime(InventoryItemType.Grid));
        Assert.True(q.IsRated);
        Assert.True(q.paidRemoveAd);
        Assert.Equal(id, q.Id);
        Assert.Equal(3, _f.Data.DecorData.Star);
        Assert.False(_f.Data.SettingData.Music);
        // Reading the rated flag from the file raised no change report.
        Assert.Single(_f.EventsOf<SetRatedTrackEvent>());
    }

    [Fact]
    public void EveryRecordRoundTripsThroughItsFile()
    {
        var d = _f.Data;
        DataMngHelp.SetDefault();
        // Lists, dictionaries and nested objects are given content first, because an empty one
        // would compare equal even if loading dropped it.
        d.OtherData.GuideSteps.AddRange(new[] { 1, 2 });
        d.OtherData.goldenData.score = 7;
        d.OtherData.sunRushData.rankList.Add(new Tilevale.Data.SunRushItemData { playerId = "p", score = 3 });
        d.OtherData.Save();
        d.StatData.addItemNum(InventoryItemType.Grid, 2);
        d.DCData.SetLevel("20240310", 1);
        d.DCData.Save();
        d.DecorData.ResetData();
        d.CardData.holdCardItemDict.Add(new Tilevale.Cards.CardItemData { cardId = 5, isNew = true });
        d.CardData.Save();
        // The negative key checks that level numbers survive as JSON property names, which are
        // text.
        d.LevelStatData.Level2StatInfo[-3] = new LevelStatInfo { StartTimes = 2 };
        d.LevelStatData.Save();
        d.CarRaceData.histories.Add(new Tilevale.Races.CarRaceDataHistory { stage = 2, rank = 1 });
        d.CarRaceData.Save();
        d.TenWinData.Streak = 4;
        d.TenWinData.Save();
        d.LeagueRankData.group = new GroupInfo { groupId = 9, league = 2, level = 30 };
        d.LeagueRankData.RankList.Add(new Tilevale.Leaderboards.RankItemData { RankInfo = new GroupPlayerRankInfo { playerId = "x", score = 4 }, PlayerRank = 1 });
        d.LeagueRankData.Save();
        // Records not touched above are written too, so the comparison below covers a file for all
        // 26.
        foreach (var r in AllRecords(d)) r.Save();
        var before = AllRecords(d).ToDictionary(r => r.GetName(), r => r.GetJson());

        _f.NewSession();
        var after = AllRecords(_f.Data).ToDictionary(r => r.GetName(), r => r.GetJson());
        // The count guards the list itself: a record dropped from AllRecords would otherwise go
        // unchecked. Two records with the same name would already have failed in ToDictionary.
        Assert.Equal(26, before.Count);
        foreach (var (name, json) in before)
            Assert.True(JsonNode.DeepEquals(json, after[name]), name + " changed: " + JsonUtil.Text(after[name]));
    }

    /// <summary>
    /// Holds the 24 records of the payload plus the two that stay on the device. The last two
    /// belong to FirebaseSDK and CloudRemoteConfig, not to DataMng, and are easily forgotten when a
    /// record is added.
    /// </summary>
    private static IEnumerable<Storage> AllRecords(DataMng d) => new Storage[]
    {
        d.PlayerData, d.OtherData, d.DCData, d.IAPData, d.SettingData, d.StatData, d.LevelStatData, d.LevelDiffData,
        d.ThemeData, d.DecorData, d.RankData, d.AvatarData, d.PassData, d.HolidaySaleData, d.CompensationLocalData,
        d.EndlessTreasureData, d.InviteGiftData, d.LeagueRankData, d.CarRaceData, d.PKActivityData, d.OfflinePKData,
        d.BalloonData, d.TenWinData, d.CardData, FirebaseSDK.Instance.LocalData, CloudRemoteConfig.LocalData,
    };

    [Fact]
    public void PayloadHoldsTheTravellingRecordsInOrder()
    {
        var d = _f.Data;
        // Set without a Save, so finding it in the payload shows that GetAllData reads the records
        // in memory and not their files.
        FirebaseSDK.Instance.LocalData.FirstOpenTime = 1234;
        string payload = d.GetAllData();
        Assert.DoesNotContain("\n", payload);
        var obj = JsonUtil.ParseObject(payload);
        Assert.Equal(PayloadNames, obj.Select(p => p.Key).ToArray());
        Assert.Equal(1234, (long)obj["FirebaseLocalData"]!["FirstOpenTime"]!);
        Assert.Equal(8, (int)obj["PlayerData"]!["Life"]!);
        Assert.Contains("UserId", obj["PlayerData"]!.AsObject().Select(p => p.Key));
    }

    [Fact]
    public void ImportReplacesRecordsResetsMissingOnesAndLeavesLocalOnesAlone()
    {
        var d = _f.Data;
        d.PlayerData.addCash(900);
        d.CardData.WildCardNum = 3;
        string payload = d.GetAllData();

        var obj = JsonUtil.ParseObject(payload);
        // A record missing from the payload must go back to its starting values, not keep those of
        // the player being replaced.
        obj.Remove("CardData");
        // Leaves 100, so a balance of 900 afterwards can only have come from the payload.
        d.PlayerData.addCash(-800);
        d.LevelStatData.Level2StatInfo[1] = new LevelStatInfo { StartTimes = 5 };
        d.LevelStatData.Save();
        d.LevelDiffData.RegularDiff = 3;
        d.LevelDiffData.Save();

        d.SetAllData(JsonUtil.Text(obj));
        d.AfterAllLoaded();

        Assert.Equal(900, d.PlayerData.Cash);
        Assert.Equal(0, d.CardData.WildCardNum);
        // The reset record is written as well; otherwise an older file could bring its values back
        // at the next start.
        Assert.True(File.Exists(_f.FilePath("CardData")));
        Assert.Equal(5, d.LevelStatData.Level2StatInfo[1].StartTimes);
        Assert.Equal(3, d.LevelDiffData.RegularDiff);

        _f.NewSession();
        Assert.Equal(900, _f.Data.PlayerData.Cash);
        Assert.Equal(0, _f.Data.CardData.WildCardNum);
    }

    [Fact]
    public void AFailedImportKeepsTheSavesStillBeingWritten()
    {
        var writer = new RecordWriter();
        // While a writer is set as Current, Save only queues the record, which lets the import
        // begin with a write outstanding.
        RecordWriter.Current = writer;
        try
        {
            var d = _f.Data;
            // Taken before the cash is added, so the payload holds the older balance and an import
            // that was not undone would show.
            string payload = d.GetAllData();
            d.PlayerData.addCash(444);
            d.PlayerData.Save(); // still waiting for the end of the frame when the import starts
            int cash = d.PlayerData.Cash;
            StorageHelp.BeforeReplace = tmp =>
            {
                // CardData comes late in the payload, so by the time its write fails, earlier
                // records have been through theirs and there is something to undo.
                if (Path.GetFileName(tmp).StartsWith("CardData", StringComparison.Ordinal)) throw new IOException("disk full");
            };
            Assert.ThrowsAny<Exception>(() => d.SetAllData(payload));
            StorageHelp.BeforeReplace = null;
            // The writer must finish before the session reloads, or the files could change under
            // it. The finally block calls Dispose again, so a second call has to be harmless.
            writer.Dispose();

            Assert.Equal(cash, d.PlayerData.Cash);
            _f.NewSession();
            Assert.Equal(cash, _f.Data.PlayerData.Cash); // the file put back is the one with the last save
        }
        finally
        {
            StorageHelp.BeforeReplace = null;
            writer.Dispose();
            RecordWriter.Current = null;
        }
    }

    /// <summary>
    /// The cases go from text that is not a JSON object to a single wrong value deep inside. The
    /// last two begin with a valid PlayerData holding 7 cash, so an import that applied records
    /// while still reading would leave 7 instead of 321.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("{\"OtherData\": {}, \"PlayerData\": 5}")]
    [InlineData("{\"PlayerData\": {\"Cash\": 7}, \"CardData\": {\"TokenNum\": \"many\"}}")]
    [InlineData("{\"PlayerData\": {\"Cash\": 7}, \"TenWinData\": null}")]
    public void MalformedPayloadChangesNothing(string payload)
    {
        var d = _f.Data;
        d.PlayerData.addCash(321);
        var before = d.PlayerData;
        // addCash has already written the file, as no Save comes before this read. The bytes are
        // compared later to show that it was not rewritten.
        byte[] file = File.ReadAllBytes(_f.FilePath("PlayerData"));

        Assert.ThrowsAny<Exception>(() => d.SetAllData(payload));

        // Identity is checked, not just content: code that holds the record must not be left with
        // a replaced object.
        Assert.Same(before, d.PlayerData);
        Assert.Equal(321, d.PlayerData.Cash);
        Assert.Equal(file, File.ReadAllBytes(_f.FilePath("PlayerData")));
        Assert.False(File.Exists(_f.FilePath("CardData")));
    }

    [Fact]
    public void ImportThatFailsPartWayRestoresEveryRecordAndFile()
    {
        var d = _f.Data;
        d.PlayerData.addCash(500);
        string payload = d.GetAllData();
        // Memory and file now hold 500 - 400 = 100 while the payload holds 500, so the two
        // outcomes cannot be confused.
        d.PlayerData.addCash(-400);
        var before = d.PlayerData;
        byte[] file = File.ReadAllBytes(_f.FilePath("PlayerData"));

        StorageHelp.BeforeReplace = tmp =>
        {
            if (Path.GetFileName(tmp).StartsWith("CardData")) throw new IOException("disk full");
        };
        try
        {
            Assert.Throws<IOException>(() => d.SetAllData(payload));
        }
        finally
        {
            StorageHelp.BeforeReplace = null;
        }

        Assert.Same(before, d.PlayerData);
        Assert.Equal(100, d.PlayerData.Cash);
        Assert.Equal(file, File.ReadAllBytes(_f.FilePath("PlayerData")));
        // OtherData had no file before the import, so undoing means removing the one written, not
        // putting an older one back.
        Assert.False(File.Exists(_f.FilePath("OtherData")));
        _f.NewSession();
        Assert.Equal(100, _f.Data.PlayerData.Cash);
    }

    [Fact]
    public void LifeOwedByAnUnfinishedLevelIsChargedAtTheNextStart()
    {
        var p = _f.Data.PlayerData;
        // Notes a life as owed by giving GameLoseLifeTime a real time; MaxValue means that nothing
        // is owed. The note must be on disk at once, since a killed game gets no later chance to
        // save.
        p.Lives.gameWillDelLife();
        Assert.NotEqual(DateTime.MaxValue, p.GameLoseLifeTime);

        _f.NewSession();
        _f.Now = _f.Now.AddSeconds(10);
        _f.Data.AfterAllLoaded();
        Assert.Equal(7, _f.Data.PlayerData.Life);
        Assert.Equal(DateTime.MaxValue, _f.Data.PlayerData.GameLoseLifeTime);

        // The charge and the cleared note must be saved together with each other's effect, or this
        // second start would take another life.
        _f.NewSession();
        _f.Data.AfterAllLoaded();
        Assert.Equal(7, _f.Data.PlayerData.Life);
    }

    [Fact]
    public void TenWinRecordLoadsAfterTheCardAlbum()
    {
        var d = _f.Data;
        // Both files must exist, so that each record's load is there to be logged.
        d.CardData.Save();
        d.TenWinData.Save();
        var loads = new List<string>();
        void Sink(Tilevale.Engine.LogLevel level, string line)
        {
            if (line.Contains("StorageHelp-->Load")) loads.Add(line);
        }
        TestLog.Listen(Sink);
        try
        {
            _f.NewSession();
            // Reading Data makes sure the records are loaded while the sink is still listening.
            _ = _f.Data;
        }
        finally
        {
            TestLog.Stop(Sink);
        }
        // The spaces round the name keep the search from matching a longer name that merely
        // contains it. FindIndex gives -1 when nothing matches, hence the check for 0 or more
        // below.
        int card = loads.FindIndex(l => l.Contains(" CardData "));
        int tenWin = loads.FindIndex(l => l.Contains(" TenWinData "));
        Assert.True(card >= 0 && tenWin > card, string.Join("\n", loads));
        // The log may name a record but must not carry its contents, and a brace would be a sign
        // of its JSON.
        Assert.DoesNotContain(loads, l => l.Contains("{"));
    }
}
