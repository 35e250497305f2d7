using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tilevale.Tests.Downloads;

/// <summary>
/// A minimal HTTP/1.1 server on a loopback port. Each route answers with a status, a body and a declared
/// length (which may be more than the body, to cut a transfer short). Unknown paths get 404.
/// </summary>
public sealed class TinyHttpServer : IDisposable
{
    public sealed record Reply(int Status, byte[] Body, long? DeclaredLength = null);

    private readonly TcpListener _listener;
    private readonly Thread _thread;
    private volatile bool _stopped;

    public ConcurrentDictionary<string, Reply> Routes { get; } = new();
    public ConcurrentQueue<string> Requested { get; } = new();

    public TinyHttpServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _thread = new Thread(Serve) { IsBackground = true };
        _thread.Start();
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Add(string path, string body, int status = 200, long? declared = null) =>
        Routes[path] = new Reply(status, Encoding.UTF8.GetBytes(body), declared);

    private void Serve()
    {
        while (!_stopped)
        {
            TcpClient client;
            try { client = _listener.AcceptTcpClient(); }
            catch (Exception) { return; }
            new Thread(() => Handle(client)) { IsBackground = true }.Start();
        }
    }

    private void Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && stream.Read(one, 0, 1) == 1)
                    head.Append((char)one[0]);
                string path = head.ToString().Split(' ')[1];
                Requested.Enqueue(path);
                var reply = Routes.TryGetValue(path, out var r) ? r : new Reply(404, Encoding.UTF8.GetBytes("missing"));
                string header = $"HTTP/1.1 {reply.Status} X\r\nContent-Length: {reply.DeclaredLength ?? reply.Body.Length}\r\nConnection: close\r\n\r\n";
                stream.Write(Encoding.ASCII.GetBytes(header));
                stream.Write(reply.Body);
                stream.Flush();
            }
            // A thread of its own: anything thrown here would end the whole test host (and with it the rest of
            // the run, without a failure). A client that goes away before its request line (a cancelled or
            // timed-out download) is an ordinary case here, not an error.
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException or IndexOutOfRangeException) { }
        }
    }

    public void Dispose()
    {
        _stopped = true;
        _listener.Stop();
    }
}
