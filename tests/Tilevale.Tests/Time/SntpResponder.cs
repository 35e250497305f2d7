using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Tilevale.Tests.Time;

/// <summary>A network-time server on a loopback UDP port; <see cref="Answer"/> builds the reply to each request.</summary>
public sealed class SntpResponder : IDisposable
{
    private readonly UdpClient _udp;
    private readonly Thread _thread;
    private volatile bool _stopped;

    /// <summary>Request in, reply out (null: stay silent).</summary>
    public Func<byte[], byte[]?> Answer { get; set; }

    public int Requests;

    /// <summary>The size of a client request.</summary>
    public const int RequestSize = 48;

    /// <summary>The first exception an answer threw (kept, not thrown on the server's thread).</summary>
    public Exception? Failure;

    public SntpResponder(Func<byte[], byte[]?> answer)
    {
        Answer = answer;
        _udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_udp.Client.LocalEndPoint!).Port;
        _thread = new Thread(Serve) { IsBackground = true };
        _thread.Start();
    }

    public int Port { get; }

    private void Serve()
    {
        while (!_stopped)
        {
            try
            {
                var from = new IPEndPoint(IPAddress.Any, 0);
                byte[] request = _udp.Receive(ref from);
                // A loopback port is reused soon after it is closed: a late datagram meant for an earlier
                // test's client (another test assembly's, or a short answer of this one's) can land here.
                // Anything shorter than a request is not one and gets no answer.
                if (request.Length < RequestSize) continue;
                Interlocked.Increment(ref Requests);
                var reply = Answer(request);
                if (reply != null) _udp.Send(reply, reply.Length, from);
            }
            catch (SocketException) { if (_stopped) return; }
            catch (ObjectDisposedException) { return; }
            // a stray datagram too short for the answer (another test's traffic on a reused port) is dropped:
            // thrown on this thread it would end the whole test process
            catch (ArgumentException) { }
            // A thread of its own: an exception escaping it would end the whole test host.
            catch (Exception e) { Failure ??= e; }
        }
    }

    /// <summary>A well-formed server answer (mode 4, stratum 2) echoing the request's transmit field.</summary>
    public static byte[] Reply(byte[] request, uint seconds, uint fraction = 0, byte first = 0x1C, byte stratum = 2, bool echo = true)
    {
        var r = new byte[48];
        r[0] = first;
        r[1] = stratum;
        if (echo) Array.Copy(request, 40, r, 24, 8);
        BinaryPrimitives.WriteUInt32BigEndian(r.AsSpan(32), seconds);
        BinaryPrimitives.WriteUInt32BigEndian(r.AsSpan(40), seconds);
        BinaryPrimitives.WriteUInt32BigEndian(r.AsSpan(44), fraction);
        return r;
    }

    public void Dispose()
    {
        _stopped = true;
        _udp.Dispose();
    }
}
