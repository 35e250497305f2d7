using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tilevale.Protocol;
using Tilevale.Server.Storage;
using static Tilevale.Server.RequestReader;

namespace Tilevale.Server;

/// <summary>
/// The server side of every game-server route and the two cross-promotion routes, judged by the server's own
/// clock (the time of a request never comes from the client). Each handler takes the request's context (the
/// deciphered request, the server time and the verified caller) and returns the value of "result". The server
/// has checked before that a message's caller member names the caller, so a handler uses the context's id.
/// </summary>
public sealed partial class GameRules
{
    public delegate Task<JToken?> Handler(RequestContext context);

    /// <summary>Rows of a sun-rush or sky-race room.</summary>
    public const int RoomSize = 5;

    private static readonly JsonSerializer Json = JsonSerializer.Create(new JsonSerializerSettings { NullValueHandling = NullValueHandling.Include });

    // The families whose current window the game asks for, and those whose current and next windows.
    private static readonly string[] CurrentWindowFamilies =
        [EventFamilies.Tournament, EventFamilies.SunRush, EventFamilies.SkyRace, EventFamilies.GoldenTile];

    private static readonly string[] BothWindowsFamilies =
    [
        EventFamilies.Tournament, EventFamilies.SkyRace, EventFamilies.CarRace, EventFamilies.GoldenTile,
        EventFamilies.League, EventFamilies.Balloon,
    ];

    private readonly IServerStore store;
    private readonly Schedules schedules;
    private readonly ServerContent content;
    private readonly Dictionary<string, Handler> table = new(StringComparer.Ordinal);

    public GameRules(IServerStore store, Schedules schedules, ServerContent content)
    {
        this.store = store;
        this.schedules = schedules;
        this.content = content;

        foreach (var f in CurrentWindowFamilies)
            Add(f + "/getCurActivityInfo", (_, now) => Value(schedules.Get(f).Current(now)));
        foreach (var f in BothWindowsFamilies)
            Add(f + "/getBothActivitiesInfo", (_, now) => Both(f, now));
        Add("PKActivity/getBothPKActivitiesInfo", (_, now) => Both(EventFamilies.HeadToHead, now));
        Add("SunRushActivity/getMoreActivitiesInfo", (r, now) =>
        {
            Id(r, "playerId");
            return Value(schedules.Get(EventFamilies.SunRush).From(now).Take(3).ToArray());
        });

        Add(WireRoutes.Register, Register);

        AddRecordingNonce("Activity/updateScore", c => UpdateGroupScore(EventFamilies.Tournament, c));
        Add("Activity/getGroupRankInfo", c => GroupRows(EventFamilies.Tournament, c));
        AddRecordingNonce("LeagueActivity/updateScore", c => UpdateGroupScore(EventFamilies.League, c));
        Add("LeagueActivity/getGroupRankInfo", c => GroupRows(EventFamilies.League, c));
        AddRecordingNonce("PKActivity/updatePKActivityScore", c => UpdateGroupScore(EventFamilies.HeadToHead, c));
        Add("PKActivity/getPKActivityGroupRankInfo", c => GroupRows(EventFamilies.HeadToHead, c));

        Add("SunRushActivity/joinRoom", JoinSunRush);
        Add("SunRushActivity/updateRoomScore", c => SunRushRoom(c, Count(c.Request, "score")));
        Add("SunRushActivity/getRoomScore", c => SunRushRoom(c, null));
        Add("SkyRaceActivity/joinRoom", JoinSkyRace);
        Add("SkyRaceActivity/updateRoomScore", c => SkyRaceRoom(c, Count(c.Request, "score")));
        Add("SkyRaceActivity/getRoomScore", c => SkyRaceRoom(c, null));

        Add("Compensation/getCompensation", GetCompensation);
        Add("Compensation/receiveCompensation", ReceiveCompensation);
        Add("Invitation/acceptInvitation", AcceptInvitation);
        Add("Invitation/getInvitations", async c =>
        {
            Id(c.Request, "inviterId");
            return await store.CountInvitations(c.PlayerId, new InvitationCredit(InvitationCreditLevel, InvitationCreditAgeMs, c.Now));
        });

        Add("Sync/save", SyncSave);
        Add("Sync/load", SyncLoad);
        Add("Sync/delete", SyncDelete);
        Add("Save", SaveValue);
        Add(WireRoutes.RecordPurchase, RecordPurchase);

        Add("CrossPromotion/getBasicInfo", (r, _) =>
        {
            Str(r, "fromApp");
            return Value(content.CrossPromotionBasicInfo.DeepClone());
        });
        Add("CrossPromotion/getAdInfos", (r, _) =>
        {
            Str(r, "userId");
            string fromApp = Str(r, "fromApp");
            return Value(new JArray(content.AdInfos.Where(a => (string?)a["toApp"] != fromApp).Select(a => a.DeepClone())));
        });
    }

