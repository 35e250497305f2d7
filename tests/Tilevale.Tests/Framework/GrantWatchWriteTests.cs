using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Tests.Data;

namespace Tilevale.Tests.Framework;

/// <summary>
/// The grant watch at the save itself: a paying record saved with its paid counts risen and no batch open is a grant
/// outside a batch, whatever code made the change (no grant method, no call site, no stack: the same in every build).
/// </summary>
public sealed class GrantWatchWriteTests : IDisposable
{
    private readonly SaveDataFixture _save = new();

    public void Dispose() => _save.Dispose();

    private static PlayerData Player => DataMng.Instance.PlayerData;

    public static TheoryData<string, Action, bool> Saves() => new()
    {
        // what the save does, the change, whether it is a grant outside a batch
        { "coins set and saved", () => { Player.Cash += 50; Player.Save(); }, true },
        { "a booster count set and saved at once", () => { Player.ItemDict[InventoryItemType.Hint] = 9; StorageHelp.Save(Player); }, true },
        { "ad removal", () => { Player.RemoveRvEndTime = DateTime.MaxValue; Player.Save(); }, true },
        { "furniture bought", () => { var d = DataMng.Instance.DecorData; d.ResetData(); d.RoomDic![d.CurRoomID] = "10"; d.Save(); }, true },
        { "coins spent", () => { Player.Cash -= 10; Player.Save(); }, false },
        { "coins set inside a batch", () => SaveBatch.Run(() => { Player.Cash += 50; Player.Save(); }), false },
        { "a record that pays nothing", () => { DataMng.Instance.SettingData.Music = false; DataMng.Instance.SettingData.Save(); }, false },
        { "lives the clock gave back", () => { using (GrantWatch.EarnedByClock()) { Player.Life = 8; Player.Save(); } }, false },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void ASaveWithPaidCountsRisenAndNoBatch_IsAGrantOutsideABatch(string what, Action save, bool fault)
    {
        Player.Cash = 100;
        Player.Life = 3;
        Player.Save();
        var watch = GrantWatch.Of(GameContext.Current);
        watch.Clear();
        watch.On = true;
        try
        {
            save();
        }
        finally
        {
            watch.On = false;
        }
        Assert.True(fault == (watch.Unbatched.Count == 1), what + ": " + string.Join("; ", watch.Unbatched));
    }

    [Fact]
    public void StrictRefusesTheUnbatchedSave_ButNotTheBatchedOne()
    {
        Player.Cash = 100;
        Player.Save();
        var watch = GrantWatch.Of(GameContext.Current);
        watch.Clear();
        watch.On = true;
        watch.Strict = true;
        try
        {
            Player.Cash = 300;
            var refused = Assert.Throws<InvalidOperationException>(() => Player.Save());
            Assert.StartsWith("PlayerData saved with coins risen and no save batch open", refused.Message, StringComparison.Ordinal);
            SaveBatch.Run(() => { Player.Cash = 400; Player.Save(); });
            Assert.Single(watch.Unbatched);
        }
        finally
        {
            watch.On = false;
            watch.Strict = false;
        }
    }
}
