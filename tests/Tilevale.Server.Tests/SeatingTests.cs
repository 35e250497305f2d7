using System.Data.Common;
using Tilevale.Server.Storage;

namespace Tilevale.Server.Tests;

/// <summary>How joins fill groups when many arrive at once, on two stores (two server processes' worth) sharing
/// one database, and how a database of the schema before member counts had their own table carries on.</summary>
public class SeatingTests
{
    private const long T0 = 1_000_000;

    public static TheoryData<string> Engines() => TestDatabases.Engines();

    private static SeatPlace Place(int size, int league, int target) => new(league, 0, target, size, T0, T0 + 1000);

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task JoinsAtOnceFromTwoStoresFillEveryGroupOfALaneBeforeTheNext(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var one = await db.Open();
        await using var two = await db.Open();
        int lanes = ((SqlStore)one).Lanes;
        const int players = 600, size = 7;
        // Three leagues by two targets: 100 players each, so each ends with full groups and a part-filled one per lane.
        SeatPlace PlaceOf(int p) => Place(size, league: p % 3, target: (p / 3) % 2 == 0 ? 0 : 15);
        // Each player joins twice at once (a retry racing the first try), on either store.
        var tries = Enumerable.Range(0, players).SelectMany(p => new[] { (p, store: p % 2 == 0 ? one : two), (p, store: p % 2 == 0 ? two : one) })
            .Select(t => Task.Run(() => t.store.SeatAndReport("LeagueActivity", 9, 0, "j" + t.p, PlaceOf(t.p), null, T0)))
            .ToArray();
        var views = await Task.WhenAll(tries);

        for (int p = 0; p < players; p++)
        {
            var (first, second) = (views[2 * p]!, views[2 * p + 1]!);
            Assert.Equal(first.Group.GroupId, second.Group.GroupId);
            Assert.Equal("j" + p, first.Self.PlayerId);
            Assert.Equal((PlaceOf(p).League, PlaceOf(p).Target), (first.Group.League, first.Group.Target));
        }
        var seats = await Rows(engine, db.Connection, "SELECT player_id, group_id FROM seats WHERE family = 'LeagueActivity' AND times = 9");
        Assert.Equal(players, seats.Count);
        Assert.Equal(players, seats.Select(s => (string)s[0]).Distinct().Count());
        var groups = await Rows(engine, db.Connection,
            """
            SELECT g.group_id, g.league, g.target, g.lane, c.members, g.is_open,
                   (SELECT COUNT(*) FROM seats s WHERE s.family = g.family AND s.times = g.times AND s.group_id = g.group_id)
            FROM event_groups g JOIN group_counts c ON c.family = g.family AND c.times = g.times AND c.group_id = g.group_id
            WHERE g.family = 'LeagueActivity' AND g.times = 9
            """);
        Assert.All(groups, g => Assert.Equal(Convert.ToInt64(g[6]), Convert.ToInt64(g[4])));   // counts equal seat rows
        Assert.All(groups, g => Assert.Equal(Convert.ToInt64(g[4]) < size ? 1L : 0L, Convert.ToInt64(g[5])));   // open while it has room
        Assert.All(groups, g => Assert.InRange(Convert.ToInt64(g[3]), 0, lanes - 1));
        foreach (var lane in groups.GroupBy(g => (L(g[1]), L(g[2]), L(g[3]))))
        {
            var partFilled = lane.Where(g => L(g[4]) < size).ToList();
            Assert.True(partFilled.Count <= 1, $"league {lane.Key.Item1}, target {lane.Key.Item2}, lane {lane.Key.Item3}: groups " +
                string.Join(", ", partFilled.Select(g => $"{g[0]} of {g[4]}")) + " have room");
            // The one with room is the lane's newest.
            if (partFilled.Count == 1) Assert.Equal(lane.Max(g => L(g[0])), L(partFilled[0][0]));
        }
        Assert.All(groups.GroupBy(g => (L(g[1]), L(g[2]))), bucket => Assert.Equal(100, bucket.Sum(g => L(g[4]))));
    }

