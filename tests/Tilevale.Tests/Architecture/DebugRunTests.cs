using System.Text.RegularExpressions;
using Tilevale.Tests.Tables;

namespace Tilevale.Tests.Architecture;

/// <summary>
/// CI runs the whole suite in Release and, in Debug, only the tests marked <c>[Trait("Build", "Debug")]</c>
/// (tests/run): a test compiled into debug builds only and left unmarked would run nowhere. Every test source's
/// debug-only part that holds tests, or that feeds a test of its file (rows, fields), carries the mark.
/// </summary>
public sealed class DebugRunTests
{
    private const string Mark = "Trait(\"Build\", \"Debug\")";

    /// <summary>The debug-only parts of a source: the text between "#if DEBUG" and its "#else" or "#endif", and
    /// whether a release part follows ("#else": an expectation each build has its own of, run in both).</summary>
    internal static IEnumerable<(string Text, bool HasRelease)> DebugOnlyParts(string source) =>
        Regex.Matches(source, @"^#if DEBUG\b(.*?)^#(else|endif)", RegexOptions.Multiline | RegexOptions.Singleline)
            .Select(m => (m.Groups[1].Value, m.Groups[2].Value == "else"));

    private static bool HasTests(string text) => Regex.IsMatch(text, @"\[(Fact|Theory)\b");

    /// <summary>What is wrong with a source, or null: a debug-only part with tests and no mark, or one that feeds
    /// the tests of a file none of whose tests is marked.</summary>
    internal static string? Fault(string source)
    {
        foreach (var (part, hasRelease) in DebugOnlyParts(source))
        {
            if (HasTests(part) && !part.Contains(Mark, StringComparison.Ordinal)) return "debug-only tests without the mark";
            if (!HasTests(part) && !hasRelease && HasTests(source) && !source.Contains(Mark, StringComparison.Ordinal))
                return "debug-only rows or fields for unmarked tests";
        }
        return null;
    }

    [Fact]
    public void EveryTestCompiledIntoDebugBuildsOnly_IsMarkedForTheDebugRun()
    {
        var faults = Directory.EnumerateFiles(Path.Combine(RepoPaths.Root, "tests"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                        && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Select(f => (File: Path.GetRelativePath(RepoPaths.Root, f), Fault: Fault(File.ReadAllText(f))))
            .Where(x => x.Fault != null).Select(x => x.File + ": " + x.Fault).ToList();
        Assert.True(faults.Count == 0, "tests that no CI run would run:\n" + string.Join("\n", faults));
    }

    public static TheoryData<string, string?> Sources() => new()
    {
        { "#if DEBUG\npublic class A { [Fact] public void T() { } }\n#endif\n", "debug-only tests without the mark" },
        { "#if DEBUG\n[Trait(\"Build\", \"Debug\")]\npublic class A { [Fact] public void T() { } }\n#endif\n", null },
        { "public class A {\n#if DEBUG\n    [Theory, Trait(\"Build\", \"Debug\")] public void T() { }\n#else\n    [Fact] public void U() { }\n#endif\n}", null },
        { "public class A {\n    [Theory] public void T(string row) { }\n    static string[] Rows = [\"a\",\n#if DEBUG\n    \"debug\",\n#endif\n    ];\n}", "debug-only rows or fields for unmarked tests" },
        { "public static class Lines {\n#if DEBUG\n    public static int Count => 1;\n#endif\n}", null },
        { "public class A { [Fact] public void T() {\n#if DEBUG\n        Assert.Equal(2, n);\n#else\n        Assert.Equal(1, n);\n#endif\n    } }", null },
        { "public class A { [Fact] public void T() { } }", null },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void TheCheckFindsAnUnmarkedDebugOnlyTest(string source, string? fault) => Assert.Equal(fault, Fault(source));
}
