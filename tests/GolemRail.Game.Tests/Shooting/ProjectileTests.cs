/*
 * Follows single projectiles from launch to their end: the slow drop in flight, the lifetime in
 * real time and the state after sticking to something. Launch makes each one straight from its
 * template and starts it, after which the tests step the rig and read the pose, the body and
 * whether the object still exists.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Physics;
using GolemRail.Game.Session;
using GolemRail.Game.Shooting;

namespace GolemRail.Game.Tests.Shooting;

public sealed class ProjectileTests
{
    /// <summary>
    /// Instantiates without the pool, which is why the lifetime test expects an expired shot to be
    /// destroyed and not put back for reuse.
    /// </summary>
    private static Projectile Launch(CombatRig rig, Vector3 at, Vector3 forward)
    {
        var o = rig.World.Instantiate(CombatRig.Template("Player/Projectile"), at, Angles.LookRotation(forward), rig.Road);
        var p = o.GetComponent<Projectile>()!;
        p.InitBullet(Vector3.Zero);
        return p;
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.01f)]
    public void TheDownwardPull_IsDownForceTimesTheStep_SoHalvingTheStepHalvesTheDrop(float step)
    {
        using var rig = new CombatRig();
        rig.World.Time.FixedDeltaTime = step;
        var p = Launch(rig, new Vector3(0f, 10f, 0f), Vector3.UnitZ);
        Assert.False(p.rb!.useGravity);
        rig.Seconds(1f);

        float drop = 10f - p.Transform.Position.Y;
        // With downForce 2, a step of 0.02 gives an acceleration of 0.04 and a drop of 0.02 in one
        // second; a step of 0.01 gives half of both.
        float expected = 0.5f * (2f * step) * 1f * 1f; // ½·a·t² with a = downForce × step
        Assert.InRange(drop, expected * 0.85f, expected * 1.15f);
        // The pull acts downwards only, so the forward speed of 20 still covers about 20 units in
        // the second.
        Assert.InRange(p.Transform.Position.Z, 19.5f, 20.5f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    [InlineData(0f)]
    public void AFlyingProjectile_IsGoneThreeRealSecondsAfterLaunch_WhateverTheTimeScale(float timeScale)
    {
        using var rig = new CombatRig();
        rig.Frame();
        rig.World.Time.TimeScale = timeScale;
        var p = Launch(rig, new Vector3(0f, 50f, 0f), Vector3.UnitY);
        // The two waits end at 2.95 s and 3.05 s, on either side of the three seconds. At time
        // scale 0 the shot hangs still, yet its timer must run on.
        rig.Seconds(2.95f);
        Assert.True(EngineObject.Exists(p.GameObject));
        rig.Seconds(0.1f);
        Assert.False(EngineObject.Exists(p.GameObject));
    }

    [Fact]
    public void AStuckProjectile_KeepsItsWorldPoseOnItsNewParent_OutlivesItsTimer_AndShowsItsMarker()
    {
        using var rig = new CombatRig();
        var bone = rig.Bare.Object("Bone");
        bone.Transform.Position = new Vector3(3f, 1f, 8f);
        bone.Transform.Rotation = Angles.Euler(0f, 40f, 10f);
        // Position, rotation and scale all differ from the default, so the world pose survives
        // only if the local pose is worked out anew for this parent.
        bone.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var p = Launch(rig, new Vector3(0f, 1f, 0f), Vector3.UnitZ);
        var marker = p.hitGo!;
        for (int i = 0; i < 20; i++)
        {
            rig.Frame();
            Assert.False(marker.ActiveSelf);
        }

        Vector3 position = p.Transform.Position;
        Quaternion rotation = p.Transform.Rotation;
        // Called directly, with no collision involved, so the pose just before it is known
        // exactly.
        p.StickProjectile(bone.Transform);

        Assert.True(p.isActivated);
        Assert.True(marker.ActiveSelf);
        Assert.Same(bone.Transform, p.Transform.Parent);
        Assert.True(Vector3.Distance(position, p.Transform.Position) < 1e-4f);
        Assert.True(Angles.Angle(rotation, p.Transform.Rotation) < 0.01f);
        Assert.Equal(LayerNames.Lookup("DeactivatedProj"), p.GameObject.Layer);
        Assert.True(p.rb!.isKinematic);

        // It rides with the bone from now on, and its timer runs out without effect.
        bone.Transform.Position += new Vector3(0f, 0f, 1f);
        rig.Seconds(4f);
        Assert.True(EngineObject.Exists(p.GameObject));
        Assert.True(Vector3.Distance(position + new Vector3(0f, 0f, 1f), p.Transform.Position) < 1e-3f);
        // The body is kinematic and has no velocity of its own; the shot moved only because its
        // parent did.
        Assert.Equal(Vector3.Zero, p.rb.Velocity);
        rig.AssertNoErrors();
    }
}
