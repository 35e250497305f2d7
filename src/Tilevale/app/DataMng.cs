using System.Text.Json;
using System.Text.Json.Nodes;
using Tilevale.Analytics;
using Tilevale.Cards;
using Tilevale.Decor;
using Tilevale.Events;
using Tilevale.Leaderboards;
using Tilevale.Levelgen;
using Tilevale.Pvp;
using Tilevale.Races;
using Tilevale.Rewards;
using Tilevale.Shop;

using Tilevale.Platform;

namespace Tilevale.App;

/// <summary>
/// The one registry of the player's saved records. Created on first use: constructs every record with its
/// defaults and loads each from its file. Features reach records here, change them and save them; the
/// registry never saves on a timer. It also exports and imports the cloud-save payload. Main thread only.
/// </summary>
public class DataMng
{
    public PlayerData PlayerData;
    public OtherData OtherData;
    public DCData DCData;
    public IAPData IAPData;
    public SettingData SettingData;
    public StatData StatData;
    public LevelStatData LevelStatData;
    public LevelDiffData LevelDiffData;
    public ThemeData ThemeData;
    public DecorData DecorData;
    public RankData RankData;
    public AvatarData AvatarData;
    public PassData PassData;
    public HolidaySaleData HolidaySaleData;
    public CompensationLocalData CompensationLocalData;
    public EndlessTreasureData EndlessTreasureData;
    public InviteGiftData InviteGiftData;
    public LeagueRankData LeagueRankData;
    public CarRaceData CarRaceData;
    public PKActivityData PKActivityData;
    public OfflinePKData OfflinePKData;
    public BalloonData BalloonData;
    public TenWinData TenWinData;
    public CardData CardData;

    /// <summary>The run's registry, made (and every record loaded) on first use; the records the start-up read
    /// ahead, when it did.</summary>
    public static DataMng Instance => GameContext.Current.Get(Create);

    private static DataMng Create() => StartupWarmUp.TakeRecords()?.Settle() ?? new DataMng();

    /// <summary>The registry when it exists, without creating it.</summary>
    internal static DataMng? Current => GameContext.Current.Find<DataMng>();

    /// <summary>Forgets the registry, so that the next use reads every record from its file again (tests).</summary>
    internal static void ForgetInstance() => GameContext.Current.Set<DataMng>(null);

    private DataMng() : this(ahead: false) { }

    private DataMng(bool ahead)
    {
        PlayerData = new PlayerData();
        OtherData = new OtherData();
        DCData = new DCData();
        IAPData = new IAPData();
        SettingData = new SettingData();
        StatData = new StatData();
        LevelStatData = new LevelStatData();
        LevelDiffData = new LevelDiffData();
        ThemeData = new ThemeData();
        DecorData = new DecorData();
        RankData = new RankData();
        AvatarData = new AvatarData();
        PassData = new PassData();
        HolidaySaleData = new HolidaySaleData();
        CompensationLocalData = new CompensationLocalData();
        EndlessTreasureData = new EndlessTreasureData();
        InviteGiftData = new InviteGiftData();
        LeagueRankData = new LeagueRankData();
        CarRaceData = new CarRaceData();
        PKActivityData = new PKActivityData();
        OfflinePKData = new OfflinePKData();
        BalloonData = new BalloonData();
        TenWinData = new TenWinData();
        CardData = new CardData();
        if (ahead)
        {
            ReadAll();
            return;
        }
        // Published before loading, so a load hook that reaches the registry does not build a second one.
        GameContext.Current.Set(this);
        LoadAll();
    }

    // The records read ahead whose migrations are still to run, in load order (until Settle).
    private List<StorageHelp.ReadRecord>? unsettled;

    /// <summary>
    /// A registry with every record read from its file, for reading on a worker thread (the start-up's warm-up):
    /// it is not the run's, and its records' migrations wait, until the main thread takes it (<see cref="Settle"/>).
    /// </summary>
    internal static DataMng ReadAhead() => new(ahead: true);

    private void ReadAll()
    {
        unsettled = new List<StorageHelp.ReadRecord>(24);
        All(new ReadStep(unsettled));
    }

