/*
 * Checks the two look-at markers of the rig: the precise one jumps to the target, or to a point
 * ahead of the rider when there is none, and the late one eases after it. Each test starts from
 * StandingRider, whose rider stays put, so the expected points are fixed coordinates. Targets are
 * bare scene objects handed over with SetPreciseTarget.
 */
using System.Numerics;
using GolemRail.Engine.Core;

namespace GolemRail.Game.Tests.Player;

public sealed class LookAtRigTests
{
    private static RiderRig StandingRider(float fps = 60f)
    {
        // A standing rider on a track heading +x: "ahead" is one unit along +x.
        var rig = new RiderRig(fps: fps, startSpeed: 0f, track: new[] { new Vector3(2f, 0f, 3f), new Vector3(50f, 0f, 3f) }).Ride();
        rig.Rider.StopFollow();
        return rig;
    }

    /// <summary>
    /// Allows for easing, which closes in on a point without having to land on it exactly.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

    [Fact]
    public void WithNoTarget_ThePreciseMarkerIsOneUnitAheadOfTheRider_AndTheLateOneSettlesThere()
    {
        using var rig = StandingRider();
        rig.Frame();
        Vector3 ahead = new(3f, 0f, 3f);
        Assert.True(Near(ahead, rig.LookAt.preciseFollower!.Position), $"precise at {rig.LookAt.preciseFollower!.Position}");
        rig.Seconds(2f);
        Assert.True(Near(ahead, rig.LookAt.lateFollower!.Position), $"late at {rig.LookAt.lateFollower!.Position}");
    }

    /// <summary>
    /// At 10 frames a second the fraction is 0.1 s times the speed: 6 gives 0.6 and 10 gives 1.
    /// Speed 40 would give 4 and is held at 1, so the marker does not overshoot.
    /// </summary>
    [Theory]
    [InlineData(6f, 0.6f)]
    [InlineData(10f, 1f)]
    [InlineData(40f, 1f)]
    public void TheLateMarker_CoversTheFrameTimeTimesItsSpeedOfTheWay(float followSpeed, float fraction)
    {
        using var rig = StandingRider(fps: 10f);
        rig.LookAt.followSpeed = followSpeed;
        var enemy = rig.Bare.Object("Enemy").Transform;
        enemy.Position = new Vector3(10f, 1f, 8f);
        // Lets the late marker settle first, so the next frame's movement comes from the new
        // target alone.
        rig.Seconds(3f);
        Vector3 from = rig.LookAt.lateFollower!.Position;

        rig.LookAt.SetPreciseTarget(enemy);
        rig.Frame();
        Assert.Equal(enemy.Position, rig.LookAt.preciseFollower!.Position);
        Assert.True(Near(from + (enemy.Position - from) * fraction, rig.LookAt.lateFollower.Position), $"late at {rig.LookAt.lateFollower.Position}");
    }

    [Fact]
    public void ADestroyedOrClearedTarget_SendsTheMarkersBackAheadOfTheRider_TheLateOneGliding()
    {
        using var rig = StandingRider();
        var enemy = rig.Bare.Object("Enemy").Transform;
        enemy.Position = new Vector3(10f, 1f, 8f);
        rig.LookAt.SetPreciseTarget(enemy);
        rig.Seconds(2f);
        Assert.True(Near(enemy.Position, rig.LookAt.lateFollower!.Position));

        // The rig still holds a reference to the destroyed transform here, and must treat it like
        // no target.
        Component.DestroyImmediate(enemy.SceneObject);
        rig.Frame();
        Vector3 ahead = new(3f, 0f, 3f);
        Assert.True(Near(ahead, rig.LookAt.preciseFollower!.Position));
        // The enemy stood about 8.7 units from the point ahead, so one eased frame must leave more
        // than 5 of them.
        Assert.True(Vector3.Distance(ahead, rig.LookAt.lateFollower.Position) > 5f, "the late marker jumped");
        rig.Seconds(2f);
        Assert.True(Near(ahead, rig.LookAt.lateFollower.Position));

        rig.LookAt.SetPreciseTarget(rig.Bare.Object("Other").Transform);
        rig.LookAt.NullPreciseTarget();
        Assert.Null(rig.LookAt.preciseTarget);
        rig.AssertNoErrors();
    }
}
