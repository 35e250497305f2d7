using Tilevale.Solver;

namespace Tilevale.Levelgen;

/// <summary>The best sequence of taps a solver search has found.</summary>
public sealed partial class Solution
{
    /// <summary>The step count that means nothing was found.</summary>
    public const int MaxStepNum = SolverSearch.MaxStepNum;
}
