using Tilevale.Board;

namespace Tilevale.Levelgen;

/// <summary>
/// The table texts the headless tools start from; every context parses its own Level and DCLevel tables from
/// them (it writes candidates into their rows), and shares the read-only endless and tile tables.
/// </summary>
public sealed class LGTableSource
{
    public string LevelText { get; }
    public string DailyText { get; }
    public InfinityLevelTable Endless { get; }
    public TileTable Tiles { get; }

    public LGTableSource(string levelText, string dailyText, string endlessText, string tileText)
    {
        LevelText = TablePacker.Normalise(levelText);
        DailyText = TablePacker.Normalise(dailyText);
        Endless = Parse(endlessText, n => new InfinityLevelTable(n), "InfinityLevel");
        Tiles = Parse(tileText, n => new TileTable(n), "Tile");
    }

    /// <summary>The sources of a content/tables folder (group 0).</summary>
    public static LGTableSource FromFolder(string tablesRoot)
    {
        string Read(string name) => File.ReadAllText(Path.Combine(tablesRoot, "0", name + TablePacker.SourceExtension));
        return new LGTableSource(Read("Level"), Read("DCLevel"), Read("InfinityLevel"), Read("Tile"));
    }

    public static T Parse<T>(string text, Func<string, T> create, string name) where T : TableBase
    {
        var table = create(name);
        table.CreateTableFromPlainText(TablePacker.Normalise(text));
        return table;
    }
}

/// <summary>
/// An offline tool's context on a headless board of its own: its own copy of the Level and DCLevel tables, its
/// own settings, no waiting, and seeds drawn from its own seeded stream, so a run is repeatable and many
/// contexts run side by side on all cores. Log lines and appended texts are kept in order for the caller,
/// which writes them once the level is done.
/// </summary>
public sealed class LGHeadlessContext : LGContext
{
    private readonly ChapterLogic _chapter = new();
    private readonly DCLevelTable _daily;
    private readonly System.Random _seeds;

    public override int BarMaxNum { get; set; } = 7;
    public override int ExpectedBarTileNum { get; set; } = 6;
    public override string Progress { get; set; } = "0%";

    /// <summary>Most search nodes per solver call; 0 searches without limit, as the game's player does.</summary>
    public long NodeBudget;

    /// <summary>The log lines, in order.</summary>
    public List<string> LogLines { get; } = new();

    /// <summary>The appended texts (file name, text), in order.</summary>
    public List<(string name, string text)> Appends { get; } = new();

    /// <summary>Called after each play (progress displays).</summary>
    public Action? OnPlay;

    /// <param name="seed">Start of the stream candidate seeds are drawn from (a level's tools pass one per level).</param>
    public LGHeadlessContext(LGTableSource source, int seed)
    {
        var levels = LGTableSource.Parse(source.LevelText, n => new LevelTable(n), "Level");
        _daily = LGTableSource.Parse(source.DailyText, n => new DCLevelTable(n), "DCLevel");
        _chapter.UseTables(levels, source.Endless, source.Tiles);
        _seeds = new System.Random(seed);
        var holder = AIConfig.Instance;
        SequenceMaxInterval = holder.SequenceMaxInterval;
        LayerMaxInterval = holder.LayerMaxInterval;
    }

    protected override ChapterLogic Chapter => _chapter;

    protected override DCLevelTable? DailyTable => _daily;

    // Headless plays read the rows directly; no saved record or start-up setting is involved.
    public override void SetGeneratorEnv()
    {
    }

    public override void SetPlayerLevel(int level)
    {
    }

    public override int DrawSeed() => _seeds.Next(1, 99999);

    public override void Log(string line) => LogLines.Add(line);

    public override void Append(string text, string name) => Appends.Add((name, text));

    public override Task Wait(float seconds) => Task.CompletedTask;

    protected override Task<LGPlay> PlayRegular(int levelId) =>
        Task.FromResult(Play(new AutoPlayLevel(AutoPlayKind.Regular, levelId), () => _chapter.GetMatchLevelData(levelId)));

    protected override Task<LGPlay> PlayDaily(int levelId) =>
        Task.FromResult(Play(new AutoPlayLevel(AutoPlayKind.Daily, levelId), () =>
        {
            if (!_daily.HaveElement(levelId)) return null;
            var row = _daily.GetElement(levelId)!;
            var data = new MatchLevelData { ID = levelId, Chapter = 1, Level = levelId };
            data.Step1.SetValue(row.Content ?? "", levelId, _chapter);
            return data;
        }));

    private LGPlay Play(AutoPlayLevel level, Func<MatchLevelData?> read)
    {
        var r = AutoPlayRunner.Play(level, new AutoPlaySettings { ExpectedBarTileNum = ExpectedBarTileNum, NodeBudget = NodeBudget }, read);
        OnPlay?.Invoke();
        return new LGPlay(r.Won, r.FinishRate, r.BurdenRatio, r.Step1BurdenRatio, r.Error, r.Malformed);
    }

    /// <summary>Writes the kept appends to the generator data folder, in order.</summary>
    public void FlushAppends()
    {
        foreach (var (name, text) in Appends) LGHelp.AppendToFile(text, name);
        Appends.Clear();
    }
}
