
namespace Tilevale.Board;

/// <summary>The side toward which a stack fans out; board tiles have <see cref="None"/>.</summary>
public enum Direction
{
    None = -1,
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}

/// <summary>One tile of a step: its layer (or position in its stack), grid position and type.</summary>
public class TileCardData
{
    /// <summary>Board tile: its layer. Stack tile: its position in the stack counted from the bottom (0).</summary>
    public int Layer;
    /// <summary>Position in half-tile units (a tile covers 2 x 2 units).</summary>
    public int X, Y;
    /// <summary>0-based picture index (tile id - 1), 256 golden, 257 collect; the text's label before re-typing.</summary>
    public int Type;
    public Direction Direction = Direction.None;

    public override string ToString() => $"({Layer} {X} {Y} t{Type} {Direction})";
}

/// <summary>One board layer; layer 0 is the lowest.</summary>
public class UpLayerData
{
    public int ID;
    public List<TileCardData> AllTiles = new();
}

/// <summary>One stack: tiles taken from the top (the last in <see cref="AllTiles"/>), fanned toward a direction.</summary>
public class DownListData
{
    public int X, Y;
    public int Blocks;
    public Direction Direction = Direction.None;
    /// <summary>Bottom tile first; tile i has Layer i.</summary>
    public List<TileCardData> AllTiles = new();

    /// <summary>Reads a "%"-separated label list, bottom first, into <see cref="AllTiles"/>.</summary>
    public void SetValue(string content)
    {
        var labels = content.Split('%');
        foreach (var label in labels)
        {
            if (label.Length == 0)
                throw new LevelFormatException($"the stack content \"{content}\" has an empty label");
            var tile = new TileCardData
            {
                Layer = AllTiles.Count,
                X = X,
                Y = Y,
                Type = StepText.ParseNumber(label, content),
                Direction = Direction,
            };
            AllTiles.Add(tile);
        }
        Blocks = AllTiles.Count;
    }
}

/// <summary>A step text or a level that cannot be played: malformed numbers, a bad layer, or tile types that cannot be given.</summary>
public class LevelFormatException : FormatException
{
    public LevelFormatException(string message) : base(message) { }
}

/// <summary>Number reading of the step text: decimal, signed 32-bit, white space around it allowed.</summary>
internal static class StepText
{
    private const NumberStyles Style = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    public static int ParseNumber(string field, string item)
    {
        if (!int.TryParse(field, Style, CultureInfo.InvariantCulture, out int v))
            throw new LevelFormatException($"\"{field}\" in \"{item}\" is not a whole number");
        return v;
    }
}

/// <summary>
/// One step of a level: board tiles in layers and stacks. <see cref="SetValue"/> reads the step text
/// "layer^x^y^label&amp;...|x^y^label%label%...^direction&amp;..." and gives the labels real tile types
/// from the level's tile-type pool.
/// </summary>
public class LevelStep
{
    /// <summary>Highest layer a step text may name; a higher one is refused rather than allocating empty layers.</summary>
    public const int MaxLayer = 64;

    public List<UpLayerData> UpList = new();
    public List<DownListData> DownList = new();
    /// <summary>Real tile types in the order they were given; a golden or collect spawn swaps one for 256 or 257.</summary>
    public List<int> tileTypeList = new();
    /// <summary>Tiles per given type (re-typing only; spawns leave it).</summary>
    public Dictionary<int, int> typeCountDic = new();
    public int totalTileCount;

    /// <summary>True when the step has at least one layer or stack.</summary>
    public bool HasContent => UpList.Count > 0 || DownList.Count > 0;

    /// <summary>
    /// Reads a step text and re-types its tiles with the pool of <paramref name="levelId"/>. Appends to the
    /// layer and stack lists, so it is applied once, to a new step. Throws <see cref="LevelFormatException"/>
    /// on a malformed text or when the pool cannot give every label a type.
    /// </summary>
    public void SetValue(string content, int levelId) => SetValue(content, levelId, Logics.Get<ChapterLogic>());

