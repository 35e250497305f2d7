/*
 * Answers the game's requests from a table that maps each route to a handler and a flag telling
 * whether it changes state. The constructor fills the table; a caller finds an entry with TryGet
 * and runs the handler with the request and the time. Score updates and race joins place the
 * player through Seat, and rankings come from Rows, which mixes stored players with robots
 * computed on the spot. The handlers share one ServerState and take no lock themselves. Malformed
 * members end in BadRequestException, thrown by the small readers at the end.
 */
using Newtonsoft.Json.Linq;
using Tilevale.Framework;

namespace Tilevale.LocalServer;

/// <summary>A request that lacks a member or has one of the wrong type.</summary>
public sealed class BadRequestException(string message) : Exception(message);

/// <summary>
/// The server side of every game-server route and the two cross-promotion routes. Each handler takes the
/// deciphered request and the server time (ms since 1970 UTC) and returns the value of "result".
/// Handlers run under the server's state lock.
/// </summary>
public sealed class GameRoutes
{
    public delegate JToken? Handler(JObject request, long now);

    private readonly ServerState state;
    /// <summary>
    /// Keys compare ordinally, so a route must match in letter case too.
    /// </summary>
    private readonly Dictionary<string, (Handler handler, bool changesState)> table = new(StringComparer.Ordinal);

    // The families whose current period, and whose current and next periods, the game asks for.
    private static readonly string[] CurrentPeriodFamilies = { "Activity", "SunRushActivity", "SkyRaceActivity", "CoffeeCakeActivity" };

    private static readonly string[] BothPeriodsFamilies =
        { "Activity", "SkyRaceActivity", "CarRaceActivity", "CoffeeCakeActivity", "LeagueActivity", "BalloonActivity" };

    public GameRoutes(ServerState state)
    {
        this.state = state;
        // The lambdas look the family up at each request, not here, so they work with whatever the
        // state holds at that moment.
        foreach (var f in CurrentPeriodFamilies)
            Add(f + "/getCurActivityInfo", (_, now) => Json(state.Family(f).Current(now)));
        foreach (var f in BothPeriodsFamilies)
            Add(f + "/getBothActivitiesInfo", (_, now) => Both(f, now));
        Add("PKActivity/getBothPKActivitiesInfo", (_, now) => Both("PKActivity", now));
        Add("SunRushActivity/getMoreActivitiesInfo", (_, now) => Json(state.Family("SunRushActivity").Upcoming(now, 2, true).ToArray()));

        Add("Activity/updateScore", UpdateTournamentScore, true);
        Add("Activity/getGroupRankInfo", (r, now) => GroupRows("Activity", r, now));
        Add("LeagueActivity/updateScore", UpdateLeagueScore, true);
        Add("LeagueActivity/getGroupRankInfo", (r, now) => GroupRows("LeagueActivity", r, now));
        Add("PKActivity/updatePKActivityScore", UpdatePKScore, true);
        Add("PKActivity/getPKActivityGroupRankInfo", (r, now) => GroupRows("PKActivity", r, now));

        Add("SunRushActivity/joinRoom", JoinSunRush, true);
        // The update and get routes share one method: a score makes it write first, while null
        // leaves the state untouched.
        Add("SunRushActivity/updateRoomScore", (r, now) => Json(RoomRows("SunRushActivity", r, now, Int(r, "score"))), true);
        Add("SunRushActivity/getRoomScore", (r, now) => Json(RoomRows("SunRushActivity", r, now, null)));
        Add("SkyRaceActivity/joinRoom", JoinSkyRace, true);
        Add("SkyRaceActivity/updateRoomScore", (r, now) => SkyRaceRows(r, now, Int(r, "score")), true);
        Add("SkyRaceActivity/getRoomScore", (r, now) => SkyRaceRows(r, now, null));

        Add("Compensation/getCompensation", GetCompensation);
        Add("Compensation/receiveCompensation", ReceiveCompensation, true);
        Add("Invitation/acceptInvitation", AcceptInvitation, true);
        // inviterOf maps invitee to inviter, so counting the values equal to this id gives the
        // number of players the inviter brought in.
        Add("Invitation/getInvitations", (r, _) => state.inviterOf.Values.Count(v => v == Str(r, "inviterId")));

        Add("Sync/save", SyncSave, true);
        Add("Sync/load", (r, _) => Json(state.cloudSaves.GetValueOrDefault(SaveKey(r))));
        Add("Sync/delete", (r, _) => { state.cloudSaves.Remove(SaveKey(r)); return true; }, true);
        Add("Save", SaveValue, true);

        // Str is called only for its check: a request without fromApp is refused although the
        // value is not used. The clone keeps the caller from changing the stored object.
        Add("CrossPromotion/getBasicInfo", (r, _) => { Str(r, "fromApp"); return state.crossPromotion.basicInfo.DeepClone(); });
        Add("CrossPromotion/getAdInfos", GetAdInfos);
    }

