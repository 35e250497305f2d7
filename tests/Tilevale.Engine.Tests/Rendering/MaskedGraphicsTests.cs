using Microsoft.Xna.Framework;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Tests.Rendering;

/// <summary>
/// A plain image wholly outside the rect mask above it (a list's row scrolled out of view) is not listed for
/// drawing; one that reaches into the mask, and anything that may draw around its rect (a graphic of its own
/// kind, a kind of image of its own), still is. Hits do not change: the walk's entries keep every graphic.
/// </summary>
public class MaskedGraphicsTests : HostTest
{
    private sealed class GlowImage : Image;

    /// <summary>A graphic that draws a quad twice its rect's size around it.</summary>
    private sealed class Halo : Graphic
    {
        protected internal override void PopulateDraw(DrawList list, in DrawState state)
        {
            var r = state.LocalRect;
            list.AddQuad(this, state, new Rect(r.X * 2, r.Y * 2, r.Width * 2, r.Height * 2), null, Rectangle.Empty, Color);
        }
    }

    /// <summary>Where the graphic stands (its centre; the mask is 400 × 400 at the origin, the graphic 100 × 100)
    /// and whether it is listed.</summary>
    public static TheoryData<string, float, float, bool> Cases => new()
    {
        { "image", 0, 0, true },
        { "image", 240, 0, true },
        { "image", 0, -240, true },
        { "image", 260, 0, false },
        { "image", 0, 400, false },
        { "image", -300, -300, false },
        { "glow", 400, 0, true },
        { "halo", 400, 0, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnImageWhollyOutsideItsMaskIsNotListed(string kind, float x, float y, bool listed)
    {
        var mask = new Node("Mask", Root) { SizeDelta = new Vector2(400, 400) };
        mask.AddComponent<RectMask>();
        var node = new Node("Graphic", mask) { SizeDelta = new Vector2(100, 100), LocalPosition = new Vector2(x, y) };
        Graphic g = kind switch
        {
            "glow" => node.AddComponent<GlowImage>(),
            "halo" => node.AddComponent<Halo>(),
            _ => node.AddComponent<Image>(),
        };
        Host.Step();
        var order = new GraphicOrder();
        order.Build(Host.Scene);
        var list = new DrawList();
        order.Populate(list);

        Assert.Equal(listed, list.Commands.Any(c => c.Source == g));
        Assert.Contains(order.Entries, e => e.Graphic == g);
    }
}
