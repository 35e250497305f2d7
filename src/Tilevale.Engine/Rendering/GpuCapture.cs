/*
 * Draws the scene's commands into an offscreen target and returns the pixels as an image with
 * straight alpha. Both captures rebuild the full command list, copy the part they want into a
 * second list, and share one step that fits an area of design space into the requested size. The
 * lists are reused between calls, so captures must not overlap.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tilevale.Engine.Assets;
using Tilevale.Engine.Scene;
using Tilevale.Engine.UI;

namespace Tilevale.Engine.Rendering;

/// <summary>Captures through a render target on the window's device.</summary>
public sealed class GpuCapture(GraphicsDevice gd, Renderer renderer) : ICaptureService
{
    private readonly GraphicOrder _order = new();
    private readonly DrawList _list = new();
    private readonly DrawList _filtered = new();

    public PixelImage Capture(EngineLoop loop, Node? node, int width, int height)
    {
        List(loop);
        Rect area;
        if (node == null) { area = new Rect(0, 0, loop.ScreenSize.X, loop.ScreenSize.Y); foreach (var c in _list.Commands) _filtered.Add(c); }
        else
        {
            area = node.WorldBounds;
            foreach (var c in _list.Commands)
                if (In(c, node)) _filtered.Add(c);
        }
        return Render(area, width, height, node?.Name ?? "screen");
    }

    public PixelImage CaptureBelow(EngineLoop loop, Node node, int width, int height)
    {
        List(loop);
        foreach (var c in _list.Commands)
        {
            // Draw order decides what is below: everything from the first command of the node or
            // its descendants on is left out. A node that draws nothing yields the whole screen.
            if (In(c, node)) break;
            _filtered.Add(c);
        }
        return Render(new Rect(0, 0, loop.ScreenSize.X, loop.ScreenSize.Y), width, height, "below " + node.Name);
    }

    private void List(EngineLoop loop)
    {
        _order.Build(loop.Scene);
        _list.Clear();
        _order.Populate(_list);
        _filtered.Clear();
    }

    /// <summary>
    /// A command without a source matches no node.
    /// </summary>
    private static bool In(in DrawCommand c, Node node) => c.Source != null && (c.Source.Node == node || c.Source.Node.IsChildOf(node));

    private PixelImage Render(Rect area, int width, int height, string name)
    {
        float scale = MathF.Min(width / MathF.Max(1, area.Width), height / MathF.Max(1, area.Height));
        // Centres the area: 200x100 into 400x400 gives scale 2 and a 100 pixel transparent band
        // above and below.
        var offset = new Vector2((width - area.Width * scale) * 0.5f - area.X * scale, (height - area.Height * scale) * 0.5f - (0) * scale);
        // ToTarget maps y as (designHeight - y); choose designHeight so the area's top lands at the offset.
        float designHeight = area.YMax;
        var previous = gd.GetRenderTargets();
        using var target = new RenderTarget2D(gd, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        gd.SetRenderTarget(target);
        gd.Clear(Color.Transparent);
        renderer.Draw(_filtered, scale, offset, designHeight, new Rectangle(0, 0, width, height), usePictures: false);
        // Puts the caller's targets back, which also unbinds this one before its pixels are read.
        gd.SetRenderTargets(previous);
        var px = new Color[width * height];
        target.GetData(px);
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i++)
        {
            var c = px[i];
            int a = c.A;
            // Undoes premultiplied alpha: 64 at alpha 128 becomes 127. Colour above alpha would
            // overflow the byte, hence the cap.
            rgba[i * 4] = (byte)(a == 0 ? 0 : Math.Min(255, c.R * 255 / a));
            rgba[i * 4 + 1] = (byte)(a == 0 ? 0 : Math.Min(255, c.G * 255 / a));
            rgba[i * 4 + 2] = (byte)(a == 0 ? 0 : Math.Min(255, c.B * 255 / a));
            rgba[i * 4 + 3] = (byte)a;
        }
        return new PixelImage(width, height, rgba, name);
    }
}
