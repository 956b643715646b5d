/*
 * Checks how the camera rig follows, turns and stops, by placing a target, stepping frames and
 * measuring the camera's transform. The nested Rig builds the camera, target and manager in a bare
 * world, and lets a test set the manager's fields before it becomes active. The expected values
 * follow from the follow and turn law being applied twice in a frame.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Rendering;
using GolemRail.Game.Player;
using GolemRail.Game.Tests.Harness;

namespace GolemRail.Game.Tests.Player;

/// <summary>
/// The camera rig at 50 frames a second with the default 0.02 s physics step: after the first frame every frame has
/// exactly one physics step, so the law runs twice per frame.
/// </summary>
public sealed class CameraRigTests
{
    private sealed class Rig : IDisposable
    {
        public Rig(Action<CameraManager>? configure = null)
        {
            Bare = new BareWorld { Fps = 50f };
            var cam = Bare.Object("Main Camera");
            // The manager is never handed the camera here, so it has to find it by this tag.
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>();
            Cam = cam.Transform;
            Target = Bare.Object("Target").Transform;

            var o = Bare.Object("CameraRig");
            // The object stays inactive while the component is added and configured, so the
            // manager starts up with the test's values and not with its defaults.
            o.SetActive(false);
            Manager = o.AddComponent<CameraManager>();
            Manager._camChildForData = Bare.Object("LookData", cam).Transform;
            configure?.Invoke(Manager);
            o.SetActive(true);
        }

        public BareWorld Bare { get; }

        public Transform Cam { get; }

        public Transform Target { get; }

        public CameraManager Manager { get; }

        public void Dispose() => Bare.Dispose();
    }

    /// <summary>
    /// With two calls per frame the remaining way is (1 - speed) squared: 0.5 leaves 0.25 and 0
    /// leaves all of it. A speed of 6 behaves like 1, so the step never overshoots the goal.
    /// </summary>
    [Theory]
    [InlineData(6f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0f, 1f)]
    public void EachCall_CoversTheFollowFractionOfTheRemainingWay_FramesAndPhysicsStepsAlike(float followSpeed, float remaining)
    {
        using var rig = new Rig(m => { m._followSpeed = followSpeed; m._offset = new Vector3(0f, 3f, -6f); });
        rig.Manager.SetTarget(rig.Target, null);
        // The first frame is left out of the measurement, because only later ones are sure to have
        // exactly one physics step.
        rig.Bare.Frame();
        Vector3 desired = new(0f, 3f, -6f);
        float before = Vector3.Distance(rig.Cam.Position, desired);
        rig.Bare.Frame();
        float after = Vector3.Distance(rig.Cam.Position, desired);
        // At full follow speed the first frame already arrives, so the ratio would be 0 / 0. The
        // position is compared directly instead.
        if (remaining == 0f) Assert.Equal(desired, rig.Cam.Position);
        else Assert.Equal(remaining, after / before, 4);
    }

    [Fact]
    public void InTheTargetsOwnAxes_TheOffsetAndTheFixedAngleTurnWithItsYaw_AndThePinnedXHolds()
    {
        using var rig = new Rig(m =>
        {
            m._offset = new Vector3(1f, 2f, -5f);
            m._camRotation = new Vector3(10f, 0f, 0f);
            m._makeCamChildOfTarget = true;
        });
        // From (4, 0, 7), the offset's 1 to the right takes 1 off z and its 5 backwards takes 5
        // off x, which with the height of 2 gives (-1, 2, 6).
        rig.Target.SetPositionAndRotation(new Vector3(4f, 0f, 7f), Angles.Euler(0f, 90f, 0f));
        rig.Manager.SetTarget(rig.Target, null);
        // Turning is limited per call, so the camera needs several frames to reach the target's
        // yaw.
        rig.Bare.Frames(30);
        // Facing +x: right is -z, forward is +x.
        Assert.True(Vector3.Distance(new Vector3(-1f, 2f, 6f), rig.Cam.Position) < 1e-4f, $"camera at {rig.Cam.Position}");
        Assert.True(Angles.Angle(Angles.Euler(10f, 90f, 0f), rig.Cam.Rotation) < 0.01f, $"camera turned {rig.Cam.EulerAngles}");

        // The pinned value is a world x: it replaces -1 with 3, while y and z still come from the
        // turned offset.
        rig.Manager._followWithXOffset = true;
        rig.Manager._xValue = 3f;
        rig.Bare.Frame();
        Assert.True(Vector3.Distance(new Vector3(3f, 2f, 6f), rig.Cam.Position) < 1e-4f, $"camera at {rig.Cam.Position}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void TheCameraTurns_TowardTheFixedAngleOrTheLookAtTheTarget_AtMostTheRotateSpeedPerCall(float lookAtValue)
    {
        using var rig = new Rig(m =>
        {
            m._offset = new Vector3(3f, 4f, -8f);
            m._camRotation = new Vector3(20f, 0f, 0f);
            m._lookAtValue = lookAtValue;
        });
        rig.Manager.SetTarget(rig.Target, null);
        var start = rig.Cam.Rotation;
        rig.Bare.Frame();
        // Both goals lie further off than this, 20 degrees for the fixed angle and about 32 for
        // the look-at, so the first frame must end on the limit.
        Assert.Equal(6f, Angles.Angle(start, rig.Cam.Rotation), 2);

        // Twenty more frames are enough to finish either turn. The dot product bound below allows
        // an error of about a quarter of a degree.
        rig.Bare.Frames(20);
        Vector3 toTarget = Vector3.Normalize(rig.Target.Position - rig.Cam.Position);
        if (lookAtValue == 0f)
            Assert.True(Angles.Angle(Angles.Euler(20f, 0f, 0f), rig.Cam.Rotation) < 0.01f, $"camera turned {rig.Cam.EulerAngles}");
        else
            Assert.True(Vector3.Dot(rig.Cam.Forward, toTarget) > 0.99999f, $"camera looks along {rig.Cam.Forward}, target at {toTarget}");
    }

    [Fact]
    public void WithoutATarget_OrOnceItIsDestroyed_TheCameraKeepsItsPlacement()
    {
        using var rig = new Rig(m => m._offset = new Vector3(0f, 3f, -6f));
        // A placement away from the offset position, so any movement without a target would show.
        rig.Cam.SetPositionAndRotation(new Vector3(1f, 2f, 3f), Angles.Euler(5f, 6f, 0f));
        rig.Bare.Frames(5);
        Assert.Equal(new Vector3(1f, 2f, 3f), rig.Cam.Position);

        rig.Manager.SetTarget(rig.Target, null);
        rig.Bare.Frame();
        Vector3 placed = rig.Cam.Position;
        Assert.Equal(new Vector3(0f, 3f, -6f), placed);
        // Destroyed while being followed: the camera must stay where it was, and Target must read
        // as null from then on.
        Component.DestroyImmediate(rig.Target.SceneObject);
        rig.Bare.Frames(5);
        Assert.Equal(placed, rig.Cam.Position);
        Assert.Null(rig.Manager.Target);
    }

    [Fact]
    public void TheSceneCanNameTheFollowTarget_AndAMovingTargetIsFollowedEveryFrame()
    {
        using var rig = new Rig(m => m._offset = new Vector3(0f, 4f, -9f));
        // Set after the rig became active but before any frame. Target is still null at this
        // point, so the start target is picked up once frames run.
        rig.Manager._startTarget = rig.Target;
        Assert.Null(rig.Manager.Target);
        for (int i = 1; i <= 10; i++)
        {
            // The target moves before the frame, and the camera must match within that same frame,
            // with no lag.
            rig.Target.Position = new Vector3(0f, 0f, i * 0.5f);
            rig.Bare.Frame();
            Assert.Equal(rig.Target.Position + new Vector3(0f, 4f, -9f), rig.Cam.Position);
        }

        Assert.Same(rig.Target, rig.Manager.Target);
    }
}
