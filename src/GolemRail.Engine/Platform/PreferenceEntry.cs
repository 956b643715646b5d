using System.Globalization;

namespace GolemRail.Engine.Platform;

/// <summary>
/// One key of a <see cref="PreferencesStore"/> and its value. Only the field matching
/// <see cref="Kind"/> is meaningful: <see cref="IntValue"/> for <see cref="PreferenceKind.Int"/>,
/// <see cref="FloatValue"/> for <see cref="PreferenceKind.Float"/>, <see cref="StringValue"/>
/// for <see cref="PreferenceKind.String"/>; the others hold their defaults (0, 0f, null).
/// </summary>
public readonly record struct PreferenceEntry(
    string Key,
    PreferenceKind Kind,
    int IntValue,
    float FloatValue,
    string? StringValue)
{
    /// <summary>An integer entry.</summary>
    public static PreferenceEntry OfInt(string key, int value) => new(key, PreferenceKind.Int, value, 0f, null);

    /// <summary>A float entry.</summary>
    public static PreferenceEntry OfFloat(string key, float value) => new(key, PreferenceKind.Float, 0, value, null);

    /// <summary>A string entry.</summary>
    public static PreferenceEntry OfString(string key, string value) => new(key, PreferenceKind.String, 0, 0f, value);

    /// <summary>The value, boxed (for display and tools; allocates for Int and Float).</summary>
    public object Value => Kind switch
    {
        PreferenceKind.Int => IntValue,
        PreferenceKind.Float => FloatValue,
        _ => StringValue ?? string.Empty,
    };

    /// <summary>True when both entries have the same key, kind and value; floats compare by bit pattern.</summary>
    internal bool SameAs(in PreferenceEntry other) =>
        Kind == other.Kind
        && string.Equals(Key, other.Key, StringComparison.Ordinal)
        && Kind switch
        {
            PreferenceKind.Int => IntValue == other.IntValue,
            PreferenceKind.Float => BitConverter.SingleToInt32Bits(FloatValue) == BitConverter.SingleToInt32Bits(other.FloatValue),
            _ => string.Equals(StringValue, other.StringValue, StringComparison.Ordinal),
        };

    /// <inheritdoc/>
    public override string ToString() => Kind switch
    {
        PreferenceKind.Int => $"{Key} (int) = {IntValue.ToString(CultureInfo.InvariantCulture)}",
        PreferenceKind.Float => $"{Key} (float) = {FloatValue.ToString("R", CultureInfo.InvariantCulture)}",
        _ => $"{Key} (string) = \"{StringValue}\"",
    };
}
