using System.Security.Cryptography;
using Newtonsoft.Json.Linq;
using Tilevale.Protocol;
using Tilevale.Server.Storage;
using static Tilevale.Server.RequestReader;

namespace Tilevale.Server;

// Registration, and the cloud save, which belongs to the sign-in account its token proves.
public sealed partial class GameRules
{
    /// <summary>The member of an older cloud-save message that held the sign-in profile's key (no longer read).</summary>
    public const string SocialKeyMember = "socialKey";

    /// <summary>The reply (403) to a new cloud save past its player's cap of saves or bytes.</summary>
    public const string CloudSaveFullReply = "cloud saves full";

    /// <summary>The reply (403) to a cloud-save request without a valid token of its account.</summary>
    public const string NotSignedInReply = "not signed in";

    /// <summary>The reply (409) to an upload made before the stored save's, which the player did not choose to replace.</summary>
    public const string NewerCloudSaveReply = "cloud save is newer";

    /// <summary>The reply (403) to a registration of an id that holds another key, with no evidence of the account.</summary>
    public const string OtherKeyReply = "the player id is registered with another key";

    /// <summary>The reply (403) to a new id that looks like another player's.</summary>
    public const string LookAlikeReply = "the player id looks like another player's";

    /// <summary>The member of a cloud-save upload by which the player chooses to replace a newer stored save.</summary>
    public const string ReplaceNewerMember = "replaceNewer";

    /// <summary>The sign-in service's key, which its account tokens are checked with (null: none, so no cloud save).</summary>
    public string? AccountTokenKey { get; init; }

    /// <summary>New ids one network address may register per minute (0: no bound).</summary>
    public int RegistrationsPerMinute { get; init; }

    /// <summary>
    /// Registers the device's public key for the id the message proposes (else one made here). The request is
    /// signed with that key, so the caller holds it. The same id with the same key is the same identity (a retry
    /// after a lost reply); another key is refused unless the account's cloud save shows the id is the caller's
    /// (a restore on another device re-keys it). An id of the older secrets moves to the key with that secret's
    /// evidence; an id with rows from before secrets with the account's evidence. Without evidence such a claim
    /// gets a fresh id and none of the old rows.
    /// </summary>
    private async Task<JToken?> Register(RequestContext c)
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
            || (named.Length > 0 && named != proposed) || !WireAuth.VerifyDevice(key, WireRoutes.Register, stamp, nonce, c.Message, proof))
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
                throw new RefusedException("the player id is registered with another key", OtherKeyReply);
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
            RegisterOutcome.OtherKey => throw new RefusedException("the player id is registered with another key", OtherKeyReply),
            RegisterOutcome.LookTaken => throw new RefusedException("the player id looks like another player's", LookAlikeReply),
            _ => throw new TooManyException("address's registrations", 60),
        };
    }

    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static JObject Identity(string playerId, bool fresh) => fresh
        ? new JObject { ["playerId"] = playerId, ["fresh"] = true }
        : new JObject { ["playerId"] = playerId };

    /// <summary>
    /// Whether the request's account token (its header) is the sign-in service's for an account whose cloud save
    /// shows the id as the caller's: saved by that player, proven, or (a save from before proofs, when
    /// <paramref name="savesBeforeProofs"/>) holding that player's record. The account is named by the token itself.
    /// </summary>
    private async Task<bool> AccountShowsPlayer(RequestContext c, string playerId, bool savesBeforeProofs = true)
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

    private static (int, string)? AccountOf(string token)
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
    private static bool SaveHoldsPlayer(string? data, string playerId)
    {
        if (string.IsNullOrEmpty(data)) return false;
        try
        {
            return JToken.Parse(data) is JObject all && all["PlayerData"] is JObject player
                && player["Id"] is JValue { Type: JTokenType.String } id && (string)id! == playerId;
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return false;
        }
    }

    /// <summary>The account a cloud-save message names, once its token (the request's header) proves the caller holds it.</summary>
    private (string socialId, int socialType) CloudAccount(RequestContext c)
    {
        var r = c.Request;
        string socialId = Id(r, "socialId");
        int socialType = Int(r, "socialType");
        if (r[SocialKeyMember] != null) throw new BadRequestException(SocialKeyMember + " is no longer sent: the account token proves the sign-in");
        string token = c.Headers?[WireAuth.AccountHeader].ToString() ?? "";
        if (AccountTokenKey == null) throw new RefusedException("no sign-in service key is set: cloud saves are off", NotSignedInReply);
        if (!AccountTokens.Verify(AccountTokenKey, token, socialType, socialId, c.ProofNow))
            throw new RefusedException("the request holds no valid token of the account", NotSignedInReply);
        return (socialId, socialType);
    }

    private async Task<JToken?> SyncSave(RequestContext c)
    {
        var r = c.Request;
        string? data = OptStr(r, "data"), display = OptStr(r, "displayData");
        bool replaceNewer = r[ReplaceNewerMember] is JValue { Type: JTokenType.Boolean } v && (bool)v!;
        if ((data?.Length ?? 0) + (display?.Length ?? 0) > MaxCloudSaveChars)
            throw new BadRequestException("the cloud save is larger than " + MaxCloudSaveChars + " characters");
        if (Id(r, "socialId").Length == 0) return false;
        var (socialId, socialType) = CloudAccount(c);
        // One network address may start only so many new cloud saves.
        if (NewCloudSaves != null && !await store.HasCloud(socialId, socialType) && NewCloudSaves.Take(c.Address) is double wait)
            throw new TooManyException("address's new cloud saves", wait);
        // What one player may keep is bounded: its saves are counted together.
        string owner = "player:" + c.PlayerId;
        switch (await store.SaveCloud(new CloudSave(socialId, socialType, data, display, owner), c.Now, CloudSaveCap,
                    new CloudUpload(c.PlayerId, c.ProofTime, replaceNewer)))
        {
            case CloudSaveOutcome.OtherOwner:
                throw new RefusedException("the cloud save belongs to another sign-in");
            case CloudSaveOutcome.Older:
                throw new ConflictException("the stored cloud save was uploaded later", NewerCloudSaveReply);
            case CloudSaveOutcome.OverCap:
                throw new RefusedException(
                    $"the player's cloud saves would pass the cap of {CloudSaveCap.Saves} saves or {CloudSaveCap.Bytes} bytes", CloudSaveFullReply);
        }
        return true;
    }

    private async Task<JToken?> SyncLoad(RequestContext c)
    {
        var (socialId, socialType) = CloudAccount(c);
        var save = await store.LoadCloud(socialId, socialType);
        if (save == null) return JValue.CreateNull();
        return Of(new SyncSocialAllData { socialId = save.SocialId, socialType = save.SocialType, data = save.Data, displayData = save.DisplayData });
    }

    private async Task<JToken?> SyncDelete(RequestContext c)
    {
        var (socialId, socialType) = CloudAccount(c);
        await store.DeleteCloud(socialId, socialType);
        return true;
    }
}