    /// <summary>As <see cref="SetValue(string,int)"/> with the pools of the given provider.</summary>
    public void SetValue(string content, int levelId, ChapterLogic pools)
    {
        tileTypeList.Clear();
        typeCountDic.Clear();
        totalTileCount = 0;
        var work = new List<TileCardData>();
        var labelOrder = new List<int>();
        var labelCount = new Dictionary<int, int>();
        content ??= "";

        var sections = content.Split('|');
        foreach (var item in sections[0].Split('&'))
        {
            var f = item.Split('^');
            if (f.Length <= 3) continue;
            int layer = StepText.ParseNumber(f[0], item);
            if (layer < 0) throw new LevelFormatException($"the tile \"{item}\" has a negative layer");
            if (layer > MaxLayer) throw new LevelFormatException($"the tile \"{item}\" has layer {layer}, above the highest layer {MaxLayer}");
            var tile = new TileCardData
            {
                Layer = layer,
                X = StepText.ParseNumber(f[1], item),
                Y = StepText.ParseNumber(f[2], item),
                Type = StepText.ParseNumber(f[3], item),
                Direction = Direction.None,
            };
            work.Add(tile);
            Count(tile.Type);
            while (UpList.Count <= layer) UpList.Add(new UpLayerData { ID = UpList.Count });
            UpList[layer].AllTiles.Add(tile);
            totalTileCount++;
        }

        if (sections.Length > 1)
        {
            foreach (var item in sections[1].Split('&'))
            {
                var f = item.Split('^');
                if (f.Length <= 3) continue;
                var stack = new DownListData
                {
                    X = StepText.ParseNumber(f[0], item),
                    Y = StepText.ParseNumber(f[1], item),
                    Direction = (Direction)StepText.ParseNumber(f[3], item),
                };
                stack.SetValue(f[2]);
                foreach (var tile in stack.AllTiles)
                {
                    work.Add(tile);
                    Count(tile.Type);
                    totalTileCount++;
                }
                DownList.Add(stack);
            }
        }

        foreach (int label in labelOrder)
        {
            int n = labelCount[label];
            if (n % 3 != 0)
            {
                Log.Warn("<color=red>PentixLevelData-->Fail  " + label + " " + n + " False</color>");
                break;
            }
        }

        ChangeType(work, levelId, labelOrder.Count, pools);

        void Count(int label)
        {
            if (labelCount.TryGetValue(label, out int c)) labelCount[label] = c + 1;
            else
            {
                labelCount[label] = 1;
                labelOrder.Add(label);
            }
        }
    }

    /// <summary>
    /// Gives the k-th distinct label (in order of first appearance) the k-th usable id of the level's pool.
    /// A pool that runs dry, or an id with no picture, fails the level.
    /// </summary>
    public void ChangeType(List<TileCardData> work, int levelId, int labelCount, ChapterLogic pools)
    {
        if (work.Count == 0) return;
        var pool = pools.getTypePoolByLevelAndCount(levelId, labelCount);
        int next = 0;
        var assigned = new HashSet<int>();
        var byLabel = new Dictionary<int, List<TileCardData>>();
        var order = new List<int>();
        foreach (var t in work)
        {
            if (!byLabel.TryGetValue(t.Type, out var list))
            {
                byLabel[t.Type] = list = new List<TileCardData>();
                order.Add(t.Type);
            }
            list.Add(t);
        }
        foreach (int label in order)
        {
            int type = -1;
            while (next < pool.Count)
            {
                int id = pool[next++];
                if (id < 1)
                {
                    Log.Error("<color=red>ChangeType-->Fail</color> " + tileTypeList.Count);
                    continue;
                }
                if (assigned.Contains(id - 1)) continue;
                type = id - 1;
                break;
            }
            if (type < 0)
            {
                Log.Error("<color=red>ChangeType-->Fail</color> " + tileTypeList.Count);
                throw new LevelFormatException($"level {levelId}: the tile pool gives {tileTypeList.Count} types for {labelCount} labels");
            }
            if (type >= MonoUtils.CardTypeCount)
                throw new LevelFormatException($"level {levelId}: tile id {type + 1} has no picture (there are {MonoUtils.CardTypeCount})");
            assigned.Add(type);
            tileTypeList.Add(type);
            var tiles = byLabel[label];
            typeCountDic[type] = tiles.Count;
            foreach (var t in tiles) t.Type = type;
        }
    }

