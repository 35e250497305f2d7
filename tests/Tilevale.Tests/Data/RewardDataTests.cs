/*
 * Checks the JSON form of rewards and reward boxes by writing a record, reading it back and
 * comparing, so a changed member name or kind number shows up here.
 */
using Tilevale.Data;
using Tilevale.Framework;

namespace Tilevale.Tests.Data;

public class RewardDataTests
{
    [Fact]
    public void RewardWritesKindAsNumberAndReadsBack()
    {
        string json = JsonUtil.ToJson(new RewardData(InventoryItemType.Cash, 60));
        Assert.Equal("{\"type\":2,\"count\":60}", json);
        var back = JsonUtil.FromJson<RewardData>(json)!;
        Assert.Equal(InventoryItemType.Cash, back.type);
        Assert.Equal(60, back.count);
    }

    [Fact]
    public void ChestKeepsDuplicateKindsInOrder()
    {
        var box = new RewardBoxData { type = BoxType.box12 };
        box.rewardList.Add(new RewardData(InventoryItemType.Hint, 1));
        // The same kind goes in twice with counts 1 and 2, so merging by kind or reordering would
        // break the sequence checked below.
        box.rewardList.Add(new RewardData(InventoryItemType.Hint, 2));
        var back = JsonUtil.FromJson<RewardBoxData>(JsonUtil.ToJson(box))!;
        Assert.Equal(BoxType.box12, back.type);
        Assert.Equal(new[] { 1, 2 }, back.rewardList.Select(r => r.count));
    }
}
