/*
 * Converts between float samples and WAV bytes with a fixed 44-byte header, which Encode writes
 * and Decode expects at the same offsets.
 */
namespace Tilevale.Tools.Sounds;

/// <summary>RIFF WAVE, PCM 16-bit, mono, 44100 Hz.</summary>
public static class Wav
{
    public static byte[] Encode(float[] samples)
    {
        using var ms = new MemoryStream(44 + samples.Length * 2);
        using var w = new BinaryWriter(ms);
        int dataBytes = samples.Length * 2;
        // The RIFF size leaves out its own first 8 bytes, hence 36 plus the data instead of 44.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(Synth.Rate); w.Write(Synth.Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        // Clamping keeps samples beyond full scale from wrapping round to the opposite sign in the
        // cast.
        foreach (var s in samples)
            w.Write((short)Math.Clamp(Math.Round(s * 32767.0, MidpointRounding.ToEven), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads back a file written by <see cref="Encode"/>; null when it is not that format.</summary>
    public static float[]? Decode(byte[] bytes)
    {
        // Checked first so that the fixed header offsets below can be read without going out of
        // range.
        if (bytes.Length < 44) return null;
        var s = bytes.AsSpan();
        if (!s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8) || !s[12..16].SequenceEqual("fmt "u8)) return null;
        short format = BitConverter.ToInt16(bytes, 20), channels = BitConverter.ToInt16(bytes, 22), bits = BitConverter.ToInt16(bytes, 34);
        int rate = BitConverter.ToInt32(bytes, 24);
        if (format != 1 || channels != 1 || bits != 16 || rate != Synth.Rate || !s[36..40].SequenceEqual("data"u8)) return null;
        int n = BitConverter.ToInt32(bytes, 40);
        if (n < 0 || 44 + n > bytes.Length || n % 2 != 0) return null;
        var result = new float[n / 2];
        // Encode multiplies by 32767 but this divides by 32768, so 1.0 comes back as about
        // 0.99997.
        for (int i = 0; i < result.Length; i++) result[i] = BitConverter.ToInt16(bytes, 44 + i * 2) / 32768f;
        return result;
    }
}
