using System.Net;
using System.Net.Sockets;

namespace Tilevale.ConnectionCrowd;

/// <summary>
/// A crowd of idle connections from one source address: it holds so many connections to a server on this
/// machine, each opened again as soon as the server closes it, for a bounded time, and then lets them all go.
/// One process holds at most a few thousand (a process's open files are bounded), so a larger crowd is several
/// of these side by side, each from a loopback address of its own (127.0.0.2 and up reach the loopback server).
/// Prints "crowd ready" once every connection has been tried once, and at the end what it did.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: Tilevale.ConnectionCrowd --to 127.0.0.1:PORT --from ADDRESS --count N --seconds S\n" +
        "  --to       the server (a loopback address only)\n" +
        "  --from     the loopback source address the crowd's connections come from\n" +
        "  --count    connections held at once (at most 10000)\n" +
        "  --seconds  how long the crowd stays (at most 600)";

    // Linux: bind a source address without taking a port until the connection is made, so a crowd of one
    // address can use every port the kernel has for each destination.
    private const int IpBindAddressNoPort = 24;

    public static async Task<int> Main(string[] args)
    {
        IPEndPoint? to = null;
        IPAddress? from = null;
        int count = 0;
        double seconds = 0;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            bool ok = args[i] switch
            {
                "--to" => IPEndPoint.TryParse(args[i + 1], out to),
                "--from" => IPAddress.TryParse(args[i + 1], out from),
                "--count" => int.TryParse(args[i + 1], out count),
                "--seconds" => double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out seconds),
                _ => false,
            };
            if (!ok) return Refuse($"bad option {args[i]}");
        }
        if (args.Length % 2 != 0 || to == null || from == null) return Refuse("--to and --from are needed");
        if (!IPAddress.IsLoopback(to.Address) || !IPAddress.IsLoopback(from)) return Refuse("the crowd stays on this machine: loopback addresses only");
        if (count is < 1 or > 10_000 || seconds is <= 0 or > 600) return Refuse("--count 1..10000 and --seconds up to 600");

        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        long opened = 0, closedByServer = 0, failed = 0, held = 0, tried = 0;
        var ready = new TaskCompletionSource();
        async Task Hold()
        {
            bool first = true;
            while (!stop.IsCancellationRequested)
            {
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    try { socket.SetRawSocketOption(0, IpBindAddressNoPort, BitConverter.GetBytes(1)); }
                    catch (SocketException) { }
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(to, stop.Token);
                    Interlocked.Increment(ref opened);
                    Interlocked.Increment(ref held);
                    if (first && Interlocked.Increment(ref tried) == count) ready.TrySetResult();
                    first = false;
                    try
                    {
                        // Silent: nothing is sent; the read ends when the server closes the connection.
                        await socket.ReceiveAsync(new byte[1], SocketFlags.None, stop.Token);
                        Interlocked.Increment(ref closedByServer);
                    }
                    catch (SocketException)
                    {
                        Interlocked.Increment(ref closedByServer);
                    }
                    finally
                    {
                        Interlocked.Decrement(ref held);
                    }
                }
                catch (OperationCanceledException)
                {
                    break;
                }
                catch (SocketException)
                {
                    Interlocked.Increment(ref failed);
                    if (first && Interlocked.Increment(ref tried) == count) ready.TrySetResult();
                    first = false;
                    // Refused or out of ports: a moment before the next try, so a refusing server is not spun on.
                    try { await Task.Delay(20, stop.Token); } catch (OperationCanceledException) { break; }
                }
            }
        }
        var crowd = Enumerable.Range(0, count).Select(_ => Task.Run(Hold)).ToArray();
        await Task.WhenAny(ready.Task, Task.Delay(Timeout.Infinite, stop.Token).ContinueWith(_ => { }));
        Console.WriteLine($"crowd ready: {Interlocked.Read(ref held)} of {count} held from {from}");
        await Task.WhenAll(crowd);
        Console.WriteLine($"crowd from {from} done: {opened} connections opened, {closedByServer} closed by the server, {failed} failed to open");
        return 0;
    }

    private static int Refuse(string why)
    {
        Console.Error.WriteLine("Tilevale.ConnectionCrowd: " + why);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
