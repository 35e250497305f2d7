using Tilevale.App;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Shop;

namespace Tilevale.Tests.Shared;

/// <summary>The test game's season pass and endless treasure: a store game (the local store, approving) with the
/// shipped pass, bank and treasure tables, the debug clock in UTC at a Tuesday the test moves on, a player at level
/// 40 and the pass and treasure track events recorded.</summary>
internal sealed partial class TestGame
{
    public sealed partial class Builder
    {
        internal bool WithPass;
        internal string? TreasureRows;

        /// <summary>The season pass and the endless treasure (its rows <paramref name="treasureRows"/>, or the shipped
        /// ones) on a store game; <paramref name="startStore"/> starts the store with the game.</summary>
        public Builder Pass(string? treasureRows = null, bool startStore = true)
        {
            WithPass = true;
            TreasureRows = treasureRows;
            return Store(start: startStore);
        }
    }

    partial void SetUpPass(Builder b)
    {
        if (!b.WithPass) return;
        UseDebugClock();
        UseTable(new GoldenPassTable("GoldenPass"), ShippedText("GoldenPass"));
        UseTable(new GoldenPassBankTable("GoldenPassBank"), ShippedText("GoldenPassBank"));
        UseTable(new EndlessTreasureTable("EndlessTreasure"), b.TreasureRows ?? ShippedText("EndlessTreasure"));
        foreach (var t in new[] { TrackEventType.BattlePassUnlock, TrackEventType.BattlePassReward, TrackEventType.BattlePassBuy,
                     TrackEventType.ActivityStart, TrackEventType.EndlessTreasureReward })
            TrackEventMng.Instance.AddEventListener(t, Tracks.Add);
        Player.Level = 40;
        At(new DateTime(2024, 3, 12, 10, 0, 0, DateTimeKind.Utc)); // a Tuesday
    }

    /// <summary>Moves the loop's fake wall clock to <paramref name="utc"/>.</summary>
    public void At(DateTime utc) => Host.Clock.UtcNow = DateTime.SpecifyKind(utc, DateTimeKind.Utc);


    public PassData PassData => DataMng.Instance.PassData;
    public EndlessTreasureData Treasure => DataMng.Instance.EndlessTreasureData;
    public GoldenPassLogic Pass => LogicMng.Instance.GoldenPassLogic;
    public EndlessTreasureLogic Chain => LogicMng.Instance.EndlessTreasureLogic;

    /// <summary>The pass starts as at a game start: its status record, then the manager's window.</summary>
    public void StartPass()
    {
        Pass.Init();
        Assert.True(Run(LogicMng.Instance.GActivityManagerLogic.InitGoldenPassInfo()));
    }

    /// <summary>Buys <paramref name="product"/> and runs the loop until the answer is in.</summary>
    public bool Purchase(string product) => Run(Buy(product));

    public int Count<T>() where T : TrackEvent => Tracks.OfType<T>().Count();
}