    /// <summary>Turns every tile of one type with fewer than 4 open tiles into golden tiles (256).</summary>
    public void spawnGoldenTile(int seed)
    {
        if (tileTypeList.Count == 0) return;
        var open = new Dictionary<int, int>();
        foreach (var layer in UpList)
            foreach (var t in layer.AllTiles)
                if (IsOpenForSpawn(t)) open[t.Type] = open.GetValueOrDefault(t.Type) + 1;
        foreach (var stack in DownList)
            if (stack.AllTiles.Count > 0)
            {
                var top = stack.AllTiles[^1];
                open[top.Type] = open.GetValueOrDefault(top.Type) + 1;
            }
        var candidates = new List<int>();
        foreach (int type in tileTypeList)
            if (open.GetValueOrDefault(type) < 4) candidates.Add(type);
        if (candidates.Count == 0) return;
        int chosen = candidates[new Framework.Random(seed).Range(0, candidates.Count - 1)];
        Retype(chosen, MonoUtils.goldenType);
    }

    /// <summary>Turns every tile of one type (at most 27, not among the newest tiles) into collect tiles (257).</summary>
    public void spawnCollectTile(int seed, int level) => spawnCollectTile(seed, level, Logics.Get<ChapterLogic>());

    public void spawnCollectTile(int seed, int level, ChapterLogic pools)
    {
        if (tileTypeList.Count == 0) return;
        var fixedPool = pools.getFixedTypePoolByLevel(level);
        var candidates = new List<int>();
        foreach (int t in tileTypeList)
            if (t <= 27 && !fixedPool.Contains(t + 1)) candidates.Add(t);
        if (candidates.Count == 0) return;
        int chosen = candidates[new Framework.Random(seed).Range(0, candidates.Count - 1)];
        Retype(chosen, MonoUtils.collectType);
    }

    /// <summary>A board tile is open for the golden choice when no higher tile lies in its column or row band.</summary>
    private bool IsOpenForSpawn(TileCardData t)
    {
        foreach (var layer in UpList)
        {
            if (layer.ID <= t.Layer) continue;
            foreach (var o in layer.AllTiles)
                if ((o.X >= t.X - 1 && o.X <= t.X + 1) || (o.Y >= t.Y - 1 && o.Y <= t.Y + 1)) return false;
        }
        return true;
    }

    private void Retype(int from, int to)
    {
        foreach (var layer in UpList)
            foreach (var t in layer.AllTiles)
                if (t.Type == from) t.Type = to;
        foreach (var stack in DownList)
            foreach (var t in stack.AllTiles)
                if (t.Type == from) t.Type = to;
        tileTypeList.Add(to);
        tileTypeList.Remove(from);
    }

    /// <summary>Tiles of a type in all layers and stacks.</summary>
    public int CountType(int type)
    {
        int n = 0;
        foreach (var layer in UpList)
            foreach (var t in layer.AllTiles)
                if (t.Type == type) n++;
        foreach (var stack in DownList)
            foreach (var t in stack.AllTiles)
                if (t.Type == type) n++;
        return n;
    }
}

/// <summary>One playable level: two steps and the event tile counts. A new instance per level start.</summary>
public class MatchLevelData
{
    public int ID;
    public int Chapter;
    public int Level;
    public LevelStep Step1 = new();
    public LevelStep Step2 = new();
    public int goldenType = -1;
    public int goldenTotalCount;
    public int collectTotalCount;
    public string quietfitId = "";
    public int limitTime = -1;
    public int duration = -1;
}
