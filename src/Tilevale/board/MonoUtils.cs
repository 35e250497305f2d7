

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

    /// <summary>The one set of tile sprites of the running game, loaded from the run's asset store on first use
    /// (parallel headless boards of the run share it: the context keeps the first one made).</summary>
    public static MonoUtils instance => GameContext.Current.Get(() => new MonoUtils());

    public readonly Sprite? normalBg, sunBg, shadow, sunSprite, goldenFlag, goldenMask, collectCoffeeSprite, collectCakeSprite;
    public readonly Sprite?[] CardTypes = new Sprite?[CardTypeCount];

    private MonoUtils()
    {
        // Straight from the asset store, whose caches are locked: boards may be built on several threads.
        // Before the game has pointed the store at the art (tools, headless checks) the art folder is found directly.
        var store = OrvResManager.Instance.Store;
        if (store.Root == null) store = ArtFolderStore();
        var atlas = store.LoadAtlas("tiles");
        if (atlas == null) Tilevale.Engine.Log.Error("<color=red>MonoUtils-->Init</color> no tile atlas \"tiles\": tiles show no pictures");
        Sprite? Get(string name) => atlas?.GetSprite(name);
        for (int i = 0; i < CardTypeCount; i++) CardTypes[i] = Get("tile_" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
        normalBg = Get("plate_normal");
        sunBg = Get("plate_golden");
        shadow = Get("tile_shadow");
        sunSprite = Get("golden_face");
        goldenFlag = Get("golden_flag");
        goldenMask = Get("golden_mask");
        collectCoffeeSprite = Get("collect_coffee");
        collectCakeSprite = Get("collect_cake");
    }

    // A cache, the same for every run: the art folder's store for runs without one of their own (see below).
    private static AssetStore? s_artFolderStore;

    /// <summary>
    /// The store of the art folder for runs whose game has no store of its own: one for the process, so the tile
    /// atlas is read and decoded once, not once per run (a level check plays thousands of runs, each a context of
    /// its own, and a decoded sheet is megabytes of pixels).
    /// </summary>
    private static AssetStore ArtFolderStore()
    {
        string root = ArtFolder.Find();
        var store = Volatile.Read(ref s_artFolderStore);
        if (store?.Root == root) return store;
        store = new AssetStore(root);
        Volatile.Write(ref s_artFolderStore, store);
        return store;
    }

    /// <summary>The collect tile's face: the coffee face in a coffee-time period, else the cake face.</summary>
    public Sprite? getCollectSprite() => Play.CollectTiles.IsCoffeeTime() ? collectCoffeeSprite : collectCakeSprite;
}
