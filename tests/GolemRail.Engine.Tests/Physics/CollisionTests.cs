/*
 * Checks the collision callbacks of a stepped physics scene from both sides of a contact. Each
 * test builds a PhysicsScene, attaches an EventRecorder where it wants to listen, steps frames and
 * then reads the records. Recorder events are strings: "collision+" with the other object's name
 * for a touch that begins, "collision-" for one that ends. Comparing whole event lists also
 * catches repeated or missing callbacks, and recorders must be attached before the contact
 * happens.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;

namespace GolemRail.Engine.Tests.Physics;

public class CollisionTests
{
    [Fact]
    public void Landing_ReportsTheOtherBodyObjectAndCollider_WithContactsNormalsImpulseAndRelativeVelocity()
    {
        using var scene = new PhysicsScene();
        var ground = scene.Ground();
        var groundRec = ground.AddComponent<EventRecorder>();
        var ball = scene.Ball("ball", new Vector3(1, 2, 0));
        var ballRec = ball.AddComponent<EventRecorder>();
        Assert.True(scene.FramesUntil(() => ballRec.Collisions.Count > 0, 100) > 0);

        var hit = ballRec.Collisions[0];
        Assert.Same(ground, hit.OtherObject);
        Assert.Same(ground.GetComponent<BoxCollider>(), hit.Other);
        // The ground has a collider but no Rigidbody, so the body is null and handlers have to
        // allow for that; the object and the collider are still filled in.
        Assert.Null(hit.OtherBody);
        Assert.Same(ball.GetComponent<SphereCollider>(), hit.Self);
        Assert.NotEmpty(hit.Contacts);
        var contact = hit.Contacts[0];
        Assert.Equal(1f, contact.Point.X, 1);
        Assert.Equal(0f, contact.Point.Y, 1);
        Assert.True(contact.Normal.Y > 0.99f, $"the ground's normal points up toward the ball, was {contact.Normal}");
        Assert.True(hit.Impulse.Y > 0f, $"the ground pushed the ball up, impulse {hit.Impulse}");
        Assert.True(hit.RelativeVelocity.Y > 4f, $"the ground approaches the falling ball at about 6 m/s, was {hit.RelativeVelocity}");

        // The ground's record mirrors the ball's: normal and relative velocity have the opposite
        // sign, because both are given from the listener's point of view. Relative velocity is the
        // other's minus one's own, so a resting ground seen from a falling ball moves up.
        var seen = groundRec.Collisions[0];
        Assert.Same(ball, seen.OtherObject);
        Assert.Same(ball.GetComponent<Rigidbody>(), seen.OtherBody);
        Assert.True(seen.Contacts[0].Normal.Y < -0.99f);
        Assert.True(seen.RelativeVelocity.Y < -4f);
        Assert.Equal(new[] { "collision+ball" }, groundRec.Events);
    }

    [Fact]
    public void Separating_RaisesExit_OnBothSides()
    {
        using var scene = new PhysicsScene();
        var ground = scene.Ground();
        var groundRec = ground.AddComponent<EventRecorder>();
        var box = scene.Box("box", new Vector3(0, 0.55f, 0));
        var rec = box.AddComponent<EventRecorder>();
        // The box rests on the ground for many of these frames, yet the list must hold a single
        // entry: continued contact does not raise the event again.
        scene.Frames(20);
        Assert.Equal(new[] { "collision+Ground" }, rec.Events);
        // An upward speed of 8 lifts the box off, and the contact has to end on both sides.
        box.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 8, 0);
        scene.Frames(20);
        Assert.Equal(new[] { "collision+Ground", "collision-Ground" }, rec.Events);
        Assert.Equal(new[] { "collision+box", "collision-box" }, groundRec.Events);
    }

    [Fact]
    public void CompoundBody_ChildColliderBelongsToTheBody_AndBothObjectsHear()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var root = scene.World.CreateObject("root");
        root.Transform.Position = new Vector3(0, 3, 0);
        var rb = root.AddComponent<Rigidbody>();
        var rootRec = root.AddComponent<EventRecorder>();
        var foot = scene.World.CreateObject("foot", root.Transform);
        foot.Transform.LocalPosition = new Vector3(0, -1, 0);
        // The foot has a collider but no Rigidbody of its own, so it joins the body of its parent.
        // One landing is then reported to the foot and to the root.
        foot.AddComponent<BoxCollider>().size = new Vector3(1, 0.2f, 1);
        var footRec = foot.AddComponent<EventRecorder>();
        scene.Frames(150);

        Assert.Same(rb, foot.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // The foot (0.1 below its centre) rests on the ground; the root is 1 above the foot.
        Assert.InRange(root.Transform.Position.Y, 1.05f, 1.15f);
        Assert.InRange(foot.Transform.Position.Y, 0.05f, 0.15f);
        Assert.Equal(new[] { "collision+Ground" }, footRec.Events);
        Assert.Equal(new[] { "collision+Ground" }, rootRec.Events);
    }

    [Fact]
    public void StickingInsideTheHandler_FreezesReparentsAndStopsFurtherHits()
    {
        // A projectile that hits a target becomes kinematic, moves to a layer that does not collide, and rides along.
        using var scene = new PhysicsScene();
        const int projectileLayer = 8, stuckLayer = 9;
        // Turning this layer pair off is what ends the contact once the handler moves the shot to
        // the stuck layer.
        scene.Physics.Layers.SetCollision(stuckLayer, 0, false);
        var target = scene.Box("target", new Vector3(0, 0, 5), new Vector3(2, 2, 0.5f), kinematic: true);
        var targetRec = target.AddComponent<EventRecorder>();
        var shot = scene.Ball("shot", Vector3.Zero, radius: 0.1f, layer: projectileLayer, gravity: false);
        var rb = shot.GetComponent<Rigidbody>()!;
        // In a step of 0.02 s a speed of 20 covers 0.4, twice the shot's diameter, so the contact
        // has to be anticipated along the motion.
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        rb.Velocity = new Vector3(0, 0, 20);
        var shotRec = shot.AddComponent<EventRecorder>();
        // This runs inside the collision callback, so the scene must tolerate changes of layer,
        // body type and parent at that point. Both velocities are cleared while the body is still
        // dynamic, before it becomes kinematic.
        shotRec.OnEnter = c =>
        {
            shot.Layer = stuckLayer;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.isKinematic = true;
            // Passing true keeps the world position. Were the local one kept, the shot would jump
            // to about twice its distance, far outside the range checked below.
            shot.Transform.SetParent(c.Transform, true);
        };

        Assert.True(scene.FramesUntil(() => shotRec.Collisions.Count > 0, 60) > 0);
        Vector3 stuckAt = shot.Transform.Position;
        Assert.InRange(stuckAt.Z, 4.4f, 4.9f);
        scene.Frames(10);
        Assert.Equal(stuckAt, shot.Transform.Position); // kinematic now: it does not fly on

        var targetBody = target.GetComponent<Rigidbody>()!;
        // Ten moves of 0.1 add up to 1. Every pass starts from the target's current position, so
        // the sum comes out right only if each frame has carried out the move before it.
        for (int i = 0; i < 10; i++)
        {
            targetBody.MovePosition(target.Transform.Position + new Vector3(0.1f, 0, 0));
            scene.Frames(1);
        }

        Assert.Equal(stuckAt.X + 1f, shot.Transform.Position.X, 3);
        // One hit in total, although the shot stays against the target while it is carried along.
        Assert.Single(shotRec.Collisions);
        Assert.Equal(1, targetRec.Count("collision+shot"));
        Assert.Empty(scene.Log.Errors);
    }

    [Fact]
    public void DestroyingABodyInContact_TellsTheOtherSideItLeft()
    {
        using var scene = new PhysicsScene();
        var ground = scene.Ground();
        var rec = ground.AddComponent<EventRecorder>();
        var box = scene.Box("box", new Vector3(0, 0.55f, 0));
        scene.Frames(10);
        scene.World.Destroy(box);
        // Destruction is a request that takes effect as the frames run, so the exit is read after
        // stepping. It must still carry the name of the box that is gone.
        scene.Frames(2);
        Assert.Equal(new[] { "collision+box", "collision-box" }, rec.Events);
    }

    [Fact]
    public void Bounciness_MakesABallBounce()
    {
        // Drops a ball from height 2 and returns the highest point it reaches after the first
        // bounce, in a fresh scene per call so that the two runs cannot affect each other.
        float Peak(float bounciness)
        {
            using var scene = new PhysicsScene();
            scene.Ground();
            var ball = scene.Ball("ball", new Vector3(0, 2, 0));
            ball.GetComponent<SphereCollider>()!.material = new PhysicMaterial { bounciness = bounciness };
            // Measuring starts once the ball moves up, so the drop height itself does not count as
            // the peak. A ball that does not bounce may never reach that speed; the limit of 100
            // frames then ends the wait, and the result is ignored on purpose.
            scene.FramesUntil(() => ball.GetComponent<Rigidbody>()!.Velocity.Y > 0.5f, 100);
            float peak = 0;
            for (int i = 0; i < 60; i++)
            {
                scene.Frames(1);
                peak = MathF.Max(peak, ball.Transform.Position.Y);
            }

            return peak;
        }

        Assert.True(Peak(0f) < 0.6f);
        Assert.True(Peak(0.9f) > 1.3f);
    }
}
