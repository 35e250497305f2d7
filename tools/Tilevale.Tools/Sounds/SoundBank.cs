/*
 * Maps sound names to functions that synthesise the samples. Build fills the table once, when the
 * class is initialised, and an entry does its work only when its function is called: it makes a
 * Synth of fixed length, mixes tones, bells and noise into it, and ends with Finish. Simple sounds
 * are one chained expression, runs of notes go through Arpeggio, and the combo entries take their
 * pitch from ComboPitch. Finish scales the mix to a peak, so gains inside one sound set only the
 * balance between its layers. Layers must fit the length given to Synth, because samples past the
 * end are dropped.
 */
namespace Tilevale.Tools.Sounds;

/// <summary>Every sound effect of the game, by the name the game plays it under.</summary>
public static class SoundBank
{
    private static double P(int semis) => Synth.Pitch(semis);
    // Semitones from A4 of C5 and the major scale degrees used by the combo ladder.
    private const int C5 = 3;
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11, 12];

    /// <summary>
    /// Sets both the clamp in ComboPitch and the number of combo entries Build registers. It must
    /// not exceed Major.Length, which is 8, or the lookup would run off the array.
    /// </summary>
    public const int ComboSteps = 7;

    /// <summary>Pitch of the first note of "combo_n" (n from 1): each step one scale degree higher.</summary>
    public static double ComboPitch(int n) => P(C5 + Major[Math.Clamp(n, 1, ComboSteps) - 1]);

    /// <summary>
    /// Building stores delegates only, so nothing is rendered here. Each call of an entry returns a
    /// newly rendered array, with the same samples every time because the noise starts from the
    /// same default seed.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<float[]>> All = Build();

    private static Dictionary<string, Func<float[]>> Build()
    {
        // Ordinal comparison makes names case-sensitive, so a lookup must use the exact spelling.
        var d = new Dictionary<string, Func<float[]>>(StringComparer.Ordinal)
        {
            // generic interface sounds
            ["click"] = () => new Synth(0.06).Tone(0, 0.06, 1800, 900, Wave.Sine, Envelope.Hit, 1).Noise(0, 0.02, 3000, 3000, Envelope.Hit, 0.3).Finish(),
            ["pop"] = () => new Synth(0.14).Tone(0, 0.14, 280, 900, Wave.Sine, Envelope.Pluck with { Decay = 0.06 }, 1).Finish(),
            ["chime"] = () => new Synth(0.7).Bell(0, 0.7, P(C5 + 12 + 7), 1).Finish(),
            ["whoosh"] = () => new Synth(0.45).Noise(0, 0.45, 300, 3000, new Envelope(0.2, 0, 1, 0.25), 1).Finish(0.6),
            ["tab_btn"] = () => new Synth(0.07).Tone(0, 0.07, 1300, 1000, Wave.Triangle, Envelope.Hit with { Decay = 0.03 }, 1).Finish(0.7),
            ["ui_open"] = () => new Synth(0.28).Tone(0, 0.28, 420, 980, Wave.Sine, new Envelope(0.02, 0.15, 0.2, 0.08), 1)
                .Noise(0, 0.25, 600, 2500, new Envelope(0.1, 0, 1, 0.15), 0.25).Finish(0.7),
            ["ui_close"] = () => new Synth(0.24).Tone(0, 0.24, 900, 380, Wave.Sine, new Envelope(0.01, 0.12, 0.2, 0.08), 1)
                .Noise(0, 0.2, 2500, 500, new Envelope(0.05, 0, 1, 0.15), 0.25).Finish(0.7),
            ["decor_click"] = () => new Synth(0.09).Tone(0, 0.09, 620, 480, Wave.Sine, Envelope.Hit with { Decay = 0.05 }, 1).Noise(0, 0.03, 1500, 800, Envelope.Hit, 0.4).Finish(0.7),

            // board
            ["clicktile"] = () => new Synth(0.08).Tone(0, 0.08, 950, 620, Wave.Sine, Envelope.Hit with { Decay = 0.04 }, 1).Noise(0, 0.025, 2200, 1200, Envelope.Hit, 0.5).Finish(0.75),
            ["matchfinish"] = () => Arpeggio([C5 + 12, C5 + 16, C5 + 19], 0.05, 0.3, Wave.Triangle),
            ["peng"] = () => new Synth(0.4).Tone(0, 0.4, P(C5 + 12), P(C5 + 14), Wave.Sine, Envelope.Bell with { Decay = 0.25 }, 1).Bell(0.02, 0.35, P(C5 + 19), 0.4).Finish(),
            ["hint"] = () => new Synth(0.55).Tone(0, 0.5, P(C5 + 14), P(C5 + 14), Wave.Sine, Envelope.Bell with { Decay = 0.3 }, 0.7, 12, 0.01)
                .Tone(0.08, 0.45, P(C5 + 21), P(C5 + 21), Wave.Sine, Envelope.Bell with { Decay = 0.25 }, 0.5, 12, 0.01).Finish(),
            ["extra_full"] = () => new Synth(0.4).Tone(0, 0.18, 200, 150, Wave.Square, Envelope.Pluck with { Decay = 0.1 }, 1)
                .Tone(0.18, 0.22, 170, 120, Wave.Square, Envelope.Pluck with { Decay = 0.12 }, 1).Finish(0.7),
            ["shuffle"] = () =>
            {
                var s = new Synth(0.45);
                // Eight short bursts start 45 ms apart while the gain falls from 0.8 to 0.45. The
                // last starts at 0.315 s and ends at 0.365 s, inside the 0.45 s buffer.
                for (int i = 0; i < 8; i++) s.Noise(i * 0.045, 0.05, 2500, 1200, Envelope.Hit with { Decay = 0.02 }, 0.8 - i * 0.05);
                // Finish must come last: it hands over the buffer and leaves the Synth with an
                // empty one, so later layers would be lost.
                return s.Finish(0.7);
            },
            ["undo"] = () => new Synth(0.3).Tone(0, 0.3, 1100, 450, Wave.Triangle, new Envelope(0.01, 0.2, 0.1, 0.05), 1).Finish(0.7),
            ["level_start"] = () => Arpeggio([C5, C5 + 4, C5 + 7, C5 + 12], 0.11, 0.6, Wave.Triangle, bell: true),
            ["level_clear"] = () =>
            {
                // The length covers the chord below, which starts at 0.38 s and lasts 1.3 s,
                // ending at 1.68 s.
                var s = new Synth(1.7);
                int[] run = [C5, C5 + 4, C5 + 7];
                // The last run note starts at 0.24 s and lasts 0.2 s, so it still sounds when the
                // chord enters at 0.38 s and leaves no gap.
                for (int i = 0; i < run.Length; i++) s.Note(i * 0.12, 0.2, P(run[i]), Wave.Triangle, Envelope.Pluck, 0.6);
                // The same triad as the run, one octave higher, with all three notes starting
                // together.
                foreach (var n in new[] { C5 + 12, C5 + 16, C5 + 19 })
                    s.Tone(0.38, 1.3, P(n), P(n), Wave.Triangle, new Envelope(0.02, 0.4, 0.4, 0.5), 0.45, 5, 0.006);
                s.Bell(0.38, 1.2, P(C5 + 24), 0.35);
                return s.Finish();
            },
            ["level_fail"] = () => Arpeggio([C5 + 7, C5 + 5, C5 + 2, C5 - 2], 0.16, 0.5, Wave.Triangle),

            // coins, stars, rewards
            ["coin"] = () => new Synth(0.45).Bell(0, 0.4, P(C5 + 19), 0.8).Bell(0.06, 0.38, P(C5 + 26), 0.6).Finish(),
            ["coin_fly"] = () => new Synth(0.16).Tone(0, 0.16, P(C5 + 24), P(C5 + 28), Wave.Sine, Envelope.Pluck with { Decay = 0.08 }, 1).Finish(0.6),
            ["collectmedal"] = () => Arpeggio([C5 + 12, C5 + 16, C5 + 19, C5 + 24], 0.06, 0.5, Wave.Sine, bell: true),
            ["claim_rewards"] = () =>
            {
                var s = new Synth(1.0);
                int[] run = [C5, C5 + 4, C5 + 7, C5 + 12, C5 + 16, C5 + 19];
                // The run is played an octave above the listed notes. The sixth bell starts at
                // 0.35 s and ends at 0.85 s, within the one-second buffer.
                for (int i = 0; i < run.Length; i++) s.Bell(i * 0.07, 0.5, P(run[i] + 12), 0.5);
                // With highPass the low-passed part is subtracted from the noise, which leaves a
                // quiet hiss above the bells.
                s.Noise(0.1, 0.8, 6000, 9000, new Envelope(0.1, 0.3, 0.3, 0.3), 0.12, highPass: true);
                return s.Finish();
            },
            ["dc_cal_star"] = () => new Synth(0.35).Bell(0, 0.35, P(C5 + 16), 0.8).Bell(0, 0.3, P(C5 + 23), 0.4).Finish(),
            ["decor_stararrive"] = () => new Synth(0.4).Tone(0, 0.35, P(C5 + 19), P(C5 + 24), Wave.Sine, Envelope.Bell with { Decay = 0.2 }, 1).Bell(0.05, 0.35, P(C5 + 31), 0.3).Finish(),
            ["decor_starshow"] = () => new Synth(0.65).Tone(0, 0.6, P(C5 + 12), P(C5 + 24), Wave.Sine, new Envelope(0.05, 0.3, 0.3, 0.2), 1, 14, 0.015)
                .Noise(0, 0.6, 5000, 9000, new Envelope(0.2, 0.2, 0.3, 0.2), 0.1, highPass: true).Finish(),
            ["decor_setcolor"] = () => new Synth(0.4).Tone(0, 0.12, 300, 900, Wave.Sine, Envelope.Pluck with { Decay = 0.05 }, 1).Bell(0.08, 0.3, P(C5 + 19), 0.5).Finish(),
            ["decor_newroom"] = () =>
            {
                var s = new Synth(1.3);
                int[] run = [C5, C5 + 4, C5 + 7, C5 + 11, C5 + 14, C5 + 19];
                // Each bell lasts 0.8 s but the next follows after 0.09 s, so the notes pile up
                // into a chord. The last ends at 1.25 s of 1.3 s.
                for (int i = 0; i < run.Length; i++) s.Bell(i * 0.09, 0.8, P(run[i]), 0.45);
                // The cut-off climbs from 400 to 4000 Hz, so the noise brightens as the bells
                // rise.
                s.Noise(0, 1.2, 400, 4000, new Envelope(0.4, 0.3, 0.4, 0.4), 0.15);
                return s.Finish();
            },
            ["recharge"] = () => new Synth(0.6).Tone(0, 0.6, 260, 1200, Wave.Square, new Envelope(0.02, 0.3, 0.5, 0.1), 0.8, 18, 0.03).Finish(0.65),
            ["pk_vsclosedoor"] = () => new Synth(0.55).Tone(0, 0.5, 95, 45, Wave.Sine, Envelope.Pluck with { Decay = 0.2 }, 1)
                .Noise(0, 0.3, 900, 150, Envelope.Pluck with { Decay = 0.1 }, 0.8).Finish(),
            ["box_open"] = () => new Synth(0.85).Tone(0, 0.25, 160, 220, Wave.Saw, new Envelope(0.03, 0.1, 0.4, 0.05), 0.5)
                .Noise(0, 0.2, 800, 1500, Envelope.Pluck, 0.4).Bell(0.22, 0.6, P(C5 + 12), 0.6).Bell(0.3, 0.55, P(C5 + 19), 0.5).Finish(),
            ["pack_open"] = () =>
            {
                var s = new Synth(0.5);
                s.Noise(0, 0.3, 2000, 6000, new Envelope(0.02, 0.1, 0.6, 0.1), 0.7, highPass: true);
                // Starts 0.02 s before the noise ends at 0.3 s, so the two sounds join without a
                // pause.
                s.Tone(0.28, 0.14, 300, 900, Wave.Sine, Envelope.Pluck with { Decay = 0.05 }, 0.8);
                return s.Finish(0.7);
            },
            ["getcard"] = () => new Synth(0.5).Noise(0, 0.25, 500, 3000, new Envelope(0.1, 0, 1, 0.12), 0.5).Bell(0.18, 0.32, P(C5 + 16), 0.8).Finish(),
            ["fragments"] = () =>
            {
                var s = new Synth(0.45);
                int[] notes = [C5 + 24, C5 + 28, C5 + 26, C5 + 31, C5 + 29];
                // Notes are 0.05 s apart and 0.2 s long, so up to four overlap; the last ends at
                // 0.4 s.
                for (int i = 0; i < notes.Length; i++) s.Bell(i * 0.05, 0.2, P(notes[i]), 0.5);
                return s.Finish(0.7);
            },
            ["cardbroken"] = () =>
            {
                var s = new Synth(0.5);
                // Bursts of 0.08 s start every 0.04 s and overlap by half. The generator state
                // carries on between calls, so each burst has different noise.
                for (int i = 0; i < 4; i++) s.Noise(i * 0.04, 0.08, 3000, 800, Envelope.Hit with { Decay = 0.04 }, 0.8);
                s.Tone(0.05, 0.4, 600, 200, Wave.Triangle, new Envelope(0.01, 0.2, 0.1, 0.1), 0.6);
                return s.Finish(0.75);
            },
        };
        for (int n = 1; n <= ComboSteps; n++)
        {
            // The lambda needs its own copy: a for loop has one shared n, which is 8 once the loop
            // ends, so every entry would play the top step.
            int step = n;
            d[$"combo_{step}"] = () =>
            {
                // Step 3 reads Major[2] = 4, giving P(7), about 659 Hz; the second note is then
                // near 989 Hz and the bell near 1978 Hz. The bell gain grows from 0.18 at step 1
                // to 0.36 at step 7.
                double f = ComboPitch(step);
                // The first note is a pure sine (its pitch is what makes the ladder), then a fifth above and a sparkle.
                return new Synth(0.36)
                    .Note(0, 0.16, f, Wave.Sine, Envelope.Pluck with { Decay = 0.1 }, 1)
                    .Note(0.07, 0.25, f * 1.5, Wave.Triangle, Envelope.Pluck with { Decay = 0.12 }, 0.6)
                    .Bell(0.07, 0.28, f * 3, 0.15 + 0.03 * step)
                    .Finish();
            };
        }
        return d;
    }

    /// <summary>
    /// Plays the notes, given in semitones from A4, one every step seconds; the last one rings for
    /// tail seconds.
    /// </summary>
    private static float[] Arpeggio(int[] notes, double step, double tail, Wave wave, bool bell = false)
    {
        // The last note starts after Length - 1 steps and needs tail seconds, plus 0.02 s to
        // spare. Four notes with step 0.11 and tail 0.6 give 0.95 s.
        var s = new Synth(step * (notes.Length - 1) + tail + 0.02);
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            // Earlier notes last two steps, so each overlaps the next, but their short decay keeps
            // them distinct. The last decays in proportion to tail.
            s.Note(i * step, last ? tail : step * 2, P(notes[i]), wave, Envelope.Pluck with { Decay = last ? tail * 0.5 : 0.08 }, 0.7);
            // The bell doubles each note an octave higher with the same timing.
            if (bell) s.Bell(i * step, last ? tail : step * 2, P(notes[i] + 12), 0.25);
        }
        return s.Finish();
    }
}
