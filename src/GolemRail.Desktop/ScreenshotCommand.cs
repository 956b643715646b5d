using System.CommandLine;
using System.Globalization;
using GolemRail.Desktop.Platform;
using GolemRail.Desktop.Rendering;
using GolemRail.Engine.Core;
using GolemRail.Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace GolemRail.Desktop;

/// <summary>
/// <c>screenshot</c>: runs the game in a window on a simulated clock (fixed 1/60 s frames, as fast as the machine
/// draws them), performs the input script like the headless run does, and saves the frame drawn at game time S as
/// a PNG. The same arguments always give the same picture on one machine.
/// </summary>
internal static class ScreenshotCommand
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Game seconds past S after which a run whose clock is stopped (time scale 0) is captured anyway.</summary>
    private const double StalledGrace = 30;

    public static Command Create(WorldFactory factory)
    {
        var seconds = new Option<double>("--seconds") { Description = "Game time in seconds of the frame to capture", Required = true };
        var output = new Option<FileInfo>("--out") { Description = "PNG file to write", Required = true };
        var input = new Option<string?>("--input") { Description = "Input script, or a file holding one: \"TIME tap BUTTON; TIME down X Y; ...\"" };
        var size = new Option<string>("--size") { Description = "Window size WxH", DefaultValueFactory = _ => "1280x720" };
        var dataDir = CommonOptions.DataDir();
        var seed = CommonOptions.Seed();
        var content = CommonOptions.Content();
        var command = new Command("screenshot", "Run in a window and save a PNG of the frame at a given game time")
        {
            seconds, output, input, size, dataDir, seed, content,
        };
        command.SetAction(r =>
        {
            if (!TryParseSize(r.GetValue(size)!, out int w, out int h))
            {
                Console.Error.WriteLine($"golemrail: --size '{r.GetValue(size)}' is not WxH with both sides from 64 to 8192");
                return 1;
            }

            double s = r.GetValue(seconds);
            if (!double.IsFinite(s) || s < 0)
            {
                Console.Error.WriteLine("golemrail: --seconds must be a time of 0 or more");
                return 1;
            }

            var outFile = r.GetValue(output)!;
            if (!outFile.Extension.Equals(".png", StringComparison.OrdinalIgnoreCase))
            {
                Console.Error.WriteLine($"golemrail: --out '{outFile.Name}' must name a .png file");
                return 1;
            }

            InputScript script;
            try
            {
                script = LoadScript(r.GetValue(input));
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"golemrail: {e.Message}");
                return 1;
            }

            var options = CommonOptions.Read(r, dataDir, seed, content) with { Width = w, Height = h };
            return Run(options, factory, s, outFile.FullName, script);
        });
        return command;
    }

    /// <summary>The script text itself, or the contents of the file it names.</summary>
    internal static InputScript LoadScript(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return InputScript.Empty;
        string text = File.Exists(value) ? File.ReadAllText(value) : value;
        return InputScript.Parse(text);
    }

    internal static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 8192 && height is >= 64 and <= 8192;
    }

    public static int Run(HostOptions options, WorldFactory factory, double seconds, string outPath, InputScript script)
    {
        if (DisplayProbe.Problem() is { } problem)
        {
            Console.Error.WriteLine($"golemrail: {problem}");
            return WindowHost.ExitNoDisplay;
        }

        using var window = Window.Open(options.Width, options.Height, "GolemRail screenshot", resizable: false);
        if (window is null) return WindowHost.ExitStartFailed;
        World world;
        try
        {
            world = factory(options);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"golemrail: the game could not start: {e.Message}");
            return WindowHost.ExitStartFailed;
        }

        world.MakeCurrent();
        WindowHost.LogToConsole(world);
        using var scene = new SceneRenderer();
        using var ui = new UiRenderer(options.ContentDir);
        // The clock is simulated, so the window never waits for a frame slot.
        SetTargetFPS(0);

        string? error = null;
        bool captured = false;
        bool stalled = false;
        world.Draw = w =>
        {
            BeginDrawing();
            try
            {
                int width = GetScreenWidth(), height = GetScreenHeight();
                scene.Draw(w, width, height);
                ui.Draw(w, width, height, mouse: null);
                if (w.Time.Time + 1e-9 >= seconds || stalled)
                {
                    Rlgl.DrawRenderBatchActive();
                    error = Save(outPath);
                    captured = true;
                }
            }
            finally
            {
                EndDrawing();
            }
        };

        while (!captured)
        {
            if (WindowShouldClose()) { error = "the window was closed before the frame was reached"; break; }
            script.RunDue(world);
            stalled = world.Time.UnscaledTime > seconds + StalledGrace;
            world.Frame(FrameTime);
        }

        world.Draw = null;
        if (stalled && captured) Console.Error.WriteLine($"golemrail: the game clock stopped before {seconds} s; captured the frame at {world.Time.Time:0.###} s");
        if (error is not null)
        {
            Console.Error.WriteLine($"golemrail: {error}");
            return 1;
        }

        Console.WriteLine($"wrote {outPath} ({GetRenderWidth()}x{GetRenderHeight()}, game time {world.Time.Time:0.###} s)");
        return 0;
    }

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
            UnloadImage(image);
        }
    }
}
