
namespace Tilevale.Board;

/// <summary>
/// The board: lays out the steps of a level as tiles, scales them to <see cref="rectArea"/>, builds the
/// cover graph, removes picked tiles and switches to step 2. Reports to its owner only through its
/// callbacks, so the gameplay screen and a versus game share it. Headless: everything moves on tweens of
/// the engine clock.
/// </summary>
public partial class BaseTileRegion : Component
{
    /// <summary>What the boards keep for their run (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public float shuffleTime = 0.3f;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>Seconds a shuffle's tiles take to fly to their new places.</summary>
    public static float shuffleTime { get => Run.shuffleTime; set => Run.shuffleTime = value; }

    public int pIndex;
    public Node? BackgroundRegion;
    public BottomRegion? bottomRegion;
    public UndoController? undoController;
    public GameBooster? booster;
    public Node? MoveArea;
    public MatchLevelData? matchLevelData;
    public List<MatchTile> AllMatchTiles = new();
    public List<MatchTile> UpTiles = new();
    public List<MatchTile> DownTiles = new();
    public List<MatchTile> AllMatchTiles2 = new();
    public List<MatchTile> UpTiles2 = new();
    public List<MatchTile> DownTiles2 = new();
    public List<MatchTile> HintUpTiles = new();
    public List<MatchTile> HintDownTiles = new();
    public Action? shuffleAfterAction;
    public Node? rectArea;
    public float step1Scale = 1f, step2Scale = 1f;
    public float widthOffset = 20f;
    public float spacing = 18f;
    public float spacingK = 2.5f;
    /// <summary>The step indicator, with the states <see cref="StepPointLevel1"/> and <see cref="StepPointProgress"/>; none on a bare board.</summary>
    public Animator? stepPointAnim;
    public DateTime matchTileTouchTime = DateTime.MinValue;
    public float touchUpthreshold = 0.2f;
    public Action<int>? onTileCountChanged;
    public float MidX, MidY;
    public float XDel;
    public int tileCount = 7;
    public bool isBottom = true;
    /// <summary>The scale of a board that fits its area with room to spare (the default upper bound).</summary>
    public const float FullScale = 1.016949f;
    public float maxScale = FullScale;
    public bool notScale;
    public Func<bool>? isTileTouchable;
    public Action<bool, int>? setGameTouchableAction;
    public Action<PKGameResult, int>? gameFinish;
    public Action<int>? gameRecordStep;
    public Action<MatchTile, int>? gameRecordSelect;
    public Action<MatchTile>? onTileTouched;
    public Framework.Random? random;

    /// <summary>The tile factory of this board.</summary>
    public LetterPool letterPool = LetterPool.Shared;

    // Layout of the waiting step 2.
    private float _mid2X, _mid2Y, _xDel2;
    private Tween? _switchTween;

    // Linking scratch, kept between links so a relink allocates nothing once warm.
    private readonly Dictionary<long, List<int>> _cells = new(CellComparer.Instance);
    private readonly Stack<List<int>> _freeCells = new();
    private readonly List<int> _near = new();

    /// <summary>
    /// A board with its own background, fly layer and reference area (the area the layout is scaled
    /// into) under <paramref name="parent"/>, and the bar when given.
    /// </summary>
    public static BaseTileRegion Create(Node parent, BottomRegion? bar = null, Vector2? area = null) => Create<BaseTileRegion>(parent, bar, area);

    public static T Create<T>(Node parent, BottomRegion? bar = null, Vector2? area = null) where T : BaseTileRegion, new()
    {
        var size = area ?? new Vector2(1000, 1300);
        var rect = new Node("RectArea", parent) { SizeDelta = size };
        var node = new Node("TileRegion", parent) { SizeDelta = size };
        var board = node.AddComponent<T>();
        board.rectArea = rect;
        board.BackgroundRegion = new Node("BackgroundRegion", node) { SizeDelta = size };
        board.MoveArea = new Node("MoveArea", parent) { SizeDelta = size };
        board.bottomRegion = bar;
        board.Init();
        return board;
    }

    // ---- Set-up ----

    public virtual void Init()
    {
        if (BackgroundRegion != null) letterPool.RegisterLayer(BackgroundRegion);
        if (bottomRegion != null) bottomRegion.tileRegion = this;
        undoController ??= new UndoController(this);
        undoController.bottomRegion = bottomRegion;
        if (booster != null) booster.tileRegion = this;
    }

