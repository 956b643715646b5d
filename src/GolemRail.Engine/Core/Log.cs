namespace GolemRail.Engine.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the game log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// A log: lines go to every attached sink and are counted by level. Each world owns one; code that runs outside
/// a world writes to <see cref="Log.Fallback"/>. Main thread only, apart from <see cref="Log"/>'s static front,
/// which picks the log of the world current on the calling thread.
/// </summary>
public sealed class Logger
{
    private readonly List<Action<LogLine>> _sinks = new();

    public int InfoCount { get; private set; }
    public int WarningCount { get; private set; }
    public int ErrorCount { get; private set; }

    /// <summary>Adds a sink that receives every later line.</summary>
    public void AddSink(Action<LogLine> sink) => _sinks.Add(sink);

    public void RemoveSink(Action<LogLine> sink) => _sinks.Remove(sink);

    public void Write(LogLevel level, string text)
    {
        switch (level)
        {
            case LogLevel.Info: InfoCount++; break;
            case LogLevel.Warning: WarningCount++; break;
            default: ErrorCount++; break;
        }

        var line = new LogLine(level, text);
        for (int i = 0; i < _sinks.Count; i++) _sinks[i](line);
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs an exception as an error line with its type, message and stack.</summary>
    public void Exception(Exception e, string? context = null)
    {
        string text = context is null ? e.ToString() : context + ": " + e;
        Write(LogLevel.Error, text);
    }
}

/// <summary>Static front of the game log: writes to the current world's log, or to <see cref="Fallback"/>.</summary>
public static class Log
{
    /// <summary>The log used when no world is current on the calling thread.</summary>
    public static Logger Fallback { get; } = new();

    public static Logger Current => World.Current?.Log ?? Fallback;

    public static void Info(string text) => Current.Write(LogLevel.Info, text);

    public static void Warning(string text) => Current.Write(LogLevel.Warning, text);

    public static void Error(string text) => Current.Write(LogLevel.Error, text);

    public static void Exception(Exception e, string? context = null) => Current.Exception(e, context);
}

/// <summary>Collects log lines, for tests and for the headless host's counters.</summary>
public sealed class LogCapture
{
    public List<LogLine> Lines { get; } = new();

    public void Attach(Logger log) => log.AddSink(Lines.Add);

    public IEnumerable<LogLine> Errors => Lines.Where(l => l.Level == LogLevel.Error);

    public IEnumerable<LogLine> Warnings => Lines.Where(l => l.Level == LogLevel.Warning);

    public bool Contains(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
}
