namespace Tilevale.UI;

/// <summary>
/// Puts the interface framework into the running game: the shared screen registry's builders become the asset
/// store's "UI/" templates, and every registered screen and gallery page opens by name in the window host
/// (`--screen NoticeUI` and so on). Also the pieces the gallery samples are made of.
/// </summary>
public static class UIFramework
{
    /// <summary>What the install keeps for its run (see <see cref="GameContext"/>).</summary>
    private sealed class RunState
    {
        public bool installed;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>Installs the run's screens into its asset store and the window host, once per run.</summary>
    public static void Install()
    {
        var run = Run;
        if (run.installed) return;
        run.installed = true;
        UIScreenRegistry.Shared.InstallInto(OrvResManager.Instance.Store);
        UIScreenRegistry.Shared.PublishToHost();
    }

    /// <summary>A screen stack over the meadow background, for a screen opened on its own.</summary>
    public static UIManager SampleStack(EngineLoop loop)
    {
        var back = loop.Scene.CreateRoot("Background");
        back.AddComponent<Canvas>().SortOrder = 0;
        var bg = UITheme.Stretch(new Node("Image", back)).AddComponent<Image>();
        bg.Sprite = UITheme.Sprite("GameBg/main_wildflowers");
        // It rests as one opaque picture, as the home screen's background does under the screens opened over it:
        // a resting screen over it folds into that picture.
        bg.Node.AddComponent<CachedLayer>();
        return UIManager.Create(loop.Scene);
    }

    /// <summary>Runs <paramref name="show"/> two frames on, once the screen is laid out.</summary>
    public static void AfterLayout(Action show) => _ = AfterLayoutAsync(show);

    private static async Task AfterLayoutAsync(Action show)
    {
        try
        {
            await Waits.Frames(2);
            show();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>UIFramework-->AfterLayout</color> sample tip failed", e);
        }
    }

    /// <summary>A ranking prize panel with three chests, the objects the tips point at.</summary>
    public static List<Node> SamplePrizePanel(UIManager mgr)
    {
        var panel = UITheme.Panel("PrizePanel", mgr.ShowUIRoot!, new Vector2(900, 520), new Vector2(0, -260));
        var title = UITheme.Ribbon(panel, new Vector2(760, 150), new Vector2(0, 250));
        title.GetComponent<Label>()!.Text = UITheme.Term("Code/PRIZES", "PRIZES");
        var chests = new List<Node>();
        for (int i = 0; i < 3; i++)
        {
            var slot = UITheme.Picture("Slot" + i, panel, new Vector2(240, 270), new Vector2(-270 + 270 * i, -20), UITheme.SlotSprite, new Color(255, 236, 205)).Node;
            var chest = UITheme.Picture("Chest", slot, new Vector2(192, 168), new Vector2(0, 25), "common/box" + (i + 1)).Node;
            UITheme.Picture("Medal", slot, new Vector2(80, 80), new Vector2(0, -85), "common/medal_" + (i + 1));
            chests.Add(chest);
        }
        return chests;
    }

    public static List<RewardData> SampleRewards(int n)
    {
        var kinds = new[] { InventoryItemType.Cash, InventoryItemType.Hint, InventoryItemType.Shuffle, InventoryItemType.UnlimitedLife, InventoryItemType.Undo, InventoryItemType.Grid };
        var counts = new[] { 200, 2, 3, 30, 1, 2 };
        var list = new List<RewardData>();
        for (int i = 0; i < n; i++) list.Add(new RewardData(kinds[i % kinds.Length], counts[i % counts.Length]));
        return list;
    }
}
