namespace Tilevale.Board;

/// <summary>
/// The look of one tile, 132 x 130 board units, in two quads: the plate with its soft drop shadow baked in
/// (the shadow falls on the tiles below, so the stacking reads) and the face on the plate's top. A covered tile
/// is drawn darker as a whole (plate and face tinted by its cover, <see cref="TileCover"/>), not under a dark
/// overlay. A golden tile adds the golden flag with its fill mask (filled from the top as the flag's steps are
/// spent).
/// </summary>
public static class TileView
{
    public static readonly Vector2 Size = new(132, 130);
    /// <summary>Face centre on the plate: the plate's lower edge is its side, so the face sits a little high.</summary>
    public static readonly Vector2 FacePos = new(0, 6);
    public static readonly Vector2 FlagPos = new(44, 43);
    /// <summary>Where the drop shadow falls (right and down); the plate sprites with the shadow are this much larger.</summary>
    public static readonly Vector2 DropOffset = new(6, -9);
    public static readonly Color DropColor = new(0, 0, 0, 105);
    /// <summary>How dark a covered tile is drawn: the alpha of the shadow shape the cover was drawn with.</summary>
    public const float CoverDarkness = 125f / 255f;
    /// <summary>The plate sprites with the drop shadow baked in are named after the plate with this ending.</summary>
    public const string DropSuffix = "_drop";

    /// <summary>A new tile under <paramref name="parent"/>: the nodes of the look, with the tile's fields bound.</summary>
    public static MatchTile Make(Node parent)
    {
        var node = new Node("MatchTile", parent) { SizeDelta = Size };
        var tile = node.AddComponent<MatchTile>();
        var plate = Part<TilePlate>("Bg", node, Size, Vector2.Zero, "tiles/plate_normal");
        plate.RaycastTarget = true;
        tile.blockBg = plate;
        var face = Part<TileFace>("ImgType", node, new Vector2(104, 104), FacePos, null);
        tile.ImgType = face;
        var cover = Part<TileCover>("ImgShadow", node, Size, Vector2.Zero, "tiles/tile_shadow");
        cover.Color = Color.Black;
        tile.ImgShadow = cover;
        plate.Cover = face.Cover = cover;
        tile.goldenNode = UITheme.Picture("Golden", node, new Vector2(48, 56), FlagPos, "tiles/golden_flag").Node;
        var mask = UITheme.Picture("Mask", tile.goldenNode, new Vector2(48, 56), Vector2.Zero, "tiles/golden_mask");
        mask.Type = ImageType.Filled;
        mask.FillMethod = FillMethod.Vertical;
        mask.FillOrigin = 1;
        tile.goldenMask = mask;
        tile.goldenNode.SetActive(false);
        return tile;
    }

    private static T Part<T>(string name, Node parent, Vector2 size, Vector2 pos, string? sprite) where T : Image, new()
    {
        var img = UITheme.Box(name, parent, size, pos).AddComponent<T>();
        img.Sprite = sprite == null ? null : UITheme.Sprite(sprite);
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>The tint a cover of the given strength (0 none, 1 fully shown) gives the plate and the face.</summary>
    public static Color CoverTint(float strength)
    {
        int v = (int)MathF.Round(255 * (1 - CoverDarkness * Math.Clamp(strength, 0f, 1f)));
        return new Color(v, v, v, 255);
    }
}

/// <summary>
/// The cover of a covered tile: shown (and faded out on a reveal) like any picture, but drawn as a tint of the
/// tile's plate and face; it draws nothing of its own.
/// </summary>
public sealed class TileCover : Image
{
    /// <summary>0 when hidden, up to 1 while shown at full strength.</summary>
    public float Strength => Enabled && Node.ActiveInHierarchy ? Color.A / 255f : 0f;

    protected override void PopulateDraw(DrawList list, in DrawState state) { }
}

/// <summary>The tile's plate: its sprite's variant with the drop shadow, over the plate's rect grown by the shadow's reach.</summary>
public sealed class TilePlate : Image
{
    public TileCover? Cover;
    private Sprite? _for, _drop;

    /// <summary>The plate sprite with its shadow (null when the atlas has none: the plain plate is drawn).</summary>
    public Sprite? DropSprite
    {
        get
        {
            if (!ReferenceEquals(Sprite, _for))
            {
                _for = Sprite;
                _drop = Sprite?.Atlas?.GetSprite(Sprite.Name + TileView.DropSuffix);
            }
            return _drop;
        }
    }

    protected override void PopulateDraw(DrawList list, in DrawState state)
    {
        int from = list.Count;
        var drop = DropSprite;
        if (drop == null || Type != ImageType.Simple) base.PopulateDraw(list, state);
        else
        {
            // The shadow reaches right and down by the drop offset: the rect grows that way.
            var r = state.LocalRect;
            var d = TileView.DropOffset;
            var grown = new Rect(r.X, r.Y + d.Y, r.Width + d.X, r.Height - d.Y);
            list.AddQuad(this, state, grown, drop.Texture, drop.Rect, Color);
        }
        if (Cover != null) list.Tint(from, TileView.CoverTint(Cover.Strength));
    }
}

/// <summary>The tile's face, tinted by the cover with the plate.</summary>
public sealed class TileFace : Image
{
    public TileCover? Cover;

    protected override void PopulateDraw(DrawList list, in DrawState state)
    {
        int from = list.Count;
        base.PopulateDraw(list, state);
        if (Cover != null) list.Tint(from, TileView.CoverTint(Cover.Strength));
    }
}
