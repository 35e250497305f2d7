#if DEBUG
// The developer tools are compiled into debug builds only; these tests run in the debug test build.
using Tilevale.Engine.Testing;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Tilevale.DevTools;

namespace Tilevale.Publish.Tests;

/// <summary>The developer tools are compiled into debug builds only: a release build carries neither their code nor their font.
/// The release build read is the development-settings publish the publish tests start too.</summary>
public sealed class ReleaseBuildTests
{
    /// <summary>The developer tools' types, as this (debug) test build sees them.</summary>
    private static readonly Type[] Tools =
    [
        typeof(GMTools), typeof(DebugOptions), typeof(DebugArguments), typeof(DebugArgumentsApplier), typeof(DebuggerShortcut),
        typeof(DebugConsole), typeof(DebugPanel), typeof(DevGui), typeof(ScoreExercises), typeof(DebugOptionAttribute),
        typeof(Tilevale.DevTools.LevelCheck.CheckStart), typeof(Tilevale.DevTools.LevelCheck.CheckLevelDataUI), typeof(Tilevale.DevTools.LevelCheck.CollectTileReport), typeof(Tilevale.DevTools.Diagnostics.DiagnosticRunner), typeof(Tilevale.DevTools.Diagnostics.DateTimeTest),
    ];

    private static HashSet<string> TypeNames(string dll)
    {
        using var pe = new PEReader(File.OpenRead(dll));
        var md = pe.GetMetadataReader();
        return md.TypeDefinitions.Select(h => md.GetTypeDefinition(h))
            .Select(t => md.GetString(t.Namespace) + "." + md.GetString(t.Name)).ToHashSet(StringComparer.Ordinal);
    }

    [Fact]
    public async Task A_release_build_carries_no_developer_tool()
    {
        Assert.All(Tools, t => Assert.Contains(t.FullName!, TypeNames(typeof(GMTools).Assembly.Location)));

        var (exit, output, out_) = await ReleasePublish.WithDevelopmentSettings();
        Assert.True(exit == 0, output);

        var names = TypeNames(Path.Combine(out_, "Tilevale.dll"));
        Assert.Contains("Tilevale.App.GameStart", names);
        Assert.DoesNotContain(Tools.Select(t => t.FullName!), names.Contains);
        Assert.DoesNotContain(names, n => n.StartsWith("Tilevale.DevTools.LevelCheck.", StringComparison.Ordinal)
                                          || n.StartsWith("Tilevale.DevTools.Diagnostics.", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(out_, "art", "fonts", "devtools")));

        // Nor does it take their start arguments.
        (exit, output) = await ProcessRun.RunAsync("dotnet", [Path.Combine(out_, "Tilevale.dll"), "--headless", "--frames", "1", "--debug", "PlayerLevel=3"],
            TimeSpan.FromMinutes(6), ProcessRun.WithoutNamedSettings);
        Assert.Equal(2, exit);
        Assert.Contains("--debug", output);
    }
}
#endif
