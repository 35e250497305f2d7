/*
 * Exercises CloudSaveLogic, through its screens and by direct calls, against the game server the
 * class shares. A typical test calls Player to sign in with a profile of its own, ServerCopy to
 * plant an upload for that profile and OpenChoice to fetch it, and then saves, restores or
 * compares. OpenChoice leaves the two sides in Cloud.localData and Cloud.cloudData, so it has to
 * come after the other two. Results are read from the local records, from the server through
 * OnServer, from the texts on screen and from the events collected in _syncs.
 */
using System.Text.Json.Nodes;
using Tilevale.App;
using Tilevale.Engine;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Online;
using Tilevale.UI;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Online;

/// <summary>Cloud save against a real game server: upload, the version rule, both overwrite warnings, restore,
/// delete, and the guards of a damaged or refused copy.</summary>
public sealed class CloudSaveTests : IClassFixture<CloudServerFixture>, IDisposable
{
    private readonly CloudServerFixture _server;
    private readonly TestGame _env;
    /// <summary>
    /// Collects save and load events in the order they are raised. Tests wait on its count to learn
    /// that an upload has finished, so an unexpected extra event fails them.
    /// </summary>
    private readonly List<TrackEvent> _syncs = new();

    public CloudSaveTests(CloudServerFixture server)
    {
        _server = server;
        _env = TestGame.Start(t => t.Screens().Online().Logs(LogLines.Errors).Cloud(server));
        TrackEventMng.Instance.AddEventListener(TrackEventType.SyncSave, _syncs.Add);
        TrackEventMng.Instance.AddEventListener(TrackEventType.SyncLoad, _syncs.Add);
    }

    public void Dispose() => _env.Dispose();

    private CloudSaveLogic Cloud => _env.Cloud;

    /// <summary>A signed-in player with this local progress, and a profile of their own on the shared server.</summary>
    private void Player(int level, int coins)
    {
        // The random part makes the picker create a new profile with its own id, which keeps
        // copies left on the shared server by other tests out of sight.
        _env.SignIn("P" + Guid.NewGuid().ToString("N")[..8]);
        _env.Data.PlayerData.Level = level;
        _env.Data.PlayerData.Cash = coins;
    }

    /// <summary>Puts a copy on the server as another device would have saved it.</summary>
    private void ServerCopy(int level, int coins, DateTime time, int? version = 85, string? data = null)
    {
        // The summary is built apart from the data, so a test can make the two disagree. A null
        // version leaves ClientVersion out altogether; null data gives a player record that
        // matches the summary.
        var summary = new JsonObject();
        if (version != null) summary["ClientVersion"] = version;
        summary["Time"] = CloudSaveLogic.FormatTime(time);
        summary["Lv"] = level;
        summary["Coins"] = coins;
        // The copy is filed under the signed-in account, so Player must have run before.
        var copy = new SyncSocialAllData
        {
            socialId = _env.Account.socialId,
            socialType = (int)_env.Account.socialType,
            data = data ?? new JsonObject { ["PlayerData"] = new JsonObject { ["Level"] = level, ["Cash"] = coins } }.ToJsonString(),
            displayData = summary.ToJsonString(),
        };
        // Goes through the network layer and past CloudSaveLogic, so planting a copy adds nothing
        // to _syncs.
        Assert.True(_env.RunOnCloud(() => GameNetwork.Instance.SyncSave(copy)));
    }

    /// <summary>
    /// Downloads afresh instead of reading Cloud.cloudData, so it shows what the server holds now;
    /// null means it has no copy for this account.
    /// </summary>
    private SyncSocialAllData? OnServer() =>
        _env.RunOnCloud(() => GameNetwork.Instance.SyncLoad(_env.Account.socialId, (int)_env.Account.socialType));

    private void OpenChoice(bool isSave)
    {
        Assert.True(_env.RunOnCloud(() => Cloud.openCloudDataSelectUI(isSave)));
        Assert.True(_env.IsOpen(UIName.CloudDataSelectUI));
    }

