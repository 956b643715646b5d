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

    private static readonly JsonSerializerOptions LineOptions = new() { WriteIndented = false };

    private readonly List<AppEvent> _events = new();
    private Action? _pendingCallback;
    private bool _initPending;
    private bool _writeFailedReported;

    /// <summary>True from the first frame after <see cref="Init"/>.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Every app event received this run, oldest first (also those the file could not take).</summary>
    public IReadOnlyList<AppEvent> Events => _events;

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
    public void ActivateApp(World world) => Append(world, ActivateAppEventName, null, null);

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

        Append(world, name, valueToSum, texts);
    }

    private void Append(World world, string name, float? value, Dictionary<string, string>? parameters)
    {
        var time = DeviceInfo.Of(world).Clock.GetUtcNow();
        IReadOnlyDictionary<string, string> ps = parameters ?? new Dictionary<string, string>();
        _events.Add(new AppEvent(time, name, value, ps));

        var path = PlatformPaths.DataFile(world, LogFileName);
        if (path is null) return;
        var line = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["time"] = time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture),
            ["name"] = name,
            ["valueToSum"] = value,
            ["parameters"] = ps,
        }, LineOptions);
        try
        {
            var file = new FileInfo(path);
            if (file.Exists && file.Length > 0 && file.Length + line.Length + 1 > MaxLogBytes)
                File.Move(path, path + ".1", overwrite: true);
            PlatformPaths.AppendPrivate(path, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_writeFailedReported) return;
            _writeFailedReported = true;
            world.Log.Write(LogLevel.Warning, "SDK event log could not be written: " + e.Message);
        }
    }
}