    public static TheoryData<string, int, int> CrowdedJoins()
    {
        var data = new TheoryData<string, int, int>();
        foreach (string e in TestDatabases.PgConnection == null ? ["sqlite"] : new[] { "sqlite", "postgresql" })
        {
            // group size, players (all of one league, joining at once on two stores)
            data.Add(e, 1, 40);
            data.Add(e, 2, 161);
            data.Add(e, 5, 300);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(CrowdedJoins))]
    public async Task JoinsAtOnceNeverOverfillAGroup(string engine, int size, int players)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var one = await db.Open();
        await using var two = await db.Open();
        var views = await Task.WhenAll(Enumerable.Range(0, players).Select(p => Task.Run(() =>
            (p % 2 == 0 ? one : two).SeatAndReport("Activity", 4, 0, "c" + p, Place(size, 0, 0), new ScoreReport(p, ScoreMode.Monotonic, 0, 1000), T0))));
        // Each answer holds its player with the report applied, in a group of at most the size.
        for (int p = 0; p < players; p++)
        {
            Assert.Equal(p, views[p]!.Self.Score);
            Assert.InRange(views[p]!.Players.Count, 1, size);
        }
        var groups = await Rows(engine, db.Connection,
            """
            SELECT g.group_id, c.members, g.is_open,
                   (SELECT COUNT(*) FROM seats s WHERE s.family = g.family AND s.times = g.times AND s.group_id = g.group_id)
            FROM event_groups g JOIN group_counts c ON c.family = g.family AND c.times = g.times AND c.group_id = g.group_id
            WHERE g.family = 'Activity' AND g.times = 4
            """);
        Assert.All(groups, g => Assert.InRange(L(g[3]), 1, size));
        Assert.All(groups, g => Assert.Equal(L(g[3]), L(g[1])));
        Assert.All(groups, g => Assert.Equal(L(g[1]) < size ? 1L : 0L, L(g[2])));
        Assert.Equal(players, groups.Sum(g => L(g[1])));
        Assert.InRange(groups.Count(g => L(g[1]) < size), 0, ((SqlStore)one).Lanes);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task EachJoinAnswersItsGroupAsItStoodOnceThePlayerSat(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var one = await db.Open();
        await using var two = await db.Open();
        const int players = 480, size = 9;
        var views = await Task.WhenAll(Enumerable.Range(0, players).Select(p => Task.Run(() =>
            (p % 2 == 0 ? one : two).SeatAndReport("Activity", 5, 0, "v" + p, Place(size, 0, 0), new ScoreReport(p % 50, ScoreMode.Monotonic, 0, 1000), T0))));
        foreach (var group in views.Select(v => v!).GroupBy(v => v.Group.GroupId))
        {
            var stored = await one.GroupPlayers("Activity", 5, group.Key);
            var row = (await one.FindSeat("Activity", 5, group.First().Self.PlayerId))!.Group;
            var seen = group.Select(v => v.Players.Select(p => p.PlayerId).ToHashSet()).OrderBy(s => s.Count).ToList();
            foreach (var v in group)
            {
                Assert.Equal(row, v.Group);
                Assert.Contains(v.Self, v.Players);
                Assert.Equal(v.Players.Count, v.Players.Select(p => p.PlayerId).Distinct().Count());
                // Every seat it shows is the group's, as stored.
                Assert.All(v.Players, p => Assert.Contains(p.PlayerId, stored.Select(x => x.PlayerId)));
            }
            // Seats are only ever added to a group: what one join saw, every join that answered with more saw too.
            for (int i = 1; i < seen.Count; i++)
                Assert.True(seen[i - 1].IsSubsetOf(seen[i]), $"group {group.Key}: one join saw {string.Join(",", seen[i - 1].Except(seen[i]))} that another, with more seats, did not");
        }
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task GroupsLeftPartFilledByABurstFillBeforeANewOneIsMade(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var one = await db.Open();
        await using var two = await db.Open();
        const int size = 7;
        // A burst of joins (PostgreSQL fills groups side by side under it), then joins one at a time.
        await Task.WhenAll(Enumerable.Range(0, 250).Select(p => Task.Run(() =>
            (p % 2 == 0 ? one : two).SeatAndReport("LeagueActivity", 6, 0, "b" + p, Place(size, 1, 0), null, T0))));
        var counts = await Counts(engine, db.Connection);
        int room = (int)counts.Sum(n => size - n);
        Assert.InRange(counts.Count(n => n < size), 0, ((SqlStore)one).Lanes);
        for (int p = 0; p < room; p++)
            await (p % 2 == 0 ? one : two).SeatAndReport("LeagueActivity", 6, 0, "q" + p, Place(size, 1, 0), null, T0);
        // The groups with room are filled before a new one is made, then the groups come one at a time.
        Assert.Equal(Enumerable.Repeat((long)size, counts.Count), await Counts(engine, db.Connection));
        for (int p = 0; p < 2 * size; p++)
        {
            await (p % 2 == 0 ? one : two).SeatAndReport("LeagueActivity", 6, 0, "n" + p, Place(size, 1, 0), null, T0);
            var now = await Counts(engine, db.Connection);
            Assert.Equal(counts.Count + 1 + p / size, now.Count);
            Assert.Equal(p % size + 1, now[^1]);
        }
    }

    // The member counts of the window's groups, oldest group first.
    private static async Task<List<long>> Counts(string engine, string connection) =>
        (await Rows(engine, connection, "SELECT members FROM group_counts WHERE family = 'LeagueActivity' AND times = 6 ORDER BY group_id"))
        .Select(r => L(r[0])).ToList();

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task ReportsOfOnePlayerAtOnceOnTwoStoresLoseNone(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var one = await db.Open();
        await using var two = await db.Open();
        await one.SeatAndReport("Activity", 2, 0, "r", Place(30, 0, 0), null, T0);
        // Scores only rise: whatever the order the reports land in, the last word is the highest report, and
        // each answer holds at least its own report.
        var reports = Enumerable.Range(1, 80).Select(v => Task.Run(async () =>
            (v, view: await (v % 2 == 0 ? one : two).SeatAndReport("Activity", 2, 0, "r", null, new ScoreReport(v, ScoreMode.Monotonic, 0, 1000), T0 + v))))
            .ToArray();
        foreach (var (v, view) in await Task.WhenAll(reports)) Assert.InRange(view!.Self.Score, v, 80);
        Assert.Equal(80, (await two.FindSeat("Activity", 2, "r"))!.Self.Score);
        // The level record: the first report is taken as it is, later ones rise only as time allows (two levels
        // in 250 ms at 100 ms a level), however many arrive at once on either store.
        Assert.Equal(30, await one.ReportLevel("r", 30, 100, T0));
        var levels = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(() =>
            (i % 2 == 0 ? one : two).ReportLevel("r", 31 + i, 100, T0 + 250))));
        Assert.All(levels, l => Assert.InRange(l, 31, 32));
        Assert.Equal(32, await two.ReportLevel("r", null, 100, T0 + 250));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task ADatabaseOfTheOlderSchemaFillsItsPartFilledGroupFirst(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        // The schema as it was before this store's member counts: its steps applied by hand, then a window with a
        // full group (1) and a group with room (2) of league 4, both from the old member column.
        int before = Array.FindIndex(SqlStore.Migrations, step => step.Any(sql => sql.Contains("CREATE TABLE group_counts", StringComparison.Ordinal)));
        Assert.True(before > 0);
        var old = new List<string> { "CREATE TABLE schema_version (version BIGINT NOT NULL)" };
        for (int step = 0; step < before; step++)
        {
            old.AddRange(SqlStore.Migrations[step]);
            old.Add($"INSERT INTO schema_version (version) VALUES ({step + 1})");
        }
        old.Add("INSERT INTO event_groups (family, times, group_id, league, grp_level, begin_time, end_time, size, target, members) VALUES ('LeagueActivity', 5, 1, 4, 0, 0, 9, 3, 0, 3)");
        old.Add("INSERT INTO event_groups (family, times, group_id, league, grp_level, begin_time, end_time, size, target, members) VALUES ('LeagueActivity', 5, 2, 4, 0, 0, 9, 3, 0, 1)");
        foreach (var (player, group) in new[] { ("o1", 1), ("o2", 1), ("o3", 1), ("o4", 2) })
            old.Add($"INSERT INTO seats (family, times, race, player_id, group_id, score, reported, updated) VALUES ('LeagueActivity', 5, 0, '{player}', {group}, 0, -1, 0)");
        await TestDatabases.Exec(engine, db.Connection, old);

        await using var store = await db.Open();
        Assert.Equal(SqlStore.LatestVersion, store.SchemaVersion);
        var joined = new List<int>();
        foreach (string p in new[] { "n1", "n2", "n3" })
            joined.Add((await store.SeatAndReport("LeagueActivity", 5, 0, p, Place(3, 4, 0), null, T0))!.Group.GroupId);
        Assert.Equal([2, 2, 3], joined);
        Assert.Equal(["n1", "n2", "o4"], (await store.GroupPlayers("LeagueActivity", 5, 2)).Select(s => s.PlayerId).Order(StringComparer.Ordinal));
        Assert.Equal(3, (await store.GroupPlayers("LeagueActivity", 5, 1)).Count);
    }

