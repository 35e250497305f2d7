using System.Runtime.ExceptionServices;

namespace Tilevale.Server.Storage;

// Keys of players registered on another process: the first request of a player to this process reads its key.
// When many such players come at once (a busy window, players spread over the processes), the keys that are
// asked for while a read runs are read together by the next one, one statement for all of them.
public sealed partial class PostgresStore
{
    private sealed class KeyWait(string playerId) : TurnQueue<KeyWait>.Waiter
    {
        public string PlayerId { get; } = playerId;
        public string? Key; // null: not registered
    }

    private readonly TurnQueue<KeyWait> keysAsked = new(ReadSlots);
    private const int MaxKeysRead = 256;

    protected internal override async Task<string?> ReadPlayerKey(string playerId)
    {
        var me = new KeyWait(playerId);
        if (!await keysAsked.WaitTurn(me)) return me.Key;
        // This read's turn: it is first among those asked.
        var batch = keysAsked.Take(me, MaxKeysRead);
        ExceptionDispatchInfo? failed = null;
        try
        {
            var found = new Dictionary<string, string>(StringComparer.Ordinal);
            await using var c = await source.OpenConnectionAsync();
            await using (var cmd = Command(c, null, "SELECT player_id, public_key FROM player_keys WHERE player_id = ANY(@ps)",
                ("ps", batch.Select(w => w.PlayerId).Distinct(StringComparer.Ordinal).ToArray())))
            await using (var r = await cmd.ExecuteReaderAsync())
                while (await r.ReadAsync()) found[r.GetString(0)] = r.GetString(1);
            foreach (var w in batch) w.Key = found.GetValueOrDefault(w.PlayerId);
        }
        catch (Exception e)
        {
            failed = ExceptionDispatchInfo.Capture(e);
        }
        finally
        {
            keysAsked.Pass(batch, me, failed?.SourceException);
        }
        failed?.Throw();
        return me.Key;
    }
}
