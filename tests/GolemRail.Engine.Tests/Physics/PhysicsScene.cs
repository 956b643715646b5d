/*
 * Gives the physics tests a ready world, builders for common objects and a recorder for contact
 * events. A test creates the scene, adds objects, steps with Frames or FramesUntil, reads
 * positions, events or the log, and disposes of the scene at the end. The constructor makes its
 * world the current one, which static lookups such as LayerMask.NameToLayer depend on, and Dispose
 * releases it again.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;

namespace GolemRail.Engine.Tests.Physics;

/// <summary>A world with physics, stepped frame by frame at the fixed step, and builders for bodies and colliders.</summary>
internal sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// Seconds per frame, so 50 frames make one second; the tests work out expected speeds and
    /// distances from it.
    /// </summary>
    public const float Dt = 0.02f;

    public PhysicsScene(int seed = 0)
    {
        World = new World(seed);
        World.MakeCurrent();
        Physics = PhysicsWorld.Of(World);
        Log = new LogCapture();
        Log.Attach(World.Log);
    }

    public World World { get; }

    public PhysicsWorld Physics { get; }

    public LogCapture Log { get; }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Frame(Dt);
    }

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="limit"/> frames; returns the frames taken or -1.</summary>
    public int FramesUntil(Func<bool> done, int limit = 500)
    {
        // The condition is checked only after a step, so success returns at least 1 and callers
        // can test for a result above 0.
        for (int i = 1; i <= limit; i++)
        {
            World.Frame(Dt);
            if (done()) return i;
        }

        return -1;
    }

    public SceneObject Ground(float y = 0f, int layer = 0, string name = "Ground")
    {
        var o = World.CreateObject(name);
        o.Layer = layer;
        // The parameter y is the height of the top surface: the slab is 1 m thick, so y = 0 puts
        // its centre at -0.5. It has no Rigidbody and stays where it is.
        o.Transform.Position = new Vector3(0, y - 0.5f, 0);
        o.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        return o;
    }

    public SceneObject Box(string name, Vector3 position, Vector3? size = null, bool body = true, bool kinematic = false, int layer = 0, float mass = 1f, Transform? parent = null)
    {
        var o = World.CreateObject(name, parent);
        o.Layer = layer;
        // Written after the parent is set and through Position, not LocalPosition, so the value is
        // in world space even for a child.
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().size = size ?? Vector3.One;
        // Without a body the box is a static collider, and the kinematic and mass arguments have
        // no effect.
        if (body)
        {
            var rb = o.AddComponent<Rigidbody>();
            rb.isKinematic = kinematic;
            rb.mass = mass;
        }

        return o;
    }

    public SceneObject Ball(string name, Vector3 position, float radius = 0.5f, int layer = 0, bool gravity = true)
    {
        var o = World.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().radius = radius;
        // A ball gets a body in each case; with gravity off it is still dynamic and answers to
        // forces and contacts.
        o.AddComponent<Rigidbody>().useGravity = gravity;
        return o;
    }

    public SceneObject TriggerBox(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var o = World.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = true;
        return o;
    }

    public void Dispose()
    {
        // The world stops being current before its physics is torn down.
        World.ReleaseCurrent();
        Physics.Dispose();
    }
}

/// <summary>Writes down every trigger and collision callback its object receives.</summary>
internal sealed class EventRecorder : Component, ITriggerHandler, ICollisionHandler
{
    /// <summary>
    /// Entries are the kind of contact, + for enter or - for exit, and the other side's name, as in
    /// "collision+Ground", in the order received.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<CollisionInfo> Collisions = new();
    public Action<Collision>? OnEnter;

    public void OnTriggerEnter(Collider other) => Events.Add("trigger+" + other.Name);

    public void OnTriggerExit(Collider other) => Events.Add("trigger-" + other.Name);

    public void OnCollisionEnter(Collision collision)
    {
        Events.Add("collision+" + collision.GameObject.Name);
        // ToArray gives the record its own contact array, so a test can read it after the callback
        // has returned. OnEnter runs last and already finds this event in both lists.
        Collisions.Add(new CollisionInfo(collision.Collider, collision.Rigidbody, collision.GameObject, collision.ThisCollider,
            collision.RelativeVelocity, collision.Impulse, collision.Contacts.ToArray()));
        OnEnter?.Invoke(collision);
    }

    public void OnCollisionExit(Collision collision) => Events.Add("collision-" + collision.GameObject.Name);

    /// <summary>
    /// Compares the whole string, case included, so a name that merely starts the same is not
    /// counted.
    /// </summary>
    public int Count(string e) => Events.Count(x => x == e);
}

internal sealed record CollisionInfo(Collider Other, Rigidbody? OtherBody, SceneObject OtherObject, Collider Self,
    Vector3 RelativeVelocity, Vector3 Impulse, ContactPoint[] Contacts);
