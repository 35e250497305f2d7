using Tilevale.Engine.Testing;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;

namespace Tilevale.Publish.Tests;

/// <summary>The developer tools are compiled into debug builds only: a release build carries neither their code nor their font.
/// The release build read is the development-settings publish the publish tests start too. The test runs in every
/// configuration of the test build: it names the tools by their full names and finds each in the debug-only sources.</summary>
public sealed class ReleaseBuildTests
{
    /// <summary>The developer tools' types.</summary>
    private static readonly string[] Tools =
    [
        "Tilevale.DevTools.GMTools", "Tilevale.DevTools.DebugOptions", "Tilevale.DevTools.DebugArguments", "Tilevale.DevTools.DebugArgumentsApplier",
        "Tilevale.DevTools.DebuggerShortcut", "Tilevale.DevTools.DebugConsole", "Tilevale.DevTools.DebugPanel", "Tilevale.DevTools.DevGui",
        "Tilevale.DevTools.ScoreExercises", "Tilevale.DevTools.DebugOptionAttribute", "Tilevale.DevTools.LevelCheck.CheckStart",
        "Tilevale.DevTools.LevelCheck.CheckLevelDataUI", "Tilevale.DevTools.LevelCheck.CollectTileReport",
        "Tilevale.DevTools.Diagnostics.DiagnosticRunner", "Tilevale.DevTools.Diagnostics.DateTimeTest",
    ];

    private static HashSet<string> TypeNames(string dll)
    {
        using var pe = new PEReader(File.OpenRead(dll));
        var md = pe.GetMetadataReader();
        return md.TypeDefinitions.Select(h => md.GetTypeDefinition(h))
            .Select(t => md.GetString(t.Namespace) + "." + md.GetString(t.Name)).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>The full names of the types declared in the developer-tool sources compiled into debug builds only.</summary>
    private static HashSet<string> DebugOnlySourceTypes()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(WindowRun.RepoRoot(), "src", "Tilevale", "devtools"), "*.cs", SearchOption.AllDirectories))
        {
            string text = File.ReadAllText(file);
            if (!text.StartsWith("#if DEBUG", StringComparison.Ordinal)) continue;
            string ns = Regex.Match(text, @"^namespace ([\w.]+);", RegexOptions.Multiline).Groups[1].Value;
            foreach (Match m in Regex.Matches(text, @"\b(?:class|struct|record|interface|enum)\s+(\w+)"))
                names.Add(ns + "." + m.Groups[1].Value);
        }
        return names;
    }

    [Fact]
    public async Task A_release_build_carries_no_developer_tool()
    {
        var debugOnly = DebugOnlySourceTypes();
        Assert.All(Tools, t => Assert.Contains(t, debugOnly));

        var (exit, output, out_) = await ReleasePublish.WithDevelopmentSettings();
        Assert.True(exit == 0, output);

        var names = TypeNames(Path.Combine(out_, "Tilevale.dll"));
        Assert.Contains("Tilevale.App.GameStart", names);
        Assert.DoesNotContain(Tools, names.Contains);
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