    public IEnumerable<string> Routes => table.Keys;

    /// <summary>
    /// On an unknown route the entry is a default tuple, so handler is null; test the return value
    /// before calling it.
    /// </summary>
    public bool TryGet(string route, out Handler handler, out bool changesState)
    {
        bool found = table.TryGetValue(route, out var entry);
        handler = entry.handler;
        changesState = entry.changesState;
        return found;
    }

    /// <summary>
    /// Assigns through the indexer, so adding a route twice silently keeps the later handler.
    /// </summary>
    private void Add(string route, Handler handler, bool changesState = false) => table[route] = (handler, changesState);

    // ---- periods ----

    private JToken Both(string family, long now)
    {
        var f = state.Family(family);
        return Json(new BothActivitiesInfo { currentActivity = f.Current(now), nextActivity = f.Next(now) });
    }

    // ---- group rankings ----

    private JToken UpdateTournamentScore(JObject r, long now)
    {
        var (group, member) = Seat("Activity", Str(r, "playerId"), Int(r, "times"), now, 0, 0, 0);
        SetScore(member, Int(r, "score"), now);
        // The rank is computed after SetScore, so it already counts the score just sent.
        return Json(new UpdateScoreResult { groupId = group.groupId, myRank = RankOf(group, member.playerId, now) });
    }

    private JToken UpdateLeagueScore(JObject r, long now)
    {
        string playerId = Str(r, "playerId");
        // These are read before Seat, so a malformed number throws before a group or seat has been
        // added.
        int times = Int(r, "times"), league = Int(r, "league"), level = Int(r, "level"), score = Int(r, "score");
        var (group, member) = Seat("LeagueActivity", playerId, times, now, league, level, 0);
        SetScore(member, score, now);
        return LeagueResult(group, playerId, now);
    }

    private JToken UpdatePKScore(JObject r, long now)
    {
        string playerId = Str(r, "playerId");
        var (group, member) = Seat("PKActivity", playerId, Int(r, "times"), now, 0, 0, 0);
        SetScore(member, Int(r, "score"), now);
        return LeagueResult(group, playerId, now);
    }

    /// <summary>
    /// First throws if the player is not in the group, so callers seat the player beforehand.
    /// </summary>
    private JToken LeagueResult(Group group, string playerId, long now) => Json(new UpdateLeagueScoreResult
    {
        myRank = Rows(group, now).First(x => x.playerId == playerId),
        groupInfo = new GroupInfo { groupId = group.groupId, league = group.league, level = group.level },
    });

    private JToken GroupRows(string family, JObject r, long now)
    {
        // A pure lookup: asking for the ranking does not seat the player, and one without a group
        // gets an empty array.
        var group = state.Board(family, Int(r, "times")).GroupOf(Str(r, "playerId"));
        return Json(group == null ? Array.Empty<GroupPlayerRankInfo>() : Rows(group, now).ToArray());
    }

