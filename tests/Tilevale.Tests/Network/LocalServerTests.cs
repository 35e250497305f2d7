/*
 * Runs the local game server inside the test process, or as a child process, and checks its
 * answers over real HTTP. LocalServerTests shares one server between its tests: the constructor
 * resets it before each of them, and the tests steer server time by moving fx.Now, then put it
 * back because the clock is shared too. LocalServerFileTests instead starts a server per test on a
 * temporary folder, for what concerns disk, restarts, served files and process shutdown. Most
 * calls go through GameNetwork, the game's own client; tests that need a malformed or hand-signed
 * request build it with HttpClient.
 */
using Tilevale.Platform;
using System.Net;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.LocalServer;
using Tilevale.Rewards;
using Tilevale.Server.Storage;

namespace Tilevale.Tests.Network;

public class LocalServerTests : IClassFixture<LocalServerFixture>, IDisposable
{
    private readonly GameRunFixture _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// One hour in milliseconds (3,600,000), the unit of fx.Now and of the activity windows.
    /// </summary>
    private const long Hour = 3600 * 1000;
    private readonly LocalServerFixture fx;

    /// <summary>
    /// xUnit builds the class anew for each test, so this runs before each one. Reset comes first
    /// and LiftFairPlay is then applied to the server it leaves behind.
    /// </summary>
    public LocalServerTests(LocalServerFixture fx)
    {
        this.fx = fx;
        fx.Reset();
        LocalServerFixture.LiftFairPlay(fx.Server);
    }

    /// <summary>
    /// The score kept is the highest, not the last one sent: t-a reports 100 and then 60, and is
    /// still listed with 100.
    /// </summary>
    [Fact]
    public async Task TournamentKeepsEachPlayersLatestScoreAndRanksWithRobots()
    {
        var n = fx.Client();
        await n.UpdateScore("t-a", 1, 100, level: 20);
        await n.UpdateScore("t-b", 1, 900, level: 20);
        var r = await n.UpdateScore("t-a", 1, 60, level: 20); // a lower report (out of order) never lowers the score

        var rows = (await n.GetGroupRankInfo("t-a", 1))!;
        // The group is filled up to 30 rows: the two players here plus the 28 robots counted
        // below.
        Assert.Equal(30, rows.Length);
        Assert.Equal(Enumerable.Range(1, 30), rows.Select(x => x.rank));
        // Pairs each row with the one after it, 29 pairs in all, so scores may be equal but must
        // not rise down the list.
        Assert.True(rows.Zip(rows.Skip(1)).All(p => p.First.score >= p.Second.score));
        Assert.Equal(28, rows.Count(x => x.playerId!.StartsWith("robot-")));
        var mine = rows.Single(x => x.playerId == "t-a");
        Assert.Equal(100, mine.score);
        Assert.Equal(fx.Now, mine.updateTimestamp);
        // The rank in the reply to the third update can be compared with a list fetched later
        // because no score changes between the two calls.
        Assert.Equal(mine.rank, r!.myRank);
        Assert.Equal(1, rows.Single(x => x.playerId == "t-b").rank);
        // A number under which nothing was scored gives an empty array, not null.
        Assert.Empty((await n.GetGroupRankInfo("t-a", 2))!);
    }

