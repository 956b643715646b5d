namespace GolemRail.Engine.Tweens;

// The tween layer of the game: moves, rotations, scales, value tweens and delayed calls driven by one world system,
// in the frame, in the physics step or in real time. It is our own small layer, built for what the game animates
// (obstacles on rigid bodies, UI bumps, delayed steps that must ignore the time scale) with pooled tweens so that
// running ones cost no allocation per frame.

/// <summary>
/// Easing curves, stored as numbers in content. <see cref="Unset"/> stands for <see cref="Tween.DefaultEase"/>.
/// </summary>
public enum Ease
{
    /// <summary>
    /// No ease chosen: the tween uses <see cref="Tween.DefaultEase"/> (OutQuad when that is unset too).
    /// </summary>
    Unset = 0,

    /// <summary>Constant speed: the eased progress is the progress.</summary>
    Linear = 1,

    /// <summary>Starts slow and speeds up (a sine quarter-wave).</summary>
    InSine = 2,

    /// <summary>Starts fast and slows into the end (the mirror of InSine).</summary>
    OutSine = 3,

    /// <summary>Slow at both ends, fastest in the middle (InSine, then OutSine, each over half the time).</summary>
    InOutSine = 4,

    /// <summary>Starts slow and speeds up (t²).</summary>
    InQuad = 5,

    /// <summary>Starts fast and slows into the end (the mirror of InQuad).</summary>
    OutQuad = 6,

    /// <summary>Slow at both ends, fastest in the middle (InQuad, then OutQuad, each over half the time).</summary>
    InOutQuad = 7,

    /// <summary>Starts slow and speeds up (t³).</summary>
    InCubic = 8,

    /// <summary>Starts fast and slows into the end (the mirror of InCubic).</summary>
    OutCubic = 9,

    /// <summary>Slow at both ends, fastest in the middle (InCubic, then OutCubic, each over half the time).</summary>
    InOutCubic = 10,

    /// <summary>Starts slow and speeds up (t⁴).</summary>
    InQuart = 11,

    /// <summary>Starts fast and slows into the end (the mirror of InQuart).</summary>
    OutQuart = 12,

    /// <summary>Slow at both ends, fastest in the middle (InQuart, then OutQuart, each over half the time).</summary>
    InOutQuart = 13,

    /// <summary>Starts slow and speeds up (t⁵).</summary>
    InQuint = 14,

    /// <summary>Starts fast and slows into the end (the mirror of InQuint).</summary>
    OutQuint = 15,

    /// <summary>Slow at both ends, fastest in the middle (InQuint, then OutQuint, each over half the time).</summary>
    InOutQuint = 16,

    /// <summary>Starts slow and speeds up (2^(10(t − 1))).</summary>
    InExpo = 17,

    /// <summary>Starts fast and slows into the end (the mirror of InExpo).</summary>
    OutExpo = 18,

    /// <summary>Slow at both ends, fastest in the middle (InExpo, then OutExpo, each over half the time).</summary>
    InOutExpo = 19,

    /// <summary>Starts slow and speeds up (a quarter circle).</summary>
    InCirc = 20,

    /// <summary>Starts fast and slows into the end (the mirror of InCirc).</summary>
    OutCirc = 21,

    /// <summary>Slow at both ends, fastest in the middle (InCirc, then OutCirc, each over half the time).</summary>
    InOutCirc = 22,

    /// <summary>Winds up with growing oscillations around the start before snapping to the end.</summary>
    InElastic = 23,

    /// <summary>Snaps past the end and settles with decaying oscillations, like a spring.</summary>
    OutElastic = 24,

    /// <summary>Oscillates at the start and at the end, each over half the time.</summary>
    InOutElastic = 25,

    /// <summary>Starts by pulling back below 0, then accelerates to the end (overshoot 1.70158).</summary>
    InBack = 26,

    /// <summary>Overshoots past the end by about 10 %, then settles back.</summary>
    OutBack = 27,

    /// <summary>Pulls back at the start and overshoots at the end, each over half the time.</summary>
    InOutBack = 28,

    /// <summary>Bounces off the start a few times with growing height before reaching the end.</summary>
    InBounce = 29,

    /// <summary>Reaches the end and bounces on it a few times like a dropped ball.</summary>
    OutBounce = 30,

    /// <summary>Bounces at the start and at the end, each over half the time.</summary>
    InOutBounce = 31,
}

/// <summary>The easing functions: progress 0..1 in, eased progress out (0 at 0 and 1 at 1; back and elastic overshoot between).</summary>
public static class Easing
{
    /// <summary>Overshoot of the back eases (about 10 % past the end).</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>
    /// The eased progress of <paramref name="ease"/> at progress <paramref name="t"/>: 0 at or below 0, 1 at or above
    /// 1. Allocation-free, any thread.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float halfPi = MathF.PI / 2f;
        switch (ease)
        {
            case Ease.Unset: return Evaluate(Tween.DefaultEase == Ease.Unset ? Ease.OutQuad : Tween.DefaultEase, t);
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * halfPi);
            case Ease.OutSine: return MathF.Sin(t * halfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return In(t, 2);
            case Ease.OutQuad: return Out(t, 2);
            case Ease.InOutQuad: return InOut(t, 2);
            case Ease.InCubic: return In(t, 3);
            case Ease.OutCubic: return Out(t, 3);
            case Ease.InOutCubic: return InOut(t, 3);
            case Ease.InQuart: return In(t, 4);
            case Ease.OutQuart: return Out(t, 4);
            case Ease.InOutQuart: return InOut(t, 4);
            case Ease.InQuint: return In(t, 5);
            case Ease.OutQuint: return Out(t, 5);
            case Ease.InOutQuint: return InOut(t, 5);
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - (-2f * t + 2f) * (-2f * t + 2f)) + 1f) / 2f;
            case Ease.InElastic:
                {
                    const float c = 2f * MathF.PI / 3f;
                    return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * c);
                }
            case Ease.OutElastic:
                {
                    const float c = 2f * MathF.PI / 3f;
                    return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * c) + 1f;
                }
            case Ease.InOutElastic:
                {
                    const float c = 2f * MathF.PI / 4.5f;
                    return t < 0.5f
                        ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c)) / 2f
                        : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c) / 2f + 1f;
                }
            case Ease.InBack:
                {
                    const float c1 = BackOvershoot, c3 = c1 + 1f;
                    return c3 * t * t * t - c1 * t * t;
                }
            case Ease.OutBack:
                {
                    const float c1 = BackOvershoot, c3 = c1 + 1f;
                    float u = t - 1f;
                    return 1f + c3 * u * u * u + c1 * u * u;
                }
            case Ease.InOutBack:
                {
                    const float c2 = BackOvershoot * 1.525f;
                    return t < 0.5f
                        ? 2f * t * (2f * t) * ((c2 + 1f) * 2f * t - c2) / 2f
                        : ((2f * t - 2f) * (2f * t - 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f;
                }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    private static float In(float t, int power) => Pow(t, power);

    private static float Out(float t, int power) => 1f - Pow(1f - t, power);

    private static float InOut(float t, int power) =>
        t < 0.5f ? Pow(2f, power - 1) * Pow(t, power) : 1f - Pow(-2f * t + 2f, power) / 2f;

    private static float Pow(float x, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }

    /// <summary>Four bounces of decreasing height, the last landing at 1.</summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }

        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
