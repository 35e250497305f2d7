using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tilevale.Board;

namespace Tilevale.Pvp;

/// <summary>
/// Reads the recorded opponents shipped in the level bundle: "Assets/AssetsEncryptLevels/PKRecords/" holds one
/// file per PK level and outcome kind and the index "levelConfig.txt" (record key to file base name). Every file
/// is Base64 of the AES-CBC encipherment (level key) of a Base64 text of gzip-compressed UTF-8 JSON. A record
/// that cannot be read comes back empty (its opponent makes no moves), never as an exception.
/// </summary>
public static class OfflinePKRecordReader
{
    public const string RecordsKey = "PKRecords";
    public const string LevelMapKey = "levelConfig.json";

    /// <summary>What the reader keeps for its run (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public Dictionary<string, string>? levelsMap;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>The index (record key to file base name); null until loaded.</summary>
    public static Dictionary<string, string>? levelsMap { get => Run.levelsMap; set => Run.levelsMap = value; }

    public static void init()
    {
        LevelReader.init();
        initLevelConfig();
    }

    /// <summary>The bundle path of a file in the records folder: ".json" names are stored as ".txt".</summary>
    public static string AssetPath(string fileName) =>
        string.Join("/", "Assets", "AssetsEncryptLevels", RecordsKey, fileName).Replace(".json", ".txt");