    /// <summary>The largest cloud save payload (characters of "data" and "displayData" together).</summary>
    public int MaxCloudSaveChars { get; init; } = 2 * 1024 * 1024;

    /// <summary>The largest stored value of the "Save" route (characters of its JSON text).</summary>
    public int MaxValueChars { get; init; } = 64 * 1024;

    /// <summary>New cloud saves per network address (null: no limit); saving over an existing one is not counted.</summary>
    public RateLimiter? NewCloudSaves { get; init; }

    /// <summary>What one sign-in profile's key may own through the cloud save.</summary>
    public CloudSaveCap CloudSaveCap { get; init; } = CloudSaveCap.Default;

    /// <summary>What one player may keep through the "Save" route.</summary>
    public ValueCap ValueCap { get; init; } = ValueCap.Default;

    /// <summary>The level an invitee reaches (by the server's record) before its inviter is credited.</summary>
    public int InvitationCreditLevel { get; init; } = 10;

    /// <summary>How old an invitee's identity is before its inviter is credited (a day).</summary>
    public long InvitationCreditAgeMs { get; init; } = 24 * 3600 * 1000L;

    /// <summary>Whether groups and rooms are kept from being seated mostly by one address or one registration burst
    /// (null: seated in the order the joins come).</summary>
    public SeatsApart? SeatsApart { get; init; }

    /// <summary>Mixed into every group's robot seed; the same on every process of one deployment.</summary>
    public ulong RobotSeed { get; init; }

    public IEnumerable<string> Routes => table.Keys;

    public bool TryGet(string route, out Handler handler) => table.TryGetValue(route, out handler!);

    private void Add(string route, Handler handler) => table[route] = handler;

    private readonly HashSet<string> recordingNonce = new(StringComparer.Ordinal);

    /// <summary>Whether the route's rules record the proof's nonce themselves (see <see cref="RequestContext.Nonce"/>).</summary>
    public bool RecordsNonce(string route) => recordingNonce.Contains(route);

    // The rules record the nonce with their first change; a path that changed nothing records it at the end, so a
    // replay is refused whatever the first answer was.
    private void AddRecordingNonce(string route, Handler handler)
    {
        recordingNonce.Add(route);
        table[route] = async c =>
        {
            try
            {
                var result = await handler(c);
                await RecordNonce(c);
                return result;
            }
            catch (Exception e) when (e is BadRequestException or RefusedException or TooManyException)
            {
                await RecordNonce(c);
                throw;
            }
        };
    }

    private async Task RecordNonce(RequestContext c)
    {
        if (c.Nonce is { } n && !await n.Record(store, c.Now)) throw new NonceUsedException();
    }

    /// <summary>The nonce for the store to record with the rules' first change (null: recorded already).</summary>
    private static RequestNonce? TakeNonce(RequestContext c)
    {
        if (c.Nonce is not { Recorded: false } n) return null;
        // Recorded by the store call it goes with, or that call fails (a replay is refused, nothing changed).
        n.Recorded = true;
        return n.Value;
    }

    private void Add(string route, Func<JObject, long, JToken?> handler) => table[route] = c => Task.FromResult(handler(c.Request, c.Now));

