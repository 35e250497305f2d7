/*
 * Checks the remote configuration through the static CloudRemoteConfig: a test puts a service or a
 * file in place, calls Fetch, then reads the outcome from IsFetchDone, IsFetchValueOK and values
 * in GameConfig. File-based cases go through Deployment, which writes settings and content into
 * the save folder. Cases about timing and refetching swap in a service of their own, and step a
 * HeadlessHost where waiting matters. As the configuration is static, the constructor starts a
 * test game and resets the attributes and file path before a test touches them.
 */
using Tilevale.App;
using Tilevale.Engine.Testing;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Online;
using Tilevale.Platform;
using Tilevale.Tests.Data;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Online;

/// <summary>The remote configuration: the local file that plays the service, the 5 s wait, the attribute records
/// and the refetches on attribution changes.</summary>
public sealed class RemoteConfigTests : IDisposable
{
    /// <summary>
    /// Built before the constructor body runs, which the constructor relies on when it asks the
    /// save fixture for its folder. xUnit creates a new instance of the class per test case, so
    /// each case gets its own game.
    /// </summary>
    private readonly TestGame _game = TestGame.Start();
    private SaveDataFixture _save => _game.Save;
    private List<string> _errors => _logs.Lines;
    private readonly LogLines _logs;

    public RemoteConfigTests()
    {
        _logs = LogLines.Errors();
        CloudRemoteConfig.Attributes = new CloudRemoteAttributes();
        // Points the developer's file at a name that does not exist in the save folder. Without
        // this, a file on the machine running the tests could win over the deployment's file and
        // change the expected fees.
        CloudRemoteConfig.ConfigFilePath = Path.Combine(_save.Dir, "no-developer-file.json");
    }

    public void Dispose()
    {
        _logs.Dispose();
        _game.Dispose();
    }

    /// <summary>Settings naming a remote-configuration file beside them, with the given content (null: no file).</summary>
    private void Deployment(string name, string? content)
    {
        // The settings must be in use before Init or Fetch is called. The content goes to the
        // fixed name rc.json whatever the name argument says, so the row naming ../rc.json points
        // outside the folder where the content lies.
        var settings = Tilevale.Tests.Network.TestKeys.Settings();
        settings.Extra[LocalRemoteConfigService.SettingName] = name;
        settings.Folder = _save.Dir;
        DeploymentSettings.Use(settings);
        if (content != null) File.WriteAllText(Path.Combine(_save.Dir, "rc.json"), content);
    }

