using System.Diagnostics;
using System.Globalization;
using GolemRail.Desktop;
using GolemRail.Desktop.Platform;
using GolemRail.Desktop.Rendering;
using GolemRail.Engine.Core;
using GolemRail.Game.Enemies;
using GolemRail.Game.Hosting;
using GolemRail.Game.Shooting;
using GolemRail.Testing;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace GolemRail.Bench;

/// <summary>
/// The window drawing the shipped scene at a platform fight (golems walking up, shots stuck in them) at 1280×720 with
/// shadows: the median time of a frame through the scene renderer, and the same frame replayed through raylib alone
/// (the renderer's recorded draw calls, with the same shadow pass, sky and shaders, but no scene walk, no batching
/// and no engine). Their ratio is the renderer's overhead. Then the window game's whole frame (the bot playing on,
/// simulated and drawn with the UI) and, in a window of its own, the scene's frame with 4x multisampling. Under Xvfb
/// when there is no display; the load average printed with the figures says how busy the machine was.
/// </summary>
public static class RenderSuite
{
    private const int Width = 1280, Height = 720;

    public static int Run(bool isShort)
    {
        using var xvfb = DisplayOfOurOwn();
        if (DisplayProbe.Problem() is { } problem)
        {
            Console.Error.WriteLine($"render: {problem}");
            return 2;
        }

        string data = Directory.CreateTempSubdirectory("golemrail-bench-render-").FullName;
        try
        {
            using var window = Window.Open(Width, Height, "GolemRail render bench", resizable: false, Antialiasing.Off);
            if (window is null) return 2;
            if (WindowHost.CreateWorld(new GameHostOptions { DataDirectory = data, ContentDirectory = Repo.Content, Seed = 1 }) is not { } world)
                return 2;
            using var scene = new SceneRenderer();
            SetTargetFPS(0);

            var bot = new PlayBot();
            int stuck = PlayToFight(world, bot);

            int rounds = isShort ? 6 : 20, perRound = isShort ? 20 : 40;
            var ours = new List<double>();
            var bare = new List<double>();
            FrameLoop.Run(30, 0, _ => OurFrame(scene, world));

            var recorded = new List<RecordedDraw>();
            scene.Recorder = recorded;
            OurFrame(scene, world);
            scene.Recorder = null;
            var replay = new BareReplay(scene, recorded);
            FrameLoop.Run(30, 0, _ => replay.Frame());

            // Alternate blocks of both, so that a busy machine weighs on them alike. The processor time the process spends
            // on our frames (every rasteriser thread's) reads the work itself, which a loaded machine stretches less.
            // The drawing thread's own share is what no number of rasteriser threads can spread: the frame's serial part.
            var cpu = TimeSpan.Zero;
            double mainThread = 0;
            using var self = Process.GetCurrentProcess();
            for (int r = 0; r < rounds; r++)
            {
                self.Refresh();
                var cpuBefore = self.TotalProcessorTime;
                double threadBefore = ThreadProcessorMilliseconds();
                ours.AddRange(FrameLoop.Run(0, perRound, _ => OurFrame(scene, world)).Milliseconds);
                mainThread += ThreadProcessorMilliseconds() - threadBefore;
                self.Refresh();
                cpu += self.TotalProcessorTime - cpuBefore;

                bare.AddRange(FrameLoop.Run(0, perRound, _ => replay.Frame()).Milliseconds);
            }

            // What a drawn frame allocates, once everything it uses has been made.
            long bytesPerFrame = FrameLoop.Run(0, 20, _ => OurFrame(scene, world)).TotalBytes / 20;

            // The window game's whole frame: the bot plays on through the fight, each frame simulated and then drawn
            // with the scene, the reticle and the UI, as the window host does, with no frame limit.
            using var ui = new UiRenderer(Repo.Content);
            var reticle = new ReticleRenderer();
            world.Draw = w =>
            {
                BeginDrawing();
                scene.Draw(w, Width, Height);
                reticle.Draw(w, Width, Height, null);
                ui.Draw(w, Width, Height, null);
                EndDrawing();
            };
            int windowFrames = isShort ? 240 : 900;
            var whole = FrameLoop.Run(30, windowFrames, _ =>
            {
                bot.Apply(world);
                world.Frame(1f / 60f);
            }).Milliseconds.ToList();

            world.Draw = null;

            double frame = Median(ours), baseline = Median(bare);
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv, $"render scene: {scene.LastRendererCount} renderers, {scene.LastSceneryCount} scenery instances, {stuck} stuck shots; {scene.LastDrawCalls} lit and {scene.LastShadowDrawCalls} shadow draw calls"));
            Console.WriteLine(string.Create(inv, $"render frame: {frame:0.00} ms"));
            Console.WriteLine(string.Create(inv, $"render frame processor time: {cpu.TotalMilliseconds / ours.Count:0.00} ms"));
            Console.WriteLine(string.Create(inv, $"render frame drawing thread time: {mainThread / ours.Count:0.00} ms"));
            Console.WriteLine(string.Create(inv, $"render bare raylib frame: {baseline:0.00} ms"));
            Console.WriteLine(string.Create(inv, $"render overhead: {frame / baseline:0.00}"));
            Console.WriteLine(string.Create(inv, $"render bytes per frame: {bytesPerFrame}"));
            double windowFrame = Median(whole), windowSlow = whole[whole.Count * 95 / 100];
            Console.WriteLine(string.Create(inv, $"window frame: {windowFrame:0.00} ms"));
            Console.WriteLine(string.Create(inv, $"window frame 95th percentile: {windowSlow:0.00} ms"));
            Console.WriteLine(string.Create(inv, $"window fps: {1000.0 / windowFrame:0}"));
            Console.WriteLine(string.Create(inv, $"render load average: {LoadAverage()}"));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        return MultisampledFrame(isShort);
    }

    /// <summary>Plays, undrawn, until the rider stands at a platform with a group walking up and shots stuck in it; the stuck shots.</summary>
    private static int PlayToFight(World world, PlayBot bot)
    {
        var projectiles = new List<Projectile>();
        int stuck = 0;
        while (world.Time.UnscaledTime < 90f)
        {
            bot.Apply(world);
            world.Frame(1f / 60f);
            if (Engagement.ActiveGroup(world) is null) continue;
            projectiles.Clear();
            world.FindAll(projectiles);
            stuck = projectiles.Count(p => p.hitGo is not null);
            if (stuck >= 3) break;
        }

        return stuck;
    }

    /// <summary>The same fight's frame in a window with four samples a pixel: what multisampling costs this machine.</summary>
    private static int MultisampledFrame(bool isShort)
    {
        string data = Directory.CreateTempSubdirectory("golemrail-bench-render-").FullName;
        try
        {
            using var window = Window.Open(Width, Height, "GolemRail render bench", resizable: false, Antialiasing.Msaa);
            if (window is null) return 2;
            if (WindowHost.CreateWorld(new GameHostOptions { DataDirectory = data, ContentDirectory = Repo.Content, Seed = 1 }) is not { } world)
                return 2;
            using var scene = new SceneRenderer();
            SetTargetFPS(0);
            PlayToFight(world, new PlayBot());
            using var self = Process.GetCurrentProcess();
            var cpuBefore = TimeSpan.Zero;
            var times = FrameLoop.Run(20, isShort ? 60 : 200, _ => OurFrame(scene, world), before: i =>
            {
                // The processor time counts from the first measured frame.
                if (i != 20) return;
                self.Refresh();
                cpuBefore = self.TotalProcessorTime;
            }).Milliseconds.ToList();
            self.Refresh();
            double cpu = (self.TotalProcessorTime - cpuBefore).TotalMilliseconds / times.Count;
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv, $"render frame with 4x multisampling: {Median(times):0.00} ms"));
            Console.WriteLine(string.Create(inv, $"render frame processor time with 4x multisampling: {cpu:0.00} ms"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void OurFrame(SceneRenderer scene, World world)
    {
        BeginDrawing();
        scene.Draw(world, Width, Height);
        EndDrawing();
    }

    /// <summary>The machine's one-minute load average (Linux), so that a figure can be read against how busy it was.</summary>
    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unknown"; }
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>Starts Xvfb on a display of its own when none is set; disposing stops it.</summary>
    private static XvfbServer? DisplayOfOurOwn()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var server = XvfbServer.Start(Width, Height, firstNumber: 120);
        if (server is null) return null;
        // X and GLFW read the process's C environment, which .NET's own copy does not reach.
        Environment.SetEnvironmentVariable("DISPLAY", server.Name);
        _ = setenv("DISPLAY", server.Name, 1);
        return server;
    }

    /// <summary>The recorded frame drawn with raylib calls only, as a program without the engine would.</summary>
    private sealed class BareReplay(SceneRenderer scene, List<RecordedDraw> draws)
    {
        public void Frame()
        {
            var shadow = scene.Shadow;
            var frame = scene.LastFrame;
            BeginDrawing();
            ClearBackground(Color.SkyBlue);
            shadow.Begin(scene.LastLightDirection, scene.LastShadowFocus);
            foreach (var d in draws)
            {
                if (!d.Shadow) continue;
                if (d.Count == 1) DrawMesh(d.Mesh, shadow.DepthMaterial, d.Instances[0]);
                else DrawMeshInstanced(d.Mesh, shadow.DepthInstancedMaterial, d.Instances, d.Count);
            }

            shadow.End();
            scene.Lit.SetFrame(frame);
            scene.Instanced.SetFrame(frame);
            Rlgl.SetClipPlanes(0.3, 400.0);
            BeginMode3D(scene.LastCamera);
            foreach (var d in draws)
            {
                if (d.HandOver)
                {
                    Rlgl.DrawRenderBatchActive();
                    GlDriver.Flush();
                    continue;
                }

                if (d.Shadow) continue;
                var shader = d.Count == 1 ? scene.Lit : scene.Instanced;
                shader.SetShading(d.Flat, d.Unlit);
                shader.SetColor(d.Color);
                shader.SetFogDensity(d.FogDensity);
                if (d.DoubleSided) Rlgl.DisableBackfaceCulling();
                else Rlgl.EnableBackfaceCulling();
                if (d.Count == 1) DrawMesh(d.Mesh, shader.Material, d.Instances[0]);
                else DrawMeshInstanced(d.Mesh, shader.Material, d.Instances, d.Count);
            }

            scene.DrawSkyAgain(Width, Height);
            EndMode3D();
            EndDrawing();
        }
    }

    /// <summary>Processor time of the calling thread so far, in milliseconds (Linux: its CPU-time clock).</summary>
    private static double ThreadProcessorMilliseconds() =>
        clock_gettime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}
