/*
 * Registers one gallery page per look and drives the real home screen into that state. The page
 * opener hands back the sample stack's node at once, while a discarded task loads tables and
 * bundles if needed, overwrites the shared decoration record, opens the home screen and then poses
 * the room. The record has to be filled before the screen opens, and the room is touched only
 * after a wait.
 */
using Tilevale.Bundles;
using Tilevale.Flow;

namespace Tilevale.Decor;

/// <summary>
/// Gallery pages of the decoration page ("--screen DecorPageBare" and so on): the home screen opened on its
/// Decor page over the first room, bare, furnished, with the style bar open, or with the finished room's reward
/// chest. The decoration record is set in memory only; nothing is saved.
/// </summary>
public static class DecorGallery
{
    public enum Look { Bare, Furnished, Selector, Reward }

    public static void Register(UIScreenRegistry registry)
    {
        // Pages come from the enum's values, so a new look gets its page name from its member
        // name.
        foreach (var look in Enum.GetValues<Look>())
            registry.RegisterPage("DecorPage" + look, loop => Open(loop, look));
    }

    private static Node Open(EngineLoop loop, Look look)
    {
        var stack = UIFramework.SampleStack(loop);
        // The task is not awaited, so its failures surface only through the catch inside it.
        _ = Show(look);
        return stack.Node;
    }

    private static async Task Show(Look look)
    {
        try
        {
            if (!GameTable.IsInit) await GameTable.ForceInit("Table");
            var bundles = RoomBundleManager.GetOrCreate();
            if (bundles.roomConfig == null) await bundles.Init(new BundleDownloadConfig(AppConfig.debugMode));
            var record = Records.Get<DecorData>();
            var logic = Logics.Get<DecorLogic>();
            int room = GameConfig.Decor.DefaultRoomID;
            record.CurRoomID = room;
            record.UnlockedRooms = [room];
            record.UnlockedRewards = new Dictionary<int, bool> { [room] = false };
            // An empty string means nothing bought; Bare and Selector keep it.
            record.RoomDic = new Dictionary<int, string> { [room] = "" };
            record.Star = 12;
            logic.LoadData();
            var row = logic.GetRoomElement(room);
            if (row != null && look is Look.Furnished or Look.Reward)
            {
                // The string holds two characters per group, order then style, the pairs
                // RoomRoot.AppearAll steps through. Order 1 gets style 2, order 2 style 3, order 3
                // style 1.
                int groups = logic.CalculateFurnitureGroupCount(row);
                var s = new System.Text.StringBuilder();
                // styles 1 to 3 in turn: every group has at least three
                for (int order = 1; order <= groups; order++) s.Append(DecorData.OrderChar(order)).Append(DecorData.OrderChar(1 + order % 3));
                record.RoomDic[room] = s.ToString();
            }
            FlyStarUI.CurDisplayStar = record.Star;
            var home = UIHelp.Open(new UIOpenEventParams(UIName.MainUI, MainUI.DecorIndex + 1, "", "", null, null)) as MainUI;
            await Waits.Seconds(0.6f);
            var mgr = RoomManager.Instance;
            // Without a room after the wait, the page stays as opened and nothing is logged.
            if (home == null || mgr?.curRoom == null) return;
            switch (look)
            {
                case Look.Selector:
                    if (mgr.curRoom.GetFurnitureGroup(1) is { } group)
                    {
                        group.furnitureItems[0].OnIconBtnClick();
                        await Waits.Seconds(0.4f);
                        mgr.colorSelector?.SetSelect(1);
                    }
                    break;
                case Look.Reward:
                    mgr.SetUIState(RoomManager.RoomUIState.Show, true);
                    // The window opens before the row is checked, so a missing row leaves it open
                    // without rewards set.
                    if (UIHelp.Open(UIName.BoxRewardUI) is BoxRewardUI box && row != null)
                        box.initView(3, InventoryHelper.GetRewardList(row.RewardType, row.RewardNum), false);
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Error("<color=red>DecorGallery-->Show</color> failed", e);
        }
    }
}
