using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;
using Tilevale.Board;
using Tilevale.Pvp;
using Tilevale.Tests.Pvp;
using Tilevale.UI;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.UI;

/// <summary>
/// The screens that keep what rests as pictures (the versus screen's background and boards, the ranking page's
/// still part and its list, the album's header, the shop's window), headless: each
/// picture's layer is one run of the draw list, stays clean while nothing changes, and asks for a new picture as
/// soon as what it shows changes.
/// </summary>
public sealed class RestingPicturesTests : IDisposable
{
    private readonly TestGame _pk = TestGame.Start(t => t.Tables().DebugClock().Level(TestGame.PkEntryLevel).Pk());
    private readonly UITestEnv _ui = new(registerStock: true, ownState: false);
    private readonly GraphicOrder _order = new();
    private readonly DrawList _list = new();

    public void Dispose()
    {
        _ui.Dispose();
        _pk.Dispose();
    }

    private void Frame()
    {
        _ui.Host.Step();
        _order.Build(_ui.Host.Scene);
        _list.Clear();
        _order.Populate(_list);
    }

    /// <summary>The node whose layer is looked at: the versus background and boards, the league page's two pictures,
    /// the album's header, and the dim with its window of the shop, the level-clear screen, the pass and the versus event.</summary>
    public static TheoryData<string> Cases => new()
    {
        "Background", "Self", "Other", "FrozenBackdrop", "ScrollView", "Header", "Shop/Backdrop", "LevelClear/Backdrop", "Pass/Backdrop", "PKActivity/Backdrop",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ARestingPictureIsKeptUntilWhatItShowsChanges(string part)
    {
        _ui.Host.Loop.MakeCurrent();
        var root = part switch
        {
            "FrozenBackdrop" or "ScrollView" => Tilevale.Leaderboards.LeaderboardLayouts.BuildLeagueRank(),
            "Header" => Tilevale.Cards.CardPageBuilder.Build(new Node("CardPage"), null!).Node.Parent!,
            "Shop/Backdrop" => Tilevale.Shop.ShopScreens.BuildShop(),
            "LevelClear/Backdrop" => Tilevale.Flow.ResultScreens.BuildLevelClear(),
            "Pass/Backdrop" => Tilevale.Shop.PassLayouts.BuildProgress(),
            "PKActivity/Backdrop" => PKScreens.BuildActivity(),
            _ => PKScreens.BuildGame(),
        };
        root.SetParent(_ui.Host.CreateCanvas().Node, false);
        Node node = part switch
        {
            "Self" => root.GetComponent<PKGameUI>()!.selfTileRegion!.Node,
            "Other" => root.GetComponent<PKGameUI>()!.otherTileRegion!.Node,
            _ => Find(root, part[(part.IndexOf('/') + 1)..]),
        };
        var layer = node.GetComponent<CachedLayer>()!.Root;
        // A board shows its tiles: one lies on it.
        var tile = part is "Self" or "Other" ? UITheme.Picture("Tile", node, new Vector2(100, 100), Vector2.Zero, UITheme.SlotSprite) : null;
        Frame();
        Frame();
        Assert.False(layer.Split, part + " is one run of the draw list");
        Assert.Contains(_list.Commands, c => ReferenceEquals(c.Layer, layer) && (tile == null || c.Source == tile));
        layer.MarkClean();
        Frame();
        Assert.False(layer.IsDirty, "nothing changed");

        // What the picture shows changes: the tile leaves the board; elsewhere a graphic in it takes a new colour.
        if (tile != null) tile.Node.LocalPosition += new Vector2(40, 0);
        else
        {
            var shown = _list.Commands.First(c => ReferenceEquals(c.Layer, layer) && c.Kind == DrawCommandKind.Quad && c.Color.A > 0).Source;
            shown.Color = new Color(255 - shown.Color.R, shown.Color.G, shown.Color.B, shown.Color.A);
        }
        int changes = layer.Changes;
        Frame();
        Assert.True(layer.IsDirty, part + " changed");
        Assert.True(layer.Changes > changes);
    }

    /// <summary>
    /// The versus screen in play: with tiles on both boards, in both bars and one flying to each bar, every layer is
    /// one run of the draw list (so each can be drawn into the background's picture), nothing that rests is left
    /// out of a layer, and what moves every frame (the flights, the time bar's fill) is drawn over the picture.
    /// </summary>
    [Fact]
    public void TheVersusScreenInPlayRestsInLayersOfOneRunEach()
    {
        _ui.Host.Loop.MakeCurrent();
        var root = PKScreens.BuildGame();
        root.SetParent(_ui.Host.CreateCanvas().Node, false);
        var ui = root.GetComponent<PKGameUI>()!;
        // In play the opening has ended: its avatars and badge are gone.
        root.Find("Opening")!.SetActive(false);
        var flights = new List<Graphic>();
        foreach (var board in new BaseTileRegion[] { ui.selfTileRegion!, ui.otherTileRegion! })
        {
            UITheme.Picture("Tile", board.Node, new Vector2(100, 100), Vector2.Zero, UITheme.SlotSprite);
            UITheme.Picture("Tile", board.bottomRegion!.CardList[0], new Vector2(100, 100), Vector2.Zero, UITheme.SlotSprite);
            flights.Add(UITheme.Picture("Tile", board.MoveArea!, new Vector2(100, 100), new Vector2(0, -200), UITheme.SlotSprite));
        }
        Frame();
        Frame();

        var layers = _list.Commands.Where(c => c.Layer != null).Select(c => c.Layer!).Distinct().ToList();
        Assert.True(layers.Count >= 3, $"{layers.Count} layers");
        Assert.All(layers, l => Assert.False(l.Split, l.Node.Name + " is one run"));
        var outside = _list.Commands.Where(c => c.Layer == null).Select(c => c.Source.Node.Name).Distinct().ToList();
        Assert.True(outside.Count == 0, "drawn outside every layer: " + string.Join(", ", outside));
        foreach (var flight in flights.Append(ui.timeProgressBar!))
            Assert.All(_list.Commands.Where(c => c.Source == flight), c => Assert.True(c.Lifted, flight.Node.Name + " is drawn over the picture"));

        // The opponent moves: a tile of its board goes to its bar; the flight alone changes nothing.
        var opponent = ui.otherTileRegion!.Node.GetComponent<CachedLayer>()!;
        foreach (var l in layers) l.MarkClean();
        flights[1].Node.LocalPosition += new Vector2(0, -30);
        Frame();
        Assert.All(layers, l => Assert.False(l.IsDirty, l.Node.Name + " is at rest while a tile flies"));
        ui.otherTileRegion.Node.Children.First(n => n.Name == "Tile").LocalPosition += new Vector2(0, 40);
        Frame();
        Assert.True(opponent.IsDirty, "the opponent's board moved");
    }

    /// <summary>The ranking's list at rest is kept until it scrolls or a row shows another rank.</summary>
    [Theory]
    [InlineData("scroll")]
    [InlineData("rank")]
    public void TheRankingListIsRedrawnWhenItScrollsOrARankChanges(string change)
    {
        _ui.Host.Loop.MakeCurrent();
        var root = Tilevale.Leaderboards.LeaderboardLayouts.BuildLeagueRank();
        root.SetParent(_ui.Host.CreateCanvas().Node, false);
        var view = Find(root, "ScrollView");
        var layer = view.GetComponent<CachedLayer>()!.Root;
        var content = view.GetComponent<ScrollRect>()!.Content!;
        var row = UITheme.Picture("Row", content, new Vector2(900, 140), new Vector2(0, -80), UITheme.SlotSprite).Node;
        var rank = row.AddComponent<Label>();
        rank.Text = "4";
        Frame();
        Frame();
        Assert.False(layer.Split);
        layer.MarkClean();
        Frame();
        Assert.False(layer.IsDirty, "nothing changed");

        if (change == "scroll") content.LocalPosition += new Vector2(0, 60);
        else rank.Text = "3";
        Frame();
        Assert.True(layer.IsDirty, change);
    }

    private static Node Find(Node root, string name)
    {
        var stack = new Stack<Node>([root]);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (n.Name == name && n.GetComponent<CachedLayer>() != null) return n;
            foreach (var c in n.Children) stack.Push(c);
        }
        throw new InvalidOperationException("no cached " + name);
    }
}
