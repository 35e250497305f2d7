/*
 * Writes analytics lines to real files in a temporary folder and reads them back as JSON. The
 * constructor points DataFolder at that folder, where AnalyticsOutputs.Current keeps one file per
 * service; tests that need their own path or size limit build a JsonLinesAnalyticsSink instead.
 * Write alone does not promise that a line is on disk, so tests flush before they read.
 */
using System.Text.Json;
using Tilevale.Framework;
using Tilevale.Platform;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Analytics;

/// <summary>The JSON-lines files of the analytics services: what a line holds, rotation, privacy, a failing disk.</summary>
public sealed class AnalyticsSinkTests : IDisposable
{
    private readonly GameRunFixture _run = new();
    /// <summary>
    /// The GUID gives each test case a folder of its own, so lines from one case cannot turn up in
    /// the counts of another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tilevale-sink-" + Guid.NewGuid().ToString("N"));

    public AnalyticsSinkTests()
    {
        Directory.CreateDirectory(_dir);
        DataFolder.Override(_dir);
    }

    public void Dispose()
    {
        // The run ends before its folder is deleted. If a file is still in use, the IOException is
        // swallowed, so a leftover folder does not fail a test that has passed.
        _run.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds a line of kind "track". The first argument stays "events" even when a test writes to
    /// another output, since the sink that takes the line decides the file.
    /// </summary>
    private static AnalyticsLine Line(string name, params (string Key, object? Value)[] props) =>
        new("events", "track", name, props.Select(p => KeyValuePair.Create(p.Key, p.Value)).ToArray());

    /// <summary>
    /// Parses each line on its own, so a half-written one makes the test fail. Clone detaches the
    /// element from its JsonDocument, which is not kept.
    /// </summary>
    private static List<JsonElement> ReadLines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public async Task Lines_are_written_in_order_with_name_and_typed_properties()
    {
        var outputs = AnalyticsOutputs.Current;
        var sink = outputs.Of(AnalyticsOutputs.EventAnalytics);
        sink.Write(Line("level_start", ("level_id", 12), ("is_replay", false), ("price", 1.99f), ("reason", "Hint")));
        // A list and a null value in one line: neither may keep the line from being written, as
        // the count of 2 below shows.
        sink.Write(Line("level_win", ("list", new[] { "a", "b" }), ("missing", null)));
        await outputs.Flush();

        var lines = ReadLines(Path.Combine(_dir, "analytics-events.jsonl"));
        Assert.Equal(2, lines.Count);
        Assert.Equal("level_start", lines[0].GetProperty("event").GetString());
        Assert.Equal("track", lines[0].GetProperty("kind").GetString());
        var p = lines[0].GetProperty("properties");
        Assert.Equal(12, p.GetProperty("level_id").GetInt32());
        Assert.False(p.GetProperty("is_replay").GetBoolean());
        // Read back as a float, the type it was written from; as a double, 1.99 would not compare
        // equal to 1.99f.
        Assert.Equal(1.99f, p.GetProperty("price").GetSingle());
        Assert.Equal("Hint", p.GetProperty("reason").GetString());
        Assert.Equal("level_win", lines[1].GetProperty("event").GetString());
        Assert.Equal(2, lines[1].GetProperty("properties").GetProperty("list").GetArrayLength());
    }

    [Fact]
    public void At_quit_the_event_services_app_end_reaches_its_file_once_switched_on()
    {
        var service = EventAnalyticsService.Current;
        service.Track("level_start", new Dictionary<string, object> { ["level_id"] = 4 });
        // This first quit comes before the automatic event is switched on and must write nothing,
        // which is why only two lines are expected although OnApplicationQuit runs twice.
        service.OnApplicationQuit();
        service.EnableAppEndAutoTrack();
        service.SetDynamicSuperProperties(() => new Dictionary<string, object> { ["version"] = 85 });
        service.OnApplicationQuit();
        // No await: the quit path itself waits for the file.
        AnalyticsOutputs.Current.FlushBeforeQuit(TimeSpan.FromSeconds(10));

        var lines = ReadLines(Path.Combine(_dir, "analytics-events.jsonl"));
        Assert.Equal(["level_start", "ta_app_end"], lines.Select(l => l.GetProperty("event").GetString()));
        Assert.Equal(85, lines[1].GetProperty("properties").GetProperty("version").GetInt32());
    }

    // The folder is made when a batch first finds it missing: at the first batch, and again after it went.
    [Fact]
    public async Task A_missing_folder_is_made_for_the_first_batch_and_again_once_it_has_gone()
    {
        // Two levels are missing, so the sink has to create the whole path and not just the last
        // folder.
        string folder = Path.Combine(_dir, "later", "analytics");
        using var sink = new JsonLinesAnalyticsSink(Path.Combine(folder, "events.jsonl"));
        sink.Write(Line("first"));
        await sink.Flush();
        Directory.Delete(Path.Combine(_dir, "later"), true);
        sink.Write(Line("second"));
        await sink.Flush();
        sink.Write(Line("third"));
        await sink.Flush();

        // "first" went with the deleted folder. "second" is the line that found the folder missing
        // and must survive its re-creation; "third" shows that writing then simply goes on.
        Assert.Equal(["second", "third"], ReadLines(sink.FilePath).Select(l => l.GetProperty("event").GetString()));
    }

    [Fact]
    public async Task A_full_file_is_rotated_so_the_folder_stays_bounded()
    {
        string path = Path.Combine(_dir, "bounded.jsonl");
        using var sink = new JsonLinesAnalyticsSink(path, maxBytes: 1000);
        // With 50 characters of padding each line takes more than 100 bytes, so 200 lines come to
        // over 20,000 against a limit of 1000. Even one batch of ten does not fit into a single
        // file, so the limit has to hold within a batch as well.
        for (int i = 0; i < 200; i++)
        {
            sink.Write(Line("e" + i, ("pad", new string('x', 50))));
            if (i % 10 == 9) await sink.Flush();
        }
        await sink.Flush();

        Assert.True(new FileInfo(path).Length <= 1000);
        Assert.True(File.Exists(sink.RotatedPath));
        Assert.True(new FileInfo(sink.RotatedPath).Length <= 1000);
        // The newest line is in the current file, whole.
        Assert.Equal("e199", ReadLines(path)[^1].GetProperty("event").GetString());
    }

    /// <summary>
    /// In the first row an ordinary key holds free text, and only the address inside it is
    /// replaced. In the next two the key alone causes the whole value to be replaced, with "Email"
    /// showing that a capital does not get round it. The last row must pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("note", "mail me at jo.doe+x@example.co.uk please", "mail me at [redacted] please")]
    [InlineData("player_name", "Jo Doe", "[redacted]")]
    [InlineData("Email", "someone", "[redacted]")]
    [InlineData("item", "noAd", "noAd")]
    public async Task Addresses_and_names_never_reach_the_file(string key, string value, string written)
    {
        var outputs = AnalyticsOutputs.Current;
        outputs.Of(AnalyticsOutputs.Attribution).Write(Line("purchase", (key, value)));
        await outputs.Flush();

        var line = ReadLines(Path.Combine(_dir, "analytics-attribution.jsonl")).Single();
        Assert.Equal(written, line.GetProperty("properties").GetProperty(key).GetString());
        // The readable form must redact in the same way as the file. Splitting into at most two
        // parts takes all that follows the first equals sign as the value.
        Assert.Equal(written, AnalyticsText.Describe(Line("x", (key, value))).Split('=', 2)[1]);
    }

    [Fact]
    public async Task An_unwritable_folder_drops_lines_logs_once_and_never_throws()
    {
        string blocker = Path.Combine(_dir, "not-a-folder");
        // A plain file stands where the sink needs a folder, so the folder cannot be created and
        // each batch fails.
        File.WriteAllText(blocker, "");
        // Keeps error lines only. The list is taken out beforehand so it can be read after the
        // capture has been disposed.
        var capture = new LogLines((level, line) => level == Tilevale.Engine.LogLevel.Error ? line : null);
        var errors = capture.Lines;
        using (capture)
        {
            using var sink = new JsonLinesAnalyticsSink(Path.Combine(blocker, "x.jsonl"));
            sink.Write(Line("a"));
            await sink.Flush();
            sink.Write(Line("b"));
            await sink.Flush();
        }

        // Two batches failed but one message is expected, so a lasting disk fault does not fill
        // the log. An exception from Write or Flush would have failed the test earlier.
        Assert.Single(errors, e => e.Contains("analytics file not writable"));
    }

    [Fact]
    public void The_memory_sink_keeps_what_it_was_given()
    {
        var memory = new MemoryAnalyticsSink();
        AnalyticsOutputs.Current.Use(AnalyticsOutputs.EventAnalytics, memory);
        AnalyticsOutputs.Current.Of(AnalyticsOutputs.EventAnalytics).Write(Line("a", ("k", 1)));

        var line = Assert.Single(memory.Lines);
        Assert.Equal(1, line["k"]);
        // The replaced output must not write as well: the line is in memory and the folder stays
        // empty.
        Assert.False(Directory.EnumerateFiles(_dir).Any());
    }

    [Fact]
    public async Task The_further_and_social_services_have_their_own_files()
    {
        // Each service is called through its own entry point, with no sink named. Value types
        // survive: "40" comes back as a string and 13 as a number.
        FurtherAnalyticsService.Current.LogEvent("T0B", new Dictionary<string, string> { ["U"] = "p1", ["A1"] = "40" });
        SocialAppEvents.Current.LogAppEvent("fb_mobile_level_achieved", null, [new("fb_level", 13)]);
        await AnalyticsOutputs.Current.Flush();

        var further = Assert.Single(ReadLines(Path.Combine(_dir, "analytics-further.jsonl")));
        Assert.Equal("T0B", further.GetProperty("event").GetString());
        Assert.Equal("40", further.GetProperty("properties").GetProperty("A1").GetString());
        var social = Assert.Single(ReadLines(Path.Combine(_dir, "analytics-social.jsonl")));
        Assert.Equal(13, social.GetProperty("properties").GetProperty("fb_level").GetInt32());
    }
}
