/*
 * Checks that starting a level without level data ends in a notice and a log line. The game is
 * first brought to a running level, then the chapter tables are emptied and a new start is
 * requested.
 */
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Tests.AppShell;
using Tilevale.UI;
using Tilevale.App;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Board;

public sealed class LevelStartRefusalTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());

    public void Dispose()
    {
        // ChapterLogic hangs off a static instance, so the real tables go back before the game is
        // torn down.
        LogicMng.Instance.ChapterLogic.UseLoadedTables();
        _env.Dispose();
    }

    [Fact]
    public void AStartWithNoLevelDataIsRefusedWithAMessage()
    {
        _env.LaunchAndStart();
        _env.Host!.RunUntil(() => _env.Screens.GetTopUIName() == UIName.GameUI, 300);
        LogicMng.Instance.ChapterLogic.UseTables(null, null, null); // no level rows at all

        // A start is refused while a level runs; the first start's level is left first.
        GameCtrl.Instance.Quit(false);
        // The task is discarded; the host loop below drives the start until the notice is on top.
        _ = GameCtrl.Instance.startPentix(true);
        _env.Host.RunUntil(() => _env.Screens.GetTopUIName() == UIName.NoticeUI, 300);
        Assert.Contains(_env.Lines, l => l.Contains("has no level data; the start is refused"));
    }
}
