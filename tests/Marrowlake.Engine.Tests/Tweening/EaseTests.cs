/*
 * Samples Ease.Evaluate across 0 to 1 to check the shape of the curves. Two of the tests take
 * their curves from the EaseType enum at run time, so a new value is covered at once and must rise
 * steadily unless SteadyCurves leaves it out. Springy curves are listed by hand with the sides on
 * which they must leave the band.
 */
using Marrowlake.Engine.Tweening;

namespace Marrowlake.Engine.Tests.Tweening;

public sealed class EaseTests
{
    public static TheoryData<EaseType> EveryCurve()
    {
        var data = new TheoryData<EaseType>();
        foreach (var e in Enum.GetValues<EaseType>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryCurve))]
    public void Every_curve_starts_at_0_and_ends_at_1(EaseType curve)
    {
        // The last argument is the number of decimal places compared.
        Assert.Equal(0f, Ease.Evaluate(curve, 0f), 5);
        Assert.Equal(1f, Ease.Evaluate(curve, 1f), 5);
        for (int i = 0; i <= 1000; i++)
            Assert.True(float.IsFinite(Ease.Evaluate(curve, i / 1000f)), $"{curve} at {i / 1000f}");
    }

    [Theory]
    [InlineData(EaseType.spring, false, true)]
    [InlineData(EaseType.punch, false, true)]
    [InlineData(EaseType.easeInBack, true, false)]
    [InlineData(EaseType.easeOutBack, false, true)]
    [InlineData(EaseType.easeInOutBack, true, true)]
    [InlineData(EaseType.easeInElastic, true, false)]
    [InlineData(EaseType.easeOutElastic, false, true)]
    [InlineData(EaseType.easeInOutElastic, true, true)]
    public void Springy_curves_leave_the_band_and_settle(EaseType curve, bool dipsBelow0, bool overshoots1)
    {
        // Index i holds the curve at i / 1000, so samples[^10] below is index 991, the value at
        // 0.991.
        var samples = Enumerable.Range(0, 1001).Select(i => Ease.Evaluate(curve, i / 1000f)).ToArray();
        // A false flag demands nothing: the curve may still leave the band on that side.
        if (dipsBelow0) Assert.True(samples.Min() < -0.01f, $"{curve} never dips below 0 (min {samples.Min()})");
        if (overshoots1) Assert.True(samples.Max() > 1.01f, $"{curve} never overshoots 1 (max {samples.Max()})");
        // Settling: the last few per cent of the way are already close to the end.
        Assert.InRange(samples[^10], 0.9f, 1.1f);
    }

    public static TheoryData<EaseType> SteadyCurves()
    {
        var data = new TheoryData<EaseType>();
        foreach (var e in Enum.GetValues<EaseType>())
        {
            var name = e.ToString();
            // Bounce curves fall back on the way, so they get only the end-point and finiteness
            // checks.
            if (e is EaseType.spring or EaseType.punch || name.Contains("Back") || name.Contains("Elastic") || name.Contains("Bounce")) continue;
            data.Add(e);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SteadyCurves))]
    public void Steady_curves_rise_all_the_way_and_stay_in_the_band(EaseType curve)
    {
        float last = 0f;
        for (int i = 1; i <= 1000; i++)
        {
            float v = Ease.Evaluate(curve, i / 1000f);
            // The small allowance absorbs float rounding between neighbouring samples.
            Assert.True(v >= last - 1e-6f, $"{curve} falls at {i / 1000f}");
            Assert.InRange(v, 0f, 1f + 1e-6f);
            last = v;
        }
    }
}
