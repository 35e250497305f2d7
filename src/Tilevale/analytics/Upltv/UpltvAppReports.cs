/*
 * Reports the app's life cycle and a few player actions, and drives the service's own timing of
 * app use. Opening the app sends the launch milestone, logs the player in as a guest, sends the
 * snapshot and then starts the timing. From there, foreground and background events alternate: the
 * first stores the play time, the second subtracts it and sends the stretch as "T02". The other
 * listeners check their record's class, build a parameter map and send it, without using the
 * timing fields.
 */
using Tilevale.Decor;
using static Tilevale.Analytics.Upltv.UpltvReport;

namespace Tilevale.Analytics.Upltv;

/// <summary>
/// The further analytics service's reports of the app: start, loading, app opens with a snapshot of the player, time
/// in the foreground, themes, main-screen clicks and the moments the player lacks coins; also the service's own
/// timing of app use.
/// </summary>
public sealed class UpltvAppReports
{
    /// <summary>Engine play time when the app last became active.</summary>
    public float foregroundStartSeconds;

    /// <summary>Whole seconds of the last stretch in the foreground.</summary>
    public int foregroundTotalSeconds;

    internal void OnAppInit(TrackEvent e) => LogAppInit();

    public void LogAppInit() => Send("T01");

    internal void OnAppLoading(TrackEvent e)
    {
        if (!Is(e, "OnAppLoading Error Type:", out AppLoadingTrackEvent record)) return;
        LogAppLoading(record);
    }

    public void LogAppLoading(AppLoadingTrackEvent record)
    {
        // Only exactly 0, 40 and 100 are reported; a percentage in between, such as 41, sends
        // nothing.
        switch (record.Percent)
        {
            case 0:
                Send("T011", new Dictionary<string, string> { ["F"] = StartupState.Current.IsFirstOpen ? "1" : "0" });
                break;
            case 40:
                Send("T011B");
                break;
            case 100:
                Send("T011E");
                break;
        }
    }

    /// <summary>
    /// The record itself is not read, so its class is not checked. The duration report comes last
    /// and opens the first foreground stretch.
    /// </summary>
    internal void OnAppOpen(TrackEvent e)
    {
        LogAppOpen();
        GuestLogin();
        LogPlayerInfo();
        InitDurationReport();
    }

    /// <summary>"T_LoginA" at the first app open of the install, "T_LoginB" at the fifth.</summary>
    public void LogAppOpen()
    {
        // The count must equal a table key exactly, so other openings send nothing; it has to be
        // raised before this runs.
        if (TrackMilestones.LaunchMilestones.TryGetValue(Records.Get<StatData>().AppOpenNum, out var name)) Send(name);
    }

    public void GuestLogin() => Service.GuestLogin(PlayerId);

    /// <summary>
    /// Coins, stars, level, room and theme are read from the saved records at the moment of
    /// sending.
    /// </summary>
    public void LogPlayerInfo()
    {
        var p = WithPlayer();
        p["I"] = "guest";
        p["A1"] = Dec(Records.Get<PlayerData>().Cash);
        p["SN"] = Dec(Records.Get<DecorData>().Star);
        p["B1"] = Dec(Records.Get<PlayerData>().Level);
        p["RN"] = Dec(Records.Get<DecorData>().CurRoomID);
        p["TN"] = Dec(Records.Get<ThemeData>().SelectedThemeId);
        Send("T0F", p);
    }

    /// <summary>
    /// Restarts the measurement: the total returns to zero and the stretch begins now, so an app
    /// open needs no separate foreground event before the first "T02".
    /// </summary>
    public void InitDurationReport()
    {
        Service.InitDurationReport("", "", PlayerId, "");
        foregroundTotalSeconds = 0;
        foregroundStartSeconds = PlayTime;
        Service.BecomeActive();
    }

    internal void OnEnterForeground(TrackEvent e)
    {
        Service.BecomeActive();
        foregroundStartSeconds = PlayTime;
    }

    internal void OnEnterBackground(TrackEvent e)
    {
        Service.ResignActive();
        // The cast drops the fraction: active since 100.0 and left at 112.9 gives 12. The total is
        // replaced each time, not added up.
        foregroundTotalSeconds = (int)(PlayTime - foregroundStartSeconds);
        LogForegroundTime();
    }

    public void LogForegroundTime()
    {
        var p = WithPlayer();
        p["T"] = Dec(foregroundTotalSeconds);
        Send("T02", p);
    }

    internal void OnNewTheme(TrackEvent e)
    {
        if (!Is(e, "OnNewTheme Error Type:", out NewThemeTrackEvent record)) return;
        LogNewTheme(record);
    }

    public void LogNewTheme(NewThemeTrackEvent record)
    {
        var p = WithPlayer();
        // The level being run, not the player's saved level that the snapshot sends.
        p["G"] = Dec(TrackHelper.GetRunningPuzzleLevel());
        p["T"] = Dec(record.ThemeId);
        p["S"] = Dec(record.Success);
        Send("T04", p);
    }

    internal void OnClickMainUIItem(TrackEvent e)
    {
        if (!Is(e, "OnClickMainUIItem Error Type:", out MainUIItemClickTrackEvent record)) return;
        LogClickMainUIItem(record);
    }

    public void LogClickMainUIItem(MainUIItemClickTrackEvent record)
    {
        var p = WithPlayer();
        // The enum's number is sent, so reordering its members would change the meaning of
        // reported values.
        p["UI"] = Dec((int)record.UIItem);
        Send("T06", p);
    }

    internal void OnCashNotEnough(TrackEvent e)
    {
        if (!Is(e, "OnCashNotEnough Error Type:", out CashNotEnoughTrackEvent _)) return;
        LogCashNotEnough();
    }

    public void LogCashNotEnough()
    {
        // Unlike the other reports here, this one also says which level the player was in, or the
        // saved level when none is running.
        var p = WithLevelContext();
        p["A1"] = Dec(Records.Get<PlayerData>().Cash);
        Send("T0B", p);
    }
}
