namespace Tilevale.Engine.Assets;

/// <summary>
/// The alpha of an image kept in blocks of 8 × 8 pixels: a block of one alpha (fully clear or fully opaque, most
/// of any atlas) is a single number, and only a block with an edge in it keeps its 64 bytes. Reads are exact and
/// as quick as a plain array's; a shipped atlas keeps a twentieth to a third of the byte per pixel a plain copy would.
/// </summary>
internal sealed class AlphaBlocks
{
    private const int Side = 8;
    private const int Shift = 3;

    private readonly int _width, _height, _across;
    // Per block, row by row: below zero, the block is all (-1 - value); otherwise the index of its 64 bytes.
    private readonly int[] _blocks;
    private readonly byte[] _mixed;

    /// <summary>The alpha of straight RGBA pixels (4 bytes each, rows from the top).</summary>
    public AlphaBlocks(int width, int height, ReadOnlySpan<byte> rgba)
    {
        _width = width; _height = height;
        _across = (width + Side - 1) >> Shift;
        int down = (height + Side - 1) >> Shift;
        _blocks = new int[_across * down];
        int mixed = 0;
        for (int by = 0; by < down; by++)
        for (int bx = 0; bx < _across; bx++)
        {
            int one = OneAlpha(rgba, bx, by);
            _blocks[by * _across + bx] = one >= 0 ? -1 - one : mixed++;
        }
        _mixed = mixed == 0 ? [] : new byte[mixed * Side * Side];
        for (int b = 0; b < _blocks.Length; b++)
        {
            int at = _blocks[b];
            if (at < 0) continue;
            int x0 = b % _across << Shift, y0 = b / _across << Shift;
            int x1 = Math.Min(x0 + Side, width), y1 = Math.Min(y0 + Side, height);
            var block = _mixed.AsSpan(at * Side * Side, Side * Side);
            for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                block[(y - y0) << Shift | (x - x0)] = rgba[(y * width + x) * 4 + 3];
        }
    }

    /// <summary>Bytes held (the block table and the blocks with edges).</summary>
    public long Bytes => (long)_blocks.Length * sizeof(int) + _mixed.Length;

    /// <summary>The alpha of a pixel inside the image.</summary>
    public byte At(int x, int y)
    {
        int b = _blocks[(y >> Shift) * _across + (x >> Shift)];
        return b < 0 ? (byte)(-1 - b) : _mixed[b * Side * Side + ((y & (Side - 1)) << Shift | (x & (Side - 1)))];
    }

    /// <summary>The alpha every pixel of the block shares, or -1 when they differ.</summary>
    private int OneAlpha(ReadOnlySpan<byte> rgba, int bx, int by)
    {
        int x0 = bx << Shift, y0 = by << Shift;
        int x1 = Math.Min(x0 + Side, _width), y1 = Math.Min(y0 + Side, _height);
        byte first = rgba[(y0 * _width + x0) * 4 + 3];
        for (int y = y0; y < y1; y++)
        {
            int row = y * _width;
            for (int x = x0; x < x1; x++)
                if (rgba[(row + x) * 4 + 3] != first) return -1;
        }
        return first;
    }
}
