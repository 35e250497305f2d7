using Tilevale.Board;
using Tilevale.Flow;

namespace Tilevale.DevTools;

/// <summary>
/// Goes into a level as soon as the game has started and left its loading screen (the developer option
/// "--level N"); with "--autoplay" it then puts an <see cref="AutoTapper"/> on the screen. With
/// "--first-run-play" it opens nothing itself and puts a <see cref="FirstRunPlayer"/> on the game instead.
/// </summary>
public sealed class LevelLauncher : Component
{
    public LevelLaunch launch = new(1, false);
    private bool opened;

    /// <summary>`--screen GameUI` (and `--level N`) in the window: the whole game starts, then the level opens.</summary>
    public static void RegisterWindowScreen(LevelLaunch launch, Func<Tilevale.Engine.EngineLoop, Node> buildGame)
    {
        Tilevale.Engine.Host.ScreenRegistry.Register(UIName.GameUI, loop =>
        {
            var root = buildGame(loop);
            root.AddComponent(new LevelLauncher { launch = launch });
            return root;
        });
    }

    protected override void Update()
    {
        if (opened) return;
        // The automatic player measures the level from its first frame, however long the start takes.
        if (launch.AutoPlay && !launch.FirstRunPlay) EngineLoop.Current?.Time.ExpectFrameStatsRestart();
        if (launch.FirstRunPlay)
        {
            opened = true;
            Node.GetOrAddComponent<FirstRunPlayer>();
            return;
        }
        if (!SampleStart.Loaded(out _)) return;
        opened = true;
        if (launch.Daily)
        {
            // The level a first start went into is let go for the challenge.
            if (GameCtrl.Instance.isGaming) GameCtrl.Instance.Quit(false);
            _ = GameCtrl.Instance.startDCPentix(DateTimeUtil.Now.Date);
            if (launch.AutoPlay && GameUIHelper.GetGameUI() is { } daily) daily.Node.GetOrAddComponent<AutoTapper>();
            return;
        }
        ShowGuidedBooster(launch.Level);
        var ui = GameUIHelper.OpenLevel(launch.Level);
        if (ui != null && launch.AutoPlay) ui.Node.GetOrAddComponent<AutoTapper>();
        // No level to play: a measured run ends as it would have.
        else if (launch.AutoPlay) EngineLoop.Current?.Time.RestartFrameStats();
    }

    private static readonly InventoryItemType[] GuidedBoosters =
        [InventoryItemType.Hint, InventoryItemType.Shuffle, InventoryItemType.Grid, InventoryItemType.Undo, InventoryItemType.Addstorage];

    /// <summary>
    /// A level launched ahead of the player's own level shows the booster whose tutorial it holds, as it shows
    /// for a player who reached the level: the tutorial points at that booster and waits for its tap.
    /// </summary>
    public static void ShowGuidedBooster(int level)
    {
        var guide = Logics.Get<GuideLogic>();
        if (Records.Get<PlayerData>().Level >= level) return;
        guide.GuideLevelItem = GuidedBoosterAt(guide, level);
    }

    /// <summary>The booster whose tutorial runs at <paramref name="level"/>, or null.</summary>
    public static InventoryItemType? GuidedBoosterAt(GuideLogic guide, int level)
    {
        foreach (var type in GuidedBoosters)
            if (guide.GetGuideLevel(GuideLogic.GetGuideTypeByItemType(type)) == level) return type;
        return null;
    }
}
