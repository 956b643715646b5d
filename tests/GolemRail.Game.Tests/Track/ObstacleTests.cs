/*
 * Drives LinearObstacle, RotatingObject and RandomActivator through simulated frames and checks
 * where they stand at chosen moments. The obstacle tests build a kinematic body with Body, set the
 * component's fields before the first frame, then let game time pass. Poses at rest are read
 * inside the pauses between tours, so a frame more or less does not change them. Where the start
 * itself matters, TimeWhen steps until the first visible movement and the clock is compared with a
 * narrow range.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Tweens;
using GolemRail.Game.Tests.Harness;
using GolemRail.Game.Track;

namespace GolemRail.Game.Tests.Track;

/// <summary>The tour chains of the moving obstacles and the random activator's pick.</summary>
public sealed class ObstacleTests
{
    /// <summary>
    /// Kinematic and without gravity, so the physics neither drops nor pushes the body and its pose
    /// changes only through the obstacle under test.
    /// </summary>
    private static Rigidbody Body(BareWorld w, Vector3 position)
    {
        var o = w.Object("Body");
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>();
        var rb = o.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        return rb;
    }

    /// <summary>Steps frames until <paramref name="moved"/> holds and returns the game time then (scaled or real).</summary>
    private static double TimeWhen(BareWorld w, Func<bool> moved, bool real = false, int maxFrames = 1200)
    {
        // The time returned is that of the frame at which the condition was first seen, which can
        // lie slightly after the exact moment. The ranges in the tests therefore leave a few
        // hundredths of a second above the computed value.
        w.Stepper.Until(moved, maxFrames, "the obstacle's move");
        return real ? w.World.Time.UnscaledTime : w.World.Time.Time;
    }

    [Fact]
    public void ALinearObstacle_ShuttlesAlongItsOffset_FromWhereverItStands()
    {
        using var w = new BareWorld();
        var rb = Body(w, new Vector3(1f, 0f, 0f));
        var obstacle = rb.GameObject.AddComponent<LinearObstacle>();
        obstacle.rigidbodyToMove = rb;
        obstacle.offsetPointFromObject = new Vector3(0f, 0f, 4f);
        obstacle.moveDurationEachTour = 0.5f;
        obstacle.moveDelayEachTour = 0.3f;

        // Tours run 0.3 to 0.8, 1.1 to 1.6, 1.9 to 2.4 s.
        w.Seconds(1f);
        // At 1 s the first tour has ended (0.8 s) and the second has not begun (1.1 s), so the
        // body rests at its start plus the offset.
        Assert.Equal(new Vector3(1f, 0f, 4f), rb.Transform.Position);
        Assert.True(obstacle.isRewinding);
        // This reaches 1.8 s, between the end of the way back at 1.6 s and the third tour at 1.9
        // s.
        w.Seconds(0.8f);
        Assert.Equal(new Vector3(1f, 0f, 0f), rb.Transform.Position);
        Assert.False(obstacle.isFirstTour);

        // A tour set up after the body was put elsewhere runs from there.
        Tween.KillAll();
        // The pending third tour had to be killed first, or it would start 0.1 s later and move
        // the body as well. The new tour ends after 0.3 + 0.5 = 0.8 s, so the check 1 s later
        // falls before its return at 1.1 s.
        rb.Transform.Position = new Vector3(5f, 2f, 0f);
        obstacle.Move();
        w.Seconds(1f);
        Assert.Equal(new Vector3(5f, 2f, 4f), rb.Transform.Position);
    }

    [Fact]
    public void ALinearObstacle_StartsAfterItsDelay_PlusARandomPartWhoseBoundsMayComeInEitherOrder()
    {
        // Each call builds its own world with the same seed, so both random runs draw the same
        // numbers and differ only in the order of the bounds.
        double FirstMove(Vector2 bounds, bool random)
        {
            using var w = new BareWorld(seed: 7);
            var rb = Body(w, Vector3.Zero);
            var obstacle = rb.GameObject.AddComponent<LinearObstacle>();
            obstacle.rigidbodyToMove = rb;
            obstacle.offsetPointFromObject = new Vector3(3f, 0f, 0f);
            obstacle.moveDurationEachTour = 1f;
            obstacle.moveDelayEachTour = 0.3f;
            obstacle.shouldDelayStartRandomly = random;
            obstacle.minMaxStartingDelayAddition = bounds;
            return TimeWhen(w, () => rb.Transform.Position.X > 1e-4f);
        }

        // Without the random part only the 0.3 s delay counts; the 0.06 s on top covers frame
        // steps and the time to pass the movement threshold.
        Assert.InRange(FirstMove(Vector2.Zero, false), 0.3, 0.36);
        // Equal times show that the bounds are put in order before the draw. Blending from the
        // first bound to the second would give 0.5 + u and 1.5 - u, which agree only at u = 0.5.
        double a = FirstMove(new Vector2(0.5f, 1.5f), true), b = FirstMove(new Vector2(1.5f, 0.5f), true);
        Assert.Equal(a, b);
        // The fixed 0.3 s plus 0.5 to 1.5 s gives 0.8 to 1.8 s, with the same 0.06 s margin.
        Assert.InRange(a, 0.8, 1.86);
    }

    [Fact]
    public void WithoutSwinging_EveryTourIsAHalfTurn_AllTheSameWay_WhateverTheSwingAngle()
    {
        using var w = new BareWorld();
        var rb = Body(w, Vector3.Zero);
        var rotating = rb.GameObject.AddComponent<RotatingObject>();
        rotating.rigidbodyToRotate = rb;
        rotating.axisToRotateAround = Vector3.UnitY;
        // This angle must have no effect here: the checks below expect 180 degrees a tour, not 30.
        rotating.angleRotatedEachTour = 30f;
        rotating.useEndLocalEuler = true; // forced off without swinging
        rotating.rotateDurationEachTour = 0.5f;
        rotating.rotateDelayEachTour = 0.3f;
        rotating.startDelay = 0f;
        rotating.endDelayEachTour = 0.2f;

        // Tours run 0 to 0.5 and 1 to 1.5 s.
        w.Seconds(0.25f);
        float halfway = rb.Transform.EulerAngles.Y;
        // At 0.65 s the body rests after its first half turn; the pause lasts 0.2 + 0.3 = 0.5 s,
        // until 1 s.
        w.Seconds(0.4f);
        Assert.False(rotating.useEndLocalEuler);
        // Counter-clockwise by default: the yaw goes down from 360.
        Assert.InRange(halfway, 240f, 300f);
        Assert.Equal(180f, rb.Transform.EulerAngles.Y, 1);
        w.Seconds(1.05f);
        // Two half turns bring the body back to its first rotation. The angle between the
        // rotations is compared because a yaw near zero may also read as almost 360.
        Assert.Equal(0f, Angles.Angle(Quaternion.Identity, rb.Transform.Rotation), 1);
        Assert.Equal(1f, rotating.currentRotateModifier);
    }

    [Fact]
    public void Swinging_TurnsTheAngleOneWayAndBack()
    {
        using var w = new BareWorld();
        var rb = Body(w, Vector3.Zero);
        var rotating = rb.GameObject.AddComponent<RotatingObject>();
        rotating.rigidbodyToRotate = rb;
        rotating.axisToRotateAround = Vector3.UnitZ;
        rotating.shouldRewindEachTour = true;
        // Clockwise first makes the Z angle rise to 40; the other way it would read 320.
        rotating.startRotateCounterClockwise = false;
        rotating.angleRotatedEachTour = 40f;
        rotating.rotateDurationEachTour = 0.4f;
        rotating.rotateDelayEachTour = 0.3f;
        rotating.startDelay = 0f;
        rotating.endDelayEachTour = 0.1f;

        // Tours run 0 to 0.4 and 0.8 to 1.2 s.
        w.Seconds(0.45f);
        Assert.Equal(40f, rb.Transform.EulerAngles.Z, 1);
        Assert.Equal(1f, rotating.currentRotateModifier);
        // At 1.4 s the swing back has ended (1.2 s) and the next tour waits until 0.4 s after
        // that, at 1.6 s.
        w.Seconds(0.95f);
        Assert.Equal(0f, Angles.Angle(Quaternion.Identity, rb.Transform.Rotation), 1);
        Assert.Equal(1f, rotating.currentRotateModifier);
    }

    [Fact]
    public void SwingingByLocalAngles_TurnsAboutTheBodysOwnAxesAndBack()
    {
        using var w = new BareWorld();
        var rb = Body(w, Vector3.Zero);
        // A body already rolled by 90 degrees has its own Y axis away from the world's, so a turn
        // about the wrong one shows.
        rb.Transform.Rotation = Angles.Euler(0f, 0f, 90f);
        var start = rb.Transform.Rotation;
        var rotating = rb.GameObject.AddComponent<RotatingObject>();
        rotating.rigidbodyToRotate = rb;
        rotating.shouldRewindEachTour = true;
        rotating.useEndLocalEuler = true;
        rotating.endLocalEuler = new Vector3(0f, 90f, 0f);
        rotating.rotateDurationEachTour = 0.4f;
        rotating.rotateDelayEachTour = 0.3f;
        rotating.startDelay = 0f;
        rotating.endDelayEachTour = 0.1f;

        w.Seconds(0.45f);
        // The turn stands on the right of the product, which applies it in the body's own axes;
        // the reverse order would turn about the world's axes.
        var expected = start * Angles.Euler(0f, 90f, 0f);
        Assert.Equal(0f, Angles.Angle(expected, rb.Transform.Rotation), 1);
        w.Seconds(0.95f);
        Assert.Equal(0f, Angles.Angle(start, rb.Transform.Rotation), 1);
    }

    /// <summary>
    /// Without the random start the range begins at the 1 s start delay. With it, the delay is 0.2
    /// s plus a draw from 0.5 to 2 s, so from 0.7 to 2.2 s, and the 0.04 s margin allows for frame
    /// steps.
    /// </summary>
    [Theory]
    [InlineData(false, 1.0, 1.04)]
    [InlineData(true, 0.2 + 0.5, 0.2 + 2.0 + 0.04)]
    public void TheFirstRotation_WaitsTheStartDelay_UnlessTheRandomStartIsOn(bool random, double earliest, double latest)
    {
        using var w = new BareWorld(seed: 11);
        var rb = Body(w, Vector3.Zero);
        var rotating = rb.GameObject.AddComponent<RotatingObject>();
        rotating.rigidbodyToRotate = rb;
        rotating.axisToRotateAround = Vector3.UnitY;
        rotating.shouldDelayStartRandomly = random;
        // The larger bound comes first on purpose, since either order must work.
        rotating.minMaxStartingDelayAddition = new Vector2(2f, 0.5f);

        double started = TimeWhen(w, () => Angles.Angle(Quaternion.Identity, rb.Transform.Rotation) > 0.01f);
        Assert.InRange(started, earliest, latest);
    }

    [Fact]
    public void ThePauseAfterATour_RunsInRealTime_TheTourAndThePauseBeforeItOnTheScaledClock()
    {
        using var w = new BareWorld();
        w.World.Time.TimeScale = 0.5f;
        var rb = Body(w, Vector3.Zero);
        var rotating = rb.GameObject.AddComponent<RotatingObject>();
        rotating.rigidbodyToRotate = rb;
        rotating.axisToRotateAround = Vector3.UnitY;
        rotating.rotateDurationEachTour = 1f;
        rotating.startDelay = 0f;
        rotating.rotateDelayEachTour = 0.2f;
        rotating.endDelayEachTour = 0.4f;

        // The first tour takes 2 real seconds; then 0.4 real seconds of pause and 0.2 scaled (0.4 real) of delay.
        double halfTurnDone = TimeWhen(w, () => MathF.Abs(rb.Transform.EulerAngles.Y - 180f) < 0.01f, real: true);
        Assert.InRange(halfTurnDone, 1.98, 2.1);
        // The body now rests at 180 degrees, so the first departure from it marks the start of the
        // second tour.
        double secondStart = TimeWhen(w, () => MathF.Abs(rb.Transform.EulerAngles.Y - 180f) > 0.01f, real: true);
        // The sum is 2 + 0.4 + 0.2 / 0.5 = 2.8 s. A scaled pause would give 3.2 s and an unscaled
        // delay 2.6 s, both outside the range.
        Assert.InRange(secondStart, 2.78, 2.9);
    }

    [Fact]
    public void ARandomActivator_KeepsExactlyOneChildActive()
    {
        var picks = new HashSet<int>();
        for (int seed = 1; seed <= 30; seed++)
        {
            using var w = new BareWorld(seed);
            var activator = w.Add<RandomActivator>("Activator");
            var children = Enumerable.Range(0, 3).Select(i => w.Object("Variant" + i, activator.GameObject)).ToList();
            // One child starts inactive, so the activator must also switch a child on when it
            // picks this one, not just switch the others off.
            children[0].SetActive(false);
            activator.randomizedChildObjects.AddRange(children);
            w.Frame();
            Assert.Single(children, c => c.ActiveSelf);
            picks.Add(children.FindIndex(c => c.ActiveSelf));
        }

        // Over the 30 seeds each of the three children was picked at least once, so the choice
        // does not stick to one index.
        Assert.Equal(3, picks.Count);

        using var one = new BareWorld();
        var single = one.Add<RandomActivator>("Single");
        var only = one.Object("Only", single.GameObject);
        single.randomizedChildObjects.Add(only);
        one.Frame();
        Assert.True(only.ActiveSelf);

        // An activator with no children to choose from must get through its frame without logging
        // an error.
        var empty = one.Add<RandomActivator>("Empty");
        one.Frame();
        Assert.Equal(0, one.World.Log.ErrorCount);
    }
}