    [Fact]
    public void WithNoServerCopyTheChoiceShowsNoDataAndSaveUploadsAtOnceAndClosesTheMenu()
    {
        Player(12, 340);
        _env.RunOnCloud(Cloud.openSaveLoadUI);
        Assert.True(_env.IsOpen(UIName.SaveLoadUI));
        _env.Click("SaveLoadUI/Panel/SaveBtn");
        _env.Until(() => _env.IsOpen(UIName.CloudDataSelectUI), "the data choice");
        var choice = _env.Screen<CloudDataSelectUI>(UIName.CloudDataSelectUI)!;
        // With nothing on the server the no-data node takes the place of the summary, and loading
        // is disabled because there is nothing to load.
        Assert.False(choice.cloudDataNode!.ActiveSelf);
        Assert.True(choice.cloudNoDataNode!.ActiveSelf);
        Assert.False(choice.loadBtn!.Interactable);
        Assert.Equal("Lv.12", choice.localLvText!.Text);
        Assert.Equal("340", choice.localCoinText!.Text);

        _env.Click("CloudDataSelectUI/Panel/SaveBtn");
        // Waits for the event and for the menu to close, since the two need not fall in the same
        // frame.
        _env.Until(() => _syncs.Count == 1 && !_env.IsOpen(UIName.SaveLoadUI), "the upload");
        // The confirmation exists to protect a copy from being overwritten; here there is none, so
        // the upload goes ahead without it.
        Assert.False(_env.IsOpen(UIName.SaveLoadConfirmUI));
        Assert.True(((SyncSaveTrackEvent)_syncs[0]).IsSucc);
        Assert.True(_env.Shows(UIServices.Translate("Code/Saved Successfully.")));
        // A successful upload drops the prepared package, whereas a failed one keeps it.
        Assert.Null(Cloud.localData);
        var copy = OnServer()!;
        // The level is stored twice, in the saved records and in the summary, and both must say
        // 12.
        Assert.Equal(12, (int)JsonNode.Parse(copy.data!)!["PlayerData"]!["Level"]!);
        Assert.Equal(12, CloudSummary.Read(copy.displayData)!.Lv);
    }

    /// <summary>
    /// The limit is inclusive: 84 and 85 restore and 86 is refused, which puts the running build at
    /// 85.
    /// </summary>
    [Theory]
    [InlineData(85, true)]
    [InlineData(84, true)]
    [InlineData(86, false)]
    public void ACopyRestoresOnlyWhenItsClientVersionIsNotNewer(int copyVersion, bool restores)
    {
        // The local values 3 and 10 differ from the copy's 40 and 900, so the level and cash
        // afterwards show which side is in force.
        Player(3, 10);
        ServerCopy(40, 900, DateTime.Now.AddDays(-1), copyVersion);
        OpenChoice(false);
        _env.RunOnCloud(Cloud.loadFromCloud);
        Assert.Equal(restores ? 40 : 3, _env.Data.PlayerData.Level);
        Assert.Equal(restores ? 900 : 10, _env.Data.PlayerData.Cash);
        // A refusal shows the update notice in place of the single load event that a restore
        // raises.
        Assert.Equal(restores, _syncs.Count == 1);
        Assert.Equal(!restores, _env.Shows(UIServices.Translate("Code/The archive is not compatible with the current version, please update now for better experience.")));
    }

    /// <summary>
    /// Notes the requested store and app id instead of opening a page, so the test can compare
    /// them.
    /// </summary>
    private sealed class RecordingStorePages(List<(IapProvider, string)> opened) : Platform.IStorePages
    {
        public void Open(IapProvider store, string appId) => opened.Add((store, appId));
    }

    /// <summary>The refused copy's Update button opens this game's own page in the build's store.</summary>
    [Fact]
    public void TheUpdateButtonOfARefusedCopyOpensThisGamesStorePage()
    {
        Player(3, 10);
        ServerCopy(40, 900, DateTime.Now.AddDays(-1), 86);
        OpenChoice(false);
        var opened = new List<(IapProvider, string)>();
        Platform.NativePlatform.StorePages = new RecordingStorePages(opened);
        // The override lasts as long as this block, so both the refusal and the click on Update
        // have to happen inside it to see the chosen store and app id.
        using (new Tilevale.Tests.Framework.TestSettings("\"storeBuild\": \"Apple\", \"appleAppId\": \"987654\""))
        {
            _env.RunOnCloud(Cloud.loadFromCloud);
            _env.Click("NoticeUI/Panel/OkBtn");
        }
        Assert.Equal(new[] { (IapProvider.Apple, "987654") }, opened);
        Assert.Equal(3, _env.Data.PlayerData.Level);
    }

