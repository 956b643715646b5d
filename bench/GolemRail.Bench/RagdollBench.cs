using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Ragdoll;
using GolemRail.Game.Enemies;
using GolemRail.Game.Session;

namespace GolemRail.Bench;

/// <summary>
/// The "ragdoll" suite: ten shipped golems, active, first standing, then walking after a target that circles them on
/// a floor (a crowd that jostles), one physics step per frame. Reports the mean and median time of a frame (the golems' pose and servo targets, the step, the pose
/// write-back) and the bytes it allocates in steady state.
/// </summary>
public static class RagdollSuite
{
    private const float Step = 0.02f;

    public static void Run(bool isShort)
    {
        Measure(isShort, walking: false);
        Measure(isShort, walking: true);
    }

    private static void Measure(bool isShort, bool walking)
    {
        var (world, golems, target) = CrowdSuite.Build(10, walking, perRow: 5);
        // The walking crowd keeps finding new contacts (feet, neighbours) for a while; the warm-up lets the solver's
        // and the contact events' tables reach their working size.
        int warm = walking ? 6000 : 500, frames = isShort ? 1500 : 5000;
        string name = walking ? "walking" : "standing";
        float t = 0f;
        void Frame()
        {
            t += Step;
            target.Position = new Vector3(MathF.Sin(t * 0.3f) * 6f, 0f, MathF.Cos(t * 0.3f) * 6f);
            world.Frame(Step);
        }

        var run = FrameLoop.Run(warm, frames, _ => Frame());
        long bytes = run.TotalBytes, worst = run.WorstBytes, lateBytes = run.BytesFrom(frames / 2);
        int allocSteps = run.FramesThatAllocated;

        int standing = 0;
        foreach (var g in golems)
            if (g.enemyRagdoll!.GetMuscle(HumanoidBone.Pelvis)!.rigidbody.Position.Y > 0.75f) standing++;
        double mean = run.MeanMilliseconds;
        var physics = PhysicsWorld.Of(world);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ragdoll {name}: {golems.Count} active golems ({physics.Bodies.Count} bodies), {frames} steps: mean {mean:F3} ms, median {run.PercentileMilliseconds(50):F3} ms, p95 {run.PercentileMilliseconds(95):F3} ms per step; {standing} with the pelvis still up at the end"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ragdoll {name} alloc per step: {bytes / frames} B over the run, {lateBytes / (frames - frames / 2)} B over its second half; {allocSteps} steps allocated, the worst {worst} B"));
    }
}
