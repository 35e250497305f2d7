
namespace Tilevale.Races;

/// <summary>
/// Lets only one of the two room races (sky race, sun rush) run at a time: it picks the current one from both
/// races' unlock state and saved windows, and each race puts itself in Pause while the other is current. It
/// also holds the remote switch that closes both, and picks the race panel of the level-clear screen. The
/// choice lives in the run; it is recomputed after each first evaluation and window move of either race.
/// </summary>
public static class SkyRaceSunRushHelper
{
    private sealed class RunState
    {
        public GActivityType activityType = GActivityType.Default;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    private static SkyRaceLogic skyRace => Logics.Get<SkyRaceLogic>();
    private static SunRushLogic sunRush => Logics.Get<SunRushLogic>();

    /// <summary>The current race: Default (neither has precedence), SunRush or SkyRace.</summary>
    public static GActivityType activityType
    {
        get => Run.activityType;
        private set => Run.activityType = value;
    }

    public static void setCurrentActivityType()
    {
        activityType = Choose(DateTimeUtil.Now, skyRace.checkUnlock(), sunRush.checkUnlock(),
            skyRace.rankData, sunRush.rankData);
        Log.Info($"<color=green>SkyRaceSunRushHelper-->setCurrentActivityType</color> {activityType}");
    }

    /// <summary>The rule itself, on the values it reads.</summary>
    public static GActivityType Choose(DateTime now, bool skyUnlocked, bool sunUnlocked, SkyRaceData sky, SunRushData sun)
    {
        Log.Info($"<color=green>SkyRaceSunRushHelper-->setCurrentActivityType</color> {now}");
        Log.Info($"<color=green>SkyRaceSunRushHelper-->setCurrentActivityType</color> {sun.startTime} {sun.endTime} {sun.raceStartTime} {sun.raceEndTime}");
        Log.Info($"<color=green>SkyRaceSunRushHelper-->setCurrentActivityType</color> {sky.startTime} {sky.endTime} {sky.raceTime}");
        if (sunUnlocked && !skyUnlocked) return GActivityType.SunRush;
        if (skyUnlocked && !sunUnlocked) return GActivityType.SkyRace;
        if (!skyUnlocked) return GActivityType.Default;
        var second = TimeSpan.FromSeconds(1);
        if (now >= sky.endTime) return GActivityType.Default;
        if (sun.raceStartTime <= now && now < sun.raceEndTime) return GActivityType.SunRush;
        if (sky.startTime < Add(sun.startTime, second) && sky.endTime > Add(sun.endTime, -second))
            return sky.startTime <= sky.raceTime && sky.raceTime < sky.endTime ? GActivityType.SkyRace : GActivityType.SunRush;
        if (sky.startTime >= Add(sun.raceStartTime, second)) return GActivityType.SkyRace;
        if (sky.endTime > Add(sun.raceStartTime, -second)) return GActivityType.SunRush;
        return GActivityType.SkyRace;
    }

    // Saved times may sit at the very ends of the calendar (a record that never had a window).
    private static DateTime Add(DateTime t, TimeSpan d)
    {
        if (d > TimeSpan.Zero && t > DateTime.MaxValue - d) return DateTime.MaxValue;
        if (d < TimeSpan.Zero && t < DateTime.MinValue - d) return DateTime.MinValue;
        return t + d;
    }

    /// <summary>Waits until both races have settled window information, then chooses.</summary>
    public static async Task setTaskCurrentActivityType()
    {
        if (!(skyRace.hasCurrentInfo && sunRush.hasCurrentInfo))
            await AsyncHelp.WaitUntil(() => skyRace.hasCurrentInfo && sunRush.hasCurrentInfo);
        setCurrentActivityType();
    }

    /// <summary>True when the remote switch closes both races and the status is neither Go nor Result.</summary>
    public static bool CheckActivityClosed(GActivityStatus cStatus)
    {
        bool open = GameConfig.IsSkyAndSunOpen;
        Log.Info($"<color=green>SkyRaceSunRushHelper-->CheckActivityClosed</color> {open}");
        return cStatus != GActivityStatus.Go && cStatus != GActivityStatus.Result && !open;
    }

    public static void tryActivePaused()
    {
        if (skyRace.activity.status == GActivityStatus.Pause)
        {
            skyRace.updateStatus();
            Log.Info("<color=green>SkyRaceSunRushHelper-->tryActivePaused skyRace</color>");
        }
        if (sunRush.activity.status == GActivityStatus.Pause)
        {
            sunRush.updateStatus();
            Log.Info("<color=green>SkyRaceSunRushHelper-->tryActivePaused sunRush</color>");
        }
    }

    /// <summary>The race panel the level-clear screen shows: the car race's first, else the current room race's.</summary>
    public static GActivityType GetLevelClearWidgetType()
    {
        if (Logics.Get<CarRaceLogic>().IsStatusShow()) return GActivityType.CarRace;
        if (activityType == GActivityType.SunRush && sunRush.IsStatusShow()) return GActivityType.SunRush;
        if (activityType == GActivityType.SkyRace && skyRace.IsStatusShow()) return GActivityType.SkyRace;
        return GActivityType.Default;
    }
}
