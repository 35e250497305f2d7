using Tilevale.Board;
using Tilevale.Data.Tables;
using Tilevale.Engine;
using Tilevale.Framework;
using Tilevale.App;

namespace Tilevale.Rewards;

/// <summary>The daily-challenge levels (the DCLevel table), held by the logic registry; no initialisation step.</summary>
public class DCLogic
{
    private DCLevelTable? ownTable;
    private bool hasOwnTable;

    public DCLogic()
    {
    }

    /// <summary>Answers from this table instead of the loaded one (tests, tools); null means none.</summary>
    public void UseTable(DCLevelTable? table)
    {
        ownTable = table;
        hasOwnTable = true;
    }

    /// <summary>Answers from the loaded table again.</summary>
    public void UseLoadedTable()
    {
        ownTable = null;
        hasOwnTable = false;
    }

    private DCLevelTable? Table => hasOwnTable ? ownTable
        : GameTable.tableDic.TryGetValue(typeof(DCLevelTable), out var t) ? (DCLevelTable)t : null;

    /// <summary>Rows of the daily-challenge table (0 when it is not loaded).</summary>
    public int RowCount => Table?.GetAllElement().Count ?? 0;

    /// <summary>
    /// The level of a DCLevel row: its id, its content as step 1 and an empty step 2. The row's time becomes
    /// the level's time limit only while daily challenges are played against the clock
    /// (<see cref="GameConfig.DCTimeMode"/>). Null, logged, when there is no such row or it cannot be played.
    /// </summary>
    public MatchLevelData? GetMatchLevelData(int levelId)
    {
        var row = Table?.GetElement(levelId);
        if (row == null)
        {
            Log.Error("<color=red>DCLogic-->GetMatchLevelData</color> no daily-challenge level " + levelId);
            return null;
        }
        try
        {
            var data = new MatchLevelData { ID = levelId, Chapter = 1, Level = levelId };
            data.Step1.SetValue(row.Content ?? "", levelId, LogicMng.Instance.ChapterLogic);
            data.Step2.SetValue("", levelId, LogicMng.Instance.ChapterLogic);
            if (GameConfig.DCTimeMode && row.Time > 0) data.limitTime = row.Time;
            return data;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            Log.Error("<color=red>DCLogic-->GetMatchLevelData</color> daily-challenge level " + levelId + " cannot be played: " + e.Message);
            return null;
        }
    }
}
