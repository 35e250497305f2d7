using Tilevale.Engine.Assets;
using Tilevale.Engine.UI.Widgets;
using Tilevale.Framework;
using Tilevale.Tests.Shared;
using Tilevale.Tests.Tables;

namespace Tilevale.Tests.Content;

/// <summary>Every shipped language drawn by the fonts the game ships, and the language a player chose kept from one
/// start to the next (the first start taking the system's language when the game has it).</summary>
public class LanguageScriptTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    private static string Shipped => Path.Combine(RepoPaths.Root, "content", "localisation");

    /// <summary>Every language the game offers.</summary>
    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var name in TableLocalization.Load(Shipped).Languages) data.Add(name);
        return data;
    }

    private static readonly Lazy<GameFont> s_game = new(() => Fonts.ShippedOnly(display: false) ?? throw new InvalidOperationException("no shipped game font"));
    private static readonly Lazy<GameFont> s_display = new(() => Fonts.ShippedOnly(display: true) ?? throw new InvalidOperationException("no shipped display font"));

    /// <summary>
    /// Each text of the language laid out as a label lays it out (markup read, Arabic shaped into the forms that are
    /// drawn, line-break marks taken out), in the game font and the display font, regular and bold: every character
    /// drawn must have a glyph in a face the game ships (the system's own fonts left out). The language's own name in
    /// the language window is one of its texts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryCharacterOfEveryTextHasAGlyphInAShippedFont(string language)
    {
        var loc = TableLocalization.Load(Shipped);
        loc.SetLanguage(language);
        var texts = File.ReadLines(Path.Combine(Shipped, language + ".tsv")).Skip(1).Where(l => l.Length > 0)
            .Select(l => l.Split('\t')[1].Replace("\\n", "\n")).Append(loc.ShownName(language)).ToList();
        // What the language's culture writes: month names, a day of each month, an amount with its separators.
        var dates = LocalizationUtil.DateCultureOf(loc.LanguageCode);
        for (int month = 1; month <= 12; month++)
        {
            var day = new DateTime(2026, month, 28);
            texts.Add(day.ToString("MMMM", dates));
            texts.Add(day.ToString("m", dates));
        }
        texts.Add(1234567.ToString("N0", LocalizationUtil.CultureOf(loc.LanguageCode)));
        var missing = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var font in new[] { s_game.Value, s_display.Value })
            foreach (var text in texts)
            {
                var spans = TextMarkup.Parse(text);
                foreach (bool bold in new[] { false, true })
                {
                    var styled = spans.Select(s => s with { Bold = s.Bold || bold }).ToList();
                    foreach (var run in TextLayout.Build(styled, font, 40, 40, null).Runs)
                        for (int i = 0; i < run.Text.Length; i++)
                        {
                            int c = char.ConvertToUtf32(run.Text, i);
                            if (char.IsSurrogatePair(run.Text, i)) i++;
                            if (!font.Draws(c, run.Bold)) missing.TryAdd($"U+{c:X4} in {font.Name}{(run.Bold ? " bold" : "")}", text);
                        }
                }
            }
        Assert.True(missing.Count == 0, $"{language}: {missing.Count} characters no shipped face draws:\n"
            + string.Join("\n", missing.Take(30).Select(m => m.Key + ": " + m.Value)));
    }

    [Fact]
    public void TheShippedFontsDrawNoCharacterTheyDoNotHave()
    {
        // The check itself: a Cherokee letter is in no shipped face, a Thai letter and an ideograph are.
        Assert.False(s_game.Value.Draws(0x13A0));
        Assert.True(s_game.Value.Draws('ก'));
        Assert.True(s_game.Value.Draws('遊'));
        Assert.True(s_display.Value.Draws('한', bold: true));
    }

    /// <summary>The system's culture on a first start, and the language that start shows.</summary>
    public static TheoryData<string, string> FirstStarts() => new()
    {
        { "de-DE", "German" },
        { "de-AT", "German" },
        { "pt-BR", "PortugueseBrazil" },
        { "pt-PT", "PortugueseBrazil" },
        { "zh-CN", "ChineseSimplified" },
        { "zh-Hans-SG", "ChineseSimplified" },
        { "zh-TW", "English" },
        { "th-TH", "Thai" },
        { "ar-EG", "Arabic" },
        { "ja-JP", "Japanese" },
        { "ko-KR", "Korean" },
        { "sv-SE", "English" },
        { "", "English" },
    };

    [Theory]
    [MemberData(nameof(FirstStarts))]
    public void TheFirstStartShowsTheSystemsLanguageWhenTheGameHasIt(string culture, string expected)
    {
        using var dir = new TempDir();
        LocalizationUtil.Source = TableLocalization.Load(Shipped);
        Assert.Equal(expected, LocalizationUtil.StartLanguage(dir.Path, culture));
        Assert.Equal(expected, LocalizationUtil.GetLanguageName());
        Assert.False(File.Exists(Path.Combine(dir.Path, LocalizationUtil.LanguageFileName)), "nothing is written until the player chooses");
    }

    [Fact]
    public void TheLanguageChosenIsKeptAcrossStarts_OverTheSystemsLanguage()
    {
        using var dir = new TempDir();
        LocalizationUtil.Source = TableLocalization.Load(Shipped);
        LocalizationUtil.StartLanguage(dir.Path, "fr-FR");
        Assert.True(LocalizationUtil.ChangeLanguage("Japanese"));

        // The next start: a fresh run reading the texts anew, on a system still set to French.
        using (var next = new GameRunFixture())
        {
            LocalizationUtil.Source = TableLocalization.Load(Shipped);
            Assert.Equal("Japanese", LocalizationUtil.StartLanguage(dir.Path, "fr-FR"));
            Assert.Equal("ja", LocalizationUtil.GetLanguageCode());
        }
    }

    public static TheoryData<string, string> BadKeptFiles() => new()
    {
        { "Klingon", "is not shipped" },
        { "../English", "is not shipped" },
    };

    [Theory]
    [MemberData(nameof(BadKeptFiles))]
    public void AKeptLanguageTheGameNoLongerHasIsLoggedAndTheSystemsLanguageShows(string kept, string message)
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, LocalizationUtil.LanguageFileName), kept);
        LocalizationUtil.Source = TableLocalization.Load(Shipped);
        var capture = LogLines.Errors();
        using (capture)
            Assert.Equal("Italian", LocalizationUtil.StartLanguage(dir.Path, "it-IT"));
        Assert.Contains(capture.Lines, l => l.Contains(message));
    }

    [Fact]
    public void AChoiceThatCannotBeWrittenStaysInForceForTheRun()
    {
        using var dir = new TempDir();
        // The data folder is a file: nothing can be written under it.
        string blocked = Path.Combine(dir.Path, "blocked");
        File.WriteAllText(blocked, "");
        LocalizationUtil.Source = TableLocalization.Load(Shipped);
        LocalizationUtil.StartLanguage(blocked, "en-US");
        var capture = LogLines.Errors();
        using (capture)
            Assert.True(LocalizationUtil.ChangeLanguage("Korean"));
        Assert.Equal("Korean", LocalizationUtil.GetLanguageName());
        Assert.Contains(capture.Lines, l => l.Contains("cannot be kept"));
    }
}
