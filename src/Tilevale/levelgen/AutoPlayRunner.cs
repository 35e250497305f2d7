using System.Diagnostics;
using Tilevale.Board;
using Tilevale.Engine.Testing;

namespace Tilevale.Levelgen;

/// <summary>Which levels a batch plays.</summary>
public enum AutoPlayKind
{
    Regular,
    Daily,
    Endless,
}

/// <summary>One level for the automatic player: its kind and id.</summary>
public readonly record struct AutoPlayLevel(AutoPlayKind Kind, int Id)
{
    public override string ToString() => Kind switch
    {
        AutoPlayKind.Daily => "daily " + Id,
        AutoPlayKind.Endless => "endless " + Id,
        _ => "level " + Id,
    };
}

/// <summary>Settings of a batch: the solver's bar-fill setting and an optional node budget per solver call.</summary>
public sealed class AutoPlaySettings
{
    public int ExpectedBarTileNum = 6;

    /// <summary>Most search nodes per solver call; 0 searches without limit (the faithful search).</summary>
    public long NodeBudget;
}

/// <summary>
/// The tables a play reads its level from: the level provider's Level, InfinityLevel and Tile tables and the
/// daily table. The level tools pass tables they have just built; everyone else plays the loaded ones.
/// </summary>
public sealed record AutoPlayTables(LevelTable? Levels, InfinityLevelTable? Endless, TileTable? Tiles, DCLevelTable? Daily)
{
    /// <summary>The tables registered in the loaded table set.</summary>
    public static AutoPlayTables Loaded() =>
        new(AutoPlayRunner.Loaded<LevelTable>(), AutoPlayRunner.Loaded<InfinityLevelTable>(), AutoPlayRunner.Loaded<TileTable>(), AutoPlayRunner.Loaded<DCLevelTable>());
}

/// <summary>The outcome of one automatic play.</summary>
public sealed record AutoPlayResult(AutoPlayLevel Level, bool Won, int Taps, long Nodes, bool BudgetHit, TimeSpan Elapsed, float FinishRate, string? Error)
{
    /// <summary>The play's level statistics: average unmatched bar tiles per pick in the step played last.</summary>
    public float BurdenRatio { get; init; } = float.NaN;

    /// <summary>The same for the picks of step 1 alone.</summary>
    public float Step1BurdenRatio { get; init; } = float.NaN;

    /// <summary>The level could not be read or built (no data, a malformed step): nothing was played.</summary>
    public bool Malformed { get; init; }
}

/// <summary>Runs the automatic player headless over levels, one board per level.</summary>
public static class AutoPlayRunner
{
    /// <summary>
    /// The levels of a kind within [from, to]: regular levels are the Level table's ids; endless levels are
    /// numbered after the table's last level, one per endless row; daily levels are the DCLevel ids.
    /// </summary>
    public static List<AutoPlayLevel> Levels(AutoPlayKind kind, int from, int to)
    {
        var ids = new List<int>();
        var chapter = Logics.Get<ChapterLogic>();
        switch (kind)
        {
            case AutoPlayKind.Regular:
                ids.AddRange(Ids<LevelTable, LevelElement>(e => e.Id));
                break;
            case AutoPlayKind.Endless:
                int last = chapter.GetNormalTableLastLevel();
                int count = chapter.GetInfinityTableLastLevel();
                ids.AddRange(Enumerable.Range(last + 1, Math.Max(0, count)));
                break;
            case AutoPlayKind.Daily:
                ids.AddRange(Ids<DCLevelTable, DCLevelElement>(e => e.Id));
                break;
        }
        return ids.Where(i => i >= from && i <= to).OrderBy(i => i).Select(i => new AutoPlayLevel(kind, i)).ToList();
    }

    private static IEnumerable<int> Ids<TTable, TRow>(Func<TRow, int> id) where TTable : IdTable<TRow> where TRow : ElementBase =>
        GameTable.tableDic.TryGetValue(typeof(TTable), out var t) ? ((TTable)t).GetAllElement().Select(id) : Enumerable.Empty<int>();

    /// <summary>
    /// Plays one level to its end with the solver on a board of its own (a headless engine loop on the calling
    /// thread, the normal 7-slot bar). Safe to call from several threads at once, one level per thread, once
    /// the tables are loaded and <see cref="Prepare"/> has run.
    /// </summary>
    public static AutoPlayResult Play(AutoPlayLevel level, AutoPlaySettings settings) => Play(level, settings, AutoPlayTables.Loaded());

    /// <summary>As <see cref="Play(AutoPlayLevel, AutoPlaySettings)"/> with the level read from the given tables by the level provider.</summary>
    public static AutoPlayResult Play(AutoPlayLevel level, AutoPlaySettings settings, AutoPlayTables tables) =>
        Play(level, settings, () => ReadLevel(level, tables));

