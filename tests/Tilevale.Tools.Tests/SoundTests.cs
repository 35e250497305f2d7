/*
 * Checks the committed sound files and the WAV code that reads them. Load decodes a file into
 * float samples, and the tests measure length, peak, edges and pitch on those. Pitch comes from
 * DominantFrequency, which tries a range of frequencies and keeps the strongest. The remaining
 * tests feed Wav bytes and samples made in memory.
 */
using Tilevale.Tools.Sounds;

namespace Tilevale.Tools.Tests;

public class SoundTests
{
    // Names the game plays; the bank must have every one.
    public static TheoryData<string> GameSounds => new(
    [
        "combo_1", "combo_2", "combo_3", "combo_4", "combo_5", "combo_6", "combo_7", "matchfinish",
        "coin", "coin_fly", "ui_open", "ui_close", "level_start", "level_clear", "clicktile", "tab_btn", "peng",
        "hint", "extra_full", "collectmedal", "claim_rewards", "decor_click", "decor_newroom", "decor_setcolor",
        "decor_stararrive", "decor_starshow", "dc_cal_star", "recharge", "pk_vsclosedoor", "pack_open", "getcard",
        "fragments", "cardbroken", "box_open", "click", "pop", "chime", "whoosh",
    ]);

    private static float[] Load(string path)
    {
        var samples = Wav.Decode(File.ReadAllBytes(path));
        Assert.NotNull(samples);
        return samples;
    }

    [Theory, MemberData(nameof(GameSounds))]
    public void Each_sound_is_a_short_audible_wav(string name)
    {
        var path = Path.Combine(RepoArt.Sounds, name + ".wav");
        Assert.True(File.Exists(path), $"missing sound {name}");
        var s = Load(path);
        double seconds = s.Length / (double)Synth.Rate;
        // The length is checked before the peak because Max and the end samples below would throw
        // on an empty array.
        Assert.InRange(seconds, 0.03, 2.0);
        float peak = s.Max(Math.Abs);
        Assert.InRange(peak, 0.3f, 0.99f);
        // No click at either end.
        Assert.True(Math.Abs(s[0]) < 0.02 && Math.Abs(s[^1]) < 0.02, $"{name} starts or ends abruptly");
    }

    [Fact]
    public void Combo_ladder_rises_in_pitch()
    {
        // Skips the first 200 samples, then measures the next 2400. A combo sound shorter than
        // 2600 samples makes AsSpan throw.
        var pitches = Enumerable.Range(1, SoundBank.ComboSteps)
            .Select(n => DominantFrequency(Load(Path.Combine(RepoArt.Sounds, $"combo_{n}.wav")).AsSpan(200, 2400).ToArray()))
            .ToList();
        // The required 3 % rise is wider than the 1 % scan step, so one step of rounding cannot
        // pass for a higher note.
        for (int i = 1; i < pitches.Count; i++)
            Assert.True(pitches[i] > pitches[i - 1] * 1.03, $"combo_{i + 1} ({pitches[i]:0} Hz) is not above combo_{i} ({pitches[i - 1]:0} Hz)");
        Assert.InRange(pitches[0], SoundBank.ComboPitch(1) * 0.97, SoundBank.ComboPitch(1) * 1.03);
    }

    [Fact]
    public void Music_is_a_short_mono_loop_without_a_seam()
    {
        var s = Load(Path.Combine(RepoArt.Art, "music", "ui.wav"));
        Assert.InRange(s.Length / (double)Synth.Rate, 8, 20);
        // The step from the last sample back to the first is no larger than ordinary steps in the track.
        double typical = 0;
        // Despite its name, typical ends up as the largest step between neighbouring samples, and
        // the wrap from end to start may equal it.
        for (int i = 1; i < s.Length; i++) typical = Math.Max(typical, Math.Abs(s[i] - s[i - 1]));
        Assert.True(Math.Abs(s[0] - s[^1]) <= typical);
    }

    /// <summary>
    /// The cases are input too short for a header, and RIFF and WAVE marks followed only by zeros;
    /// both must give null, not an exception.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E', 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void Decode_rejects_other_files(byte[] bytes) => Assert.Null(Wav.Decode(bytes));

    [Fact]
    public void Encode_then_decode_keeps_samples()
    {
        float[] samples = [0f, 0.5f, -0.5f, 0.999f, -1f];
        var back = Wav.Decode(Wav.Encode(samples))!;
        Assert.Equal(samples.Length, back.Length);
        // Compares within 0.001 because encoding may round a sample; the inputs include zero and
        // values at or near both ends of the range.
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], back[i], 0.001f);
    }

    // Scans 100 Hz .. 3 kHz in 1 % steps with a Goertzel filter and returns the strongest frequency.
    private static double DominantFrequency(float[] s)
    {
        double best = 0, bestPower = -1;
        // Multiplying by 1.01 keeps the steps equal in ratio, so low and high notes are measured
        // with the same relative precision.
        for (double f = 100; f < 3000; f *= 1.01)
        {
            double w = 2 * Math.PI * f / Synth.Rate, k = 2 * Math.Cos(w), s1 = 0, s2 = 0;
            foreach (var x in s) { double s0 = x + k * s1 - s2; s2 = s1; s1 = s0; }
            // Gives the squared strength at f from the last two filter states. As bestPower starts
            // at -1, silence yields 100 Hz rather than 0.
            double power = s1 * s1 + s2 * s2 - k * s1 * s2;
            if (power > bestPower) { bestPower = power; best = f; }
        }
        return best;
    }
}