    /// <summary>
    /// Makes a registry read ahead the run's (main thread, once): published, then its records' migrations run
    /// and the repaired ones are saved, in load order, as a load on the main thread does them.
    /// </summary>
    internal DataMng Settle()
    {
        GameContext.Current.Set(this);
        var pending = unsettled ?? [];
        unsettled = null;
        foreach (var read in pending) StorageHelp.Settle(read);
        return this;
    }

    /// <summary>One step done to every record of the registry, in load order.</summary>
    private interface IRecordStep
    {
        void Run<T>(ref T record) where T : Storage;
    }

    private sealed class LoadStep : IRecordStep
    {
        public void Run<T>(ref T record) where T : Storage => Load(ref record);
    }

    private sealed class ReadStep(List<StorageHelp.ReadRecord> read) : IRecordStep
    {
        public void Run<T>(ref T record) where T : Storage
        {
            if (StorageHelp.Read(ref record) is { } r) read.Add(r);
        }
    }

    private void LoadAll() => All(new LoadStep());

    private void All(IRecordStep step)
    {
        step.Run(ref PlayerData);
        step.Run(ref OtherData);
        step.Run(ref DCData);
        step.Run(ref IAPData);
        step.Run(ref SettingData);
        step.Run(ref StatData);
        step.Run(ref LevelStatData);
        step.Run(ref LevelDiffData);
        step.Run(ref ThemeData);
        step.Run(ref DecorData);
        step.Run(ref RankData);
        step.Run(ref AvatarData);
        step.Run(ref PassData);
        step.Run(ref HolidaySaleData);
        step.Run(ref CompensationLocalData);
        step.Run(ref EndlessTreasureData);
        step.Run(ref InviteGiftData);
        step.Run(ref LeagueRankData);
        step.Run(ref CarRaceData);
        step.Run(ref PKActivityData);
        step.Run(ref OfflinePKData);
        step.Run(ref BalloonData);
        step.Run(ref CardData);
        step.Run(ref TenWinData);
    }

    /// <summary>Loads one record from its file; the variable keeps its defaults when there is none or it is unreadable.</summary>
    public static void Load<T>(ref T record) where T : Storage => StorageHelp.Load(ref record);

    /// <summary>The record of type <typeparamref name="T"/>; fails naming the type when the registry keeps none.</summary>
    public T Get<T>() where T : Storage =>
        RegistryFields<DataMng, T>.Read(this) ?? throw new InvalidOperationException("DataMng holds no " + typeof(T).Name);

    /// <summary>Reads the record of type <typeparamref name="T"/> from its file again.</summary>
    public void Reload<T>() where T : Storage
    {
        T record = Get<T>();
        Load(ref record);
        RegistryFields<DataMng, T>.Write(this, record);
    }

    /// <summary>Replaces the record of type <typeparamref name="T"/> from the payload object (see <see cref="SetData{T}"/>).</summary>
    public void Import<T>(JsonObject payload) where T : Storage, new()
    {
        T record = Get<T>();
        SetData(ref record, payload);
        RegistryFields<DataMng, T>.Write(this, record);
    }

    /// <summary>The registry's records, in load order.</summary>
    public IEnumerable<Storage> Records() =>
    [
        PlayerData, OtherData, DCData, IAPData, SettingData, StatData, LevelStatData, LevelDiffData, ThemeData, DecorData,
        RankData, AvatarData, PassData, HolidaySaleData, CompensationLocalData, EndlessTreasureData, InviteGiftData,
        LeagueRankData, CarRaceData, PKActivityData, OfflinePKData, BalloonData, CardData, TenWinData,
    ];

    /// <summary>
    /// Repairs again, once the configuration tables are in (the records are read before them), every record with rules
    /// of its own: indices into a table the record could not check at its load (a season-pass step and bank, an
    /// endless-treasure tier) are checked now, before any logic reads them. A record with only the shared rules was put
    /// into shape at its load already and is not walked again. Saves each record it changes.
    /// </summary>
    public void RepairWithTables()
    {
        foreach (var record in Records())
            if (HasRulesOfItsOwn(record) && StorageRepair.Run(record).Repaired) record.Save();
    }

