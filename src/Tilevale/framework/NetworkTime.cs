using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Tilevale.Framework;

/// <summary>
/// The SNTP client of the trusted clock. One query resolves the network-time host, sends one 48-byte client
/// request over UDP and reads the server's transmit time. The query runs on its own worker thread; the main
/// thread waits for it once per frame, so frames never stall on the network. Host and port are deployment
/// settings (an empty host turns the query off).
/// </summary>
public static class NetworkTime
{
    public const int PacketSize = 48;
    public const int DefaultReceiveTimeoutMs = 5000;

    /// <summary>Seconds from 1900-01-01 (the SNTP origin) to 1970-01-01.</summary>
    public const long SecondsFrom1900To1970 = 2_208_988_800L;

    private const long EraSeconds = 1L << 32;

    /// <summary>What the run keeps (see <see cref="GameContext"/>). The worker thread of a query never touches
    /// it: the query's own awaiting flow writes the result, so it lands in the run that asked.</summary>
    private sealed class RunState
    {
        public int ReceiveTimeoutMs = DefaultReceiveTimeoutMs;
        public long curTimestamp;
        public bool isFinish;
    }

    private static RunState Run => GameContext.Current.Get<RunState>();

    /// <summary>How long a query waits for the answer; tests shorten it.</summary>
    public static int ReceiveTimeoutMs { get => Run.ReceiveTimeoutMs; set => Run.ReceiveTimeoutMs = value; }

    /// <summary>Result of the last finished query: network seconds since 1970, or 0 when it failed.</summary>
    public static long curTimestamp { get => Run.curTimestamp; private set => Run.curTimestamp = value; }

    /// <summary>The last query started has finished (successfully or not).</summary>
    public static bool isFinish { get => Run.isFinish; private set => Run.isFinish = value; }

    /// <summary>
    /// One running query. Each query has its own result and finished flag, so two overlapping queries never
    /// read each other's answer. The worker writes the result, then raises the flag with release semantics;
    /// the main thread reads the flag with acquire semantics before it reads the result.
    /// </summary>
    public sealed class Query
    {
        private long _result;
        private int _finished;

        internal Query(string host, int port, int timeoutMs)
        {
            Host = host;
            Port = port;
            TimeoutMs = timeoutMs;
        }

        internal string Host { get; }
        internal int Port { get; }
        internal int TimeoutMs { get; }

        public bool IsFinished => Volatile.Read(ref _finished) == 1;

        /// <summary>Seconds since 1970, 0 on failure; meaningful once <see cref="IsFinished"/>.</summary>
        public long Result => IsFinished ? Interlocked.Read(ref _result) : 0;

        internal void Finish(long result)
        {
            Interlocked.Exchange(ref _result, result);
            Volatile.Write(ref _finished, 1);
        }
    }

    /// <summary>One query against the deployment's host: network seconds since 1970, or 0 on failure.</summary>
    public static Task<long> GetTimestamp()
    {
        var s = DeploymentSettings.Current;
        if (string.IsNullOrWhiteSpace(s.NtpHost))
        {
            Log.Info("<color=green>NetworkTime-->GetTimestamp</color> network time is off in this deployment");
            curTimestamp = 0;
            isFinish = true;
            return Task.FromResult(0L);
        }
        return GetTimestamp(s.NtpHost, s.NtpPort);
    }

    private static async Task<long> GetTimestamp(string host, int port)
    {
        var run = Run;
        run.isFinish = false;
        var query = Start(host, port, run.ReceiveTimeoutMs);
        await AsyncHelp.WaitUntil(() => query.IsFinished);
        long result = query.Result;
        run.curTimestamp = result;
        run.isFinish = true;
        return result;
    }

    /// <summary>Starts a query on a new background worker thread.</summary>
    public static Query Start(string host, int port, int timeoutMs)
    {
        var query = new Query(host, port, timeoutMs);
        var worker = new Thread(() => FetchNetworkTime(query)) { IsBackground = true, Name = "NetworkTime" };
        worker.Start();
        return query;
    }

