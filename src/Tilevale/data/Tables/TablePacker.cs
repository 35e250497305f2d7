/*
 * Turns a folder tree of plain table sources into enciphered game files, or just reports what is
 * wrong with it. Pack and Validate share one path: ReadSources walks the group folders, ReadFile
 * normalises and parses each source, and Check lays every group over group 0 and hands it to
 * TableRules. All stages add to one TablePackResult, whose Ok decides whether the next stage runs.
 * Check depends on that gate, because it indexes group 0 directly. Pack then writes the files that
 * changed and finally deletes packed files that no longer have a source.
 */
using System.Text;

namespace Tilevale.Data.Tables;

/// <summary>One fault found in a source table: file, line, column and what is wrong.</summary>
public sealed record TableProblem(string File, int Line, string Column, string Message)
{
    public override string ToString()
    {
        var sb = new StringBuilder(File);
        if (Line > 0) sb.Append(" line ").Append(Line);
        if (Column.Length > 0) sb.Append(", column ").Append(Column);
        return sb.Append(": ").Append(Message).ToString();
    }
}

/// <summary>
/// Collects the outcome of one run. The stages append to the same Problems list, and Ok is derived
/// from it, so adding a problem is all it takes to stop the stages that follow.
/// </summary>
public sealed class TablePackResult
{
    public List<TableProblem> Problems { get; } = new();
    public int FilesWritten { get; set; }
    public int FilesPacked { get; set; }
    public bool Ok => Problems.Count == 0;
}

/// <summary>What the packer checks beyond the row classes themselves.</summary>
public sealed class TablePackOptions
{
    /// <summary>
    /// Product names that tunable settings refer to; each must be an IapShop row in every group: ad removal,
    /// the season pass, the holiday sale and the piggy-bank tiers, as the settings name them by default.
    /// </summary>
    public IReadOnlyList<string> SettingProductNames { get; init; } = DefaultSettingProductNames();

    /// <summary>
    /// Reads the settings at the moment of the call, so an options object keeps the names that were
    /// in force when it was built. Empty piggy-bank entries are skipped and a name used by several
    /// settings is listed once.
    /// </summary>
    public static string[] DefaultSettingProductNames() =>
        new[] { GameConfig.NoAdName, GameConfig.GoldenPass.IAPName, GameConfig.GoldenPass.IAPName2, GameConfig.HolidaySale.IAPName, GameConfig.HolidaySale.IAPName2 }
            .Concat(GameConfig.PiggyBank.Datas.Values.Where(d => d != null).Select(d => d!.iapName))
            .Distinct(StringComparer.Ordinal)
            .ToArray();

    /// <summary>Popup names a PopupOrder row may carry (the members of the popup-type enumeration but None).</summary>
    public IReadOnlyCollection<string> PopupNames { get; init; } = TableRules.DefaultPopupNames;
}

/// <summary>
/// Turns the plain TSV sources (&lt;source&gt;/&lt;group&gt;/&lt;Table&gt;.tsv) into the enciphered files the
/// game loads (&lt;output&gt;/&lt;group&gt;/&lt;Table&gt;.txt). Every source is normalised (UTF-8 without BOM,
/// LF line breaks, exactly one final line break), read with the game's own row classes and checked; nothing
/// is written unless every table of every group is sound.
/// </summary>
public static class TablePacker
{
    public const string SourceExtension = ".tsv";

    /// <summary>
    /// Table name to constructor, taken from the game's own registrations, so a newly registered
    /// table is accepted as a source without a change here. The lookup is case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, Func<string, TableBase>> Factories =
        GameTable.Registrations.ToDictionary(r => r.Name, r => r.Create);

