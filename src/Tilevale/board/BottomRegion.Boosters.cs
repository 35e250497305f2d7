
namespace Tilevale.Board;

/// <summary>The bar's boosters: magnet, hint, undo, the tutorial's guide tile and the automatic player's instant resolution.</summary>
public partial class BottomRegion
{
    private readonly List<MatchTile> _unmatched = new();
    private readonly Dictionary<int, int> _typeCount = new();
    private readonly List<int> _typeOrder = new();

    private void ListUnmatched()
    {
        _unmatched.Clear();
        foreach (var t in MatchTileList)
            if (!matchedTileList.Contains(t)) _unmatched.Add(t);
    }

    // ---- Magnet ----

    /// <summary>Up to three unmatched tiles, first in bar order, leave for the magnet area; false when there are none.</summary>
    public bool Magnet()
    {
        ListUnmatched();
        if (_unmatched.Count == 0) return false;
        var taken = new List<MatchTile>(3);
        for (int i = 0; i < 3 && i < _unmatched.Count; i++)
        {
            taken.Add(_unmatched[i]);
            MatchTileList.Remove(_unmatched[i]);
        }
        SendNumberEvent();
        foreach (var t in taken) MoveToMagnetArea(t);
        UpdateMoveCards(null, false);
        return true;
    }

    /// <summary>Hangs the tile under magnet group <paramref name="g"/>'s anchor (shown), adds it to the group
    /// and stops any flight it was on, marking it moving for the flight the caller starts. Returns the group.</summary>
    private List<MatchTile> AttachToMagnetGroup(MatchTile tile, int g)
    {
        var group = MagnetTileList[g];
        var anchor = MagnetCardList[g];
        anchor.SetActive(true);
        tile.Node.SetParent(anchor, true);
        group.Add(tile);
        if (tile.Moving && tile.MovingTween != null)
        {
            tile.Moving = false;
            tile.MovingTween.Kill();
            tile.MovingTween = null;
        }
        tile.Moving = true;
        return group;
    }

    /// <summary>Puts the tile on top of the least-filled magnet group (the lowest index on ties).</summary>
    public void MoveToMagnetArea(MatchTile tile)
    {
        int g = 0;
        for (int i = 1; i < MagnetTileList.Count; i++)
            if (MagnetTileList[i].Count < MagnetTileList[g].Count) g = i;
        int n = MagnetTileList[g].Count;
        var group = AttachToMagnetGroup(tile, g);
        var target = new Vector2(0, MonoUtils.DisCard * n);
        float d = Vector2.Distance(tile.Node.LocalPosition, target) / speedK;
        tile.Node.TweenScale(1f, d);
        tile.Node.TweenLocalMove(target, d).OnComplete(() =>
        {
            tile.Moving = false;
            foreach (var other in group)
                if (other != tile) other.SetCardShow(!other.IsCovered(), false);
        });
        tile.Direction = Direction.Up;
        tile.Layer = n;
        tile.X = g;
        tile.Y = 0;
        tile.UpList.Clear();
        tile.DownList.Clear();
        foreach (var other in group)
            if (other != tile) tile.SetRelation(other);
    }

    // ---- Hint ----

    /// <summary>Completes the bar's largest run of one kind to a triple (three of the board's most shown kind on an empty bar).</summary>
    public bool Hint()
    {
        ListUnmatched();
        int size = _unmatched.Count;
        HintPool.Clear();
        SetCopyUpList();
        tileRegion?.SetCopyUpList();
        int nType, nTiles = 0;
        if (size > 0)
        {
            nType = _unmatched[0].Type;
            for (int k = 0; k < size;)
            {
                int type = _unmatched[k].Type, n = 0;
                while (k + n < size && _unmatched[k + n].Type == type) n++;
                if (k == 0 || n > nTiles)
                {
                    nType = type;
                    nTiles = n;
                }
                k += n;
            }
            // Other kinds alone fill the bar's limit (not just its anchors: the extra slot raises it to 8).
            if (size - nTiles >= Math.Max(maxSlot, CardList.Count)) return false;
        }
        else
        {
            nType = GetHintType();
            if (nType < 0) return false;
        }
        return HintTiles(nType, nTiles);
    }

