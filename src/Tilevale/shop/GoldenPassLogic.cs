using Tilevale.Board;
using Tilevale.Flow;
using Tilevale.Live.Periods;
using Tilevale.Live.Ranking;
using Tilevale.Rewards;
using RewardStatus = Tilevale.Rewards.RewardStatus;

namespace Tilevale.Shop;

/// <summary>
/// The season pass (Golden Pass): a weekly period in which won levels give keys; keys climb a ladder of steps,
/// each with a free and a paid reward, and keys after the last step fill a bonus bank paid to pass holders when
/// the period ends. The status lives on a live-event record rebuilt at every start from <see cref="PassData"/>;
/// the weekly windows come from the live-event manager. Main thread only.
/// </summary>
public class GoldenPassLogic
{
    public GActivity activity = new(GActivityType.GoldenPass, GActivityStatus.None);
    /// <summary>Keys earned by the level being finished.</summary>
    public int gameScore;
    /// <summary>Score, step and bank as the icon widget last drew them.</summary>
    public int cScore, cStep, cBonus;
    /// <summary>Score, step and bank as the progress screen last drew them.</summary>
    public int uiScore, uiStep, uiBonus;
    public List<GoldenPassElement> normalGroupTable = new();
    public List<GoldenPassElement> passGroupTable = new();
    public List<int> levelGroup = new();
    /// <summary>The icon widget enabled last, or null.</summary>
    public GoldenPassWidget? widget;
    /// <summary>The result rewards the finish flow shows.</summary>
    public List<RewardData> showRewardsList = new();

    public GoldenPassLogic()
    {
    }

    private static PassData Data => Records.Get<PassData>();

    public void Init() => InitData();

    public void RegisterEvents()
    {
    }

    public void InitData()
    {
        activity.gTimer?.Cancel();
        activity = new GActivity(GActivityType.GoldenPass, GActivityStatus.None);
        activity.addListener(updateStatus);
        activity.timeOverAction = updateStatus;
        Logics.The<ILiveEventsManager>().activeChecks[GActivityType.GoldenPass] =
            () => activity.status == GActivityStatus.Go && isActive(-1);
        initPassGroupData();
        initGame();
    }

    // ---- time ----

    private static DateTime Now => DateTimeUtil.UtcNow;

    /// <summary>The record's date-times are UTC; a value read back without a kind is taken as UTC.</summary>
    private static DateTime Utc(DateTime d) => d.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(d, DateTimeKind.Utc) : DateTimeUtil.ToUtc(d);

    private static DateTime Start => Utc(Data.StartTime);
    private static DateTime End => Utc(Data.EndTime);

    private static float Seconds(DateTime to, DateTime from) => (float)(to - from).TotalSeconds;

    /// <summary>Whole seconds from now to the period's end, fraction cut off.</summary>
    private static int SecondsLeft()
    {
        double s = (End - Now).TotalSeconds;
        return s >= int.MaxValue ? int.MaxValue : s <= int.MinValue ? int.MinValue : (int)s;
    }

    // ---- windows and status ----

    /// <summary>A window from the live-event manager: kept in the record, then the status is evaluated.</summary>
    public void initActivityInfoData(DateTime startTime, DateTime endTime, int times)
    {
        var data = Data;
        data.NextTimes = times;
        data.StartTime = Utc(startTime);
        data.EndTime = Utc(endTime);
        if (times != data.Times) data.CDayOfWeek = GameConfig.GoldenPass.DayOfWeek;
        data.Save();
        initActivityStatus();
    }

    public void initActivityStatus()
    {
        if (activity.status == GActivityStatus.None) initStatus();
        else updateStatus();
    }

    private static bool InWindow(DateTime now) => Start <= now && now <= End;

    /// <summary>A finished period's result is still to be handed out.</summary>
    public bool updateStatusResult()
    {
        var data = Data;
        return (Now >= End || (data.Times >= 1 && data.Times < data.NextTimes)) && !data.gotReward;
    }

    public void initStatus()
    {
        if (activity.status != GActivityStatus.None) return;
        var now = Now;
        if (updateStatusResult()) activity.updateStatus(GActivityStatus.Result, -1);
        else if (InWindow(now))
        {
            initActivityTimes();
            activity.updateStatus(GActivityStatus.Go, Seconds(End, now));
        }
        else if (now < Start) activity.updateStatus(GActivityStatus.NotReady, Seconds(Start, now));
        else activity.updateStatus(GActivityStatus.Over, -1);
    }

