/*
 * Checks the curves of Easing.Evaluate by their end values, by known values in between, and by
 * shape: mirror pairs, symmetry about the middle, and steady rise. The end-value test takes its
 * cases from the Ease enum, so a new curve joins it by itself, while the other theories list their
 * curves by hand and need a row added. Extreme samples a curve finely to find the peak or dip that
 * the overshoot test compares.
 */
using CapChain.Engine.Tweens;

namespace CapChain.Engine.Tests;

public class EasingTests
{
    /// <summary>
    /// Static because xUnit reads MemberData from a static member.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        // The ends are compared without tolerance. A bare 1 - 2^(-10t) gives about 0.99902 at t =
        // 1, so an exponential curve has to reach its end exactly to pass.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Out-of-range progress clamps to the ends.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    /// <summary>
    /// The values follow from the usual formulas: OutQuad at 0.25 is 1 - 0.75^2 = 0.4375, and
    /// OutCirc at 0.2 is sqrt(1 - 0.8^2) = 0.6. OutBack at 0.5 is 1 - 0.3376975 + 0.425395 =
    /// 1.0876975; back curves rightly leave the range 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397460f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86602540f)]
    [InlineData(Ease.OutCirc, 0.2f, 0.6f)]
    // Back curves with overshoot 1.70158: 1 + 2.70158 (t-1)^3 + 1.70158 (t-1)^2 and its mirror.
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBack, 0.6f, 1.0993517f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    public void Curves_give_their_known_values(Ease ease, float t, float expected)
    {
        Approx.Equal(expected, Easing.Evaluate(ease, t), 1e-5f);
    }

    [Fact]
    public void Back_curves_use_the_standard_overshoot()
    {
        Assert.Equal(1.70158f, Easing.BackOvershoot);

        // The slope of the OutBack formula is zero where t - 1 = -2 * 1.70158 / (3 * 2.70158),
        // about -0.42, which puts the peak at t = 0.58.
        var (max, atMax) = Extreme(Ease.OutBack, largest: true);
        Approx.Equal(1.1f, max, 5e-4f);   // the overshoot 1.70158 is chosen for a 10 % swing
        Approx.Equal(0.58f, atMax, 0.01f);

        // InBack is the mirror image, so its dip is 1 - 1.1 = -0.1 at 1 - 0.58 = 0.42.
        var (min, atMin) = Extreme(Ease.InBack, largest: false);
        Approx.Equal(-0.1f, min, 5e-4f);
        Approx.Equal(0.42f, atMin, 0.01f);
    }

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart)]
    [InlineData(Ease.InQuint, Ease.OutQuint)]
    [InlineData(Ease.InExpo, Ease.OutExpo)]
    [InlineData(Ease.InCirc, Ease.OutCirc)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    [InlineData(Ease.InElastic, Ease.OutElastic)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    public void In_curves_mirror_their_out_curves(Ease inEase, Ease outEase)
    {
        for (var i = 1; i < 20; i++)
        {
            var t = i / 20f;
            // For example, InQuad at 0.25 is 0.0625, and 1 - OutQuad(0.75) = 1 - 0.9375 gives the
            // same.
            Approx.Equal(1f - Easing.Evaluate(outEase, 1f - t), Easing.Evaluate(inEase, t), 1e-4f);
        }
    }

    [Theory]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InOutQuint)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InOutCirc)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InOutBounce)]
    public void In_out_curves_are_point_symmetric_about_the_middle(Ease ease)
    {
        for (var i = 1; i < 20; i++)
        {
            var t = i / 20f;
            // At t = 0.5 this forces the value 0.5, so both halves meet in the middle. InOutQuad
            // gives 0.125 at 0.25 and 0.875 at 0.75, which add up to 1.
            Approx.Equal(1f - Easing.Evaluate(ease, 1f - t), Easing.Evaluate(ease, t), 1e-4f);
        }
    }

    [Theory]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.OutCirc)]
    [InlineData(Ease.InSine)]
    public void Plain_curves_rise_steadily_without_overshoot(Ease ease)
    {
        var previous = 0f;
        for (var i = 1; i <= 100; i++)
        {
            var v = Easing.Evaluate(ease, i / 100f);
            // The range includes both ends, so a flat stretch passes, while any fall or any value
            // above 1 fails.
            Assert.InRange(v, previous, 1f);
            previous = v;
        }
    }

    /// <summary>
    /// Takes 1001 evenly spaced samples, so the position is good to about 0.001, well inside the
    /// 0.01 the caller allows. The strict comparison keeps the first of equal extremes.
    /// </summary>
    private static (float Value, float At) Extreme(Ease ease, bool largest)
    {
        // Starting from infinity lets the first sample replace it, whichever direction is sought.
        var best = largest ? float.NegativeInfinity : float.PositiveInfinity;
        var at = 0f;
        for (var i = 0; i <= 1000; i++)
        {
            var t = i / 1000f;
            var v = Easing.Evaluate(ease, t);
            if (largest ? v > best : v < best)
            {
                best = v;
                at = t;
            }
        }
        return (best, at);
    }
}
