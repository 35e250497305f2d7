using Tilevale.Engine.Assets;
using Tilevale.Engine.Scene;

namespace Tilevale.Engine.Rendering;

/// <summary>Draws a subtree or the whole screen into an image (a window host installs a GPU one).</summary>
public interface ICaptureService
{
    /// <summary>The screen (null node) or the node's subtree, fitted into width × height pixels.</summary>
    PixelImage Capture(EngineLoop loop, Node? node, int width, int height);

    /// <summary>The whole screen as drawn under <paramref name="node"/>: everything before its subtree's first
    /// graphic in the draw order. A service that cannot tell gives a blank (transparent) image.</summary>
    PixelImage CaptureBelow(EngineLoop loop, Node node, int width, int height) => new(width, height, null, "capture");
}

/// <summary>Room photos and screenshots, drawn by the capture service of the loop they are taken in
/// (<see cref="EngineLoop.CaptureService"/>). Without a window every capture is a blank (transparent) image of
/// the requested size.</summary>
public static class Capture
{
    /// <summary>The capture service of the calling code's loop (with no loop of its own, of its flow).</summary>
    public static ICaptureService? Service
    {
        get => LoopState.Current.Capture;
        set => LoopState.Current.Capture = value;
    }

    public static PixelImage Screen(EngineLoop loop, int width, int height) => Run(loop, null, width, height);

    /// <summary>The screen under <paramref name="node"/> (see <see cref="ICaptureService.CaptureBelow"/>).</summary>
    public static PixelImage Below(EngineLoop loop, Node node, int width, int height) => Run(loop, node, width, height, below: true);

    public static PixelImage Node(Node node, int width, int height)
    {
        var loop = node.Scene?.Loop ?? EngineLoop.Current ?? throw new InvalidOperationException("no engine loop");
        return Run(loop, node, width, height);
    }

    private static PixelImage Run(EngineLoop loop, Node? node, int width, int height, bool below = false)
    {
        width = Math.Clamp(width, 1, 4096); height = Math.Clamp(height, 1, 4096);
        var service = loop.CaptureService;
        if (service == null) return new PixelImage(width, height, null, "capture");
        try { return below ? service.CaptureBelow(loop, node!, width, height) : service.Capture(loop, node, width, height); }
        catch (Exception e)
        {
            Log.Error("<color=red>Capture-->Run</color> capture failed", e);
            return new PixelImage(width, height, null, "capture");
        }
    }

    public static void SavePng(PixelImage image, string path) => image.SavePng(path);
}
