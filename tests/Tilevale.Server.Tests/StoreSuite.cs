using Tilevale.Server.Storage;

namespace Tilevale.Server.Tests;

/// <summary>The storage rules, run on every engine there is (SQLite always, PostgreSQL when configured).</summary>
public class StoreSuite
{
    private const long T0 = 1_000_000;

    public static TheoryData<string> Engines() => TestDatabases.Engines();

    private static SeatPlace Place(int size, int league = 0, int target = 0) => new(league, 0, target, size, T0, T0 + 1000);

    private static ScoreReport Up(int value, int step = 1000, int cap = 0) => new(value, ScoreMode.Monotonic, cap, step);

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task SeatsFillGroupsOfTheirLeagueAndAPlayerHasOneSeat(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var store = await db.Open();
        var a = await store.SeatAndReport("LeagueActivity", 3, 0, "a", Place(2, league: 1), null, T0);
        var again = await store.SeatAndReport("LeagueActivity", 3, 0, "a", Place(2, league: 1), null, T0 + 5);
        var b = await store.SeatAndReport("LeagueActivity", 3, 0, "b", Place(2, league: 1), null, T0);
        var c = await store.SeatAndReport("LeagueActivity", 3, 0, "c", Place(2, league: 1), null, T0);
        var d = await store.SeatAndReport("LeagueActivity", 3, 0, "d", Place(2, league: 2), null, T0);

        Assert.Equal(a!.Group.GroupId, again!.Group.GroupId);
        Assert.Equal(a.Group.GroupId, b!.Group.GroupId);
        Assert.Equal(2, b.Players.Count);
        Assert.NotEqual(a.Group.GroupId, c!.Group.GroupId);
        Assert.NotEqual(c.Group.GroupId, d!.Group.GroupId);
        Assert.Equal(2, d.Group.League);
        Assert.Null(await store.SeatAndReport("LeagueActivity", 4, 0, "a", null, Up(5), T0));
        Assert.Null(await store.FindSeat("LeagueActivity", 4, "a"));
        Assert.Equal(a.Group.GroupId, (await store.FindSeat("LeagueActivity", 3, "a"))!.Group.GroupId);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task ParallelJoinsMakeFullGroupsAndOneSeatPerPlayer(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var store = await db.Open();
        var joins = Enumerable.Range(0, 40).Select(i => store.SeatAndReport("SunRushActivity", 1, 0, "p" + (i % 20), Place(5), null, T0));
        await Task.WhenAll(joins);

        var groups = new Dictionary<int, int>();
        for (int i = 0; i < 20; i++)
        {
            var seat = (await store.FindSeat("SunRushActivity", 1, "p" + i))!;
            groups[seat.Group.GroupId] = seat.Players.Count;
        }
        // Full groups, but for the last of each lane (PostgreSQL fills a few side by side; SQLite one at a time).
        int lanes = ((SqlStore)store).Lanes;
        Assert.InRange(groups.Count, 4, 4 + lanes - 1);
        Assert.InRange(groups.Values.Count(n => n < 5), 0, lanes);
        Assert.Equal(20, groups.Values.Sum());
    }

    public static TheoryData<string, ScoreMode, int, int, int[], int[]> ScoreCases()
    {
        var data = new TheoryData<string, ScoreMode, int, int, int[], int[]>();
        foreach (string e in TestDatabases.PgConnection == null ? ["sqlite"] : new[] { "sqlite", "postgresql" })
        {
            // reports in order -> score after each
            data.Add(e, ScoreMode.Monotonic, 0, 100, [10, 30, 20, 30, 500, 500], [10, 30, 30, 30, 130, 130]);
            data.Add(e, ScoreMode.Monotonic, 15, 100, [5, 14, 40, 3], [5, 14, 15, 15]);
            data.Add(e, ScoreMode.Free, 0, 100, [50, 20, 0, 400], [50, 20, 0, 100]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ScoreCases))]
    public async Task ReportsFollowTheScoreRule(string engine, ScoreMode mode, int cap, int step, int[] reports, int[] expected)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var store = await db.Open();
        var seen = new List<int>();
        foreach (int r in reports)
            seen.Add((await store.SeatAndReport("Activity", 1, 0, "s", Place(30, target: cap), new ScoreReport(r, mode, cap, step), T0 + seen.Count))!.Self.Score);
        Assert.Equal(expected, seen);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task ARetriedReportChangesNothingTwice(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var store = await db.Open();
        // A report beyond the step is cut to the step; the same report again (a retry) adds nothing.
        var first = await store.SeatAndReport("Activity", 1, 0, "r", Place(30), Up(250, step: 100), T0);
        var retry = await store.SeatAndReport("Activity", 1, 0, "r", Place(30), Up(250, step: 100), T0 + 10);
        Assert.Equal(100, first!.Self.Score);
        Assert.Equal(100, retry!.Self.Score);
        Assert.Equal(T0, retry.Self.Updated);
    }

    public static TheoryData<string, long, (int level, long at)[], int[]> LevelCases()
    {
        var data = new TheoryData<string, long, (int, long)[], int[]>();
        foreach (string e in TestDatabases.PgConnection == null ? ["sqlite"] : new[] { "sqlite", "postgresql" })
        {
            // ms a level, reports (level, time after T0) -> the record after each
            data.Add(e, 100, [(20, 0), (25, 250), (25, 250), (30, 400)], [20, 22, 22, 24]);   // a rise is what the time since the last allows
            data.Add(e, 100, [(20, 0), (21, 50), (21, 150), (18, 900)], [20, 20, 21, 21]);   // too soon is nothing; lower never lowers
            data.Add(e, 100, [(20, 0), (23, 1000), (40, 1000), (40, 1500)], [20, 23, 30, 35]);   // the mark moves by the levels used only
            data.Add(e, 0, [(5, 0), (90, 1), (60, 2)], [5, 90, 90]);   // no time bound
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelCases))]
    public async Task AReportRecordsItsLevelAsTheJoinJudgesIt(string engine, long levelMs, (int level, long at)[] reports, int[] expected)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var store = await db.Open();
        // "s" reports its score with its level (seated), "j" only its level (a join's judgement): same records.
        await store.SeatAndReport("Activity", 1, 0, "s", Place(30), null, T0);
        var seen = new List<int>();
        foreach (var (level, at) in reports)
        {
            var view = (await store.ReportScore("Activity", 1, 0, "s", Up(seen.Count + 1), new LevelReport(level, levelMs), T0 + at)).View;
            Assert.Equal(seen.Count + 1, view!.Self.Score);
            int judged = await store.ReportLevel("j", level, levelMs, T0 + at);
            seen.Add(await store.ReportLevel("s", null, levelMs, T0 + at));
            Assert.Equal(judged, seen[^1]);
        }
        Assert.Equal(expected, seen);
        // Without a seat the report changes no score and makes no seat; its level is recorded all the same.
        var unseated = await store.ReportScore("Activity", 1, 0, "n", Up(70), new LevelReport(12, levelMs), T0);
        Assert.Null(unseated.View);
        Assert.Equal(12, unseated.Level);
        Assert.Null(await store.FindSeat("Activity", 1, "n"));
        Assert.Equal(12, await store.ReportLevel("n", null, levelMs, T0));
    }

    public static TheoryData<string, bool, bool> NonceCases()
    {
        var data = new TheoryData<string, bool, bool>();
        foreach (string e in TestDatabases.PgConnection == null ? ["sqlite"] : new[] { "sqlite", "postgresql" })
            foreach (bool seated in new[] { true, false })
                foreach (bool withLevel in new[] { true, false })
                    data.Add(e, seated, withLevel);
        return data;
    }

    [Theory]
    [MemberData(nameof(NonceCases))]
    public async Task AReportRecordsItsNonceOnceAndAReplayChangesNothing(string engine, bool seated, bool withLevel)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var one = await db.Open();
        // Two servers of a PostgreSQL database; a SQLite file has one server, which judges nonces itself.
        await using var two = engine == "sqlite" ? one : await db.Open();
        if (seated) await one.SeatAndReport("Activity", 1, 0, "s", Place(30), Up(10), T0);
        await one.ReportLevel("s", 20, 0, T0);
        LevelReport? level = withLevel ? new LevelReport(40, 0) : null;
        var nonce = new RequestNonce("s", "n-1", T0 + 100_000);

        // The same request on two stores at once: one is taken, the other is a replay.
        var tries = await Task.WhenAll(new[] { one, two }.Select(store => Task.Run(async () =>
        {
            try
            {
                return (view: (await store.ReportScore("Activity", 1, 0, "s", Up(50), level, T0 + 10, nonce)).View, replay: false);
            }
            catch (NonceUsedException)
            {
                return (view: null, replay: true);
            }
        })));
        Assert.Single(tries, t => t.replay);
        var taken = tries.Single(t => !t.replay);
        Assert.Equal(seated ? 50 : null, taken.view?.Self.Score);
        Assert.False(await two.UseNonce("s", "n-1", T0 + 100_000, T0 + 20));
        Assert.Equal(withLevel ? 40 : 20, await one.ReportLevel("s", null, 0, T0 + 20));

        // A replay later, with a higher score and level: refused, nothing changed.
        await Assert.ThrowsAsync<NonceUsedException>(() => one.ReportScore("Activity", 1, 0, "s", Up(90), new LevelReport(60, 0), T0 + 30, nonce));
        Assert.Equal(seated ? 50 : null, (await two.FindSeat("Activity", 1, "s"))?.Self.Score);
        Assert.Equal(withLevel ? 40 : 20, await one.ReportLevel("s", null, 0, T0 + 30));
        // Nonces are per player; without one the report is taken as before.
        Assert.True(await one.UseNonce("q", "n-1", T0 + 100_000, T0 + 30));
        var last = await one.ReportScore("Activity", 1, 0, "s", Up(70), null, T0 + 40);
        Assert.Equal(seated ? 70 : null, last.View?.Self.Score);
        Assert.Equal(seated ? 0 : withLevel ? 40 : 20, last.Level);
    }

    // Many reports at once on two servers, of players seated and not: some sent twice with one nonce (a replay),
    // some twice with two. Each is judged on its own player's seat, level record and nonce.
    [Theory]
    [MemberData(nameof(Engines))]
    public async Task ReportsAtOnceAreEachJudgedOnTheirOwnPlayer(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var one = await db.Open();
        // Two servers of a PostgreSQL database; a SQLite file has one server, which judges nonces itself.
        await using var two = engine == "sqlite" ? one : await db.Open();
        const int Players = 90;
        for (int p = 0; p < Players; p += 2) await one.SeatAndReport("Activity", 1, 0, $"p{p}", Place(30), Up(p), T0);
        // (player, nonce, score, level): the first report of each, then a replay (p % 3 == 0) or a second report.
        var sent = Enumerable.Range(0, Players).Select(p => (p, nonce: $"a{p}", score: p + 5, level: 10 + p))
            .Concat(Enumerable.Range(0, Players).Where(p => p % 3 != 2)
                .Select(p => (p, nonce: p % 3 == 0 ? $"a{p}" : $"b{p}", score: p + 7, level: 11 + p)))
            .ToList();
        var got = await Task.WhenAll(sent.Select((s, i) => Task.Run(async () =>
        {
            try
            {
                var store = i % 2 == 0 ? one : two;
                return (ScoreReportOutcome?)await store.ReportScore("Activity", 1, 0, $"p{s.p}", Up(s.score), new LevelReport(s.level, 0), T0 + 10,
                    new RequestNonce($"p{s.p}", s.nonce, T0 + 100_000));
            }
            catch (NonceUsedException)
            {
                return null;
            }
        })));
        for (int p = 0; p < Players; p++)
        {
            var mine = sent.Select((s, i) => (s, outcome: got[i])).Where(x => x.s.p == p).ToList();
            Assert.Equal(p % 3 == 0 ? 1 : mine.Count, mine.Count(x => x.outcome != null));
            var taken = mine.Where(x => x.outcome != null).ToList();
            foreach (var (s, outcome) in taken)
            {
                if (p % 2 == 0)
                {
                    Assert.Equal(($"p{p}", 0), (outcome!.View!.Self.PlayerId, outcome.Level));
                    Assert.Contains(outcome.View.Self, outcome.View.Players);
                }
                else
                {
                    // Unseated: the level record after this report (a report seen after it may have raised it).
                    Assert.Null(outcome!.View);
                    Assert.InRange(outcome.Level, s.level, taken.Max(x => x.s.level));
                }
            }
            Assert.Equal(taken.Max(x => x.s.level), await two.ReportLevel($"p{p}", null, 0, T0 + 20));
            var seat = await one.FindSeat("Activity", 1, $"p{p}");
            Assert.Equal(p % 2 == 0 ? taken.Max(x => x.s.score) : null, seat?.Self.Score);
            foreach (var (_, outcome) in taken.Where(_ => seat != null))
                Assert.Equal(seat!.Players.Select(x => x.PlayerId).Order(), outcome!.View!.Players.Select(x => x.PlayerId).Order());
        }
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task MailIsTakenOnceAndOnlyByItsPlayers(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var store = await db.Open();
        await store.AddMail(new MailRow(1, "[{\"type\":2,\"count\":50}]", "All", "", []));
        await store.AddMail(new MailRow(2, "[]", "Only b", "", ["b"]));

        Assert.Equal([1], (await store.OpenMail("a")).Select(m => m.Id));
        Assert.Equal([1, 2], (await store.OpenMail("b")).Select(m => m.Id));
        var taken = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => store.ReceiveMail("a", [(1, 5), (2, 5)], T0)));
        // Each report is acknowledged (a report sent again after a lost answer too), the mail is taken once.
        Assert.All(taken, t => Assert.Equal([1], t));
        Assert.Empty(await store.OpenMail("a"));
        Assert.Equal([2], await store.ReceiveMail("b", [(2, 5), (2, 6)], T0));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task AnInviteeCountsOnceForTheFirstInviter(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var store = await db.Open();
        Assert.True(await store.AcceptInvitation("host", "new1", T0));
        Assert.True(await store.AcceptInvitation("host", "new1", T0)); // a retry
        Assert.False(await store.AcceptInvitation("other", "new1", T0));
        Assert.True(await store.AcceptInvitation("host", "new2", T0));
        Assert.Equal(2, await store.CountInvitations("host"));
        Assert.Equal(0, await store.CountInvitations("other"));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task CloudSavesAndValuesRoundTripAndReplace(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var store = await db.Open();
        await store.SaveCloud(new CloudSave("g", 1, "one", "d1"), T0);
        await store.SaveCloud(new CloudSave("g", 1, "two", null), T0);
        await store.SaveCloud(new CloudSave("g", 2, "other", "d"), T0);
        Assert.Equal(new CloudSave("g", 1, "two", null), await store.LoadCloud("g", 1));
        Assert.True(await store.DeleteCloud("g", 1));
        Assert.Null(await store.LoadCloud("g", 1));
        Assert.Equal("other", (await store.LoadCloud("g", 2))!.Data);

        Assert.True(await store.PutValue("p", "abGroup", "{\"g\":1}", ValueCap.Default));
        Assert.True(await store.PutValue("p", "abGroup", "{\"g\":2}", ValueCap.Default));
        Assert.Equal("{\"g\":2}", await store.GetValue("p", "abGroup"));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task APlayersValuesStopAtTheirCapOfCountAndCharacters(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var store = await db.Open();
        var cap = new ValueCap(3, 30);
        // (player, name, value, stored): each step after the ones before it.
        var steps = new (string player, string name, string value, bool stored)[]
        {
            ("a", "k1", "0123456789", true),
            ("a", "k2", "0123456789", true),
            ("a", "k3", "012345678", true),
            ("a", "k4", "x", false),            // a fourth value
            ("a", "k3", "0123456789", true),    // a value replaced counts once: 30 characters in all
            ("a", "k3", "0123456789A", false),  // 31 characters
            ("a", "k1", "", true),              // smaller again
            ("b", "k1", new string('b', 30), true), // another player has a cap of its own
        };
        foreach (var (player, name, value, stored) in steps)
            Assert.True(stored == await store.PutValue(player, name, value, cap), $"{player}/{name} = {value}");
        Assert.Equal("0123456789", await store.GetValue("a", "k3"));
        Assert.Null(await store.GetValue("a", "k4"));
        Assert.Equal("", await store.GetValue("a", "k1"));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task ACloudSaveIsItsFirstOwnersAndAPlayerIdGetsOneKey(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var store = await db.Open();
        Assert.True(await store.SaveCloud(new CloudSave("g", 1, "mine", null, "key-a"), T0));
        Assert.False(await store.SaveCloud(new CloudSave("g", 1, "theirs", null, "key-b"), T0));
        Assert.False(await store.DeleteCloud("g", 1, "key-b"));
        Assert.Equal(("mine", "key-a"), ((await store.LoadCloud("g", 1))!.Data, (await store.LoadCloud("g", 1))!.OwnerKey));
        // A save from before owners goes to the first key that proves itself for it, and to no other.
        await store.SaveCloud(new CloudSave("old", 1, "legacy", null), T0);
        Assert.True(await store.ClaimCloud("old", 1, "key-b"));
        Assert.False(await store.ClaimCloud("old", 1, "key-a"));
        Assert.True(await store.DeleteCloud("g", 1, "key-a"));
        Assert.Null(await store.LoadCloud("g", 1));

        // A proven upload speaks for its account: it replaces whatever key held it, unless it was made before the stored one.
        Assert.True(await store.SaveCloud(new CloudSave("h", 1, "first", null, "key-a"), T0));
        Assert.Equal(CloudSaveOutcome.Saved, await store.SaveCloud(new CloudSave("h", 1, "second", null, "player:p"), T0, CloudSaveCap.Default, new CloudUpload("p", T0 + 100, false)));
        Assert.Equal(CloudSaveOutcome.Older, await store.SaveCloud(new CloudSave("h", 1, "older", null, "player:p"), T0, CloudSaveCap.Default, new CloudUpload("p", T0 + 99, false)));
        Assert.Equal(CloudSaveOutcome.Saved, await store.SaveCloud(new CloudSave("h", 1, "chosen", null, "player:q"), T0, CloudSaveCap.Default, new CloudUpload("q", T0 + 50, true)));
        var h = (await store.LoadCloud("h", 1))!;
        Assert.Equal(("chosen", "player:q", "q"), (h.Data, h.OwnerKey, h.SavedBy));
    }

    private static Registration Reg(string id, string key, bool rekey = false, string address = "a", int perMinute = 0, long now = T0) =>
        new(id, key, PlayerIds.Look(id), address, now, now, rekey, perMinute);

    // An id holds the key it registered: the same key again is the same identity, another is refused but for a
    // re-key; a look-alike id is refused; one address registers only so many new ids a minute.
    [Theory]
    [MemberData(nameof(Engines))]
    public async Task AnIdHoldsTheKeyItRegistered(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var store = await db.Open();
        Assert.Equal(RegisterOutcome.Registered, await store.Register(Reg("p-1", "key-1")));
        Assert.Equal(RegisterOutcome.Same, await store.Register(Reg("p-1", "key-1")));
        Assert.Equal(RegisterOutcome.OtherKey, await store.Register(Reg("p-1", "key-2")));
        Assert.Equal("key-1", await store.PlayerKey("p-1"));
        Assert.Equal(RegisterOutcome.Registered, await store.Register(Reg("p-1", "key-2", rekey: true)));
        Assert.Equal("key-2", await store.PlayerKey("p-1"));
        Assert.Equal(RegisterOutcome.LookTaken, await store.Register(Reg("P-l", "key-3")));
        Assert.Null(await store.PlayerKey("P-l"));
        for (int i = 0; i < 3; i++) Assert.Equal(RegisterOutcome.Registered, await store.Register(Reg("b-" + i, "k", address: "b", perMinute: 3)));
        Assert.Equal(RegisterOutcome.AddressBusy, await store.Register(Reg("b-3", "k", address: "b", perMinute: 3)));
        Assert.Equal(RegisterOutcome.Registered, await store.Register(Reg("b-3", "k", address: "b", perMinute: 3, now: T0 + 60_001)));
        // A player of the older secrets keeps only the hash until it moves to a key.
        Assert.True(await store.AddPlayer("old", "hash-1", T0 - 5000));
        Assert.Equal(new PlayerRecord(null, "hash-1", T0 - 5000), await store.FindPlayer("old"));
        Assert.Null(await store.PlayerKey("old"));
        Assert.Equal(RegisterOutcome.Registered, await store.Register(Reg("old", "key-o") with { Created = T0 - 5000 }));
        Assert.Equal(new PlayerRecord("key-o", null, T0 - 5000), await store.FindPlayer("old"));
        Assert.Null(await store.FindPlayer("q"));
    }

    // Two servers on one database: a player one of them looked up before it was registered (on the other) is
    // found once it is, and each sees the key of the first registration.
    [Theory]
    [MemberData(nameof(Engines))]
    public async Task APlayerKeyIsTheFirstRegistrationsOnEveryServer(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var one = await db.Open();
        await using var two = await db.Open();
        Assert.Null(await one.PlayerKey("p"));
        Assert.Equal(RegisterOutcome.Registered, await two.Register(Reg("p", "key-1")));
        Assert.Equal(RegisterOutcome.OtherKey, await one.Register(Reg("p", "key-2")));
        Assert.Equal(("key-1", "key-1"), (await one.PlayerKey("p"), await two.PlayerKey("p")));
    }

    // Many players registered on one server come to the other at once (each asked for twice, some never
    // registered): every one gets its own key, an unknown one none, and a miss is asked again later.
    [Theory]
    [MemberData(nameof(Engines))]
    public async Task KeysAskedAtOnceOnAnotherServerAreEachPlayersOwn(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var one = await db.Open();
        await using var two = await db.Open();
        const int Players = 300;
        for (int p = 0; p < Players; p += 3) Assert.Equal(RegisterOutcome.Registered, await one.Register(Reg($"p{p}x", $"key-{p}")));
        var asked = Enumerable.Range(0, 2 * Players).Select(i => i % Players).ToList();
        var keys = await Task.WhenAll(asked.Select(p => Task.Run(() => two.PlayerKey($"p{p}x"))));
        Assert.Equal(asked.Select(p => p % 3 == 0 ? $"key-{p}" : null), keys);
        Assert.Equal(RegisterOutcome.Registered, await one.Register(Reg("p1x", "key-1")));
        Assert.Equal("key-1", await two.PlayerKey("p1x"));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task ANonceIsUsedOnceUntilItIsStaleAndStaleOnesAreSwept(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var store = await db.Open();
        Assert.True(await store.UseNonce("p", "n-1", T0 + 100, T0));
        Assert.False(await store.UseNonce("p", "n-1", T0 + 100, T0 + 50));
        Assert.True(await store.UseNonce("q", "n-1", T0 + 100, T0)); // nonces are per player
        // Once many later nonces have gone by, the stale ones are gone: the store stays bounded.
        for (int i = 0; i < 1100; i++) await store.UseNonce("p", "later-" + i, T0 + 10_000, T0 + 1000);
        await Written(store, T0 + 1000);
        Assert.True(await store.UseNonce("p", "n-1", T0 + 10_000, T0 + 1000));
    }

    // SQLite judges nonces in the process and writes them a moment later: the sweep's tests wait for that.
    private static async Task Written(IServerStore store, long now)
    {
        if (store is SqliteStore sqlite) await sqlite.FlushNonces(now);
    }

    // Nonces are spread over buckets by player and swept bucket by bucket: a player whose bucket the sweep left
    // out would keep every nonce for good.
    [Theory]
    [MemberData(nameof(Engines))]
    public async Task StaleNoncesOfPlayersInEveryBucketAreSwept(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using var store = await db.Open();
        var players = Enumerable.Range(0, 200).Select(i => "player-" + i).ToList();
        Assert.Equal(Enumerable.Range(0, SqlStore.NonceBuckets), players.Select(SqlStore.NonceBucket).Distinct().Order());
        foreach (string p in players) Assert.True(await store.UseNonce(p, "old", T0 + 100, T0));
        for (int i = 0; i < 1100; i++) await store.UseNonce("sweeper", "later-" + i, T0 + 10_000, T0 + 1000);
        await Written(store, T0 + 1000);
        foreach (string p in players) Assert.True(await store.UseNonce(p, "old", T0 + 10_000, T0 + 1000), p + "'s stale nonce is still held");
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task TheSchemaIsVersionedAndANewerOneIsRefused(string engine)
    {
        await using var db = await TestDatabases.Create(engine);
        await using (var store = await db.Open())
        {
            Assert.Equal(SqlStore.LatestVersion, store.SchemaVersion);
            await store.SaveCloud(new CloudSave("kept", 1, "x", null), T0);
        }
        await using (var store = await db.Open())
        {
            Assert.Equal("x", (await store.LoadCloud("kept", 1))!.Data);
        }
        await Raw(engine, db.Connection, $"INSERT INTO schema_version (version) VALUES ({SqlStore.LatestVersion + 1})");
        var e = await Assert.ThrowsAsync<StoreException>(db.Open);
        Assert.Contains("newer", e.Message);
    }

    private static async Task Raw(string engine, string connection, string sql)
    {
        System.Data.Common.DbConnection c = engine == "sqlite"
            ? new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + connection + ";Pooling=False")
            : new Npgsql.NpgsqlConnection(connection);
        await using (c)
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            await cmd.ExecuteNonQueryAsync();
        }
    }

    [PgFact]
    public void PostgreSqlIsConfigured() =>
        Assert.True(TestDatabases.PgConnection != null, $"CI runs the storage suite on PostgreSQL: {TestDatabases.PgVariable} is not set");
}

public class SqliteFileTests
{
    [Fact]
    public async Task ALockedFileIsAClearErrorAtStart()
    {
        await using var db = await TestDatabases.Create("sqlite");
        await using (var first = await db.Open()) { }
        await using var holder = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db.Connection + ";Pooling=False");
        await holder.OpenAsync();
        await using (var cmd = holder.CreateCommand())
        {
            cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE";
            await cmd.ExecuteNonQueryAsync();
        }
        var e = await Assert.ThrowsAsync<StoreException>(() => SqliteStore.OpenAsync(db.Connection, busyMilliseconds: 200));
        Assert.Contains("locked", e.Message);
    }

    [Fact]
    public async Task TheFileIsInWalMode()
    {
        await using var db = await TestDatabases.Create("sqlite");
        await using var store = await db.Open();
        await store.SaveCloud(new CloudSave("w", 1, "x", null), T0);
        // The mode is kept in the file itself: a connection of its own reads it (the -wal file beside it comes and
        // goes with the pooled connections, which another store closing in this process may close).
        await using var check = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db.Connection + ";Pooling=False");
        await check.OpenAsync();
        await using var cmd = check.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", (string?)await cmd.ExecuteScalarAsync());
    }

    // No commit carries the log into the file (that would hold every write behind its syncs): the store's own
    // checkpoints do, a moment after the writes, while the store is open.
    [Fact]
    public async Task TheLogIsCarriedIntoTheFileBesideTheWrites()
    {
        await using var db = await TestDatabases.Create("sqlite");
        await using var store = await db.Open();
        long before = new FileInfo(db.Connection).Length;
        string body = new('x', 4000);
        for (int i = 0; i < 600; i++) await store.SaveCloud(new CloudSave("carried-" + i, 1, body, null), T0);
        // A request's connection leaves the carrying to the store.
        await using (var c = await ((SqliteStore)store).Open())
        await using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA wal_autocheckpoint";
            Assert.Equal(0L, Convert.ToInt64(await cmd.ExecuteScalarAsync()));
        }
        // About 2.4 MB written: the file itself holds them soon, with the store still open.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (new FileInfo(db.Connection).Length < before + 2_000_000 && waited.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(50);
        Assert.True(new FileInfo(db.Connection).Length >= before + 2_000_000, $"the file is {new FileInfo(db.Connection).Length} bytes after the writes");
    }

    private const long T0 = 1_000_000;
}
