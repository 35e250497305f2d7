using System.Text;
using System.Text.RegularExpressions;
using Tilevale.Tests.Tables;

namespace Tilevale.Tests.Architecture;

/// <summary>
/// Info and debug lines are built by the log, not by their caller: a release build writes none of them, and a
/// line handed to <c>Log.Info</c> as an interpolated string is formatted only when it is written. A line joined
/// with "+", string.Format or ToString() before the call is built on every call, written or not, so the
/// source of src/ has none: each call's argument is a literal, an interpolated string, or a string at hand.
/// </summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class LogLineTests
{
    [Fact]
    public void NoInfoOrDebugLineInTheSourcesIsBuiltBeforeTheCall()
    {
        var calls = new List<LogLineScan.Call>();
        foreach (var file in Directory.GetFiles(Path.Combine(RepoPaths.Root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(RepoPaths.Root, file).Replace('\\', '/');
            if (rel.Contains("/obj/", StringComparison.Ordinal) || rel.Contains("/bin/", StringComparison.Ordinal)) continue;
            calls.AddRange(LogLineScan.Calls(rel, File.ReadAllText(file)));
        }
        // The scan sees the game's calls (some 500 of them); a scan finding none would prove nothing.
        Assert.True(calls.Count > 400, $"only {calls.Count} Log.Info/Log.Debug calls found under src/");
        var built = calls.Where(c => c.Problem != null).Select(c => $"{c.Where}: {c.Problem}: {c.Argument}").ToList();
        Assert.True(built.Count == 0,
            $"{built.Count} info/debug lines built before the call (write them as $\"…{{value}}…\"):\n" + string.Join("\n", built));
    }

    public static TheoryData<string, string?> Cases => new()
    {
        // built before the call
        { """Log.Info("<color=green>A-->B</color> " + x);""", "joined with +" },
        { """Log.Debug(a + b);""", "joined with +" },
        { """Log.Info(string.Format(CultureInfo.InvariantCulture, "A {0}", x));""", "string.Format" },
        { """Log.Info(String.Format("A {0}", x));""", "string.Format" },
        { """Log.Info(x.ToString());""", "ToString()" },
        { """Log.Info($"A {x}" + tail);""", "joined with +" },
        { "using EngineLog = Tilevale.Engine.Log;\nEngineLog.Debug(LogPrefix + msg);", "joined with +" },
        { """Engine.Log.Debug("[C]" + msg);""", "joined with +" },
        { "Log.Info(\"A \"\n    + x);", "joined with +" },
        // built by the log (or nothing built)
        { """Log.Info("<color=green>A-->B</color> plain");""", null },
        { """Log.Info($"<color=green>A-->B</color> {x + 1} {y.ToString("F0")} {string.Format("{0}", z)}");""", null },
        { """Log.Info(CultureInfo.InvariantCulture, $"A {x:F2} {(ok ? "a+b" : "c")}");""", null },
        { """Log.Info(message);""", null },
        { """Log.Info("a + b");""", null },
        { """Log.Info(@"C:\a"" + b");""", null },
        { """Log.Info('+' == c ? "x" : "y");""", null },
        { """Log.Warn("A " + x); Log.Error("B " + y);""", null },
        { """// Log.Info("a" + b);""", null },
        { """Dialog.Info("a" + b); myLog.Info("a" + b);""", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheScanTellsLinesBuiltBeforeTheCallFromLinesTheLogBuilds(string source, string? problem)
    {
        var calls = LogLineScan.Calls("probe.cs", source).ToList();
        if (problem == null) Assert.All(calls, c => Assert.Null(c.Problem));
        else Assert.Equal(problem, Assert.Single(calls).Problem);
    }

    [Fact]
    public void TheScanNamesTheFileAndLineOfTheCall()
    {
        var call = Assert.Single(LogLineScan.Calls("src/X.cs", "class X\n{\n    void F() => Log.Info(\"a\" + b);\n}\n"));
        Assert.Equal("src/X.cs:3", call.Where);
        Assert.Equal("\"a\" + b", call.Argument);
    }
}

/// <summary>
/// Finds the Log.Info/Log.Debug calls of a C# source and tells how each argument is built, with a small lexer
/// (strings, verbatim, raw and interpolated strings, characters, comments): "+", string.Format or ToString()
/// outside the holes of an interpolated string means the line is built before the call.
/// </summary>
internal static class LogLineScan
{
    public sealed record Call(string Where, string Argument, string? Problem);

    private static readonly Regex Alias = new(@"using\s+(\w+)\s*=\s*(?:global::)?Tilevale\.Engine\.Log\s*;", RegexOptions.Compiled);

    // The call's pattern for each set of names the log goes by in a file: nearly every file names it "Log" only, and
    // a pattern compiled once per file cost the scan seconds.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Regex> CallPatterns = new();

    private static Regex CallPattern(IEnumerable<string> names) =>
        CallPatterns.GetOrAdd(string.Join("|", names.Select(Regex.Escape)), alternatives =>
            new Regex(@"(?<![\w.])(?:(?:global::)?Tilevale\.Engine\.|Engine\.)?(?:" + alternatives + @")\.(?:Info|Debug)\s*\(", RegexOptions.Compiled));

    public static IEnumerable<Call> Calls(string file, string source)
    {
        var names = new List<string> { "Log" };
        names.AddRange(Alias.Matches(source).Select(m => m.Groups[1].Value));
        var call = CallPattern(names);
        var code = CodeMask(source);
        foreach (Match m in call.Matches(source))
        {
            if (!code[m.Index]) continue; // inside a comment or a string
            int open = m.Index + m.Length - 1;
            int close = MatchingParen(source, open);
            if (close < 0) continue;
            string arg = source[(open + 1)..close].Trim();
            int line = 1 + source.AsSpan(0, m.Index).Count('\n');
            yield return new Call($"{file}:{line}", arg, Problem(arg));
        }
    }

    /// <summary>How the argument is built before the call, or null when it is not.</summary>
    private static string? Problem(string arg)
    {
        string outside = Outside(arg);
        if (outside.Contains('+')) return "joined with +";
        if (Regex.IsMatch(outside, @"\b[sS]tring\s*\.\s*Format\s*\(")) return "string.Format";
        if (Regex.IsMatch(outside, @"\.\s*ToString\s*\(")) return "ToString()";
        return null;
    }

    /// <summary>The code of the argument outside its string literals and interpolation holes (each replaced by a space).</summary>
    private static string Outside(string s)
    {
        var sb = new StringBuilder();
        int i = 0;
        while (i < s.Length)
        {
            int end = SkipLiteral(s, i);
            if (end > i) { sb.Append(' '); i = end; }
            else sb.Append(s[i++]);
        }
        return sb.ToString();
    }

    /// <summary>true at each index of the source that is code (not in a comment or a literal).</summary>
    private static bool[] CodeMask(string s)
    {
        var code = new bool[s.Length];
        int i = 0;
        while (i < s.Length)
        {
            int end = SkipLiteral(s, i);
            if (end > i) { i = end; continue; }
            code[i++] = true;
        }
        return code;
    }

    private static int MatchingParen(string s, int open)
    {
        int depth = 0, i = open;
        while (i < s.Length)
        {
            int end = SkipLiteral(s, i);
            if (end > i) { i = end; continue; }
            if (s[i] == '(') depth++;
            else if (s[i] == ')' && --depth == 0) return i;
            i++;
        }
        return -1;
    }

    /// <summary>The index past the comment or literal (string, character) starting at <paramref name="i"/>; i when none starts there.</summary>
    private static int SkipLiteral(string s, int i)
    {
        char c = s[i];
        if (c == '/' && i + 1 < s.Length && s[i + 1] == '/') { int nl = s.IndexOf('\n', i); return nl < 0 ? s.Length : nl; }
        if (c == '/' && i + 1 < s.Length && s[i + 1] == '*') { int e = s.IndexOf("*/", i + 2, StringComparison.Ordinal); return e < 0 ? s.Length : e + 2; }
        if (c == '\'')
        {
            int j = i + 1;
            while (j < s.Length && s[j] != '\'') j += s[j] == '\\' ? 2 : 1;
            return Math.Min(j + 1, s.Length);
        }
        int k = i;
        bool dollar = false, verbatim = false;
        while (k < s.Length && (s[k] == '$' || s[k] == '@'))
        {
            if (s[k] == '$') dollar = true; else verbatim = true;
            k++;
        }
        if (k >= s.Length || s[k] != '"') return i;
        if (k > i && i > 0 && (char.IsLetterOrDigit(s[i - 1]) || s[i - 1] == '_')) return i;
        if (k + 2 < s.Length && s[k + 1] == '"' && s[k + 2] == '"') return SkipRaw(s, k);
        int p = k + 1;
        while (p < s.Length)
        {
            char ch = s[p];
            if (!verbatim && ch == '\\') { p += 2; continue; }
            if (ch == '"')
            {
                if (verbatim && p + 1 < s.Length && s[p + 1] == '"') { p += 2; continue; }
                return p + 1;
            }
            if (dollar && ch == '{')
            {
                if (p + 1 < s.Length && s[p + 1] == '{') { p += 2; continue; }
                p = SkipHole(s, p);
                continue;
            }
            if (!verbatim && ch == '\n') return p; // an unterminated line: stop there
            p++;
        }
        return s.Length;
    }

    /// <summary>Past the hole opening at <paramref name="open"/> (nested braces and literals included).</summary>
    private static int SkipHole(string s, int open)
    {
        int depth = 0, i = open;
        while (i < s.Length)
        {
            int end = SkipLiteral(s, i);
            if (end > i) { i = end; continue; }
            if (s[i] == '{') depth++;
            else if (s[i] == '}' && --depth == 0) return i + 1;
            i++;
        }
        return s.Length;
    }

    private static int SkipRaw(string s, int quotes)
    {
        int n = 0;
        while (quotes + n < s.Length && s[quotes + n] == '"') n++;
        int e = s.IndexOf(new string('"', n), quotes + n, StringComparison.Ordinal);
        return e < 0 ? s.Length : e + n;
    }
}
