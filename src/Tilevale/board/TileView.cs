using Microsoft.Xna.Framework;
using Tilevale.Engine.Animation;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI.Widgets;
using Tilevale.UI;

namespace Tilevale.Board;

/// <summary>
/// The look of one tile, 132 x 130 board units: a soft drop shadow that falls on the tiles below (so the
/// stacking reads), the plate, the face on the plate's top, the dark cover shown while the tile is covered and,
/// on a golden tile, the golden flag with its fill mask. Everything that animates sits under "View", so the
/// tile's own scale stays free for the press and flight tweens.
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

    /// <summary>Length of the reveal state "tile_up" (seconds).</summary>
    public const float UpLength = 0.25f;

    public static Node Build()
    {
        var tile = UITheme.Box("Tile", null!, Size, Vector2.Zero);
        var view = UITheme.Box("View", tile, Size, Vector2.Zero);
        UITheme.Picture("Drop", view, Size, DropOffset, "tiles/tile_shadow", DropColor);
        var bg = UITheme.Picture("Bg", view, Size, Vector2.Zero, "tiles/plate_normal");
        bg.RaycastTarget = true;
        UITheme.Picture("Face", view, new Vector2(104, 104), FacePos, "tiles/tile_00");
        UITheme.Picture("Shadow", view, Size, Vector2.Zero, "tiles/tile_shadow", Color.Black);
        var golden = UITheme.Picture("Golden", view, new Vector2(48, 56), FlagPos, "tiles/golden_flag").Node;
        var mask = UITheme.Picture("Mask", golden, new Vector2(48, 56), Vector2.Zero, "tiles/golden_mask");
        mask.Type = ImageType.Filled;
        mask.FillMethod = FillMethod.Vertical;
        mask.FillOrigin = 1;
        mask.FillAmount = 0;
        golden.SetActive(false);
        tile.AddComponent<Animator>()
            .AddState("tile_up", new AnimationClip("tile_up")
                .Scale("View", (0f, 0.94f), (0.12f, 1.06f), (UpLength, 1f))
                .Alpha("View/Shadow", (0f, 1f), (UpLength, 0f)))
            .AddState("tile_idle", new AnimationClip("tile_idle")
                .Scale("View", (0f, 1f)));
        return tile;
    }
}
