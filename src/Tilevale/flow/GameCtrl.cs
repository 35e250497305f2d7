using Tilevale.Engine;
using Tilevale.UI;

namespace Tilevale.Flow;

/// <summary>The level controller: owns the running level. Initialised by the logic registry last.</summary>
public class GameCtrl
{
    private static GameCtrl? instance;

    public static GameCtrl Instance => instance ??= new GameCtrl();

    /// <summary>Times <see cref="Init"/> has run in this process (a restart in place runs it again).</summary>
    public int InitCount { get; private set; }

    public void Init()
    {
        InitCount++;
    }

    /// <summary>
    /// Starts the player's next level. Level play is not in the game yet: this opens the level placeholder
    /// screen (registered under the gameplay screen's name) and logs that no level can start.
    /// </summary>
    public void startPentix(bool bFromMain)
    {
        int level = Data.DataMng.Instance.PlayerData.Level;
        if (Framework.LogicMng.Instance.ChapterLogic.TryGetMatchLevelData(level) == null)
        {
            Log.Error("<color=red>GameCtrl-->startPentix</color> level " + level + " has no level data; the start is refused");
            UIHelp.Prompt(UIServices.Translate("Code/This level cannot be loaded. Please update the game and try again."));
            return;
        }
        Log.Warn("<color=yellow>GameCtrl-->startPentix</color> no level can start yet (level play is not built); fromMain " + bFromMain);
        UIHelp.Open(UIName.GameUI);
    }

    /// <summary>Whether this booster is the player's most used one (its button then jumps); not built yet, so never.</summary>
    public bool checkMaxItemHint(Data.InventoryItemType type) => false;
}
