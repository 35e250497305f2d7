using System.Runtime.CompilerServices;

namespace Tilevale.Shop;

/// <summary>Purchase details the analytics report with subscription purchases.</summary>
public class IAPData : Storage
{
    public int Version = 1;
    [SavedCount(-1)] public int SubscriptionNum = -1;
    public string OriginalTransactionId = "";
    /// <summary>Store transactions already granted, newest last; a transaction the store delivers again is not granted again.</summary>
    public List<string> ProcessedTransactionIds = new();

    /// <summary>How many granted transactions are remembered; a store re-delivers only recent ones.</summary>
    public const int MaxProcessedTransactions = 500;

    public override string GetName() => nameof(IAPData);

    public bool IsProcessed(string transactionId) =>
        transactionId.Length > 0 && ProcessedTransactionIds.Contains(transactionId);

    /// <summary>Remembers a granted transaction and saves.</summary>
    public void AddProcessed(string transactionId)
    {
        if (transactionId.Length == 0 || ProcessedTransactionIds.Contains(transactionId)) return;
        ProcessedTransactionIds.Add(transactionId);
        if (ProcessedTransactionIds.Count > MaxProcessedTransactions)
            ProcessedTransactionIds.RemoveRange(0, ProcessedTransactionIds.Count - MaxProcessedTransactions);
        Save();
    }
}

/// <summary>The season pass of the current period. Date-times are UTC.</summary>
public class PassData : Storage, IPaidCounts
{
    public int Version = 1;
    public bool passTicket;
    public bool inPass;
    [SavedCount(-1)] public int Times = -1;
    public DateTime StartTime = DateTime.MinValue;
    public DateTime EndTime = DateTime.MinValue;
    [SavedCount] public int LevelGroup;
    [SavedCount(-1)] public int CPassGroup = -1;
    [SavedCount(-1, 6)] public int CDayOfWeek = -1;
    [SavedCount(-1)] public int NextTimes = -1;
    [SavedCount] public int Score;
    [SavedCount] public int Step;
    [SavedCount] public int BonusCash;
    public int TimeStartTime;
    public int RewardsClaimStatus;
    public int PassRewardsClaimStatus;
    public bool gotReward = true;
    public bool PopStart;

    public override string GetName() => nameof(PassData);

    /// <summary>Members every version of the file holds.</summary>
    public override IReadOnlyCollection<string> GetRequiredMembers() => ["passTicket"];

    /// <summary>The step stays within the steps of its period's pass group and tier, the bank within its bank's cap.</summary>
    public override void Repair(RecordRepair repair)
    {
        if (RecordRepair.Table<GoldenPassTable>() is { } steps)
        {
            var tier = steps.GetAllElement().Where(r => r.RewardGroup == CPassGroup && r.UserLevel == LevelGroup).ToList();
            if (tier.Count > 0) repair.Clamp("Step", ref Step, 0, tier.Max(r => r.PassLevel));
        }
        if (RecordRepair.Table<GoldenPassBankTable>()?.GetAllElement().FirstOrDefault(r => r.Id == CPassGroup) is { } bank)
            repair.Clamp("BonusCash", ref BonusCash, 0, Math.Max(0, bank.BonusMax));
    }

    /// <summary>
    /// Enters the period of a newly received window number: a fresh pass, fresh progress and the period's
    /// paid group and level tier. The same (or no) window only fills in a missing paid group.
    /// </summary>
    public void initSetActivityTimes()
    {
        if (NextTimes < 1 || NextTimes == Times)
        {
            if (CPassGroup >= 0) return;
            CPassGroup = GameConfig.GoldenPass.PassGroup;
            Logics.Get<GoldenPassLogic>().initPassGroupData();
            Save();
            return;
        }
        Times = NextTimes;
        CPassGroup = GameConfig.GoldenPass.PassGroup;
        inPass = true;
        Logics.Get<GoldenPassLogic>().initPassGroupData();
        clearData();
        Logics.Get<GoldenPassLogic>().resetGoldenFrame();
        LevelGroup = Logics.Get<GoldenPassLogic>().computeLevelGroup();
        Save();
    }