    // ---- windows ----

    private JToken? Both(string family, long now)
    {
        var s = schedules.Get(family);
        return Of(new BothActivitiesInfo { currentActivity = s.Current(now), nextActivity = s.Next(now) });
    }

    // ---- group rankings (tournament, league, head-to-head) ----

    private async Task<JToken?> UpdateGroupScore(string family, RequestContext c)
    {
        var (r, now, playerId) = Caller(c);
        int times = Count(r, "times");
        // The level, when the report carries one, feeds the server's own record of it; the league tier the
        // client sends is read and never used.
        int? level = family == EventFamilies.League ? Count(r, "level") : OptCount(r, "level");
        if (family == EventFamilies.League) Count(r, "league");
        int score = Count(r, "score");
        var s = schedules.Get(family);
        var fair = FairPlay.For(family, s);
        var window = s.ByTimes(times);
        if (window == null) return JValue.CreateNull();
        bool counted = FamilySchedule.IsRunning(window, now);
        if (!counted) return GroupScoreReply(family, await store.FindSeat(family, times, playerId), s, playerId, counted, now);
        // Head-to-head scores may fall, never below 0.
        var mode = family == EventFamilies.HeadToHead ? ScoreMode.Free : ScoreMode.Monotonic;
        var report = fair.Report(score, mode, 0, s.MaxScoreStep);
        // A seated player's report is one call; only the first report of a window goes on to join.
        var outcome = await store.ReportScore(family, times, 0, playerId, report, level is int l ? new LevelReport(l, fair.LevelMs) : null, now,
            TakeNonce(c));
        var view = outcome.View;
        if (view == null)
        {
            // A first report joins: only from the family's unlock level by the server's record.
            int known = outcome.Level;
            if (known < fair.UnlockLevel) return JValue.CreateNull();
            int tier = family == EventFamilies.League ? await LeagueTier(playerId, times, s, now) : 0;
            // The first report follows a won level: one level's worth counts from the start.
            var place = new SeatPlace(tier, known, 0, s.GroupSize, window.beginTime, window.endTime, now - fair.LevelMs, SeatsApart);
            view = await store.JoinAndReport(family, times, 0, playerId, place, report, now);
        }
        return GroupScoreReply(family, view, s, playerId, counted, now);
    }

    private JToken? GroupScoreReply(string family, GroupView? view, FamilySchedule s, string playerId, bool counted, long now)
    {
        if (view == null) return JValue.CreateNull();
        var rows = GroupRanking(family, view.Group, view.Players, s, now);
        var mine = rows.First(x => x.playerId == playerId);
        if (family == EventFamilies.Tournament) return Of(new UpdateScoreResult { groupId = view.Group.GroupId, myRank = mine.rank, counted = counted });
        return Of(new UpdateLeagueScoreResult
        {
            myRank = mine,
            groupInfo = new GroupInfo { groupId = view.Group.GroupId, league = view.Group.League, level = view.Group.Level },
            counted = counted,
        });
    }

    /// <summary>The player's league tier by the server's own record: where the last settled period left it (the
    /// lowest for a player new to the league; a period not yet over keeps its tier).</summary>
    private async Task<int> LeagueTier(string playerId, int times, FamilySchedule s, long now)
    {
        if (await store.LastSeatTimes(EventFamilies.League, playerId, times) is not int last) return FairPlay.LowestTier;
        var seat = await store.FindSeat(EventFamilies.League, last, playerId);
        if (seat == null) return FairPlay.LowestTier;
        var g = seat.Group;
        if (now < g.EndTime) return Math.Clamp(g.League, FairPlay.LowestTier, FairPlay.HighestTier);
        int rank = GroupRanking(EventFamilies.League, g, seat.Players, s, g.EndTime).First(x => x.playerId == playerId).rank;
        return FairPlay.NextTier(g.League, rank);
    }

