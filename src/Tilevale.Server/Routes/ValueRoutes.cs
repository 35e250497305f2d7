using static Tilevale.Server.RequestReader;
using static Tilevale.Server.RouteTable;

namespace Tilevale.Server;

/// <summary>What a player keeps through the "Save" route, and the store purchases the game records before it grants them.</summary>
internal sealed class ValueRoutes(GameRules rules) : RouteGroup(rules)
{
    private int MaxValueChars => Rules.MaxValueChars;
    private ValueCap ValueCap => Rules.ValueCap;

    public override void AddTo(RouteTable table)
    {
        table.Add("Save", SaveValue);
        table.Add(WireRoutes.RecordPurchase, RecordPurchase);
    }

    private async Task<JsonNode?> SaveValue(RequestContext c)
    {
        var (r, _, playerId) = Caller(c);
        string key = Id(r, "key");
        if (r["value"] is not JsonObject value) throw new BadRequestException("value must be an object");
        string text = WireJson.Write(value);
        if (text.Length > MaxValueChars) throw new BadRequestException("value is larger than " + MaxValueChars + " characters");
        if (!await store.PutValue(playerId, key, text, ValueCap))
            throw new RefusedException($"the player's stored values would pass the cap of {ValueCap.Values} values or {ValueCap.Chars} characters");
        return true;
    }

    /// <summary>A store purchase the game is about to grant: accepted once per transaction id (again only for the
    /// same player, product and claim, a retry whose answer was lost).</summary>
    private async Task<JsonNode?> RecordPurchase(RequestContext c)
    {
        var (r, now, playerId) = Caller(c);
        if (playerId.Length == 0) throw new BadRequestException("playerId is empty");
        var row = new PurchaseRow(Token(r, "transactionId", MaxIdLength), playerId, Token(r, "productId", 64), Token(r, "claim", 64));
        var outcome = await store.RecordPurchase(row, now);
        bool accepted = outcome == PurchaseOutcome.Accepted;
        return Of(new PurchaseRecordResult { accepted = accepted, status = accepted ? "accepted" : "alreadyGranted" });
    }
}
