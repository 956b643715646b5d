/*
 * Pins down what merging one spline into another does to points, users, nodes and triggers. Most
 * tests start from the same pair, two straight lines along z that meet at 8, so the expected
 * positions and lengths can be worked out by hand. A percent runs over the point intervals of a
 * spline, so adding points changes what it means, and clip ranges and triggers have to be
 * recalculated at each merge. The last tests chain two merges and check the refused calls.
 */
using System.Numerics;
using GolemRail.Engine.Content;
using GolemRail.Engine.Splines;
using GolemRail.Game.Tests.Harness;
using GolemRail.Game.Track;

namespace GolemRail.Game.Tests.Track;

/// <summary>Joining a piece's spline onto the track: points, users, nodes and triggers.</summary>
public sealed class MergeSplinesTests : IDisposable
{
    private readonly BareWorld _w = new();

    /// <summary>Own: 5 points along z from 0 to 8 (length 8); merged: 4 points from 8 to 14 (length 6).</summary>
    private (LevelGenerationElement Element, SplineComputer Own, SplineComputer Merged) Pair(float mergedStartZ = 8f)
    {
        var ownObject = _w.Object("Own");
        var own = ownObject.AddComponent<SplineComputer>();
        // World space is chosen before the points are set, so the z values given below are world
        // positions.
        own.space = SplineSpace.World;
        own.SetPoints(Line(0f, 2f, 5));
        var element = ownObject.AddComponent<PlatformlessScript>();
        element.splineComputer = own;

        var merged = _w.Add<SplineComputer>("Merged");
        merged.space = SplineSpace.World;
        merged.SetPoints(Line(mergedStartZ, 2f, 4));
        return (element, own, merged);
    }

    private static SplinePoint[] Line(float z0, float step, int count)
    {
        var pts = new SplinePoint[count];
        for (int i = 0; i < count; i++) pts[i] = new SplinePoint(new Vector3(0f, 0f, z0 + step * i));
        return pts;
    }

    private static float[] Zs(SplineComputer s) => s.GetPoints().Select(p => p.position.Z).ToArray();

    /// <summary>
    /// With 5 own and 4 merged points the result has 8 when the join is shared and 9 when it is
    /// not. In the unshared case the value 8 appears twice if the near end is joined, and at the
    /// very end if the merged spline is read backwards.
    /// </summary>
    public static TheoryData<bool, MergeSide, float[]> PointCases => new()
    {
        // Own's last point stays as the join; the merged spline's first point, which lies on it, is dropped.
        { true, MergeSide.Start, [0, 2, 4, 6, 8, 10, 12, 14] },
        { false, MergeSide.Start, [0, 2, 4, 6, 8, 8, 10, 12, 14] },
        // Read last to first, the merged spline's point 0 comes last and is the one dropped.
        { true, MergeSide.End, [0, 2, 4, 6, 8, 14, 12, 10] },
        { false, MergeSide.End, [0, 2, 4, 6, 8, 14, 12, 10, 8] },
    };

    [Theory]
    [MemberData(nameof(PointCases))]
    public void TheJoinedPoints_AreOwnsThenTheMergedOnes_LessTheJoinPoint(bool mergeEndPoints, MergeSide side, float[] expected)
    {
        var (element, own, merged) = Pair();
        element.MergeSplines(merged, mergeEndPoints, side);
        Assert.Equal(expected, Zs(own));
        // The merged spline keeps its own points.
        Assert.Equal([8, 10, 12, 14], Zs(merged));
    }

    [Fact]
    public void PointsAreJoinedInWorldSpace_AndStoredInOwnSpace()
    {
        var (element, own, merged) = Pair();
        own.space = SplineSpace.Local;
        own.SetPoints(Line(0f, 2f, 5), SplineSpace.Local);
        // Own is raised by 1 after its local points are set, so they lie at world height 1 while
        // still stored with y 0. The merged points are at world height 1 and must also be stored
        // with y 0. Point 7 read back in world space is therefore (0, 1, 14).
        own.Transform.Position = new Vector3(0f, 1f, 0f);
        merged.SetPoints(Line(8f, 2f, 4).Select(p => new SplinePoint(p.position + Vector3.UnitY)).ToArray());

        element.MergeSplines(merged);

        Assert.Equal(SplineSpace.Local, own.space);
        Assert.All(own.points, p => Assert.Equal(0f, p.position.Y, 5));
        Assert.Equal(new Vector3(0f, 1f, 14f), own.GetPoint(7).position);
    }

