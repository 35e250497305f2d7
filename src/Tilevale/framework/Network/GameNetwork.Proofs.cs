using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tilevale.Framework;

// Every request but the open ones goes with the proof of the player it speaks for: the player its message
// names, else the game's own player. A player with no secret yet is registered first, with its own id. When
// the server answers that it does not know the player (a fresh database), the player is registered again and
// the request sent once more; any other refused proof fails the call: a secret is never replaced on a guess.
public sealed partial class GameNetwork
{
    private readonly SemaphoreSlim registering = new(1, 1);

    private async Task<string> Send(string route, JObject request, int timeout)
    {
        string message = request.ToString(Formatting.None);
        if (WireRoutes.IsOpen(route)) return await network.Send(route, message, timeout);
        string player = request[WireRoutes.CallerMember(route)] is JValue { Type: JTokenType.String } named ? (string)named! : GetPlayerId();
        string secret = Credentials.SecretOf(player) ?? await Register(player, null, timeout);
        try
        {
            return await network.Send(route, message, timeout, ProofHeaders(player, secret, route, message));
        }
        catch (NetworkException e) when (e.Status == 401 && e.Reply == WireAuth.UnknownPlayer)
        {
            Log.Warn("<color=yellow>GameNetwork-->Send</color> the server does not know the player: registering again");
            secret = await Register(player, secret, timeout);
            return await network.Send(route, message, timeout, ProofHeaders(player, secret, route, message));
        }
    }

    /// <summary>Asks the server for the player's secret (one registration at a time; a secret another call got
    /// meanwhile is used). <paramref name="unknown"/> is the secret the server no longer knows, if any.</summary>
    private async Task<string> Register(string player, string? unknown, int timeout)
    {
        await registering.WaitAsync();
        try
        {
            if (Credentials.SecretOf(player) is { } got && got != unknown) return got;
            string reply;
            try
            {
                reply = await network.Send(WireRoutes.Register, new JObject { ["playerId"] = player }.ToString(Formatting.None), timeout);
            }
            catch (NetworkException e) when (e.Status == 403)
            {
                // The id has a secret this game does not hold (records from an old backup): the cloud save's
                // sign-in brings it back; the id alone is never trusted.
                Log.Error("<color=red>GameNetwork-->Register</color> the server holds another secret for this player; sign in to the cloud save to restore it");
                throw;
            }
            var result = ReadResult<JObject?>(reply) ?? throw new InvalidDataException("registration reply has no result");
            string secret = (string?)result["secret"] ?? throw new InvalidDataException("registration reply has no secret");
            if ((string?)result["playerId"] != player) throw new InvalidDataException("registration reply names another player");
            Credentials.Keep(player, secret);
            return secret;
        }
        finally
        {
            registering.Release();
        }
    }

    private static KeyValuePair<string, string>[] ProofHeaders(string player, string secret, string route, string message)
    {
        long time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        string nonce = WireAuth.NewNonce();
        return
        [
            new(WireAuth.PlayerHeader, player),
            new(WireAuth.TimeHeader, time.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new(WireAuth.NonceHeader, nonce),
            new(WireAuth.ProofHeader, WireAuth.Sign(WireAuth.KeyOf(secret), route, time, nonce, message)),
        ];
    }

    /// <summary>A cloud-save message with the signed-in profile's key; without one the call fails (not signed in).</summary>
    private JObject WithProfileKey(JObject o, int socialType, string socialId)
    {
        o[SocialKeyMember] = Credentials.ProfileKey(socialType, socialId)
            ?? throw new InvalidOperationException("the cloud save's profile is not signed in here");
        return o;
    }

    /// <summary>The member of a cloud-save message holding the sign-in profile's key.</summary>
    public const string SocialKeyMember = "socialKey";
}