    [Fact]
    public void ARestoreReplacesEveryRecordKeepsABackupAndLeavesThePlayerSignedIn()
    {
        Player(3, 10);
        // A marker in a record that the copy lacks. Its absence after the restore shows that such
        // records are reset, and its presence in the backup shows that the backup covers more than
        // the player record.
        _env.Data.OtherData.UpltvUserTag = "local-tag";
        _env.Data.OtherData.Save();
        string id = _env.Account.socialId;
        ServerCopy(40, 900, DateTime.Now.AddDays(-1));
        OpenChoice(false);
        _env.Click("CloudDataSelectUI/Panel/LoadBtn");
        Assert.True(_env.IsOpen(UIName.SaveLoadConfirmUI));
        var confirm = _env.Screen<SaveLoadConfirmUI>(UIName.SaveLoadConfirmUI)!;
        // Green marks a gain for the side being replaced: the level goes from 3 to 40 and the
        // coins from 10 to 900.
        Assert.True(confirm.greenArrow!.ActiveSelf);
        Assert.True(confirm.coinGreenArrow!.ActiveSelf);
        _env.Click("SaveLoadConfirmUI/Panel/OkBtn");

        // The copy is ahead of the local progress, so the confirmation leads straight to the
        // restore without a second warning.
        Assert.False(_env.IsOpen(UIName.SaveLoadWarnUI));
        Assert.Equal(40, _env.Data.PlayerData.Level);
        // A record the copy does not carry starts afresh.
        Assert.Equal("", _env.Data.OtherData.UpltvUserTag);
        // OtherData, where the sign-in type is stored, is among the reset records, so the sign-in
        // has to be carried across the restore.
        Assert.True(_env.Account.checkSignIn());
        Assert.Equal(id, _env.Account.socialId);
        Assert.True(((SyncLoadTrackEvent)_syncs.Single()).IsSucc);
        string backup = CloudSaveLogic.ReadLatestBackup()!;
        // The backup holds the state that was replaced, level 3, and not the restored 40.
        Assert.Equal(3, (int)JsonNode.Parse(backup)!["PlayerData"]!["Level"]!);
        Assert.Equal("local-tag", (string)JsonNode.Parse(backup)!["OtherData"]!["UpltvUserTag"]!);
        Assert.Null(Cloud.cloudData);
    }

    /// <summary>
    /// One good case and five refusals. NoClientVersion is a gap in the summary and
    /// BackupUnwritable a local disk failure; the other three lie in the copy's data.
    /// </summary>
    public enum Restore { Good, DamagedCopy, NoClientVersion, BackupUnwritable, NoPlayerRecord, UnreadablePlayerRecord }

    public static TheoryData<Restore, bool, bool?> RestoreOutcomes => new()
    {
        // the case, restored?, the load event's IsSucc (null: none raised)
        { Restore.Good, true, true },
        { Restore.DamagedCopy, false, null },
        { Restore.NoClientVersion, false, null },
        { Restore.BackupUnwritable, false, null },
        { Restore.NoPlayerRecord, false, null },
        { Restore.UnreadablePlayerRecord, false, null },
    };

    /// <summary>
    /// Null leaves ServerCopy to build its default, sound record, as the cases whose trouble lies
    /// outside the data need. DamagedCopy has a good player record and an array where OtherData
    /// belongs, so checking the player record alone would not reveal it.
    /// </summary>
    private static string? RestoredData(Restore kind) => kind switch
    {
        Restore.DamagedCopy => "{\"PlayerData\": {\"Level\": 40, \"Cash\": 900}, \"OtherData\": [1, 2]}",
        Restore.NoPlayerRecord => "{\"OtherData\": {}}",
        Restore.UnreadablePlayerRecord => "{\"PlayerData\": [1, 2]}",
        _ => null,
    };

    [Theory]
    [MemberData(nameof(RestoreOutcomes))]
    public void EachRestoreReportsItsRealOutcomeWithItsOwnNotice(Restore kind, bool restored, bool? reported)
    {
        Player(8, 70);
        ServerCopy(40, 900, DateTime.Now.AddDays(-1), version: kind == Restore.NoClientVersion ? null : 85,
            data: RestoredData(kind));
        OpenChoice(false);
        // A file where the backups folder belongs: the backup cannot be written.
        if (kind == Restore.BackupUnwritable) File.WriteAllText(Path.Combine(DataFolder.Path, CloudSaveLogic.BackupFolder), "");
        // Called directly, past the confirmation screens, so that the outcome depends on the copy
        // and the backup alone.
        _env.RunOnCloud(Cloud.loadFromCloud);

        Assert.Equal(restored ? 40 : 8, _env.Data.PlayerData.Level);
        // The conditional access gives null when no event was raised, which keeps "no event" apart
        // from an event that reports failure. SingleOrDefault throws if there are two.
        Assert.Equal(reported, _syncs.OfType<SyncLoadTrackEvent>().SingleOrDefault()?.IsSucc);
        // All four notices are checked in each case, so a wrong or additional one fails too. The
        // good restore must show none of them.
        Assert.Equal(kind == Restore.DamagedCopy, _env.Shows(Cloud.nwErrorString()));
        Assert.Equal(kind == Restore.NoClientVersion, _env.Shows(Cloud.newVersionString()));
        Assert.Equal(kind == Restore.BackupUnwritable, _env.Shows(Cloud.backupFailedString()));
        Assert.Equal(kind is Restore.NoPlayerRecord or Restore.UnreadablePlayerRecord, _env.Shows(Cloud.damagedCopyString()));
    }

