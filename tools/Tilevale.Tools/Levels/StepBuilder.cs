namespace Tilevale.Tools.Levels;

/// <summary>Lays out a step from its desc: the figure sized to the tile count, stacks below it, labels dealt
/// in threes and shuffled by the seed.</summary>
public static class StepBuilder
{
    public const int MaxLayers = 6;

    public static StepLayout Build(StepDesc desc, int seed)
    {
        int total = desc.Tiles / 3 * 3;
        int stackTiles = desc.Stacks * desc.StackDepth;
        int boardTarget = total - stackTiles;
        if (boardTarget < 3) throw new FormatException($"step \"{desc}\": too few board tiles");
        // a figure too small for the tiles in its layers gets more layers, up to the board's six
        var positions = FitFigure(desc.Shape, boardTarget, desc.Layers, seed);
        for (int layers = desc.Layers + 1; positions.Count < boardTarget && layers <= MaxLayers; layers++)
            positions = FitFigure(desc.Shape, boardTarget, layers, seed);
        // a pyramid that still falls short keeps its outline and stacks its layers like a tower
        for (int layers = desc.Layers; positions.Count < boardTarget && layers <= MaxLayers; layers++)
            positions = FitFigure(desc.Shape, boardTarget, layers, seed, towerLayers: true);
        if (positions.Count < boardTarget)
            throw new FormatException($"step \"{desc}\": the {desc.Shape} holds only {positions.Count} tiles in {desc.Layers} layers");
        Trim(positions, boardTarget);

        var step = new StepLayout();
        var rng = new Random(seed);
        int kinds = Math.Clamp(desc.Kinds, 1, total / 3);
        var labels = new List<int>(total);
        for (int g = 0; g < total / 3; g++)
            for (int i = 0; i < 3; i++) labels.Add(g % kinds + 1);
        for (int i = labels.Count - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (labels[i], labels[j]) = (labels[j], labels[i]);
        }
        int next = 0;
        foreach (var (l, x, y) in positions) step.Tiles.Add(new BoardTile(l, x, y, labels[next++]));
        if (desc.Stacks > 0)
        {
            int minX = positions.Min(p => p.X), maxX = positions.Max(p => p.X), maxY = positions.Max(p => p.Y);
            int y = maxY + 3;
            for (int s = 0; s < desc.Stacks; s++)
            {
                int x = desc.Stacks == 1 ? (minX + maxX) / 2 : minX + (int)Math.Round((double)s * (maxX - minX) / (desc.Stacks - 1));
                if (s > 0 && x - step.Stacks[^1].X < 3) x = step.Stacks[^1].X + 3;
                var pile = labels.Skip(next).Take(desc.StackDepth).ToList();
                next += desc.StackDepth;
                // left-hand stacks fan to the right and right-hand ones to the left, towards the middle
                step.Stacks.Add(new StackPile(x, y, pile, 2 * x < minX + maxX ? 3 : 2));
            }
        }
        return step;
    }

    /// <summary>The smallest figure size (within the board's bounds) that holds the tiles.</summary>
    private static List<(int Layer, int X, int Y)> FitFigure(string shape, int target, int layers, int seed, bool towerLayers = false)
    {
        List<(int, int, int)>? best = null;
        for (int w = 3; w <= Shapes.MaxWidth; w++)
            for (int h = Math.Max(3, w - 1); h <= Math.Min(Shapes.MaxHeight, w + 3); h++)
            {
                var p = Shapes.Build(shape, w, h, layers, seed, towerLayers);
                if (p.Count == 0 || p.Max(t => t.Layer) + 1 < Math.Min(layers, 2)) continue;
                bool fits = p.Count >= target;
                if (best == null) best = p;
                else if (fits && (best.Count < target || p.Count < best.Count)) best = p;
                else if (!fits && best.Count < target && p.Count > best.Count) best = p;
            }
        return best ?? new List<(int, int, int)>();
    }

    /// <summary>Drops tiles from the top layers, alternately from both ends, down to the target count.</summary>
    private static void Trim(List<(int Layer, int X, int Y)> positions, int target)
    {
        bool fromEnd = true;
        while (positions.Count > target)
        {
            int top = positions.Max(p => p.Layer);
            int index = fromEnd ? positions.FindLastIndex(p => p.Layer == top) : positions.FindIndex(p => p.Layer == top);
            positions.RemoveAt(index);
            fromEnd = !fromEnd;
        }
    }
}

/// <summary>A step measured: its size, and how the greedy player fares on it.</summary>
public sealed record StepFigures(int Tiles, int Layers, int Kinds, int Stacks, int GreedyWins, int GreedyRuns, long Picks, long Burden)
{
    public double BurdenRatio => Picks == 0 ? 0 : (double)Burden / Picks;
}

public static class StepMeasure
{
    public const int GreedyRuns = 24;

    public static StepFigures Measure(StepLayout step)
    {
        var board = new PlayBoard(step);
        int wins = 0;
        long picks = 0, burden = 0;
        for (int r = 0; r < GreedyRuns; r++)
        {
            var play = GreedyPlayer.Play(board, 1000 + r);
            if (play.Won) wins++;
            picks += play.Picks;
            burden += play.Burden;
        }
        return new StepFigures(step.TileCount, step.Layers, step.Kinds, step.Stacks.Count, wins, GreedyRuns, picks, burden);
    }
}
