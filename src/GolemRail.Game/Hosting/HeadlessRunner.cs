using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using GolemRail.Engine.Core;
using GolemRail.Engine.Input;
using GolemRail.Engine.Platform;
using GolemRail.Engine.UI;
using GolemRail.Game.Services;

namespace GolemRail.Game.Hosting;

/// <summary>Options of a run without a window.</summary>
public sealed record HeadlessOptions
{
    public float Seconds { get; init; } = 10f;
    public int Fps { get; init; } = 60;
    public string? Input { get; init; }
    public string? StateOut { get; init; }

    /// <summary>Paces the frames to the wall clock, for runs that talk to a server (the network runs in real time).</summary>
    public bool Realtime { get; init; }

    /// <summary>Lets the play-test bot press the buttons and aim, after any scripted input of the same frame.</summary>
    public bool Bot { get; init; }

    /// <summary>How the bot aims, when it plays.</summary>
    public PlayBotStyle BotStyle { get; init; }

    /// <summary>The longest run, a day of game time: anything longer is a mistake, not a test.</summary>
    public const float MaxSeconds = 86_400f;

    /// <summary>The highest frame rate: beyond it a step is too short to mean anything and a run never ends.</summary>
    public const int MaxFps = 1000;

    /// <summary>What is wrong with these options, in one line, or null when a run can start.</summary>
    public string? Problem()
    {
        if (!(Seconds >= 0f && Seconds <= MaxSeconds))
            return $"--seconds must be from 0 to {MaxSeconds.ToString(CultureInfo.InvariantCulture)}; {Seconds.ToString(CultureInfo.InvariantCulture)} is outside.";
        if (Fps < 1 || Fps > MaxFps)
            return $"--fps must be from 1 to {MaxFps.ToString(CultureInfo.InvariantCulture)}; {Fps.ToString(CultureInfo.InvariantCulture)} is outside.";
        try
        {
            InputScript.Parse(Input, Seconds);
        }
        catch (FormatException e)
        {
            return "--input: " + e.Message;
        }

        if (StateOut is { Length: > 0 } path)
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (Directory.Exists(full)) return $"--state-out '{path}' is a folder; give a file name.";
            if (folder is not null && !Directory.Exists(folder)) return $"--state-out '{path}': the folder '{folder}' does not exist.";
        }

        return null;
    }
}

/// <summary>
/// Runs the main scene on simulated clocks: every frame advances exactly 1/fps seconds, so a run is reproducible from
/// its seed, content and input. Prints every log line as "level: text".
/// </summary>
public static class HeadlessRunner
{
    public static int Run(GameHostOptions host, HeadlessOptions run, TextWriter output)
    {
        var events = InputScript.Parse(run.Input, run.Seconds);
        var world = GameHost.CreateWorld(host, w => w.Log.AddSink(line => output.WriteLine(Format(line))));
        var driver = new ScriptDriver(events);
        var bot = run.Bot ? new PlayBot(run.BotStyle, host.Seed) : null;
        float dt = 1f / Math.Max(1, run.Fps);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (world.Time.UnscaledTime + 1e-9 < run.Seconds)
        {
            driver.Apply(world);
            bot?.Apply(world);
            world.Frame(dt);
            if (run.Realtime)
            {
                var ahead = world.Time.UnscaledTime - wall.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }

        world.GetSystem<AppLifecycle>()?.Quit(world);
        ServicesHost.FinishInFlight(world);
        if (run.StateOut is { } path)
        {
            var state = StateSnapshot.Build(world);
            PlatformPaths.WriteAllTextAtomic(path, state.ToJsonString(new JsonSerializerOptions(JsonSerializerOptions.Default) { WriteIndented = true }) + "\n", privateFile: false);
        }

        world.ReleaseCurrent();
        return 0;
    }

    public static string Format(LogLine line) => line.Level switch
    {
        LogLevel.Info => "info: ",
        LogLevel.Warning => "warning: ",
        _ => "error: ",
    } + line.Text;
}

/// <summary>Plays an input script into a world: each event is applied before the first frame that starts at or after its time.</summary>
public sealed class ScriptDriver(IReadOnlyList<ScriptEvent> events)
{
    private int _next;
    private Vector2 _last;

    public bool Finished => _next >= events.Count;

    public void Apply(World world)
    {
        while (_next < events.Count && events[_next].Time <= world.Time.UnscaledTime + 1e-6)
        {
            var e = events[_next++];
            var input = world.GetSystem<InputSystem>();
            var size = input?.ScreenSize ?? new Vector2(1280f, 720f);
            switch (e.Action)
            {
                case ScriptAction.Down:
                    _last = e.Point * size;
                    input?.Enqueue(new PointerEvent(0, PointerEventKind.Down, _last));
                    break;
                case ScriptAction.Move:
                    _last = e.Point * size;
                    input?.Enqueue(new PointerEvent(0, PointerEventKind.Move, _last));
                    break;
                case ScriptAction.Up:
                    input?.Enqueue(new PointerEvent(0, PointerEventKind.Up, _last));
                    break;
                case ScriptAction.Tap:
                    if (!PointerUI.Tap(world, e.Name))
                        world.Log.Warning($"Scripted tap at {e.Time.ToString(CultureInfo.InvariantCulture)} s: no active button named '{e.Name}'.");
                    break;
                case ScriptAction.Pause:
                    world.GetSystem<AppLifecycle>()?.SetPaused(world, true);
                    break;
                case ScriptAction.Resume:
                    world.GetSystem<AppLifecycle>()?.SetPaused(world, false);
                    break;
            }
        }
    }
}
