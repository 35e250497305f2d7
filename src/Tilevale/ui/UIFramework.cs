using Microsoft.Xna.Framework;
using Tilevale.Data;
using Tilevale.Decor;
using Tilevale.Engine;
using Tilevale.Engine.Animation;
using Tilevale.Engine.Host;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;
using Tilevale.Framework;

namespace Tilevale.UI;

/// <summary>
/// Puts the interface framework into the running game: the screen builders become the asset store's
/// "UI/" templates, the saved records' display hooks point at the screen helper, and the window host can
/// open the framework's own screens by name (`--screen NoticeUI` and so on) over a sample scene.
/// </summary>
public static class UIFramework
{
    private static bool s_installed;

    /// <summary>Screens the window host can show on their own, each with sample content.</summary>
    public static readonly string[] WindowScreens =
        [UIName.NoticeUI, UIName.TipUI, UIName.WaitingUI, UIName.BoxRewardUI, PopTipScreen, RankItemsTipScreen];

    /// <summary>Window screens of the two reward tips, each shown over a sample prize panel.</summary>
    public const string PopTipScreen = "PopTip", RankItemsTipScreen = "RankItemsTip";

    public static void Install()
    {
        if (s_installed) return;
        s_installed = true;
        UIScreenRegistry.Shared.InstallInto(OrvResManager.Instance.Store);
        PlayerDataHooks.UpdateLogicCashToDisplay = UIHelp.UpdateLogicCashToDisplay;
        DecorData.UpdateLogicStarToDisplay = UIHelp.UpdateLogicStarToDisplay;
        foreach (var name in WindowScreens) ScreenRegistry.Register(name, loop => BuildWindowScreen(loop, name));
    }

    /// <summary>A stack over a background, with the named screen opened on it.</summary>
    public static Node BuildWindowScreen(EngineLoop loop, string name)
    {
        var back = loop.Scene.CreateRoot("Background");
        back.AddComponent<Canvas>().SortOrder = 0;
        var bg = UITheme.Stretch(new Node("Image", back)).AddComponent<Image>();
        bg.Sprite = UITheme.Sprite("backgrounds/bg_meadow");
        var mgr = UIManager.Create(loop.Scene);
        switch (name)
        {
            case UIName.NoticeUI:
                UIHelp.Prompt("Your progress is saved on this device.\nConnect to the internet to keep it safe in the cloud.", "NOTICE", null, "OK");
                break;
            case UIName.TipUI:
                UIHelp.ShowTip("Not enough coins yet!");
                break;
            case UIName.BoxRewardUI:
                if (UIHelp.Open(UIName.BoxRewardUI) is BoxRewardUI box) box.initView(1, SampleRewards(5), true);
                break;
            case PopTipScreen:
            {
                var chests = SamplePrizePanel(mgr);
                var tip = StockScreens.BuildPopTip(mgr.tipsCanvas!);
                // Tips are shown on a tap, once the screen is laid out; the sample waits for that too.
                AfterLayout(() => tip.showPopTipAtPos(chests[1].WorldPosition, chests[1].WorldPosition, "Prizes for 2nd place", SampleRewards(5)));
                break;
            }
            case RankItemsTipScreen:
            {
                var chests = SamplePrizePanel(mgr);
                var tip = StockScreens.BuildRankItemsTip(mgr.tipsCanvas!);
                AfterLayout(() => tip.showItemsTips(SampleRewards(4), chests[0].WorldPosition + new Vector2(40, 430)));
                break;
            }
            default:
                UIHelp.Open(name);
                break;
        }
        return mgr.Node;
    }

    private static async void AfterLayout(Action show)
    {
        try
        {
            await Waits.Frames(2);
            show();
        }
        catch (Exception e)
        {
            Log.Error("<color=red>UIFramework-->BuildWindowScreen</color> sample tip failed", e);
        }
    }

    /// <summary>A ranking prize panel with three chests, the objects the tips point at.</summary>
    private static List<Node> SamplePrizePanel(UIManager mgr)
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
