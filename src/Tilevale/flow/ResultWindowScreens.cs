using Tilevale.Engine.Host;

namespace Tilevale.Flow;

/// <summary>
/// `--screen LevelclearUI` and `--screen OutOfSpaceUI` in the window: the whole game starts, plays into a level
/// and then ends it the way a player would reach the screen: a win (the level-clear screen on a chapter's last
/// level, with its box) or a full bar (the out-of-space screen over the level).
/// </summary>
public static class ResultWindowScreens
{
    /// <summary>The level each sample plays: the chapter's last level shows the chapter box.</summary>
    public const int LevelClearSample = 10, OutOfSpaceSample = 3;

    public static void Register(Func<EngineLoop, Node> buildGame)
    {
        ScreenRegistry.Register(UIName.LevelClearUI, loop => With(buildGame(loop), UIName.LevelClearUI, LevelClearSample));
        ScreenRegistry.Register(UIName.OutOfSpaceUI, loop => With(buildGame(loop), UIName.OutOfSpaceUI, OutOfSpaceSample));
    }

    private static Node With(Node root, string screen, int level) =>
        SampleSteps.With(root, new ResultSampleLauncher { screen = screen, level = level });
}

/// <summary>Starts the sample level once the game has left its loading screen, then ends it into the screen.</summary>
public sealed class ResultSampleLauncher : PlayedLevelLauncher
{
    public string screen = UIName.LevelClearUI;

    protected override void Prepare(GameCtrl ctrl)
    {
        if (ctrl.isGaming) ctrl.Quit(false);
        var player = Records.Get<PlayerData>();
        player.Level = level;
        // The sample shows what giving up costs: the first start's unlimited lives are let go.
        if (screen == UIName.OutOfSpaceUI) player.UnlimitedLifeTime = DateTime.MinValue;
        if (!player.Lives.checkLife(Framework.TrackEvents.LevelKind.Regular)) player.Lives.addLife(player.Lives.getCurrentEnergyMax());
        player.Save();
    }

    protected override void Played(GameCtrl ctrl)
    {
        Log.Info($"<color=green>ResultSampleLauncher</color> level {level} ends into {screen}");
        if (screen == UIName.LevelClearUI) _ = ctrl.finish(0);
        else step = 3;
    }

    protected override void Later(UIManager ui, GameCtrl ctrl)
    {
        // Fill the bar as a player who never finds a triple would, until the game itself reports it full.
        if (step != 3 || UIManager.Instance?.GetUIByName(UIName.OutOfSpaceUI) != null || ++_frames % 8 != 0) return;
        if (!PickTowardAFullBar(ctrl.tileRegion))
        {
            step = 4;
            ctrl.outOfSpace();
        }
    }

    private int _frames;

    /// <summary>Picks a free board tile of a kind the bar holds fewer than two of; false when there is none
    /// or the bar takes no more.</summary>
    private static bool PickTowardAFullBar(Board.BaseTileRegion? board)
    {
        var bar = board?.bottomRegion;
        if (board == null || bar == null) return false;
        if (bar.MatchTileList.Count >= bar.maxSlot) return true;
        foreach (var tile in board.AllMatchTiles)
        {
            if (tile.IsCovered() || tile.Moving || !tile.OnTileRegion) continue;
            if (bar.MatchTileList.Count(t => t.Type == tile.Type) >= 2) continue;
            tile.OnSelectCard();
            return true;
        }
        return false;
    }
}
