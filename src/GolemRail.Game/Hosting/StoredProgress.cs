using System.Globalization;
using GolemRail.Engine.Platform;
using GolemRail.Game.Levels;
using GolemRail.Game.Services;
using GolemRail.Game.Themes;

namespace GolemRail.Game.Hosting;

/// <summary>
/// The game's own stored keys with the values it can play with. A value outside them (a hand edit, `prefs set`, an
/// older build) would otherwise break every launch: an index error for a negative level, a theme never won for a
/// negative theme index, a counter that overflows. The game checks the store once when a world opens it; `prefs set`
/// refuses such values up front.
/// </summary>
public static class StoredProgress
{
    /// <summary>One key: its kind, its inclusive range and the value the game starts from.</summary>
    public sealed record Key(string Name, PreferenceKind Kind, double Min, double Max, double Default);

    /// <summary>
    /// Far beyond what any player reaches, and far enough from int.MaxValue that the counters that grow by one per
    /// win or session (and "level number = count + 1") can never overflow.
    /// </summary>
    public const int MaxCount = 1_000_000_000;

    public static readonly IReadOnlyList<Key> Keys =
    [
        new(LevelManager.LevelKey, PreferenceKind.Int, 0, MaxCount, 0),
        // The upper end depends on the scene's theme pool; the level catalogue checks it when it wakes.
        new(LevelManager.ThemeIndexKey, PreferenceKind.Int, 0, MaxCount, 0),
        new(ThemeList.OpenPercentageKey, PreferenceKind.Float, 0, 100, 0),
        new(ThemeList.LevelIndexKey, PreferenceKind.Int, 0, MaxCount, 0),
        new(AnalyticsManager.SessionCountKey, PreferenceKind.Int, 0, MaxCount, 0),
        new(VonkAnalytics.UserIdKey, PreferenceKind.Int, -1, int.MaxValue, -1),
    ];

    public static Key? Find(string name)
    {
        foreach (var k in Keys)
            if (k.Name == name) return k;
        return null;
    }

    /// <summary>Why <paramref name="value"/> cannot be stored under a key of the game, or null when it can (or the key is not the game's).</summary>
    public static string? Refuse(string name, object value)
    {
        if (Find(name) is not { } key) return null;
        double? number = value switch { int i => i, float f => f, _ => null };
        if (number is null || (key.Kind == PreferenceKind.Int) != value is int)
            return $"'{name}' holds {(key.Kind == PreferenceKind.Int ? "an integer" : "a float")}.";
        if (!double.IsFinite(number.Value) || number < key.Min || number > key.Max)
            return $"'{name}' must be from {Show(key.Min)} to {Show(key.Max)}; {Show(number.Value)} is outside.";
        return null;
    }

    /// <summary>
    /// Puts every stored game key back in its range: a finite number outside it is clamped to the nearer end, anything
    /// else (NaN, infinity, another kind) is reset to the default. One warning per key changed, naming it.
    /// </summary>
    public static void Check(IPreferenceStore store, Action<string> warn)
    {
        foreach (var key in Keys)
        {
            if (!store.HasKey(key.Name)) continue;
            if (key.Kind == PreferenceKind.Int)
            {
                // A key of another kind reads as whichever default is asked for; an integer cannot equal both.
                int stored = store.GetInt(key.Name, int.MinValue);
                bool wrongKind = stored == int.MinValue && store.GetInt(key.Name, int.MaxValue) == int.MaxValue;
                if (!wrongKind && stored >= key.Min && stored <= key.Max) continue;
                int fixedValue = wrongKind ? (int)key.Default : (int)Math.Clamp(stored, key.Min, key.Max);
                warn(wrongKind
                    ? $"The stored '{key.Name}' is not an integer; it was reset to {Show(fixedValue)}."
                    : $"The stored '{key.Name}' ({Show(stored)}) is outside {Show(key.Min)} to {Show(key.Max)}; it was set to {Show(fixedValue)}.");
                store.SetInt(key.Name, fixedValue);
            }
            else
            {
                float stored = store.GetFloat(key.Name, float.NaN);
                if (float.IsFinite(stored) && stored >= key.Min && stored <= key.Max) continue;
                bool wrongKind = float.IsNaN(stored) && store.GetFloat(key.Name, 0f) == 0f;
                bool reset = !float.IsFinite(stored);
                float fixedValue = reset ? (float)key.Default : (float)Math.Clamp(stored, key.Min, key.Max);
                warn(wrongKind
                    ? $"The stored '{key.Name}' is not a float; it was reset to {Show(fixedValue)}."
                    : $"The stored '{key.Name}' ({Show(stored)}) is outside {Show(key.Min)} to {Show(key.Max)}; it was {(reset ? "reset" : "set")} to {Show(fixedValue)}.");
                store.SetFloat(key.Name, fixedValue);
            }
        }
    }

    private static string Show(double v) => v.ToString("R", CultureInfo.InvariantCulture);
}
