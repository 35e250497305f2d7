namespace Tilevale.Data.Tables;

/// <summary>
/// The registry of every configuration table: builds them in their fixed order, loads them one after the
/// other, runs the translation checks and hands tables out by class.
/// </summary>
public static class GameTable
{
    /// <summary>The folder of the configuration tables the game loads at start-up.</summary>
    public const string TableFolder = "Table";

    /// <summary>What the registry holds for its run (see <see cref="GameContext"/>): each test loads its own tables.</summary>
    private sealed class RunState
    {
        public string bundleName = "";
        public List<TableBase> tableList = new();
        public Dictionary<Type, TableBase> tableDic = new();
        public bool isInit;
        public TableLoadException? LoadError;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    public static string bundleName { get => Run.bundleName; set => Run.bundleName = value; }
    public static List<TableBase> tableList { get => Run.tableList; set => Run.tableList = value; }
    public static Dictionary<Type, TableBase> tableDic { get => Run.tableDic; set => Run.tableDic = value; }
    public static bool isInit { get => Run.isInit; set => Run.isInit = value; }

    public static bool IsInit => isInit;

    /// <summary>The failure of the last load, for the loading screen to show; null after a good load.</summary>
    public static TableLoadException? LoadError { get => Run.LoadError; private set => Run.LoadError = value; }

    /// <summary>Every table in registration (and load) order with the constructor that builds it.</summary>
    public static readonly IReadOnlyList<(string Name, Func<string, TableBase> Create)> Registrations = new (string, Func<string, TableBase>)[]
    {
        ("IapShop", p => new IapShopTable(p)),
        ("Item", p => new ItemTable(p)),
        ("DailyBonus", p => new DailyBonusTable(p)),
        ("DCLevel", p => new DCLevelTable(p)),
        ("EndlessTreasure", p => new EndlessTreasureTable(p)),
        ("InviteGift", p => new InviteGiftTable(p)),
        ("Level", p => new LevelTable(p)),
        ("InfinityLevel", p => new InfinityLevelTable(p)),
        ("CashRewardAdjust", p => new CashRewardAdjustTable(p)),
        ("PopupOrder", p => new PopupOrderTable(p)),
        ("UserType", p => new UserTypeTable(p)),
        ("Guide", p => new GuideTable(p)),
        ("Theme", p => new ThemeTable(p)),
        ("RankReward", p => new RankRewardTable(p)),
        ("GoldenTile", p => new GoldenTileTable(p)),
        ("PKReviveCost", p => new PKReviveCostTable(p)),
        ("PKLevelDiff", p => new PKLevelDiffTable(p)),
        ("PKRankReward", p => new PKRankRewardTable(p)),
        ("NickName", p => new NickNameTable(p)),
        ("GoldenPass", p => new GoldenPassTable(p)),
        ("GoldenPassBank", p => new GoldenPassBankTable(p)),
        ("RoomGroup", p => new RoomGroupTable(p)),
        ("Room", p => new RoomTable(p)),
        ("Furniture", p => new FurnitureTable(p)),
        ("Daily7Rewards", p => new Daily7RewardsTable(p)),
        ("Tile", p => new TileTable(p)),
        ("LeagueReward", p => new LeagueRewardTable(p)),
        ("ComeBackReward", p => new ComeBackRewardTable(p)),
        ("LeagueRank", p => new LeagueRankTable(p)),
        ("CarRaceReward", p => new CarRaceRewardTable(p)),
        ("CarRaceRankExp", p => new CarRaceRankExpTable(p)),
        ("BalloonReward", p => new BalloonRewardTable(p)),
        ("Card", p => new CardTable(p)),
        ("CardSet", p => new CardSetTable(p)),
        ("CardProbability", p => new CardProbabilityTable(p)),
    };

    /// <summary>
    /// Loads every table once. A table that fails stops the load there: the error (naming table, row and
    /// column) is logged, kept in <see cref="LoadError"/> and completes the returned task; tables before it
    /// stay registered, later ones are not loaded.
    /// </summary>
    public static Task Init(string configBundleName) => Init(Run, configBundleName);

