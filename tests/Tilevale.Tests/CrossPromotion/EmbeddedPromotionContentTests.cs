/*
 * Checks that InProcessGameServer.PromotionContent returns null for settings with no
 * "crossPromotion" entry, and otherwise hands back the entry's basicInfo by key and its adInfos by
 * index.
 */
using Tilevale.Online;
using Tilevale.Tests.Framework;

namespace Tilevale.Tests.CrossPromotion;

/// <summary>The embedded server answers the promotion routes from the deployment's "crossPromotion" entry.</summary>
public sealed class EmbeddedPromotionContentTests
{
    [Fact]
    public void The_deployment_entry_becomes_the_servers_answers_and_none_gives_none()
    {
        using var run = new GameRunFixture();
        using (var none = new TestSettings())
            Assert.Null(InProcessGameServer.PromotionContent(none.Settings));

        // Only clearUIBlockNum (3) and toApp ("Seaside") are read back below; the other ad fields
        // can change without failing the test.
        using var with = new TestSettings("\"crossPromotion\": {\"basicInfo\": {\"clearUIBlockNum\": 3}, \"adInfos\": [{\"toApp\": \"Seaside\", \"placement\": \"ClearBlocks\", \"adName\": \"seaside\", \"eCPM\": 2}]}");
        var content = InProcessGameServer.PromotionContent(with.Settings)!;
        Assert.Equal(3, (int)content.CrossPromotionBasicInfo["clearUIBlockNum"]!);
        Assert.Equal("Seaside", (string?)content.AdInfos[0]!["toApp"]);
    }
}
