/*
 * Checks the heights that hopping and landing give the rider, frame by frame, on a RiderRig whose
 * clock the test steps itself. A test may first set motionOffset to begin in mid-air, then starts
 * a routine and compares the recorded heights with a written timeline. Both routines write the
 * same vertical offset, so starting one has to end the other. FrameCalling already runs a frame,
 * so the height read straight after it is the first entry of a timeline, and Heights steps on from
 * there. The last test lets triggers on the track start both routines.
 */
using System.Numerics;
using GolemRail.Engine.Animation;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Splines;

namespace GolemRail.Game.Tests.Player;

/// <summary>
/// Hop timelines at 4 frames a second, so a half hop (1 s with the default hop of 2 s) is four frames and the heights
/// of a linear curve fall on quarters. The heights are read after each frame, once the end-of-frame step has run.
/// </summary>
public sealed class HoppingTests
{
    /// <summary>
    /// Steps before it reads, so element 0 is the height one frame after the call. Tests that also
    /// need the present height put it in front with Concat.
    /// </summary>
    private static float[] Heights(RiderRig rig, int frames)
    {
        var heights = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            rig.Frame();
            heights[i] = rig.Height;
        }

        return heights;
    }

    /// <summary>
    /// Compares the lengths first, so the loop cannot run past the shorter array, and prints the
    /// whole timeline on a miss, because one late frame shifts the values after it.
    /// </summary>
    private static void AssertHeights(float[] expected, float[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(MathF.Abs(expected[i] - actual[i]) < 1e-5f,
                $"frame {i}: expected {expected[i]}, got {actual[i]} (all: {string.Join(", ", actual)})");
    }

    [Fact]
    public void FromRest_OneFrameAtTheCurvesEnd_ThenRisesAndFallsOfAHalfHopEach()
    {
        using var rig = new RiderRig(fps: 4f, startSpeed: 0f, rest: 0.2f, top: 1.2f).Ride();
        rig.FrameCalling(rig.Rider.StartHopping);
        // In the frame of the start the follower places the opening step's value, the rest height.
        Assert.Equal(0.2f, rig.Player.Position.Y, 5);
        // That frame's end already steps into the first rise at curve(0).
        Assert.Equal(0.2f, rig.Height, 5);

        // Ten frames of 0.25 s cover four steps up to 1.2, four down to 0.2 and two of the next
        // rise, which shows that the hop repeats without another call.
        var heights = Heights(rig, 10);
        AssertHeights(new[] { 0.45f, 0.7f, 0.95f, 1.2f, 0.95f, 0.7f, 0.45f, 0.2f, 0.45f, 0.7f }, heights);
        // The follower places each frame what the previous frame's end wrote.
        Assert.Equal(heights[^2], rig.Player.Position.Y, 5);
        Assert.Equal(0f, rig.Follower.motionOffset.X);
    }

    [Fact]
    public void RestartedMidAir_DescendsForTheSameFractionOfAHalfHop_ThenRisesFromCurveZero()
    {
        using var rig = new RiderRig(fps: 4f, startSpeed: 0f, rest: 0f, top: 1f).Ride();
        // Set before the start, because the routine picks its opening descent from the height it
        // finds: 0.5 between rest 0 and top 1 is a fraction of one half.
        rig.Follower.motionOffset = new Vector2(0f, 0.5f);
        rig.FrameCalling(rig.Rider.StartHopping);
        var heights = new[] { rig.Height }.Concat(Heights(rig, 5)).ToArray();
        // Halfway up: a descent of half a half hop along the curve's fall, which stops at 0.25, then a rise from 0.
        AssertHeights(new[] { 0.375f, 0.25f, 0f, 0.25f, 0.5f, 0.75f }, heights);
    }

    [Fact]
    public void StartedBetweenFrames_TheFirstStepRunsAtOnce_AndTheRiseBeginsAtTheNextFramesEnd()
    {
        using var rig = new RiderRig(fps: 4f, startSpeed: 0f, rest: 0f, top: 1f).Ride();
        rig.Frame();
        // Called outside a frame, the start writes the rest height at once, and the next frame's
        // end writes curve(0), so 0 shows twice before 0.25. Through FrameCalling both steps fall
        // within one frame.
        rig.Rider.StartHopping();
        Assert.Equal(0f, rig.Height);
        AssertHeights(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f, 0.75f }, Heights(rig, 6));
    }

    [Fact]
    public void WithTheGameClockStopped_TheHopHoldsItsHeight_AndGoesOnWhenTimeRuns()
    {
        using var rig = new RiderRig(fps: 4f, startSpeed: 0f, rest: 0f, top: 1f).Ride();
        rig.FrameCalling(rig.Rider.StartHopping);
        rig.Frames(2);
        Assert.Equal(0.5f, rig.Height, 5);

        // The step after the 0.5 has already added its frame time: the frozen height is the next quarter.
        rig.World.Time.TimeScale = 0f;
        AssertHeights(new[] { 0.75f, 0.75f, 0.75f, 0.75f }, Heights(rig, 4));
        rig.World.Time.TimeScale = 1f;
        // A step writes its height before it adds its frame time, so the first running frame
        // repeats 0.75. The next one reaches the top and the third is already falling.
        AssertHeights(new[] { 0.75f, 1f, 0.75f }, Heights(rig, 3));
    }

    [Fact]
    public void CurveValuesOutsideZeroToOne_KeepTheRiderBetweenRestAndTop()
    {
        using var rig = new RiderRig(fps: 30f, startSpeed: 0f, rest: 0.3f, top: 1.3f).Ride();
        // Unlimited, these keys would carry the rider from 0.3 - 0.4 = -0.1 up to 0.3 + 1.5 = 1.8.
        // The extremes must stop at 0.3 and 1.3 instead.
        rig.Rider.hoppingCurve = new AnimationCurve(new Keyframe(0f, -0.4f), new Keyframe(0.5f, 1.5f), new Keyframe(1f, 1f));
        rig.FrameCalling(rig.Rider.StartHopping);
        // 150 frames at 30 a second are 5 s, or two and a half hops, so rises and falls both pass
        // through the parts of the curve that leave the range.
        var heights = Heights(rig, 150);
        Assert.Equal(0.3f, heights.Min(), 5);
        Assert.Equal(1.3f, heights.Max(), 5);
    }

    [Theory]
    [InlineData(1f, new[] { 0.75f, 0.5f, 0.25f, 0f, 0f, 0f })]
    [InlineData(0.5f, new[] { 0.25f, 0f, 0f, 0f })]
    public void Landing_TakesTheFallTimeOfItsHeight_AndEndsAtTheLastStepWithinIt(float from, float[] expected)
    {
        using var rig = new RiderRig(fps: 4f, startSpeed: 0f, rest: 0f, top: 1f).Ride();
        rig.Follower.motionOffset = new Vector2(0f, from);
        rig.FrameCalling(rig.Rider.StopHopping);
        var heights = new[] { rig.Height }.Concat(Heights(rig, expected.Length - 1)).ToArray();
        AssertHeights(expected, heights);
        // The handle stays set after the routine has ended, so the end shows in IsRunning and not
        // as null.
        Assert.False(rig.Rider.stopHopRoutine!.Value.IsRunning);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.2f)]
    public void LandingFromTheRestHeightOrBelow_WritesNothing(float height)
    {
        using var rig = new RiderRig(fps: 4f, startSpeed: 0f, rest: 0f, top: 1f).Ride();
        // The sideways 0.3 is there to show that the whole offset is left alone: a landing that
        // wrote even its final height would change the -0.2 case.
        rig.Follower.motionOffset = new Vector2(0.3f, height);
        rig.FrameCalling(rig.Rider.StopHopping);
        rig.Frames(3);
        Assert.Equal(new Vector2(0.3f, height), rig.Follower.motionOffset);
    }

    [Fact]
    public void LandingTwice_RestartsFromTheCurrentHeight_WithAShorterLanding()
    {
        using var rig = new RiderRig(fps: 4f, startSpeed: 0f, rest: 0f, top: 1f).Ride();
        rig.Follower.motionOffset = new Vector2(0f, 1f);
        rig.FrameCalling(rig.Rider.StopHopping);
        rig.Frame();
        Assert.Equal(0.5f, rig.Height, 5);

        // The second landing starts at 0.5 and needs two frames to reach 0, where the first needed
        // four from 1. Starting again from the top would give 0.75 here.
        rig.FrameCalling(rig.Rider.StopHopping);
        AssertHeights(new[] { 0.25f, 0f, 0f }, new[] { rig.Height }.Concat(Heights(rig, 2)).ToArray());
    }

    [Fact]
    public void StartingOneRoutine_StopsTheOther()
    {
        using var rig = new RiderRig(fps: 4f, startSpeed: 0f, rest: 0f, top: 1f).Ride();
        rig.FrameCalling(rig.Rider.StartHopping);
        rig.Frames(3);
        rig.FrameCalling(rig.Rider.StopHopping);
        Assert.False(rig.Rider.hopRoutine!.Value.IsRunning);
        Assert.True(rig.Rider.stopHopRoutine!.Value.IsRunning);

        rig.FrameCalling(rig.Rider.StartHopping);
        Assert.False(rig.Rider.stopHopRoutine!.Value.IsRunning);
        Assert.True(rig.Rider.hopRoutine!.Value.IsRunning);

        // Disabling the component must end the hop too, without a call to StopHopping.
        rig.Rider.Enabled = false;
        Assert.False(rig.Rider.hopRoutine!.Value.IsRunning);
    }

    [Fact]
    public void AHopStretch_RisesToTheTopHeight_AndLandsBackAtRest_WithoutTouchingSpeedOrHeading()
    {
        const float rest = 0.14f, top = 1.1f;
        using var rig = new RiderRig(startSpeed: 4f, rest: rest, top: top, track: new[] { Vector3.Zero, new Vector3(0f, 0f, 20f), new Vector3(0f, 0f, 40f) });
        var group = new SplineTriggerGroup();
        // On 40 units of track the triggers lie at about 2 and 14 units. At speed 4 that leaves 3
        // s between them, enough for a rise, a fall and most of another rise before the landing.
        group.AddTrigger(0.05, SplineTriggerType.Forward, "hop").@event.AddListener(rig.Rider.StartHopping);
        group.AddTrigger(0.35, SplineTriggerType.Forward, "land").@event.AddListener(rig.Rider.StopHopping);
        rig.Track.triggerGroups.Add(group);
        rig.Ride();

        // Both extremes start at the rest height, so lowest can move only if the rider dips below
        // it.
        float highest = rest, lowest = rest, highestPlaced = 0f;
        while (rig.Follower.Percent < 1.0)
        {
            rig.Frame();
            highest = MathF.Max(highest, rig.Height);
            lowest = MathF.Min(lowest, rig.Height);
            highestPlaced = MathF.Max(highestPlaced, rig.Player.Position.Y);
            Assert.Equal(4f, rig.Follower.followSpeed);
            Assert.True(MathF.Abs(Angles.DeltaAngle(0f, rig.Player.EulerAngles.Y)) < 1e-3f, $"heading {rig.Player.EulerAngles}");
            // Ends the loop if the rider gets stuck; the ride itself takes about 10 s.
            Assert.True(rig.World.Time.FrameCount < 1000, "the rider never reached the end");
        }

        Assert.Equal(top, highest, 5);
        // The offset reaching the top is not enough: the follower must also have placed the rider
        // there, which happens a frame later.
        Assert.Equal(top, highestPlaced, 5);
        Assert.Equal(rest, lowest, 5);
        Assert.InRange(rig.Height, rest, rest + 0.02f);
        rig.AssertNoErrors();
    }
}
