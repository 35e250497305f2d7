using System.Buffers.Binary;
using System.Text;

namespace Tilevale.Decor;

/// <summary>
/// The room's state key kept in its photo file: a PNG text chunk ("tEXt", keyword <see cref="Keyword"/>) put
/// before the file's end chunk. Readers of the picture pass over the chunk; a file without one has no key.
/// </summary>
internal static class PhotoKeys
{
    public const string Keyword = "TilevaleRoomState";

    private static readonly byte[] s_signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] s_crc = BuildCrc();

    /// <summary>The PNG with the key's chunk before its end chunk (the PNG as it is when it has no end chunk last).</summary>
    public static byte[] Write(byte[] png, string key)
    {
        const int endChunk = 12;
        if (png.Length < s_signature.Length + endChunk || !png.AsSpan(png.Length - 8, 4).SequenceEqual("IEND"u8)) return png;
        byte[] data = Encoding.ASCII.GetBytes(Keyword + "\0" + key);
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        "tEXt"u8.CopyTo(chunk.AsSpan(4));
        data.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc(chunk.AsSpan(4, 4 + data.Length)));
        var result = new byte[png.Length + chunk.Length];
        png.AsSpan(0, png.Length - endChunk).CopyTo(result);
        chunk.CopyTo(result, png.Length - endChunk);
        png.AsSpan(png.Length - endChunk).CopyTo(result.AsSpan(png.Length - endChunk + chunk.Length));
        return result;
    }

    /// <summary>The key in the PNG's chunks; null when it has none, or its chunk is cut off or fails its CRC.</summary>
    public static string? Read(ReadOnlySpan<byte> png)
    {
        if (png.Length < s_signature.Length || !png[..s_signature.Length].SequenceEqual(s_signature)) return null;
        byte[] prefix = Encoding.ASCII.GetBytes(Keyword + "\0");
        int at = s_signature.Length;
        while (at + 12 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            if (length < 0 || length > png.Length - at - 12) return null;
            var type = png.Slice(at + 4, 4);
            if (type.SequenceEqual("IEND"u8)) return null;
            if (type.SequenceEqual("tEXt"u8))
            {
                var data = png.Slice(at + 8, length);
                if (data.StartsWith(prefix))
                {
                    uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + length)..]);
                    return crc == Crc(png.Slice(at + 4, 4 + length)) ? Encoding.ASCII.GetString(data[prefix.Length..]) : null;
                }
            }
            at += 12 + length;
        }
        return null;
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in bytes) crc = s_crc[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrc()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
