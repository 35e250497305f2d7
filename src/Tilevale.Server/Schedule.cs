using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tilevale.Server;

/// <summary>
/// The windows and group rules of one event family. Explicit <see cref="Windows"/> win; without them windows
/// of <see cref="PeriodLength"/> follow each other from <see cref="Anchor"/> with <see cref="Gap"/> between
/// them, numbered from 1.
/// </summary>
public sealed class FamilySchedule
{
    public const long Day = 24L * 3600 * 1000;

    [JsonPropertyName("windows")] public List<ActivityInfo> Windows { get; set; } = new();
    /// <summary>Start of window 1, ms since 1970 UTC (2024-01-01T00:00Z, a Monday).</summary>
    [JsonPropertyName("anchor")] public long Anchor { get; set; } = 1704067200000;
    [JsonPropertyName("periodLength")] public long PeriodLength { get; set; } = 7 * Day;
    [JsonPropertyName("gap")] public long Gap { get; set; }
    /// <summary>Rows of one group or room; robots take the seats players have not taken.</summary>
    [JsonPropertyName("groupSize")] public int GroupSize { get; set; } = 30;
    /// <summary>Score a robot of strength 1 reaches by the end of a window.</summary>
    [JsonPropertyName("robotMaxScore")] public int RobotMaxScore { get; set; } = 500;
    /// <summary>The most one report may raise (or, head-to-head, lower) a score.</summary>
    [JsonPropertyName("maxScoreStep")] public int MaxScoreStep { get; set; } = 10000;
    /// <summary>The least seconds a level takes to win: a report rises by at most what the levels that fit in the
    /// time since the player's last accepted report can earn. Null: the family's default; 0: no time bound.</summary>
    [JsonPropertyName("leastSecondsPerLevel")] public int? LeastSecondsPerLevel { get; set; }
    /// <summary>The most one won level earns. Null: the family's default; 0: no bound per level.</summary>
    [JsonPropertyName("maxScorePerWin")] public int? MaxScorePerWin { get; set; }
    /// <summary>The player level (the server's own record) from which the family can be joined. Null: the family's default.</summary>
    [JsonPropertyName("unlockLevel")] public int? UnlockLevel { get; set; }

    public FamilySchedule Copy()
    {
        var c = (FamilySchedule)MemberwiseClone();
        c.Windows = Windows.Select(w => new ActivityInfo { times = w.times, beginTime = w.beginTime, endTime = w.endTime }).ToList();
        return c;
    }

    public static FamilySchedule DefaultFor(string family) => family switch
    {
        EventFamilies.SunRush => new FamilySchedule { PeriodLength = Day, GroupSize = 5, RobotMaxScore = 60, MaxScoreStep = 1000 },
        EventFamilies.SkyRace => new FamilySchedule { PeriodLength = Day, GroupSize = 5, RobotMaxScore = 20, MaxScoreStep = 15 },
        EventFamilies.HeadToHead => new FamilySchedule { PeriodLength = Day, GroupSize = 2, RobotMaxScore = 40, MaxScoreStep = 1000 },
        _ => new FamilySchedule(),
    };

    /// <summary>The running window, or between windows the next one; null when no window runs now or later.</summary>
    public ActivityInfo? Current(long now) => From(now).FirstOrDefault();

    /// <summary>The window after <see cref="Current"/>.</summary>
    public ActivityInfo? Next(long now) => From(now).Skip(1).FirstOrDefault();

    /// <summary>The current window and the ones after it, in time order.</summary>
    public IEnumerable<ActivityInfo> From(long now)
    {
        if (Windows.Count > 0)
        {
            foreach (var w in Windows.Where(w => w.endTime > now).OrderBy(w => w.beginTime)) yield return w;
            yield break;
        }
        if (PeriodLength <= 0) yield break;
        long step = PeriodLength + Math.Max(0, Gap);
        long index = now < Anchor ? 0 : (now - Anchor) / step;
        if (Generated(index).endTime <= now) index++;
        for (long i = index; i < index + 1000; i++) yield return Generated(i);
    }

    public ActivityInfo? ByTimes(int times) =>
        Windows.Count > 0 ? Windows.FirstOrDefault(w => w.times == times)
        : times >= 1 && PeriodLength > 0 ? Generated(times - 1) : null;

    public static bool IsRunning(ActivityInfo w, long now) => w.beginTime <= now && now < w.endTime;

    /// <summary>How long the groups of a window are still served after it ended: one more window.</summary>
    public long ServedAfterEnd(ActivityInfo w) =>
        Windows.Count > 0 ? Math.Max(Day, w.endTime - w.beginTime) : PeriodLength + Math.Max(0, Gap);

    private ActivityInfo Generated(long index)
    {
        long begin = Anchor + index * (PeriodLength + Math.Max(0, Gap));
        return new ActivityInfo { times = (int)Math.Min(int.MaxValue, index + 1), beginTime = begin, endTime = begin + PeriodLength };
    }
}

/// <summary>
/// The "events" of a settings file: each family's schedule starts from that family's own defaults, so naming one
/// member (a head-to-head "periodLength") keeps the others (its group of 2, its step cap) as the family has them.
/// </summary>
public sealed class FamilySchedulesConverter : JsonConverter<Dictionary<string, FamilySchedule>>
{
    public override Dictionary<string, FamilySchedule> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var schedules = new Dictionary<string, FamilySchedule>(StringComparer.Ordinal);
        if (reader.TokenType == JsonTokenType.Null) return schedules;
        if (JsonNode.Parse(ref reader) is not JsonObject families) throw new JsonException("events must be an object of families");
        foreach (var (name, value) in families)
        {
            if (value is not JsonObject members) throw new JsonException("the events of a family must be an object");
            // The family's defaults, with the members the file names written over them.
            var schedule = JsonSerializer.SerializeToNode(FamilySchedule.DefaultFor(name), options)!.AsObject();
            foreach (var (member, given) in members)
            {
                string key = schedule.Select(p => p.Key).FirstOrDefault(k => string.Equals(k, member, StringComparison.OrdinalIgnoreCase)) ?? member;
                schedule[key] = given?.DeepClone();
            }
            schedules[name] = schedule.Deserialize<FamilySchedule>(options)!;
        }
        return schedules;
    }

    public override void Write(Utf8JsonWriter writer, Dictionary<string, FamilySchedule> value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        foreach (var (family, schedule) in value)
        {
            writer.WritePropertyName(family);
            JsonSerializer.Serialize(writer, schedule, options);
        }
        writer.WriteEndObject();
    }
}

/// <summary>The schedules of every family, changed at run time by the host (settings) or by tests.</summary>
public sealed class Schedules
{
    private readonly ConcurrentDictionary<string, FamilySchedule> byFamily = new(StringComparer.Ordinal);

    public Schedules(IReadOnlyDictionary<string, FamilySchedule>? configured = null)
    {
        foreach (var f in EventFamilies.All) byFamily[f] = FamilySchedule.DefaultFor(f);
        if (configured != null)
            foreach (var (name, s) in configured) byFamily[name] = s.Copy();
    }

    /// <summary>A copy of the family's schedule (change it and <see cref="Set"/> it back).</summary>
    public FamilySchedule Get(string family) => byFamily.GetOrAdd(family, FamilySchedule.DefaultFor).Copy();

    public void Set(string family, FamilySchedule schedule) => byFamily[family] = schedule.Copy();

    public void Change(string family, Action<FamilySchedule> change)
    {
        var s = Get(family);
        change(s);
        Set(family, s);
    }
}
