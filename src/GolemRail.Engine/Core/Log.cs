namespace GolemRail.Engine.Core;

/// <summary>The severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Progress worth recording; nothing is wrong.</summary>
    Info,

    /// <summary>Something unexpected that the game handled (a missing optional reference, a refused value).</summary>
    Warning,

    /// <summary>A fault: content or code did something it must not. Headless runs count these.</summary>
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

    /// <summary>Info lines written so far.</summary>
    public int InfoCount { get; private set; }

    /// <summary>Warning lines written so far.</summary>
    public int WarningCount { get; private set; }

    /// <summary>Error lines written so far (exceptions included).</summary>
    public int ErrorCount { get; private set; }

    /// <summary>Adds a sink that receives every later line.</summary>
    public void AddSink(Action<LogLine> sink) => _sinks.Add(sink);

    /// <summary>Removes a sink added with <see cref="AddSink"/>; it gets no more lines.</summary>
    public void RemoveSink(Action<LogLine> sink) => _sinks.Remove(sink);

    /// <summary>
    /// Counts the line by level and hands it to every sink in the order they were added, on the calling thread.
    /// </summary>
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

    /// <summary>Writes an info line.</summary>
    public void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>Writes a warning line.</summary>
    public void Warning(string text) => Write(LogLevel.Warning, text);

    /// <summary>Writes an error line.</summary>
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

    /// <summary>The log of the world current on the calling thread, else <see cref="Fallback"/>.</summary>
    public static Logger Current => World.Current?.Log ?? Fallback;

    /// <summary>Writes an info line to <see cref="Current"/>.</summary>
    public static void Info(string text) => Current.Write(LogLevel.Info, text);

    /// <summary>Writes a warning line to <see cref="Current"/>.</summary>
    public static void Warning(string text) => Current.Write(LogLevel.Warning, text);

    /// <summary>Writes an error line to <see cref="Current"/>.</summary>
    public static void Error(string text) => Current.Write(LogLevel.Error, text);

    /// <summary>
    /// Logs <paramref name="e"/> with its stack as an error line of <see cref="Current"/>, after <paramref
    /// name="context"/> when given.
    /// </summary>
    public static void Exception(Exception e, string? context = null) => Current.Exception(e, context);
}

/// <summary>Collects log lines, for tests and for the headless host's counters.</summary>
public sealed class LogCapture
{
    /// <summary>Every line received since <see cref="Attach"/>, in order.</summary>
    public List<LogLine> Lines { get; } = new();

    /// <summary>Starts collecting the lines of <paramref name="log"/>; attaching to several logs merges them.</summary>
    public void Attach(Logger log) => log.AddSink(Lines.Add);

    /// <summary>The error lines collected so far (evaluated on each enumeration).</summary>
    public IEnumerable<LogLine> Errors => Lines.Where(l => l.Level == LogLevel.Error);

    /// <summary>The warning lines collected so far (evaluated on each enumeration).</summary>
    public IEnumerable<LogLine> Warnings => Lines.Where(l => l.Level == LogLevel.Warning);

    /// <summary>True when some collected line contains <paramref name="fragment"/> (ordinal, case-sensitive).</summary>
    public bool Contains(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
}
