using Tilevale.Engine.Host;
using Tilevale.Engine.Rendering;

namespace Tilevale.Engine;

/// <summary>The engine's one reset point for its process-wide state, for tests (the game's own reset point calls it).</summary>
public static class EngineState
{
    /// <summary>
    /// Puts every mutable static of the engine back to its start-up value: log sinks and switches, the current
    /// loop, the host's screen registry and lifecycle, the capture service. Caches of data read from disk (the
    /// default asset store, the fonts) are kept: they hold the same for every run. A test of the game checks
    /// that nothing else is missed.
    /// </summary>
    public static void ResetForTests()
    {
        Log.ResetForTests();
        EngineLoop.ResetForTests();
        ScreenRegistry.ResetForTests();
        AppLifecycle.Reset();
        Capture.Service = null;
        Audio.AudioSystem.Current = new Audio.SilentAudioBackend();
    }
}
