using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tilevale.Protocol;

namespace Tilevale.Server.Tests;

/// <summary>A real server process under many large bodies at once: what it costs in resident memory, and that it
/// gives the memory back once the burst is over.</summary>
[Tilevale.Tests.Shared.StartsFirst]
public class BoundedTrafficTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tilevale-bounded-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private const long MB = 1024 * 1024;

    [Fact]
    public async Task FiftyConcurrentLargeSavesStayWithinAFixedMemoryBound()
    {
        await using var server = await ServerProcess.Start(Path.Combine(dir, "server.db"), ServerProcess.WriteSettings(dir));
        var client = server.Client;
        Assert.True((bool)(await client.Call("Save", new { playerId = "heavy", key = "warm", value = new { a = 1 } }))!);
        await client.ProofFor(client.SignerOf("Sync/save", "{}"));
        var (before, _) = server.Memory();

        // Each save is about 3.8 MB on the wire: within the body cap, past the cloud save's own.
        string json = WireJson.Write(new { socialId = "heavy-s", socialType = 1, data = new string('d', 2_800_000), displayData = "" });
        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => Task.Run(() => client.PostSigned("Sync/save", json))));
        var (afterBurst, peak) = server.Memory();

        Assert.False(server.HasExited);
        Assert.All(replies, r => Assert.Contains(r.StatusCode, new[] { HttpStatusCode.BadRequest, HttpStatusCode.ServiceUnavailable }));
        foreach (var busy in replies.Where(r => r.StatusCode == HttpStatusCode.ServiceUnavailable))
            Assert.True(busy.Headers.RetryAfter?.Delta > TimeSpan.Zero, "a 503 for a full budget says when to retry");
        Assert.True((bool)(await client.Call("Save", new { playerId = "heavy", key = "after", value = new { a = 2 } }))!);
        // On a busy machine the saves come in waves, with give-backs between them: the burst's last give-back can
        // come before its last reply has reached this test, or before its last wave, leaving less behind than the
        // server gives back for. Five large bodies one at a time then read more than that with nothing else in
        // flight, so a give-back follows all the burst left, whenever the burst's own came.
        int givenBack = server.TimesMemoryGivenBack;
        for (int i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.BadRequest, (await client.PostSigned("Sync/save", json)).StatusCode);
        var (idle, _) = await server.WhenIdle(givenBack);
        Assert.True(server.TimesMemoryGivenBack > givenBack, "no memory given back after the burst");
        Console.WriteLine($"RSS before {before / MB} MB, peak {peak / MB} MB, after the burst {afterBurst / MB} MB, idle {idle / MB} MB");
        // The bodies are read into a few buffers used again and their garbage collected as they go: the peak stays
        // under twice the memory before the burst.
        Assert.True(peak < 2 * before, $"the burst raised the peak from {before / MB} MB to {peak / MB} MB");
        Assert.True(idle - before < 120 * MB, $"idle, the process still holds {(idle - before) / MB} MB more than before");
    }

    [Fact]
    public async Task ABodyPastTheBytesInFlightIsTurnedAwayWithARetryTime()
    {
        // The idle time (and with it the grace a trickling body has) is long here: on a loaded machine the slow
        // client must still hold its share when the other bodies come, however late they are.
        await using var t = await TestServer.Start(maxBytesInFlight: 1024 * 1024, idleTimeout: TimeSpan.FromSeconds(60));
        // A slow client holds 800 KB of the budget: its headers are in, its body only begun.
        using var slow = await Begin(t.Server.Port, "Sync/save", 800000, "{\"content\":\"");
        var stream = slow.GetStream();

        string body = WireCipher.Wrap(WireJson.Write(new { data = new string('x', 300_000) }), TestKeys.NetworkKey, TestKeys.CipherIv);
        HttpResponseMessage? busy = null;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // The slow body holds its share before the others come: on a busy machine its headers can be read after
        // the first of them, which would then hold the budget and see the slow one refused instead.
        while (t.Server.BytesInFlight < 800000 && DateTime.UtcNow < deadline) await Task.Delay(10);
        Assert.Equal(800000, t.Server.BytesInFlight);
        while (busy == null && DateTime.UtcNow < deadline)
        {
            var reply = await t.Client.Post("Sync/save", body);
            if (reply.StatusCode == HttpStatusCode.ServiceUnavailable) busy = reply;
            else await Task.Delay(50);
        }
        Assert.NotNull(busy);
        Assert.Equal(TimeSpan.FromSeconds(1), busy.Headers.RetryAfter?.Delta);
        Assert.Contains(t.LogLines(), l => l.Contains("/Sync/save refused (503)") && l.Contains("in flight"));

        // Once the slow body is in (and refused), its share is back and the same body is judged for what it is.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(new string('A', 800000 - 12)));
        byte[] answer = new byte[256];
        Assert.Contains("400", Encoding.ASCII.GetString(answer, 0, await stream.ReadAsync(answer)));
        Assert.Equal(HttpStatusCode.Unauthorized, (await t.Client.Post("Sync/save", body)).StatusCode);
        Assert.Contains(t.LogLines(), l => l.Contains("/Sync/save refused (401): no proof"));
    }

    // A POST whose headers declare a body of the length given, of which only the start is sent.
    private static async Task<TcpClient> Begin(int port, string route, long length, string start)
    {
        var socket = new TcpClient();
        await socket.ConnectAsync(IPAddress.Loopback, port);
        await socket.GetStream().WriteAsync(Encoding.ASCII.GetBytes($"POST /{route} HTTP/1.1\r\nHost: x\r\nContent-Length: {length}\r\n\r\n{start}"));
        return socket;
    }

    [Fact]
    public async Task EveryRouteRefusesABodyPastItsCapBeforeReadingIt()
    {
        await using var t = await TestServer.Start();
        foreach (string route in t.Server.Routes)
        {
            long cap = t.Server.BodyCap(route);
            Assert.True(route == "Sync/save" ? cap == 4L * 1024 * 1024 : cap <= 512 * 1024, $"{route}: a cap of {cap} bytes");
            // Only the headers go: the declared length alone is refused.
            using var socket = await Begin(t.Server.Port, route, cap + 1, "");
            byte[] answer = new byte[256];
            string reply = Encoding.ASCII.GetString(answer, 0, await socket.GetStream().ReadAsync(answer));
            Assert.True(reply.StartsWith("HTTP/1.1 400", StringComparison.Ordinal), $"{route}: {reply}");
            Assert.Contains(t.LogLines(), l => l.Contains($"/{route} refused (400): the body is larger than {cap} bytes"));
        }
    }

    /// <summary>A body of undeclared length (chunked) is read as one of declared length: across the sizes of the
    /// buffers it moves through, up to its route's cap exactly, and refused one byte past it.</summary>
    [Fact]
    public async Task ABodyOfUndeclaredLengthIsReadWholeUpToItsCap()
    {
        await using var t = await TestServer.Start();
        long cap = t.Server.BodyCap("Sync/save");
        string Body(int dataChars) => WireCipher.Wrap(WireJson.Write(new { socialId = "chunked-s", socialType = 1, data = new string('d', dataChars), displayData = "" }),
            TestKeys.NetworkKey, TestKeys.CipherIv);
        int overhead = Body(0).Length;
        var failures = new List<string>();
        // Bodies of the first buffer's size and either side of it, of the next, and the cap exactly (padded with
        // spaces after the object, which the reader skips) and one byte past it.
        foreach (long size in new long[] { 5000, 16 * 1024 - 1, 16 * 1024, 16 * 1024 + 1, 40_000, 1_500_000, cap - 1, cap, cap + 1 })
        {
            int chars = (int)Math.Max(0, (size - overhead) * 3 / 4 - 64);
            string body = Body(chars);
            body += new string(' ', (int)Math.Max(0, size - body.Length));
            using var request = new HttpRequestMessage(HttpMethod.Post, t.Server.BaseUrl + "/Sync/save") { Content = new StringContent(body) };
            request.Headers.TransferEncodingChunked = true;
            var proof = (await t.Client.ProofFor("chunked-1")) with { Account = TestKeys.AccountToken("chunked-s") };
            proof.Apply(request, "Sync/save", WireJson.Write(new { socialId = "chunked-s", socialType = 1, data = new string('d', chars), displayData = "" }));
            using var http = new HttpClient();
            var reply = await http.SendAsync(request);
            // Read whole: saved, or past the cloud save's own bound of characters (the largest bodies); else refused
            // for its size.
            string said = await reply.Content.ReadAsStringAsync();
            bool read = reply.StatusCode == HttpStatusCode.OK || said.Contains("the cloud save is larger than");
            bool refused = reply.StatusCode == HttpStatusCode.BadRequest && said.Contains($"the body is larger than {cap} bytes");
            if (size <= cap ? !read : !refused) failures.Add($"{size} bytes: {(int)reply.StatusCode} {said}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Contains(t.LogLines(), l => l.Contains($"/Sync/save refused (400): the body is larger than {cap} bytes"));
    }

    [Fact]
    public async Task SilentConnectionsPastTheCapAreClosedAndTheServerStillAnswers()
    {
        await using var t = await TestServer.Start(maxConnections: 10, idleTimeout: TimeSpan.FromSeconds(1));
        var sockets = new List<TcpClient>();
        try
        {
            for (int i = 0; i < 40; i++)
            {
                var s = new TcpClient();
                await s.ConnectAsync(IPAddress.Loopback, t.Server.Port);
                sockets.Add(s);
            }
            // Every one is closed by the server: those past the cap at once, the others once idle for a second.
            // Fifteen seconds is the bound stated here, well past the one-second idle time.
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            await Task.WhenAll(sockets.Select(async s =>
            {
                try
                {
                    Assert.Equal(0, await s.GetStream().ReadAsync(new byte[16], bound.Token));
                }
                catch (IOException)
                {
                    // Reset by the server: closed as well.
                }
            }));
            Assert.True((bool)(await t.Client.Call("Save", new { playerId = "after-flood", key = "k", value = new { a = 1 } }))!);
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
    }

    [Fact]
    public async Task APlayerPastItsStoredValuesCapIsRefusedAndKeepsWhatItHas()
    {
        await using var t = await TestServer.Start();
        var c = t.Client;
        var cap = Storage.ValueCap.Default;
        for (int i = 0; i < cap.Values; i++)
            Assert.True((bool)(await c.Call("Save", new { playerId = "hoarder", key = "k" + i, value = new { i } }))!);
        var (status, _) = await c.TryCall("Save", new { playerId = "hoarder", key = "one-more", value = new { i = 0 } });
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Contains(t.LogLines(), l => l.Contains($"/Save refused (403): the player's stored values would pass the cap of {cap.Values} values"));
        Assert.True((bool)(await c.Call("Save", new { playerId = "hoarder", key = "k0", value = new { i = 99 } }))!);
        Assert.True((bool)(await c.Call("Save", new { playerId = "someone-else", key = "one-more", value = new { i = 0 } }))!);
    }

    [Fact]
    public async Task OneAddressStartsOnlySoManyNewCloudSavesButMayKeepSavingItsOwn()
    {
        // The standalone host's limit, from default settings.
        var limit = new ServerSettings().ToOptions(0, null, null, null, false).NewCloudSaveLimit;
        Assert.Equal(new RateLimit(20, 1 / 60.0), limit);
        await using var t = await TestServer.Start(newCloudSaveLimit: limit);
        var c = t.Client;
        object Save(int sign) => new { socialId = "made-up-" + sign, socialType = 1, data = "d", displayData = "" };
        // Each save by a player of its own (what one player keeps is capped apart).
        for (int i = 0; i < 20; i++) Assert.Equal(HttpStatusCode.OK, (await c.As("saver-" + i).TryCall("Sync/save", Save(i))).status);
        var refused = await c.As("saver-20").PostSigned("Sync/save", WireJson.Write(Save(20)));
        Assert.Equal((HttpStatusCode)429, refused.StatusCode);
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.FromSeconds(30));
        Assert.Contains(t.LogLines(), l => l.Contains("/Sync/save refused (429): rate limit of the address's new cloud saves"));
        Assert.Equal(HttpStatusCode.OK, (await c.As("saver-3").TryCall("Sync/save", Save(3))).status);
        Assert.False(await t.Server.Store.HasCloud("made-up-20", 1));
        Assert.True(await t.Server.Store.HasCloud("made-up-19", 1));
    }

    [Fact]
    public void SummariesBlankSecretsAndStopAtTheirLength()
    {
        var log = new RequestLog();
        var cases = new (string json, string kept)[]
        {
            ("{\"playerId\":\"p\",\"secret\":\"s3\"}", "{\"playerId\":\"p\",\"secret\":\"<hidden>\"}"),
            ("{\"a\":{\"socialKey\":42,\"b\":[true,null]},\"secret\":null}", "{\"a\":{\"socialKey\":\"<hidden>\",\"b\":[true,null]},\"secret\":\"<hidden>\"}"),
            ("{\"secret\":{\"x\":1},\"y\":1.5}", "{\"secret\":{\"x\":1},\"y\":1.5}"),
        };
        foreach (var (json, kept) in cases)
        {
            log.Add("r", JsonNode.Parse(json)!, json.Length);
            Assert.Equal(kept, log.All().Last().Json);
        }
        string big = WireJson.Write(new { data = new string('d', 100_000), secret = "never" });
        log.Add("r", JsonNode.Parse(big)!, big.Length);
        var last = log.All().Last();
        Assert.Equal(RequestLog.SummaryLength, last.Json.Length);
        Assert.EndsWith("...", last.Json);
        Assert.Equal(big.Length, last.Length);
    }

    [Fact]
    public void SigningInPiecesGivesTheAuthenticatorOfTheWholeText()
    {
        byte[] key = WireAuth.KeyOf("a secret");
        // Pieces are 8,192 characters: a surrogate pair across the edge, a lone surrogate, and text far longer.
        string[] messages = ["", "{}", new string('a', 8191) + "\U0001F600" + "b", "x\uD800y", new string('\u00e9', 50_000)];
        foreach (string m in messages)
        {
            string whole = "Save\n1700000000000\nn0\n" + m;
            string expected = Convert.ToBase64String(System.Security.Cryptography.HMACSHA256.HashData(key, new UTF8Encoding(false).GetBytes(whole)));
            Assert.Equal(expected, WireAuth.Sign(key, "Save", 1700000000000, "n0", m));
        }
    }
}
