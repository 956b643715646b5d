using System.Numerics;
using GolemRail.Engine.Physics;

namespace GolemRail.Engine.Tests.Physics;

/// <summary>The solver's own tables are sized up front: a busy stretch of play after the bodies exist takes no new memory.</summary>
public sealed class SolverMemoryTests
{
    [Fact]
    public void ACrowdFallingOntoOneFloorAtOnce_SettlingAndSleeping_TakesNoNewMemory()
    {
        // A first run of the same size compiles the paths and makes what the process keeps once (the solver's cached
        // callbacks, and its per-thread scratch at the size this crowd needs); the second, in a new world, is measured.
        // Both stay on this thread: a crowd this size would share its steps with the worker threads, or not when another
        // test holds them, and this thread's scratch would then grow in whichever run first did the whole step itself.
        Run(160);
        var (landing, parting) = Run(160);
        Assert.Equal((0L, 0L), (landing, parting));
    }

    private static (long Landing, long Parting) Run(int count)
    {
        using var scene = new PhysicsScene();
        scene.Physics.Threading = SolverThreading.MainThread;
        scene.Ground();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < count; i++)
        {
            var p = new Vector3((i % 16) * 0.6f - 4.8f, 0.6f + (i / 16 % 2) * 0.6f, (i / 32) * 0.6f - 1.5f);
            bodies.Add(scene.Box("b" + i, p, new Vector3(0.4f, 0.4f, 0.4f)).GetComponent<Rigidbody>()!);
        }

        // The first step builds the bodies; from then on every step runs on what is already there.
        scene.Frames(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // They land together (contacts made in one step, far more than the floor had), settle and fall asleep together.
        scene.Frames(150);
        long landing = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(bodies, b => Assert.True(b.IsSleeping, $"{b.Name} is still awake at {b.Position}"));

        // Woken at once and lifted clear, every contact breaks in the same step.
        before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var b in bodies) b.Velocity = new Vector3(0, 6, 0);
        scene.Frames(10);
        long parting = GC.GetAllocatedBytesForCurrentThread() - before;
        return (landing, parting);
    }

    [Fact]
    public void AVolleyOfFastShotsSweptAgainstAWall_TakesNoNewMemory()
    {
        // The first volley compiles the paths; the second, in a new scene, is measured.
        Volley();
        Assert.Equal(0L, Volley());
    }

    private static long Volley()
    {
        using var scene = new PhysicsScene();
        scene.Box("wall", new Vector3(0, 2, 10), new Vector3(20, 4, 0.2f), body: false);
        var shots = new List<Rigidbody>();
        for (int i = 0; i < 24; i++)
        {
            var shot = scene.Ball("shot" + i, new Vector3(i * 0.5f - 6f, 2f, 0), 0.05f, gravity: false).GetComponent<Rigidbody>()!;
            shot.collisionDetectionMode = CollisionDetectionMode.Continuous;
            shots.Add(shot);
        }

        scene.Frames(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Fast enough to pass the thin wall in one step without the sweep.
        foreach (var shot in shots) shot.Velocity = new Vector3(0, 0, 60);
        scene.Frames(20);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(shots, s => Assert.True(s.Position.Z < 10f, $"{s.Name} went through the wall to {s.Position}"));
        return bytes;
    }
}
