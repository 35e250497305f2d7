namespace Tilevale.Data.Tables;

/// <summary>
/// Base of every configuration table: finds the table's enciphered text (group folder first, group 0 as
/// the fallback), deciphers it, splits it into rows and cells and lets the concrete table parse the rows.
/// </summary>
public abstract class TableBase
{
    /// <summary>Called once with the table after its next successful parse, then cleared.</summary>
    public event Action<TableBase>? OnInit;
    /// <summary>Cleared together with <see cref="OnInit"/>; the loader itself never raises it.</summary>
    public event Action<TableBase, string>? OnError;

    /// <summary>Whether any <see cref="OnInit"/> or <see cref="OnError"/> callback is still subscribed.</summary>
    public bool HasPendingCallbacks => OnInit != null || OnError != null;

    /// <summary>MD5 hex digest of exactly the text that was split into rows.</summary>
    public string MD5 = "";
    public string bundleName;
    public string tableName;
    /// <summary>Every row of the file as its cells, header row included.</summary>
    public List<string[]> tableData = new();

    protected TableBase(string tableName)
    {
        bundleName = GameTable.bundleName;
        this.tableName = tableName;
    }

    /// <summary>The row class of this table.</summary>
    public abstract Type ElementType { get; }

    public Task Init() => LoadTable();

    public Task Reload(string bundleName, string tableName)
    {
        this.bundleName = bundleName;
        this.tableName = tableName;
        return LoadTable();
    }

    /// <summary>
    /// Finds and loads the file and parses it. The text source is synchronous, so the returned task is
    /// already complete; a failure comes back as a faulted task carrying a <see cref="TableLoadException"/>.
    /// </summary>
    public Task LoadTable() => LoadTable(null);

    /// <summary>As <see cref="LoadTable()"/>, from the files of table group <paramref name="fromGroup"/> (the group in
    /// force when null; group 0 as the fallback).</summary>
    internal Task LoadTable(int? fromGroup)
    {
        try
        {
            int group = fromGroup ?? TableSources.TableGroup();
            string? text = TableSources.ReadText(ResourcePath(group));
            if (text == null && group != 0) text = TableSources.ReadText(ResourcePath(0));
            if (text == null)
                throw new TableLoadException(tableName, $"no table file at {ResourcePath(group)} or {ResourcePath(0)}");
            CreateTable(text);
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e is TableLoadException ? e : new TableLoadException(tableName, e.Message, e));
        }
    }

    public string ResourcePath(int group) => bundleName + "/" + group + "/" + tableName;

    /// <summary>Deciphers the loaded text with the table key and parses it.</summary>
    public void CreateTable(string textAsset)
    {
        string plain;
        try
        {
            plain = SecurityUtil.Decrypt(textAsset, TableSources.TableKey());
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            throw new TableLoadException(tableName, "the file does not decipher with the table key (" + e.GetType().Name + ")", e);
        }
        CreateTableFromPlainText(plain);
    }

    /// <summary>Splits an already deciphered text into rows and cells and parses every row.</summary>
    public void CreateTableFromPlainText(string plain)
    {
        string text = plain.Replace("\r\n", "\n");
        if (text.Length == 0) throw new TableLoadException(tableName, "the table text is empty");
        // The packer ends every file with one line break; a text without one keeps its last character.
        if (text[^1] == '\n') text = text.Substring(0, text.Length - 1);
        MD5 = SecurityUtil.CalcMD5(text);
        tableData = SplitRows(text);
        resetTable();
        parseTable();
        var callbacks = OnInit;
        OnInit = null;
        OnError = null;
        callbacks?.Invoke(this);
    }

    public static List<string[]> SplitRows(string text)
    {
        var lines = text.Split('\n');
        var rows = new List<string[]>(lines.Length);
        foreach (var line in lines) rows.Add(line.Split('\t'));
        return rows;
    }

    public virtual void resetTable() => Log.Error("Reset Need override!");

    public virtual void parseTable() => Log.Error("ParseTable Need override!");

    public virtual void CheckTranslateString() { }

    /// <summary>Builds the row object of one row (used by the packer to check every row, not just the first bad one).</summary>
    public abstract ElementBase CreateRowObject(string[] cells);

    /// <summary>The key of one row as the table reads it.</summary>
    public abstract object ReadRowKey(string[] cells);

    internal TableLoadException RowError(int row, TableCellException e) =>
        new(tableName, row, e.Column, TableSchema.ColumnName(ElementType, e.Column), e.Reason, e);
}

/// <summary>
/// A table whose rows are keyed by <typeparamref name="TKey"/>. A repeated key keeps the position of its
/// first row and holds the row object of its last one.
/// </summary>
public abstract class TableBase<TKey, TElement> : TableBase
    where TKey : notnull
    where TElement : ElementBase
{
    public Dictionary<TKey, TElement> ElementList = new();
    /// <summary>All rows in key order; built by the first <see cref="GetAllElement"/> after a parse.</summary>
    public List<TElement>? Elements;

    private readonly Func<string[], TElement> _create;
    private List<TKey> _keyOrder = new();

    protected TableBase(string tablePath, Func<string[], TElement> create) : base(tablePath)
    {
        _create = create;
        resetTable();
    }

    public override Type ElementType => typeof(TElement);

    protected abstract TKey ReadKey(string cell);

    public override void resetTable()
    {
        ElementList = new Dictionary<TKey, TElement>();
        _keyOrder = new List<TKey>();
        Elements = null;
    }

    public override void parseTable()
    {
        for (int r = 1; r < tableData.Count; r++)
        {
            string[] cells = tableData[r];
            TKey key;
            TElement element;
            try
            {
                key = ReadKey(cells[0]);
                element = _create(cells);
            }
            catch (TableCellException e)
            {
                throw RowError(r, e);
            }
            if (!ElementList.ContainsKey(key)) _keyOrder.Add(key);
            ElementList[key] = element;
        }
    }

    public override ElementBase CreateRowObject(string[] cells) => _create(cells);

    public override object ReadRowKey(string[] cells) => ReadKey(cells[0]);

    public bool HaveElement(TKey id) => ElementList.ContainsKey(id);

    public TElement? GetElement(TKey id)
    {
        if (ElementList.TryGetValue(id, out var e)) return e;
        Log.Warn(tableName + "表格中找不到主key为 " + id + " 的Element");
        return null;
    }

    /// <summary>The one shared list of all rows in key order (callers that reorder it reorder it for everyone).</summary>
    public List<TElement> GetAllElement()
    {
        if (Elements != null) return Elements;
        var list = new List<TElement>(_keyOrder.Count);
        foreach (var k in _keyOrder) list.Add(ElementList[k]);
        Elements = list;
        return list;
    }

    /// <summary>Runs every row's translation check in key order.</summary>
    protected void CheckRowsTranslateString()
    {
        foreach (var k in _keyOrder) ElementList[k].CheckTranslateString();
    }
}

/// <summary>A table keyed by the integer in column 0 (an empty key cell is 0).</summary>
public abstract class IdTable<TElement> : TableBase<int, TElement> where TElement : ElementBase
{
    protected IdTable(string tablePath, Func<string[], TElement> create) : base(tablePath, create) { }

    protected override int ReadKey(string cell)
    {
        try
        {
            return ElementBase.ParseInt(cell);
        }
        catch (FormatException e)
        {
            throw new TableCellException(0, e.Message);
        }
    }
}
