
namespace Tilevale.Board;

public static class GameUIHelper
{
    /// <summary>The gameplay screen when it is on the stack, else null.</summary>
    public static GameUI? GetGameUI() => UIManager.Instance?.GetUIByName(UIName.GameUI) as GameUI;

    /// <summary>
    /// Opens the gameplay screen on regular level <paramref name="level"/> and gives it the go signal: the way
    /// the first start, the developer option "--level N" and the tests reach a level. Null, logged, when the
    /// level provider has no playable level of that number: the start is refused with a message.
    /// </summary>
    public static GameUI? OpenLevel(int level)
    {
        var data = Logics.Get<ChapterLogic>().TryGetMatchLevelData(level);
        if (data == null)
        {
            Log.Error("<color=red>GameCtrl-->startPentix</color> level " + level + " has no level data; the start is refused");
            UIHelp.Prompt(UIServices.Translate("Code/This level cannot be loaded. Please update the game and try again."));
            return null;
        }
        var ctrl = Play.Session;
        // A level still on the screen is let go first (a retry, or a level opened over another).
        if (GetGameUI() is { } running)
        {
            running.clear();
            running.tileRegion?.Clear();
        }
        ctrl.isGaming = false;
        // The same start as the Play button's (its per-level set-up and statistics), without charging a life.
        if (!ctrl.startPentixByLevelId(level, Records.Get<PlayerData>().Lives.getCurrentLife())) return null;
        ctrl.IsPopupFinish = true;
        return GetGameUI();
    }
}