    [Fact]
    public void TheCopysOwnPlayerRecordIsCompared_NotWhatItsSummaryClaims()
    {
        // The summary says level 40; the player record inside holds level 20.
        Player(30, 500);
        // Three levels are in play: 30 on this device, 40 in the summary and 20 in the copy's
        // player record.
        ServerCopy(40, 9000, DateTime.Now.AddDays(-1), data: new JsonObject { ["PlayerData"] = new JsonObject { ["Level"] = 20, ["Cash"] = 60 } }.ToJsonString());
        OpenChoice(false);
        // Loading would take the player from 30 to 20, so it must warn. Going by the summary's 40
        // it would look like a gain.
        Assert.True(Cloud.ReplacesBetterProgress(false));
        // The displayed values are taken from the record too: 20 and 60 instead of 40 and 9000.
        Assert.Equal((20, 60), ((int)Cloud.getCloudDisplayJson()!["Lv"]!, (int)Cloud.getCloudDisplayJson()!["Coins"]!));
        // Saving puts level 30 over level 20, so nothing better is lost.
        Assert.False(Cloud.ReplacesBetterProgress(true));
    }

    [Theory]
    [InlineData("not json", true)]
    [InlineData("[1, 2]", true)]
    [InlineData("", true)]
    [InlineData(null, false)]
    public void SavingOverACopyWhoseSummaryCannotBeReadAsksFirst(string? summary, bool warned)
    {
        // Level 30 over level 10 needs no warning by itself. The null row leaves the summary
        // intact and confirms that, so the other rows warn because of the unreadable summary
        // alone.
        Player(30, 500);
        ServerCopy(10, 100, DateTime.Now.AddDays(-1));
        OpenChoice(true);
        // Changes the downloaded package in memory after OpenChoice; the copy on the server keeps
        // its good summary.
        if (summary != null) Cloud.cloudData!.displayData = summary;
        Assert.Equal(warned, Cloud.ReplacesBetterProgress(true));
    }

    /// <summary>
    /// A warning is due when the side being replaced has the higher level, or the same level and a
    /// later time. At level 12 on both sides, with a local save five hours old and a cloud copy
    /// from now, saving warns and loading does not. A local save reset after damage warns on saving
    /// even at 12 against 10.
    /// </summary>
    public static TheoryData<bool, int, int, int, int, bool, bool> Overwrites => new()
    {
        // saving?, local level, local hours ago, cloud level, cloud hours ago, local save reset after damage, warned
        { true, 10, 0, 12, 5, false, true },
        { true, 12, 0, 10, 5, false, false },
        { true, 12, 5, 12, 0, false, true },
        { true, 12, 0, 12, 5, false, false },
        { true, 12, 0, 10, 5, true, true },
        { false, 12, 0, 10, 5, false, true },
        { false, 10, 0, 12, 5, false, false },
        { false, 12, 0, 12, 5, false, true },
        { false, 12, 5, 12, 0, false, false },
    };

    [Theory]
    [MemberData(nameof(Overwrites))]
    public void ReplacingBetterProgressNeedsTheSecondWarning(bool isSave, int localLv, int localAgo, int cloudLv, int cloudAgo, bool damaged, bool warned)
    {
        // Coins are 100 on both sides in each row, so they cannot decide the result.
        Player(localLv, 100);
        _env.Data.PlayerData.ResetAfterDamage = damaged;
        ServerCopy(cloudLv, 100, DateTime.Now.AddHours(-cloudAgo));
        OpenChoice(isSave);
        // Rewrites the local summary once OpenChoice has prepared it, to give the local save the
        // age that the row asks for.
        Cloud.localData!.displayData = new JsonObject
        {
            ["ClientVersion"] = 85, ["Time"] = CloudSaveLogic.FormatTime(DateTime.Now.AddHours(-localAgo)), ["Lv"] = localLv, ["Coins"] = 100,
        }.ToJsonString();
        Assert.Equal(warned, Cloud.ReplacesBetterProgress(isSave));
    }

