namespace GolemRail.Engine.Core;

/// <summary>
/// What a routine yields to wait. Yield <c>null</c> (or <see cref="NextFrame"/>) to resume next frame. Waits are
/// read once when yielded, so one wait object may be cached and yielded by many routines (no garbage per wait).
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Resume in the next frame, after the per-frame updates.</summary>
    public static Wait NextFrame { get; } = new NextFrameWait();

    /// <summary>Resume in this frame's end-of-frame phase, after drawing (next frame's when yielded during that phase).</summary>
    public static Wait EndOfFrame { get; } = new EndOfFrameWait();

    /// <summary>Resume right after the next physics step (in this step when yielded from a fixed update).</summary>
    public static Wait FixedStep { get; } = new FixedStepWait();

    private sealed class NextFrameWait : Wait;

    private sealed class EndOfFrameWait : Wait;

    private sealed class FixedStepWait : Wait;
}

/// <summary>Resume once this many seconds of scaled time have passed (never in the frame that yielded, even for 0).</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    /// <summary>
    /// Scaled seconds to wait, read when the wait is yielded; a cached wait may be changed between yields.
    /// </summary>
    public float Seconds { get; set; } = seconds;
}

/// <summary>Resume once this many seconds of real time have passed; the time scale has no effect.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    /// <summary>
    /// Real seconds to wait, read when the wait is yielded; a cached wait may be changed between yields.
    /// </summary>
    public float Seconds { get; set; } = seconds;
}

/// <summary>Resume in the first later frame in which the condition holds (checked after the per-frame updates).</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    /// <summary>
    /// Checked once per frame after the updates; the routine resumes in the first frame it returns true.
    /// </summary>
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resume in the first later frame in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : Wait
{
    /// <summary>
    /// Checked once per frame after the updates; the routine resumes in the first frame it returns false.
    /// </summary>
    public Func<bool> Condition { get; } = condition;
}
