using System.Text;
using Tilevale.Board;
using SeededRandom = Tilevale.Framework.Random;

namespace Tilevale.Levelgen;

/// <summary>Settings of one generator; every generation overwrites them with the caller's and the holder's values.</summary>
public sealed class LevelGeneratorConfig
{
    /// <summary>Bar size at which three tiles receive a type.</summary>
    public int BarMaxNum = 6;

    /// <summary>Waiting-time limit of the first removal rule.</summary>
    public int SequenceMaxInterval = 100;

    /// <summary>Layer-spread limit of the second removal rule.</summary>
    public int LayerMaxInterval = 5;
}

/// <summary>One tile in the generator's virtual bar or final sequence.</summary>
public sealed class BarItem
{
    public int SequenceId;
    public TileCardData TileCardData;
    public bool IsUp;

    public BarItem(int sequenceId, TileCardData tileCardData, bool isUp)
    {
        SequenceId = sequenceId;
        TileCardData = tileCardData;
        IsUp = isUp;
    }
}

/// <summary>
/// The seeded step generator: keeps a step's tile positions and gives its tiles new types so that the step can
/// be cleared in the order the generator took them (top layer first, stacks from their open end) without the
/// bar ever holding more than the bar maximum. The same step, bar maximum and seed always give the same text.
/// A generation consumes the step it is given (its lists are emptied, its tiles re-typed).
/// </summary>
public class LevelGenerator
{
    public readonly LevelGeneratorConfig config = new();

    /// <summary>The step's types, in order of first occurrence (the candidate order of the type choice).</summary>
    public List<int> type2Num = new();

    public int sequenceId;
    public List<BarItem> bar = new();
    public List<BarItem> finalSeq = new();
    public SeededRandom random = new(0);

    private int[] _typeUse = Array.Empty<int>();
    private Dictionary<int, int> _typeIndex = new();

    /// <summary>Generation steps (picks plus type assignments) made by this generator since it was created.</summary>
    public long StepCount { get; private set; }

    /// <summary>
    /// Generates new types for the step. Seed −1 draws a fresh seed from 1 to 99998; the seed used is returned
    /// with the text.
    /// </summary>
    public (string content, int seed) GenerateStep(LevelStep levelStep, int barMaxNum, int seed)
    {
        var holder = AIConfig.Instance;
        config.BarMaxNum = barMaxNum;
        config.SequenceMaxInterval = holder.SequenceMaxInterval;
        config.LayerMaxInterval = holder.LayerMaxInterval;
        return GenerateStepWith(levelStep, seed);
    }

    /// <summary>Generates step 1 of the regular level as the chapter logic reads it.</summary>
    public (string content, int seed) GenerateStep1(int levelId, int barMaxNum1, int seed1) =>
        GenerateStep(ReadLevel(levelId).Step1, barMaxNum1, seed1);

    /// <summary>Generates step 2 of the regular level as the chapter logic reads it.</summary>
    public (string content, int seed) GenerateStep2(int levelId, int barMaxNum2, int seed2) =>
        GenerateStep(ReadLevel(levelId).Step2, barMaxNum2, seed2);

    /// <summary>Generates the one step of the daily level.</summary>
    public (string content, int seed) GenerateDCStep(int levelId, int barMaxNum2, int seed2)
    {
        var data = Play.DailyLevels.GetMatchLevelData(levelId)
                   ?? throw new ArgumentOutOfRangeException(nameof(levelId), levelId, "no daily level with this id");
        return GenerateStep(data.Step1, barMaxNum2, seed2);
    }

    /// <summary>Both steps of the regular level from one reading; a level without a second step gives "" and −1 for it.</summary>
    public (string content1, int seed1, string content2, int seed2) Generate(int levelId, int barMaxNum1, int seed1, int barMaxNum2, int seed2)
    {
        var data = ReadLevel(levelId);
        var (c1, s1) = GenerateStep(data.Step1, barMaxNum1, seed1);
        if (!data.Step2.HasContent) return (c1, s1, "", -1);
        var (c2, s2) = GenerateStep(data.Step2, barMaxNum2, seed2);
        return (c1, s1, c2, s2);
    }

    /// <summary>
    /// <see cref="Generate"/>, and the texts are written into the level record of the chapter logic's lookup.
    /// That record is refilled from the table at the lookup's next call, so callers keep the returned texts.
    /// </summary>
    public (string content1, int seed1, string content2, int seed2) GenerateAndFix(int levelId, int barMaxNum1, int seed1, int barMaxNum2, int seed2)
    {
        var result = Generate(levelId, barMaxNum1, seed1, barMaxNum2, seed2);
        var row = Logics.Get<ChapterLogic>().GetLevelElement(levelId);
        if (row != null)
        {
            row.Step1Content = result.content1;
            row.Step2Content = result.content2;
        }
        return result;
    }