    private async Task<JToken?> GroupRows(string family, RequestContext c)
    {
        var (r, now, playerId) = Caller(c);
        int times = Count(r, "times");
        var s = schedules.Get(family);
        var window = s.ByTimes(times);
        // A finished window's groups are served for one more window, then no longer.
        if (window == null || now >= window.endTime + s.ServedAfterEnd(window)) return Of(Array.Empty<GroupPlayerRankInfo>());
        var view = await store.FindSeat(family, times, playerId);
        return Of(view == null ? Array.Empty<GroupPlayerRankInfo>() : GroupRanking(family, view.Group, view.Players, s, now));
    }

    /// <summary>Players and robots, highest score first; equal scores by the earlier update, then by id.</summary>
    internal GroupPlayerRankInfo[] GroupRanking(string family, GroupRow g, IReadOnlyList<SeatRow> players, FamilySchedule s, long now)
    {
        var rows = players
            .Select(p => new GroupPlayerRankInfo { playerId = p.PlayerId, score = p.Score, updateTimestamp = p.Updated })
            .Concat(RobotsOf(family, g, players.Count, s, now)
                .Select(b => new GroupPlayerRankInfo { playerId = b.PlayerId, score = b.Score, updateTimestamp = b.UpdateTimestamp }))
            .OrderByDescending(x => x.score).ThenBy(x => x.updateTimestamp).ThenBy(x => x.playerId, StringComparer.Ordinal)
            .ToArray();
        for (int i = 0; i < rows.Length; i++) rows[i].rank = i + 1;
        return rows;
    }

    private IEnumerable<Robots.Robot> RobotsOf(string family, GroupRow g, int seated, FamilySchedule s, long now)
    {
        int count = Math.Max(0, g.Size - seated);
        int max = g.Target > 0 ? Math.Max(1, g.Target * 5 / 4) : s.RobotMaxScore;
        ulong seed = Robots.GroupSeed(RobotSeed, family, g.Times, g.GroupId);
        return Robots.For(seed, g.GroupId, count, g.BeginTime, g.EndTime, max, g.Target, now);
    }

    // ---- race rooms ----

    private async Task<JToken?> JoinSunRush(RequestContext c)
    {
        var (r, now, playerId) = Caller(c);
        int level = Count(r, "level");
        var s = schedules.Get(EventFamilies.SunRush);
        var w = s.Current(now);
        if (w == null || !FamilySchedule.IsRunning(w, now)) return Of(new JoinInfo { joined = false });
        if (!await MayJoin(EventFamilies.SunRush, s, playerId, level, now, await store.FindSeat(EventFamilies.SunRush, w.times, playerId) != null))
            return Of(new JoinInfo { joined = false });
        // One join per window: a second join (a retry) finds the seat of the first and answers the same room.
        var view = await store.SeatAndReport(EventFamilies.SunRush, w.times, 0, playerId,
            new SeatPlace(0, 0, 0, RoomSize, now, w.endTime, Apart: SeatsApart), null, now);
        if (view == null) return Of(new JoinInfo { joined = false });
        return Of(new JoinInfo { times = w.times, beginTime = view.Group.BeginTime, endTime = view.Group.EndTime, joined = true });
    }

    private async Task<JToken?> SunRushRoom(RequestContext c, int? score)
    {
        var (_, now, playerId) = Caller(c);
        var rows = await RoomRows(EventFamilies.SunRush, playerId, now, score);
        return Of(rows?.rows ?? Array.Empty<PlayerScore>());
    }

    private async Task<JToken?> JoinSkyRace(RequestContext c)
    {
        var (r, now, playerId) = Caller(c);
        int level = Count(r, "level");
        int target = Math.Max(1, Count(r, "target"));
        var s = schedules.Get(EventFamilies.SkyRace);
        var w = s.Current(now);
        if (w == null || !FamilySchedule.IsRunning(w, now)) return JValue.CreateNull();
        var seat = await store.FindSeat(EventFamilies.SkyRace, w.times, playerId);
        // A player may race again in the same window once the last race is over; a retried join finds the
        // race it made and changes nothing.
        bool over = seat != null && RaceOver(seat, s, now);
        if (!await MayJoin(EventFamilies.SkyRace, s, playerId, level, now, seat != null && !over)) return JValue.CreateNull();
        int race = seat == null ? 0 : over ? seat.Self.Race + 1 : seat.Self.Race;
        var view = await store.SeatAndReport(EventFamilies.SkyRace, w.times, race, playerId,
            new SeatPlace(0, 0, target, RoomSize, now, w.endTime, Apart: SeatsApart), null, now);
        return view == null ? JValue.CreateNull() : Of(w);
    }

