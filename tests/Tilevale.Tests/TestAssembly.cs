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
}
