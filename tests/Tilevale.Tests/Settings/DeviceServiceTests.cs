/*
 * Exercises sharing, vibration, the update prompt and the geolocation lookup against a test game
 * whose share sheet and haptics record what they are given. Each test case gets its own
 * `TestGame`. Calls that depend on the engine go through `Host.Start`, and the test then moves
 * time with `StepSeconds` or waits with `Host.Run`. Settings, saved records and the geolocation
 * client are reached through static members, so a test sets them before making the call it checks.
 */
using Tilevale.App;
using Tilevale.Framework;
using Tilevale.Online;
using Tilevale.Platform;
using Tilevale.Settings;
using Tilevale.UI;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Settings;

/// <summary>Sharing, haptics, the update prompt's decision and the geolocation lookup.</summary>
public sealed class DeviceServiceTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.Screens(stock: false).SettingsScreens("GP"));

    public void Dispose() => _env.Dispose();

    private Tilevale.Engine.Testing.HeadlessHost Host => _env.Ui.Host;

    [Fact]
    public void ADoubleTapSharesOnce_WithTheScreenshotAndTheStoreLink()
    {
        // The package name is looked up by store; the "GP" entry becomes the id in the store link
        // expected below.
        DeploymentSettings.Current.Extra["packageName"] = JsonUtil.ParseObject("""{ "GP": "com.tilevale.game" }""");
        Host.Start(() =>
        {
            NativeShare.Share("Tilevale", "Come and see!");
            // Comes while the first share is still processing, so it is dropped and not queued.
            NativeShare.Share("Tilevale", "Come and see!");
            return Task.CompletedTask;
        });
        Host.StepSeconds(0.5);
        // After half a second the share is still under way and the sheet has nothing; by 1.5
        // seconds it has been handed over and the processing flag is down.
        Assert.Empty(_env.Sheet.Requests);
        Assert.True(NativeShare.isProcessing);
        Host.StepSeconds(1);
        var request = Assert.Single(_env.Sheet.Requests);
        Assert.Equal(new ShareRequest("Tilevale", "Come and see!", "https://play.google.com/store/apps/details?id=com.tilevale.game",
            Path.Combine(_env.Save.Dir, NativeShare.ScreenShotFile), "image/png"), request);
        // The request names the picture by path only, so the file itself must have been written
        // too.
        Assert.True(File.Exists(request.AttachmentPath));
        Assert.False(NativeShare.isProcessing);
        // Once done, the next tap shares again.
        Host.Start(() => { NativeShare.Share("Tilevale", "again"); return Task.CompletedTask; });
        Host.StepSeconds(2);
        Assert.Equal(2, _env.Sheet.Requests.Count);
    }

    [Fact]
    public void AnInviteHasNoPicture_ButIsStillAPicturesType()
    {
        // An invite reaches the sheet within the call, with no frames stepped, because there is no
        // screenshot to wait for.
        NativeShare.InviteShare("Invite", "Play with me", "https://invite.test/abc");
        Assert.Equal(new ShareRequest("Invite", "Play with me", "https://invite.test/abc", "", "image/png"), Assert.Single(_env.Sheet.Requests));
    }

    [Fact]
    public void TheDesktopShareSheetWritesTheTextBesideThePicture()
    {
        var sheet = new FileShareSheet();
        sheet.Share(new ShareRequest("Tilevale", "Come and see!", "https://store.test/x", "/tmp/ScreenShot.png", "image/png"));
        Assert.Equal(Path.Combine(_env.Save.Dir, FileShareSheet.TextFileName), sheet.LastFile);
        // Title, text, link and picture each take one line, with a line feed after the last as
        // well. The picture's path is only quoted: this test never creates that file.
        Assert.Equal("Tilevale\nCome and see!\nhttps://store.test/x\nPicture: /tmp/ScreenShot.png\n", File.ReadAllText(sheet.LastFile!));
    }

    /// <summary>
    /// The amplitude is the count divided by 200: 100 gives 0.5 and 1 gives 0.005. A negative
    /// amplitude in a row means that nothing may be played.
    /// </summary>
    [Theory]
    [InlineData(true, 100, 0.5f)]
    [InlineData(true, 1, 0.005f)]
    [InlineData(false, 100, -1f)]
    public void VibrationPlaysOnlyWhenSwitchedOn(bool on, int count, float amplitude)
    {
        _env.Save.Data.SettingData.Vibrate = on;
        VibrationMng.Instance.VibrateUnit(count);
        // Follows the first vibration with no time between, and must add no second entry to the
        // record.
        VibrationMng.Instance.VibrateTiny();
        if (amplitude < 0) Assert.Empty(_env.Haptics.Played);
        else Assert.Equal((amplitude, 0f), Assert.Single(_env.Haptics.Played));
    }

    /// <summary>
    /// The rows turn on 85, the running version: a number must be above it to count, so 85 prompts
    /// nothing and 86 does. A forced update ignores when the prompt was last shown, while a
    /// suggested one waits for the next calendar day. 999 stands for a prompt never shown.
    /// </summary>
    [Theory]
    // store, suggest, force, hours since the last prompt → type, update pending
    [InlineData("GP", 0, 0, 999, AppUpdateType.None, false)]
    [InlineData("Apple", 0, 0, 999, AppUpdateType.None, false)]
    [InlineData("GP", 0, 86, 0, AppUpdateType.ForceUpdate, true)]
    [InlineData("GP", 90, 85, 999, AppUpdateType.Update, true)]
    [InlineData("GP", 86, 0, 1, AppUpdateType.Update, true)]  // shown 23:00, now 00:10 the next day
    [InlineData("GP", 86, 0, 0, AppUpdateType.None, true)]    // shown 23:00, now 23:50
    [InlineData("GP", 85, 85, 999, AppUpdateType.None, false)]
    [InlineData("Amazon", 0, 87, 0, AppUpdateType.ForceUpdate, true)]
    public void TheUpdateDecision(string store, int suggest, int force, int nextDay, AppUpdateType type, bool pending)
    {
        DeploymentSettings.Current.StoreBuild = store;
        var logic = new UpdateAppLogic { Config = new AppConfig.VersionConfigData() };
        // Only the store under test gets numbers; the other store's stay at 0.
        var c = logic.Config;
        (c.GPSuggestVersion, c.GPForceVersion, c.AmazonSuggestVersion, c.AmazonForceVersion) = store == "Amazon" ? (0, 0, suggest, force) : (suggest, force, 0, 0);
        // Gives the Apple row Google numbers that would force an update on "GP", to show that an
        // Apple build does not act on them.
        if (store == "Apple") (c.GPSuggestVersion, c.GPForceVersion) = (86, 86);
        var shown = new DateTime(2024, 3, 10, 23, 0, 0, DateTimeKind.Local);
        DataMng.Instance.OtherData.UpdateShowTime = nextDay == 999 ? DateTime.MinValue : shown;
        // The zone is kept because `shown` is a local time, and the change of day must fall at
        // that zone's midnight.
        _env.UseDebugClock(keepZone: true);
        // From 23:00, 70 minutes reach 00:10 on the next day and 50 minutes only 23:50. So a
        // suggestion depends on the date, not on 24 hours having passed.
        Host.Clock.UtcNow = (nextDay == 1 ? shown.AddMinutes(70) : shown.AddMinutes(50)).ToUniversalTime();
        var (got, need) = Host.Run(Host.Start(() => Task.FromResult((logic.GetUpdateType(), logic.IsNeedUpdate()))));
        // The two answers can differ: when a suggestion was already shown today the type is None,
        // yet an update is still pending.
        Assert.Equal((type, pending), (got, need));
    }

    [Fact]
    public void AsShippedNoPromptOpens()
    {
        // No version config is assigned here, and without one nothing is offered or pending.
        var logic = new UpdateAppLogic();
        Assert.Equal(AppUpdateType.None, logic.GetUpdateType());
        Assert.False(logic.ShowIfNeeded());
        Assert.False(logic.IsNeedUpdate());
    }

    [Fact]
    public void AForcedPromptHasNoCloseButton_ASuggestedOneHas_ShowingRemembersTheTime()
    {
        // The shared logic is used because the open window must see the second config set below
        // when `UpdateInfo` runs.
        var logic = LogicMng.Instance.UpdateAppLogic;
        _env.UseDebugClock(keepZone: true);
        logic.Config = new AppConfig.VersionConfigData { GPForceVersion = 86 };
        Assert.True(Host.Run(Host.Start(() => Task.FromResult(logic.ShowIfNeeded()))));
        Host.StepSeconds(1);
        var ui = (UpdateAppUI)_env.Ui.Manager.GetUIByName(UIName.UpdateAppUI)!;
        Assert.False(ui.CloseBtn!.Node.ActiveSelf);
        // Showing the prompt stores this time, and it is what holds back the suggestion later in
        // the test.
        Assert.NotEqual(DateTime.MinValue, DataMng.Instance.OtherData.UpdateShowTime);

        logic.Config = new AppConfig.VersionConfigData { GPSuggestVersion = 86 };
        Host.Run(Host.Start(() => { ui.UpdateInfo(); return Task.CompletedTask; }));
        // Shown a moment ago: no suggestion qualifies today, and the window shows its close button.
        Assert.Equal(AppUpdateType.None, Host.Run(Host.Start(() => Task.FromResult(logic.GetUpdateType()))));
        Assert.True(ui.CloseBtn.Node.ActiveSelf);
    }

    /// <summary>
    /// Answers from fixed values: the address is returned untouched, and a null `json` becomes a
    /// failed request. `Paths` collects the lookups asked for, so a test can tell a saved answer
    /// from a new request.
    /// </summary>
    private sealed class FakeGeo(string address, string? json) : IGeoLookupClient
    {
        public readonly List<string> Paths = new();
        public Task<string> GetPublicAddress() => Task.FromResult(address);

        public Task<string> GetGeoLocationJson(string path, TimeSpan timeLimit)
        {
            Paths.Add(path);
            // Holds the caller to a time limit of three seconds.
            Assert.Equal(TimeSpan.FromSeconds(3), timeLimit);
            return json == null ? Task.FromException<string>(new HttpRequestException("timed out")) : Task.FromResult(json);
        }
    }

    [Fact]
    public async Task TheBuiltInLookupCallsNoNetwork_AndFailsLeavingTheRecordAlone()
    {
        Assert.Null(await GeographyUtil.RequestGeographyData());
        // The two entry points fail differently: the request above returns null, while this one
        // throws. Neither may write a country into the record.
        await Assert.ThrowsAsync<InvalidOperationException>(GeographyUtil.GetLocalGeographyData);
        Assert.Equal("", GeographyData.Data.CountryCode);
    }

    [Fact]
    public async Task ALookupKeepsCountryAndRegion_AndIsNotAskedAgain()
    {
        // The address ends in a line feed, which must be gone from the request path checked below.
        var geo = new FakeGeo("203.0.113.7\n", """{ "ip": "203.0.113.7", "country_code": "NZ", "country_name": "New Zealand", "region": "Otago", "in_eu": false, "latitude": -45.8 }""");
        GeographyUtil.Client = geo;
        var data = await GeographyUtil.GetLocalGeographyData();
        Assert.Equal(("NZ", "New Zealand", "Otago"), (data.CountryCode, data.CountryName, data.RegionName));
        Assert.Equal(["/203.0.113.7/json/"], geo.Paths);
        await GeographyUtil.GetLocalGeographyData();
        // The second call is answered from the record, so the client still has one path.
        Assert.Single(geo.Paths);
        Assert.True(File.Exists(Path.Combine(_env.Save.Dir, "GeographyData" + StorageHelp.Extension)));
    }

    /// <summary>
    /// The rows cover an address that is not an IP, an answer that is not JSON and a request that
    /// fails. All three end in null, not in an exception.
    /// </summary>
    [Theory]
    [InlineData("../../etc", """{ "country_code": "NZ" }""")]
    [InlineData("203.0.113.7", "<html>busy</html>")]
    [InlineData("203.0.113.7", null)]
    public async Task ABadAddressOrAnswerIsANetworkError(string address, string? json)
    {
        var geo = new FakeGeo(address, json);
        GeographyUtil.Client = geo;
        Assert.Null(await GeographyUtil.RequestGeographyData());
        // The malformed address must be refused before it is built into a path, so the client is
        // never asked.
        if (address.StartsWith('.')) Assert.Empty(geo.Paths);
    }
}
