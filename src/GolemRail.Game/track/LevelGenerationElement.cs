using GolemRail.Engine.Core;
using GolemRail.Engine.Splines;
using GolemRail.Game.Player;

namespace GolemRail.Game.Track;

/// <summary>Which end of this element's spline another spline is read from when it is joined on.</summary>
public enum MergeSide
{
    /// <summary>The other spline's points are appended in their own order.</summary>
    Start = 0,

    /// <summary>The other spline's points are appended last to first.</summary>
    End = 1,
}

/// <summary>
/// The component of every track piece: the piece's stretch of rail, and the operations its spline triggers call to
/// steer the rider. Level assembly joins every piece's spline onto the start piece's, so the rider follows one spline
/// and passes every piece's triggers on it.
/// </summary>
public class LevelGenerationElement : Component
{
    public SplineComputer? splineComputer;

    /// <summary>Whether the last pitch command was a tilt rather than a release; kept for inspection only.</summary>
    public bool isRotXActive;

    /// <summary>The same for the roll.</summary>
    public bool isRotZActive;

    // Scratch lists of the join, reused so that assembling a level allocates only the joined point list.
    [RuntimeOnly] private List<SplineTrigger>? _ownTriggers;
    [RuntimeOnly] private List<float>? _ownDistances;
    [RuntimeOnly] private List<SplineTrigger>? _mergedTriggers;
    [RuntimeOnly] private List<float>? _mergedDistances;
    [RuntimeOnly] private List<SplinePoint>? _joined;
    [RuntimeOnly] private List<SplineUser>? _users;

    /// <summary>
    /// Joins <paramref name="mergedComputer"/> onto the end of this element's spline. The other spline's users move
    /// over with their clip ranges mapped onto its part of the joined spline, its nodes are reconnected at their new
    /// point indices, and every trigger of both splines keeps its distance from the start of its own spline (the
    /// other spline's triggers counted from where it now begins). Afterwards this spline has one trigger group with
    /// copies of all triggers, its own first. The other spline keeps its points and trigger groups (whose triggers
    /// now carry percents of the joined spline) and loses its users and nodes.
    /// </summary>
    /// <param name="mergedComputer">The spline to join on; it is not rebuilt or destroyed.</param>
    /// <param name="shouldMergeEndPoints">True when the other spline's first point lies where this one ends: it is
    /// dropped and this spline's last point stays as the join.</param>
    /// <param name="mergingSide">The order in which the other spline's points are appended.</param>
    public void MergeSplines(SplineComputer mergedComputer, bool shouldMergeEndPoints = true, MergeSide mergingSide = MergeSide.Start)
    {
        ArgumentNullException.ThrowIfNull(mergedComputer);
        var own = splineComputer is { IsDestroyed: false } s
            ? s
            : throw new InvalidOperationException($"The track element on '{Name}' has no spline to join '{mergedComputer.Name}' onto.");
        if (ReferenceEquals(own, mergedComputer))
            throw new ArgumentException($"The spline of '{Name}' cannot be joined onto itself.", nameof(mergedComputer));
        int m = shouldMergeEndPoints ? 1 : 0;

        // Lengths and percents must be current; a spline whose points did not change since its last build is.
        EnsureBuilt(mergedComputer);
        EnsureBuilt(own);

        var mergedTriggers = _mergedTriggers ??= new List<SplineTrigger>();
        var mergedDistances = _mergedDistances ??= new List<float>();
        var ownTriggers = _ownTriggers ??= new List<SplineTrigger>();
        var ownDistances = _ownDistances ??= new List<float>();
        RecordDistances(mergedComputer, mergedTriggers, mergedDistances);
        RecordDistances(own, ownTriggers, ownDistances);

        float l0 = (float)own.CalculateLength(0.0, 1.0);

        int mCount = mergedComputer.PointCount;
        int n = own.PointCount;
        var joined = _joined ??= new List<SplinePoint>();
        joined.Clear();
        for (int i = 0; i < n; i++) joined.Add(own.GetPoint(i, SplineSpace.World));
        if (mergingSide == MergeSide.Start)
            for (int i = m; i < mCount; i++) joined.Add(mergedComputer.GetPoint(i, SplineSpace.World));
        else
            for (int i = mCount - 1; i >= m; i--) joined.Add(mergedComputer.GetPoint(i, SplineSpace.World));
        int p = joined.Count;

        // Nodes of the other spline, disconnected now and reconnected once the joined points are written.
        List<(SplineNode Node, int Index)>? nodes = null;
        for (int i = 0; i < mCount; i++)
        {
            if (mergedComputer.GetNode(i) is not { } node) continue;
            (nodes ??= new List<(SplineNode, int)>()).Add((node, i));
            mergedComputer.DisconnectNode(i);
        }

        // The percent at which the other spline's part begins, in the joined spline's default sampling. A joined
        // spline of a single point has no extent to map onto; its users cover it whole.
        double j = p > 1 ? 1.0 - (double)(mCount - 1) / (p - 1) : 0.0;
        var users = _users ??= new List<SplineUser>();
        users.Clear();
        var mergedUsers = mergedComputer.Users;
        for (int i = 0; i < mergedUsers.Count; i++) users.Add(mergedUsers[i]);
        for (int i = 0; i < users.Count; i++)
        {
            var user = users[i];
            double from = Math.Clamp(user.clipFrom, 0.0, 1.0), to = Math.Clamp(user.clipTo, 0.0, 1.0);
            user.Spline = own;
            user.ClipFrom = j + (1.0 - j) * from;
            user.ClipTo = j + (1.0 - j) * to;
        }

        users.Clear();

        own.SetPoints(joined, SplineSpace.World);
        joined.Clear();

        if (nodes is not null)
            foreach (var (node, index) in nodes)
                own.ConnectNode(node, n + index - m);

        own.Rebuild();

        for (int i = 0; i < ownTriggers.Count; i++) ownTriggers[i].percent = own.Travel(0.0, ownDistances[i]);
        for (int i = 0; i < mergedTriggers.Count; i++) mergedTriggers[i].percent = own.Travel(0.0, l0 + mergedDistances[i]);

        var group = new SplineTriggerGroup();
        group.triggers.Capacity = ownTriggers.Count + mergedTriggers.Count;
        for (int i = 0; i < ownTriggers.Count; i++) group.triggers.Add(CopyOf(ownTriggers[i]));
        for (int i = 0; i < mergedTriggers.Count; i++) group.triggers.Add(CopyOf(mergedTriggers[i]));
        own.triggerGroups = new List<SplineTriggerGroup> { group };

        ownTriggers.Clear();
        ownDistances.Clear();
        mergedTriggers.Clear();
        mergedDistances.Clear();

        EnsureBuilt(own);
    }

