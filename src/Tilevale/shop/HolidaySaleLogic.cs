namespace Tilevale.Shop;

/// <summary>
/// The holiday sale: one discounted bundle on offer in a fixed calendar window (local time of the trusted clock,
/// both ends inside), while switched on, from its unlock level, until bought. Its status lives on a live-event
/// record rebuilt at every start; the saved record keeps which window was last started and whether its bundle was
/// bought. The bundle's goods are granted by the purchase logic like any catalogue row.
/// </summary>
public class HolidaySaleLogic
{
    /// <summary>The sale window: plain local date-times, both bounds inside.</summary>
    public static readonly DateTime WindowStart = new(2022, 12, 18, 0, 0, 0);
    public static readonly DateTime WindowEnd = new(2023, 1, 1, 0, 0, 0);

    public GActivity activity = new(GActivityType.HolidaySale, GActivityStatus.None);

    public HolidaySaleLogic()
    {
    }

    private static HolidaySaleData Data => Records.Get<HolidaySaleData>();

    public void Init() => InitData();

    public void InitData()
    {
        activity.gTimer?.Cancel();
        activity = new GActivity(GActivityType.HolidaySale, GActivityStatus.None);
        activity.addListener(updateStatus);
        activity.timeOverAction = updateStatus;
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
        if (activity.status != GActivityStatus.None) updateStatus();
        else initStatus();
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

    private void initStatus()
    {
        var data = Data;
        var now = Now;
        if (now >= data.StartTime && now <= data.EndTime)
        {
            if (!data.holidaySaleGot && GameConfig.HolidaySale.IsOpen) activity.updateStatus(GActivityStatus.Go, Seconds(data.EndTime, now));
            else activity.updateStatus(GActivityStatus.None, -1);
        }
        else if (now < data.StartTime) activity.updateStatus(GActivityStatus.NotReady, Seconds(data.StartTime, now));
        else activity.updateStatus(GActivityStatus.Over, -1);
    }

    /// <summary>Moves the sale to the status its window, switch and purchase call for.</summary>
    public void updateStatus()
    {
        Log.Info($"<color=green>HolidaySaleLogic-->updateStatus</color> {activity.status}");
        var data = Data;
        var now = Now;
        bool inWindow = now >= data.StartTime && now <= data.EndTime;
        bool canGo = inWindow && GameConfig.HolidaySale.IsOpen && !data.holidaySaleGot;
        void Keep() => activity.updateStatus(activity.status, activity.leftTime);
        switch (activity.status)
        {
            case GActivityStatus.None:
                initStatus();
                break;
            case GActivityStatus.NotReady:
                if (canGo) activity.updateStatus(GActivityStatus.Go, Seconds(data.EndTime, now));
                else if (now > data.EndTime) activity.updateStatus(GActivityStatus.Over, -1);
                else Keep();
                break;
            case GActivityStatus.Go:
                if (data.holidaySaleGot || now > data.EndTime) activity.updateStatus(GActivityStatus.Over, -1);
                else Keep();
                break;
            case GActivityStatus.Over:
                if (canGo) activity.updateStatus(GActivityStatus.Go, Seconds(data.EndTime, now));
                else if (inWindow) Keep();
                else if (now < data.StartTime) activity.updateStatus(GActivityStatus.NotReady, Seconds(data.StartTime, now));
                break;
            default:
                Keep();
                break;
        }
    }
}
