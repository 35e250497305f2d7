using System.Runtime.CompilerServices;
using Tilevale.Engine;

namespace Tilevale.Tools.Tests;

/// <summary>Set once for the whole test process, before any test runs.</summary>
internal static class TestAssembly
{
    /// <summary>The level builds play thousands of levels side by side, each tap logging a few lines: written to
    /// the console, those lines queued every play behind one lock and took a third of the build's time. A tool's
    /// own command switches the console off as well.</summary>
    [ModuleInitializer]
    internal static void QuietConsole() => Log.ConsoleEnabled = false;
}
