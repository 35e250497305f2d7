using Tilevale.App;
using Tilevale.Cards;
using Tilevale.Data;
using Tilevale.Data.Tables;
using Tilevale.Flow;
using Tilevale.Framework;
using Tilevale.Shop;
using Tilevale.Tests.Tables;
using Tilevale.UI;

namespace Tilevale.Tests.Shared;

/// <summary>The test game's card screens: the card, shop and home screens on the screen stack with the repository's
/// art, the shipped card tables, no other popup due, and a player at level 40 unless given.</summary>
internal sealed partial class TestGame
{
    public sealed partial class Builder
    {
        internal bool WithCardScreens;

        /// <summary>The card album's screens and tables on the screen stack, the player at level 40 unless
        /// <see cref="Level"/> says otherwise.</summary>
        public Builder CardScreens()
        {
            WithCardScreens = true;
            return this;
        }
    }

    partial void SetUpCards(Builder b)
    {
        if (!b.WithCardScreens) return;
        // The screens' pictures come from the repository's art (the sprite cache is process-wide: a picture
        // looked up where it cannot be found would stay missing for later tests).
        var store = new Tilevale.Engine.Assets.AssetStore(Path.Combine(RepoPaths.Root, "art"));
        Ui.Registry.InstallInto(store);
        OrvResManager.Instance.Store = store;
        Tilevale.Cards.CardScreens.Register(Ui.Registry);
        ShopScreens.Register(Ui.Registry);
        FlowScreens.Register(Ui.Registry);
        UseShipped("Card", n => new CardTable(n));
        UseShipped("CardSet", n => new CardSetTable(n));
        UseShipped("CardProbability", n => new CardProbabilityTable(n));
        Player.Level = b.PlayerLevel ?? 40;
        // No other popup is due: the home screen's popups end at once.
        LogicMng.Instance.CheckPopupLogic = new CheckPopupLogic { rows = () => Array.Empty<PopupOrderElement>() };
    }

    public CardData Album => DataMng.Instance.CardData;
    public CardLogic Cards => LogicMng.Instance.CardLogic;

    public List<CardElement> CardsOf(int setId) =>
        GameTable.GetTable<CardTable>().GetAllElement().Where(c => c.GroupId == setId).OrderBy(c => c.Id).ToList();

    public CardSetElement Set(int k) => GameTable.GetTable<CardSetTable>().GetAllElement()[k];

    public void Own(params int[] cardIds)
    {
        foreach (int id in cardIds) Album.holdCardItemDict.Add(new CardItemData { cardId = id });
    }

    /// <summary>Opens a screen and runs the loop past its opening animation, which keeps taps off the screen.</summary>
    public T OpenScreen<T>(Func<BaseUI?> open) where T : BaseUI
    {
        var ui = (T)Host.Start(() => Task.FromResult(open()!)).Result;
        Host.StepSeconds(0.6f);
        return ui;
    }

    /// <summary>Taps the node's centre and runs two frames.</summary>
    public void Press(Tilevale.Engine.Scene.Node node)
    {
        Host.Driver.Tap(node.WorldCenter);
        Host.Step(2);
    }
}