    [Fact]
    public void KeepOnTheWarningUploadsNothingAndReplaceUploads()
    {
        Player(10, 50);
        ServerCopy(30, 800, DateTime.Now.AddDays(-1));
        OpenChoice(true);
        _env.Click("CloudDataSelectUI/Panel/SaveBtn");
        Assert.True(_env.IsOpen(UIName.SaveLoadConfirmUI));
        var confirm = _env.Screen<SaveLoadConfirmUI>(UIName.SaveLoadConfirmUI)!;
        // Saving would lower the cloud copy from level 30 to 10 and from 800 coins to 50, so both
        // arrows are red.
        Assert.True(confirm.redArrow!.ActiveSelf);
        Assert.False(confirm.greenArrow!.ActiveSelf);
        Assert.True(confirm.coinRedArrow!.ActiveSelf);

        // Agreeing here does not start the upload yet, because better progress would be lost; it
        // opens the second warning.
        _env.Click("SaveLoadConfirmUI/Panel/OkBtn");
        Assert.True(_env.IsOpen(UIName.SaveLoadWarnUI));
        _env.Click("SaveLoadWarnUI/Panel/KeepBtn");
        Assert.False(_env.IsOpen(UIName.SaveLoadWarnUI));
        Assert.Empty(_syncs);
        Assert.Equal(30, CloudSummary.Read(OnServer()!.displayData)!.Lv);
        // Keep returns to the confirmation, which must accept clicks again or the player would be
        // stuck on it. The second round below relies on that.
        Assert.True(confirm.CanClick);

        _env.Click("SaveLoadConfirmUI/Panel/OkBtn");
        _env.Click("SaveLoadWarnUI/Panel/ReplaceBtn");
        _env.Until(() => _syncs.Count == 1 && !_env.IsOpen(UIName.SaveLoadConfirmUI), "the upload");
        // The lower level is on the server now, so Replace really overrides the comparison.
        Assert.Equal(10, CloudSummary.Read(OnServer()!.displayData)!.Lv);
    }

    // A server copy uploaded after this device's time (another device whose clock runs ahead): an upload the player
    // did not choose over it is refused and the copy kept; the confirmation screen's choice replaces it.
    [Fact]
    public void ACopyUploadedLaterIsReplacedOnlyByThePlayersChoiceOnTheConfirmation()
    {
        // The copy is behind at level 9 and 40 coins, so no progress warning comes up and the
        // upload time alone decides.
        Player(10, 50);
        ServerCopy(9, 40, DateTime.Now.AddDays(-1));
        var stored = OnServer()!;
        long ahead = DateTimeOffset.UtcNow.AddMinutes(5).ToUnixTimeMilliseconds();
        string player = _env.Data.PlayerData.Id;
        // Writes to the server's store directly, which lets the test set an upload time five
        // minutes ahead of the clock. The summary and the data stay as they were.
        Assert.Equal(Tilevale.Server.Storage.CloudSaveOutcome.Saved, _env.RunOnCloud(() => _server.Server.Store.SaveCloud(
            new Tilevale.Server.Storage.CloudSave(stored.socialId!, stored.socialType, stored.data, stored.displayData, "player:" + player),
            ahead, Tilevale.Server.Storage.CloudSaveCap.None, new Tilevale.Server.Storage.CloudUpload(player, ahead, true))));

        OpenChoice(true);
        // A direct save carries no choice by the player, so it is refused and returns false, and
        // the copy stays at level 9.
        Assert.False(_env.RunOnCloud(Cloud.saveToCloud));
        Assert.Contains(_env.Errors, e => e.Contains("uploaded later than this save", StringComparison.Ordinal));
        Assert.Equal(9, CloudSummary.Read(OnServer()!.displayData)!.Lv);

        // Cleared so that the count of 1 awaited below belongs to the second upload and not to the
        // refused one.
        _syncs.Clear();
        OpenChoice(true);
        _env.Click("CloudDataSelectUI/Panel/SaveBtn");
        Assert.True(_env.IsOpen(UIName.SaveLoadConfirmUI));
        // Level 10 over level 9 raises no second warning, so this click itself is the choice that
        // permits the replacement.
        _env.Click("SaveLoadConfirmUI/Panel/OkBtn");
        _env.Until(() => _syncs.Count == 1 && !_env.IsOpen(UIName.SaveLoadConfirmUI), "the upload");
        Assert.True(((SyncSaveTrackEvent)_syncs.Single()).IsSucc);
        Assert.Equal(10, CloudSummary.Read(OnServer()!.displayData)!.Lv);
    }

