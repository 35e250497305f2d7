using Tilevale.Live.Periods;

namespace Tilevale.Shop;

/// <summary>
/// The holiday sale: one discounted bundle on offer in a fixed calendar window (local time of the trusted clock,
/// both ends inside), while switched on, from its unlock level, until bought. Its window needs no server: the
/// period machine takes it as reckoned here and settles the sale's status on a live-event record rebuilt at every
/// start; the saved record keeps which window was last started and whether its bundle was bought. The bundle's
/// goods are granted by the purchase logic like any catalogue row.
/// </summary>
public class HolidaySaleLogic : WindowedEvent
{
    /// <summary>The sale window: plain local date-times, both bounds inside.</summary>
    public static readonly DateTime WindowStart = new(2022, 12, 18, 0, 0, 0);
    public static readonly DateTime WindowEnd = new(2023, 1, 1, 0, 0, 0);

    public GActivity activity = new(GActivityType.HolidaySale, GActivityStatus.None);

    private static HolidaySaleData Data => Records.Get<HolidaySaleData>();

    public void Init() => InitData();

    public void InitData()
    {
        activity.gTimer?.Cancel();
        activity = new GActivity(GActivityType.HolidaySale, GActivityStatus.None);
        activity.addListener(updateStatus);
        activity.timeOverAction = updateStatus;
        _ = GetActivityInfo();
    }

    protected override GActivity StatusRecord => activity;

    /// <summary>The fixed calendar window, reckoned at every start. The switch is read by the sale's own rules: in
    /// the window while switched off it rests at None rather than closing.</summary>
    protected override PeriodSetup Windows() => new()
    {
        Name = nameof(HolidaySaleLogic),
        Record = PeriodRecord.Reckoned(() => new Period(Data.StartTime, Data.EndTime, Data.Times)),
        Reckon = ReckonWindow,
        Appears = () => true,
        IsOpen = () => GameConfig.HolidaySale.IsOpen,
        ClosesItself = true,
        FetchAgain = GetActivityInfo,
    };

    /// <summary>Writes the sale window into the record (unsaved); a window not started before starts afresh (saved).</summary>
    private static bool ReckonWindow()
    {
        var data = Data;
        data.StartTime = WindowStart;
        data.EndTime = WindowEnd;
        if (data.HolidayTime < data.StartTime)
        {
            data.Times = StorageCounts.Add(data.Times, 1);
            data.HolidayTime = data.StartTime;
            data.holidaySaleGot = false;
            data.Save();
        }
        return true;
    }

    public int getGroup() => GameConfig.HolidaySale.Group;

    /// <summary>The sale's product of the price group in force.</summary>
    public string getIAPName() => getGroup() == 2 ? GameConfig.HolidaySale.IAPName2 : GameConfig.HolidaySale.IAPName;

    /// <summary>Switched on and the level (−1: the player's) reached.</summary>
    public bool checkUnlock(int level)
    {
        if (level < 0) level = Records.Get<PlayerData>().Level;
        return GameConfig.HolidaySale.IsOpen && level >= GameConfig.HolidaySale.UnlockLevel;
    }

    /// <summary>The sale is unlocked and running.</summary>
    public virtual bool checkActive() => checkUnlock(-1) && activity.status == GActivityStatus.Go;

    /// <summary>Seconds the sale still runs, rounded.</summary>
    public int getLeftTime() => (int)Math.Round(activity.leftTime, MidpointRounding.AwayFromZero);

    /// <summary>The sale's product was bought: recorded and saved; the sale ends for this window.</summary>
    public void setHolidaySaleGot()
    {
        var data = Data;
        data.holidaySaleGot = true;
        data.Save();
        updateStatus();
    }

    private static DateTime Now => DateTimeUtil.Now;

    private static float Seconds(DateTime to, DateTime from) => (float)(to - from).TotalSeconds;

    private void Set(GActivityStatus status, float seconds) => Periods.Settle(status, seconds, handOver: false);

    public override void initStatus()
    {
        var data = Data;
        var now = Now;
        if (now >= data.StartTime && now <= data.EndTime)
        {
            if (!data.holidaySaleGot && GameConfig.HolidaySale.IsOpen) Set(GActivityStatus.Go, Seconds(data.EndTime, now));
            else Set(GActivityStatus.None, -1);
        }
        else if (now < data.StartTime) Set(GActivityStatus.NotReady, Seconds(data.StartTime, now));
        else Set(GActivityStatus.Over, -1);
    }

    /// <summary>Moves the sale to the status its window, switch and purchase call for.</summary>
    public override void updateStatus()
    {
        Log.Info($"<color=green>HolidaySaleLogic-->updateStatus</color> {activity.status}");
        var data = Data;
        var now = Now;
        bool inWindow = now >= data.StartTime && now <= data.EndTime;
        bool canGo = inWindow && GameConfig.HolidaySale.IsOpen && !data.holidaySaleGot;
        void Keep() => Set(activity.status, activity.leftTime);
        switch (activity.status)
        {
            case GActivityStatus.None:
                initStatus();
                break;
            case GActivityStatus.NotReady:
                if (canGo) Set(GActivityStatus.Go, Seconds(data.EndTime, now));
                else if (now > data.EndTime) Set(GActivityStatus.Over, -1);
                else Keep();
                break;
            case GActivityStatus.Go:
                if (data.holidaySaleGot || now > data.EndTime) Set(GActivityStatus.Over, -1);
                else Keep();
                break;
            case GActivityStatus.Over:
                if (canGo) Set(GActivityStatus.Go, Seconds(data.EndTime, now));
                else if (inWindow) Keep();
                else if (now < data.StartTime) Set(GActivityStatus.NotReady, Seconds(data.StartTime, now));
                break;
            default:
                Keep();
                break;
        }
    }
}
