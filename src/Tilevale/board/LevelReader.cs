using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;

namespace Tilevale.Board;

/// <summary>
/// Reads packaged level files from the level bundle (a zip named "levels" in the "levelData" folder beside
/// the game). A file holds Base64 of the AES-CBC encipherment (level key of the settings) of a Base64 text
/// of gzip-compressed UTF-8 JSON of a <see cref="MatchLevelData"/>; its tile types are final.
/// </summary>
public static class LevelReader
{
    public const string basePath = "levelData";
    public const string OldLevelKey = "OldLevel";
    public const string FolderInBundle = "Assets/AssetsEncryptLevels";

    /// <summary>What the reader keeps for its run (see <see cref="GameContext"/>); the run's end closes the bundle.</summary>
    private sealed class RunState : IDisposable
    {
        public ZipArchive? levelBundle;
        public string levelPath = FolderInBundle + "/" + OldLevelKey;
        public string levelGroupPath = FolderInBundle + "/" + OldLevelKey;
        public bool isBundle = true;
        public string PackagedDataFolder = AppContext.BaseDirectory;

        public void Dispose()
        {
            levelBundle?.Dispose();
            levelBundle = null;
        }
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>The opened bundle, shared with the recorded-opponent reader; null until it opens.</summary>
    public static ZipArchive? levelBundle { get => Run.levelBundle; set => Run.levelBundle = value; }
    public static string levelPath { get => Run.levelPath; set => Run.levelPath = value; }
    public static string levelGroupPath { get => Run.levelGroupPath; set => Run.levelGroupPath = value; }
    public static bool isBundle { get => Run.isBundle; set => Run.isBundle = value; }

    /// <summary>Folder of the packaged read-only data; the game's own folder unless a test points elsewhere.</summary>
    public static string PackagedDataFolder { get => Run.PackagedDataFolder; set => Run.PackagedDataFolder = value; }

    /// <summary>Opens the bundle unless it is open; a bundle that cannot be opened is logged and tried again next time.</summary>
    public static void init()
    {
        if (levelBundle == null)
        {
            string file = Path.Combine(PackagedDataFolder, basePath, "levels");
            try
            {
                levelBundle = ZipFile.OpenRead(file);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Error("<color=red>LevelReader-->initBundle</color> cannot open " + file + ": " + e.Message);
            }
            Log.Info($"<color=green>LevelReader-->initBundle</color> {(levelBundle == null ? "null" : file)}");
        }
        levelPath = FolderInBundle + "/" + OldLevelKey;
        levelGroupPath = FolderInBundle + "/" + OldLevelKey;
    }

    /// <summary>The entry name of level n: "Level" and n with at least four digits, ".txt".</summary>
    public static string FileName(int levelNo) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Level{0:0000}.json", levelNo).Replace(".json", ".txt");

    /// <summary>The JSON text of a level; throws when the entry is missing or does not decode.</summary>
    public static string ReadLevelString(int levelNo)
    {
        string name = FileName(levelNo);
        string folder = levelBundle?.GetEntry(levelGroupPath + "/" + name) != null ? levelGroupPath : levelPath;
        string text = "";
        var entry = levelBundle?.GetEntry(folder + "/" + name);
        if (entry != null)
        {
            using var reader = new StreamReader(entry.Open(), Encoding.UTF8);
            text = reader.ReadToEnd();
        }
        Log.Info($"<color=green>ReadLevelString--></color> {folder}");
        return Decode(text, AppConfig.Keys.Level);
    }

    /// <summary>Deciphers, Base64-decodes and decompresses one level file's text.</summary>
    public static string Decode(string fileText, string key)
    {
        if (string.IsNullOrEmpty(fileText)) throw new InvalidDataException("the level file is missing or empty");
        string inner = SecurityUtil.Decrypt(fileText.Trim(), key);
        byte[] zipped = Convert.FromBase64String(inner.Trim());
        using var gz = new GZipStream(new MemoryStream(zipped), CompressionMode.Decompress);
        using var reader = new StreamReader(gz, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>The reverse of <see cref="Decode"/> (level tools and tests).</summary>
    public static string Encode(string json, string key)
    {
        var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true))
        {
            byte[] b = Encoding.UTF8.GetBytes(json);
            gz.Write(b, 0, b.Length);
        }
        return SecurityUtil.Encrypt(Convert.ToBase64String(ms.ToArray()), key);
    }

    public static JsonObject ReadLevelJson(int levelNo) => JsonUtil.ParseObject(ReadLevelString(levelNo));

    public static MatchLevelData ReadLevel(int levelNo) => FromJson(ReadLevelJson(levelNo));

    /// <summary>A level from its JSON object by member names (collections replaced, unknown members ignored);
    /// missing members keep their defaults.</summary>
    public static MatchLevelData FromJson(JsonObject json) => JsonUtil.FromNode<MatchLevelData>(json) ?? new MatchLevelData();

    /// <summary>Closes the bundle and lets go of its file.</summary>
    public static void clearBundle()
    {
        levelBundle?.Dispose();
        levelBundle = null;
    }
}
