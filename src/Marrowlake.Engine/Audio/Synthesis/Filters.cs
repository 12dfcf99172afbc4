using System.Runtime.CompilerServices;

namespace Marrowlake.Engine.Audio.Synthesis;

/// <summary>A one-pole smoother: the cheapest low-pass, and by subtraction a gentle high-pass.</summary>
public struct OnePole
{
    private float _a;
    private float _y;

    public OnePole(double cutoff, int rate) { _a = 0; _y = 0; SetCutoff(cutoff, rate); }

    public void SetCutoff(double cutoff, int rate)
    {
        cutoff = Math.Clamp(cutoff, 1, rate * 0.45);
        _a = (float)(1 - Math.Exp(-2 * Math.PI * cutoff / rate));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Low(float x) => _y += _a * (x - _y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float High(float x) => x - Low(x);
}

/// <summary>
/// A state-variable filter (trapezoidal, after Zavalishin and Simper): low-, band- and high-pass from
/// one structure, stable while its cutoff is swept, which is what sweeps and vowels need.
/// </summary>
public struct Svf
{
    private float _k, _a1, _a2, _a3;
    private float _ic1, _ic2;

    public Svf(double cutoff, double q, int rate) { this = default; Set(cutoff, q, rate); }

    public void Set(double cutoff, double q, int rate)
    {
        cutoff = Math.Clamp(cutoff, 10, rate * 0.45);
        double g = Math.Tan(Math.PI * cutoff / rate);
        double k = 1 / Math.Max(0.05, q);
        double a1 = 1 / (1 + g * (g + k));
        _k = (float)k;
        _a1 = (float)a1;
        _a2 = (float)(g * a1);
        _a3 = (float)(g * g * a1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Process(float x, out float low, out float band, out float high)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        low = v2;
        band = v1;
        high = x - _k * v1 - v2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Low(float x) { Process(x, out var l, out _, out _); return l; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Band(float x) { Process(x, out _, out var b, out _); return b; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float High(float x) { Process(x, out _, out _, out var h); return h; }
}

/// <summary>Removes any DC offset (a 20 Hz-ish high-pass) so sounds start and stop around zero.</summary>
public struct DcBlocker
{
    private float _x1, _y1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float y = x - _x1 + 0.997f * _y1;
        _x1 = x;
        _y1 = y;
        return y;
    }
}
