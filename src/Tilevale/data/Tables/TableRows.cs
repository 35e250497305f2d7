namespace Tilevale.Data.Tables;

/// <summary>The rows a feature reads from one of its tables.</summary>
public static class TableRows
{
    /// <summary>
    /// Every row of <typeparamref name="TTable"/>, or those of <paramref name="source"/> when one is given (tests
    /// hand in their own). A table that cannot be read gives no rows; <paramref name="caller"/> names the reader in
    /// the log line that says so.
    /// </summary>
    public static IReadOnlyList<TElement> Of<TTable, TElement>(Func<IReadOnlyList<TElement>>? source, string caller)
        where TTable : IdTable<TElement>
        where TElement : ElementBase
    {
        if (source != null) return source();
        try
        {
            return GameTable.GetTable<TTable>().GetAllElement();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>" + caller + "</color> the table " + typeof(TTable).Name + " cannot be read", e);
            return Array.Empty<TElement>();
        }
    }
}