    /// <summary>The player's group in the period, or a seat in the last group with room (same league), or a new group.</summary>
    private (Group group, GroupMember member) Seat(string family, string playerId, int times, long now, int league, int level, int target)
    {
        var f = state.Family(family);
        var board = state.Board(family, times);
        // An existing seat wins. League, level and target are then ignored, so a player who sends
        // another league later in the same period stays in the first group.
        var group = board.GroupOf(playerId);
        if (group == null)
        {
            // Only the league must match; level is not compared. The newest group with a free seat
            // is taken.
            group = board.groups.LastOrDefault(g => g.league == league && g.players.Count < g.size);
            if (group == null)
            {
                // If the family knows no period with this number, the group gets one that starts
                // now and lasts one period length.
                var period = f.ByTimes(times) ?? new ActivityInfo { beginTime = now, endTime = now + f.periodLength };
                // Ids are the group's position counted from 1, which stays unique only while
                // groups are not removed from the board. A size of at least 1 guarantees room for
                // the player who caused the group. A positive target replaces the family's robot
                // maximum.
                group = new Group
                {
                    groupId = board.groups.Count + 1,
                    league = league,
                    level = level,
                    beginTime = period.beginTime,
                    endTime = period.endTime,
                    size = Math.Max(1, f.groupSize),
                    robotMaxScore = target > 0 ? target : f.robotMaxScore,
                    target = target,
                };
                board.groups.Add(group);
            }
            // The member list and the groupOf index must change together: GroupOf finds the seat
            // on the next request, and the First call below expects the member in that group.
            group.players.Add(new GroupMember { playerId = playerId, updateTimestamp = now });
            board.groupOf[playerId] = group.groupId;
        }
        return (group, group.players.First(p => p.playerId == playerId));
    }

    private static void SetScore(GroupMember member, int score, long now)
    {
        member.score = score; // the client sends its cumulative score
        // The stamp moves even when the score is unchanged, which can drop the player behind
        // others with the same score.
        member.updateTimestamp = now;
    }

    /// <summary>Players and robots, highest score first; equal scores by the earlier update, then by id.</summary>
    public static IEnumerable<GroupPlayerRankInfo> Rows(Group group, long now)
    {
        // Builds new row objects, so writing ranks below does not touch the stored members.
        var rows = group.players
            .Select(p => new GroupPlayerRankInfo { playerId = p.playerId, score = p.score, updateTimestamp = p.updateTimestamp })
            .Concat(Robots(group, now))
            .OrderByDescending(x => x.score).ThenBy(x => x.updateTimestamp).ThenBy(x => x.playerId, StringComparer.Ordinal)
            .ToList();
        // Ranks follow position and are not shared: two players with equal scores at the top get 1
        // and 2.
        for (int i = 0; i < rows.Count; i++) rows[i].rank = i + 1;
        return rows;
    }

    // Robots climb steadily through the period to their own final score; the same group always shows the same robots.
    private static IEnumerable<GroupPlayerRankInfo> Robots(Group group, long now)
    {
        // At least 1, so a group whose begin and end coincide does not divide by zero.
        double span = Math.Max(1, group.endTime - group.beginTime);
        // Clamping holds robots at 0 before the period and at their final score after it.
        double progress = Math.Clamp((now - group.beginTime) / span, 0, 1);
        // During the period robots carry the current time, so a player who reached the same score
        // earlier is listed above them. Clamp throws if the group ends before it begins.
        long stamp = Math.Clamp(now, group.beginTime, group.endTime);
        // Robots fill only the empty seats: a group of 10 with 3 players shows robots 1 to 7, and
        // the next player to join displaces robot 7.
        for (int k = 1; k <= group.size - group.players.Count; k++)
        {
            // A fixed mix of group id and k gives a factor from 0.4 to just under 1.2, with
            // nothing stored. For group 1, robot 1: 112648 % 1000 = 648, so 0.4 + 0.8 * 0.648 =
            // 0.9184. With a maximum of 1000 and half the period gone, the score is 459.
            double strength = 0.4 + 0.8 * ((group.groupId * 7919 + k * 104729) % 1000 / 1000.0);
            int score = (int)(group.robotMaxScore * strength * progress);
            // The factor can exceed 1, so without this cap a robot could pass the target: 1.1 on a
            // target of 100 would give 110.
            if (group.target > 0) score = Math.Min(score, group.target);
            yield return new GroupPlayerRankInfo { playerId = $"robot-{group.groupId}-{k}", score = score, updateTimestamp = stamp };
        }
    }

