using System.Runtime.CompilerServices;

namespace Marrowlake.Engine.Audio.Synthesis;

/// <summary>
/// Oscillator shapes over a phase counted in cycles. Saw and square are band-limited with polyBLEP so
/// high notes do not alias into whistles; the sine is a table lookup, cheap enough for long music.
/// </summary>
public static class Osc
{
    private const int TableBits = 12;
    private const int TableSize = 1 << TableBits;
    private static readonly float[] SineTable = BuildSine();

    private static float[] BuildSine()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Wrap(double phase) => phase - Math.Floor(phase);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sine(double phase)
    {
        double x = Wrap(phase) * TableSize;
        int i = (int)x;
        float f = (float)(x - i);
        var t = SineTable;
        float a = t[i];
        return a + (t[i + 1] - a) * f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Triangle(double phase)
    {
        float p = (float)Wrap(phase);
        return p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
    }

    /// <summary>Rising saw; <paramref name="inc"/> is the phase step per sample (frequency / rate).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(double phase, double inc)
    {
        double p = Wrap(phase);
        return (float)(2 * p - 1 - PolyBlep(p, inc));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Square(double phase, double inc, double width = 0.5)
    {
        double p = Wrap(phase);
        double v = p < width ? 1 : -1;
        v += PolyBlep(p, inc);
        v -= PolyBlep(Wrap(p - width), inc);
        return (float)v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Mtof(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}