    private static bool HasRulesOfItsOwn(Storage record) =>
        record.GetType().GetMethod(nameof(Storage.Repair), [typeof(RecordRepair)])?.DeclaringType != typeof(Storage);

    /// <summary>Fix-ups that need every record loaded; run at every start and after a cloud import.</summary>
    public void AfterAllLoaded()
    {
        PlayerData.setKeyChainUserId();
        PlayerData.Lives.gameDelLife();
        PlayerData.afterAllLoaded(StatData);
        if (RankData.updateDirty) RankData.afterAllLoaded();
    }

    // ---- cloud payload ----

    /// <summary>One record of the cloud payload: its name, how to read and replace it, and how to make a default.</summary>
    private sealed class Slot
    {
        public required string Name;
        public required Type Type;
        public required Func<Storage> Get;
        public required Action<Storage> Set;
        public required Func<Storage> Create;
    }

    private static Slot S<T>(Func<T> get, Action<T> set) where T : Storage, new() => new()
    {
        Name = get().GetName(),
        Type = typeof(T),
        Get = get,
        Set = v => set((T)v),
        Create = () => new T(),
    };

    /// <summary>The records of the payload in payload order: 22 of the registry, then the two outside records.</summary>
    private List<Slot> PayloadSlots() => new()
    {
        S(() => PlayerData, v => PlayerData = v),
        S(() => OtherData, v => OtherData = v),
        S(() => DCData, v => DCData = v),
        S(() => IAPData, v => IAPData = v),
        S(() => SettingData, v => SettingData = v),
        S(() => StatData, v => StatData = v),
        S(() => ThemeData, v => ThemeData = v),
        S(() => DecorData, v => DecorData = v),
        S(() => RankData, v => RankData = v),
        S(() => AvatarData, v => AvatarData = v),
        S(() => PassData, v => PassData = v),
        S(() => HolidaySaleData, v => HolidaySaleData = v),
        S(() => CompensationLocalData, v => CompensationLocalData = v),
        S(() => EndlessTreasureData, v => EndlessTreasureData = v),
        S(() => InviteGiftData, v => InviteGiftData = v),
        S(() => LeagueRankData, v => LeagueRankData = v),
        S(() => CarRaceData, v => CarRaceData = v),
        S(() => PKActivityData, v => PKActivityData = v),
        S(() => OfflinePKData, v => OfflinePKData = v),
        S(() => BalloonData, v => BalloonData = v),
        S(() => CardData, v => CardData = v),
        S(() => TenWinData, v => TenWinData = v),
        S(() => FirebaseSDK.Instance.LocalData, v => FirebaseSDK.Instance.LocalData = v),
        S(() => CloudRemoteConfig.LocalData, v => CloudRemoteConfig.LocalData = v),
    };

    /// <summary>The cloud payload: one compact JSON object with a member per travelling record, named after it.</summary>
    public string GetAllData()
    {
        var all = new JsonObject();
        foreach (var slot in PayloadSlots())
            all[slot.Name] = slot.Get().GetJson();
        return JsonUtil.Text(all);
    }

    /// <summary>
    /// Replaces the travelling records from a cloud payload, all or nothing: the whole payload is checked
    /// first (text that is not a JSON object, or a member of the wrong shape, changes nothing); then the
    /// current records and their files are kept aside, and if replacing any record fails every record and
    /// file is put back. Errors reach the caller. The caller then runs <see cref="AfterAllLoaded"/> and
    /// restarts the game softly.
    /// </summary>
    public void SetAllData(string content)
    {
        JsonObject payload = ParsePayload(content);
        var slots = PayloadSlots();
        // Saves still being written land first, so the files kept aside below are the records' latest.
        RecordWriter.Current?.Flush();
        foreach (var slot in slots) Validate(slot, payload);

        var backups = slots.Select(s => new Backup(s)).ToList();
        try
        {
            foreach (var slot in slots) Apply(slot, payload);
        }
        catch (Exception e)
        {
            Log.Error("<color=red>DataMng-->SetAllData</color> import failed, restoring the previous records: " + e.Message);
            foreach (var b in backups) b.Restore();
            throw;
        }
        Log.Info($"<color=green>DataMng-->SetAllData</color> imported {slots.Count} records, {content.Length} chars");
    }

