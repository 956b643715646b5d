/*
 * Tests the gun that grabs limbs and loose bodies in place of firing projectiles. A press is
 * queued as a pointer event aimed at a world point, the next frame grabs what it hits, physics
 * steps pull the body to the muzzle, and lifting the finger throws it along the gun. The helpers
 * build the floor, golem and crates in a CombatRig; the last test runs the main scene with this
 * gun swapped in. Input is only queued by PressAt and Lift, so a frame must run before its effect
 * can be checked.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Input;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Ragdoll;
using GolemRail.Game.Enemies;
using GolemRail.Game.Player;
using GolemRail.Game.Session;
using GolemRail.Game.Shooting;
using GolemRail.Game.Tests.Content;
using GolemRail.Game.Tests.Harness;
using RCamera = GolemRail.Engine.Rendering.Camera;

namespace GolemRail.Game.Tests.Shooting;

public sealed class PlayerLimbDisconnectorTests
{
    // A throw adds 200 N·s per kilogram of the limb over six steps of 0.02 s: 4 m/s to the limb's centre of mass.
    private const float ThrowSpeed = 200f * 0.02f;

    private static PlayerLimbDisconnector AddLimbGun(CombatRig rig) => Assert.IsType<PlayerLimbDisconnector>(rig.AddGun("Player/LimbGun"));

    private static void Floor(CombatRig rig)
    {
        var floor = rig.Bare.Object("Floor");
        floor.Layer = LayerNames.Lookup("Ground")!.Value;
        // Half of the one-unit thickness below zero, which puts the top surface at y = 0, where
        // the golem stands.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
    }

    private static EnemyGolem StandingGolem(CombatRig rig)
    {
        var golem = rig.Instantiate("Enemies/GolemNormal", new Vector3(0f, 0f, 6f)).GetComponent<EnemyGolem>()!;
        // The golem gets a frame to start up before its ragdoll is switched to active, then half a
        // second to settle into its stance.
        rig.Frame();
        golem.enemyRagdoll!.SetState(RagdollState.Active);
        rig.Seconds(0.5f);
        return golem;
    }

    private static Rigidbody Crate(CombatRig rig, string layer, Vector3 at, float mass)
    {
        var o = rig.Bare.Object("Crate");
        o.Layer = LayerNames.Lookup(layer)!.Value;
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    private static void PressAt(CombatRig rig, Vector3 world, int finger = 0)
    {
        // Projects the world point through the main camera, so the ray cast from that screen
        // position passes through the point. Whatever lies nearer on the same ray would be hit
        // first.
        var screen = RCamera.FindMain(rig.World)!.WorldToScreenPoint(world, rig.Input.ScreenSize);
        rig.Input.Enqueue(new PointerEvent(finger, PointerEventKind.Down, new Vector2(screen.X, screen.Y)));
    }

    private static void Lift(CombatRig rig, int finger = 0) => rig.Input.Enqueue(new PointerEvent(finger, PointerEventKind.Up, Vector2.Zero));

    /// <summary>
    /// Total momentum over total mass. Forces between jointed parts cancel in the sum, so this
    /// stays meaningful while the limb swings: masses of 1 and 3 moving at 4 and 0 give 1. At least
    /// one body is needed, or the division yields NaN.
    /// </summary>
    private static Vector3 CentreOfMassVelocity(IEnumerable<Rigidbody> bodies)
    {
        float m = 0f;
        var p = Vector3.Zero;
        foreach (var b in bodies)
        {
            m += b.mass;
            p += b.mass * b.Velocity;
        }

        return p / m;
    }

    /// <summary>Turns the gun to face +x, away from the grab ray, so the throw shows which way it goes.</summary>
    private static void TurnGunSideways(PlayerLimbDisconnector gun) =>
        gun.gunT!.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

    [Theory]
    [InlineData(HumanoidBone.LowerArmR)]
    [InlineData(HumanoidBone.UpperArmL)]
    public void GrabbingALimb_SeversItWithWhatHangsBelow_HoldsItAtTheMuzzle_AndThrowsItAlongTheGun(HumanoidBone bone)
    {
        using var rig = new CombatRig();
        Floor(rig);
        var gun = AddLimbGun(rig);
        var golem = StandingGolem(rig);
        var ragdoll = golem.enemyRagdoll!;
        var grabbed = ragdoll.GetMuscle(bone)!;
        // The grabbed muscle plus those its childFlags mark as hanging below it; the rest of the
        // body must stay attached.
        var limb = ragdoll.Muscles.Where(m => m == grabbed || grabbed.childFlags[m.index]).ToList();

        PressAt(rig, grabbed.rigidbody.Position);
        rig.Frame();
        Assert.True(gun.isHolding);
        Assert.Same(grabbed.rigidbody, gun.throwableBeingHold);
        Assert.Same(grabbed, gun.muscle);
        Assert.Same(grabbed.target.SceneObject.GetComponent<MuscleCollisionRelay>(), gun.currentBroadcaster);
        // Kinematic while held, so gravity and joints cannot drag it off its way to the muzzle.
        Assert.True(grabbed.rigidbody.isKinematic);
        Assert.Equal(0f, grabbed.pinWeightMultiplier);
        Assert.All(ragdoll.Muscles, m => Assert.Equal(limb.Contains(m), m.isSevered));

        // Pulled to the muzzle a tenth of the remaining way per step; what hangs below comes along in shape.
        var muzzle = gun.projectileShootOrigin!.Position;
        float start = Vector3.Distance(grabbed.rigidbody.Position, muzzle);
        var offsets = limb.Select(m => m.rigidbody.Position - grabbed.rigidbody.Position).ToList();
        // Two seconds are 100 steps of 0.02 s. At nine tenths of the distance left per step,
        // 0.9^100 is under 0.0001 of the start, well inside the 1% allowed below.
        rig.Seconds(2f);
        Assert.True(Vector3.Distance(grabbed.rigidbody.Position, muzzle) < start * 0.01f + 1e-3f, $"held at {grabbed.rigidbody.Position}, muzzle {muzzle}");
        for (int i = 0; i < limb.Count; i++)
            Assert.True(Vector3.Distance(offsets[i], limb[i].rigidbody.Position - grabbed.rigidbody.Position) < 0.02f, $"{limb[i].bone} did not ride along");
        Assert.True(ragdoll.GetMuscle(HumanoidBone.Head)!.rigidbody.Position.Y > 1.5f, "the golem fell over");

        TurnGunSideways(gun);
        Lift(rig);
        rig.Frame();
        Assert.False(gun.isHolding);
        Assert.Null(gun.throwableBeingHold);
        Assert.Null(gun.muscle);
        Assert.Null(gun.currentBroadcaster);
        Assert.All(limb, m => Assert.False(m.rigidbody.isKinematic));
        rig.Frames(9); // at least six physics steps at 60 frames a second

        // The whole limb's mass drives the push, applied to the grabbed part alone.
        var v = CentreOfMassVelocity(limb.Select(m => m.rigidbody));
        // Between 3.6 and 4.08 around the expected 4 m/s. Y is left out because gravity acts on
        // the limb during these frames.
        Assert.InRange(v.X, ThrowSpeed * 0.9f, ThrowSpeed * 1.02f);
        Assert.InRange(v.Z, -0.3f, 0.3f);
        Assert.Equal(1, gun.ThrowsStarted);
        Assert.Equal(0, gun.ShotsFired);
        rig.AssertNoErrors();
    }

    [Fact]
    public void APlainBodyOnAHoldableLayer_IsGrabbedAndThrownWithItsOwnMass_AndOnlyTheFirstFingerCounts()
    {
        using var rig = new CombatRig();
        var gun = AddLimbGun(rig);
        var crate = Crate(rig, "Holdable", new Vector3(1f, 1.5f, 5f), 3f);
        // Without gravity the crate stays where it is aimed at, and its speed after the throw
        // comes from the push alone.
        crate.useGravity = false;
        rig.Frame();

        // A second finger neither grabs...
        rig.Input.Enqueue(new PointerEvent(7, PointerEventKind.Down, new Vector2(5f, 5f)));
        rig.Frame();
        PressAt(rig, crate.Position, finger: 8);
        rig.Frame();
        Assert.False(gun.isHolding);
        rig.Input.Enqueue(new PointerEvent(7, PointerEventKind.Up, Vector2.Zero));
        rig.Input.Enqueue(new PointerEvent(8, PointerEventKind.Up, Vector2.Zero));
        rig.Frames(2);

        PressAt(rig, crate.Position);
        rig.Frame();
        Assert.True(gun.isHolding);
        Assert.Same(crate, gun.throwableBeingHold);
        Assert.Null(gun.muscle);
        Assert.Null(gun.currentBroadcaster);
        Assert.True(crate.isKinematic);

        // ...nor releases.
        rig.Input.Enqueue(new PointerEvent(9, PointerEventKind.Down, new Vector2(5f, 5f)));
        rig.Frame();
        rig.Input.Enqueue(new PointerEvent(9, PointerEventKind.Up, Vector2.Zero));
        rig.Frames(2);
        Assert.True(gun.isHolding);

        rig.Seconds(2f);
        Assert.True(Vector3.Distance(crate.Position, gun.projectileShootOrigin!.Position) < 0.01f);
        TurnGunSideways(gun);
        Lift(rig);
        rig.Frames(10);
        Assert.False(crate.isKinematic);
        // A single free body has no joints or gravity to disturb it, so 1% is enough here. The
        // push scales with mass, so 3 kg still leaves at 4 m/s.
        Assert.InRange(crate.Velocity.X, ThrowSpeed * 0.99f, ThrowSpeed * 1.01f);
        Assert.InRange(MathF.Abs(crate.Velocity.Y) + MathF.Abs(crate.Velocity.Z), 0f, 0.01f);
        rig.AssertNoErrors();
    }

    [Fact]
    public void APressThatMissesOrHitsNothingHoldable_GrabsNothing()
    {
        using var rig = new CombatRig();
        var gun = AddLimbGun(rig);
        var elsewhere = Crate(rig, "Default", new Vector3(-1f, 1.5f, 5f), 1f);
        elsewhere.useGravity = false;
        var fixedProp = rig.Bare.Object("Post");
        fixedProp.Layer = LayerNames.Lookup("Holdable")!.Value;
        fixedProp.Transform.Position = new Vector3(1f, 1.5f, 5f);
        fixedProp.AddComponent<BoxCollider>();
        rig.Frame();

        // Three kinds of miss: empty space, a body on a layer that is not holdable, and a holdable
        // collider without a rigidbody.
        foreach (var target in new[] { new Vector3(0f, 8f, 10f), elsewhere.Position, fixedProp.Transform.Position })
        {
            PressAt(rig, target);
            rig.Frames(3);
            Assert.False(gun.isHolding, $"a press at {target} grabbed something");
            Assert.Null(gun.throwableBeingHold);
            // Lifted after each target, so that the next press is again the first finger down.
            Lift(rig);
            rig.Frames(3);
        }

        Assert.False(elsewhere.isKinematic);
        Assert.Equal(0, gun.ThrowsStarted);
        rig.AssertNoErrors();
    }

    [Fact]
    public void ABodyDestroyedWhileHeld_IsOnlyLetGo()
    {
        using var rig = new CombatRig();
        var gun = AddLimbGun(rig);
        var crate = Crate(rig, "Holdable", new Vector3(0f, 1.5f, 5f), 2f);
        rig.Frame();
        PressAt(rig, crate.Position);
        rig.Frames(5);
        Assert.True(gun.isHolding);

        rig.World.Destroy(crate.GameObject);
        // The finger is still down, so these frames run the hold with its body gone and must log
        // no error.
        rig.Frames(5);
        Lift(rig);
        rig.Frame();
        Assert.False(gun.isHolding);
        Assert.Null(gun.throwableBeingHold);
        // With no body left to push, letting go does not count as a throw.
        Assert.Equal(0, gun.ThrowsStarted);
        rig.AssertNoErrors();
    }

    [Fact]
    public void WhileItIsTheGun_NoProjectileIsFired_AndTheGunsAccessorFindsIt()
    {
        using var rig = new CombatRig();
        var gun = AddLimbGun(rig);
        rig.Frame();
        Assert.Same(gun, PlayerShooter.I);
        // Play is switched on so that the absence of shots comes from this gun and not from a game
        // that has not begun.
        GameManager.CanPlay = true;

        rig.Press(new Vector2(0.5f, 0.45f));
        rig.Seconds(3f);
        rig.Release();
        rig.Frames(2);
        Assert.Equal(0, gun.ShotsFired);
        Assert.Empty(rig.Projectiles());
        rig.AssertNoErrors();
    }

    [Fact]
    public void TheMainSceneWithTheLimbGunInPlaceOfTheGun_Plays_AndTheRiderCarriesIt()
    {
        // The scene is edited in a copy under a unique name, which leaves the repository's content
        // untouched and keeps parallel runs apart.
        string copy = Path.Combine(Path.GetTempPath(), "golemrail-content-" + Guid.NewGuid().ToString("N"));
        ShippedContentTests.CopyDirectory(Repo.Content, copy);
        try
        {
            string scene = Path.Combine(copy, "Scenes", "Main.json");
            string text = File.ReadAllText(scene);
            // Replace returns the text unchanged when nothing matches, so without this check a
            // renamed template would show up only later, as a wrong gun type.
            Assert.Contains("\"template\": \"Player/Gun\"", text);
            File.WriteAllText(scene, text.Replace("\"template\": \"Player/Gun\"", "\"template\": \"Player/LimbGun\""));

            using var game = new GameFixture(content: copy);
            game.Until(() => game.Level is { _levelIsDone: true }, what: "the level being ready");
            var gun = Assert.IsType<PlayerLimbDisconnector>(PlayerShooter.I);
            // The rider must hold the very instance the accessor returns, although the scene was
            // written for the ordinary gun.
            Assert.Same(gun, PlayerController.I!.shooter);
            game.Tap("StartButton");
            game.Seconds(3f);
            Assert.True(GameManager.CanPlay);
            Assert.Equal(0, gun.ShotsFired);
            Assert.Empty(game.Capture.Errors);
        }
        finally
        {
            // Runs on failure too. The fixture is declared inside the try block, so it is disposed
            // before its content folder is deleted.
            Directory.Delete(copy, true);
        }
    }
}