    public static TheoryData<string, string> CrowdsOnEngines()
    {
        var data = new TheoryData<string, string>();
        foreach (var engine in TestDatabases.Engines())
            foreach (var crowd in Crowds.Keys)
                data.Add(engine, crowd);
        return data;
    }

    private const long Minute = 60_000;

    // Ids told apart in a rank list (letters no other looks like).
    private static string Name(int i) => $"{"acdefhkmpqtuxy"[i / 14]}{"acdefhkmpqtuxy"[i % 14]}";

    // The crowds of one source, each joining before as many players of their own: one address registering an id every two minutes (no burst); a burst from as many addresses as
    // ids within one second; both in groups of 30 and in rooms of 5.
    private static readonly Dictionary<string, (Func<int, (string address, long registered)> fake, int fakes, int size)> Crowds = new()
    {
        ["one address, group of 30"] = (i => ("10.0.0.66", T0 - (100 - i) * 2 * Minute), 24, 30),
        ["one burst, group of 30"] = (i => ("10.1.0." + i, T0 - 900 + i * 10), 24, 30),
        ["one address, room of 5"] = (i => ("10.0.0.66", T0 - (100 - i) * 2 * Minute), 6, 5),
        ["one burst, room of 5"] = (i => ("10.1.0." + i, T0 - 900 + i * 10), 6, 5),
    };

