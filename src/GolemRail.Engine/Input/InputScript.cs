using System.Globalization;
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Platform;
using GolemRail.Engine.UI;

namespace GolemRail.Engine.Input;

public enum ScriptActionKind
{
    /// <summary>Press and release the named button.</summary>
    Tap,

    /// <summary>The first finger goes down at a screen point.</summary>
    Down,

    /// <summary>The first finger moves to a screen point.</summary>
    Move,

    /// <summary>The first finger lifts at a screen point.</summary>
    Up,

    /// <summary>The app goes to the background.</summary>
    Pause,

    /// <summary>The app comes back.</summary>
    Resume,
}

/// <summary>One scripted action at a game time (seconds of scaled time).</summary>
public readonly record struct ScriptAction(double Time, ScriptActionKind Kind, string Target, Vector2 Position);

/// <summary>
/// Scripted input for unattended runs: actions separated by new lines or ';', each "TIME VERB [ARGS]" with TIME in
/// seconds of game time: <c>tap BUTTON</c>, <c>down X Y</c>, <c>move X Y</c>, <c>up X Y</c> (screen pixels, y down),
/// <c>pause</c>, <c>resume</c>. Blank entries and text after '#' are ignored.
/// </summary>
public sealed class InputScript
{
    private readonly List<ScriptAction> _actions;
    private int _next;

    private InputScript(List<ScriptAction> actions) => _actions = actions;

    public IReadOnlyList<ScriptAction> Actions => _actions;

    public static InputScript Empty => new(new List<ScriptAction>());

    /// <summary>Parses a script; a malformed entry throws a <see cref="FormatException"/> naming the entry.</summary>
    public static InputScript Parse(string text)
    {
        var actions = new List<ScriptAction>();
        var entries = text.Split(['\n', ';'], StringSplitOptions.None);
        for (int i = 0; i < entries.Length; i++)
        {
            string entry = entries[i];
            int hash = entry.IndexOf('#');
            if (hash >= 0) entry = entry[..hash];
            var parts = entry.Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            actions.Add(ParseEntry(parts, entry.Trim()));
        }

        // Stable: actions at one time keep their written order.
        var ordered = actions.Select((a, i) => (a, i)).OrderBy(p => p.a.Time).ThenBy(p => p.i).Select(p => p.a).ToList();
        return new InputScript(ordered);
    }

    private static ScriptAction ParseEntry(string[] p, string entry)
    {
        if (!double.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || t < 0 || !double.IsFinite(t))
            throw new FormatException($"input script entry '{entry}': '{p[0]}' is not a time in seconds");
        if (p.Length < 2) throw new FormatException($"input script entry '{entry}': no action after the time");
        string verb = p[1].ToLowerInvariant();
        switch (verb)
        {
            case "tap":
                if (p.Length != 3) throw new FormatException($"input script entry '{entry}': tap takes one button name");
                return new ScriptAction(t, ScriptActionKind.Tap, p[2], default);
            case "down" or "move" or "up":
                if (p.Length != 4 || !TryFloat(p[2], out float x) || !TryFloat(p[3], out float y))
                    throw new FormatException($"input script entry '{entry}': {verb} takes a screen point X Y");
                var kind = verb == "down" ? ScriptActionKind.Down : verb == "move" ? ScriptActionKind.Move : ScriptActionKind.Up;
                return new ScriptAction(t, kind, "", new Vector2(x, y));
            case "pause" or "resume":
                if (p.Length != 2) throw new FormatException($"input script entry '{entry}': {verb} takes no arguments");
                return new ScriptAction(t, verb == "pause" ? ScriptActionKind.Pause : ScriptActionKind.Resume, "", default);
            default:
                throw new FormatException($"input script entry '{entry}': unknown action '{p[1]}' (tap, down, move, up, pause, resume)");
        }
    }

    private static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>
    /// Performs every action due by the world's game time: pointer actions are queued on the world's input system (so
    /// they arrive in the next input phase), taps press buttons at once. Call between frames, main thread only.
    /// </summary>
    public void RunDue(World world)
    {
        double now = world.Time.Time;
        while (_next < _actions.Count && _actions[_next].Time <= now + 1e-9)
        {
            var a = _actions[_next++];
            switch (a.Kind)
            {
                case ScriptActionKind.Tap:
                    if (!PointerUI.Tap(world, a.Target)) world.Log.Write(LogLevel.Warning, $"Input script: no active button named '{a.Target}' at {a.Time:0.###} s");
                    break;
                case ScriptActionKind.Down:
                    world.GetSystem<InputSystem>()?.Enqueue(new PointerEvent(0, PointerEventKind.Down, a.Position));
                    break;
                case ScriptActionKind.Move:
                    world.GetSystem<InputSystem>()?.Enqueue(new PointerEvent(0, PointerEventKind.Move, a.Position));
                    break;
                case ScriptActionKind.Up:
                    world.GetSystem<InputSystem>()?.Enqueue(new PointerEvent(0, PointerEventKind.Up, a.Position));
                    break;
                case ScriptActionKind.Pause:
                    world.GetSystem<AppLifecycle>()?.SetPaused(world, true);
                    break;
                case ScriptActionKind.Resume:
                    world.GetSystem<AppLifecycle>()?.SetPaused(world, false);
                    break;
            }
        }
    }

    /// <summary>True once every action has run.</summary>
    public bool IsFinished => _next >= _actions.Count;
}
