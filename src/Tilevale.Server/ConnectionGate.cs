using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;

namespace Tilevale.Server;

/// <summary>
/// Who holds the server's connections. One network address holds at most <c>perAddress</c> of them and all
/// together at most <c>total</c>; a new connection past either cap takes the place of an idle one (no request in
/// flight, the oldest first: of its own address at the address's cap, else of the address holding the most),
/// and is closed at once only when none is idle. So a crowd holding or reopening connections from a few
/// addresses keeps a few slots busy at most, and a new player from elsewhere still gets in. An IPv6 address
/// counts by its /64 network, which one host is given whole.
/// </summary>
internal sealed class ConnectionGate(int total, int perAddress, Action<string>? say)
{
    private readonly object gate = new();
    private readonly Dictionary<string, LinkedList<Held>> byAddress = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Held> byId = new(StringComparer.Ordinal);
    private int count;
    private long madeRoom, refused;
    private long lastTold = long.MinValue / 2;

    /// <summary>One connection: its address, and how many requests it has in flight.</summary>
    internal sealed class Held(ConnectionContext connection, string address)
    {
        public ConnectionContext Connection => connection;
        public string Address => address;
        public int InFlight;
        public LinkedListNode<Held>? Node;
    }

    public int Count
    {
        get { lock (gate) return count; }
    }

    /// <summary>The key a remote address is counted under: IPv4 as it is, IPv6 by its /64 network.</summary>
    internal static string KeyOf(EndPoint? remote)
    {
        if (remote is not IPEndPoint ip) return "";
        var a = ip.Address.IsIPv4MappedToIPv6 ? ip.Address.MapToIPv4() : ip.Address;
        if (a.AddressFamily != AddressFamily.InterNetworkV6) return a.ToString();
        Span<byte> bytes = stackalloc byte[16];
        a.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes).ToString() + "/64";
    }

    /// <summary>Takes the connection in, closing an idle one to make room where a cap is reached; null: refused.</summary>
    public Held? Admit(ConnectionContext connection)
    {
        string address = KeyOf(connection.RemoteEndPoint);
        var held = new Held(connection, address);
        Held? closing = null;
        lock (gate)
        {
            byAddress.TryGetValue(address, out var own);
            if (own != null && own.Count >= perAddress)
            {
                closing = OldestIdle(own);
                if (closing == null)
                {
                    refused++;
                    return null;
                }
            }
            else if (count >= total)
            {
                closing = IdleOfTheLargest();
                if (closing == null)
                {
                    refused++;
                    return null;
                }
            }
            if (closing != null)
            {
                Remove(closing);
                madeRoom++;
            }
            if (own == null) byAddress[address] = own = new LinkedList<Held>();
            held.Node = own.AddLast(held);
            count++;
        }
        byId[connection.ConnectionId] = held;
        closing?.Connection.Abort(new ConnectionAbortedException("closed to make room for a new connection"));
        Tell();
        return held;
    }

    /// <summary>The connection is closed (by either side).</summary>
    public void Leave(Held held)
    {
        byId.TryRemove(new KeyValuePair<string, Held>(held.Connection.ConnectionId, held));
        lock (gate) Remove(held);
    }

    /// <summary>A request on the connection begins; dispose it when the request is answered.</summary>
    public Busy Begin(string connectionId) => new(byId.TryGetValue(connectionId, out var held) ? held : null);

    public readonly struct Busy : IDisposable
    {
        private readonly Held? held;

        public Busy(Held? held)
        {
            this.held = held;
            if (held != null) Interlocked.Increment(ref held.InFlight);
        }

        public void Dispose()
        {
            if (held != null) Interlocked.Decrement(ref held.InFlight);
        }
    }

    private void Remove(Held held)
    {
        if (held.Node is not { List: { } list } node) return;
        list.Remove(node);
        held.Node = null;
        count--;
        if (list.Count == 0) byAddress.Remove(held.Address);
    }

    private static Held? OldestIdle(LinkedList<Held> list)
    {
        for (var n = list.First; n != null; n = n.Next)
            if (Volatile.Read(ref n.Value.InFlight) == 0) return n.Value;
        return null;
    }

    // The oldest idle connection of the address holding the most; past it, of the next largest that has one.
    private Held? IdleOfTheLargest()
    {
        LinkedList<Held>? largest = null;
        foreach (var list in byAddress.Values)
            if (largest == null || list.Count > largest.Count) largest = list;
        if (largest != null && OldestIdle(largest) is { } first) return first;
        foreach (var list in byAddress.Values.OrderByDescending(l => l.Count))
            if (OldestIdle(list) is { } idle) return idle;
        return null;
    }

    // What the gate did, told at most every ten seconds (a crowd would otherwise fill the log).
    private void Tell()
    {
        long now = Environment.TickCount64;
        if (say == null || now - Interlocked.Read(ref lastTold) < 10_000) return;
        long room, shut;
        lock (gate)
        {
            if (now - lastTold < 10_000 || (madeRoom == 0 && refused == 0)) return;
            lastTold = now;
            (room, shut, madeRoom, refused) = (madeRoom, refused, 0, 0);
        }
        say($"game server: {room} idle connections closed to make room and {shut} new ones refused (caps of {total} connections, {perAddress} an address)");
    }
}
