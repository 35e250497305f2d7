namespace Tilevale.Rewards;

/// <summary>The daily-challenge calendar: per day key ("yyyyMMdd") and month key ("yyyyMM").</summary>
public class DCData : Storage
{
    public Dictionary<string, int> Date2Level = new();
    public Dictionary<string, bool> Date2Buy = new();
    [SavedCount] public Dictionary<string, int> Date2Day = new();
    [SavedCount] public Dictionary<string, int> Date2Played = new();
    public bool IsNewFeatureShowed;
    public string LastPlayYMD = "";
    public string LastClickYMD = "";
    public Dictionary<string, List<int>> Month2Rewards = new();

    public override string GetName() => nameof(DCData);

    public int GetLevel(string ymdDate) => Date2Level.GetValueOrDefault(ymdDate);

    public void SetLevel(string ymdDate, int level) => Date2Level[ymdDate] = level;

    public void AddLevelPlayed(string ymdDate)
    {
        Date2Played[ymdDate] = Date2Played.GetValueOrDefault(ymdDate) + 1;
        Save();
    }

    public int GetLevelPlayed(string ymdDate) => Date2Played.GetValueOrDefault(ymdDate);

    public void RemoveLevelPlayed(string ymdDate)
    {
        if (Date2Played.Remove(ymdDate)) Save();
    }

    public bool isBuy(string ymdDate) => Date2Buy.ContainsKey(ymdDate);

    public void setBuy(string ymdDate) => Date2Buy[ymdDate] = true;

    public bool IsClaimBox(string ym, int idx) => Month2Rewards.TryGetValue(ym, out var list) && list.Contains(idx);

    public void AddClaimBox(string ym, int idx)
    {
        if (!Month2Rewards.TryGetValue(ym, out var list)) Month2Rewards[ym] = list = new List<int>();
        list.Add(idx);
    }
}

/// <summary>Compensation mails claimed here and not yet acknowledged by the server: id -> claim time (ms UTC).</summary>
public class CompensationLocalData : Storage
{
    public Dictionary<int, long>? completedDic = new();

    public override string GetName() => nameof(CompensationLocalData);

    /// <summary>Members every version of the file holds.</summary>
    public override IReadOnlyCollection<string> GetRequiredMembers() => ["completedDic"];

    private Dictionary<int, long> Completed => completedDic ??= new();

    public void addCompleted(int id)
    {
        if (Completed.ContainsKey(id)) return;
        Completed[id] = DateTimeUtil.GetTimeStamp(SaveClock.Now);
        Save();
    }

    /// <summary>
    /// Records the claim and writes the file now, before any goods of the mail are granted; false when the write
    /// failed (the claim is forgotten again and the file keeps what it had).
    /// </summary>
    public bool addCompletedNow(int id)
    {
        if (Completed.ContainsKey(id)) return true;
        Completed[id] = DateTimeUtil.GetTimeStamp(SaveClock.Now);
        if (StorageHelp.Save(this)) return true;
        Completed.Remove(id);
        Save();
        return false;
    }

    public void removeCompleted(int id)
    {
        if (Completed.Remove(id)) Save();
    }

    public void removeCompletedArray(IEnumerable<int> ids)
    {
        bool changed = false;
        foreach (int id in ids) changed |= Completed.Remove(id);
        if (changed) Save();
    }

    public bool checkCompleted(int id) => Completed.ContainsKey(id);
}

/// <summary>The invite gift: accepted invitations, granted inviter steps (bit mask) and the invitee side.</summary>
public class InviteGiftData : Storage
{
    public int Version = 1;
    [SavedCount] public int InviteNum;
    public int RewardsClaimStatus;
    public string InviterUserId = "";
    public bool IsInvited;
    public bool InvitedReward;

    public override string GetName() => nameof(InviteGiftData);
}
