using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;
using Tilevale.UI;

namespace Tilevale.Board;

/// <summary>
/// The look of one tile, 132 x 130 board units: a soft drop shadow that falls on the tiles below (so the
/// stacking reads), the plate, the face on the plate's top, the dark cover shown while the tile is covered and,
/// on a golden tile, the golden flag with its fill mask (filled from the top as the flag's steps are spent).
/// </summary>
public static class TileView
{
    public static readonly Vector2 Size = new(132, 130);
    /// <summary>Face centre on the plate: the plate's lower edge is its side, so the face sits a little high.</summary>
    public static readonly Vector2 FacePos = new(0, 6);
    public static readonly Vector2 FlagPos = new(44, 43);
    /// <summary>Where the drop shadow falls, and how dark it is.</summary>
    public static readonly Vector2 DropOffset = new(6, -9);
    public static readonly Color DropColor = new(0, 0, 0, 105);

    /// <summary>A new tile under <paramref name="parent"/>: the nodes of the look, with the tile's fields bound.</summary>
    public static MatchTile Make(Node parent)
    {
        var node = new Node("MatchTile", parent) { SizeDelta = Size };
        var tile = node.AddComponent<MatchTile>();
        UITheme.Picture("Drop", node, Size, DropOffset, "tiles/tile_shadow", DropColor);
        tile.blockBg = UITheme.Picture("Bg", node, Size, Vector2.Zero, "tiles/plate_normal");
        tile.blockBg.RaycastTarget = true;
        tile.ImgType = UITheme.Picture("ImgType", node, new Vector2(104, 104), FacePos, null);
        tile.ImgShadow = UITheme.Picture("ImgShadow", node, Size, Vector2.Zero, "tiles/tile_shadow", Color.Black);
        tile.goldenNode = UITheme.Picture("Golden", node, new Vector2(48, 56), FlagPos, "tiles/golden_flag").Node;
        var mask = UITheme.Picture("Mask", tile.goldenNode, new Vector2(48, 56), Vector2.Zero, "tiles/golden_mask");
        mask.Type = ImageType.Filled;
        mask.FillMethod = FillMethod.Vertical;
        mask.FillOrigin = 1;
        tile.goldenMask = mask;
        tile.goldenNode.SetActive(false);
        return tile;
    }
}
