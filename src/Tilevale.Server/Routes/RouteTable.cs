using static Tilevale.Server.RequestReader;

namespace Tilevale.Server;

/// <summary>
/// The one table from route to handler that every route group adds its routes to, with what the groups share: the
/// caller of a message, the nonce a handler records with its first change, and the writing of a result.
/// </summary>
internal sealed class RouteTable(IServerStore store)
{
    private readonly Dictionary<string, GameRules.Handler> table = new(StringComparer.Ordinal);
    private readonly HashSet<string> recordingNonce = new(StringComparer.Ordinal);

    public IEnumerable<string> Routes => table.Keys;

    public bool TryGet(string route, out GameRules.Handler handler) => table.TryGetValue(route, out handler!);

    /// <summary>Whether the route's rules record the proof's nonce themselves (see <see cref="RequestContext.Nonce"/>).</summary>
    public bool RecordsNonce(string route) => recordingNonce.Contains(route);

    /// <summary>Adds a route's handler; a route belongs to one group only, so one added twice is a fault of the server.</summary>
    internal void Add(string route, GameRules.Handler handler)
    {
        if (!table.TryAdd(route, handler)) throw new InvalidOperationException("the route " + route + " is added twice");
    }

    internal void Add(string route, Func<JsonObject, long, JsonNode?> handler) => Add(route, c => Task.FromResult(handler(c.Request, c.Now)));

    // The rules record the nonce with their first change; a path that changed nothing records it at the end, so a
    // replay is refused whatever the first answer was.
    internal void AddRecordingNonce(string route, GameRules.Handler handler)
    {
        recordingNonce.Add(route);
        Add(route, async c =>
        {
            try
            {
                var result = await handler(c);
                await RecordNonce(c);
                return result;
            }
            catch (Exception e) when (e is BadRequestException or RefusedException or TooManyException)
            {
                await RecordNonce(c);
                throw;
            }
        });
    }

    private async Task RecordNonce(RequestContext c)
    {
        if (c.Nonce is { } n && !await n.Record(store, c.Now)) throw new NonceUsedException();
    }

    /// <summary>The nonce for the store to record with the rules' first change (null: recorded already).</summary>
    internal static RequestNonce? TakeNonce(RequestContext c)
    {
        if (c.Nonce is not { Recorded: false } n) return null;
        // Recorded by the store call it goes with, or that call fails (a replay is refused, nothing changed).
        n.Recorded = true;
        return n.Value;
    }

    /// <summary>The request, the time and the caller; the message's "playerId" must be there (its value is the caller's).</summary>
    internal static (JsonObject r, long now, string playerId) Caller(RequestContext c)
    {
        Id(c.Request, "playerId");
        return (c.Request, c.Now, c.PlayerId);
    }

    /// <summary>A result as it is written into the reply (null: JSON null).</summary>
    internal static JsonNode? Of(object? value) => value == null ? null : WireJson.ToNode(value);

    internal static JsonNode? Value(object? value) => value as JsonNode ?? Of(value);
}
