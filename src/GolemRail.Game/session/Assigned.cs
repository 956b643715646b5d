using GolemRail.Engine.Core;

namespace GolemRail.Game.Session;

/// <summary>
/// The one guard for scene references an operation needs: a reference that is unassigned, or points at a destroyed
/// object, stops the operation with a <see cref="MissingObjectException"/> naming what is missing. The frame loop logs
/// it and play goes on, as it does for any exception a callback throws.
/// </summary>
internal static class Assigned
{
    /// <summary>
    /// <paramref name="value"/>, or a <see cref="MissingObjectException"/> when it is null or destroyed.
    /// </summary>
    /// <param name="value">The reference.</param>
    /// <param name="what">What it is, for the message ("LevelManager", "level's road parent"); by default its type.</param>
    public static T Need<T>(T? value, string? what = null) where T : class =>
        value is null || (value is EngineObject o && o.IsDestroyed)
            ? throw new MissingObjectException(what is null ? $"An unassigned {typeof(T).Name} reference." : $"The {what} is missing from the scene.")
            : value;
}
