using System.Buffers;
using System.Text.Json;

namespace Tilevale.Analytics;

/// <summary>Statistics of one level: start count (kept across plays) and the current play's counters.</summary>
public class LevelStatInfo
{
    public int Version = 1;
    public int StartTimes;
    public Dictionary<InventoryItemType, int> InventoryNumDic = new();
    public int OutOfCellNum;
    public int TimeoutNum;
    public int Duration;
    public int StepNum;
    public int CashConsume;

    /// <summary>A member-wise copy with its own booster map, so resetting or counting on the copy leaves the original as it was.</summary>
    public LevelStatInfo Clone()
    {
        var copy = (LevelStatInfo)MemberwiseClone();
        copy.InventoryNumDic = new Dictionary<InventoryItemType, int>(InventoryNumDic);
        return copy;
    }

    /// <summary>Clears the current play; the version and the start count stay.</summary>
    public void Reset()
    {
        InventoryNumDic.Clear();
        OutOfCellNum = 0;
        TimeoutNum = 0;
        Duration = 0;
        StepNum = 0;
        CashConsume = 0;
    }

    private static readonly JsonEncodedText VersionName = JsonEncodedText.Encode(nameof(Version));
    private static readonly JsonEncodedText StartTimesName = JsonEncodedText.Encode(nameof(StartTimes));
    private static readonly JsonEncodedText InventoryName = JsonEncodedText.Encode(nameof(InventoryNumDic));
    private static readonly JsonEncodedText OutOfCellName = JsonEncodedText.Encode(nameof(OutOfCellNum));
    private static readonly JsonEncodedText TimeoutName = JsonEncodedText.Encode(nameof(TimeoutNum));
    private static readonly JsonEncodedText DurationName = JsonEncodedText.Encode(nameof(Duration));
    private static readonly JsonEncodedText StepName = JsonEncodedText.Encode(nameof(StepNum));
    private static readonly JsonEncodedText CashName = JsonEncodedText.Encode(nameof(CashConsume));

    /// <summary>Item names as the JSON configuration writes map keys of the enum (a value without a name as its number).</summary>
    private static readonly Dictionary<InventoryItemType, JsonEncodedText> ItemNames =
        Enum.GetValues<InventoryItemType>().Distinct().ToDictionary(v => v, v => JsonEncodedText.Encode(v.ToString()));

    /// <summary>This entry as the JSON configuration writes it: members in declaration order.</summary>
    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber(VersionName, Version);
        w.WriteNumber(StartTimesName, StartTimes);
        w.WritePropertyName(InventoryName);
        StatJson.WriteItemCounts(w, InventoryNumDic, ItemNames);
        w.WriteNumber(OutOfCellName, OutOfCellNum);
        w.WriteNumber(TimeoutName, TimeoutNum);
        w.WriteNumber(DurationName, Duration);
        w.WriteNumber(StepName, StepNum);
        w.WriteNumber(CashName, CashConsume);
        w.WriteEndObject();
    }

    /// <summary>Whether this entry holds the values of <paramref name="written"/> (its booster map in the same order).</summary>
    internal bool Holds(in WrittenEntry written)
    {
        if (Version != written.Version || StartTimes != written.StartTimes || OutOfCellNum != written.OutOfCellNum
            || TimeoutNum != written.TimeoutNum || Duration != written.Duration || StepNum != written.StepNum
            || CashConsume != written.CashConsume) return false;
        var items = InventoryNumDic;
        if (items == null) return written.ItemCount < 0;
        if (items.Count != written.ItemCount) return false;
        int k = 0;
        foreach (var (item, count) in items)
        {
            if (written.Items![k] != (int)item || written.Items[k + 1] != count) return false;
            k += 2;
        }
        return true;
    }

    /// <summary>Keeps this entry's values in <paramref name="written"/> (reusing its booster array when it is large enough).</summary>
    internal void KeepIn(ref WrittenEntry written)
    {
        written.Version = Version;
        written.StartTimes = StartTimes;
        written.OutOfCellNum = OutOfCellNum;
        written.TimeoutNum = TimeoutNum;
        written.Duration = Duration;
        written.StepNum = StepNum;
        written.CashConsume = CashConsume;
        var items = InventoryNumDic;
        if (items == null)
        {
            written.ItemCount = -1;
            return;
        }
        written.ItemCount = items.Count;
        if (items.Count == 0) return;
        if (written.Items == null || written.Items.Length < 2 * items.Count) written.Items = new int[2 * items.Count];
        int k = 0;
        foreach (var (item, count) in items)
        {
            written.Items[k++] = (int)item;
            written.Items[k++] = count;
        }
    }

    public override string ToString()
    {
        string items = string.Concat(InventoryNumDic.Select(kv => string.Format("{0}Num:{1}", kv.Key, kv.Value)));
        if (InventoryNumDic.Count > 0) items += " ";
        return string.Format("{0}Duration:{1}StepNum:{2} StartTimes:{3}", items, Duration, StepNum, StartTimes);
    }
}

