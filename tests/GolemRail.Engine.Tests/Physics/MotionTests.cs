/*
 * Checks how bodies move: kinematic platforms and rotation, fast shots against a thin wall, the
 * force modes, off-centre pushes and the speed at which overlaps are resolved. Each test drives a
 * body through its Rigidbody or Transform, steps a PhysicsScene and compares the result with a
 * value worked out from the 0.02 s step. Forces that must be added during a step come from Pusher,
 * a component that acts in FixedUpdate for a set number of steps.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Physics;

namespace GolemRail.Engine.Tests.Physics;

public class MotionTests
{
    [Theory]
    [InlineData(true)]  // driven by MovePosition
    [InlineData(false)] // driven by writing its transform (a tween, a parent)
    public void KinematicPlatform_CarriesTheBoxRestingOnIt(bool byMove)
    {
        using var scene = new PhysicsScene();
        var platform = scene.Box("platform", new Vector3(0, 0, 0), new Vector3(4, 0.5f, 4), kinematic: true);
        var rb = platform.GetComponent<Rigidbody>()!;
        // The platform's top is at 0.25 and the crate's half height is 0.25, so the crate drops
        // 0.01 m and rests with its centre near 0.5. The 30 frames after this let it settle before
        // its start is noted.
        var box = scene.Box("crate", new Vector3(0, 0.76f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        scene.Frames(30);
        float startX = box.Transform.Position.X;

        for (int i = 0; i < 100; i++) // 2 m/s for 2 s
        {
            // 0.04 m in each 0.02 s step makes 2 m/s, and 100 steps make 4 m. The target is set
            // before the frame, so that frame's step sees the movement.
            var next = platform.Transform.Position + new Vector3(0.04f, 0, 0);
            if (byMove) rb.MovePosition(next);
            else platform.Transform.Position = next;
            scene.Frames(1);
        }

        Assert.Equal(4f, platform.Transform.Position.X, 3);
        // The crate may trail by up to 0.4 m, because friction needs time to bring it up to the
        // platform's speed.
        Assert.InRange(box.Transform.Position.X - startX, 3.6f, 4.1f);
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void KinematicRotation_FollowsMoveRotation()
    {
        using var scene = new PhysicsScene();
        var spinner = scene.Box("spinner", Vector3.Zero, kinematic: true);
        var rb = spinner.GetComponent<Rigidbody>()!;
        for (int i = 1; i <= 45; i++)
        {
            // The target is an absolute angle, not an increment: 2° on the first pass and 90° on
            // the 45th.
            rb.MoveRotation(Angles.Euler(0, i * 2f, 0));
            scene.Frames(1);
        }

        Assert.Equal(90f, spinner.Transform.EulerAngles.Y, 1);
        // The transform and the body must agree on the final angle.
        Assert.Equal(90f, Angles.ToEuler(rb.Rotation).Y, 1);
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Discrete, true)] // shows the fixture: without sweeping it passes through
    [InlineData(CollisionDetectionMode.ContinuousSpeculative, false)]
    [InlineData(CollisionDetectionMode.Continuous, false)]
    public void FastProjectile_DoesNotTunnelThroughAThinWall_WithContinuousDetection(CollisionDetectionMode mode, bool tunnels)
    {
        using var scene = new PhysicsScene();
        scene.Box("wall", new Vector3(0, 0, 3), new Vector3(4, 4, 0.05f), body: false);
        var shot = scene.Ball("shot", Vector3.Zero, radius: 0.1f, gravity: false);
        var rb = shot.GetComponent<Rigidbody>()!;
        rb.collisionDetectionMode = mode;
        // The ball's centre is at z = 2.4 after two steps and 3.6 after three. With radius 0.1 it
        // reaches 2.5 and then starts from 3.5, so at no step does it overlap the wall, which
        // spans 2.975 to 3.025.
        rb.Velocity = new Vector3(0, 0, 60); // 1.2 m per step
        var rec = shot.AddComponent<EventRecorder>();
        scene.Frames(20);
        Assert.Equal(tunnels, shot.Transform.Position.Z > 3f);
        // A ball that tunnels never touches the wall and records nothing; a stopped one must
        // report the contact exactly once.
        Assert.Equal(tunnels ? 0 : 1, rec.Count("collision+wall"));
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f, 10f, 2.5f)]        // Δv = F·dt/m per step: 10 N on 2 kg for 0.5 s
    [InlineData(ForceMode.Acceleration, 2f, 10f, 5f)]   // mass does not matter
    [InlineData(ForceMode.Impulse, 2f, 10f, 5f)]        // once: Δv = J/m
    [InlineData(ForceMode.VelocityChange, 2f, 10f, 10f)]
    public void ForceModes_ChangeVelocityAsTheyShould(ForceMode mode, float mass, float amount, float expectedSpeed)
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball("ball", Vector3.Zero, gravity: false);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.mass = mass;
        rb.angularDrag = 0;
        bool continuous = mode is ForceMode.Force or ForceMode.Acceleration;
        var pusher = ball.AddComponent<Pusher>();
        pusher.Mode = mode;
        pusher.Amount = new Vector3(amount, 0, 0);
        // Force and Acceleration act over time and are added in 25 steps of 0.02 s, which is 0.5
        // s; the other two modes change the velocity at once, so one push is enough.
        pusher.Steps = continuous ? 25 : 1;
        // The pusher starts in the first frame, so 25 pushes need 26 frames; 30 leave a margin,
        // and the speed stays put once they end.
        scene.Frames(30);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 1);
    }

    [Fact]
    public void Acceleration_TakesEffectInTheStepItIsAdded()
    {
        // The projectile's own drop: a per-step acceleration lowers the velocity in that very step.
        using var scene = new PhysicsScene();
        var ball = scene.Ball("ball", Vector3.Zero, gravity: false);
        var rb = ball.GetComponent<Rigidbody>()!;
        var pusher = ball.AddComponent<Pusher>();
        pusher.Mode = ForceMode.Acceleration;
        pusher.Amount = new Vector3(0, -2f * PhysicsScene.Dt, 0);
        pusher.Steps = 1;
        scene.Frames(2); // the component starts in the first frame and pushes in the second
        // The push is -0.04 m/s², so one step of 0.02 s must give -0.0008 m/s, compared here to
        // six decimals.
        Assert.Equal(-2f * PhysicsScene.Dt * PhysicsScene.Dt, rb.Velocity.Y, 6);
    }

    [Fact]
    public void ForceAtPosition_OffCentre_SpinsTheBody()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("box", Vector3.Zero);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        // An impulse of 1 on a mass of 1 gives 1 m/s along z. It acts 0.5 m from the centre along
        // x, which also turns the box about y; the check on the spin accepts either sign.
        rb.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        scene.Frames(1);
        Assert.Equal(1f, rb.Velocity.Z, 2);
        Assert.True(MathF.Abs(rb.AngularVelocity.Y) > 0.5f, $"expected a spin about y, got {rb.AngularVelocity}");
    }

    [Fact]
    public void MaxDepenetrationVelocity_LimitsHowFastAnOverlapIsResolved()
    {
        // Each limit gets a scene of its own, and the result is the height gained over the start
        // at 1.1.
        float Rise(float limit)
        {
            using var scene = new PhysicsScene();
            scene.Box("block", Vector3.Zero, new Vector3(2, 2, 2), body: false);
            var ball = scene.Ball("ball", new Vector3(0, 1.1f, 0), radius: 0.5f, gravity: false);
            ball.GetComponent<Rigidbody>()!.maxDepenetrationVelocity = limit;
            scene.Frames(10);
            return ball.Transform.Position.Y - 1.1f;
        }

        // Spawned 0.4 deep in a block: pushed out freely, at most 1 m/s (0.2 m in 0.2 s), or not at all.
        Assert.True(Rise(Rigidbody.UnlimitedDepenetration) > 0.3f);
        // The upper bound is the limit itself, 1 m/s over 10 steps of 0.02 s, plus a little room
        // for rounding.
        Assert.InRange(Rise(1f), 0.15f, 0.2001f);
        Assert.InRange(Rise(0f), -0.001f, 0.001f);
    }

    /// <summary>
    /// Adds the same force once in each fixed step until Steps runs out. The three fields must be
    /// set before the first step in which it runs.
    /// </summary>
    private sealed class Pusher : Component
    {
        public ForceMode Mode;
        public Vector3 Amount;
        public int Steps;

        protected internal override void FixedUpdate()
        {
            // The count is tested before it is lowered: Steps = 1 pushes once and then returns on
            // each later call, and 0 never pushes.
            if (Steps-- <= 0) return;
            GetComponent<Rigidbody>()!.AddForce(Amount, Mode);
        }
    }
}
