using Marrowlake.Engine.Audio.Synthesis;
using Marrowlake.Game.Core.Sounds.Music;

namespace Marrowlake.Game.Core.Sounds.Effects;

/// <summary>Rewards and results: the coin splash, the chest, the key, and the win and fail jingles.</summary>
internal static class RewardSounds
{
    public const double CoinSplashSeconds = 1.3;
    public const double ChestSeconds = 1.8;
    public const double KeySeconds = 1.5;
    public const double WinSeconds = 2.6;
    public const double FailSeconds = 2.5;

    /// <summary>A handful of coins landing: many small metallic pings, thick at first and thinning out.</summary>
    public static float[] CoinSplash()
    {
        int n = Sfx.Frames(CoinSplashSeconds);
        var o = new float[n];
        var rng = new Rng(0xC015);
        var tick = new Svf(5000, 1, Sfx.Rate);
        const int coins = 24;
        for (int k = 0; k < coins; k++)
        {
            double at = 0.65 * Math.Pow(k / (double)coins, 1.4) + rng.Range(0, 0.02f);
            double f = rng.Range(2300, 4600);
            float amp = rng.Range(0.4f, 1f) * (float)(1 - 0.5 * k / coins);
            double decay = rng.Range(0.05f, 0.12f);
            Sfx.Partial(o, at, f, decay, amp);
            Sfx.Partial(o, at, f * 2.71, decay * 0.5, amp * 0.45f);
            Sfx.Partial(o, at, f * 0.62, decay * 1.3, amp * 0.3f);
            int s = Sfx.Frames(at);
            for (int i = 0; i < 130 && s + i < n; i++) o[s + i] += tick.Band(rng.NextSigned()) * amp * 0.5f * (1 - i / 130f);
        }
        Sfx.Room(o, 0.18f, 0.3f, 0.3f);
        return Sfx.Finish(o, 1, 0.55f, 0.001, 0.05);
    }

    /// <summary>
    /// A treasure chest: the lid's wooden creak (a buzzing tone through a hollow resonance, stick-slip
    /// jerky), a soft thunk as it falls open, then a rising sparkle of bells.
    /// </summary>
    public static float[] ChestOpen()
    {
        int n = Sfx.Frames(ChestSeconds);
        var o = new float[n];
        var rng = new Rng(0xC4E5);
        var wood = new Svf(900, 3, Sfx.Rate);
        var wood2 = new Svf(1700, 4, Sfx.Rate);
        var stick = new Sfx.Wander(0x571C, 35);
        int creak = Sfx.Frames(0.45);
        double p = 0;
        for (int i = 0; i < creak; i++)
        {
            double t = i / (double)Sfx.Rate;
            double f = 95 + 35 * Math.Sin(2 * Math.PI * 2.2 * t) + 20 * t / 0.45;
            p += f / Sfx.Rate;
            float src = Osc.Saw(p, f / Sfx.Rate) + 0.2f * rng.NextSigned();
            float env = (float)Math.Sin(Math.PI * t / 0.45) * (0.3f + 0.7f * stick.Next());
            o[i] += (wood.Band(src) + 0.6f * wood2.Band(src)) * env * 0.9f;
        }
        // The lid landing.
        var thudLp = new OnePole(400, Sfx.Rate);
        int thud = Sfx.Frames(0.43);
        double tp = 0;
        for (int i = 0; i < Sfx.Frames(0.25) && thud + i < n; i++)
        {
            double t = i / (double)Sfx.Rate;
            tp += (70 + 50 * Math.Exp(-t / 0.02)) / Sfx.Rate;
            float e = (float)(Math.Min(1, t / 0.002) * Math.Exp(-t / 0.06));
            o[thud + i] += (Osc.Sine(tp) * 0.9f + thudLp.Low(rng.NextSigned()) * 1.5f) * e;
        }
        // Sparkle: C major rising in quick steps, with a last high note held.
        int[] run = { 84, 88, 91, 96, 100, 103 };
        for (int k = 0; k < run.Length; k++)
            Sfx.Glock(o, 0.52 + k * 0.065, Osc.Mtof(run[k]), 0.32f * (k == run.Length - 1 ? 1.3f : 1f), k == run.Length - 1 ? 0.5 : 0.25);
        var glitter = new Svf(8000, 1, Sfx.Rate);
        int gs = Sfx.Frames(0.52);
        for (int i = gs; i < n; i++)
        {
            double t = (i - gs) / (double)Sfx.Rate;
            o[i] += glitter.High(rng.NextSigned()) * 0.05f * (float)(Math.Min(1, t / 0.1) * Math.Exp(-t / 0.35));
        }
        Sfx.Room(o, 0.3f, 0.6f, 0.4f);
        return Sfx.Finish(o, 1, 0.7f, 0.003, 0.08);
    }

