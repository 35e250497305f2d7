using Tilevale.Solver;

namespace Tilevale.Levelgen;

/// <summary>The solver's fixed numbers, shared with the generator and the down-tile rule.</summary>
public static partial class AICommon
{
    /// <summary>Most tiles the solver's virtual bar may hold (also when the real bar has its extra slot).</summary>
    public const int MaxBarTileNum = SolverSearch.MaxBarTileNum;

    /// <summary>Tiles of one type that match.</summary>
    public const int RemoveNum = SolverSearch.RemoveNum;
}
