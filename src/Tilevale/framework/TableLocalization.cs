namespace Tilevale.Framework;

/// <summary>
/// The game's texts, read from tab-separated files: "languages.tsv" lists each language ("Name", "Code" and, when
/// the file has the column, "Shown": the language's name written in that language, as the language window shows it) and
/// "&lt;Name&gt;.tsv" holds its terms ("Term", "Text"; terms such as "Code/NOTICE" or "Table/guide_hint").
/// A bad line is logged with its file and line and skipped; a term asked for that the current language lacks
/// is logged once and the caller shows the key. The list is read at once, with the terms of its first language (the
/// one in force until another is set); the terms of any other language are read when it is put in force or first asked
/// about, so a start reads the files of the one or two languages it shows and not those of every shipped one.
/// </summary>
public sealed class TableLocalization : ILocalizationSource
{
    public const string FolderName = "localisation";
    public const string LanguagesFile = "languages.tsv";

    private readonly Dictionary<string, Language> _languages = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _shown = new(StringComparer.Ordinal);

    /// <summary>The language's name as its speakers write it (the name itself when the list gives none).</summary>
    public string ShownName(string languageName) => _shown.TryGetValue(languageName, out var s) ? s : languageName;

    public string LanguageName { get; private set; } = "English";
    public string LanguageCode => _languages.TryGetValue(LanguageName, out var l) ? l.Code : "en";

    /// <summary>One language: its code and its terms, read from <see cref="File"/> when first needed.</summary>
    private sealed class Language(string code, Dictionary<string, string>? terms, string? file)
    {
        public readonly string Code = code;
        public readonly string? File = file;
        private readonly object _gate = new();
        private volatile Dictionary<string, string>? _terms = terms;

        public Dictionary<string, string> Terms
        {
            get
            {
                if (_terms != null) return _terms;
                lock (_gate) return _terms ??= ReadTerms(File);
            }
        }
    }

    /// <summary>Languages read, in file order.</summary>
    public IReadOnlyCollection<string> Languages => _languages.Keys;

    /// <summary>The texts of the folder beside the game (&lt;application folder&gt;/localisation).</summary>
    public static TableLocalization LoadDefault() => Load(Path.Combine(AppContext.BaseDirectory, FolderName));

    /// <summary>Reads every language of a folder; a missing folder or file is logged and gives no terms.</summary>
    public static TableLocalization Load(string folder)
    {
        var loc = new TableLocalization();
        string list = Path.Combine(folder, LanguagesFile);
        if (!File.Exists(list))
        {
            Log.Error("<color=red>TableLocalization-->Load</color> no " + LanguagesFile + " in " + folder + "; texts show their keys");
            return loc;
        }
        foreach (var (name, code, shown) in ReadLanguages(list))
        {
            if (!IsPlainName(name))
            {
                Log.Error($"<color=red>TableLocalization-->Load</color> {LanguagesFile}: language name \"{name}\" must be a plain name");
                continue;
            }
            string file = Path.Combine(folder, name + ".tsv");
            bool found = File.Exists(file);
            if (!found) Log.Error($"<color=red>TableLocalization-->Load</color> no {name}.tsv for language {name}");
            loc._languages[name] = new Language(code, found ? null : new Dictionary<string, string>(StringComparer.Ordinal), found ? file : null);
            if (loc._languages.Count == 1) loc.LanguageName = name;
            if (shown.Length > 0) loc._shown[name] = shown;
        }
        // The first language is in force until another is set: its terms, and its file's faults, come now.
        if (loc._languages.TryGetValue(loc.LanguageName, out var first)) _ = first.Terms;
        return loc;
    }

    /// <summary>The terms of a language file (a repeated term keeps its first text, logged).</summary>
    private static Dictionary<string, string> ReadTerms(string? file)
    {
        var terms = new Dictionary<string, string>(StringComparer.Ordinal);
        if (file == null) return terms;
        string name = Path.GetFileName(file);
        try
        {
            foreach (var (term, text) in ReadPairs(file, "Term", "Text"))
                if (!terms.TryAdd(term, text)) Log.Error($"<color=red>TableLocalization-->Load</color> {name}: term \"{term}\" repeated; the first text is kept");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Listed and there at the start, gone or unreadable since: the language shows its keys.
            Log.Error($"<color=red>TableLocalization-->Load</color> {name} cannot be read; its texts show their keys", e);
        }
        return terms;
    }