    /// <summary>A magic key appearing: three glockenspiel notes climbing an open fifth, echoing off the walls.</summary>
    public static float[] KeyChime()
    {
        int n = Sfx.Frames(KeySeconds);
        var o = new float[n];
        Sfx.Glock(o, 0.0, Osc.Mtof(88), 0.5f, 0.4);   // E6
        Sfx.Glock(o, 0.09, Osc.Mtof(95), 0.45f, 0.4); // B6
        Sfx.Glock(o, 0.18, Osc.Mtof(100), 0.5f, 0.6); // E7
        Sfx.Partial(o, 0.18, Osc.Mtof(76), 0.5, 0.2f);  // a soft E5 underneath for body
        Sfx.Echoes(o, 0.16, 0.35f, 0.35f, 5000);
        Sfx.Room(o, 0.2f, 0.6f, 0.3f);
        return Sfx.Finish(o, 1, 0.55f, 0.001, 0.08);
    }

    /// <summary>The win fanfare: a quick rising C major run to a held chord with a sparkle on top (stereo).</summary>
    public static float[] WinJingle()
    {
        var j = new Jingle(WinSeconds);
        var lead = new Pluck(decay: 0.35, brightness: 4500);
        var bell = new Bell(decay: 0.7, ratio: 3.0, index: 1.8);
        var pad = new Pad(attack: 0.05, release: 0.6, cutoff: 2200);
        var bass = new SoftBass(decay: 0.5);
        double step = 0.11;
        string[] run = { "G4", "C5", "E5", "G5" };
        for (int k = 0; k < run.Length; k++)
        {
            j.Note(lead, k * step, step, Notes.N(run[k]), 0.55f, -0.2f + k * 0.13f, 0.25f);
            j.Note(bell, k * step, step, Notes.N(run[k]) + 12, 0.18f, 0.3f, 0.3f);
        }
        double hit = run.Length * step + 0.02;
        j.Note(lead, hit, 0.9, Notes.N("C6"), 0.6f, 0, 0.35f);
        j.Note(bell, hit, 1.0, Notes.N("C6"), 0.35f, 0.1f, 0.4f);
        foreach (var m in Notes.Chord("C4 E4 G4 C5")) j.Note(pad, hit, 1.1, m, 0.2f, (m % 3 - 1) * 0.4f, 0.4f);
        j.Note(bass, 0, 0.4, Notes.N("C3"), 0.5f, 0, 0.05f);
        j.Note(bass, hit, 1.0, Notes.N("C3"), 0.6f, 0, 0.05f);
        var rng = new Rng(0x517E);
        int[] sparkle = { 96, 100, 103, 108 };
        for (int k = 0; k < 9; k++)
            j.Note(bell, hit + 0.08 + k * 0.09, 0.1, sparkle[rng.Below(sparkle.Length)], 0.09f, rng.Range(-0.8f, 0.8f), 0.6f);
        return j.Finish(0.75f);
    }

