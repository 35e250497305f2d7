
namespace Tilevale.Board;

/// <summary>
/// The collection bar: picked tiles fly to slots beside their kind, a triple is fixed the moment it exists
/// and leaves once its three tiles have landed, and the bar decides step switch, win and out of space.
/// Its logic advances on tween completions of the engine clock.
/// </summary>
public partial class BottomRegion : Component
{
    public BaseTileRegion? tileRegion;
    /// <summary>Slot anchors, left to right (7 or 8).</summary>
    public List<Node> CardList = new();
    public List<MatchTile> MatchTileList = new();
    public List<Node> MagnetCardList = new();
    public List<List<MatchTile>> MagnetTileList = new();
    public List<MatchTile> HintPool = new();
    public List<MatchTile> HintMagnetTile = new();
    /// <summary>Tiles of found triples still in the bar, three per triple, in the order found.</summary>
    public List<MatchTile> matchedTileList = new();
    /// <summary>Tiles of triples that have left and are vanishing.</summary>
    public List<MatchTile> matchingTileList = new();
    /// <summary>Capacity in tiles outside found triples: 7, and one more once the extra slot is opened.</summary>
    public int maxSlot
    {
        get => _maxSlot;
        set
        {
            _maxSlot = value;
            RefreshSlotLocks();
        }
    }
    private int _maxSlot = 7;

    /// <summary>
    /// The locked look of each slot anchor, or none (same order as <see cref="CardList"/>): a slot past
    /// <see cref="maxSlot"/> cannot take a tile yet, so it is drawn locked until the extra slot opens it.
    /// </summary>
    public List<Node?> slotLocks = new();
    public float speedK = 1500f;
    public Action<int>? onTileCountChanged;
    public DateTime comboTime = DateTime.MinValue;
    public int comboIndex;
    public bool notScale;

    /// <summary>Told the name of every match sound the bar plays (screens and tests).</summary>
    public Action<string>? onMatchSound;

    private readonly List<MatchTile> _leaving = new(3);

    /// <summary>The trip objects of the tiles flying and sliding to their slots, reused (see <see cref="TileFlight"/>).</summary>
    internal readonly List<TileFlight> flights = new();

    /// <summary>A bar with <paramref name="slots"/> slot anchors in a row and four magnet anchors above it.</summary>
    public static BottomRegion Create(Node parent, int slots = 7)
    {
        var node = new Node("BottomRegion", parent) { SizeDelta = new Vector2(slots * MonoUtils.TileSize.X, MonoUtils.TileSize.Y) };
        node.LocalPosition = new Vector2(0, -800);
        var bar = node.AddComponent<BottomRegion>();
        for (int i = 0; i < slots; i++)
        {
            var a = new Node("Slot" + i, node) { SizeDelta = MonoUtils.TileSize };
            a.LocalPosition = new Vector2((i - (slots - 1) * 0.5f) * MonoUtils.TileSize.X, 0);
            bar.CardList.Add(a);
        }
        for (int i = 0; i < 4; i++)
        {
            var a = new Node("Magnet" + i, node) { SizeDelta = MonoUtils.TileSize };
            a.LocalPosition = new Vector2((i - 1.5f) * 1.5f * MonoUtils.TileSize.X, MonoUtils.TileSize.Y * 1.2f);
            bar.MagnetCardList.Add(a);
        }
        bar.InitMagnetArea();
        return bar;
    }

    // ---- Level start and end ----

    public void Begin()
    {
        InitMagnetArea();
        initCombo();
    }

    public void InitMagnetArea()
    {
        MagnetTileList.Clear();
        for (int i = 0; i < MagnetCardList.Count; i++)
        {
            MagnetTileList.Add(new List<MatchTile>());
            MagnetCardList[i].SetActive(i < 3);
        }
    }

    public void initCombo()
    {
        comboTime = DateTime.MinValue;
        comboIndex = 0;
    }

