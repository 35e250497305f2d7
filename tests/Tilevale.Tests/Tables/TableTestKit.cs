using Tilevale.Data.Tables;
using Tilevale.Engine;
using Tilevale.Framework;

namespace Tilevale.Tests.Tables;

/// <summary>
/// Puts test keys in force, captures log lines and restores the table seams, the registry and the
/// deployment settings on dispose.
/// </summary>
internal sealed class TableTestKit : IDisposable
{
    public const string Key = "tAbLeKeY-for-tests-0123456789abc";
    public const string Iv = "10293847" + "56102938"; // the tests' own IV

    private readonly DeploymentSettings _previous;
    private readonly Log.Sink _sink;
    public List<(LogLevel Level, string Line)> Lines { get; } = new();

    public TableTestKit()
    {
        _previous = DeploymentSettings.Current;
        DeploymentSettings.Use(new DeploymentSettings
        {
            StorageKey = "s" + new string('1', 15), NetworkKey = new string('n', 32), TableKey = Key,
            LevelKey = new string('l', 32), CipherIv = Iv,
        });
        _sink = (level, line) => { lock (Lines) Lines.Add((level, Log.StripTags(line))); };
        TestLog.Listen(_sink);
        TableSources.Reset();
        TableSources.TableGroup = () => 0;
        TableSources.TermExists = _ => true;
        GameTable.isInit = false;
    }

    public IEnumerable<string> LinesAt(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Line);

    public static string Encipher(string plain) => SecurityUtil.Encrypt(plain, Key, Iv);

    // Hundreds of test games start on the shipped tables: each text is read, normalised and enciphered once for
    // the run. A test that changes a text hands in another string, enciphered afresh.
    private static readonly Lazy<IReadOnlyDictionary<string, string>> s_shipped = new(ReadShippedPlainTexts);
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<string, string> s_enciphered = new();

    /// <summary>Serves the given plain texts (resource path to text) enciphered, as the packed files would be.</summary>
    public void Serve(IReadOnlyDictionary<string, string> plainByPath)
    {
        var packed = plainByPath.ToDictionary(kv => kv.Key, kv => s_enciphered.GetValue(kv.Value, Encipher));
        TableSources.ReadText = path => packed.GetValueOrDefault(path);
    }

    /// <summary>The shipped group-0 sources as "Table/0/&lt;Name&gt;" to normalised plain text: a copy of the
    /// caller's own.</summary>
    public static Dictionary<string, string> ShippedPlainTexts() => new(s_shipped.Value);

    private static IReadOnlyDictionary<string, string> ReadShippedPlainTexts()
    {
        var dir = Path.Combine(RepoPaths.TableSources, "0");
        return GameTable.Registrations.ToDictionary(
            r => "Table/0/" + r.Name,
            r => TablePacker.Normalise(File.ReadAllText(Path.Combine(dir, r.Name + TablePacker.SourceExtension))));
    }

    public void Dispose()
    {
        TestLog.Stop(_sink);
        TableSources.Reset();
        GameTable.isInit = false;
        GameTable.tableDic = new Dictionary<Type, TableBase>();
        GameTable.tableList = new List<TableBase>();
        GameTable.bundleName = "";
        DeploymentSettings.Use(_previous);
    }
}

internal static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string TableSources => Path.Combine(Root, "content", "tables");

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tilevale.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root (Tilevale.slnx) not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>A temporary folder removed on dispose.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tilevale-tables-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
