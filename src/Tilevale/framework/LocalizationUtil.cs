namespace Tilevale.Framework;

/// <summary>The localisation service as the framework reads it.</summary>
public interface ILocalizationSource
{
    bool TryTranslate(string term, out string translation);
    bool HasLanguage(string languageName);
    void SetLanguage(string languageName);
    string LanguageName { get; }
    string LanguageCode { get; }
}

/// <summary>Terms per language held in memory, filled by code (tests, tools); the game reads its texts
/// through <see cref="TableLocalization"/>.</summary>
public sealed class InMemoryLocalization : ILocalizationSource
{
    private readonly Dictionary<string, (string code, Dictionary<string, string> terms)> _languages = new(StringComparer.Ordinal);

    public string LanguageName { get; private set; } = "English";
    public string LanguageCode => _languages.TryGetValue(LanguageName, out var l) ? l.code : "en";

    public void AddLanguage(string name, string code, IDictionary<string, string> terms)
    {
        _languages[name] = (code, new Dictionary<string, string>(terms, StringComparer.Ordinal));
        if (_languages.Count == 1) LanguageName = name;
    }

    public bool TryTranslate(string term, out string translation)
    {
        translation = "";
        return _languages.TryGetValue(LanguageName, out var l) && l.terms.TryGetValue(term, out translation!);
    }

    public bool HasLanguage(string languageName) => _languages.ContainsKey(languageName);

    public void SetLanguage(string languageName) => LanguageName = languageName;
}

/// <summary>Lookups in the localisation service: interface codes and table texts ("Table/" terms).</summary>
public static class LocalizationUtil
{
    public const string TablePrefix = "Table/";

    /// <summary>What the run keeps (see <see cref="GameContext"/>): the texts in force and who listens for a change of language.</summary>
    private sealed class RunState
    {
        public ILocalizationSource? source;
        public Action? languageChanged;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>The texts in force: those under content/localisation shipped beside the game, read on first use.</summary>
    public static ILocalizationSource Source
    {
        get
        {
            var run = Run;
            return run.source ??= TableLocalization.LoadDefault();
        }
        set => Run.source = value;
    }

    /// <summary>The key with every backslash-n pair turned into a line break.</summary>
    public static string TranslateCode(string key) => key?.Replace("\\n", "\n") ?? "";

    /// <summary>The translation of "Table/" + term; the term itself (with an error logged) when there is none.</summary>
    public static string TranslateTable(string term)
    {
        if (string.IsNullOrEmpty(term)) return term;
        if (Source.TryTranslate(TablePrefix + term, out var text)) return text.Replace("\\n", "\n");
        Log.Error("LocalizationUtil-->TranslateTable Error " + term);
        return term;
    }

    public static bool IsTranslateTableTermExist(string term) =>
        string.IsNullOrEmpty(term) || Source.TryTranslate(TablePrefix + term, out _);

    /// <summary>Raised after the language has changed.</summary>
    public static event Action? LanguageChanged
    {
        add => Run.languageChanged += value;
        remove => Run.languageChanged -= value;
    }

    public static bool ChangeLanguage(string LangName)
    {
        if (string.IsNullOrEmpty(LangName) || !Source.HasLanguage(LangName)) return false;
        Source.SetLanguage(LangName);
        Run.languageChanged?.Invoke();
        return true;
    }

    public static string GetLanguageName() => Source.LanguageName;

    public static string GetLanguageCode() => Source.LanguageCode;
}
