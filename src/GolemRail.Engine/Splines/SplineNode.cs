using GolemRail.Engine.Core;

namespace GolemRail.Engine.Splines;

/// <summary>
/// A junction: a scene object connected to control points of one or more splines (for switches and merges).
/// A spline holds the authored link (<see cref="SplineComputer.nodeLinks"/>); the node lists the splines it joins.
/// </summary>
public sealed class SplineNode : Component
{
    /// <summary>One spline and the index of its point at this node.</summary>
    public readonly record struct Connection(SplineComputer Spline, int PointIndex);

    [RuntimeOnly] private List<Connection>? _connections;

    /// <summary>
    /// The splines connected at this node and their point indices; filled as those splines wake up or connect.
    /// </summary>
    public IReadOnlyList<Connection> Connections => _connections ??= new List<Connection>();

    internal void AddConnection(SplineComputer spline, int pointIndex)
    {
        var list = _connections ??= new List<Connection>();
        var c = new Connection(spline, pointIndex);
        if (!list.Contains(c)) list.Add(c);
    }

    internal void RemoveConnection(SplineComputer spline, int pointIndex) => _connections?.Remove(new Connection(spline, pointIndex));
}
