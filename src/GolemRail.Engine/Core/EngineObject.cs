namespace GolemRail.Engine.Core;

/// <summary>
/// Base of everything the engine can destroy: scene objects, components and assets. A destroyed object reads as
/// empty: test it with <see cref="Exists"/>, never with <c>== null</c> alone (equality is not overloaded).
/// </summary>
public abstract class EngineObject
{
    /// <summary>True once the object has been destroyed (at the end of the frame that asked, or at once).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when <paramref name="obj"/> is set and has not been destroyed.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}

/// <summary>
/// A shared resource loaded from content (a material, a data asset, a template). Assets are shared by every user
/// and are not copied when a template is instantiated.
/// </summary>
public abstract class Asset : EngineObject
{
    /// <summary>The resource path the asset was loaded from, or empty for assets made in code.</summary>
    public string ResourcePath { get; set; } = "";

    /// <summary>The asset's name: the last segment of its path unless set otherwise.</summary>
    public string Name { get; set; } = "";
}

/// <summary>Marks a field that instantiation must not copy from the template (run-time state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeOnlyAttribute : Attribute;
