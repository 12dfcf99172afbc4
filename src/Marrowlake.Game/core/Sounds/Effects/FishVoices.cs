using Marrowlake.Engine.Audio.Synthesis;

namespace Marrowlake.Game.Core.Sounds.Effects;

/// <summary>
/// Creature voices, sung by a small formant synthesiser: a buzzing source shaped by vowel resonances
/// along a pitch contour. Fish are high and bubbly; the grumpy enemy is low.
/// </summary>
internal static class FishVoices
{
    public const double HappySeconds = 0.8;
    public const double SadSeconds = 1.4;
    public const double HelloSeconds = 0.6;
    public const double EnemySeconds = 1.3;

    /// <summary>A vowel by its first three resonances (Hz).</summary>
    private readonly record struct Vowel(double F1, double F2, double F3)
    {
        public static readonly Vowel Ee = new(300, 2300, 3000);
        public static readonly Vowel Ah = new(750, 1250, 2600);
        public static readonly Vowel Oh = new(450, 800, 2500);
        public static readonly Vowel Oo = new(330, 650, 2400);

        public static Vowel Mix(Vowel a, Vowel b, double x) =>
            new(a.F1 + (b.F1 - a.F1) * x, a.F2 + (b.F2 - a.F2) * x, a.F3 + (b.F3 - a.F3) * x);
    }

    /// <summary>One sung syllable: pitch glides from <paramref name="f0"/> to <paramref name="f1"/>, vowel from one to another.</summary>
    private static void Syllable(float[] o, double at, double length, double f0, double f1, Vowel from, Vowel to,
        float amp, double vibrato = 0.015, double vibRate = 7, double toneMix = 0.45)
    {
        int start = Sfx.Frames(at), n = Math.Min(Sfx.Frames(length), o.Length - start);
        var env = new Envelope(Sfx.Rate, Math.Min(0.02, length * 0.2), 0.2, 0.85, Math.Min(0.06, length * 0.3), length - Math.Min(0.06, length * 0.3));
        var b1 = new Svf(from.F1, 6, Sfx.Rate);
        var b2 = new Svf(from.F2, 8, Sfx.Rate);
        var b3 = new Svf(from.F3, 10, Sfx.Rate);
        double p = 0, vib = 0;
        for (int i = 0; i < n; i++)
        {
            double x = i / (double)n;
            if ((i & 31) == 0)
            {
                var v = Vowel.Mix(from, to, x);
                b1.Set(v.F1, 6, Sfx.Rate);
                b2.Set(v.F2, 8, Sfx.Rate);
                b3.Set(v.F3, 10, Sfx.Rate);
            }
            double f = f0 * Math.Pow(f1 / f0, x) * (1 + vibrato * Osc.Sine(vib));
            double inc = f / Sfx.Rate;
            float src = Osc.Saw(p, inc);
            float voiced = b1.Band(src) + 0.7f * b2.Band(src) + 0.3f * b3.Band(src);
            float tone = Osc.Sine(p);
            o[start + i] += ((float)(1 - toneMix) * voiced * 1.6f + (float)toneMix * tone) * env.Next() * amp;
            p += inc;
            vib += vibRate / Sfx.Rate;
        }
    }

    /// <summary>"Wee-hee!": two bright syllables rising, and a bubble for joy.</summary>
    public static float[] Happy()
    {
        var o = new float[Sfx.Frames(HappySeconds)];
        Syllable(o, 0.0, 0.26, 560, 800, Vowel.Ee, Vowel.Ee, 0.8f);
        Syllable(o, 0.3, 0.4, 700, 1050, Vowel.Ee, Vowel.Ah, 1f, 0.02, 8);
        WorldSounds.Gurgle(o, 0.68, 900, 0.05, 0.35f);
        return Sfx.Finish(o, 1, 0.6f, 0.002, 0.03);
    }

    /// <summary>"Oh-nooo…": a short syllable, then a long one sinking with a widening wobble, and two slow bubbles.</summary>
    public static float[] Sad()
    {
        var o = new float[Sfx.Frames(SadSeconds)];
        Syllable(o, 0.0, 0.28, 430, 390, Vowel.Oh, Vowel.Oh, 0.8f, 0.01, 5);
        Syllable(o, 0.34, 0.82, 410, 210, Vowel.Oh, Vowel.Oo, 1f, 0.03, 5);
        WorldSounds.Gurgle(o, 1.18, 420, 0.07, 0.3f);
        WorldSounds.Gurgle(o, 1.28, 360, 0.08, 0.25f);
        return Sfx.Finish(o, 1, 0.55f, 0.002, 0.05);
    }

    /// <summary>"Blub-blub?": the fish greeting you when chosen, two quick bubbly syllables rising like a question.</summary>
    public static float[] Hello()
    {
        var o = new float[Sfx.Frames(HelloSeconds)];
        var rng = new Rng(0xB10B);
        Lip(o, 0.0, ref rng);
        Syllable(o, 0.015, 0.14, 380, 340, Vowel.Oo, Vowel.Ah, 0.9f, 0.01, 6, 0.6);
        Lip(o, 0.2, ref rng);
        Syllable(o, 0.215, 0.22, 430, 620, Vowel.Oo, Vowel.Ah, 1f, 0.015, 7, 0.6);
        WorldSounds.Gurgle(o, 0.47, 700, 0.04, 0.3f);
        return Sfx.Finish(o, 1, 0.55f, 0.001, 0.03);

        static void Lip(float[] o, double at, ref Rng rng)
        {
            // A soft "b": a puff of low noise that swells in a couple of milliseconds and dies in twenty.
            int s = Sfx.Frames(at), n = Sfx.Frames(0.02), rise = Sfx.Frames(0.003);
            var lp = new OnePole(500, Sfx.Rate);
            for (int i = 0; i < n; i++)
                o[s + i] += lp.Low(rng.NextSigned()) * 1.5f * Math.Min(1f, i / (float)rise) * (1 - i / (float)n);
        }
    }

    /// <summary>A defeated enemy: a grumpy low groan falling away, with a puff of smoke at the end.</summary>
    public static float[] EnemyDefeat()
    {
        var o = new float[Sfx.Frames(EnemySeconds)];
        Syllable(o, 0.0, 0.85, 190, 60, Vowel.Ah, Vowel.Oo, 1f, 0.06, 9, 0.3);
        var rng = new Rng(0xE7E);
        var lp = new Svf(1200, 0.7, Sfx.Rate);
        int s = Sfx.Frames(0.72);
        for (int i = s; i < o.Length; i++)
        {
            double t = (i - s) / (double)Sfx.Rate;
            if ((i & 31) == 0) lp.Set(300 + 1500 * Math.Exp(-t / 0.12), 0.7, Sfx.Rate);
            o[i] += lp.Low(rng.NextSigned()) * 0.7f * (float)(Math.Min(1, t / 0.01) * Math.Exp(-t / 0.15));
        }
        for (int i = 0; i < o.Length; i++) o[i] = Dsp.SoftClip(o[i] * 1.5f);
        return Sfx.Finish(o, 1, 0.7f, 0.002, 0.05);
    }
}
