using Tilevale.Engine.Audio;
using Tilevale.Engine.Host;
using Tilevale.Engine.Rendering;

namespace Tilevale.Engine;

/// <summary>
/// What the engine holds for one running game besides its scene and clocks: the audio backend in force, the
/// capture service, focus/pause/quit and their listeners, the verbose-log switch. Each <see cref="EngineLoop"/>
/// has its own, so two games running side by side (two tests on two threads) never see each other's. Code
/// running with no loop of its own (a tool, a test before it makes its host) gets one for its flow; a loop made
/// later in that flow starts with the backend, capture service and log switch set up there (a fresh lifecycle).
/// </summary>
internal sealed class LoopState
{
    // The state of a flow that has no loop of its own; it follows the flow's awaits and worker threads and
    // never reaches a flow that another test started.
    private static readonly AsyncLocal<LoopState?> s_flow = new();

    public LoopState() : this(new AudioOutput(), null, null) { }

    private LoopState(AudioOutput audio, ICaptureService? capture, bool? verbose, bool? info = null)
    {
        Audio = audio;
        Capture = capture;
        Verbose = verbose;
        Info = info;
    }

    public AudioOutput Audio { get; }
    public AppLifecycleState Lifecycle { get; } = new();

    public ICaptureService? Capture { get; set; }

    /// <summary>The verbose-log switch when it has been set; null keeps the build's default.</summary>
    public bool? Verbose { get; set; }

    /// <summary>The info/debug-log switch when it has been set; null keeps the process's default.</summary>
    public bool? Info { get; set; }

    /// <summary>The state of the calling code: its loop's (<see cref="EngineLoop.Own"/>), else its flow's
    /// (made on first use).</summary>
    public static LoopState Current => EngineLoop.Own?.State ?? (s_flow.Value ??= new LoopState());

    /// <summary>The state of the calling code when it has one, without making one for its flow.</summary>
    public static LoopState? Find() => EngineLoop.Own?.State ?? s_flow.Value;

    /// <summary>The state a loop made now starts with: what its flow set up before it, with a fresh lifecycle.</summary>
    public static LoopState ForNewLoop() =>
        s_flow.Value is { } set ? new LoopState(set.Audio.Copy(), set.Capture, set.Verbose, set.Info) : new LoopState();

    /// <summary>Forgets what this flow set up with no loop (tests).</summary>
    internal static void ResetFlowForTests() => s_flow.Value = null;
}
