using System.Buffers;
using System.Text.Json;
using GolemRail.Engine.Core;

namespace GolemRail.Engine.Platform;

/// <summary>One app event as the SDK stand-in received it.</summary>
public sealed record AppEvent(DateTimeOffset Time, string Name, float? ValueToSum, IReadOnlyDictionary<string, string> Parameters);

/// <summary>
/// Stand-in for the social SDK's app events. It offers what the game calls (initialise with a completion callback,
/// is-initialised, activate app, log app event) and, instead of sending anything, appends every app event as one
/// JSON line to <see cref="LogFileName"/> in the data folder, where tests and designers can read them. Without a data
/// folder the events are only kept in <see cref="Events"/>. The file is capped: when the next line would take it past
/// <see cref="MaxLogBytes"/> it becomes <c>sdk-events.jsonl.1</c> (replacing the older one) and a new file starts, so
/// the log never holds more than about twice the cap. One per world (<see cref="Of"/>). Main thread only.
/// </summary>
public sealed class FacebookSdk : IWorldSystem
{
    /// <summary>The name of the event log in the data folder; one JSON object per line.</summary>
    public const string LogFileName = "sdk-events.jsonl";

    /// <summary>The default cap of the event log: some thousands of events, a long history for a designer.</summary>
    public const long DefaultMaxLogBytes = 1L << 20;

    /// <summary>The size past which the event log is rotated (see the class remarks).</summary>
    public long MaxLogBytes { get; init; } = DefaultMaxLogBytes;

    /// <summary>The event the SDK logs for an app activation.</summary>
    public const string ActivateAppEventName = "fb_mobile_activate_app";

    private const UnixFileMode FileMode0600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // The events in the order they came, kept as values: an event with one text parameter (the game's) takes no
    // memory until the list's room is used up; AppEvent records are made only when someone reads Events.
    private readonly List<Entry> _entries = new(256);
    private readonly EventList _view;

    // Each event's JSON line is written here, then appended to the log, with the buffer and the writer kept.
    private readonly ArrayBufferWriter<byte> _line = new(256);
    private readonly Utf8JsonWriter _writer;

    private string? _logFolder;
    private string? _logPath;
    private Action? _pendingCallback;
    private bool _initPending;
    private bool _writeFailedReported;

    /// <summary>A stand-in with no events yet.</summary>
    public FacebookSdk()
    {
        _view = new EventList(this);
        _writer = new Utf8JsonWriter(_line);
    }

    /// <summary>True from the first frame after <see cref="Init"/>.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Every app event received this run, oldest first (also those the file could not take).</summary>
    public IReadOnlyList<AppEvent> Events => _view;

    /// <summary>The SDK of <paramref name="world"/>, added on first use.</summary>
    public static FacebookSdk Of(World world) => world.GetOrAddSystem(static _ => new FacebookSdk());

    /// <summary>
    /// Starts initialising. Like the real SDK this completes later: at the start of the next frame
    /// <see cref="IsInitialized"/> turns true and <paramref name="onInitComplete"/> runs on the main thread. A second
    /// call while one is pending only replaces the callback.
    /// </summary>
    public void Init(Action? onInitComplete)
    {
        _pendingCallback = onInitComplete;
        _initPending = true;
    }

    /// <summary>Phase 1: completes a pending <see cref="Init"/>, then runs its callback.</summary>
    public void EarlyUpdate(World world)
    {
        if (!_initPending) return;
        _initPending = false;
        IsInitialized = true;
        var callback = _pendingCallback;
        _pendingCallback = null;
        callback?.Invoke();
    }

    /// <summary>Reports that the app was activated (one activation event).</summary>
    public void ActivateApp(World world) => Append(world, new Entry(DeviceInfo.Of(world).Clock.GetUtcNow(), ActivateAppEventName, null, null, null, null));

    /// <summary>
    /// Logs an app event with an optional value to sum and parameters (values are written as their invariant text).
    /// Events logged before initialisation are still recorded, as the real SDK queues them.
    /// </summary>
    public void LogAppEvent(World world, string name, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Dictionary<string, string>? texts = null;
        if (parameters is not null)
        {
            texts = new Dictionary<string, string>(parameters.Count, StringComparer.Ordinal);
            foreach (var (key, value) in parameters)
                texts[key] = Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;
        }

        Append(world, new Entry(DeviceInfo.Of(world).Clock.GetUtcNow(), name, valueToSum, null, null, texts));
    }

