using Tilevale.Bundles;
using Tilevale.Flow;

namespace Tilevale.Cards;

/// <summary>
/// Gallery samples of the card screens (`--screen NAME`). They read the shipped card tables when the game has
/// not loaded them, and give an album that has never held a card a few sample cards, tokens and wild cards
/// (saved), so every screen has something to show.
/// </summary>
public static class CardSamples
{
    private static CardLogic Cards => Logics.Get<CardLogic>();

    /// <summary>Registers the shipped card tables when they are not loaded yet; false when they cannot be read.</summary>
    public static bool EnsureTables()
    {
        if (GameTable.tableDic.ContainsKey(typeof(CardSetTable))) return true;
        return SampleTables.TryLoad("CardSamples-->EnsureTables", "the card tables are",
            () => [new CardTable("Card"), new CardSetTable("CardSet"), new CardProbabilityTable("CardProbability")]);
    }

    /// <summary>A sample album for an album that never held a card: level 40, most of the first set and some
    /// of the next ones, tokens on the way and two wild cards.</summary>
    public static void EnsureAlbum()
    {
        EnsureBundles();
        if (!EnsureTables()) return;
        var data = Records.Get<CardData>();
        var player = Records.Get<PlayerData>();
        if (player.Level < 40) player.Level = 40;
        if (data.totalCardNum > 0 || data.holdCardItemDict.Count > 0) return;
        var sets = GameTable.GetTable<CardSetTable>().GetAllElement();
        var cards = GameTable.GetTable<CardTable>().GetAllElement();
        for (int s = 0; s < sets.Count && s < 4; s++)
        {
            var ofSet = cards.Where(c => c.GroupId == sets[s].Id).OrderBy(c => c.Id).ToList();
            int keep = s switch { 0 => ofSet.Count, 1 => ofSet.Count - 2, 2 => ofSet.Count / 2, _ => 2 };
            for (int i = 0; i < keep && i < ofSet.Count; i++)
                data.holdCardItemDict.Add(new CardItemData { cardId = ofSet[i].Id, isNew = s == 1 && i >= keep - 2 });
        }
        data.totalCardNum = data.holdCardItemDict.Count;
        data.TokenNum = 150;
        data.WildCardNum = 2;
        data.Save();
    }

    /// <summary>The card bundle manager of the gallery's scene, started on the packaged bundles (copied into the
    /// local bundle folder at once), so the cards show their pictures.</summary>
    public static void EnsureBundles()
    {
        if (CardBundleManager.Instance is { } live && Engine.Scene.Component.IsAlive(live)) return;
        try
        {
            var init = CardBundleManager.GetOrCreate().Init(new BundleDownloadConfig(AppConfig.debugMode));
            if (!init.IsCompleted) Log.Warn("<color=yellow>CardSamples-->EnsureBundles</color> the card bundles are still being copied");
        }
        catch (Exception e)
        {
            Log.Warn("<color=yellow>CardSamples-->EnsureBundles</color> no card bundles here: " + e.GetType().Name);
        }
    }

    /// <summary>Opens the album page's screen <paramref name="open"/> over the sample album.</summary>
    public static void WithAlbum(Func<BaseUI?> open)
    {
        EnsureAlbum();
        open();
    }

    /// <summary>A pack of <paramref name="pack"/> index drawn for show: it is not stored, so the album keeps its state.</summary>
    public static void OpenPack(int pack)
    {
        EnsureAlbum();
        var list = EnsureTables() ? Cards.CreatePackCardList(pack) : new List<CardItemData>();
        UIHelp.Open(new CardGetUIOpenParamsEvent { cardsList = list, packIndex = pack, initToken = Cards.GetTokenCollected() });
    }

    /// <summary>The token flight of one duplicate, kept up a while.</summary>
    public static void Shards()
    {
        var layout = new List<Node>();
        var holder = new Node("SampleShards");
        for (int i = 0; i < 8; i++)
        {
            var n = new Node("Shard" + i, holder) { LocalRotation = i * 45 };
            layout.Add(n);
        }
        _ = CardShardGetUI.FlyShard(150, 25, new Microsoft.Xna.Framework.Vector2(540, 900), layout, 30);
    }

    /// <summary>The set screen of the first set that misses cards (else the first set).</summary>
    public static void SetScreen()
    {
        EnsureAlbum();
        if (UIHelp.Open(UIName.CardSetUI) is not CardSetUI ui || !EnsureTables()) return;
        var sets = GameTable.GetTable<CardSetTable>().GetAllElement();
        var set = sets.FirstOrDefault(s => !Cards.IsSetFinish(s.Id) && Cards.GetProgressByGroupId(s.Id) > 0) ?? sets.FirstOrDefault();
        if (set != null) ui.InitView(set.Id);
    }

    public static void UseScreen()
    {
        EnsureAlbum();
        if (UIHelp.Open(UIName.WildCardUseUI) is WildCardUseUI ui && EnsureTables()) ui.InitView();
    }

    /// <summary>The album page as tokens from a pack arrive: the bar fills past the charge and the wild-card
    /// reward panel plays.</summary>
    public static Node ChargePage(EngineLoop loop)
    {
        var stack = UIFramework.SampleStack(loop);
        EnsureAlbum();
        var data = Records.Get<CardData>();
        if (data.TokenCollectCacheNum == 0)
        {
            data.TokenCollectCacheNum = 260;
            data.Save();
        }
        UIHelp.Open(new UIOpenEventParams(UIName.MainUI, MainUI.CardIndex + 1, "", "", null, null));
        return stack.Node;
    }

    /// <summary>The album page: the home screen opened on its Card page over the sample album.</summary>
    public static Node AlbumPage(EngineLoop loop)
    {
        var stack = UIFramework.SampleStack(loop);
        EnsureAlbum();
        UIHelp.Open(new UIOpenEventParams(UIName.MainUI, MainUI.CardIndex + 1, "", "", null, null));
        return stack.Node;
    }

    /// <summary>The album page with its counter's tip open.</summary>
    public static Node AlbumTipPage(EngineLoop loop)
    {
        var root = AlbumPage(loop);
        root.AddComponent(new ShowTipLater
        {
            show = scene => scene.Roots.SelectMany(r => r.GetComponentsInChildren<CardPage>(false)).FirstOrDefault(p => p.canClicked) is { } page
                ? Done(page.OnAlbumsClicked) : false,
        });
        return root;
    }

    /// <summary>The shop's card-pack row with the middle pack's info tip open over its neighbour.</summary>
    public static Node PackTipPage(EngineLoop loop)
    {
        var stack = UIFramework.SampleStack(loop);
        EnsureAlbum();
        Logics.The<IShopOpener>().OpenAtCardPacks(Framework.TrackEvents.OpenShopUIFrom.BuyCardPack);
        stack.Node.AddComponent(new ShowTipLater
        {
            show = scene => scene.Roots.SelectMany(r => r.GetComponentsInChildren<CardShopItem>(false)).FirstOrDefault() is { infoButtonList.Length: > 1 } row
                && row.infoButtonList[1].Node.GetComponent<CardShopWidget>() is { } widget
                ? Done(widget.OnButtonClicked) : false,
        });
        return stack.Node;
    }

    private static bool Done(Action a)
    {
        a();
        return true;
    }

    /// <summary>Opens a tip once its screen has come in (a second after the sample starts).</summary>
    private sealed class ShowTipLater : Component
    {
        public Func<GameScene, bool> show = _ => true;
        private int _frames;
        private bool _done;

        protected override void Update()
        {
            if (_done || ++_frames < 60 || Node.Scene == null) return;
            _done = show(Node.Scene);
        }
    }
}
