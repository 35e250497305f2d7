using Tilevale.Framework;

namespace Tilevale.Tests.Framework;

/// <summary>The texts in force and their listeners belong to one run: a fresh run reads the shipped English
/// texts on first use, exactly as a fresh process does, and nothing one run puts in reaches another.</summary>
public sealed class LocalizationRunTests : IDisposable
{
    private readonly GameRunFixture _state = new();

    public void Dispose() => _state.Dispose();

    [Theory]
    [InlineData("guide_hint", "Stuck? The hint takes a matching set for you.")]
    [InlineData("guide_freshman_1", "Tap a tile to move it into the tray.")]
    public void AFreshRunTranslatesLikeAFreshProcess(string term, string english)
    {
        // What a fresh process puts in force: the texts shipped beside the game.
        Assert.True(TableLocalization.LoadDefault().TryTranslate(LocalizationUtil.TablePrefix + term, out var shipped));
        Assert.Equal(english, shipped);

        GameContext.Begin();
        Assert.Equal(english, LocalizationUtil.TranslateTable(term));
        Assert.True(LocalizationUtil.IsTranslateTableTermExist(term));
        Assert.Equal(("English", "en"), (LocalizationUtil.GetLanguageName(), LocalizationUtil.GetLanguageCode()));
    }

    [Fact]
    public void ARunsTextsAndLanguageListenersStayInThatRun()
    {
        var first = GameContext.Begin();
        var texts = new InMemoryLocalization();
        texts.AddLanguage("English", "en", new Dictionary<string, string> { ["Table/guide_hint"] = "Hint" });
        texts.AddLanguage("Deutsch", "de", new Dictionary<string, string> { ["Table/guide_hint"] = "Tipp" });
        LocalizationUtil.Source = texts;
        int heardInFirst = 0;
        LocalizationUtil.LanguageChanged += () => heardInFirst++;
        Assert.True(LocalizationUtil.ChangeLanguage("Deutsch"));
        Assert.Equal(1, heardInFirst);

        GameContext.Begin();
        Assert.Equal("Stuck? The hint takes a matching set for you.", LocalizationUtil.TranslateTable("guide_hint"));
        Assert.False(LocalizationUtil.ChangeLanguage("Deutsch"));
        int heardInSecond = 0;
        LocalizationUtil.LanguageChanged += () => heardInSecond++;
        Assert.True(LocalizationUtil.ChangeLanguage("English"));
        Assert.Equal((1, 1), (heardInFirst, heardInSecond));

        first.MakeCurrent();
        Assert.Equal(("Tipp", "de"), (LocalizationUtil.TranslateTable("guide_hint"), LocalizationUtil.GetLanguageCode()));
    }
}
