using Newtonsoft.Json.Linq;
using Tilevale.Protocol;
using Tilevale.Server.Storage;
using static Tilevale.Server.RequestReader;

namespace Tilevale.Server;

// Registration and the cloud save, which belongs to the sign-in profile whose key first saved it.
public sealed partial class GameRules
{
    /// <summary>The member of a cloud-save message holding the sign-in profile's key.</summary>
    public const string SocialKeyMember = "socialKey";

    /// <summary>The reply (403) to a new cloud save past its sign-in's cap of saves or bytes.</summary>
    public const string CloudSaveFullReply = "cloud saves full";

    /// <summary>
    /// A new player's id and secret: the id the message proposes when no player holds it yet (an install that
    /// made its own id, or a player of the rows from before secrets, claiming it once), else one made here.
    /// </summary>
    private async Task<JToken?> Register(RequestContext c)
    {
        string? proposed = OptStr(c.Request, "playerId");
        if (proposed != null)
        {
            proposed = Id(c.Request, "playerId");
            if (proposed.Length == 0 || proposed.StartsWith(Robots.IdPrefix, StringComparison.Ordinal) || proposed.Any(char.IsControl))
                throw new BadRequestException("playerId is not a player id");
        }
        string playerId = proposed ?? Guid.NewGuid().ToString("N");
        string secret = WireAuth.NewSecret();
        if (!await store.AddPlayer(playerId, Convert.ToBase64String(WireAuth.KeyOf(secret)), c.Now))
            throw new RefusedException("the player id has a secret already");
        return new JObject { ["playerId"] = playerId, ["secret"] = secret };
    }

    private static (string socialId, int socialType, string owner) CloudAccount(JObject r)
    {
        string socialId = Id(r, "socialId");
        int socialType = Int(r, "socialType");
        string key = Str(r, SocialKeyMember);
        if (key.Length < 16 || key.Length > 256) throw new BadRequestException(SocialKeyMember + " must have 16 to 256 characters");
        return (socialId, socialType, Convert.ToBase64String(WireAuth.KeyOf(key)));
    }

    private async Task<JToken?> SyncSave(RequestContext c)
    {
        var r = c.Request;
        string? data = OptStr(r, "data"), display = OptStr(r, "displayData");
        if ((data?.Length ?? 0) + (display?.Length ?? 0) > MaxCloudSaveChars)
            throw new BadRequestException("the cloud save is larger than " + MaxCloudSaveChars + " characters");
        var (socialId, socialType, owner) = CloudAccount(r);
        if (socialId.Length == 0) return false;
        // Sign-ins are free to make up: one network address may start only so many new cloud saves.
        if (NewCloudSaves != null && !await store.HasCloud(socialId, socialType) && NewCloudSaves.Take(c.Address) is double wait)
            throw new TooManyException("address's new cloud saves", wait);
        // The messages carry no player: what one sign-in may keep is bounded by its profile's key.
        switch (await store.SaveCloud(new CloudSave(socialId, socialType, data, display, owner), c.Now, CloudSaveCap))
        {
            case CloudSaveOutcome.OtherOwner:
                throw new RefusedException("the cloud save belongs to another sign-in");
            case CloudSaveOutcome.OverCap:
                throw new RefusedException(
                    $"the sign-in's cloud saves would pass the cap of {CloudSaveCap.Saves} saves or {CloudSaveCap.Bytes} bytes", CloudSaveFullReply);
        }
        return true;
    }

    private async Task<JToken?> SyncLoad(RequestContext c)
    {
        var (socialId, socialType, owner) = CloudAccount(c.Request);
        var save = await store.LoadCloud(socialId, socialType);
        if (save == null) return JValue.CreateNull();
        // A save from before owners is taken by the first sign-in that proves itself for it.
        if (save.OwnerKey != owner && (save.OwnerKey != null || !await store.ClaimCloud(socialId, socialType, owner)))
            throw new RefusedException("the cloud save belongs to another sign-in");
        return Of(new SyncSocialAllData { socialId = save.SocialId, socialType = save.SocialType, data = save.Data, displayData = save.DisplayData });
    }

    private async Task<JToken?> SyncDelete(RequestContext c)
    {
        var (socialId, socialType, owner) = CloudAccount(c.Request);
        if (!await store.DeleteCloud(socialId, socialType, owner)) throw new RefusedException("the cloud save belongs to another sign-in");
        return true;
    }
}
