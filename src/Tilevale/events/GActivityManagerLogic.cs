using Tilevale.Leaderboards;
using Tilevale.Shop;


namespace Tilevale.Events;

/// <summary>
/// Gets the time windows of every live event: asks each kind for them at start-up, at every home-screen
/// opening and after every finished level until the kind has them, with at most one request per kind in flight
/// (both faces of the golden-tile event share one). A fetch that fails or times out clears its in-flight mark and is tried again at the
/// next opportunity. Offline only the ten-win event and the season pass are asked. Main thread only.
/// </summary>
public partial class GActivityManagerLogic
{
    public readonly Dictionary<GActivityType, bool> activityNetworkDic = new();
    public readonly Dictionary<GActivityType, bool> activityInitedDic = new();

    /// <summary>The windows the server gave for the kinds whose event is not in the game yet, kept for it.</summary>
    public readonly Dictionary<GActivityType, BothActivitiesInfo> serverWindows = new();

    /// <summary>The per-kind fetches; tests put their own in place of a kind's.</summary>
    public readonly Dictionary<GActivityType, Func<Task<bool>>> fetches = new();

    public GActivityManagerLogic()
    {
        fetches[GActivityType.Rank] = InitRankInfo;
        fetches[GActivityType.SunRush] = InitSunRushInfo;
        fetches[GActivityType.SkyRace] = InitSkyRaceInfo;
        fetches[GActivityType.CarRace] = InitCarRaceInfo;
        fetches[GActivityType.CoffeeTime] = InitCoffeeCakeInfo;
        fetches[GActivityType.CakeMadness] = InitCoffeeCakeInfo;
        fetches[GActivityType.GoldenPass] = InitGoldenPassInfo;
        fetches[GActivityType.EndlessTreasure] = InitEndlessTreasureInfo;
        fetches[GActivityType.LeagueRank] = InitLeagueRankInfo;
        fetches[GActivityType.PKActivity] = initPKActivityInfo;
        fetches[GActivityType.Balloon] = InitBalloonInfo;
        fetches[GActivityType.TenWin] = InitTenWinInfo;
    }

    public void Init() => InitData();

    public void InitData()
    {
        activityNetworkDic.Clear();
        activityInitedDic.Clear();
        InitActivityInfo();
    }

    /// <summary>Starts, without waiting, the fetch of every kind that has no windows yet, in kind order.</summary>
    public void InitActivityInfo()
    {
        foreach (GActivityType type in Enum.GetValues<GActivityType>().OrderBy(t => (int)t))
        {
            if (checkActivityInfoInited(type)) continue;
            _ = initActivityInfo(type);
        }
    }

    private static bool Entry(Dictionary<GActivityType, bool> map, GActivityType type)
    {
        if (map.TryGetValue(type, out bool v)) return v;
        map[type] = false;
        return false;
    }

    private static bool IsGolden(GActivityType type) => type is GActivityType.CoffeeTime or GActivityType.CakeMadness;

    private static bool EitherFace(Dictionary<GActivityType, bool> map, GActivityType type) =>
        IsGolden(type) ? Entry(map, GActivityType.CoffeeTime) || Entry(map, GActivityType.CakeMadness) : Entry(map, type);

    public bool getActivityInfoInited(GActivityType type) => Entry(activityInitedDic, type);

    public bool getActivityInfoNetwork(GActivityType type) => Entry(activityNetworkDic, type);

    public bool checkActivityInfoInited(GActivityType type) => EitherFace(activityInitedDic, type);

    public bool checkActivityInfoNetwork(GActivityType type) => EitherFace(activityNetworkDic, type);