    /// <summary>Moves the pass to the status its window, result and switch call for; also the record's own
    /// change listener and countdown end.</summary>
    public void updateStatus()
    {
        var data = Data;
        var now = Now;
        var status = activity.status;
        Log.Info($"<color=green>GoldenPassLogic-->updateStatus</color> {status}");
        bool inWindow = InWindow(now);
        bool open = GameConfig.GoldenPass.IsOpen;
        bool called = true;
        void Set(GActivityStatus s, float d) => activity.updateStatus(s, d);
        void Keep() => activity.updateStatus(activity.status, activity.leftTime);
        void Enter()
        {
            initActivityTimes();
            Set(GActivityStatus.Go, Seconds(End, Now));
        }
        switch (status)
        {
            case GActivityStatus.None:
                initStatus();
                return;
            case GActivityStatus.NotReady:
                if (inWindow && open) Enter();
                else if (inWindow) Keep();
                else if (now > End) Set(GActivityStatus.Over, -1);
                else Keep();
                break;
            case GActivityStatus.Go:
                if (updateStatusResult()) Set(GActivityStatus.Result, -1);
                else if (now > End) Set(GActivityStatus.Over, -1);
                else Keep();
                break;
            case GActivityStatus.Result:
                if (!data.gotReward) Keep();
                else if (inWindow && open) Enter();
                else Set(GActivityStatus.Over, -1);
                break;
            case GActivityStatus.Over:
                if (updateStatusResult()) Set(GActivityStatus.Result, -1);
                else if (inWindow && data.gotReward && open) Enter();
                else if (inWindow && data.gotReward) Keep();
                else if (now < Start) Set(GActivityStatus.NotReady, Seconds(Start, now));
                else called = false;
                break;
            default:
                Keep();
                break;
        }
        // A period that ended asks for the next window, which evaluates the status once more.
        if (called && activity.status == GActivityStatus.Over)
            _ = Logics.The<ILiveEventsManager>().nextGoldenPassTime();
    }

    /// <summary>Enters the period of the latest window: a new number starts fresh progress.</summary>
    public void initActivityTimes()
    {
        var data = Data;
        int times = data.Times, next = data.NextTimes;
        data.initSetActivityTimes();
        if (times != next)
        {
            data.TimeStartTime = (int)Math.Clamp((Now - Start).TotalSeconds, int.MinValue, int.MaxValue);
            data.Save();
            trackPassUnlock();
        }
        initGame();
    }

    // ---- table rows ----

    private static IReadOnlyList<GoldenPassElement> PassRows()
    {
        if (GameTable.tableDic.TryGetValue(typeof(GoldenPassTable), out var t)) return ((GoldenPassTable)t).GetAllElement();
        Log.Error("<color=red>GoldenPassLogic-->PassRows</color> the GoldenPass table is not loaded: the pass has no steps");
        return Array.Empty<GoldenPassElement>();
    }

    /// <summary>Rebuilds the free and paid rows of the time-item variant in force and the level tiers.</summary>
    public virtual void initPassGroupData()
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
    public virtual int computeLevelGroup()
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

    // ---- unlocking and keys ----

    /// <summary>The player's level (-1: the current one) has reached the pass.</summary>
    public bool isUnlock(int level)
    {
        if (level < 0) level = Records.Get<PlayerData>().Level;
        return level >= GameConfig.GoldenPass.UnlockLevel;
    }

    /// <summary>Unlocked and now inside [start, end): keys can be earned.</summary>
    public bool isActive(int level)
    {
        var now = Now;
        return isUnlock(level) && Start <= now && now < End;
    }

    /// <summary>Unlocked and running or showing its result: the pass's entry points show.</summary>
    public virtual bool isGoResult(int level) =>
        isUnlock(level) && activity.status is GActivityStatus.Go or GActivityStatus.Result;

    public bool hasPass() => Data.passTicket;

    public string getGroupIAPName() =>
        Data.CPassGroup == 2 ? GameConfig.GoldenPass.IAPName2 : GameConfig.GoldenPass.IAPName;

    public int getDurationLeftTime() => (int)Math.Round(activity.leftTime, MidpointRounding.ToEven);

    public int getActivityLeftTime() => getDurationLeftTime();

    /// <summary>A level starts: the level's keys are zeroed and both screens take the saved progress as their snapshot.</summary>
    public void initGame()
    {
        var data = Data;
        gameScore = 0;
        cScore = uiScore = data.Score;
        cStep = uiStep = data.Step;
        cBonus = uiBonus = data.BonusCash;
    }

