using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tilevale.Protocol;

namespace Tilevale.Server.Tests;

/// <summary>
/// Connections held by a crowd from a few addresses: an address past its cap, or all of them past the server's,
/// gives up its idle connections first (never one with a request in flight), so a new player still gets in.
/// </summary>
[Collection("Connection crowd")]
public class ConnectionCrowdTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tilevale-crowd-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static async Task<TcpClient> Connect(string from, int port)
    {
        var socket = new TcpClient(new IPEndPoint(IPAddress.Parse(from), 0));
        await socket.ConnectAsync(IPAddress.Loopback, port);
        return socket;
    }

    // Closed by the server within the bound: the read ends (or the connection is reset).
    private static async Task<bool> ClosedSoon(TcpClient socket, TimeSpan within)
    {
        using var bound = new CancellationTokenSource(within);
        try
        {
            return await socket.GetStream().ReadAsync(new byte[64], bound.Token) == 0;
        }
        catch (IOException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private static bool StillOpen(TcpClient socket) => !socket.Client.Poll(0, SelectMode.SelectRead);

    /// <summary>An open route's question, as a new player's game asks it, sent on a fresh connection from the address.</summary>
    private static async Task<HttpStatusCode?> AskAsNewPlayer(string from, int port, TimeSpan within)
    {
        using var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, token) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, token);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        using var http = new HttpClient(handler) { Timeout = within };
        string body = WireCipher.Wrap(WireJson.Write(new { iapProvider = "Amazon", fromApp = "Tilevale", country = "US" }), TestKeys.NetworkKey, TestKeys.CipherIv);
        try
        {
            using var reply = await http.PostAsync($"http://127.0.0.1:{port}/CrossPromotion/getBasicInfo", new StringContent(body));
            await reply.Content.ReadAsStringAsync();
            return reply.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return null;
        }
    }

    [Fact]
    public async Task IdleConnectionsMakeRoomAtEachCapAndOneWithARequestInFlightIsKept()
    {
        await using var t = await TestServer.Start(maxConnections: 6, maxConnectionsPerAddress: 4, idleTimeout: TimeSpan.FromSeconds(60));
        int port = t.Server.Port;
        var sockets = new List<TcpClient>();
        try
        {
            // The oldest connection of 127.0.0.2 has a request in flight: its headers are in, its body begun.
            var busy = await Connect("127.0.0.2", port);
            sockets.Add(busy);
            await busy.GetStream().WriteAsync(Encoding.ASCII.GetBytes("POST /Save HTTP/1.1\r\nHost: x\r\nContent-Length: 40\r\n\r\n{\"content\":"));
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (t.Server.BytesInFlight == 0 && DateTime.UtcNow < deadline) await Task.Delay(10);
            Assert.True(t.Server.BytesInFlight > 0, "the slow request never began");
            var idle = new List<TcpClient>();
            for (int i = 0; i < 3; i++) idle.Add(await Connect("127.0.0.2", port));
            sockets.AddRange(idle);

            // Past the address's cap of 4: its oldest idle connection goes, not the busy one.
            var fifth = await Connect("127.0.0.2", port);
            sockets.Add(fifth);
            Assert.True(await ClosedSoon(idle[0], TimeSpan.FromSeconds(10)), "the oldest idle connection of the address was kept");
            Assert.True(StillOpen(busy) && StillOpen(idle[1]) && StillOpen(idle[2]) && StillOpen(fifth));

            // Another address fills the server's cap of 6; a new player from a third still gets its answer, in the
            // place of the oldest idle connection of the address holding the most.
            var other = new[] { await Connect("127.0.0.3", port), await Connect("127.0.0.3", port) };
            sockets.AddRange(other);
            Assert.Equal(HttpStatusCode.OK, await AskAsNewPlayer("127.0.0.4", port, TimeSpan.FromSeconds(20)));
            Assert.True(await ClosedSoon(idle[1], TimeSpan.FromSeconds(10)), "no idle connection of the largest address made room");
            Assert.True(StillOpen(busy) && StillOpen(other[0]) && StillOpen(other[1]));

            // The request in flight is answered as ever once its body is in.
            await busy.GetStream().WriteAsync(Encoding.ASCII.GetBytes("\"AAAA\"}".PadRight(40 - 11)));
            byte[] answer = new byte[256];
            int n = await busy.GetStream().ReadAsync(answer);
            Assert.StartsWith("HTTP/1.1 400", Encoding.ASCII.GetString(answer, 0, n));
            Assert.Contains(t.LogLines(), l => l.Contains("idle connections closed to make room"));
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
    }

    [Fact]
    public async Task AddressesWithEveryConnectionBusyRefuseTheNewOne()
    {
        await using var t = await TestServer.Start(maxConnections: 100, maxConnectionsPerAddress: 2, idleTimeout: TimeSpan.FromSeconds(60));
        var sockets = new List<TcpClient>();
        try
        {
            for (int i = 0; i < 2; i++)
            {
                var busy = await Connect("127.0.0.5", t.Server.Port);
                sockets.Add(busy);
                await busy.GetStream().WriteAsync(Encoding.ASCII.GetBytes("POST /Save HTTP/1.1\r\nHost: x\r\nContent-Length: 40\r\n\r\n{"));
            }
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (t.Server.BytesInFlight < 2 * 40 && DateTime.UtcNow < deadline) await Task.Delay(10);
            var third = await Connect("127.0.0.5", t.Server.Port);
            sockets.Add(third);
            Assert.True(await ClosedSoon(third, TimeSpan.FromSeconds(10)), "a third connection past the address's busy two was let in");
            Assert.True(StillOpen(sockets[0]) && StillOpen(sockets[1]));
            Assert.Equal(HttpStatusCode.OK, await AskAsNewPlayer("127.0.0.6", t.Server.Port, TimeSpan.FromSeconds(20)));
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
    }

    /// <summary>Connections held from one source address by a crowd process of its own (a process's open files are
    /// bounded, so the test process holds none of them).</summary>
    private sealed class Crowd : IAsyncDisposable
    {
        private readonly Process process;
        private readonly TaskCompletionSource ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly List<string> Output = new();

        public Crowd(int port, string from, int count, double seconds)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tilevale.ConnectionCrowd.dll"), "--to", $"127.0.0.1:{port}", "--from", from,
                         "--count", count.ToString(), "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            process = Process.Start(psi)!;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (Output) Output.Add(e.Data);
                if (e.Data.StartsWith("crowd ready", StringComparison.Ordinal)) ready.TrySetResult();
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null) lock (Output) Output.Add(e.Data);
            };
            process.Exited += (_, _) => ready.TrySetResult();
            process.EnableRaisingEvents = true;
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Task Ready => ready.Task;

        /// <summary>What the crowd printed so far (its lines come in on another thread).</summary>
        public string[] Lines
        {
            get { lock (Output) return Output.ToArray(); }
        }

        public ValueTask DisposeAsync()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    [Fact]
    public async Task NewPlayersAreServedWhileACrowdFromFourAddressesHoldsTwentyThousandConnections()
    {
        await using var server = await ServerProcess.Start(Path.Combine(dir, "server.db"), ServerProcess.WriteSettings(dir, perAddressDefault: true));
        // Four crowds of 5,000 from 127.0.0.2 to .5, each connection opened again as soon as the server closes it.
        // A crowd is ready once each of its connections was tried once; on a loaded machine a connection whose SYN
        // met a full backlog waits out the kernel's retries (1, 3, 7 ... s), so readiness is given time, and the
        // crowd stays well past it.
        var crowds = Enumerable.Range(2, 4).Select(i => new Crowd(server.Port, $"127.0.0.{i}", 5000, 180)).ToList();
        try
        {
            await Task.WhenAll(crowds.Select(c => c.Ready)).WaitAsync(TimeSpan.FromSeconds(120));
            Assert.All(crowds, c => Assert.Contains(c.Lines, l => l.StartsWith("crowd ready", StringComparison.Ordinal)));

            // 200 new players, each from an address of its own (127.0.1.1 ...), 20 at a time, each given 10 s.
            const int players = 200;
            int served = 0;
            using var gate = new SemaphoreSlim(20);
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, players).Select(async p =>
            {
                await gate.WaitAsync();
                try
                {
                    if (await AskAsNewPlayer($"127.0.{1 + p / 250}.{1 + p % 250}", server.Port, TimeSpan.FromSeconds(10)) == HttpStatusCode.OK)
                        Interlocked.Increment(ref served);
                }
                finally
                {
                    gate.Release();
                }
            }));
            Console.WriteLine($"{served} of {players} new players served in {clock.Elapsed.TotalSeconds:0.0} s while the crowd held its connections");
            Assert.False(server.HasExited);
            Assert.All(crowds, c => Assert.DoesNotContain(c.Lines, l => l.Contains(" done:", StringComparison.Ordinal)));
            Assert.True(served >= players * 95 / 100, $"only {served} of {players} new players were served");
        }
        finally
        {
            foreach (var c in crowds) await c.DisposeAsync();
        }
    }
}
