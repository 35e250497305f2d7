using System.IO.Compression;
using Microsoft.Xna.Framework;
using StbImageSharp;

namespace Tilevale.Engine.Assets;

/// <summary>
/// An RGBA image in memory (straight alpha, rows from the top). Atlases keep one as the CPU copy the
/// renderer uploads and alpha hit tests read. <see cref="Version"/> changes whenever the pixels do.
/// An image that can be read again from its file (<see cref="Deferred"/>, <see cref="FromFile"/>) lets the
/// renderer drop its colours once they are on the card (<see cref="ReleaseColours"/>): it keeps its alpha for hit
/// tests (in blocks, <see cref="AlphaBlocks"/>), and reads the file again the first time anything asks for the colours.
/// Decoded images are at most <see cref="MaxDecodeSide"/> pixels a side, checked from the header before
/// the pixels are unpacked.
/// </summary>
public sealed class PixelImage
{
    public const int MaxDecodeSide = 4096;

    public PixelImage(int width, int height, byte[]? rgba = null, string name = "")
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width));
        long bytes = (long)width * height * 4;
        if (bytes > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(width), "image too large");
        Width = width; Height = height; Name = name;
        _rgba = rgba ?? new byte[bytes];
        if (_rgba.Length != bytes) throw new ArgumentException("pixel data does not match the size");
    }

    private PixelImage(int width, int height, string name, Func<PixelImage?> decode)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width));
        if ((long)width * height * 4 > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(width), "image too large");
        Width = width; Height = height; Name = name;
        _decode = decode;
        _reread = decode;
        _decodeGate = new object();
    }

    /// <summary>
    /// An image of a known size whose pixels are read the first time anything needs them (drawing, a hit
    /// test, a pixel read). A picture that turns out missing, unreadable or of another size is logged once
    /// and stays transparent. Safe to first touch from any thread.
    /// </summary>
    public static PixelImage Deferred(int width, int height, string name, Func<PixelImage?> decode) => new(width, height, name, decode);

    /// <summary>
    /// An image read now from a file that stays as it is while the game runs (the shipped art): like
    /// <see cref="Load"/>, and it may drop its colours once uploaded, reading the file again when they are needed.
    /// </summary>
    public static PixelImage FromFile(string path)
    {
        var img = Load(path);
        img._reread = () => Load(path);
        img._decodeGate = new object();
        img._asRead = true;
        return img;
    }

    /// <summary>Bytes of a file read for its header (the size) by <see cref="FromFileWhenNeeded"/>.</summary>
    private const int HeaderBytes = 64 * 1024;

    /// <summary>
    /// An image of a file that stays as it is while the game runs (an atlas sheet), whose size is read from the file's
    /// header now and its pixels the first time anything needs them (<see cref="Deferred"/>): an atlas that is loaded
    /// for a sprite no one draws holds no pixels. A file that is not a readable image, or too large, throws
    /// <see cref="InvalidDataException"/> here as <see cref="Load"/> does; one damaged past its header is logged
    /// when first drawn and stays transparent.
    /// </summary>
    public static PixelImage FromFileWhenNeeded(string path)
    {
        string name = System.IO.Path.GetFileNameWithoutExtension(path);
        // The header is read from the first bytes alone (a PNG gives its size in its first 24).
        var head = new byte[HeaderBytes];
        int got = 0;
        using (var file = File.OpenRead(path))
            for (int n; got < head.Length && (n = file.Read(head, got, head.Length - got)) > 0;) got += n;
        ImageInfo? info;
        using (var header = new MemoryStream(head, 0, got, writable: false)) info = ImageInfo.FromStream(header);
        if (info is not { } i) throw new InvalidDataException($"image '{name}' is not a readable image");
        if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxDecodeSide || i.Height > MaxDecodeSide)
            throw new InvalidDataException($"image '{name}' is {i.Width}x{i.Height} (at most {MaxDecodeSide} a side)");
        return Deferred(i.Width, i.Height, name, () => Load(path));
    }

    /// <summary>
    /// An image decoded now from PNG bytes its owner keeps, unchanged, for as long as the image lives (a content
    /// bundle): like <see cref="Decode"/>, and it may drop its colours once uploaded, decoding the bytes again when
    /// they are needed.
    /// </summary>
    public static PixelImage FromKeptBytes(byte[] data, string name)
    {
        var img = Decode(data, name);
        img._reread = () => Decode(data, name);
        img._decodeGate = new object();
        img._asRead = true;
        return img;
    }

    private volatile byte[]? _rgba;
    private Func<PixelImage?>? _decode;
    private object? _decodeGate;
    // How to read the pixels again, for an image whose pixels are as its source gives them.
    private Func<PixelImage?>? _reread;
    // The alpha while the colours are dropped.
    private volatile AlphaBlocks? _alpha;
    // The pixels were read from the source and not changed since.
    private bool _asRead;

    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; }
    public byte[] Rgba => _rgba ?? DecodeNow();
    public int Version { get; private set; }

    /// <summary>False while a deferred image has not read its pixels yet.</summary>
    public bool IsDecoded => _rgba != null || _alpha != null;

    /// <summary>True while the colours are dropped and only the alpha is kept.</summary>
    public bool ColoursReleased => _rgba == null && _alpha != null;

    /// <summary>Bytes of pixels held: the colours, or the kept alpha once they are dropped (0 before a first read).</summary>
    internal long PixelBytes => _rgba?.LongLength ?? _alpha?.Bytes ?? 0;

    /// <summary>
    /// Drops the colours of an image that can read them again and whose pixels are as read (never changed),
    /// keeping its alpha; false (nothing dropped) for any other image.
    /// </summary>
    public bool ReleaseColours()
    {
        if (_decodeGate == null) return false;
        lock (_decodeGate)
        {
            var px = _rgba;
            if (px == null || _reread == null || !_asRead || Version != 0) return false;
            _alpha = new AlphaBlocks(Width, Height, px);
            _rgba = null;
            return true;
        }
    }

    /// <summary>The alpha (0..255) of a pixel; 0 outside the image. Reads the kept alpha when the colours are dropped.</summary>
    public byte AlphaAt(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return 0;
        int i = y * Width + x;
        if (_rgba is { } px) return px[i * 4 + 3];
        if (_alpha is { } a) return a.At(x, y);
        return Rgba[i * 4 + 3];
    }

    private byte[] DecodeNow()
    {
        lock (_decodeGate!)
        {
            if (_rgba != null) return _rgba;
            if (_alpha != null) return ReadAgain();
            byte[]? pixels = null;
            try
            {
                var img = _decode!();
                if (img == null) Log.Error($"<color=red>PixelImage-->Decode</color> picture {Name} not found; drawn transparent");
                else if (img.Width != Width || img.Height != Height)
                    Log.Error($"<color=red>PixelImage-->Decode</color> picture {Name} is {img.Width}x{img.Height}, not {Width}x{Height}; drawn transparent");
                else pixels = img.Rgba;
            }
            catch (Exception e)
            {
                Log.Error($"<color=red>PixelImage-->Decode</color> picture {Name} unreadable; drawn transparent", e);
            }
            _decode = null;
            _asRead = pixels != null;
            _rgba = pixels ?? new byte[Width * Height * 4];
            return _rgba;
        }
    }

    // The colours were dropped: the source gives them again. From then on they stay, as the caller may change them.
    private byte[] ReadAgain()
    {
        byte[]? pixels = null;
        try
        {
            var img = _reread!();
            if (img != null && img.Width == Width && img.Height == Height) pixels = img.Rgba;
        }
        catch (Exception e)
        {
            Log.Error($"<color=red>PixelImage-->Decode</color> picture {Name} unreadable the second time", e);
        }
        if (pixels == null)
        {
            // The alpha is all that is left: kept, over black.
            Log.Error($"<color=red>PixelImage-->Decode</color> picture {Name} could not be read again; its colours are lost");
            pixels = new byte[Width * Height * 4];
            var a = _alpha!;
            for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                pixels[(y * Width + x) * 4 + 3] = a.At(x, y);
        }
        _asRead = false;
        _reread = null;
        _rgba = pixels;
        _alpha = null;
        return pixels;
    }

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Transparent;
        int i = (y * Width + x) * 4;
        return new Color(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Rgba[i] = c.R; Rgba[i + 1] = c.G; Rgba[i + 2] = c.B; Rgba[i + 3] = c.A;
        Version++;
    }

    public void Fill(Color c)
    {
        for (int i = 0; i < Rgba.Length; i += 4) { Rgba[i] = c.R; Rgba[i + 1] = c.G; Rgba[i + 2] = c.B; Rgba[i + 3] = c.A; }
        Version++;
    }

    /// <summary>
    /// Decodes a PNG (or any format stb_image reads) into RGBA. Throws <see cref="InvalidDataException"/> for
    /// data that is not a readable image or whose header gives a side above <see cref="MaxDecodeSide"/>.
    /// </summary>
    public static PixelImage Decode(byte[] data, string name = "")
    {
        ImageInfo? info;
        using (var header = new MemoryStream(data, writable: false)) info = ImageInfo.FromStream(header);
        if (info is not { } i) throw new InvalidDataException($"image '{name}' is not a readable image");
        if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxDecodeSide || i.Height > MaxDecodeSide)
            throw new InvalidDataException($"image '{name}' is {i.Width}x{i.Height} (at most {MaxDecodeSide} a side)");
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"image '{name}' is damaged: {e.Message}", e);
        }
        return new PixelImage(img.Width, img.Height, img.Data, name);
    }

    public static PixelImage Load(string path) => Decode(File.ReadAllBytes(path), System.IO.Path.GetFileNameWithoutExtension(path));

    /// <summary>PNG bytes (RGBA, 8 bits, no filtering).</summary>
    public byte[] EncodePng()
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, Width); WriteBE(ihdr, 4, Height);
        ihdr[8] = 8; ihdr[9] = 6;
        WriteChunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = Width * 4;
                for (int y = 0; y < Height; y++)
                {
                    z.WriteByte(0);
                    z.Write(Rgba, y * stride, stride);
                }
            }
            WriteChunk(ms, "IDAT", raw.ToArray());
        }
        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    public void SavePng(string path)
    {
        string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, EncodePng());
    }

    private static void WriteBE(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBE(head, 0, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc32(head.AsSpan(4, 4), 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        var c = new byte[4];
        WriteBE(c, 0, (int)crc);
        s.Write(c);
    }

    private static readonly uint[] s_crc = BuildCrc();

    private static uint[] BuildCrc()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>The CRC-32 (as in zip and PNG) of the bytes.</summary>
    internal static uint Crc32(ReadOnlySpan<byte> data) => Crc32(data, 0xFFFFFFFFu) ^ 0xFFFFFFFFu;

    private static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data) crc = s_crc[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