    [Fact]
    public void ASaveStartedOverAfterDamageIsNeverUploadedOverACopyWithoutTheWarning()
    {
        // The local save is far ahead, 30 against 3. Only the damage flag set next can therefore
        // cause the warning.
        Player(30, 500);
        _env.Data.PlayerData.ResetAfterDamage = true;
        ServerCopy(3, 10, DateTime.Now.AddDays(-1));
        OpenChoice(true);
        Cloud.checkConfirmSaveToCloud();
        _env.Click("SaveLoadConfirmUI/Panel/OkBtn");
        Assert.True(_env.IsOpen(UIName.SaveLoadWarnUI));
        Assert.Contains("started over after damage", _env.Screen<SaveLoadWarnUI>(UIName.SaveLoadWarnUI)!.descText!.Text, StringComparison.Ordinal);
        Assert.Empty(_syncs);
        _env.Click("SaveLoadWarnUI/Panel/ReplaceBtn");
        _env.Until(() => _syncs.Count == 1, "the upload");
        // Replacing the copy settles the matter: the flag is cleared, and later uploads may go
        // ahead without asking.
        Assert.False(_env.Data.PlayerData.ResetAfterDamage);
        Assert.True(Cloud.MayUploadWithoutAsking());
    }

    [Fact]
    public void TheRestoreWarningGuardsBetterLocalProgressAndKeepLeavesItUntouched()
    {
        // Loading would drop the player from level 50 to 20 and from 5000 coins to 100.
        Player(50, 5000);
        ServerCopy(20, 100, DateTime.Now.AddDays(-1));
        OpenChoice(false);
        Cloud.checkConfirmLoadFromCloud();
        var confirm = _env.Screen<SaveLoadConfirmUI>(UIName.SaveLoadConfirmUI)!;
        Assert.True(confirm.redArrow!.ActiveSelf);
        _env.Click("SaveLoadConfirmUI/Panel/OkBtn");
        Assert.True(_env.IsOpen(UIName.SaveLoadWarnUI));
        _env.Click("SaveLoadWarnUI/Panel/KeepBtn");
        Assert.Equal(50, _env.Data.PlayerData.Level);
        Assert.Empty(_syncs);
        // Keep ends the flow before the backup step, so no backup appears for a restore that did
        // not happen.
        Assert.Null(CloudSaveLogic.ReadLatestBackup());
    }

    [Fact]
    public void TheWarningSpeaksThePlayersLanguage()
    {
        Player(10, 50);
        ServerCopy(30, 800, DateTime.Now.AddDays(-1));
        OpenChoice(true);
        // The source is static and shared with other tests, so it is put back in the finally block
        // even when a check fails.
        var previous = LocalizationUtil.Source;
        var german = new InMemoryLocalization();
        german.AddLanguage("Deutsch", "de", new Dictionary<string, string>
        {
            ["Code/Lv."] = "Lv.",
            ["Code/REPLACE CLOUD SAVE?"] = "CLOUD-STAND ERSETZEN?",
            ["Code/The cloud save ({0}) is further along than the one that will replace it."] = "Der Cloud-Stand ({0}) ist weiter.",
            ["Code/It will be lost for good. Replace it anyway?"] = "Trotzdem ersetzen?",
        });
        LocalizationUtil.Source = german;
        try
        {
            // The continuation is empty because the wording of the warning is under test, not what
            // follows it.
            Cloud.checkOverwrite(true, () => { });
            var warn = _env.Screen<SaveLoadWarnUI>(UIName.SaveLoadWarnUI)!;
            Assert.Equal("CLOUD-STAND ERSETZEN?", warn.titleText!.Text);
            // The placeholder is filled with text that starts with the cloud copy's level, 30,
            // using the translated "Lv." prefix.
            Assert.StartsWith("Der Cloud-Stand (Lv.30, ", warn.descText!.Text, StringComparison.Ordinal);
            // The two translated sentences are joined by a line break, so each is looked up under
            // its own key.
            Assert.EndsWith(".\nTrotzdem ersetzen?", warn.descText.Text, StringComparison.Ordinal);
        }
        finally
        {
            LocalizationUtil.Source = previous;
        }
    }

