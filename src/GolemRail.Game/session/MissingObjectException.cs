namespace GolemRail.Game.Session;

/// <summary>
/// A scene object or manager that an operation needs is not there (unassigned, or destroyed); thrown by
/// <see cref="Assigned.Need"/>.
/// </summary>
public sealed class MissingObjectException(string message) : Exception(message);
