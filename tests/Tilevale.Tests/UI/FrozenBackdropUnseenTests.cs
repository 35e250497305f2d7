using Microsoft.Xna.Framework;
using Tilevale.Engine;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Rendering;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;
using Tilevale.UI;
using Xunit;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.UI;

/// <summary>
/// A window with a still picture of the screens under it: those screens stand unseen while the picture shows (what
/// only refreshes their look waits), and are seen again as soon as anything lets them show.
/// </summary>
public sealed class FrozenBackdropUnseenTests : IDisposable
{
    private readonly TestGame _game = TestGame.Start(t => t.Screens(stock: false));
    private UITestEnv _ui => _game.Ui;

    public void Dispose() => _game.Dispose();

    /// <summary>Draws every capture as one opaque colour, as a window's service would under a full screen.</summary>
    private sealed class OpaqueCapture : ICaptureService
    {
        public PixelImage Capture(EngineLoop loop, Node? node, int width, int height) => Opaque(width, height);
        public PixelImage CaptureBelow(EngineLoop loop, Node node, int width, int height) => Opaque(width, height);

        private static PixelImage Opaque(int width, int height)
        {
            var rgba = new byte[width * height * 4];
            for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
            return new PixelImage(width, height, rgba, "opaque");
        }
    }

    private static Node Screen(Node parent, string name, int order)
    {
        var node = UITheme.Stretch(new Node(name, parent));
        var canvas = node.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = order;
        return node;
    }

    [Theory]
    // What happens while the window is up: the home screen stands unseen before, and still after it?
    [InlineData("nothing", true, true)]
    [InlineData("window closed", true, false)]
    [InlineData("home brought over the window", true, false)]
    [InlineData("home sorted over the window", true, false)]
    [InlineData("home shows a canvas over the window", false, false)]
    [InlineData("no capture service", false, false)]
    public void TheScreensUnderTheStillPictureStandUnseenWhileNothingOfThemCanShow(string change, bool unseenFirst, bool unseenAfter)
    {
        var loop = _ui.Host.Loop;
        loop.MakeCurrent();
        if (change != "no capture service") loop.CaptureService = new OpaqueCapture();
        var layer = _ui.Host.CreateCanvas().Node;
        var home = Screen(layer, "Home", 100);
        var part = new Node("Part", home);
        if (change == "home shows a canvas over the window") Screen(home, "Effect", 300);
        var window = Screen(layer, "Window", 200);
        FrozenBackdrop.Add(window);
        _ui.Host.Step(2);
        Assert.Equal(unseenFirst, loop.Scene.IsUnseen(part));

        switch (change)
        {
            case "window closed": window.SetActive(false); break;
            case "home brought over the window": home.SetAsLastSibling(); home.GetComponent<Canvas>()!.SortOrder = 200; break;
            case "home sorted over the window": home.GetComponent<Canvas>()!.SortOrder = 250; break;
        }
        _ui.Host.Step();
        Assert.Equal(unseenAfter, loop.Scene.IsUnseen(part));
        Assert.False(loop.Scene.IsUnseen(window));
    }

    [Theory]
    // Listed for a window, the screens standing unseen are not walked: the commands are the ones listed when they
    // are walked and left out under the picture.
    [InlineData(false)]
    [InlineData(true)]
    public void LeavingOutTheUnseenScreensListsTheSameCommands(bool effectOverWindow)
    {
        var loop = _ui.Host.Loop;
        loop.MakeCurrent();
        loop.CaptureService = new OpaqueCapture();
        var layer = _ui.Host.CreateCanvas().Node;
        var home = Screen(layer, "Home", 100);
        for (int i = 0; i < 3; i++) UITheme.Picture("Icon" + i, home, new Vector2(100, 100), new Vector2(i * 120, 0), UITheme.SlotSprite);
        if (effectOverWindow) UITheme.Picture("Spark", Screen(home, "Effect", 300), new Vector2(80, 80), Vector2.Zero, UITheme.SlotSprite);
        var window = Screen(layer, "Window", 200);
        var backdrop = FrozenBackdrop.Add(window);
        UITheme.Picture("Panel", window, new Vector2(800, 1200), Vector2.Zero, UITheme.SlotSprite);
        _ui.Host.Step(2);
        Assert.Equal(!effectOverWindow, loop.Scene.IsUnseen(home));

        var picture = backdrop.Node.GetComponent<Image>()!;
        Assert.True(picture.IsActiveAndEnabled);
        GraphicOrder.CoversTarget covers = (in DrawCommand c) => ReferenceEquals(c.Source, picture);
        List<Graphic> Listed(bool leaveOut)
        {
            var order = new GraphicOrder();
            var list = new DrawList();
            // Twice: the cover found in a list is the one tried first in the next.
            for (int i = 0; i < 2; i++)
            {
                order.Build(loop.Scene, leaveOut);
                list.Clear();
                order.Populate(list, covers);
            }
            return list.Commands.Select(c => c.Source).ToList();
        }
        var walked = Listed(false);
        Assert.Equal(walked, Listed(true));
        Assert.Equal(effectOverWindow, walked.Any(g => g.Name == "Spark"));
        Assert.DoesNotContain(walked, g => g.Name.StartsWith("Icon", StringComparison.Ordinal));
    }
}
