using Tilevale.Engine;

namespace Tilevale.Tests;

/// <summary>
/// A test's own log lines, handed to its sink as they are written: the sink hears what this test's flow logs
/// (its game, its awaits, the worker threads it starts) and never what another test running beside it logs.
/// </summary>
internal static class TestLog
{
    private static readonly Dictionary<Log.Sink, Stack<LogCapture>> Open = new();

    public static void Listen(Log.Sink sink)
    {
        var capture = Log.Capture(sink);
        lock (Open)
        {
            if (!Open.TryGetValue(sink, out var list)) Open[sink] = list = new Stack<LogCapture>();
            list.Push(capture);
        }
    }

    public static void Stop(Log.Sink sink)
    {
        LogCapture? capture = null;
        lock (Open)
        {
            if (Open.TryGetValue(sink, out var list) && list.Count > 0) capture = list.Pop();
            if (list is { Count: 0 }) Open.Remove(sink);
        }
        capture?.Dispose();
    }
}
