using Tilevale.Board;
using Tilevale.Data.Tables;
using Tilevale.Framework;

namespace Tilevale.Rewards;

/// <summary>Logic object held by the logic registry; used as constructed (it has no initialisation step).</summary>
public class DCLogic
{
    public DCLogic()
    {
    }

    /// <summary>
    /// The daily level: its row's content as step 1, an empty step 2 and the row's time limit; null for an id
    /// without a row. A malformed content throws <see cref="LevelFormatException"/>.
    /// </summary>
    public MatchLevelData? GetMatchLevelData(int levelId)
    {
        if (!GameTable.tableDic.TryGetValue(typeof(DCLevelTable), out var t)) return null;
        var table = (DCLevelTable)t;
        if (!table.HaveElement(levelId)) return null;
        var row = table.GetElement(levelId)!;
        var data = new MatchLevelData { ID = levelId, Chapter = 1, Level = levelId, limitTime = row.Time };
        data.Step1.SetValue(row.Content ?? "", levelId, LogicMng.Instance.ChapterLogic);
        return data;
    }
}