    // The class's tests share one server: count only the downloads of this test's own profile (a flow another
    // test left running may still reach the server while this one counts).
    private int OwnLoads() => _server.Server.Requests.ForRoute("Sync/load")
        .Count(r => (string?)JsonNode.Parse(r.Json)!["socialId"] == _env.Account.socialId);

    [Fact]
    public void ADoubleTapOnSaveStartsOneDownload()
    {
        Player(4, 40);
        _env.RunOnCloud(Cloud.openSaveLoadUI);
        // The count before the taps is the baseline, so downloads made earlier for this profile do
        // not matter.
        int before = OwnLoads();
        _env.Host.Step(40);
        var menu = _env.Screen<SaveLoadUI>(UIName.SaveLoadUI)!;
        Task first, second;
        // The downloads are counted as they reach the server, held there unanswered: what the taps started, and no
        // resend of the transport's own after an answer was cut off.
        using (_server.Server.Faults.Hold("Sync/load"))
        {
            // Both handlers start with no frame in between, so the second tap arrives while the
            // first download is still unanswered.
            first = _env.Host.Start(menu.onSaveBtnClick);
            second = _env.Host.Start(menu.onSaveBtnClick);
            // Waits for more than the baseline rather than for exactly one more, so that two
            // downloads also end the wait and fail at the exact check below.
            _env.Until(() => OwnLoads() > before, "the download to reach the server");
            // Frames for a second download to start in, were the second tap to start one.
            _env.Host.Step(40);
            Thread.Sleep(100);
            Assert.Equal(before + 1, OwnLoads());
        }
        // The downloads can finish now that the hold is released. The ignored tap must end
        // normally as well, without an exception.
        _env.Until(() => first.IsCompleted && second.IsCompleted, "the download");
        Assert.True(first.IsCompletedSuccessfully && second.IsCompletedSuccessfully);
    }

    [Fact]
    public void EqualProgressShowsNoArrows()
    {
        Player(15, 200);
        ServerCopy(15, 200, DateTime.Now.AddDays(-1));
        OpenChoice(true);
        Cloud.checkConfirmSaveToCloud();
        // The frames let the screen fill in before its arrows are read.
        _env.Host.Step(2);
        var confirm = _env.Screen<SaveLoadConfirmUI>(UIName.SaveLoadConfirmUI)!;
        // Level 15 and 200 coins on both sides are neither gain nor loss, so red and green both
        // stay hidden.
        Assert.False(confirm.redArrow!.ActiveSelf || confirm.greenArrow!.ActiveSelf || confirm.coinRedArrow!.ActiveSelf || confirm.coinGreenArrow!.ActiveSelf);
    }

    [Fact]
    public void ADamagedCopyRestoresNothingAndTheLocalSaveStays()
    {
        Player(8, 70);
        // The player record is an array instead of an object, while the summary still promises
        // level 40. The record is what counts, so the local level 8 must stay.
        ServerCopy(40, 900, DateTime.Now.AddDays(-1), data: "{\"PlayerData\": [1, 2]}");
        OpenChoice(false);
        _env.RunOnCloud(Cloud.loadFromCloud);
        Assert.Equal(8, _env.Data.PlayerData.Level);
        // The refusal is logged as an error besides being shown to the player.
        Assert.Contains(_env.Errors, e => e.Contains("cannot be restored", StringComparison.Ordinal));
        Assert.True(_env.Shows(Cloud.damagedCopyString()));
    }

    [Fact]
    public void AFailedUploadReportsItKeepsThePackageAndAFalseAnswerStillCounts()
    {
        Player(9, 90);
        OpenChoice(true);
        _server.Server.Faults.Set("Sync/save", Tilevale.Server.FaultKind.Http500);
        try
        {
            Assert.False(_env.RunOnCloud(Cloud.saveToCloud));
        }
        finally
        {
            // The server is shared by the class, so a fault left in place would break the uploads
            // of later tests.
            _server.Server.Faults.ClearAll();
        }
        Assert.False(((SyncSaveTrackEvent)_syncs.Single()).IsSucc);
        // The package outlives the failure, which allows another try without opening the choice
        // again; the second save below uses it.
        Assert.NotNull(Cloud.localData);
        Assert.True(_env.Shows(Cloud.nwErrorString()));

        // The server answers false for an account it will not keep; the upload still completed.
        Cloud.localData!.socialId = "";
        Assert.True(_env.RunOnCloud(Cloud.saveToCloud));
        Assert.True(((SyncSaveTrackEvent)_syncs[1]).IsSucc);
    }