    /// <summary>The query itself, on the worker thread. Always finishes the query, last.</summary>
    public static void FetchNetworkTime(Query query)
    {
        long result = 0;
        try
        {
            var address = Resolve(query.Host);
            using var socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            socket.ReceiveTimeout = query.TimeoutMs;
            socket.Connect(new IPEndPoint(address, query.Port));

            var request = BuildRequest();
            socket.Send(request);
            var reply = new byte[PacketSize * 2];
            int length = socket.Receive(reply);

            result = ReadReply(reply.AsSpan(0, length), request.AsSpan(40, 8), out long receivedMs);
            var received = DateTime.UnixEpoch.AddMilliseconds(receivedMs);
            Log.Info($"<color=green>NetworkTime-->FetchNetworkTime</color> From Server: {(received.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))} {(receivedMs + SecondsFrom1900To1970 * 1000).ToString(CultureInfo.InvariantCulture)}");
        }
        catch (Exception e)
        {
            result = 0;
            // The host is a deployment value: the line names the kind of failure only.
            string why = e is SocketException se ? "socket " + se.SocketErrorCode : e.GetType().Name + " " + e.Message;
            Log.Error("<color=red>NetworkTime-->FetchNetworkTime</color> FetchNetworkTime From Server Error: " + why);
        }
        finally
        {
            query.Finish(result);
        }
    }

    /// <summary>
    /// A client request (version 3, mode 3). Its transmit field carries a random value that a genuine server
    /// echoes in the answer's originate field, so a stray or forged datagram is not taken for the answer.
    /// </summary>
    internal static byte[] BuildRequest()
    {
        var request = new byte[PacketSize];
        request[0] = 0x1B;
        RandomNumberGenerator.Fill(request.AsSpan(40, 8));
        return request;
    }

    /// <summary>
    /// Checks an answer and reads its transmit time. Returns network seconds since 1970; throws
    /// <see cref="InvalidDataException"/> for a short, unsynchronised, non-server or unmatched answer.
    /// Seconds with the top bit clear belong to the era that starts on 2036-02-07 (RFC 4330).
    /// </summary>
    internal static long ReadReply(ReadOnlySpan<byte> reply, ReadOnlySpan<byte> sentTransmit, out long unixMilliseconds)
    {
        if (reply.Length < PacketSize) throw new InvalidDataException("short answer of " + reply.Length + " bytes");
        int leap = reply[0] >> 6;
        int mode = reply[0] & 0x7;
        int stratum = reply[1];
        if (mode != 4) throw new InvalidDataException("answer is not from a server (mode " + mode + ")");
        if (leap == 3) throw new InvalidDataException("server clock is not synchronised");
        if (stratum is 0 or > 15) throw new InvalidDataException("answer of stratum " + stratum);
        if (!reply.Slice(24, 8).SequenceEqual(sentTransmit))
            throw new InvalidDataException("answer does not echo the request");

        uint seconds = BinaryPrimitives.ReadUInt32BigEndian(reply.Slice(40, 4));
        uint fraction = BinaryPrimitives.ReadUInt32BigEndian(reply.Slice(44, 4));
        if (seconds == 0 && fraction == 0) throw new InvalidDataException("answer carries no transmit time");

        long unixSeconds = UnixSeconds(seconds);
        if (unixSeconds <= 0) throw new InvalidDataException("transmit time before 1970");
        unixMilliseconds = unixSeconds * 1000 + (long)(((ulong)fraction * 1000) >> 32);
        return unixSeconds;
    }

    /// <summary>SNTP seconds to seconds since 1970, across the 2036 era change.</summary>
    public static long UnixSeconds(uint ntpSeconds)
    {
        long s = ntpSeconds;
        if ((ntpSeconds & 0x8000_0000u) == 0) s += EraSeconds;
        return s - SecondsFrom1900To1970;
    }

    /// <summary>The first IPv4 address of the host (a literal address is taken as it is), else its first address.</summary>
    private static IPAddress Resolve(string host)
    {
        if (IPAddress.TryParse(host, out var literal)) return literal;
        var all = Dns.GetHostAddresses(host);
        if (all.Length == 0) throw new InvalidDataException("host has no address");
        return all.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? all[0];
    }
}
