using Tilevale.App;
using Tilevale.Data;
using Tilevale.Platform;
using Tilevale.Shop;
using Tilevale.Tests.Shop;

namespace Tilevale.Tests.CrashPoints;

/// <summary>A store purchase through the local store: the goods and the granted transaction, then "complete".</summary>
internal class StorePurchasePath(string product, int coins) : PayingPath
{
    protected StoreEnv? Env;
    private bool _stopped;

    protected StoreEnv E => Env!;
    protected PlayerData Player => DataMng.Instance.PlayerData;

    public override void Open(string dir, bool restart)
    {
        _stopped = false;
        Env = new StoreEnv(start: false, dir: dir);
        IAPSDK.Instance.Service = new StoppableStore(Env.Store, () => _stopped);
        // A game start starts the store, which delivers again what it still holds.
        Env.StartStore();
    }

    public override void Arrange()
    {
        Player.Cash = 0;
        Player.Save();
    }

    public override void Pay() => E.Run(E.Buy(product));

    public override void Finish() => E.Host.Step(3);

    public override int TimesPaid() => Player.Cash / coins;

    public override bool Marked() => DataMng.Instance.IAPData.ProcessedTransactionIds.Count == 1 && E.Store.PendingPurchases.Count == 0;

    public override void Stopped()
    {
        base.Stopped();
        _stopped = true;
    }

    public override void Close()
    {
        Env?.Dispose();
        Env = null;
    }
}
