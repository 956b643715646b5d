/*
 * Drives a player's gun through a CombatRig one frame at a time and checks when it fires, where it
 * aims and what each shot leaves behind. Every test builds its own rig, adds the gun and runs one
 * frame before it touches GameManager.CanPlay, then presses or moves a finger and steps on.
 * CanPlay is static and outlives a rig, so each test sets it for itself. Results are read from the
 * gun's ShotsFired count, its aim transform and the projectiles the rig lists.
 */
using System.Numerics;
using GolemRail.Engine.Animation;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Rendering;
using GolemRail.Game.Session;
using GolemRail.Game.Shooting;

namespace GolemRail.Game.Tests.Shooting;

public sealed class PlayerShooterTests
{
    /// <summary>
    /// Finger positions are fractions of the screen; the aim test multiplies them by ScreenSize to
    /// get the pixels a camera ray needs.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.45f);

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void HoldingTheFinger_FiresOncePerCooldownOfRealTime_WhateverTheTimeScale(float timeScale)
    {
        using var rig = new CombatRig();
        var gun = rig.AddGun();
        rig.Frame();
        GameManager.CanPlay = true;
        rig.World.Time.TimeScale = timeScale;

        var shotTimes = new List<double>();
        rig.Press(Centre);
        for (int i = 0; i < 180; i++) // three seconds of real time
        {
            // Counting around a single frame gives each shot the time of its own frame, and also
            // shows that no frame fires twice.
            int before = gun.ShotsFired;
            rig.Frame();
            if (gun.ShotsFired > before) shotTimes.Add(rig.World.Time.RealTimeSinceStartup);
            Assert.InRange(gun.ShotsFired - before, 0, 1);
        }

        // 0.7 s and the frame in which the gun becomes ready again.
        Assert.Equal(5, shotTimes.Count);
        // A cooldown can run out between frames, so a gap may be up to one frame over 0.7 s. Four
        // such gaps take 2.8 to 2.87 s, which fits five shots into the three seconds either way.
        for (int i = 1; i < shotTimes.Count; i++)
            Assert.InRange(shotTimes[i] - shotTimes[i - 1], 0.7 - 1e-4, 0.7 + 1 / 60.0 + 1e-4);
        // Even the first shot is still younger than its three-second lifetime, so all five can be
        // counted.
        Assert.Equal(5, rig.Projectiles().Count);
        rig.AssertNoErrors();
    }

    [Fact]
    public void TheCooldownAndTheLaunchSpeed_AreTheTuningHubs()
    {
        using var rig = new CombatRig();
        // Both values differ from the 0.7 s and 20 units a second seen in the tests that add no
        // hub, so a gun that ignored the hub would fail here.
        rig.AddHub(h =>
        {
            h.projectileCooldown = 0.3f;
            h.projectileForwardVelocity = 12f;
        });
        var gun = rig.AddGun();
        rig.Frame();
        GameManager.CanPlay = true;
        rig.Press(Centre);
        rig.Seconds(1f);

        Assert.Equal(4, gun.ShotsFired); // at 0, 0.32, 0.63 and 0.95 s
        Assert.All(rig.Projectiles(), p => Assert.Equal(12f, p.projectileForwardVelocity));
        rig.AssertNoErrors();
    }

    [Fact]
    public void NoShot_WithoutAFinger_WithTheFingerUp_OrWithPlayOff()
    {
        using var rig = new CombatRig();
        var gun = rig.AddGun();
        rig.Frame();
        GameManager.CanPlay = true;
        rig.Frames(30);
        Assert.Equal(0, gun.ShotsFired);

        // Here the finger is down and only play is off, the reverse of the case above.
        GameManager.CanPlay = false;
        rig.Press(Centre);
        rig.Frames(30);
        Assert.Equal(0, gun.ShotsFired);

        // The release gets a frame of its own while play is still off; otherwise play would start
        // with the finger down and a shot could go out.
        rig.Release();
        rig.Frame();
        GameManager.CanPlay = true;
        rig.Frames(60);
        Assert.Equal(0, gun.ShotsFired);
        Assert.Empty(rig.Projectiles());
    }