    public static TablePackResult Pack(string sourceRoot, string outputRoot, string tableKey, string iv, TablePackOptions? options = null)
    {
        var result = new TablePackResult();
        var groups = ReadSources(sourceRoot, result);
        // Check must not run after a failed read: group 0 may be absent then, and groups[0] would
        // throw.
        if (result.Ok) Check(groups, options ?? new TablePackOptions(), result);
        if (!result.Ok) return result;

        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (group, files) in groups)
        {
            string dir = Path.Combine(outputRoot, group.ToString());
            Directory.CreateDirectory(dir);
            foreach (var file in files.Values)
            {
                string path = Path.Combine(dir, file.TableName + TableSources.PackedExtension);
                // Recorded before the unchanged-file shortcut below; otherwise RemoveStale would
                // delete each file that was left as it is.
                written.Add(Path.GetFullPath(path));
                result.FilesPacked++;
                string packed = SecurityUtil.Encrypt(file.Normalised, tableKey, iv);
                // Leaves a file alone when its enciphered text is already identical, so its
                // timestamp stays. This relies on the same text, key and IV giving the same
                // output; a changed key or IV rewrites the files.
                if (File.Exists(path) && File.ReadAllText(path) == packed) continue;
                File.WriteAllText(path, packed);
                result.FilesWritten++;
            }
        }
        // Runs last, once the set of paths is complete and the new files are on disk.
        RemoveStale(outputRoot, written);
        return result;
    }

    /// <summary>Checks the sources without writing anything.</summary>
    public static TablePackResult Validate(string sourceRoot, TablePackOptions? options = null)
    {
        var result = new TablePackResult();
        var groups = ReadSources(sourceRoot, result);
        if (result.Ok) Check(groups, options ?? new TablePackOptions(), result);
        // Counts the sources that were read soundly, even when other files had problems;
        // FilesWritten stays 0.
        result.FilesPacked = groups.Values.Sum(g => g.Count);
        return result;
    }

    /// <summary>The plain text of a packed file.</summary>
    public static string Unpack(string packed, string tableKey, string iv) => SecurityUtil.Decrypt(packed, tableKey, iv);

    /// <summary>UTF-8 BOM dropped, CR LF as LF, trailing line breaks folded into exactly one.</summary>
    public static string Normalise(string text)
    {
        if (text.Length > 0 && text[0] == '\uFEFF') text = text.Substring(1);
        // Folds line breaks at the end alone: "a\r\n\r\n" becomes "a\n", while a blank line
        // between rows survives for ReadFile to report. A lone carriage return also survives and
        // is refused there.
        text = text.Replace("\r\n", "\n").TrimEnd('\n');
        return text.Length == 0 ? "" : text + "\n";
    }

    // ---- reading and per-file checks ----

    internal sealed class SourceFile
    {
        public required string TableName { get; init; }
        public required string DisplayPath { get; init; }
        public required string Normalised { get; init; }
        public TableBase? Table { get; set; }
        public Dictionary<object, int> KeyLines { get; } = new();
    }

    /// <summary>
    /// Returns the sound files by group number. Whatever is refused goes into the result instead,
    /// and reading carries on so that one run reports as much as possible. Folders and files are
    /// taken in ordinal order, which keeps the order of the report stable.
    /// </summary>
    private static SortedDictionary<int, Dictionary<string, SourceFile>> ReadSources(string sourceRoot, TablePackResult result)
    {
        var groups = new SortedDictionary<int, Dictionary<string, SourceFile>>();
        if (!Directory.Exists(sourceRoot))
        {
            result.Problems.Add(new TableProblem(sourceRoot, 0, "", "source folder not found"));
            return groups;
        }
        foreach (var dir in Directory.GetDirectories(sourceRoot).OrderBy(d => d, StringComparer.Ordinal))
        {
            string name = Path.GetFileName(dir);
            // NumberStyles.None refuses signs and blanks, and the comparison with the printed
            // number refuses leading zeros: "01" parses as 1 but is turned away, so two folders
            // cannot claim the same group.
            if (!int.TryParse(name, System.Globalization.NumberStyles.None, null, out int group) || group.ToString() != name)
            {
                result.Problems.Add(new TableProblem(name, 0, "", "a group folder must be named by a non-negative decimal number"));
                continue;
            }
            var files = new Dictionary<string, SourceFile>(StringComparer.Ordinal);
            foreach (var path in Directory.GetFiles(dir).OrderBy(p => p, StringComparer.Ordinal))
            {
                string display = name + "/" + Path.GetFileName(path);
                string table = Path.GetFileNameWithoutExtension(path);
                if (Path.GetExtension(path) != SourceExtension || !Factories.ContainsKey(table))
                {
                    result.Problems.Add(new TableProblem(display, 0, "", "not a known table source (expected <Table>" + SourceExtension + ")"));
                    continue;
                }
                var file = ReadFile(table, display, File.ReadAllText(path, Encoding.UTF8), result);
                if (file != null) files[table] = file;
            }
            groups[group] = files;
        }
        if (!groups.TryGetValue(0, out var baseGroup))
        {
            result.Problems.Add(new TableProblem("0", 0, "", "group 0 folder is missing; it must hold every table"));
            return groups;
        }
        // A source that was present but refused is also absent from baseGroup. The search by file
        // name keeps it from being reported a second time as missing.
        foreach (var (name, _) in GameTable.Registrations)
            if (!baseGroup.ContainsKey(name) && !result.Problems.Any(p => p.File == "0/" + name + SourceExtension))
                result.Problems.Add(new TableProblem("0/" + name + SourceExtension, 0, "", "table missing from group 0"));
        return groups;
    }

    /// <summary>Reads and checks one source; returns it with its parsed table when sound, else null.</summary>
    internal static SourceFile? ReadFile(string tableName, string display, string raw, TablePackResult result)
    {
        // The result already holds problems of other files, so this file is judged by whether the
        // count grows from here.
        int before = result.Problems.Count;
        void Fail(int line, string column, string message) => result.Problems.Add(new TableProblem(display, line, column, message));

        string normalised = Normalise(raw);
        if (normalised.Length == 0)
        {
            Fail(0, "", "the file is empty");
            return null;
        }
        // Cuts the one final line break that Normalise guarantees, so the split is not handed an
        // empty line after the last row.
        string body = normalised.Substring(0, normalised.Length - 1);
        if (body.Contains('\r')) Fail(0, "", "stray carriage return (line breaks must be LF or CR LF)");

        var table = Factories[tableName](tableName);
        var columns = TableSchema.Columns(table.ElementType);
        var rows = TableBase.SplitRows(body);

        string[] header = rows[0];
        // The lengths are compared first because Zip stops at the shorter list and would overlook
        // missing or extra columns. Cells are matched to columns by position, so order counts too.
        // A bad header does not end the check; the rows are still examined.
        if (header.Length != columns.Count || !header.Zip(columns, (h, c) => h == c.Name).All(x => x))
            Fail(1, "", "header must be exactly: " + string.Join(" ", columns.Select(c => c.Name)) + " (tab-separated); found: " + string.Join(" ", header));

        var keyLines = new Dictionary<object, int>();
        for (int r = 1; r < rows.Count; r++)
        {
            int line = r + 1;
            string[] cells = rows[r];
            // Tested before the cell count, so that an empty line is named as such instead of as a
            // short row with one cell.
            if (cells.Length == 1 && cells[0].Length == 0)
            {
                Fail(line, "", "blank line");
                continue;
            }
            if (cells.Length < columns.Count)
            {
                // Names the first column without a cell: with 3 cells for 5 columns that is
                // columns[3], the fourth.
                Fail(line, columns[cells.Length].Name, $"short row: {cells.Length} cell(s), {columns.Count} needed");
                continue;
            }
            if (cells.Length > columns.Count)
            {
                Fail(line, "", $"row has {cells.Length} cells, the header {columns.Count}");
                continue;
            }
            ElementBase element;
            try
            {
                element = table.CreateRowObject(cells);
            }
            catch (TableCellException e)
            {
                Fail(line, TableSchema.ColumnName(table.ElementType, e.Column), e.Reason);
                continue;
            }
            object key = table.ReadRowKey(cells);
            if (keyLines.TryGetValue(key, out int first))
                Fail(line, columns[0].Name, $"duplicate key {key} (first on line {first})");
            else
                keyLines[key] = line;
            TableRules.CheckCells(columns, cells, element, (col, msg) => Fail(line, col, msg));
        }
        if (result.Problems.Count != before) return null;

        var file = new SourceFile { TableName = tableName, DisplayPath = display, Normalised = normalised };
        foreach (var (k, l) in keyLines) file.KeyLines[k] = l;
        try
        {
            // The rows have passed one by one; now the table is filled through the game's own
            // loader, which may still refuse it as a whole. The later rules between tables read
            // this filled table.
            table.CreateTableFromPlainText(normalised);
        }
        catch (TableLoadException e)
        {
            Fail(e.Row + 1, e.ColumnName, e.Message);
            return null;
        }
        file.Table = table;
        return file;
    }

    /// <summary>
    /// Runs the group rules on each group as the game would see it. Tables borrowed from group 0
    /// are checked again with each group, because a group's own file can break a reference held in
    /// a borrowed one.
    /// </summary>
    private static void Check(SortedDictionary<int, Dictionary<string, SourceFile>> groups, TablePackOptions options, TablePackResult result)
    {
        var baseGroup = groups[0];
        foreach (var (group, files) in groups)
        {
            // A group holds its own files and takes every other table from group 0.
            var effective = new Dictionary<string, SourceFile>(baseGroup, StringComparer.Ordinal);
            foreach (var (name, f) in files) effective[name] = f;
            TableRules.CheckGroup(new TableRules.GroupContext(group, effective, options, result));
        }
    }

    /// <summary>
    /// Deletes packed files that this run did not produce, such as those of a table or group whose
    /// source was removed. It looks into folders with a number for a name and at the packed
    /// extension; other folders and files are left alone, and emptied folders remain.
    /// </summary>
    private static void RemoveStale(string outputRoot, HashSet<string> written)
    {
        if (!Directory.Exists(outputRoot)) return;
        foreach (var dir in Directory.GetDirectories(outputRoot))
        {
            if (!int.TryParse(Path.GetFileName(dir), out _)) continue;
            foreach (var f in Directory.GetFiles(dir, "*" + TableSources.PackedExtension))
                if (!written.Contains(Path.GetFullPath(f))) File.Delete(f);
        }
    }
}
