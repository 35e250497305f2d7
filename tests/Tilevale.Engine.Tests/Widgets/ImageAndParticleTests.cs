/*
 * Covers what images and particle emitters put on screen, and the alpha conversion done for
 * textures. Image and particle tests build nodes under the host's Root, then either ask the
 * component for its state or fill a DrawList through GraphicOrder and inspect the commands, so no
 * graphics device is involved. The premultiply test stands alone and works on packed colour
 * values.
 */
using Microsoft.Xna.Framework;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Particles;
using Tilevale.Engine.Rendering;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;
using Tilevale.Engine.UI.Widgets;

namespace Tilevale.Engine.Tests.Widgets;

public class ImageTests : HostTest
{
    /// <summary>A 4x2 sprite: the left half opaque, the right half transparent.</summary>
    private static Sprite HalfSprite()
    {
        // Only columns 0 and 1 are painted. The other two rely on a new image starting out
        // transparent.
        var img = new PixelImage(4, 2);
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) img.SetPixel(x, y, Color.White);
        return Sprite.FromImage(img, "half");
    }

    /// <summary>
    /// Rebuilds the order from the scene on each call, so changes made to an image just before are
    /// seen without stepping the host.
    /// </summary>
    private List<DrawCommand> Draw()
    {
        var order = new GraphicOrder();
        order.Build(Host.Scene);
        var list = new DrawList();
        order.Populate(list);
        return list.Commands.ToList();
    }

    [Fact]
    public void AlphaThresholdIgnoresTransparentPixels()
    {
        var n = new Node("Img", Root) { SizeDelta = new Vector2(400, 200) };
        var i = n.AddComponent<Image>();
        i.Sprite = HalfSprite();
        Host.Step();
        // On a 400 wide node, 100 either side of the centre falls at a quarter and three quarters
        // of the sprite, one point in each half.
        var left = n.LocalToWorld(new Vector2(-100, 0)); var right = n.LocalToWorld(new Vector2(100, 0));
        // Without a threshold the whole rectangle takes hits, so this proves the point is inside
        // before alpha is taken into account.
        Assert.NotNull(Host.Loop.Events.Raycast(right));
        i.AlphaHitTestMinimumThreshold = 0.5f;
        Assert.Null(Host.Loop.Events.Raycast(right));
        Assert.Equal(n, Host.Loop.Events.Raycast(left)?.Node);
    }

    /// <summary>
    /// NaN needs its own case because comparisons with it are false, so a plain clamp would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void FillAmountIsClamped(float set, float expected)
    {
        var i = new Node("I", Root).AddComponent<Image>();
        i.FillAmount = set;
        Assert.Equal(expected, i.FillAmount);
    }

    [Fact]
    public void SlicedFilledAndAspectDrawings()
    {
        var atlas = new SpriteAtlas("t", new PixelImage(30, 30));
        var panel = atlas.Add("p", new Rectangle(0, 0, 30, 30), new SpriteBorder(10, 10, 10, 10));
        var n = new Node("Img", Root) { SizeDelta = new Vector2(300, 100) };
        var i = n.AddComponent<Image>();
        i.Sprite = panel; i.Type = ImageType.Sliced;
        var cmds = Draw();
        // Borders of 10 cut the 30x30 sprite into three columns by three rows. The corner checked
        // below keeps its 10x10 source and starts at the node's top left, (-150, 50) with y
        // pointing up.
        Assert.Equal(9, cmds.Count);
        Assert.Contains(cmds, c => c.SourceRect == new Rectangle(0, 0, 10, 10) && c.P1 == n.LocalToWorld(new Vector2(-150, 50)));

        i.Type = ImageType.Filled; i.FillMethod = FillMethod.Horizontal; i.FillAmount = 0.5f;
        var h = Assert.Single(Draw());
        // Half of the 300 width is drawn from half of the 30 pixel source, so the picture is cut
        // off and not squeezed.
        Assert.Equal(150, h.P2.X - h.P1.X, 2);
        Assert.Equal(15, h.SourceRect.Width);

        i.FillMethod = FillMethod.Radial360; i.FillAmount = 0.25f;
        var r = Assert.Single(Draw());
        Assert.Equal(DrawCommandKind.Custom, r.Kind);
        Assert.True(((TriangleMesh)r.Payload!).TriangleCount >= 2);

        i.Type = ImageType.Simple; i.PreserveAspect = true;
        var a = Assert.Single(Draw());
        // A square sprite in a 300x100 node is limited by the height, giving 100. The fill amount
        // is still 0.25 here, so this also shows that Simple ignores it.
        Assert.Equal(100, a.P2.X - a.P1.X, 2);
        i.SetNativeSize();
        Assert.Equal(new Vector2(30, 30), n.Size);
    }

    [Fact]
    public void HeadlessCaptureIsABlankImageOfTheSize()
    {
        Capture.Service = null;
        var img = Capture.Node(Root, 64, 32);
        Assert.Equal((64, 32), (img.Width, img.Height));
        // Each pixel takes four bytes with alpha last, so p * 4 + 3 is the alpha of pixel p.
        Assert.All(Enumerable.Range(0, 64 * 32), p => Assert.Equal(0, img.Rgba[p * 4 + 3]));
        var png = img.EncodePng();
        var back = PixelImage.Decode(png);
        Assert.Equal((64, 32), (back.Width, back.Height));
    }
}

