using System.CommandLine;
using System.Numerics;
using System.Runtime.ExceptionServices;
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
using RCamera = GolemRail.Engine.Rendering.Camera;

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
    public static void Configure(RootCommand root, CommonOptions common)
    {
        var verbose = new Option<bool>("--verbose") { Description = "Print every log line to the terminal, not only warnings and errors." };
        var antialias = AntialiasOption();
        root.Options.Add(verbose);
        root.Options.Add(antialias);
        root.SetAction(r => Run(common.Read(r) with
        {
            ScreenSize = new Vector2(1280f, 720f),
            Scene = GameHostOptions.SplashScene,
            BackgroundSceneLoading = true,
        }, r.GetValue(verbose), r.GetValue(antialias)));
    }

    /// <summary>The window's edge smoothing: auto (multisampling on hardware graphics, none on a software rasteriser), msaa or off.</summary>
    internal static Option<Antialiasing> AntialiasOption() => new("--antialias")
    {
        Description = "Edge smoothing: auto (4x multisampling on hardware graphics, none on a software renderer), msaa, or off",
        DefaultValueFactory = _ => Antialiasing.Auto,
    };

    /// <summary>The log file of the window game in the data folder; the run before it is kept beside it.</summary>
    public const string LogFileName = "golemrail.log";
    public const string PreviousLogFileName = "golemrail.prev.log";

    public static int Run(GameHostOptions options, bool verbose = false, Antialiasing antialias = Antialiasing.Auto)
    {
        if (DisplayProbe.Problem() is { } problem)
        {
            Console.Error.WriteLine($"golemrail: {problem}");
            return ExitNoDisplay;
        }

        ComposeTable.SkipForWindow();

        // The world is built on a worker while the window opens, which takes the graphics driver a good part of the
        // start-up: neither needs the other before the first frame. The world's sound device is opened on this thread
        // once the first frame is up, and handed to its audio then (the splash scene plays no sound before that).
        // A thread of its own rather than a pool task: starting the pool costs this thread several milliseconds
        // before the window can begin to open.
        var sound = new LateAudioBackend();
        LogFile? logFile = null;
        World? built = null;
        ExceptionDispatchInfo? failed = null;
        var building = new Thread(() =>
        {
            try
            {
                logFile = LogFile.Open(options.DataDirectory);
                built = CreateWorld(options, withSound: true, consoleLevel: verbose ? LogLevel.Info : LogLevel.Warning, logFile: logFile, sound: sound);
            }
            catch (Exception e)
            {
                failed = ExceptionDispatchInfo.Capture(e);
            }
        })
        { IsBackground = true, Name = "World builder" };
        building.Start();
        using var window = Window.Open((int)options.ScreenSize.X, (int)options.ScreenSize.Y, "GolemRail", resizable: true, antialias);
        building.Join();
        using var log = logFile;
        failed?.Throw();
        if (window is null || built is not { } world) return ExitStartFailed;
        world.MakeCurrent();
        world.Log.Write(LogLevel.Info, window.Description);
        // The sound device and the window's icon come after the first frame: opening the device can take the sound
        // system a good part of a frame or more, and the splash has nothing to play.
        bool deviceOpen = false;

        // The 3D renderer (its shaders, shadow map and meshes) is made before the first frame only when the world
        // shows a camera then; the splash has none, and its first frame goes up without waiting for them. It is made
        // right after that frame, long before the splash hands over to the game's scene.
        using var renderer = new LateSceneRenderer();
        if (RCamera.FindMain(world) is not null) renderer.Make();
        using var ui = new UiRenderer(options.ContentDirectory);
        var reticle = new ReticleRenderer();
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
                    if (renderer.Scene is { } scene) scene.Draw(w, width, height);
                    else SceneRenderer.DrawWithoutCamera(w);
                    reticle.Draw(w, width, height, mouse.Hover);
                    ui.Draw(w, width, height, mouse.Hover);
                }
            }
            finally
            {
                EndDrawing();
            }
        };

        var desktop = new DesktopControls();
        while (!WindowShouldClose())
        {
            bool nowBackground = IsWindowMinimized() || !IsWindowFocused();
            if (nowBackground != background)
            {
                background = nowBackground;
                if (background) mouse.Release(world);
                world.Log.Write(LogLevel.Info, background ? "App went to the background" : "App came back to the foreground");
                lifecycle?.SetPaused(world, background);
                // A game left behind another window waits on its pause screen.
                if (background) desktop.Menu(world)?.Open();
            }

            desktop.Poll(world);
            mouse.Poll(world, desktop.PadHeld);
            world.Frame(GetFrameTime());
            pacing.Apply();
            if (desktop.Menu(world) is { QuitRequested: true }) break;
            if (startupProbe)
            {
                // The start-up bench times the launch to this line: the first frame is on the screen.
                Console.Out.WriteLine("golemrail: first frame shown");
                Console.Out.Flush();
                break;
            }

            if (!deviceOpen)
            {
                deviceOpen = true;
                renderer.Make();
                sound.Attach(RaylibAudioBackend.Open(world.Log));
                Window.SetIcon(Path.Combine(options.ContentDirectory, "Sprites", "Icon.png"));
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
    internal static World? CreateWorld(GameHostOptions options, bool withSound = false, LogLevel consoleLevel = LogLevel.Info, LogFile? logFile = null, IAudioBackend? sound = null)
    {
        try
        {
            var world = GameHost.CreateWorld(options, w =>
            {
                LogToConsole(w, consoleLevel);
                if (logFile is not null) w.Log.AddSink(logFile.Write);
                // The platform's pace until the game asks for its own (the splash scene does not).
                w.TargetFrameRate = 60;
                if (withSound) w.AddSystem(new AudioSystem(sound ?? RaylibAudioBackend.Open(w.Log)));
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

    /// <summary>The game log on the console from <paramref name="least"/> up: information on stdout, warnings and errors on stderr.</summary>
    internal static void LogToConsole(World world, LogLevel least = LogLevel.Info) => world.Log.AddSink(line =>
    {
        if (line.Level < least) return;
        if (line.Level >= LogLevel.Warning) Console.Error.WriteLine($"[{line.Level}] {line.Text}");
        else Console.Out.WriteLine(line.Text);
    });

    /// <summary>The window's scene renderer, made on request once; until then there is none.</summary>
    private sealed class LateSceneRenderer : IDisposable
    {
        public SceneRenderer? Scene { get; private set; }

        public void Make() => Scene ??= new SceneRenderer();

        public void Dispose() => Scene?.Dispose();
    }

    /// <summary>
    /// The world's sound device when the world is made before the device is opened: silent until
    /// <see cref="Attach"/>, then everything goes to the device.
    /// </summary>
    private sealed class LateAudioBackend : IAudioBackend
    {
        private IAudioBackend? _device;

        public string Name => _device?.Name ?? "null";

        public void Attach(IAudioBackend device) => _device = device;

        public int Start(AudioClip clip, double position, bool loop, float gain, float pitch) => _device?.Start(clip, position, loop, gain, pitch) ?? 0;

        public void Stop(int voice) => _device?.Stop(voice);

        public void Pause(int voice) => _device?.Pause(voice);

        public void Resume(int voice) => _device?.Resume(voice);

        public void SetGain(int voice, float gain) => _device?.SetGain(voice, gain);

        public void SetPitch(int voice, float pitch) => _device?.SetPitch(voice, pitch);

        public void SetLoop(int voice, bool loop) => _device?.SetLoop(voice, loop);

        public void Update() => _device?.Update();

        public void Dispose() => _device?.Dispose();
    }

    /// <summary>Applies the frame rate and vertical sync the game asks for, whenever it changes them.</summary>
    private sealed class FramePacing
    {
        private readonly World _world;
        private int _fps;
        private int _vsync;

        public FramePacing(World world)
        {
            _world = world;
            // The first frame goes to the screen without waiting out a frame's time after it (raylib waits after the
            // swap); the game's pace holds from the first Apply, after that frame.
            _fps = 0;
            // The window opens with vertical sync off; only a later request from the game turns it on.
            _vsync = world.VSyncCount;
            SetTargetFPS(0);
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

/// <summary>
/// Every line of the game log, with its time and level, in <see cref="WindowHost.LogFileName"/> in the data folder.
/// Opening it keeps the previous run's file as <see cref="WindowHost.PreviousLogFileName"/>. A file that cannot be
/// opened is reported once on the terminal and the game runs without it.
/// </summary>
internal sealed class LogFile : IDisposable
{
    private readonly StreamWriter _writer;

    private LogFile(StreamWriter writer) => _writer = writer;

    public static LogFile? Open(string dataDirectory)
    {
        try
        {
            Directory.CreateDirectory(dataDirectory);
            string path = Path.Combine(dataDirectory, WindowHost.LogFileName);
            if (File.Exists(path)) File.Move(path, Path.Combine(dataDirectory, WindowHost.PreviousLogFileName), overwrite: true);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.Read };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            return new LogFile(new StreamWriter(new FileStream(path, options)) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"golemrail: the log file could not be opened ({e.Message}); logging to the terminal only");
            return null;
        }
    }

    public void Write(LogLine line)
    {
        try
        {
            _writer.Write(DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            _writer.Write(" [");
            _writer.Write(line.Level switch { LogLevel.Info => "Info", LogLevel.Warning => "Warning", _ => "Error" });
            _writer.Write("] ");
            _writer.WriteLine(line.Text);
        }
        catch (IOException)
        {
            // A full disk must not stop the game; the terminal still shows warnings and errors.
        }
    }

    public void Dispose() => _writer.Dispose();
}

/// <summary>The raylib window: opened after the display check, closed on dispose. Exactly one at a time.</summary>
internal sealed class Window : IDisposable
{
    private Window(string? renderer, bool multisampled)
    {
        Renderer = renderer;
        Multisampled = multisampled;
    }

    /// <summary>The graphics driver's renderer name, when it could be read.</summary>
    public string? Renderer { get; }

    /// <summary>The window's frame buffer has four samples a pixel.</summary>
    public bool Multisampled { get; }

    /// <summary>A line for the log: the renderer and the edge smoothing in use.</summary>
    public string Description => $"Graphics: {Renderer ?? "unknown renderer"}, {(Multisampled ? "4x multisampling" : "no multisampling")}";

    public static Window? Open(int width, int height, string title, bool resizable, Antialiasing antialias = Antialiasing.Auto)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.AlwaysRunWindow;
        if (resizable) flags |= ConfigFlags.ResizableWindow;
        bool multisampled = antialias == Antialiasing.Msaa;
        SetConfigFlags(multisampled ? flags | ConfigFlags.Msaa4xHint : flags);
        InitWindow(width, height, title);
        DisplayProbe.Release();
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("golemrail: the window could not be created");
            return null;
        }

        // Whether the driver is hardware is known only once a window's context exists, and multisampling is chosen
        // when the window is made: on hardware the window is made again with it. A software rasteriser keeps the
        // first window, as multisampling would make its every frame about three times as dear.
        string? renderer = GlDriver.RendererName();
        if (antialias == Antialiasing.Auto && renderer is not null && !GlDriver.IsSoftware(renderer))
        {
            CloseWindow();
            SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
            InitWindow(width, height, title);
            if (!IsWindowReady())
            {
                Console.Error.WriteLine("golemrail: the window could not be created");
                return null;
            }

            multisampled = true;
        }

        // ESC belongs to the game, not to raylib as a quit shortcut.
        SetExitKey(KeyboardKey.Null);
        if (resizable) SetWindowMinSize(320, 240);
        return new Window(renderer, multisampled);
    }

    /// <summary>The window's icon from a PNG; a missing file leaves the platform's default icon.</summary>
    public static void SetIcon(string path)
    {
        if (!File.Exists(path)) return;
        var image = LoadImage(path);
        if (image.Width > 0) SetWindowIcon(image);
        UnloadImage(image);
    }

    public void Dispose() => CloseWindow();
}