    /// <summary>Loads the index; without the bundle or the index entry nothing changes. A broken index is logged.</summary>
    public static void initLevelConfig()
    {
        var entry = LevelReader.levelBundle?.GetEntry(AssetPath(LevelMapKey));
        if (entry == null)
        {
            Log.Warn("<color=red>OfflinePKRecordReader-->initLevelConfig</color> no record index in the level bundle");
            return;
        }
        try
        {
            using var reader = new StreamReader(entry.Open(), Encoding.UTF8);
            var json = JsonUtil.ParseObject(decodeContent(reader.ReadToEnd()));
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (name, value) in json) map[name] = JsonUtil.CastText(value) ?? name;
            levelsMap = map;
            Log.Info($"<color=green>OfflinePKRecordReader-->initLevelConfig</color> {map.Count}");
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or JsonException or IOException
                                      or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            Log.Error("<color=red>OfflinePKRecordReader-->initLevelConfig</color> " + e.Message + "\n" + e.StackTrace);
        }
    }

    /// <summary>"PKRecord_0007_5": the key of a record of a level and an outcome kind.</summary>
    public static string RecordKey(string levelId, GameRecordResult type) =>
        string.Format(CultureInfo.InvariantCulture, "PKRecord_{0}_{1}", levelId, (int)type);

    /// <summary>The level number as a record's level text: at least four digits ("0007"), nothing cut.</summary>
    public static string LevelText(int levelId) => levelId.ToString("0000", CultureInfo.InvariantCulture);

    /// <summary>The decoded JSON text of a record; "" when the bundle has no such file. Throws when the index is missing or the file does not decode.</summary>
    public static string ReadRecordString(string levelId, GameRecordResult type)
    {
        var map = levelsMap ?? throw new InvalidDataException("the record index is not loaded");
        string key = RecordKey(levelId, type);
        string name = map.TryGetValue(key, out var mapped) ? mapped : key;
        // A name from the index is a plain file name: a path in it is refused, never followed.
        if (name.Contains('/') || name.Contains('\\') || name.Contains(".."))
            throw new InvalidDataException("the record index names a path: " + name);
        var entry = LevelReader.levelBundle?.GetEntry(AssetPath(name + ".json"));
        if (entry == null) return "";
        using var reader = new StreamReader(entry.Open(), Encoding.UTF8);
        return decodeContent(reader.ReadToEnd());
    }

    public static JsonObject ReadRecordJson(string levelId, GameRecordResult type) => JsonUtil.ParseObject(ReadRecordString(levelId, type));

    /// <summary>The record of a level and an outcome kind; an empty record carrying the level id on any failure.</summary>
    public static PKOperateQueue ReadRecord(string levelId, GameRecordResult type)
    {
        try
        {
            return FromJson(ReadRecordJson(levelId, type));
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or JsonException or IOException
                                      or System.Security.Cryptography.CryptographicException or ArgumentException or InvalidCastException
                                      or InvalidOperationException)
        {
            Log.Error("<color=red>OfflinePKRecordReader-->ReadRecord</color> " + RecordKey(levelId, type) + " " + e.Message + "\n" + e.StackTrace);
            return new PKOperateQueue { levelId = levelId };
        }
    }

    /// <summary>Maps a record's JSON onto a play; operations that are not objects are dropped.</summary>
    public static PKOperateQueue FromJson(JsonObject json)
    {
        var queue = JsonUtil.FromNode<PKOperateQueue>(json) ?? new PKOperateQueue();
        queue.operateQueues ??= new List<PKOperate>();
        queue.operateQueues.RemoveAll(o => o == null);
        foreach (var op in queue.operateQueues) op.param ??= "";
        return queue;
    }

    public static string decryptContent(string text) => SecurityUtil.Decrypt(text.Trim(), AppConfig.Keys.Level);

    /// <summary>Base64-decodes, gunzips and UTF-8-decodes.</summary>
    public static string unGzipContent(string text)
    {
        byte[] zipped = Convert.FromBase64String(text.Trim());
        using var gz = new System.IO.Compression.GZipStream(new MemoryStream(zipped), System.IO.Compression.CompressionMode.Decompress);
        using var reader = new StreamReader(gz, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>The whole decoding chain of a stored file.</summary>
    public static string decodeContent(string fileText)
    {
        if (string.IsNullOrWhiteSpace(fileText)) throw new InvalidDataException("the record file is empty");
        return unGzipContent(decryptContent(fileText));
    }

    /// <summary>The stored form of a JSON text (the record tool writes it).</summary>
    public static string encodeContent(string json) => LevelReader.Encode(json, AppConfig.Keys.Level);

    /// <summary>The JSON of a play as the record files hold it.</summary>
    public static string ToJson(PKOperateQueue queue) => JsonUtil.ToJson(queue, indented: true);
}

/// <summary>
/// Records the player's own operations during a match: the tapped tile positions and the boosters, each with the
/// milliseconds since the operation before, and the coins they would cost.
/// </summary>
public class PKOperateRecorder
{
    public int cid;
    public long baseTimeTicks;
    public long lastTimeTicks;
    public PKOperateQueue OperateQueue = new();
    public bool isRecording;

    /// <summary>Now in 100-nanosecond ticks; the trusted clock unless a tool plays on its own time.</summary>
    public Func<long> NowTicks = () => DateTimeUtil.Now.Ticks;

    public void Start(string levID)
    {
        cid = 0;
        baseTimeTicks = lastTimeTicks = NowTicks();
        isRecording = true;
        OperateQueue.Clear();
        OperateQueue.levelId = levID;
    }

    public void AddOperate(EPKOperate operate, string param)
    {
        if (!isRecording) return;
        long now = NowTicks();
        OperateQueue.Enqueue(new PKOperate { id = ++cid, timeTicks = (now - lastTimeTicks) / 10000, operate = operate, param = param ?? "" });
        var hint = Logics.Get<HintLogic>();
        switch (operate)
        {
            case EPKOperate.Hint: OperateQueue.cashCost += hint.GetHintPrice(InventoryItemType.Hint, 1); break;
            case EPKOperate.Shuffle: OperateQueue.cashCost += hint.GetHintPrice(InventoryItemType.Shuffle, 1); break;
            case EPKOperate.Undo: OperateQueue.cashCost += hint.GetHintPrice(InventoryItemType.Undo, 1); break;
            case EPKOperate.Revive:
                OperateQueue.cashCost += GameConfig.PK.ReviveCost;
                OperateQueue.revive = true;
                break;
        }
        lastTimeTicks = NowTicks();
    }

    /// <summary>Ends the play with its outcome and renders it as the record files hold it; null (logged) for a
    /// lost play that used a revive, which no record kind stands for.</summary>
    public string? Save(GameRecordResult result)
    {
        if (result != GameRecordResult.Win && OperateQueue.revive)
        {
            Log.Info("PKOprateRecorder-->Save 无法保存使用了复活");
            return null;
        }
        if (result == GameRecordResult.Win && OperateQueue.cashCost >= 1)
            result = OperateQueue.revive ? GameRecordResult.WinWithItem : GameRecordResult.WinWithItemNoRevive;
        OperateQueue.gameResult = result;
        OperateQueue.timeCost = (lastTimeTicks - baseTimeTicks) / 10000;
        string json = OfflinePKRecordReader.ToJson(OperateQueue);
        Log.Info($"<color=green>PKOperateRecorder-->Save</color> {OperateQueue.levelId} {result} {OperateQueue.operateQueues.Count}");
        return json;
    }

    public void Clear()
    {
        cid = 0;
        baseTimeTicks = NowTicks();
        OperateQueue.Clear();
        isRecording = false;
    }
}

/// <summary>The PK level set: PK level numbers cycle through the rows of the PKLevelDiff table.</summary>
public static class PKLevelReader
{
    private sealed class RunState
    {
        public List<PKLevelDiffElement> levelTable = new();
        public int levelMax;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    public static List<PKLevelDiffElement> levelTable => Run.levelTable;

    /// <summary>The highest row id (the length of the PK level cycle).</summary>
    public static int levelMax { get => Run.levelMax; set => Run.levelMax = value; }

    public static void initLevels()
    {
        var table = GameTable.tableDic.TryGetValue(typeof(PKLevelDiffTable), out var t) ? (PKLevelDiffTable)t : null;
        UseTable(table);
    }

    /// <summary>Takes the rows of a table (none: an empty level set).</summary>
    public static void UseTable(PKLevelDiffTable? table)
    {
        Run.levelTable = table?.GetAllElement().ToList() ?? new List<PKLevelDiffElement>();
        levelMax = Run.levelTable.Count == 0 ? 0 : Run.levelTable.Max(r => r.Id);
        Log.Info(CultureInfo.InvariantCulture, $"<color=green>PKLevelReader-->initLevels</color> {levelMax}");
    }

    public static MatchLevelData? ReadLevel(int levId) => ReadLevel(levId.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The playable level of a PK level number (both steps from the row's layout, tile pictures of the player's
    /// level); null, logged, when the number does not parse or the table has no row for it.
    /// </summary>
    public static MatchLevelData? ReadLevel(string? levelFileName)
    {
        if (!int.TryParse(levelFileName, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
        {
            Log.Error("<color=red>PKLevelReader-->ReadLevel</color> not a level number: " + levelFileName);
            return null;
        }
        if (levelMax <= 0)
        {
            Log.Error("<color=red>PKLevelReader-->ReadLevel</color> no PK levels");
            return null;
        }
        int id = Math.Max(0, n - 1) % levelMax + 1;
        var row = levelTable.FirstOrDefault(r => r.Id == id);
        if (row == null)
        {
            Log.Error("<color=red>PKLevelReader-->ReadLevel</color> no PKLevelDiff row " + id);
            return null;
        }
        int pictures = Records.Get<PlayerData>().Level;
        var data = new MatchLevelData { Level = n, duration = row.LevelTime };
        try
        {
            data.Step1.SetValue(row.Content, pictures);
            data.Step2.SetValue(row.Content, pictures);
        }
        catch (LevelFormatException e)
        {
            Log.Error("<color=red>PKLevelReader-->ReadLevel</color> PKLevelDiff row " + id + ": " + e.Message);
            return null;
        }
        return data;
    }
}
