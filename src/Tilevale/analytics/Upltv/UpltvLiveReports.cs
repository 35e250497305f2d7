/*
 * Reports live events, visits to room decoration and new album cards. Live-event and card reports
 * are built from one record each, with the start and finish of an event sharing the map made by
 * Activity. A decoration visit spans two events: entering stores the time and the star count, and
 * leaving turns them into a length and a spending, then clears them. A leave without a stored
 * entry is ignored.
 */
using Tilevale.Decor;
using static Tilevale.Analytics.Upltv.UpltvReport;

namespace Tilevale.Analytics.Upltv;

/// <summary>
/// The further analytics service's reports of live events ("T0_ACTIVITY", "T0_ACT_START", "T0_ACT"), of each visit to
/// room decoration with its length and star spending ("T0_ROOM", "T0_ROOM1") and of every batch of album cards ("T0_CARD").
/// </summary>
public sealed class UpltvLiveReports
{
    /// <summary>When the player last entered room decoration (device clock); <see cref="DateTime.MinValue"/> outside it.</summary>
    public DateTime openDecorTime = DateTime.MinValue;

    /// <summary>Stars held on entering.</summary>
    public int openDecorStar;

    internal void OnActivityProgress(TrackEvent e)
    {
        if (Is(e, "OnActivityProgress Error Type:", out ActivityProgressTrackEvent r)) LogActivityProgress(r);
    }

    // The rates follow the device's number format, as the service has always received them.
    public void LogActivityProgress(ActivityProgressTrackEvent r)
    {
        var p = WithPlayer();
        p["G"] = Dec(Records.Get<PlayerData>().Level);
        p["ACT_TYPE"] = Dec(r.ActType);
        p["ACT_NAME"] = r.ActName ?? "";
        p["ACT_LEVEL"] = Dec(r.ActStep);
        p["ACT_RATE"] = r.ProgressPercent.ToString("G7", CultureInfo.CurrentCulture);
        Send("T0_ACTIVITY", p);
    }

    internal void OnActivityStart(TrackEvent e)
    {
        if (Is(e, "OnActivityStart Error Type:", out ActivityStartTrackEvent r)) LogActivityStart(r);
    }

    public void LogActivityStart(ActivityStartTrackEvent r)
    {
        // Null leaves "ACT_REWARDS" out, as a start has no rewards to report.
        var p = Activity(r, null);
        p["LEAGUE"] = Dec(r.League);
        Send("T0_ACT_START", p);
    }

    internal void OnActivityFinish(TrackEvent e)
    {
        if (Is(e, "OnActivityFinish Error Type:", out ActivityFinishTrackEvent r)) LogActivityFinish(r);
    }

    public void LogActivityFinish(ActivityFinishTrackEvent r)
    {
        // Missing rewards become an empty text, not null, so the finish keeps its "ACT_REWARDS"
        // key.
        var p = Activity(r, r.ActRewards ?? "");
        // Four decimals in the device's format: 0.5 becomes "0.5000", or "0,5000" where the comma
        // is the decimal sign.
        p["ACT_RATE"] = r.ActRate.ToString("F4", CultureInfo.CurrentCulture);
        p["LEAGUE_CHANGE"] = Dec(r.LeagueChange);
        p["LEAGUE"] = Dec(r.NLeague);
        Send("T0_ACT", p);
    }

    /// <summary>The keys the start and the finish share; the finish's rewards stand after the rank.</summary>
    private static Dictionary<string, string> Activity(IActivityRecord r, string? rewards)
    {
        var p = WithPlayer();
        p["ACT_NAME"] = r.ActName ?? "";
        p["ACT_ROUNDS"] = Dec(r.ActRounds);
        p["ACT_TURNS"] = Dec(r.ActTurns);
        p["ACT_RANK"] = Dec(r.ActRank);
        if (rewards != null) p["ACT_REWARDS"] = rewards;
        p["G"] = r.G ?? "";
        p["LEVEL_ID"] = Dec(r.LevelId);
        p["ACT_FINISH"] = Dec(r.ActFinish);
        p["ACT_SCORE"] = Dec(r.ActScore);
        return p;
    }

    /// <summary>
    /// Entering and leaving must read the same clock, or their difference would be no visit length;
    /// UTC keeps time zone changes out of it.
    /// </summary>
    private static DateTime DeviceNow => DateTimeUtil.DeviceClock.UtcNow;

    internal void OnFurnitureEnter(TrackEvent e)
    {
        if (!Is(e, "OnFurnitureEnter Error Type:", out DecorFurnitureEnterTrackEvent _)) return;
        var decor = Records.Get<DecorData>();
        // Without a room element nothing is stored or sent, and the fields stay as they were. This
        // check must precede the two assignments, so that a visit is opened only together with its
        // "T0_ROOM".
        if (Logics.Get<DecorLogic>().GetRoomElement(decor.CurRoomID) is not { } room) return;
        openDecorTime = DeviceNow;
        openDecorStar = decor.Star;
        var p = WithPlayer();
        p["R"] = Dec(room.Id);
        p["S1"] = Dec(decor.Star);
        Send("T0_ROOM", p);
    }

    internal void OnFurnitureLeave(TrackEvent e)
    {
        // No visit is open. This comes before the class check, so a stray leave is dropped without
        // a logged error.
        if (openDecorTime <= DateTime.MinValue) return;
        if (!Is(e, "OnFurnitureLeave Error Type:", out DecorFurnitureLeaveTrackEvent r)) return;
        var decor = Records.Get<DecorData>();
        if (Logics.Get<DecorLogic>().GetRoomElement(decor.CurRoomID) is not { } room) return;
        var p = WithPlayer();
        p["R"] = Dec(room.Id);
        // Whole seconds with the fraction cut off: 90.7 is sent as "90".
        p["T"] = Dec((long)(DeviceNow - openDecorTime).TotalSeconds);
        // Stars at entry minus stars now: 12 on entering and 9 on leaving gives "3"; a gain during
        // the visit would come out negative.
        p["M_COST"] = Dec(openDecorStar - decor.Star);
        p["S"] = Dec(r.Finish);
        p["O"] = "1";
        p["AFTER_STAR"] = Dec(decor.Star);
        Send("T0_ROOM1", p);
        // Closes the visit after its values were used, so a second leave sends nothing. The early
        // returns above do not reach this and leave the visit open.
        openDecorTime = DateTime.MinValue;
        openDecorStar = 0;
    }

    internal void OnNewCardGet(TrackEvent e)
    {
        if (Is(e, "OnNewCardGet Error Type:", out NewCardTrackEvent r)) LogNewCard(r);
    }

    public void LogNewCard(NewCardTrackEvent r)
    {
        var p = WithPlayer();
        p["G"] = Dec(r.LevelId);
        // Shifted by one, so the enum value 0 is reported as "1".
        p["EVENT"] = Dec((int)r.fromType + 1);
        // Ids are joined in list order, so 3, 7, 7 becomes "3_7_7" with duplicates kept; a null
        // list gives an empty text. The stars below follow the same form.
        p["CARD_LIST"] = string.Join("_", (r.CardList ?? []).Select(Dec));
        p["CARD_LEVEL"] = string.Join("_", (r.StarList ?? []).Select(Dec));
        p["X"] = "0";
        p["X_CARD"] = Dec(r.Count);
        p["COIN_NUM"] = Dec(r.NewTokenCount);
        // Sent as "True" or "False", while the coin and item ledger writes its "IS_PAY" as "1" or
        // "0".
        p["IS_PAY"] = r.GetByPay ? "True" : "False";
        Send("T0_CARD", p);
    }
}
