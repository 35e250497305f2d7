using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;
using Tilevale.Pvp;
using Tilevale.Tests.Pvp;
using Tilevale.UI;
using Xunit;

namespace Tilevale.Tests.UI;

/// <summary>
/// The screens that keep what rests as pictures (the versus screen's background and boards, the ranking page's
/// still part and its list), headless: each
/// picture's layer is one run of the draw list, stays clean while nothing changes, and asks for a new picture as
/// soon as what it shows changes.
/// </summary>
public sealed class RestingPicturesTests : IDisposable
{
    private readonly PkEnv _pk = new();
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

    /// <summary>The node whose layer is looked at: the versus background and boards, the league page's two pictures.</summary>
    public static TheoryData<string> Cases => new()
    {
        "Background", "Self", "Other", "FrozenBackdrop", "ScrollView",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ARestingPictureIsKeptUntilWhatItShowsChanges(string part)
    {
        _ui.Host.Loop.MakeCurrent();
        var root = part switch
        {
            "FrozenBackdrop" or "ScrollView" => Tilevale.Leaderboards.LeaderboardLayouts.BuildLeagueRank(),
            _ => PKScreens.BuildGame(),
        };
        root.SetParent(_ui.Host.CreateCanvas().Node, false);
        Node node = part switch
        {
            "Self" => root.GetComponent<PKGameUI>()!.selfTileRegion!.Node,
            "Other" => root.GetComponent<PKGameUI>()!.otherTileRegion!.Node,
            _ => Find(root, part),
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
