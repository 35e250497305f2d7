/*
 * Parses a step text into a LevelStep. Sections split at '|', items at '&' and fields at '^': the
 * first section holds board tiles, the optional second holds stacks, whose labels split at '%'
 * from the bottom up.
 */
using Tilevale.Board;

namespace Tilevale.Tests.LevelGen;

/// <summary>Builds a step straight from a step text, keeping the labels as written (no tile-type pool).</summary>
internal static class StepText
{
    public static LevelStep Read(string content)
    {
        var step = new LevelStep();
        var sections = content.Split('|');
        foreach (var item in sections[0].Split('&'))
        {
            var f = item.Split('^');
            // Skips items with too few fields, such as the one an empty section yields.
            if (f.Length < 4) continue;
            var t = new TileCardData { Layer = int.Parse(f[0]), X = int.Parse(f[1]), Y = int.Parse(f[2]), Type = int.Parse(f[3]) };
            while (step.UpList.Count <= t.Layer) step.UpList.Add(new UpLayerData { ID = step.UpList.Count });
            // Missing layers were added first, so a tile on layer 2 finds UpList[2] even when
            // lower layers are empty.
            step.UpList[t.Layer].AllTiles.Add(t);
            step.totalTileCount++;
        }
        if (sections.Length > 1)
            foreach (var item in sections[1].Split('&'))
            {
                var f = item.Split('^');
                if (f.Length < 4) continue;
                var s = new DownListData { X = int.Parse(f[0]), Y = int.Parse(f[1]), Direction = (Direction)int.Parse(f[3]) };
                foreach (var label in f[2].Split('%'))
                    s.AllTiles.Add(new TileCardData { Layer = s.AllTiles.Count, X = s.X, Y = s.Y, Type = int.Parse(label), Direction = s.Direction });
                s.Blocks = s.AllTiles.Count;
                step.DownList.Add(s);
                step.totalTileCount += s.Blocks;
            }
        return step;
    }
}
