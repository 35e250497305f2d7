using Tilevale.Ads;
using Tilevale.Analytics;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Decor;
using Tilevale.DevTools;
using Tilevale.Engine;
using Tilevale.Flow;
using Tilevale.Online;
using Tilevale.Platform;
using Tilevale.Races;
using Tilevale.UI;
using Tilevale.Framework;

namespace Tilevale.App;

/// <summary>
/// The one reset point of the process-wide state of the game and the engine. Tests run it before and after
/// anything that touches global state (the shared test fixture does), so every test starts from the state of
/// a fresh process. A class that adds a mutable static restores it here (directly, or through an internal
/// <c>ResetForTests</c> of its own called from here); a reflection test fails for any mutable static that
/// this leaves changed, unless the test lists it as kept on purpose (caches of files that are the same for
/// every test, locks, counters that only grow).
/// </summary>
internal static class GlobalState
{
    internal static void ResetForTests()
    {
        EngineState.ResetForTests();
        // A fresh run: every service the context owns is made anew on first use.
        GameContext.Begin();

        // Settings, clocks and platform seams.
        NativePlatform.UseDesktop();

        // Saved records and tables.
        SaveClock.Source = null!;
        PlayerData.curVersion = 0;
        OtherData.curVersion = 0;
        StatData.curVersion = 0;
        Leaderboards.RankData.curVersion = 0;
        CarRaceData.curVersion = 0;
        GameTable.ResetForTests();
        TableSources.Reset();
        FirebaseSDK.ResetForTests();
        TrackMng.ResetForTests();
        AdMng.ResetForTests();
        GPUMP.ResetForTests();
        CrossPromotion.ResetForTests();
        RoomBundleManager.ResetForTests();
        CardBundleManager.ResetForTests();
        RoomPool.ResetForTests();
        RoomBundleAccess.ResetForTests();
        RoomManager.ResetForTests();
        RoomPhotoManager.ResetForTests();
        CameraCapture.ResetForTests();
        RoomPage.ResetForTests();
        ThemeBgImageWidget.ResetForTests();
        FurColorItem.ResetForTests();
        DebugConsole.ResetForTests();

        // The board and level generation.
        Board.LevelReader.ResetForTests();
        Board.BaseTileRegion.shuffleTime = 0.3f;
        Board.PropBuyUI.itemNum = 3;
        Levelgen.AIConfig.ResetForTests();
        Levelgen.LevelBySeed.Reset();
        Levelgen.LGHelp.ResetForTests();

        // The interface.
        UIServices.Reset();
        UIFramework.ResetForTests();
        UIScreenRegistry.ResetForTests();
        FlyCashUI.CurDisplayCash = 0;
        FlyStarUI.CurDisplayStar = 0;
        BottomPagesView.initIndex = 0;
        TMPLink.OpenBrowser = DesktopStorePages.LaunchBrowser;
        CollectAnimation.collects.Clear();
        CollectAnimation.reward = new CollectStrategy();
    }
}
