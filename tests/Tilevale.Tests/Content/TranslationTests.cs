/*
 * Holds each translation file against the English texts, so that a slip fails a test before a
 * player meets it. Read splits a file into pairs of term and text, Problems compares the terms and
 * their order, and TextProblems compares one text with its English. Faults are gathered as
 * messages and not thrown, so one run can list many. The tests apply these checks to the shipped
 * files, load those files through TableLocalization as well, and feed the checks small faulty
 * examples to prove that the rules can fail.
 */
using System.Text.RegularExpressions;
using Tilevale.Framework;
using Tilevale.Tests.Tables;

namespace Tilevale.Tests.Content;

/// <summary>
/// What a translation must keep of the English texts, so that a text never shows a raw "{0}", loses the number the
/// code puts in, breaks a line in a different place or drops a term: the terms in the English order, and in every
/// text the same placeholders ("{0}" and the "v1" the code replaces), the same line breaks written as backslash and
/// n, the same rich-text tags, balanced.
/// </summary>
internal static class TranslationCheck
{
    /// <summary>
    /// The letters ruled out on both sides are the Latin ones alone, so "v1" counts between Chinese
    /// characters but not inside "lev1" or "v1a". \b would not do, since an ideograph is a word
    /// character too.
    /// </summary>
    private static readonly Regex Placeholder = new(@"\{\d+\}|(?<![A-Za-z0-9])v\d+(?![A-Za-z0-9])");
    private static readonly Regex Tag = new(@"</?([A-Za-z]+)(=[^>]*)?>");
    private static readonly Regex Word = new("[A-Za-z]{3,}");

    public static List<(string Term, string Text)> Read(string content, string file, List<string> problems)
    {
        var pairs = new List<(string, string)>();
        // Reported once for the file and then taken out of the line ends, so that a file saved
        // with \r\n does not fail the header check as well.
        if (content.Contains('\r')) problems.Add($"{file}: a carriage return (write plain \\n line ends)");
        var lines = content.Replace("\r\n", "\n").TrimStart('\uFEFF').Split('\n');
        if (lines[0] != "Term\tText") problems.Add($"{file}: the header must be \"Term<tab>Text\"");
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            var cells = lines[i].Split('\t');
            if (cells.Length != 2 || cells[0].Length == 0)
                problems.Add($"{file} line {i + 1}: not a term and its text separated by one tab (a tab or a real line break in a text?)");
            else pairs.Add((cells[0], cells[1]));
        }
        return pairs;
    }

    /// <summary>Every fault of a translation file against the English terms; empty when it is sound.</summary>
    public static List<string> Problems(IReadOnlyList<(string Term, string Text)> english, string content, string file)
    {
        var problems = new List<string>();
        var translated = Read(content, file, problems);
        var englishTerms = english.Select(p => p.Term).ToList();
        var translatedTerms = translated.Select(p => p.Term).ToList();
        foreach (var term in englishTerms.Except(translatedTerms)) problems.Add($"{file}: missing term \"{term}\"");
        foreach (var term in translatedTerms.Except(englishTerms)) problems.Add($"{file}: extra term \"{term}\"");
        foreach (var repeated in translatedTerms.GroupBy(t => t).Where(g => g.Count() > 1))
            problems.Add($"{file}: term \"{repeated.Key}\" written {repeated.Count()} times");
        // Order is compared over the terms both files have, so a missing or extra term is not
        // reported again as a move. With A, B in English and B, A in the file, place 0 differs,
        // and B is said to stand where English has A.
        var common = translatedTerms.Where(englishTerms.Contains).ToList();
        var englishOrder = englishTerms.Where(common.Contains).ToList();
        // The first difference alone is told, since one moved term shifts those after it; -1 means
        // none, because 0 is a real place.
        int moved = Enumerable.Range(0, common.Count).FirstOrDefault(i => common[i] != englishOrder[i], -1);
        if (moved >= 0) problems.Add($"{file}: \"{common[moved]}\" stands where English has \"{englishOrder[moved]}\" (term order differs)");

        // ToDictionary throws on a repeated key, so the English list must hold each term once.
        var texts = english.ToDictionary(p => p.Term, p => p.Text);
        foreach (var (term, text) in translated)
            if (texts.TryGetValue(term, out var source))
                problems.AddRange(TextProblems(source, text).Select(p => $"{file} \"{term}\": {p}"));
        return problems;
    }

    /// <summary>
    /// Compares two texts in the form they have in the files, with a line break still a backslash
    /// and an n. One text can break several rules at once, but an empty one ends the search, as the
    /// other rules would only repeat the same fault.
    /// </summary>
    public static IEnumerable<string> TextProblems(string english, string text)
    {
        if (text.Trim().Length == 0)
        {
            yield return "empty text";
            yield break;
        }
        // a placeholder may follow a line break ("...\nv3 sets"): the n of the break is not part of a word
        string want = Sorted(Placeholder, english.Replace("\\n", " ")), got = Sorted(Placeholder, text.Replace("\\n", " "));
        // Both lists are sorted, so a translation may move v2 in front of v1, but repeats count: a
        // text with v1 twice gives [v1 v1] against [v1 v2].
        if (want != got) yield return $"placeholders [{got}] where English has [{want}]";
        // A sound placeholder accounts for two braces, so "{0" has one brace where none is
        // expected. Full-width braces are counted too, which makes "｛0｝" two against none.
        int braces = text.Count(c => c is '{' or '}' or '｛' or '｝');
        if (braces != 2 * Regex.Matches(text, @"\{\d+\}").Count) yield return "a brace outside a {N} placeholder (broken placeholder)";
        int breaks = Count(english, "\\n"), gotBreaks = Count(text, "\\n");
        if (breaks != gotBreaks) yield return $"{gotBreaks} line breaks (\\n) where English has {breaks}";
        if (text.Count(c => c == '\\') != gotBreaks) yield return "a backslash that is not a line break \\n";
        if (Sorted(Tag, english) != Sorted(Tag, text)) yield return $"tags [{Sorted(Tag, text)}] where English has [{Sorted(Tag, english)}]";
        else if (!Balanced(text)) yield return "tags not balanced";
        // A text equal to the English passes when it is short, as "OK" is. "Tap a tile that
        // nothing covers" has five words of three letters or more and is reported.
        if (text == english && Word.Matches(english).Count >= 4) yield return "the English text itself (untranslated)";
    }

    private static string Sorted(Regex rule, string text) =>
        string.Join(" ", rule.Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal));

    /// <summary>
    /// Counts occurrences that do not overlap, as the search goes on behind the last one found. The
    /// part must not be empty, or the loop would not move on.
    /// </summary>
    private static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// An opening tag is pushed, and a closing one must match the last pushed: after b and size, a
    /// closing b pops size and fails. A tag still open at the end fails too.
    /// </summary>
    private static bool Balanced(string text)
    {
        var open = new Stack<string>();
        foreach (Match m in Tag.Matches(text))
        {
            string name = m.Groups[1].Value;
            if (!m.Value.StartsWith("</", StringComparison.Ordinal)) open.Push(name);
            else if (open.Count == 0 || open.Pop() != name) return false;
        }
        return open.Count == 0;
    }
}

