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
        if (InventoryNumDic == null) w.WriteNullValue();
        else
        {
            w.WriteStartObject();
            Span<char> key = stackalloc char[11];
            foreach (var (item, count) in InventoryNumDic)
            {
                if (ItemNames.TryGetValue(item, out var name)) w.WritePropertyName(name);
                else
                {
                    ((int)item).TryFormat(key, out int n, default, CultureInfo.InvariantCulture);
                    w.WritePropertyName(key[..n]);
                }
                w.WriteNumberValue(count);
            }
            w.WriteEndObject();
        }
        w.WriteNumber(OutOfCellName, OutOfCellNum);
        w.WriteNumber(TimeoutName, TimeoutNum);
        w.WriteNumber(DurationName, Duration);
        w.WriteNumber(StepName, StepNum);
        w.WriteNumber(CashName, CashConsume);
        w.WriteEndObject();
    }

    public override string ToString()
    {
        string items = string.Concat(InventoryNumDic.Select(kv => string.Format("{0}Num:{1}", kv.Key, kv.Value)));
        if (InventoryNumDic.Count > 0) items += " ";
        return string.Format("{0}Duration:{1}StepNum:{2} StartTimes:{3}", items, Duration, StepNum, StartTimes);
    }
}

/// <summary>
/// Per-level statistics by level key; stays on the device (not in the cloud payload). The largest record
/// of a long-time player (an entry per level played), so it writes its own JSON for saving; a test holds
/// that document equal to the JSON configuration's.
/// </summary>
public class LevelStatData : Storage, IWritesOwnJson
{
    public int Version = 1;
    public Dictionary<int, LevelStatInfo> Level2StatInfo = new();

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
        else
        {
            w.WriteStartObject();
            Span<char> key = stackalloc char[11];
            foreach (var (level, info) in Level2StatInfo)
            {
                level.TryFormat(key, out int n, default, CultureInfo.InvariantCulture);
                w.WritePropertyName(key[..n]);
                if (info == null) w.WriteNullValue();
                else info.WriteJson(w);
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }
}
