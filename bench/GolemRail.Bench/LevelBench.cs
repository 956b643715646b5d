using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Splines;
using GolemRail.Game.Levels;
using GolemRail.Game.Session;
using GolemRail.Testing;

namespace GolemRail.Bench;

/// <summary>A level root with its road parent, and the shipped piece templates of a seven-piece level.</summary>
public sealed class LevelScene
{
    /// <summary>A heavy row: platforms with bodies, obstacles with tweens, curves and slopes.</summary>
    public static readonly string[] Row = ["Straight", "CurveLeft", "Platform2", "Hop", "ObstacleRotating", "Climb", "Platform3"];

    public World World { get; }

    public LevelScript Level { get; }

    public SceneObject Start { get; }

    public SceneObject End { get; }

    public List<SceneObject> Middle { get; }

    public LevelScene()
    {
        ContentTypes.Register(typeof(GameManager).Assembly);
        var content = new ContentLibrary(FindContent(), LayerNames.Lookup);
        World = new World(1) { Content = content };
        World.MakeCurrent();
        // The game's scene has bodies of its own (the plough) before its first level is laid out, so its physics world
        // exists by then; a level assembly finds it made, here as there.
        PhysicsWorld.Of(World);
        var root = World.CreateObject("Level");
        var road = World.CreateObject("Road", root.Transform);
        Level = root.AddComponent<LevelScript>();
        Level._levelRoadParent = road.Transform;
        // The bench lays the track out itself; the level's own start (which asks the scene's managers) stays off.
        Level.Enabled = false;
        Start = content.LoadTemplate("Pieces/Start");
        End = content.LoadTemplate("Pieces/End");
        Middle = Row.Select(n => content.LoadTemplate("Pieces/" + n)).ToList();
    }

    /// <summary>Lays the level's track out and returns its joined spline.</summary>
    public SplineComputer Assemble()
    {
        Level.LayOutTrack(Start, Middle, End);
        return Level.currentSplineComputer!;
    }

    /// <summary>
    /// Removes the placed pieces at once, then runs a frame, as the game does after a load: the components the layout
    /// queued for their start leave the queue there, so that no assembly keeps an earlier one's objects alive.
    /// </summary>
    public void Clear()
    {
        var road = Level._levelRoadParent!;
        for (int i = road.ChildCount - 1; i >= 0; i--) Component.DestroyImmediate(road.GetChild(i).SceneObject);
        World.Frame(1f / 60f);
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GolemRail.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("The repository's content folder was not found above the bench binaries.");
    }
}

/// <summary>The rider's per-frame work on a joined track: travel by a frame's distance, then sample the curve there.</summary>
[MemoryDiagnoser]
public class SplineTravelBench
{
    private SplineComputer _track = null!;
    private double _percent;

    [GlobalSetup]
    public void Setup()
    {
        _track = new LevelScene().Assemble();
        _track.Rebuild();
    }

    [Benchmark]
    public float TravelAndEvaluate()
    {
        _percent = _track.Travel(_percent, 0.1);
        if (_percent >= 1.0) _percent = 0.0;
        _track.EvaluateInto(_percent, out var sample);
        return sample.position.X;
    }
}

/// <summary>The "level" suite: the cost of laying out a level's track, and of travelling on it.</summary>
public static class LevelSuite
{
    /// <summary>A frame's travel and sample, <paramref name="steps"/> times, wrapping at the end (compiled optimised at once).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Travel(SplineComputer track, int steps, ref double percent)
    {
        float sink = 0f;
        for (int i = 0; i < steps; i++)
        {
            percent = track.Travel(percent, 0.1);
            if (percent >= 1.0) percent = 0.0;
            track.EvaluateInto(percent, out var sample);
            sink += sample.position.X;
        }

        return sink;
    }

    /// <summary>One cold assembly in this process (the hidden "level-cold" suite): loads the pieces, then times the first layout.</summary>
    public static void RunCold()
    {
        var scene = new LevelScene();
        double ms = FrameLoop.Run(0, 1, _ => scene.Assemble()).Milliseconds[0];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cold: {ms:F3}"));
    }