    /// <summary>The kind an empty bar is hinted: the most frequent among the shown tiles, peeling deeper while kinds tie.</summary>
    public int GetHintType()
    {
        while (true)
        {
            int r = GetLayerType();
            if (r >= 0) return r;
            if (r == -2) return HintPool.Count == 0 ? -1 : HintPool[0].Type;
        }
    }

    /// <summary>One peel; the most frequent kind in the pool, -1 while kinds tie, -2 when the peel found nothing.</summary>
    public int GetLayerType()
    {
        int before = HintPool.Count;
        Peel();
        int t = GetMaxFromPool();
        if (t >= 0) return t;
        return HintPool.Count > before ? -1 : -2;
    }

    /// <summary>The kind with the strictly largest count in the pool; -1 on a tie or an empty pool.</summary>
    public int GetMaxFromPool()
    {
        _typeCount.Clear();
        foreach (var t in HintPool) _typeCount[t.Type] = _typeCount.GetValueOrDefault(t.Type) + 1;
        int best = -1, bestCount = 0;
        bool tie = false;
        void Consider(int type)
        {
            int c = _typeCount.GetValueOrDefault(type);
            if (c == 0) return;
            if (c > bestCount)
            {
                best = type;
                bestCount = c;
                tie = false;
            }
            else if (c == bestCount) tie = true;
        }
        for (int type = 0; type < MonoUtils.CardTypeCount; type++) Consider(type);
        Consider(MonoUtils.goldenType);
        Consider(MonoUtils.collectType);
        return best < 0 || tie ? -1 : best;
    }

    /// <summary>One peel of the snapshot: the board's shown layer tiles, its shown stack tiles, then the shown magnet tiles.</summary>
    private int Peel()
    {
        int before = HintPool.Count;
        if (tileRegion != null)
        {
            HintPool.AddRange(tileRegion.GetShownTiles(true));
            HintPool.AddRange(tileRegion.GetShownTiles(false));
        }
        HintPool.AddRange(GetShownTiles());
        return HintPool.Count - before;
    }

    /// <summary>Brings 3 - nTiles tiles of the kind into the bar, peel by peel; false when none could be found.</summary>
    public bool HintTiles(int nType, int nTiles)
    {
        int need = 3 - nTiles;
        // A peel that adds nothing ends the search: a level whose counts are not multiples of three must not hang.
        while (CountInPool(nType) < need && Peel() > 0) { }
        int hinted = 0;
        foreach (var t in HintPool.ToArray())
        {
            if (hinted >= need) break;
            if (t.Type != nType) continue;
            t.Hint();
            hinted++;
        }
        var board = tileRegion;
        if (board != null)
            for (int i = 0; i < hinted; i++) board.gameRecordStep?.Invoke(board.pIndex);
        return hinted > 0;
    }

    private int CountInPool(int type)
    {
        int n = 0;
        foreach (var t in HintPool)
            if (t.Type == type) n++;
        return n;
    }

    /// <summary>Fresh cover copies of every magnet tile, group by group, for the hint's look-ahead.</summary>
    public void SetCopyUpList()
    {
        HintMagnetTile.Clear();
        foreach (var g in MagnetTileList)
            foreach (var t in g)
            {
                HintMagnetTile.Add(t);
                t.CopyUpList.Clear();
                t.CopyUpList.AddRange(t.UpList);
                t.CopyDownList.Clear();
                t.CopyDownList.AddRange(t.DownList);
            }
    }

    /// <summary>The next wave of uncovered magnet tiles in the snapshot, taken out of it.</summary>
    public List<MatchTile> GetShownTiles()
    {
        var shown = new List<MatchTile>();
        foreach (var t in HintMagnetTile)
            if (t.CopyUpList.Count == 0) shown.Add(t);
        foreach (var t in shown)
        {
            HintMagnetTile.Remove(t);
            foreach (var d in t.CopyDownList) d.CopyUpList.Remove(t);
        }
        return shown;
    }

    // ---- Undo ----

    /// <summary>The last pick goes back where it came from; false when nothing may be undone now.</summary>
    public bool Undo()
    {
        if (UnmatchedCount == 0 || CheckMatchTileListMoving()) return false;
        return tileRegion?.undoController?.Undo() ?? false;
    }

