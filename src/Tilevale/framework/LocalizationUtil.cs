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
        /// <summary>Where the chosen language is kept; null: a change is not kept (tests, tools).</summary>
        public string? languageFile;
    }

    /// <summary>The file in the data folder that keeps the language the player chose.</summary>
    public const string LanguageFileName = "language.txt";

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
        if (Run.languageFile is { } file) SaveLanguage(file, LangName);
        Run.languageChanged?.Invoke();
        return true;
    }

    /// <summary>
    /// Puts the language of this start in force and keeps the player's later choices in <paramref name="dataFolder"/>:
    /// the language kept there by an earlier start when the texts still have it; otherwise (the first start, or a
    /// kept file that is unreadable or names a language no longer shipped) the system's language
    /// <paramref name="systemCulture"/> (a culture name such as "de-DE") when the game has it, English otherwise.
    /// Returns the language put in force.
    /// </summary>
    public static string StartLanguage(string dataFolder, string systemCulture)
    {
        string file = Path.Combine(dataFolder, LanguageFileName);
        var source = Source;
        string? kept = null;
        try
        {
            if (File.Exists(file)) kept = File.ReadAllText(file).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("<color=red>LocalizationUtil-->StartLanguage</color> the kept language cannot be read; the system's language is used", e);
        }
        string chosen;
        if (!string.IsNullOrEmpty(kept) && source.HasLanguage(kept)) chosen = kept;
        else
        {
            if (!string.IsNullOrEmpty(kept))
                Log.Error($"<color=red>LocalizationUtil-->StartLanguage</color> the kept language \"{kept}\" is not shipped; the system's language is used");
            chosen = (source as TableLocalization)?.LanguageForCulture(systemCulture) ?? "English";
            if (!source.HasLanguage(chosen)) chosen = source.LanguageName;
        }
        source.SetLanguage(chosen);
        Run.languageFile = file;
        return chosen;
    }

    /// <summary>Writes the chosen language beside the saved records (a temp file renamed over the old one); a failure
    /// is logged and the language stays in force for this run.</summary>
    private static void SaveLanguage(string file, string name)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            string temp = file + ".tmp";
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(name);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("<color=red>LocalizationUtil-->ChangeLanguage</color> the chosen language cannot be kept for the next start", e);
        }
    }

    public static string GetLanguageName() => Source.LanguageName;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, System.Globalization.CultureInfo> s_cultures = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The culture of a language code; the invariant culture when the system knows no such culture.</summary>
    public static System.Globalization.CultureInfo CultureOf(string code) => s_cultures.GetOrAdd(code ?? "", c =>
    {
        if (c.Length == 0) return System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            // Only cultures the system knows: an unknown code would give a made-up culture with the root data.
            return System.Globalization.CultureInfo.GetCultureInfo(c, predefinedOnly: true);
        }
        catch (System.Globalization.CultureNotFoundException)
        {
            return System.Globalization.CultureInfo.InvariantCulture;
        }
    });

    /// <summary>The current language's culture, which writes the numbers a player reads ("5,080", "5.080", "5 080")
    /// and month names. Records, analytics and tables keep the invariant culture the start-up sets.</summary>
    public static System.Globalization.CultureInfo Culture => CultureOf(GetLanguageCode());

    /// <summary>The culture a date shown to the player is written in: the language's own, except that the Thai
    /// language codes ("th", "th-TH") write dates the British way.</summary>
    public static System.Globalization.CultureInfo DateCulture => DateCultureOf(GetLanguageCode());

    public static System.Globalization.CultureInfo DateCultureOf(string code) => CultureOf(code is "th" or "th-TH" ? "en-GB" : code);

    public static string GetLanguageCode() => Source.LanguageCode;
}