    /// <summary>The median of <paramref name="runs"/> cold assemblies, each in a fresh process of <paramref name="bench"/>.</summary>
    private static double ColdAssemblyMedian(string bench, int runs)
    {
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var info = new ProcessStartInfo(bench, "level-cold") { RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(info)!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            foreach (var line in output.Split('\n'))
                if (line.StartsWith("cold: ", StringComparison.Ordinal))
                    times.Add(double.Parse(line.AsSpan(6), CultureInfo.InvariantCulture));
        }

        if (times.Count == 0) throw new InvalidOperationException("the cold assembly runs printed no time");
        times.Sort();
        return times[times.Count / 2];
    }

    /// <summary>
    /// This bench compiled ahead of time as the player's build is (self-contained ReadyToRun for this machine's
    /// runtime, with the settings of tools/publish/ReadyToRun.props), published beside its own build so that it finds
    /// the content the same way; null when publishing fails.
    /// </summary>
    private static string? PublishReadyToRun()
    {
        string repo = Path.GetDirectoryName(Repo.Content)!;
        string project = Path.Combine(repo, "bench", "GolemRail.Bench");
        string folder = Path.Combine(project, "bin", "ReadyToRun");
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        var info = new ProcessStartInfo("dotnet", $"publish \"{project}\" -c Release -r {rid} --self-contained true -p:PublishReadyToRun=true -o \"{folder}\" -nologo -v quiet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
        };
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine("level: publishing the ReadyToRun bench failed:\n" + output);
            return null;
        }

        string exe = Path.Combine(folder, OperatingSystem.IsWindows() ? "GolemRail.Bench.exe" : "GolemRail.Bench");
        return File.Exists(exe) ? exe : null;
    }

    public static void Run(bool isShort)
    {
        var job = isShort ? Job.ShortRun : Job.Default;
        var config = ManualConfig.Create(DefaultConfig.Instance).AddJob(job).WithOptions(ConfigOptions.DisableOptimizationsValidator);
        BenchmarkRunner.Run<SplineTravelBench>(config);

        // Assembly allocates by nature (it instantiates templates); the figure that matters is its time, once a level.
        // The warm-up lets the JIT settle, so the median is the steady cost rather than the first compile.
        // The first assembly of a process, before anything of it ran: timed in fresh processes. The figure is taken
        // on code compiled ahead of time, as the player's build ships it; the same under the JIT alone (this build)
        // is shown beside it.
        int coldRuns = isShort ? 5 : 11;
        double jitCold = ColdAssemblyMedian(Environment.ProcessPath!, coldRuns);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level cold assembly under the JIT alone: {jitCold:F3} ms"));
        string readyToRun = PublishReadyToRun() ?? throw new InvalidOperationException("the ReadyToRun bench could not be published");
        double cold = ColdAssemblyMedian(readyToRun, coldRuns);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level cold assembly: {cold:F3} ms"));

        var scene = new LevelScene();
        int runs = isShort ? 100 : 400;
        // The tiered JIT recompiles hot methods in the background once they have been called often enough, and waits
        // for a quiet moment to start: two rounds of assemblies, each followed by a pause, give it the time to finish,
        // so that the measured runs are the optimised code rather than a mix of first and final compiles.
        for (int round = 0; round < 2; round++)
        {
            FrameLoop.Run(200, 0, _ => scene.Assemble(), after: _ => scene.Clear());
            Thread.Sleep(300);
        }

        var assembly = FrameLoop.Run(0, runs, _ => scene.Assemble(), after: _ => scene.Clear());
        double median = assembly.PercentileMilliseconds(50);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level assembly ({LevelScene.Row.Length} middle pieces, {runs} runs): median {median:F3} ms, fastest {assembly.PercentileMilliseconds(0):F3} ms, slowest {assembly.PercentileMilliseconds(100):F3} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level assembly: {median:F3} ms"));

        var track = scene.Assemble();
        track.Rebuild();
        double percent = 0.0;
        // Long enough for the tiered JIT to finish optimising the spline's methods before the measured run.
        float sink = Travel(track, 2_000_000, ref percent);
        Thread.Sleep(300);
        sink += Travel(track, 1_000_000, ref percent);
        const int steps = 2_000_000;
        var travel = FrameLoop.Run(0, 1, _ => sink += Travel(track, steps, ref percent));
        long bytes = travel.TotalBytes;
        double ns = travel.Milliseconds[0] * 1e6 / steps;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"spline travel ({track.PointCount} points, {track.CalculateLength():F1} units, {steps} steps): {bytes} B allocated in all"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"spline travel: {ns:F1} ns, {bytes} B"));
        GC.KeepAlive(sink);
    }
}
