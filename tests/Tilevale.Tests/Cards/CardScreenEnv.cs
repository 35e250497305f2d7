using Tilevale.Cards;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Shop;
using Tilevale.Tests.Data;
using Tilevale.Tests.Shared;
using Tilevale.Tests.Tables;
using Tilevale.Tests.UI;
using Tilevale.UI;
using Tilevale.App;

namespace Tilevale.Tests.Cards;

/// <summary>
/// A saved-data folder, a headless screen stack with the card, shop, home and stock screens, and the shipped
/// card tables; the player is at <paramref name="level"/>.
/// </summary>
internal sealed class CardScreenEnv : IDisposable
{
    private readonly TestGame _game = TestGame.Start(t => t.Screens());
    public SaveDataFixture Save => _game.Save;
    public UITestEnv Env => _game.Ui!;

    public CardScreenEnv(int level = 40)
    {
        // The screens' pictures come from the repository's art (the sprite cache is process-wide: a picture
        // looked up where it cannot be found would stay missing for later tests).
        var store = new Tilevale.Engine.Assets.AssetStore(Path.Combine(RepoPaths.Root, "art"));
        Env.Registry.InstallInto(store);
        OrvResManager.Instance.Store = store;
        CardScreens.Register(Env.Registry);
        ShopScreens.Register(Env.Registry);
        FlowScreens.Register(Env.Registry);
        TestGame.UseShipped("Card", n => new CardTable(n));
        TestGame.UseShipped("CardSet", n => new CardSetTable(n));
        TestGame.UseShipped("CardProbability", n => new CardProbabilityTable(n));
        Player.Level = level;
        // No other popup is due: the home screen's popups end at once.
        LogicMng.Instance.CheckPopupLogic = new CheckPopupLogic { rows = () => Array.Empty<PopupOrderElement>() };
    }

    public PlayerData Player => DataMng.Instance.PlayerData;
    public CardData Album => DataMng.Instance.CardData;
    public CardLogic Cards => LogicMng.Instance.CardLogic;

    public List<CardElement> CardsOf(int setId) =>
        GameTable.GetTable<CardTable>().GetAllElement().Where(c => c.GroupId == setId).OrderBy(c => c.Id).ToList();

    public CardSetElement Set(int k) => GameTable.GetTable<CardSetTable>().GetAllElement()[k];

    public void Own(params int[] cardIds)
    {
        foreach (int id in cardIds) Album.holdCardItemDict.Add(new CardItemData { cardId = id });
    }

    public T Open<T>(Func<BaseUI?> open) where T : BaseUI
    {
        var ui = (T)Env.Host.Start(() => Task.FromResult(open()!)).Result;
        // Past the opening animation, which keeps taps off the screen.
        Env.Host.StepSeconds(0.6f);
        return ui;
    }

    public string? Top => Env.Manager.GetTopUIName();

    public void Tap(Tilevale.Engine.Scene.Node node)
    {
        Env.Host.Driver.Tap(node.WorldCenter);
        Env.Host.Step(2);
    }

    public void Dispose() => _game.Dispose();
}
