using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using GolemRail.Bench;

// golemrail-bench <suite>... [--short]
//   physics   one physics step of 200 boxes and of 20 jointed chains, ours against bare Jitter2
//   effects   one frame of particle emitters and cross-fading animators
//   combat    the gun held down before an engaged enemy group: bytes per quiet frame and per shot
//   riding    one frame of the rider, its look-at rig and the camera rig on a looped track
//   audio     one frame of a music bed and layered effect voices through a mixer
//   level     laying out a level's track from seven pieces, and travelling on the joined spline
//   ragdoll   one physics step of ten active golems walking after a target
//   crowd     10, 20, 40 and 80 golems standing and walking: ms a step, ratio to bare Jitter2, bytes a step
//   startup   launch to first window frame of the published game, ten launches under Xvfb [--exe PATH]
//   game      the shipped main scene played by the bot: time and bytes of steady frames, shot frames, level loads
//   render    the window drawing a platform fight at 1280x720 with shadows, against bare raylib drawing the same calls
bool isShort = args.Contains("--short");
// Options and the value after --exe are not suite names.
var suites = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (i == 0 || args[i - 1] != "--exe")).ToList();
if (suites.Count == 0)
{
    Console.WriteLine("usage: GolemRail.Bench <suite>... [--short]   suites: physics, effects, combat, riding, audio, level, ragdoll, limbs, crowd, startup, game, render");
    return 1;
}

foreach (var suite in suites)
{
    switch (suite)
    {
        case "physics":
            RunPhysics(isShort);
            break;
        case "effects":
            EffectsSuite.Run(isShort);
            break;
        case "combat":
            CombatSuite.Run(isShort);
            break;
        case "riding":
            RidingSuite.Run(isShort);
            break;
        case "audio":
            AudioSuite.Run(isShort);
            break;
        case "level":
            LevelSuite.Run(isShort);
            break;
        case "limbs":
            LimbSuite.Run(isShort);
            break;
        case "ragdoll":
            RagdollSuite.Run(isShort);
            break;
        case "level-cold":
            LevelSuite.RunCold();
            break;
        case "startup":
            StartupSuite.Run(args);
            break;
        case "crowd":
            CrowdSuite.Run(isShort);
            break;
        case "game":
            GameSuite.Run(isShort);
            break;
        case "render":
            if (RenderSuite.Run(isShort) != 0) return 2;
            break;
        default:
            Console.Error.WriteLine($"unknown suite '{suite}' (suites: physics, effects, combat, riding, audio, level, ragdoll, limbs, crowd, startup, game, render)");
            return 1;
    }
}

return 0;

static void RunPhysics(bool isShort)
{
    var job = isShort ? Job.ShortRun : Job.Default;
    var config = ManualConfig.Create(DefaultConfig.Instance).AddJob(job).WithOptions(ConfigOptions.DisableOptimizationsValidator);
    Summary summary = BenchmarkRunner.Run<PhysicsBench>(config);

    var means = new Dictionary<(string Method, string Scene, bool Asleep), double>();
    foreach (var report in summary.Reports)
    {
        if (report.ResultStatistics is null) continue;
        var bc = report.BenchmarkCase;
        string method = bc.Descriptor.WorkloadMethod.Name;
        string scene = bc.Parameters["Scene"]?.ToString() ?? "";
        bool asleep = bc.Parameters["Asleep"] is true;
        means[(method, scene, asleep)] = report.ResultStatistics.Mean;
    }

    double worst = 0, worstAsleep = 0;
    foreach (var asleep in new[] { false, true })
    {
        foreach (var scene in Enum.GetNames<PhysicsScene>())
        {
            if (!means.TryGetValue(("Ours", scene, asleep), out var ours) || !means.TryGetValue(("Bare", scene, asleep), out var bare)) continue;
            double ratio = ours / bare;
            if (asleep) worstAsleep = Math.Max(worstAsleep, ratio);
            else worst = Math.Max(worst, ratio);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"physics {scene}{(asleep ? " asleep" : "")}: ours {ours / 1000:F1} us, bare {bare / 1000:F1} us, ratio {ratio:F3}"));
        }
    }

    // A resting scene costs little either way; its ratio is the per-body bookkeeping over an almost empty step.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"physics overhead asleep: {worstAsleep:F3}"));

    // Allocation in steady state, measured on the stepping thread over many steps after the warm-up.
    long worstBytes = 0;
    const int steps = 2000;
    foreach (var scene in Enum.GetValues<PhysicsScene>())
    {
        var (world, physics) = PhysicsScenes.BuildOurs(scene);
        long bytes = FrameLoop.Run(200, steps, _ => world.Frame(PhysicsScenes.Dt)).TotalBytes;
        long perStep = (bytes + steps - 1) / steps;
        Console.WriteLine($"physics {scene}: {bytes} B allocated over {steps} steps");
        worstBytes = Math.Max(worstBytes, perStep);
        physics.Dispose();
    }

    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"physics overhead: {worst:F3}"));
    Console.WriteLine($"physics alloc per step: {worstBytes} B");
}
