/*
 * Checks how a world's clock turns real frame lengths into scaled time, unscaled time and a count
 * of fixed physics steps. Each test builds its own TestWorld, so clocks and counts start from
 * zero. StepReal runs one frame of a given real length, while Step runs frames at the world's fps.
 * The results are then read from World.Time, or from inside a callback when the value matters only
 * while a phase is running.
 */
using GolemRail.Engine.Core;
using GolemRail.Engine.Tests.Harness;

namespace GolemRail.Engine.Tests.Core;

public class ClockTests
{
    [Theory]
    // real frame, time scale -> scaled delta (clamped to 1/3 s before scaling)
    [InlineData(1f / 60f, 1f, 1f / 60f)]
    [InlineData(0.25f, 1f, 0.25f)]
    [InlineData(1f, 1f, 1f / 3f)]
    [InlineData(5f, 0.5f, 1f / 6f)]
    [InlineData(0.1f, 2f, 0.2f)]
    [InlineData(0.1f, 0f, 0f)]
    public void FrameDelta_IsClampedThenScaled_WhileUnscaledAndRealTimeFollowTheRealFrame(float real, float scale, float expectedScaled)
    {
        var t = new TestWorld();
        // This 0.5 s frame is itself clamped, so scaled time starts at 1/3 while the unscaled
        // clocks start at 0.5. For the row (5, 0.5) the second frame clamps 5 to 1/3 and then
        // halves it to 1/6, so Time ends at 1/2 and UnscaledTime at 5.5.
        t.StepReal(0.5f);
        t.World.Time.TimeScale = scale;
        t.StepReal(real);

        var clock = t.World.Time;
        Assert.Equal(expectedScaled, clock.DeltaTime, 6);
        Assert.Equal(real, clock.UnscaledDeltaTime, 6);
        Assert.Equal(1f / 3f + expectedScaled, clock.Time, 6);
        Assert.Equal(0.5 + real, clock.UnscaledTime, 6);
        Assert.Equal(0.5 + real, clock.RealTimeSinceStartup, 6);
        Assert.Equal(2, clock.FrameCount);
    }

    [Fact]
    public void Clocks_StartAtZero_AndFrameCountStartsAtOneInTheFirstFrame()
    {
        var t = new TestWorld();
        // No frame count is negative, so the test also fails if the hook is not called.
        int seen = -1;
        t.Recorded("A").OnUpdateHook = _ => seen = t.World.Time.FrameCount;
        Assert.Equal(0, t.World.Time.FrameCount);
        Assert.Equal(0, t.World.Time.Time);
        t.Step();
        Assert.Equal(1, seen);
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    public void BadRealDelta_CountsAsAnEmptyFrame(float real)
    {
        var t = new TestWorld();
        t.StepReal(real);

        Assert.Equal(0, t.World.Time.DeltaTime);
        Assert.Equal(0, t.World.Time.RealTimeSinceStartup);
        Assert.Equal(0, t.World.Time.FixedStepCount);
        Assert.Equal(1, t.World.Time.FrameCount);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void NegativeOrNaNTimeScale_IsRejected(float scale)
    {
        var clock = new TestWorld().World.Time;
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.TimeScale = scale);
        // The throw must leave the scale at its starting value of 1.
        Assert.Equal(1f, clock.TimeScale);
    }

    [Theory]
    // fps -> physics steps a frame may take with a 0.02 s step
    [InlineData(60, new[] { 0, 1 })]
    [InlineData(50, new[] { 1 })]
    [InlineData(30, new[] { 1, 2 })]
    [InlineData(144, new[] { 0, 1 })]
    public void FixedSteps_PerFrameStayInRange_AndTheLongRunCountIsExact(int fps, int[] allowedPerFrame)
    {
        var t = new TestWorld(fps: fps);
        long before = 0;
        var seen = new HashSet<int>();
        int frames = fps * 600; // ten minutes
        for (int n = 1; n <= frames; n++)
        {
            t.Step();
            long steps = t.World.Time.FixedStepCount;
            seen.Add((int)(steps - before));
            before = steps;
            // n frames of 1/fps seconds hold exactly floor(n * 50 / fps) steps of 1/50 s.
            if (steps != (long)n * 50 / fps) Assert.Fail($"after frame {n}: {steps} steps, expected {(long)n * 50 / fps}");
        }

        // Equality against the sorted set works both ways: no other step count turned up, and each
        // listed one did. At 30 fps the running totals are 1, 3, 5, so frames take 1 or 2 steps.
        Assert.Equal(allowedPerFrame, seen.Order());
    }

    [Fact]
    public void FixedSteps_CatchUpAfterAHitch_AndFollowTheTimeScale()
    {
        var t = new TestWorld(fps: 50);
        t.StepReal(0.05f);
        // 0.05 s holds two steps of 0.02 s and leaves 0.01 s over.
        Assert.Equal(2, t.World.Time.FixedStepCount);
        t.StepReal(0.01f); // the half step carried from the hitch is now due
        Assert.Equal(3, t.World.Time.FixedStepCount);

        t.World.Time.TimeScale = 0.5f;
        t.Step(10);
        // Ten frames of 0.02 s at half scale add 0.1 s, which is five steps on top of three. Both
        // clocks then stand at 0.16 s, so they can be compared directly.
        Assert.Equal(8, t.World.Time.FixedStepCount);
        Assert.Equal(t.World.Time.Time, t.World.Time.FixedTime, 5);
    }

    [Fact]
    public void LongFrame_TakesNoMoreStepsThanTheClampAllows()
    {
        var t = new TestWorld();
        t.StepReal(10f);
        Assert.Equal(16, t.World.Time.FixedStepCount); // 1/3 s of scaled time
    }

    private sealed class FixedProbe : Recorder
    {
        public readonly List<(float Delta, double Time, double FixedTime)> Seen = new();

        protected internal override void FixedUpdate() => Seen.Add((World!.Time.DeltaTime, World.Time.Time, World.Time.FixedTime));
    }

    [Fact]
    public void InsideAPhysicsStep_DeltaIsTheStepAndTimeIsTheFixedClock()
    {
        var t = new TestWorld(fps: 30);
        var probe = t.Recorded<FixedProbe>("P");
        t.Step(3);

        // Assert.All passes on an empty list, so this proves that the probe ran. It gets no
        // physics step in frame 1, because it has not started yet.
        Assert.NotEmpty(probe.Seen);
        Assert.All(probe.Seen, s =>
        {
            Assert.Equal(0.02f, s.Delta);
            Assert.Equal(s.FixedTime, s.Time);
        });
        Assert.False(t.World.Time.InFixedStep);
        // Once the steps are over, DeltaTime is the frame's length again and no longer 0.02.
        Assert.Equal(1f / 30f, t.World.Time.DeltaTime, 6);
    }
}
