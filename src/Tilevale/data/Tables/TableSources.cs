using Tilevale.Framework;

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

    /// <summary>Text of a resource path ("Table/0/Item", no extension), or null when there is none.</summary>
    public static Func<string, string?> ReadText = ReadPackedFile;

    /// <summary>The current table group (remote tunable; 0 unless configured otherwise).</summary>
    public static Func<int> TableGroup = () => GameConfig.TableGroup;

    /// <summary>The 32-character table key of this deployment.</summary>
    public static Func<string> TableKey = () => DeploymentSettings.Current.TableKey;

    /// <summary>Translation of a table term (looked up under "Table/"); the term itself when there is none.</summary>
    public static Func<string, string> Translate = LocalizationUtil.TranslateTable;

    /// <summary>Whether a non-empty table term has a translation.</summary>
    public static Func<string, bool> TermExists = LocalizationUtil.IsTranslateTableTermExist;

    /// <summary>Restores every default (tests).</summary>
    public static void Reset()
    {
        ReadText = ReadPackedFile;
        TableGroup = () => GameConfig.TableGroup;
        TableKey = () => DeploymentSettings.Current.TableKey;
        Translate = LocalizationUtil.TranslateTable;
        TermExists = LocalizationUtil.IsTranslateTableTermExist;
    }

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
