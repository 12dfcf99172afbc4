using Marrowlake.Engine.Audio.Synthesis;

namespace Marrowlake.Game.Core.Sounds.Effects;

/// <summary>
/// Shared finishing for one-shot effects: every effect is rendered by a recipe, then has its DC removed,
/// is brought to its level, and gets a short fade at each end so it never starts or stops on a click.
/// </summary>
internal static class Sfx
{
    public const int Rate = SoundBank.SampleRate;

    public static int Frames(double seconds) => (int)Math.Round(seconds * Rate);

    public static float[] Finish(float[] pcm, int channels, float peak, double fadeIn = 0.002, double fadeOut = 0.015)
    {
        if (channels == 1) Dsp.RemoveDc(pcm);
        Dsp.Normalize(pcm, peak);
        Dsp.FadeIn(pcm, channels, Frames(fadeIn));
        Dsp.FadeOut(pcm, channels, Frames(fadeOut));
        return pcm;
    }

    /// <summary>Adds a struck partial: a sine at <paramref name="freq"/> decaying with time constant <paramref name="decay"/>.</summary>
    public static void Partial(float[] dst, double at, double freq, double decay, float amp, double length = 0)
    {
        int start = Frames(at);
        if (length <= 0) length = decay * 6;
        int n = Math.Min(Frames(length), dst.Length - start);
        if (n <= 0 || freq >= Rate * 0.45) return;
        var env = Envelope.Percussive(Rate, 0.0015, decay, n / (double)Rate);
        double inc = freq / Rate, p = 0;
        for (int i = 0; i < n; i++) { dst[start + i] += Osc.Sine(p) * env.Next() * amp; p += inc; }
    }

    /// <summary>A glockenspiel-like strike: the bar's inharmonic partials, the upper ones dying first.</summary>
    public static void Glock(float[] dst, double at, double freq, float amp, double decay = 0.45)
    {
        Partial(dst, at, freq, decay, amp);
        Partial(dst, at, freq * 2.76, decay * 0.4, amp * 0.35f);
        Partial(dst, at, freq * 5.40, decay * 0.18, amp * 0.15f);
    }

    /// <summary>Runs a mono signal through a short room and returns the mix (dry plus <paramref name="wet"/>).</summary>
    public static void Room(float[] mono, float wet, float size = 0.5f, float damping = 0.5f)
    {
        var rv = new Reverb(Rate, size, damping);
        for (int i = 0; i < mono.Length; i++)
        {
            rv.Process(mono[i], out var l, out var r);
            mono[i] += (l + r) * 0.5f * wet;
        }
    }

    /// <summary>Adds echoes of the whole signal (dry kept).</summary>
    public static void Echoes(float[] mono, double seconds, float feedback, float level, double tone = 3500)
    {
        var echo = new Echo(Rate, seconds, feedback, tone);
        for (int i = 0; i < mono.Length; i++) mono[i] += echo.Process(mono[i]) * level;
    }

    /// <summary>Smoothed random wobble between 0 and 1, for irregular textures (flow, friction).</summary>
    public struct Wander(ulong seed, double rate)
    {
        private Rng _rng = new(seed);
        private float _target, _value;
        private int _left;
        private readonly int _hold = Math.Max(1, (int)(Sfx.Rate / rate));

        public float Next()
        {
            if (_left-- <= 0) { _target = _rng.Next01(); _left = _hold; }
            _value += (_target - _value) * (4f / _hold);
            return _value;
        }
    }
}
