using Marrowlake.Engine.Audio.Synthesis;

namespace Marrowlake.Game.Core.Sounds.Effects;

/// <summary>The sounds of the level itself: pins, water, lava, steam, bombs and the fish swimming.</summary>
internal static class WorldSounds
{
    public const double PinSeconds = 0.45;
    public const double WaterSeconds = 2.6;
    public const double LavaLoopSeconds = 6.0;
    public const double SteamSeconds = 1.0;
    public const double BlastSeconds = 1.9;
    public const double SwimSeconds = 1.3;

    /// <summary>
    /// A metal pin scraping out of its slot: resonant noise sweeping upward with a juddering friction,
    /// a faint rising tone under it, and a small tick as it comes free.
    /// </summary>
    public static float[] PinSlide()
    {
        int n = Sfx.Frames(PinSeconds);
        var o = new float[n];
        var rng = new Rng(0x9155);
        var scrape = new Svf(700, 4, Sfx.Rate);
        var air = new Svf(3000, 0.8, Sfx.Rate);
        double zip = 0, rattle = 0;
        double slideEnd = 0.34;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Sfx.Rate;
            double x = Math.Min(1, t / slideEnd);
            if ((i & 31) == 0) scrape.Set(700 * Math.Pow(3.7, x), 4, Sfx.Rate);
            float env = t < slideEnd
                ? (float)(Math.Min(1, t / 0.015) * (0.7 + 0.3 * x))
                : (float)Math.Exp(-(t - slideEnd) / 0.02);
            rattle += (48 + 40 * x) / Sfx.Rate;
            float judder = 0.65f + 0.35f * Osc.Sine(rattle);
            zip += (220 * Math.Pow(3, x)) / Sfx.Rate;
            float noise = rng.NextSigned();
            o[i] = (scrape.Band(noise) * 1.4f + 0.15f * air.High(noise) + 0.12f * Osc.Triangle(zip)) * env * judder;
        }
        Sfx.Partial(o, slideEnd, 1500, 0.012, 0.5f, 0.08);
        Sfx.Partial(o, slideEnd, 2900, 0.006, 0.25f, 0.05);
        return Sfx.Finish(o, 1, 0.6f, 0.003, 0.02);
    }

    /// <summary>
    /// Water pouring in: a band of noise that drifts like a stream, flickers of splash, and gurgling
    /// bubbles whose pitch rises as they burst.
    /// </summary>
    public static float[] WaterRunning()
    {
        int n = Sfx.Frames(WaterSeconds);
        var o = new float[n];
        var rng = new Rng(0xA7E2);
        var flow = new Svf(700, 0.8, Sfx.Rate);
        var splash = new Svf(3500, 0.7, Sfx.Rate);
        var drift = new Sfx.Wander(0xD21F7, 6);
        var flicker = new Sfx.Wander(0xF11C, 30);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Sfx.Rate;
            float d = drift.Next();
            if ((i & 63) == 0) flow.Set(450 + 700 * d, 0.8, Sfx.Rate);
            float noise = rng.NextSigned();
            float env = (float)(Math.Min(1, t / 0.25) * Math.Min(1, (WaterSeconds - t) / 0.8));
            o[i] = (flow.Band(noise) * 1.2f + splash.High(noise) * 0.25f * flicker.Next()) * env;
        }
        for (int k = 0; k < 46; k++)
        {
            double at = rng.Range(0.05f, (float)(WaterSeconds - 0.6));
            Gurgle(o, at, rng.Range(280, 950), rng.Range(0.025f, 0.06f), rng.Range(0.25f, 0.6f));
        }
        return Sfx.Finish(o, 1, 0.6f, 0.01, 0.05);
    }

    /// <summary>
    /// Lava simmering, made to loop: a deep rumble that swells and sinks, and thick bubbles that bulge
    /// up in pitch and pop. Bubbles near the end ring on into the start, as they would in the next pass.
    /// </summary>
    public static float[] LavaBubbling()
    {
        int loop = Sfx.Frames(LavaLoopSeconds);
        int fade = Sfx.Frames(1.0);
        var rumble = new float[loop + fade];
        var rng = new Rng(0x1A7A);
        var lp = new Svf(160, 0.9, Sfx.Rate);
        float brown = 0;
        for (int i = 0; i < rumble.Length; i++)
        {
            brown = brown * 0.995f + rng.NextSigned() * 0.05f;
            rumble[i] = lp.Low(brown);
        }
        var o = Dsp.CrossfadeLoop(rumble, loop, fade);
        Dsp.Normalize(o, 0.35f);
        // Swell in whole cycles of the loop, so the loop point is not a seam in the swell either.
        for (int i = 0; i < loop; i++)
        {
            double x = i / (double)loop;
            o[i] *= (float)(0.75 + 0.15 * Math.Sin(2 * Math.PI * 2 * x) + 0.1 * Math.Sin(2 * Math.PI * 5 * x + 1));
        }

        var bubbles = new float[loop + Sfx.Frames(0.5)];
        for (int k = 0; k < 19; k++)
        {
            double at = k * (LavaLoopSeconds / 19) + rng.Range(-0.1f, 0.1f);
            if (at < 0) at += LavaLoopSeconds;
            Blorp(bubbles, at, rng.Range(65, 120), rng.Range(0.09f, 0.16f), rng.Range(0.5f, 1f), ref rng);
        }
        var folded = Dsp.FoldTail(bubbles, loop);
        for (int i = 0; i < loop; i++) o[i] = Dsp.SoftClip(o[i] + folded[i] * 0.7f);
        Dsp.RemoveMean(o);
        Dsp.Normalize(o, 0.6f);
        return o;
    }

    /// <summary>
    /// Lava meeting water: a soft thump, then a hiss of steam with crackles spitting through it, dying away.
    /// </summary>
    public static float[] SteamHiss()
    {
        int n = Sfx.Frames(SteamSeconds);
        var o = new float[n];
        var rng = new Rng(0x57EA);
        var hiss = new Svf(2800, 0.7, Sfx.Rate);
        var air = new Svf(6500, 1.5, Sfx.Rate);
        var thump = new OnePole(280, Sfx.Rate);
        var crackle = new Svf(3200, 2.5, Sfx.Rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Sfx.Rate;
            float noise = rng.NextSigned();
            float env = (float)(Math.Min(1, t / 0.02) * Math.Exp(-t / 0.3));
            float body = thump.Low(noise) * 3f * (float)Math.Exp(-t / 0.06);
            float pop = rng.Chance((float)(0.004 * Math.Exp(-t / 0.4))) ? rng.Range(-1f, 1f) * 9f : 0f;
            o[i] = hiss.High(noise) * env + 0.5f * air.Band(noise) * env + body + crackle.Band(pop) * 0.8f;
        }
        return Sfx.Finish(o, 1, 0.55f, 0.002, 0.05);
    }

    /// <summary>
    /// A cartoon bomb: a punchy thump that drops in pitch, a blast of noise whose brightness dies fast,
    /// debris crackle and a low rumble, all driven into gentle saturation and given a little room.
    /// </summary>
    public static float[] BombBlast()
    {
        int n = Sfx.Frames(BlastSeconds);
        var o = new float[n];
        var rng = new Rng(0xB0B);
        var blast = new Svf(5000, 0.8, Sfx.Rate);
        var rumble = new Svf(120, 0.8, Sfx.Rate);
        var debris = new Svf(2500, 3, Sfx.Rate);
        double p = 0;
        float brown = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Sfx.Rate;
            if ((i & 15) == 0) blast.Set(180 + 5200 * Math.Exp(-t / 0.11), 0.8, Sfx.Rate);
            p += (34 + 115 * Math.Exp(-t / 0.07)) / Sfx.Rate;
            float attack = (float)Math.Min(1, t / 0.002);
            float thump = Osc.Sine(p) * (float)Math.Exp(-t / 0.3) * attack;
            float noise = rng.NextSigned();
            float burst = blast.Low(noise) * (float)Math.Exp(-t / 0.22) * attack * 1.3f;
            brown = brown * 0.996f + noise * 0.04f;
            float tail = rumble.Low(brown) * 2.5f * (float)(Math.Min(1, t / 0.05) * Math.Exp(-t / 0.55));
            float grit = t > 0.08 && rng.Chance((float)(0.003 * Math.Exp(-(t - 0.08) / 0.35))) ? rng.Range(-1f, 1f) * 6 : 0;
            o[i] = Dsp.SoftClip((thump * 1.1f + burst + tail + debris.Band(grit) * 0.5f) * 2.2f);
        }
        Sfx.Room(o, 0.25f, 0.55f, 0.6f);
        return Sfx.Finish(o, 1, 0.9f, 0.0005, 0.08);
    }

    /// <summary>The fish darting: three watery swishes with a few small bubbles trailing.</summary>
    public static float[] Swim()
    {
        int n = Sfx.Frames(SwimSeconds);
        var o = new float[n];
        var rng = new Rng(0x5119);
        double[] strokes = { 0.0, 0.36, 0.72 };
        float[] levels = { 1f, 0.8f, 0.65f };
        for (int s = 0; s < strokes.Length; s++)
        {
            int start = Sfx.Frames(strokes[s]), len = Math.Min(Sfx.Frames(0.42), n - start);
            var band = new Svf(400, 1.3, Sfx.Rate);
            var low = new OnePole(500, Sfx.Rate);
            for (int i = 0; i < len; i++)
            {
                double x = i / (double)len;
                if ((i & 31) == 0) band.Set(320 * Math.Pow(4.2, Math.Sin(Math.PI * x)), 1.3, Sfx.Rate);
                float env = (float)Math.Pow(Math.Sin(Math.PI * x), 2) * levels[s];
                float noise = rng.NextSigned();
                o[start + i] += (band.Band(noise) + 0.3f * low.Low(noise)) * env;
            }
        }
        for (int k = 0; k < 7; k++)
            Gurgle(o, 0.2 + k * 0.13 + rng.Range(0, 0.05f), rng.Range(600, 1300), 0.025, rng.Range(0.1f, 0.25f));
        return Sfx.Finish(o, 1, 0.5f, 0.01, 0.05);
    }

    /// <summary>A small bubble: a sine rising quickly in pitch as it bursts.</summary>
    internal static void Gurgle(float[] o, double at, double freq, double length, float amp)
    {
        int start = Sfx.Frames(at), len = Math.Min(Sfx.Frames(length), o.Length - start);
        if (len <= 0) return;
        var env = Envelope.Percussive(Sfx.Rate, 0.003, length * 0.35, len / (double)Sfx.Rate);
        double p = 0;
        for (int i = 0; i < len; i++)
        {
            double x = i / (double)len;
            p += freq * (1 + 1.8 * x) / Sfx.Rate;
            o[start + i] += Osc.Sine(p) * env.Next() * amp;
        }
    }

    /// <summary>A thick lava bubble: it bulges up in pitch, then pops with a short bright blip.</summary>
    private static void Blorp(float[] o, double at, double freq, double length, float amp, ref Rng rng)
    {
        int start = Sfx.Frames(at), len = Math.Min(Sfx.Frames(length), o.Length - start);
        var env = new Envelope(Sfx.Rate, length * 0.3, length, 0.6, length * 0.4, length * 0.6);
        double p = 0;
        for (int i = 0; i < len; i++)
        {
            double x = i / (double)len;
            p += freq * (1 + 1.6 * x * x) / Sfx.Rate;
            o[start + i] += (Osc.Sine(p) + 0.3f * Osc.Sine(p * 2)) * env.Next() * amp;
        }
        Gurgle(o, at + length * 0.95, rng.Range(500, 900), 0.018, amp * 0.35f);
    }
}
