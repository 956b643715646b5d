using System.CommandLine;
using System.Numerics;
using GolemRail.Desktop.Audio;
using GolemRail.Desktop.Input;
using GolemRail.Desktop.Platform;
using GolemRail.Desktop.Rendering;
using GolemRail.Engine.Audio;
using GolemRail.Engine.Core;
using GolemRail.Engine.Platform;
using GolemRail.Game.Hosting;
using GolemRail.Game.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace GolemRail.Desktop;

/// <summary>
/// The game in a native window: one world driven once per displayed frame with the real frame time, drawn by the
/// scene and UI renderers, with the mouse as the first finger. Minimising the window or giving focus to another one
/// sends the app to the background; coming back resumes it. The loop keeps running in the background so the game
/// sees both transitions.
/// </summary>
/// <remarks>
/// The window is created without raylib's high-DPI flag: layout, drawing and the mouse all work in the window's own
/// pixels (the operating system scales the window on high-DPI screens), so what is drawn under the pointer is what
/// the pointer hits.
/// </remarks>
internal static class WindowHost
{
    public const int ExitNoDisplay = 2;
    public const int ExitStartFailed = 3;

    /// <summary>With this environment variable at 1 the window shows its first frame, prints a line and quits.</summary>
    public const string StartupProbeVariable = "GOLEMRAIL_STARTUP_PROBE";

    /// <summary>The root command's window mode: plays the splash scene, then the main scene, in a resizable 1280×720 window.</summary>
    public static void Configure(RootCommand root, CommonOptions common) =>
        root.SetAction(r => Run(common.Read(r) with
        {
            ScreenSize = new Vector2(1280f, 720f),
            Scene = GameHostOptions.SplashScene,
            BackgroundSceneLoading = true,
        }));

    public static int Run(GameHostOptions options)
    {
        if (DisplayProbe.Problem() is { } problem)
        {
            Console.Error.WriteLine($"golemrail: {problem}");
            return ExitNoDisplay;
        }

        using var window = Window.Open((int)options.ScreenSize.X, (int)options.ScreenSize.Y, "GolemRail", resizable: true);
        if (window is null) return ExitStartFailed;
        if (CreateWorld(options, withSound: true) is not { } world) return ExitStartFailed;

        using var scene = new SceneRenderer();
        using var ui = new UiRenderer(options.ContentDirectory);
        using var mouse = new MouseInput();
        var pacing = new FramePacing(world);
        var lifecycle = world.GetSystem<AppLifecycle>();
        bool background = false;
        // Set by the start-up bench: show one frame, say so, and quit.
        bool startupProbe = Environment.GetEnvironmentVariable(StartupProbeVariable) == "1";

        world.Draw = w =>
        {
            BeginDrawing();
            try
            {
                if (!IsWindowMinimized())
                {
                    int width = GetScreenWidth(), height = GetScreenHeight();
                    scene.Draw(w, width, height);
                    ui.Draw(w, width, height, mouse.Hover);
                }
            }
            finally
            {
                EndDrawing();
            }
        };

        while (!WindowShouldClose())
        {
            bool nowBackground = IsWindowMinimized() || !IsWindowFocused();
            if (nowBackground != background)
            {
                background = nowBackground;
                if (background) mouse.Release(world);
                world.Log.Write(LogLevel.Info, background ? "App went to the background" : "App came back to the foreground");
                lifecycle?.SetPaused(world, background);
            }

            mouse.Poll(world);
            world.Frame(GetFrameTime());
            pacing.Apply();
            if (startupProbe)
            {
                // The start-up bench times the launch to this line: the first frame is on the screen.
                Console.Out.WriteLine("golemrail: first frame shown");
                Console.Out.Flush();
                break;
            }
        }

        lifecycle?.Quit(world);
        ServicesHost.FinishInFlight(world);
        world.Draw = null;
        world.GetSystem<AudioSystem>()?.Dispose();
        world.ReleaseCurrent();
        return 0;
    }

    /// <summary>
    /// The game's world, with its log on the console from the start; null (and a message) when it can't be made.
    /// With <paramref name="withSound"/> it plays on the sound device (opened here, after the window), else silently.
    /// </summary>
    internal static World? CreateWorld(GameHostOptions options, bool withSound = false)
    {
        try
        {
            var world = GameHost.CreateWorld(options, w =>
            {
                LogToConsole(w);
                // The platform's pace until the game asks for its own (the splash scene does not).
                w.TargetFrameRate = 60;
                if (withSound) w.AddSystem(new AudioSystem(RaylibAudioBackend.Open(w.Log)));
            });
            world.MakeCurrent();
            return world;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Console.Error.WriteLine($"golemrail: the game could not start: {e.Message}");
            return null;
        }
    }

    /// <summary>The game log on the console: information on stdout, warnings and errors on stderr.</summary>
    internal static void LogToConsole(World world) => world.Log.AddSink(line =>
    {
        if (line.Level >= LogLevel.Warning) Console.Error.WriteLine($"[{line.Level}] {line.Text}");
        else Console.Out.WriteLine(line.Text);
    });

    /// <summary>Applies the frame rate and vertical sync the game asks for, whenever it changes them.</summary>
    private sealed class FramePacing
    {
        private readonly World _world;
        private int _fps;
        private int _vsync;

        public FramePacing(World world)
        {
            _world = world;
            _fps = world.TargetFrameRate;
            // The window opens with vertical sync off; only a later request from the game turns it on.
            _vsync = world.VSyncCount;
            SetTargetFPS(Math.Max(_fps, 0));
        }

        public void Apply()
        {
            if (_world.TargetFrameRate != _fps)
            {
                _fps = _world.TargetFrameRate;
                SetTargetFPS(Math.Max(_fps, 0));
            }

            if (_world.VSyncCount != _vsync)
            {
                _vsync = _world.VSyncCount;
                if (_vsync > 0) SetWindowState(ConfigFlags.VSyncHint);
                else ClearWindowState(ConfigFlags.VSyncHint);
            }
        }
    }
}

/// <summary>The raylib window: opened after the display check, closed on dispose. Exactly one at a time.</summary>
internal sealed class Window : IDisposable
{
    private Window()
    {
    }

    public static Window? Open(int width, int height, string title, bool resizable)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.AlwaysRunWindow;
        if (resizable) flags |= ConfigFlags.ResizableWindow;
        SetConfigFlags(flags);
        InitWindow(width, height, title);
        DisplayProbe.Release();
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("golemrail: the window could not be created");
            return null;
        }

        // ESC belongs to the game, not to raylib as a quit shortcut.
        SetExitKey(KeyboardKey.Null);
        if (resizable) SetWindowMinSize(320, 240);
        return new Window();
    }

    public void Dispose() => CloseWindow();
}