    /// <summary>
    /// Logs an app event with one text parameter, as the game's level events are; it takes no memory in play (on Linux,
    /// where the log is appended through <see cref="NativeFiles"/>).
    /// </summary>
    public void LogAppEvent(World world, string name, string parameterName, string parameterValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(parameterName);
        ArgumentNullException.ThrowIfNull(parameterValue);
        Append(world, new Entry(DeviceInfo.Of(world).Clock.GetUtcNow(), name, null, parameterName, parameterValue, null));
    }

    private void Append(World world, in Entry entry)
    {
        _entries.Add(entry);
        var path = LogPath(world);
        if (path is null) return;
        var line = WriteLine(entry);
        try
        {
            if (NativeFiles.IsAvailable)
            {
                try
                {
                    AppendNative(path, line);
                    return;
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                    NativeFiles.MarkUnavailable();
                }
            }

            var file = new FileInfo(path);
            if (file.Exists && file.Length > 0 && file.Length + line.Length > MaxLogBytes)
                File.Move(path, path + ".1", overwrite: true);
            PlatformPaths.AppendPrivate(path, line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_writeFailedReported) return;
            _writeFailedReported = true;
            world.Log.Write(LogLevel.Warning, "SDK event log could not be written: " + e.Message);
        }
    }

    // The log's path, made once for the data folder it is in.
    private string? LogPath(World world)
    {
        var folder = PlatformPaths.DataDirectoryOf(world);
        if (!ReferenceEquals(folder, _logFolder))
        {
            _logFolder = folder;
            _logPath = PlatformPaths.DataFile(world, LogFileName);
        }

        return _logPath;
    }

    // Opens the log for appending, moves it aside first when the line would take it past the cap, writes the line.
    private void AppendNative(string path, ReadOnlySpan<byte> line)
    {
        int fd;
        try
        {
            fd = NativeFiles.OpenAppend(path, FileMode0600);
        }
        catch (FileNotFoundException)
        {
            // The data folder is gone (or was never made): make it, as the first write of any of its files does.
            PreferencesStore.CreateFolder(Path.GetDirectoryName(path)!);
            fd = NativeFiles.OpenAppend(path, FileMode0600);
        }

        try
        {
            long length = NativeFiles.Length(fd, path);
            if (length > 0 && length + line.Length > MaxLogBytes)
            {
                NativeFiles.Close(fd);
                fd = -1;
                File.Move(path, path + ".1", overwrite: true);
                fd = NativeFiles.OpenAppend(path, FileMode0600);
            }

            NativeFiles.WriteAll(fd, line, path);
        }
        finally
        {
            if (fd >= 0) NativeFiles.Close(fd);
        }
    }

    /// <summary>The event's line: time, name, value to sum and parameters, then a line break.</summary>
    private ReadOnlySpan<byte> WriteLine(in Entry e)
    {
        _line.ResetWrittenCount();
        _writer.Reset(_line);
        var w = _writer;
        w.WriteStartObject();
        Span<char> time = stackalloc char[32];
        e.Time.UtcDateTime.TryFormat(time, out int written, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        w.WriteString("time", time[..written]);
        w.WriteString("name", e.Name);
        if (e.Value is { } value) w.WriteNumber("valueToSum", value);
        else w.WriteNull("valueToSum");
        w.WriteStartObject("parameters");
        if (e.Key is not null) w.WriteString(e.Key, e.Text);
        if (e.Parameters is not null)
            foreach (var (key, text) in e.Parameters)
                w.WriteString(key, text);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        _line.Write("\n"u8);
        return _line.WrittenSpan;
    }

    /// <summary>One event as it was received: a single text parameter in place, or a table of them.</summary>
    private readonly record struct Entry(DateTimeOffset Time, string Name, float? Value, string? Key, string? Text, Dictionary<string, string>? Parameters)
    {
        public AppEvent ToAppEvent()
        {
            IReadOnlyDictionary<string, string> ps = Parameters ?? new Dictionary<string, string>(StringComparer.Ordinal);
            if (Key is not null) ps = new Dictionary<string, string>(StringComparer.Ordinal) { [Key] = Text! };
            return new AppEvent(Time, Name, Value, ps);
        }
    }

    /// <summary>The events as records, made as they are read.</summary>
    private sealed class EventList(FacebookSdk sdk) : IReadOnlyList<AppEvent>
    {
        public int Count => sdk._entries.Count;

        public AppEvent this[int index] => sdk._entries[index].ToAppEvent();

        public IEnumerator<AppEvent> GetEnumerator()
        {
            for (int i = 0; i < sdk._entries.Count; i++) yield return sdk._entries[i].ToAppEvent();
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
