/*
 * Turns command-line options into one PNG of the running game. Create declares the options and
 * checks them, so bad arguments end with exit code 1 before a window opens, and then calls Run.
 * Run opens the window, builds the world and steps it frame by frame, applying scripted or bot
 * input before each step. The world's draw callback paints the frame and, once the requested time
 * is reached, saves it through Save; it shares two local variables with the loop to report that it
 * has finished and whether it failed.
 */
using System.CommandLine;
using System.Globalization;
using System.Numerics;
using GolemRail.Desktop.Platform;
using GolemRail.Desktop.Rendering;
using GolemRail.Engine.Core;
using GolemRail.Engine.Input;
using GolemRail.Engine.Platform;
using GolemRail.Game.Hosting;
using GolemRail.Game.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace GolemRail.Desktop;

/// <summary>
/// <c>screenshot</c>: runs the main scene in a window on the headless run's simulated clock (fixed 1/60 s frames,
/// drawn as fast as the machine can), plays the same input script as <c>headless</c>, and saves the frame drawn at
/// game time S as a PNG. The same arguments give the same picture.
/// </summary>
internal static class ScreenshotCommand
{
    public const float FrameTime = 1f / 60f;

    public static Command Create(CommonOptions common)
    {
        var seconds = new Option<float>("--seconds") { Description = "Game time in seconds of the frame to capture", Required = true };
        var output = new Option<FileInfo>("--out") { Description = "PNG file to write", Required = true };
        var input = new Option<string?>("--input") { Description = "Input script as for headless, e.g. \"1 tap StartButton; 2 down 0.5 0.5; 2.5 up\"" };
        var size = new Option<string>("--size") { Description = "Window size WxH", DefaultValueFactory = _ => "1280x720" };
        var splash = new Option<bool>("--splash") { Description = "Start at the splash scene, as the window does, instead of the main scene" };
        var bot = new Option<bool>("--bot") { Description = "Let the play-test bot press the buttons and aim, as for headless" };
        var antialias = WindowHost.AntialiasOption();
        var command = new Command("screenshot", "Run in a window and save a PNG of the frame at a given game time")
        {
            seconds, output, input, size, splash, bot, antialias,
        };
        command.SetAction(r =>
        {
            if (!TryParseSize(r.GetValue(size)!, out int w, out int h))
            {
                Console.Error.WriteLine($"golemrail: --size '{r.GetValue(size)}' is not WxH with both sides from 64 to 8192");
                return 1;
            }

            float s = r.GetValue(seconds);
            // Infinity and NaN must be refused, because game time would never reach them and the
            // frame loop would not end.
            if (!float.IsFinite(s) || s < 0f)
            {
                Console.Error.WriteLine("golemrail: --seconds must be a time of 0 or more");
                return 1;
            }

            var outFile = r.GetValue(output)!;
            // raylib's ExportImage picks the file format from the extension, so the name has to
            // end in .png.
            if (!outFile.Extension.Equals(".png", StringComparison.OrdinalIgnoreCase))
            {
                Console.Error.WriteLine($"golemrail: --out '{outFile.Name}' must name a .png file");
                return 1;
            }

            IReadOnlyList<ScriptEvent> script;
            try
            {
                script = InputScript.Parse(r.GetValue(input));
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"golemrail: {e.Message}");
                return 1;
            }

            // The size from --size replaces whatever screen size the common options carry, and Run
            // opens the window with it.
            var options = common.Read(r) with { ScreenSize = new Vector2(w, h) };
            if (r.GetValue(splash)) options = options with { Scene = GameHostOptions.SplashScene };
            return Run(options, s, outFile.FullName, script, r.GetValue(bot), r.GetValue(antialias));
        });
        return command;
    }

    /// <summary>
    /// Accepts exactly two plain numbers around an x of either case. NumberStyles.None refuses
    /// signs and spaces, so "-800x600" fails, as does "1280x720x1". On failure the out values may
    /// be partly filled ("1280xabc" leaves width 1280), so use them only when the result is true.
    /// </summary>
    internal static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 8192 && height is >= 64 and <= 8192;
    }

    public static int Run(GameHostOptions options, float seconds, string outPath, IReadOnlyList<ScriptEvent> script, bool bot = false,
        Antialiasing antialias = Antialiasing.Auto)
    {
        // Checked before the window is opened, so a machine without a usable display gets a clear
        // message and its own exit code.
        if (DisplayProbe.Problem() is { } problem)
        {
            Console.Error.WriteLine($"golemrail: {problem}");
            return WindowHost.ExitNoDisplay;
        }

        using var window = Window.Open((int)options.ScreenSize.X, (int)options.ScreenSize.Y, "GolemRail screenshot", resizable: false, antialias);
        if (window is null) return WindowHost.ExitStartFailed;
        if (WindowHost.CreateWorld(options) is not { } world) return WindowHost.ExitStartFailed;
        // Scripted points are fractions of the screen; the real pointer plays no part in a scripted run.
        if (world.GetSystem<InputSystem>() is { } input) input.ScreenSize = new Vector2(GetScreenWidth(), GetScreenHeight());

        // These own GPU resources and are declared after the window, so they are disposed before
        // it, in reverse order.
        using var scene = new SceneRenderer();
        using var ui = new UiRenderer(options.ContentDirectory);
        var reticle = new ReticleRenderer();
        var driver = new ScriptDriver(script);
        var player = bot ? new PlayBot() : null;
        // The clock is simulated, so the window never waits for a frame slot.
        SetTargetFPS(0);

        // Shared between the draw callback and the loop below: the callback sets both, and the
        // loop runs until captured is true.
        string? error = null;
        bool captured = false;
        world.Draw = w =>
        {
            BeginDrawing();
            try
            {
                int width = GetScreenWidth(), height = GetScreenHeight();
                scene.Draw(w, width, height);
                // The scene, reticle and UI are layered in this order. Passing null for hover and
                // mouse keeps the real pointer from changing the picture.
                reticle.Draw(w, width, height, hover: null);
                ui.Draw(w, width, height, mouse: null);
                // The same clock as headless --seconds: unscaled game time, so a paused game is still captured.
                if (w.Time.UnscaledTime + 1e-6 >= seconds)
                {
                    // raylib queues draw calls, so they are flushed first or the last ones could
                    // be missing from the image. The slack of 1e-6 in the test above absorbs
                    // rounding: 30 frames of 1/60 s may add up to just under 0.5 and should still
                    // count as 0.5.
                    Rlgl.DrawRenderBatchActive();
                    error = Save(outPath);
                    // Set even if saving failed, so the loop ends and the error is reported rather
                    // than tried again on each frame.
                    captured = true;
                }
            }
            finally
            {
                // In a finally block so that BeginDrawing is matched even when drawing throws.
                EndDrawing();
            }
        };

        while (!captured)
        {
            if (WindowShouldClose()) { error = "the window was closed before the frame was reached"; break; }
            // Input goes in before the frame is stepped, so an event takes effect in the frame it
            // is due; the bot acts after the script.
            driver.Apply(world);
            player?.Apply(world);
            world.Frame(FrameTime);
        }

        // The callback is removed before shutdown so that nothing is drawn while the world is
        // being closed. The steps below also run when the window was closed early, and the error
        // is reported only after them.
        world.Draw = null;
        world.GetSystem<AppLifecycle>()?.Quit(world);
        ServicesHost.FinishInFlight(world);
        // Read before the world is released, for use in the summary line.
        double at = world.Time.UnscaledTime;
        world.ReleaseCurrent();
        if (error is not null)
        {
            Console.Error.WriteLine($"golemrail: {error}");
            return 1;
        }

        // Reports the render size in real pixels, which can differ from --size on a scaled
        // display.
        Console.WriteLine($"wrote {outPath} ({GetRenderWidth()}x{GetRenderHeight()}, game time {at.ToString("0.###", CultureInfo.InvariantCulture)} s, "
            + $"{scene.LastRendererCount} renderers in {scene.LastDrawCalls} draw calls, {scene.LastParticleCount} particles)");
        return 0;
    }

    /// <summary>
    /// Writes the current framebuffer to a file, returning null on success or a message for the
    /// user. It must run between BeginDrawing and EndDrawing, since EndDrawing swaps the buffers.
    /// </summary>
    private static string? Save(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"can't create the folder of '{path}': {e.Message}";
        }

        var image = LoadImageFromScreen();
        try
        {
            return ExportImage(image, path) ? null : $"can't write '{path}'";
        }
        finally
        {
            // The pixels are in native memory that the garbage collector does not free, so they
            // are released whether or not the export worked.
            UnloadImage(image);
        }
    }
}