    private static int RankOf(Group group, string playerId, long now) => Rows(group, now).First(x => x.playerId == playerId).rank;

    // ---- race rooms ----

    private JToken JoinSunRush(JObject r, long now)
    {
        string playerId = Str(r, "playerId");
        // Read only to reject a request without a valid level.
        Int(r, "level");
        var period = state.Family("SunRushActivity").Current(now);
        if (period == null) return Json(new JoinInfo { joined = false });
        // Joining again is harmless, because Seat returns the existing place.
        Seat("SunRushActivity", playerId, period.times, now, 0, 0, 0);
        return Json(new JoinInfo { times = period.times, beginTime = period.beginTime, endTime = period.endTime, joined = true });
    }

    private JToken JoinSkyRace(JObject r, long now)
    {
        string playerId = Str(r, "playerId");
        Int(r, "level");
        int target = Int(r, "target");
        var period = state.Family("SkyRaceActivity").Current(now);
        if (period == null) return JValue.CreateNull();
        // Raised to at least 1, because Seat and Robots treat 0 as no target. It takes effect only
        // when a new group is made; later joiners share the target of the group they enter.
        Seat("SkyRaceActivity", playerId, period.times, now, 0, 0, Math.Max(1, target));
        return Json(period);
    }

    /// <summary>The rows of the player's room in the current period (after setting the score when one is given); null without a room.</summary>
    private PlayerScore[]? RoomRows(string family, JObject r, long now, int? score)
    {
        string playerId = Str(r, "playerId");
        var period = state.Family(family).Current(now);
        var group = period == null ? null : state.Board(family, period.times).GroupOf(playerId);
        // Without a period or a room, SunRushActivity gets an empty array and other families get
        // null, which SkyRaceRows passes on as a JSON null.
        if (group == null) return family == "SunRushActivity" ? Array.Empty<PlayerScore>() : null;
        if (score is int s) SetScore(group.players.First(p => p.playerId == playerId), s, now);
        // Time is whole seconds since the group began, and the rows are sorted again on it.
        // Updates at 5400 ms and 5900 ms both become 5, so their order falls to the player id,
        // which can differ from the order Rows gave.
        return Rows(group, now)
            .Select(x => new PlayerScore { playerId = x.playerId, score = x.score, time = (int)((x.updateTimestamp - group.beginTime) / 1000) })
            .OrderByDescending(x => x.score).ThenBy(x => x.time).ThenBy(x => x.playerId, StringComparer.Ordinal)
            .ToArray();
    }

    private JToken SkyRaceRows(JObject r, long now, int? score)
    {
        var rows = RoomRows("SkyRaceActivity", r, now, score);
        if (rows == null) return JValue.CreateNull();
        string playerId = Str(r, "playerId");
        // The rank is taken from the position in the re-sorted rows, so it agrees with the list
        // the client receives.
        return Json(new PlayerScoreRank { playerScores = rows, rank = Array.FindIndex(rows, x => x.playerId == playerId) + 1 });
    }

    // ---- compensation mail and invitations ----

    private IEnumerable<CompensationMail> OpenMails(string playerId)
    {
        var taken = state.receivedCompensations.GetValueOrDefault(playerId) ?? new List<int>();
        // A mail with no player ids is meant for everyone. Ids already received are left out, so a
        // mail stops being offered once taken.
        return state.compensations.Where(m => (m.playerIds.Count == 0 || m.playerIds.Contains(playerId)) && !taken.Contains(m.id));
    }

    private JToken GetCompensation(JObject r, long now) =>
        Json(OpenMails(Str(r, "playerId"))
            .Select(m => new CompensationData { id = m.id, reward = m.reward, title = m.title, desc = m.desc })
            .ToArray());

