using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tilevale.Online;

/// <summary>
/// Cloud save: packages the whole local save with a small summary, keeps one copy on the game server under the
/// signed-in account, compares it with the local progress, restores it (every record replaced, a soft restart,
/// the player still signed in) and deletes it. Never replaces better progress without a second, explicit warning,
/// writes a local backup before a restore, and refuses a copy made by a newer client.
/// </summary>
public class CloudSaveLogic
{
    public const string SAVECLOUD_C_VERSION = "ClientVersion";
    public const string SAVECLOUD_TIME = "Time";
    public const string SAVECLOUD_LV = "Lv";
    public const string SAVECLOUD_COINS = "Coins";

    /// <summary>Where the local save is kept before a restore replaces it, in the data folder.</summary>
    public const string BackupFolder = "backups";
    public const int BackupsKept = 3;

    public SyncSocialAllData? localData;
    public SyncSocialAllData? cloudData;

    public CloudSaveLogic()
    {
    }

    public void Init()
    {
    }

    private static AccountLogic Account => Logics.GetOrAdd(() => new AccountLogic());

    // ---- texts ----

    public string titleString() => UIServices.Translate("Code/Save & Load");
    public string svSucString() => UIServices.Translate("Code/Saved Successfully.");
    public string nwErrorString() => UIServices.Translate("Code/Oh no! There was a problem with the network. Please try again.");
    public string newVersionString() => UIServices.Translate("Code/The archive is not compatible with the current version, please update now for better experience.");
    public string backupFailedString() => UIServices.Translate("Code/Your current save could not be backed up, so nothing was restored. Please free some space and try again.");
    public string damagedCopyString() => UIServices.Translate("Code/This cloud save holds no readable progress, so nothing was restored. The progress on this device is unchanged.");
    public string updateBtnString() => UIServices.Translate("Code/Update");
    public string deleteTitleString() => UIServices.Translate("Code/Delete Account");
    public string deleteSucString() => UIServices.Translate("Code/Your account on the server has been deleted.");

    // ---- the damaged-record guard ----

    /// <summary>
    /// Whether the local records may be sent over the cloud copy without asking the player: not while the
    /// player record is one that was started over because its file was damaged (a cloud copy is then
    /// likely the better one).
    /// </summary>
    public bool MayUploadWithoutAsking() => !Records.Get<PlayerData>().ResetAfterDamage;

    /// <summary>The player chose to keep the local records after all: later uploads no longer ask.</summary>
    public void ConfirmLocalRecords()
    {
        var player = Records.Get<PlayerData>();
        if (!player.ResetAfterDamage) return;
        player.ResetAfterDamage = false;
        player.Save();
    }

    // ---- flows ----

    public void openSaveLoadUI()
    {
        var account = Account;
        if (account.checkSignIn())
        {
            if (UIHelp.Open(UIName.SaveLoadUI) is SaveLoadUI menu) menu.signOutAction = openSaveLoadUI;
            return;
        }
        UIHelp.Open(UIName.SignInUI);
        account.loginAction = openSaveLoadUI;
    }

    public async Task<bool> openCloudDataSelectUI(bool isSave)
    {
        Log.Info($"<color=green>CloudSaveLogic-->openCloudDataSelectUI</color> {isSave}");
        if (!UIUtil2.checkInternetReachable()) return false;
        bool ok = packageLocalData();
        if (ok) ok = await loadCloudData();
        Log.Info($"<color=green>CloudSaveLogic-->openCloudDataSelectUI</color> {ok} {(localData != null)} {(cloudData != null)}");
        if (ok)
        {
            if (UIHelp.Open(UIName.CloudDataSelectUI) is CloudDataSelectUI select)
            {
                select.closeAction = null;
                if (isSave) select.initSaveView();
                else select.initLoadView();
            }
            return true;
        }
        UIHelp.Prompt(nwErrorString(), titleString());
        return false;
    }

    public bool packageLocalData()
    {
        var account = Account;
        if (!account.checkSignIn()) return false;
        localData = new SyncSocialAllData
        {
            socialId = account.socialId,
            socialType = (int)account.socialType,
            data = WithoutDeviceSecrets(Records.Registry.GetAllData()),
            displayData = getLocalDisplayData(),
        };
        return true;
    }

    /// <summary>The player record's members that stay on this device: its device key and an older server secret.
    /// Another device that restores the save makes its own key and re-keys the id through the account.</summary>
    public static readonly IReadOnlyList<string> DeviceOnlyMembers = ["DeviceKey", "ServerSecret"];

    /// <summary>The cloud payload without <see cref="DeviceOnlyMembers"/> of its player record.</summary>
    public static string WithoutDeviceSecrets(string payload)
    {
        var all = JsonUtil.Parse(payload) as JsonObject ?? throw new InvalidDataException("the cloud payload is not a JSON object");
        if (all[nameof(PlayerData)] is JsonObject player)
            foreach (string name in DeviceOnlyMembers) player.Remove(name);
        return JsonUtil.Text(all);
    }

