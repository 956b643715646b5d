using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Physics;

namespace GolemRail.Engine.Tests.Physics;

/// <summary>
/// Colliders and bodies switched off and on again in play come back as they were built, without new solver memory,
/// and then behave exactly as newly added ones.
/// </summary>
public sealed class ReenableTests
{
    /// <summary>
    /// A kinematic plough rolling along z with an angled blade on a child object, as a cart's. The blade is switched
    /// off and on again (or, for comparison, replaced by a new collider) while the plough stands; then a loose box is
    /// dropped ahead of it and the plough rolls on. Returns where the box ends up.
    /// </summary>
    private static Vector3 PloughRun(bool roundTrip, out long roundTripBytes)
    {
        using var scene = new PhysicsScene();
        var smooth = new PhysicMaterial { dynamicFriction = 0.05f, staticFriction = 0.05f };
        var plough = scene.World.CreateObject("plough");
        plough.Transform.Position = new Vector3(0, 0.35f, 0);
        var body = plough.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var bladeObject = scene.World.CreateObject("blade", plough.Transform);
        bladeObject.Transform.LocalRotation = Angles.Euler(0, -32, 0);
        BoxCollider AddBlade()
        {
            var c = bladeObject.AddComponent<BoxCollider>();
            c.size = new Vector3(2f, 0.6f, 0.2f);
            c.material = smooth;
            return c;
        }

        var blade = AddBlade();
        scene.Frames(5);
        // The floor is made after the plough, as a level's platforms are made after the cart.
        scene.Ground();
        scene.Frames(1);
        roundTripBytes = -1;
        if (roundTrip)
        {
            // The first trip sizes what the physics keeps for it; the second is measured.
            blade.Enabled = false;
            scene.Frames(2);
            blade.Enabled = true;
            scene.Frames(2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            blade.Enabled = false;
            scene.Frames(2);
            blade.Enabled = true;
            scene.Frames(2);
            roundTripBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        else
        {
            scene.World.DestroyImmediate(blade);
            scene.Frames(2);
            AddBlade();
            scene.Frames(6);
        }

        // The box is made after the blade was first built, as a dead enemy on the rail is made after the cart.
        var box = scene.Box("box", new Vector3(0.1f, 0.5f, 3f), mass: 0.6f);
        scene.Frames(10);
        for (int i = 0; i < 75; i++)
        {
            plough.Transform.Position += new Vector3(0, 0, 8f * PhysicsScene.Dt);
            scene.Frames(1);
        }

        Assert.Empty(scene.Log.Errors);
        return box.Transform.Position;
    }

    [Fact]
    public void ABladeSwitchedOffAndOnAgain_PushesWhatItMeetsAsANewBladeWould_AndTheTripTakesNoMemory()
    {
        var fresh = PloughRun(roundTrip: false, out _);
        var kept = PloughRun(roundTrip: true, out long bytes);

        Assert.True(MathF.Abs(fresh.X) > 0.5f, $"the new blade did not push the box aside: {fresh}");
        // The solver orders a touching pair's sides, and the contacts it solves, by when the shapes were made: the kept
        // blade must count as made now, after the floor, or the box takes another path (by 0.7 m here).
        Assert.True(Vector3.Distance(fresh, kept) < 1e-4f, $"the box ended at {kept} behind the switched blade, at {fresh} behind a new one");
        Assert.Equal(0, bytes);
    }

    /// <summary>What a collider switched off is changed in before it is switched on again.</summary>
    public static TheoryData<string> Changes => new() { "size", "moved on its body", "now a trigger", "moved off its body" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AColliderChangedWhileOff_ComesBackAsChanged(string change)
    {
        using var scene = new PhysicsScene();
        var holder = scene.World.CreateObject("holder");
        holder.Transform.Position = new Vector3(0, 1, 0);
        var body = holder.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var part = scene.World.CreateObject("part", holder.Transform);
        part.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        var box = part.AddComponent<BoxCollider>();
        scene.Frames(2);
        box.Enabled = false;
        scene.Frames(1);
        var size = Vector3.One;
        switch (change)
        {
            case "size": box.size = size = new Vector3(2, 1, 1); break;
            case "moved on its body": part.Transform.LocalPosition = new Vector3(0, 0, 2); break;
            case "now a trigger": box.isTrigger = true; break;
            default: part.Transform.SetParent(null); break;
        }

        box.Enabled = true;
        scene.Frames(1);

        Vector3 centre = part.Transform.Position;
        var (min, max) = box.Bounds;
        Assert.True(Vector3.Distance(min, centre - size / 2) < 1e-3f && Vector3.Distance(max, centre + size / 2) < 1e-3f, $"bounds {min}..{max} around {centre}");
        Assert.Equal(change == "moved off its body" ? null : body, box.AttachedRigidbody);
        bool solid = scene.Physics.Raycast(centre + new Vector3(0, 0, -5), Vector3.UnitZ, out var hit, 10f, triggers: QueryTriggerInteraction.Ignore);
        Assert.Equal(change != "now a trigger", solid);
        if (solid) Assert.Equal(box, hit.Collider);
        Assert.Empty(scene.Log.Errors);
    }

    /// <summary>What a pooled shot is changed in while it is put away, before it is fired again.</summary>
    public static TheoryData<string> ShotChanges => new() { "nothing", "a layer the target ignores", "now a trigger", "set down on the floor" };

    /// <summary>
    /// A ball fired at a box on a floor: a pooled one (made first, deactivated, placed and activated again) or, for
    /// comparison, a new one made at that moment. Returns its path, when it sleeps and what it meets, frame by frame.
    /// </summary>
    private static string ShotRun(bool pooled, string change, out long reuseBytes)
    {
        using var scene = new PhysicsScene();
        scene.Physics.Layers.SetCollision(0, 5, false);
        SceneObject MakeBall()
        {
            var o = scene.Ball("shot", new Vector3(-20, 3, 0), 0.25f);
            o.AddComponent<QuietRecorder>();
            return o;
        }

        void Fire(SceneObject o)
        {
            o.Layer = change == "a layer the target ignores" ? 5 : 0;
            o.GetComponent<SphereCollider>()!.isTrigger = change == "now a trigger";
            bool setDown = change == "set down on the floor";
            // Set down slightly into the floor, it is pushed out in its first step, as a new one would be.
            o.Transform.SetPositionAndRotation(setDown ? new Vector3(-3, 0.2f, 0) : new Vector3(-3, 1, 0), Quaternion.Identity);
            o.SetActive(true);
            // A body comes back with the velocities it was put away with, so a pool sets them.
            o.GetComponent<Rigidbody>()!.Velocity = setDown ? Vector3.Zero : new Vector3(8, 1, 0);
            o.GetComponent<Rigidbody>()!.AngularVelocity = Vector3.Zero;
        }

        var shot = pooled ? MakeBall() : null;
        scene.Frames(3);
        scene.Ground();
        var target = scene.Box("target", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), kinematic: true);
        target.AddComponent<QuietRecorder>();
        scene.Frames(3);
        reuseBytes = -1;
        if (shot is not null)
        {
            // Put away and fired once to warm up (the first trip sizes what is kept), then put away again.
            shot.SetActive(false);
            scene.Frames(2);
            Fire(shot);
            scene.Frames(2);
            // Put away for longer than a resting body takes to fall asleep.
            shot.SetActive(false);
            scene.Frames(80);
            shot.GetComponent<QuietRecorder>()!.Events.Clear();
            target.GetComponent<QuietRecorder>()!.Events.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Fire(shot);
            scene.Frames(1);
            reuseBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        else
        {
            scene.Frames(84);
            shot = MakeBall();
            shot.SetActive(false);
            Fire(shot);
            scene.Frames(1);
        }

        var rb = shot.GetComponent<Rigidbody>()!;
        var path = new System.Text.StringBuilder();
        for (int i = 0; i < 150; i++)
        {
            scene.Frames(1);
            var p = shot.Transform.Position;
            path.Append(FormattableString.Invariant($"{p.X:F4} {p.Y:F4} {p.Z:F4} {(rb.IsSleeping ? "z" : "")};"));
        }

        path.Append(shot.GetComponent<QuietRecorder>()!.Events).Append('|').Append(target.GetComponent<QuietRecorder>()!.Events);
        Assert.Empty(scene.Log.Errors);
        return path.ToString();
    }

    [Theory]
    [MemberData(nameof(ShotChanges))]
    public void APooledShotActivatedAgain_FliesSleepsAndMeetsAsANewOne_AndTakesNoNewMemory(string change)
    {
        string fresh = ShotRun(pooled: false, change, out _);
        string pooled = ShotRun(pooled: true, change, out long bytes);

        Assert.Equal(fresh, pooled);
        Assert.Equal(0, bytes);
        // The comparison means something: the shot meets the box (or, on the ignored layer, flies past it).
        string meets = change switch
        {
            "nothing" => "collision+target",
            "now a trigger" => "trigger+target",
            "set down on the floor" => "collision+Ground",
            _ => "",
        };
        if (meets.Length > 0) Assert.Contains(meets, fresh);
        else Assert.DoesNotContain("target", fresh.Split('|')[^1]);
    }

    /// <summary>Writes down the callbacks its object receives into room made up front, so that recording takes no memory.</summary>
    private sealed class QuietRecorder : Component, ICollisionHandler, ITriggerHandler
    {
        public readonly System.Text.StringBuilder Events = new(4096);

        public void OnCollisionEnter(Collision collision) => Events.Append("collision+").Append(collision.GameObject.Name).Append(',');

        public void OnCollisionExit(Collision collision) => Events.Append("collision-").Append(collision.GameObject.Name).Append(',');

        public void OnTriggerEnter(Collider other) => Events.Append("trigger+").Append(other.Name).Append(',');

        public void OnTriggerExit(Collider other) => Events.Append("trigger-").Append(other.Name).Append(',');
    }
}
