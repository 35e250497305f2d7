using Tilevale.Board;

namespace Tilevale.Levelgen;

public static partial class AICommon
{
    /// <summary>The tile and every tile covering it directly or through other covering tiles (the board's lists).</summary>
    public static HashSet<MatchTile> CalcPathTiles(MatchTile upTile)
    {
        var result = new HashSet<MatchTile>(ReferenceEqualityComparer.Instance);
        var frontier = new HashSet<MatchTile>(ReferenceEqualityComparer.Instance) { upTile };
        while (frontier.Count > 0)
        {
            var next = new HashSet<MatchTile>(ReferenceEqualityComparer.Instance);
            foreach (var t in frontier)
            {
                result.Add(t);
                foreach (var u in t.UpList) next.Add(u);
            }
            frontier = next;
        }
        return result;
    }

    /// <summary>Taps needed to take the tile when every tile above it is taken first.</summary>
    public static int CalcStepNum(MatchTile upTile) => CalcPathTiles(upTile).Count;
}
