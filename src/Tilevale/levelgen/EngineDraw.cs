using Tilevale.Engine;

namespace Tilevale.Levelgen;

/// <summary>The engine's general random draw (never reproduced), or the process's own without a running loop.</summary>
internal static class EngineDraw
{
    /// <summary>An integer in [minInclusive, maxExclusive).</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        EngineLoop.Current?.Random.Range(minInclusive, maxExclusive)
        ?? (maxExclusive <= minInclusive ? minInclusive : System.Random.Shared.Next(minInclusive, maxExclusive));
}