public class ParticleTests : HostTest
{
    [Fact]
    public void BurstsRateAndStoppedEvent()
    {
        var n = new Node("Fx", Root);
        var e = n.AddComponent<ParticleEmitter>();
        // With no rate and no loop, the burst at time 0 is the only source of particles, so the
        // count is exactly 12 and the emitter ends by itself.
        e.Loop = false; e.Duration = 0.5f; e.Rate = 0; e.Bursts = [new Burst(0f, 12)];
        e.Life = new ValueRange(0.2f, 0.3f);
        int stopped = 0;
        e.OnStopped.AddListener(() => stopped++);
        Host.Step();
        Assert.Equal(12, e.ParticleCount);
        Host.Step(60);
        Assert.Equal(0, e.ParticleCount);
        Assert.Equal(1, stopped);

        e.Rate = 60; e.Bursts = []; e.Loop = true;
        e.Play();
        Host.Step(30);
        // At 60 a second and lives of 0.2 to 0.3 seconds, about 12 to 18 particles are alive at
        // once. The range leaves some slack.
        Assert.InRange(e.ParticleCount, 10, 20);
        e.Stop(clear: true);
        // No frame is run in between, so Stop must raise the event before it returns.
        Assert.Equal(2, stopped);
    }

    [Fact]
    public void SpritePixelShapeEmitsOnlyFromOpaquePixels()
    {
        var img = new PixelImage(10, 10);
        img.SetPixel(9, 0, Color.White); // top-right corner only
        var n = new Node("Fx", Root);
        var e = n.AddComponent<ParticleEmitter>();
        e.Shape = EmitterShape.SpritePixels; e.ShapeSprite = Sprite.FromImage(img); e.ShapeSize = new Vector2(100, 100);
        // Zero speed keeps the particles where they were born, so their drawn centres show the
        // emission point.
        e.Speed = new ValueRange(0, 0); e.Rate = 0; e.Bursts = [new Burst(0, 5)]; e.Additive = true;
        Host.Step();
        var order = new GraphicOrder(); order.Build(Host.Scene);
        var list = new DrawList(); order.Populate(list);
        Assert.Equal(5, list.Count);
        Assert.All(list.Commands, c =>
        {
            var center = (c.P0 + c.P2) / 2 - n.WorldPosition;
            // Each pixel spans 10 units of the 100 wide shape. Column 9 begins at 9 * 10 - 50 = 40
            // and row 0 has its top at 50, so the expected point is the pixel's upper left corner.
            Assert.Equal(new Vector2(40, 50), center);
            Assert.Same(DrawPayloads.Additive, c.Payload);
        });
    }
}

public class PremultiplyTests
{
    /// <summary>
    /// Products are divided by 255 and rounded down: at alpha 128, 7 becomes 896 / 255 = 3, not 4.
    /// Alpha 0 clears the colour and 255 leaves it as it is.
    /// </summary>
    [Theory]
    [InlineData(255, 128, 7, 255)]
    [InlineData(255, 128, 7, 0)]
    [InlineData(255, 128, 7, 128)]
    [InlineData(10, 200, 255, 1)]
    [InlineData(0, 0, 0, 254)]
    public void TexturesGetPremultipliedAlpha(int r, int g, int b, int a)
    {
        var straight = new Microsoft.Xna.Framework.Color(r, g, b, a);
        var output = new uint[1];
        Tilevale.Engine.Rendering.TextureCache.Premultiply([straight.PackedValue], output);
        Assert.Equal(new Microsoft.Xna.Framework.Color(r * a / 255, g * a / 255, b * a / 255, a), new Microsoft.Xna.Framework.Color(output[0]));
    }
}