    [Theory]
    [MemberData(nameof(CrowdsOnEngines))]
    public async Task NoGroupIsSeatedMostlyFromOneAddressOrOneBurst(string engine, string crowd)
    {
        var (fake, fakes, size) = Crowds[crowd];
        await using var db = await TestDatabases.Create(engine);
        await using var one = await db.Open();
        await using var two = await db.Open();
        var apart = new SeatsApart(Minute);
        async Task Register(IServerStore store, string id, string address, long at) =>
            Assert.Equal(RegisterOutcome.Registered, await store.Register(new Registration(id, Tilevale.Protocol.WireAuth.PublicKeyOf(Tilevale.Protocol.WireAuth.NewDeviceKey()),
                PlayerIds.Look(id), address, at, at, false, 0)));
        var fakeIds = Enumerable.Range(0, fakes).Select(i => "crowd-" + Name(i)).ToList();
        var ownIds = Enumerable.Range(0, fakes).Select(i => "own-" + Name(i)).ToList();
        for (int i = 0; i < fakes; i++)
        {
            await Register(one, fakeIds[i], fake(i).address, fake(i).registered);
            // Players each of their own: an address of their own, registered hours apart.
            await Register(two, ownIds[i], "192.168.7." + i, T0 - (i + 1) * 180 * Minute);
        }
        var place = new SeatPlace(0, 0, 0, size, T0, T0 + 1000, Apart: apart);
        var joins = fakeIds.Concat(ownIds).ToList();
        for (int i = 0; i < joins.Count; i++)
            Assert.NotNull(await (i % 2 == 0 ? one : two).SeatAndReport("Activity", 3, 0, joins[i], place, null, T0));

        var seats = await Rows(engine, db.Connection, "SELECT player_id, group_id FROM seats WHERE family = 'Activity' AND times = 3");
        Assert.Equal(joins.Order(StringComparer.Ordinal), seats.Select(s => (string)s[0]).Order(StringComparer.Ordinal));
        foreach (var group in seats.GroupBy(s => L(s[1])))
        {
            int crowdSeats = group.Count(s => ((string)s[0]).StartsWith("crowd-", StringComparison.Ordinal));
            Assert.True(group.Count() <= size, $"group {group.Key} holds {group.Count()} of {size}");
            Assert.True(2 * crowdSeats <= size, $"group {group.Key}: {crowdSeats} of its {size} seats are the crowd's");
        }
        // Each group's count is its seats, and it is open while it has room.
        var counts = seats.GroupBy(s => L(s[1])).OrderBy(g => g.Key).Select(g => g.Count()).ToList();
        var counted = await Rows(engine, db.Connection, "SELECT members, is_open FROM group_counts c JOIN event_groups g USING (family, times, group_id) WHERE family = 'Activity' AND times = 3 ORDER BY group_id");
        Assert.Equal(counts.Select(n => ((long)n, n < size ? 1L : 0L)), counted.Select(r => (L(r[0]), L(r[1]))));
    }

