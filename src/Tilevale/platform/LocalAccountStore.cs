using System.Security.Cryptography;
using System.Text.Json;

namespace Tilevale.Platform;

/// <summary>One local profile: a random id no one can guess from the name, the name the player gave it, and its
/// own random key, which proves the profile to the game server (a cloud save is the profile's that saved it).</summary>
public sealed class LocalAccount
{
    public string id = "";
    public string name = "";
    public long lastUsed;
    public string key = "";

    public static string NewKey() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
}

/// <summary>
/// The local profiles of this machine, in one JSON file kept outside the game's data folder (the user's
/// configuration folder, "Tilevale/local_accounts.json"), so a fresh data folder still finds them, as a provider's
/// accounts outlive an install. Written to a temp file and renamed; an unreadable file is moved aside and the list
/// starts empty. Ids and names are never logged.
/// </summary>
public sealed class LocalAccountStore
{
    public const string FileName = "local_accounts.json";
    public const int MaxNameLength = 20;
    public const int MaxAccounts = 5;

    private List<LocalAccount>? _accounts;

    public LocalAccountStore(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>The run's store; tests set their own file with <see cref="Use"/>.</summary>
    public static LocalAccountStore Current => GameContext.Current.Get(() => new LocalAccountStore(DefaultPath()));

    public static void Use(LocalAccountStore store) => GameContext.Current.Set(store);

    public static string DefaultPath()
    {
        string config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(config)) config = DataFolder.Path;
        return Path.Combine(config, DataFolder.AppFolderName, FileName);
    }

    /// <summary>The profiles, most recently used first.</summary>
    public IReadOnlyList<LocalAccount> Accounts => Load().OrderByDescending(a => a.lastUsed).ToList();

    /// <summary>The name as it is kept: trimmed, control characters dropped, at most <see cref="MaxNameLength"/> characters; "" when nothing is left.</summary>
    public static string CleanName(string? name)
    {
        var chars = (name ?? "").Where(c => !char.IsControl(c) && c != '<' && c != '>').ToArray();
        string clean = new string(chars).Trim();
        return clean.Length > MaxNameLength ? clean[..MaxNameLength].TrimEnd() : clean;
    }

    /// <summary>Whether the machine holds <see cref="MaxAccounts"/> profiles already, so no new one can be made.</summary>
    public bool IsFull => Load().Count >= MaxAccounts;

    /// <summary>
    /// Creates a profile; null for an empty name or when the store is full. A profile is never dropped to make room:
    /// its id is the only key to its cloud copy.
    /// </summary>
    public LocalAccount? Create(string name)
    {
        string clean = CleanName(name);
        if (clean.Length == 0) return null;
        var list = Load();
        if (list.Count >= MaxAccounts)
        {
            Log.Warn("<color=yellow>LocalAccountStore-->Create</color> this machine keeps " + MaxAccounts + " profiles already; no new one is made");
            return null;
        }
        var account = new LocalAccount { id = "local-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), name = clean, lastUsed = Stamp(list), key = LocalAccount.NewKey() };
        list.Add(account);
        Write(list);
        return account;
    }

    public void MarkUsed(string id)
    {
        var list = Load();
        var account = list.Find(a => a.id == id);
        if (account == null) return;
        account.lastUsed = Stamp(list);
        Write(list);
    }

    /// <summary>A use stamp later than every other, so the order holds even with a clock that stands still.</summary>
    private static long Stamp(List<LocalAccount> list) =>
        Math.Max(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), list.Count == 0 ? 0 : list.Max(a => a.lastUsed) + 1);

    private List<LocalAccount> Load()
    {
        if (_accounts != null) return _accounts;
        _accounts = new List<LocalAccount>();
        if (!File.Exists(FilePath)) return _accounts;
        try
        {
            var read = JsonUtil.FromJson<List<LocalAccount>>(File.ReadAllText(FilePath)) ?? new();
            _accounts = read.Where(a => a.id.StartsWith("local-", StringComparison.Ordinal) && CleanName(a.name).Length > 0).ToList();
            // A profile from before keys gets its own now.
            var keyless = _accounts.Where(a => string.IsNullOrEmpty(a.key)).ToList();
            foreach (var a in keyless) a.key = LocalAccount.NewKey();
            if (keyless.Count > 0) Write(_accounts);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error("<color=red>LocalAccountStore-->Load</color> the local profiles cannot be read and start empty; the file is kept as "
                      + FileName + ".bad: " + e.GetType().Name);
            try
            {
                File.Move(FilePath, FilePath + ".bad", overwrite: true);
            }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                Log.Error("<color=red>LocalAccountStore-->Load</color> could not move the unreadable profiles aside: " + m.GetType().Name);
            }
        }
        return _accounts;
    }

    private void Write(List<LocalAccount> list)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            string tmp = FilePath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(JsonUtil.ToJson(list, indented: true));
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("<color=red>LocalAccountStore-->Write</color> the local profiles could not be written: " + e.GetType().Name);
        }
    }
}
