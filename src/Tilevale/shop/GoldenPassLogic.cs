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
/// the period ends. The status lives on a live-event record rebuilt at every start from <see cref="PassData"/>
/// and is settled on the period machine; the weekly window is reckoned here. This class keeps the period, its
/// status, the keys of a won level and the popups; the ladder (<see cref="PassSteps"/>), the bank
/// (<see cref="PassBank"/>), the claims and the result (<see cref="PassClaims"/>) and the analytics
/// (<see cref="PassTracking"/>) are jobs of their own. Main thread only.
/// </summary>
public class GoldenPassLogic : WindowedEvent
{
    public GActivity activity = new(GActivityType.GoldenPass, GActivityStatus.None);
    /// <summary>Keys earned by the level being finished.</summary>
    public int gameScore;
    /// <summary>Score, step and bank as the icon widget last drew them.</summary>
    public int cScore, cStep, cBonus;
    /// <summary>Score, step and bank as the progress screen last drew them.</summary>
    public int uiScore, uiStep, uiBonus;
    /// <summary>The icon widget enabled last, or null.</summary>
    public GoldenPassWidget? widget;
    /// <summary>The result rewards the finish flow shows.</summary>
    public List<RewardData> showRewardsList = new();

    public GoldenPassLogic()
    {
        Steps = new PassSteps();
        Bank = new PassBank(this);
        Claims = new PassClaims(this);
        Track = new PassTracking(this);
    }

    /// <summary>The ladder of the period's level tier: its rows, keys, rewards and chests.</summary>
    public PassSteps Steps { get; }

    /// <summary>The bonus bank after the last step.</summary>
    public PassBank Bank { get; }

    /// <summary>The claim states, the claims and the period's result.</summary>
    public PassClaims Claims { get; }

    /// <summary>The pass's analytics.</summary>
    public PassTracking Track { get; }

    /// <summary>Rebuilds the rows of the ladder (a new period asks it of the record).</summary>
    public virtual void initPassGroupData() => Steps.initPassGroupData();

    /// <summary>The level tier of a new period, for the player's level.</summary>
    public virtual int computeLevelGroup() => Steps.computeLevelGroup();

    private static PassData Data => Records.Get<PassData>();

    public void Init() => InitData();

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

    internal static DateTime Start => Utc(Data.StartTime);
    private static DateTime End => Utc(Data.EndTime);

    private static float Seconds(DateTime to, DateTime from) => (float)(to - from).TotalSeconds;

    /// <summary>Whole seconds from now to the period's end, fraction cut off.</summary>
    internal static int SecondsLeft()
    {
        double s = (End - Now).TotalSeconds;
        return s >= int.MaxValue ? int.MaxValue : s <= int.MinValue ? int.MinValue : (int)s;
    }

    // ---- windows and status ----

    protected override GActivity StatusRecord => activity;

    /// <summary>The weekly window is reckoned here (UTC) and needs no server. The switch is read by the pass's own
    /// rules: switched off, a period entered still runs to its end.</summary>
    protected override PeriodSetup Windows() => new()
    {
        Name = nameof(GoldenPassLogic),
        Record = PeriodRecord.Reckoned(() => new Period(Data.StartTime, Data.EndTime, Data.NextTimes)),
        Reckon = ReckonWeek,
        Appears = () => (GameConfig.GoldenPass.IsOpen || Data.inPass) && isUnlock(-1),
        IsOpen = () => GameConfig.GoldenPass.IsOpen,
        ClosesItself = true,
        FetchAgain = GetActivityInfo,
    };

    /// <summary>The week's window: the stored one while it lasts, else the week around the remote weekday.</summary>
    private static bool ReckonWeek()
    {
        var pass = Data;
        if (pass.Times < 0)
        {
            pass.CDayOfWeek = GameConfig.GoldenPass.DayOfWeek;
            pass.Save();
        }
        DateTime now = DateTimeUtil.UtcNow;
        var window = now <= DateTimeUtil.ToUtc(pass.EndTime) && pass.EndTime != DateTime.MinValue
            ? new Period(pass.StartTime, pass.EndTime, pass.NextTimes)
            : PassWeek.Of(now, GameConfig.GoldenPass.DayOfWeek, pass.CDayOfWeek, pass.NextTimes);
        StoreWindow(window.Start, window.End, window.Times);
        return true;
    }

    /// <summary>A window given: kept in the record, then the status is evaluated.</summary>
    public void initActivityInfoData(DateTime startTime, DateTime endTime, int times)
    {
        StoreWindow(startTime, endTime, times);
        initActivityStatus();
    }

    private static void StoreWindow(DateTime startTime, DateTime endTime, int times)
    {
        var data = Data;
        data.NextTimes = times;
        data.StartTime = Utc(startTime);
        data.EndTime = Utc(endTime);
        if (times != data.Times) data.CDayOfWeek = GameConfig.GoldenPass.DayOfWeek;
        data.Save();
    }

    /// <summary>The first decision while there is none, else a step of the status rules.</summary>
    public void initActivityStatus() => Periods.Evaluate();

    private static bool InWindow(DateTime now) => Start <= now && now <= End;

    /// <summary>A finished period's result is still to be handed out.</summary>
    public bool updateStatusResult()
    {
        var data = Data;
        return (Now >= End || (data.Times >= 1 && data.Times < data.NextTimes)) && !data.gotReward;
    }

    private void Set(GActivityStatus status, float seconds) => Periods.Settle(status, seconds, handOver: false);

    public override void initStatus()
    {
        if (activity.status != GActivityStatus.None) return;
        var now = Now;
        if (updateStatusResult()) Set(GActivityStatus.Result, -1);
        else if (InWindow(now))
        {
            initActivityTimes();
            Set(GActivityStatus.Go, Seconds(End, now));
        }
        else if (now < Start) Set(GActivityStatus.NotReady, Seconds(Start, now));
        else Set(GActivityStatus.Over, -1);
    }

    /// <summary>Moves the pass to the status its window, result and switch call for; also the record's own
    /// change listener and countdown end.</summary>
    public override void updateStatus()
    {
        var data = Data;
        var now = Now;
        var status = activity.status;
        Log.Info($"<color=green>GoldenPassLogic-->updateStatus</color> {status}");
        bool inWindow = InWindow(now);
        bool open = GameConfig.GoldenPass.IsOpen;
        bool called = true;
        void Keep() => Set(activity.status, activity.leftTime);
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
            Track.trackPassUnlock();
        }
        initGame();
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
        if (Bank.isBonusFull())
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
            if (Steps.getMaxStep() < data.Step + 1)
            {
                Bank.addBonusBank();
                break;
            }
            int k = Steps.getStepScore(data.Step + 1);
            if (data.Score < k) break;
            data.Score -= k;
            data.Step += 1;
            Track.trackPassUnlock();
        }
        gameScore = 0;
        data.Save();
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
        int key = Steps.getStepScore(data.Step);
        new ActivityFinishTrackEvent
        {
            ActName = "GOLDENPASS",
            LevelId = Records.Get<PlayerData>().Level,
            ActScore = Steps.GetKeyCountUntilStep(data.Step + 1),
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

}
