namespace GolemRail.Engine.Content;

/// <summary>
/// The values a number field accepts from content, both ends included, declared where the field is declared. The
/// content reader refuses a value outside it with the file, the JSON path and the value, so a negative mass or a
/// volume of 1e30 is a designer's error at load instead of odd play later. It applies to a number (float, double,
/// integer), to each component of a vector, and to each element of an array or list of these.
/// </summary>
/// <remarks>
/// Every content number, with a range or without, must be finite and within ±<see cref="DefaultLimit"/>: nothing in a
/// level is a million metres, seconds or kilograms, and larger numbers only overflow into infinity further on.
/// </remarks>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentRangeAttribute(double min, double max) : Attribute
{
    /// <summary>The magnitude no content number may exceed.</summary>
    public const double DefaultLimit = 1e6;

    /// <summary>The smallest accepted value.</summary>
    public double Min { get; } = min;

    /// <summary>The largest accepted value.</summary>
    public double Max { get; } = max;

    /// <summary>
    /// True when <paramref name="value"/> lies in [<see cref="Min"/>, <see cref="Max"/>]; false for NaN.
    /// </summary>
    public bool Contains(double value) => value >= Min && value <= Max;
}

/// <summary>
/// A template field (or a list or array of them) whose templates must carry a component of <see cref="Type"/> on
/// their root, declared where the field is declared: an enemy template without its enemy character would load and
/// then stand there as scenery. The content reader refuses such a template, naming the field and the template.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentRequiresAttribute(Type type) : Attribute
{
    /// <summary>The component type each referenced template's root must carry.</summary>
    public Type Type { get; } = type;
}
