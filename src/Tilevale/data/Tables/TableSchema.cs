using System.Collections.Concurrent;
using System.Reflection;

namespace Tilevale.Data.Tables;

/// <summary>
/// The columns of a row class: its public instance fields in declaration order. The header row of a
/// source table lists exactly these names, and error messages use them to name a column.
/// </summary>
public static class TableSchema
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static IReadOnlyList<FieldInfo> Columns(Type elementType) =>
        Cache.GetOrAdd(elementType, t => t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => f.MetadataToken)
            .ToArray());

    public static string ColumnName(Type elementType, int column)
    {
        var cols = Columns(elementType);
        return column >= 0 && column < cols.Count ? cols[column].Name : "";
    }
}