    /// <summary>The summary: client version, time with the local offset, level and coins, in this order.</summary>
    public string getLocalDisplayData()
    {
        var player = Records.Get<PlayerData>();
        var o = new JsonObject
        {
            [SAVECLOUD_C_VERSION] = AppConfig.Version,
            [SAVECLOUD_TIME] = FormatTime(DateTimeUtil.Now),
            [SAVECLOUD_LV] = player.Level,
            [SAVECLOUD_COINS] = player.Cash,
        };
        return JsonUtil.Text(o);
    }

    /// <summary>ISO 8601 with the local offset and at most seven fraction digits, trailing zeros dropped.</summary>
    public static string FormatTime(DateTime time)
    {
        var local = time.Kind == DateTimeKind.Utc ? time.ToLocalTime() : DateTime.SpecifyKind(time, DateTimeKind.Local);
        return new DateTimeOffset(local).ToString("yyyy-MM-dd'T'HH:mm:ss.FFFFFFFzzz", CultureInfo.InvariantCulture);
    }

    public async Task<bool> loadCloudData()
    {
        var account = Account;
        if (!account.checkSignIn()) return false;
        // No copy on the server is an answer too: there is nothing to load.
        var call = await ServerCall.Run("CloudSaveLogic-->loadCloudData", net => net.SyncLoad(account.socialId, (int)account.socialType), emptyIsAnswer: true);
        if (!call.Ok && call.Failure != CallFailure.Empty) return false;
        cloudData = call.Value;
        return true;
    }

    /// <summary>The data-choice screen's Save: with a server copy the confirmation screen asks first.</summary>
    public async Task<bool> checkConfirmSaveToCloud()
    {
        if (cloudData != null)
        {
            if (UIHelp.Open(UIName.SaveLoadConfirmUI) is SaveLoadConfirmUI confirm)
            {
                confirm.closeAction = null;
                confirm.initSaveView();
            }
            return true;
        }
        bool ok = await saveToCloud();
        if (!ok) return false;
        if (UIManager.Instance?.GetUIByName(UIName.SaveLoadUI) is { } menu) _ = menu.Close();
        return true;
    }

    public bool checkConfirmLoadFromCloud()
    {
        if (UIHelp.Open(UIName.SaveLoadConfirmUI) is SaveLoadConfirmUI confirm)
        {
            confirm.closeAction = null;
            confirm.initLoadView();
        }
        return true;
    }

    /// <summary>
    /// Whether the step replaces better progress: the side being replaced (the server copy when saving, the local
    /// save when loading) has a higher level, or the same level at a later time. A local save started over after
    /// damage counts as worse than any server copy. Such a step needs the second warning.
    /// </summary>
    public bool ReplacesBetterProgress(bool isSave)
    {
        var local = CloudSummary.Read(localData?.displayData);
        var cloud = CloudSummary.Read(cloudData?.displayData);
        // A server copy whose summary cannot be read may hold anything: saving over it asks first.
        if (isSave && cloudData != null && cloud == null) return true;
        if (cloud == null || local == null) return false;
        if (isSave && !MayUploadWithoutAsking()) return true;
        // The copy's level is the one its player record holds, not what its summary claims.
        if (PayloadPlayer(cloudData?.data) is { } copied) cloud = cloud with { Lv = copied.Level, Coins = copied.Cash };
        var (incoming, replaced) = isSave ? (local, cloud) : (cloud, local);
        if (replaced.Lv != incoming.Lv) return replaced.Lv > incoming.Lv;
        return replaced.Time is { } r && incoming.Time is { } i && r > i;
    }

    /// <summary>
    /// The level and coins of the player record a save payload carries; null when the payload has no player
    /// record or it cannot be read (not JSON, not an object, a field of the wrong kind).
    /// </summary>
    public static (int Level, int Cash)? PayloadPlayer(string? data)
    {
        if (string.IsNullOrWhiteSpace(data)) return null;
        try
        {
            if (JsonUtil.Parse(data) is not JsonObject all || all[nameof(PlayerData)] is not JsonObject record) return null;
            return JsonUtil.FromNode(record, typeof(PlayerData)) is PlayerData player ? (player.Level, player.Cash) : null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidCastException or InvalidOperationException or NotSupportedException)
        {
            Log.Error("<color=red>CloudSaveLogic-->PayloadPlayer</color> the player record of a save payload cannot be read: " + e.GetType().Name);
            return null;
        }
    }

