using GolemRail.Engine.Core;

namespace GolemRail.Engine.Platform;

/// <summary>Integer, float and string preferences that survive the process. Main thread only.</summary>
public interface IPreferenceStore
{
    /// <summary>
    /// The integer at <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds
    /// another kind of value.
    /// </summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>
    /// The float at <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds another
    /// kind of value.
    /// </summary>
    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>
    /// The string at <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds
    /// another kind of value.
    /// </summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>
    /// Stores an integer at <paramref name="key"/>, replacing a value of any kind. A durable store has saved it when
    /// this returns.
    /// </summary>
    void SetInt(string key, int value);

    /// <summary>
    /// Stores a float at <paramref name="key"/>, replacing a value of any kind. A durable store has saved it when this
    /// returns.
    /// </summary>
    void SetFloat(string key, float value);

    /// <summary>
    /// Stores a string at <paramref name="key"/>, replacing a value of any kind. A durable store has saved it when this
    /// returns.
    /// </summary>
    void SetString(string key, string value);

    /// <summary>True when <paramref name="key"/> holds a value of any kind.</summary>
    bool HasKey(string key);

    /// <summary>Removes <paramref name="key"/>, whatever its kind; a missing key is no error.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();
}

/// <summary>A preference store kept in memory only, for tests and tools.</summary>
public sealed class MemoryPreferences : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <inheritdoc/>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    /// <inheritdoc/>
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    /// <inheritdoc/>
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    /// <inheritdoc/>
    public void SetInt(string key, int value) => _values[key] = value;

    /// <inheritdoc/>
    public void SetFloat(string key, float value) => _values[key] = value;

    /// <inheritdoc/>
    public void SetString(string key, string value) => _values[key] = value;

    /// <inheritdoc/>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <inheritdoc/>
    public void DeleteKey(string key) => _values.Remove(key);

    /// <inheritdoc/>
    public void DeleteAll() => _values.Clear();

    /// <summary>Every stored value (boxed int, float or string) by key, for tests to inspect.</summary>
    public IReadOnlyDictionary<string, object> Values => _values;
}

/// <summary>
/// The game's front to the preferences of the current world. Without a world or a store the values live in a
/// process-wide scratch store in memory, so that a scene also runs in a bare test world.
/// </summary>
public static class Prefs
{
    private static readonly MemoryPreferences Scratch = new();

    private static IPreferenceStore Store
    {
        get
        {
            var world = World.Current;
            if (world?.Preferences is { } store) return store;
            return Scratch;
        }
    }

    /// <summary>
    /// The integer at <paramref name="key"/> in the current world's store (see <see cref="IPreferenceStore.GetInt"/>).
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    /// <summary>
    /// The float at <paramref name="key"/> in the current world's store (see <see cref="IPreferenceStore.GetFloat"/>).
    /// </summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    /// <summary>
    /// The string at <paramref name="key"/> in the current world's store (see <see
    /// cref="IPreferenceStore.GetString"/>).
    /// </summary>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    /// <summary>
    /// Stores an integer in the current world's store; a file-backed store has saved it when this returns.
    /// </summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <summary>
    /// Stores a float in the current world's store; a file-backed store has saved it when this returns.
    /// </summary>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    /// <summary>
    /// Stores a string in the current world's store; a file-backed store has saved it when this returns.
    /// </summary>
    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <summary>True when the current world's store holds <paramref name="key"/> with a value of any kind.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>Removes <paramref name="key"/> from the current world's store.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);
}
