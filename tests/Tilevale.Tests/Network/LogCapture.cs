using Tilevale.Engine;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Network;

/// <summary>Collects log lines as written (and sets verbose logging) until disposed; restores both.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly bool wasVerbose = Log.VerboseEnabled;
    private readonly LogLines lines;

    public LogCapture(bool? verbose = null)
    {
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
    }
}