    /// <summary>
    /// The confirmation screen's OK: when the step replaces better progress the overwrite warning asks once more
    /// and <paramref name="proceed"/> runs only on its explicit Replace (<paramref name="keep"/> on Keep); otherwise
    /// <paramref name="proceed"/> runs at once.
    /// </summary>
    public void checkOverwrite(bool isSave, Action proceed, Action? keep = null)
    {
        if (!ReplacesBetterProgress(isSave))
        {
            proceed();
            return;
        }
        if (UIHelp.Open(UIName.SaveLoadWarnUI) is SaveLoadWarnUI warn)
        {
            warn.initView(isSave, proceed, keep);
            return;
        }
        Log.Error("<color=red>CloudSaveLogic-->checkOverwrite</color> the overwrite warning could not open; nothing is replaced");
        keep?.Invoke();
    }

    public Task<bool> saveToCloud() => saveToCloud(replaceNewer: false);

    /// <summary>Uploads the local records; with <paramref name="replaceNewer"/> (the player chose, on the confirmation
    /// screen, to replace the server copy) even over a copy uploaded after this one's time.</summary>
    public async Task<bool> saveToCloud(bool replaceNewer)
    {
        var e = new SyncSaveTrackEvent { SyncAccountType = Account.socialType };
        if (localData == null)
        {
            e.IsSucc = false;
            e.Trigger();
            return false;
        }
        // The answered boolean is not consulted: a completed call is a save.
        var data = localData;
        var call = await ServerCall.RunValue("CloudSaveLogic-->saveToCloud", net => net.SyncSave(data, replaceNewer));
        if (!call.Ok)
        {
            if (call.Status == 409)
                Log.Error("<color=red>CloudSaveLogic-->saveToCloud</color> the server copy was uploaded later than this save; it is kept");
            e.IsSucc = false;
            e.Trigger();
            UIHelp.Prompt(nwErrorString(), titleString());
            return false;
        }
        clearTempData();
        // The player has put this save on the server: it is no longer one to ask about.
        ConfirmLocalRecords();
        e.IsSucc = true;
        e.Trigger();
        UIHelp.Prompt(svSucString(), titleString());
        return true;
    }

    public void loadFromCloud()
    {
        var copy = cloudData;
        if (copy == null) return;
        if (!checkLoadClientVersion())
        {
            UIHelp.Prompt(newVersionString(), titleString(), Logics.GetOrAdd(() => new UpdateAppLogic()).UpdateApp, updateBtnString());
            return;
        }
        if (PayloadPlayer(copy.data) == null)
        {
            // Restoring it would start the player over at level 1 with nothing: the local save stays.
            Log.Error("<color=red>CloudSaveLogic-->loadFromCloud</color> the server copy cannot be restored: it holds no readable player record");
            UIHelp.Prompt(damagedCopyString(), titleString());
            return;
        }
        if (!WriteBackup())
        {
            // Without a backup the local save is not replaced; nothing was restored, so no load is reported.
            UIHelp.Prompt(backupFailedString(), titleString());
            return;
        }
        try
        {
            Records.Registry.SetAllData(copy.data ?? "");
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException or JsonException)
        {
            // All or nothing: the local records are as they were.
            Log.Error("<color=red>CloudSaveLogic-->loadFromCloud</color> the server copy cannot be restored: " + ex.Message);
            UIHelp.Prompt(nwErrorString(), titleString());
            return;
        }
        // Reported only once every record has been replaced; a restore that did not happen is not reported.
        new SyncLoadTrackEvent { IsSucc = true, SyncAccountType = Account.socialType }.Trigger();
        localData = null;
        cloudData = null;
        Records.Registry.AfterAllLoaded();
        if (StartupState.Current.RestartInPlace is { } restart) restart();
        else Log.Warn("<color=yellow>CloudSaveLogic-->loadFromCloud</color> no start-up object to restart");
    }

    /// <summary>Local ≥ copy, by the summaries' client versions; a copy without a readable version is refused.</summary>
    public bool checkLoadClientVersion()
    {
        var cloud = CloudSummary.Read(cloudData?.displayData);
        var local = CloudSummary.Read(localData?.displayData) ?? CloudSummary.Read(getLocalDisplayData());
        if (cloud?.ClientVersion is not { } copyVersion || local?.ClientVersion is not { } localVersion) return false;
        return localVersion >= copyVersion;
    }

