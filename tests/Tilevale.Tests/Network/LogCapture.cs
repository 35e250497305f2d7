using Tilevale.Engine;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Network;

/// <summary>Collects log lines as written (and sets verbose logging) until disposed; restores both.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly bool wasVerbose = Log.VerboseEnabled;
    private readonly bool wasInfo = Log.InfoEnabled;
    private readonly LogLines lines;

    // Info lines are captured in every build (they are off by default in release ones), so what a test reads
    // does not depend on the configuration.
    public LogCapture(bool? verbose = null)
    {
        Log.InfoEnabled = true;
        if (verbose is bool v) Log.VerboseEnabled = v;
        lines = new LogLines((_, line) => line);
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (lines.Lines) return lines.Lines.ToArray(); }
    }

    public void Dispose()
    {
        lines.Dispose();
        Log.VerboseEnabled = wasVerbose;
        Log.InfoEnabled = wasInfo;
    }
}
