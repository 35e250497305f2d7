using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tilevale.Protocol;

namespace Tilevale.Server.Tests;

/// <summary>
/// A client keeps an idle connection for reuse; the server closes it once idle for its idle time. A request
/// sent on it as the server closes it is lost ("the response ended prematurely"). So the server tells its
/// clients when to let an idle connection go, well before it closes it; a client that honours it (the game's,
/// whose own idle time is a minute) never sends on a connection the server is closing.
/// </summary>
public class KeepAliveTests
{
    /// <summary>A client as the game's: connections kept idle for a minute; counts the connections it opens.</summary>
    private sealed class CountingClient : IDisposable
    {
        private int connects;
        public HttpClient Http { get; }
        public int Connects => Volatile.Read(ref connects);

        public CountingClient()
        {
            Http = new HttpClient(new SocketsHttpHandler
            {
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                ConnectCallback = async (context, token) =>
                {
                    Interlocked.Increment(ref connects);
                    var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    await socket.ConnectAsync(context.DnsEndPoint, token);
                    return new NetworkStream(socket, ownsSocket: true);
                },
            });
        }

        public async Task<HttpStatusCode> Call(string baseUrl)
        {
            // A route open to every client, so the counted connections are this client's alone.
            string body = WireCipher.Wrap(WireJson.Write(new { iapProvider = "Amazon", fromApp = "keep-alive-test", country = "US" }), TestKeys.NetworkKey, TestKeys.CipherIv);
            using var reply = await Http.PostAsync(baseUrl + "/CrossPromotion/getBasicInfo", new StringContent(body));
            await reply.Content.ReadAsStringAsync();
            return reply.StatusCode;
        }

        public void Dispose() => Http.Dispose();
    }

    [Fact]
    public async Task AClientIsToldToLetAnIdleConnectionGoBeforeTheServerClosesIt()
    {
        await using var t = await TestServer.Start(idleTimeout: TimeSpan.FromSeconds(4));
        using var client = new CountingClient();
        Assert.Equal(HttpStatusCode.OK, await client.Call(t.Server.BaseUrl));
        Assert.Equal(HttpStatusCode.OK, await client.Call(t.Server.BaseUrl));
        Assert.Equal(1, client.Connects);
        // Idle for 3 s: the server keeps it one more second at least, but the client has let it go already.
        await Task.Delay(TimeSpan.FromSeconds(3));
        Assert.Equal(HttpStatusCode.OK, await client.Call(t.Server.BaseUrl));
        Assert.Equal(2, client.Connects);
    }
}
