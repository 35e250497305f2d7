using static Tilevale.Server.RequestReader;
using static Tilevale.Server.RouteTable;

namespace Tilevale.Server;

/// <summary>The cross-promotion answers, served from the settings (the app's, not a player's).</summary>
internal sealed class PromotionRoutes(GameRules rules) : RouteGroup(rules)
{
    private readonly ServerContent content = rules.Content;

    /// <summary>The stores a build can be made for, by the names the game sends.</summary>
    internal static readonly IReadOnlyList<string> Stores = ["Apple", "GP", "Amazon"];

    public override void AddTo(RouteTable table)
    {
        table.Add("CrossPromotion/getBasicInfo", (r, _) =>
        {
            Asker(r);
            return Value(content.CrossPromotionBasicInfo.DeepClone());
        });
        table.Add("CrossPromotion/getAdInfos", (r, _) =>
        {
            Id(r, "userId");
            string fromApp = Asker(r);
            return Value(new JsonArray(content.AdInfos.Where(a => !(a is JsonObject o && WireJson.StringOf(o, "toApp") == fromApp)).Select(a => a?.DeepClone()).ToArray()));
        });
    }

    /// <summary>What both questions carry: the store of the asking build, the app's name and the device's
    /// two-letter country code. Returns the app's name.</summary>
    private static string Asker(JsonObject r)
    {
        if (!Stores.Contains(Str(r, "iapProvider"), StringComparer.Ordinal))
            throw new BadRequestException("iapProvider is not one of " + string.Join(", ", Stores));
        string fromApp = Id(r, "fromApp");
        if (fromApp.Length == 0) throw new BadRequestException("fromApp is empty");
        string country = Str(r, "country");
        if (!(country.Length == 2 && char.IsAsciiLetter(country[0]) && char.IsAsciiLetter(country[1])))
            throw new BadRequestException("country is not a two-letter country code");
        return fromApp;
    }
}
