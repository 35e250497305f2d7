using static Tilevale.Server.RequestReader;
using static Tilevale.Server.RouteTable;

namespace Tilevale.Server;

/// <summary>The cross-promotion answers, served from the settings (the app's, not a player's).</summary>
internal sealed class PromotionRoutes(GameRules rules) : RouteGroup(rules)
{
    private readonly ServerContent content = rules.Content;

    public override void AddTo(RouteTable table)
    {
        table.Add("CrossPromotion/getBasicInfo", (r, _) =>
        {
            Str(r, "fromApp");
            return Value(content.CrossPromotionBasicInfo.DeepClone());
        });
        table.Add("CrossPromotion/getAdInfos", (r, _) =>
        {
            Str(r, "userId");
            string fromApp = Str(r, "fromApp");
            return Value(new JsonArray(content.AdInfos.Where(a => !(a is JsonObject o && WireJson.StringOf(o, "toApp") == fromApp)).Select(a => a?.DeepClone()).ToArray()));
        });
    }

    // Both answers are made where they are added.
}
