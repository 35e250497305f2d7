namespace Tilevale.Tools.Sounds;

public enum Wave { Sine, Triangle, Square, Saw }

/// <summary>Attack, decay to a sustain level, release at the end of the note; times in seconds.</summary>
public readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    public static readonly Envelope Pluck = new(0.004, 0.12, 0.0, 0.05);
    public static readonly Envelope Bell = new(0.002, 0.5, 0.0, 0.1);
    public static readonly Envelope Pad = new(0.05, 0.2, 0.7, 0.15);
    public static readonly Envelope Hit = new(0.001, 0.04, 0.0, 0.02);

    public double At(double t, double length)
    {
        if (t < 0 || t > length) return 0;
        double level;
        if (t < Attack) level = t / Attack;
        else if (Decay > 0) level = Sustain + (1 - Sustain) * Math.Exp(-(t - Attack) / Decay * 3.0);
        else level = Sustain;
        double untilEnd = length - t;
        if (untilEnd < Release) level *= untilEnd / Release;
        return level;
    }
}

/// <summary>A small additive synthesiser: mixes tones and filtered noise into a mono buffer.</summary>
public sealed class Synth
{
    public const int Rate = 44100;
    private float[] _buffer;
    private readonly bool _wrap;
    private uint _noise;

    /// <param name="seconds">buffer length</param>
    /// <param name="wrap">tails past the end fold back to the start (for loops)</param>
    public Synth(double seconds, bool wrap = false, uint seed = 12345)
    {
        _buffer = new float[(int)Math.Round(seconds * Rate)];
        _wrap = wrap;
        _noise = seed;
    }

    public int Length => _buffer.Length;

    private void Add(int index, double value)
    {
        if (index < 0) return;
        if (index >= _buffer.Length)
        {
            if (!_wrap) return;
            index %= _buffer.Length;
        }
        _buffer[index] += (float)value;
    }

    private static double Osc(Wave wave, double phase)
    {
        double x = phase - Math.Floor(phase);
        return wave switch
        {
            Wave.Sine => Math.Sin(2 * Math.PI * x),
            Wave.Triangle => 1 - 4 * Math.Abs(x - 0.5),
            // Soft square and saw: a few odd or all harmonics, so they stay gentle on the ear.
            Wave.Square => (Math.Sin(2 * Math.PI * x) + Math.Sin(6 * Math.PI * x) / 3 + Math.Sin(10 * Math.PI * x) / 5) * 0.8,
            Wave.Saw => (Math.Sin(2 * Math.PI * x) + Math.Sin(4 * Math.PI * x) / 2 + Math.Sin(6 * Math.PI * x) / 3 + Math.Sin(8 * Math.PI * x) / 4) * 0.6,
            _ => 0,
        };
    }

    /// <summary>A tone gliding exponentially from f0 to f1 over its length.</summary>
    public Synth Tone(double start, double length, double f0, double f1, Wave wave, Envelope env, double gain,
        double vibratoHz = 0, double vibratoDepth = 0)
    {
        int s0 = (int)Math.Round(start * Rate), n = (int)Math.Round(length * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double f = f0 * Math.Pow(f1 / f0, t / length);
            if (vibratoDepth > 0) f *= 1 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t);
            phase += f / Rate;
            Add(s0 + i, Osc(wave, phase) * env.At(t, length) * gain);
        }
        return this;
    }

    public Synth Note(double start, double length, double freq, Wave wave, Envelope env, double gain) =>
        Tone(start, length, freq, freq, wave, env, gain);

    /// <summary>A bell: a few inharmonic partials that fade faster the higher they are.</summary>
    public Synth Bell(double start, double length, double freq, double gain)
    {
        Note(start, length, freq, Wave.Sine, Envelope.Bell with { Decay = length * 0.6 }, gain);
        Note(start, length * 0.6, freq * 2.0, Wave.Sine, Envelope.Bell with { Decay = length * 0.3 }, gain * 0.35);
        Note(start, length * 0.35, freq * 3.01, Wave.Sine, Envelope.Bell with { Decay = length * 0.15 }, gain * 0.15);
        return this;
    }

    /// <summary>White noise through a one-pole low-pass whose cut-off glides from c0 to c1 (Hz).</summary>
    public Synth Noise(double start, double length, double c0, double c1, Envelope env, double gain, bool highPass = false)
    {
        int s0 = (int)Math.Round(start * Rate), n = (int)Math.Round(length * Rate);
        double low = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double cut = c0 * Math.Pow(c1 / c0, t / length);
            double a = 1 - Math.Exp(-2 * Math.PI * cut / Rate);
            _noise = _noise * 1664525u + 1013904223u;
            double white = (_noise >> 8) / 8388608.0 - 1.0;
            low += a * (white - low);
            Add(s0 + i, (highPass ? white - low : low) * env.At(t, length) * gain);
        }
        return this;
    }

    /// <summary>Scales the mix to the given peak, smooths the first and last milliseconds, returns the samples.</summary>
    public float[] Finish(double peak = 0.8, bool fadeEdges = true)
    {
        double max = 0;
        foreach (var v in _buffer) max = Math.Max(max, Math.Abs(v));
        double k = max > 0 ? peak / max : 0;
        int fade = fadeEdges ? Math.Min(Rate / 500, _buffer.Length / 2) : 0;
        for (int i = 0; i < _buffer.Length; i++)
        {
            double g = k;
            if (i < fade) g *= (double)i / fade;
            if (_buffer.Length - 1 - i < fade) g *= (double)(_buffer.Length - 1 - i) / fade;
            _buffer[i] = (float)(_buffer[i] * g);
        }
        var result = _buffer;
        _buffer = [];
        return result;
    }

    /// <summary>Equal-tempered pitch: 0 = A4 (440 Hz), in semitones.</summary>
    public static double Pitch(int semitonesFromA4) => 440.0 * Math.Pow(2, semitonesFromA4 / 12.0);
}
