/*
 * Checks how the game's texts are loaded and switched, on small folders written for one test and
 * on the texts the game ships. TableLocalization.Load reads a folder with its languages.tsv; the
 * tests ask the result directly, or put it in LocalizationUtil.Source and go through
 * LocalizationUtil and UIServices. That source is static, so a test here that replaces it puts the
 * previous one back in a finally block. A bad file is logged and does not throw, so faults are
 * looked for in the captured error lines. Further tests hold the shipped English against the
 * source code and the data tables.
 */
using System.Text.RegularExpressions;
using Tilevale.Data.Tables;
using Tilevale.Engine;
using Tilevale.Framework;
using Tilevale.Tests.Tables;
using Tilevale.UI;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Content;

public class LocalisationTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    private static string Shipped => Path.Combine(RepoPaths.Root, "content", "localisation");

    private static TableLocalization LoadShipped() => TableLocalization.Load(Shipped);

    [Fact]
    public void ReadsEachLanguageAndSwitchesBetweenThem()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "languages.tsv"), "Name\tCode\nEnglish\ten\nDeutsch\tde\n");
        // The English file ends its lines with \r\n and the German one with \n, so both forms are
        // read here. The doubled backslash puts two characters in the file, a backslash and an n,
        // which TranslateTable must turn into one real line break.
        File.WriteAllText(Path.Combine(dir.Path, "English.tsv"), "Term\tText\r\nCode/OK\tOK\r\nTable/nick_1\tMaple\\nLeaf\r\n");
        File.WriteAllText(Path.Combine(dir.Path, "Deutsch.tsv"), "Term\tText\nCode/OK\tGut\n");
        var previous = LocalizationUtil.Source;
        try
        {
            var loc = TableLocalization.Load(dir.Path);
            LocalizationUtil.Source = loc;
            Assert.Equal(new[] { "English", "Deutsch" }, loc.Languages);
            Assert.Equal(("English", "en"), (LocalizationUtil.GetLanguageName(), LocalizationUtil.GetLanguageCode()));
            Assert.Equal("Maple\nLeaf", LocalizationUtil.TranslateTable("nick_1"));
            Assert.Equal("OK", UIServices.Translate("Code/OK"));
            Assert.True(LocalizationUtil.ChangeLanguage("Deutsch"));
            Assert.Equal(("Gut", "de"), (UIServices.Translate("Code/OK"), LocalizationUtil.GetLanguageCode()));
            Assert.False(LocalizationUtil.ChangeLanguage("Klingon"));
        }
        finally
        {
            LocalizationUtil.Source = previous;
        }
    }

    [Fact]
    public void OnlyTheLanguageInForceIsReadAndAnotherWhenItIsPutInForce()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "languages.tsv"), "Name\tCode\nEnglish\ten\nDeutsch\tde\nFrancais\tfr\n");
        File.WriteAllText(Path.Combine(dir.Path, "English.tsv"), "Term\tText\nCode/OK\tOK\n");
        File.WriteAllText(Path.Combine(dir.Path, "Deutsch.tsv"), "Term\tText\nCode/OK\tAlt\n");
        File.WriteAllText(Path.Combine(dir.Path, "Francais.tsv"), "Term\tText\nCode/OK\tBien\n");
        var capture = LogLines.Errors();
        var lines = capture.Lines;
        using (capture)
        {
            var loc = TableLocalization.Load(dir.Path);
            // Read after the load: what a language shows is its file as it is when the language is first needed.
            File.WriteAllText(Path.Combine(dir.Path, "Deutsch.tsv"), "Term\tText\nCode/OK\tGut\n");
            // The list of languages was read at the load, so deleting the file leaves the three
            // names in place; the loss shows only when Francais is put in force.
            File.Delete(Path.Combine(dir.Path, "Francais.tsv"));
            Assert.Equal(new[] { "English", "Deutsch", "Francais" }, loc.Languages);
            Assert.True(loc.TryTranslate("Code/OK", out var english) && english == "OK");
            loc.SetLanguage("Deutsch");
            Assert.True(loc.TryTranslate("Code/OK", out var german) && german == "Gut");
            Assert.Empty(lines);
            // A file gone since the start: the language's texts show their keys, with the reason logged.
            loc.SetLanguage("Francais");
            Assert.False(loc.TryTranslate("Code/OK", out _));
            Assert.Contains(lines, l => l.Contains("Francais.tsv cannot be read"));
            Assert.Equal("fr", loc.LanguageCode);
        }
    }

    /// <summary>Slips a player would notice, each with one example line that shows the rule can fail.</summary>
    public static TheoryData<string, string, string> Slips() => new()
    {
        { "a space before ! or ?", @"\S\s+[!?](\s|$)", "Keep your mind sharp with Tilevale !" },
        { "a lost apostrophe", @"\b(You|you|We|we|They|they) re\b|\b(don|can|isn|won) t\b", "You re lucky." },
        { "coins called gold", @"\bgolds\b", "Add at least 750 golds" },
        { "a plural subject with a singular verb", @"\brewards awaits\b", "Big and sweet rewards awaits you!" },
    };

    [Theory]
    [MemberData(nameof(Slips))]
    public void NoEnglishTextHasASlip(string slip, string pattern, string example)
    {
        var rule = new Regex(pattern);
        // The rule must first match its own example, or a mistyped pattern would find nothing in
        // the file and pass.
        Assert.Matches(rule, example);
        var bad = File.ReadLines(Path.Combine(Shipped, "English.tsv")).Skip(1)
            .Select(l => l.Split('\t'))
            .Where(c => c.Length > 1 && rule.IsMatch(c[1]))
            .Select(c => c[0]).ToList();
        Assert.True(bad.Count == 0, slip + ": " + string.Join(", ", bad));
    }

    [Fact]
    public void AMissingTermShowsItsKeyAndIsLoggedOnce()
    {
        var lines = new List<string>();
        // Keeps the error lines with their tags removed, so that the search below meets plain
        // words. The lock guards the list should two threads log at once, and the delegate has a
        // variable because Listen and Stop are both given it.
        Log.Sink sink = (level, line) => { if (level == LogLevel.Error) lock (lines) lines.Add(Log.StripTags(line)); };
        TestLog.Listen(sink);
        var previous = LocalizationUtil.Source;
        try
        {
            LocalizationUtil.Source = LoadShipped();
            Assert.Equal("Code/NO_SUCH_TEXT", UIServices.Translate("Code/NO_SUCH_TEXT"));
            // The same key is asked for twice on purpose: Assert.Single fails on two matching
            // lines as well as on none.
            Assert.Equal("Code/NO_SUCH_TEXT", UIServices.Translate("Code/NO_SUCH_TEXT"));
            Assert.Single(lines, l => l.Contains("no English text for \"Code/NO_SUCH_TEXT\""));
        }
        finally
        {
            LocalizationUtil.Source = previous;
            TestLog.Stop(sink);
        }
    }

    /// <summary>
    /// Each case is the content of languages.tsv, the content of English.tsv and a part of the
    /// error line expected; null leaves that file unwritten. The last case names a language
    /// "../secret", which would lead out of the folder if it were used as a file name.
    /// </summary>
    [Theory]
    [InlineData(null, "Term\tText\nCode/OK\tOK\n", "no languages.tsv")]
    [InlineData("Name\tCode\nEnglish\ten\n", "Term\tText\nCode/OK\tOK\nCode/OK\tAgain\n", "term \"Code/OK\" repeated")]
    [InlineData("Name\tCode\nEnglish\ten\n", "Term\tText\nCode/OK\nCode/CLAIM\tCLAIM\n", "English.tsv line 2: a line is a term and its text")]
    [InlineData("Name\tCode\nEnglish\ten\n", "Key\tText\nCode/OK\tOK\n", "English.tsv: the header must be")]
    [InlineData("Name\tCode\n../secret\txx\n", null, "must be a plain name")]
    public void BadFilesAreLoggedAndSkipped(string? languages, string? english, string message)
    {
        using var dir = new TempDir();
        if (languages != null) File.WriteAllText(Path.Combine(dir.Path, "languages.tsv"), languages);
        if (english != null) File.WriteAllText(Path.Combine(dir.Path, "English.tsv"), english);
        var capture = LogLines.Errors();
        var lines = capture.Lines;
        using (capture)
        {
            var loc = TableLocalization.Load(dir.Path);
            Assert.Contains(lines, l => l.Contains(message));
            // The line without a tab costs only itself: the term on the line after it must still
            // be there.
            if (english?.Contains("CLAIM") == true) Assert.True(loc.TryTranslate("Code/CLAIM", out _));
            // Of two lines with one term the first text counts, so "Again" must not replace "OK".
            if (english?.Contains("Again") == true && loc.TryTranslate("Code/OK", out var ok)) Assert.Equal("OK", ok);
        }
    }

    /// <summary>
    /// Searches the C# sources for string literals that begin with "Code/", so a term used there
    /// without a text fails here, before a player sees its key. A term whose beginning comes from a
    /// variable is not found this way.
    /// </summary>
    [Fact]
    public void EveryInterfaceTermInTheCodeHasAnEnglishText()
    {
        var loc = LoadShipped();
        var missing = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(RepoPaths.Root, "src"), "*.cs", SearchOption.AllDirectories))
            foreach (Match m in Regex.Matches(File.ReadAllText(file), "\"(Code/[^\"]*)\"( \\+ )?"))
            {
                // a term built from a prefix and a number ("Code/RANK_REWARD_" + rank) needs its first three
                // the source text of the literal: an escaped backslash ("\\n") is one backslash in the term
                string term = m.Groups[1].Value.Replace("\\\\", "\\");
                // Group 2 matches when the literal is followed by " + ". "Code/RANK_REWARD_" +
                // rank then asks for Code/RANK_REWARD_1, _2 and _3, while a plain literal asks for
                // itself alone.
                var terms = m.Groups[2].Success ? Enumerable.Range(1, 3).Select(i => term + i) : new[] { term };
                missing.AddRange(terms.Where(t => !loc.HasTerm(t)).Select(t => $"{t} ({Path.GetFileName(file)})"));
            }
        Assert.Empty(missing);
    }

    [Fact]
    public void EveryShippedTermIsWrittenOnce()
    {
        // Features add their terms at the end of the file; a term added twice could carry two texts.
        var repeated = File.ReadLines(Path.Combine(Shipped, "English.tsv")).Skip(1)
            .Select(l => l.Split('\t')[0]).GroupBy(k => k).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(repeated);
    }

    [Fact]
    public async Task ShippedTablesLoadWithEveryTableTermTranslated()
    {
        using var kit = new TableTestKit();
        kit.Serve(TableTestKit.ShippedPlainTexts());
        var previous = LocalizationUtil.Source;
        try
        {
            // The texts are put in force before the tables load, so that a term found untranslated
            // during the load is among the lines the kit collects.
            LocalizationUtil.Source = LoadShipped();
            TableSources.Reset();
            TableSources.TableGroup = () => 0;
            kit.Serve(TableTestKit.ShippedPlainTexts());
            await GameTable.ForceInit("Table");
            Assert.True(GameTable.IsInit);
            Assert.DoesNotContain(kit.LinesAt(LogLevel.Error), l => l.Contains("Not Translate") || l.Contains("no English text"));
            // Exact words are compared because a key left in place of its text would also be a
            // filled string.
            Assert.Equal("Tap a tile to move it into the tray.", GameTable.GetTable<GuideTable>().GetElement(1)!.Desc);
            Assert.Equal("Remove Ads", GameTable.GetTable<IapShopTable>().GetAllElement().First(r => r.Name == "noAd").Title);
        }
        finally
        {
            LocalizationUtil.Source = previous;
        }
    }
}
