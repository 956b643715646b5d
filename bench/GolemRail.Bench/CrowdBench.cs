using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Ragdoll;
using GolemRail.Game.Enemies;
using GolemRail.Game.Session;
using GolemRail.Testing;

namespace GolemRail.Bench;

/// <summary>
/// The "crowd" suite: 10, 20, 40 and 80 shipped golems on one floor, standing, then walking after a target that
/// circles them, one physics step a frame. For each count it reports the median time of a frame's simulation (the
/// golems' controllers, which pose them and set their servo targets, then the physics step with its pose read-in,
/// write-back and callbacks), the median ratio of the engine's physics step to the time the solver alone spent in it
/// (bare Jitter2 on the same bodies and constraints), and the bytes a step allocates. The solver's share is timed
/// inside the same world, so it runs with the same pair filters (layers, groups, crowd roles) and the ratio is the
/// engine's own work around the step, not a difference in what collides. The whole frame's ratio to the solver is
/// shown beside it: that one also counts the golems' controllers, work that bare Jitter2 has no part in. The physics
/// runs with its default threading, as in the game: a step with many contacts is shared with the solver's worker
/// threads, and the line says how many of the measured steps were.
/// </summary>
/// <remarks>
/// The goals: 40 walking golems within 1.5 ms a frame, 80 within 3 ms, the engine's physics at most 1.3× bare Jitter2.
/// The ratios are medians of each frame's own ratio, so that a frame the machine held up (the solver's part or the
/// engine's) weighs no more than any other.
/// </remarks>
public static class CrowdSuite
{
    private const float Step = 0.02f;
    private static readonly int[] Counts = [10, 20, 40, 80];

    public static void Run(bool isShort)
    {
        var inv = CultureInfo.InvariantCulture;
        double worstRatio = 0, worstFrameRatio = 0;
        foreach (bool walking in new[] { false, true })
        {
            foreach (int n in Counts)
            {
                var r = Measure(n, walking, isShort);
                worstRatio = Math.Max(worstRatio, r.Ratio);
                worstFrameRatio = Math.Max(worstFrameRatio, r.FrameRatio);
                string kind = walking ? "walking" : "standing";
                Console.WriteLine(string.Create(inv,
                    $"crowd {kind} {n} ({r.Bodies} bodies, {r.Frames} steps, {r.Wide} of them wide): median {r.Median:F3} ms, p95 {r.P95:F3} ms, physics {r.Physics:F3} ms, solver {r.Solver:F3} ms, ratio {r.Ratio:F3} (the whole frame {r.FrameRatio:F3}), {r.BytesPerStep:F1} B a step, {r.Standing} with the pelvis up"));
                Console.WriteLine(string.Create(inv, $"crowd {kind} {n}: {r.Median:F3} ms"));
            }
        }

        Console.WriteLine(string.Create(inv, $"crowd ratio to bare: {worstRatio:F3}"));
        Console.WriteLine(string.Create(inv, $"crowd frame ratio to solver: {worstFrameRatio:F3}"));
    }

    private readonly record struct Result(double Median, double P95, double Physics, double Solver, double Ratio, double FrameRatio, double BytesPerStep, int Bodies, int Frames, int Standing, int Wide);

