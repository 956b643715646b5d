/*
 * Checks how a SplineFollower moves its object along a spline: speed, triggers and end events,
 * clipping, looping, offsets and rotation. Tests drive it in two ways. Some give it a speed and
 * let SplineScene.Step run frames, 1/60 s each unless told otherwise; others set the speed to 0
 * and place it with Restart, SetPercent or Move, whose effect is visible at once without a frame.
 * Straight splines along +z make the expected positions easy to read off.
 */
using System.Numerics;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Splines;
using static GolemRail.Engine.Tests.Splines.SplineCurveTests;

namespace GolemRail.Engine.Tests.Splines;

public class SplineFollowerTests
{
    [Fact]
    public void FollowSpeed_IsDistancePerSecondWhateverThePointSpacing()
    {
        using var scene = new SplineScene();
        var s = scene.Straight(0, 1, 9, 10);
        var f = scene.Follower(s, 2f);
        // 60 frames are one second. The segments are 1, 8 and 1 units long, so a follower
        // advancing evenly in percent would not be at z = 2.
        scene.Step(60);
        AssertNear(new Vector3(0, 0, 2), f.Transform.Position, 1e-3f);
        Assert.Equal(2.0, s.LengthAt(f.Percent), 3);
    }

    [Fact]
    public void EveryTriggerPassedInOneLongFrame_FiresInOrder_AndTheEndEventFiresOnce()
    {
        using var scene = new SplineScene();
        var s = scene.Straight(0, 5, 10);
        var log = new List<string>();
        var g = new SplineTriggerGroup();
        s.triggerGroups.Add(g);
        // Added out of order on purpose: the log must follow the position on the spline, not the
        // order of adding.
        foreach (var (name, p) in new[] { ("c", 0.3), ("a", 0.0), ("b", 0.1), ("late", 0.9) })
            g.AddTrigger(p, SplineTriggerType.Forward, name).@event.AddListener(() => log.Add(name));
        var f = scene.Follower(s, 12f);
        f.onEndReached.AddListener(() => log.Add("end"));

        scene.Step(1, 0.01f); // Start places it at 0; the first move follows
        scene.Step(1, 0.3f);  // 3.6 units: past a (at the start), b and c
        Assert.Equal(["a", "b", "c"], log);
        // Two of these frames, at 3.6 units each, are enough to reach the end at 10; the others
        // are spent there and must not report it again.
        scene.Step(5, 0.3f);
        Assert.Equal(["a", "b", "c", "late", "end"], log);
        Assert.Equal(1.0, f.Percent);
    }

    [Fact]
    public void AHandlerThatDisablesTheFollowerAtTheEnd_StopsItThere()
    {
        using var scene = new SplineScene();
        var s = scene.Straight(0, 4);
        var f = scene.Follower(s, 10f);
        int ends = 0;
        // Disables the follower from inside its own event, while its move is still being
        // processed.
        f.onEndReached.AddListener(() => { ends++; f.Enabled = false; });
        // Four units at speed 10 take 24 frames, so some frames remain in which a second report
        // would be noticed.
        scene.Step(30);
        Assert.Equal(1, ends);
        Assert.False(f.Enabled);

        // Restarted and enabled again, it runs to the end and reports it again.
        f.Enabled = true;
        f.Restart(0);
        // Checked before any step, since Restart must place the object itself.
        AssertNear(Vector3.Zero, f.Transform.Position, 1e-5f);
        scene.Step(30);
        Assert.Equal(2, ends);
    }

    [Fact]
    public void BackwardTravel_ReachesTheBeginning_AndFiresBackwardTriggers()
    {
        using var scene = new SplineScene();
        var s = scene.Straight(0, 10);
        var g = new SplineTriggerGroup();
        s.triggerGroups.Add(g);
        var log = new List<string>();
        g.AddTrigger(0.5, SplineTriggerType.Backward, "back").@event.AddListener(() => log.Add("back"));
        g.AddTrigger(0.6, SplineTriggerType.Forward, "fwd").@event.AddListener(() => log.Add("fwd"));
        var f = scene.Follower(s, 5f);
        f.direction = SplineDirection.Backward;
        f.startPercent = 1.0;
        f.onBeginningReached.AddListener(() => log.Add("begin"));
        // 2.5 s at speed 5 is 12.5 units, more than the 10 available. The forward trigger at 0.6
        // is passed on the way and must stay silent.
        scene.Step(150);
        Assert.Equal(["back", "begin"], log);
        // It faces the way it travels.
        AssertNear(-Vector3.UnitZ, f.Transform.Forward, 1e-4f);
    }

