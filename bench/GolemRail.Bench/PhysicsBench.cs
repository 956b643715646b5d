using BenchmarkDotNet.Attributes;
using GolemRail.Engine.Physics;
using JWorld = Jitter2.World;
using World = GolemRail.Engine.Core.World;

namespace GolemRail.Bench;

/// <summary>One physics step of each scene, through our components (a world frame of one step) and through bare Jitter2.</summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private World _world = null!;
    private PhysicsWorld _physics = null!;
    private JWorld _bare = null!;

    [Params(PhysicsScene.Boxes, PhysicsScene.Ragdolls)]
    public PhysicsScene Scene { get; set; }

    /// <summary>False: every body stays awake (the full work of a scene in motion). True: the scene has gone to sleep.</summary>
    [Params(false, true)]
    public bool Asleep { get; set; }

    [GlobalSetup(Target = nameof(Ours))]
    public void SetupOurs() => (_world, _physics) = PhysicsScenes.BuildOurs(Scene, Asleep);

    [GlobalSetup(Target = nameof(Bare))]
    public void SetupBare() => _bare = PhysicsScenes.BuildBare(Scene, Asleep);

    [GlobalCleanup(Target = nameof(Ours))]
    public void CleanupOurs() => _physics.Dispose();

    [GlobalCleanup(Target = nameof(Bare))]
    public void CleanupBare() => _bare.Dispose();

    [Benchmark]
    public void Ours() => _world.Frame(PhysicsScenes.Dt);

    [Benchmark(Baseline = true)]
    public void Bare() => _bare.Step(PhysicsScenes.Dt, false);
}