    public virtual void Begin(MatchLevelData data)
    {
        matchLevelData = data;
        random = new Framework.Random(data.Level);
        LoadMatchTile();
        LinkTilesRelation();
        UpdateCardsShown();
        Node.LocalPosition = new Vector2(0, Node.LocalPosition.Y);
        doScale(1);
        initStepPoint();
        if (bottomRegion != null)
        {
            bottomRegion.InitMagnetArea();
            bottomRegion.initCombo();
        }
        undoController?.Clear();
    }

    public void SetTileCount(int count) => tileCount = count;

    public void ClearUndo() => undoController?.Clear();

    /// <summary>Empties the board at the end of a level and drops the owner's callbacks.</summary>
    public void Clear()
    {
        matchLevelData = null;
        _switchTween?.Kill();
        _switchTween = null;
        _shuffleWait?.Kill();
        _shuffleWait = null;
        AllMatchTiles.Clear();
        AllMatchTiles2.Clear();
        foreach (var t in UpTiles) letterPool.PushMatchTile(t);
        foreach (var t in UpTiles2) letterPool.PushMatchTile(t);
        UpTiles.Clear();
        UpTiles2.Clear();
        HintUpTiles.Clear();
        foreach (var t in DownTiles) letterPool.PushMatchTile(t);
        DownTiles.Clear();
        foreach (var t in DownTiles2) letterPool.PushMatchTile(t);
        DownTiles2.Clear();
        HintDownTiles.Clear();
        undoController?.Clear();
        bottomRegion?.Clear();
        undoController?.Clear();
        booster?.clear();
        isTileTouchable = null;
        setGameTouchableAction = null;
        gameFinish = null;
        gameRecordStep = null;
        gameRecordSelect = null;
    }

    // ---- Loading ----

    /// <summary>Loads the steps: with "IsOnlyLevel2" a level with a second step plays that step alone.</summary>
    public void LoadMatchTile()
    {
        var data = matchLevelData!;
        if (GameConfig.IsOnlyLevel2)
        {
            LoadStep(1, data.Step2.HasContent ? data.Step2 : data.Step1);
            LoadStep(2, new LevelStep());
        }
        else
        {
            LoadStep(1, data.Step1);
            LoadStep(2, data.Step2);
            float s = Math.Min(step1Scale, step2Scale);
            step1Scale = step2Scale = s;
        }
    }

