namespace GolemRail.Engine.Platform;

/// <summary>The kind of value a preference key holds.</summary>
public enum PreferenceKind
{
    /// <summary>A 32-bit signed integer.</summary>
    Int,

    /// <summary>A 32-bit float (stored so that every bit pattern except NaN payloads round-trips).</summary>
    Float,

    /// <summary>A string (any valid UTF-16 text).</summary>
    String,
}