    /// <summary>
    /// An unusable file leaves the fee at its default of 150 and logs an error. "[1, 2]" is valid
    /// JSON but no object, so it counts as unusable. In the last row the file itself is usable and
    /// only its one value has the wrong type: the fetch succeeds, yet the fee stays 150 and an
    /// error is logged.
    /// </summary>
    public static TheoryData<string, string?, bool, int, bool> Files => new()
    {
        // name, content, usable, PKEntryFee read, error logged
        { "rc.json", "{\"PKEntryFee\": 90}", true, 90, false },
        { "rc.json", null, false, 150, true },
        { "rc.json", "{broken", false, 150, true },
        { "rc.json", "[1, 2]", false, 150, true },
        { "../rc.json", "{\"PKEntryFee\": 90}", false, 150, true },
        { "rc.json", "{\"PKEntryFee\": \"ninety\"}", true, 150, true },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void TheDeploymentsFileAnswersRemoteOnlyWhenItExistsAndParses(string name, string? content, bool usable, int fee, bool error)
    {
        Deployment(name, content);
        CloudRemoteConfig.Init();
        // The local file is answered within the call itself, so no host has to be stepped here.
        Assert.True(CloudRemoteConfig.Fetch().IsCompletedSuccessfully);
        Assert.True(CloudRemoteConfig.IsFetchDone);
        Assert.Equal(usable, CloudRemoteConfig.IsFetchValueOK);
        Assert.Equal(fee, GameConfig.PK.EntryFee);
        // Compared last, so that errors logged by Init, by Fetch or while the fee is read all
        // count.
        Assert.Equal(error, _errors.Count > 0);
    }

    [Fact]
    public void TheDevelopersOwnFileWinsOverTheDeploymentsAndTheInlineValuesLieUnderIt()
    {
        Deployment("rc.json", "{\"PKEntryFee\": 90}");
        // The two sources overlap on PKEntryFee only. The file's 90 must beat the inline 70, while
        // EnergyMax, absent from the file, must come through as the inline 4.
        CloudRemoteConfig.DeploymentValues = JsonRemoteConfigValues.Parse("{\"PKEntryFee\": 70, \"EnergyMax\": 4}");
        CloudRemoteConfig.Fetch();
        Assert.Equal(90, GameConfig.PK.EntryFee);
        Assert.Equal(4, GameConfig.EnergyMax);

        // The developer's file now exists at the path the configuration resolves, and its 60
        // replaces the deployment's 90 after Init and a new Fetch. It has no EnergyMax, and the
        // inline 4 no longer shows through either, so 8 is expected.
        File.WriteAllText(CloudRemoteConfig.ResolvedFilePath, "{\"PKEntryFee\": 60}");
        CloudRemoteConfig.Init();
        CloudRemoteConfig.Fetch();
        Assert.Equal(60, GameConfig.PK.EntryFee);
        Assert.Equal(8, GameConfig.EnergyMax);
    }

    /// <summary>A service that answers only when told to.</summary>
    private sealed class SilentService : IRemoteConfigService
    {
        public event Action<RemoteConfigResponse>? FetchCompleted;
        /// <summary>
        /// Counts the requests that reach the service. A request raises no event by itself, so a
        /// fetch stays pending until Answer is called or the wait runs out.
        /// </summary>
        public int Fetches;
        public IRemoteConfigValues Config { get; set; } = JsonRemoteConfigValues.Parse("{\"PKEntryFee\": 40}");
        public string ConfigJson => "{}";
        public string AssignmentId => "a";
        public void SetCustomUserId(string userId) { }
        public void FetchConfigs(CloudRemoteConfig.UserAttributes user, CloudRemoteConfig.AppAttributes app) => Fetches++;
        public void Answer(RemoteConfigOrigin origin) => FetchCompleted?.Invoke(new RemoteConfigResponse(origin));
    }

    [Fact]
    public void AFetchWaitsFiveSecondsAtMostAndALateAnswerStillCounts()
    {
        var service = new SilentService();
        CloudRemoteConfig.Service = service;
        int done = 0;
        TrackEventMng.Instance.AddEventListener(TrackEventType.RemoteConfigFetchDone, _ => done++);
        using var host = new HeadlessHost();
        var fetch = host.Start(CloudRemoteConfig.Fetch);
        // The two steps bracket the limit: 4.9 s is still waiting, 5.1 s in total is past it.
        // Running out of time completes the fetch normally and raises the done event, but leaves
        // the answer flag false and the fee at 150.
        host.StepSeconds(4.9);
        Assert.False(fetch.IsCompleted);
        host.StepSeconds(0.2);
        Assert.True(fetch.IsCompletedSuccessfully);
        Assert.Equal(1, done);
        Assert.False(CloudRemoteConfig.IsFetchValueOK);
        Assert.Equal(150, GameConfig.PK.EntryFee);

        // The fetch has already ended, so this shows that the configuration still listens to the
        // service: the values are taken over, and the fee becomes the service's 40.
        service.Answer(RemoteConfigOrigin.Cached);
        Assert.True(CloudRemoteConfig.IsFetchValueOK);
        Assert.Equal(40, GameConfig.PK.EntryFee);

        // A refetch clears only the answer flag: the values in force stay until the next answer.
        var again = host.Start(CloudRemoteConfig.Fetch);
        host.StepSeconds(1);
        Assert.False(again.IsCompleted);
        Assert.Equal(40, GameConfig.PK.EntryFee);
        // An answer of origin Default also sets the flag. Only about one second has passed, so the
        // fetch ends because of the answer and not because of the limit.
        service.Answer(RemoteConfigOrigin.Default);
        host.Step(2);
        Assert.True(again.IsCompletedSuccessfully);
        Assert.True(CloudRemoteConfig.IsFetchValueOK);
        // Two answers have arrived since the timeout, but the event was raised only once more.
        Assert.Equal(2, done);
    }

    /// <summary>
    /// Throws inside FetchConfigs, before any waiting can begin. The event accessors are empty
    /// because this service never raises the event.
    /// </summary>
    private sealed class BrokenService : IRemoteConfigService
    {
        public event Action<RemoteConfigResponse>? FetchCompleted { add { } remove { } }
        public IRemoteConfigValues Config => JsonRemoteConfigValues.Empty;
        public string ConfigJson => "{}";
        public string AssignmentId => "";
        public void SetCustomUserId(string userId) { }
        public void FetchConfigs(CloudRemoteConfig.UserAttributes user, CloudRemoteConfig.AppAttributes app) => throw new IOException("no service");
    }

    [Fact]
    public void AServiceThatFailsAtOnceEndsTheFetchWithTheDefaults()
    {
        CloudRemoteConfig.Service = new BrokenService();
        // No host is running, so the exception has to be caught and the fetch completed within the
        // call. A fetch that fell back on the five-second wait would not be complete here.
        Assert.True(CloudRemoteConfig.Fetch().IsCompletedSuccessfully);
        Assert.True(CloudRemoteConfig.IsFetchDone);
        Assert.False(CloudRemoteConfig.IsFetchValueOK);
        Assert.Equal(150, GameConfig.PK.EntryFee);
        Assert.Contains(_errors, e => e.Contains("could not start a fetch", StringComparison.Ordinal));
    }

    [Fact]
    public void TheFirstFetchStoresTheInstallAndFreezesTheLevelItWasMadeAt()
    {
        var service = new LocalRemoteConfigService();
        CloudRemoteConfig.Service = service;
        var data = DataMng.Instance;
        // Set before the first fetch, because that fetch records the level the player has at that
        // moment.
        data.PlayerData.Level = 7;
        CloudRemoteConfig.Fetch();
        var first = service.LastApp!;
        Assert.Equal(AppConfig.Version, first.InstallVersion);
        Assert.True(first.FirstOpenTime > 0);
        Assert.Equal(7, service.LastUser!.RoomNumABTestPlayerLevel);

        // Level, clock and session all change, so a value computed afresh would differ from the
        // recorded one. The second fetch must still send the first open time and level 7, not 30.
        data.PlayerData.Level = 30;
        _save.Now = _save.Now.AddDays(2);
        _save.NewSession();
        CloudRemoteConfig.Fetch();
        Assert.Equal(first.FirstOpenTime, service.LastApp!.FirstOpenTime);
        Assert.Equal(AppConfig.Version, service.LastApp.InstallVersion);
        Assert.Equal(7, service.LastUser!.RoomNumABTestPlayerLevel);
    }

    [Fact]
    public void OnlyAChangedAttributionOrUserTagFetchesAgain()
    {
        var service = new SilentService();
        CloudRemoteConfig.Service = service;
        var other = DataMng.Instance.OtherData;
        var logic = new CloudRemoteLogic();
        logic.Init();
        using var host = new HeadlessHost();
        // Run on the host's loop because the fetches started here stay pending: the service does
        // not answer until later.
        host.Start(() =>
        {
            new ConversionDataTrackEvent().Trigger();
            Assert.Equal(0, service.Fetches);
            other.CostCentsUSD = 0.5f;
            new ConversionDataTrackEvent().Trigger();
            Assert.Equal(1, service.Fetches);
            other.Campaign = "";
            new ConversionDataTrackEvent().Trigger();
            Assert.Equal(2, service.Fetches);
            // Nothing has changed since the last trigger, so this one must not fetch. The count of
            // 3 below covers it: two attribution changes plus the user tag, where an extra fetch
            // would make 4.
            new ConversionDataTrackEvent().Trigger();
            other.UpltvUserTag = "whale";
            new UpltvUserTagTrackEvent().Trigger();
            Assert.Equal(3, service.Fetches);
            return Task.CompletedTask;
        });
        // One answer releases every waiting fetch.
        service.Answer(RemoteConfigOrigin.Remote);
        // Two frames are far less than the five-second limit, so the fetches are ended by the
        // answer.
        host.Step(2);
        Assert.True(CloudRemoteConfig.IsFetchDone);
    }
}