    /// <summary>
    /// P is the point count after the merge and M that of the merged spline, here 8 or 9 and 4. The
    /// merged part starts at j, and a clip value c becomes j + (1 - j) * c. With the join shared, j
    /// is 4/7 and c = 0.5 becomes 11/14.
    /// </summary>
    public static TheoryData<bool, double, double, double, double> UserCases => new()
    {
        // j = 1 - (M - 1) / (P - 1): 1 - 3/7 with the join point shared, 1 - 3/8 without.
        { false, 0.0, 1.0, 5.0 / 8.0, 1.0 },
        { true, 0.5, 1.0, 4.0 / 7.0 + 3.0 / 7.0 * 0.5, 1.0 },
        { true, 0.0, 0.5, 4.0 / 7.0, 4.0 / 7.0 + 3.0 / 7.0 * 0.5 },
        // Clip values outside 0..1 are clamped before the mapping.
        { true, -0.5, 1.5, 4.0 / 7.0, 1.0 },
    };

    [Theory]
    [MemberData(nameof(UserCases))]
    public void UsersOfTheMergedSpline_MoveOver_WithTheirClipRangeOnItsPart(bool mergeEndPoints, double from, double to, double newFrom, double newTo)
    {
        var (element, own, merged) = Pair();
        var user = _w.Add<SplineMeshRenderer>("Rail");
        user.Spline = merged;
        user.clipFrom = from;
        user.clipTo = to;
        // A user that was on the track from the start is the counterexample: its clip value must
        // come through the merge unchanged.
        var ownUser = _w.Add<SplineMeshRenderer>("OwnRail");
        ownUser.Spline = own;
        ownUser.clipTo = 0.8;

        element.MergeSplines(merged, mergeEndPoints);

        Assert.Same(own, user.Spline);
        Assert.Equal(newFrom, user.clipFrom, 12);
        Assert.Equal(newTo, user.clipTo, 12);
        Assert.Empty(merged.Users);
        Assert.Contains(user, own.Users);
        Assert.Equal(0.8, ownUser.clipTo);
    }