    [Fact]
    public async Task LeagueAndHeadToHeadReturnTheRowAndTheGroup()
    {
        var n = fx.Client();
        // l-a claims tier 3 and l-b tier 4; both must come back with tier 0, while the level sent,
        // 44, is kept as it is.
        var league = (await n.UpdateLeagueScore("l-a", 1, 3, 44, 12))!;
        var other = (await n.UpdateLeagueScore("l-b", 1, 4, 50, 12))!;
        // The tier is the server's own (a player new to the league starts at the lowest), never the one sent.
        Assert.Equal(new[] { 0, 44 }, new[] { league.groupInfo!.league, league.groupInfo.level });
        Assert.Equal("l-a", league.myRank!.playerId);
        Assert.Equal(12, league.myRank.score);
        // Both are new to the league: one tier, so one group, whatever tiers they claimed.
        Assert.Equal(league.groupInfo.groupId, other.groupInfo!.groupId);
        Assert.Equal(0, other.groupInfo.league);

        var pk = (await n.UpdatePKScore("h-a", 1, 7, level: 70))!;
        var pkRows = (await n.GetPKGroupRankInfo("h-a", 1))!;
        // A head-to-head group has two rows although only h-a has reported a score.
        Assert.Equal(2, pkRows.Length);
        Assert.Equal(pk.myRank!.rank, pkRows.Single(x => x.playerId == "h-a").rank);
    }

    [Fact]
    public async Task SunRushRoomRanksByScoreThenByEarlierTime()
    {
        var n = fx.Client();
        var join = (await n.JoinRoom("s-a", 120))!;
        Assert.True(join.joined);
        await n.JoinRoom("s-b", 120);
        await n.UpdateRoomScore("s-b", 5);
        // s-b reached 5 first; moving the clock on a minute gives s-a the same score with a later
        // time, so that only the time can break the tie.
        fx.Now += 60_000;
        var rows = (await n.UpdateRoomScore("s-a", 5))!;
        // Put back at once, since the row times are already in the reply and the clock belongs to
        // the shared fixture.
        fx.Now -= 60_000;

        Assert.Equal(5, rows.Length);
        int a = Array.FindIndex(rows, x => x.playerId == "s-a"), b = Array.FindIndex(rows, x => x.playerId == "s-b");
        Assert.True(b < a, "the earlier of two equal scores ranks first");
        // Row times are in seconds while the clock is in milliseconds: the 60,000 added above
        // shows up as a difference of 60.
        Assert.Equal(rows[a].time - 60, rows[b].time);
        Assert.Equal(rows.Length, (await n.GetRoomScore("s-a"))!.Length);
        // A player who joined no room gets an empty array; the sky race below answers null in the
        // same case.
        Assert.Empty((await n.GetRoomScore("nobody"))!);
    }

    [Fact]
    public async Task SkyRaceRobotsNeverPassTheTarget()
    {
        var n = fx.Client();
        var period = (await n.JoinSkyRace("k-a", 30, 25))!;
        // The last millisecond of the period, when the robots have had all their time to advance
        // and would be past the target of 25 if nothing held them.
        fx.Now = period.endTime - 1;
        try
        {
            var room = (await n.UpdateSkyRaceScore("k-a", 25))!;
            Assert.All(room.playerScores!, x => Assert.InRange(x.score, 0, 25));
            // The rank is the row's position counted from 1. A missing player would make FindIndex
            // return -1 and the expected rank 0.
            Assert.Equal(room.rank, Array.FindIndex(room.playerScores!, x => x.playerId == "k-a") + 1);
            Assert.Null(await n.GetSkyRaceScore("not-joined"));
        }
        finally
        {
            // The clock is set from the period's own start, three hours in, rather than from a
            // saved value.
            fx.Now = period.beginTime + 3 * Hour;
        }
    }

    [Fact]
    public async Task ExplicitWindowsGiveCurrentAndNextAndBetweenThemTheNextIsCurrent()
    {
        long now = fx.Now;
        // Window 8 spans an hour either side of now and window 9 runs from two to three hours
        // ahead, which leaves a gap of one hour between them.
        fx.Server.Schedules.Change("CarRaceActivity", s => s.Windows =
        [
            new ActivityInfo { times = 8, beginTime = now - Hour, endTime = now + Hour },
            new ActivityInfo { times = 9, beginTime = now + 2 * Hour, endTime = now + 3 * Hour },
        ]);
        var both = (await fx.Client().GetBothCarRaceInfo())!;
        Assert.Equal((8, now - Hour, now + Hour), (both.currentActivity!.times, both.currentActivity.beginTime, both.currentActivity.endTime));
        Assert.Equal(9, both.nextActivity!.times);

        // One millisecond past the end of window 8, inside the gap: window 9 is reported as
        // current though it has not begun, and nothing follows it.
        fx.Now = now + Hour + 1;
        try
        {
            both = (await fx.Client().GetBothCarRaceInfo())!;
            Assert.Equal(9, both.currentActivity!.times);
            Assert.Null(both.nextActivity);
        }
        finally
        {
            fx.Now = now;
        }
    }

