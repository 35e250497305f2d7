

namespace Tilevale.Board;

/// <summary>
/// The level provider: the Level table row of any level number (past the last row through the endless
/// table), the ready-to-play level with golden and collect tiles while their events run, chapter positions,
/// and the seeded tile-type pools. Reads the loaded tables unless <see cref="UseTables"/> gave it others.
/// </summary>
public class ChapterLogic
{
    /// <summary>The usable Tile table rows, in table order.</summary>
    public List<TileElement> tilesList = new();

    /// <summary>The one row object every <see cref="GetLevelElement"/> answers in.</summary>
    public LevelElement? levelElement;

    private LevelTable? levelTable;
    private InfinityLevelTable? infinityTable;
    private TileTable? tileTable;
    private bool ownTables;

    public ChapterLogic()
    {
    }

    /// <summary>Sets up the tile list from the Tile table; <paramref name="isForce"/> is not used.</summary>
    public void Init(bool isForce)
    {
        var rows = Tiles?.GetAllElement() ?? new List<TileElement>();
        int max = GameConfig.Game.TileIdMax;
        tilesList = new List<TileElement>(rows.Count);
        foreach (var r in rows)
            if (max < 1 || r.Id <= max) tilesList.Add(r);
    }

    /// <summary>
    /// Answers from these tables instead of the loaded ones (tests, tools, the level generator's checks);
    /// null for one of them means none. Rebuilds the tile list.
    /// </summary>
    public void UseTables(LevelTable? levels, InfinityLevelTable? endless, TileTable? tiles)
    {
        levelTable = levels;
        infinityTable = endless;
        tileTable = tiles;
        ownTables = true;
        Init(false);
    }

    /// <summary>Back to the loaded tables (after <see cref="UseTables"/>); rebuilds the tile list.</summary>
    public void UseLoadedTables()
    {
        levelTable = null;
        infinityTable = null;
        tileTable = null;
        ownTables = false;
        Init(false);
    }

    private LevelTable? Levels => ownTables ? levelTable : Loaded<LevelTable>();
    private InfinityLevelTable? Endless => ownTables ? infinityTable : Loaded<InfinityLevelTable>();
    private TileTable? Tiles => ownTables ? tileTable : Loaded<TileTable>();

    private static T? Loaded<T>() where T : TableBase =>
        GameTable.tableDic.TryGetValue(typeof(T), out var t) ? (T)t : null;

    // ---- Level rows ----

    /// <summary>The largest Id of the Level table; 0 when it has no rows.</summary>
    public int GetNormalTableLastLevel() => MaxId(Levels?.GetAllElement(), e => e.Id);

    /// <summary>The largest Id of the endless table; 0 when it has no rows.</summary>
    public int GetInfinityTableLastLevel() => MaxId(Endless?.GetAllElement(), e => e.Id);

    private static int MaxId<T>(List<T>? rows, Func<T, int> id)
    {
        if (rows == null || rows.Count == 0) return 0;
        int max = int.MinValue;
        foreach (var r in rows) max = Math.Max(max, id(r));
        return max;
    }

    /// <summary>
    /// The endless row and the two Level rows an endless level reuses; false when the endless table is
    /// empty or a row is missing.
    /// </summary>
    private bool TryEndless(int levelId, int last, out InfinityLevelElement? row, out LevelElement? a, out LevelElement? b, out int k)
    {
        row = null; a = null; b = null; k = 0;
        int count = GetInfinityTableLastLevel();
        if (count < 1) return false;
        k = (int)(((long)levelId - last - 1) % count) + 1;
        if (Endless == null || !Endless.HaveElement(k)) return false;
        row = Endless.GetElement(k);
        if (row == null || Levels == null) return false;
        if (!Levels.HaveElement(row.Step1Idx) || !Levels.HaveElement(row.Step2Idx)) return false;
        a = Levels.GetElement(row.Step1Idx);
        b = Levels.GetElement(row.Step2Idx);
        return a != null && b != null;
    }