    /// <summary>
    /// As <see cref="Play(AutoPlayLevel, AutoPlaySettings)"/> with level data the caller reads (called once the
    /// board exists, on the calling thread); null plays nothing.
    /// </summary>
    public static AutoPlayResult Play(AutoPlayLevel level, AutoPlaySettings settings, Func<MatchLevelData?> read)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            using var host = new HeadlessHost(seed: level.Id);
            var canvas = host.CreateCanvas();
            var bar = BottomRegion.Create(canvas.Node, 7);
            var board = BaseTileRegion.Create(canvas.Node, bar);
            board.SetTileCount(7);
            var data = read();
            if (data == null)
                return new AutoPlayResult(level, false, 0, 0, false, clock.Elapsed, 0, "no level data") { Malformed = true };

            PKGameResult? outcome = null;
            var stat = new LevelStat();
            board.gameFinish = (r, _) => outcome ??= r;
            WirePickReports(board, stat);
            board.Begin(data);
            InstantPick.Settle(host.Loop.Tweens);
            stat.Begin(board);

            var run = AIAutoPlayer.FinishLevel(board, settings.ExpectedBarTileNum, settings.NodeBudget,
                lost: () => outcome == PKGameResult.OutOfSpace);
            bool won = run.Solved && outcome != PKGameResult.OutOfSpace;
            string? note = outcome == PKGameResult.OutOfSpace ? "out of space" : null;
            return new AutoPlayResult(level, won, run.Taps, run.Nodes, run.BudgetHit, clock.Elapsed, run.FinishRate, note)
            {
                BurdenRatio = stat.BurdenRatio,
                Step1BurdenRatio = stat.Step1BurdenRatio,
            };
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            return new AutoPlayResult(level, false, 0, 0, false, clock.Elapsed, 0, e.Message) { Malformed = true };
        }
    }

    /// <summary>Builds what the parallel plays share (the logic registry, the settings holder) on the calling thread.</summary>
    public static void Prepare()
    {
        _ = Logics.Registry;
        _ = AIConfig.Instance;
    }

    /// <summary>The start of the name of a play's own data folder, in the temporary folder.</summary>
    public const string OwnRunFolderPrefix = "tilevale-autoplay-";

    /// <summary>
    /// Runs <paramref name="body"/> as a run of its own: a fresh game context, ended when the body returns, and
    /// the caller's run current again afterwards. Parallel plays each run this way, so the scene objects a run
    /// keeps (the trusted clock, the audio object) belong to the one play's scene and are made once per play,
    /// not taken over by whichever play asked last. Whatever the body reads must be passed in (tables, settings):
    /// the fresh run starts from nothing. Nor does it touch the player's saved game: the records a play reads or
    /// writes are those of a data folder of its own (empty, and taken away after it), and it reads the device clock,
    /// since the trusted clock would read and save the player's anchors of trusted time for a play that needs none.
    /// </summary>
    public static T InOwnRun<T>(Func<T> body)
    {
        T result = default!;
        void Body()
        {
            using var run = GameContext.Begin();
            string folder = Path.Combine(Path.GetTempPath(), OwnRunFolderPrefix + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
            DataFolder.Override(folder);
            DateTimeUtil.IsDebug = true;
            try
            {
                _ = Logics.Registry;
                result = body();
            }
            finally
            {
                try
                {
                    if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
                }
                catch (IOException e)
                {
                    Log.Warn("an automatic play's own data folder " + folder + " could not be taken away: " + e.Message);
                }
            }
        }
        // Running inside a copy of the caller's flow leaves the caller's current run untouched afterwards.
        if (ExecutionContext.Capture() is { } flow) ExecutionContext.Run(flow, _ => Body(), null);
        else
        {
            var outer = GameContext.Running;
            try { Body(); }
            finally { outer?.MakeCurrent(); }
        }
        return result;
    }

    /// <summary>As <see cref="InOwnRun{T}(Func{T})"/> for a body without a result.</summary>
    public static void InOwnRun(Action body) => InOwnRun(() => { body(); return 0; });

    /// <summary>Sets the board's pick reports as the gameplay screen does (<see cref="PickReports.Wire"/>).</summary>
    public static void WirePickReports(BaseTileRegion board, LevelStat stat) => PickReports.Wire(board, stat);

    [ThreadStatic] private static ChapterLogic? _chapter;

    /// <summary>
    /// The level as a play of it reads it from the tables, by the level provider (daily levels from their row);
    /// null when the tables have no such level. Each thread reads through a provider of its own: the provider's
    /// lookup record is shared by its calls.
    /// </summary>
    public static MatchLevelData? ReadLevel(AutoPlayLevel level, AutoPlayTables tables)
    {
        var chapter = _chapter ??= new ChapterLogic();
        chapter.UseTables(tables.Levels, tables.Endless, tables.Tiles);
        if (level.Kind != AutoPlayKind.Daily) return chapter.GetMatchLevelData(level.Id);
        var dc = tables.Daily;
        if (dc == null || !dc.HaveElement(level.Id)) return null;
        var row = dc.GetElement(level.Id)!;
        var data = new MatchLevelData { ID = level.Id, Chapter = 1, Level = level.Id, limitTime = row.Time };
        data.Step1.SetValue(row.Content ?? "", level.Id, chapter);
        return data;
    }

    internal static T? Loaded<T>() where T : TableBase => GameTable.tableDic.TryGetValue(typeof(T), out var t) ? (T)t : null;
}
