/*
 * Checks what GameTrackContext answers through the static TrackHelper when there are only fresh
 * records and no start-up. The constructor puts a new context into TrackHelper.Context; the tests
 * then change the save data or the context's hooks and read the result back through the helper or
 * the context itself. That static, like the interface services, outlives a test, so Dispose clears
 * both before it disposes the game.
 */
using Tilevale.Analytics;
using Tilevale.Data;
using Tilevale.Framework.TrackEvents;
using Tilevale.Tests.Data;
using Tilevale.UI;
using Tilevale.App;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Wiring;

/// <summary>The game's track context over fresh records, without a start-up.</summary>
public sealed class GameTrackContextTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _save => _game.Save;
    private readonly GameTrackContext _ctx = new();

    /// <summary>
    /// Field initialisers run before this body, so the test game is already up when the context
    /// becomes visible to the helper.
    /// </summary>
    public GameTrackContextTests() => TrackHelper.Context = _ctx;

    public void Dispose()
    {
        TrackHelper.Context = null!;
        UIServices.Reset();
        _game.Dispose();
    }

    [Theory]
    [InlineData(-60, 0, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(119, 119, 1)]
    [InlineData(3600, 3600, 60)]
    public void DoubleScore_IsTheSecondsLeftOfTheSavedBonus(int secondsLeft, int expectSeconds, int expectMinutes)
    {
        _save.Data.OtherData.DoubleScoreTime = _save.Now.AddSeconds(secondsLeft);
        // Time that has run out reads as 0 rather than negative, and the helper gives whole
        // minutes rounded down: 119 seconds are 1 minute.
        Assert.Equal(expectSeconds, _ctx.DoubleScoreLeftSeconds);
        Assert.Equal(expectMinutes, TrackHelper.GetItemNumByKind(ItemKind.DoubleScore));
    }

    [Fact]
    public void LevelStatistics_ComeFromTheRunningRecordWhenThereIsOne()
    {
        // With no running record the context answers null, and the helper falls back to one start
        // and no items.
        Assert.Null(_ctx.LevelStartTimes);
        Assert.Equal(1, TrackHelper.getLevelStartTimes());
        Assert.Equal(0, TrackHelper.getLevelStatInventoryNum(ItemKind.Hint));

        var stat = new LevelStatInfo { StartTimes = 4 };
        stat.InventoryNumDic[InventoryItemType.Shuffle] = 2;
        _ctx.RunningLevelStat = () => stat;

        Assert.Equal(4, TrackHelper.getLevelStartTimes());
        Assert.Equal(2, TrackHelper.getLevelStatInventoryNum(ItemKind.Shuffle));
        Assert.Equal(0, TrackHelper.getLevelStatInventoryNum(ItemKind.Hint));
    }

    [Fact]
    public void UsedUnlimitedItems_ComeFromTheGamesReader()
    {
        _save.Data.PlayerData.UnlimitedItems[InventoryItemType.UnlimitedHint] = _save.Now.AddMinutes(10);
        // Three answers are told apart: 0 for an item that is held but not used, 1 once the reader
        // reports it used, and -1 for one the player's records do not hold.
        Assert.Equal(0, TrackHelper.getUnlimitedItemLogLevelValue(ItemKind.UnlimitedHint));

        _ctx.UnlimitedItemUsedInGame = t => t == InventoryItemType.UnlimitedHint;
        Assert.Equal(1, TrackHelper.getUnlimitedItemLogLevelValue(ItemKind.UnlimitedHint));
        Assert.Equal(-1, TrackHelper.getUnlimitedItemLogLevelValue(ItemKind.UnlimitedGrid));
    }

    [Fact]
    public void LevelContent_WithoutLoadedTablesIsNone()
    {
        _ctx.PlayType = LevelKind.Regular;
        _ctx.PlayLevelId = 3;
        Assert.Null(_ctx.GetLevelContent(3));
        Assert.Equal("", TrackHelper.GetRunningPuzzleMd5());
    }

    [Fact]
    public void NoScreenStack_NoScreenIsOpen()
    {
        if (UIManager.Instance != null) return; // another test's stack is still alive in this process
        Assert.False(_ctx.IsScreenOpen(UIName.GameUI));
        Assert.False(TrackHelper.IsInGameScreen());
    }

    [Fact]
    public void Install_CarriesTheRunningLevelOverAndKeepsAnInstalledContext()
    {
        var before = new NullTrackContext { PlayType = LevelKind.Regular, PlayingType = LevelKind.Regular, PlayLevelId = 8, PlayerLevelInGame = 8 };
        TrackHelper.Context = before;

        var installed = GameTrackContext.Install();

        Assert.Same(installed, TrackHelper.Context);
        Assert.Equal((LevelKind.Regular, LevelKind.Regular, 8, 8),
            (installed.PlayType, installed.PlayingType, installed.PlayLevelId, installed.PlayerLevelInGame));
        // A second Install returns the context already in place, so state set on it survives.
        Assert.Same(installed, GameTrackContext.Install());
    }
}