    // The run is taken before the first await, so a load that begins the context (a tool, a test that built
    // none) fills the one its caller goes on reading.
    private static async Task Init(RunState run, string configBundleName)
    {
        if (run.isInit) return;
        run.bundleName = configBundleName;
        if (TakeAhead(configBundleName) is { } read)
        {
            run.tableList = read;
            run.LoadError = null;
            var tables = new Dictionary<Type, TableBase>(read.Count);
            foreach (var table in read) tables[table.GetType()] = table;
            run.tableDic = tables;
            CheckAllTablesTranslateString(run);
            run.isInit = true;
            return;
        }
        var list = new List<TableBase>(Registrations.Count);
        foreach (var (name, create) in Registrations) list.Add(create(name));
        run.tableList = list;
        run.LoadError = null;
        try
        {
            await initAllTables(run);
        }
        catch (TableLoadException e)
        {
            run.LoadError = e;
            Log.Error("<color=red>GameTable-->Init</color> " + e.Message);
            throw;
        }
        CheckAllTablesTranslateString(run);
        run.isInit = true;
    }

    /// <summary>The tables read on a worker for the run, until a load takes them.</summary>
    private sealed class TablesAhead(string folder, int group, Task<List<TableBase>> reading)
    {
        public readonly string Folder = folder;
        public readonly int Group = group;
        public readonly Task<List<TableBase>> Reading = reading;
    }

    /// <summary>The table group a reading ahead reads: the built-in one, as the remote tunables are not fetched yet.</summary>
    public const int AheadGroup = 0;

    /// <summary>
    /// Reads and parses every table of <paramref name="folder"/> on a worker thread, while the main thread brings
    /// the window up (the start-up's warm-up). Nothing of the run changes: the next load of the same folder takes
    /// the tables once, in place of reading them itself, when the table group in force then is the one they were
    /// read in; the translation checks run there, on the main thread. A reading that fails is dropped, and that
    /// load reads the tables again (and reports the failure as it always does).
    /// </summary>
    public static void ReadAhead(string folder)
    {
        var context = GameContext.Current;
        // A thread of its own, started now: on the pool, a busy start-up could leave the reading queued until the
        // load that takes it, which would then read every table itself.
        var reading = Task.Factory.StartNew(() =>
        {
            long begun = System.Diagnostics.Stopwatch.GetTimestamp();
            var list = new List<TableBase>(Registrations.Count);
            foreach (var (name, create) in Registrations)
            {
                var table = create(name);
                table.bundleName = folder;
                table.LoadTable(AheadGroup).GetAwaiter().GetResult();
                list.Add(table);
            }
            Log.Info(CultureInfo.InvariantCulture, $"<color=green>GameTable-->ReadAhead</color> {list.Count} tables read in {System.Diagnostics.Stopwatch.GetElapsedTime(begun).TotalMilliseconds:F0} ms");
            return list;
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        context.Set(new TablesAhead(folder, AheadGroup, reading));
    }

    /// <summary>Whether tables read ahead are waiting for a load to take them.</summary>
    public static bool HasTablesAhead => GameContext.Current.Find<TablesAhead>() != null;

    /// <summary>The tables read ahead, once, when they are of <paramref name="folder"/> and the group in force; waits
    /// for the reading should it still run. Null otherwise (and after a failed reading).</summary>
    private static List<TableBase>? TakeAhead(string folder)
    {
        var context = GameContext.Current;
        var ahead = context.Find<TablesAhead>();
        if (ahead == null) return null;
        context.Set<TablesAhead>(null);
        if (ahead.Folder != folder || ahead.Group != TableSources.TableGroup()) return null;
        try
        {
            return ahead.Reading.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>Builds and loads every table afresh.</summary>
    public static Task ForceInit(string publicPath)
    {
        var run = Run;
        run.isInit = false;
        return Init(run, publicPath);
    }

    internal static Task initAllTables() => initAllTables(Run);

    private static async Task initAllTables(RunState run)
    {
        run.tableDic = new Dictionary<Type, TableBase>();
        foreach (var table in run.tableList)
        {
            await table.Init();
            run.tableDic[table.GetType()] = table;
        }
    }

    /// <summary>The registered table of exactly class T; an unregistered class is an error.</summary>
    public static T GetTable<T>() where T : TableBase
    {
        var tables = tableDic;
        if (tables.TryGetValue(typeof(T), out var t)) return (T)t;
        throw new InvalidOperationException($"table {typeof(T).Name} is not registered (tables loaded: {tables.Count})");
    }

    public static void CheckAllTablesTranslateString() => CheckAllTablesTranslateString(Run);

    private static void CheckAllTablesTranslateString(RunState run)
    {
        foreach (var t in run.tableList) t.CheckTranslateString();
    }
}
