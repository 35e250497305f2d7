
namespace Tilevale.Board;

/// <summary>
/// The main board of the normal game and the daily challenge: the base board plus the tiles the live events put
/// on a level. A golden tile picked while its flag lasts pays the sun-rush score and sends a sun to the counter;
/// a collect tile pays the golden-tile event and floats its icon up. It also gives the automatic player a path
/// without animations.
/// </summary>
public class TileRegion : BaseTileRegion
{
    public Node? flySunRoot;
    public Node? goldenSunTemplate;
    public Node? sunCollectNode;
    public Node? sunCollectLight;
    public IconItem? collectTemplate;
    /// <summary>Run when a flight lands (and on an automatic golden pick): the screen redraws its counter.</summary>
    public Action? goldenCollectAction;

    public const float SunFlightSeconds = 0.5f, SunScale = 1.6f, CollectRise = 100f;

    public override void Begin(MatchLevelData level)
    {
        base.Begin(level);
        sunCollectLight?.SetActive(false);
    }

    public override void onSelectTile(MatchTile tile, bool notHint)
    {
        // A tile taken while its reveal still fades keeps no dark cover in the bar.
        tile.ImgShadow?.Node.SetActive(false);
        tile.ForgetShownCover();
        base.onSelectTile(tile, notHint);
        if (matchLevelData != null && matchLevelData.goldenTotalCount >= 0)
        {
            flyGoldenTile(tile);
            if (notHint) goldenFlowAway();
        }
        flyCollectTile(tile);
    }

    public void flyGoldenTile(MatchTile tile)
    {
        if (!tile.isGoldenActive()) return;
        Play.SunTiles.gameGetScore(1);
        tile.clearGolden();
        if (goldenSunTemplate == null || flySunRoot == null) { goldenCollectAction?.Invoke(); return; }
        var sun = Node.Instantiate(goldenSunTemplate, flySunRoot);
        Vector2 s = (tile.goldenNode ?? tile.Node).WorldPosition;
        Vector2 e = sunCollectNode?.WorldPosition ?? s;
        sun.SetActive(true);
        sun.WorldPosition = s;
        sun.TweenScale(SunScale, SunFlightSeconds);
        var mid = new Vector2(s.X + (e.X - s.X) / 3 * 2, s.Y + (e.Y - s.Y) / 3);
        sun.TweenPath([mid, e], SunFlightSeconds, PathSpace.World).SetEase(Ease.InBack).OnComplete(() =>
        {
            sun.Destroy();
            UISound.PlaySound("coin", 0.02f);
            goldenCollectAction?.Invoke();
            if (sunCollectLight != null)
            {
                sunCollectLight.SetActive(false);
                sunCollectLight.SetActive(true);
            }
        });
    }

    public void goldenFlowAway()
    {
        foreach (var t in AllMatchTiles)
            if (t.Type == MonoUtils.goldenType && !t.IsCovered()) t.goldenFlagFlowAway();
    }

    public void flyCollectTile(MatchTile tile)
    {
        if (!tile.isCollectType()) return;
        int added = Play.CollectTiles.gameGetGolden(1);
        int label = added / Math.Max(1, Play.Session.activityScoreMulti);
        if (collectTemplate == null || flySunRoot == null) { goldenCollectAction?.Invoke(); return; }
        var icon = Node.Instantiate(collectTemplate, flySunRoot);
        icon.Node.SetActive(true);
        icon.Node.WorldPosition = tile.Node.WorldPosition;
        icon.Node.LocalScale = Node.LocalScale;
        icon.setIcon(MonoUtils.instance.getCollectSprite());
        icon.setCount("+" + label);
        icon.Node.TweenLocalMoveY(icon.Node.LocalPosition.Y + CollectRise, SunFlightSeconds).OnComplete(() =>
        {
            icon.Node.Destroy();
            UISound.PlaySound("coin", 0.02f);
            goldenCollectAction?.Invoke();
        });
    }

    // ---- Automatic player ----

    /// <summary>The automatic player's pick: golden scoring without a flight while the tile is still on the
    /// board, then the tile leaves without animation. Collect tiles earn nothing on this path.</summary>
    public override void AI_onSelectTile(MatchTile tile)
    {
        gameRecordStep?.Invoke(pIndex);
        if (DownTiles.Contains(tile)) gameRecordSelect?.Invoke(tile, pIndex);
        if (matchLevelData != null && matchLevelData.goldenTotalCount >= 0)
        {
            AI_flyGoldenTile(tile);
            goldenFlowAway();
        }
        if (tile.OnTileRegion) RemoveCard(tile, false);
        else bottomRegion?.RemoveCard(tile, false);
    }

    /// <summary>The automatic player's golden scoring: the score and the counter, no sun.</summary>
    public void AI_flyGoldenTile(MatchTile tile)
    {
        if (!tile.isGoldenActive()) return;
        Play.SunTiles.gameGetScore(1);
        tile.clearGolden();
        goldenCollectAction?.Invoke();
    }

    /// <summary>The automatic player's step switch: step 2 joins the lists and the board moves left by its own
    /// width at once (no rescale, no slide, no event).</summary>
    public override void AI_SwitchToStep2()
    {
        JoinStep2Tiles();
        Node.LocalPosition = new Vector2(Node.LocalPosition.X - Node.Size.X, Node.LocalPosition.Y);
    }
}
