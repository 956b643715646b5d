/*
 * Checks curve evaluation against values that can be worked out by hand. The tests build a curve
 * through a factory, through a key list or by adding keys one at a time, then compare Evaluate at
 * chosen times with a closed formula or a fixed number. Together they cover straight and smooth
 * segments, stepped segments, times outside the keys, and curves with no keys, one key or no
 * duration.
 */
using GolemRail.Engine.Animation;

namespace GolemRail.Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    private const float Tolerance = 1e-5f;

    [Theory]
    [InlineData(-1f, 3f)] // before the first key: the first value holds
    [InlineData(1f, 3f)]
    [InlineData(2f, 2f)]
    [InlineData(3.5f, 0.5f)]
    [InlineData(5f, -1f)]
    [InlineData(9f, -1f)] // after the last key: the last value holds
    public void Linear_FollowsTheStraightLine_AndClampsOutsideIt(float t, float expected)
    {
        var curve = AnimationCurve.Linear(1f, 3f, 5f, -1f);
        Assert.Equal(expected, curve.Evaluate(t), Tolerance);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    [InlineData(1f)]
    public void EaseInOut_IsTheSmoothstepBetweenItsEnds(float s)
    {
        var curve = AnimationCurve.EaseInOut(2f, 10f, 6f, 30f);
        // The smoothstep 3s² - 2s³ is scaled by the rise of 20 and lifted by 10. For s = 0.25 it
        // is 0.15625, so time 3 must give 13.125.
        float expected = 10f + 20f * (3f * s * s - 2f * s * s * s);
        Assert.Equal(expected, curve.Evaluate(2f + 4f * s), 1e-4f);
    }

    [Fact]
    public void HermiteSegments_ReproduceACubic_FromItsValuesAndSlopesAtTheKeys()
    {
        // A cubic is fixed by its values and derivatives at two points, so keys of t³ with slopes 3t² must give t³
        // everywhere between them, across several segments of unequal length.
        static Keyframe Key(float t) => new(t, t * t * t, 3f * t * t, 3f * t * t);
        var curve = new AnimationCurve(Key(-1f), Key(0.5f), Key(2f), Key(2.25f));

        // The step of 1/16 is exact in binary, so t gathers no rounding drift and lands exactly on
        // the inner keys and on the last one.
        for (float t = -1f; t <= 2.25f; t += 0.0625f)
            Assert.Equal(t * t * t, curve.Evaluate(t), 1e-4f);
    }

    [Fact]
    public void AnInfiniteTangent_HoldsTheLeftValueOverTheSegment()
    {
        // The infinite slope is the first key's outgoing one, so it governs the segment from 0 to
        // 1.
        var curve = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f), new Keyframe(2f, 7f));

        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
        Assert.Equal(6f, curve.Evaluate(1.5f), Tolerance); // the next segment is smooth again
    }

    [Theory]
    [InlineData(CurveWrapMode.Loop, 2.5f, 0.5f)]
    [InlineData(CurveWrapMode.Loop, -0.25f, 0.75f)]
    [InlineData(CurveWrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(CurveWrapMode.PingPong, 2.25f, 0.25f)]
    [InlineData(CurveWrapMode.PingPong, -0.25f, 0.25f)]
    [InlineData(CurveWrapMode.Clamp, 2.5f, 1f)]
    [InlineData(CurveWrapMode.Clamp, -3f, 0f)]
    public void WrapModes_RepeatOrMirrorTheKeysSpan(CurveWrapMode mode, float t, float expected)
    {
        // On the line y = t the result is the wrapped time itself: 2.5 loops to 0.5, while 1.25
        // mirrors to 2 - 1.25 = 0.75.
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        curve.preWrapMode = mode;
        curve.postWrapMode = mode;
        Assert.Equal(expected, curve.Evaluate(t), Tolerance);
    }

    [Fact]
    public void KeysAddedOutOfOrder_AreEvaluatedInTimeOrder_AndDegenerateCurvesStayFinite()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0f, curve.Evaluate(3f));

        curve.AddKey(2f, 4f);
        Assert.Equal(4f, curve.Evaluate(-10f));
        Assert.Equal(4f, curve.Evaluate(10f));

        // AddKey returns the key's index in time order: time 0 sorts before the existing key at 2,
        // so the index is 0.
        Assert.Equal(0, curve.AddKey(0f, 0f));
        Assert.Equal(new[] { 0f, 2f }, curve.keys.Select(k => k.time));
        Assert.Equal(2f, curve.Evaluate(1f), Tolerance); // both tangents 0: the midpoint of a smoothstep

        Assert.Equal(7f, AnimationCurve.Constant(0f, 3f, 7f).Evaluate(1.3f));
        // Both ends lie at time 1, so there is no slope to compute; the start value 5 is expected,
        // not 9 or NaN.
        Assert.Equal(5f, AnimationCurve.Linear(1f, 5f, 1f, 9f).Evaluate(4f));
    }
}
