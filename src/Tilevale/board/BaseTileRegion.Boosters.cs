namespace Tilevale.Board;

/// <summary>The board's booster operations: shuffle, undo return, the hint's snapshot, revive and the automatic player's steps.</summary>
public partial class BaseTileRegion
{
    private Tween? _shuffleWait;
    private readonly HashSet<MatchTile> _shownScratch = new();

    /// <summary>True from a shuffle's start until it has relinked the board.</summary>
    public bool IsShuffling => _shuffleWait is { IsActive: true };

    // ---- Shuffle ----

    /// <summary>
    /// Gives the tiles of the step in play new places with the level's seeded generator (one draw per tile).
    /// A negative time means <see cref="shuffleTime"/>. False, with nothing drawn, below two tiles.
    /// </summary>
    public bool Shuffle(float animTime)
    {
        if (animTime < 0) animTime = shuffleTime;
        var all = AllMatchTiles;
        int n = all.Count;
        if (n < 2) return false;
        random ??= new Framework.Random(matchLevelData?.Level ?? 0);
        foreach (var t in all)
        {
            t.Location = t.Node.LocalPosition;
            t.DownList.Clear();
            t.CopyUpList.Clear();
        }
        for (int i = 0; i < n; i++)
        {
            int j = random.Range(0, n - 1);
            all[i].ExchangeData(all[j]);
            (all[i], all[j]) = (all[j], all[i]);
        }
        for (int idx = 0; idx < n; idx++)
        {
            var t = all[idx];
            t.SetImgTypeShow(true);
            t.Node.SetSiblingIndex(idx);
            t.ImgShadow?.Node.SetActive(t.UpList.Count > 0);
            t.ForgetShownCover();
            t.touchable = false;
            t.Node.TweenLocalMove(t.Location, animTime);
            t.UpList.Clear();
        }
        // A pick recorded before the shuffle would fly back to a place another tile now holds.
        undoController?.SetClearUndo();
        AfterShuffle(animTime);
        return true;
    }

    /// <summary>After the move: the layer and stack lists are rebuilt from the new places and the board relinked.</summary>
    public void AfterShuffle(float fDelay)
    {
        _shuffleWait?.Kill();
        _shuffleWait = Tweens.DelayedCall(fDelay, () =>
        {
            _shuffleWait = null;
            UpTiles.Clear();
            DownTiles.Clear();
            foreach (var t in AllMatchTiles)
                (t.Direction == Direction.None ? UpTiles : DownTiles).Add(t);
            LinkTilesRelation();
            UpdateCardsShown();
            shuffleAfterAction?.Invoke();
        });
    }

    // ---- Undo return ----

    /// <summary>Flies a tile taken back from the bar to its place on the board over 0.4 s, input blocked meanwhile.</summary>
    public MatchTile AddNewTileToTop(MatchTile tile)
    {
        setGameTouchableAction?.Invoke(false, pIndex);
        tile.OnTileRegion = true;
        Log.Info($"<color=green>BaseTileRegionLog--> Undoing</color> {tile.X} {tile.Y} {tile.Layer}");
        if (tile.Direction == Direction.None) InsertTileToUpList(tile);
        else InsertTileToDownList(tile);
        AllMatchTiles.Clear();
        AllMatchTiles.AddRange(UpTiles);
        AllMatchTiles.AddRange(DownTiles);
        onTileCountChanged?.Invoke(AllMatchTiles.Count);

        var start = tile.Node.WorldPosition;
        var bg = BackgroundRegion ?? Node;
        tile.Node.SetParent(bg, false);
        var p = tile.InitPos();
        tile.Node.LocalPosition = new Vector2(p.X - MidX + XDel, p.Y - MidY);
        var target = tile.Node.WorldPosition;
        var area = MoveArea ?? Node;
        tile.Node.SetParent(area, false);
        tile.Node.WorldPosition = start;
        area.TryWorldToLocal(target, out var localTarget);
        tile.Moving = false;
        var seq = Tweens.Sequence().SetTarget(tile);
        seq.Append(tile.Node.TweenScale(Node.LocalScale, 0.4f));
        seq.Join(tile.Node.TweenLocalMove(localTarget, 0.4f));
        seq.OnComplete(() =>
        {
            int at = getAllTileSiblingIndex(tile);
            Log.Info($"<color=green>BaseTileRegionLog--> Undoing OnComplete</color> {tile.X} {tile.Y} {tile.Layer} {at}");
            tile.Node.SetParent(bg, true);
            tile.Node.SetSiblingIndex(at);
            foreach (var other in AllMatchTiles)
                if (other != tile && tile.IsOverlaps(other)) other.SetRelation(tile);
            UpdateCardsShown();
            setGameTouchableAction?.Invoke(true, pIndex);
        });
        return tile;
    }

