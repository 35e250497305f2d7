using System.Runtime.CompilerServices;
using Tilevale.Engine;

namespace Tilevale.Tests;

/// <summary>Set once for the whole test process, before any test runs.</summary>
internal static class TestAssembly
{
    /// <summary>Hundreds of games start and stop here side by side: their log goes to each test's own capture,
    /// not to the console.</summary>
    [ModuleInitializer]
    internal static void QuietConsole() => Log.ConsoleEnabled = false;

    /// <summary>Tests run side by side, and many wait for a game, a server or a process: the thread pool starts
    /// wide enough that a local server's replies and a game's worker jobs never queue behind them for the
    /// seconds the pool would take to grow by itself.</summary>
    [ModuleInitializer]
    internal static void WideThreadPool()
    {
        ThreadPool.GetMinThreads(out int workers, out int ports);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(ports, 64));
    }
}
