using System.Security.Cryptography;
using System.Text.Json;
using static Tilevale.Server.RequestReader;
using static Tilevale.Server.RouteTable;

namespace Tilevale.Server;

/// <summary>Registration: a device's public key for a player id.</summary>
internal sealed class IdentityRoutes(GameRules rules) : RouteGroup(rules)
{
    private string? AccountTokenKey => Rules.AccountTokenKey;
    private int RegistrationsPerMinute => Rules.RegistrationsPerMinute;

    public override void AddTo(RouteTable table)
    {
        table.Add(WireRoutes.Register, Register);
    }

    /// <summary>
    /// Registers the device's public key for the id the message proposes (else one made here). The request is
    /// signed with that key, so the caller holds it. The same id with the same key is the same identity (a retry
    /// after a lost reply); another key is refused unless the account's cloud save shows the id is the caller's
    /// (a restore on another device re-keys it). An id of the older secrets moves to the key with that secret's
    /// evidence; an id with rows from before secrets with the account's evidence. Without evidence such a claim
    /// gets a fresh id and none of the old rows.
    /// </summary>
    private async Task<JsonNode?> Register(RequestContext c)
    {
        var r = c.Request;
        string? proposed = OptStr(r, "playerId");
        if (proposed != null && PlayerIds.Refusal(proposed) is { } why) throw new BadRequestException(why, why);
        string publicKey = Str(r, WireAuth.PublicKeyMember);
        using var key = WireAuth.ReadPublicKey(publicKey) ?? throw new BadRequestException("publicKey is not a P-256 public key");
        var headers = c.Headers;
        string time = headers?[WireAuth.TimeHeader].ToString() ?? "", nonce = headers?[WireAuth.NonceHeader].ToString() ?? "";
        string proof = headers?[WireAuth.ProofHeader].ToString() ?? "", named = headers?[WireAuth.PlayerHeader].ToString() ?? "";
        if (!long.TryParse(time, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long stamp)
            || !WireAuth.IsValidNonce(nonce) || Math.Abs(c.ProofNow - stamp) > (long)WireAuth.AllowedSkew.TotalMilliseconds
            || (named.Length > 0 && named != proposed) || !WireAuth.VerifyDevice(key, WireRoutes.Register, stamp, nonce, c.Message.Span, proof))
            throw new UnprovenException("the registration is not signed with its key");

        string playerId = proposed ?? NewId();
        bool rekey = false, fresh = false;
        long created = c.Now;
        var held = proposed == null ? null : await store.FindPlayer(playerId);
        if (held?.PublicKey == publicKey)
            return Identity(playerId, false);
        if (held?.PublicKey != null)
        {
            // Only a save that player uploaded itself, proven, moves a key: a save from before proofs could have been
            // made by anyone.
            if (!await AccountShowsPlayer(c, playerId, savesBeforeProofs: false))
                throw new RefusedException("the player id is registered with another key", GameRules.OtherKeyReply);
            rekey = true;
        }
        else if (held?.LegacySecretHash is { } hash)
        {
            // The older secret itself is the evidence: the database kept only its hash, so a copy of it shows nothing.
            string legacy = headers?[WireAuth.LegacyProofHeader].ToString() ?? "";
            bool owner = legacy.Length > 0 && CryptographicOperations.FixedTimeEquals(WireAuth.KeyOf(legacy), Convert.FromBase64String(hash));
            if (owner || await AccountShowsPlayer(c, playerId)) created = held.Created;
            else fresh = true;
        }
        else if (proposed != null && await store.HasLegacyRows(playerId) && !await AccountShowsPlayer(c, playerId))
            fresh = true;
        if (fresh)
        {
            // Not the id's owner, as far as anything shows: a new identity, none of the id's rows.
            playerId = NewId();
            created = c.Now;
        }

        var reg = new Registration(playerId, publicKey, PlayerIds.Look(playerId), c.Address, c.Now, created, rekey,
            fresh || held == null ? RegistrationsPerMinute : 0);
        var outcome = await store.Register(reg);
        // An id of before this check keeps its id whatever it looks like: it was shown so already.
        if (outcome == RegisterOutcome.LookTaken && (held != null || (!fresh && proposed != null && await store.HasLegacyRows(playerId))))
            outcome = await store.Register(reg with { Look = "=" + playerId });
        return outcome switch
        {
            RegisterOutcome.Registered or RegisterOutcome.Same => Identity(playerId, fresh),
            RegisterOutcome.OtherKey => throw new RefusedException("the player id is registered with another key", GameRules.OtherKeyReply),
            RegisterOutcome.LookTaken => throw new RefusedException("the player id looks like another player's", GameRules.LookAlikeReply),
            _ => throw new TooManyException("address's registrations", 60),
        };
    }

    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static JsonObject Identity(string playerId, bool fresh) => fresh
        ? new JsonObject { ["playerId"] = playerId, ["fresh"] = true }
        : new JsonObject { ["playerId"] = playerId };

    /// <summary>
    /// Whether the request's account token (its header) is the sign-in service's for an account whose cloud save
    /// shows the id as the caller's: saved by that player, proven, or (a save from before proofs, when
    /// <paramref name="savesBeforeProofs"/>) holding that player's record. The account is named by the token itself.
    /// </summary>
    internal async Task<bool> AccountShowsPlayer(RequestContext c, string playerId, bool savesBeforeProofs = true)
    {
        if (AccountTokenKey == null) return false;
        string token = c.Headers?[WireAuth.AccountHeader].ToString() ?? "";
        if (token.Length == 0 || AccountOf(token) is not var (socialType, socialId)) return false;
        if (!AccountTokens.Verify(AccountTokenKey, token, socialType, socialId, c.ProofNow)) return false;
        var save = await store.LoadCloud(socialId, socialType);
        if (save == null) return false;
        if (save.SavedBy != null) return save.SavedBy == playerId;
        return savesBeforeProofs && SaveHoldsPlayer(save.Data, playerId);
    }

    internal static (int, string)? AccountOf(string token)
    {
        var parts = token.Split('.');
        if (parts.Length != 4 || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int type))
            return null;
        try
        {
            string b = parts[1].Replace('-', '+').Replace('_', '/');
            return (type, System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(b + new string('=', (4 - b.Length % 4) % 4))));
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>Whether a cloud payload's player record is the player's (its "Id").</summary>
    internal static bool SaveHoldsPlayer(string? data, string playerId)
    {
        if (string.IsNullOrEmpty(data)) return false;
        try
        {
            var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(data), WireJson.LenientReader(64));
            using var doc = JsonDocument.ParseValue(ref reader);
            if (reader.Read()) return false;
            // Of a repeated member the last counts, as everywhere on the wire.
            var all = doc.RootElement;
            return all.ValueKind == JsonValueKind.Object && all.TryGetProperty("PlayerData", out var player)
                && player.ValueKind == JsonValueKind.Object && player.TryGetProperty("Id", out var id)
                && id.ValueKind == JsonValueKind.String && id.GetString() == playerId;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
    }
}
