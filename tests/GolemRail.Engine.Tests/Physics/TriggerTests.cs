/*
 * Checks when a trigger reports that something entered or left, and to which objects. Tests place
 * a trigger and a body in a PhysicsScene, step it with Frames, and compare the strings an
 * EventRecorder gathered, in order: "trigger+name" for an entry and "trigger-name" for an exit,
 * naming the other party. Recorders sit on the trigger, on the visitor or on both, since both are
 * told. The last two tests also measure the bytes this thread allocates while solid colliders
 * become triggers, so bodies and recorders are set up before the measured stretch and events are
 * raised after it.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;

namespace GolemRail.Engine.Tests.Physics;

public class TriggerTests
{
    [Theory]
    [InlineData(true)]  // kinematic bodies: the solver never pairs them with static colliders
    [InlineData(false)] // dynamic bodies moved by velocity
    public void Trigger_FiresOncePerEntry_AndAgainAfterLeavingAndReentering(bool kinematic)
    {
        using var scene = new PhysicsScene();
        var zone = scene.TriggerBox("zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        var zoneRec = zone.AddComponent<EventRecorder>();
        var mover = scene.Box("mover", new Vector3(-5, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), kinematic: kinematic);
        var rb = mover.GetComponent<Rigidbody>()!;
        // Keeps the dynamic variant at the height of the zone, since Travel steers along x alone.
        rb.useGravity = false;
        var moverRec = mover.AddComponent<EventRecorder>();

        // Runs a fixed 60 steps of at most 0.25, enough for 15 units. The longest trip here is 5
        // units, or 20 steps, and the remaining steps hold the mover in place, where a repeated
        // entry would show.
        void Travel(float toX)
        {
            for (int i = 0; i < 60; i++)
            {
                var p = mover.Transform.Position;
                // The clamp makes the last step land on the target: from 0 to 0.3 it goes 0.25 and
                // then 0.05, and after that 0.
                float x = p.X + Math.Clamp(toX - p.X, -0.25f, 0.25f);
                // Both ways cover the same distance per step. The dynamic body gets the velocity
                // that makes up the gap in one Dt, which is zero on arrival, so it stops there.
                if (kinematic) rb.MovePosition(new Vector3(x, 0, 0));
                else rb.Velocity = new Vector3((x - p.X) / PhysicsScene.Dt, 0, 0);
                scene.Frames(1);
            }
        }

        // The zone reaches to 1 and the mover's half width is 0.25, so the overlap begins near x =
        // -1.25 and ends near 1.25 on the way out.
        Travel(0);
        Assert.Equal(new[] { "trigger+mover" }, zoneRec.Events);
        Assert.Equal(new[] { "trigger+zone" }, moverRec.Events);
        Travel(0.3f); // moving about inside is no new entry
        Assert.Single(zoneRec.Events);
        Travel(5);
        Assert.Equal(new[] { "trigger+mover", "trigger-mover" }, zoneRec.Events);
        Travel(0);
        Assert.Equal(new[] { "trigger+mover", "trigger-mover", "trigger+mover" }, zoneRec.Events);
        Assert.Equal(new[] { "trigger+zone", "trigger-zone", "trigger+zone" }, moverRec.Events);
    }

    [Fact]
    public void SleepingBody_StaysInside_AndDestroyingItCountsAsExit()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var zone = scene.TriggerBox("zone", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3));
        var rec = zone.AddComponent<EventRecorder>();
        var box = scene.Box("box", new Vector3(0, 0.5f, 0));
        scene.Frames(150);
        // Checked first, because the single entry below says something about sleeping bodies only
        // if the box really is asleep.
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping);
        Assert.Equal(new[] { "trigger+box" }, rec.Events);

        // The box does not move out, so the exit must come from its removal. The event still
        // carries its name, so the name has to be readable at that point.
        scene.World.Destroy(box);
        scene.Frames(2);
        Assert.Equal(new[] { "trigger+box", "trigger-box" }, rec.Events);
    }

    [Fact]
    public void DestroyingTheTrigger_TellsTheBodiesInsideTheyLeft()
    {
        using var scene = new PhysicsScene();
        var zone = scene.TriggerBox("zone", Vector3.Zero, new Vector3(3, 3, 3));
        var ball = scene.Ball("ball", Vector3.Zero, gravity: false);
        var rec = ball.AddComponent<EventRecorder>();
        // The ball has to be reported as inside before the zone goes; an exit is owed only for an
        // entry that was raised.
        scene.Frames(2);
        scene.World.Destroy(zone);
        scene.Frames(2);
        Assert.Equal(new[] { "trigger+zone", "trigger-zone" }, rec.Events);
    }

    [Fact]
    public void Trigger_IgnoresLayersTheMatrixKeepsApart_AndStaticColliders()
    {
        using var scene = new PhysicsScene();
        scene.Physics.Layers.SetCollision(2, 7, false);
        var zone = scene.TriggerBox("zone", Vector3.Zero, new Vector3(4, 4, 4), layer: 2);
        var rec = zone.AddComponent<EventRecorder>();
        scene.Box("wall", Vector3.Zero, body: false);                    // static against static: nothing
        // At x = 1 it is well inside the zone, which reaches to 2, so only the layers keep it from
        // being reported.
        var ignored = scene.Ball("ignored", new Vector3(1, 0, 0), layer: 7, gravity: false);
        scene.Frames(3);
        Assert.Empty(rec.Events);

        // The ball stays where it is, so this entry, and the exit after the next change, come from
        // the layer alone: overlaps already under way must be checked against the matrix again.
        ignored.Layer = 3; // a layer the trigger does see
        scene.Frames(2);
        Assert.Equal(new[] { "trigger+ignored" }, rec.Events);
        ignored.Layer = 7;
        scene.Frames(2);
        Assert.Equal(new[] { "trigger+ignored", "trigger-ignored" }, rec.Events);
    }

    [Fact]
    public void TriggerOnAChildOfABody_ReportsToTheChildAndToTheBodyObject_AndSkipsItsOwnBody()
    {
        using var scene = new PhysicsScene();
        var carrier = scene.Box("carrier", new Vector3(-4, 0, 0), kinematic: true);
        var carrierRec = carrier.AddComponent<EventRecorder>();
        // Has no rigid body of its own, so its trigger belongs to the carrier's body and moves
        // with it.
        var sensor = scene.World.CreateObject("sensor", carrier.Transform);
        var sc = sensor.AddComponent<SphereCollider>();
        sc.isTrigger = true;
        sc.radius = 1.5f;
        var sensorRec = sensor.AddComponent<EventRecorder>();
        scene.Ball("target", new Vector3(0, 0, 0), gravity: false);
        scene.Frames(2);
        Assert.Empty(sensorRec.Events); // its own body's box overlaps the sensor and is ignored

        var rb = carrier.GetComponent<Rigidbody>()!;
        // The sensor's radius of 1.5 and the ball's 0.5 meet when the carrier is near x = -2,
        // about 8 moves from -4. Stopping at the first event keeps the carrier's solid box, which
        // would touch the ball at x = -1, from pushing it. The limit of 20 ends the loop if no
        // event comes.
        for (int i = 0; i < 20 && sensorRec.Events.Count == 0; i++)
        {
            rb.MovePosition(carrier.Transform.Position + new Vector3(0.25f, 0, 0));
            scene.Frames(1);
        }

        Assert.Equal(new[] { "trigger+target" }, sensorRec.Events);
        // The body's object hears of the entry too, although the trigger collider is on its child.
        Assert.Equal(new[] { "trigger+target" }, carrierRec.Events);
    }

    [Fact]
    public void HandlerThatDestroysTheEnteringObject_IsSafe_AndTheExitFollows()
    {
        using var scene = new PhysicsScene();
        var zone = scene.TriggerBox("zone", Vector3.Zero, new Vector3(2, 2, 2));
        // Shares the zone with the recorder below, which must still get the entry with the ball's
        // name even if this handler has already destroyed the ball.
        var killer = zone.AddComponent<Killer>();
        var ball = scene.Ball("ball", new Vector3(0, 3, 0));
        var rec = zone.AddComponent<EventRecorder>();
        scene.Frames(60);
        Assert.False(EngineObject.Exists(ball));
        // One kill means the entry was not raised again for the destroyed ball.
        Assert.Equal(1, killer.Kills);
        Assert.Equal(new[] { "trigger+ball", "trigger-ball" }, rec.Events);
        // A problem that is logged instead of thrown would pass the checks above, so the log is
        // looked at as well.
        Assert.Empty(scene.Log.Errors);
    }

    private sealed class Killer : Component, ITriggerHandler
    {
        public int Kills;

        public void OnTriggerEnter(Collider other)
        {
            Kills++;
            // Destroys the object in the middle of event delivery, so the code raising the events
            // has to cope with a collider that vanishes under it.
            DestroyImmediate(other.GameObject);
        }
    }

    [Fact]
    public void SolidTurnedIntoATriggerInPlay_SensesWithTheSameShape_AndTakesNoNewMemoryOnceAnEarlierOneWasRemoved()
    {
        using var scene = new PhysicsScene();
        scene.Ball("target", Vector3.Zero, gravity: false);
        Rigidbody Shot(string name, Vector3 at)
        {
            var body = scene.Ball(name, at, gravity: false).GetComponent<Rigidbody>()!;
            // Kinematic, so it goes exactly where MovePosition puts it and contacts do not push it
            // away.
            body.isKinematic = true;
            return body;
        }

        // The first shot to stick sizes what the step needs; it is removed and leaves its list for the next.
        var earlier = Shot("earlier", new Vector3(0.9f, 0, 0));
        scene.Frames(2);
        earlier.GetComponent<SphereCollider>()!.isTrigger = true;
        scene.Frames(2);
        scene.World.Destroy(earlier.GameObject);
        var shot = Shot("shot", new Vector3(3, 0, 0));
        // Added before the measurement, as creating a component allocates. The steps that follow
        // build the shot's body, which must not be counted either.
        var rec = shot.GameObject.AddComponent<EventRecorder>();
        scene.Frames(2);

        // Counts allocations of the current thread only, and the asserts that allocate come after
        // the difference is taken.
        long before = GC.GetAllocatedBytesForCurrentThread();
        shot.GetComponent<SphereCollider>()!.isTrigger = true;
        scene.Frames(1);
        // Brings the shot close without touching, so the stretch covers the conversion and a
        // moving trigger, but no event whose recording could allocate.
        shot.MovePosition(new Vector3(1.05f, 0, 0));
        scene.Frames(2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Radius 0.5 each: apart at 1.05 (above), overlapping at 0.95.
        Assert.Empty(rec.Events);
        shot.MovePosition(new Vector3(0.95f, 0, 0));
        scene.Frames(2);
        Assert.Equal(["trigger+target"], rec.Events);
    }

    [Fact]
    public void ManySolidsTurnedIntoTriggersBeforeAnyIsRemoved_TakeNoNewMemory_AndEachSenses()
    {
        using var scene = new PhysicsScene();
        var shots = new List<Rigidbody>();
        for (int i = 0; i < 20; i++)
        {
            // Spaced 3 apart with radius 0.5, the balls never overlap, so no trigger reports a
            // neighbour.
            var body = scene.Ball("shot" + i, new Vector3(3 * i, 0, 0), gravity: false).GetComponent<Rigidbody>()!;
            body.isKinematic = true;
            shots.Add(body);
        }

        scene.Frames(2);
        // The first to stick sizes what the step needs; the others stick one by one while all of them stay.
        shots[0].GetComponent<SphereCollider>()!.isTrigger = true;
        scene.Frames(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Starts at 1 because shot 0 was converted before the measurement. A step after each
        // conversion makes the triggers grow in number one at a time, with no removed one to
        // reuse.
        for (int i = 1; i < shots.Count; i++)
        {
            shots[i].GetComponent<SphereCollider>()!.isTrigger = true;
            scene.Frames(1);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var rec = shots[^1].GameObject.AddComponent<EventRecorder>();
        // Placed above the last shot, at x = 57. Their centres are 0.9 apart, less than the two
        // radii together, so they overlap at once.
        scene.Ball("target", new Vector3(3 * (shots.Count - 1), 0.9f, 0), gravity: false);
        scene.Frames(2);
        Assert.Equal(["trigger+target"], rec.Events);
    }
}