    private static JsonObject ParsePayload(string content)
    {
        if (string.IsNullOrWhiteSpace(content)) throw new InvalidDataException("the cloud payload is empty");
        JsonNode? token;
        try
        {
            token = JsonUtil.Parse(content);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the cloud payload is not JSON: " + e.Message, e);
        }
        return token as JsonObject ?? throw new InvalidDataException("the cloud payload is not a JSON object");
    }

    /// <summary>Reads a member as its record without keeping it; change reports stay silent meanwhile.</summary>
    private static void Validate(Slot slot, JsonObject payload)
    {
        if (!payload.TryGetPropertyValue(slot.Name, out var token)) return;
        if (token is not JsonObject)
            throw new InvalidDataException("the cloud payload member " + slot.Name + " is not an object");
        string previous = Storage.LoadingName;
        Storage.LoadingName = slot.Name;
        try
        {
            _ = ReadRecord(slot.Type, slot.Name, token);
        }
        finally
        {
            Storage.LoadingName = previous;
        }
    }

    private static Storage ReadRecord(Type type, string name, JsonNode? token)
    {
        try
        {
            return JsonUtil.FromNode(token, type) as Storage
                   ?? throw new InvalidDataException("the cloud payload member " + name + " holds no record");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the cloud payload member " + name + " has the wrong shape: " + e.Message, e);
        }
    }

    private static void Apply(Slot slot, JsonObject payload)
    {
        if (payload.TryGetPropertyValue(slot.Name, out var token))
        {
            slot.Get().BeforeLoad();
            Storage fresh = ReadRecord(slot.Type, slot.Name, token);
            // A payload is read like a file: repaired before anything reads it, and saved repaired.
            StorageRepair.Run(fresh);
            slot.Set(fresh);
            SaveOrThrow(fresh);
            fresh.AfterLoad();
            Log.Info($"<color=green>DataMng-->SetData</color> {slot.Name} {JsonUtil.Text(token).Length} chars");
        }
        else
        {
            Storage fresh = slot.Create();
            slot.Set(fresh);
            SaveOrThrow(fresh);
            Log.Info($"<color=green>DataMng-->SetData</color> {slot.Name} missing, reset to defaults");
        }
    }

    private static void SaveOrThrow(Storage record)
    {
        if (!StorageHelp.Save(record)) throw new IOException("could not save " + record.GetName());
    }

    /// <summary>Replaces one record from the payload object (a missing member resets it to defaults and saves it).</summary>
    public void SetData<T>(ref T record, JsonObject payload) where T : Storage, new()
    {
        T current = record;
        var slot = new Slot
        {
            Name = current.GetName(),
            Type = typeof(T),
            Get = () => current,
            Set = v => current = (T)v,
            Create = () => new T(),
        };
        Validate(slot, payload);
        Apply(slot, payload);
        record = current;
    }

    /// <summary>A record as it was before an import: the object and its file's bytes (or no file).</summary>
    private sealed class Backup
    {
        private readonly Slot _slot;
        private readonly Storage _record;
        private readonly string _path;
        private readonly byte[]? _file;

        public Backup(Slot slot)
        {
            _slot = slot;
            _record = slot.Get();
            _path = StorageHelp.GetDataFilePath(_record);
            _file = File.Exists(_path) ? File.ReadAllBytes(_path) : null;
        }

        public void Restore()
        {
            _slot.Set(_record);
            try
            {
                if (_file == null)
                {
                    if (File.Exists(_path)) File.Delete(_path);
                    return;
                }
                string tmp = _path + StorageHelp.TempSuffix;
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(_file);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, _path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The record object is back; its next save rewrites the file.
                Log.Error("<color=red>DataMng-->SetAllData</color> could not restore the file of " + _slot.Name + ": " + e.Message);
            }
        }
    }
}
