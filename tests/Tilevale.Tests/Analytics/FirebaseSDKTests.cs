/*
 * Tests the gate in front of the product-analytics service, which holds or drops calls depending
 * on the dependency check. FirebaseSDK.Init starts the check, and stepping the loop lets it and
 * the waiting calls finish. With DependencyState set to null the check stays open until
 * AnswerHeldCheck, so a test can place calls before, during or after it. An in-memory sink records
 * what got through.
 */
using Tilevale.Framework;
using Tilevale.Platform;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Analytics;

/// <summary>The product-analytics gate: calls wait for the dependency check and are dropped unless it succeeded.</summary>
public sealed class FirebaseSDKTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.At(TestGame.CollectorStart).Frames().DebugClock().Logs(LogLines.Stripped)
        .Collectors());
    private readonly MemoryAnalyticsSink _sink = new();

    public FirebaseSDKTests() => AnalyticsOutputs.Current.Use(AnalyticsOutputs.ProductAnalytics, _sink);

    public void Dispose() => _env.Dispose();

    private static FirebaseSDK Sdk => FirebaseSDK.Instance;

    /// <summary>
    /// Joins kind, name and property values. A line without a name, such as user_id, keeps two
    /// spaces in the middle, since TrimEnd only cuts the end; the expected texts are written that
    /// way.
    /// </summary>
    private List<string> Lines => _sink.Lines.Select(l => $"{l.Kind} {l.Name} {string.Join(",", l.Properties.Select(p => p.Value))}".TrimEnd()).ToList();

    private bool Init()
    {
        var task = FirebaseSDK.Init();
        _env.Step();
        return Answer(task);
    }

    /// <summary>
    /// Completion is asserted first, because reading Result of an unfinished task would block the
    /// thread that has to step the loop.
    /// </summary>
    private static bool Answer(Task<bool> task)
    {
        Assert.True(task.IsCompleted);
        return task.Result;
    }

    [Fact]
    public void The_first_start_sets_the_install_properties_and_later_starts_only_the_version()
    {
        Assert.True(Init());
        Assert.NotEqual(0, Sdk.LocalData.FirstOpenTime);
        // Kept from the first start, to show that the second one leaves the time alone. The second
        // start adds just one more Version line.
        long first = Sdk.LocalData.FirstOpenTime;
        Assert.True(Init());
        _env.Step();

        Assert.Equal([
            "user_property InstallVersion 85", $"user_property FirstOpenTime {first}", "user_property Level 0", "user_property Dollar 0",
            "user_property Version 85", "user_property Version 85",
        ], Lines);
        Assert.Equal(first, Sdk.LocalData.FirstOpenTime);
    }

    [Fact]
    public void The_amazon_build_and_a_failed_check_drop_every_call()
    {
        DeploymentSettings.Current.StoreBuild = "Amazon";
        Assert.False(Init());
        Sdk.Analytics.LogEvent("shop_open");
        _env.Step();
        Assert.Equal(FirebaseSDK.InitStatus.Fail, Sdk.status);

        // Switches to a store that is allowed, so the second refusal can only come from the failed
        // check. The sink must stay empty across both halves.
        DeploymentSettings.Current.StoreBuild = "GP";
        ProductAnalyticsService.Current.Settings.DependencyState = "UnavailableMissing";
        Assert.False(Init());
        Sdk.Crashlytics.SetCustomKey("level", 12);
        _ = Sdk.SetConsent(false);
        _env.Step();

        Assert.Empty(_sink.Lines);
        Assert.Contains(_env.Errors, e => e.EndsWith("UnavailableMissing", StringComparison.Ordinal));
    }

    [Fact]
    public void A_call_before_the_check_is_dropped_and_one_during_the_check_waits_for_its_success()
    {
        // Made before Init, so it is lost for good and is not sent once the check succeeds.
        Sdk.Analytics.LogEvent("too_early");
        _env.Step();
        ProductAnalyticsService.Current.Settings.DependencyState = null;
        var init = FirebaseSDK.Init();
        Sdk.Analytics.LogEvent("held", [new("n", 3L)]);
        Sdk.SetPlayerId(new string('p', 40));
        _ = Sdk.SetConsent(false);
        _env.Step();
        // Nothing may leave while the check is open, not even the consent.
        Assert.Empty(_sink.Lines);

        ProductAnalyticsService.Current.AnswerHeldCheck(ProductAnalyticsService.Available);
        _env.Step();

        Assert.True(Answer(init));
        Assert.DoesNotContain(Lines, l => l.Contains("too_early", StringComparison.Ordinal));
        Assert.Contains("event held 3", Lines);
        // The 40-character id is cut to 36 characters and goes to both analytics and crash
        // reporting.
        Assert.Contains("user_id  " + new string('p', 36), Lines);
        Assert.Contains("crash_user_id  " + new string('p', 36), Lines);
        Assert.Contains("consent  denied,denied,denied,denied", Lines);
    }

    public enum ConsentMoment { BeforeTheCheck, DuringTheCheck, AfterTheCheck }

    /// <summary>
    /// Consent differs from an event in that one given before the check is kept and handed on after
    /// it. All three moments must end in exactly one consent line.
    /// </summary>
    [Theory]
    [InlineData(ConsentMoment.BeforeTheCheck, true)]
    [InlineData(ConsentMoment.BeforeTheCheck, false)]
    [InlineData(ConsentMoment.DuringTheCheck, true)]
    [InlineData(ConsentMoment.AfterTheCheck, false)]
    public void The_consent_reaches_the_service_once_whichever_comes_first(ConsentMoment moment, bool granted)
    {
        string v = granted ? "granted" : "denied";
        ProductAnalyticsService.Current.Settings.DependencyState = null;
        if (moment == ConsentMoment.BeforeTheCheck) _ = Sdk.SetConsent(granted);
        var init = FirebaseSDK.Init();
        if (moment == ConsentMoment.DuringTheCheck) _ = Sdk.SetConsent(granted);
        _env.Step();
        ProductAnalyticsService.Current.AnswerHeldCheck(ProductAnalyticsService.Available);
        _env.Step();
        Assert.True(Answer(init));
        if (moment == ConsentMoment.AfterTheCheck) _ = Sdk.SetConsent(granted);
        _env.Step(); _env.Step();

        Assert.Equal([$"consent  {v},{v},{v},{v}"], Lines.Where(l => l.StartsWith("consent", StringComparison.Ordinal)).ToList());
        // A later change is handed on as well, a repeat is not.
        _ = Sdk.SetConsent(!granted);
        // Repeats the value just set. The total of 2 is the first consent plus the one change, so
        // this call must add nothing.
        _ = Sdk.SetConsent(!granted);
        _env.Step(); _env.Step();
        Assert.Equal(2, Lines.Count(l => l.StartsWith("consent", StringComparison.Ordinal)));
    }

    [Fact]
    public void AB_test_groups_are_the_non_empty_values_of_keys_0_to_79_in_key_order()
    {
        // Key 3 stands before key 0 in the JSON, so the order of the result comes from the key
        // number. The empty value of key 5 is skipped and key 80 is past the range.
        CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse("{\"ABTest3Group\":\"b\",\"ABTest0Group\":\"a\",\"ABTest5Group\":\"\",\"ABTest79Group\":\"z\",\"ABTest80Group\":\"x\"}"));

        Assert.Equal(["a", "b", "z"], Sdk.GetABTestGroups());
    }

    /// <summary>
    /// A boolean is written with a capital letter, as in .NET, and a long keeps all its digits.
    /// </summary>
    [Theory]
    [InlineData(true, "True")]
    [InlineData(-12, "-12")]
    [InlineData(1234567890123L, "1234567890123")]
    public void Values_take_their_service_text(object value, string text) => Assert.Equal(text, FirebaseSDK.TextOf(value));
}
