using Tilevale.App;
using Tilevale.Flow;
using Tilevale.Tests.AppShell;
using Tilevale.UI;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Flow;

/// <summary>A refused start (a level with no data) leaves no empty gameplay screen: home, with the notice.</summary>
public sealed class RefusedNextLevelTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());

    public void Dispose()
    {
        LogicMng.Instance.ChapterLogic.UseLoadedTables();
        _env.Dispose();
    }

    [Fact]
    public void ARefusedNextLevelReturnsToTheHomeScreenWithTheNotice()
    {
        _env.StartIntoFirstLevel();
        var host = _env.Host!;
        var ctrl = GameCtrl.Instance;
        // The level is over (as after a win) and its gameplay screen is still on the stack under the level-clear
        // screen's next step; the next level cannot be read.
        ctrl.isGaming = false;
        LogicMng.Instance.ChapterLogic.UseTables(null, null, null);

        host.Run(host.Start(() => ctrl.nextLevel(false)));
        host.RunUntil(() => _env.Screens.GetTopUIName() == UIName.NoticeUI, 300);
        host.Step(30);

        Assert.Null(_env.Screens.GetUIByName(UIName.GameUI));
        Assert.NotNull(_env.Screens.GetUIByName(UIName.MainUI));
        Assert.False(ctrl.isGaming);
        Assert.Contains(_env.Lines, l => l.Contains("has no level data; the start is refused"));

        host.Driver.Click("UIRoot/ShowUIRoot/NoticeUI/Panel/OkBtn");
        host.RunUntil(() => _env.Screens.GetTopUIName() == UIName.MainUI, 300);
        Assert.Equal(UIName.MainUI, _env.Screens.GetTopUIName());
    }
}