    /// <summary>
    /// The fail jingle: four notes sliding down by half steps, a muted brass "wah" on each and a wobbling
    /// last note, sad but kind (stereo).
    /// </summary>
    public static float[] FailJingle()
    {
        var j = new Jingle(FailSeconds);
        var horn = new Muted();
        string[] notes = { "G4", "F#4", "F4", "E4" };
        double[] starts = { 0.0, 0.38, 0.76, 1.14 };
        double[] lengths = { 0.32, 0.32, 0.32, 0.95 };
        for (int k = 0; k < notes.Length; k++)
        {
            j.Note(horn, starts[k], lengths[k], Notes.N(notes[k]), 0.6f, 0, 0.3f);
            j.Note(horn, starts[k], lengths[k], Notes.N(notes[k]) - 12, 0.25f, 0, 0.2f);
        }
        return j.Finish(0.6f);
    }

    /// <summary>A muted trombone-ish voice: the note scoops up into pitch and its filter opens and closes like a plunger mute.</summary>
    private sealed class Muted : Instrument
    {
        public override double Release => 0.12;

        public override void Render(Span<float> dst, double freq, int gate, int rate, ulong seed)
        {
            var env = new Envelope(rate, 0.03, 0.4, 0.8, Release, gate / (double)rate);
            var filter = new Svf(600, 2.2, rate);
            double p = 0, vib = 0;
            double gateSec = gate / (double)rate;
            bool last = gateSec > 0.6;
            for (int i = 0; i < dst.Length; i++)
            {
                double t = i / (double)rate;
                double x = Math.Min(1, t / gateSec);
                double scoop = -0.03 * Math.Exp(-t / 0.04);
                double wobble = last ? 0.02 * Math.Clamp((t - 0.2) / 0.3, 0, 1) * Osc.Sine(vib) : 0;
                double f = freq * (1 + scoop + wobble);
                if ((i & 31) == 0) filter.Set(450 + 1300 * Math.Sin(Math.PI * Math.Min(1, x * 1.4)) * (last ? 0.8 : 1), 2.2, rate);
                float raw = 0.7f * Osc.Saw(p, f / rate) + 0.3f * Osc.Square(p, f / rate);
                dst[i] = filter.Low(raw) * env.Next() * 0.8f;
                p += f / rate;
                vib += 5.5 / rate;
            }
        }
    }

    /// <summary>A short stereo piece with its own room; unlike music it ends and fades rather than loops.</summary>
    private sealed class Jingle(double seconds)
    {
        private readonly float[] _l = new float[Sfx.Frames(seconds)];
        private readonly float[] _r = new float[Sfx.Frames(seconds)];
        private readonly float[] _send = new float[Sfx.Frames(seconds)];

        public void Note(Instrument inst, double at, double length, int midi, float vel, float pan, float send)
        {
            int start = Sfx.Frames(at), gate = Math.Max(1, Sfx.Frames(length));
            int len = Math.Min(gate + Sfx.Frames(inst.Release), _l.Length - start);
            var buf = new float[len];
            inst.Render(buf, Osc.Mtof(midi), gate, Sfx.Rate, (ulong)start);
            var (gl, gr) = Dsp.Pan(pan);
            for (int i = 0; i < len; i++)
            {
                _l[start + i] += buf[i] * vel * gl;
                _r[start + i] += buf[i] * vel * gr;
                _send[start + i] += buf[i] * vel * send;
            }
        }

        public float[] Finish(float peak)
        {
            var rv = new Reverb(Sfx.Rate, 0.6f, 0.45f);
            for (int i = 0; i < _l.Length; i++)
            {
                rv.Process(_send[i], out var wl, out var wr);
                _l[i] += wl;
                _r[i] += wr;
            }
            Dsp.RemoveDc(_l);
            Dsp.RemoveDc(_r);
            var mix = Dsp.Interleave(_l, _r);
            Dsp.SoftClip(mix, 1.1f);
            return Sfx.Finish(mix, 2, peak, 0.002, 0.25);
        }
    }
}