    [Fact]
    public async Task CompensationIsTakenOncePerPlayer()
    {
        // An empty recipient list addresses the mail to everybody, so both c-a and c-b see 501;
        // mail 502 names c-b alone.
        await fx.Server.Store.AddMail(new MailRow(501, "[{\"type\":2,\"count\":200}]", "Sorry", "Coins", []));
        await fx.Server.Store.AddMail(new MailRow(502, "[]", "Only c-b", "", ["c-b"]));
        var n = fx.Client();

        var mails = (await n.GetCompensation("c-a"))!;
        // Only ids from 501 up are looked at, so mail with lower ids cannot disturb the count.
        var mail = Assert.Single(mails, m => m.id >= 501);
        Assert.Equal(InventoryItemType.Cash, mail.reward![0].type);
        Assert.Equal(200, mail.reward[0].count);

        // Only the ids the server accepts come back: 502 is left out because it is not addressed
        // to c-a.
        var taken = await n.ReceiveCompensation("c-a", [new ReceivedCompensation { id = 501, time = 1 }, new ReceivedCompensation { id = 502, time = 1 }]);
        Assert.Equal(new[] { 501 }, taken);
        // Sent again (its answer lost): acknowledged again, and still taken only once.
        Assert.Equal(new[] { 501 }, await n.ReceiveCompensation("c-a", [new ReceivedCompensation { id = 501, time = 2 }, new ReceivedCompensation { id = 501, time = 3 }]));
        // Another player's mail and an unknown id are passed over with an empty answer, not an
        // error.
        Assert.Empty((await n.ReceiveCompensation("c-a", [new ReceivedCompensation { id = 502, time = 2 }, new ReceivedCompensation { id = 9999, time = 2 }]))!);
        Assert.DoesNotContain((await n.GetCompensation("c-a"))!, m => m.id == 501);
        // Taking is recorded per player: c-a has already taken 501, and c-b is still offered it.
        Assert.Equal(new[] { 501, 502 }, (await n.GetCompensation("c-b"))!.Select(m => m.id).Where(id => id >= 501));
    }

    [Fact]
    public async Task InvitationCountsEachInviteeOnce()
    {
        var n = fx.Client();
        Assert.True(await n.AcceptInvitation("i-new1", "i-host"));
        Assert.True(await n.AcceptInvitation("i-new2", "i-host"));
        // An invitee stays with the first host it accepted, and the next line shows that players
        // cannot invite themselves.
        Assert.False(await n.AcceptInvitation("i-new1", "i-other"));
        Assert.False(await n.AcceptInvitation("i-host", "i-host"));
        // An invitee is credited once it has played: its level by the server's own record, its identity a day old.
        Assert.Equal(0, await n.GetInvitations("i-host"));
        // A day and one second, enough to take both invitees past the one-day age. The levels are
        // then written straight to the store, and the host's count goes from 0 to 2.
        fx.Now += 24 * 3600 * 1000L + 1000;
        foreach (var invitee in new[] { "i-new1", "i-new2" })
            await fx.Server.Store.ReportLevel(invitee, 12, 20_000, fx.Now);
        Assert.Equal(2, await n.GetInvitations("i-host"));
        // The refused acceptance left no trace: i-new1 counts for i-host only.
        Assert.Equal(0, await n.GetInvitations("i-other"));
        fx.Now -= 24 * 3600 * 1000L + 1000;
    }