    /// <summary>Fetches the windows of one kind; true when the event has them. Never throws.</summary>
    public async Task<bool> initActivityInfo(GActivityType type)
    {
        if (type is not (GActivityType.TenWin or GActivityType.GoldenPass) && !Util.IsInternetReachable()) return false;
        if (checkActivityInfoNetwork(type)) return false;
        try
        {
            activityNetworkDic[type] = true;
            if (!fetches.TryGetValue(type, out var fetch))
            {
                activityNetworkDic[type] = false;
                return false;
            }
            bool ok = await fetch();
            if (ok) activityInitedDic[type] = true;
            activityNetworkDic[type] = false;
            // The event's own call logged why; the kind is asked again later. An event the player has not
            // unlocked yet asks nothing, which is no trouble worth a warning.
            if (!ok && IsLocked(type))
                Log.Info($"<color=green>GActivityManagerLogic-->initActivityInfo</color> {type} is not unlocked yet; its windows are asked for once it is");
            else if (!ok)
                Log.Warn("<color=yellow>GActivityManagerLogic-->initActivityInfo</color> " + type + " got no windows this time; asked again at the next home screen or finished level");
            return ok;
        }
        catch (Exception e) when (IsServerTrouble(e))
        {
            // No server, a time-out or a garbled reply: the event stays as it is until the next try.
            activityNetworkDic[type] = false;
            Log.Warn("<color=yellow>GActivityManagerLogic-->initActivityInfo</color> " + type + " got no windows this time ("
                     + e.GetType().Name + "); asked again at the next home screen or finished level");
            return false;
        }
        catch (Exception e)
        {
            activityNetworkDic[type] = false;
            Log.Error("<color=red>GActivityManagerLogic-->initActivityInfo</color> " + type + " failed", e);
            return false;
        }
    }

    /// <summary>The event of that kind does not appear for the player yet (its unlock level is not reached or
    /// it is switched off), so it asks for no windows.</summary>
    public bool IsLocked(GActivityType type)
    {
        int level = Records.Get<PlayerData>().Level;
        return type switch
        {
            GActivityType.SunRush => !Event(GActivityType.SunRush).Appears,
            GActivityType.SkyRace => !Event(GActivityType.SkyRace).Appears,
            GActivityType.CarRace => !Event(GActivityType.CarRace).Appears,
            GActivityType.CoffeeTime or GActivityType.CakeMadness => !Logics.Get<GoldenLogic>().Appears,
            GActivityType.Balloon => !Logics.Get<BalloonLogic>().Appears,
            GActivityType.PKActivity => !Event(GActivityType.PKActivity).Appears,
            GActivityType.Rank => Logics.Get<RankLogic>() is { IsReady: true } rank && !rank.Appears,
            GActivityType.LeagueRank => Logics.Get<LeagueRankLogic>() is { IsReady: true } league && !league.Appears,
            GActivityType.GoldenPass => (!GameConfig.GoldenPass.IsOpen && !Records.Get<PassData>().inPass) || level < GameConfig.GoldenPass.UnlockLevel,
            GActivityType.EndlessTreasure => !GameConfig.EndlessTreasure.IsOpen || level < GameConfig.EndlessTreasure.UnlockLevel,
            GActivityType.TenWin => Logics.Get<TenWinLogic>() is { IsReady: true } tenWin && !tenWin.Appears,
            _ => false,
        };
    }

    private static bool IsServerTrouble(Exception e) =>
        e is NetworkException or HttpRequestException or TimeoutException or OperationCanceledException or IOException
            or InvalidDataException or System.Text.Json.JsonException or System.Security.Cryptography.CryptographicException or FormatException;

    // ---- the per-kind fetches ----

    /// <summary>The tournament fetches its own periods; a run whose leaderboards are not set up keeps them here.</summary>
    public Task<bool> InitRankInfo()
    {
        var tournament = Logics.Get<RankLogic>();
        return tournament.IsReady ? tournament.GetActivityInfo() : Online(GActivityType.Rank, net => net.GetBothRankInfo());
    }

    public Task<bool> InitSunRushInfo() => Event(GActivityType.SunRush).GetActivityInfo();

