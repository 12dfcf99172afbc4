using Marrowlake.Engine.Audio.Synthesis;

namespace Marrowlake.Game.Core.Sounds.Effects;

/// <summary>The sounds of the interface: the button click, the panel whoosh, the star ding and the coin pickup.</summary>
internal static class UiSounds
{
    public const double ClickSeconds = 0.09;
    public const double WhooshSeconds = 0.55;
    public const double StarSeconds = 1.1;
    public const double CoinSeconds = 0.45;

    /// <summary>A soft plastic "tock": a tone that drops an octave in a few milliseconds over a tick of noise.</summary>
    public static float[] Click()
    {
        int n = Sfx.Frames(ClickSeconds);
        var o = new float[n];
        var rng = new Rng(0xC11C);
        var band = new Svf(4200, 1.2, Sfx.Rate);
        double p = 0, p2 = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Sfx.Rate;
            p += (1050 + 1350 * Math.Exp(-t / 0.004)) / Sfx.Rate;
            p2 += 520.0 / Sfx.Rate;
            float body = Osc.Sine(p) * (float)Math.Exp(-t / 0.012);
            float knock = 0.35f * Osc.Sine(p2) * (float)Math.Exp(-t / 0.02);
            float tick = 0.6f * band.Band(rng.NextSigned()) * (float)Math.Exp(-t / 0.0025);
            o[i] = body + knock + tick;
        }
        return Sfx.Finish(o, 1, 0.55f, 0.0008, 0.01);
    }

    /// <summary>Air moving past: noise through a band-pass that sweeps up and back down as it swells and fades.</summary>
    public static float[] Whoosh()
    {
        int n = Sfx.Frames(WhooshSeconds);
        var o = new float[n];
        var rng = new Rng(0x3005);
        var band = new Svf(400, 1.4, Sfx.Rate);
        var body = new Svf(300, 0.7, Sfx.Rate);
        for (int i = 0; i < n; i++)
        {
            double x = i / (double)n;
            if ((i & 31) == 0)
            {
                double sweep = Math.Sin(Math.PI * Math.Pow(x, 0.8));
                band.Set(350 * Math.Pow(9, sweep), 1.4, Sfx.Rate);
                body.Set(200 + 500 * sweep, 0.7, Sfx.Rate);
            }
            float noise = rng.NextSigned();
            float env = (float)(Math.Pow(x, 0.9) * Math.Pow(1 - x, 1.8) * 4.5);
            o[i] = (band.Band(noise) + 0.4f * body.Low(noise)) * env;
        }
        return Sfx.Finish(o, 1, 0.5f, 0.01, 0.03);
    }

    /// <summary>A bright, clean ding for each star: a bell struck high, with a quiet octave shimmer and one echo.</summary>
    public static float[] StarDing()
    {
        int n = Sfx.Frames(StarSeconds);
        var o = new float[n];
        double f = Osc.Mtof(93); // A6
        var env = Envelope.Percussive(Sfx.Rate, 0.002, 0.28, StarSeconds * 0.85);
        double p = 0, mp = 0, sp = 0;
        float index = 2.6f;
        float indexCoef = (float)Math.Exp(-1.0 / (0.08 * Sfx.Rate));
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Sfx.Rate;
            float e = env.Next();
            float mod = Osc.Sine(mp) * index;
            float shimmer = 0.18f * Osc.Sine(sp) * (float)(0.5 + 0.5 * Math.Sin(2 * Math.PI * 7 * t));
            o[i] = (Osc.Sine(p + mod * 0.159155) + shimmer) * e;
            index = index * indexCoef + 0.2f * (1 - indexCoef);
            p += f / Sfx.Rate;
            mp += f * 1.4 / Sfx.Rate;
            sp += f * 2 / Sfx.Rate;
        }
        Sfx.Echoes(o, 0.13, 0.3f, 0.3f, 5000);
        return Sfx.Finish(o, 1, 0.55f, 0.001, 0.05);
    }

    /// <summary>The classic two-note coin "bling": a short low note and a higher one that rings.</summary>
    public static float[] CoinPickup()
    {
        int n = Sfx.Frames(CoinSeconds);
        var o = new float[n];
        Note(o, 0.0, Osc.Mtof(83), 0.07, 0.04);   // B5
        Note(o, 0.065, Osc.Mtof(88), 0.38, 0.1);  // E6
        Sfx.Echoes(o, 0.09, 0.25f, 0.2f, 6000);
        return Sfx.Finish(o, 1, 0.45f, 0.0008, 0.03);

        static void Note(float[] o, double at, double f, double length, double decay)
        {
            int start = Sfx.Frames(at), len = Math.Min(Sfx.Frames(length), o.Length - start);
            var env = Envelope.Percussive(Sfx.Rate, 0.001, decay, len / (double)Sfx.Rate);
            var lp = new Svf(6000, 0.7, Sfx.Rate);
            double inc = f / Sfx.Rate, p = 0;
            for (int i = 0; i < len; i++)
            {
                float v = 0.45f * lp.Low(Osc.Square(p, inc)) + 0.55f * Osc.Sine(p);
                o[start + i] += v * env.Next();
                p += inc;
            }
        }
    }
}
