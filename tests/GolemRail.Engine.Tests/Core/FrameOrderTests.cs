using System.Collections;
using GolemRail.Engine.Core;
using GolemRail.Engine.Tests.Harness;

namespace GolemRail.Engine.Tests.Core;

public class FrameOrderTests
{
    /// <summary>
    /// Drops physics entries in tests whose expected list should not depend on how many fixed steps
    /// a frame happens to take.
    /// </summary>
    private static bool NotFixed(string entry) => !entry.StartsWith("Fixed", StringComparison.Ordinal);

    private sealed class PhaseRoutines : Recorder
    {
        protected internal override void Start()
        {
            base.Start();
            StartRoutine(Every("NextFrame", null));
            StartRoutine(Every("EndOfFrame", Wait.EndOfFrame));
            StartRoutine(Every("AfterStep", Wait.FixedStep));
        }

        /// <summary>
        /// Yields before it records, so an entry shows the moment the routine was resumed and not
        /// the moment it was started. A null wait resumes in the next frame.
        /// </summary>
        private IEnumerator Every(string label, Wait? wait)
        {
            while (true)
            {
                yield return wait;
                Record("Routine " + label);
            }
        }
    }

    [Fact]
    public void OneFrame_RunsThePhasesInTheDocumentedOrder()
    {
        // 50 fps against a 0.02 s step gives exactly one physics step per frame.
        var t = new TestWorld(fps: 50);
        t.Timeline.RecordPhases = true;
        var a = t.Recorded<PhaseRoutines>("A");
        // Two frames let the routines get going, so frame 3 shows a resume of all three.
        t.Step(2);
        // The object is destroyed from Update, yet its late update and end-of-frame routine still
        // run. Only then do OnDisable and OnDestroy close the frame.
        a.OnUpdateHook = r => t.Destroy(r.GameObject);
        t.Step();

        Assert.Equal(
            [
                "Early@3",
                "Fixed A@3", "FixedStep@3", "Routine AfterStep A@3",
                "Update A@3", "SystemUpdate@3", "Routine NextFrame A@3", "Late A@3", "SystemLate@3",
                "Draw@3", "EndOfFrame@3", "Routine EndOfFrame A@3",
                "OnDisable A@3", "OnDestroy A@3",
            ],
            t.Timeline.InFrame(3));
    }

    [Fact]
    public void NewComponent_AwakesAndEnablesAtAdd_StartsInTheNextFrameBeforeItsFirstUpdate()
    {
        var t = new TestWorld(fps: 50);
        t.Timeline.RecordPhases = true;
        t.Recorded("A");
        Assert.Equal(["Awake A@0", "OnEnable A@0"], t.Timeline.Entries);

        t.Step();
        // No fixed update before Start: the component is not started when the frame's physics step runs.
        Assert.Equal(["Early@1", "FixedStep@1", "Start A@1", "Update A@1", "SystemUpdate@1", "Late A@1", "SystemLate@1", "Draw@1", "EndOfFrame@1"],
            t.Timeline.InFrame(1));
    }

    [Fact]
    public void ComponentAddedDuringUpdate_StartsInTheNextFrame()
    {
        var t = new TestWorld();
        var a = t.Recorded("A");
        t.Step();
        a.OnUpdateHook = r =>
        {
            // Clears the hook first, so B is added once and not again in the next frame.
            r.OnUpdateHook = null;
            t.Recorded("B");
        };
        t.Step(2);

        // B awakes and is enabled on the spot, but it has no Late entry in this frame because it
        // has not started.
        Assert.Equal(["Update A@2", "Awake B@2", "OnEnable B@2", "Late A@2"], t.Timeline.InFrame(2).Where(NotFixed));
        // Start B comes ahead of Update A: starts form a phase of their own before the updates,
        // whatever the order of the components.
        Assert.Equal(["Start B@3", "Update A@3", "Update B@3"], t.Timeline.InFrame(3).Where(NotFixed).Take(3));
    }

