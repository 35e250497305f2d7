namespace Tilevale.Levelgen;

/// <summary>The engine's general random draw (never reproduced), or the process's own off the loop's thread.</summary>
internal static class EngineDraw
{
    /// <summary>The engine loop when it runs on this thread, else null.</summary>
    public static EngineLoop? OwnLoop()
    {
        var loop = EngineLoop.Current;
        return loop != null && loop.Context.MainThreadId == Environment.CurrentManagedThreadId ? loop : null;
    }

    /// <summary>An integer in [minInclusive, maxExclusive).</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var loop = OwnLoop();
        return loop != null ? loop.Random.Range(minInclusive, maxExclusive) : System.Random.Shared.Next(minInclusive, maxExclusive);
    }
}