    /// <summary><see cref="GenerateAndFix(int,int,int,int,int)"/> with the holder's bar maximum for both steps.</summary>
    public (string content1, int seed1, string content2, int seed2) GenerateAndFix(int levelId, int seed1, int seed2)
    {
        int bar = AIConfig.Instance.BarMaxNum;
        return GenerateAndFix(levelId, bar, seed1, bar, seed2);
    }

    /// <summary>
    /// Developer entry for level 1: step 1 as the table holds it and step 2 from the given text, both with
    /// the bar maximum (also made the holder's) and the seed; the texts go into level 1's lookup record.
    /// </summary>
    public void GenerateByParam(string content, int barMaxNum, int seed)
    {
        AIConfig.Instance.BarMaxNum = barMaxNum;
        var chapter = Logics.Get<ChapterLogic>();
        var level = ReadLevel(1);
        var step2 = new LevelStep();
        step2.SetValue(content, 1, chapter);
        var (c1, _) = GenerateStep(level.Step1, barMaxNum, seed);
        var (c2, _) = GenerateStep(step2, barMaxNum, seed);
        var row = chapter.GetLevelElement(1);
        if (row == null) return;
        row.Step1Content = c1;
        row.Step2Content = c2;
    }

    private static MatchLevelData ReadLevel(int levelId) =>
        Logics.Get<ChapterLogic>().GetMatchLevelData(levelId)
        ?? throw new ArgumentOutOfRangeException(nameof(levelId), levelId, "no regular level with this id");

    /// <summary>As <see cref="GenerateStep"/> with the settings already in <see cref="config"/> (tools and workers).</summary>
    public (string content, int seed) GenerateStepWith(LevelStep levelStep, int seed)
    {
        if (config.BarMaxNum < AICommon.RemoveNum)
            throw new ArgumentOutOfRangeException(nameof(config.BarMaxNum), config.BarMaxNum, "the bar maximum must be at least 3");
        // Tiles receive types three at a time: a remainder would be left without a type.
        int tiles = levelStep.UpList.Sum(l => l.AllTiles.Count) + levelStep.DownList.Sum(d => d.AllTiles.Count);
        if (tiles % AICommon.RemoveNum != 0)
            throw new ArgumentException($"the step holds {tiles} tiles, not a multiple of {AICommon.RemoveNum}: it cannot be regenerated", nameof(levelStep));
        sequenceId = 0;
        bar = new List<BarItem>();
        finalSeq = new List<BarItem>();
        if (seed == -1) seed = EngineDraw.Range(1, 99999);
        random = new SeededRandom(seed);
        string text = levelStep.DownList.Count == 0 ? GenerateUp(levelStep) : GenerateUpDown(levelStep);
        return (text, seed);
    }

    private void CalcType2Num(LevelStep step)
    {
        type2Num = new List<int>();
        _typeIndex = new Dictionary<int, int>();
        void Add(int t)
        {
            if (_typeIndex.TryAdd(t, type2Num.Count)) type2Num.Add(t);
        }
        foreach (var layer in step.UpList)
        foreach (var tile in layer.AllTiles)
            Add(tile.Type);
        foreach (var stack in step.DownList)
        foreach (var tile in stack.AllTiles)
            Add(tile.Type);
        _typeUse = new int[type2Num.Count];
    }

    /// <summary>A step without stacks: layers from the top down, tiles of a layer in random order.</summary>
    private string GenerateUp(LevelStep step)
    {
        CalcType2Num(step);
        for (int l = step.UpList.Count - 1; l >= 0; l--)
        {
            var tiles = step.UpList[l].AllTiles;
            while (tiles.Count > 0)
            {
                int i = random.Range(0, tiles.Count - 1);
                var tile = tiles[i];
                tiles.RemoveAt(i);
                Pick(tile, true);
            }
        }
        while (bar.Count > 0) BarRemove3ItemToFinalSeq();
        return OutputFinalSeq();
    }

    /// <summary>A step with stacks: each pick draws between the board's top layer and one of the stacks.</summary>
    private string GenerateUpDown(LevelStep step)
    {
        CalcType2Num(step);
        var up = step.UpList;
        var down = step.DownList;
        TrimEmptyTop(up);
        while (up.Count + down.Count > 0)
        {
            int a = random.Range(1, up.Count + down.Count);
            if (a > up.Count)
            {
                int k = random.Range(0, down.Count - 1);
                var stack = down[k].AllTiles;
                var tile = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                if (stack.Count == 0) down.RemoveAt(k);
                Pick(tile, false);
            }
            else
            {
                var tiles = up[^1].AllTiles;
                var tile = tiles[^1];
                tiles.RemoveAt(tiles.Count - 1);
                TrimEmptyTop(up);
                Pick(tile, true);
            }
        }
        while (bar.Count > 0) BarRemove3ItemToFinalSeq();
        return OutputFinalSeq();
    }

    private static void TrimEmptyTop(List<UpLayerData> up)
    {
        while (up.Count > 0 && up[^1].AllTiles.Count == 0) up.RemoveAt(up.Count - 1);
    }

