using Tilevale.Board;
using Tilevale.Data;
using Tilevale.Engine;
using Tilevale.Engine.Animation;
using Tilevale.Framework.TrackEvents;
using Tilevale.UI;

namespace Tilevale.Flow;

/// <summary>The level controller: owns the running level. Initialised by the logic registry last.</summary>
public class GameCtrl
{
    private static GameCtrl? instance;

    public static GameCtrl Instance => instance ??= new GameCtrl();

    internal static void ResetForTests() => instance = null;

    /// <summary>The level being played.</summary>
    public MatchLevelData? matchLevelData;
    /// <summary>A level session is running.</summary>
    public bool isGaming;
    /// <summary>The game is paused (the settings menu is open over the level).</summary>
    public bool isPause;
    /// <summary>Go signal for the gameplay screen: the popups that come before the level are done.</summary>
    public bool IsPopupFinish;
    /// <summary>The board accepts taps; the gameplay screen sets it.</summary>
    public bool canClick;
    /// <summary>Tiles may be pressed while the gameplay screen's opening animation runs.</summary>
    public bool touchIgnoreAnim;
    /// <summary>Seconds played in the running level.</summary>
    public float currentTime;
    /// <summary>2 while the double-score item is active at level start, else 1: the events multiply by it.</summary>
    public int activityScoreMulti = 1;
    /// <summary>The daily-challenge date being played.</summary>
    public DateTime DCDate = DateTime.Now;
    /// <summary>The start of the running level has been reported.</summary>
    public bool isTriggerStart;
    /// <summary>The board of the gameplay screen, stored by that screen when it begins a level.</summary>
    public TileRegion? tileRegion;

    public void Init()
    {
    }

    /// <summary>
    /// Starts the player's next level. Lives, events and the level's result are not in the game yet: this
    /// opens the gameplay screen on the player's level.
    /// </summary>
    public void startPentix(bool bFromMain)
    {
        GameUIHelper.OpenLevel(DataMng.Instance.PlayerData.Level);
    }

    /// <summary>Reports the start of the running level once.</summary>
    public void triggerStartTrackEvent()
    {
        if (isTriggerStart) return;
        isTriggerStart = true;
        TrackHelper.StartLevel(GameUtils.PlayType);
    }

    /// <summary>
    /// The level is won. The result screens are not in the game yet: after <paramref name="delay"/> seconds a
    /// notice says so and leads back to the home screen.
    /// </summary>
    public void finish(float delay)
    {
        _ = Finish(delay);
    }

    private async Task Finish(float delay)
    {
        try
        {
            isGaming = false;
            int level = matchLevelData?.Level ?? GameUtils.PlayLevelId;
            Log.Info("<color=green>GameCtrl-->finish</color> level " + level + " won in " + currentTime.ToString("0.0") + " s");
            if (delay > 0) await Waits.Seconds(delay);
            UIHelp.Prompt(UITheme.Term("Code/Level cleared!", "Level cleared!"), UITheme.Term("Code/WELL DONE", "WELL DONE"), LeaveLevel, "OK");
        }
        catch (Exception e)
        {
            Log.Error("<color=red>GameCtrl-->finish</color> failed", e);
        }
    }

    /// <summary>
    /// The bar is full. The out-of-space screen opens when it is built; until then a notice offers the level
    /// again or the way home.
    /// </summary>
    public void outOfSpace()
    {
        if (UIScreenRegistry.Shared.IsRegistered(UIName.OutOfSpaceUI))
        {
            UIHelp.Open(UIName.OutOfSpaceUI);
            return;
        }
        isGaming = false;
        int level = matchLevelData?.Level ?? GameUtils.PlayLevelId;
        UIHelp.Prompt(UITheme.Term("Code/The bar is full!\\nTry the level again.", "The bar is full!\nTry the level again."),
            UITheme.Term("Code/OUT OF SPACE", "OUT OF SPACE"), () => GameUIHelper.OpenLevel(level), UITheme.Term("Code/Retry", "Retry"));
    }

    /// <summary>The menu button: the settings menu when it is built, until then a notice that leads home.</summary>
    public void OpenMenu()
    {
        if (UIScreenRegistry.Shared.IsRegistered(UIName.PauseUI))
        {
            UIHelp.Open(UIName.PauseUI);
            return;
        }
        UIHelp.Prompt(UITheme.Term("Code/Leave this level and go home?", "Leave this level and go home?"),
            UITheme.Term("Code/MENU", "MENU"), LeaveLevel, UITheme.Term("Code/Home", "Home"));
    }

    /// <summary>Leaves the level for the home screen.</summary>
    public void LeaveLevel()
    {
        isGaming = false;
        var ui = GameUIHelper.GetGameUI();
        ui?.clear();
        ui?.tileRegion?.Clear();
        UIHelp.Close(UIName.GameUI);
        UIHelp.Open(UIName.MainUI);
    }

    /// <summary>Whether this booster is the player's most used one (its button then jumps); not built yet, so never.</summary>
    public bool checkMaxItemHint(Data.InventoryItemType type) => false;
}