    [Fact]
    public void DeletingSignsOutAndKeepsTheLocalProgress()
    {
        Player(22, 480);
        ServerCopy(22, 480, DateTime.Now);
        _env.RunOnCloud(Cloud.openDeleteSaveUI);
        var first = _env.Screen<DeleteSaveConfirmUI>(UIName.DeleteSaveConfirmUI)!;
        // The desktop signs in with a local profile: the question names that profile, not a social network.
        Assert.True(first.desc!.Text.Contains("your local profile \u201C" + _env.Data.OtherData.FacebookAccountName + "\u201D", StringComparison.Ordinal), first.desc.Text);
        Assert.DoesNotContain("Facebook", first.desc.Text, StringComparison.Ordinal);
        _env.Click("DeleteSaveConfirmUI/Panel/OkBtn");
        Assert.True(_env.IsOpen(UIName.DeleteSaveConfirmUI2));
        // The id is kept before the deletion signs the player out, so that the server can still be
        // asked for the copy afterwards.
        string id = _env.Account.socialId;
        _env.Click("DeleteSaveConfirmUI2/Panel/OkBtn");
        // The sign-out is taken as the sign that the deletion has finished on the server.
        _env.Until(() => !_env.Account.checkSignIn(), "the deletion");
        Assert.Equal(SocialType.None, _env.Data.OtherData.socialSignInType);
        // Deleting concerns the server copy and the sign-in; level and cash on this device must
        // not change.
        Assert.Equal(22, _env.Data.PlayerData.Level);
        Assert.Equal(480, _env.Data.PlayerData.Cash);
        Assert.Null(_env.RunOnCloud(() => GameNetwork.Instance.SyncLoad(id, 1)));
        Assert.True(_env.Shows(Cloud.deleteSucString()));
    }

    [Fact]
    public void NoLogLineCarriesTheAccountIdThroughSignInSaveRestoreAndDelete()
    {
        // The filter returns each line unchanged, so the capture takes in ordinary log lines as
        // well as errors.
        var capture = new LogLines((_, line) => line);
        var lines = capture.Lines;
        using (capture)
        {
            // The sign-in happens inside the capture, because it is one of the steps that could
            // write the id to the log.
            Player(6, 60);
            string id = _env.Account.socialId;
            OpenChoice(true);
            Assert.True(_env.RunOnCloud(Cloud.saveToCloud));
            OpenChoice(false);
            _env.RunOnCloud(Cloud.loadFromCloud);
            _env.Account.autoSignIn();
            Assert.True(_env.RunOnCloud(Cloud.deleteFromCloud));
            // Confirms the prefix that the next check cuts off; with another prefix the slice
            // would look for the wrong text.
            Assert.StartsWith("local-", id, StringComparison.Ordinal);
            // Searches for the id with and without its prefix, so a line that prints just the hex
            // part is caught too. The lock keeps the list from changing while it is read, as
            // worker threads may still be logging.
            lock (lines) Assert.DoesNotContain(lines, l => l.Contains(id, StringComparison.Ordinal) || l.Contains(id["local-".Length..], StringComparison.Ordinal));
        }
    }

    [Fact]
    public void CancellingTheSecondDeleteStepLeavesCopyAndSignIn()
    {
        Player(5, 5);
        ServerCopy(5, 5, DateTime.Now);
        // Opens the second question directly, without going through the first.
        Cloud.openDeleteConfirm(1);
        _env.Click("DeleteSaveConfirmUI2/Panel/CancelBtn");
        Assert.True(_env.Account.checkSignIn());
        // The copy is fetched again from the server, so the check does not rest on what the game
        // remembers.
        Assert.NotNull(OnServer());
    }

    [Fact]
    public void DeletingWhileSignedOutShowsTheNoticeWhoseButtonsOnlyClose()
    {
        // Player is not called here, so nobody is signed in and the notice takes the place of the
        // delete question.
        _env.RunOnCloud(Cloud.openDeleteSaveUI);
        Assert.True(_env.IsOpen(UIName.NoSignInUI));
        _env.Click("NoSignInUI/Panel/OkBtn");
        // Gives the closing screen enough frames to go away before it is looked up.
        _env.Host.Step(60);
        Assert.False(_env.IsOpen(UIName.NoSignInUI));
        // Called directly while signed out, the deletion answers false instead of throwing.
        Assert.False(_env.RunOnCloud(Cloud.deleteFromCloud));
    }
}
