using System.Text.Json.Nodes;
using GolemRail.Engine.Diagnostics;

namespace GolemRail.Engine.Diagnostics;

/// <summary>
/// A part of the game that adds its own fields to the state snapshot: a component found in the world or a world
/// system. Called on the main thread, between frames, when a host asks for the snapshot.
/// </summary>
public interface IStateContributor
{
    /// <summary>
    /// Adds this part's fields to <paramref name="state"/>. Values must come from the simulation only (never from
    /// wall-clock time or object identity), so a seeded run always writes the same snapshot.
    /// </summary>
    void AddState(JsonObject state);
}
