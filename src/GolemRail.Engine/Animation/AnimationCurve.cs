namespace GolemRail.Engine.Animation;

/// <summary>
/// A key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes (value per second) at which the curve
/// arrives at the key (<see cref="inTangent"/>) and leaves it (<see cref="outTangent"/>). An infinite tangent on
/// either side of a segment holds the left key's value over the whole segment (a step).
/// </summary>
public struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
{
    /// <summary>Time of the key, in seconds of the curve.</summary>
    public float time = time;

    /// <summary>The curve's value at <see cref="time"/>.</summary>
    public float value = value;

    /// <summary>
    /// Slope (value per second) at which the curve arrives at this key; infinity makes the segment before it a step.
    /// </summary>
    public float inTangent = inTangent;

    /// <summary>
    /// Slope (value per second) at which the curve leaves this key; infinity makes the segment after it a step.
    /// </summary>
    public float outTangent = outTangent;
}

/// <summary>How a curve continues outside the time span of its keys.</summary>
public enum CurveWrapMode
{
    /// <summary>The end key's value holds.</summary>
    Clamp,

    /// <summary>The span repeats from its start.</summary>
    Loop,

    /// <summary>The span plays forward, then backward, and so on.</summary>
    PingPong,
}

/// <summary>
/// A float over time made of keys joined by cubic Hermite segments: between keys a and b the curve leaves a with a's
/// out tangent and arrives at b with b's in tangent. Designers author the keys in content; code builds the common
/// shapes with <see cref="Linear"/>, <see cref="Constant"/> and <see cref="EaseInOut"/>.
/// </summary>
/// <remarks>Evaluation allocates nothing and may run on any thread; keys must be sorted by time (see <see cref="SortKeys"/>).</remarks>
public sealed class AnimationCurve
{
    /// <summary>
    /// The keys, sorted by time. Assigning an unsorted array directly needs a <see cref="SortKeys"/> afterwards.
    /// </summary>
    public Keyframe[] keys = Array.Empty<Keyframe>();

    /// <summary>How the curve continues before its first key.</summary>
    public CurveWrapMode preWrapMode = CurveWrapMode.Clamp;

    /// <summary>How the curve continues after its last key.</summary>
    public CurveWrapMode postWrapMode = CurveWrapMode.Clamp;

    /// <summary>An empty curve; it evaluates to 0 until keys are added.</summary>
    public AnimationCurve()
    {
    }

    /// <summary>
    /// A curve over a copy of <paramref name="keys"/>, sorted by time; the caller's array is not kept.
    /// </summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = (Keyframe[])keys.Clone();
        SortKeys();
    }

    /// <summary>Number of keys.</summary>
    public int Length => keys.Length;

    /// <summary>Time of the first key, or 0 without keys.</summary>
    public float StartTime => keys.Length == 0 ? 0f : keys[0].time;

    /// <summary>Time of the last key, or 0 without keys.</summary>
    public float EndTime => keys.Length == 0 ? 0f : keys[^1].time;

    /// <summary>A straight line from (t0, v0) to (t1, v1); both tangents are the line's slope.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>The same value from <paramref name="timeStart"/> to <paramref name="timeEnd"/>.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>From (t0, v0) to (t1, v1) with zero slope at both ends: v0 + (v1 − v0)(3s² − 2s³) for s the time fraction.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>Adds a key and keeps the keys sorted; returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        var grown = new Keyframe[keys.Length + 1];
        int i = 0;
        while (i < keys.Length && keys[i].time <= key.time) { grown[i] = keys[i]; i++; }
        grown[i] = key;
        for (int j = i; j < keys.Length; j++) grown[j + 1] = keys[j];
        keys = grown;
        return i;
    }

    /// <summary>
    /// Adds a key with flat tangents at <paramref name="time"/>; returns its index in the sorted keys.
    /// </summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Sorts the keys by time (content is read as written; call after editing the array directly).</summary>
    public void SortKeys() => Array.Sort(keys, static (a, b) => a.time.CompareTo(b.time));

    /// <summary>The curve's value at <paramref name="time"/>; 0 without keys, the key's value with one key.</summary>
    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || float.IsNaN(time)) return k[0].value;

        float start = k[0].time, end = k[^1].time;
        if (time < start) time = Wrap(time, start, end, preWrapMode);
        else if (time > end) time = Wrap(time, start, end, postWrapMode);

        if (time <= start) return k[0].value;
        if (time >= end) return k[^1].value;

        // Binary search for the segment [lo, lo + 1] holding the time.
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid;
            else hi = mid;
        }

        return Segment(k[lo], k[hi], time);
    }

    private static float Wrap(float time, float start, float end, CurveWrapMode mode)
    {
        float span = end - start;
        if (span <= 0f) return start;
        switch (mode)
        {
            case CurveWrapMode.Loop:
                {
                    float f = (time - start) % span;
                    if (f < 0f) f += span;
                    return start + f;
                }
            case CurveWrapMode.PingPong:
                {
                    float f = (time - start) % (2f * span);
                    if (f < 0f) f += 2f * span;
                    return start + (f <= span ? f : 2f * span - f);
                }
            default:
                return time < start ? start : end;
        }
    }

    private static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;

        float s = (time - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