    public void LoadStep(int n, LevelStep step)
    {
        var all = n == 1 ? AllMatchTiles : AllMatchTiles2;
        var up = n == 1 ? UpTiles : UpTiles2;
        var down = n == 1 ? DownTiles : DownTiles2;
        float w = Node.Size.X;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        int first = all.Count;
        var parent = BackgroundRegion ?? Node;

        foreach (var layer in step.UpList)
            foreach (var rec in layer.AllTiles) Make(rec, up);
        foreach (var stack in step.DownList)
            foreach (var rec in stack.AllTiles) Make(rec, down);

        float midX = (maxX + minX) * 0.5f, midY = (maxY + minY) * 0.5f;
        float offset = 0;
        if (n == 1)
        {
            MidX = midX;
            MidY = midY;
            XDel = 0;
        }
        else
        {
            offset = w * 1.2f;
            _mid2X = midX;
            _mid2Y = midY;
            _xDel2 = offset;
        }
        for (int i = first; i < all.Count; i++)
        {
            var node = all[i].Node;
            var p = node.LocalPosition;
            node.LocalPosition = new Vector2(offset + p.X - midX, p.Y - midY);
        }
        float scale = all.Count == first ? 1f : getScale(minX, maxX, minY, maxY);
        scale = Math.Min(scale, maxScale);
        if (n == 1) step1Scale = scale;
        else step2Scale = scale;

        void Make(TileCardData rec, List<MatchTile> list)
        {
            var tile = letterPool.GetMatchTile(parent);
            tile.originIndex = all.Count;
            all.Add(tile);
            list.Add(tile);
            var p = tile.InitTileCard(rec, this);
            minX = Math.Min(minX, p.X);
            maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, p.Y);
            maxY = Math.Max(maxY, p.Y);
        }
    }

    /// <summary>The step scale that fits the bounds (with room for the bar) into <see cref="rectArea"/>.</summary>
    public float getScale(float minX, float maxX, float minY, float maxY)
    {
        if (notScale) return 1f;
        var size = MonoUtils.TileSize;
        float needW = maxX - minX + size.X;
        if (bottomRegion == null || !bottomRegion.notScale) needW = Math.Max(widthOffset + 7 * size.X, needW);
        float needH = maxY - minY + size.Y + Extra();
        var area = rectArea?.Size ?? Node.Size;
        float w = area.X, h = area.Y;
        return needH / needW > h / w ? h / needH : w / needW;
    }

    private float Extra() => spacingK > 0 ? spacing + spacingK * (spacing + MonoUtils.TileSize.Y) : spacing;

    /// <summary>Scales board and bar for a step and places the board's edge against the reference area.</summary>
    public void doScale(int step)
    {
        if (notScale) return;
        float s = step == 2 ? step2Scale : step == 1 ? step1Scale : 1f;
        Node.LocalScale = new Vector2(s);
        if (bottomRegion != null && !bottomRegion.notScale)
            bottomRegion.Node.LocalScale = new Vector2(tileCount == 7 ? s : s * 7 * 0.125f);
        float extra = Extra();
        var before = (Node.OffsetMin, Node.OffsetMax);
        if (rectArea != null)
        {
            if (isBottom)
            {
                float edge = rectArea.OffsetMin.Y + extra;
                Node.OffsetMin = new Vector2(Node.OffsetMin.X, edge);
                Log.Info($"<color=green>BaseTileRegion-->doScale</color> {rectArea.OffsetMin.Y} {before} {edge}");
            }
            else
            {
                float edge = rectArea.OffsetMax.Y - extra;
                Node.OffsetMax = new Vector2(Node.OffsetMax.X, edge);
                Log.Info($"<color=green>BaseTileRegion-->doScale</color> {rectArea.OffsetMax.Y} {before} {edge}");
            }
        }
        Log.Info($"<color=green>BaseTileRegion-->doScale</color>{(Node.OffsetMin, Node.OffsetMax)}");
    }

    public const string StepPointLevel1 = "level1", StepPointProgress = "progress";

    /// <summary>The step indicator starts on the first step and shows only while a second step waits.</summary>
    public void initStepPoint()
    {
        if (stepPointAnim == null) return;
        stepPointAnim.Node.SetActive(!IsStep2());
        stepPointAnim.Play(StepPointLevel1);
    }

    // ---- Cover graph ----

    private static long Cell(int x, int y) => ((long)x << 32) | (uint)y;

    /// <summary>Spreads cell keys over the hash range (a long's own hash, x ^ y, puts a grid into a few buckets).</summary>
    private sealed class CellComparer : IEqualityComparer<long>
    {
        public static readonly CellComparer Instance = new();
        public bool Equals(long a, long b) => a == b;
        public int GetHashCode(long key) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 32);
    }

    /// <summary>
    /// Relates every pair of overlapping tiles of the step in play. Gives the same lists (in
    /// <see cref="AllMatchTiles"/> order) and type-shown marks as relating every tile to every other in list
    /// order, but looks only at the nine grid cells around each tile. Never removes a relation.
    /// </summary>
    public void LinkTilesRelation()
    {
        var tiles = AllMatchTiles;
        foreach (var l in _cells.Values)
        {
            l.Clear();
            _freeCells.Push(l);
        }
        _cells.Clear();
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            long key = Cell(t.X, t.Y);
            if (!_cells.TryGetValue(key, out var list))
            {
                list = _freeCells.Count > 0 ? _freeCells.Pop() : new List<int>();
                _cells[key] = list;
            }
            list.Add(i);
        }
        for (int i = 0; i < tiles.Count; i++)
        {
            var a = tiles[i];
            _near.Clear();
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    if (_cells.TryGetValue(Cell(a.X + dx, a.Y + dy), out var list))
                        foreach (int j in list)
                            if (j != i) _near.Add(j);
            if (_near.Count == 0) continue;
            _near.Sort();
            for (int k = 0; k < _near.Count; k++)
            {
                var b = tiles[_near[k]];
                var target = b.Layer > a.Layer ? a.UpList : a.DownList;
                if (!target.Contains(b)) target.Add(b);
                // The first relation a tile takes part in decides its type-shown mark.
                if (k == 0 && a.UpList.Count == 0) a.hasShowType = true;
            }
        }
    }

    /// <summary>Shows every tile of the step in play as covered or not, without animation.</summary>
    public void UpdateCardsShown()
    {
        foreach (var t in UpTiles) t.SetCardShow(!t.IsCovered(), false);
        foreach (var t in DownTiles) t.SetCardShow(!t.IsCovered(), false);
    }

    // ---- Draw order ----

    public int getUpTileSiblingIndex(MatchTile tile) => FirstAtOrAfter(UpTiles, tile.originIndex);

    public int getDownTileSiblingIndex(MatchTile tile) => FirstAtOrAfter(DownTiles, tile.originIndex);

    public int getAllTileSiblingIndex(MatchTile tile) =>
        tile.Direction == Direction.None ? getUpTileSiblingIndex(tile) : UpTiles.Count + getDownTileSiblingIndex(tile);

    /// <summary>
    /// Removes a tile from a list kept in creation order (its draw key) by halving, not by a walk over
    /// hundreds of tiles; a list out of that order (mid-shuffle) falls back to the walk.
    /// </summary>
    private static void RemoveSorted(List<MatchTile> list, MatchTile tile)
    {
        int lo = 0, hi = list.Count - 1, key = tile.originIndex;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int k = list[mid].originIndex;
            if (k < key) lo = mid + 1;
            else if (k > key) hi = mid - 1;
            else
            {
                if (list[mid] == tile)
                {
                    list.RemoveAt(mid);
                    return;
                }
                break;
            }
        }
        list.Remove(tile);
    }

    /// <summary>The first index whose tile's creation index is at least <paramref name="origin"/> (the list is in creation order).</summary>
    private static int FirstAtOrAfter(List<MatchTile> list, int origin)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].originIndex >= origin) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    // ---- Picks ----

    /// <summary>A tile has gone to the bar (player pick or hint take): it leaves the board or the magnet area.</summary>
    public virtual void onSelectTile(MatchTile tile, bool notHint)
    {
        Log.Info($"<color=green>BaseTileRegion-->onSelectTile</color> {tile} {notHint}");
        if (notHint)
        {
            gameRecordStep?.Invoke(pIndex);
            gameRecordSelect?.Invoke(tile, pIndex);
        }
        if (tile.OnTileRegion) RemoveCard(tile, true);
        else bottomRegion?.RemoveCard(tile, true);
        if (Play.Guide.EndsStepOnTileTap())
            OrvEventManager.Instance.SendEventMessage(OrvEventName.TouchToy);
    }

    public void RemoveCard(MatchTile tile, bool playAnim)
    {
        RemoveSorted(tile.Direction == Direction.None ? UpTiles : DownTiles, tile);
        RemoveSorted(AllMatchTiles, tile);
        onTileCountChanged?.Invoke(AllMatchTiles.Count);
        tile.RemoveSelf(playAnim);
    }

    public bool IsClearAllTiles() => UpTiles.Count == 0 && DownTiles.Count == 0;

    /// <summary>True when no second step waits (the step in play is the last).</summary>
    public bool IsStep2() => AllMatchTiles2.Count == 0 && UpTiles2.Count == 0 && DownTiles2.Count == 0;

    /// <summary>Moves the waiting step's tiles into the lists in play, relinks the cover relations and
    /// refreshes what each tile shows.</summary>
    protected void JoinStep2Tiles()
    {
        AllMatchTiles.AddRange(AllMatchTiles2);
        UpTiles.AddRange(UpTiles2);
        DownTiles.AddRange(DownTiles2);
        AllMatchTiles2.Clear();
        UpTiles2.Clear();
        DownTiles2.Clear();
        LinkTilesRelation();
        UpdateCardsShown();
    }

    /// <summary>Scales the board for the second step and takes its centre and spacing.</summary>
    private void ApplyStep2Layout()
    {
        doScale(2);
        MidX = _mid2X;
        MidY = _mid2Y;
        XDel = _xDel2;
    }

    /// <summary>Brings the waiting step into play and slides the board to it over 0.5 s.</summary>
    public void SwitchToStep2()
    {
        JoinStep2Tiles();
        ApplyStep2Layout();
        stepPointAnim?.Play(StepPointProgress);
        float w = Node.Size.X;
        float to = Node.LocalPosition.X + w * -1.2f * step2Scale;
        _switchTween = Node.TweenLocalMoveX(to, 0.5f).OnComplete(() =>
        {
            _switchTween = null;
            OrvEventManager.Instance.SendEventMessage(OrvEventName.LevelStep2Guide);
        });
    }

    // ---- Press timing ----

    public void setTouchTileTime()
    {
        Log.Info("<color=green>BaseTileRegion-->setTouchTileTime</color> ");
        matchTileTouchTime = DateTimeUtil.Now;
    }

    /// <summary>True when the press began more than 0 and less than <see cref="touchUpthreshold"/> seconds ago.</summary>
    public bool checkTouchUp()
    {
        double s = (DateTimeUtil.Now - matchTileTouchTime).TotalSeconds;
        Log.Info($"<color=green>BaseTileRegion-->checkTouchUp</color> {s} {touchUpthreshold}");
        return s > 0 && s < touchUpthreshold;
    }
}
