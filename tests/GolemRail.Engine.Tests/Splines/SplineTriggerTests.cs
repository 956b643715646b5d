/*
 * Checks which triggers SplineComputer.CheckTriggers fires for a move from one percent to another,
 * and in what order. Most tests attach groups to a straight spline, add triggers whose listeners
 * write to a log through Add, then call CheckTriggers directly without a follower and compare the
 * log. The direction of travel follows from the two arguments: a larger second one means forward.
 */
using GolemRail.Engine.Splines;

namespace GolemRail.Engine.Tests.Splines;

public class SplineTriggerTests
{
    /// <summary>Adds a trigger that writes its name into <paramref name="log"/> when it fires.</summary>
    private static SplineTrigger Add(SplineTriggerGroup group, string name, double percent, List<string> log, SplineTriggerType type = SplineTriggerType.Double)
    {
        var t = group.AddTrigger(percent, type, name);
        t.@event.AddListener(() => log.Add(name));
        return t;
    }

    [Fact]
    public void TriggersPassedInOneMove_FireInTheOrderOfTravelAcrossGroups()
    {
        using var scene = new SplineScene();
        var s = scene.Straight(0, 10);
        var log = new List<string>();
        var g1 = new SplineTriggerGroup();
        var g2 = new SplineTriggerGroup();
        s.triggerGroups.Add(g1);
        s.triggerGroups.Add(g2);
        Add(g1, "c", 0.7, log);
        Add(g2, "a", 0.2, log);
        Add(g1, "b", 0.4, log);
        // Shares its percent with "b" but sits in the other group, to pin down how a tie is
        // settled.
        Add(g2, "b2", 0.4, log);

        s.CheckTriggers(0.1, 0.8);
        Assert.Equal(["a", "b", "b2", "c"], log);

        log.Clear();
        // Going back reverses the percents, but the tie at 0.4 keeps the order of the groups, so
        // "b" still comes before "b2".
        s.CheckTriggers(0.8, 0.1);
        Assert.Equal(["c", "b", "b2", "a"], log);
    }

    [Theory]
    [InlineData(SplineTriggerType.Forward, true, false)]
    [InlineData(SplineTriggerType.Backward, false, true)]
    [InlineData(SplineTriggerType.Double, true, true)]
    public void ATrigger_FiresOnlyForTheDirectionsItsKindAccepts(SplineTriggerType type, bool forward, bool backward)
    {
        using var scene = new SplineScene();
        var s = scene.Straight(0, 10);
        var log = new List<string>();
        var g = new SplineTriggerGroup();
        s.triggerGroups.Add(g);
        Add(g, "t", 0.5, log, type);
        s.CheckTriggers(0.4, 0.6);
        Assert.Equal(forward ? 1 : 0, log.Count);
        s.CheckTriggers(0.6, 0.4);
        // The log is not cleared between the two moves, so this counts both: 2 for Double, 1 for
        // the others.
        Assert.Equal((forward ? 1 : 0) + (backward ? 1 : 0), log.Count);
    }

    [Fact]
    public void Boundaries_FireATriggerExactlyOnce_AndTheStartOnlyAfterARestart()
    {
        using var scene = new SplineScene();
        var s = scene.Straight(0, 10);
        var log = new List<string>();
        var g = new SplineTriggerGroup();
        s.triggerGroups.Add(g);
        Add(g, "start", 0.0, log);
        Add(g, "mid", 0.5, log);

        s.CheckTriggers(0.3, 0.5);
        // The first move ends on 0.5 and this one begins there. A trigger fires on arrival and not
        // on leaving, so the two moves together fire it once.
        s.CheckTriggers(0.5, 0.7);
        Assert.Equal(["mid"], log);

        log.Clear();
        // By the same rule a trigger exactly at the start stays silent, unless includeStart asks
        // for it, as when a follower has just been placed there.
        s.CheckTriggers(0.0, 0.1);
        Assert.Empty(log);
        s.CheckTriggers(0.0, 0.1, includeStart: true);
        Assert.Equal(["start"], log);
    }

    [Fact]
    public void FireOnceDisabledAndGroupedSwitches_AreHonoured()
    {
        using var scene = new SplineScene();
        var s = scene.Straight(0, 10);
        var log = new List<string>();
        var g = new SplineTriggerGroup();
        var off = new SplineTriggerGroup { enabled = false };
        s.triggerGroups.Add(g);
        s.triggerGroups.Add(off);
        // Add returns the trigger, so its switches can be set after its listener is bound.
        Add(g, "once", 0.5, log).workOnce = true;
        Add(g, "disabled", 0.5, log).enabled = false;
        Add(off, "in-disabled-group", 0.5, log);

        s.CheckTriggers(0.4, 0.6);
        s.CheckTriggers(0.6, 0.4);
        // Third crossing of 0.5: the workOnce trigger fired on the first and must have stayed
        // quiet since.
        s.CheckTriggers(0.4, 0.6);
        Assert.Equal(["once"], log);
        // Makes the workOnce trigger ready to fire again, but does not enable the disabled trigger
        // or group.
        s.ResetTriggers();
        s.CheckTriggers(0.6, 0.4);
        Assert.Equal(["once", "once"], log);
    }

    [Fact]
    public void ACopy_SharesTheEvent_SoBindingsStayBound()
    {
        var t = new SplineTrigger { name = "n", percent = 0.3, type = SplineTriggerType.Forward, workOnce = true };
        int calls = 0;
        t.@event.AddListener(() => calls++);
        var copy = t.Clone();
        Assert.Same(t.@event, copy.@event);
        Assert.Equal((t.name, t.percent, t.type, t.workOnce), (copy.name, copy.percent, copy.type, copy.workOnce));
        // The listener was added to the original before cloning; firing the copy must still reach
        // it.
        copy.Fire();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void TheFirstCrossingOnABuiltSpline_TakesNoMemory()
    {
        using var scene = new SplineScene();
        int fired = 0;
        SplineComputer WithTriggers(int count)
        {
            var s = scene.Straight(0, 10);
            var g = new SplineTriggerGroup();
            s.triggerGroups.Add(g);
            // Six triggers spread from 0.1 to about 0.77, strictly between the ends of the move,
            // so includeStart is not needed.
            for (int i = 0; i < count; i++) g.AddTrigger(0.1 + 0.8 * i / count).@event.AddListener(() => fired++);
            // Builds the spline now, so that memory taken by building is not counted in the
            // crossing measured below.
            s.Rebuild();
            return s;
        }

        // A first spline runs every path once; the second is measured on its own first crossing.
        WithTriggers(6).CheckTriggers(0.0, 1.0);
        var track = WithTriggers(6);
        // Clears the six firings of the warm-up crossing, which share this counter.
        fired = 0;
        // The count covers this thread only, so allocations by tests on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        track.CheckTriggers(0.0, 1.0);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(6, fired);
        Assert.Equal(0, bytes);
    }
}
