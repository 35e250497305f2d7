/*
 * Tests the custom keys that go with a crash report, and the local crash file that is written at a
 * crash and reported at a later start. Start picks the store build, runs the product-analytics
 * check and initialises the crash tracker; track events then change the keys, which the tests read
 * back from the current service. Key changes pass through the analytics gate, so a test steps the
 * loop before it looks at them. The crash file test hands those keys to LocalCrashReporter and
 * reads the result from disk.
 */
using Tilevale.Analytics;
using Tilevale.Analytics.Firebase;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Analytics;

/// <summary>The crash reporter's custom keys, kept in memory, and the crash file written at a crash and reported at the next start.</summary>
public sealed class CrashReporterTests : IDisposable
{
    private readonly TestGame _env = TestGame.Start(t => t.At(TestGame.CollectorStart).Frames().DebugClock().Logs(LogLines.Stripped)
        .Collectors());
    private readonly MemoryAnalyticsSink _sink = new();

    public CrashReporterTests() => AnalyticsOutputs.Current.Use(AnalyticsOutputs.ProductAnalytics, _sink);

    public void Dispose() => _env.Dispose();

    private static IReadOnlyList<KeyValuePair<string, string>> Keys => ProductAnalyticsService.Current.CrashKeys;

    /// <summary>
    /// The store build must be set before the SDK starts, because the check depends on it. The step
    /// lets the check finish before the tracker is initialised.
    /// </summary>
    private void Start(string store = "GP")
    {
        DeploymentSettings.Current.StoreBuild = store;
        _ = FirebaseSDK.Init();
        _env.Step();
        TrackMng.Instance.firebaseCrashlyticsTracker.Init();
        // Only level 37 has a table row; its two texts "a" and "b" are the ones expected, joined
        // as "ab", in the LevelMd5 key. Other ids give null.
        _env.TrackContext.LevelElementOf = id => id == 37 ? new Tilevale.Data.Tables.LevelElement(["37", "a", "", "0", "b", "", "0", "0", "", "0", "0", "", "0"]) : null;
    }

    [Fact]
    public void The_keys_name_the_table_group_the_screen_and_the_level_being_played()
    {
        Start();
        new AppOpenTrackEvent().Trigger();
        new ScreenTrackEvent { Name = "GameUI" }.Trigger();
        _env.Choose(LevelKind.Regular, 37, 37);
        new LevelStartTrackEvent().Trigger();
        _env.Step();

        // The order is checked too, and the lines below rely on it: index 2 is the level and index
        // 3 its hash.
        Assert.Equal([new("TableGroup", "0"), new("ScreenName", "GameUI"), new("Level", "37"), new("LevelMd5", SecurityUtil.CalcMD5("ab"))], Keys);

        // A loss keeps them, a win clears the level; a daily challenge is negative.
        new LevelFailOutOfCellTrackEvent().Trigger();
        _env.Step();
        Assert.Equal("37", Keys[2].Value);
        new LevelSuccTrackEvent().Trigger();
        _env.Step();
        Assert.Equal(("0", ""), (Keys[2].Value, Keys[3].Value));
        _env.Choose(LevelKind.DC, 5, 37);
        new LevelStartTrackEvent().Trigger();
        _env.Step();
        Assert.Equal("-5", Keys[2].Value);
        // Quitting clears the level as a win does, unlike running out of cells.
        new LevelQuitTrackEvent().Trigger();
        _env.Step();
        Assert.Equal("0", Keys[2].Value);
    }

    [Fact]
    public void A_key_set_before_the_dependency_check_or_after_a_failed_one_is_not_kept()
    {
        // This call comes before the SDK has started and is dropped, not held. The state set next
        // makes the check fail, so the screen key set afterwards is lost too, and one empty list
        // covers both cases.
        FirebaseSDK.Instance.Crashlytics.SetCustomKey("Level", 3);
        _env.Step();
        ProductAnalyticsService.Current.Settings.DependencyState = "UnavailableOther";
        Start();
        new ScreenTrackEvent { Name = "GameUI" }.Trigger();
        _env.Step();

        Assert.Empty(Keys);
    }

    [Fact]
    public void The_Amazon_build_sets_no_key()
    {
        Start("Amazon");
        new AppOpenTrackEvent().Trigger();
        new ScreenTrackEvent { Name = "GameUI" }.Trigger();
        _env.Step();

        // Both the kept keys and the sink are checked, so nothing may reach the service by either
        // way.
        Assert.Empty(Keys);
        Assert.Empty(_sink.Lines);
    }

    [Fact]
    public void A_crash_writes_the_keys_and_the_stack_and_the_next_start_reports_it_once()
    {
        Start();
        new ScreenTrackEvent { Name = "ShopUI" }.Trigger();
        _env.Step();
        string folder = Path.Combine(DataFolder.Path, "crash-test");
        Exception crash;
        // The exception is really thrown, because .NET fills in the stack trace only on a throw;
        // the file is later searched for this method's name.
        try
        {
            throw new InvalidOperationException("board lost its layers");
        }
        catch (InvalidOperationException e)
        {
            crash = e;
        }

        string? path = LocalCrashReporter.WriteCrashFile(folder, Keys, crash, new DateTime(2024, 3, 10, 12, 0, 0, DateTimeKind.Utc));

        // The file name comes from the time passed in, down to the millisecond: 12:00:00.000 on 10
        // March 2024 gives 20240310-120000-000.
        Assert.Equal(Path.Combine(folder, "crash-20240310-120000-000.txt"), path);
        string text = File.ReadAllText(path!);
        Assert.Contains("  ScreenName = ShopUI\n", text, StringComparison.Ordinal);
        Assert.Contains("InvalidOperationException: board lost its layers", text, StringComparison.Ordinal);
        Assert.Contains(nameof(A_crash_writes_the_keys_and_the_stack_and_the_next_start_reports_it_once), text, StringComparison.Ordinal);

        // The first call reports one file, logs it as a single error and leaves it under the
        // .reported extension. That is what makes the second call return 0; a missing folder also
        // counts as nothing to report.
        Assert.Equal(1, LocalCrashReporter.ReportPending(folder));
        var report = Assert.Single(_env.Errors);
        Assert.Contains("crashed in an earlier run (crash-20240310-120000-000.txt)", report, StringComparison.Ordinal);
        Assert.Contains("board lost its layers", report, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.ChangeExtension(path!, ".reported")));
        Assert.Equal(0, LocalCrashReporter.ReportPending(folder));
        Assert.Equal(0, LocalCrashReporter.ReportPending(Path.Combine(folder, "missing")));
    }
}
