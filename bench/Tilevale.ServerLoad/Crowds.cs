using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Tilevale.Protocol;
using Tilevale.Server;

namespace Tilevale.ServerLoad;

/// <summary>
/// The two crowds a server must live through, each measured on one or more server builds side by side in one run
/// (the builds interleaved, each on a fresh database): many of the largest bodies at once (the server process's
/// resident memory idle and at its peak), and a crowd holding connections from a few addresses (how many new
/// players from other addresses still get their answer).
/// </summary>
internal static class Crowds
{
    private const long MB = 1024 * 1024;
    private const string SaveRoute = "Sync/save";

    public static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "n/a";

    // VmRSS and VmHWM of /proc (the resident memory now and its peak since the process began), in bytes.
    private static (long rss, long peak) Memory(Process p)
    {
        string[] status = File.ReadAllLines($"/proc/{p.Id}/status");
        long Field(string name) => long.Parse(status.First(l => l.StartsWith(name + ":", StringComparison.Ordinal))[(name.Length + 1)..].Trim().Split(' ')[0]) * 1024;
        return (Field("VmRSS"), Field("VmHWM"));
    }

    /// <summary>An HTTP client whose connections come from the given loopback source address.</summary>
    private static HttpClient ClientFrom(IPAddress from, TimeSpan timeout) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, token) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, token);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    }) { Timeout = timeout };

    /// <summary>A source address of the loopback range for client number <paramref name="i"/> of a group.</summary>
    private static IPAddress Loopback(int group, int i) => new([127, (byte)group, (byte)(1 + i / 250), (byte)(1 + i % 250)]);

    // ----- The largest bodies -----

    /// <summary>
    /// A cloud save as large as the save route takes (its body just under the server's request cap, its data within
    /// the cloud save's own bound, so it is saved): the message's common part is enciphered once, and each request's
    /// own tail (its account) after it, so a crowd of them costs the tool one body's memory, not one per request.
    /// </summary>
    private sealed class LargeSave
    {
        private readonly byte[] head, prefixCipher, prefixText, wrapperEnd = "\"}"u8.ToArray();
        private readonly Aes aes;
        private readonly byte[] lastBlock;
        public readonly long BodyLength;

        public LargeSave(string key, string iv, long cap, int maxChars)
        {
            aes = Aes.Create();
            aes.Key = Encoding.ASCII.GetBytes(key);
            aes.IV = Encoding.ASCII.GetBytes(iv);
            head = Encoding.ASCII.GetBytes("{\"" + WireCipher.ContentMember + "\":\"");
            // The account comes last (the part that differs), after data of two-byte and one-byte characters: as
            // many bytes as the body's cap leaves (whole cipher blocks of whole Base64 groups, 48 bytes), within as
            // many characters as a save may hold.
            string open = "{\"data\":\"", rest = "\",\"displayData\":\"\",\"socialType\":1,\"socialId\":\"";
            long tailBase64 = 24;
            long plain = (cap - head.Length - tailBase64 - wrapperEnd.Length) * 3 / 4 / 48 * 48;
            int dataBytes = (int)plain - open.Length - rest.Length;
            int twoByte = Math.Max(0, dataBytes - maxChars + 100);
            prefixText = Encoding.UTF8.GetBytes(open + new string('\u00e9', twoByte) + new string('a', dataBytes - 2 * twoByte) + rest);
            prefixCipher = aes.EncryptCbc(prefixText, aes.IV, PaddingMode.None);
            lastBlock = prefixCipher[^16..];
            BodyLength = head.Length + prefixCipher.Length / 3 * 4 + TailCipher(Account(0)).Length + wrapperEnd.Length;
            if (BodyLength > cap || prefixText.Length % 48 != 0) throw new InvalidOperationException($"a body of {BodyLength} bytes does not fit the cap of {cap}");
        }

        private string TailCipher(string account) =>
            Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(account + "\"}"), lastBlock, PaddingMode.PKCS7));

        public static string Account(int i) => "save-" + i.ToString("00000", System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>The request's body, written as it is sent.</summary>
        public HttpContent Body(string account) => new Parts([head, Encoding.ASCII.GetBytes(Convert.ToBase64String(prefixCipher)), Encoding.ASCII.GetBytes(TailCipher(account)), wrapperEnd]);

        /// <summary>The device's signature of the request, over the message's UTF-8 text as the server reads it.</summary>
        public string Sign(ECDsa device, long time, string nonce, string account)
        {
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            sha.AppendData(Encoding.UTF8.GetBytes(SaveRoute + "\n" + time.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n" + nonce + "\n"));
            sha.AppendData(prefixText);
            sha.AppendData(Encoding.UTF8.GetBytes(account + "\"}"));
            return Convert.ToBase64String(device.SignHash(sha.GetHashAndReset(), DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
        }

        // The shared Base64 of the common part is made once per request here: a string of the body's size.
        private sealed class Parts(byte[][] parts) : HttpContent
        {
            protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
            {
                foreach (var p in parts) await stream.WriteAsync(p);
            }

            protected override bool TryComputeLength(out long length)
            {
                length = parts.Sum(p => (long)p.Length);
                return true;
            }
        }
    }

    /// <summary>Registers a player's device key (the player's own id), as the game does on first contact.</summary>
    internal static async Task<ECDsa> Register(HttpClient http, string url, string player, string key, string iv)
    {
        string device = WireAuth.NewDeviceKey();
        string message = WireJson.Write(new JsonObject { ["playerId"] = player, [WireAuth.PublicKeyMember] = WireAuth.PublicKeyOf(device) });
        using var request = new HttpRequestMessage(HttpMethod.Post, url + "/" + WireRoutes.Register)
        {
            Content = new StringContent(WireCipher.Wrap(message, key, iv), Encoding.UTF8, "application/json"),
        };
        long time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        string nonce = WireAuth.NewNonce();
        request.Headers.Add(WireAuth.PlayerHeader, player);
        request.Headers.Add(WireAuth.TimeHeader, time.ToString(System.Globalization.CultureInfo.InvariantCulture));
        request.Headers.Add(WireAuth.NonceHeader, nonce);
        request.Headers.Add(WireAuth.ProofHeader, WireAuth.SignWithDevice(device, WireRoutes.Register, time, nonce, message));
        using var reply = await http.SendAsync(request);
        if (reply.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException("registration gave " + (int)reply.StatusCode);
        var ec = ECDsa.Create();
        ec.ImportPkcs8PrivateKey(Convert.FromBase64String(device), out _);
        return ec;
    }

    /// <summary>What one build did under the largest bodies.</summary>
    private sealed record MemoryFigures(Build Build, long Idle, long Peak, long After, long BodyLength, int Saved, int Busy, int Other, TimeSpan Took, string Load);

    /// <summary>
    /// <paramref name="bodies"/> players (each from a loopback address of its own) send a cloud save of the largest
    /// body at once, each sent again after a busy answer's wait until it is answered otherwise (at most a minute);
    /// the server process's resident memory idle (registered, warmed up, settled) and its peak are printed.
    /// </summary>
    public static async Task<bool> Memory(IReadOnlyList<Build> builds, int bodies, int rounds, string folder, string settings, ServerSettings keys)
    {
        var figures = new List<MemoryFigures>();
        for (int round = 0; round < rounds; round++)
            foreach (var build in round % 2 == 0 ? builds : builds.Reverse())
            {
                var f = await MemoryOf(build, bodies, Path.Combine(folder, $"memory-{round}-{figures.Count}.db"), settings, keys);
                figures.Add(f);
                Console.WriteLine($"  {f.Build.Name}: idle {f.Idle / MB} MB, peak {f.Peak / MB} MB = {(double)f.Peak / f.Idle:0.00}x idle, " +
                                  $"{f.After / MB} MB 3 s after; {f.Saved} saved, {f.Busy} busy answers (sent again), {f.Other} other answers, in {f.Took.TotalSeconds:0.0} s; load average {f.Load}");
            }
        Console.WriteLine($"memory under {bodies} concurrent cloud saves of {figures[0].BodyLength} bytes (the largest body the save route takes), load average now {LoadAverage()}:");
        foreach (var g in figures.GroupBy(f => f.Build.Name))
            Console.WriteLine($"  {g.Key}: idle {string.Join(" / ", g.Select(f => f.Idle / MB))} MB, peak {string.Join(" / ", g.Select(f => f.Peak / MB))} MB, " +
                              $"peak/idle {string.Join(" / ", g.Select(f => ((double)f.Peak / f.Idle).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))}x");
        return figures.All(f => f.Other == 0);
    }

    private static async Task<MemoryFigures> MemoryOf(Build build, int bodies, string db, string settings, ServerSettings keys)
    {
        var (server, url) = await Program.StartServer(build.ServerDll, db, settings, withProofs: true, cpus: null);
        try
        {
            var save = new LargeSave(keys.NetworkKey, keys.CipherIv, 4L * 1024 * 1024, 2 * 1024 * 1024);
            var clients = Enumerable.Range(0, bodies).Select(i => ClientFrom(Loopback(3, i), TimeSpan.FromSeconds(120))).ToArray();
            string run = Guid.NewGuid().ToString("N")[..6];
            var devices = new ECDsa[bodies];
            await Task.WhenAll(Enumerable.Range(0, bodies).Select(async i => devices[i] = await Register(clients[i], url, $"mem-{run}-{i}", keys.NetworkKey, keys.CipherIv)));
            // Idle: past the idle time, the registrations' connections closed.
            await Task.Delay(7000);
            var (idle, _) = Memory(server);
            int saved = 0, busy = 0, other = 0;
            var clock = Stopwatch.StartNew();
            using var start = new ManualResetEventSlim();
            await Task.WhenAll(Enumerable.Range(0, bodies).Select(async i =>
            {
                string account = LargeSave.Account(i);
                for (var until = DateTime.UtcNow.AddMinutes(1); ;)
                {
                    using var request = new HttpRequestMessage(HttpMethod.Post, url + "/" + SaveRoute) { Content = save.Body(account) };
                    long time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                    string nonce = WireAuth.NewNonce();
                    request.Headers.Add(WireAuth.PlayerHeader, $"mem-{run}-{i}");
                    request.Headers.Add(WireAuth.TimeHeader, time.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    request.Headers.Add(WireAuth.NonceHeader, nonce);
                    request.Headers.Add(WireAuth.ProofHeader, save.Sign(devices[i], time, nonce, account));
                    request.Headers.Add(WireAuth.AccountHeader, AccountTokens.Issue(keys.AccountTokenKey, 1, account, time));
                    try
                    {
                        using var reply = await clients[i].SendAsync(request);
                        await reply.Content.ReadAsByteArrayAsync();
                        if (reply.StatusCode == HttpStatusCode.OK) Interlocked.Increment(ref saved);
                        else if (reply.StatusCode == HttpStatusCode.ServiceUnavailable && DateTime.UtcNow < until)
                        {
                            Interlocked.Increment(ref busy);
                            await Task.Delay(reply.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(1));
                            continue;
                        }
                        else Interlocked.Increment(ref other);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        Interlocked.Increment(ref other);
                    }
                    break;
                }
            }));
            clock.Stop();
            var (_, peak) = Memory(server);
            await Task.Delay(3000);
            var (after, _) = Memory(server);
            foreach (var c in clients) c.Dispose();
            return new MemoryFigures(build, idle, peak, after, save.BodyLength, saved, busy, other, clock.Elapsed, LoadAverage());
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            server.Dispose();
        }
    }

    // ----- A crowd holding connections -----

    /// <summary>
    /// <paramref name="held"/> connections held from four loopback addresses (127.0.0.2 to .5, by crowd processes of
    /// their own, each connection opened again as soon as the server closes it) while <paramref name="players"/> new
    /// players, each from an address of its own, ask the server once on a fresh connection (20 at a time, each given
    /// 10 s): how many got their answer, per build.
    /// </summary>
    public static async Task<bool> Connections(IReadOnlyList<Build> builds, int held, int players, int rounds, string folder, string settings, ServerSettings keys)
    {
        var lines = new List<string>();
        for (int round = 0; round < rounds; round++)
            foreach (var build in round % 2 == 0 ? builds : builds.Reverse())
            {
                string line = await ConnectionsOf(build, held, players, Path.Combine(folder, $"crowd-{round}-{build.Name.GetHashCode():x}.db"), settings, keys);
                Console.WriteLine("  " + line);
                lines.Add(line);
            }
        Console.WriteLine($"new players served while {held} connections are held from 4 addresses, load average now {LoadAverage()}:");
        foreach (var l in lines) Console.WriteLine("  " + l);
        return true;
    }

    private static async Task<string> ConnectionsOf(Build build, int held, int players, string db, string settings, ServerSettings keys)
    {
        var (server, url) = await Program.StartServer(build.ServerDll, db, settings, withProofs: true, cpus: null);
        var crowds = new List<Process>();
        try
        {
            int port = new Uri(url).Port;
            string crowdDll = Path.Combine(AppContext.BaseDirectory, "Tilevale.ConnectionCrowd.dll");
            var ready = new List<Task>();
            for (int i = 0; i < 4; i++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
                foreach (var a in new[] { crowdDll, "--to", $"127.0.0.1:{port}", "--from", $"127.0.0.{2 + i}", "--count", (held / 4).ToString(), "--seconds", "90" })
                    psi.ArgumentList.Add(a);
                var p = Process.Start(psi)!;
                crowds.Add(p);
                ready.Add(Task.Run(async () =>
                {
                    string? line;
                    while ((line = await p.StandardOutput.ReadLineAsync()) != null && !line.StartsWith("crowd ready", StringComparison.Ordinal)) { }
                    _ = Task.Run(async () => { while (await p.StandardOutput.ReadLineAsync() != null) { } });
                }));
            }
            await Task.WhenAll(ready).WaitAsync(TimeSpan.FromSeconds(60));
            // A moment for the crowd to reach whatever the server lets it hold.
            await Task.Delay(2000);
            string body = WireCipher.Wrap(WireJson.Write(new { iapProvider = "Amazon", fromApp = "Tilevale", country = "US" }), keys.NetworkKey, keys.CipherIv);
            int served = 0;
            var latencies = new List<double>();
            using var gate = new SemaphoreSlim(20);
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, players).Select(async p =>
            {
                await gate.WaitAsync();
                try
                {
                    using var http = ClientFrom(Loopback(4, p), TimeSpan.FromSeconds(10));
                    var watch = Stopwatch.StartNew();
                    using var reply = await http.PostAsync(url + "/CrossPromotion/getBasicInfo", new StringContent(body));
                    await reply.Content.ReadAsStringAsync();
                    if (reply.StatusCode == HttpStatusCode.OK)
                    {
                        Interlocked.Increment(ref served);
                        lock (latencies) latencies.Add(watch.Elapsed.TotalMilliseconds);
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                }
                finally
                {
                    gate.Release();
                }
            }));
            latencies.Sort();
            string p50 = latencies.Count == 0 ? "n/a" : $"{latencies[latencies.Count / 2]:0} ms";
            return $"{build.Name}: {served} of {players} new players served ({100.0 * served / players:0.0}%) in {clock.Elapsed.TotalSeconds:0.0} s, p50 {p50}; " +
                   $"server {(server.HasExited ? "stopped" : "up")}; load average {LoadAverage()}";
        }
        finally
        {
            foreach (var p in crowds)
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.Dispose();
            }
            if (!server.HasExited) server.Kill();
            server.Dispose();
        }
    }
}
