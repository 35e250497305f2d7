namespace Tilevale.Engine;

/// <summary>The engine's reset point for tests (the game's own reset point calls it).</summary>
public static class EngineState
{
    /// <summary>
    /// Forgets the loop of the calling thread and flow, and what the flow set up with no loop (audio backend, capture service, lifecycle, log switch): the
    /// next loop made here starts as in a fresh process. A game's audio, capture, lifecycle and log switch live
    /// on its own loop, so no other game running meanwhile loses its own.
    /// What stays process-wide is not reset: the log's sinks (outputs of the process, each added and removed
    /// by its owner), the console switch, and the host's screen table (a name always stands for the same screen).
    /// </summary>
    public static void ResetForTests()
    {
        EngineLoop.ResetForTests();
        LoopState.ResetFlowForTests();
    }
}
