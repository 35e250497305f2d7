/*
 * Holds a sound as interleaved 16-bit samples and decodes WAV or OGG data into that form. Load
 * reads the whole file and picks the decoder from the extension: .ogg in either case goes to
 * DecodeOgg, any other name to DecodeWav. Both decoders finish in the constructor, which checks
 * the format. AudioSource.Play then hands the clip to its backend.
 */
using NVorbis;

namespace Tilevale.Engine.Audio;

/// <summary>Decoded 16-bit PCM sound: WAV (PCM 16-bit) or OGG Vorbis.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate, int channels)
    {
        // Length divides by rate times channels, so neither may be zero.
        if (sampleRate <= 0 || channels is < 1 or > 2) throw new ArgumentException("bad audio format");
        Name = name; Samples = samples; SampleRate = sampleRate; Channels = channels;
    }

    public string Name { get; }
    /// <summary>Interleaved samples.</summary>
    public short[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public float Length => Samples.Length / (float)(SampleRate * Channels);

    /// <summary>Backend data (a MonoGame sound effect); made on first play.</summary>
    internal object? BackendData;

    public byte[] ToPcmBytes()
    {
        // Buffer.BlockCopy counts in bytes, two per sample: 100 samples give 200 bytes.
        var b = new byte[Samples.Length * 2];
        Buffer.BlockCopy(Samples, 0, b, 0, b.Length);
        return b;
    }

    public static AudioClip Load(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        return path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)
            ? DecodeOgg(File.ReadAllBytes(path), name)
            : DecodeWav(File.ReadAllBytes(path), name);
    }

    /// <summary>RIFF WAVE with 16-bit PCM; anything else is a FormatException.</summary>
    public static AudioClip DecodeWav(byte[] data, string name)
    {
        if (data.Length < 12 || data[0] != 'R' || data[1] != 'I' || data[2] != 'F' || data[3] != 'F'
            || data[8] != 'W' || data[9] != 'A' || data[10] != 'V' || data[11] != 'E')
            throw new FormatException($"{name}: not a RIFF WAVE file");
        int pos = 12, channels = 0, rate = 0, bits = 0;
        short[]? samples = null;
        while (pos + 8 <= data.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
            int size = BitConverter.ToInt32(data, pos + 4);
            int body = pos + 8;
            // A chunk that claims 1000 bytes with 600 left is read as 600, so a cut-off file still
            // gives its sound.
            if (size < 0 || body + size > data.Length) size = data.Length - body;
            if (id == "fmt " && size >= 16)
            {
                int format = BitConverter.ToInt16(data, body);
                channels = BitConverter.ToInt16(data, body + 2);
                rate = BitConverter.ToInt32(data, body + 4);
                bits = BitConverter.ToInt16(data, body + 14);
                if (format != 1 || bits != 16) throw new FormatException($"{name}: only 16-bit PCM is read");
            }
            else if (id == "data")
            {
                // An odd last byte is dropped: a size of 7 gives 3 samples.
                samples = new short[size / 2];
                Buffer.BlockCopy(data, body, samples, 0, samples.Length * 2);
            }
            // Chunks start on even offsets, so a size of 5 moves on by 6.
            pos = body + size + (size & 1);
        }
        // Checked after the loop because the two chunks may come in either order.
        if (samples == null || channels == 0) throw new FormatException($"{name}: no fmt or data chunk");
        return new AudioClip(name, samples, rate, channels);
    }

    public static AudioClip DecodeOgg(byte[] data, string name)
    {
        using var reader = new VorbisReader(new MemoryStream(data), true);
        var all = new List<short>();
        var buf = new float[4096];
        int n;
        // A count of 0 ends the stream. Full scale 1.0 becomes 32767, and an overshoot of 1.2
        // (39320) is clamped to 32767 instead of wrapping to a negative sample.
        while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
            for (int i = 0; i < n; i++) all.Add((short)Math.Clamp((int)(buf[i] * 32767f), short.MinValue, short.MaxValue));
        return new AudioClip(name, all.ToArray(), reader.SampleRate, reader.Channels);
    }
}