    private JToken ReceiveCompensation(JObject r, long now)
    {
        string playerId = Str(r, "playerId");
        if (r["compensations"] is not JArray list) throw new BadRequestException("compensations must be an array");
        // A set of its own, so removing ids leaves the stored mails alone. Remove succeeds once
        // per id, so an id sent twice is accepted once.
        var open = OpenMails(playerId).Select(m => m.id).ToHashSet();
        var accepted = new List<int>();
        // The whole list is checked before anything is stored: a bad entry near the end throws and
        // no mail is marked as received.
        foreach (var item in list)
        {
            if (item is not JObject o) throw new BadRequestException("compensations holds a non-object");
            int id = Int(o, "id");
            Long(o, "time");
            if (open.Remove(id)) accepted.Add(id);
        }
        if (accepted.Count > 0)
        {
            if (!state.receivedCompensations.TryGetValue(playerId, out var taken))
                state.receivedCompensations[playerId] = taken = new List<int>();
            taken.AddRange(accepted);
        }
        return Json(accepted.ToArray());
    }

    private JToken AcceptInvitation(JObject r, long now)
    {
        string inviter = Str(r, "inviterId"), invitee = Str(r, "inviteeId");
        // An invitee counts for one inviter only, and the first accepted invitation stands. Empty
        // ids and self-invitations give false and change nothing.
        if (inviter.Length == 0 || invitee.Length == 0 || inviter == invitee || state.inviterOf.ContainsKey(invitee)) return false;
        state.inviterOf[invitee] = inviter;
        return true;
    }

    // ---- cloud save and keyed values ----

    private static string SaveKey(JObject r) => Int(r, "socialType") + ":" + Str(r, "socialId");

    private JToken SyncSave(JObject r, long now)
    {
        var record = new SyncSocialAllData
        {
            socialId = Str(r, "socialId"),
            socialType = Int(r, "socialType"),
            data = OptStr(r, "data"),
            displayData = OptStr(r, "displayData"),
        };
        if (record.socialId!.Length == 0) return false;
        // Replaces the whole record, so an omitted data or displayData overwrites the earlier one
        // with null. The key puts the number first, as in "2:abc", so a colon inside the id cannot
        // make two accounts collide.
        state.cloudSaves[SaveKey(r)] = record;
        return true;
    }

    private JToken SaveValue(JObject r, long now)
    {
        string playerId = Str(r, "playerId"), key = Str(r, "key");
        if (r["value"] is not JObject value) throw new BadRequestException("value must be an object");
        // The player's object is made at the first save; later saves replace only the key they
        // name.
        if (!state.savedValues.TryGetValue(playerId, out var values)) state.savedValues[playerId] = values = new JObject();
        values[key] = value.DeepClone();
        return true;
    }

    private JToken GetAdInfos(JObject r, long now)
    {
        Str(r, "userId");
        string fromApp = Str(r, "fromApp");
        // Leaves out ads that point to the asking app. An ad without toApp is kept, since null
        // differs from any fromApp.
        return new JArray(state.crossPromotion.adInfos.Where(a => (string?)a["toApp"] != fromApp).Select(a => a.DeepClone()));
    }

    // ---- request members ----

    private static JToken Json(object? value) =>
        value == null ? JValue.CreateNull() : JToken.FromObject(value, JsonUtil.Serializer);

    /// <summary>
    /// Accepts JSON strings only, so a number is refused rather than converted. An empty string
    /// passes, and handlers that mind must test for it.
    /// </summary>
    public static string Str(JObject r, string name) =>
        r[name] is JValue { Type: JTokenType.String } v ? (string)v! : throw new BadRequestException(name + " must be a string");

    /// <summary>
    /// Absent and null both give null, but a value of another type still throws through Str.
    /// </summary>
    private static string? OptStr(JObject r, string name) =>
        r[name] is null or JValue { Type: JTokenType.Null } ? null : Str(r, name);

    /// <summary>
    /// Refuses fractions, numeric strings and values outside 32 bits: 2147483648 throws instead of
    /// wrapping to a negative number.
    /// </summary>
    public static int Int(JObject r, string name) =>
        r[name] is JValue { Type: JTokenType.Integer, Value: long v } && v is >= int.MinValue and <= int.MaxValue
            ? (int)v
            : throw new BadRequestException(name + " must be an integer in range");

    private static long Long(JObject r, string name) =>
        r[name] is JValue { Type: JTokenType.Integer, Value: long v } ? v : throw new BadRequestException(name + " must be an integer in range");
}