    [Fact]
    public async Task CloudSaveRoundTripsPerSocialIdAndProvider()
    {
        var n = fx.Client();
        var save = new SyncSocialAllData { socialId = "g-1", socialType = 1, data = "{\"PlayerData\":{\"Id\":\"x\"}}", displayData = "{\"level\":30}" };
        Assert.True(await n.SyncSave(save));
        // A save is found by account id and provider together, so the same id under provider 2 has
        // none.
        Assert.Null(await n.SyncLoad("g-1", 2));
        var loaded = (await n.SyncLoad("g-1", 1))!;
        Assert.Equal((save.socialId, save.socialType, save.data, save.displayData), (loaded.socialId, loaded.socialType, loaded.data, loaded.displayData));
        Assert.True(await n.SyncDelete("g-1", 1));
        Assert.Null(await n.SyncLoad("g-1", 1));
    }

    /// <summary>
    /// Three bodies that fail at successive layers: content that cannot be deciphered, JSON without
    /// the content member, and text that is no JSON at all.
    /// </summary>
    [Theory]
    [InlineData("""{"content":"%%%"}""", HttpStatusCode.BadRequest)]
    [InlineData("""{"other":"x"}""", HttpStatusCode.BadRequest)]
    [InlineData("not json", HttpStatusCode.BadRequest)]
    public async Task GarbledRequestsAreRejected(string body, HttpStatusCode expected)
    {
        using var http = new HttpClient();
        // Posted with a bare HttpClient, because the game's client would wrap the body in a
        // well-formed envelope.
        var reply = await http.PostAsync(fx.Server.BaseUrl + "/Activity/getCurActivityInfo", new StringContent(body));
        Assert.Equal(expected, reply.StatusCode);
        // A rejected body must not reach the request log, which the constructor's Reset has to
        // have left empty for this check to mean anything.
        Assert.Empty(fx.Server.Requests.All());
    }

    [Fact]
    public async Task WrongMemberTypesAndUnknownRoutesAreRejected()
    {
        // The full name is needed: inside this namespace, plain Network means the namespace
        // Tilevale.Tests.Network.
        var n = new Tilevale.Framework.Network(TestKeys.NetworkKey, fx.Server.BaseUrl);
        // The player, route and cipher are in order here and only the type is wrong: times is sent
        // as a string instead of a number.
        await Assert.ThrowsAsync<NetworkException>(() => n.Send("Activity/updateScore", """{"playerId":"p","times":"1","score":2}""", 8));
        await Assert.ThrowsAsync<NetworkException>(() => n.Send("Activity/nothing", "{}", 8));
        await Assert.ThrowsAsync<NetworkException>(() => n.Send("/Save", "{}", 8));
    }
}

