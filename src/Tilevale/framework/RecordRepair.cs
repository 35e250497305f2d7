namespace Tilevale.Framework;

/// <summary>
/// Marks a saved date-time whose largest value (<see cref="DateTime.MaxValue"/>) has a meaning of its own ("for good",
/// "none owed"), so the load keeps it there instead of treating it as a date beyond any sane bound.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SavedForGoodAttribute : Attribute;

/// <summary>
/// What one load of a record put back into shape. A record's <see cref="Storage.Repair"/> states its own rules
/// through it (counts in their range, indices inside their table, dates within a sane bound); every change is
/// noted, and the loader reports them all in one line per record. Nothing of a text member's content is noted.
/// </summary>
public sealed class RecordRepair
{
    /// <summary>How far ahead of the clock a saved date may lie before it counts as damage.</summary>
    public static readonly TimeSpan FarAhead = TimeSpan.FromDays(3653);

    /// <summary>The clock a date is judged by never counts as earlier than this (a device clock reset to 1970 must not
    /// make every saved date look far ahead).</summary>
    private static readonly DateTime ClockFloor = new(2025, 1, 1);

    private readonly List<string> _fixes = new();

    public RecordRepair(string record)
    {
        Record = record;
        // The device clock is enough for a bound this wide, and reading it cannot start the trusted clock, whose own
        // record is read while the trusted clock sets itself up.
        DateTime now = SaveClock.IsTrusted ? DateTime.Now : SaveClock.Now;
        LatestSaneDate = (now > ClockFloor ? now : ClockFloor) + FarAhead;
    }

    /// <summary>The record's name (its file name).</summary>
    public string Record { get; }

    /// <summary>A saved date later than this is damage.</summary>
    public DateTime LatestSaneDate { get; }

    /// <summary>What was repaired, one entry per member.</summary>
    public IReadOnlyList<string> Fixes => _fixes;

    public bool Repaired => _fixes.Count > 0;

    /// <summary>Notes a repair made by the record itself.</summary>
    public void Note(string member, string what) => _fixes.Add(member + " " + what);

    internal void Moved(string member, string from, string to) => Note(member, from + " is out of range, set to " + to);

    /// <summary>Puts <paramref name="value"/> into <paramref name="min"/>..<paramref name="max"/>; true when it moved.</summary>
    public bool Clamp(string member, ref int value, int min, int max = int.MaxValue) => Bound(member, ref value, min, max);

    /// <summary>As <see cref="Clamp(string, ref int, int, int)"/> for a 64-bit count.</summary>
    public bool Clamp(string member, ref long value, long min, long max = long.MaxValue) => Bound(member, ref value, min, max);

    private bool Bound<T>(string member, ref T value, T min, T max) where T : struct, System.Numerics.INumber<T>
    {
        T bounded = T.Clamp(value, min, T.Max(min, max));
        if (bounded == value) return false;
        Moved(member, value.ToString(null, CultureInfo.InvariantCulture), bounded.ToString(null, CultureInfo.InvariantCulture));
        value = bounded;
        return true;
    }

    /// <summary>
    /// An index into a list of <paramref name="count"/> entries starting at <paramref name="first"/>: one outside
    /// first..first+count-1 becomes <paramref name="fallback"/>. A list not known yet (count below 1) checks nothing.
    /// </summary>
    public bool Index(string member, ref int value, int count, int fallback, int first = 0)
    {
        if (count < 1 || (value >= first && value - first < count)) return false;
        Note(member, value.ToString(CultureInfo.InvariantCulture) + " is not in its table (" + first + ".." + (first + count - 1)
                     + "), set to " + fallback.ToString(CultureInfo.InvariantCulture));
        value = fallback;
        return true;
    }

    /// <summary>A date beyond <see cref="LatestSaneDate"/> is damage and becomes <paramref name="fallback"/>.</summary>
    public bool Date(string member, ref DateTime value, DateTime fallback)
    {
        if (value <= LatestSaneDate) return false;
        Note(member, value.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " is beyond any sane date, set to "
                     + (fallback == DateTime.MinValue ? "none" : fallback.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));
        value = fallback;
        return true;
    }

    /// <summary>
    /// The loaded table of class <typeparamref name="T"/>, or null while the tables are not loaded yet (the records are
    /// read before them at start-up; the registry repairs again once they are in).
    /// </summary>
    public static T? Table<T>() where T : TableBase =>
        GameTable.tableDic.TryGetValue(typeof(T), out var t) ? t as T : null;
}
