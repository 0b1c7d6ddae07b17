using com.quorvane.engine.tweening;
using Xunit;
using DMath = System.Math;

namespace Gourmelle.Engine.Tests.Tweening;

/// <summary>
/// Every ease code at t = 0, 0.25, 0.5, 0.75 and 1, against values worked out by hand from the
/// closed forms (in double precision, reduced to exact fractions or standard angles where they
/// fall out), not by calling the code under test.
/// </summary>
public class EasingTests
{
    const double S = 1.70158;          // back overshoot
    const double S2 = 1.70158 * 1.525; // in-out back overshoot

    static double Sin(double degrees) => DMath.Sin(degrees * DMath.PI / 180);
    static double Cos(double degrees) => DMath.Cos(degrees * DMath.PI / 180);
    static double InBack(double t) => t * t * ((S + 1) * t - S);
    static double OutBack(double t) { double u = t - 1; return u * u * ((S + 1) * u + S) + 1; }
    static double InOutBackFirstHalf(double u) => 0.5 * (u * u * ((S2 + 1) * u - S2));
    static double InOutBackSecondHalf(double u) => 0.5 * (u * u * ((S2 + 1) * u + S2) + 2);

    public static TheoryData<Ease, double, double, double, double, double> Table => new()
    {
        // Unset plays the default ease, out-quadratic: 1 - (1 - t)^2
        { Ease.Unset, 0, 7.0 / 16, 3.0 / 4, 15.0 / 16, 1 },
        { Ease.Linear, 0, 0.25, 0.5, 0.75, 1 },
        { Ease.InSine, 0, 1 - Cos(22.5), 1 - Cos(45), 1 - Cos(67.5), 1 },
        { Ease.OutSine, 0, Sin(22.5), Sin(45), Sin(67.5), 1 },
        { Ease.InOutSine, 0, (1 - Cos(45)) / 2, 0.5, (1 - Cos(135)) / 2, 1 },
        { Ease.InQuad, 0, 1.0 / 16, 1.0 / 4, 9.0 / 16, 1 },
        { Ease.OutQuad, 0, 7.0 / 16, 3.0 / 4, 15.0 / 16, 1 },
        { Ease.InOutQuad, 0, 1.0 / 8, 0.5, 7.0 / 8, 1 },
        { Ease.InCubic, 0, 1.0 / 64, 1.0 / 8, 27.0 / 64, 1 },
        { Ease.OutCubic, 0, 37.0 / 64, 7.0 / 8, 63.0 / 64, 1 },
        { Ease.InOutCubic, 0, 1.0 / 16, 0.5, 15.0 / 16, 1 },
        { Ease.InQuart, 0, 1.0 / 256, 1.0 / 16, 81.0 / 256, 1 },
        { Ease.OutQuart, 0, 175.0 / 256, 15.0 / 16, 255.0 / 256, 1 },
        { Ease.InOutQuart, 0, 1.0 / 32, 0.5, 31.0 / 32, 1 },
        { Ease.InQuint, 0, 1.0 / 1024, 1.0 / 32, 243.0 / 1024, 1 },
        { Ease.OutQuint, 0, 781.0 / 1024, 31.0 / 32, 1023.0 / 1024, 1 },
        { Ease.InOutQuint, 0, 1.0 / 64, 0.5, 63.0 / 64, 1 },
        { Ease.InExpo, 0, DMath.Pow(2, -7.5), 1.0 / 32, DMath.Pow(2, -2.5), 1 },
        { Ease.OutExpo, 0, 1 - DMath.Pow(2, -2.5), 31.0 / 32, 1 - DMath.Pow(2, -7.5), 1 },
        { Ease.InOutExpo, 0, 1.0 / 64, 0.5, 63.0 / 64, 1 },
        { Ease.InCirc, 0, 1 - DMath.Sqrt(15.0 / 16), 1 - DMath.Sqrt(3.0 / 4), 1 - DMath.Sqrt(7.0 / 16), 1 },
        { Ease.OutCirc, 0, DMath.Sqrt(7.0 / 16), DMath.Sqrt(3.0 / 4), DMath.Sqrt(15.0 / 16), 1 },
        { Ease.InOutCirc, 0, (1 - DMath.Sqrt(3.0 / 4)) / 2, 0.5, (1 + DMath.Sqrt(3.0 / 4)) / 2, 1 },
        // elastic, period 0.3: the wave's phase lands on 90°, 30° and -30° at the three inner points
        { Ease.InElastic, 0, -DMath.Pow(2, -7.5), -1.0 / 64, DMath.Pow(2, -2.5) / 2, 1 },
        { Ease.OutElastic, 0, 1 - DMath.Pow(2, -2.5) / 2, 1 + 1.0 / 64, 1 + DMath.Pow(2, -7.5), 1 },
        // in-out elastic, period 0.45: phases of -50° (first half), -90° (middle), -50° (second half)
        { Ease.InOutElastic, 0, Sin(50) / 64, 0.5, 1 - Sin(50) / 64, 1 },
        { Ease.InBack, 0, InBack(0.25), InBack(0.5), InBack(0.75), 1 },
        { Ease.OutBack, 0, OutBack(0.25), OutBack(0.5), OutBack(0.75), 1 },
        { Ease.InOutBack, 0, InOutBackFirstHalf(0.5), 0.5, InOutBackSecondHalf(-0.5), 1 },
        // bounce arcs 7.5625 (t - c)^2 + k, worked out to exact binary fractions
        { Ease.InBounce, 0, 0.02734375, 0.234375, 0.52734375, 1 },
        { Ease.OutBounce, 0, 0.47265625, 0.765625, 0.97265625, 1 },
        { Ease.InOutBounce, 0, 0.1171875, 0.5, 0.8828125, 1 },
        // flash: b + (1 - b) sin^2(3 pi t); sin^2 is 1/2, 1, 1/2 at the inner points
        { Ease.Flash, 0, 0.625, 1, 0.875, 1 },
        { Ease.InFlash, 0, 0.53125, 1, 0.78125, 1 },
        { Ease.OutFlash, 0, 0.71875, 1, 0.96875, 1 },
        { Ease.InOutFlash, 0, 0.5625, 1, 0.9375, 1 },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Ease_matches_its_closed_form(Ease ease, double at0, double at25, double at50, double at75, double at100)
    {
        double[] expected = { at0, at25, at50, at75, at100 };
        float[] times = { 0f, 0.25f, 0.5f, 0.75f, 1f };
        for (int i = 0; i < times.Length; i++)
            Assert.True(DMath.Abs(Easing.Evaluate(ease, times[i]) - expected[i]) < 2e-6,
                $"{ease} at {times[i]}: expected {expected[i]:R}, got {Easing.Evaluate(ease, times[i]):R}");
    }

    [Fact]
    public void The_table_covers_every_code()
    {
        var covered = Table.Select(row => (Ease)row[0]).ToHashSet();
        Assert.Equal(Enumerable.Range(0, 36).Select(i => (Ease)i), covered.OrderBy(e => (int)e));
        Assert.Equal(36, Enum.GetValues<Ease>().Length);
    }
}