    /// <summary>The lines of the language list: "Name", "Code" and the optional "Shown".</summary>
    private static IEnumerable<(string Name, string Code, string Shown)> ReadLanguages(string path)
    {
        var lines = File.ReadAllText(path).Replace("\r\n", "\n").TrimStart('\uFEFF').Split('\n');
        bool three = lines[0] == "Name\tCode\tShown";
        if (!three) { foreach (var (n, c) in ReadPairs(path, "Name", "Code")) yield return (n, c, ""); yield break; }
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            var cells = lines[i].Split('\t');
            if (cells.Length != 3 || cells[0].Length == 0)
            {
                Log.Error($"<color=red>TableLocalization-->Load</color> {LanguagesFile} line {i + 1}: a line is a name, a code and the shown name, separated by tabs");
                continue;
            }
            yield return (cells[0], cells[1], cells[2]);
        }
    }

    public void AddLanguage(string name, string code, IDictionary<string, string> terms)
    {
        _languages[name] = new Language(code, new Dictionary<string, string>(terms, StringComparer.Ordinal), null);
        if (_languages.Count == 1) LanguageName = name;
    }

    public bool TryTranslate(string term, out string translation)
    {
        translation = "";
        if (_languages.TryGetValue(LanguageName, out var l) && l.Terms.TryGetValue(term, out var text))
        {
            translation = text;
            return true;
        }
        bool first;
        lock (_reportedMissing) first = _reportedMissing.Add(LanguageName + "\n" + term);
        if (first) Log.Error($"<color=red>TableLocalization-->TryTranslate</color> no {LanguageName} text for \"{term}\"");
        return false;
    }

    /// <summary>Whether the current language has the term (asks without logging).</summary>
    public bool HasTerm(string term) => _languages.TryGetValue(LanguageName, out var l) && l.Terms.ContainsKey(term);

    public bool HasLanguage(string languageName) => _languages.ContainsKey(languageName);

    /// <summary>
    /// The language whose code matches a culture name ("pt-BR", "de-AT", "ar"): the same code, else the same language
    /// part ("de" for "de-AT"); Chinese only in its simplified script ("zh-CN", "zh-SG", "zh-Hans"). Null when none does.
    /// </summary>
    public string? LanguageForCulture(string culture)
    {
        if (string.IsNullOrEmpty(culture)) return null;
        culture = culture.Replace('_', '-');
        foreach (var (name, l) in _languages)
            if (string.Equals(l.Code, culture, StringComparison.OrdinalIgnoreCase)) return name;
        string part = culture.Split('-')[0];
        if (part.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            string rest = culture.Length > 2 ? culture[3..] : "";
            bool simplified = rest.Length == 0 || rest.StartsWith("Hans", StringComparison.OrdinalIgnoreCase)
                || rest.Equals("CN", StringComparison.OrdinalIgnoreCase) || rest.Equals("SG", StringComparison.OrdinalIgnoreCase);
            if (!simplified) return null;
        }
        foreach (var (name, l) in _languages)
            if (string.Equals(l.Code.Split('-')[0], part, StringComparison.OrdinalIgnoreCase)) return name;
        return null;
    }

    public void SetLanguage(string languageName)
    {
        LanguageName = languageName;
        // Put in force, the language's terms are read now rather than by the first text drawn in it.
        if (_languages.TryGetValue(languageName, out var l)) _ = l.Terms;
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name.All(c => char.IsLetterOrDigit(c) || c is '-' or '_' or ' ') && name.Trim() == name;

    /// <summary>The two columns of every data line; the header must name them.</summary>
    private static IEnumerable<(string, string)> ReadPairs(string path, string first, string second)
    {
        var lines = File.ReadAllText(path).Replace("\r\n", "\n").TrimStart('\uFEFF').Split('\n');
        string file = Path.GetFileName(path);
        if (lines.Length == 0 || lines[0] != first + "\t" + second)
        {
            Log.Error($"<color=red>TableLocalization-->Load</color> {file}: the header must be \"{first}<tab>{second}\"");
            yield break;
        }
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            var cells = lines[i].Split('\t');
            if (cells.Length != 2 || cells[0].Length == 0)
            {
                Log.Error($"<color=red>TableLocalization-->Load</color> {file} line {i + 1}: a line is a term and its text, separated by one tab");
                continue;
            }
            yield return (cells[0], cells[1]);
        }
    }
}