    /// <summary>
    /// Keeps the current save, enciphered like the records, in the data folder's backups ("before-restore-...");
    /// the oldest beyond <see cref="BackupsKept"/> are removed. False when it cannot be written.
    /// </summary>
    public bool WriteBackup()
    {
        try
        {
            string folder = Path.Combine(DataFolder.Path, BackupFolder);
            Directory.CreateDirectory(folder);
            string name = "before-restore-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + StorageHelp.Extension;
            string path = Path.Combine(folder, name);
            string text = SecurityUtil.Encrypt(Records.Registry.GetAllData(), StorageHelp.StorageKey);
            StorageHelp.WriteFileReplacing(path, System.Text.Encoding.UTF8.GetBytes(text));
            foreach (var old in Directory.GetFiles(folder, "before-restore-*" + StorageHelp.Extension).Order(StringComparer.Ordinal).Reverse().Skip(BackupsKept))
                File.Delete(old);
            Log.Info($"<color=green>CloudSaveLogic-->WriteBackup</color> {name}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("<color=red>CloudSaveLogic-->WriteBackup</color> the local save could not be kept before the restore: " + e.Message);
            return false;
        }
    }

    /// <summary>The newest backup's save payload (for a developer to put back), or null when there is none.</summary>
    public static string? ReadLatestBackup()
    {
        string folder = Path.Combine(DataFolder.Path, BackupFolder);
        if (!Directory.Exists(folder)) return null;
        var latest = Directory.GetFiles(folder, "before-restore-*" + StorageHelp.Extension).Order(StringComparer.Ordinal).LastOrDefault();
        return latest == null ? null : SecurityUtil.Decrypt(File.ReadAllText(latest), StorageHelp.StorageKey);
    }

    public void clearTempData()
    {
        localData = null;
        cloudData = null;
    }

    /// <summary>The server copy's summary, its level and coins taken from the copy's own player record where it has one.</summary>
    public JsonObject? getCloudDisplayJson()
    {
        var summary = ParseSummary(cloudData?.displayData);
        if (summary != null && PayloadPlayer(cloudData?.data) is { } copied)
        {
            summary[SAVECLOUD_LV] = copied.Level;
            summary[SAVECLOUD_COINS] = copied.Cash;
        }
        return summary;
    }

    public JsonObject getLocalDisplayJson() => ParseSummary(localData?.displayData) ?? new JsonObject();

    /// <summary>A summary as a JSON object (dates kept as their text), or null when there is none or it is not one.</summary>
    public static JsonObject? ParseSummary(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return JsonUtil.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            Log.Error("<color=red>CloudSaveLogic-->ParseSummary</color> a save summary is not JSON");
            return null;
        }
    }

    // ---- delete ----

    public void openDeleteSaveUI()
    {
        if (Account.checkSignIn()) openDeleteConfirm(0);
        else UIHelp.Open(UIName.NoSignInUI);
    }

    public void openDeleteConfirm(int index)
    {
        if (index == 0)
        {
            if (UIHelp.Open(UIName.DeleteSaveConfirmUI) is not DeleteSaveConfirmUI first) return;
            first.step = 0;
            first.initView();
            first.okAction = () => openDeleteConfirm(1);
            return;
        }
        if (UIHelp.Open(UIName.DeleteSaveConfirmUI2) is not DeleteSaveConfirmUI second) return;
        second.step = index;
        second.initView();
        second.okAction = () => _ = deleteFromCloud();
    }

    public async Task<bool> deleteFromCloud()
    {
        var account = Account;
        Log.Info(CultureInfo.InvariantCulture, $"<color=green>CloudSaveLogic-->deleteFromCloud</color> {account.checkSignIn()}");
        if (!account.checkSignIn()) return false;
        Log.Info($"<color=green>CloudSaveLogic-->deleteFromCloud</color> {account.socialType}");
        var call = await ServerCall.RunValue("CloudSaveLogic-->deleteFromCloud", net => net.SyncDelete(account.socialId, (int)account.socialType));
        if (!call.Ok) return false;
        account.signOut();
        UIHelp.Prompt(deleteSucString(), deleteTitleString());
        return true;
    }
}

/// <summary>A save summary as read back: client version (null when absent), time, level and coins (0 when absent).</summary>
public sealed record CloudSummary(int? ClientVersion, DateTimeOffset? Time, int Lv, int Coins)
{
    public static CloudSummary? Read(string? text)
    {
        var o = CloudSaveLogic.ParseSummary(text);
        if (o == null) return null;
        return new CloudSummary(Int(o, CloudSaveLogic.SAVECLOUD_C_VERSION), ReadTime(o), Int(o, CloudSaveLogic.SAVECLOUD_LV) ?? 0,
            Int(o, CloudSaveLogic.SAVECLOUD_COINS) ?? 0);
    }

    private static int? Int(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int n) ? n : null;

    private static DateTimeOffset? ReadTime(JsonObject o) =>
        o[CloudSaveLogic.SAVECLOUD_TIME] is JsonValue v && v.GetValueKind() == JsonValueKind.String
        && DateTimeOffset.TryParse(v.GetValue<string>(), CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : null;

    /// <summary>The time as the screens show it: local, "yyyy-MM-dd HH:mm"; "" when absent.</summary>
    public string TimeText => Time is { } t ? t.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) : "";
}
