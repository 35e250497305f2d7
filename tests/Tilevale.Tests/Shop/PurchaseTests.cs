/*
 * Plays store purchases from request to grant in a test game with a local store, then reads the
 * player's cash, the recorded transaction ids, the track events and the store's pending list. A
 * test either buys through env.Buy and lets env.Run carry it to its true or false answer, or hands
 * a transaction straight to the purchase logic with env.Deliver. After env.Save.NewSession the
 * state is read through DataMng.Instance, so the asserts see what was loaded from disk. Tables,
 * the data folder and the write hook are static, which makes the order of swapping and starting
 * matter. The catalogue tests replace the store service with a recorder instead.
 */
using Tilevale.App;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Framework;
using Tilevale.Framework.TrackEvents;
using Tilevale.Platform;
using Tilevale.Shop;
using Tilevale.Tests.Tables;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Shop;

/// <summary>Store purchases through the local store: what is granted, once, and when the waiting purchase ends.</summary>
public sealed class PurchaseTests
{
    /// <summary>
    /// Follows one successful purchase through memory, events and disk. coins3 is worth 7200 coins,
    /// and the same sum must show in the balance, in the success event's rewards and in the
    /// reloaded save.
    /// </summary>
    [Fact]
    public void ACoinPack_IsGrantedAndSaved_BeforeTheBuyAnswers()
    {
        using var env = TestGame.Start(t => t.Screens().Online().Logs(LogLines.RawErrors).Store());
        int cash = env.Player.Cash;
        int cashWhenReceipt = -1;
        // The listener notes the balance at the moment the receipt event is raised, which proves
        // the coins were added before it. The starting value of -1 makes the later assert fail if
        // the event never comes.
        TrackEventMng.Instance.AddEventListener(TrackEventType.IAPReceipt, _ => cashWhenReceipt = env.Player.Cash);
        Assert.True(env.Run(env.Buy("coins3")));
        Assert.Equal(cash + 7200, env.Player.Cash);
        Assert.Equal(cash + 7200, cashWhenReceipt);
        Assert.True(env.Player.IsBought);
        Assert.True(env.Player.paidExceptRemoveAd);
        var succ = Assert.Single(env.Events.OfType<IAPBuySuccTrackEvent>());
        Assert.Equal("coins3", succ.Name);
        Assert.Equal(9.99f, succ.Price);
        Assert.Equal(7200, succ.Rewards[ItemKind.Cash]);
        Assert.Single(env.Iap.ProcessedTransactionIds);

        // A fresh start on the same folder finds the coins and the granted transaction.
        env.Save.NewSession();
        Assert.Equal(cash + 7200, DataMng.Instance.PlayerData.Cash);
        Assert.Single(DataMng.Instance.IAPData.ProcessedTransactionIds);
    }

    /// <summary>
    /// The third column separates faults that stop the purchase before the store is asked (failed
    /// start, no products) from those that happen inside the store (cancel, failed payment, no
    /// window to ask in).
    /// </summary>
    public static TheoryData<string, LocalStoreSettings, bool, int> Faults() => new()
    {
        // name, store settings, the store was asked to sell, coins granted
        { "cancelled", new LocalStoreSettings { Approval = LocalStoreApproval.Cancel }, true, 0 },
        { "payment fails", new LocalStoreSettings { Approval = LocalStoreApproval.Approve, FailPurchase = true }, true, 0 },
        { "store never starts", new LocalStoreSettings { Approval = LocalStoreApproval.Approve, FailInit = true }, false, 0 },
        { "nothing on sale", new LocalStoreSettings { Approval = LocalStoreApproval.Approve, NoProducts = true }, false, 0 },
        { "asked without a window", new LocalStoreSettings { Approval = LocalStoreApproval.Ask }, true, 0 },
    };

    /// <summary>
    /// Runs each fault row through the same purchase of coins1. Besides the false answer, a failure
    /// must leave no trace: no bought flag, no event and no transaction id, since a recorded id
    /// would block a later grant of that transaction.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void AFailedPurchase_AnswersFalse_AndGrantsNothing(string name, LocalStoreSettings settings, bool asked, int granted)
    {
        using var env = TestGame.Start(t => t.Screens().Online().Logs(LogLines.RawErrors).Store(settings));
        int cash = env.Player.Cash;
        // The row's name is passed as the assert message, so a failing run tells which fault
        // broke.
        Assert.False(env.Run(env.Buy("coins1")), name);
        Assert.Equal(asked ? 1 : 0, env.Store.PurchasesStarted);
        Assert.Equal(cash + granted, env.Player.Cash);
        Assert.False(env.Player.IsBought);
        Assert.Empty(env.Events);
        Assert.Empty(env.Iap.ProcessedTransactionIds);
    }

