using Microsoft.Xna.Framework;
using Tilevale.Engine.Assets;
using Tilevale.Framework;

namespace Tilevale.Board;

/// <summary>
/// The board's shared tile constants and sprites (atlas "tiles": faces "tile_00".., plates, shadow, golden
/// flag and faces, collect faces). Sprites load on first use; headless runs without the atlas get none.
/// </summary>
public sealed class MonoUtils
{
    /// <summary>Tile width and height in board units.</summary>
    public static readonly Vector2 TileSize = new(132, 130);
    /// <summary>Fan offset per stack position.</summary>
    public const float DisCard = 10f;
    public const int goldenType = 256;
    public const int goldenStepMax = 4;
    public const int collectType = 257;
    /// <summary>Number of tile faces ("tile_00" to "tile_44"): a tile type must be below it unless golden or collect.</summary>
    public const int CardTypeCount = 45;

    private static MonoUtils? _instance;

    /// <summary>The one set of tile sprites of the running game.</summary>
    public static MonoUtils instance => _instance ??= new MonoUtils();

    public readonly Sprite? normalBg, sunBg, shadow, sunSprite, goldenFlag, goldenMask, collectCoffeeSprite, collectCakeSprite;
    public readonly Sprite?[] CardTypes = new Sprite?[CardTypeCount];

    private MonoUtils()
    {
        var res = OrvResManager.Instance;
        for (int i = 0; i < CardTypeCount; i++) CardTypes[i] = res.LoadSprite("tiles/tile_" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
        normalBg = res.LoadSprite("tiles/plate_normal");
        sunBg = res.LoadSprite("tiles/plate_golden");
        shadow = res.LoadSprite("tiles/tile_shadow");
        sunSprite = res.LoadSprite("tiles/golden_face");
        goldenFlag = res.LoadSprite("tiles/golden_flag");
        goldenMask = res.LoadSprite("tiles/golden_mask");
        collectCoffeeSprite = res.LoadSprite("tiles/collect_coffee");
        collectCakeSprite = res.LoadSprite("tiles/collect_cake");
    }

    /// <summary>The collect tile's face: the coffee face in a coffee-time period, else the cake face.</summary>
    public Sprite? getCollectSprite() => LogicMng.Instance.GoldenLogic.IsCoffeeTime() ? collectCoffeeSprite : collectCakeSprite;
}
