/*
 * Checks how the rider steers its follower: travel speed, tilt, the blend toward the look-at
 * marker, and the resets between tracks. The setters record targets, and the frames that follow
 * ease the follower toward them once a level is ready, so tests set a target, step the rig and
 * then read the follower or the player's transform. RiderRig builds the scene, and Ride puts the
 * rider on the track. Tests that leave out Ride cover a rider without one.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Game.Levels;

namespace GolemRail.Game.Tests.Player;

public sealed class RiderTests
{
    /// <summary>
    /// Maps an angle to the range around zero, so a pitch of -12 does not read as 348.
    /// </summary>
    private static float Signed(float degrees) => Angles.DeltaAngle(0f, degrees);

    [Fact]
    public void StopThenStart_ResumesTheSpeedMeasuredAtTheStop_EvenWhileStillAccelerating()
    {
        using var rig = new RiderRig(startSpeed: 2f).Ride();
        var rider = rig.Rider;
        rider.StopFollow();
        rig.Seconds(2f);
        Assert.True(rig.Follower.followSpeed < 0.01f, $"speed {rig.Follower.followSpeed} after the stop");

        rider.StartFollowLevelStart();
        // Three frames leave the rider partway between 0 and 2, so the measured speed differs from
        // both the old target and the start speed. The range check below makes sure of that.
        rig.Frames(3);
        float measured = rig.Follower.followSpeed;
        Assert.InRange(measured, 0.1f, 1.9f);
        rider.StopFollow();
        // The stop stores the follower's actual speed, not the target it was easing to.
        // StartFollow then takes this value back as its target.
        Assert.Equal(measured, rider.lastSpeed);
        Assert.Equal(0f, rider.targetSpeed);
        rig.Seconds(2f);

        rider.StartFollow();
        Assert.Equal(measured, rider.targetSpeed);
        rig.Seconds(3f);
        Assert.Equal(measured, rig.Follower.followSpeed, 3);
    }

    [Fact]
    public void StartFollowLevelStart_AlwaysResumesTheStartSpeed_WhateverTheRiderDidBefore()
    {
        using var rig = new RiderRig(startSpeed: 2f).Ride();
        var rider = rig.Rider;
        rider.SetTargetSpeed(5f);
        rig.Seconds(2f);
        rider.StopFollow();
        // After two seconds of easing the measured speed is close to 5, so a plain StartFollow
        // would resume 5. The level start must overwrite this stored value as well as the target.
        Assert.Equal(5f, rider.lastSpeed, 2);

        rider.StartFollowLevelStart();
        Assert.Equal((2f, 2f), (rider.targetSpeed, rider.lastSpeed));
        rig.Seconds(3f);
        Assert.Equal(2f, rig.Follower.followSpeed, 3);
        Assert.Equal(2f, rider.startSpeed);
    }

    [Theory]
    [InlineData(true, 3f)]
    [InlineData(false, 0f)]
    public void TheLastWriteOfTheTargetSpeed_Wins(bool pieceWritesAfterTheStop, float expected)
    {
        using var rig = new RiderRig(startSpeed: 2f).Ride();
        if (pieceWritesAfterTheStop)
        {
            rig.Rider.StopFollow();
            // Writes the field directly. A stop is just a target of 0, so a later write replaces
            // it and the rider drives on.
            rig.Rider.targetSpeed = 3f;
        }
        else
        {
            rig.Rider.SetTargetSpeed(3f);
            rig.Rider.StopFollow();
        }

        rig.Seconds(3f);
        Assert.Equal(expected, rig.Follower.followSpeed, 3);
    }

    [Fact]
    public void AnEasingWhoseFractionReachesOne_LandsOnItsTargetInThatFrame()
    {
        using var rig = new RiderRig(fps: 10f, startSpeed: 2f).Ride();
        // A frame of 0.1 s at rate 10 gives a fraction of exactly 1, so the comparisons below need
        // no tolerance.
        rig.Rider.SetVelocitySlerpSpeed(10f);
        rig.Rider.SetTargetSpeed(7f);
        rig.Rider.StartLookAtTargetT();
        rig.Frame();
        Assert.Equal(7f, rig.Follower.followSpeed);
        Assert.Equal(1f, rig.Rider.splineRotationKey!.blend);
    }

    [Fact]
    public void TheSpeed_EasesByTheFrameTimeTimesTheRate()
    {
        using var rig = new RiderRig(fps: 10f, startSpeed: 2f).Ride();
        rig.Rider.SetVelocitySlerpSpeed(4f);
        rig.Rider.SetTargetSpeed(6f);
        rig.Frame();
        // 0.1 s at rate 4 covers 40 % of the way from 2 to 6.
        Assert.Equal(3.6f, rig.Follower.followSpeed, 4);
    }

    [Fact]
    public void TheYawOfTheTiltTarget_HasNoEffect()
    {
        // Builds a fresh rig for each offset, so the two runs differ in nothing but the yaw of 70.
        // Each frame is recorded, because a difference that fades out would not show at the end.
        static List<Quaternion> Run(Vector3 offset)
        {
            using var rig = new RiderRig().Ride();
            rig.Rider.SetTargetOffsetRot(offset);
            var rotations = new List<Quaternion>();
            for (int i = 0; i < 90; i++)
            {
                rig.Frame();
                rotations.Add(rig.Player.Rotation);
            }

            return rotations;
        }

        var plain = Run(new Vector3(10f, 0f, 5f));
        var yawed = Run(new Vector3(10f, 70f, 5f));
        for (int i = 0; i < plain.Count; i++)
            Assert.True(Angles.Angle(plain[i], yawed[i]) < 1e-3f, $"frame {i}: {Angles.ToEuler(plain[i])} against {Angles.ToEuler(yawed[i])}");
    }

    [Fact]
    public void OnATrackThatTurnedAside_APitchTarget_NeverLeaksIntoRoll()
    {
        // The track runs along +x, so the rider's yaw is 90. A pitch applied about the world's
        // axes instead of the rider's own would show up here as roll.
        using var rig = new RiderRig(track: new[] { Vector3.Zero, new Vector3(100f, 0f, 0f) }).Ride();
        rig.Rider.SetTargetOffsetRotX(-12f);
        float worstRoll = 0f;
        for (int i = 0; i < 400; i++)
        {
            rig.Frame();
            // Keeps the worst value of the whole ride, since a leak during the easing could be
            // gone once the pitch has settled.
            worstRoll = MathF.Max(worstRoll, MathF.Abs(Signed(rig.Player.EulerAngles.Z)));
        }

        var e = rig.Player.EulerAngles;
        Assert.True(worstRoll < 0.01f, $"roll reached {worstRoll}");
        Assert.Equal(-12f, Signed(e.X), 1);
        Assert.Equal(90f, e.Y, 2);
    }

    [Fact]
    public void PitchAndRoll_FollowTheirTargetsThroughTwoEasings_AndClearBackToLevel()
    {
        using var rig = new RiderRig().Ride();
        rig.Rider.SetTargetOffsetRotX(8f);
        rig.Rider.SetTargetOffsetRotZ(-15f);
        rig.Frame();
        var first = rig.Player.EulerAngles;
        // The second easing (rate 6) takes a fraction of the first's (rate 14): well short of the target after a frame.
        Assert.InRange(Signed(first.X), 0.1f, 1f);
        Assert.InRange(Signed(first.Z), -2f, -0.1f);

        // Each frame covers dt x 14 of the way and then dt x 6 of that: about 1.4 per second at 60 frames a second.
        rig.Seconds(6f);
        Assert.Equal(8f, Signed(rig.Player.EulerAngles.X), 1);
        Assert.Equal(-15f, Signed(rig.Player.EulerAngles.Z), 1);

        rig.Rider.SetTargetOffsetRotX(0f);
        rig.Rider.SetTargetOffsetRotZ(0f);
        rig.Seconds(6f);
        Assert.Equal(0f, Signed(rig.Player.EulerAngles.X), 1);
        Assert.Equal(0f, Signed(rig.Player.EulerAngles.Z), 1);
        Assert.Equal(0f, Signed(rig.Player.EulerAngles.Y), 2);
    }

    [Theory]
    [InlineData("not ready")]
    [InlineData("no level")]
    [InlineData("level destroyed")]
    public void WhileTheLevelIsNotReady_TheRiderControlsNothing(string situation)
    {
        using var rig = new RiderRig(startSpeed: 0.5f, ready: false).Ride();
        // The case "not ready" needs no branch, because the rig was built with ready: false.
        switch (situation)
        {
            case "no level": LevelManager._currentLevel = null; break;
            // The level is marked done before it is destroyed, so the destroyed object is the one
            // thing left that can hold the rider back.
            case "level destroyed": rig.Level._levelIsDone = true; Component.DestroyImmediate(rig.Level.GameObject); break;
        }

        // Each setter gets a value that would show after a second if the rider applied it: a speed
        // of 3, a blend above 0 and a visible roll.
        rig.Rider.SetTargetSpeed(3f);
        rig.Rider.StartLookAtTargetT();
        rig.Rider.SetTargetOffsetRotZ(20f);
        rig.Seconds(1f);

        Assert.Equal(0.5f, rig.Follower.followSpeed);
        Assert.Equal(0f, rig.Rider.splineRotationKey!.blend);
        Assert.Equal(0f, Signed(rig.Player.EulerAngles.Z));
        // The follower itself keeps travelling at the speed it had.
        Assert.Equal(0.5f, rig.Player.Position.Z, 2);
        rig.AssertNoErrors();
    }

    [Fact]
    public void OnceTheLevelIsReady_TheTargetSetBeforeTakesEffect()
    {
        using var rig = new RiderRig(startSpeed: 0.5f, ready: false).Ride();
        // The targets become 0, then 0.5, then 3 while the follower's speed stays untouched. The
        // last one must be kept until the level is ready.
        rig.Rider.StopFollow();
        rig.Rider.StartFollowLevelStart();
        rig.Rider.SetTargetSpeed(3f);
        rig.Seconds(0.5f);
        Assert.Equal(0.5f, rig.Follower.followSpeed);

        rig.Level._levelIsDone = true;
        rig.Seconds(2f);
        Assert.Equal(3f, rig.Follower.followSpeed, 2);
    }

    [Fact]
    public void WithoutATrack_TheRiderSkipsItsFramesQuietly()
    {
        // Ride is not called, so the follower has no spline. Speed and rotation must keep their
        // first values, and no error may be logged.
        using var rig = new RiderRig(startSpeed: 2f);
        rig.Rider.SetTargetSpeed(5f);
        rig.Rider.SetTargetOffsetRotZ(20f);
        rig.Rider.StartLookAtTargetT();
        rig.Seconds(1f);
        Assert.Equal(2f, rig.Follower.followSpeed);
        Assert.Equal(Quaternion.Identity, rig.Player.Rotation);
        rig.AssertNoErrors();
    }

    [Fact]
    public void InitFollower_PutsTheRiderAtTheStartOfTheNewTrack_WithHopsTiltsAndLookAtCleared()
    {
        using var rig = new RiderRig(startSpeed: 2f, rest: 0.2f, top: 1.2f).Ride();
        var rider = rig.Rider;
        // Gives each state that the new track must clear a value other than its default: tilt,
        // look-at blend and a hop in progress. The yaw of 33 is there to show what is kept.
        rider.SetTargetOffsetRot(new Vector3(10f, 33f, 5f));
        rider.StartLookAtTargetT();
        rider.StartHopping();
        rig.Seconds(0.6f);
        Assert.True(rig.Height > 0.3f, $"height {rig.Height} mid-hop");
        float speed = rig.Follower.followSpeed;
        // Level assembly's end handler switches the follower off at the end of a track.
        rig.Follower.Enabled = false;

        var next = rig.MakeTrack("Next", new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 50f));
        rider.InitFollower(next);

        Assert.Same(next, rig.Follower.Spline);
        Assert.True(rig.Follower.Enabled);
        Assert.Equal(0.0, rig.Follower.Percent);
        // The height is the rest offset of 0.2 above the new track's first point, placed by the
        // call itself before any frame runs.
        Assert.Equal(new Vector3(10f, 0.2f, 0f), rig.Player.Position);
        Assert.Equal(new Vector2(0f, 0.2f), rig.Follower.motionOffset);
        // Pitch and roll are cleared while the yaw stays.
        Assert.Equal(new Vector3(0f, 33f, 0f), rider.offsetRot);
        Assert.Equal(0f, rider.targetBlend);
        Assert.Equal(speed, rig.Follower.followSpeed);
        var key = rider.splineRotationKey!;
        Assert.Same(rig.Follower.rotationModifier.keys[0], key);
        Assert.Same(rig.LookAt.lateFollower, key.target);
        Assert.True(key.useLookTarget);

        // A hop still running would write a new height within this second, so the unchanged 0.2
        // shows that its routine has ended.
        rig.Seconds(1f);
        Assert.Equal(0.2f, rig.Height);
        rig.AssertNoErrors();
    }

    [Fact]
    public void InitPlayerRotKey_WithoutARotationKey_FailsWithAClearMessage_AndLeavesTheKeyBlendAlone()
    {
        using var rig = new RiderRig();
        var key = rig.Follower.rotationModifier.keys[0];
        // An arbitrary value between 0 and 1, which a reset to either end would change. The call
        // must replace the key's target and nothing of its blend.
        key.blend = 0.4f;
        rig.Rider.InitPlayerRotKey(rig.LookAt.preciseFollower!);
        Assert.Equal(0.4f, key.blend);
        Assert.Same(rig.LookAt.preciseFollower, key.target);

        rig.Follower.rotationModifier.keys.Clear();
        var e = Assert.Throws<InvalidOperationException>(() => rig.Rider.InitPlayerRotKey(rig.LookAt.preciseFollower!));
        Assert.Contains("rotation key", e.Message);
    }

    [Fact]
    public void AnEngagedRider_FacesTheLookTarget_AndTurnsBackToTheTrackWhenReleased()
    {
        using var rig = new RiderRig(startSpeed: 2f).Ride();
        rig.Seconds(0.5f);
        var enemy = rig.Bare.Object("Enemy");
        enemy.Transform.Position = rig.Player.Position + new Vector3(6f, 3f, 8f);
        rig.LookAt.SetPreciseTarget(enemy.Transform);
        // The rider is stopped so that the direction to the enemy settles while the blend rises.
        // It still rolls a little, so the direction is measured afterwards from where it came to
        // rest.
        rig.Rider.StopFollow();
        rig.Rider.StartLookAtTargetT();
        rig.Seconds(3f);

        Vector3 toEnemy = Vector3.Normalize(enemy.Transform.Position - rig.Player.Position);
        // A dot product above 0.999 means that the rider faces the enemy to within about 2.6
        // degrees.
        Assert.True(Vector3.Dot(rig.Player.Forward, toEnemy) > 0.999f, $"forward {rig.Player.Forward}, enemy at {toEnemy}");
        Assert.Equal(1f, rig.Rider.splineRotationKey!.blend, 3);

        // Releasing takes both calls: the first eases the blend back to 0, the second sends the
        // markers ahead of the rider again.
        rig.Rider.StopLookAtTargetT();
        rig.LookAt.NullPreciseTarget();
        rig.Seconds(3f);
        Assert.True(Vector3.Dot(rig.Player.Forward, Vector3.UnitZ) > 0.9999f, $"forward {rig.Player.Forward}");
        Assert.Equal(0f, rig.Rider.splineRotationKey.blend, 3);
    }

    [Fact]
    public void Reset_KeepsTheSpeedAndTheTiltYaw_AndStopsAHop()
    {
        using var rig = new RiderRig(rest: 0.1f, top: 1.1f).Ride();
        rig.Rider.offsetRot = new Vector3(4f, 9f, 6f);
        rig.Rider.StartHopping();
        rig.Seconds(0.5f);
        float speed = rig.Follower.followSpeed;
        rig.Rider.Reset();
        // Half a second more would lift a running hop off the rest height, so the exact 0.1 below
        // shows that Reset stopped it.
        rig.Seconds(0.5f);
        Assert.Equal(new Vector3(0f, 9f, 0f), rig.Rider.offsetRot);
        Assert.Equal(0.1f, rig.Height);
        Assert.Equal(speed, rig.Follower.followSpeed);
    }
}
