using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Tests.Rendering;

/// <summary>
/// The draw list leaves out what lies wholly under a picture covering the whole window (a window's still picture
/// of the screens under it), and lists everything again once that picture no longer covers.
/// </summary>
public class CoveredGraphicsTests : HostTest
{
    private readonly GraphicOrder _order = new();
    private readonly DrawList _list = new();
    private readonly HashSet<Graphic> _covering = new();

    /// <summary>Stands in for the renderer's test: a command of a marked graphic, drawn fully opaque, covers.</summary>
    private bool Covers(in DrawCommand c) => _covering.Contains(c.Source) && c.Color.A == 255;

    private List<Graphic> Frame()
    {
        Host.Step();
        _order.Build(Host.Scene);
        _list.Clear();
        _order.Populate(_list, Covers);
        return _list.Commands.Select(c => c.Source).ToList();
    }

    private Image Box(string name, Node parent)
    {
        var n = new Node(name, parent) { SizeDelta = new Vector2(100, 100) };
        return n.AddComponent<Image>();
    }

    [Fact]
    public void WhatLiesUnderACoverIsListedOnlyWhileTheCoverCovers()
    {
        var home = Box("Home", Root);
        var homeIcon = Box("HomeIcon", Root);
        var window = new Node("Window", Root);
        var still = Box("Still", window);
        var panel = Box("Panel", window);
        _covering.Add(still);

        // The first list finds the cover; the next ones start from it.
        Assert.Equal([home, homeIcon, still, panel], Frame());
        Assert.Equal([still, panel], Frame());
        Assert.Equal([still, panel], Frame());

        // A see-through cover hides nothing: everything is listed again, at once.
        still.Color = new Color(255, 255, 255, 128);
        Assert.Equal([home, homeIcon, still, panel], Frame());
        still.Color = Color.White;
        Frame();
        Assert.Equal([still, panel], Frame());

        // The cover gone (the window closed): the screens under it are listed the same frame.
        window.SetActive(false);
        Assert.Equal([home, homeIcon], Frame());
        window.SetActive(true);
        Frame();

        // Something drawn over the cover ahead of it in order (moved in front of the window) still shows.
        homeIcon.Node.SetSiblingIndex(Root.ChildCount - 1);
        Assert.Equal([still, panel, homeIcon], Frame());
    }

    [Fact]
    public void TheCoversOwnPictureIsListedWhole()
    {
        var home = Box("Home", Root);
        var screen = new Node("Screen", Root);
        var back = Box("Back", screen);
        var cover = Box("Cover", screen);
        var top = Box("Top", screen);
        var layer = screen.AddComponent<CachedLayer>();
        _covering.Add(cover);

        Frame();
        // The cover's picture is drawn whole, so its parts before the cover stay in the list.
        Assert.Equal([back, cover, top], Frame());
        Assert.All(_list.Commands, c => Assert.Same(layer, c.Layer));
        Assert.DoesNotContain(home, Frame());
    }
}