    private sealed class SpawnsInFixedUpdate : Recorder
    {
        public Func<Recorder>? Spawn;

        protected internal override void FixedUpdate()
        {
            base.FixedUpdate();
            Spawn?.Invoke();
            // Cleared after the call, so a later physics step does not spawn a second component.
            Spawn = null;
        }
    }

    [Fact]
    public void ComponentAddedDuringAPhysicsStep_StartsInThatFramesStartPhase()
    {
        // Starts run for everything enabled since the previous frame's start phase, physics callbacks included.
        var t = new TestWorld(fps: 50);
        var s = t.Recorded<SpawnsInFixedUpdate>("S");
        // S gets no FixedUpdate until it has started, so the spawn is set only after this frame.
        t.Step();
        s.Spawn = () => t.Recorded("B");
        t.Step();

        Assert.Equal(["Fixed S@2", "Awake B@2", "OnEnable B@2", "Start B@2", "Update S@2", "Update B@2"], t.Timeline.InFrame(2).Take(6));
    }

    [Fact]
    public void DisabledComponent_GetsNoCallbacks_AndResumesWithoutASecondStart()
    {
        var t = new TestWorld(fps: 50);
        var a = t.Recorded("A");
        t.Step();
        a.Enabled = false;
        t.Step(2);
        a.Enabled = true;
        t.Step();

        // The component is disabled between frames, while the count still reads 1, so the callback
        // ran at once and did not wait for the next frame.
        Assert.Equal(["OnDisable A@1"], t.Timeline.Entries.Where(e => e.EndsWith("@1", StringComparison.Ordinal) && e.StartsWith("On", StringComparison.Ordinal)));
        Assert.Equal([], t.Timeline.InFrame(2));
        Assert.Equal(["OnEnable A@3"], t.Timeline.InFrame(3));
        Assert.Equal(["Fixed A@4", "Update A@4", "Late A@4"], t.Timeline.InFrame(4));
        // Enabling again repeats OnEnable but not Start, which runs once in a component's life.
        Assert.Single(t.Timeline.Starting("Start"));
        Assert.Equal(2, t.Timeline.Starting("OnEnable").Count);
    }

    [Fact]
    public void ComponentDisabledBeforeItsFirstFrame_AwakesButStartsOnlyOnceEnabled()
    {
        var t = new TestWorld();
        var o = t.Create("A");
        var a = o.AddComponent<Recorder>();
        // AddComponent has already enabled the component by now, which is why OnEnable and
        // OnDisable both appear at frame 0 while Start stays pending.
        a.Enabled = false;
        t.Step(2);
        Assert.Equal(["Awake A@0", "OnEnable A@0", "OnDisable A@0"], t.Timeline.Entries);

        a.Enabled = true;
        t.Step();
        Assert.Equal(["OnEnable A@2", "Start A@3", "Update A@3", "Late A@3"], t.Timeline.Entries.Skip(3));
    }

    [Fact]
    public void InactiveObject_DefersAwakeUntilActivated()
    {
        var t = new TestWorld();
        var o = t.Create("A");
        o.SetActive(false);
        o.AddComponent<Recorder>();
        t.Step();
        // Adding a component to an inactive object calls nothing, not even Awake.
        Assert.Empty(t.Timeline.Entries);

        o.SetActive(true);
        t.Step();
        Assert.Equal(["Awake A@1", "OnEnable A@1", "Start A@2", "Update A@2", "Late A@2"], t.Timeline.Entries);
    }

