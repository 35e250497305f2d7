/*
 * Serves upload, load and delete of a cloud save keyed by the pair of socialId and socialType.
 * AddTo binds three wire names to the handlers, and each handler passes through CloudAccount,
 * which returns the pair only after the token check and otherwise throws, before it touches the
 * store. Upload does more than the others: size and empty-id checks come before the token, the
 * limit on new saves after it, and the store's outcome is then turned into a reply or an
 * exception.
 */
using static Tilevale.Server.RequestReader;
using static Tilevale.Server.RouteTable;

namespace Tilevale.Server;

/// <summary>The cloud save, which belongs to the sign-in account its token proves.</summary>
internal sealed class CloudSaveRoutes(GameRules rules) : RouteGroup(rules)
{
    private string? AccountTokenKey => Rules.AccountTokenKey;
    private int MaxCloudSaveChars => Rules.MaxCloudSaveChars;
    private RateLimiter? NewCloudSaves => Rules.NewCloudSaves;
    private CloudSaveCap CloudSaveCap => Rules.CloudSaveCap;

    public override void AddTo(RouteTable table)
    {
        table.Add("Sync/save", SyncSave);
        table.Add("Sync/load", SyncLoad);
        table.Add("Sync/delete", SyncDelete);
    }

    /// <summary>The account a cloud-save message names, once its token (the request's header) proves the caller holds it.</summary>
    private (string socialId, int socialType) CloudAccount(RequestContext c)
    {
        // The id and type come from the message, but the token is verified against exactly that
        // pair, so a valid token of one account does not open another. Absent headers give an
        // empty token, and with no key configured the call is refused before any verification.
        var r = c.Request;
        string socialId = Id(r, "socialId");
        int socialType = Int(r, "socialType");
        if (Has(r, GameRules.SocialKeyMember)) throw new BadRequestException(GameRules.SocialKeyMember + " is no longer sent: the account token proves the sign-in");
        string token = c.Headers?[WireAuth.AccountHeader].ToString() ?? "";
        if (AccountTokenKey == null) throw new RefusedException("no sign-in service key is set: cloud saves are off", GameRules.NotSignedInReply);
        if (!AccountTokens.Verify(AccountTokenKey, token, socialType, socialId, c.ProofNow))
            throw new RefusedException("the request holds no valid token of the account", GameRules.NotSignedInReply);
        return (socialId, socialType);
    }

    private async Task<JsonNode?> SyncSave(RequestContext c)
    {
        var r = c.Request;
        string? data = OptStr(r, "data"), display = OptStr(r, "displayData");
        bool replaceNewer = BoolOf(r, GameRules.ReplaceNewerMember) == true;
        // Both parts share one limit, counted in UTF-16 chars with null as 0: under a limit of 10,
        // lengths 6 and 4 pass, 6 and 5 are refused.
        if ((data?.Length ?? 0) + (display?.Length ?? 0) > MaxCloudSaveChars)
            throw new BadRequestException("the cloud save is larger than " + MaxCloudSaveChars + " characters");
        // An empty id is answered with false here, ahead of CloudAccount, which would throw for a
        // missing token.
        if (Id(r, "socialId").Length == 0) return false;
        var (socialId, socialType) = CloudAccount(c);
        // One network address may start only so many new cloud saves.
        if (NewCloudSaves != null && !await store.HasCloud(socialId, socialType) && NewCloudSaves.Take(c.Address) is double wait)
            throw new TooManyException("address's new cloud saves", wait);
        // What one player may keep is bounded: its saves are counted together.
        string owner = "player:" + c.PlayerId;
        // Only the three outcomes below are refusals. Any other falls through to true, so a
        // refusal added to CloudSaveOutcome needs its own case or the client is told its save was
        // stored.
        switch (await store.SaveCloud(new CloudSave(socialId, socialType, data, display, owner), c.Now, CloudSaveCap,
                    new CloudUpload(c.PlayerId, c.ProofTime, replaceNewer)))
        {
            case CloudSaveOutcome.OtherOwner:
                throw new RefusedException("the cloud save belongs to another sign-in");
            case CloudSaveOutcome.Older:
                throw new ConflictException("the stored cloud save was uploaded later", GameRules.NewerCloudSaveReply);
            case CloudSaveOutcome.OverCap:
                throw new RefusedException(
                    $"the player's cloud saves would pass the cap of {CloudSaveCap.Saves} saves or {CloudSaveCap.Bytes} bytes", GameRules.CloudSaveFullReply);
        }
        return true;
    }

    private async Task<JsonNode?> SyncLoad(RequestContext c)
    {
        var (socialId, socialType) = CloudAccount(c);
        var save = await store.LoadCloud(socialId, socialType);
        // An account without a save gets a null reply, not an error.
        if (save == null) return null;
        return Of(new SyncSocialAllData { socialId = save.SocialId, socialType = save.SocialType, data = save.Data, displayData = save.DisplayData });
    }

    private async Task<JsonNode?> SyncDelete(RequestContext c)
    {
        var (socialId, socialType) = CloudAccount(c);
        // The reply is true whether or not a save existed, so a repeated delete succeeds as well.
        await store.DeleteCloud(socialId, socialType);
        return true;
    }
}
