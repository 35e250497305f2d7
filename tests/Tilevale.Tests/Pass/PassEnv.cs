using Tilevale.App;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Shop;
using Tilevale.Tests.Shop;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Pass;

/// <summary>A store run (local store, approving) with the shipped season-pass, bank and treasure tables, a UTC
/// clock the test moves, and the pass and treasure track events recorded.</summary>
internal sealed class PassEnv : IDisposable
{
    public readonly StoreEnv Store;
    public readonly List<TrackEvent> Events = new();

    /// <param name="dir">The data folder (a fresh one when null).</param>
    /// <param name="startStore">Starts the store with the run (a crash-point trial starts it through its own wrapper).</param>
    public PassEnv(string? treasureRows = null, string? dir = null, bool startStore = true)
    {
        Store = new StoreEnv(dir: dir, start: startStore);
        Store.DebugClock();
        TestGame.UseTable(new GoldenPassTable("GoldenPass"), Shipped("GoldenPass"));
        TestGame.UseTable(new GoldenPassBankTable("GoldenPassBank"), Shipped("GoldenPassBank"));
        TestGame.UseTable(new EndlessTreasureTable("EndlessTreasure"), treasureRows ?? Shipped("EndlessTreasure"));
        foreach (var t in new[] { TrackEventType.BattlePassUnlock, TrackEventType.BattlePassReward, TrackEventType.BattlePassBuy,
                     TrackEventType.ActivityStart, TrackEventType.EndlessTreasureReward })
            TrackEventMng.Instance.AddEventListener(t, Events.Add);
        Player.Level = 40;
        At(new DateTime(2024, 3, 12, 10, 0, 0, DateTimeKind.Utc)); // a Tuesday
    }

    public static string Shipped(string name) => TestGame.ShippedText(name);

    public void At(DateTime utc) => Store.Host.Clock.UtcNow = DateTime.SpecifyKind(utc, DateTimeKind.Utc);

    public DateTime UtcNow => Store.Host.Clock.UtcNow;

    public static void Remote(string json) => CloudRemoteConfig.Apply(JsonRemoteConfigValues.Parse(json));

    public PlayerData Player => DataMng.Instance.PlayerData;
    public PassData PassData => DataMng.Instance.PassData;
    public EndlessTreasureData Treasure => DataMng.Instance.EndlessTreasureData;
    public GoldenPassLogic Pass => LogicMng.Instance.GoldenPassLogic;
    public EndlessTreasureLogic Chain => LogicMng.Instance.EndlessTreasureLogic;

    /// <summary>The pass starts as at a game start: its status record, then the manager's window.</summary>
    public void StartPass()
    {
        Pass.Init();
        Assert.True(Store.Run(LogicMng.Instance.GActivityManagerLogic.InitGoldenPassInfo()));
    }

    public bool Buy(string product) => Store.Run(Store.Buy(product));

    public int Count<T>() where T : TrackEvent => Events.OfType<T>().Count();

    public void Dispose() => Store.Dispose();
}