/// <summary>The values of a level statistics entry as last written, and where its JSON lies in the written map.</summary>
internal struct WrittenEntry
{
    public int Level;
    public bool IsNull;
    public int Start, Length;
    public int Version, StartTimes, OutOfCellNum, TimeoutNum, Duration, StepNum, CashConsume;
    /// <summary>Boosters in the map's order, -1 for no map.</summary>
    public int ItemCount;
    /// <summary>Item and count, pairwise.</summary>
    public int[]? Items;
}

/// <summary>
/// Per-level statistics by level key; stays on the device (not in the cloud payload). The largest record
/// of a long-time player (an entry per level played), so it writes its own JSON for saving, and keeps the JSON it
/// wrote last: a save formats only the entries that changed since (a level's play changes its own entry) and copies
/// the others. A test holds the document equal to the JSON configuration's.
/// </summary>
public class LevelStatData : Storage, IWritesOwnJson
{
    public int Version = 1;
    public Dictionary<int, LevelStatInfo> Level2StatInfo = new();

    private readonly WrittenLevels _written = new();

    public override string GetName() => nameof(LevelStatData);

    /// <summary>Members every version of the file holds.</summary>
    public override IReadOnlyCollection<string> GetRequiredMembers() => ["Level2StatInfo"];

    private static readonly JsonEncodedText VersionName = JsonEncodedText.Encode(nameof(Version));
    private static readonly JsonEncodedText LevelsName = JsonEncodedText.Encode(nameof(Level2StatInfo));

    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber(VersionName, Version);
        w.WritePropertyName(LevelsName);
        if (Level2StatInfo == null) w.WriteNullValue();
        else if (w.Options.Indented) WriteLevels(w, Level2StatInfo);
        else w.WriteRawValue(_written.Write(Level2StatInfo), skipInputValidation: true);
        w.WriteEndObject();
    }

    private static void WriteLevels(Utf8JsonWriter w, Dictionary<int, LevelStatInfo> levels)
    {
        w.WriteStartObject();
        Span<char> key = stackalloc char[11];
        foreach (var (level, info) in levels)
        {
            level.TryFormat(key, out int n, default, CultureInfo.InvariantCulture);
            w.WritePropertyName(key[..n]);
            if (info == null) w.WriteNullValue();
            else info.WriteJson(w);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// The compact JSON of the level map as last written, entry by entry, and the values each entry had then. Writing
    /// the map again compares every entry with its values (the same level at the same place, the same numbers and
    /// boosters): runs of unchanged entries are copied from the last JSON, the others formatted. Two buffers take
    /// turns, so a save allocates nothing once they are large enough.
    /// </summary>
    private sealed class WrittenLevels
    {
        private WrittenEntry[] _entries = [], _spareEntries = [];
        private int _count;
        private byte[] _body = [], _spareBody = [];
        private readonly ArrayBufferWriter<byte> _entry = new(256);
        private Utf8JsonWriter? _entryWriter;

        // The map being written: its buffer, its end, and the run of unchanged entries waiting to be copied.
        private int _at, _runFrom = -1, _runTo, _runAt;

        public ReadOnlySpan<byte> Write(Dictionary<int, LevelStatInfo> levels)
        {
            try
            {
                return Build(levels);
            }
            catch
            {
                _count = 0; // written again in full next time
                throw;
            }
        }

        private ReadOnlySpan<byte> Build(Dictionary<int, LevelStatInfo> levels)
        {
            if (_spareEntries.Length < levels.Count) _spareEntries = new WrittenEntry[Math.Max(levels.Count, 2 * _spareEntries.Length)];
            _at = 0;
            _runFrom = -1;
            Put((byte)'{');
            int k = 0;
            Span<byte> key = stackalloc byte[14];
            foreach (var (level, info) in levels)
            {
                ref var e = ref _spareEntries[k];
                if (k < _count && Unchanged(in _entries[k], level, info))
                {
                    ref readonly var old = ref _entries[k];
                    if (_runFrom < 0 || old.Start != _runTo + 1)
                    {
                        CopyRun();
                        if (k > 0) Put((byte)',');
                        _runFrom = old.Start;
                        _runAt = _at;
                    }
                    _runTo = old.Start + old.Length;
                    var items = e.Items;
                    e = old;
                    e.Start = old.Start - _runFrom + _runAt;
                    if (!ReferenceEquals(e.Items, items) && k < _count) _entries[k].Items = items; // each array keeps one owner per buffer
                }
                else
                {
                    CopyRun();
                    if (k > 0) Put((byte)',');
                    e.Level = level;
                    e.IsNull = info == null;
                    e.Start = _at;
                    key[0] = (byte)'"';
                    level.TryFormat(key[1..], out int n, default, CultureInfo.InvariantCulture);
                    key[n + 1] = (byte)'"';
                    key[n + 2] = (byte)':';
                    Put(key[..(n + 3)]);
                    if (info == null) Put("null"u8);
                    else
                    {
                        _entry.ResetWrittenCount();
                        if (_entryWriter == null) _entryWriter = new Utf8JsonWriter(_entry, new JsonWriterOptions { SkipValidation = true });
                        else _entryWriter.Reset(_entry);
                        info.WriteJson(_entryWriter);
                        _entryWriter.Flush();
                        Put(_entry.WrittenSpan);
                        info.KeepIn(ref e);
                    }
                    e.Length = _at - e.Start;
                }
                k++;
            }
            CopyRun();
            Put((byte)'}');
            (_entries, _spareEntries) = (_spareEntries, _entries);
            (_body, _spareBody) = (_spareBody, _body);
            _count = k;
            return _body.AsSpan(0, _at);
        }

        private static bool Unchanged(in WrittenEntry old, int level, LevelStatInfo? info) =>
            old.Level == level && (info == null ? old.IsNull : !old.IsNull && info.Holds(in old));

        /// <summary>Copies the run of unchanged entries from the last JSON.</summary>
        private void CopyRun()
        {
            if (_runFrom < 0) return;
            Put(_body.AsSpan(_runFrom, _runTo - _runFrom));
            _runFrom = -1;
        }

        private void Put(byte b)
        {
            if (_at == _spareBody.Length) Grow(1);
            _spareBody[_at++] = b;
        }

        private void Put(ReadOnlySpan<byte> bytes)
        {
            if (_at + bytes.Length > _spareBody.Length) Grow(bytes.Length);
            bytes.CopyTo(_spareBody.AsSpan(_at));
            _at += bytes.Length;
        }

        private void Grow(int more)
        {
            var larger = new byte[Math.Max(_at + more, Math.Max(4096, 2 * _spareBody.Length))];
            _spareBody.AsSpan(0, _at).CopyTo(larger);
            _spareBody = larger;
        }
    }
}
