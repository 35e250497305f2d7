namespace Tilevale.Levelgen;

/// <summary>
/// Loads the configuration tables straight from their editable sources (content/tables/&lt;group&gt;/*.tsv), for
/// developer tools and tests that play levels outside the packaged game. A group file replaces its group-0
/// file, as in the packed game.
/// </summary>
public static class SourceTables
{
    /// <summary>The folder content/tables above the given folder (the repository's), or null.</summary>
    public static string? FindRoot(string from)
    {
        for (var d = new DirectoryInfo(from); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content", "tables");
            if (File.Exists(Path.Combine(d.FullName, "Tilevale.slnx")) && Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Builds and parses every registered table from the sources and registers them.</summary>
    /// <exception cref="TableLoadException">A table is missing or does not parse.</exception>
    public static void Load(string tablesRoot, int group = 0)
    {
        var list = new List<TableBase>();
        var dic = new Dictionary<Type, TableBase>();
        foreach (var (name, create) in GameTable.Registrations)
        {
            string file = Path.Combine(tablesRoot, group.ToString(System.Globalization.CultureInfo.InvariantCulture), name + TablePacker.SourceExtension);
            if (!File.Exists(file)) file = Path.Combine(tablesRoot, "0", name + TablePacker.SourceExtension);
            if (!File.Exists(file)) throw new TableLoadException(name, "no source file " + file);
            var table = create(name);
            table.CreateTableFromPlainText(TablePacker.Normalise(File.ReadAllText(file)));
            list.Add(table);
            dic[table.GetType()] = table;
        }
        GameTable.tableList = list;
        GameTable.tableDic = dic;
        GameTable.isInit = true;
    }
}
