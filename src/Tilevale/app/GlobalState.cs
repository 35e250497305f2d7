using Tilevale.Engine;
using Tilevale.Framework;

namespace Tilevale.App;

/// <summary>
/// What a test does to start from a fresh process: a new game context (every run-wide service and its state is
/// made anew on first use) and the engine's own process-wide switches back to their start-up values.
/// </summary>
internal static class GlobalState
{
    internal static void ResetForTests()
    {
        EngineState.ResetForTests();
        GameContext.Begin();
    }
}
