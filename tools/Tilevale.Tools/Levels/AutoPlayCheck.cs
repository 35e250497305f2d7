using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using Tilevale.Board;
using Tilevale.Data.Tables;
using Tilevale.Levelgen;

namespace Tilevale.Tools.Levels;

/// <summary>
/// The levels tool's win check: the game's own automatic player plays the level as the level provider gives
/// it (its tile-type pools, stacks and the step the game plays), on a headless board with the normal bar.
/// A level the automatic player loses is not shipped.
/// </summary>
public static class AutoPlayCheck
{
    public const string LevelHeader = "Id\tStep1Content\tStep1Seed\tStep1ShapeId\tStep2Content\tStep2Seed\tStep2ShapeId\tStep2AdInterval\tStep2FailureNum\tDownTileDiff\tFailNumInLevel\tQuietfitId\tPaidDownTileDiff\n";
    public const string EndlessHeader = "Id\tStep1Idx\tStep2Idx\tStep2FailureNum\tDownTileDiff\tFailNumInLevel\n";
    public const string DailyHeader = "Id\tTime\tContent\tSeed\n";

    /// <summary>A table of the given kind read from plain TSV text.</summary>
    public static T Table<T>(string text, Func<string, T> create, string name) where T : TableBase
    {
        var table = create(name);
        table.CreateTableFromPlainText(Tilevale.Data.Tables.TablePacker.Normalise(text));
        return table;
    }

    public static LevelTable Levels(string text) => Table(text, n => new LevelTable(n), "Level");
    public static InfinityLevelTable Endless(string text) => Table(text, n => new InfinityLevelTable(n), "InfinityLevel");
    public static TileTable Tiles(string text) => Table(text, n => new TileTable(n), "Tile");
    public static DCLevelTable Daily(string text) => Table(text, n => new DCLevelTable(n), "DCLevel");

    /// <summary>Builds what the parallel plays share; call once on the calling thread before playing.</summary>
    public static void Prepare() => AutoPlayRunner.Prepare();

    /// <summary>One play of a level of the tables, by the level provider.</summary>
    public static AutoPlayResult Play(AutoPlayLevel level, AutoPlayTables tables) => PlayOnce(level, () => AutoPlayRunner.ReadLevel(level, tables));

    /// <summary>One play of a one-step layout (a versus level) typed from the pools at the given level.</summary>
    public static AutoPlayResult PlayStep(int id, string content, int poolLevel, TileTable tiles)
    {
        var pools = new ChapterLogic();
        pools.UseTables(null, null, tiles);
        return PlayOnce(new AutoPlayLevel(AutoPlayKind.Daily, id), () =>
        {
            var data = new MatchLevelData { ID = id, Chapter = 1, Level = id };
            data.Step1.SetValue(content, poolLevel, pools);
            return data;
        });
    }

    /// <summary>
    /// What the plays of this process gave, by what each played: the level's kind and id (the board's seed) and
    /// the level data as the game reads it. The build, the check of its tables and the check of the shipped
    /// tables mostly play the same levels; a play is a function of these alone, so each is played once and the
    /// others take its outcome (waiting for it while it is being played).
    /// </summary>
    private static readonly ConcurrentDictionary<string, Task<AutoPlayResult>> Played = new();

    /// <summary>
    /// Plays the level <paramref name="read"/> gives (read as before, on the play's board), unless the same level
    /// data was played already in this process: then that play's outcome.
    /// </summary>
    private static AutoPlayResult PlayOnce(AutoPlayLevel level, Func<MatchLevelData?> read)
    {
        var settings = new AutoPlaySettings();
        var mine = new TaskCompletionSource<AutoPlayResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        Task<AutoPlayResult>? earlier = null;
        try
        {
            var result = AutoPlayRunner.Play(level, settings, () =>
            {
                var data = read();
                if (data == null) return null;
                var known = Played.GetOrAdd(PlayKey(level, settings, data), mine.Task);
                if (known == mine.Task) return data;
                earlier = known;
                return null;
            });
            if (earlier != null) return earlier.GetAwaiter().GetResult();
            mine.TrySetResult(result);
            return result;
        }
        catch (Exception e)
        {
            mine.TrySetException(e);
            throw;
        }
    }

    /// <summary>The key of a play: its level, its settings and every field of the level data, in order.</summary>
    public static string PlayKey(AutoPlayLevel level, AutoPlaySettings settings, MatchLevelData data)
    {
        var key = new StringBuilder();
        key.Append(CultureInfo.InvariantCulture, $"{level.Kind} {level.Id} bar {settings.ExpectedBarTileNum} budget {settings.NodeBudget}");
        Append(key, data, 0);
        return key.ToString();
    }

    private static void Append(StringBuilder key, object? value, int depth)
    {
        if (depth > 16) throw new InvalidOperationException("level data nested too deep for a play key");
        switch (value)
        {
            case null:
                key.Append(" null");
                return;
            case string s:
                key.Append(" \"").Append(s.Replace("\\", "\\\\").Replace("\"", "\\\"")).Append('"');
                return;
            case Enum or bool or char:
                key.Append(' ').Append(value);
                return;
            case IFormattable f when value.GetType().IsPrimitive || value is decimal:
                key.Append(' ').Append(f.ToString(null, CultureInfo.InvariantCulture));
                return;
            case System.Collections.IDictionary map:
                key.Append(" {");
                foreach (System.Collections.DictionaryEntry e in map)
                {
                    Append(key, e.Key, depth + 1);
                    key.Append(" =");
                    Append(key, e.Value, depth + 1);
                }
                key.Append(" }");
                return;
            case System.Collections.IEnumerable list:
                key.Append(" [");
                foreach (var item in list) Append(key, item, depth + 1);
                key.Append(" ]");
                return;
        }
        var type = value.GetType();
        key.Append(' ').Append(type.Name).Append(" (");
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                key.Append(' ').Append(field.Name).Append(':');
                Append(key, field.GetValue(value), depth + 1);
            }
        key.Append(" )");
    }

    /// <summary>What went wrong with a play, or null when it was won.</summary>
    public static string? Problem(AutoPlayResult r) => r.Won
        ? null
        : $"lost by the automatic player after {r.Taps} taps ({r.FinishRate * 100:F0}% of the step)" + (r.Error != null ? $": {r.Error}" : "");
}