    /// <summary>Builds the curve if its points or pose changed since the last build (reading the version does it).</summary>
    private static void EnsureBuilt(SplineComputer spline) => _ = spline.Version;

    private static void RecordDistances(SplineComputer spline, List<SplineTrigger> triggers, List<float> distances)
    {
        triggers.Clear();
        distances.Clear();
        var groups = spline.triggerGroups;
        for (int g = 0; g < groups.Count; g++)
        {
            var list = groups[g].triggers;
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                // A trigger listed twice keeps the distance recorded first.
                if (triggers.Contains(t)) continue;
                triggers.Add(t);
                distances.Add((float)spline.CalculateLength(0.0, t.percent));
            }
        }
    }

    /// <summary>A joined track fires every trigger each time it is passed, whatever the piece's own trigger said.</summary>
    private static SplineTrigger CopyOf(SplineTrigger t)
    {
        var copy = t.Clone();
        copy.enabled = true;
        copy.workOnce = false;
        return copy;
    }

    // ---- the operations the pieces' spline triggers call; each acts on the one rider, when there is one ----

    public void StartHopping() => PlayerController.I?.StartHopping();

    public void StopHopping() => PlayerController.I?.StopHopping();

    public void SetTargetSpeed(float newTargetSpeed)
    {
        if (PlayerController.I is { } rider) rider.targetSpeed = newTargetSpeed;
    }

    public void SetVelocityLerpSpeed(float newTargetLerpSpeed)
    {
        if (PlayerController.I is { } rider) rider.targetVelocityLerpSpeed = newTargetLerpSpeed;
    }

    public void ActivateRotX(float newXTarget)
    {
        if (PlayerController.I is not { } rider) return;
        rider.SetTargetOffsetRotX(newXTarget);
        isRotXActive = true;
    }

    public void ActivateRotZ(float newZTarget)
    {
        if (PlayerController.I is not { } rider) return;
        rider.SetTargetOffsetRotZ(newZTarget);
        isRotZActive = true;
    }

    public void DeactivateRotX()
    {
        if (PlayerController.I is not { } rider) return;
        rider.SetTargetOffsetRotX(0f);
        isRotXActive = false;
    }

    public void DeactivateRotZ()
    {
        if (PlayerController.I is not { } rider) return;
        rider.SetTargetOffsetRotZ(0f);
        isRotZActive = false;
    }

    public void DeactivateAllRot()
    {
        if (PlayerController.I is not { } rider) return;
        rider.SetTargetOffsetRotX(0f);
        rider.SetTargetOffsetRotZ(0f);
        isRotXActive = false;
        isRotZActive = false;
    }
}
