/*
 * Drives two complete game launches, one after the other, against one game server. The first signs
 * in through the menus and uploads level 27 with 4321 coins; the second begins at level 1, signs
 * in with the same profile, downloads the copy and confirms the restore. The launches are linked
 * by the profile file, the picker's name and the server, not by their saved records. Confirming
 * replaces GameStart.instance within the running process, and the last checks look at the progress
 * and the sign-in after that restart.
 */
using Tilevale.App;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Online;
using Tilevale.Platform;
using Tilevale.Tests.AppShell;
using Tilevale.Tests.Shared;
using Tilevale.UI;

namespace Tilevale.Tests.Online;

/// <summary>The whole game: a player signs in with a local profile and saves; on a fresh data folder they sign in
/// with the same profile, restore, and the game restarts softly with the player still signed in.</summary>
public sealed class CloudRestoreStartUpTests : IClassFixture<CloudServerFixture>
{
    private readonly CloudServerFixture _server;

    public CloudRestoreStartUpTests(CloudServerFixture server) => _server = server;

    private TestGame Launch(string accounts, NamedPicker picker)
    {
        // The network and the social service are set between creating the game and starting it, so
        // that start-up already finds the test's server and picker.
        var env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());
        TestReachability.Install();
        GameContext.Current.Set(new GameNetwork(new CloudServerEnvironment(_server.Server.BaseUrl)));
        AccountServices.Social = new LocalAccountService(new LocalAccountStore(accounts), picker);
        env.StartAndLeaveFirstLevel();
        return env;
    }

    private static void Until(TestGame env, Func<bool> condition, string what)
    {
        // The limit is real time because the server answers on worker threads; the short sleep
        // gives them room between frames. The condition is evaluated once more at the end, so one
        // that comes true right at the limit still passes.
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (!condition() && DateTime.UtcNow < limit)
        {
            env.Host!.Step();
            if (!condition()) Thread.Sleep(2);
        }
        Assert.True(condition(), "timed out waiting for " + what);
    }

    private static void Click(TestGame env, string path)
    {
        // The frames before the click let an opening window come in; the one after it lets the
        // game act on the click.
        env.Host!.Step(40);
        env.Host.Driver.Click("UIRoot/ShowUIRoot/" + path);
        env.Host.Step();
    }

    /// <summary>
    /// A screen that is closing counts as not open, so a wait for its end finishes as soon as the
    /// closing begins.
    /// </summary>
    private static bool Open(TestGame env, string name) => env.Screens.GetUIByName(name) is { } ui && ui.Node.ActiveInHierarchy && !ui.IsClosing;

    [Fact]
    public void SavedOnOneDataFolderRestoredOnAFreshOne()
    {
        // Both launches read this file. Without it the second sign-in would create a profile with
        // another id and find no upload.
        string accounts = Path.Combine(Path.GetTempPath(), "tv-accounts-" + Guid.NewGuid().ToString("N"), LocalAccountStore.FileName);
        var picker = new NamedPicker { Name = "Robin" + Guid.NewGuid().ToString("N")[..6] };
        int level, coins;
        string id;
        try
        {
            // The first game has to be disposed before the second launch, because both are reached
            // through static instances such as LogicMng.Instance.
            using (var first = Launch(accounts, picker))
            {
                var player = first.Data.PlayerData;
                player.Level = 27;
                player.Cash = 4321;
                player.Save();
                (level, coins) = (player.Level, player.Cash);
                LogicMng.Instance.CloudSaveLogic.openSaveLoadUI();
                Click(first, "SignInUI/Panel/FacebookBtn");
                Until(first, () => Open(first, UIName.SaveLoadUI), "the save menu after signing in");
                id = LogicMng.Instance.AccountLogic!.socialId;
                Click(first, "SaveLoadUI/Panel/SaveBtn");
                Until(first, () => Open(first, UIName.CloudDataSelectUI), "the data choice");
                Click(first, "CloudDataSelectUI/Panel/SaveBtn");
                Until(first, () => !Open(first, UIName.SaveLoadUI), "the upload");
            }

            using var second = Launch(accounts, picker);
            // Level 1 shows that nothing of the 27 leaked into the new data folder, so a later 27
            // can only come from the restore.
            Assert.Equal(1, second.Data.PlayerData.Level);
            var account = LogicMng.Instance.AccountLogic!;
            Assert.False(account.checkSignIn());
            LogicMng.Instance.CloudSaveLogic.openSaveLoadUI();
            Click(second, "SignInUI/Panel/FacebookBtn");
            Until(second, () => Open(second, UIName.SaveLoadUI), "the save menu");
            Assert.Equal(id, account.socialId);
            Click(second, "SaveLoadUI/Panel/LoadBtn");
            Until(second, () => Open(second, UIName.CloudDataSelectUI), "the data choice");
            Click(second, "CloudDataSelectUI/Panel/LoadBtn");
            Assert.True(Open(second, UIName.SaveLoadConfirmUI));
            // Taken before the confirmation, which replaces the instance while the click is being
            // handled.
            var start = GameStart.instance;
            Click(second, "SaveLoadConfirmUI/Panel/OkBtn");

            Assert.NotSame(start, GameStart.instance);
            // The records are compared after the new start sequence has completed, since the
            // restart is still under way when the click returns.
            second.Host!.RunUntil(() => GameStart.instance!.Sequence is { IsCompleted: true }, 900);
            Assert.False(GameStart.instance!.HasFailed);
            Assert.Equal(level, second.Data.PlayerData.Level);
            Assert.Equal(coins, second.Data.PlayerData.Cash);
            // The AccountLogic object outlives the restart, and the sign-in with it.
            Assert.Same(account, LogicMng.Instance.AccountLogic);
            Assert.True(account.checkSignIn());
            Assert.Equal(id, account.socialId);
            Assert.Equal(SocialType.Facebook, second.Data.OtherData.socialSignInType);
            Assert.NotNull(CloudSaveLogic.ReadLatestBackup());
        }
        finally
        {
            // The second game is already disposed here, as its scope is the try block. An
            // IOException is swallowed so that a locked or missing folder does not hide the test's
            // own result.
            try { Directory.Delete(Path.GetDirectoryName(accounts)!, true); } catch (IOException) { }
        }
    }
}