    /// <summary>
    /// Transactions are told apart by id. The repeat is still answered Complete, so the store stops
    /// delivering it, but it adds no coins and no second success event.
    /// </summary>
    [Fact]
    public void ATransactionDeliveredTwice_IsGrantedOnce_EvenAfterARestart()
    {
        using var env = TestGame.Start(t => t.Screens().Online().Logs(LogLines.RawErrors)
            .Store(new LocalStoreSettings { Approval = LocalStoreApproval.Approve, DeliverTwice = true }));
        int cash = env.Player.Cash;
        Assert.True(env.Run(env.Buy("coins1")));
        Assert.Equal(cash + 600, env.Player.Cash);
        Assert.Equal(1, env.BuySuccCount);
        Assert.Equal(2, env.Events.OfType<IAPReceiptTrackEvent>().Count()); // both deliveries were completed
        Assert.Empty(env.Store.PendingPurchases);

        string id = Assert.Single(env.Iap.ProcessedTransactionIds);
        // The new session forces the processed ids to come from the save, so the next delivery
        // tests the stored record and not one held in memory.
        env.Save.NewSession();
        Assert.Equal(PurchaseProcessingResult.Complete, env.Deliver("coins1", id));
        Assert.Equal(cash + 600, DataMng.Instance.PlayerData.Cash);
        // The same product under a new id is a new purchase and is granted: 600 + 600 = 1200 above
        // the start.
        Assert.Equal(PurchaseProcessingResult.Complete, env.Deliver("coins1", "another"));
        Assert.Equal(cash + 1200, DataMng.Instance.PlayerData.Cash);
    }

