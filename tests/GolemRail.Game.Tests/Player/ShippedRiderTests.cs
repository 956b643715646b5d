using System.Numerics;
using GolemRail.Engine.Rendering;
using GolemRail.Game.Hosting;
using GolemRail.Game.Player;
using GolemRail.Game.Session;
using GolemRail.Game.Tests.Harness;

namespace GolemRail.Game.Tests.Player;

public sealed class ShippedRiderTests
{
    [Fact]
    public void TheMainScenesRider_IsWiredToItsFollowerTheLookAtRigAndTheTuningHub()
    {
        using var game = new GameFixture();
        var rider = PlayerController.I!;
        var follower = rider.splineFollower!;
        // Before the first frame the follower still has the scene's speed and height.
        Assert.Equal(follower.followSpeed, rider.startSpeed);
        Assert.Equal(follower.motionOffset.Y, rider.firstOffsetY);
        Assert.True(rider.startSpeed > 0f);
        Assert.NotEqual(rider.firstOffsetY, rider.hoppingTargetOffsetY);

        game.Seconds(1f);
        Assert.Same(game.Levels.playerObj, rider.GameObject);
        Assert.Same(rider.GameObject, follower.GameObject);
        Assert.Same(follower.Transform, rider.GetPlayerTransform());

        var rig = GameControl.I!.objectsToBeLookedAt;
        Assert.NotNull(rig);
        Assert.Same(rig, rider.currentObjectsToBeLookedAt);
        Assert.NotNull(rig.preciseFollower);
        Assert.NotNull(rig.lateFollower);
        var key = Assert.Single(follower.rotationModifier.keys);
        Assert.True(key.useLookTarget);
        Assert.Equal(0f, key.blend);
        // The gun rides with the eye as a view model, not on the rider: its pitch toward a golem must not swing it.
        var eye = CameraManager.Instance!.CameraTransform!;
        Assert.Same(eye.Find("GunMount"), rider.shooter!.Transform.Parent);
        game.AssertNoErrors();
    }

    [Fact]
    public void TheShippedHopCurve_RisesFromZeroToOneWithoutLeavingThatRange()
    {
        using var game = new GameFixture();
        game.Frame();
        var curve = PlayerController.I!.hoppingCurve;
        Assert.Equal(0f, curve.Evaluate(0f));
        Assert.Equal(1f, curve.Evaluate(1f));
        float previous = 0f;
        for (int i = 1; i <= 100; i++)
        {
            float v = curve.Evaluate(i / 100f);
            Assert.InRange(v, previous, 1f);
            previous = v;
        }
    }

    [Fact]
    public void TheMainCamera_IsTheRidersEye_AboveTheCartLookingDownTheTrack_WhateverTheRidersPitch()
    {
        using var game = new GameFixture();
        game.Seconds(1f);
        var player = PlayerController.I!.Transform;
        var cam = Camera.FindMain(game.World)!;
        Assert.Same(player, CameraManager.Instance!.Target);

        // Move the player as the level does; the eye comes along, above the seat.
        player.Position = new Vector3(5f, 0.14f, 30f);
        game.Frames(2);
        Vector3 toPlayer = player.Position - cam.Transform.Position;
        Assert.InRange(toPlayer.Y, -1.8f, -1f);
        Assert.InRange(toPlayer.Z, 0f, 0.5f);
        Assert.Equal(0f, toPlayer.X, 3);
        Assert.True(Vector3.Dot(cam.Transform.Forward, player.Forward) > 0.9f);

        // The rider pitched far up toward a close golem (as its look-at law does) leaves the eye where it was and
        // its view within the rig's own limits.
        var rig = CameraManager.Instance!;
        player.Rotation = GolemRail.Engine.Mathematics.Angles.Euler(-54f, 0f, 0f);
        game.Frames(30);
        Assert.InRange(cam.Transform.Position.Y - player.Position.Y, 1f, 1.8f);
        float pitch = GolemRail.Engine.Mathematics.Angles.DeltaAngle(0f, cam.Transform.EulerAngles.X);
        Assert.InRange(pitch, rig._minPitch - 3f, rig._maxPitch + 3f);
    }

    [Fact]
    public void TheSnapshot_ReportsTheRider()
    {
        using var game = new GameFixture();
        game.Seconds(1f);
        game.Tap("StartButton");
        game.Seconds(1f);
        var rider = StateSnapshot.Build(game.World)["rider"]!.AsObject();
        foreach (var key in new[] { "percent", "followSpeed", "targetSpeed", "motionOffset", "pitch", "yaw", "roll", "targetBlend" })
            Assert.True(rider.ContainsKey(key), $"no '{key}' in {rider.ToJsonString()}");
        Assert.Equal(0.14, rider["motionOffset"]![1]!.GetValue<double>(), 4);
        game.AssertNoErrors();
    }
}
