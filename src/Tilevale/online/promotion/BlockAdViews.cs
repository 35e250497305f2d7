namespace Tilevale.Online.Promotion;

/// <summary>The promotion tile and the level-clear row of tiles, as the screens lay them out.</summary>
public static class BlockAdViews
{
    public const string ClearBarName = "BlockAdBar";
    public const string RowName = "Bar";
    public static readonly Vector2 TileSize = new(300, 300);

    /// <summary>
    /// The level-clear row along the bottom of <paramref name="root"/>, where a banner would be: hidden at first,
    /// its row holding one hidden template tile that the promotion copies for each ad.
    /// </summary>
    public static Node BuildClearBar(Node root)
    {
        var strip = new Node(ClearBarName, root);
        strip.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        strip.Pivot = new Vector2(0.5f, 0);
        strip.SizeDelta = new Vector2(0, TileSize.Y + 40);
        strip.AnchoredPosition = new Vector2(0, 20);
        var row = new Node(RowName, strip);
        row.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        row.SizeDelta = new Vector2(1080, TileSize.Y);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = CrossPromotion.ClearTileSpacing;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        BuildTile(row, Vector2.Zero);
        strip.SetActive(false);
        return strip;
    }

    /// <summary>The row that receives the tiles (the strip's child).</summary>
    public static Node Row(Node strip) => strip.Find(RowName) ?? strip;

    /// <summary>One hidden tile: a framed button whose content area receives the ad's bundle.</summary>
    public static BlockAdWidget BuildTile(Node parent, Vector2 pos)
    {
        var frame = UITheme.Picture("BlockAd", parent, TileSize, pos, UITheme.PanelSprite);
        frame.RaycastTarget = true;
        var content = UITheme.Stretch(new Node("AdObj", frame.Node));
        content.OffsetMin = new Vector2(12, 12);
        content.OffsetMax = new Vector2(-12, -12);
        content.AddComponent<RectMask>();
        var button = frame.Node.AddComponent<Button>();
        var tile = frame.Node.AddComponent<BlockAdWidget>();
        tile.AdObj = content;
        tile.SelfButton = button;
        return tile;
    }
}