    /// <summary>The pass was bought: step 0's paid reward counts as claimed and the lives fill to the pass cap. A
    /// second purchase in the period (a pass held already) keeps the paid steps claimed so far: it reopens none.</summary>
    public void setGoldenPass([CallerFilePath] string calledFrom = "", [CallerLineNumber] int calledAt = 0)
    {
        GrantWatch.Granted("the season pass", "PassData.setGoldenPass", calledFrom, calledAt);
        PassRewardsClaimStatus = passTicket ? PassRewardsClaimStatus | 1 : 1;
        passTicket = true;
        var player = Records.Get<PlayerData>();
        player.Lives.addLife(player.Lives.getCurrentEnergyMax());
        Logics.Get<GoldenPassLogic>().setGoldenFrame();
        Save();
    }

    /// <summary>What the player is paid in this record: the season pass.</summary>
    public void CountPaid(PaidTally tally) => tally.Add("the season pass", passTicket);

    /// <summary>Clears the period's progress without saving.</summary>
    public void clearData()
    {
        passTicket = false;
        Score = 0;
        Step = 0;
        BonusCash = 0;
        gotReward = false;
        PopStart = false;
        RewardsClaimStatus = 0;
        PassRewardsClaimStatus = 0;
    }
}

/// <summary>The holiday sale window and whether its product was bought.</summary>
public class HolidaySaleData : Storage
{
    public int Version = 1;
    public bool holidaySaleGot;
    public DateTime StartTime = DateTime.MinValue;
    public DateTime EndTime = DateTime.MinValue;
    [SavedCount(-1)] public int Times = -1;
    [SavedCount(-1)] public int NextTimes = -1;
    public DateTime HolidayTime = DateTime.MinValue;

    public override string GetName() => nameof(HolidaySaleData);
}

/// <summary>Progress of the weekly endless-treasure chain and the player's price tier.</summary>
public class EndlessTreasureData : Storage
{
    public int CurrentID = -1;
    [SavedCount(-1)] public int GetRewardCount = -1;
    [SavedCount] public int LoopTimes;
    public DateTime StartTime = DateTime.MinValue;
    public DateTime EndTime = DateTime.MinValue;
    public bool NeedShowPopUI;
    public bool HasJoinedActivity;
    public bool HasBought;
    public int MoseExpensiveID;
    [SavedCount] public float MostExpensivePrice;
    [SavedCount] public int IapLevelID;
    [SavedCount] public int EndlessTreasureDataGroup;

    public override string GetName() => nameof(EndlessTreasureData);

    /// <summary>
    /// The price tier stays within the tiers of its data group (of the whole table for a group it does not hold, as the
    /// next chain may start in another group): a tier beyond the highest is put back to that highest at once, where
    /// looking for a row one tier lower at a time would take for ever.
    /// </summary>
    public override void Repair(RecordRepair repair)
    {
        if (RecordRepair.Table<EndlessTreasureTable>()?.GetAllElement() is not { Count: > 0 } rows) return;
        var group = rows.Where(r => r.DataGroup == EndlessTreasureDataGroup).ToList();
        int highest = (group.Count > 0 ? group : rows).Max(r => r.IapLevelId);
        repair.Clamp("IapLevelID", ref IapLevelID, 0, Math.Max(0, highest));
    }

    /// <summary>Starts a fresh chain; the price tier and the dearest purchase stay.</summary>
    public void clearData()
    {
        CurrentID = -1;
        GetRewardCount = -1;
        LoopTimes = 0;
        NeedShowPopUI = false;
        HasJoinedActivity = false;
        HasBought = false;
        StartTime = DateTime.MinValue;
        EndTime = DateTime.MinValue;
    }
}
