/*
 * Starts the game on records full of nulls and checks that it reaches the main screen with its
 * progress kept. RecordRepairTests supplies the record types, the JSON with nulls, the file writer
 * and the search for nulls left over. The start-up tests launch once for a running game, then
 * overwrite the record files or import a payload, and AssertStartsHome launches again on the
 * result. The purchase test launches nothing: it writes its record before the session and the
 * store start, then delivers a purchase.
 */
using System.Text.Json.Nodes;
using Tilevale.App;
using Tilevale.Framework;
using Tilevale.Tests.AppShell;
using Tilevale.UI;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Data;

/// <summary>
/// Saved records with nulls in a valid file, and a cloud payload of such records, no longer stop the start-up: the game
/// starts into its home screen with the progress the records held.
/// </summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class RecordRepairStartTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Launches the game on whatever the test has put on disk, so damaged files and imported
    /// records must be written before this call.
    /// </summary>
    private void AssertStartsHome()
    {
        var start = _env.LaunchAndStart();
        // Checked before waiting for the screen, so a failed start is reported with the step it
        // stopped at.
        Assert.False(start.HasFailed, "the start-up failed at " + start.CurrentStep);
        Assert.True(GameStart.IsStarted);
        // Home is reached (the start's one-time gifts may already stand over it).
        _env.Host!.RunUntil(() => _env.Screens.GetStackUINames().Contains(UIName.MainUI), 300);
        Assert.Contains(UIName.MainUI, _env.Screens.GetStackUINames());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryRecordWithNullsInItsFileStillStartsTheGameWithTheProgressKept(bool inside)
    {
        // This first launch only provides a running game and its clock; the launch under test is
        // the one in AssertStartsHome.
        _env.LaunchAndStart();
        _env.Data.PlayerData.Level = 12;
        _env.Data.PlayerData.Cash = 345;
        // Queued writes go out before the damaged files are laid down; written later, they would
        // replace them.
        RecordWriter.Current?.Flush();
        foreach (var type in RecordRepairTests.RecordTypes())
        {
            var record = (Storage)Activator.CreateInstance(type, nonPublic: true)!;
            var json = RecordRepairTests.WithNulls(record, inside);
            // The JSON comes from a fresh record, not from the running game, so the progress to be
            // kept is put in by hand.
            if (record is Tilevale.Data.PlayerData)
            {
                json["Level"] = 12;
                json["Cash"] = 345;
                json["FirstAccessTime"] = RecordRepairTests.Node(_env.Save.Now.AddDays(-3));
            }
            RecordRepairTests.WriteFile(record, json);
        }
        // No good copy beside them: the repair is all there is (a good backup would be used instead).
        foreach (string backup in Directory.GetFiles(DataFolder.Path, "*" + StorageHelp.Extension + StorageHelp.BackupSuffix))
            File.Delete(backup);

        AssertStartsHome();

        Assert.Equal(12, _env.Data.PlayerData.Level);
        Assert.Equal(345, _env.Data.PlayerData.Cash);
        Assert.NotEmpty(_env.Data.PlayerData.UserId);
        foreach (var record in _env.Data.Records())
            Assert.Empty(RecordRepairTests.NullsLeft(record));
        // With the backups deleted, a file taken as unreadable would start over from defaults;
        // this shows that the files were repaired instead.
        Assert.False(_env.LogHolds("starts from its defaults"));
    }

    [Fact]
    public void TheStartUpChecksTableIndicesOnceTheTablesAreLoaded()
    {
        _env.LaunchAndStart();
        var pass = new Tilevale.Shop.PassData();
        var json = JsonUtil.ParseObject(JsonUtil.ToJson(pass));
        // Step is limited by the pass table's rows for the two groups set below, which is why 999
        // is expected to become 30.
        json["Step"] = 999;
        json["CPassGroup"] = 1;
        json["LevelGroup"] = 1;
        RecordRepairTests.WriteFile(pass, json);
        // A new process: the records are read before any table is.
        Tilevale.Data.Tables.GameTable.tableDic = new();

        AssertStartsHome();

        Assert.True(_env.LogHolds("PassData repaired on load (1): Step 999 is out of range, set to 30"));
    }

    [Fact]
    public void ACloudPayloadWithNullsIsImportedRepairedAndTheNextStartGoesAhead()
    {
        _env.LaunchAndStart();
        var payload = JsonUtil.ParseObject(_env.Data.GetAllData());
        // The loop replaces entries of the payload, and a JsonObject cannot be changed while it is
        // being enumerated, so it walks a copy.
        foreach (var (name, value) in payload.ToList())
        {
            var type = RecordRepairTests.RecordTypes().Single(t => t.Name == name);
            var nulls = RecordRepairTests.WithNulls((Storage)Activator.CreateInstance(type, nonPublic: true)!, inside: false);
            if (name == "PlayerData")
            {
                nulls["Level"] = 40;
                nulls["Cash"] = 900;
                // A JSON node can have only one parent, and this one still belongs to the payload,
                // so it is cloned.
                nulls["FirstAccessTime"] = value!["FirstAccessTime"]?.DeepClone();
                nulls["UnlimitedLifeTime"] = RecordRepairTests.Node(new DateTime(9999, 12, 31));
            }
            payload[name] = nulls;
        }

        _env.Data.SetAllData(JsonUtil.Text(payload));
        // The import is finished and flushed before the next launch, which reads the records from
        // their files.
        _env.Data.AfterAllLoaded();
        RecordWriter.Current?.Flush();
        Assert.Empty(RecordRepairTests.NullsLeft(_env.Data.PlayerData));
        // The year 9999 is out of range for this member and falls back to DateTime.MinValue, so no
        // unlimited life is running after the start either.
        Assert.Equal(DateTime.MinValue, _env.Data.PlayerData.UnlimitedLifeTime);

        AssertStartsHome();

        Assert.Equal(40, _env.Data.PlayerData.Level);
        Assert.Equal(900, _env.Data.PlayerData.Cash);
        Assert.False(_env.Data.PlayerData.Lives.isUnlimitedLifeTime());
        foreach (var record in _env.Data.Records())
            Assert.Empty(RecordRepairTests.NullsLeft(record));
    }
}

/// <summary>A purchase record whose list of granted transactions was saved as null still completes purchases.</summary>
public sealed class RecordRepairPurchaseTests
{
    [Fact]
    public void APurchaseRecordWithANullTransactionListStillGrantsAndCompletesAPurchaseOnce()
    {
        // The store is left unstarted so that the damaged record is on disk and a new session has
        // begun before the store reads it.
        using var env = TestGame.Start(t => t.Screens().Online().Store(start: false));
        RecordRepairTests.WriteFile(new Tilevale.Shop.IAPData(), new JsonObject { ["Version"] = 1, ["ProcessedTransactionIds"] = null });
        env.Save.NewSession();
        env.StartStore();
        int cash = DataMng.Instance.PlayerData.Cash;

        Assert.Equal(Tilevale.Platform.PurchaseProcessingResult.Complete, env.Deliver("coins1", "t-after-repair"));
        // The same transaction id comes a second time: it must be answered as complete again, but
        // the 600 coins are added once and the id is listed once.
        Assert.Equal(Tilevale.Platform.PurchaseProcessingResult.Complete, env.Deliver("coins1", "t-after-repair"));

        Assert.Equal(cash + 600, DataMng.Instance.PlayerData.Cash);
        Assert.Equal(["t-after-repair"], DataMng.Instance.IAPData.ProcessedTransactionIds);
    }
}
