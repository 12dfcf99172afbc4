using System.Runtime.CompilerServices;

namespace Marrowlake.Engine.Audio.Synthesis;

/// <summary>
/// An ADSR envelope stepped once per sample. The attack is a raised cosine (no corner to click on),
/// decay and release are exponential, and the release is also ramped so it lands exactly on zero at
/// <see cref="Length"/> rather than stopping on a small step.
/// </summary>
public struct Envelope
{
    private readonly int _attack;
    private readonly int _gate;
    private readonly int _release;
    private readonly float _sustain;
    private readonly float _decayCoef;
    private readonly float _releaseCoef;
    private int _n;
    private float _level;
    private float _releaseFrom;

    /// <param name="rate">Samples per second.</param>
    /// <param name="attack">Seconds to full level.</param>
    /// <param name="decay">Time constant (seconds to fall ~63 % of the way) from full to the sustain level.</param>
    /// <param name="sustain">Level held while the note is down, 0 to 1.</param>
    /// <param name="release">Seconds from note off to silence.</param>
    /// <param name="gate">Seconds the note is held (attack included).</param>
    public Envelope(int rate, double attack, double decay, double sustain, double release, double gate)
    {
        _attack = Math.Max(1, (int)(attack * rate));
        _gate = Math.Max(_attack, (int)(gate * rate));
        _release = Math.Max(1, (int)(release * rate));
        _sustain = (float)Math.Clamp(sustain, 0, 1);
        _decayCoef = decay <= 0 ? 0f : (float)Math.Exp(-1.0 / (decay * rate));
        _releaseCoef = (float)Math.Exp(-4.0 / _release);
        _n = 0;
        _level = 0;
        _releaseFrom = 0;
    }

    /// <summary>A struck sound: quick attack, exponential fall with time constant <paramref name="decay"/>, silent after <paramref name="length"/>.</summary>
    public static Envelope Percussive(int rate, double attack, double decay, double length)
    {
        double tail = Math.Min(0.03, length * 0.25);
        return new Envelope(rate, attack, decay, 0, tail, Math.Max(attack, length - tail));
    }

    /// <summary>Samples until the envelope is silent.</summary>
    public readonly int Length => _gate + _release;

    public readonly bool Done => _n >= Length;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        int n = _n++;
        if (n < _attack)
        {
            _level = 0.5f - 0.5f * Osc.Sine(0.25 + n / (2.0 * _attack));
            return _level;
        }
        if (n < _gate)
        {
            _level = _sustain + (_level - _sustain) * _decayCoef;
            return _level;
        }
        int r = n - _gate;
        if (r == 0) _releaseFrom = _level;
        if (r >= _release) return 0f;
        _releaseFrom *= _releaseCoef;
        return _releaseFrom * (1f - r / (float)_release);
    }
}
