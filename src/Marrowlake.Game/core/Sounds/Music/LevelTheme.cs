using Marrowlake.Engine.Audio.Synthesis;
using static Marrowlake.Game.Core.Sounds.Music.Notes;

namespace Marrowlake.Game.Core.Sounds.Music;

/// <summary>
/// The underwater bed heard through a level, the results and the fish screen: slow pads and a bell
/// melody on the C pentatonic, echoing chimes, rising bubbles and a faint current. It uses only the
/// notes C D E G A so it sits under either of the other two tracks without clashing.
/// </summary>
internal static class LevelTheme
{
    public const int Bpm = 84, Bars = 12;
    public static int Frames => Score.FramesFor(Bpm, Bars);

    private static readonly (string Chord, string Root)[] Harmony =
    {
        ("C3 G3 D4 E4", "C2"),
        ("A2 E3 G3 C4", "A1"),
        ("G2 D3 A3 C4", "G1"),
        ("A2 E3 G3 C4", "A1"),
        ("D3 A3 C4 E4", "D2"),
        ("G2 D3 A3 C4", "G1"),
    };

    private static readonly string[] Melody =
    {
        "E5:0:2 G5:2:2",
        "A5:0:3 G5:3:1",
        "E5:0:1 D5:1:1 C5:2:2",
        "D5:0:2 E5:2:2",
        "G5:0:1.5 A5:1.5:0.5 C6:2:2",
        "A5:0:2 G5:2:2",
        "E5:0:2 G5:2:1 A5:3:1",
        "G5:0:4",
        "C6:0:1 A5:1:1 G5:2:2",
        "E5:0:2 D5:2:2",
        "E5:0:1 G5:1:1 D5:2:2",
        "C5:0:2 D5:2:2",
    };

    public static float[] Render()
    {
        var s = new Score(Bpm, Bars);
        var pad = new Pad(attack: 1.4, release: 2.2, cutoff: 800);
        var drone = new SoftBass(decay: 2.5);
        var bell = new Bell(decay: 0.8, ratio: 3.5, index: 1.6);
        var bubble = new Bubble(0.07);

        for (int i = 0; i < Harmony.Length; i++)
        {
            double at = i * 8;
            var (chord, root) = Harmony[i];
            foreach (var m in Chord(chord)) s.Note(pad, at, 8, m, 0.2f, (m % 5 - 2) * 0.2f, 0.6f);
            s.Note(drone, at, 8, N(root) + 12, 0.22f, 0, 0.1f);
        }

        for (int bar = 0; bar < Bars; bar++)
        {
            foreach (var e in Bar(Melody[bar]))
            {
                double beat = bar * 4 + e.Beat;
                float pan = (float)Math.Sin(beat * 0.7) * 0.35f;
                // Two answering echoes, a dotted eighth apart, bouncing from side to side.
                s.Note(bell, beat, e.Beats, e.Midi, 0.34f, pan, 0.55f,
                    new Score.Tap(0.75, 0.33f, -pan - 0.2f, 0.7f), new Score.Tap(1.5, 0.14f, pan + 0.2f, 0.8f));
            }
        }

        var rng = new Rng(0x1E7E1);
        for (int k = 0; k < 28; k++)
        {
            double beat = rng.Range(0, s.Beats);
            s.Tone(bubble, beat, 0.1, rng.Range(320, 900), rng.Range(0.05f, 0.12f), rng.Range(-0.8f, 0.8f), 0.5f);
        }

        s.AddLoopLayer(Current(s.LoopFrames), 0.05f);
        return s.Mixdown(new Reverb(Score.Rate, size: 0.82f, damping: 0.6f), 0.75f);
    }

    /// <summary>A low hush of moving water, made seamless by cross-fading its overhang into its start.</summary>
    private static float[] Current(int frames)
    {
        int fade = Score.Rate * 2;
        var buf = new float[frames + fade];
        var rng = new Rng(0xC0221E);
        var lp = new OnePole(260, Score.Rate);
        float brown = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            brown = brown * 0.996f + rng.NextSigned() * 0.06f;
            buf[i] = lp.Low(brown);
        }
        var loop = Dsp.CrossfadeLoop(buf, frames, fade);
        Dsp.RemoveMean(loop);
        Dsp.Normalize(loop, 1f);
        return loop;
    }
}