    public void Clear()
    {
        var pool = tileRegion?.letterPool ?? LetterPool.Shared;
        foreach (var t in MatchTileList) pool.PushMatchTile(t);
        MatchTileList.Clear();
        foreach (var g in MagnetTileList)
        {
            foreach (var t in g) pool.PushMatchTile(t);
            g.Clear();
        }
        MagnetTileList.Clear();
        HintPool.Clear();
        HintMagnetTile.Clear();
        matchedTileList.Clear();
        matchingTileList.Clear();
        maxSlot = 7;
    }

    /// <summary>Shows the lock of every slot the bar cannot fill yet and hides the others.</summary>
    public void RefreshSlotLocks()
    {
        for (int i = 0; i < slotLocks.Count; i++)
            slotLocks[i]?.SetActive(i >= _maxSlot);
    }

    // ---- Questions ----

    /// <summary>Bar tiles that do not belong to a found triple.</summary>
    public int UnmatchedCount => MatchTileList.Count - matchedTileList.Count;

    /// <summary>Board and magnet area are empty (boosters are refused then).</summary>
    public bool checkTileClear() => tileRegion != null && tileRegion.IsClearAllTiles() && IsClearAllTiles();

    /// <summary>Every magnet group is empty.</summary>
    public bool IsClearAllTiles()
    {
        foreach (var g in MagnetTileList)
            if (g.Count > 0) return false;
        return true;
    }

    public bool CheckMatchTileListMoving()
    {
        foreach (var t in MatchTileList)
            if (t.Moving) return true;
        return false;
    }

    public bool checkItemHint() => UnmatchedCount > 4;

    public void SendNumberEvent() => onTileCountChanged?.Invoke(UnmatchedCount);

    // ---- Adding ----

    /// <summary>The player's pick; false (nothing changes) when the tile is already held or the bar is full.</summary>
    public bool AddTileToContainer(MatchTile tile, bool isFromTileRegion)
    {
        if (MatchTileList.Contains(tile) || matchedTileList.Contains(tile) || matchingTileList.Contains(tile)) return false;
        if (MatchTileList.Count - matchedTileList.Count >= maxSlot) return false;
        Insert(tile);
        CheckMatchTile(tile);
        MoveToBottom(tile, false);
        // The guide is looked up only when one of its two cases can apply.
        if (checkItemHint() && Play.Guide.isGuideLevelByItemType(InventoryItemType.Grid))
            OrvEventManager.Instance.SendEventMessage(OrvEventName.LevelGridGuide);
        if (MatchTileList.Count == 1 && Play.Guide.isGuideLevelByItemType(InventoryItemType.Undo))
            OrvEventManager.Instance.SendEventMessage(OrvEventName.LevelUndoGuide);
        UpdateUndo(tile, isFromTileRegion);
        SendNumberEvent();
        return true;
    }

    /// <summary>A tile brought by the hint booster: no capacity test and no undo record.</summary>
    public bool HintTileToContainer(MatchTile tile)
    {
        if (MatchTileList.Contains(tile)) return false;
        Insert(tile);
        tile.ImgShadow?.Node.SetActive(false);
        tile.ForgetShownCover();
        CheckMatchTile(tile);
        MoveToBottom(tile, true);
        SendNumberEvent();
        return true;
    }

    /// <summary>Right after the last bar tile of its kind, else at the end.</summary>
    private void Insert(MatchTile tile)
    {
        int last = -1;
        for (int i = 0; i < MatchTileList.Count; i++)
            if (MatchTileList[i].Type == tile.Type) last = i;
        if (last < 0 || last == MatchTileList.Count - 1) MatchTileList.Add(tile);
        else MatchTileList.Insert(last + 1, tile);
    }

