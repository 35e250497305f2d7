using System.Reflection;

namespace Tilevale.Live.Ranking;

/// <summary>
/// The members a group ranking's saved record carries under the same names in the league's, the tournament's and
/// the head-to-head's record: the period and the next one, the joined race, score, rank and rows. Each record
/// keeps its own field list (its saved shape, with its own count marks); the ranking reads and writes those
/// fields through this view, by name, so one piece of code serves all three records.
/// A record class that lacks a member, or holds it with another type, fails at the first use of that member.
/// </summary>
public sealed class GroupRecord
{
    private GroupRecord(Storage record) => Record = record;

    /// <summary>The view of <paramref name="record"/>.</summary>
    public static GroupRecord Of(Storage record) => new(record);

    public Storage Record { get; }

    public void Save() => Record.Save();

    // ---- the period and the next one ----

    public int Times { get => Get<int>("Times"); set => Set("Times", value); }
    public DateTime BeginTime { get => Get<DateTime>("BeginTime"); set => Set("BeginTime", value); }
    public DateTime EndTime { get => Get<DateTime>("EndTime"); set => Set("EndTime", value); }
    public int NextTimes { get => Get<int>("NextTimes"); set => Set("NextTimes", value); }
    public DateTime NextBeginTime { get => Get<DateTime>("NextBeginTime"); set => Set("NextBeginTime", value); }
    public DateTime NextEndTime { get => Get<DateTime>("NextEndTime"); set => Set("NextEndTime", value); }

    // ---- the race joined in a period, and its claim ----

    public int RaceTimes { get => Get<int>("RaceTimes"); set => Set("RaceTimes", value); }
    public DateTime RaceBeginTime { get => Get<DateTime>("RaceBeginTime"); set => Set("RaceBeginTime", value); }
    public DateTime RaceEndTime { get => Get<DateTime>("RaceEndTime"); set => Set("RaceEndTime", value); }
    /// <summary>The reward of the race joined last is paid (true before any race).</summary>
    public bool GotReward { get => Get<bool>("gotReward"); set => Set("gotReward", value); }

    // ---- score, rank and rows ----

    public int Score { get => Get<int>("Score"); set => Set("Score", value); }
    public int Rank { get => Get<int>("Rank"); set => Set("Rank", value); }
    /// <summary>The rank the ranking showed last: where a climb starts.</summary>
    public int LastRank { get => Get<int>("LastRank"); set => Set("LastRank", value); }

    public List<TRow> Rows<TRow>() => Get<List<TRow>>("RankList");

    // ---- the leaderboards' entry window (not in the head-to-head's record) ----

    /// <summary>The period's entry window has not been seen yet: wins do not count.</summary>
    public bool IsFirstStart { get => Get<bool>("IsFirstStart"); set => Set("IsFirstStart", value); }
    public DateTime PopStartTime { get => Get<DateTime>("PopStartTime"); set => Set("PopStartTime", value); }
    /// <summary>The final list of the race is saved.</summary>
    public bool IsResult { get => Get<bool>("IsResult"); set => Set("IsResult", value); }

    // ---- moves shared by every record ----

    /// <summary>The stored next period becomes the current one.</summary>
    public void ToNextPeriod()
    {
        BeginTime = NextBeginTime;
        EndTime = NextEndTime;
        Times = NextTimes;
        Save();
    }

    /// <summary>The current period has ended by the save clock.</summary>
    public bool PeriodEnded => EndTime <= SaveClock.Now;

    /// <summary>Stores the race of the period <paramref name="joined"/> (as it stood when its first report went out).</summary>
    public void StoreRace(PeriodMark joined)
    {
        RaceTimes = joined.Times;
        RaceBeginTime = joined.Begin;
        RaceEndTime = joined.End;
        GotReward = false;
    }

    /// <summary>The current period as it stands now.</summary>
    public PeriodMark Mark() => new(Times, BeginTime, EndTime);

    private T Get<T>(string name) => (T)Field<T>(name).GetValue(Record)!;

    private void Set<T>(string name, T value) => Field<T>(name).SetValue(Record, value);

    // The runtime keeps the looked-up fields of a type, so a lookup per access costs little.
    private FieldInfo Field<T>(string name)
    {
        var type = Record.GetType();
        var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance) ?? throw new MissingFieldException(type.Name, name);
        if (field.FieldType != typeof(T))
            throw new InvalidOperationException(type.Name + "." + name + " is " + field.FieldType.Name + ", not " + typeof(T).Name);
        return field;
    }
}

/// <summary>A period as it stood at one moment: its number, start and end.</summary>
public readonly record struct PeriodMark(int Times, DateTime Begin, DateTime End);
