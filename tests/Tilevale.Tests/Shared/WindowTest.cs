using Tilevale.Engine.Testing;
using Xunit;

namespace Tilevale.Tests.Shared;

/// <summary>What every test of the real window checks first.</summary>
internal static class WindowTest
{
    /// <summary>Skips the test where xvfb-run is missing, except under CI, where it must run and fails naming what
    /// is missing.</summary>
    public static void SkipWithoutXvfb()
    {
        if (WindowRun.XvfbRun != null) return;
        Assert.True(Environment.GetEnvironmentVariable("CI") == null, "xvfb-run is missing under CI (.ci/run installs it)");
        throw Xunit.Sdk.SkipException.ForSkip("xvfb-run is not installed; the window test needs it (apt install xvfb)");
    }
}
