using System.Runtime.InteropServices;

namespace Tilevale.Board;

/// <summary>
/// One tile of the board: plate, face, shadow and golden flag; its cover lists (tiles above and below),
/// covered quarters, show state and press handling. Made and parked by <see cref="LetterPool"/>.
/// </summary>
public class MatchTile : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool onTouched;
    /// <summary>May be pressed and picked: true exactly when last shown uncovered (the shuffle clears it).</summary>
    public bool touchable;
    public Image? blockBg;
    public Image? ImgType;
    public Image? ImgShadow;
    public Node? goldenNode;
    public Image? goldenMask;
    public int goldenStep;
    public float goldenStepAnimTime = 0.2f;
    public TileCardData? tileCardData;
    public int Type;
    public Direction Direction = Direction.None;
    public int Layer;
    public int X, Y;
    /// <summary>Local position recorded when a shuffle starts (the target of its move).</summary>
    public Vector2 Location;
    public bool Moving;
    /// <summary>The tile's trip to or along the bar while it runs (see <see cref="TileFlight"/>).</summary>
    public Tween? MovingTween;
    public bool OnTileRegion = true;
    public BaseTileRegion? tileRegion;
    /// <summary>Tiles that cover this one.</summary>
    public List<MatchTile> UpList = new();
    /// <summary>Overlapping tiles on a lower or the same layer.</summary>
    public List<MatchTile> DownList = new();
    public List<MatchTile> CopyUpList = new();
    public List<MatchTile> CopyDownList = new();
    public Vector2 TileSize = MonoUtils.TileSize;
    public float pressScale = 1.3f;
    public float matchScale = 1.1f;
    public float pressScaleTime = 0.2f;
    public float upScaleTime = 0.2f;
    public float matchScaleTime1 = 0.1f;
    public float matchScaleTime2 = 0.2f;
    /// <summary>Length of the reveal ("tile_up") after which the shadow goes.</summary>
    public float tileUpTime = 0.2f;
    public int originIndex;
    /// <summary>Set while relations are built when the tile had no cover yet; never cleared.</summary>
    public bool hasShowType;

    /// <summary>The factory that made the tile and takes it back.</summary>
    internal LetterPool? pool;
    /// <summary>Parked, inactive, among the children of its tile layer.</summary>
    internal bool parkedInPlace;
    private Tween? _showTween;
    private Image? _revealShadow;
    private Func<float>? _shadowAlpha;
    private Action<float>? _setShadowAlpha;
    private Action? _revealed;
    private Tween? _goldenTween;

    // What the last covered show step left, so that the next one finds the tile already showing it and does
    // nothing (every pick shows the tiles below it again, most of which stay covered). Anything that changes
    // a part the show step sets (face, flag, plate, cover, lift) forgets it; the inputs of that step (stack
    // place, board or bar, kind, flag steps) are compared with what they were.
    private bool _coverShown;
    private Direction _coverDirection;
    private bool _coverOnBoard;
    private int _coverType, _coverGoldenStep;

    // ---- Making ----

    /// <summary>Fills the tile from its record, sets face and golden state and places it; returns its local position.</summary>
    public Vector2 InitTileCard(TileCardData data, BaseTileRegion board)
    {
        _coverShown = false;
        tileCardData = data;
        tileRegion = board;
        Type = data.Type;
        Direction = data.Direction;
        Layer = data.Layer;
        X = data.X;
        Y = data.Y;
        goldenNode?.SetActive(Type == MonoUtils.goldenType);
        if (Type == MonoUtils.goldenType)
        {
            goldenStep = MonoUtils.goldenStepMax;
            SetImgType(MonoUtils.goldenType, MonoUtils.goldenStepMax);
        }
        else SetImgType(Type, goldenStep);
        TileSize = MonoUtils.TileSize;
        return InitPos();
    }

    /// <summary>Local position from the grid position and the stack fan; the tile is moved there.</summary>
    public Vector2 InitPos()
    {
        float d = MonoUtils.DisCard * Layer;
        var fan = Direction switch
        {
            Direction.Up => new Vector2(0, d),
            Direction.Down => new Vector2(0, -d),
            Direction.Left => new Vector2(-d, 0),
            Direction.Right => new Vector2(d, 0),
            _ => Vector2.Zero,
        };
        var p = new Vector2((TileSize.X - 2) * X * 0.5f + fan.X, -TileSize.Y * Y * 0.5f + fan.Y);
        Node.LocalPosition = p;
        return p;
    }

    public void SetImgType(int type, int step)
    {
        _coverShown = false;
        Type = type;
        goldenStep = step;
        var utils = MonoUtils.instance;
        if (ImgType != null)
        {
            if (type == MonoUtils.goldenType)
            {
                if (goldenMask != null) goldenMask.FillAmount = 1f - 0.25f * step;
                ImgType.Sprite = utils.sunSprite;
            }
            else if (type == MonoUtils.collectType) ImgType.Sprite = utils.getCollectSprite();
            else ImgType.Sprite = type >= 0 && type < utils.CardTypes.Length ? utils.CardTypes[type] : null;
        }
        if (blockBg != null) blockBg.Sprite = utils.normalBg;
    }

    /// <summary>Face, golden flag and sun plate: layer tiles always show their face, stack tiles only when shown.</summary>
    public void SetImgTypeShow(bool bShow)
    {
        _coverShown = false;
        bool faceUp = Direction == Direction.None || !OnTileRegion || bShow;
        ImgType?.Node.SetActive(faceUp);
        goldenNode?.SetActive(faceUp && Type == MonoUtils.goldenType && goldenStep > 0);
        if (blockBg != null)
            blockBg.Sprite = Type == MonoUtils.goldenType && (bShow || Direction == Direction.None) ? MonoUtils.instance.sunBg : MonoUtils.instance.normalBg;
    }

    /// <summary>The show step: touchable and face follow the flag; with animation the shadow fades out before it hides.
    /// A covered show on a tile that shows just that already changes nothing.</summary>
    public void SetCardShow(bool bShow, bool playanim)
    {
        if (!bShow && ShowsCover()) return;
        touchable = bShow;
        _showTween?.Kill();
        _showTween = null;
        CachedLayer.Lift(Node, false);
        if (ImgShadow != null) ImgShadow.Color = new Color(0, 0, 0, 255);
        SetImgTypeShow(bShow);
        if (bShow && playanim && ImgShadow != null && ImgShadow.Node.ActiveSelf)
        {
            Reveal(ImgShadow);
            return;
        }
        ImgShadow?.Node.SetActive(!bShow);
        if (bShow) return;
        _coverShown = true;
        _coverDirection = Direction;
        _coverOnBoard = OnTileRegion;
        _coverType = Type;
        _coverGoldenStep = goldenStep;
    }

    /// <summary>The tile shows what a covered show step sets, for the stack place, kind and flag it has now.</summary>
    private bool ShowsCover() =>
        _coverShown && !touchable && _coverDirection == Direction && _coverOnBoard == OnTileRegion && _coverType == Type && _coverGoldenStep == goldenStep;

    /// <summary>Something outside the show step changed the cover, face, flag or plate of the tile.</summary>
    public void ForgetShownCover() => _coverShown = false;

    // Apart from the show step so that a show without animation makes no closure.
    private void Reveal(Image shadow)
    {
        // A revealed tile has nothing above it: it fades over the board's picture, not in it.
        CachedLayer.Lift(Node, true);
        var loop = shadow.Node.Scene?.Loop;
        if (loop != null && loop != EngineLoop.Current)
        {
            // A scene of another loop than the current one: its fade runs there.
            _showTween = shadow.TweenFade(0f, tileUpTime).SetTarget(this).OnComplete(() => Revealed(shadow));
            return;
        }
        // The fade of the current loop, with the tile's own delegates: a reveal allocates only its tween (a tile
        // has one reveal at a time, the show step kills the one before).
        _revealShadow = shadow;
        _shadowAlpha ??= () => _revealShadow!.Alpha;
        _setShadowAlpha ??= a => _revealShadow!.Alpha = a;
        _revealed ??= () => Revealed(_revealShadow!);
        _showTween = Tweens.To(_shadowAlpha, _setShadowAlpha, 0f, tileUpTime).SetTarget(this).OnComplete(_revealed);
    }

    private void Revealed(Image shadow)
    {
        _showTween = null;
        shadow.Node.SetActive(false);
        CachedLayer.Lift(Node, false);
    }

    /// <summary>True while the show step's reveal is still running.</summary>
    public bool IsRevealing => _showTween is { IsActive: true };

    // ---- Cover graph ----

    /// <summary>Grid overlap: |ΔX| ≤ 1 and |ΔY| ≤ 1.</summary>
    public bool IsOverlaps(MatchTile other) => Math.Abs(other.X - X) <= 1 && Math.Abs(other.Y - Y) <= 1;

    /// <summary>Records a cover relation on both tiles: a higher layer covers, the same or lower lies below.</summary>
    public void SetRelation(MatchTile other)
    {
        var target = other.Layer > Layer ? UpList : DownList;
        if (!target.Contains(other))
        {
            target.Add(other);
            other.SetRelation(this);
        }
        if (UpList.Count == 0) hasShowType = true;
    }

    /// <summary>Number of quarters (0 to 4) covered by the tiles of <see cref="UpList"/>.</summary>
    public int CoveredPart() => CoveredPart(null);

    private int CoveredPart(MatchTile? except)
    {
        bool tl = false, tr = false, bl = false, br = false;
        foreach (var u in UpList)
        {
            if (u == except) continue;
            int dx = u.X - X, dy = u.Y - Y;
            if (dx < -1 || dx > 1 || dy < -1 || dy > 1) continue;
            bool left = dx <= 0, right = dx >= 0, top = dy <= 0, bottom = dy >= 0;
            tl |= left && top;
            tr |= right && top;
            bl |= left && bottom;
            br |= right && bottom;
        }
        return (tl ? 1 : 0) + (tr ? 1 : 0) + (bl ? 1 : 0) + (br ? 1 : 0);
    }

    public bool CanBeSeen() => CoveredPart() < 4;

    public bool CanBeSeenIfNotExist(MatchTile upTile) => CoveredPart(upTile) < 4;

    public bool IsCovered() => UpList.Count > 0;

    /// <summary>Unlinks the tile from its neighbours and re-shows the tiles it covered; its own lists stay (undo uses them).</summary>
    public void RemoveSelf(bool playAnim)
    {
        foreach (var d in DownList)
        {
            d.RemoveFromUp(this);
            d.SetCardShow(!d.IsCovered(), playAnim);
        }
        foreach (var u in UpList) u.RemoveFromDown(this);
    }

    public void RemoveFromUp(MatchTile tile) => RemoveSame(UpList, tile);

    public void RemoveFromDown(MatchTile tile) => RemoveSame(DownList, tile);

    /// <summary>Removes the first occurrence of <paramref name="tile"/>, compared by reference as a tile equals only
    /// itself: the neighbours in the list are not read, which on a large board are far apart in memory.</summary>
    private static void RemoveSame(List<MatchTile> list, MatchTile tile)
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
        {
            if (!ReferenceEquals(span[i], tile)) continue;
            list.RemoveAt(i);
            return;
        }
    }

    /// <summary>The shuffle's exchange: position, stack place, draw key and covers swap; kind and face stay.</summary>
    public void ExchangeData(MatchTile other)
    {
        (Direction, other.Direction) = (other.Direction, Direction);
        (Layer, other.Layer) = (other.Layer, Layer);
        (X, other.X) = (other.X, X);
        (Y, other.Y) = (other.Y, Y);
        (Location, other.Location) = (other.Location, Location);
        (originIndex, other.originIndex) = (other.originIndex, originIndex);
        var mine = new List<MatchTile>(UpList);
        UpList = new List<MatchTile>(other.UpList);
        other.UpList = mine;
    }

    // ---- Picks ----

    /// <summary>The player's pick: offered to the bar; when taken the board removes it.</summary>
    public void OnSelectCard()
    {
        _coverShown = false;
        this.KillTweens();
        Node.KillTweens();
        CachedLayer.Lift(Node, false);
        var board = tileRegion;
        var bar = board?.bottomRegion;
        bool taken = bar != null && bar.AddTileToContainer(this, OnTileRegion);
        Log.Info($"<color=green>MatchTile-->OnSelectCard</color> {Type} {taken}");
        if (!taken) return;
        board!.onSelectTile(this, true);
        OnTileRegion = false;
    }

    /// <summary>The hint booster's take of this tile.</summary>
    public void Hint()
    {
        _coverShown = false;
        SetImgTypeShow(true);
        ImgShadow?.Node.SetActive(false);
        tileRegion?.bottomRegion?.HintTileToContainer(this);
        hintRefreshDirectionPosAndLayer();
        tileRegion?.onSelectTile(this, false);
        OnTileRegion = false;
    }

    /// <summary>Closes the gap a hint take leaves in a stack: the tiles above move one step back and down a layer.</summary>
    public void hintRefreshDirectionPosAndLayer()
    {
        if (Direction == Direction.None || tileRegion == null || !tileRegion.DownTiles.Contains(this)) return;
        foreach (var u in UpList)
        {
            var p = u.Node.LocalPosition;
            u.Node.LocalPosition = u.Direction switch
            {
                Direction.Up => new Vector2(p.X, p.Y - MonoUtils.DisCard),
                Direction.Down => new Vector2(p.X, p.Y + MonoUtils.DisCard),
                Direction.Left => new Vector2(p.X + MonoUtils.DisCard, p.Y),
                Direction.Right => new Vector2(p.X - MonoUtils.DisCard, p.Y),
                _ => p,
            };
            u.Layer--;
        }
    }

    /// <summary>The automatic player's pick: no flight, resolved at once.</summary>
    public void AI_OnSelectCard()
    {
        var board = tileRegion;
        var bar = board?.bottomRegion;
        if (board == null || bar == null) return;
        if (bar.AddTileToContainer(this, true))
        {
            board.AI_onSelectTile(this);
            OnTileRegion = false;
        }
        bar.AI_MoveCards(this, true, 0f);
        bar.AI_DoMatchTile(this);
    }

    /// <summary>The automatic player's clear: no animation.</summary>
    public void AI_Eliminate()
    {
        this.KillTweens();
        Node.KillTweens();
        (pool ?? LetterPool.Shared).PushMatchTile(this);
    }

    /// <summary>The clear animation: grow to <see cref="matchScale"/>, shrink to 0, then the tile is parked and the action runs.</summary>
    public float Eliminate(float fDelay, Action? action)
    {
        var seq = Tweens.Sequence().SetTarget(Node);
        if (fDelay > 0) seq.AppendInterval(fDelay);
        seq.Append(Node.TweenScale(matchScale, matchScaleTime1));
        seq.Append(Node.TweenScale(0f, matchScaleTime2));
        seq.OnComplete(() =>
        {
            if (Moving) MovingTween?.Kill();
            (pool ?? LetterPool.Shared).PushMatchTile(this);
            action?.Invoke();
        });
        return fDelay + matchScaleTime1 + matchScaleTime2;
    }

    // ---- Golden flag ----

    public void UpdateGoldenStep(bool anim)
    {
        if (Type != MonoUtils.goldenType) return;
        _coverShown = false;
        float fill = 1f - 0.25f * goldenStep;
        _goldenTween?.Kill();
        if (!anim || goldenMask == null)
        {
            if (goldenMask != null) goldenMask.FillAmount = fill;
            goldenNode?.SetActive(goldenStep > 0);
            return;
        }
        _goldenTween = goldenMask.TweenFill(fill, goldenStepAnimTime).OnComplete(() =>
        {
            _coverShown = false;
            goldenNode?.SetActive(goldenStep > 0);
        });
    }

    public void goldenFlagFlowAway()
    {
        if (Type != MonoUtils.goldenType) return;
        if (goldenStep > 0) goldenStep--;
        UpdateGoldenStep(true);
    }

    public void clearGolden()
    {
        if (Type != MonoUtils.goldenType) return;
        goldenStep = 0;
        UpdateGoldenStep(false);
    }

    public bool isGoldenActive() => Type == MonoUtils.goldenType && goldenStep > 0;

    public bool isCollectType() => Type == MonoUtils.collectType;

    // ---- Pointer ----

    private bool BoardTouchable => tileRegion?.isTileTouchable?.Invoke() ?? true;

    public virtual void OnPointerDown(PointerEventData e)
    {
        Log.Info($"<color=green>MatchTile-->OnPointerDown</color> {Type} {touchable} {BoardTouchable}");
        if (!touchable || !BoardTouchable) return;
        setTouched(true);
        _coverShown = false;
        _ = AudioMng.Instance.PlaySound("clicktile", 0.02f);
        if (OnTileRegion)
        {
            Node.SetAsLastSibling();
            // Pressed, the tile is the last of the board: it grows over the board's picture.
            CachedLayer.Lift(Node, true);
            Node.TweenScale(pressScale, pressScaleTime);
        }
        Log.Info($"<color=green>BaseTileRegionLog--> OnPointerDown</color> {X} {Y} {Layer} {Node.GetSiblingIndex()}");
        tileRegion?.setTouchTileTime();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        Log.Info($"<color=green>MatchTile-->OnPointerUp</color> {Type} {touchable} {BoardTouchable}");
        if (!onTouched && !(touchable && BoardTouchable)) return;
        Log.Info($"<color=green>BaseTileRegionLog--> OnPointerUp</color> {X} {Y} {Layer} {originIndex}");
        var board = tileRegion;
        if (OnTileRegion && board != null)
        {
            Node.TweenScale(1f, upScaleTime).OnComplete(() => CachedLayer.Lift(Node, false));
            int at = board.getAllTileSiblingIndex(this);
            if (Node.Parent != null) Node.SetSiblingIndex(Math.Min(at, Node.Parent.ChildCount - 1));
        }
        if (board != null && board.checkTouchUp()) OnSelectCard();
        setTouched(false);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        Log.Info($"<color=green>MatchTile-->OnPointerClick</color> {Type} {touchable} {BoardTouchable}");
        if (!onTouched && !(touchable && BoardTouchable)) return;
        if (tileRegion == null || !tileRegion.checkTouchUp()) OnSelectCard();
        setTouched(false);
    }

    public void setTouched(bool touched)
    {
        onTouched = touched;
        tileRegion?.onTileTouched?.Invoke(this);
    }

    /// <summary>Resets the tile before it is parked.</summary>
    public void Clear()
    {
        // Nothing started for the tile may land on it once it is parked (an undo flight, a press, a move).
        _coverShown = false;
        this.KillTweens();
        Node.KillTweens();
        CachedLayer.Lift(Node, false);
        Moving = false;
        Direction = Direction.None;
        MovingTween?.Kill();
        MovingTween = null;
        _showTween?.Kill();
        _showTween = null;
        _goldenTween?.Kill();
        _goldenTween = null;
        tileRegion = null;
        OnTileRegion = true;
        UpList.Clear();
        DownList.Clear();
        CopyUpList.Clear();
        CopyDownList.Clear();
    }

    /// <summary>Fresh state for a reused tile object.</summary>
    internal void ResetForReuse()
    {
        _coverShown = false;
        onTouched = false;
        touchable = false;
        goldenStep = 0;
        hasShowType = false;
        originIndex = 0;
        Location = Vector2.Zero;
        tileCardData = null;
        Layer = X = Y = 0;
        Type = 0;
    }

    public override string ToString() => $"tile({X},{Y},L{Layer},t{Type})";
}