    /// <summary>A join may seat the player when it finds the seat it made before, or when the server's record of
    /// the player's level (after this report of it) reaches the family's unlock level.</summary>
    private async Task<bool> MayJoin(string family, FamilySchedule s, string playerId, int level, long now, bool seated)
    {
        var fair = FairPlay.For(family, s);
        int known = await store.ReportLevel(playerId, level, fair.LevelMs, now);
        return seated || known >= fair.UnlockLevel;
    }

    private bool RaceOver(GroupView seat, FamilySchedule s, long now)
    {
        var g = seat.Group;
        if (now >= g.EndTime || (g.Target > 0 && seat.Self.Score >= g.Target)) return true;
        var rows = RoomRanking(EventFamilies.SkyRace, g, seat.Players, s, now);
        return g.Target > 0 && rows.Count(x => x.score >= g.Target) >= 3;
    }

    private async Task<JToken?> SkyRaceRoom(RequestContext c, int? score)
    {
        var (_, now, playerId) = Caller(c);
        var found = await RoomRows(EventFamilies.SkyRace, playerId, now, score);
        if (found == null) return JValue.CreateNull();
        var rows = found.Value.rows;
        return Of(new PlayerScoreRank
        {
            playerScores = rows,
            rank = Array.FindIndex(rows, x => x.playerId == playerId) + 1,
            counted = score == null || found.Value.counted,
        });
    }

    /// <summary>The rows of the player's latest room in the current window (or the window before it, whose
    /// result is still being read), after applying the report while the race runs; null without a room.</summary>
    private async Task<(PlayerScore[] rows, GroupRow group, bool counted)?> RoomRows(string family, string playerId, long now, int? score)
    {
        var s = schedules.Get(family);
        GroupView? view = null;
        var current = s.Current(now);
        if (current != null) view = await store.FindSeat(family, current.times, playerId);
        if (view == null && current != null && current.times > 1 && s.ByTimes(current.times - 1) is { } previous
            && now < previous.endTime + s.ServedAfterEnd(previous))
            view = await store.FindSeat(family, previous.times, playerId);
        if (view == null) return null;
        var g = view.Group;
        bool counted = score is int && now >= g.BeginTime && now < g.EndTime;
        if (counted)
        {
            view = await store.SeatAndReport(family, g.Times, view.Self.Race, playerId, null,
                FairPlay.For(family, s).Report(score!.Value, ScoreMode.Monotonic, g.Target, s.MaxScoreStep), now) ?? view;
        }
        return (RoomRanking(family, view.Group, view.Players, s, now), view.Group, counted);
    }

    internal PlayerScore[] RoomRanking(string family, GroupRow g, IReadOnlyList<SeatRow> players, FamilySchedule s, long now) =>
        players.Select(p => new PlayerScore { playerId = p.PlayerId, score = p.Score, time = Seconds(p.Updated, g) })
            .Concat(RobotsOf(family, g, players.Count, s, now)
                .Select(b => new PlayerScore { playerId = b.PlayerId, score = b.Score, time = Seconds(b.UpdateTimestamp, g) }))
            .OrderByDescending(x => x.score).ThenBy(x => x.time).ThenBy(x => x.playerId, StringComparer.Ordinal)
            .ToArray();

    private static int Seconds(long stamp, GroupRow g) => (int)Math.Clamp((stamp - g.BeginTime) / 1000, 0, int.MaxValue);

    // ---- compensation mail and invitations ----