    private static Result Measure(int count, bool walking, bool isShort)
    {
        var (world, golems, target) = Build(count, walking);
        var physics = PhysicsWorld.Of(world);
        // The walkers need about two minutes to close in on the target and pack around it, which is the costly
        // state (contacts between neighbours); a shorter warm-up measures a crowd that has not met yet.
        int warm = 6000, frames = isShort ? 600 : 2000;
        float t = 0f;
        void Frame()
        {
            t += Step;
            target.Position = new Vector3(MathF.Sin(t * 0.3f) * 6f, 0f, MathF.Cos(t * 0.3f) * 6f);
            world.Frame(Step);
        }

        var solver = new double[frames];
        var step = new double[frames];
        var phases = new double[(int)Jitter2.World.Timings.Last];
        long contacts = 0, constraints = 0;
        int wide = 0;
        var run = FrameLoop.Run(warm, frames, _ => Frame(), after: i =>
        {
            if (i < warm) return;
            solver[i - warm] = physics.LastSolverTicks * 1000.0 / Stopwatch.Frequency;
            step[i - warm] = physics.LastStepTicks * 1000.0 / Stopwatch.Frequency;
            if (physics.LastStepWide) wide++;
            var timings = physics.Jitter.DebugTimings;
            for (int k = 0; k < phases.Length && k < timings.Length; k++) phases[k] += timings[k];
            contacts += physics.Jitter.RawData.ActiveContacts.Length;
            constraints += physics.Jitter.RawData.ActiveConstraints.Length + physics.Jitter.RawData.ActiveSmallConstraints.Length;
        });
        long bytes = run.TotalBytes;
        var times = run.Milliseconds.ToArray();

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"  solver phases of {count} {(walking ? "walking" : "standing")}, ms a step: ")
            + string.Join(", ", Enumerable.Range(0, phases.Length).Select(k => string.Create(inv, $"{(Jitter2.World.Timings)k} {phases[k] / frames:F3}")))
            + string.Create(inv, $"; {contacts / frames} contacts, {constraints / frames} constraints, {physics.Jitter.DynamicTree.HashSetInfo.Count} broad-phase pairs"));

        int standing = 0;
        foreach (var g in golems)
            if (g.enemyRagdoll?.GetMuscle(HumanoidBone.Pelvis)?.rigidbody.Position.Y > 0.75f) standing++;
        int bodies = physics.Bodies.Count;
        var ratios = new double[frames];
        var frameRatios = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            double share = Math.Max(1e-9, solver[i]);
            ratios[i] = step[i] / share;
            frameRatios[i] = times[i] / share;
        }

        Array.Sort(times);
        Array.Sort(solver);
        Array.Sort(step);
        Array.Sort(ratios);
        Array.Sort(frameRatios);
        var result = new Result(times[frames / 2], times[frames * 95 / 100], step[frames / 2], solver[frames / 2], ratios[frames / 2], frameRatios[frames / 2],
            (double)bytes / frames, bodies, frames, standing, wide);
        physics.Dispose();
        world.ReleaseCurrent();
        return result;
    }

    /// <summary>
    /// <paramref name="count"/> shipped golems of the three kinds on one wide floor, <paramref name="perRow"/> a row two
    /// metres apart, rows two and a half metres apart, aggro on a target (walking, or told to stand).
    /// </summary>
    internal static (World, List<EnemyGolem>, Transform) Build(int count, bool walking, int perRow = 10)
    {
        var world = new World(1);
        world.MakeCurrent();
        world.Time.FixedDeltaTime = Step;
        PhysicsWorld.Of(world);
        ContentTypes.Register(typeof(GameManager).Assembly);
        var content = new ContentLibrary(Repo.Content, LayerNames.Lookup);

        var floor = world.CreateObject("Floor");
        floor.Layer = LayerNames.Lookup("Ground")!.Value;
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
        var target = world.CreateObject("Target").Transform;

        var golems = new List<EnemyGolem>();
        string[] kinds = ["Enemies/GolemNormal", "Enemies/GolemBigBoi", "Enemies/GolemChongus"];
        for (int i = 0; i < count; i++)
        {
            var position = new Vector3((i % perRow) * 2f - (perRow - 1), 0f, (i / perRow) * 2.5f - 1.25f);
            var o = world.Instantiate(content.LoadTemplate(kinds[i % 3]), position, Quaternion.Identity);
            golems.Add(o.GetComponent<EnemyGolem>()!);
        }

        world.Frame(Step);
        foreach (var g in golems) g.StartAggro(target);
        if (!walking)
            foreach (var g in golems) g.aiWalker!.moveTarget = null;
        return (world, golems, target);
    }
}
