namespace Tilevale.Tools.Levels;

/// <summary>
/// Board figures. A figure is a set of cells (whole tiles) on a grid; layers are built on it in one of two
/// ways: a pyramid shrinks each layer onto the gaps of the one below (offset half a tile), a tower repeats
/// the figure on the even layers and puts the gap layer on the odd ones, so tiles sit fully on tiles.
/// </summary>
public static class Shapes
{
    public static readonly string[] Names = ["grid", "pyramid", "ring", "diamond", "cross", "mirror", "spiral", "tower"];

    /// <summary>The largest figure width and height in tiles (the board is portrait).</summary>
    public const int MaxWidth = 7, MaxHeight = 9;

    /// <summary>Layer positions (layer, x, y in half-tile units) of a figure of this size.</summary>
    public static List<(int Layer, int X, int Y)> Build(string shape, int width, int height, int layers, int seed, bool towerLayers = false)
    {
        var cells = Figure(shape, width, height, seed);
        bool pyramid = !towerLayers && shape is "pyramid" or "diamond";
        var result = new List<(int, int, int)>();
        var current = cells;
        for (int l = 0; l < layers; l++)
        {
            HashSet<(int, int)> layerCells;
            int offset;
            if (pyramid)
            {
                layerCells = l == 0 ? cells : Gaps(current);
                offset = l;
                current = layerCells;
            }
            else if (l % 2 == 0)
            {
                layerCells = cells;
                offset = 0;
            }
            else
            {
                layerCells = Gaps(cells);
                offset = 1;
            }
            if (layerCells.Count == 0) break;
            int dx = offset, dy = offset;
            if (!pyramid && l % 2 == 1 && layerCells.Count < cells.Count / 3)
            {
                // a thin figure has few square gaps: sit the odd layer on the joints along the rows instead
                layerCells = RowJoints(cells);
                dy = 0;
            }
            foreach (var (i, j) in layerCells.OrderBy(c => c.Item2).ThenBy(c => c.Item1))
                result.Add((l, 2 * i + dx, 2 * j + dy));
        }
        return result;
    }

    /// <summary>Cells whose 2 x 2 block lies wholly in the set (the places half a tile up and right).</summary>
    private static HashSet<(int, int)> Gaps(HashSet<(int, int)> cells) =>
        cells.Where(c => cells.Contains((c.Item1 + 1, c.Item2)) && cells.Contains((c.Item1, c.Item2 + 1)) && cells.Contains((c.Item1 + 1, c.Item2 + 1)))
            .ToHashSet();

    private static HashSet<(int, int)> RowJoints(HashSet<(int, int)> cells) =>
        cells.Where(c => cells.Contains((c.Item1 + 1, c.Item2))).ToHashSet();

    public static HashSet<(int, int)> Figure(string shape, int w, int h, int seed)
    {
        var set = new HashSet<(int, int)>();
        double cx = (w - 1) / 2.0, cy = (h - 1) / 2.0;
        switch (shape)
        {
            case "grid":
            case "pyramid":
            case "tower":
                for (int i = 0; i < w; i++) for (int j = 0; j < h; j++) set.Add((i, j));
                break;
            case "ring":
                for (int i = 0; i < w; i++)
                    for (int j = 0; j < h; j++)
                        if (i < 2 || j < 2 || i >= w - 2 || j >= h - 2) set.Add((i, j));
                break;
            case "diamond":
                for (int i = 0; i < w; i++)
                    for (int j = 0; j < h; j++)
                        if (Math.Abs(i - cx) / (cx + 0.5) + Math.Abs(j - cy) / (cy + 0.5) <= 1.0001) set.Add((i, j));
                break;
            case "cross":
                {
                    int bw = Math.Max(1, w / 3 + (w % 3 == 2 ? 1 : 0)), bh = Math.Max(1, h / 3 + (h % 3 == 2 ? 1 : 0));
                    for (int i = 0; i < w; i++)
                        for (int j = 0; j < h; j++)
                            if (Math.Abs(i - cx) < bw / 2.0 + 0.5 || Math.Abs(j - cy) < bh / 2.0 + 0.5) set.Add((i, j));
                    break;
                }
            case "mirror":
                {
                    // a figure symmetric about the middle column: each row keeps a random run from the middle
                    var rng = new Random(seed * 7919 + w * 31 + h);
                    int half = (w + 1) / 2;
                    for (int j = 0; j < h; j++)
                    {
                        int from = rng.Next(0, Math.Max(1, half - 1));
                        for (int i = from; i < half; i++)
                        {
                            set.Add((i, j));
                            set.Add((w - 1 - i, j));
                        }
                    }
                    break;
                }
            case "spiral":
                {
                    // a square spiral walked inwards, one cell wide with one cell of space between its turns
                    var grid = new bool[w, h];
                    int x = 0, y = 0, dir = 0;
                    int[] dxs = [1, 0, -1, 0], dys = [0, 1, 0, -1];
                    int stuck = 0;
                    grid[0, 0] = true;
                    while (stuck < 4)
                    {
                        int nx = x + dxs[dir], ny = y + dys[dir];
                        int ax = nx + dxs[dir], ay = ny + dys[dir];
                        bool inside = nx >= 0 && ny >= 0 && nx < w && ny < h && !grid[nx, ny];
                        bool roomAhead = !(ax >= 0 && ay >= 0 && ax < w && ay < h && grid[ax, ay]);
                        if (inside && roomAhead)
                        {
                            x = nx;
                            y = ny;
                            grid[x, y] = true;
                            stuck = 0;
                        }
                        else
                        {
                            dir = (dir + 1) % 4;
                            stuck++;
                        }
                    }
                    for (int i = 0; i < w; i++) for (int j = 0; j < h; j++) if (grid[i, j]) set.Add((i, j));
                    break;
                }
            default:
                throw new FormatException($"unknown shape \"{shape}\" (known: {string.Join(", ", Names)})");
        }
        return set;
    }
}
