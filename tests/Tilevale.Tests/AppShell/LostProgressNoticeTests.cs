/*
 * Starts the game three times on one data folder, so each start reads what the one before left on
 * disk. The first start writes a player record and its backup, and the test then overwrites both
 * with text that is no record. The second start must show the notice over the home screen and keep
 * both damaged files. The third must open without it.
 */
using Tilevale.Data;
using Tilevale.Flow;
using Tilevale.UI;
using Tilevale.App;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.AppShell;

/// <summary>A player record unreadable in both copies: the player is told once, the log names the kept files.</summary>
public sealed class LostProgressNoticeTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());

    public void Dispose() => _env.Dispose();

    private string PlayerFile => Path.Combine(_env.DataDir, "PlayerData.dat");

    [Fact]
    public void BothCopiesUnreadable_ThePlayerIsToldOnceOverTheHomeScreen()
    {
        _env.LaunchAndStart();
        _env.Data.PlayerData.addCash(7);
        _env.Data.PlayerData.addCash(8); // the backup now holds a whole copy too
        // Both files have to be on disk before they are overwritten: a write still waiting could
        // replace the damaged text.
        Tilevale.Framework.RecordWriter.Current?.Flush();
        Assert.True(File.Exists(PlayerFile + ".bak"));
        File.WriteAllText(PlayerFile, "damaged");
        File.WriteAllText(PlayerFile + ".bak", "damaged too");

        _env.LaunchAndStart();
        _env.Host!.RunUntil(() => _env.Screens.GetTopUIName() == UIName.NoticeUI, 300);
        var box = (NoticeUI)_env.Screens.GetUIByName(UIName.NoticeUI)!;
        // The text constant spells its line breaks as a backslash and an n, while the box shows
        // real ones.
        Assert.Equal(PlayerData.DamageNoticeText.Replace("\\n", "\n"), UIWidgets.GetText(box.ShowMsg));
        Assert.Contains("could not be read", UIWidgets.GetText(box.ShowMsg));
        Assert.Contains("kept aside", UIWidgets.GetText(box.ShowMsg));
        Assert.NotNull(_env.Screens.GetUIByName(UIName.MainUI));
        Assert.Null(_env.Screens.GetUIByName(UIName.GameUI));
        Assert.True(_env.LogHolds("PlayerData has no good copy left"));
        Assert.True(_env.LogHolds("PlayerData.dat.bad"));
        Assert.True(_env.LogHolds("PlayerData.dat.bak.bad"));
        Assert.Equal("damaged", File.ReadAllText(PlayerFile + ".bad"));
        Assert.Equal("damaged too", File.ReadAllText(PlayerFile + ".bak.bad"));

        _env.Host.Step(30);
        _env.Host.Driver.Click("UIRoot/ShowUIRoot/NoticeUI/Panel/OkBtn");
        _env.Host.Step(30);
        Assert.Null(_env.Screens.GetUIByName(UIName.NoticeUI));
        // The third start reads from disk, so what closing the notice changed must be written
        // first.
        Tilevale.Framework.RecordWriter.Current?.Flush();

        // Told once: the next start opens the home screen without the notice.
        _env.LaunchAndStart();
        _env.Host!.RunUntil(() => _env.Screens.GetTopUIName() == UIName.MainUI, 300);
        // Sixty further steps give a late notice time to appear before its absence is checked.
        _env.Host.Step(60);
        Assert.Null(_env.Screens.GetUIByName(UIName.NoticeUI));
        Assert.False(_env.Data.PlayerData.DamageNoticePending);
    }
}