    /// <summary>
    /// The row data of a level in the shared <see cref="levelElement"/> (overwritten by the next call); null
    /// when there is no such level (a gap, a number below 1, an empty or broken endless table).
    /// </summary>
    public LevelElement? GetLevelElement(int levelId)
    {
        int last = GetNormalTableLastLevel();
        levelElement ??= new LevelElement(Enumerable.Repeat("", 13).ToArray());
        if (levelId < 1 || Levels == null) return null;
        var e = levelElement;
        if (levelId <= last)
        {
            if (!Levels.HaveElement(levelId)) return null;
            var row = Levels.GetElement(levelId)!;
            e.Id = levelId;
            e.Step1Content = row.Step1Content;
            e.Step1Seed = row.Step1Seed;
            e.Step1ShapeId = row.Step1ShapeId;
            e.Step2Content = row.Step2Content;
            e.Step2Seed = row.Step2Seed;
            e.Step2ShapeId = row.Step2ShapeId;
            e.Step2FailureNum = row.Step2FailureNum;
            e.DownTileDiff = row.DownTileDiff;
            e.FailNumInLevel = row.FailNumInLevel;
            e.QuietfitId = row.QuietfitId;
            e.PaidDownTileDiff = row.PaidDownTileDiff;
            return e;
        }
        if (!TryEndless(levelId, last, out var inf, out var a, out var b, out int k)) return null;
        e.Id = levelId;
        e.Step1Content = a!.Step1Content;
        e.Step1Seed = a.Step1Seed;
        e.Step1ShapeId = a.Step1ShapeId;
        e.Step2Content = b!.Step2Content;
        e.Step2Seed = b.Step2Seed;
        e.Step2ShapeId = b.Step2ShapeId;
        e.Step2FailureNum = inf!.Step2FailureNum;
        e.DownTileDiff = inf.DownTileDiff;
        e.FailNumInLevel = inf.FailNumInLevel;
        e.QuietfitId = k.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Endless rows carry no paid difficulty: the level whose step 2 is reused gives it.
        e.PaidDownTileDiff = b.PaidDownTileDiff;
        return e;
    }

    /// <summary>The table's own rows whose step 1 and step 2 a level uses; nulls when there is no such level.</summary>
    public (LevelElement? Step1Row, LevelElement? Step2Row) GetContentLevelElement(int levelId)
    {
        int last = GetNormalTableLastLevel();
        if (levelId < 1 || Levels == null) return (null, null);
        if (levelId <= last)
        {
            var row = Levels.HaveElement(levelId) ? Levels.GetElement(levelId) : null;
            return (row, row);
        }
        return TryEndless(levelId, last, out _, out var a, out var b, out _) ? (a, b) : (null, null);
    }

    /// <summary>
    /// The ready-to-play level, or null when the level has no row. A malformed step text or a tile pool
    /// that cannot type it throws <see cref="LevelFormatException"/>.
    /// </summary>
    public MatchLevelData? GetMatchLevelData(int LevelId)
    {
        var row = GetLevelElement(LevelId);
        if (row == null) return null;
        string s1 = row.Step1Content ?? "", s2 = row.Step2Content ?? "";
        var data = new MatchLevelData { ID = LevelId, Chapter = 1, Level = LevelId, quietfitId = row.QuietfitId ?? "" };
        data.Step1.SetValue(s1, LevelId, this);
        data.Step2.SetValue(s2, LevelId, this);
        if (Play.SunTiles.IsActivityGo()) data.Step2.spawnGoldenTile(data.Level);
        data.goldenTotalCount = getLevelStepTotalGoldenTypeCount(data.Step2);
        if (Play.CollectTiles.isGoldenBlockActive()) data.Step2.spawnCollectTile(data.Level, data.Level, this);
        data.collectTotalCount = getLevelStepTotalCollectTypeCount(data.Step2);
        return data;
    }

    /// <summary>
    /// <see cref="GetMatchLevelData"/> for a level start: a missing or unplayable level is logged and gives
    /// null instead of throwing.
    /// </summary>
    public MatchLevelData? TryGetMatchLevelData(int levelId)
    {
        try
        {
            var data = GetMatchLevelData(levelId);
            if (data == null) Log.Error("<color=red>ChapterLogic-->GetMatchLevelData</color> no level data for level " + levelId);
            return data;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            Log.Error("<color=red>ChapterLogic-->GetMatchLevelData</color> level " + levelId + " cannot be played: " + e.Message);
            return null;
        }
    }

    public int getLevelStepTotalGoldenTypeCount(LevelStep step) => step.CountType(MonoUtils.goldenType);

    public int getLevelStepTotalCollectTypeCount(LevelStep step) => step.CountType(MonoUtils.collectType);

