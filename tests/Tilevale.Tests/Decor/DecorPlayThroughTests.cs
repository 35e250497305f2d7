/*
 * Plays one game from start-up to the second room in a single run, so later steps stand on what
 * earlier ones left behind. AutoTapper wins the first level, the star from it buys the first
 * group, and the local Style function furnishes the rest. The cost of the remaining groups and the
 * room's reward belong to the shipped content, so they are read from the game and not written into
 * the test.
 */
using Tilevale.Board;
using Tilevale.Decor;
using Tilevale.DevTools;
using Tilevale.Flow;
using Tilevale.Pvp;
using Tilevale.Tests.AppShell;
using Tilevale.UI;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Decor;

/// <summary>
/// The whole loop on the shipped content, headless: the real start-up, a level won by tapping tiles (its star),
/// the first room furnished on the decoration page with that star and more, its reward, and the next room.
/// </summary>
public sealed class DecorPlayThroughTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());

    public void Dispose()
    {
        Tilevale.Framework.CloudRemoteConfig.Reset();
        _env.Dispose();
    }

    private static string? Top => UIManager.Instance!.GetTopUIName();

    [Fact]
    public void AStarWonInALevelBuysTheFirstGroup_TheFinishedRoomPaysOnce_AndTheNextRoomComesIn()
    {
        _env.StartIntoFirstLevel();
        var host = _env.Host!;
        var ctrl = GameCtrl.Instance;
        var decor = _env.Data.DecorData;
        Assert.Equal(0, decor.Star);

        var game = (GameUI)UIManager.Instance!.GetUIByName(UIName.GameUI)!;
        // Up to 600 rounds of 6 frames, 3600 in all. A round without a tile or with clicks locked
        // still steps the game, so running animations can end. If time runs out the result stays
        // None and the Win check below fails.
        var chooser = new AutoTapper();
        for (int i = 0; i < 600 && game.lastResult == PKGameResult.None; i++)
        {
            var tile = chooser.Choose(game.tileRegion!);
            if (tile != null && ctrl.canClick) host.Driver.Tap(tile.Node.WorldCenter);
            host.Step(6);
        }
        Assert.Equal(PKGameResult.Win, game.lastResult);
        host.Step(2);
        Assert.Equal(1, decor.Star);

        // Back home (as the level-clear screen's way home does), on the Decor page: the first room of a new player from its packaged bundle.
        host.RunUntil(() => UIManager.Instance!.GetUIByName(UIName.LevelClearUI) != null && UIManager.Instance.GetUIByName(UIName.FlyStarUI) == null, 900);
        foreach (var name in new[] { UIName.LevelClearUI, UIName.GameUI })
            host.Run(host.Start(() => UIManager.Instance!.GetUIByName(name)!.Close()));
        // The page is passed as its index plus one.
        var home = (MainUI)UIHelp.Open(new UIOpenEventParams(UIName.MainUI, MainUI.DecorIndex + 1, "", "", null, null))!;
        host.StepSeconds(1.5);
        var rooms = RoomManager.Instance!;
        Assert.Equal(Tilevale.Framework.GameConfig.Decor.DefaultRoomID, rooms.curRoom!.RoomElement!.Id);
        Assert.Equal(RoomManager.RoomUIState.Decor, rooms.uiState);
        int groups = Tilevale.App.LogicMng.Instance.DecorLogic.CalculateFurnitureGroupCount(rooms.curRoom.RoomElement);
        Assert.InRange(groups, 6, 10);

        // Taps a group's button, a style and confirm. The bar must be open before the style is
        // tapped, so that is asserted first with the group's number. Styles count from 1 and the
        // icon list from 0, hence style - 1.
        void Style(int order, int style)
        {
            var item = rooms.curRoom!.GetFurnitureGroup(order)!.furnitureItems[0];
            host.Driver.Tap(item.iconButton!.Node.WorldCenter);
            host.StepSeconds(0.5);
            Assert.True(rooms.isDecorating, "the style bar did not open for group " + order);
            host.Driver.Tap(rooms.colorSelector!.furColorItems[style - 1].Node.WorldCenter);
            host.StepSeconds(0.4);
            host.Driver.Tap(rooms.colorSelector.sureBtn!.Node.WorldCenter);
            host.StepSeconds(3);
        }

        Style(1, 2);
        Assert.Equal(0, decor.Star);
        Assert.Equal("12", decor.GetRoomFurnitrueStr(rooms.curRoom.RoomElement.Id));

        // The rest of the room, with the stars of later levels.
        decor.Star = Tilevale.App.LogicMng.Instance.DecorLogic.CalculateRoomExpense(rooms.curRoom.RoomElement.Id);
        int cash = _env.Data.PlayerData.Cash;
        // order % 3 + 1 keeps the style between 1 and 3: groups 2, 3 and 4 get styles 3, 1 and 2.
        for (int order = 2; order <= groups; order++) Style(order, order % 3 + 1);
        // The stars granted were exactly the price of the groups not yet bought, so 0 shows that
        // nothing was charged twice or missed.
        Assert.Equal(0, decor.Star);
        Assert.True(Tilevale.App.LogicMng.Instance.DecorLogic.AllFurnituresUnlocked(rooms.curRoom.RoomElement));
        var box = (BoxRewardUI)UIManager.Instance.GetUIByName(UIName.BoxRewardUI)!;
        Assert.NotNull(box);
        int reward = rooms.curRoom.RoomElement.RewardNum[0];
        // Paid while the chest is still open; the same sum is compared again after the room
        // switch.
        Assert.Equal(cash + reward, _env.Data.PlayerData.Cash);

        host.StepSeconds(2);
        box.onClaimClick();
        host.RunUntil(() => Top == UIName.DecorTapContinueUI, 900);
        ((DecorTapContinueUI)UIManager.Instance.GetUIByName(UIName.DecorTapContinueUI)!).OnClickMask();
        host.RunUntil(() => rooms.SwitchTask is { IsCompleted: true } && UIManager.Instance.GetUIByName(UIName.DecorNewRoomUI) == null, TestGame.BundleOpenFrames);
        Assert.NotEqual(Tilevale.Framework.GameConfig.Decor.DefaultRoomID, decor.CurRoomID);
        Assert.Equal(decor.CurRoomID, rooms.curRoom!.RoomElement!.Id);
        Assert.Equal(RoomManager.RoomUIState.Decor, rooms.uiState);
        Assert.Equal(cash + reward, _env.Data.PlayerData.Cash);
        Assert.True(home.CanClick);
    }
}
