using Tilevale.Data.Tables;

namespace Tilevale.Levelgen;

/// <summary>The level row the difficulty rules read for a regular level id.</summary>
internal static class LevelRows
{
    /// <summary>The row of the level, or null when the tables hold none.</summary>
    public static LevelElement? Get(int levelId)
    {
        if (!GameTable.tableDic.ContainsKey(typeof(LevelTable))) return null;
        var table = GameTable.GetTable<LevelTable>();
        return table.HaveElement(levelId) ? table.GetElement(levelId) : null;
    }
}