    /// <summary>Fixes a triple the moment the third tile of a kind is added.</summary>
    public void CheckMatchTile(MatchTile tile)
    {
        if (matchedTileList.Contains(tile)) return;
        MatchTile? first = null, second = null;
        foreach (var t in MatchTileList)
        {
            if (t == tile || t.Type != tile.Type || matchedTileList.Contains(t)) continue;
            if (first == null) first = t;
            else
            {
                second = t;
                break;
            }
        }
        if (second == null) return;
        matchedTileList.Add(first!);
        matchedTileList.Add(second);
        matchedTileList.Add(tile);
    }

    internal Node SlotOf(int i) => CardList[Math.Min(i, CardList.Count - 1)];

    /// <summary>Flies the tile to its slot at <see cref="speedK"/> (see <see cref="TileFlight"/>); the rest of the bar slides to make room.</summary>
    public void MoveToBottom(MatchTile tile, bool isHint)
    {
        int i = MatchTileList.IndexOf(tile);
        var slot = SlotOf(i);
        var area = tileRegion?.MoveArea ?? Node;
        tile.Node.SetParent(area, true);
        area.TryWorldToLocal(slot.WorldPosition, out var target);
        float d = Vector2.Distance(tile.Node.LocalPosition, target) / speedK;
        tile.Moving = true;
        tile.MovingTween = TileFlight.Fly(this, tile, target, Node.LocalScale, d, isHint);
        UpdateMoveCards(tile, isHint);
    }

    /// <summary>Slides every bar tile but <paramref name="except"/> to its (possibly shifted) slot.</summary>
    public void UpdateMoveCards(MatchTile? except, bool isHint)
    {
        for (int i = 0; i < MatchTileList.Count; i++)
        {
            var tile = MatchTileList[i];
            if (tile == except) continue;
            var slot = SlotOf(i);
            var parent = tile.Node.Parent ?? Node;
            parent.TryWorldToLocal(slot.WorldPosition, out var target);
            float d = Vector2.Distance(tile.Node.LocalPosition, target) / speedK;
            bool wasMoving = false;
            if (tile.Moving && tile.MovingTween != null)
            {
                tile.Moving = false;
                tile.MovingTween.Kill();
                tile.MovingTween = null;
                wasMoving = true;
            }
            if (d > 0)
            {
                tile.Moving = true;
                tile.MovingTween = TileFlight.Slide(this, tile, target, d, isHint);
            }
            else if (wasMoving)
            {
                // Stopped exactly on its slot: it has landed, and its landing must still resolve.
                Land(tile);
                DoMatchTile(tile, isHint);
            }
        }
    }

    internal void Land(MatchTile tile)
    {
        tile.Node.SetParent(SlotOf(Math.Max(0, MatchTileList.IndexOf(tile))), true);
        tile.Node.LocalPosition = Vector2.Zero; // on its anchor, without rounding left over
        tile.Node.LocalScale = Vector2.One;
        tile.Moving = false;
    }

    // ---- Resolution ----

    /// <summary>Run for every tile whose flight or slide completes: a landed triple leaves, a full bar ends the game.</summary>
    public void DoMatchTile(MatchTile tile, bool isHint)
    {
        int m = matchedTileList.Count;
        if (m <= 2 && MatchTileList.Count < maxSlot) return;
        if (m <= 2)
        {
            if (isHint) return;
            tileRegion?.setGameTouchableAction?.Invoke(false, tileRegion.pIndex);
            if (!CheckMatchTileListMoving()) FailOutOfSpace();
            return;
        }
        int i = matchedTileList.IndexOf(tile);
        if (i < 0) return;
        int g = 3 * (i / 3);
        _leaving.Clear();
        for (int k = g + 2; k >= g; k--)
            if (k < matchedTileList.Count) _leaving.Add(matchedTileList[k]);
        bool moving = false;
        foreach (var t in _leaving) moving |= t.Moving;
        if (!moving)
        {
            var leaving = new List<MatchTile>(_leaving);
            tileRegion?.undoController?.SetRemoveHint(leaving);
            foreach (var t in leaving)
            {
                MatchTileList.Remove(t);
                matchedTileList.Remove(t);
                matchingTileList.Add(t);
                var left = t;
                t.Eliminate(0f, () => DoAfterMatched(left));
            }
            SendNumberEvent();
            PlayMatchSound();
            UpdateMoveCards(tile, false);
            // A full bar whose last triple left with nothing else changing place has no landing left to
            // report it: end the game here rather than leave every tap refused.
            if (!isHint && matchedTileList.Count == 0 && MatchTileList.Count >= maxSlot && !CheckMatchTileListMoving())
            {
                tileRegion?.setGameTouchableAction?.Invoke(false, tileRegion.pIndex);
                FailOutOfSpace();
            }
        }
        if (tileRegion != null && tileRegion.IsClearAllTiles() && IsClearAllTiles() && tileRegion.IsStep2())
            tileRegion.setGameTouchableAction?.Invoke(false, tileRegion.pIndex);
    }

