namespace GolemRail.Engine.Core;

/// <summary>
/// The world's clocks. All are advanced by <see cref="World.Frame"/> from the real time the host measured
/// (or simulated, headless), so a run with the same frame times and seed is reproducible.
/// </summary>
/// <remarks>
/// Scaled time advances by <see cref="DeltaTime"/> = min(real frame time, <see cref="MaximumDeltaTime"/>) ×
/// <see cref="TimeScale"/>; physics steps of <see cref="FixedDeltaTime"/> are taken while the fixed clock is
/// behind the scaled clock. Unscaled and real time ignore the time scale. Inside a physics step
/// <see cref="DeltaTime"/> reads the fixed step and <see cref="Time"/> the fixed clock.
/// </remarks>
public sealed class Clock
{
    private float _timeScale = 1f;
    private float _frameDelta;
    private double _time;

    /// <summary>Scaled seconds of this frame (the fixed step inside a physics step).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _frameDelta;

    /// <summary>Scaled seconds of this frame, also when read inside a physics step.</summary>
    public float FrameDeltaTime => _frameDelta;

    /// <summary>Real seconds of this frame, ignoring the time scale and the clamp.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Multiplier of scaled time; 0 freezes scaled time, scaled waits and physics.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale cannot be negative") : value;
    }

    /// <summary>The physics step in scaled seconds (0.02 by default).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame that scaled time accepts (1/3 s by default).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled seconds since the world started (at the start of this frame; the fixed clock inside a step).</summary>
    public double Time => InFixedStep ? FixedTime : _time;

    /// <summary>Scaled seconds of the physics steps taken so far.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Unscaled seconds since the world started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since the world started, for waits and cooldowns that ignore the time scale.</summary>
    public double RealTimeSinceStartup { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Physics steps taken so far.</summary>
    public long FixedStepCount { get; private set; }

    /// <summary>
    /// True while the world runs a physics step (FixedUpdate, physics callbacks, routines waiting for the step); <see
    /// cref="Time"/> and the delta then read the fixed clock.
    /// </summary>
    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        RealTimeSinceStartup += realDelta;
        _frameDelta = MathF.Min(realDelta, MaximumDeltaTime) * _timeScale;
        _time += _frameDelta;
    }

    /// <summary>Begins the next physics step when one is due; returns false when the fixed clock has caught up.</summary>
    internal bool TryBeginFixedStep()
    {
        // A tolerance of a microsecond keeps accumulated rounding from dropping or adding a step.
        if (FixedDeltaTime <= 0f || FixedTime + FixedDeltaTime > _time + 1e-6) return false;
        FixedTime += FixedDeltaTime;
        FixedStepCount++;
        InFixedStep = true;
        return true;
    }
}
