using Marrowlake.Engine.Audio.Synthesis;
using static Marrowlake.Game.Core.Sounds.Music.Notes;

namespace Marrowlake.Game.Core.Sounds.Music;

/// <summary>
/// The boss track: A minor at 126 bpm, sixteen bars. A pulsing eighth-note bass and a square riff
/// built from each chord, a steady kick, and in the second half a singing lead over it; tense but
/// still friendly. The last bar's lead line leans on the leading tone back into the first bar.
/// </summary>
internal static class BossTheme
{
    public const int Bpm = 126, Bars = 16;
    public static int Frames => Score.FramesFor(Bpm, Bars);

    // Chord, bass root, and the chord's root as a degree of A minor (A = 0) for building the riff.
    private static readonly (string Chord, string Bass, int Degree)[] Harmony =
    {
        ("A3 C4 E4", "A1", 0), ("A3 C4 F4", "F1", -2), ("G3 C4 E4", "C2", 2), ("G3 B3 D4", "G1", -1),
        ("A3 C4 E4", "A1", 0), ("A3 C4 F4", "F1", -2), ("G3 B3 D4", "G1", -1), ("G3 B3 E4", "E1", 4),
        ("A3 C4 E4", "A1", 0), ("A3 C4 F4", "F1", -2), ("G3 C4 E4", "C2", 2), ("G3 B3 D4", "G1", -1),
        ("A3 D4 F4", "D2", 3), ("A3 C4 F4", "F1", -2), ("G3 B3 D4", "G1", -1), ("G3 B3 D4", "G1", -1),
    };

    private static readonly string[] Melody =
    {
        "E5:0:2 A5:2:2",
        "C6:0:3 A5:3:1",
        "G5:0:2 E5:2:2",
        "D5:0:2 G5:2:1 B5:3:1",
        "A5:0:2 F5:2:1 A5:3:1",
        "C6:0:2 A5:2:2",
        "B5:0:2 D6:2:2",
        "D6:0:1 C6:1:1 B5:2:2",
    };

    private static readonly int[] MinorSteps = { 0, 2, 3, 5, 7, 8, 10 };
    private static readonly int[] RiffShape = { 0, 2, 4, 7, 6, 4, 3, 4 };

    private static int Degree(int d)
    {
        int octave = (int)Math.Floor(d / 7.0);
        return N("A3") + octave * 12 + MinorSteps[d - octave * 7];
    }

    public static float[] Render()
    {
        var s = new Score(Bpm, Bars);
        var pad = new Pad(attack: 0.3, release: 0.8, cutoff: 900);
        var bass = new SawBass(decay: 0.16);
        var riff = new Stab(decay: 0.1, cutoff: 2200);
        var lead = new Lead(cutoff: 2200);
        var bell = new Bell(decay: 0.6, ratio: 2.0, index: 1.2);
        var kick = new Kick();
        var snare = new Snare();
        var hat = new Hat(decay: 0.022, tone: 7500);

        for (int bar = 0; bar < Bars; bar++)
        {
            double at = bar * 4;
            var (chord, bassNote, degree) = Harmony[bar];
            foreach (var m in Chord(chord)) s.Note(pad, at, 4, m, 0.12f, (m % 3 - 1) * 0.35f, 0.4f);

            int root = N(bassNote) + 12;
            for (int k = 0; k < 8; k++)
                s.Note(bass, at + k * 0.5, 0.45, k == 7 ? root + 12 : root, k % 2 == 0 ? 0.5f : 0.38f, 0, 0.03f);

            float riffLevel = bar < 8 ? 0.2f : 0.13f;
            for (int k = 0; k < 8; k++)
                s.Note(riff, at + k * 0.5, 0.4, Degree(degree + RiffShape[k]), k % 2 == 0 ? riffLevel : riffLevel * 0.8f, -0.35f, 0.2f);

            s.Note(bell, at, 2, Degree(degree) + 24, 0.1f, 0.5f, 0.6f);

            if (bar >= 8)
                foreach (var e in Bar(Melody[bar - 8]))
                    s.Note(lead, at + e.Beat, e.Beats, e.Midi, 0.32f, 0.2f, 0.35f);

            for (int b = 0; b < 4; b++) s.Note(kick, at + b, 0.5, 40, 0.42f, 0, 0f);
            s.Note(snare, at + 1, 0.5, 60, 0.3f, 0.05f, 0.25f);
            s.Note(snare, at + 3, 0.5, 60, 0.3f, 0.05f, 0.25f);
            int hats = bar >= 12 ? 16 : 8;
            for (int k = 0; k < hats; k++)
            {
                double step = 4.0 / hats;
                bool off = (k * step) % 1 != 0;
                s.Note(hat, at + k * step, step / 2, 100, off ? 0.12f : 0.07f, 0.3f, 0.05f);
            }
            if (bar == Bars - 1)
            {
                s.Note(snare, at + 3.5, 0.25, 60, 0.22f, -0.2f, 0.25f);
                s.Note(snare, at + 3.75, 0.25, 60, 0.26f, 0.2f, 0.25f);
            }
        }
        return s.Mixdown(new Reverb(Score.Rate, size: 0.5f, damping: 0.5f), 0.8f);
    }
}