    /// <summary>
    /// The process dies while the grant is being written: the disk is taken as it stood just before the n-th file
    /// write of the delivery replaced its file (99: after them all). The next run, the store delivers the same
    /// unconfirmed transaction again; wherever the crash fell, the coins are there exactly once.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(99)]
    public void AProcessKilledWhileTheGrantIsSaved_GrantsThePackOnce_WhenTheStoreDeliversItAgain(int killedAtWrite)
    {
        using var env = TestGame.Start(t => t.Screens().Online().Logs(LogLines.RawErrors).Store());
        // Puts the starting balance on disk before the hook is set, so this write is not counted
        // and even the earliest copy holds a saved player.
        StorageHelp.Save(env.Player);
        int cash = env.Player.Cash;
        string disk = env.Save.Dir + "-killed";
        int writes = 0;
        // The hook runs before a written file replaces the old one. The counter is raised first,
        // so a value of 1 copies the folder before the first replacement, and 3 copies it with two
        // replacements already done.
        StorageHelp.BeforeReplace = _ =>
        {
            if (++writes == killedAtWrite) CopyFolder(env.Save.Dir, disk);
        };
        try
        {
            Assert.Equal(PurchaseProcessingResult.Complete, env.Deliver("coins3", "t-killed"));
        }
        finally
        {
            // The hook is static, so it is cleared even when the assert fails; otherwise later
            // saves would go on counting and copying.
            StorageHelp.BeforeReplace = null;
        }
        // When the delivery made fewer writes than killedAtWrite, the hook never copied anything.
        // The folder is then taken after the finished delivery, which is how 99 works.
        if (writes < killedAtWrite) CopyFolder(env.Save.Dir, disk);

        try
        {
            // The folder must be switched before the new session starts, because the session loads
            // its data from there. From here on the game lives on the copy taken at the crash.
            DataFolder.Override(disk);
            env.Save.NewSession();
            Assert.Equal(PurchaseProcessingResult.Complete, env.Deliver("coins3", "t-killed"));
            Assert.Equal(cash + 7200, DataMng.Instance.PlayerData.Cash);
            Assert.Contains("t-killed", DataMng.Instance.IAPData.ProcessedTransactionIds);
            // No journal may remain once the delivery is complete, or a later start could find a
            // batch that still looks unfinished.
            Assert.False(File.Exists(Path.Combine(disk, SaveBatch.JournalFileName)));

            // What the next run has saved is what a third one finds.
            env.Save.NewSession();
            Assert.Equal(cash + 7200, DataMng.Instance.PlayerData.Cash);
        }
        finally
        {
            // Points the data folder back to the test's own directory before the copy is deleted,
            // so nothing saves into a removed folder. A failed delete is ignored, as it says
            // nothing about the purchase.
            DataFolder.Override(env.Save.Dir);
            try { Directory.Delete(disk, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Empties the target first, so files left by an earlier copy cannot mix with this one. Files
    /// directly in the folder are copied; subfolders are not.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        if (Directory.Exists(to)) Directory.Delete(to, true);
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    /// <summary>
    /// The confirmation is held open by the test, which keeps the coins2 purchase waiting while a
    /// second buy and a foreign delivery arrive.
    /// </summary>
    [Fact]
    public void AWaitingPurchase_EndsOnlyByItsOwnProduct_AndASecondOneIsRefused()
    {
        var confirm = new HeldConfirmation();
        using var env = TestGame.Start(t => t.Screens().Online().Logs(LogLines.RawErrors)
            .Store(new LocalStoreSettings { Approval = LocalStoreApproval.Ask }));
        env.Store.Confirmation = confirm;
        int cash = env.Player.Cash;
        var first = env.Buy("coins2");
        // Gives the purchase a few steps to reach the store and put its question, which stays null
        // until then.
        env.Host.Step(3);
        Assert.Equal("coins2", confirm.Question!.ProductId);
        Assert.Equal("$4.99", confirm.Question.Price);

        // A second purchase while one waits is refused at once, without reaching the store.
        var second = env.Buy("coins1");
        env.Host.Step(1);
        Assert.True(second.IsCompleted);
        Assert.False(env.Run(second));
        Assert.Equal(1, env.Store.PurchasesStarted);

        // Another product delivered meanwhile (an earlier purchase) is granted, but the waiting one keeps waiting.
        Assert.Equal(PurchaseProcessingResult.Complete, env.Deliver("coins1", "earlier"));
        env.Host.Step(3);
        Assert.False(first.IsCompleted);
        Assert.Equal(cash + 600, env.Player.Cash);

        // Only this answer lets the first purchase finish. Its 3300 coins come on top of the 600
        // from the earlier coins1 delivery.
        confirm.Answer!(true);
        Assert.True(env.Run(first));
        Assert.Equal(cash + 600 + 3300, env.Player.Cash);
    }

    /// <summary>
    /// Contrasts a product that has a row but is not found in the current price group with one that
    /// has no row. The first is granted 1000 coins; the second must stay pending and unrecorded, so
    /// that a later delivery can still grant it.
    /// </summary>
    [Fact]
    public void AProductOutsideThePriceGroup_IsGrantedByItsRow_AndAnUnknownOneStaysPending()
    {
        // The trailing newline is trimmed so that the added row follows the last one without an
        // empty line between them.
        string rows = TestGame.IapShopRows().TrimEnd('\n') + "\n" +
            "90\toldPack\tconsumable\t0\t1000\t0\t0\t0\t0\t0\t0\t$1.99\t1.99\t\t0\t\t0\t-1\tshop_coins1\t\tx\tx\tx\t7\n";
        using var env = TestGame.Start(t => t.Screens().Online().Logs(LogLines.RawErrors).Store(iapShopText: rows));
        int cash = env.Player.Cash;
        // Checks the precondition: the group lookup finds nothing, so the grant below has to come
        // from the row itself.
        Assert.Null(env.IapLogic.getIapShopElementByProductIdGroup("oldPack"));
        Assert.Equal(PurchaseProcessingResult.Complete, env.Deliver("oldPack", "t-old"));
        Assert.Equal(cash + 1000, env.Player.Cash);

        Assert.Equal(PurchaseProcessingResult.Pending, env.Deliver("vanished", "t-gone"));
        Assert.Equal(cash + 1000, env.Player.Cash);
        Assert.DoesNotContain("t-gone", env.Iap.ProcessedTransactionIds);
        Assert.Contains(env.Lines, e => e.Contains("unknown product") && e.Contains("vanished"));
    }

    /// <summary>
    /// Takes the product's row away after the store has started, then brings it back. The purchase
    /// must survive two states: paid but unknown, and known again.
    /// </summary>
    [Fact]
    public void AnUnknownProductBought_LeavesThePurchasePendingWithTheStore_AndTheBuyEnds()
    {
        using var env = TestGame.Start(t => t.Screens().Online().Logs(LogLines.RawErrors).Store());
        // The catalogue still offers the product, but the rows changed under it (a new table came in).
        var table = new Tilevale.Data.Tables.IapShopTable("IapShop");
        // The tabs around coins1 match a whole cell, so a row that merely contains the text, such
        // as one with shop_coins1, is kept.
        table.CreateTableFromPlainText(string.Join('\n', TestGame.IapShopRows().Split('\n').Where(l => !l.Contains("\tcoins1\t"))));
        GameTable.tableDic[typeof(Tilevale.Data.Tables.IapShopTable)] = table;
        int cash = env.Player.Cash;
        Assert.False(env.Run(env.Buy("coins1")));
        Assert.Equal(cash, env.Player.Cash);
        var pending = Assert.Single(env.Store.PendingPurchases);
        Assert.Equal("coins1", pending.PurchasedProduct.Id);

        // Delivered again at the next start, it is still not lost: pending until a row names it.
        env.StartStore(isForce: true);
        Assert.Single(env.Store.PendingPurchases);
        GameTable.tableDic[typeof(Tilevale.Data.Tables.IapShopTable)] = LoadShipped();
        env.StartStore(isForce: true);
        Assert.Empty(env.Store.PendingPurchases);
        Assert.Equal(cash + 600, env.Player.Cash);
    }

    /// <summary>
    /// Builds a fresh table from the unfiltered rows, for tests that have swapped in a reduced one.
    /// </summary>
    private static Tilevale.Data.Tables.IapShopTable LoadShipped()
    {
        var t = new Tilevale.Data.Tables.IapShopTable("IapShop");
        t.CreateTableFromPlainText(TestGame.IapShopRows());
        return t;
    }

    /// <summary>
    /// With the store not started, a buy must end with false instead of waiting. Prices have their
    /// own not-ready values: an empty text for a product and -1 for the longest length.
    /// </summary>
    [Fact]
    public void BuyingBeforeTheStoreStarted_AnswersFalse_WithoutAskingTheStore()
    {
        using var env = TestGame.Start(t => t.Screens().Online().Logs(LogLines.RawErrors).Store(start: false));
        Assert.False(env.Run(env.Buy("coins1")));
        Assert.Equal(0, env.Store.PurchasesStarted);
        Assert.Contains(env.Lines, e => e.Contains("IAPSDK BuyProductID FAIL. Not initialized."));
        Assert.Equal("", env.Sdk.GetLocalPrice("coins1"));
        Assert.Equal(-1, env.Sdk.CalcMaxLocalPriceLength());
    }

    [Fact]
    public void PricesAreShownAsTheStoreShowsThem()
    {
        using var env = TestGame.Start(t => t.Screens().Online().Logs(LogLines.RawErrors).Store());
        Assert.Equal("$0.99", env.Sdk.GetLocalPrice("coins1"));
        Assert.Equal("$99.99", env.Sdk.GetLocalPrice("coins6"));
        Assert.Equal("", env.Sdk.GetLocalPrice("restore"));
        // The longest price text is "$99.99", six characters, against five for "$0.99". The
        // restore row has no price and gives an empty text.
        Assert.Equal(6, env.Sdk.CalcMaxLocalPriceLength());
    }

    /// <summary>
    /// Restore answers true for each store listed, but the pending coins2 purchase is delivered
    /// again only on Apple, where it adds 3300 coins. On the others it stays in the pending list.
    /// </summary>
    [Theory]
    [InlineData("Apple", true)]
    [InlineData("GP", false)]
    [InlineData("Amazon", false)]
    public void Restore_AsksTheStoreOnlyOnApple_AndRedeliversWhatIsPending(string store, bool asksStore)
    {
        using var env = TestGame.Start(t => t.Screens().Online().Logs(LogLines.RawErrors).Store(start: false));
        // The store build is chosen before the store starts, which is why the game was set up with
        // start: false.
        DeploymentSettings.Current.StoreBuild = store;
        env.StartStore();
        // A purchase left pending earlier (its product was unknown then) comes again with the restore.
        var hidden = new Tilevale.Data.Tables.IapShopTable("IapShop");
        // Hides coins2 after the start, so the purchase reaches the store but cannot be granted
        // and is left pending for the restore.
        hidden.CreateTableFromPlainText(string.Join('\n', TestGame.IapShopRows().Split('\n').Where(l => !l.Contains("\tcoins2\t"))));
        GameTable.tableDic[typeof(Tilevale.Data.Tables.IapShopTable)] = hidden;
        Assert.False(env.Run(env.Buy("coins2")));
        GameTable.tableDic[typeof(Tilevale.Data.Tables.IapShopTable)] = LoadShipped();
        int cash = env.Player.Cash;

        Assert.True(env.Run(env.Host.Start(() => env.IapLogic.Restore())));
        Assert.Equal(asksStore ? cash + 3300 : cash, env.Player.Cash);
        Assert.Equal(asksStore ? 0 : 1, env.Store.PendingPurchases.Count);
        // A restored purchase is granted but not reported as a new one.
        Assert.Equal(0, env.BuySuccCount);
        // The click time must be back at its empty value once the restore has ended.
        Assert.Equal(DateTime.MinValue, env.IapLogic.restoreClickTime);
    }

    [Fact]
    public void Restore_BeforeTheStoreStarted_Fails()
    {
        using var env = TestGame.Start(t => t.Screens().Online().Logs(LogLines.RawErrors).Store(start: false));
        Assert.False(env.Run(env.Host.Start(() => env.IapLogic.Restore())));
        Assert.Contains(env.Lines, e => e.Contains("IAPSDK Restore FAIL. Not initialized."));
    }
}

/// <summary>The catalogue the purchase logic hands to the store.</summary>
public sealed class CatalogueTests
{
    /// <summary>
    /// Keeps the catalogue it is given and never calls the listener, so the test can read the
    /// product list without a store starting up.
    /// </summary>
    private sealed class Recorder : IStoreService
    {
        public StoreCatalog? Catalog;
        public void Initialize(IStoreListener listener, StoreCatalog catalog) => Catalog = catalog;
        public SubscriptionInfo? GetSubscriptionInfo(StoreProduct product, string? introductoryPriceJson) => null;
    }

    /// <summary>
    /// The row edit blanks one cell of the itemPack3 row ending in 3 and leaves the others alone.
    /// withoutAmazonId is the expected result: true where itemPack3 must be listed despite the
    /// blank.
    /// </summary>
    [Theory]
    [InlineData("Apple", true)]
    [InlineData("Amazon", false)]
    public void TheCatalogueHoldsThePriceGroupsProducts_WithoutTheRestoreRow(string store, bool withoutAmazonId)
    {
        // itemPack3 has no Amazon id here: the Amazon build leaves it out of the catalogue.
        string rows = string.Join('\n', TestGame.IapShopRows().Split('\n').Select(l =>
            l.Contains("\titemPack3\t") && l.EndsWith("\t3") ? l.Replace("\ttilevale.dev.itempack3\t3", "\t\t3") : l));
        using var env = TestGame.Start(t => t.Screens().Online().Logs(LogLines.RawErrors).Store(iapShopText: rows, start: false));
        DeploymentSettings.Current.StoreBuild = store;
        var recorder = new Recorder();
        // The recorder has to be in place before StartStore, as that call hands over the
        // catalogue.
        env.Sdk.Service = recorder;
        env.StartStore();
        var ids = recorder.Catalog!.Products.Select(p => p.Id).ToList();
        Assert.DoesNotContain("restore", ids);
        Assert.Contains("noAd", ids);                      // group 0 rows belong to every group
        Assert.Equal(withoutAmazonId, ids.Contains("itemPack3"));
        Assert.Equal(ids.Count, ids.Distinct().Count());   // one product per name of the group
        var noAd = recorder.Catalog.Products.Single(p => p.Id == "noAd");
        Assert.Equal(StoreProductType.NonConsumable, noAd.Type);
        // The Google Play id is present although the build is Apple or Amazon, so a product
        // carries ids of other stores too.
        Assert.Equal("tilevale.dev.noad", noAd.StoreSpecificId(StoreNames.GooglePlay));
    }
}
