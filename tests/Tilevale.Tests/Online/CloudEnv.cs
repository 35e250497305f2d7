using Tilevale.App;
using Tilevale.Framework;
using Tilevale.LocalServer;
using Tilevale.Online;
using Tilevale.Platform;
using Tilevale.Tests.Data;
using Tilevale.Tests.Shared;
using Tilevale.Tests.Framework;
using Tilevale.Tests.UI;
using Tilevale.UI;

namespace Tilevale.Tests.Online;

/// <summary>One game server on a loopback port for a test class, with the keys the test settings carry.</summary>
public sealed class CloudServerFixture : IAsyncLifetime
{
    public const string NetworkKey = "TestNetworkKey-0123456789abcdefg";

    public LocalGameServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await LocalGameServer.StartAsync(new LocalServerOptions { NetworkKey = NetworkKey, CipherIv = TestSettings.Iv });
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>The test's server as the game reaches it.</summary>
public sealed class CloudServerEnvironment(string url) : IGameServerEnvironment
{
    public string NetworkKey => CloudServerFixture.NetworkKey;
    public string ServerUrl => url;
    public string IapPlatform => "GP";
    public int Version => AppConfig.Version;
    public string GetPlayerId() => "p1";

    // Every client of one server proves the same players with the same secrets.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, IPlayerCredentials> ByServer = new();
    public IPlayerCredentials? Credentials { get; } = ByServer.GetOrAdd(url, _ => new MemoryPlayerCredentials());
}

/// <summary>Picks a profile by name, creating it when missing; null cancels.</summary>
public sealed class NamedPicker : ILocalAccountPicker
{
    public string? Name = "Robin";
    public int Asked;

    public void Pick(LocalAccountStore store, Action<LocalAccount?> answer)
    {
        Asked++;
        if (Name == null)
        {
            answer(null);
            return;
        }
        answer(store.Accounts.FirstOrDefault(a => a.name == Name) ?? store.Create(Name));
    }
}

/// <summary>
/// Saved records in a temp folder, a headless screen stack with the stock and account screens, the class's game
/// server, an always-reachable network and local profiles in a file of the test's own.
/// </summary>
public sealed class CloudEnv : IDisposable
{
    private readonly TestGame _game = TestGame.Start(t => t.Screens().Online());
    public SaveDataFixture Save => _game.Save;
    public UITestEnv Ui => _game.Ui!;
    public TestReachability Net => _game.Net;
    public readonly NamedPicker Picker = new();
    public readonly LocalAccountStore Accounts;
    public List<string> Errors => _logs.Lines;
    private readonly LogLines _logs;

    public CloudEnv(CloudServerFixture? server, string? accountsFile = null)
    {
        _logs = LogLines.Errors();
        OnlineScreens.Register(Ui.Registry);
        if (server != null) GameContext.Current.Set(new GameNetwork(new CloudServerEnvironment(server.Server.BaseUrl)));
        Accounts = new LocalAccountStore(accountsFile ?? Path.Combine(Save.Dir, "accounts", LocalAccountStore.FileName));
        AccountServices.Social = new LocalAccountService(Accounts, Picker);
        Account.Init();
    }

    public Tilevale.Engine.Testing.HeadlessHost Host => Ui.Host;
    public DataMng Data => DataMng.Instance;
    public AccountLogic Account => LogicMng.Instance.AccountLogic!;
    public CloudSaveLogic Cloud => LogicMng.Instance.CloudSaveLogic;

    public string? Top => Ui.Manager.GetTopUIName();

    public T? Screen<T>(string name) where T : BaseUI => Ui.Manager.GetUIByName(name) as T;

    public bool IsOpen(string name) => Ui.Manager.GetUIByName(name) is { } ui && ui.Node.ActiveInHierarchy && !ui.IsClosing;

    /// <summary>Runs a flow on the loop and steps until it completes (server calls answer on worker threads).</summary>
    public T Run<T>(Func<Task<T>> flow)
    {
        var task = Host.Start(flow);
        Until(() => task.IsCompleted, "the flow");
        return task.GetAwaiter().GetResult();
    }

    public void Run(Action action) => Host.Start(() => { action(); return Task.CompletedTask; }).GetAwaiter().GetResult();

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
        Ui.Host.Driver.Click("UIRoot/ShowUIRoot/" + path);
        Host.Step();
    }

    /// <summary>Whether a text is on the screen once the windows have come in.</summary>
    public bool Shows(string text)
    {
        Host.Step(40);
        return Ui.Host.Driver.VisibleTexts().Any(t => t.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Signs in through the account with the picker's profile.</summary>
    public void SignIn(string name = "Robin")
    {
        Picker.Name = name;
        Run(() => Account.doSignIn(Tilevale.Framework.TrackEvents.SocialType.Facebook));
        Assert.True(Account.checkSignIn());
    }

    public void Dispose()
    {
        _logs.Dispose();
        _game.Dispose();
    }
}
