/*
 * Checks the easing functions of EaseMath as pure calculations, without an engine loop or any
 * tween. The tests go from general to particular: the end points of each ease, the symmetry
 * between the In, Out and InOut forms of a family, then single values worked by hand. A last test
 * covers the overload that takes an AnimationCurve.
 */
using Engine;

namespace Tweens.Tests;

public class EaseTests
{
    /// <summary>
    /// Unset and Curve are left out because they name no fixed formula to evaluate. A newly added
    /// enum value is picked up by itself and must then meet the end-point test.
    /// </summary>
    static IEnumerable<Ease> All => Enum.GetValues<Ease>().Where(e => e is not Ease.Unset and not Ease.Curve);

    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOne()
    {
        foreach (Ease e in All)
        {
            // A small tolerance is allowed since some formulas reach their ends only to within
            // float rounding.
            Assert.True(MathF.Abs(EaseMath.Evaluate(e, 0f)) < 1e-4f, $"{e} at 0");
            Assert.True(MathF.Abs(EaseMath.Evaluate(e, 1f) - 1f) < 1e-4f, $"{e} at 1");
        }
    }

    [Theory]
    [InlineData("Sine")] [InlineData("Quad")] [InlineData("Cubic")] [InlineData("Quart")] [InlineData("Quint")]
    [InlineData("Expo")] [InlineData("Circ")] [InlineData("Back")] [InlineData("Elastic")] [InlineData("Bounce")]
    public void OutIsInMirroredAndInOutIsBothHalves(string family)
    {
        Ease i = Enum.Parse<Ease>("In" + family), o = Enum.Parse<Ease>("Out" + family), io = Enum.Parse<Ease>("InOut" + family);
        // Out is In turned by half a circle: for Quad at 0.3, 1 - 0.7 * 0.7 = 0.51, which must
        // equal OutQuad at 0.3.
        foreach (float t in new[] { 0.1f, 0.3f, 0.5f, 0.8f })
            Assert.Equal(1f - EaseMath.Evaluate(i, 1f - t), EaseMath.Evaluate(o, t), 3);
        Assert.Equal(0.5f, EaseMath.Evaluate(io, 0.5f), 3);
        // InOut is symmetric about its centre (0.5, 0.5), so the values at 0.3 and 0.7 add up to
        // 1.
        Assert.Equal(1f - EaseMath.Evaluate(io, 0.7f), EaseMath.Evaluate(io, 0.3f), 3);
    }

    // worked by hand from the usual formulas: back overshoot 1.70158 (x 1.525 in-out), elastic amplitude 1 and
    // period 0.3 (0.45 in-out), bounce parabolas 7.5625 (t - c)^2 + k on breaks 1, 2, 2.5 over 2.75
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.292893f)]     // 1 - cos(pi/4)
    [InlineData(Ease.OutSine, 0.5f, 0.707107f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.146447f)] // (1 - cos(pi/4)) / 2
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]      // 2^-5
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.133975f)]     // 1 - sqrt(3/4)
    [InlineData(Ease.OutCirc, 0.5f, 0.866025f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.066987f)]
    [InlineData(Ease.InBack, 0.5f, -0.087698f)]    // (2.70158 / 2 - 1.70158) / 4
    [InlineData(Ease.OutBack, 0.5f, 1.087698f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.099682f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)] // -2^-5 sin(pi/6)
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.25f, 0.011969f)] // 2^-5 sin(130 deg) / 2
    [InlineData(Ease.InOutElastic, 0.75f, 0.988031f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]    // first drop
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]  // second bounce, 0.75 at its top
    [InlineData(Ease.OutBounce, 0.8f, 0.94f)]      // third, 0.9375
    [InlineData(Ease.OutBounce, 0.95f, 0.984531f)] // last, 0.984375
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.117188f)]
    [InlineData(Ease.InOutBounce, 0.9f, 0.97f)]
    public void EasesHaveTheirShapeBetweenTheEnds(Ease ease, float t, float expected)
    {
        // Compared to four decimals, so the six-decimal table entries are precise enough. For
        // example OutBounce at 0.5 lies in the second parabola, centred on 1.5 / 2.75: 7.5625 *
        // 0.04545^2 + 0.75 = 0.765625.
        Assert.Equal(expected, EaseMath.Evaluate(ease, t), 4);
    }

    [Fact]
    public void BackOvershootsAndInSlowsTheStart()
    {
        Assert.True(EaseMath.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(EaseMath.Evaluate(Ease.OutBack, 0.8f) > 1f);
        Assert.True(EaseMath.Evaluate(Ease.InCubic, 0.5f) < EaseMath.Evaluate(Ease.InQuad, 0.5f));
    }

    [Fact]
    public void ACurveEaseSpansTheCurveKeys()
    {
        // The keys lie at times 2 and 4, so progress 0.25 must be mapped to time 2.5, where the
        // curve is 0.25. Used directly as a time, 0.25 would fall before the first key.
        var c = AnimationCurve.Linear(2f, 0f, 4f, 1f);
        Assert.Equal(0.25f, EaseMath.Evaluate(c, 0.25f), 4);
    }
}
