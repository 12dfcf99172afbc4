namespace Marrowlake.Engine.Audio.Synthesis;

/// <summary>
/// A small seeded random source (SplitMix64) for noise and scattered events. Each sound owns one with
/// a fixed seed, so a sound comes out the same on every start and on every thread.
/// </summary>
public struct Rng(ulong seed)
{
    private ulong _state = seed;

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>Uniform in [-1, 1): white noise.</summary>
    public float NextSigned() => Next01() * 2f - 1f;

    public float Range(float min, float max) => min + (max - min) * Next01();

    /// <summary>Uniform in [0, n).</summary>
    public int Below(int n) => n <= 0 ? 0 : (int)((NextULong() >> 33) % (ulong)n);

    public bool Chance(float p) => Next01() < p;
}
