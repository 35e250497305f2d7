using Tilevale.Board;


namespace Tilevale.Rewards;

/// <summary>
/// The gift for a player back after days away: the ComeBackReward row with the most days the absence reaches.
/// The absence is counted once per start by the statistics; every check here consumes it (sets it to 0).
/// </summary>
public class ComeBackRewardLogic
{
    public List<ComeBackRewardElement> elements = new();
    public List<RewardData> rewards = new();
    public int step;

    public ComeBackRewardLogic()
    {
    }

    public void Init() => initTableData();

    public void initTableData()
    {
        var rows = GameTable.tableDic.TryGetValue(typeof(ComeBackRewardTable), out var t)
            ? ((ComeBackRewardTable)t).GetAllElement() : new List<ComeBackRewardElement>();
        initTableData(rows);
    }

    /// <summary>Takes the rows of the active time-item group from this list.</summary>
    public void initTableData(IEnumerable<ComeBackRewardElement> rows)
    {
        int group = Logics.Get<HintLogic>().getTimeItemTableGroup();
        elements = rows.Where(e => e.IsTimeItemOpen == group).ToList();
    }

    public bool ShowIfNeeded()
    {
        if (!IsNeedToShow()) return false;
        Show();
        return true;
    }

    public bool IsNeedToShow()
    {
        var stats = Logics.The<IComeBackDays>();
        bool owed = false;
        try
        {
            if (!GameConfig.ComeBackReward.IsComeBackRewardOpen) return false;
            int days = stats.comeBackDays;
            rewards.Clear();
            ComeBackRewardElement? chosen = null;
            foreach (var e in elements)
                if (e.Days <= days && (chosen == null || e.Days > chosen.Days)) chosen = e;
            if (chosen != null)
            {
                step = chosen.Id;
                rewards.AddRange(InventoryHelper.GetRewardList(chosen.RewardType, chosen.RewardNum));
            }
            return owed = rewards.Count > 0;
        }
        finally
        {
            // Days that bring no gift are used up; days that do stay owed until the gift is granted.
            if (!owed) stats.comeBackDays = 0;
        }
    }

    public void Show() => UIHelp.Open(UIName.ComeBackRewardUI);

    public void claimReward()
    {
        var record = new ComeBackRewardTrackEvent { step = step };
        var player = Records.Get<PlayerData>();
        // The gift and the days it was owed for land together.
        SaveBatch.Run(() =>
        {
            foreach (var reward in rewards)
            {
                player.addReward(reward);
                record.AddRewardData2TrackEvent(reward);
            }
            var stat = Records.Get<StatData>();
            Logics.The<IComeBackDays>().comeBackDays = 0;
            stat.Save();
        });
        record.Trigger();
        rewards.Clear();
    }
}
