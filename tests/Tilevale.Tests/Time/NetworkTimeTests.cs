/*
 * Runs the network time query against small SNTP responders on the loopback address. Most tests
 * set the server's Answer and call AsyncHelp.GetTimestamp, which takes host and port from the
 * settings in force; a FrameDriver then steps frames until the query, working on another thread,
 * completes the task. The result is also published in NetworkTime.curTimestamp and isFinish, which
 * belong to the current game run. Two tests call NetworkTime.Start directly and poll the query it
 * returns, without frames. A failed query is reported as 0.
 */
using System.Net;
using System.Net.Sockets;
using Tilevale.Engine;
using Tilevale.Framework;
using Tilevale.Tests.Framework;

namespace Tilevale.Tests.Time;

public sealed class NetworkTimeTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    /// <summary>
    /// SNTP counts seconds from 1900, which is 2,208,988,800 s before 1970: 3,913,056,000 -
    /// 2,208,988,800 = 1,704,067,200, the Unix time the tests expect.
    /// </summary>
    private const uint Seconds2024 = 3_913_056_000u; // 2024-01-01T00:00:00Z
    private readonly SntpResponder _server;
    private readonly TestSettings _settings;

    public NetworkTimeTests()
    {
        // The server comes first, since the settings below need the port it listens on. This
        // answer stands until a test assigns another.
        _server = new SntpResponder(req => SntpResponder.Reply(req, Seconds2024));
        _settings = new TestSettings($"\"ntpHost\": \"127.0.0.1\", \"ntpPort\": {_server.Port}");
        // Keeps the tests in which no usable answer comes short. The value outlives the test, so
        // Dispose puts the default back.
        NetworkTime.ReceiveTimeoutMs = 300;
    }

    public void Dispose()
    {
        NetworkTime.ReceiveTimeoutMs = NetworkTime.DefaultReceiveTimeoutMs;
        _settings.Dispose();
        _server.Dispose();
        _run.Dispose();
    }

    /// <summary>
    /// Runs one whole query on a driver of its own. Capturing starts before the query so that none
    /// of its lines are missed; the capture is still open on return and the caller must dispose it.
    /// </summary>
    private static long Query(out LogCapture log)
    {
        var driver = new FrameDriver();
        log = Log.Capture();
        return driver.Await(AsyncHelp.GetTimestamp());
    }

    /// <summary>
    /// A small value such as 16 cannot be a time near 1900, so it counts from the counter's wrap in
    /// 2036: 2^32 + 16 - 2,208,988,800. The fraction 0xFFFFFFFF is just under a full second and is
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData(Seconds2024, 0u, 1_704_067_200L)]
    [InlineData(Seconds2024, 0xFFFF_FFFFu, 1_704_067_200L)] // the fraction never rounds up into the next second
    [InlineData(0xFFFF_FFFFu, 0u, 4_294_967_295L - 2_208_988_800L)] // the last second before the era change
    [InlineData(16u, 0u, 4_294_967_296L + 16L - 2_208_988_800L)] // after the 2036 era change
    public void A_good_answer_gives_network_seconds_since_1970(uint seconds, uint fraction, long expected)
    {
        _server.Answer = req => SntpResponder.Reply(req, seconds, fraction);
        long result = Query(out var log);
        using (log)
        {
            Assert.Equal(expected, result);
            Assert.True(NetworkTime.isFinish);
            Assert.Equal(expected, NetworkTime.curTimestamp);
            Assert.Contains(log.PlainLines, l => l.Contains("From Server: "));
        }
    }

    [Fact]
    public void A_stray_short_datagram_on_the_servers_port_is_ignored_and_the_server_goes_on()
    {
        // Such a datagram (a late short answer meant for a closed client whose port this server now has) used
        // to throw on the server's own thread, which ended the whole test host in the middle of the run.
        _server.Answer = req => SntpResponder.Reply(req, Seconds2024);
        // Sent before the query, so the server meets it first. It is shorter than a request and
        // must be neither answered nor counted, which is why Requests is still 1 at the end.
        using (var stray = new UdpClient())
            stray.Send(new byte[40], 40, new IPEndPoint(IPAddress.Loopback, _server.Port));
        long result = Query(out var log);
        using (log) Assert.Equal(1_704_067_200L, result);
        Assert.Null(_server.Failure);
        Assert.Equal(1, _server.Requests);
    }

    /// <summary>
    /// Each entry breaks one property of an otherwise good reply. The first byte packs leap
    /// indicator, version and mode: 0x1B has mode 3 (client) where a server sends 4, and 0xDC has
    /// leap indicator 3 (clock not synchronised). A transmit time of 0 means "not set", not the
    /// 2036 wrap. 0x80000000 counts from 1900 and falls in 1968.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]?>> BadAnswers => new()
    {
        { "short", req => SntpResponder.Reply(req, Seconds2024)[..40] },
        { "client mode", req => SntpResponder.Reply(req, Seconds2024, first: 0x1B) },
        { "unsynchronised", req => SntpResponder.Reply(req, Seconds2024, first: 0xDC) },
        { "kiss of death", req => SntpResponder.Reply(req, Seconds2024, stratum: 0) },
        { "not our request", req => SntpResponder.Reply(req, Seconds2024, echo: false) },
        { "no transmit time", req => SntpResponder.Reply(req, 0) },
        { "before 1970", req => SntpResponder.Reply(req, 0x8000_0000u) },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_broken_answer_fails_the_query(string why, Func<byte[], byte[]?> answer)
    {
        _server.Answer = answer;
        long result = Query(out var log);
        using (log)
        {
            // The message names the case, since the result alone would not tell which answer was
            // accepted.
            Assert.True(result == 0, why);
            Assert.Equal(0, NetworkTime.curTimestamp);
            Assert.Contains(log.PlainLines, l => l.Contains("FetchNetworkTime From Server Error"));
        }
    }

    [Fact]
    public void No_answer_fails_after_the_time_out_while_frames_keep_running()
    {
        // A null answer sends nothing back, so the query ends by its 300 ms time-out.
        _server.Answer = _ => null;
        var driver = new FrameDriver();
        using var log = Log.Capture();
        var task = AsyncHelp.GetTimestamp();
        int frames = driver.RunUntil(() => task.IsCompleted);
        Assert.Equal(0, driver.Await(task));
        // Each round of RunUntil sleeps about a millisecond, so many frames fit into the time-out;
        // had the call blocked this thread, the task would be complete with hardly a frame
        // stepped.
        Assert.True(frames > 3, "the main thread kept stepping frames during the wait");
        Assert.True(log.Contains("FetchNetworkTime From Server Error"));
        // One request means that the query is not repeated after a time-out.
        Assert.Equal(1, _server.Requests);
    }

    [Fact]
    public void An_empty_host_turns_the_query_off()
    {
        // Laid over the fixture's settings for this test. The fixture's server keeps listening, so
        // its count of 0 shows that nothing was sent.
        using var off = new TestSettings("\"ntpHost\": \"\"");
        var driver = new FrameDriver();
        var task = AsyncHelp.GetTimestamp();
        // Already complete before any frame is stepped.
        Assert.True(task.IsCompleted);
        Assert.Equal(0, driver.Await(task));
        Assert.Equal(0, _server.Requests);
    }

    [Fact]
    public void Overlapping_queries_keep_their_own_answers()
    {
        using var second = new SntpResponder(req => SntpResponder.Reply(req, Seconds2024 + 60));
        // The 100 ms pause lets the query started first finish last. If both wrote to one shared
        // result, one of them would show the other's time; the answers differ by 60 s to make that
        // visible.
        _server.Answer = req => { Thread.Sleep(100); return SntpResponder.Reply(req, Seconds2024); };
        var slow = NetworkTime.Start("127.0.0.1", _server.Port, 2000);
        var fast = NetworkTime.Start("127.0.0.1", second.Port, 2000);
        // The outcome of the wait is not checked here; a query that did not finish shows up in the
        // assertions below.
        SpinWait.SpinUntil(() => slow.IsFinished && fast.IsFinished, 5000);
        Assert.Equal(1_704_067_200L, slow.Result);
        Assert.Equal(1_704_067_260L, fast.Result);
    }

    [Fact]
    public void A_query_lands_in_the_run_that_asked_for_it()
    {
        // Another run becomes current on this flow while the first run's query is on its worker thread: the
        // answer is the first run's, and the other run has still asked for nothing.
        var first = GameContext.Current;
        var driver = new FrameDriver();
        using var log = Log.Capture();
        var asked = AsyncHelp.GetTimestamp();
        // Must come after the query has started and before any frame is stepped, so that the
        // answer arrives while the other run is current.
        GameContext.Begin();
        driver.RunUntil(() => asked.IsCompleted);
        Assert.Equal(1_704_067_200L, driver.Await(asked));
        // These static members read from whichever run is current, so the same pair is checked
        // again after switching back to the first run.
        Assert.Equal((0L, false), (NetworkTime.curTimestamp, NetworkTime.isFinish));
        first.MakeCurrent();
        Assert.Equal((1_704_067_200L, true), (NetworkTime.curTimestamp, NetworkTime.isFinish));
    }

    [Fact]
    public void An_IPv6_address_is_queried_over_IPv6()
    {
        UdpClient udp;
        // Port 0 lets the system pick a free port, which is read back below.
        try { udp = new UdpClient(new IPEndPoint(IPAddress.IPv6Loopback, 0)); }
        catch (SocketException) { return; } // no IPv6 loopback on this machine
        using (udp)
        {
            int port = ((IPEndPoint)udp.Client.LocalEndPoint!).Port;
            var responder = new Thread(() =>
            {
                // The socket is closed when the test ends, waiting or not: that must not throw on this thread,
                // which would end the whole test host.
                try
                {
                    // Receive overwrites this with the sender's address, and the reply goes back
                    // there.
                    var from = new IPEndPoint(IPAddress.IPv6Any, 0);
                    byte[] req;
                    do req = udp.Receive(ref from); // a stray datagram on a reused port is not the request
                    while (req.Length < SntpResponder.RequestSize);
                    var reply = SntpResponder.Reply(req, Seconds2024);
                    udp.Send(reply, reply.Length, from);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            }) { IsBackground = true };
            responder.Start();
            // The address is passed directly, past the settings, which point at the IPv4 server.
            var q = NetworkTime.Start("::1", port, 2000);
            SpinWait.SpinUntil(() => q.IsFinished, 5000);
            Assert.Equal(1_704_067_200L, q.Result);
        }
    }
}