    [Fact]
    public void TheAimPoint_IsSetOnlyByAShot_AlongTheCameraRayThroughTheFinger_AndTheGunEasesTowardIt()
    {
        using var rig = new CombatRig();
        var gun = rig.AddGun();
        rig.Frame();
        GameManager.CanPlay = true;
        var camera = RCameraOf(rig);

        rig.Press(new Vector2(0.3f, 0.4f));
        rig.Frame();
        Assert.Equal(1, gun.ShotsFired);
        var ray = camera.ScreenPointToRay(new Vector2(0.3f, 0.4f) * rig.Input.ScreenSize, rig.Input.ScreenSize);
        var aim = gun.lookAtTransform!.Position;
        // The aim point lies 20 units from the gun, not from the camera: only the direction is
        // taken from the camera's ray.
        Assert.True(Vector3.Distance(gun.gunT!.Position + 20f * ray.Direction, aim) < 1e-4f);

        // The projectile leaves toward the aim point with its own speed only.
        var projectile = Assert.Single(rig.Projectiles());
        var towardAim = Vector3.Normalize(aim - gun.gunT.Position);
        Assert.True(Vector3.Dot(projectile.Transform.Forward, towardAim) > 0.9999f);
        // This 20 is the launch speed, a separate quantity from the 20 units of aim distance
        // above.
        Assert.True(Vector3.Distance(towardAim * 20f, projectile.rb!.Velocity) < 1e-3f);

        // Moving the finger during the cooldown leaves the aim point where it is; the gun keeps turning to it.
        rig.Move(new Vector2(0.8f, 0.7f));
        // Thirty frames are 0.5 s, inside the 0.7 s cooldown, so no shot can move the aim point
        // meanwhile.
        for (int i = 0; i < 30; i++)
        {
            rig.Frame();
            Assert.Equal(aim, gun.lookAtTransform.Position);
        }

        Assert.True(Vector3.Dot(gun.gunT.Forward, towardAim) > 0.999f, "the gun did not settle on the aim point");

        // This brings the time since the first shot to about 1 s, past one cooldown but short of
        // two, so exactly one more shot goes out, aimed at the finger's new place.
        rig.Seconds(0.5f);
        Assert.Equal(2, gun.ShotsFired);
        var moved = camera.ScreenPointToRay(new Vector2(0.8f, 0.7f) * rig.Input.ScreenSize, rig.Input.ScreenSize);
        Assert.True(Vector3.Distance(gun.gunT.Position + 20f * moved.Direction, gun.lookAtTransform.Position) < 1e-4f);
        rig.AssertNoErrors();
    }

    [Fact]
    public void AMovingGun_ShiftsTheSpawnPointByOneFramesDisplacement_ButTheProjectileKeepsItsOwnSpeed()
    {
        using var rig = new CombatRig();
        var gun = rig.AddGun();
        rig.Frame();
        GameManager.CanPlay = true;
        var step = new Vector3(0.5f, 0f, 0.25f); // the rider's displacement per frame
        rig.Frame();
        // The rider is moved once, between two frames, so the whole step counts as the
        // displacement of the frame that fires.
        rig.Rider.Transform.Position += step;
        rig.Press(Centre);
        rig.Frame();

        var projectile = Assert.Single(rig.Projectiles());
        var muzzle = gun.projectileShootOrigin!.Position;
        // The recoil has barely begun at the end of the shot's frame; the muzzle is within a hair of where it was.
        Assert.True(Vector3.Distance(muzzle + step, projectile.Transform.Position) < 0.02f, $"spawned at {projectile.Transform.Position}, muzzle {muzzle}");
        Assert.True(MathF.Abs(projectile.rb!.Velocity.Length() - 20f) < 1e-3f);
        // One step per 1/60 s is (30, 0, 15) units a second, faster than the shot's own 20, so any
        // of it leaking into the projectile's speed would show clearly above.
        Assert.True(Vector3.Distance(step * 60f, gun.gunVelocity) < 1e-2f);
    }

    [Fact]
    public void AShot_PlaysTheShootState_AndShowsAPooledMuzzleFlashOnTheMuzzle()
    {
        using var rig = new CombatRig();
        var gun = rig.AddGun();
        rig.Frame();
        GameManager.CanPlay = true;
        rig.Press(Centre);
        rig.Frame();

        // In the shot's own frame the animator is still blending, so Shoot is its next state and
        // not yet its current one.
        Assert.True(gun.gunAnimator!.IsInTransition);
        Assert.True(gun.gunAnimator.GetNextStateInfo().IsName("Shoot"));
        var flash = Assert.Single(ObjectPooler.PoolDictionary[ObjectPooler.ObjectType.GunShootParticle], o => o.ActiveSelf);
        Assert.Same(gun.projectileShootOrigin, flash.Transform.Parent);
        rig.Frame();
        Assert.True(flash.GetComponentInChildren<ParticleSystem>()!.ParticleCount > 0);
        rig.AssertNoErrors();
    }

    [Fact]
    public void ResetGun_DuringTheCooldown_TurnsTheGunBack_AndLeavesItReady()
    {
        using var rig = new CombatRig();
        var gun = rig.AddGun();
        rig.Frame();
        var first = gun.gunFirstRot;
        GameManager.CanPlay = true;
        rig.Press(new Vector2(0.9f, 0.2f));
        // Ten frames are about 0.17 s: long enough to turn towards the off-centre finger, too
        // short for the cooldown to end.
        rig.Frames(10);
        Assert.False(gun.canShoot);
        Assert.True(Angles.Angle(first, gun.gunT!.Rotation) > 5f);

        gun.ResetGun();
        Assert.True(gun.canShoot);
        Assert.True(Angles.Angle(first, gun.gunT.Rotation) < 0.01f);
        // The finger is still down and play is still on, so a ready gun fires at once, well before
        // 0.7 s have passed.
        rig.Frame();
        Assert.Equal(2, gun.ShotsFired);
    }

    private static Engine.Rendering.Camera RCameraOf(CombatRig rig) => Engine.Rendering.Camera.FindMain(rig.World)!;
}
