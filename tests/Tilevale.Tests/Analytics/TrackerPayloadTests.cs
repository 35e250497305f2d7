/*
 * Pins, as a text snapshot, what the five analytics services receive for the track records. The
 * constructor puts a memory sink in place of each service and starts the trackers. The test then
 * passes generated, hand-made and stray records to Raise, which triggers one, drains the sinks
 * through Take and appends lines and errors to a single text, compared at the end with the file
 * beside this source. Game, sinks and id aliases are shared by the whole run, so the order of the
 * records is part of the expected result.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Tilevale.Analytics;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Analytics;

/// <summary>
/// Every record class, filled twice with values drawn from its member names, raised once through all the trackers
/// at once: what each service receives (names, keys, typed values, order) and every error logged must stay as
/// written in TrackerPayloads.txt. A record of a stray class under every listened type pins the class checks.
/// Set TILEVALE_WRITE_PAYLOADS=1 to write the file anew after an intended change.
/// </summary>
public sealed class TrackerPayloadTests : IDisposable
{
    /// <summary>
    /// Take walks this array, so its order is the order of the blocks under each record. Moving an
    /// entry changes the expected file even when the payloads stay the same.
    /// </summary>
    private static readonly string[] Services =
    [
        AnalyticsOutputs.EventAnalytics, AnalyticsOutputs.Attribution, AnalyticsOutputs.ProductAnalytics,
        AnalyticsOutputs.Further, AnalyticsOutputs.Social,
    ];

    private readonly TestGame _env = TestGame.Start(t => t.At(TestGame.CollectorStart).Frames().DebugClock().Logs(LogLines.Stripped)
        .Collectors());
    private readonly Dictionary<string, MemoryAnalyticsSink> _sinks = new();
    /// <summary>
    /// Raw random id to its alias. It is never cleared between records, so an id that comes back in
    /// a later record shows the same alias and the link between the two stays visible.
    /// </summary>
    private readonly Dictionary<string, string> _trackIds = new();

    public TrackerPayloadTests()
    {
        foreach (var service in Services)
        {
            _sinks[service] = new MemoryAnalyticsSink();
            AnalyticsOutputs.Current.Use(service, _sinks[service]);
        }
        _env.Data.PlayerData.Level = 30;
        _env.Data.PlayerData.Cash = 1000;
        _env.Data.PlayerData.Id = "player-1";
        _ = FirebaseSDK.Init();
        _env.Step();
        var hub = TrackMng.Instance;
        hub.firebaseTracker.Init();
        hub.firebasePropertyTracker.Init();
        hub.firebaseCrashlyticsTracker.Init();
        hub.fbTracker.Init();
        hub.taPropertyTracker.Init();
        hub.taEventTracker.Init();
        hub.upltvTracker.Init();
        hub.appsFlyerTracker.Init("open-1");
        hub.appsFlyerTracker.startSDK();
        _env.InitCollectors();
        _env.RunFrames(3);
        // Start-up output is thrown away so that the first record's block holds only its own
        // lines. Ids met here have already taken alias numbers, so the first alias in the file
        // need not be id0.
        Take();
        _env.Errors.Clear();
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The compiler fills in the path of this source file, so the payload file is read and written
    /// in the source tree and not in the build output. The sources must still lie where they were
    /// compiled.
    /// </summary>
    private static string PayloadFile([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "TrackerPayloads.txt");

    [Fact]
    public void Every_record_reaches_every_service_as_it_always_has()
    {
        var text = new StringBuilder();
        foreach (var type in RecordClasses())
        {
            // Sample adds the seed to the name's hash, so the second round moves each value on by
            // one: a bool flips, and an enum takes its next value or wraps round to its first.
            for (int seed = 1; seed <= 2; seed++)
            {
                var record = Fill((TrackEvent)Activator.CreateInstance(type)!, seed);
                Raise(text, type.Name + " #" + seed.ToString(CultureInfo.InvariantCulture), record);
            }
        }
        // Extras is a lazy iterator: each record is built only after the one before it has been
        // raised.
        foreach (var extra in Extras())
            Raise(text, extra.GetType().Name + " (by hand)", extra);
        foreach (var type in TrackEventTypes())
            Raise(text, "stray " + type, new StrayTrackEvent(type));

        // Both sides are brought to one kind of line ending, so neither the checkout settings nor
        // breaks inside error messages cause a difference.
        string actual = text.ToString().ReplaceLineEndings("\n");
        // Writing comes before reading, so a run with the variable set compares the text with
        // itself and passes.
        if (Environment.GetEnvironmentVariable("TILEVALE_WRITE_PAYLOADS") == "1") File.WriteAllText(PayloadFile(), actual);
        string expected = File.ReadAllText(PayloadFile()).ReplaceLineEndings("\n");
        var expectedLines = expected.Split('\n');
        var actualLines = actual.Split('\n');
        // Comparing line by line first makes a failure name the first line that differs. The
        // length check afterwards catches a missing or surplus tail, which this loop can't see.
        for (int i = 0; i < Math.Min(expectedLines.Length, actualLines.Length); i++)
            Assert.True(expectedLines[i] == actualLines[i], $"line {i + 1}:\nexpected {expectedLines[i]}\nactual   {actualLines[i]}");
        Assert.Equal(expectedLines.Length, actualLines.Length);
    }

    private void Raise(StringBuilder text, string title, TrackEvent record)
    {
        text.Append("== ").Append(title).Append('\n');
        try
        {
            record.Trigger();
        }
        catch (Exception e)
        {
            // An exception becomes part of the snapshot instead of ending the run, so the records
            // after it are still covered.
            text.Append("  threw ").Append(e.GetType().Name).Append(": ").Append(e.Message).Append('\n');
        }
        // The game is stepped once before the sinks are read, so output that comes only with that
        // step is still listed under this record.
        _env.Step();
        foreach (var line in Take()) text.Append("  ").Append(line).Append('\n');
        foreach (var error in _env.Errors) text.Append("  error ").Append(error).Append('\n');
        _env.Errors.Clear();
    }

    private List<string> Take()
    {
        var lines = new List<string>();
        foreach (var service in Services)
        {
            var sink = _sinks[service];
            foreach (var l in sink.Lines)
                lines.Add(service + " " + l.Kind + " " + l.Name + string.Concat(l.Properties.Select(p => " " + p.Key + "=" + Show(p.Key, p.Value))));
            sink.Clear();
        }
        return lines;
    }

    /// <summary>
    /// The type name is appended so that a change of type shows even when the digits agree: 5 gives
    /// 5:Int32 or 5:Int64, and the string gives "5" in quotes. Strings and dictionaries are matched
    /// before IEnumerable because both are enumerable too. Nested values are passed an empty key,
    /// so ids inside them are not aliased.
    /// </summary>
    private string Show(string key, object? value)
    {
        // Funnel ids and the further service's user id are drawn at random: each stands as the order it first came in.
        if (key.EndsWith("track_id", StringComparison.Ordinal) || key == "user_id")
        {
            string raw = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "null";
            // The count is read before the new entry goes in, so the first id becomes id0 and the
            // next new one id1.
            if (!_trackIds.TryGetValue(raw, out var alias)) _trackIds[raw] = alias = "id" + _trackIds.Count.ToString(CultureInfo.InvariantCulture);
            return alias + ":" + value?.GetType().Name;
        }
        return value switch
        {
            null => "null",
            string s => "\"" + s + "\"",
            IDictionary d => "{" + string.Join(",", d.Keys.Cast<object>().Select(k => k + ":" + Show("", d[k]))) + "}",
            IEnumerable list => "[" + string.Join(",", list.Cast<object?>().Select(v => Show("", v))) + "]",
            _ => Convert.ToString(value, CultureInfo.InvariantCulture) + ":" + value.GetType().Name,
        };
    }

    /// <summary>
    /// Sorted by ordinal full name, because reflection promises no order and a record may depend on
    /// state left by an earlier one. The public parameterless constructor is what Activator needs.
    /// </summary>
    private static IEnumerable<Type> RecordClasses() =>
        typeof(TrackEvent).Assembly.GetTypes()
            .Where(t => typeof(TrackEvent).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal);

    /// <summary>
    /// Takes the public string constants, inherited ones included. Two constants with the same
    /// value would give the same stray record, so duplicates are dropped.
    /// </summary>
    private static IEnumerable<string> TrackEventTypes() =>
        typeof(TrackEventType).GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Distinct()
            .OrderBy(s => s, StringComparer.Ordinal);

    /// <summary>Records whose branches hang on one exact value.</summary>
    private static IEnumerable<TrackEvent> Extras()
    {
        foreach (var name in new[] { "LEAGUE RANK", "PK", "CAR RACE" })
        {
            yield return Fill(new ActivityStartTrackEvent(), 1, name);
            yield return Fill(new ActivityFinishTrackEvent(), 1, name);
            yield return Fill(new ActivityProgressTrackEvent(), 1, name);
        }
        // A level played through: the statistics collected on the way reach the end events.
        foreach (int seed in new[] { 1, 2 })
        {
            yield return Fill(new LevelStartTrackEvent(), seed);
            yield return Fill(new InventoryTrackEvent(), seed);
            yield return Fill(new OutOfCellContinueTrackEvent(), seed);
            yield return Fill(new TimeoutContinueTrackEvent(), seed);
            yield return Fill(new PKReviveTrackEvent(), seed);
            yield return Fill(new LevelStepTrackEvent(), seed);
            yield return Fill(new PropBuyTrackEvent(), seed);
            // Seed 1 ends its level with a win and seed 2 with a loss, so both kinds of end event
            // are seen after a level's worth of records.
            yield return seed == 1 ? Fill(new LevelSuccTrackEvent(), seed) : Fill(new LevelFailOutOfCellTrackEvent(), seed);
        }
        // A purchase funnel: a screen opens, a product is clicked and bought.
        yield return Fill(new OpenShopUITrackEvent(), 1);
        yield return Fill(new ClickShopItemTrackEvent(), 1, "coins2");
        yield return Fill(new IAPBuySuccTrackEvent(), 1, "coins2");
        yield return Fill(new CloseShopUITrackEvent(), 1);
        foreach (var kind in new[] { TrackEventType.MaxAdRevenuePaid, TrackEventType.ISAdRevenuePaid })
        {
            var paid = Fill(new AdRevenuePaidTrackEvent(), 1);
            // Set after Fill, which would otherwise leave a generated value here.
            paid.AdTrackType = kind;
            yield return paid;
        }
    }

    /// <summary>Stable across builds and member order: a small hash of the member name.</summary>
    private static int Hash(string name)
    {
        // Unlike string.GetHashCode, which differs from process to process, this gives the same
        // number on each run. The remainder keeps h between 0 and 9972, so the product can't
        // overflow; "A" gives 17 * 31 + 65 = 592.
        int h = 17;
        foreach (char c in name) h = (h * 31 + c) % 9973;
        return h;
    }

    private static T Fill<T>(T record, int seed, string? text = null) where T : TrackEvent
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        foreach (var member in record.GetType().GetMembers(flags).OrderBy(m => m.Name, StringComparer.Ordinal))
        {
            Type? type = member switch
            {
                FieldInfo f when !f.IsInitOnly => f.FieldType,
                PropertyInfo p when p.CanWrite && p.GetIndexParameters().Length == 0 => p.PropertyType,
                _ => null,
            };
            // Type keeps what the constructor gave it, so the record is still raised under its own
            // type.
            if (type == null || member.Name == nameof(TrackEvent.Type)) continue;
            // A nullable member is sampled as its underlying type, so it gets a real value rather
            // than null. A type Sample doesn't know yields null, and the member keeps its default.
            object? value = Sample(Nullable.GetUnderlyingType(type) ?? type, member.Name, seed, text);
            if (value == null) continue;
            if (member is FieldInfo field) field.SetValue(record, value);
            else ((PropertyInfo)member).SetValue(record, value);
        }
        if (record is TrackEventWithRewardsBase rewards)
        {
            rewards.AddReward(ItemKind.Cash, 50 * seed);
            rewards.AddReward(ItemKind.Hint, seed);
            // Seed 1 adds a reward of count zero and seed 2 one of count one, so both sides of a
            // zero check are recorded.
            rewards.AddReward(ItemKind.Shuffle, seed - 1);
        }
        return record;
    }

    private static object? Sample(Type type, string name, int seed, string? text)
    {
        int h = Hash(name) + seed;
        if (type == typeof(int)) return h % 500;
        if (type == typeof(long)) return (long)(h % 500) * 1000;
        // Quarters here and eighths below are exact in binary, so their text has no rounding
        // digits.
        if (type == typeof(float)) return (h % 40) / 4f;
        if (type == typeof(double)) return (h % 40) / 8.0;
        if (type == typeof(bool)) return h % 2 == 0;
        if (type == typeof(string)) return text ?? name + seed.ToString(CultureInfo.InvariantCulture);
        // The day runs from 1 to 27, which is valid in any month.
        if (type == typeof(DateTime)) return new DateTime(2024, 3, 1 + h % 27, h % 24, 0, 0);
        if (type.IsEnum)
        {
            var values = Enum.GetValues(type);
            return values.Length == 0 ? null : values.GetValue(h % values.Length);
        }
        if (type == typeof(Dictionary<string, object?>) || type == typeof(IReadOnlyDictionary<string, object?>))
            return new Dictionary<string, object?>
            {
                ["ad_revenue"] = "0.5", ["ad_max_revenue"] = 0.25, ["ad_network"] = "net" + seed.ToString(CultureInfo.InvariantCulture),
                ["ad_instance_name"] = "unit", ["ad_unit"] = "banner", ["placement"] = name,
            };
        if (type == typeof(List<string>)) return new List<string> { name, "b" + seed.ToString(CultureInfo.InvariantCulture) };
        if (type == typeof(List<int>)) return new List<int> { h % 7, seed };
        return null;
    }
}
