using Tilevale.App;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Engine;
using Tilevale.Engine.Testing;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Tilevale.Shop;
using Tilevale.Tests.Data;
using Tilevale.Tests.Shared;
using Tilevale.Tests.UI;

namespace Tilevale.Tests.Shop;

/// <summary>A run with saved records in a temp folder, the shipped IapShop rows, an online network and the local
/// store (approving by itself unless a test says otherwise), started through the purchase logic.</summary>
internal sealed class StoreEnv : IDisposable
{
    private readonly TestGame _game;
    public SaveDataFixture Save => _game.Save;
    public UITestEnv Ui => _game.Ui!;
    public readonly LocalStore Store;
    public List<TrackEvent> Events => _game.Tracks;
    public List<string> Errors => _logs.Lines;
    private readonly LogLines _logs;

    /// <summary>Holds the test-purchase question until the test answers it.</summary>
    public sealed class HeldConfirmation : IPurchaseConfirmation
    {
        public LocalPurchaseQuestion? Question;
        public Action<bool>? Answer;

        public void Ask(LocalPurchaseQuestion question, Action<bool> answer)
        {
            Question = question;
            Answer = answer;
        }
    }

    /// <param name="dir">The data folder (a fresh one when null).</param>
    public StoreEnv(LocalStoreSettings? settings = null, string? iapShopText = null, bool start = true, string? dir = null)
    {
        _game = TestGame.Start(t => t.In(dir).Screens().Online());
        TestGame.UseTable(new IapShopTable("IapShop"), iapShopText ?? ShippedRows());
        Store = new LocalStore(settings ?? new LocalStoreSettings { Approval = LocalStoreApproval.Approve });
        IAPSDK.Instance.Service = Store;
        foreach (var t in new[] { TrackEventType.IAPBuySucc, TrackEventType.IAPReceipt })
            TrackEventMng.Instance.AddEventListener(t, Events.Add);
        _logs = new LogLines((level, line) => level == LogLevel.Error ? line : null);
        Player.Level = 10;
        if (start) StartStore();
    }

    public static string ShippedRows() => TestGame.ShippedText("IapShop");

    /// <summary>Turns the debug clock on (UTC unless <paramref name="keepZone"/>), at <paramref name="utc"/> when given.</summary>
    public void DebugClock(DateTime? utc = null, bool keepZone = false) => _game.UseDebugClock(utc, keepZone);

    public void StartStore(bool isForce = false)
    {
        Logic.Init(isForce);
        Ui.Host.Step(2);
    }

    public PlayerData Player => DataMng.Instance.PlayerData;
    public IAPData Iap => DataMng.Instance.IAPData;
    public IAPLogic Logic => LogicMng.Instance.IAPLogic;
    public IAPSDK Sdk => IAPSDK.Instance;
    public HeadlessHost Host => Ui.Host;

    public IapShopElement Row(string name) => Logic.getIapShopElementByProductIdGroup(name)!;

    public Task<bool> Buy(string productId) => Host.Start(() => Logic.Buy(productId));

    public bool Run(Task<bool> task) => Host.Run(task, 120);

    public int BuySuccCount => Events.Count(e => e is IAPBuySuccTrackEvent);

    /// <summary>A delivery as the store makes it, of any product name, with the given transaction.</summary>
    public PurchaseProcessingResult Deliver(string productId, string transactionId)
    {
        var product = new StoreProduct(new StoreProductDefinition(productId, StoreProductType.Consumable, new Dictionary<string, string>()), productId, "$0.99", true);
        return Sdk.ProcessPurchase(new PurchaseEventArgs(product, transactionId, "{}"));
    }

    public void Dispose()
    {
        _logs.Dispose();
        _game.Dispose();
    }
}