    private async Task<JToken?> GetCompensation(RequestContext c)
    {
        var mails = await store.OpenMail(Caller(c).playerId);
        return Of(mails.Select(m => new WireCompensation
        {
            id = m.Id,
            reward = JsonConvert.DeserializeObject<WireReward[]>(m.RewardsJson) ?? [],
            title = m.Title,
            desc = m.Body,
        }).ToArray());
    }

    private async Task<JToken?> ReceiveCompensation(RequestContext c)
    {
        var (r, now, playerId) = Caller(c);
        if (r["compensations"] is not JArray list) throw new BadRequestException("compensations must be an array");
        if (list.Count > 1000) throw new BadRequestException("compensations holds more than 1000 entries");
        var taken = new List<(int, long)>();
        foreach (var item in list)
        {
            if (item is not JObject o) throw new BadRequestException("compensations holds a non-object");
            taken.Add((Int(o, "id"), Long(o, "time")));
        }
        return Of((await store.ReceiveMail(playerId, taken, now)).ToArray());
    }

    private async Task<JToken?> AcceptInvitation(RequestContext c)
    {
        // The invitee accepts for itself: it is the caller, a registered player, counted once.
        var (r, now) = (c.Request, c.Now);
        string inviter = Id(r, "inviterId");
        Id(r, "inviteeId");
        string invitee = c.PlayerId;
        if (inviter.Length == 0 || invitee.Length == 0 || inviter == invitee) return false;
        return await store.AcceptInvitation(inviter, invitee, now);
    }

    // ---- cloud save and keyed values ----

    private async Task<JToken?> SaveValue(RequestContext c)
    {
        var (r, _, playerId) = Caller(c);
        string key = Id(r, "key");
        if (r["value"] is not JObject value) throw new BadRequestException("value must be an object");
        string text = value.ToString(Formatting.None);
        if (text.Length > MaxValueChars) throw new BadRequestException("value is larger than " + MaxValueChars + " characters");
        if (!await store.PutValue(playerId, key, text, ValueCap))
            throw new RefusedException($"the player's stored values would pass the cap of {ValueCap.Values} values or {ValueCap.Chars} characters");
        return true;
    }

    // ---- purchases ----

    /// <summary>A store purchase the game is about to grant: accepted once per transaction id (again only for the
    /// same player, product and claim, a retry whose answer was lost).</summary>
    private async Task<JToken?> RecordPurchase(RequestContext c)
    {
        var (r, now, playerId) = Caller(c);
        if (playerId.Length == 0) throw new BadRequestException("playerId is empty");
        var row = new PurchaseRow(Token(r, "transactionId", MaxIdLength), playerId, Token(r, "productId", 64), Token(r, "claim", 64));
        var outcome = await store.RecordPurchase(row, now);
        bool accepted = outcome == PurchaseOutcome.Accepted;
        return Of(new PurchaseRecordResult { accepted = accepted, status = accepted ? "accepted" : "alreadyGranted" });
    }

    /// <summary>The request, the time and the caller; the message's "playerId" must be there (its value is the caller's).</summary>
    private static (JObject r, long now, string playerId) Caller(RequestContext c)
    {
        Id(c.Request, "playerId");
        return (c.Request, c.Now, c.PlayerId);
    }

    // ---- results ----

    internal static JToken Of(object? value) => value == null ? JValue.CreateNull() : JToken.FromObject(value, Json);

    private static JToken? Value(object? value) => value as JToken ?? Of(value);
}

/// <summary>What the server serves from its settings rather than its database: the cross-promotion answers.</summary>
public sealed class ServerContent
{
    public JObject CrossPromotionBasicInfo { get; set; } = new()
    {
        ["appInfos"] = new JArray(),
        ["clearUIBlockNum"] = 0,
        ["mainUIMaxSameAppNum"] = 0,
        ["clearUIMaxCPDisplayNum"] = -1,
        ["clearUIMaxAppDisplayNum"] = -1,
    };

    /// <summary>Ad rows {"toApp", "placement", "adName", "eCPM"}; an app is never offered its own ads.</summary>
    public JArray AdInfos { get; set; } = new();
}
