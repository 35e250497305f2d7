using Tilevale.Data;
using Tilevale.Framework;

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

    public override string ToString()
    {
        string items = string.Concat(InventoryNumDic.Select(kv => string.Format("{0}Num:{1}", kv.Key, kv.Value)));
        if (InventoryNumDic.Count > 0) items += " ";
        return string.Format("{0}Duration:{1}StepNum:{2} StartTimes:{3}", items, Duration, StepNum, StartTimes);
    }
}

/// <summary>Per-level statistics by level key; stays on the device (not in the cloud payload).</summary>
public class LevelStatData : Storage
{
    public int Version = 1;
    public Dictionary<int, LevelStatInfo> Level2StatInfo = new();

    public override string GetName() => nameof(LevelStatData);
}
