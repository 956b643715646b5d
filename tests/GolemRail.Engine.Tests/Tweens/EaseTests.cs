/*
 * Checks the easing curves in two ways. A table of points pins each curve to a value calculated
 * independently, and a second test checks properties shared by whole groups of curves: exact end
 * points, the mirror relation between in and out, and the half-way value of in-out. The table
 * catches a wrong formula, while the sweep covers times that the table leaves out.
 */
using GolemRail.Engine.Tweens;

namespace GolemRail.Engine.Tests.Tweens;

public class EaseTests
{
    // Values worked out by hand from each curve's definition (powers, sine, 2^x, circle, overshoot s = 1.70158,
    // elastic period 1/3 (in-out 4.5/10), bounce parabolas 7.5625 t²), not from the code under test.
    public static TheoryData<Ease, float, double> Points => new()
    {
        { Ease.Linear, 0.3f, 0.3 },
        { Ease.InQuad, 0.5f, 0.25 }, { Ease.OutQuad, 0.5f, 0.75 }, { Ease.InOutQuad, 0.25f, 0.125 }, { Ease.InOutQuad, 0.75f, 0.875 },
        { Ease.InCubic, 0.5f, 0.125 }, { Ease.OutCubic, 0.5f, 0.875 }, { Ease.InOutCubic, 0.25f, 0.0625 },
        { Ease.InQuart, 0.5f, 0.0625 }, { Ease.OutQuart, 0.5f, 0.9375 }, { Ease.InOutQuart, 0.25f, 0.03125 },
        { Ease.InQuint, 0.5f, 0.03125 }, { Ease.OutQuint, 0.5f, 0.96875 }, { Ease.InOutQuint, 0.25f, 0.015625 },
        { Ease.InSine, 0.5f, 1 - Math.Sqrt(0.5) }, { Ease.OutSine, 0.5f, Math.Sqrt(0.5) }, { Ease.InOutSine, 0.25f, (1 - Math.Sqrt(0.5)) / 2 },
        { Ease.InExpo, 0.5f, 1.0 / 32 }, { Ease.OutExpo, 0.5f, 1 - 1.0 / 32 }, { Ease.InOutExpo, 0.25f, 1.0 / 64 },
        { Ease.InCirc, 0.5f, 1 - Math.Sqrt(0.75) }, { Ease.OutCirc, 0.5f, Math.Sqrt(0.75) }, { Ease.InOutCirc, 0.25f, (1 - Math.Sqrt(0.75)) / 2 },
        { Ease.InBack, 0.5f, 2.70158 / 8 - 1.70158 / 4 }, { Ease.OutBack, 0.5f, 1 - 2.70158 / 8 + 1.70158 / 4 },
        { Ease.InOutBack, 0.25f, 0.25 * (3.5949095 * 0.5 - 2.5949095) / 2 },
        { Ease.InElastic, 0.5f, -1.0 / 64 }, { Ease.OutElastic, 0.5f, 1 + 1.0 / 64 }, { Ease.InOutElastic, 0.25f, 0.766044443 / 64 },
        { Ease.OutBounce, 0.25f, 7.5625 / 16 }, { Ease.OutBounce, 0.5f, 0.765625 }, { Ease.InBounce, 0.5f, 0.234375 },
        { Ease.InOutBounce, 0.25f, (1 - 0.765625) / 2 },
        { Ease.Unset, 0.5f, 0.75 }, // the default ease is out-quad
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void EachEase_MatchesItsClosedForm(Ease ease, float t, double expected)
    {
        // Compared to five decimals because Evaluate works in float; InOutQuad at 0.25, for
        // example, is 2 · 0.25² = 0.125.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Fact]
    public void EveryEase_StartsAt0_EndsAt1_AndInMirrorsOut()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // Exact equality without a tolerance, so a finished tween can land on its end value
            // without a rounding remainder. Unset is included.
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        }

        Ease[] ins = [Ease.InSine, Ease.InQuad, Ease.InCubic, Ease.InQuart, Ease.InQuint, Ease.InExpo, Ease.InCirc, Ease.InElastic, Ease.InBack, Ease.InBounce];
        foreach (var inEase in ins)
        {
            // Relies on the enum listing each family as In, Out, InOut in a row; reordering Ease
            // would pair the wrong curves here and in the + 2 below.
            var outEase = inEase + 1;
            // Samples 0.05, 0.15 and so on up to 0.95. Mirroring means in(t) = 1 - out(1 - t): for
            // quad at 0.5 that is 0.25 = 1 - 0.75.
            for (float t = 0.05f; t < 1f; t += 0.1f)
                Assert.Equal(1f - Easing.Evaluate(outEase, 1f - t), Easing.Evaluate(inEase, t), 4);
            Assert.Equal(0.5f, Easing.Evaluate(inEase + 2, 0.5f), 4);
        }
    }
}