    [Fact]
    public void Deactivation_CallsOnDisableOnTheSubtree_StopsItsUpdates_AndReactivationResumesThem()
    {
        var t = new TestWorld();
        var parent = t.Recorded("P");
        var child = t.Recorded("C", parent.GameObject);
        t.Step();
        t.Timeline.Clear();

        parent.GameObject.SetActive(false);
        // The callbacks run inside SetActive, parent before child.
        Assert.Equal(["OnDisable P@1", "OnDisable C@1"], t.Timeline.Entries);
        Assert.False(child.IsActiveAndEnabled);
        t.Step(2);
        // Still the two entries from above, so two whole frames passed without a callback on the
        // subtree.
        Assert.Equal(2, t.Timeline.Entries.Count);

        parent.GameObject.SetActive(true);
        t.Step();
        // There is no Start entry: both components had started before they were deactivated.
        Assert.Equal(["OnEnable P@3", "OnEnable C@3", "Update P@4", "Update C@4", "Late P@4", "Late C@4"], t.Timeline.Entries.Skip(2).Where(NotFixed));
    }

    [Fact]
    public void DeactivatingAChildUnderAnInactiveParent_ChangesNothingUntilTheParentReturns()
    {
        var t = new TestWorld();
        var parent = t.Recorded("P");
        var child = t.Recorded("C", parent.GameObject);
        t.Step();
        parent.GameObject.SetActive(false);
        t.Timeline.Clear();

        // The child is already inactive through its parent, so this only changes its own flag.
        // That flag is what keeps it off when the parent comes back.
        child.GameObject.SetActive(false);
        parent.GameObject.SetActive(true);
        Assert.Equal(["OnEnable P@1"], t.Timeline.Entries);
        Assert.False(child.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void ExceptionInUpdate_IsLoggedWithItsStack_TheNextComponentStillUpdates_AndTheNextFrameRuns()
    {
        var t = new TestWorld();
        var a = t.Recorded("A");
        a.ThrowInUpdate = true;
        t.Recorded("B");
        t.Step(2);

        // Skip(2) passes over the two Start entries. A's own Update entry is there because it is
        // recorded before the throw, and A still gets its Late call.
        Assert.Equal(["Update A@1", "Update B@1", "Late A@1", "Late B@1"], t.Timeline.InFrame(1).Where(NotFixed).Skip(2));
        Assert.Equal(["Update A@2", "Update B@2", "Late A@2", "Late B@2"], t.Timeline.InFrame(2).Where(NotFixed));
        var errors = t.Log.Errors.ToList();
        // One error for each of the two frames: a component that throws is not switched off.
        Assert.Equal(2, errors.Count);
        Assert.Contains("A failed on purpose", errors[0].Text);
        Assert.Contains(nameof(Recorder.Update), errors[0].Text);
        // Lines of a .NET stack trace begin with "at", so this shows that the trace was logged and
        // not just the message.
        Assert.Contains(" at ", errors[0].Text);
    }

    [Fact]
    public void ExceptionInASystem_IsLogged_AndTheFrameGoesOn()
    {
        var t = new TestWorld();
        t.World.AddSystem(new FailingSystem());
        t.Recorded("A");
        t.Step();

        Assert.Contains("Update A@1", t.Timeline.Entries);
        Assert.Contains("Late A@1", t.Timeline.Entries);
        Assert.Single(t.Log.Errors);
        Assert.Contains(nameof(FailingSystem), t.Log.Errors.First().Text);
    }

    /// <summary>
    /// Throws in the first phase of the frame, so the later phases show whether the frame went on.
    /// Implementing this one method is enough, because the interface supplies the rest.
    /// </summary>
    private sealed class FailingSystem : IWorldSystem
    {
        public void EarlyUpdate(World world) => throw new InvalidOperationException("input device lost");
    }

    [Fact]
    public void World_IsCurrentWhileItsFrameRuns()
    {
        var t = new TestWorld();
        var other = new World(2);
        // Another world holds the current slot beforehand, so the test can see the frame take the
        // slot and hand it back afterwards.
        other.MakeCurrent();
        World? seen = null;
        t.Recorded("A").OnUpdateHook = _ => seen = World.Current;
        t.Step();

        Assert.Same(t.World, seen);
        Assert.Same(other, World.Current);
        // World.Current is static and outlives the test, so it is given up here.
        other.ReleaseCurrent();
    }
}