    public void gameGetScore(int count) => gameScore += count * Math.Max(1, GameCtrl.Instance.activityScoreMulti);

    /// <summary>A regular level was won (the player's level already advanced): its keys climb the ladder, and
    /// after the last step fill the bank.</summary>
    public void UpdateGameScoreAdd()
    {
        if (!isActive(-1)) return;
        var data = Data;
        if (isBonusFull())
        {
            if (data.Score != 0)
            {
                data.Score = 0;
                data.Save();
            }
            gameScore = 0;
            return;
        }
        gameGetScore(1);
        data.Score += gameScore;
        new ActivityStartTrackEvent
        {
            ActName = "GOLDENPASS",
            ActTurns = 1,
            G = "0",
            Group = 0,
            League = 0,
            LevelId = Records.Get<PlayerData>().Level,
            ActFinish = gameScore,
            Date = DateTimeUtil.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture),
        }.Trigger();
        while (true)
        {
            if (getMaxStep() < data.Step + 1)
            {
                addBonusBank();
                break;
            }
            int k = getStepScore(data.Step + 1);
            if (data.Score < k) break;
            data.Score -= k;
            data.Step += 1;
            trackPassUnlock();
        }
        gameScore = 0;
        data.Save();
    }

    // ---- bonus bank ----

    private GoldenPassBankElement? BankRow()
    {
        if (!GameTable.tableDic.TryGetValue(typeof(GoldenPassBankTable), out var t)) return null;
        int group = getPassGroup();
        return ((GoldenPassBankTable)t).GetAllElement().FirstOrDefault(r => r.Id == group);
    }

    public int getBonusMax() => BankRow()?.BonusMax ?? 0;

    public int getBonusExchangeCount() => BankRow()?.BonusExchangeCount ?? 0;

    public bool isBonusFull() => Data.BonusCash >= getBonusMax();

    /// <summary>That position lies in the bank, past the last step.</summary>
    public bool isBonusBank(int step) => step > getMaxStep();

    /// <summary>Every 10 keys after the last step bank the exchange count, up to the cap; the caller saves.</summary>
    public void addBonusBank()
    {
        if (isBonusFull()) return;
        var data = Data;
        int per = GameConfig.GoldenPass.BonusExchangeScore;
        data.BonusCash += data.Score / per * getBonusExchangeCount();
        data.Score %= per;
        if (isBonusFull()) data.BonusCash = getBonusMax();
    }

    public bool hasResultBonus() => Data.BonusCash > 0;

    // ---- reward states ----

    private static bool Bit(int mask, int step) => (mask & (1 << (step & 31))) != 0;

    public RewardStatus getRewardStatusByStep(int step)
    {
        var data = Data;
        if (data.Step < step) return RewardStatus.Lock;
        return Bit(data.RewardsClaimStatus, step) ? RewardStatus.Got : RewardStatus.Active;
    }

    public RewardStatus getPassRewardStatusByStep(int step)
    {
        var data = Data;
        if (data.Step >= step && hasPass()) return Bit(data.PassRewardsClaimStatus, step) ? RewardStatus.Got : RewardStatus.Active;
        return RewardStatus.Lock;
    }

    /// <summary>The free reward of a step drawn against a displayed step (negative: the saved one).</summary>
    public RewardStatus getStepRewardStatus(int rStep, int step)
    {
        if (step < 0) step = Data.Step;
        if (step < rStep) return RewardStatus.NotActive;
        return Bit(Data.RewardsClaimStatus, rStep) ? RewardStatus.Got : RewardStatus.Active;
    }

    public RewardStatus getStepPassRewardStatus(int rStep, int step)
    {
        if (!hasPass()) return RewardStatus.Lock;
        if (step < 0) step = Data.Step;
        if (step < rStep) return RewardStatus.NotActive;
        return Bit(Data.PassRewardsClaimStatus, rStep) ? RewardStatus.Got : RewardStatus.Active;
    }

    /// <summary>The first step with rows: the ladder may start at 1, and a step without rows has nothing to claim.</summary>
    private int FirstStep() => Math.Max(0, getMinStep());

    public void setRewardGotStatusByStep(int step)
    {
        Data.RewardsClaimStatus |= 1 << (step & 31);
        Data.Save();
    }

    public void setPassRewardGotStatusByStep(int step)
    {
        Data.PassRewardsClaimStatus |= 1 << (step & 31);
        Data.Save();
    }

    private int CountActive(int rStep, Func<int, RewardStatus> state)
    {
        if (rStep < 0) rStep = getMaxStep();
        int n = 0;
        for (int s = FirstStep(); s <= rStep; s++)
            if (state(s) == RewardStatus.Active) n++;
        return n;
    }

    public int getRewardActiveCount(int rStep) => CountActive(rStep, getRewardStatusByStep);

    public int getPassRewardActiveCount(int rStep) => CountActive(rStep, getPassRewardStatusByStep);

    public int getAllRewardActiveCount(int rStep) => getRewardActiveCount(rStep) + getPassRewardActiveCount(rStep);

    // ---- claiming and the result ----

    /// <summary>Grants a claimable step reward (free or paid), marks it claimed and saves, all before any
    /// animation; a reward that is not claimable (a second tap) grants nothing.</summary>
    public void claimReward(int step, bool pass, bool isLast)
    {
        var state = pass ? getPassRewardStatusByStep(step) : getRewardStatusByStep(step);
        if (state == RewardStatus.Active)
        {
            var list = pass ? getStepPassReward(step) : getStepNormalReward(step);
            var player = Records.Get<PlayerData>();
            // The step's goods and its claimed mark land together.
            SaveBatch.Run(() =>
            {
                foreach (var r in list) player.addReward(r);
                player.Save();
                if (pass) setPassRewardGotStatusByStep(step);
                else setRewardGotStatusByStep(step);
            });
            trackPassClaim(step, pass, list, isLast);
        }
        UIHelp.UpdateLogicCashToDisplay();
        UIHelp.UpdateLogicStarToDisplay();
    }

    private static void Merge(List<RewardData> into, IEnumerable<RewardData> rewards)
    {
        foreach (var r in rewards)
        {
            var same = into.FirstOrDefault(x => x.type == r.type);
            if (same != null) same.count += r.count;
            else into.Add(new RewardData(r.type, r.count));
        }
    }

    /// <summary>The period's step rewards not yet claimed (with <paramref name="ignoreGot"/>: also the claimed
    /// ones), one entry per item kind.</summary>
    public List<RewardData> getResultStepRewards(bool ignoreGot)
    {
        var list = new List<RewardData>();
        if (Data.gotReward && !ignoreGot) return list;
        int m = getMaxStep();
        for (int s = FirstStep(); s <= m; s++)
        {
            var free = getRewardStatusByStep(s);
            if (free == RewardStatus.Active || (ignoreGot && free == RewardStatus.Got)) Merge(list, getStepNormalReward(s));
            var paid = getPassRewardStatusByStep(s);
            if (paid == RewardStatus.Active || (ignoreGot && paid == RewardStatus.Got)) Merge(list, getStepPassReward(s));
        }
        return list;
    }

    public List<RewardData> getResultRewards()
    {
        if (Data.gotReward) return new List<RewardData>();
        var list = getResultStepRewards(false);
        if (Data.BonusCash > 0 && hasPass()) list.Add(new RewardData(InventoryItemType.Cash, Data.BonusCash));
        return list;
    }

    /// <summary>Hands out the period's result once: the claimable step rewards and, for a pass holder, the bank.</summary>
    public void getResultRewardsToPlayer()
    {
        var data = Data;
        // Every step of the result, the bank and the result's mark land together.
        SaveBatch.Run(() =>
        {
            if (!data.gotReward)
            {
                int m = getMaxStep();
                for (int s = FirstStep(); s <= m; s++)
                {
                    if (getRewardStatusByStep(s) == RewardStatus.Active) claimReward(s, false, true);
                    if (getPassRewardStatusByStep(s) == RewardStatus.Active) claimReward(s, true, true);
                }
                if (data.BonusCash > 0 && data.passTicket)
                {
                    var player = Records.Get<PlayerData>();
                    player.addReward(new RewardData(InventoryItemType.Cash, data.BonusCash));
                    player.Save();
                    trackPassClaimBonus(m + 1, true);
                }
            }
            data.gotReward = true;
            data.Save();
        });
    }

    // ---- popups ----

    public bool IsNeedToShow() => activity.status == GActivityStatus.Go && !Data.PopStart;

    public void Show()
    {
        Data.PopStart = true;
        Data.Save();
        if (activity.status == GActivityStatus.Go) UIHelp.Open(UIName.GoldenPassStartUI);
    }

    public bool IsNeedResultToShow() => activity.status == GActivityStatus.Result && !Data.gotReward;

    public void ShowResult()
    {
        if (activity.status != GActivityStatus.Result) return;
        var data = Data;
        int key = getStepScore(data.Step);
        new ActivityFinishTrackEvent
        {
            ActName = "GOLDENPASS",
            LevelId = Records.Get<PlayerData>().Level,
            ActScore = GetKeyCountUntilStep(data.Step + 1),
            ActRate = key == 0 || key == int.MaxValue ? 0f : data.Score / (float)key,
            Date = DateTimeUtil.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture),
        }.Trigger();
        UIHelp.Open(UIName.GoldenPassFinishUI);
    }

    public void afterProgressUIClose() => widget?.afterProgressUI();

    // ---- golden frames ----

    public virtual void setGoldenFrame()
    {
        Frames("setGoldenFrame", [.. Logics.Every<IGoldenFrameRows>().Select(r => (Action)r.SetMyRankItemDataGoldenFrame)]);
    }

    public virtual void resetGoldenFrame()
    {
        Frames("resetGoldenFrame", [.. Logics.Every<IGoldenFrameRows>().Select(r => (Action)r.ResetGoldenFrame)]);
    }

    /// <summary>Each ranking redraws its frames on its own: one that is not set up yet (or fails) is logged and
    /// stops neither the others nor the purchase or period start that asked.</summary>
    private static void Frames(string what, params Action[] rankings)
    {
        foreach (var r in rankings)
        {
            try
            {
                r();
            }
            catch (Exception e)
            {
                Log.Error("<color=red>GoldenPassLogic-->" + what + "</color> " + r.Target?.GetType().Name + " failed", e);
            }
        }
    }

    /// <summary>A golden frame for a generated player: 11 chances in 100 while the pass is switched on.</summary>
    public bool GetRandomGoldenPassFrame()
    {
        if (!GameConfig.GoldenPass.IsOpen) return false;
        return Draw(0, 100) <= GameConfig.GoldenPass.goldenFrameRate;
    }

    private static int Draw(int minInclusive, int maxExclusive)
    {
        var loop = EngineLoop.Current;
        if (loop != null && loop.Context.MainThreadId == Environment.CurrentManagedThreadId)
            return loop.Random.Range(minInclusive, maxExclusive);
        return System.Random.Shared.Next(minInclusive, maxExclusive);
    }

    // ---- analytics ----

    private string PassId() => Start.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    private string PassPrice()
    {
        var row = Logics.Get<IAPLogic>().getIapShopElementByProductIdGroup(getGroupIAPName());
        return (row?.Price ?? 0f).ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>A period entered or a step gained; the record is saved first.</summary>
    public void trackPassUnlock()
    {
        Data.Save();
        new BattlePassUnlockTrackEvent
        {
            BattlePassId = PassId(),
            BattlePassPrice = PassPrice(),
            BattlePassStage = Data.Step,
            LeftTime = SecondsLeft(),
            OpenTime = Data.TimeStartTime,
        }.Trigger();
    }

    public void trackPassClaim(int step, bool pass, List<RewardData> list, bool isLast)
    {
        var e = new BattlePassRewardTrackEvent
        {
            BattlePassId = PassId(),
            BattlePassPrice = PassPrice(),
            BattlePassStage = step,
            IsFree = !pass,
            ChestNum = 0,
            LeftTime = isLast ? 0 : SecondsLeft(),
            OpenTime = Data.TimeStartTime,
        };
        foreach (var r in list) e.AddRewardData2TrackEvent(r);
        e.Trigger();
    }

    public void trackPassClaimBonus(int step, bool pass)
    {
        int per = getBonusExchangeCount();
        var e = new BattlePassRewardTrackEvent
        {
            BattlePassId = PassId(),
            BattlePassPrice = PassPrice(),
            BattlePassStage = step,
            IsFree = !pass,
            ChestNum = per > 0 ? Data.BonusCash / per : 0,
            LeftTime = 0,
            OpenTime = Data.TimeStartTime,
        };
        e.AddRewardData2TrackEvent(new RewardData(InventoryItemType.Cash, Data.BonusCash));
        e.Trigger();
    }

    /// <summary>Reports a bought pass and where its buy window was opened from.</summary>
    public void trackPassBuy(OpenGoldenPassUIFrom from)
    {
        new BattlePassBuyTrackEvent
        {
            BattlePassId = PassId(),
            BattlePassPrice = PassPrice(),
            BattlePassBuyUI = from,
            BattlePassStage = Data.Step,
            LeftTime = SecondsLeft(),
            OpenTime = Data.TimeStartTime,
        }.Trigger();
    }
}