public class TranslationTests
{
    private static string Shipped => Path.Combine(RepoPaths.Root, "content", "localisation");

    private static List<(string Term, string Text)> English()
    {
        var problems = new List<string>();
        var english = TranslationCheck.Read(File.ReadAllText(Path.Combine(Shipped, "English.tsv")), "English.tsv", problems);
        Assert.Empty(problems);
        return english;
    }

    /// <summary>Every translation beside English (the language list and English itself left out).</summary>
    public static TheoryData<string> Translations()
    {
        // The files are found in the folder and not through languages.tsv, so a translation is
        // tested before its language is offered.
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Shipped, "*.tsv").Select(Path.GetFileName).Order(StringComparer.Ordinal))
            if (file is not ("English.tsv" or TableLocalization.LanguagesFile)) data.Add(file!);
        return data;
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void EveryTermIsTranslatedKeepingItsPlaceholdersBreaksAndTags(string file)
    {
        var problems = TranslationCheck.Problems(English(), File.ReadAllText(Path.Combine(Shipped, file)), file);
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(40)));
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void TheGameReadsEveryTermOfTheTranslation(string file)
    {
        using var dir = new TempDir();
        string name = Path.GetFileNameWithoutExtension(file);
        File.Copy(Path.Combine(Shipped, "English.tsv"), Path.Combine(dir.Path, "English.tsv"));
        File.Copy(Path.Combine(Shipped, file), Path.Combine(dir.Path, file));
        File.WriteAllText(Path.Combine(dir.Path, TableLocalization.LanguagesFile), $"Name\tCode\nEnglish\ten\n{name}\txx\n");
        var loc = TableLocalization.Load(dir.Path);
        loc.SetLanguage(name);
        var problems = new List<string>();
        var expected = TranslationCheck.Read(File.ReadAllText(Path.Combine(Shipped, file)), file, problems)
            .GroupBy(p => p.Term).ToDictionary(g => g.Key, g => g.First().Text); // the game keeps the first of a repeated term
        // A term is wrong when the game does not find it, the file lacks it or the two texts
        // differ. The file's text is compared as it is written, so TryTranslate must give a line
        // break back as a backslash and an n.
        var wrong = English()
            .Where(p => !loc.TryTranslate(p.Term, out var text) || !expected.TryGetValue(p.Term, out var written) || text != written)
            .Select(p => p.Term).ToList();
        Assert.Empty(wrong);
    }

    [Fact]
    public void OnlyTheListedLanguagesAreOffered()
    {
        // A translation file lies beside the game before its language is listed; until then nobody is offered it.
        var listed = File.ReadLines(Path.Combine(Shipped, TableLocalization.LanguagesFile)).Skip(1)
            .Where(l => l.Length > 0).Select(l => l.Split('\t')[0]).ToList();
        var loc = TableLocalization.Load(Shipped);
        Assert.Equal(listed, loc.Languages);
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, TableLocalization.LanguagesFile), "Name\tCode\nEnglish\ten\n");
        File.WriteAllText(Path.Combine(dir.Path, "English.tsv"), "Term\tText\nCode/OK\tOK\n");
        File.WriteAllText(Path.Combine(dir.Path, "Spanish.tsv"), "Term\tText\nCode/OK\tVale\n");
        var two = TableLocalization.Load(dir.Path);
        Assert.Equal(new[] { "English" }, two.Languages);
        Assert.False(two.HasLanguage("Spanish"));
    }

    /// <summary>One slip per rule, each on a one-term English text, with a word of the problem it must report.</summary>
    public static TheoryData<string, string, string> Slips() => new()
    {
        { "Level {0}", "Nivel", "placeholders" },
        { "Level {0}", "Nivel {0} {1}", "placeholders" },
        { "Level {0}", "Nivel {0", "placeholders" },
        { "Level {0}", "Nivel { 0}", "placeholders" },
        { "Level {0}", "Nivel ｛0｝", "brace" },
        { "Beat v1 levels before others", "Supera niveles antes que nadie", "placeholders" },
        { "Save v1 coins for every v2 keys", "Guarda v1 monedas por cada v1 llaves", "placeholders" },
        { "Reach Level v1\\nto unlock", "Llega al nivel v1 para desbloquear", "line breaks" },
        { "You completed v1 of v2 sets.\\nYou have unlocked v3 sets.", "v1/v2 colecciones.\\nDesbloqueadas: v2", "placeholders" },
        { "Added more levels!\\n", "¡Más niveles!\\n\\n", "line breaks" },
        { "Reach Level v1\\nto unlock", "Llega al nivel v1\\ npara desbloquear", "line breaks" },
        { "Claim\\nit", "Reclama\\\\nlo", "backslash" },
        { "<b>Big</b> win", "<b>Gran victoria", "tags" },
        { "Big win", "<color=red>Gran</color> victoria", "tags" },
        { "<b><size=40>Big</size></b> win", "<b><size=40>Gran</b></size> victoria", "not balanced" },
        { "OK", "", "empty" },
        { "OK", "   ", "empty" },
        { "Tap a tile that nothing covers", "Tap a tile that nothing covers", "untranslated" },
    };

    [Theory]
    [MemberData(nameof(Slips))]
    public void ASlipInATextIsReported(string english, string translated, string expected)
    {
        var problems = TranslationCheck.Problems(new[] { ("Code/T", english) }, "Term\tText\nCode/T\t" + translated + "\n", "X.tsv");
        Assert.Contains(problems, p => p.Contains(expected));
        // The English text, changed just enough to be no copy, must pass, or a rule that fails on
        // everything would look right. An English example must not end in "v1": the added x would
        // make it "v1x", which is no placeholder.
        Assert.Empty(TranslationCheck.Problems(new[] { ("Code/T", english) }, "Term\tText\nCode/T\t" + english.Replace("Level", "Nivel").Replace("Tap", "Toca") + "x\n", "X.tsv"));
    }

    public static TheoryData<string, string> FileSlips() => new()
    {
        { "Term\tText\nCode/A\tUno\n", "missing term \"Code/B\"" },
        { "Term\tText\nCode/A\tUno\nCode/B\tDos\nCode/C\tTres\n", "extra term \"Code/C\"" },
        { "Term\tText\nCode/B\tDos\nCode/A\tUno\n", "term order differs" },
        { "Term\tText\nCode/A\tUno\nCode/A\tOtra\nCode/B\tDos\n", "written 2 times" },
        { "Term\tText\nCode/A\tUno\tmás\nCode/B\tDos\n", "line 2: not a term and its text" },
        { "Term\tText\nCode/A\tUno\ny medio\nCode/B\tDos\n", "line 3: not a term and its text" },
        { "Term\tText\r\nCode/A\tUno\r\nCode/B\tDos\r\n", "carriage return" },
        { "Key\tText\nCode/A\tUno\nCode/B\tDos\n", "header" },
    };

    [Theory]
    [MemberData(nameof(FileSlips))]
    public void ASlipInTheFileIsReported(string content, string expected)
    {
        var english = new[] { ("Code/A", "One"), ("Code/B", "Two") };
        Assert.Contains(TranslationCheck.Problems(english, content, "X.tsv"), p => p.Contains(expected));
        Assert.Empty(TranslationCheck.Problems(english, "Term\tText\nCode/A\tUno\nCode/B\tDos\n", "X.tsv"));
    }
}
