namespace Tilevale.Data.Tables;

/// <summary>A cell that a row constructor cannot read: its column index and why.</summary>
public sealed class TableCellException : Exception
{
    public int Column { get; }
    public string Reason { get; }

    public TableCellException(int column, string reason) : base(reason)
    {
        Column = column;
        Reason = reason;
    }
}

/// <summary>
/// A table that could not be loaded. The message names the table and, where the fault lies in a cell,
/// the row (index in the file, header = row 0) and the column (index and name).
/// </summary>
public sealed class TableLoadException : Exception
{
    public string TableName { get; }
    /// <summary>Row index in the file (the header is row 0); -1 when the whole file is at fault.</summary>
    public int Row { get; }
    /// <summary>Column index; -1 when no single column is at fault.</summary>
    public int Column { get; }
    public string ColumnName { get; }

    public TableLoadException(string tableName, string reason, Exception? inner = null)
        : this(tableName, -1, -1, "", reason, inner) { }

    public TableLoadException(string tableName, int row, int column, string columnName, string reason, Exception? inner = null)
        : base(Describe(tableName, row, column, columnName, reason), inner)
    {
        TableName = tableName;
        Row = row;
        Column = column;
        ColumnName = columnName;
    }

    private static string Describe(string table, int row, int column, string columnName, string reason)
    {
        string where = "table " + table;
        if (row >= 0) where += $", row {row} (line {row + 1})";
        if (column >= 0) where += columnName.Length > 0 ? $", column {column} ({columnName})" : $", column {column}";
        return where + ": " + reason;
    }
}
