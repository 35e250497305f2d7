namespace Tilevale.Tools.Sounds;

/// <summary>The menu music "ui": eight bars at 120 beats a minute (16 s) that loop seamlessly.</summary>
public static class MusicTrack
{
    public const double Bpm = 120, Beat = 60 / Bpm;
    public const int Bars = 8;
    public static double Seconds => Bars * 4 * Beat;

    // Chord roots in semitones from A4 (C4 = -9), with their triads.
    private static readonly (int Root, int[] Triad)[] Chords =
    [
        (-9, [0, 4, 7]), (-12, [0, 3, 7]), (-16, [0, 4, 7]), (-14, [0, 4, 7]),
        (-9, [0, 4, 7]), (-7, [0, 3, 7]), (-16, [0, 4, 7]), (-14, [0, 4, 7, 10]),
    ];

    // Melody: (beat within the whole loop, semitone from A4, length in beats).
    private static readonly (double Beat, int Note, double Len)[] Melody =
    [
        (0, 7, 1), (1, 10, 0.5), (1.5, 12, 1.5), (3, 10, 1), (4, 7, 1.5), (5.5, 5, 0.5), (6, 3, 2),
        (8, 8, 1), (9, 7, 0.5), (9.5, 5, 1.5), (11, 3, 1), (12, 5, 3), (15, 2, 1),
        (16, 7, 1), (17, 10, 0.5), (17.5, 12, 1.5), (19, 15, 1), (20, 14, 1.5), (21.5, 12, 0.5), (22, 10, 2),
        (24, 8, 1), (25, 10, 0.5), (25.5, 12, 1), (26.5, 10, 0.5), (27, 7, 1), (28, 3, 3), (31, 5, 1),
    ];

    public static float[] Render()
    {
        var s = new Synth(Seconds, wrap: true, seed: 777);
        for (int bar = 0; bar < Bars; bar++)
        {
            var (root, triad) = Chords[bar];
            double t0 = bar * 4 * Beat;
            // bass on beats 1 and 3, a soft fifth on 2 and 4
            s.Note(t0, Beat * 1.8, Synth.Pitch(root - 12), Wave.Sine, new Envelope(0.01, 0.6, 0.3, 0.2), 0.5);
            s.Note(t0 + 2 * Beat, Beat * 1.8, Synth.Pitch(root - 12), Wave.Sine, new Envelope(0.01, 0.6, 0.3, 0.2), 0.45);
            s.Note(t0 + Beat, Beat * 0.8, Synth.Pitch(root - 5), Wave.Sine, Envelope.Pluck with { Decay = 0.2 }, 0.18);
            s.Note(t0 + 3 * Beat, Beat * 0.8, Synth.Pitch(root - 5), Wave.Sine, Envelope.Pluck with { Decay = 0.2 }, 0.18);
            // eighth-note arpeggio over the chord
            for (int e = 0; e < 8; e++)
            {
                int note = root + 12 + triad[e % triad.Length] + (e >= 4 ? 12 : 0);
                s.Note(t0 + e * Beat / 2, Beat * 0.9, Synth.Pitch(note), Wave.Triangle, Envelope.Pluck with { Decay = 0.18 }, 0.12);
            }
            // soft shaker on the off-beats
            for (int e = 0; e < 8; e++)
                if (e % 2 == 1) s.Noise(t0 + e * Beat / 2, 0.06, 7000, 9000, Envelope.Hit with { Decay = 0.03 }, 0.05, highPass: true);
        }
        foreach (var (beat, note, len) in Melody)
        {
            s.Tone(beat * Beat, len * Beat + 0.25, Synth.Pitch(note), Synth.Pitch(note), Wave.Sine, new Envelope(0.01, 0.4, 0.35, 0.2), 0.3, 5, 0.004);
            s.Bell(beat * Beat, 0.5, Synth.Pitch(note + 12), 0.06);
        }
        return s.Finish(0.6, fadeEdges: false);
    }
}