    /// <summary>
    /// Merged point 0 becomes point 4, own's last, when the join is shared, and the new point 5
    /// when it is not. The node at merged point 3 follows three places later, at 7 or 8.
    /// </summary>
    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 5)]
    public void NodesOfTheMergedSpline_AreReconnectedAtTheirNewIndex(bool mergeEndPoints, int indexOfMergedPoint0)
    {
        var (element, own, merged) = Pair();
        var atStart = _w.Add<SplineNode>("NodeAtStart");
        var atEnd = _w.Add<SplineNode>("NodeAtEnd");
        merged.ConnectNode(atStart, 0);
        merged.ConnectNode(atEnd, 3);

        element.MergeSplines(merged, mergeEndPoints);

        Assert.Same(atStart, own.GetNode(indexOfMergedPoint0));
        Assert.Same(atEnd, own.GetNode(indexOfMergedPoint0 + 3));
        Assert.Null(merged.GetNode(0));
        Assert.Null(merged.GetNode(3));
        // The link is held on both sides, so the node must forget the merged spline as well.
        Assert.DoesNotContain(atStart.Connections, c => c.Spline == merged);
    }

    [Fact]
    public void Triggers_KeepTheirDistanceFromTheStartOfTheirOwnSpline()
    {
        var (element, own, merged) = Pair();
        var ownGroup = new SplineTriggerGroup();
        // After the merge the length is 14, so a trigger 2 units along own drops from a quarter to
        // a seventh. The merged one, at 8 + 2 = 10 units, goes from 1/3 to 5/7.
        var ownTrigger = ownGroup.AddTrigger(0.25, name: "own");      // 2 units along own
        own.triggerGroups.Add(ownGroup);
        var mergedGroup = new SplineTriggerGroup();
        var mergedTrigger = mergedGroup.AddTrigger(1.0 / 3.0, name: "merged"); // 2 units along merged
        mergedGroup.AddTrigger(1.0, name: "merged end");
        merged.triggerGroups.Add(mergedGroup);

        element.MergeSplines(merged);

        Assert.Equal(2.0, own.LengthAt(ownTrigger.percent), 4);
        Assert.Equal(8.0 + 2.0, own.LengthAt(mergedTrigger.percent), 4);
        // The triggers left in the merged spline's groups carry the joined spline's percents too.
        Assert.Same(mergedTrigger, merged.triggerGroups[0].triggers[0]);
        Assert.Equal(own.Travel(0.0, 10.0), mergedTrigger.percent, 9);

        var group = Assert.Single(own.triggerGroups);
        Assert.Equal(["own", "merged", "merged end"], group.triggers.Select(t => t.name));
        // A trigger at the very end of the merged piece has to stay at the end of the joined
        // track.
        Assert.Equal(1.0, group.triggers[2].percent, 6);
    }

    [Fact]
    public void TheJoinedGroupHoldsCopies_ThatShareTheEvent_AndFireEveryTime()
    {
        var (element, own, merged) = Pair();
        var group = new SplineTriggerGroup();
        var t = group.AddTrigger(0.5, SplineTriggerType.Forward, "hop");
        t.color = Engine.Mathematics.Color.Red;
        // Both flags are set away from what the copy is expected to have, so the copy shows that
        // it takes neither over.
        t.enabled = false;
        t.workOnce = true;
        int calls = 0;
        t.@event.AddListener(() => calls++);
        merged.triggerGroups.Add(group);

        element.MergeSplines(merged);

        var copy = Assert.Single(Assert.Single(own.triggerGroups).triggers);
        Assert.NotSame(t, copy);
        Assert.Same(t.@event, copy.@event);
        Assert.Equal(("hop", SplineTriggerType.Forward, Engine.Mathematics.Color.Red, t.percent), (copy.name, copy.type, copy.color, copy.percent));
        Assert.True(copy.enabled);
        Assert.False(copy.workOnce);
        // The same stretch is passed twice: a trigger that works once would give one call, a
        // disabled one none.
        own.CheckTriggers(0.0, 1.0);
        own.CheckTriggers(0.0, 1.0);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void JoiningPiecesInTurn_KeepsEveryPiecesTriggersAtTheirDistance()
    {
        var (element, own, first) = Pair();
        var second = _w.Add<SplineComputer>("Second");
        second.space = SplineSpace.World;
        // This adds 6 units in two steps of 3, so the lengths are 8, 6 and 6 and the joined spline
        // has 5 + 3 + 2 = 10 points.
        second.SetPoints(Line(14f, 3f, 3));
        var g1 = new SplineTriggerGroup();
        var a = g1.AddTrigger(1.0 / 3.0, name: "a");
        first.triggerGroups.Add(g1);
        var g2 = new SplineTriggerGroup();
        var b = g2.AddTrigger(0.5, name: "b");
        second.triggerGroups.Add(g2);

        element.MergeSplines(first);
        element.MergeSplines(second);

        Assert.Equal(10, own.PointCount);
        Assert.Equal(20.0, own.CalculateLength(), 4);
        var percents = Assert.Single(own.triggerGroups).triggers.ToDictionary(t => t.name, t => own.LengthAt(t.percent));
        // Trigger a lies 2 units into the first piece, 8 + 2 = 10. Trigger b lies halfway along
        // the second, 14 + 3 = 17.
        Assert.Equal(10.0, percents["a"], 4);
        Assert.Equal(17.0, percents["b"], 4);
        Assert.Equal(own.Travel(0.0, 17.0), b.percent, 9);
        // A piece's own trigger objects were placed at their join; later joins move only the track's copies.
        Assert.Equal(5.0 / 7.0, a.percent, 6);
    }

    [Fact]
    public void ASplineWithoutOwnSpline_OrJoinedOntoItself_IsRefused()
    {
        var (element, own, merged) = Pair();
        // The two refusals differ in kind: a spline given to itself is a bad argument, while an
        // element without a spline is in no state to merge.
        Assert.Throws<ArgumentException>(() => element.MergeSplines(own));
        element.splineComputer = null;
        Assert.Throws<InvalidOperationException>(() => element.MergeSplines(merged));
    }

    public void Dispose() => _w.Dispose();
}