    public Task<bool> InitSkyRaceInfo() => Event(GActivityType.SkyRace).GetActivityInfo();

    public Task<bool> InitCarRaceInfo() => Event(GActivityType.CarRace).GetActivityInfo();

    public Task<bool> InitCoffeeCakeInfo() => Logics.Get<GoldenLogic>().GetActivityInfo();

    /// <summary>The league fetches its own periods; a run whose leaderboards are not set up keeps them here.</summary>
    public Task<bool> InitLeagueRankInfo()
    {
        var league = Logics.Get<LeagueRankLogic>();
        return league.IsReady ? league.GetActivityInfo() : Online(GActivityType.LeagueRank, net => net.GetBothLeagueInfo());
    }

    /// <summary>The head-to-head event fetches its own periods (only while online).</summary>
    public Task<bool> initPKActivityInfo() =>
        Util.IsInternetReachable() ? Event(GActivityType.PKActivity).GetActivityInfo() : Task.FromResult(false);

    public Task<bool> InitBalloonInfo() => Logics.Get<BalloonLogic>().GetActivityInfo();

    /// <summary>The ten-win streak asks no server; one that is not set up yet has no windows.</summary>
    public Task<bool> InitTenWinInfo()
    {
        var tenWin = Logics.Get<TenWinLogic>();
        return tenWin.IsReady ? tenWin.GetActivityInfo() : Task.FromResult(false);
    }

    /// <summary>Online only: asks the server and keeps a reply that holds a window; a failed request is logged by
    /// the call and asked again later.</summary>
    private async Task<bool> Online(GActivityType type, Func<GameNetwork, Task<BothActivitiesInfo?>> fetch)
    {
        if (!Util.IsInternetReachable()) return false;
        var both = (await ServerCall.Run("GActivityManagerLogic-->fetch " + type, fetch, emptyIsAnswer: true)).Value;
        if (both?.currentActivity == null && both?.nextActivity == null) return false;
        serverWindows[type] = both!;
        Log.Info($"<color=green>GActivityManagerLogic-->fetch</color> {type} current {(both!.currentActivity?.times.ToString() ?? "none")} next {(both.nextActivity?.times.ToString() ?? "none")}");
        return true;
    }

    // ---- what runs with a score to win ----

    /// <summary>Per kind, whether that event runs now with a score to win; each event puts its own answer here
    /// when it is set up (a kind without one answers false).</summary>
    public readonly Dictionary<GActivityType, Func<bool>> activeChecks = new();

    public bool getActivityActiveByType(GActivityType type)
    {
        // Each event that scores double (the races, the tournament, the golden-tile event, the season pass and the
        // endless treasure) puts its answer in at its start-up; every other kind answers false whatever it put in.
        return ScoresDouble(type) && activeChecks.TryGetValue(type, out var check) && check();
    }

    /// <summary>The kinds whose points a double-score time doubles.</summary>
    public static bool ScoresDouble(GActivityType type) => type is GActivityType.Rank or GActivityType.SunRush
        or GActivityType.SkyRace or GActivityType.CarRace or GActivityType.CoffeeTime or GActivityType.CakeMadness
        or GActivityType.GoldenPass or GActivityType.EndlessTreasure;

    // ---- season pass ----

    public async Task nextGoldenPassTime()
    {
        var pass = Records.Get<PassData>();
        pass.inPass = false;
        pass.Save();
        _ = initActivityInfo(GActivityType.GoldenPass);
        await Task.CompletedTask;
    }

    /// <summary>The season pass reckons its weekly window itself (UTC), offline too.</summary>
    public Task<bool> InitGoldenPassInfo() => Logics.Get<GoldenPassLogic>().GetActivityInfo();

    // ---- endless treasure ----

    /// <summary>The endless treasure reckons its week itself (local time).</summary>
    public Task<bool> InitEndlessTreasureInfo() => Logics.Get<EndlessTreasureLogic>().GetActivityInfo();
}
