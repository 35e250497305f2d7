#if DEBUG
// The developer tools are compiled into debug builds only; ReleaseBuildTests checks a release carries none.
using Tilevale.DevTools;
using Tilevale.DevTools.Diagnostics;
using Tilevale.Framework;
using Tilevale.Tests.Framework;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.DevTools;

/// <summary>The developer diagnostics: found by name, logging what they exercise, the server ones kept to a local server.</summary>
[Trait("Build", "Debug")]
public sealed class DiagnosticsTests : IDisposable
{
    private readonly GameRunFixture _run = new();
    private List<string> _lines => _logs.Lines;
    private readonly LogLines _logs;

    public DiagnosticsTests()
    {
        _logs = LogLines.Stripped();
    }

    public void Dispose()
    {
        _logs.Dispose();
        _run.Dispose();
    }

    [Theory]
    [InlineData("ListExtensionTest.Test1", "l.Slice(1, 5): [1,2,3,4]")]
    [InlineData("ListTest", "List a: [0,1,2,3,4]")]
    [InlineData("ConvertTest", "campaign:")]
    [InlineData("TupleTest", "song")]
    public async Task A_diagnostic_runs_by_name_and_logs_what_it_exercises(string name, string line)
    {
        await DiagnosticRunner.Run(name);
        Assert.Contains(line, _lines);
        Assert.Contains("DiagnosticRunner-->Run " + name + " done", _lines);
    }

    [Fact]
    public async Task The_server_exercises_refuse_a_server_that_is_not_local()
    {
        using var settings = new TestSettings();
        await DiagnosticRunner.Run("GameNetworkTest.testConcurrency");
        Assert.Contains(_lines, l => l.Contains("GameNetworkTest.testConcurrency failed") || l.Contains("embedded or a local server only"));
        Assert.False(ScoreExercises.IsLocalServer(out _));
    }

    [Fact]
    public void Unknown_diagnostics_are_refused_at_the_command_line()
    {
        Assert.Null(DiagnosticRunner.Find("NoSuchTest"));
        string[] args = ["--diagnostic", "NoSuchTest"];
        Assert.Throws<ArgumentException>(() => DebugArguments.Take(ref args));
    }
}
#endif
