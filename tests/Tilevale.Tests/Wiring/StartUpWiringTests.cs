using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Tests.AppShell;
using Tilevale.UI;
using Tilevale.App;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Wiring;

/// <summary>A headless start puts the game's services behind the seams: track context, interface hooks, segment logic.</summary>
public sealed class StartUpWiringTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());

    public StartUpWiringTests() => TrackHelper.Context = null!;

    public void Dispose()
    {
        _env.Dispose();
        TrackHelper.Context = null!;
    }

    [Fact]
    public void TrackHelpers_AnswerFromThePlayersRecordsAfterStart()
    {
        _env.LaunchAndStart();
        Assert.IsType<GameTrackContext>(TrackHelper.Context);

        var player = _env.Data.PlayerData;
        player.Level = 57;
        player.Cash = 1234;
        player.Life = 3;
        player.ItemDict.Clear(); // the first-start gift left out
        player.ItemDict[InventoryItemType.Hint] = 4;
        player.ItemDict[InventoryItemType.Undo] = 2;
        player.UnlimitedLifeTime = SaveClock.Now.AddSeconds(119);
        player.UnlimitedItems[InventoryItemType.UnlimitedShuffle] = SaveClock.Now.AddMinutes(30);
        _env.Data.OtherData.DoubleScoreTime = SaveClock.Now.AddMinutes(15);
        _env.Data.StatData.LevelReplayStartNum = 9;

        Assert.Equal(57, TrackHelper.GetPlayerLevel());
        Assert.Equal(66, TrackHelper.CalcTotalRegularLevelNum());
        Assert.Equal(1234, TrackHelper.GetItemNumByKind(ItemKind.Cash));
        Assert.Equal(3, TrackHelper.GetItemNumByKind(ItemKind.Life));
        Assert.Equal(4, TrackHelper.GetItemNumByKind(ItemKind.Hint));
        Assert.Equal(0, TrackHelper.GetItemNumByKind(ItemKind.Grid));
        Assert.Equal(1, TrackHelper.GetItemNumByKind(ItemKind.UnlimitedLife));
        Assert.Equal(30, TrackHelper.GetItemNumByKind(ItemKind.UnlimitedShuffle));
        Assert.Equal(15, TrackHelper.GetItemNumByKind(ItemKind.DoubleScore));
        Assert.Equal(4 * GameConfig.HintCash + 2 * GameConfig.UndoCash, TrackHelper.GetPlayerTotalItemPropertyWorth());
        Assert.Equal(-1, TrackHelper.getUnlimitedItemLogLevelValue(ItemKind.UnlimitedHint));
        Assert.Equal(0, TrackHelper.getUnlimitedItemLogLevelValue(ItemKind.UnlimitedShuffle));

        // A regular level remembers the level at its start, even when a win raises the player's level.
        TrackHelper.StartLevel(LevelKind.Regular);
        player.Level = 58;
        Assert.Equal(57, TrackHelper.GetPlayerLevel());
        TrackHelper.QuitLevel();
        Assert.Equal(58, TrackHelper.GetPlayerLevel());
    }

    [Fact]
    public void RunningLevelDigest_ComesFromTheLoadedLevelTable()
    {
        _env.LaunchAndStart();
        var ctx = Assert.IsType<GameTrackContext>(TrackHelper.Context);
        var row = GameTable.GetTable<LevelTable>().GetAllElement()[0];

        ctx.PlayType = LevelKind.Regular;
        ctx.PlayLevelId = row.Id;
        Assert.Equal(SecurityUtil.CalcMD5(row.Step1Content + row.Step2Content), TrackHelper.GetRunningPuzzleMd5());
        Assert.Equal("level_" + row.Id, TrackHelper.GetRunningPuzzleLevelName());

        // Past the last row the level provider maps the id through the endless table.
        var chapter = LogicMng.Instance.ChapterLogic;
        var (a, b) = chapter.GetContentLevelElement(chapter.GetNormalTableLastLevel() + 1);
        ctx.PlayLevelId = chapter.GetNormalTableLastLevel() + 1;
        Assert.Equal(SecurityUtil.CalcMD5(a!.Step1Content + b!.Step2Content), TrackHelper.GetRunningPuzzleMd5());

        ctx.PlayLevelId = 0; // no such level
        Assert.Equal("", TrackHelper.GetRunningPuzzleMd5());
    }

    [Fact]
    public void InGameScreen_FollowsTheScreenStack()
    {
        _env.LaunchAndStart();
        Assert.False(TrackHelper.IsInGameScreen());

        // The first start leads into the gameplay screen.
        _env.Host!.RunUntil(() => _env.Screens.GetTopUIName() == UIName.GameUI, 300);
        Assert.True(TrackHelper.IsInGameScreen());
        Assert.True(TrackHelper.Context.IsScreenOpen(UIName.GameUI));
        Assert.False(TrackHelper.Context.IsScreenOpen(UIName.LoadingUI));
    }

    [Fact]
    public void CoinBarSaleBadge_AsksTheOfferLogic_OnceTheGameHasStarted()
    {
        LogicMng.Instance.OfferLogic = new RunningOffer();
        _env.Launch();
        _env.Host!.Step(1); // the start-up begins on the first frame
        var bar = StockScreens.BuildFlyCash().GetComponent<FlyCashUI>()!.WithPlusCashBar!;
        bar.UpdateSale();
        Assert.False(bar.SaleObj!.ActiveSelf); // still starting: the badge stays as built

        _env.Host.RunUntil(() => GameStart.IsStarted, 600);
        bar.UpdateSale();
        Assert.True(bar.SaleObj.ActiveSelf);
        Assert.False(bar.AddObj!.ActiveSelf);
    }

    private sealed class RunningOffer : Tilevale.Shop.OfferLogic
    {
        public override bool isInOffer() => true;
    }

    [Fact]
    public void SegmentLogic_IsTheRegistrysObject()
    {
        UserTypeLogic.Instance = new UserTypeLogic(); // as a test or an earlier run may have left it
        _env.LaunchAndStart();
        Assert.Same(LogicMng.Instance.UserTypeLogic, UserTypeLogic.Instance);
    }

    [Fact]
    public void AnotherStart_KeepsTheContext_WhichTheControllerLeavesIdle()
    {
        _env.LaunchAndStart();
        var ctx = Assert.IsType<GameTrackContext>(TrackHelper.Context);
        ctx.PlayType = LevelKind.DC;
        ctx.PlayLevelId = 12;

        _env.LaunchAndStart();

        Assert.Same(ctx, TrackHelper.Context);
        // The level controller's start-up leaves the session idle: no level runs after a start.
        Assert.Equal(LevelKind.None, ctx.PlayType);
        ctx.PlayType = LevelKind.DC;
        ctx.PlayLevelId = 12;
        Assert.Equal("dc_level_$-12", TrackHelper.GetRunningPuzzleLevelName());
        // The records it answers from are the ones loaded by this start.
        Assert.Equal(_env.Data.PlayerData.Cash, TrackHelper.GetItemNumByKind(ItemKind.Cash));
    }
}
