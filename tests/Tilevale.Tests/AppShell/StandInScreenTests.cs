using Tilevale.Flow;
using Tilevale.Tests.Data;
using Tilevale.Tests.UI;
using Tilevale.UI;
using Xunit;

namespace Tilevale.Tests.AppShell;

/// <summary>The stand-in screens read the player's record when they open and say that they are placeholders.</summary>
[Collection("Global state")]
public sealed class StandInScreenTests : IDisposable
{
    /// <summary>
    /// Fields are initialised in written order, so the saved data exists before the interface
    /// environment; Dispose releases them in reverse.
    /// </summary>
    private readonly SaveDataFixture _save = new();
    private readonly UITestEnv _env = new();

    public StandInScreenTests() => StandInScreens.Register(_env.Registry);

    public void Dispose()
    {
        _env.Dispose();
        _save.Dispose();
    }

    private T Open<T>(string name) where T : BaseUI
    {
        // Opens the screen inside the host's loop and waits for the result, then steps once before
        // the labels are read.
        var ui = (T)_env.Host.Start(() => Task.FromResult(UIHelp.Open(name)!)).Result;
        _env.Host.Step();
        return ui;
    }

    private static IEnumerable<string> Texts(BaseUI ui) =>
        ui.Node.GetComponentsInChildren<Tilevale.Engine.UI.Widgets.Label>().Select(l => l.Text);

    [Fact]
    public void Home_ShowsCoinsLivesAndLevel_AsTheyAreWhenItOpens()
    {
        var player = _save.Data.PlayerData;
        player.Cash = 12345;
        player.Level = 7;
        player.Life = 3;
        player.LostLifeTime = _save.Now; // no life has come back yet

        var home = Open<MainUI>(UIName.MainUI);
        Assert.Equal("12,345", home.cashText!.Text);
        Assert.Equal("3", home.lifeText!.Text);
        Assert.Equal("7", home.levelText!.Text);
        Assert.Contains(StandInScreens.PlaceholderBadge, Texts(home));
        Assert.Contains(MainUI.Note, Texts(home));

        // Ninety minutes read as 1:30:00, and the infinity sign takes the place of the count of 3.
        player.addUnlimitedLifeTime(90);
        home.Refresh();
        Assert.Equal("∞ 1:30:00", home.lifeText.Text);
    }
}