    private void Pick(TileCardData tile, bool isUp)
    {
        bar.Add(new BarItem(sequenceId, tile, isUp));
        sequenceId++;
        StepCount++;
        if (bar.Count >= config.BarMaxNum) BarRemove3ItemToFinalSeq();
    }

    /// <summary>Three bar tiles receive one type and move to the final sequence.</summary>
    public void BarRemove3ItemToFinalSeq()
    {
        int type = SelectType();
        int n = AICommon.RemoveNum;

        // Waiting rule: the tile that has waited longest goes while the waits spread too far.
        while (n > 0 && bar.Count > 0)
        {
            int minSeq = int.MaxValue, maxSeq = int.MinValue, minIdx = -1;
            for (int i = 0; i < bar.Count; i++)
            {
                int s = bar[i].SequenceId;
                if (s < minSeq)
                {
                    minSeq = s;
                    minIdx = i;
                }
                if (s > maxSeq) maxSeq = s;
            }
            if (maxSeq - minSeq < config.SequenceMaxInterval) break;
            BarRemoveItemToFinalSeq(minIdx, type);
            n--;
        }

        // Layer rule: the lowest tile goes while the layers spread too far.
        while (n > 0 && bar.Count > 0)
        {
            int minLayer = int.MaxValue, maxLayer = int.MinValue;
            foreach (var item in bar)
            {
                int l = item.TileCardData.Layer;
                if (l < minLayer) minLayer = l;
                if (l > maxLayer) maxLayer = l;
            }
            if (maxLayer - minLayer < config.LayerMaxInterval) break;
            int idx = bar.FindIndex(item => item.TileCardData.Layer == minLayer);
            BarRemoveItemToFinalSeq(idx, type);
            n--;
        }

        // The rest at random.
        for (; n > 0 && bar.Count > 0; n--)
        {
            int i = random.Range(0, bar.Count - 1);
            BarRemoveItemToFinalSeq(i, type);
        }
    }

    public void BarRemoveItemToFinalSeq(int barIdx, int type)
    {
        var item = bar[barIdx];
        bar.RemoveAt(barIdx);
        item.TileCardData.Type = type;
        finalSeq.Add(item);
        _typeUse[_typeIndex[type]]++;
        StepCount++;
    }

    /// <summary>One of the types used least so far, drawn among them in first-occurrence order.</summary>
    public int SelectType()
    {
        int m = int.MaxValue;
        foreach (int c in _typeUse)
            if (c < m) m = c;
        int candidates = 0;
        foreach (int c in _typeUse)
            if (c == m) candidates++;
        int pick = random.Range(0, candidates - 1);
        for (int k = 0; k < _typeUse.Length; k++)
        {
            if (_typeUse[k] != m) continue;
            if (pick-- == 0) return type2Num[k];
        }
        throw new InvalidOperationException("the step has no tile types");
    }

    /// <summary>The step-content text of the generated step.</summary>
    public string OutputFinalSeq()
    {
        static int Compare(TileCardData a, TileCardData b)
        {
            int c = a.Layer.CompareTo(b.Layer);
            if (c != 0) return c;
            c = a.Y.CompareTo(b.Y);
            return c != 0 ? c : a.X.CompareTo(b.X);
        }

        var ups = StableSorted(finalSeq.Where(i => i.IsUp).Select(i => i.TileCardData), Compare);
        var sb = new StringBuilder();
        for (int i = 0; i < ups.Count; i++)
        {
            if (i > 0) sb.Append('&');
            var t = ups[i];
            sb.Append(CultureInfo.InvariantCulture, $"{t.Layer}^{t.X}^{t.Y}^{t.Type}");
        }

        var downs = StableSorted(finalSeq.Where(i => !i.IsUp).Select(i => i.TileCardData), Compare);
        if (downs.Count > 0)
        {
            var groups = new List<List<TileCardData>>();
            foreach (var t in downs)
            {
                var g = groups.Find(gr => gr[0].X == t.X && gr[0].Y == t.Y);
                if (g == null) groups.Add(g = new List<TileCardData>());
                g.Add(t);
            }
            sb.Append('|');
            for (int i = 0; i < groups.Count; i++)
            {
                if (i > 0) sb.Append('&');
                var g = groups[i];
                string types = string.Join("%", g.Select(t => t.Type.ToString(CultureInfo.InvariantCulture)));
                sb.Append(CultureInfo.InvariantCulture, $"{g[0].X}^{g[0].Y}^{types}^{(int)g[0].Direction}");
            }
        }
        string text = sb.ToString();
        Log.Info($"LevelGenerator OutputFinalSeq {text}");
        return text;
    }

    private static List<TileCardData> StableSorted(IEnumerable<TileCardData> tiles, Comparison<TileCardData> compare)
    {
        // Enumerable.OrderBy is stable; the index breaks no ties of its own but keeps the intent visible.
        return tiles.Select((t, i) => (t, i)).OrderBy(p => p.t, Comparer<TileCardData>.Create(compare)).ThenBy(p => p.i)
            .Select(p => p.t).ToList();
    }
}
