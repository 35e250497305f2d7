using Tilevale.Engine;

namespace Tilevale.Tests.Network;

/// <summary>Collects log lines (and sets verbose logging) until disposed; restores both.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> lines = new();
    private readonly bool wasVerbose = Log.VerboseEnabled;

    public LogCapture(bool? verbose = null)
    {
        if (verbose is bool v) Log.VerboseEnabled = v;
        TestLog.Listen(Add);
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    private void Add(LogLevel level, string line)
    {
        lock (lines) lines.Add(line);
    }

    public void Dispose()
    {
        TestLog.Stop(Add);
        Log.VerboseEnabled = wasVerbose;
    }
}