public class LocalServerFileTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    private readonly string dir = Directory.CreateTempSubdirectory("tilevale-server-").FullName;

    public void Dispose()
    {
        Directory.Delete(dir, true);
        _run.Dispose();
    }

    /// <summary>
    /// The clock stands still, so servers started one after another in a test see the same time and
    /// a score sent to the first falls in the same window on the second.
    /// </summary>
    private LocalServerOptions Options(string? database = null, string? files = null) => new()
    {
        NetworkKey = TestKeys.NetworkKey,
        CipherIv = TestKeys.CipherIv,
        Database = database,
        FilesRoot = files,
        Clock = () => DateTimeOffset.FromUnixTimeMilliseconds(1704067200000 + 3 * 3600 * 1000), // inside window 1
        AccountTokenKey = Tilevale.Tests.Framework.TestSettings.AccountTokenKey,
    };

    [Fact]
    public async Task TheDatabaseSurvivesARestart()
    {
        string state = Path.Combine(dir, "server.db");
        // Kept so that the finally block can put the settings back for whatever runs next.
        var previous = DeploymentSettings.Current;
        DeploymentSettings.Use(TestKeys.Settings());
        try
        {
            // The same device: its secrets outlive the server's restart (on another port).
            var device = new MemoryPlayerCredentials(Tilevale.Tests.Framework.TestSettings.AccountTokenKey);
            // The block ends before the second server starts, so the first has been disposed when
            // the same database file is opened again.
            await using (var server = await LocalGameServer.StartAsync(Options(state)))
            {
                LocalServerFixture.LiftFairPlay(server);
                var n = new GameNetwork(new TestServerEnvironment(server.BaseUrl, credentials: device));
                Assert.True(await n.SyncSave(new SyncSocialAllData { socialId = "f-1", socialType = 1, data = "D" }));
                await n.UpdateScore("f-a", 1, 33, level: 20);
            }
            await using (var server = await LocalGameServer.StartAsync(Options(state)))
            {
                var n = new GameNetwork(new TestServerEnvironment(server.BaseUrl, credentials: device));
                Assert.Equal("D", (await n.SyncLoad("f-1", 1))!.data);
                Assert.Equal(33, (await n.GetGroupRankInfo("f-a", 1))!.Single(x => x.playerId == "f-a").score);
            }
        }
        finally
        {
            DeploymentSettings.Use(previous);
        }
    }

    [Fact]
    public async Task ADamagedDatabaseFileStopsTheServerAndIsKept()
    {
        string db = Path.Combine(dir, "server.db");
        // Bytes that form no database: 0, 7, 14 and so on, wrapping at 256, so that index 37 (259)
        // gives 3.
        byte[] junk = Enumerable.Range(0, 8192).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(db, junk);
        var e = await Assert.ThrowsAsync<Tilevale.Server.Storage.StoreException>(() => LocalGameServer.StartAsync(Options(db)));
        Assert.Contains("damaged", e.Message);
        // The file must be byte for byte as before: the server refuses to start rather than
        // replace it with an empty database.
        Assert.Equal(junk, File.ReadAllBytes(db));
    }

    [Fact]
    public async Task FilesAreServedByGetOnlyFromTheirFolder()
    {
        string files = Path.Combine(dir, "files");
        Directory.CreateDirectory(Path.Combine(files, "Tilevale", "bundles"));
        File.WriteAllText(Path.Combine(files, "Tilevale", "bundles", "room1.zip"), "ZIPDATA");
        // Lies one level above the served folder, exactly where the path requested below would
        // lead if it were followed.
        File.WriteAllText(Path.Combine(dir, "secret.txt"), "SECRET");
        await using var server = await LocalGameServer.StartAsync(Options(files: files));
        using var http = new HttpClient();

        Assert.Equal("ZIPDATA", await http.GetStringAsync(server.BaseUrl + "/Tilevale/bundles/room1.zip"));
        // The slashes are escaped because Uri would otherwise collapse the dot segments before
        // sending. Decoded, the first step up leaves Tilevale and the second leaves the files
        // folder, ending at secret.txt.
        var outside = await http.GetAsync(server.BaseUrl + "/Tilevale/..%2F..%2Fsecret.txt");
        Assert.NotEqual(HttpStatusCode.OK, outside.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.BaseUrl + "/Tilevale/missing.zip")).StatusCode);
    }

    [Fact]
    public async Task TheFileEndpointFollowsNoLinkAndRefusesAFileTakenForAFolder()
    {
        string files = Path.Combine(dir, "files");
        Directory.CreateDirectory(Path.Combine(files, "Tilevale"));
        File.WriteAllText(Path.Combine(files, "Tilevale", "room1.zip"), "ZIPDATA");
        string outside = Path.Combine(dir, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "SECRET");
        // One link to a file and one to a folder, both inside the served root and pointing out of
        // it, since a check of the path text alone would let them through.
        File.CreateSymbolicLink(Path.Combine(files, "Tilevale", "link.txt"), Path.Combine(outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(files, "out"), outside);
        await using var server = await LocalGameServer.StartAsync(Options(files: files));
        using var http = new HttpClient();

        Assert.Equal("ZIPDATA", await http.GetStringAsync(server.BaseUrl + "/Tilevale/room1.zip"));
        // Two paths through the links, a file named with a trailing slash, and three folders: each
        // must look like a missing file.
        foreach (var path in new[] { "/Tilevale/link.txt", "/out/secret.txt", "/Tilevale/room1.zip/", "/Tilevale/", "/Tilevale", "/" })
        {
            var r = await http.GetAsync(server.BaseUrl + path);
            Assert.True(r.StatusCode == HttpStatusCode.NotFound, path + " gave " + r.StatusCode);
            Assert.DoesNotContain("SECRET", await r.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task ANumberTooLargeForItsFieldIsABadRequest()
    {
        await using var server = await LocalGameServer.StartAsync(Options());
        using var http = new HttpClient();
        // The number is valid JSON but far beyond a 64-bit integer (about 9.2 * 10^18), so parsing
        // succeeds and only reading it into the field can fail.
        string json = "{\"playerId\":\"f-a\",\"groupId\":99999999999999999999999,\"score\":1}";
        string body = "{\"content\":\"" + SecurityUtil.Encrypt(json, TestKeys.NetworkKey, TestKeys.CipherIv) + "\"}";
        var statuses = new List<HttpStatusCode>();
        // f-a is registered first; every other request goes with f-a's proof, so it is judged for what it says.
        string key = Tilevale.Protocol.WireAuth.NewDeviceKey();
        {
            string registration = JsonUtil.Text(new System.Text.Json.Nodes.JsonObject { ["playerId"] = "f-a", ["publicKey"] = Tilevale.Protocol.WireAuth.PublicKeyOf(key) });
            using var request = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + "/" + Tilevale.Protocol.WireRoutes.Register)
            {
                Content = new StringContent("{\"content\":\"" + SecurityUtil.Encrypt(registration, TestKeys.NetworkKey, TestKeys.CipherIv) + "\"}"),
            };
            long time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            string nonce = Tilevale.Protocol.WireAuth.NewNonce();
            request.Headers.Add(Tilevale.Protocol.WireAuth.TimeHeader, time.ToString());
            request.Headers.Add(Tilevale.Protocol.WireAuth.NonceHeader, nonce);
            // The proof signs the route, time, nonce and plain JSON, not the enciphered body. Time
            // and nonce must be the very values sent in the headers, or the server cannot check
            // it.
            request.Headers.Add(Tilevale.Protocol.WireAuth.ProofHeader,
                Tilevale.Protocol.WireAuth.SignWithDevice(key, Tilevale.Protocol.WireRoutes.Register, time, nonce, registration));
            Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(request)).StatusCode);
        }
        // False sorts before true, so the register route is tried first and the others keep their
        // order.
        foreach (var route in server.Routes.OrderBy(r => r != Tilevale.Protocol.WireRoutes.Register))
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + "/" + route) { Content = new StringContent(body) };
            if (!Tilevale.Protocol.WireRoutes.IsOpen(route))
            {
                // Each request gets its own time and nonce, and the proof is made for its own
                // route, so none can be reused from one turn of the loop to the next.
                long time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                string nonce = Tilevale.Protocol.WireAuth.NewNonce();
                request.Headers.Add(Tilevale.Protocol.WireAuth.PlayerHeader, "f-a");
                request.Headers.Add(Tilevale.Protocol.WireAuth.TimeHeader, time.ToString());
                request.Headers.Add(Tilevale.Protocol.WireAuth.NonceHeader, nonce);
                request.Headers.Add(Tilevale.Protocol.WireAuth.ProofHeader, Tilevale.Protocol.WireAuth.SignWithDevice(key, route, time, nonce, json));
            }
            var r = await http.SendAsync(request);
            // A route that does not read groupId may well answer OK; what is ruled out is any
            // other status, such as a 500 from an unhandled overflow.
            Assert.True(r.StatusCode is HttpStatusCode.OK or HttpStatusCode.BadRequest, route + " gave " + r.StatusCode);
            statuses.Add(r.StatusCode);
        }
        // Without this the loop would also pass if no route had looked at the number.
        Assert.Contains(HttpStatusCode.BadRequest, statuses);
    }

    [Fact]
    public void TheRequestLogKeepsOnlyTheNewest()
    {
        // With room for three, adding 0 to 9 leaves 7, 8 and 9, oldest first.
        var log = new RequestLog(3);
        for (int i = 0; i < 10; i++) log.Add("r", i.ToString());
        Assert.Equal(new[] { "7", "8", "9" }, log.All().Select(e => e.Json));
        Assert.Equal(RequestLog.DefaultCapacity, new RequestLog().Capacity);

        // A large body is shortened in the log, yet its entry still reports the full length of
        // 1,000,000.
        log.Add("Sync/save", new string('x', 1_000_000));
        var big = log.All()[^1];
        Assert.Equal(1_000_000, big.Length);
        Assert.True(big.Json.Length <= RequestLog.SummaryLength);
    }

    /// <summary>
    /// Runs the server as a process of its own, because a signal sent to an in-process server would
    /// hit the test runner. It relies on the dotnet and kill commands.
    /// </summary>
    [Fact]
    public async Task SigtermStopsTheServerAndKeepsItsData()
    {
        string state = Path.Combine(dir, "server.db");
        string settings = Path.Combine(dir, "settings.json");
        // The child reads its keys from this file, so they must match those the client and the
        // later in-process server use.
        var written = JsonUtil.ToNode(TestKeys.Settings());
        written["accountTokenKey"] = Tilevale.Tests.Framework.TestSettings.AccountTokenKey;
        File.WriteAllText(settings, written.ToJsonString(JsonUtil.Indented));
        int port;
        // Port 0 lets the system choose a free port; the listener is closed again so that the
        // child can bind to it.
        using (var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        string dll = Path.Combine(AppContext.BaseDirectory, "Tilevale.LocalServer.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--port", port.ToString(), "--db", state, "--settings", settings }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        try
        {
            string? line;
            // Waits for the line that says the server is listening. If the child exits early,
            // ReadLineAsync returns null and the assertion below fails instead of the test
            // hanging.
            do line = await p.StandardOutput.ReadLineAsync();
            while (line != null && !line.StartsWith("local game server on", StringComparison.Ordinal));
            Assert.NotNull(line);
            var device = new MemoryPlayerCredentials(Tilevale.Tests.Framework.TestSettings.AccountTokenKey);
            var n = new GameNetwork(new TestServerEnvironment("http://127.0.0.1:" + port, credentials: device));
            DeploymentSettings.Use(TestKeys.Settings());
            Assert.True(await n.SyncSave(new SyncSocialAllData { socialId = "sig-1", socialType = 1, data = "kept" }));

            // Process.Kill would send SIGKILL on Unix, which a process cannot handle, so the kill
            // command delivers SIGTERM.
            using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", p.Id.ToString()])) await kill.WaitForExitAsync();
            // A server that ignores the signal fails the test after 30 seconds, as
            // WaitForExitAsync then throws.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await p.WaitForExitAsync(cts.Token);
            // Zero shows an orderly stop; a process ended by the signal itself would report 143
            // (128 + 15).
            Assert.Equal(0, p.ExitCode);
            Assert.Contains("stopped", await p.StandardOutput.ReadToEndAsync());
            // Opens the same database in this process, with the same device credentials, to show
            // that the save was on disk when the child ended.
            await using var again = await LocalGameServer.StartAsync(Options(state));
            Assert.Equal("kept", (await new GameNetwork(new TestServerEnvironment(again.BaseUrl, credentials: device)).SyncLoad("sig-1", 1))!.data);
        }
        finally
        {
            // Reached with the child still running only when a step above failed; it must not
            // outlive the test.
            if (!p.HasExited) p.Kill();
        }
    }
}
