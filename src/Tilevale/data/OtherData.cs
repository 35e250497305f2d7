namespace Tilevale.Data;

/// <summary>Rewarded videos earned on one calendar day ("yyyyMMdd").</summary>
public class RVDateCount
{
    public string Date = "";
    [SavedCount] public int Count;
}

/// <summary>
/// The catch-all of small per-player state shared by many features: daily bonus, rewarded-video counts,
/// ad-removal prompts, tutorial steps, offers, attribution, sign-in accounts, some event states and the
/// doubled-score period. Features change the fields directly and save.
/// </summary>
public class OtherData : Storage, IPaidCounts
{
    /// <summary>Version of the record class, taken from the fresh record just before a load replaces it (per run).</summary>
    public static int curVersion { get => LoadedVersion<OtherData>.Run.Value; set => LoadedVersion<OtherData>.Run.Value = value; }

    public int Version = 2;
    [SavedCount] public int DailyBonus7DaysCount;
    public DateTime LastDailyBonusTime = DateTime.MinValue;
    public DateTime VideoRewardTime = DateTime.MinValue;
    [SavedCount] public int VideoRewardCount;
    [SavedCount] public int RVReviveDailyCount;
    public bool IsRVShowMeAgain = true;
    public DateTime RemoveAdTipTime = DateTime.MinValue;
    public bool canShowAdWidget;
    [SavedCount(1, 3)] public int noAdGrade = 3;
    public bool buyRemoveAd;
    public DateTime TurnNotificationTipTime = DateTime.MinValue;
    [SavedCount] public List<int> GuideSteps = new();
    public int GuideGoldenLevel = -1;
    [SavedCount] public Dictionary<InventoryItemType, int> itemUseNum = new();
    public List<RVDateCount> RVDateCounts = new();
    public bool IsRegisterNotification;
    [SavedCount(0, long.MaxValue)] public long OfferEndTimestamp;
    public string OfferIAPName = "";
    public bool OfferPop;
    public bool OfferAppeared;
    [SavedCount] public int CurSaleDonnotBuyNum;
    public DateTime UpdateShowTime = DateTime.MinValue;
    [SavedCount] public int UpdateRewardAppVersion;
    public string ChapterLevelTableMD5 = "";
    public bool IsOrganic = true;
    public string? Campaign;
    [SavedCount] public float CostCentsUSD;
    public string UpltvUserTag = "";
    public SocialType socialSignInType = SocialType.None;
    public string FacebookAccountId = "";
    public string FacebookAccountName = "";
    public string FacebookAccountEMail = "";
    public string AppleAccountId = "";
    public string AppleAccountName = "";
    public string AppleAccountEMail = "";
    public int ActivityIndex = -1;
    public DateTime activityEndTime = DateTime.MinValue;
    public GoldenData goldenData = new();
    public SunRushData sunRushData = new();
    public SkyRaceData skyRaceData = new();
    public DateTime DoubleScoreTime = DateTime.MinValue;

    public override string GetName() => nameof(OtherData);

    /// <summary>Extends the doubled event-score period by <paramref name="minutes"/> from now or its running end.</summary>
    public void addDoubleScore(int minutes)
    {
        DateTime now = SaveClock.Now;
        DoubleScoreTime = (now > DoubleScoreTime ? now : DoubleScoreTime).AddMinutes(minutes);
        Save();
    }

    /// <summary>What the player is paid in this record: double score time.</summary>
    public void CountPaid(PaidTally tally) => tally.Add("double score", DoubleScoreTime);

    public bool isDoubleScore() => SaveClock.Now < DoubleScoreTime;

    public override void BeforeLoad() => curVersion = Version;

    public override void AfterLoad()
    {
        // Records written before the event states existed read them as null; the load gives them their defaults.
        if (Version == curVersion) return;
        Log.Info($"<color=green>OtherData-->AfterLoad</color> version {Version} -> {curVersion}");
        Version = curVersion;
        Save();
    }
}
