namespace Tilevale.Levelgen;

/// <summary>State of the adaptive difficulty; stays on the device (not in the cloud payload).</summary>
public class LevelDiffData : Storage
{
    public int Version = 1;
    public int RegularCurLevelId;
    [SavedCount] public int RegularCurLevelFailNum;
    [SavedCount] public int RegularPerAdjustFailNum;
    public bool RegularHasPaid;
    [SavedCount] public int RegularHasPaidCoins;
    public int RegularAdjustLevelId;
    [SavedCount] public int RegularDiff = 2;
    [SavedCount(int.MinValue, 0)] public int RegularDiffChangeInLevel;
    [SavedCount] public int DCPerAdjustFailNum;
    public int DCDiff;

    public override string GetName() => nameof(LevelDiffData);
}
