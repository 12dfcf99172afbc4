using Marrowlake.Engine.Audio.Synthesis;

namespace Marrowlake.Game.Core.Sounds.Music;

/// <summary>A voice that renders one note (mono, around ±1) into a buffer of gate plus release length.</summary>
internal abstract class Instrument
{
    /// <summary>Seconds a note rings after it is let go.</summary>
    public abstract double Release { get; }

    public abstract void Render(Span<float> dst, double freq, int gate, int rate, ulong seed);
}

/// <summary>A soft mallet (marimba-like): a round fundamental and a quick wooden overtone at four times the pitch.</summary>
internal sealed class Mallet(double decay = 0.45) : Instrument
{
    public override double Release => Math.Min(1.6, decay * 3.2);

    public override void Render(Span<float> dst, double freq, int gate, int rate, ulong seed)
    {
        var env = Envelope.Percussive(rate, 0.003, decay, dst.Length / (double)rate);
        var over = Envelope.Percussive(rate, 0.002, 0.05, Math.Min(0.4, dst.Length / (double)rate));
        double inc = freq / rate, p = 0;
        bool overtone = freq * 4 < rate * 0.4;
        for (int i = 0; i < dst.Length; i++)
        {
            float v = Osc.Sine(p) * env.Next();
            float o = over.Next();
            if (overtone && o > 0) v += 0.22f * Osc.Sine(p * 4) * o;
            dst[i] = v;
            p += inc;
        }
    }
}

/// <summary>A plucked string: a saw and triangle through a low-pass that closes as the note fades.</summary>
internal sealed class Pluck(double decay = 0.3, double brightness = 3500) : Instrument
{
    public override double Release => decay * 3;

    public override void Render(Span<float> dst, double freq, int gate, int rate, ulong seed)
    {
        var env = Envelope.Percussive(rate, 0.002, decay, dst.Length / (double)rate);
        double inc = freq / rate, p = 0;
        var filter = new Svf(brightness, 0.8, rate);
        for (int i = 0; i < dst.Length; i++)
        {
            if ((i & 31) == 0)
            {
                double t = i / (double)rate;
                filter.Set(freq * 1.5 + brightness * Math.Exp(-t / (decay * 0.6)), 0.8, rate);
            }
            float raw = 0.6f * Osc.Saw(p, inc) + 0.4f * Osc.Triangle(p);
            dst[i] = filter.Low(raw) * env.Next();
            p += inc;
        }
    }
}

/// <summary>
/// A bell by frequency modulation: the modulator's index falls as the note rings, so it strikes bright
/// and settles into a pure tone.
/// </summary>
internal sealed class Bell(double decay = 0.9, double ratio = 3.5, double index = 2.2) : Instrument
{
    public override double Release => decay * 3.2;

    public override void Render(Span<float> dst, double freq, int gate, int rate, ulong seed)
    {
        var env = Envelope.Percussive(rate, 0.002, decay, dst.Length / (double)rate);
        double inc = freq / rate, p = 0;
        double mInc = inc * ratio, mp = 0;
        float idxCoef = (float)Math.Exp(-1.0 / (0.25 * rate)), idx = (float)index;
        for (int i = 0; i < dst.Length; i++)
        {
            float mod = Osc.Sine(mp) * idx;
            dst[i] = Osc.Sine(p + mod * 0.159155) * env.Next();
            idx = idx * idxCoef + 0.15f * (1 - idxCoef);
            p += inc;
            mp += mInc;
        }
    }
}

/// <summary>A warm pad: two detuned saws and a sub sine, low-passed, with a slow swell and a long release.</summary>
internal sealed class Pad(double attack = 0.6, double release = 1.4, double cutoff = 1100) : Instrument
{
    public override double Release => release;

    public override void Render(Span<float> dst, double freq, int gate, int rate, ulong seed)
    {
        var env = new Envelope(rate, attack, 1.0, 0.8, release, gate / (double)rate);
        double inc1 = freq * 1.0041 / rate, inc2 = freq * 0.9959 / rate, incSub = freq * 0.5 / rate;
        // Start the two saws apart so their beating does not begin with a thump of coinciding edges.
        double p1 = 0, p2 = 0.37, ps = 0;
        var filter = new Svf(cutoff, 0.7, rate);
        double lfoInc = 0.13 / rate, lfo = (seed % 1000) / 1000.0;
        for (int i = 0; i < dst.Length; i++)
        {
            if ((i & 63) == 0) filter.Set(cutoff * (1 + 0.25 * Osc.Sine(lfo)), 0.7, rate);
            float raw = 0.5f * Osc.Saw(p1, inc1) + 0.5f * Osc.Saw(p2, inc2) + 0.35f * Osc.Sine(ps);
            dst[i] = filter.Low(raw) * env.Next() * 0.6f;
            p1 += inc1; p2 += inc2; ps += incSub; lfo += lfoInc;
        }
    }
}

/// <summary>A round bass: sine with a little triangle for speakers too small for the fundamental.</summary>
internal sealed class SoftBass(double decay = 0.5) : Instrument
{
    public override double Release => 0.12;

    public override void Render(Span<float> dst, double freq, int gate, int rate, ulong seed)
    {
        var env = new Envelope(rate, 0.006, decay, 0.55, Release, gate / (double)rate);
        double inc = freq / rate, p = 0;
        for (int i = 0; i < dst.Length; i++)
        {
            float v = 0.8f * Osc.Sine(p) + 0.3f * Osc.Triangle(p * 2);
            dst[i] = Dsp.SoftClip(v * 1.2f) * env.Next();
            p += inc;
        }
    }
}

/// <summary>A firm synth bass: saw through a low-pass that snaps open on each note.</summary>
internal sealed class SawBass(double decay = 0.18) : Instrument
{
    public override double Release => 0.06;