    // ---- Chapters ----

    public bool IsChapterEndLevel(int level) => level % GameConfig.ChapterLevelNum == 0;

    public int GetLevelIndexByLevel(int level)
    {
        int r = level % GameConfig.ChapterLevelNum;
        return r == 0 ? GameConfig.ChapterLevelNum : r;
    }

    public int GetChapterIdByLevel(int level) => (level - 1) / GameConfig.ChapterLevelNum + 1;

    // ---- Tile-type pools ----

    /// <summary>The tiles unlocked at <paramref name="level"/>, in table order.</summary>
    public List<TileElement> getAllUnlockType(int level)
    {
        var list = new List<TileElement>();
        foreach (var t in tilesList)
            if (t.UnlockLevel <= level) list.Add(t);
        return list;
    }

    private int TopLevel()
    {
        int t = int.MinValue;
        foreach (var e in tilesList) t = Math.Max(t, e.UnlockLevel);
        return t;
    }

    private static int Reached(List<TileElement> unlocked)
    {
        int r = int.MinValue;
        foreach (var e in unlocked) r = Math.Max(r, e.UnlockLevel);
        return r;
    }

    /// <summary>The ids of the newest unlocked group while not every tile is unlocked; else empty.</summary>
    public List<int> getFixedTypePoolByLevel(int level)
    {
        var result = new List<int>();
        var unlocked = getAllUnlockType(level);
        if (unlocked.Count == 0) return result;
        int r = Reached(unlocked);
        if (r == 1 || r >= TopLevel()) return result;
        foreach (var e in unlocked)
            if (e.UnlockLevel == r) result.Add(e.Id);
        return result;
    }

    /// <summary>The ordered pool of tile ids for a step with <paramref name="count"/> distinct labels.</summary>
    public List<int> getTypePoolByLevelAndCount(int level, int count)
    {
        var unlocked = getAllUnlockType(level);
        if (unlocked.Count < count)
            return getFixAddTypePool(new List<TileElement>(), new List<TileElement>(tilesList), count, level);
        int r = Reached(unlocked);
        int top = TopLevel();
        int f;
        if (r != top) f = top;
        else
        {
            // The group before the newest one; a table with a single group keeps nothing fixed past it.
            int p = int.MinValue;
            foreach (var e in tilesList)
                if (e.UnlockLevel != top) p = Math.Max(p, e.UnlockLevel);
            f = p == int.MinValue ? top : 2 * top - p;
        }
        if (f >= level && r != 1)
        {
            var fixedRows = new List<TileElement>();
            var addend = new List<TileElement>();
            foreach (var e in unlocked)
            {
                if (e.UnlockLevel == r) fixedRows.Add(e);
                else if (e.UnlockLevel < r) addend.Add(e);
            }
            return getFixAddTypePool(fixedRows, addend, count, level);
        }
        return getFixAddTypePool(new List<TileElement>(), unlocked, count, level);
    }

    /// <summary>
    /// The fixed ids, then ids drawn from <paramref name="addendPool"/> with the least-used colours first
    /// (seeded); removes the drawn rows from <paramref name="addendPool"/>.
    /// </summary>
    public List<int> getFixAddTypePool(List<TileElement> fixedPool, List<TileElement> addendPool, int count, int seed)
    {
        var result = new List<int>(Math.Max(count, fixedPool.Count));
        var usage = new Dictionary<int, int>();
        foreach (var e in fixedPool)
        {
            result.Add(e.Id);
            usage[e.ColorId] = usage.GetValueOrDefault(e.ColorId) + 1;
        }
        if (addendPool.Count == 0) return result;
        foreach (var e in addendPool) usage.TryAdd(e.ColorId, 0);
        var rnd = new Framework.Random(seed);
        var candidates = new List<TileElement>();
        while (result.Count < count && addendPool.Count > 0)
        {
            int limit = int.MaxValue;
            foreach (var e in addendPool) limit = Math.Min(limit, usage[e.ColorId]);
            candidates.Clear();
            foreach (var e in addendPool)
                if (usage[e.ColorId] <= limit) candidates.Add(e);
            var pick = candidates[rnd.Range(0, candidates.Count - 1)];
            usage[pick.ColorId]++;
            addendPool.Remove(pick);
            result.Add(pick.Id);
        }
        return result;
    }
}
