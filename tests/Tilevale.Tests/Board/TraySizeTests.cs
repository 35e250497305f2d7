using Tilevale.Board;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Tests.AppShell;
using Tilevale.UI;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Board;

/// <summary>
/// The collection bar of the gameplay screen keeps its size on every shipped level: the largest boards shrink to
/// fit their area, the tray and its slots stay as large as beside a board at full scale.
/// </summary>
[Tilevale.Tests.Shared.StartsFirst]
public sealed class TraySizeTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());

    public TraySizeTests()
    {
        _env.RemoteConfigJson = GameUITests.NoTutorial;
        _env.LaunchAndStart();
        Host.RunUntil(() => UIManager.Instance!.GetTopUIName() == UIName.GameUI && GameCtrl.Instance.canClick, 600);
    }

    public void Dispose()
    {
        CloudRemoteConfig.Reset();
        _env.Dispose();
    }

    private Tilevale.Engine.Testing.HeadlessHost Host => _env.Host!;

    /// <summary>Leaves the level in play and opens the given one for a player at the given level.</summary>
    private GameUI Open(int level, int playerLevel)
    {
        GameCtrl.Instance.Quit(false);
        Host.Step(10);
        _env.Data.PlayerData.Level = playerLevel;
        var ui = Host.Start(() => Task.FromResult(GameUIHelper.OpenLevel(level)!)).Result;
        Host.RunUntil(() => GameCtrl.Instance.canClick && UIManager.Instance!.GetTopUIName() == UIName.GameUI, 600);
        return ui;
    }

    // The slot of a bar beside a board at full scale: a 7-slot bar's slot anchor is 132 wide; an 8-slot bar is
    // as wide as a 7-slot one.
    private static float FullSlot(BaseTileRegion board, int slots) => MonoUtils.TileSize.X * board.maxScale * 7f / slots;

    /// <summary>Small boards (full scale) and the largest boards the game ships (scaled to 0.77 and 0.83), with the
    /// extra slot's 8-slot bar; and the largest board with the 7-slot bar of a player who has not reached the
    /// extra slot yet (tutorials on).</summary>
    [Theory]
    [InlineData(1, 1, false, 8, true)]
    [InlineData(28, 28, false, 8, true)]
    [InlineData(27, 27, false, 8, false)]
    [InlineData(40, 40, false, 8, false)]
    [InlineData(94, 94, false, 8, false)]
    [InlineData(105, 105, false, 8, false)]
    [InlineData(168, 168, false, 8, false)]
    [InlineData(176, 176, false, 8, false)]
    [InlineData(27, 3, true, 7, false)]
    public void TheTraysSlotsKeepTheirSize_WhateverTheBoardsScale(int level, int playerLevel, bool tutorials, int slots, bool boardAtFullScale)
    {
        if (tutorials) CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"IsGuide\": true}"));
        var ui = Open(level, playerLevel);
        var board = ui.tileRegion!;
        var bar = board.bottomRegion!;
        Assert.Equal(slots, board.tileCount);
        Assert.Equal(slots, bar.CardList.Count);
        if (boardAtFullScale) Assert.Equal(board.maxScale, board.step1Scale, 3);
        else Assert.True(board.step1Scale < 0.9f, $"level {level}: board scale {board.step1Scale}");
        Assert.Equal(board.step1Scale, board.Node.WorldMatrix.M11 / board.Node.Parent!.WorldMatrix.M11, 3);

        // Every slot anchor and the tray itself, as drawn on the screen.
        foreach (var slot in bar.CardList)
        {
            var r = slot.WorldBounds;
            Assert.Equal(FullSlot(board, slots), r.Width, 1);
            Assert.Equal(MonoUtils.TileSize.Y * board.maxScale * 7f / slots, r.Height, 1);
        }
        var tray = bar.Node.WorldBounds;
        Assert.InRange(tray.Width, 980, Host.Loop.ScreenSize.X);

        // A tile that lands in the bar takes the slot's size, not the board's.
        var tile = new Tilevale.DevTools.AutoTapper().Choose(board)!;
        Host.Driver.Tap(tile.Node.WorldCenter);
        Host.StepSeconds(1.5f);
        Assert.Contains(tile, bar.MatchTileList);
        Assert.Equal(FullSlot(board, slots), tile.Node.WorldBounds.Width, 1);
    }
}
