using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;
using Tilevale.UI;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.UI;

/// <summary>
/// A swiped strip's pages outside its view stand unseen (not laid out, not listed for drawing); a page the strip
/// brings into the view, even partly, is seen and listed in that same frame.
/// </summary>
public sealed class PagesOutOfViewTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start(t => t.Screens(stock: false));

    public void Dispose() => _game.Dispose();

    /// <summary>The strip's offset (in page widths) and the pages then seen.</summary>
    public static TheoryData<float, int[]> Cases => new()
    {
        { 0f, [0] },
        { 2f, [2] },
        { 0.5f, [0, 1] },
        { 1f, [1] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyThePagesInTheViewAreListed(float offset, int[] seen)
    {
        _game.Host.Loop.MakeCurrent();
        var view = UITheme.Box("View", _game.Host.CreateCanvas().Node, new Vector2(1000, 800), Vector2.Zero);
        view.AddComponent<RectMask>();
        var content = UITheme.Box("Content", view, new Vector2(3000, 800), Vector2.Zero);
        var pages = new List<Node>();
        var shown = new List<Graphic>();
        for (int i = 0; i < 3; i++)
        {
            var page = UITheme.Box("Page" + i, content, new Vector2(1000, 800), new Vector2(i * 1000 - 1000, 0));
            shown.Add(UITheme.Picture("Picture", page, new Vector2(900, 700), Vector2.Zero, UITheme.SlotSprite));
            pages.Add(page);
        }
        var strip = view.AddComponent<PagesOutOfView>();
        strip.view = view;
        strip.pages = pages;
        // It starts on another page, then moves to the one under test.
        content.LocalPosition = new Vector2(1000 - (offset < 1 ? 2 : 0) * 1000, 0);
        _game.Host.Step();
        content.LocalPosition = new Vector2(1000 - offset * 1000, 0);
        _game.Host.Step();

        var order = new GraphicOrder();
        order.Build(_game.Host.Scene, leaveOutUnseen: true);
        var listed = order.Entries.Select(e => e.Graphic).ToList();
        for (int i = 0; i < 3; i++)
        {
            bool expected = seen.Contains(i);
            Assert.True(expected == !_game.Host.Scene.IsUnseen(pages[i]), $"page {i} at offset {offset}");
            Assert.True(expected == listed.Contains(shown[i]), $"page {i}'s picture listed at offset {offset}");
        }

        // Gone: every page is seen again.
        strip.Enabled = false;
        _game.Host.Step();
        Assert.All(pages, p => Assert.False(_game.Host.Scene.IsUnseen(p)));
    }
}