    public override void Render(Span<float> dst, double freq, int gate, int rate, ulong seed)
    {
        var env = new Envelope(rate, 0.003, decay, 0.45, Release, gate / (double)rate);
        double inc = freq / rate, p = 0;
        var filter = new Svf(800, 1.1, rate);
        for (int i = 0; i < dst.Length; i++)
        {
            if ((i & 31) == 0) filter.Set(280 + 1300 * Math.Exp(-i / (0.07 * rate)), 1.1, rate);
            float raw = Osc.Saw(p, inc) + 0.5f * Osc.Sine(p);
            dst[i] = filter.Low(raw) * env.Next() * 0.8f;
            p += inc;
        }
    }
}

/// <summary>A short square stab with a closing filter, for riffs.</summary>
internal sealed class Stab(double decay = 0.12, double cutoff = 2400) : Instrument
{
    public override double Release => 0.05;

    public override void Render(Span<float> dst, double freq, int gate, int rate, ulong seed)
    {
        var env = new Envelope(rate, 0.003, decay, 0.25, Release, gate / (double)rate);
        double inc = freq / rate, p = 0;
        var filter = new Svf(cutoff, 0.9, rate);
        for (int i = 0; i < dst.Length; i++)
        {
            if ((i & 31) == 0) filter.Set(freq + cutoff * Math.Exp(-i / (0.08 * rate)), 0.9, rate);
            dst[i] = filter.Low(Osc.Square(p, inc, 0.35)) * env.Next() * 0.7f;
            p += inc;
        }
    }
}

/// <summary>A singing lead: saw and square blend, gentle filter, vibrato that fades in as the note is held.</summary>
internal sealed class Lead(double cutoff = 2000) : Instrument
{
    public override double Release => 0.25;

    public override void Render(Span<float> dst, double freq, int gate, int rate, ulong seed)
    {
        var env = new Envelope(rate, 0.025, 0.3, 0.75, Release, gate / (double)rate);
        double p = 0, vib = 0, vibInc = 5.2 / rate;
        var filter = new Svf(cutoff, 0.8, rate);
        for (int i = 0; i < dst.Length; i++)
        {
            double t = i / (double)rate;
            double depth = 0.012 * Math.Clamp((t - 0.18) / 0.35, 0, 1);
            double f = freq * (1 + depth * Osc.Sine(vib));
            double inc = f / rate;
            float raw = 0.55f * Osc.Saw(p, inc) + 0.45f * Osc.Square(p, inc, 0.5);
            dst[i] = filter.Low(raw) * env.Next() * 0.55f;
            p += inc;
            vib += vibInc;
        }
    }
}

/// <summary>A soft, round kick drum: a sine that drops in pitch, with a tiny click for definition.</summary>
internal sealed class Kick : Instrument
{
    public override double Release => 0.35;

    public override void Render(Span<float> dst, double freq, int gate, int rate, ulong seed)
    {
        int n = Math.Min(dst.Length, (int)(0.35 * rate));
        var env = Envelope.Percussive(rate, 0.001, 0.11, n / (double)rate);
        double p = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double f = 46 + 110 * Math.Exp(-t / 0.03);
            p += f / rate;
            float click = t < 0.004 ? (float)(0.3 * (1 - t / 0.004)) : 0f;
            dst[i] = (Osc.Sine(p) + click * Osc.Sine(p * 13)) * env.Next();
        }
    }
}

/// <summary>A light snare: a noise burst through a band-pass over a short tone.</summary>
internal sealed class Snare : Instrument
{
    public override double Release => 0.25;

    public override void Render(Span<float> dst, double freq, int gate, int rate, ulong seed)
    {
        int n = Math.Min(dst.Length, (int)(0.25 * rate));
        var rng = new Rng(seed);
        var noiseEnv = Envelope.Percussive(rate, 0.001, 0.06, n / (double)rate);
        var toneEnv = Envelope.Percussive(rate, 0.001, 0.03, n / (double)rate);
        var band = new Svf(2200, 0.7, rate);
        double p = 0;
        for (int i = 0; i < n; i++)
        {
            p += 190.0 / rate;
            dst[i] = 0.8f * band.Band(rng.NextSigned()) * noiseEnv.Next() + 0.5f * Osc.Sine(p) * toneEnv.Next();
        }
    }
}

/// <summary>A closed hi-hat or shaker: bright noise, very short.</summary>
internal sealed class Hat(double decay = 0.025, double tone = 7000) : Instrument
{
    public override double Release => decay * 5;

    public override void Render(Span<float> dst, double freq, int gate, int rate, ulong seed)
    {
        int n = Math.Min(dst.Length, (int)(decay * 5 * rate));
        var rng = new Rng(seed);
        var env = Envelope.Percussive(rate, decay < 0.03 ? 0.0008 : 0.008, decay, n / (double)rate);
        var hp = new Svf(tone, 0.9, rate);
        for (int i = 0; i < n; i++) dst[i] = hp.High(rng.NextSigned()) * env.Next() * 0.6f;
    }
}

/// <summary>A bubble rising: a sine whose pitch climbs quickly, as air escaping under water sounds.</summary>
internal sealed class Bubble(double length = 0.07) : Instrument
{
    public override double Release => length;

    public override void Render(Span<float> dst, double freq, int gate, int rate, ulong seed)
    {
        int n = Math.Min(dst.Length, (int)(length * rate));
        var env = Envelope.Percussive(rate, 0.004, length * 0.4, n / (double)rate);
        double p = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            p += freq * (1 + 2.2 * t / length) / rate;
            dst[i] = Osc.Sine(p) * env.Next();
        }
    }
}
