namespace Tilevale.Data.Tables;

/// <summary>
/// Where the tables come from and what they depend on. The defaults read packed files under the application
/// folder (until the resource loader takes the reading over), use the remote tunable table group, take the
/// table key from the deployment settings and translate through the localisation service.
/// </summary>
public static class TableSources
{
    /// <summary>File extension of a packed table inside the application folder.</summary>
    public const string PackedExtension = ".txt";

    /// <summary>The seams in force for a run (see <see cref="GameContext"/>): a test puts its own in, the next run
    /// starts from the defaults again.</summary>
    private sealed class RunState
    {
        public Func<string, string?> ReadText = ReadPackedFile;
        public Func<int> TableGroup = () => GameConfig.TableGroup;
        public Func<string> TableKey = () => DeploymentSettings.Current.TableKey;
        public Func<string, string> Translate = LocalizationUtil.TranslateTable;
        public Func<string, bool> TermExists = LocalizationUtil.IsTranslateTableTermExist;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>Text of a resource path ("Table/0/Item", no extension), or null when there is none.</summary>
    public static Func<string, string?> ReadText { get => Run.ReadText; set => Run.ReadText = value; }

    /// <summary>The current table group (remote tunable; 0 unless configured otherwise).</summary>
    public static Func<int> TableGroup { get => Run.TableGroup; set => Run.TableGroup = value; }

    /// <summary>The 32-character table key of this deployment.</summary>
    public static Func<string> TableKey { get => Run.TableKey; set => Run.TableKey = value; }

    /// <summary>Translation of a table term (looked up under "Table/"); the term itself when there is none.</summary>
    public static Func<string, string> Translate { get => Run.Translate; set => Run.Translate = value; }

    /// <summary>Whether a non-empty table term has a translation.</summary>
    public static Func<string, bool> TermExists { get => Run.TermExists; set => Run.TermExists = value; }

    /// <summary>Restores every default of this run.</summary>
    public static void Reset() => GameContext.Current.Set<RunState>(null);

    /// <summary>Reads &lt;application folder&gt;/&lt;path&gt;.txt; paths that leave the folder read as missing.</summary>
    public static string? ReadPackedFile(string resourcePath) => ReadUnder(AppContext.BaseDirectory, resourcePath);

    public static string? ReadUnder(string root, string resourcePath)
    {
        if (resourcePath.Length == 0 || Path.IsPathRooted(resourcePath)) return null;
        string full = Path.GetFullPath(Path.Combine(root, resourcePath + PackedExtension));
        string rootFull = Path.GetFullPath(root);
        if (!rootFull.EndsWith(Path.DirectorySeparatorChar)) rootFull += Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootFull, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? File.ReadAllText(full) : null;
    }

    /// <summary>The term's translation; an empty term is returned unchanged.</summary>
    public static string TranslateTable(string term) => string.IsNullOrEmpty(term) ? term : Translate(term);

    /// <summary>True for an empty term; otherwise whether the term has a translation.</summary>
    public static bool IsTranslateTableTermExist(string term) => string.IsNullOrEmpty(term) || TermExists(term);
}
