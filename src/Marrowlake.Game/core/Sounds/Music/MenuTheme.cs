/*
 * Builds a looping track from two bar-by-bar tables, one of chords with bass notes and one of
 * melody text. Render walks the bars in order, parses each entry through Notes and lays pad, bass,
 * arpeggio, mallet, kick and shaker notes into a Score, whose Mixdown returns one finished stereo
 * loop. SoundBank takes Frames as the clip's length and hands Render over to be called later, so
 * both must come from the same Bpm and Bars.
 */
using Marrowlake.Engine.Audio.Synthesis;
using static Marrowlake.Game.Core.Sounds.Music.Notes;

namespace Marrowlake.Game.Core.Sounds.Music;

/// <summary>
/// The light, bouncy tune: C major at 112 bpm, sixteen bars. Mallet melody over plucked arpeggios, a
/// round bass, a soft pad and a shaker; the first four bars are sparser so each pass breathes in.
/// </summary>
internal static class MenuTheme
{
    /// <summary>
    /// The Score constructor demands a whole number of samples per beat: 44100 × 60 / 112 = 23625.
    /// Sixteen bars of four beats make 1,512,000 frames.
    /// </summary>
    public const int Bpm = 112, Bars = 16;
    public static int Frames => Score.FramesFor(Bpm, Bars);

    /// <summary>
    /// Indexed by bar, so it needs an entry for each of the 16 bars. The beats within a bar must
    /// add up to 4, because each chord starts where the one before it ends; the seventh bar splits
    /// as 2 + 2.
    /// </summary>
    private static readonly (string Chord, string Bass, double Beats)[][] Harmony =
    {
        new[] { ("G3 C4 E4", "C2", 4.0) },
        new[] { ("A3 C4 E4", "A2", 4.0) },
        new[] { ("A3 C4 F4", "F2", 4.0) },
        new[] { ("G3 B3 D4", "G2", 4.0) },
        new[] { ("G3 C4 E4", "C2", 4.0) },
        new[] { ("A3 C4 E4", "A2", 4.0) },
        new[] { ("A3 D4 F4", "D2", 2.0), ("G3 B3 D4", "G2", 2.0) },
        new[] { ("G3 C4 E4", "C2", 4.0) },
        new[] { ("A3 C4 F4", "F2", 4.0) },
        new[] { ("G3 B3 D4", "G2", 4.0) },
        new[] { ("G3 B3 E4", "E2", 4.0) },
        new[] { ("A3 C4 E4", "A2", 4.0) },
        new[] { ("A3 C4 F4", "F2", 4.0) },
        new[] { ("G3 B3 D4", "G2", 4.0) },
        new[] { ("G3 C4 E4", "C2", 4.0) },
        new[] { ("G3 B3 D4", "G2", 4.0) },
    };

    /// <summary>
    /// Also indexed by bar, with start beats counted from 0 at the bar line.
    /// </summary>
    private static readonly string[] Melody =
    {
        "E5:0:1 G5:1:1 C6:2:1.5 B5:3.5:0.5",
        "A5:0:1 E5:1:1 C5:2:2",
        "F5:0:1 A5:1:1 C6:2:1 A5:3:1",
        "G5:0:1.5 F5:1.5:0.5 E5:2:1 D5:3:1",
        "E5:0:1 G5:1:1 C6:2:1 E6:3:1",
        "D6:0:1 C6:1:1 A5:2:2",
        "F5:0:1 A5:1:1 G5:2:1 B5:3:1",
        "C6:0:3",
        "A5:0:0.5 C6:0.5:0.5 A5:1:1 F5:2:1 A5:3:1",
        "B5:0:0.5 D6:0.5:0.5 B5:1:1 G5:2:2",
        "G5:0:1 B5:1:1 E6:2:1.5 D6:3.5:0.5",
        "C6:0:1 B5:1:1 A5:2:2",
        "A5:0:1 G5:1:0.5 F5:1.5:0.5 A5:2:1 C6:3:1",
        "B5:0:1 A5:1:0.5 G5:1.5:0.5 B5:2:1 D6:3:1",
        "E6:0:1 D6:1:1 C6:2:2",
        "D5:0:1 G5:1:1 B5:2:1 D6:3:1",
    };

    public static float[] Render()
    {
        var s = new Score(Bpm, Bars);
        var pad = new Pad(attack: 0.5, release: 1.2, cutoff: 1000);
        var bass = new SoftBass(decay: 0.35);
        var arp = new Pluck(decay: 0.22, brightness: 2800);
        var mallet = new Mallet(decay: 0.5);
        var kick = new Kick();
        var shaker = new Hat(decay: 0.035, tone: 5500);
        int[] arpOrder = { 0, 1, 2, 3, 2, 1, 2, 1 };

        for (int bar = 0; bar < Bars; bar++)
        {
            double at = bar * 4;
            foreach (var (chordText, bassText, beats) in Harmony[bar])
            {
                var chord = Chord(chordText);
                int root = N(bassText);
                foreach (var m in chord) s.Note(pad, at, beats, m, 0.16f, (m % 3 - 1) * 0.3f, 0.5f);

                // Bass: root, a skip to the fifth, root again, then the fifth leading on.
                s.Note(bass, at, 1.5, root, 0.55f, 0, 0.05f);
                s.Note(bass, at + 1.5, 0.5, root + 7, 0.35f, 0, 0.05f);
                // A two-beat chord gets just the first two bass notes; the other three would run
                // into the next chord.
                if (beats >= 4)
                {
                    s.Note(bass, at + 2, 1, root, 0.5f, 0, 0.05f);
                    s.Note(bass, at + 3, 0.5, root + 12, 0.3f, 0, 0.05f);
                    s.Note(bass, at + 3.5, 0.5, root + 7, 0.3f, 0, 0.05f);
                }

                if (bar >= 4)
                {
                    // The chord an octave up, topped by its lowest note two octaves up: G3 C4 E4
                    // gives 67, 72, 76, 79. A two-beat chord takes only four steps of the pattern,
                    // so it climbs without coming back down.
                    var tones = new[] { chord[0] + 12, chord[1] + 12, chord[2] + 12, chord[0] + 24 };
                    int steps = (int)(beats * 2);
                    for (int k = 0; k < steps; k++)
                        s.Note(arp, at + k * 0.5, 0.5, tones[arpOrder[k % 8]], k % 2 == 0 ? 0.16f : 0.12f, k % 2 == 0 ? -0.45f : 0.45f, 0.35f);
                }
                at += beats;
            }

            foreach (var e in Bar(Melody[bar]))
                s.Note(mallet, bar * 4 + e.Beat, e.Beats, e.Midi, 0.5f, 0.1f, 0.35f);

            s.Note(kick, bar * 4, 0.5, 40, 0.32f, 0, 0f);
            s.Note(kick, bar * 4 + 2, 0.5, 40, 0.26f, 0, 0f);
            // The off-beat eighths are the louder ones, 0.11 against 0.07.
            if (bar >= 4)
                for (int k = 0; k < 8; k++)
                    s.Note(shaker, bar * 4 + k * 0.5, 0.25, 90, k % 2 == 0 ? 0.07f : 0.11f, 0.25f, 0.1f);
        }
        return s.Mixdown(new Reverb(Score.Rate, size: 0.55f, damping: 0.5f), 0.8f);
    }
}