    [Fact]
    public void TheClipRange_BoundsTheFollower_AndItsEnd()
    {
        using var scene = new SplineScene();
        var s = scene.Straight(0, 10, 20);
        var f = scene.Follower(s, 4f);
        f.ClipFrom = 0.25;
        f.ClipTo = 0.75;
        // Asking for 0 puts the follower at the lower clip bound, 0.25, which is z = 5.
        f.Restart(0);
        AssertNear(new Vector3(0, 0, 5), f.Transform.Position, 1e-4f);
        int ends = 0;
        f.onEndReached.AddListener(() => ends++);
        // Four seconds at speed 4 would cover 16 units, but the range holds only 10, so it stops
        // at z = 15.
        scene.Step(240);
        Assert.Equal(1, ends);
        Assert.Equal(0.75, f.Percent, 9);
        AssertNear(new Vector3(0, 0, 15), f.Transform.Position, 1e-4f);
    }

    [Fact]
    public void ALoopingFollower_WrapsWithinOneFrame_AndPassesTheStartTriggersAgain()
    {
        using var scene = new SplineScene();
        var s = scene.Straight(0, 10);
        var g = new SplineTriggerGroup();
        s.triggerGroups.Add(g);
        int starts = 0;
        g.AddTrigger(0.0, SplineTriggerType.Forward, "start").@event.AddListener(() => starts++);
        // Speed 0 leaves the two Move calls below as the only motion.
        var f = scene.Follower(s, 0f);
        f.wrapMode = SplineWrapMode.Loop;
        scene.Step(1);
        f.Move(9);
        f.Move(3); // 1 to the end, then 2 from the start
        // The trigger at 0 fires once when the first move leaves the start and once more after the
        // wrap.
        Assert.Equal(2, starts);
        Assert.Equal(0.2, f.Percent, 6);
    }

    [Fact]
    public void TheMotionOffset_MovesSidewaysAlongRight_AndUpwardAlongTheSplinesUp()
    {
        using var scene = new SplineScene();
        var s = scene.Spline(SplineSpace.World, new Vector3(0, 0, 0), new Vector3(10, 0, 0)); // heading +x: right is -z
        var f = scene.Follower(s, 0f);
        f.motionOffset = new Vector2(1, 2);
        f.Restart(0.5);
        // The middle is (5, 0, 0); one unit to the right subtracts 1 from z and two units up add 2
        // to y.
        AssertNear(new Vector3(5, 2, -1), f.Transform.Position, 1e-4f);
    }

    [Fact]
    public void RotationKeys_BlendAFixedOffsetOrALookTargetOverTheirRange()
    {
        using var scene = new SplineScene();
        var s = scene.Straight(0, 10);
        var f = scene.Follower(s, 0f);
        var key = new SplineRotationKey { from = 0.2, to = 0.6, blend = 1f, rotation = new Vector3(0, 90, 0) };
        f.rotationModifier.keys.Add(key);

        // 0.1 lies before the key's range, so the key must have no effect yet.
        f.Restart(0.1);
        Assert.Equal(0f, Angles.Angle(Quaternion.Identity, f.Transform.Rotation), 2);
        f.SetPercent(0.4);
        Assert.Equal(90f, f.Transform.EulerAngles.Y, 2);
        key.blend = 0.5f;
        // Setting the same percent again makes the follower work out its pose with the changed
        // blend: half of 90 degrees is 45.
        f.SetPercent(0.4);
        Assert.Equal(45f, f.Transform.EulerAngles.Y, 2);

        var target = scene.World.CreateObject("Target").Transform;
        target.Position = new Vector3(-5, 0, 5);
        key.useLookTarget = true;
        key.target = target;
        key.blend = 1f;
        // The follower stands at (0, 0, 5) and the target at (-5, 0, 5), so looking at it means
        // facing −x.
        f.SetPercent(0.5);
        AssertNear(new Vector3(-1, 0, 0), f.Transform.Forward, 1e-4f);
    }

    [Fact]
    public void AxesLeftToTheObject_KeepTheirOwnValue()
    {
        using var scene = new SplineScene();
        var s = scene.Spline(SplineSpace.World, new Vector3(0, 0, 0), new Vector3(10, 5, 10));
        var f = scene.Follower(s, 0f);
        f.applyRotationX = false;
        f.applyRotationZ = false;
        // The spline heads 45 degrees to the side and climbs about 19.5 degrees. Only the heading
        // may replace the object's angle; 10 and 20 must survive.
        f.Transform.EulerAngles = new Vector3(10, 0, 20);
        f.Restart(0.5);
        var e = f.Transform.EulerAngles;
        Assert.Equal(10f, e.X, 2);
        Assert.Equal(45f, e.Y, 2);
        Assert.Equal(20f, e.Z, 2);
    }
}