    public static TheoryData<string, string> JoinRoutesOnEngines()
    {
        var data = new TheoryData<string, string>();
        foreach (var engine in TestDatabases.Engines())
            foreach (var route in JoinRoutes.Keys)
                data.Add(engine, route);
        return data;
    }

    // Every route that seats a player, with the size of what it seats in (the group families' made small here).
    private static readonly Dictionary<string, (Func<string, object> message, string family, int size)> JoinRoutes = new()
    {
        ["SunRushActivity/joinRoom"] = (p => new { playerId = p, level = 150 }, "SunRushActivity", 5),
        ["SkyRaceActivity/joinRoom"] = (p => new { playerId = p, level = 50, target = 15 }, "SkyRaceActivity", 5),
        ["Activity/updateScore"] = (p => new { playerId = p, times = 1, score = 1 }, "Activity", 4),
        ["LeagueActivity/updateScore"] = (p => new { playerId = p, times = 1, league = 0, level = 1, score = 1 }, "LeagueActivity", 4),
        ["PKActivity/updatePKActivityScore"] = (p => new { playerId = p, times = 1, score = 1 }, "PKActivity", 2),
    };

    [Theory]
    [MemberData(nameof(JoinRoutesOnEngines))]
    public async Task EveryJoinRouteSeatsPlayersOfOneAddressApart(string engine, string route)
    {
        var (message, family, size) = JoinRoutes[route];
        await using var db = await TestDatabases.Create(engine);
        var schedules = new Dictionary<string, FamilySchedule>
        {
            ["Activity"] = new FamilySchedule { GroupSize = 4 },
            ["LeagueActivity"] = new FamilySchedule { GroupSize = 4 },
        };
        await using var t = await TestServer.Start(db.Connection, schedules, seatsApart: new SeatsApart(Minute));
        var c = t.Client;
        // Players of long standing, all from the loopback address.
        var players = new[] { "near-a", "near-c", "near-d", "near-e" };
        foreach (var p in players)
        {
            await c.ProofFor(p);
            await t.Server.Store.ReportLevel(p, 200, 0, 0);
            await c.Call(route, message(p));
        }
        var groups = new List<int>();
        foreach (var p in players) groups.Add((await t.Server.Store.FindSeat(family, 1, p))!.Group.GroupId);
        Assert.All(groups.GroupBy(g => g), g => Assert.True(2 * g.Count() <= size, $"group {g.Key} of {size} seats {g.Count()} of one address"));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task JoinsOfSourcesEachOnTheirOwnAndIdsOfBeforeAreSeatedInTurn(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var store = await db.Open();
        var place = new SeatPlace(0, 0, 0, 4, T0, T0 + 1000, Apart: new SeatsApart(Minute));
        for (int i = 0; i < 6; i++)
            await store.Register(new Registration("solo-" + (char)('a' + i), Tilevale.Protocol.WireAuth.PublicKeyOf(Tilevale.Protocol.WireAuth.NewDeviceKey()),
                PlayerIds.Look("solo-" + (char)('a' + i)), "172.16.0." + i, T0 - i * 10 * Minute, T0 - i * 10 * Minute, false, 0));
        var joined = new List<int>();
        foreach (var id in new[] { "solo-a", "elder-a", "solo-b", "solo-c", "elder-b", "solo-d", "solo-e", "solo-f" })
            joined.Add((await store.SeatAndReport("Activity", 4, 0, id, place, null, T0))!.Group.GroupId);
        Assert.Equal([1, 1, 1, 1, 2, 2, 2, 2], joined);
    }

    private static long L(object v) => Convert.ToInt64(v);

    private static async Task<List<object[]>> Rows(string engine, string connection, string sql)
    {
        await using var c = TestDatabases.Connect(engine, connection);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new List<object[]>();
        while (await r.ReadAsync())
        {
            var row = new object[r.FieldCount];
            r.GetValues(row);
            rows.Add(row);
        }
        return rows;
    }
}
