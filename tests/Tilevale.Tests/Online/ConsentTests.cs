/*
 * Drives the consent flow in GPUMP against a scripted form service and checks how many start-up
 * blocks remain and which consent value reaches FirebaseSDK. A test installs the service first,
 * then starts the flow inside the headless host, which also steps time forward for the cases that
 * get no answer. GPUMP, GameStart and FirebaseSDK hold their state statically, so a test sets the
 * values it depends on before InitUMP runs.
 */
using Tilevale.App;
using Tilevale.Engine.Testing;
using Tilevale.Platform;
using Tilevale.Tests.Framework;

namespace Tilevale.Tests.Online;

/// <summary>The privacy-consent flow releases the start-up exactly once on every path and hands the outcome on.</summary>
public sealed class ConsentTests : IDisposable
{
    private readonly GameRunFixture _run = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // Reverse of the field order: the host was created after the run fixture and goes first.
        _host.Dispose();
        _run.Dispose();
    }

    public enum Path { Granted, Denied, InfoError, FormError, UpdateThrows, FormThrows, NeverAnswers, FormNeverCloses }

    /// <summary>A consent service that answers as the case says.</summary>
    private sealed class ScriptedService(Path path) : IConsentFormService
    {
        /// <summary>
        /// Null until Update is called; a later call replaces it, so it shows the latest request
        /// only.
        /// </summary>
        public ConsentRequestParameters? Request;

        public void Update(ConsentRequestParameters parameters, Action<ConsentError?> onUpdated)
        {
            // Stored before the switch, so the request is on record even when the case throws or
            // stays silent.
            Request = parameters;
            switch (path)
            {
                case Path.UpdateThrows: throw new InvalidOperationException("no service");
                case Path.NeverAnswers: return;
                case Path.InfoError: onUpdated(new ConsentError("no network")); return;
                default: onUpdated(null); return;
            }
        }

        public void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed)
        {
            switch (path)
            {
                case Path.FormThrows: throw new InvalidOperationException("no form");
                case Path.FormNeverCloses: return;
                case Path.FormError: onDismissed(new FormError("form failed")); return;
                default: onDismissed(null); return;
            }
        }

        /// <summary>
        /// Granted and Denied get the same error-free callbacks; only this status and CanRequestAds
        /// tell them apart.
        /// </summary>
        public ConsentStatus ConsentStatus => path == Path.Granted ? ConsentStatus.Obtained : ConsentStatus.Required;
        public bool CanRequestAds => path == Path.Granted;
    }

    /// <summary>
    /// The second value is the consent handed on: true or false when the form closes without error,
    /// null when an error, an exception or silence leaves the answer unknown.
    /// </summary>
    [Theory]
    [InlineData(Path.Granted, true)]
    [InlineData(Path.Denied, false)]
    [InlineData(Path.InfoError, null)]
    [InlineData(Path.FormError, null)]
    [InlineData(Path.UpdateThrows, null)]
    [InlineData(Path.FormThrows, null)]
    [InlineData(Path.NeverAnswers, null)]
    [InlineData(Path.FormNeverCloses, null)]
    public void EveryPathReleasesTheStartUpOnce(Path path, bool? consent)
    {
        GPUMP.Service = new ScriptedService(path);
        // Starting at 2 sets the flow's own block apart: 3 means it is still held, 2 that it was
        // released once, and 1 would mean a second release.
        GameStart.blockCount = 2;
        _host.Start(() =>
        {
            GPUMP.InitUMP();
            return Task.CompletedTask;
        });
        bool waits = path is Path.NeverAnswers or Path.FormNeverCloses;
        Assert.Equal(waits ? 3 : 2, GameStart.blockCount);
        // One second past the limit. The two silent cases are released in this stretch; for the
        // others it shows that the time limit does not release a second time.
        _host.StepSeconds(GPUMP.AnswerLimitSeconds + 1);
        Assert.Equal(2, GameStart.blockCount);
        Assert.True(GPUMP.IsConsentHandled);
        Assert.Equal(consent, FirebaseSDK.Instance.ConsentGranted);
    }

    [Fact]
    public void TheTestModeAsksForTheEeaWithTheTestDevices()
    {
        var service = new ScriptedService(Path.Granted);
        GPUMP.Service = service;
        GPUMP.isDebug = true;
        _host.Start(() => { GPUMP.InitUMP(); return Task.CompletedTask; });
        Assert.Equal(DebugGeography.EEA, service.Request!.DebugSettings!.DebugGeography);
        Assert.Matches("^[0-9a-f]{32}$", Assert.Single(service.Request.DebugSettings.TestDeviceHashedIds));
        Assert.False(service.Request.TagForUnderAgeOfConsent);

        // The same service stays installed, so the second InitUMP overwrites Request and the null
        // below belongs to the run without debug mode.
        GPUMP.isDebug = false;
        _host.Start(() => { GPUMP.InitUMP(); return Task.CompletedTask; });
        Assert.Null(service.Request.DebugSettings);
    }

    [Theory]
    [InlineData("Amazon", 0)]
    [InlineData("GP", 1)]
    [InlineData("Apple", 1)]
    public void OnlyTheAmazonBuildAsksNothing(string store, int requests)
    {
        using var settings = new TestSettings("\"storeBuild\": \"" + store + "\"");
        GPUMP.Service = new ScriptedService(Path.Granted);
        _host.Start(() =>
        {
            GameStart.InitPrivacy();
            return Task.CompletedTask;
        });
        // An absolute count, so it relies on Requests being zero when the case begins.
        Assert.Equal(requests, GPUMP.Requests);
        Assert.Equal(0, GameStart.blockCount);
    }
}
