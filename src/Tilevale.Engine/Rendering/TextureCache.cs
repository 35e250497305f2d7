using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tilevale.Engine.Assets;

namespace Tilevale.Engine.Rendering;

/// <summary>
/// The textures of the images drawn, uploaded premultiplied on first use and again when an image changes. A texture
/// lives as long as its image: images of unloaded content go, and their textures with them (released by the sweep
/// every few hundred draws, on the device's thread).
/// </summary>
internal sealed class TextureCache(GraphicsDevice gd) : IDisposable
{
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<PixelImage, TextureEntry> _textures = new();
    private readonly List<(WeakReference<PixelImage> Image, TextureEntry Entry)> _uploaded = new();
    private int _drawsSinceSweep;

    private sealed class TextureEntry(Texture2D tex, int version)
    {
        public Texture2D Tex = tex;
        public int Version = version;
    }

    /// <summary>Textures uploaded and not yet released (their images are still alive, or not yet swept).</summary>
    public int Count => _uploaded.Count;

    /// <summary>A list is drawn: every 300 draws the textures of images nothing holds are released.</summary>
    public void NoteDraw()
    {
        if (++_drawsSinceSweep >= 300) Sweep();
    }

    /// <summary>Releases the textures of images that nothing holds any more.</summary>
    public void Sweep()
    {
        _drawsSinceSweep = 0;
        _uploaded.RemoveAll(u =>
        {
            if (u.Image.TryGetTarget(out _)) return false;
            u.Entry.Tex.Dispose();
            return true;
        });
    }

    public Texture2D TextureOf(PixelImage img)
    {
        _textures.TryGetValue(img, out var e);
        if (e != null && e.Version == img.Version && !e.Tex.IsDisposed) return e.Tex;
        var tex = e != null && !e.Tex.IsDisposed && e.Tex.Width == img.Width && e.Tex.Height == img.Height ? e.Tex : new Texture2D(gd, Math.Max(1, img.Width), Math.Max(1, img.Height));
        if (img.Width > 0 && img.Height > 0)
        {
            Upload(tex, img);
            // The card has the colours now; an image that can read them again keeps only its alpha.
            img.ReleaseColours();
        }
        if (e == null)
        {
            e = new TextureEntry(tex, img.Version);
            _textures.Add(img, e);
            _uploaded.Add((new WeakReference<PixelImage>(img), e));
        }
        else
        {
            if (e.Tex != tex) e.Tex.Dispose();
            e.Tex = tex;
            e.Version = img.Version;
        }
        return tex;
    }

    /// <summary>Pixels premultiplied and uploaded per band of rows at most (a quarter megabyte).</summary>
    internal const int UploadBand = 64 * 1024;

    /// <summary>
    /// Uploads the image premultiplied, a band of whole rows at a time: the buffer stays small, where one of the
    /// whole image would keep an atlas-sized array alive in the shared pool long after the upload.
    /// </summary>
    private static void Upload(Texture2D tex, PixelImage img)
    {
        int w = img.Width, h = img.Height;
        int rows = Math.Clamp(UploadBand / w, 1, h);
        var rgba = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(img.Rgba.AsSpan(0, w * h * 4));
        var px = System.Buffers.ArrayPool<uint>.Shared.Rent(rows * w);
        for (int y = 0; y < h; y += rows)
        {
            int n = Math.Min(rows, h - y);
            Premultiply(rgba.Slice(y * w, n * w), px);
            tex.SetData(0, new Rectangle(0, y, w, n), px, 0, n * w);
        }
        System.Buffers.ArrayPool<uint>.Shared.Return(px);
    }

    /// <summary>
    /// Straight RGBA (as little-endian words, the layout of <see cref="Color"/>) to premultiplied alpha. Opaque
    /// and empty pixels, most of any picture, are copied or cleared without arithmetic.
    /// </summary>
    internal static void Premultiply(ReadOnlySpan<uint> rgba, Span<uint> output)
    {
        for (int i = 0; i < rgba.Length; i++)
        {
            uint p = rgba[i];
            uint a = p >> 24;
            if (a == 255) { output[i] = p; continue; }
            if (a == 0) { output[i] = 0; continue; }
            uint r = (p & 0xFF) * a / 255, g = ((p >> 8) & 0xFF) * a / 255, b = ((p >> 16) & 0xFF) * a / 255;
            output[i] = r | g << 8 | b << 16 | a << 24;
        }
    }

    public void Dispose()
    {
        foreach (var u in _uploaded) u.Entry.Tex.Dispose();
        _uploaded.Clear();
        _textures.Clear();
    }
}
