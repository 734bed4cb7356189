/*
 * Checks the easing curves as plain functions, without an engine or a clock. The scalar curve is
 * pinned by its end points, known values and symmetry, and the eight-lane version is then compared
 * with the scalar one. A change to a scalar formula therefore has to be matched in the vector
 * form, or the comparison fails.
 */
using System.Runtime.Intrinsics;
using Plinth.Platform.Tweening;

// Not "Tweens": a namespace of that name would hide the Tweens facade.
namespace Plinth.Tests.Tweening;

public sealed class EaseCurveTests
{
    /// <summary>
    /// Built from the enum, so a new ease joins the theories that use it without being listed here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Eight_lane_curve_follows_the_scalar_one_across_the_range(Ease ease)
    {
        var t = new float[8];
        // Starts run 1, 9, ... 4089, so the fractions go from 1/4097 to 4096/4097: strictly inside
        // the range, with 0 and 1 left out.
        for (int start = 1; start < 4096; start += 8)
        {
            for (int k = 0; k < 8; k++) t[k] = (start + k) / 4097f;
            var lanes = EaseVectors.Evaluate(ease, Vector256.Create(t));
            for (int k = 0; k < 8; k++)
            {
                float expected = EaseCurves.Evaluate(ease, t[k]);
                // The two forms may differ by rounding, hence a tolerance instead of equality.
                Assert.True(MathF.Abs(lanes.GetElement(k) - expected) <= 2e-6f, $"{ease}({t[k]:R}) = {lanes.GetElement(k):R}, scalar {expected:R}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 6);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 6);
        // Fractions outside 0 to 1 give the end values, even for curves that overshoot inside the
        // range.
        Assert.Equal(0f, EaseCurves.Evaluate(ease, -0.5f), 6);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1.5f), 6);
    }

    /// <summary>
    /// In-out rows use 0.25 because at 0.5 they all give 0.5. Their first half is the In curve at
    /// double speed and half height: InOutQuad(0.25) = InQuad(0.5) / 2 = 0.125. An Out row is 1
    /// minus its In row, as in 0.75 and 0.25. Back and Elastic leave the 0 to 1 range on purpose.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Curve_passes_through_its_textbook_value(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 5);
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
        Assert.Equal(0.5f, EaseCurves.Evaluate(ease, 0.5f), 4);
        // Mirrored fractions must add up to 1: for InOutQuad, 0.1 gives 0.02 and 0.9 gives 0.98.
        foreach (float t in new[] { 0.1f, 0.3f, 0.45f })
            Assert.Equal(1f, EaseCurves.Evaluate(ease, t) + EaseCurves.Evaluate(ease, 1f - t), 4);
    }
}
