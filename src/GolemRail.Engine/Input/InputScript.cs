using System.Globalization;
using System.Numerics;

namespace GolemRail.Engine.Input;

/// <summary>What a scripted input event does.</summary>
public enum ScriptAction
{
    /// <summary>Touch down at the event's point.</summary>
    Down,

    /// <summary>Move the touching finger to the event's point.</summary>
    Move,

    /// <summary>Lift the finger where it last was.</summary>
    Up,

    /// <summary>Tap the active button with the event's name, without moving the finger.</summary>
    Tap,

    /// <summary>Send the app to the background (as when the player leaves it).</summary>
    Pause,

    /// <summary>Bring the app back from the background.</summary>
    Resume,
}

/// <summary>One timed event of an input script: at game time <see cref="Time"/>, do <see cref="Action"/>.</summary>
public readonly record struct ScriptEvent(float Time, ScriptAction Action, Vector2 Point, string Name);

/// <summary>
/// Timed input for headless runs and window tests: events separated by ';', each "T down X Y", "T move X Y", "T up",
/// "T tap NAME", "T pause" or "T resume", with T in seconds of game time and X, Y in 0..1 of the screen (y down).
/// </summary>
public static class InputScript
{
    /// <param name="script">The events, or null or blank for none.</param>
    /// <param name="end">When given, the end of the run in seconds: an event at or after it would never happen and is refused.</param>
    /// <exception cref="FormatException">An event that cannot be played, naming it.</exception>
    public static IReadOnlyList<ScriptEvent> Parse(string? script, float? end = null)
    {
        var events = new List<ScriptEvent>();
        if (string.IsNullOrWhiteSpace(script)) return events;
        int index = 0;
        foreach (var raw in script.Split(';'))
        {
            index++;
            var text = raw.Trim();
            if (text.Length == 0) continue;
            var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2) throw Error(index, text, "expected a time and an action");
            if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float t) || t < 0f || !float.IsFinite(t))
                throw Error(index, text, $"'{parts[0]}' is not a time in seconds");
            if (t >= end)
                throw Error(index, text, $"{parts[0]} s is not before the end of the run ({end.Value.ToString(CultureInfo.InvariantCulture)} s), so it would never happen");
            switch (parts[1].ToLowerInvariant())
            {
                case "down":
                case "move":
                    if (parts.Length != 4) throw Error(index, text, $"'{parts[1]}' takes X and Y in 0..1");
                    var p = new Vector2(Coordinate(parts[2], index, text), Coordinate(parts[3], index, text));
                    events.Add(new ScriptEvent(t, parts[1].Equals("down", StringComparison.OrdinalIgnoreCase) ? ScriptAction.Down : ScriptAction.Move, p, ""));
                    break;
                case "up":
                    Expect(parts, 2, index, text);
                    events.Add(new ScriptEvent(t, ScriptAction.Up, default, ""));
                    break;
                case "tap":
                    if (parts.Length != 3) throw Error(index, text, "'tap' takes one button name");
                    events.Add(new ScriptEvent(t, ScriptAction.Tap, default, parts[2]));
                    break;
                case "pause":
                    Expect(parts, 2, index, text);
                    events.Add(new ScriptEvent(t, ScriptAction.Pause, default, ""));
                    break;
                case "resume":
                    Expect(parts, 2, index, text);
                    events.Add(new ScriptEvent(t, ScriptAction.Resume, default, ""));
                    break;
                default:
                    throw Error(index, text, $"unknown action '{parts[1]}' (down, move, up, tap, pause, resume)");
            }
        }

        // A stable sort keeps events of the same time in the order written.
        return events.OrderBy(e => e.Time).ToList();
    }

    private static void Expect(string[] parts, int count, int index, string text)
    {
        if (parts.Length != count) throw Error(index, text, $"'{parts[1]}' takes no arguments");
    }

    private static float Coordinate(string s, int index, string text)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !(v >= 0f && v <= 1f)) // NaN fails both
            throw Error(index, text, $"'{s}' is not a screen coordinate in 0..1");
        return v;
    }

    private static FormatException Error(int index, string text, string reason) =>
        new($"input event {index} \"{text}\": {reason}");
}
