using Tilevale.Board;

namespace Tilevale.Shop;

/// <summary>
/// The season pass's ladder as its table gives it: the free and paid rows of the time-item variant in force, the
/// level tiers, and per step its keys, rewards and chest.
/// </summary>
public sealed class PassSteps
{
    public List<GoldenPassElement> normalGroupTable = new();
    public List<GoldenPassElement> passGroupTable = new();
    public List<int> levelGroup = new();

    private static PassData Data => Records.Get<PassData>();

    private static IReadOnlyList<GoldenPassElement> PassRows()
    {
        if (GameTable.tableDic.TryGetValue(typeof(GoldenPassTable), out var t)) return ((GoldenPassTable)t).GetAllElement();
        Log.Error("<color=red>GoldenPassLogic-->PassRows</color> the GoldenPass table is not loaded: the pass has no steps");
        return Array.Empty<GoldenPassElement>();
    }

    /// <summary>Rebuilds the free and paid rows of the time-item variant in force and the level tiers.</summary>
    public void initPassGroupData()
    {
        int variant = Logics.Get<HintLogic>().getTimeItemTableGroup();
        var rows = PassRows().Where(r => r.IsTimeItemOpen == variant).ToList();
        int group = getPassGroup();
        normalGroupTable = rows.Where(r => r.RewardGroup == 0).ToList();
        passGroupTable = rows.Where(r => r.RewardGroup == group).ToList();
        levelGroup = passGroupTable.Select(r => r.UserLevel).Distinct().OrderBy(v => v).ToList();
    }

    public int getPassGroup() => Data.CPassGroup;

    /// <summary>The highest tier whose level the player has reached; 0 below the first.</summary>
    public int computeLevelGroup()
    {
        int level = Records.Get<PlayerData>().Level, result = 0;
        foreach (int v in levelGroup)
        {
            if (v > level) break;
            result = v;
        }
        return result;
    }

    public List<GoldenPassElement> getStepList()
    {
        int tier = Data.LevelGroup;
        return passGroupTable.Where(r => r.UserLevel == tier).ToList();
    }

    /// <summary>Smallest step of the period; -1 without steps.</summary>
    public int getMinStep()
    {
        var list = getStepList();
        return list.Count == 0 ? -1 : list.Min(r => r.PassLevel);
    }

    /// <summary>Largest step of the period; -1 without steps (no step can then be reached).</summary>
    public int getMaxStep()
    {
        var list = getStepList();
        return list.Count == 0 ? -1 : list.Max(r => r.PassLevel);
    }

    /// <summary>Keys from the previous step to this one; a step without a row costs nothing reachable (int.MaxValue).</summary>
    public int getStepScore(int step)
    {
        var row = getStepList().FirstOrDefault(r => r.PassLevel == step);
        return row?.KeyNum ?? int.MaxValue;
    }

    public int GetKeyCountUntilStep(int step) => getStepList().Where(r => r.PassLevel <= step).Sum(r => r.KeyNum);

    private GoldenPassElement? NormalRow(int step)
    {
        int tier = Data.LevelGroup;
        return normalGroupTable.FirstOrDefault(r => r.RewardGroup == 0 && r.PassLevel == step && r.UserLevel == tier);
    }

    private GoldenPassElement? PaidRow(int step)
    {
        int tier = Data.LevelGroup, group = getPassGroup();
        return passGroupTable.FirstOrDefault(r => r.RewardGroup == group && r.PassLevel == step && r.UserLevel == tier);
    }

    public List<RewardData> getStepNormalReward(int step) => getRewardListByElement(NormalRow(step));

    public List<RewardData> getStepPassReward(int step) => getRewardListByElement(PaidRow(step));

    public BoxType getStepNormalBoxType(int step) => BoxOf(NormalRow(step));

    public BoxType getStepPassBoxType(int step) => BoxOf(PaidRow(step));

    private static BoxType BoxOf(GoldenPassElement? row)
    {
        if (row == null) return BoxType.none;
        try
        {
            return InventoryHelper.GetBoxType(row.BoxType);
        }
        catch (ArgumentException e)
        {
            Log.Error("<color=red>GoldenPassLogic-->BoxOf</color> row " + row.Id + ": " + e.Message);
            return BoxType.none;
        }
    }

    /// <summary>The row's rewards as new objects; none for no row or a broken reward column (logged).</summary>
    public List<RewardData> getRewardListByElement(GoldenPassElement? element)
    {
        if (element == null) return new List<RewardData>();
        try
        {
            return InventoryHelper.GetRewardList(element.RewardType, element.RewardNum);
        }
        catch (ArgumentException e)
        {
            Log.Error("<color=red>GoldenPassLogic-->getRewardListByElement</color> row " + element.Id + ": " + e.Message);
            return new List<RewardData>();
        }
    }

    /// <summary>The first step with rows: the ladder may start at 1, and a step without rows has nothing to claim.</summary>
    public int FirstStep() => Math.Max(0, getMinStep());
}
