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
                // A stray datagram on the loopback port (not a 48-byte request) is no query: it must not
                // take the test process down on this thread.
                if (request.Length < Tilevale.Framework.NetworkTime.PacketSize) continue;
                Interlocked.Increment(ref Requests);
                var reply = Answer(request);
                if (reply != null) _udp.Send(reply, reply.Length, from);
            }
            catch (SocketException) { if (_stopped) return; }
            catch (ObjectDisposedException) { return; }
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
