namespace Marrowlake.Engine.Tweening;

/// <summary>
/// The ease curves as functions of progress: each maps 0 to 0 and 1 to 1. Spring, punch and the Back and
/// elastic curves leave the 0..1 band on the way and settle on the end value, which is what gives the
/// buttons and stars their bounce.
/// </summary>
public static class Ease
{
    private const float Pi = MathF.PI;
    private const float BackC1 = 1.70158f;
    private const float BackC2 = BackC1 * 1.525f;
    private const float BackC3 = BackC1 + 1f;
    private const float ElasticC4 = 2f * Pi / 3f;
    private const float ElasticC5 = 2f * Pi / 4.5f;

    public static bool IsDefined(int number) => number >= (int)EaseType.easeInQuad && number <= (int)EaseType.punch;

    /// <summary>The eased progress for linear progress <paramref name="t"/> (0 to 1).</summary>
    public static float Evaluate(EaseType type, float t) => type switch
    {
        EaseType.easeInQuad => t * t,
        EaseType.easeOutQuad => 1f - (1f - t) * (1f - t),
        EaseType.easeInOutQuad => t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f,
        EaseType.easeInCubic => t * t * t,
        EaseType.easeOutCubic => 1f - Cube(1f - t),
        EaseType.easeInOutCubic => t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f,
        EaseType.easeInQuart => Sq(t * t),
        EaseType.easeOutQuart => 1f - Sq(Sq(1f - t)),
        EaseType.easeInOutQuart => t < 0.5f ? 8f * Sq(t * t) : 1f - Sq(Sq(-2f * t + 2f)) / 2f,
        EaseType.easeInQuint => Sq(t * t) * t,
        EaseType.easeOutQuint => 1f - Sq(Sq(1f - t)) * (1f - t),
        EaseType.easeInOutQuint => t < 0.5f ? 16f * Sq(t * t) * t : 1f - Sq(Sq(-2f * t + 2f)) * (-2f * t + 2f) / 2f,
        EaseType.easeInSine => 1f - MathF.Cos(t * Pi / 2f),
        EaseType.easeOutSine => MathF.Sin(t * Pi / 2f),
        EaseType.easeInOutSine => -(MathF.Cos(Pi * t) - 1f) / 2f,
        EaseType.easeInExpo => t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f),
        EaseType.easeOutExpo => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
        EaseType.easeInOutExpo => t <= 0f ? 0f : t >= 1f ? 1f
            : t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f,
        EaseType.easeInCirc => 1f - Root(1f - t * t),
        EaseType.easeOutCirc => Root(1f - Sq(t - 1f)),
        EaseType.easeInOutCirc => t < 0.5f ? (1f - Root(1f - Sq(2f * t))) / 2f : (Root(1f - Sq(-2f * t + 2f)) + 1f) / 2f,
        EaseType.linear => t,
        EaseType.spring => Spring(t),
        EaseType.easeInBounce => 1f - OutBounce(1f - t),
        EaseType.easeOutBounce => OutBounce(t),
        EaseType.easeInOutBounce => t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f,
        EaseType.easeInBack => BackC3 * t * t * t - BackC1 * t * t,
        EaseType.easeOutBack => 1f + BackC3 * Cube(t - 1f) + BackC1 * Sq(t - 1f),
        EaseType.easeInOutBack => t < 0.5f
            ? Sq(2f * t) * ((BackC2 + 1f) * 2f * t - BackC2) / 2f
            : (Sq(2f * t - 2f) * ((BackC2 + 1f) * (t * 2f - 2f) + BackC2) + 2f) / 2f,
        EaseType.easeInElastic => t <= 0f ? 0f : t >= 1f ? 1f
            : -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticC4),
        EaseType.easeOutElastic => t <= 0f ? 0f : t >= 1f ? 1f
            : MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticC4) + 1f,
        EaseType.easeInOutElastic => t <= 0f ? 0f : t >= 1f ? 1f
            : t < 0.5f
                ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5)) / 2f
                : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5) / 2f + 1f,
        EaseType.punch => Punch(t),
        _ => t,
    };

    // A wobble whose frequency rises as it dies away: it overshoots by about a third, swings back below
    // the end a little, and is exactly at rest at 1.
    private static float Spring(float t)
    {
        float s = (MathF.Sin(t * Pi * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));
        return t >= 1f ? 1f : s;
    }

    // A hard strike: it shoots well past the end within the first quarter, then rings down to rest.
    private static float Punch(float t)
    {
        if (t >= 1f) return 1f;
        float left = 1f - t;
        return 1f - MathF.Cos(t * Pi * 4.5f) * left * left * left;
    }

    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    private static float Sq(float x) => x * x;
    private static float Cube(float x) => x * x * x;
    private static float Root(float x) => MathF.Sqrt(MathF.Max(0f, x));
}
