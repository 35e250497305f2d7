using Tilevale.App;
using Tilevale.Data;
using Tilevale.Framework;
using Tilevale.Platform;
using Tilevale.Shop;
using Tilevale.Tests.Pass;
using Tilevale.Tests.Shop;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.CrashPoints;

/// <summary>
/// A store purchase through the local store: the goods and the granted transaction, then "complete". A game
/// start starts the store, which delivers again what it still holds; that is all a restart has to finish.
/// </summary>
internal class StorePurchasePath(string product, Func<PlayerData, int> timesPaid, Action? arrange = null, Func<bool>? marked = null,
    Action? started = null) : PayingPath
{
    private TestGame? _env;
    private bool _stopped;

    /// <summary>The store as the run's game sees it.</summary>
    protected StoppableStore? Store;

    protected TestGame E => _env!;
    protected static PlayerData Player => DataMng.Instance.PlayerData;

    /// <summary>The run's store environment on the folder (the store not started yet).</summary>
    protected virtual TestGame MakeEnv(string dir) => TestGame.Start(t => t.In(dir).Screens().Online().Store(start: false));

    /// <summary>After the store started: what a game start does besides (a feature's own start).</summary>
    protected virtual void Started() => started?.Invoke();

    public override void Open(string dir, bool restart)
    {
        _stopped = false;
        _env = MakeEnv(dir);
        IAPSDK.Instance.Service = Store = new StoppableStore(_env.Store, () => _stopped);
        Started();
        _env.StartStore();
    }

    public override void Arrange()
    {
        Player.Cash = 0;
        arrange?.Invoke();
        Player.Save();
    }

    public override void Pay() => E.Run(E.Buy(product));

    public override void Finish() => E.Host.Step(3);

    public override int TimesPaid() => timesPaid(Player);

    public override bool Marked() =>
        DataMng.Instance.IAPData.ProcessedTransactionIds.Count == 1 && E.Store.PendingPurchases.Count == 0 && (marked?.Invoke() ?? true);

    public override void Stopped()
    {
        base.Stopped();
        _stopped = true;
    }

    public override void Close()
    {
        _env?.Dispose();
        _env = null;
    }
}

/// <summary>A purchase of the season pass or an endless-treasure step, with the pass and treasure tables.</summary>
internal sealed class PassPurchasePath(string product, Func<PlayerData, int> timesPaid, Action? arrange = null, Func<bool>? marked = null,
    bool treasure = false, string? treasureRows = null) : StorePurchasePath(product, timesPaid, arrange, marked)
{
    private TestGame? _pass;

    protected override TestGame MakeEnv(string dir)
    {
        _pass = TestGame.Start(t => t.In(dir).Screens().Online()
            .Pass(treasure ? treasureRows ?? EndlessTreasureTests.LoopRows() : null, startStore: false));
        return _pass;
    }

    protected override void Started()
    {
        if (treasure) PassPaths.StartTreasure(_pass!);
        else PassPaths.StartPassAt(_pass!);
    }

    public override void Close()
    {
        _pass?.Dispose();
        _pass = null;
    }
}

/// <summary>
/// A restore: the store holds an approved purchase the game never received (it was gone when the store approved
/// it), and the player's restore delivers it.
/// </summary>
internal sealed class StoreRestorePath() : StorePurchasePath("coins1", p => p.Cash / 600)
{
    public override void Arrange()
    {
        base.Arrange();
        Store!.Withhold = true;
        _ = E.Buy("coins1");
        E.Host.Step(5);
        Store.Withhold = false;
    }

    public override void Pay() => E.Run(E.Host.Start(() => E.IapLogic.Restore()));
}
