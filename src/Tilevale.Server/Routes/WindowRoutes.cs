using static Tilevale.Server.RequestReader;
using static Tilevale.Server.RouteTable;

namespace Tilevale.Server;

/// <summary>The windows of the event families: the current one, the current and the next, the next few of the sun rush.</summary>
internal sealed class WindowRoutes(GameRules rules) : RouteGroup(rules)
{
    // The families whose current window the game asks for, and those whose current and next windows.
    private static readonly string[] CurrentWindowFamilies =
        [EventFamilies.Tournament, EventFamilies.SunRush, EventFamilies.SkyRace, EventFamilies.GoldenTile];

    private static readonly string[] BothWindowsFamilies =
    [
        EventFamilies.Tournament, EventFamilies.SkyRace, EventFamilies.CarRace, EventFamilies.GoldenTile,
        EventFamilies.League, EventFamilies.Balloon,
    ];

    public override void AddTo(RouteTable table)
    {
        foreach (var f in CurrentWindowFamilies)
            table.Add(f + "/getCurActivityInfo", (_, now) => Value(schedules.Get(f).Current(now)));
        foreach (var f in BothWindowsFamilies)
            table.Add(f + "/getBothActivitiesInfo", (_, now) => Both(f, now));
        table.Add("PKActivity/getBothPKActivitiesInfo", (_, now) => Both(EventFamilies.HeadToHead, now));
        table.Add("SunRushActivity/getMoreActivitiesInfo", (r, now) =>
        {
            Id(r, "playerId");
            return Value(schedules.Get(EventFamilies.SunRush).From(now).Take(3).ToArray());
        });
    }

    private JsonNode? Both(string family, long now)
    {
        var s = schedules.Get(family);
        return Of(new BothActivitiesInfo { currentActivity = s.Current(now), nextActivity = s.Next(now) });
    }
}