    /// <summary>Flies an undone magnet tile back to its group at its old height.</summary>
    public void MoveToMagnetAreaForUndo(MatchTile tile)
    {
        var board = tileRegion;
        board?.setGameTouchableAction?.Invoke(false, board.pIndex);
        int g = Math.Clamp(tile.X, 0, MagnetTileList.Count - 1);
        var group = AttachToMagnetGroup(tile, g);
        var target = new Vector2(0, MonoUtils.DisCard * tile.Layer);
        float d = Vector2.Distance(tile.Node.LocalPosition, target) / speedK;
        var seq = Tweens.Sequence();
        seq.Append(tile.Node.TweenScale(1f, d));
        seq.Join(tile.Node.TweenLocalMove(target, d));
        seq.OnComplete(() =>
        {
            tile.Moving = false;
            foreach (var other in group)
                if (other != tile) other.SetCardShow(!other.IsCovered(), false);
            board?.setGameTouchableAction?.Invoke(true, board.pIndex);
        });
        tile.UpList.Clear();
        tile.DownList.Clear();
        foreach (var other in group)
            if (other != tile) tile.SetRelation(other);
        UpdateMoveCards(null, false);
    }

    // ---- Guide tile ----

    /// <summary>The tile the tutorial points at: a shown tile of the bar's most held kind (on ties the later kind).</summary>
    public MatchTile? getGuideTile() => getGuideTile(-1);

    /// <summary>The guide tile among the tiles of <paramref name="onlyType"/> when that type is given (≥ 0) and
    /// one of them is shown; otherwise the guide tile of the bar's most frequent type.</summary>
    public MatchTile? getGuideTile(int onlyType)
    {
        _typeCount.Clear();
        _typeOrder.Clear();
        foreach (var t in MatchTileList)
        {
            if (!_typeCount.ContainsKey(t.Type)) _typeOrder.Add(t.Type);
            _typeCount[t.Type] = _typeCount.GetValueOrDefault(t.Type) + 1;
        }
        int target = -1, best = 0;
        foreach (int type in _typeOrder)
            if (_typeCount[type] >= best)
            {
                best = _typeCount[type];
                target = type;
            }
        SetCopyUpList();
        tileRegion?.SetCopyUpList();
        bool any = MatchTileList.Count > 0;
        if (onlyType >= 0)
        {
            target = onlyType;
            any = true;
        }
        List<MatchTile> candidates = new();
        if (tileRegion != null)
        {
            candidates = Of(tileRegion.GetShownTiles(true));
            if (candidates.Count == 0) candidates = Of(tileRegion.GetShownTiles(false));
        }
        if (candidates.Count == 0) candidates = Of(GetShownTiles());
        MatchTile? pick = null;
        foreach (var c in candidates)
            if (pick == null || c.X < pick.X || (c.X == pick.X && c.Y > pick.Y)) pick = c;
        if (pick == null && onlyType >= 0) return getGuideTile(-1);
        return pick;

        List<MatchTile> Of(List<MatchTile> tiles) => any ? tiles.FindAll(t => t.Type == target) : tiles;
    }

    // ---- Automatic player ----

    /// <summary>Puts every bar tile on its slot at once.</summary>
    public void AI_MoveCards(MatchTile? tile, bool bMoveAll, float fDelay)
    {
        for (int i = 0; i < MatchTileList.Count; i++)
        {
            var t = MatchTileList[i];
            var slot = SlotOf(i);
            t.MovingTween?.Kill();
            t.MovingTween = null;
            t.Moving = false;
            t.Node.SetParent(slot, false);
            t.Node.LocalPosition = Vector2.Zero;
            t.Node.LocalScale = Vector2.One;
        }
    }

    /// <summary>Resolves at once: the oldest triple is destroyed, the step switches or the game ends.</summary>
    public void AI_DoMatchTile(MatchTile tile)
    {
        int m = matchedTileList.Count;
        var board = tileRegion;
        if (m <= 2)
        {
            if (MatchTileList.Count < maxSlot || board?.gameFinish == null) return;
            board.gameFinish(PKGameResult.OutOfSpace, -1);
            return;
        }
        for (int k = 2; k >= 0; k--)
        {
            var t = matchedTileList[k];
            MatchTileList.Remove(t);
            matchedTileList.RemoveAt(k);
            t.AI_Eliminate();
        }
        if (board == null) return;
        if (!board.IsClearAllTiles() || !IsClearAllTiles()) AI_MoveCards(null, false, 0);
        else if (!board.IsStep2()) board.AI_SwitchToStep2();
        else board.gameFinish?.Invoke(PKGameResult.Win, -1);
    }
}
