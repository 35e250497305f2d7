using Tilevale.App;
using Tilevale.Framework;
using Tilevale.Online;
using Tilevale.Platform;
using Tilevale.Tests.Online;
using Tilevale.UI;

namespace Tilevale.Tests.Shared;

/// <summary>The test game's sign-in and cloud saves: the account screens on the screen stack, the class's game
/// server when given, and local profiles (in a file of the test's own unless given) picked by name.</summary>
internal sealed partial class TestGame
{
    public sealed partial class Builder
    {
        internal bool WithCloud;
        internal CloudServerFixture? CloudServer;
        internal string? AccountsFile;

        /// <summary>The account screens, the local sign-in on profiles in <paramref name="accountsFile"/> (one in the
        /// data folder when null) and, when given, the class's game server for the cloud saves.</summary>
        public Builder Cloud(CloudServerFixture? server = null, string? accountsFile = null)
        {
            WithCloud = true;
            CloudServer = server;
            AccountsFile = accountsFile;
            return this;
        }
    }

    public readonly NamedPicker Picker = new();
    private LocalAccountStore? _accounts;

    /// <summary>The local profiles the sign-in picks from.</summary>
    public LocalAccountStore Accounts => _accounts ?? throw new InvalidOperationException("the test game has no sign-in: ask for Cloud()");

    partial void SetUpCloud(Builder b)
    {
        if (!b.WithCloud) return;
        OnlineScreens.Register(Ui.Registry);
        if (b.CloudServer is { } server) GameContext.Current.Set(new GameNetwork(new CloudServerEnvironment(server.Server.BaseUrl)));
        _accounts = new LocalAccountStore(b.AccountsFile ?? Path.Combine(Save.Dir, "accounts", LocalAccountStore.FileName));
        AccountServices.Social = new LocalAccountService(_accounts, Picker);
        Account.Init();
    }

    public AccountLogic Account => LogicMng.Instance.AccountLogic!;
    public CloudSaveLogic Cloud => LogicMng.Instance.CloudSaveLogic;

    public T? Screen<T>(string name) where T : BaseUI => Ui.Manager.GetUIByName(name) as T;

    public bool IsOpen(string name) => Ui.Manager.GetUIByName(name) is { } ui && ui.Node.ActiveInHierarchy && !ui.IsClosing;

    /// <summary>Runs a flow on the loop and steps until it completes (server calls answer on worker threads).</summary>
    public T RunOnCloud<T>(Func<Task<T>> flow)
    {
        var task = Host.Start(flow);
        Until(() => task.IsCompleted, "the flow");
        return task.GetAwaiter().GetResult();
    }

    public void RunOnCloud(Action action) => Host.Start(() => { action(); return Task.CompletedTask; }).GetAwaiter().GetResult();

    /// <summary>Steps until the condition holds, waiting on the server in between.</summary>
    public void Until(Func<bool> condition, string what)
    {
        // The server answers on worker threads in real time; the frames between are what the game would run.
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (!condition() && DateTime.UtcNow < limit)
        {
            Host.Step();
            if (!condition()) Thread.Sleep(2);
        }
        Assert.True(condition(), "timed out waiting for " + what);
    }

    public void Click(string path)
    {
        Host.Step(40);
        Host.Driver.Click("UIRoot/ShowUIRoot/" + path);
        Host.Step();
    }

    /// <summary>Whether a text is on the screen once the windows have come in.</summary>
    public bool Shows(string text)
    {
        Host.Step(40);
        return Host.Driver.VisibleTexts().Any(t => t.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Signs in through the account with the picker's profile.</summary>
    public void SignIn(string name = "Robin")
    {
        Picker.Name = name;
        RunOnCloud(() => Account.doSignIn(Tilevale.Framework.TrackEvents.SocialType.Facebook));
        Assert.True(Account.checkSignIn());
    }
}