    /// <summary>One sound per leaving triple: the combo run while triples follow within the combo interval.</summary>
    private void PlayMatchSound()
    {
        string name;
        if (GameConfig.IsComboSound)
        {
            var now = DateTimeUtil.Now;
            if (comboTime == DateTime.MinValue || now > comboTime.AddMilliseconds(GameConfig.ComboSoundInterval)) comboIndex = 0;
            else comboIndex++;
            comboTime = now;
            name = "combo_" + Math.Clamp(comboIndex + 1, 1, 7);
        }
        else name = "matchfinish";
        _ = AudioMng.Instance.PlaySound(name, 0.02f);
        onMatchSound?.Invoke(name);
    }

    public void DoAfterMatched(MatchTile tile)
    {
        matchingTileList.Remove(tile);
        if (matchingTileList.Count == 0) CheckStepFinish();
    }

    /// <summary>Board and magnet area empty and nothing moving: step 2 comes in, or the level is won.</summary>
    public void CheckStepFinish()
    {
        var board = tileRegion;
        if (board == null || !board.IsClearAllTiles() || !IsClearAllTiles() || CheckMatchTileListMoving()) return;
        if (!board.IsStep2()) board.SwitchToStep2();
        else board.gameFinish?.Invoke(PKGameResult.Win, board.pIndex);
    }

    public void FailOutOfSpace()
    {
        if (tileRegion != null) tileRegion.gameFinish?.Invoke(PKGameResult.OutOfSpace, tileRegion.pIndex);
    }

    public void UpdateUndo(MatchTile tile, bool isOnTileRegion)
    {
        var undo = tileRegion?.undoController;
        if (undo == null) return;
        if (matchedTileList.Contains(tile)) undo.SetClearUndo();
        else if (UnmatchedCount >= 1) undo.Record(tile, isOnTileRegion);
        else undo.SetClearUndo();
    }

    /// <summary>Takes a tile out of the bar without a match (undo).</summary>
    public void TakeCard(MatchTile tile)
    {
        MatchTileList.Remove(tile);
        onTileCountChanged?.Invoke(MatchTileList.Count);
        UpdateMoveCards(tile, false);
    }

    // ---- Magnet area ----

    /// <summary>A tile picked from the magnet area leaves its group.</summary>
    public void RemoveCard(MatchTile target, bool playAnim)
    {
        target.RemoveSelf(playAnim);
        foreach (var g in MagnetTileList)
        {
            if (!g.Remove(target)) continue;
            RefreshMagnetTiles(g);
            break;
        }
    }

    /// <summary>Restacks a magnet group: layers from 0, 10 units apart, each tile related to the others.</summary>
    public void RefreshMagnetTiles(List<MatchTile> tiles)
    {
        for (int i = 0; i < tiles.Count; i++)
        {
            tiles[i].Layer = i;
            tiles[i].Node.LocalPosition = new Vector2(0, MonoUtils.DisCard * i);
        }
        foreach (var a in tiles)
            foreach (var b in tiles)
                if (a != b) a.SetRelation(b);
    }
}
