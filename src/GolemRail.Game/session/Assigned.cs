using GolemRail.Engine.Core;

namespace GolemRail.Game.Session;

/// <summary>
/// Scene references a component needs. An unassigned or destroyed reference ends the operation as a null reference
/// would; the frame loop logs it and play goes on.
/// </summary>
internal static class Assigned
{
    public static T Need<T>(T? value) where T : class =>
        value is null || (value is EngineObject o && o.IsDestroyed)
            ? throw new NullReferenceException($"An unassigned {typeof(T).Name} reference.")
            : value;
}