    public void InsertTileToUpList(MatchTile tile) => UpTiles.Insert(getUpTileSiblingIndex(tile), tile);

    public void InsertTileToDownList(MatchTile tile) => DownTiles.Insert(getDownTileSiblingIndex(tile), tile);

    // ---- Hint snapshot ----

    /// <summary>Copies every tile's cover lists and the layer and stack lists for the hint's look-ahead.</summary>
    public void SetCopyUpList()
    {
        foreach (var t in AllMatchTiles)
        {
            t.CopyUpList.Clear();
            t.CopyUpList.AddRange(t.UpList);
            t.CopyDownList.Clear();
            t.CopyDownList.AddRange(t.DownList);
        }
        HintUpTiles.Clear();
        HintUpTiles.AddRange(UpTiles);
        HintDownTiles.Clear();
        HintDownTiles.AddRange(DownTiles);
    }

    /// <summary>The next wave of uncovered layer (or stack) tiles in the snapshot, taken out of it.</summary>
    public List<MatchTile> GetShownTiles(bool bUp)
    {
        var list = bUp ? HintUpTiles : HintDownTiles;
        var shown = new List<MatchTile>();
        foreach (var t in list)
            if (t.CopyUpList.Count == 0) shown.Add(t);
        foreach (var t in shown)
            foreach (var d in t.CopyDownList) d.CopyUpList.Remove(t);
        // One pass over the list (a removal per shown tile would walk it for each of them).
        _shownScratch.Clear();
        foreach (var t in shown) _shownScratch.Add(t);
        list.RemoveAll(_shownScratch.Contains);
        return shown;
    }

    // ---- Revive ----

    /// <summary>A versus continue: hints free the bar (twice when no kind appears twice, or as many as asked).</summary>
    public void revive(int hintCount)
    {
        undoController?.SetClearUndo();
        var bar = bottomRegion;
        if (bar == null) return;
        if (hintCount >= 2)
        {
            for (int i = 0; i < hintCount; i++) bar.Hint();
            return;
        }
        int tiles = bar.MatchTileList.Count;
        int kinds = bar.MatchTileList.Select(t => t.Type).Distinct().Count();
        bar.Hint();
        if (tiles == kinds) bar.Hint();
    }

    // ---- Automatic player ----

    /// <summary>The automatic player's pick has been taken by the bar: it leaves the board without animation.</summary>
    public virtual void AI_onSelectTile(MatchTile tile)
    {
        gameRecordStep?.Invoke(pIndex);
        if (DownTiles.Contains(tile)) gameRecordSelect?.Invoke(tile, pIndex);
        if (tile.OnTileRegion) RemoveCard(tile, false);
        else bottomRegion?.RemoveCard(tile, false);
    }

    /// <summary>The automatic player's step switch: step 2 comes into play at once.</summary>
    public virtual void AI_SwitchToStep2()
    {
        JoinStep2Tiles();
        ApplyStep2Layout();
        Node.LocalPosition = new Vector2(Node.LocalPosition.X + Node.Size.X * -1.2f * step2Scale, Node.LocalPosition.Y);
    }
}
