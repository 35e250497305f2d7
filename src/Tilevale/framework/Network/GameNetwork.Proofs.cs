using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tilevale.Framework;

// Every request but the open ones goes with the proof of the player it speaks for: the player its message
// names, else the game's own player, signed with that player's device key. A player without a key on this
// device makes one, keeps it, and registers it (signed with it, and with the older secret when the record holds one); the same key registers again after a lost reply or a fresh database and is the same identity. A
// server that holds another key for the id refuses it unless a signed-in account's cloud save shows the id as
// this player's; a key is never replaced on a guess.
public sealed partial class GameNetwork
{
    private readonly SemaphoreSlim registering = new(1, 1);

    private async Task<string> Send(string route, JsonObject request, int timeout)
    {
        if (WireRoutes.IsOpen(route)) return await network.Send(route, JsonUtil.Text(request), timeout);
        string member = WireRoutes.CallerMember(route);
        bool named = request[member] is JsonValue { } given && given.GetValueKind() == JsonValueKind.String;
        string player = named ? request[member]!.GetValue<string>() : GetPlayerId();
        string? key = Credentials.SecretOf(player);
        if (key == null || Credentials.LegacySecretOf(player) != null) (player, key) = await Register(player, timeout);
        if (named) request[member] = player;
        string message = JsonUtil.Text(request);
        try
        {
            return await network.Send(route, message, timeout, ProofHeaders(player, key, route, message, AccountOf(route, request)));
        }
        catch (NetworkException e) when (e.Status == 401 && (e.Reply == WireAuth.UnknownPlayer || (e.Reply == WireAuth.BadProof && Credentials.AccountTokens().Count > 0)))
        {
            // Unknown: a fresh database. A key the server does not hold while an account is signed in here: the
            // key is registered again with the account's token, which the server believes only when the account's
            // cloud save shows the id as this player's (a restore on another device).
            Log.Warn(e.Reply == WireAuth.UnknownPlayer
                ? "<color=yellow>GameNetwork-->Send</color> the server does not know the player: registering its key again"
                : "<color=yellow>GameNetwork-->Send</color> the server holds another key for the player: re-keying it through the signed-in account");
            string asked = player;
            (player, key) = await Register(player, timeout, force: true);
            if (named) request[member] = player;
            if (player != asked) message = JsonUtil.Text(request);
            return await network.Send(route, message, timeout, ProofHeaders(player, key, route, message, AccountOf(route, request)));
        }
    }

    /// <summary>The account token a cloud-save message goes with (its account's), else null.</summary>
    private string? AccountOf(string route, JsonObject request)
    {
        if (!WireRoutes.CloudSave.Contains(route)) return null;
        int type = request["socialType"] is JsonValue t && t.GetValueKind() == JsonValueKind.Number && t.TryGetValue(out int whole) ? whole : 0;
        string id = request["socialId"] is JsonValue s && s.GetValueKind() == JsonValueKind.String ? s.GetValue<string>() : "";
        return Credentials.ProfileKey(type, id) ?? throw new InvalidOperationException("the cloud save's account is not signed in here");
    }

    /// <summary>Registers the player's device key (made and kept first when there is none), one registration at a
    /// time; gives the id the server registered (a fresh one when it could not believe the claim) and its key.</summary>
    private async Task<(string player, string key)> Register(string player, int timeout, bool force = false)
    {
        await registering.WaitAsync();
        try
        {
            if (!force && Credentials.SecretOf(player) is { } got && Credentials.LegacySecretOf(player) == null) return (player, got);
            string key = Credentials.SecretOf(player) ?? MakeKey(player);
            string message = JsonUtil.Text(new JsonObject { ["playerId"] = player, [WireAuth.PublicKeyMember] = WireAuth.PublicKeyOf(key) });
            var headers = ProofHeaders(player, key, WireRoutes.Register, message, Credentials.AccountTokens().FirstOrDefault()).ToList();
            // A player of the older secrets shows its secret once, as the evidence that the id is its own.
            if (Credentials.LegacySecretOf(player) is { } legacy) headers.Add(new(WireAuth.LegacyProofHeader, legacy));
            string reply;
            try
            {
                reply = await network.Send(WireRoutes.Register, message, timeout, headers.ToArray());
            }
            catch (NetworkException e) when (e.Status == 403)
            {
                // The id holds another key (records from an old backup, or a restore without the account): signing
                // in to the cloud save that holds this player brings the id back; the id alone is never trusted.
                Log.Error("<color=red>GameNetwork-->Register</color> the server holds another key for this player; sign in to the cloud save to restore it");
                throw;
            }
            var result = ReadResult<JsonObject?>(reply) ?? throw new InvalidDataException("registration reply has no result");
            string registered = result["playerId"] is JsonValue id && id.GetValueKind() == JsonValueKind.String ? id.GetValue<string>()
                : throw new InvalidDataException("registration reply has no player id");
            if (registered != player)
            {
                if (result["fresh"] is not JsonValue fresh || fresh.GetValueKind() != JsonValueKind.True)
                    throw new InvalidDataException("registration reply names another player");
                Credentials.Adopt(player, registered);
            }
            Credentials.ForgetLegacySecret(player);
            return (registered, key);
        }
        finally
        {
            registering.Release();
        }
    }

    private string MakeKey(string player)
    {
        string key = WireAuth.NewDeviceKey();
        Credentials.Keep(player, key);
        return key;
    }

    private static KeyValuePair<string, string>[] ProofHeaders(string player, string key, string route, string message, string? account = null)
    {
        long time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        string nonce = WireAuth.NewNonce();
        var headers = new List<KeyValuePair<string, string>>
        {
            new(WireAuth.PlayerHeader, player),
            new(WireAuth.TimeHeader, time.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new(WireAuth.NonceHeader, nonce),
            new(WireAuth.ProofHeader, WireAuth.SignWithDevice(key, route, time, nonce, message)),
        };
        if (account != null) headers.Add(new(WireAuth.AccountHeader, account));
        return headers.ToArray();
    }
}
