/*
 * Pins down in which frame, and at which point of it, a routine resumes after each kind of wait,
 * and what ends it early. The usual path is to start a routine on a Runner, step a TestWorld a set
 * number of frames and compare the timeline's entries, which end in the object's name and the
 * frame, as in "Resume X R@2". A routine runs to its first yield as soon as it is started, so one
 * started before the first Step begins in frame 0. Runner.Steps and StepsBody record alike, so an
 * iterator and a reusable RoutineBody can be held to one schedule.
 */
using System.Collections;
using GolemRail.Engine.Core;
using GolemRail.Engine.Tests.Harness;

namespace GolemRail.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>Runs routines handed to it and records where they begin, resume and end.</summary>
    private sealed class Runner : Recorder
    {
        public RoutineHandle Run(IEnumerator routine) => StartRoutine(routine);

        /// <summary>Yields each value in turn, recording "Resume label" after each.</summary>
        public IEnumerator Steps(string label, params object?[] waits)
        {
            Record("Begin " + label);
            foreach (var w in waits)
            {
                yield return w;
                Record("Resume " + label);
            }
        }
    }

    /// <summary>Runs routines and records nothing (recording would allocate).</summary>
    private sealed class Quiet : Component;

    /// <summary>The reusable form of <see cref="Runner.Steps"/>: records the same entries and yields the same waits.</summary>
    private sealed class StepsBody(Recorder owner, string label, params object?[] waits) : RoutineBody
    {
        /// <summary>
        /// With two waits, Step 0 records Begin and yields the first, Step 1 records Resume and
        /// yields the second, and Step 2 records Resume and ends: three entries, as from the
        /// iterator. Nothing here sets Step back to 0; a restart relies on RoutineBody for that.
        /// </summary>
        public override bool MoveNext()
        {
            owner.Record((Step == 0 ? "Begin " : "Resume ") + label);
            if (Step == waits.Length) return false;
            Current = waits[Step];
            Step++;
            return true;
        }
    }

    /// <summary>
    /// Builds the wait from its name, because attribute arguments must be constants and cannot hold
    /// wait objects. An unknown name throws, so a misspelt case fails instead of passing as a plain
    /// null wait.
    /// </summary>
    private static object? WaitFor(string kind) => kind switch
    {
        "null" => null,
        "NextFrame" => Wait.NextFrame,
        "Seconds(0)" => new WaitSeconds(0f),
        "Seconds(1.5)" => new WaitSeconds(1.5f),
        "RealSeconds(0.5)" => new WaitRealSeconds(0.5f),
        "EndOfFrame" => Wait.EndOfFrame,
        "FixedStep" => Wait.FixedStep,
        "Until(true)" => new WaitUntil(() => true),
        "While(false)" => new WaitWhile(() => false),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    [Theory]
    // Started from Update of frame 1 at 60 fps; scaled time is 1/60 there.
    [InlineData("null", 2)]
    [InlineData("NextFrame", 2)]
    [InlineData("Seconds(0)", 2)]
    [InlineData("Until(true)", 2)]
    [InlineData("While(false)", 2)]
    [InlineData("Seconds(1.5)", 91)] // first frame with time >= 1/60 + 1.5
    [InlineData("RealSeconds(0.5)", 31)]
    [InlineData("EndOfFrame", 1)]
    [InlineData("FixedStep", 2)] // frame 1 (1/60 s) has no 0.02 s step; frame 2 (2/60 s) has the first
    public void Wait_ResumesInTheExpectedFrame(string kind, int expectedFrame)
    {
        var t = new TestWorld();
        var r = t.Recorded<Runner>("R");
        r.OnUpdateHook = self =>
        {
            // The hook removes itself first, so the routine is started once, in frame 1, and not
            // again in each later Update.
            self.OnUpdateHook = null;
            r.Run(r.Steps("X", WaitFor(kind)));
        };
        t.Step(120);

        // The timed cases count from frame 1: 1.5 s is 90 frames at 60 fps, giving 91, and 0.5 s
        // is 30 frames, giving 31. Begin is in the same frame as the start.
        Assert.Equal(["Begin X R@1", $"Resume X R@{expectedFrame}"], t.Timeline.Starting("Begin").Concat(t.Timeline.Starting("Resume")));
    }

    public static TheoryData<string> WaitKinds =>
        ["null", "NextFrame", "Seconds(0)", "Until(true)", "While(false)", "Seconds(1.5)", "RealSeconds(0.5)", "EndOfFrame", "FixedStep"];

    [Theory]
    [MemberData(nameof(WaitKinds))]
    public void ReusableBody_ResumesInTheSameFramesAsTheIteratorItReplaces(string kind)
    {
        // Plays the same schedule in a fresh world per call, so the frame numbers of both forms
        // can be compared directly.
        string[] Run(bool reusable)
        {
            var t = new TestWorld();
            var r = t.Recorded<Runner>("R");
            var body = new StepsBody(r, "X", WaitFor(kind), WaitFor(kind));
            t.Step(3);
            r.OnUpdateHook = self =>
            {
                self.OnUpdateHook = null;
                r.Run(reusable ? body : r.Steps("X", WaitFor(kind), WaitFor(kind)));
            };
            // The routine starts in frame 4, and the longest case waits twice for 90 frames,
            // ending in frame 184, so 200 steps let it finish.
            t.Step(200);
            return [.. t.Timeline.Entries.Where(e => e.Contains(" X "))];
        }

        var iterator = Run(reusable: false);
        // One Begin and two Resumes. Without this check, two empty lists would count as equal.
        Assert.Equal(3, iterator.Length);
        Assert.Equal(iterator, Run(reusable: true));
    }

    [Fact]
    public void ReusableBody_StartsOverEachTime_AndStartingItWhileItRunsStopsTheEarlierRun()
    {
        var t = new TestWorld();
        var r = t.Recorded<Runner>("R");
        var body = new StepsBody(r, "X", null, null);
        // Started before any step, it begins in frame 0 and resumes in frames 1 and 2, so it has
        // ended when frame 3 is over.
        var first = r.Run(body);
        t.Step(3);
        Assert.False(body.IsRunning);

        // Again after it ended: from its first step.
        r.Run(body);
        t.Step();
        Assert.True(body.IsRunning);
        // Again while it runs: the earlier run ends where it is, the new one begins.
        var third = r.Run(body);
        t.Step(3);

        // The second run begins after frame 3 and gets only one resume, in frame 4, before the
        // third run replaces it. Had the second gone on as well, frame 5 would hold two entries.
        Assert.Equal(
            ["Begin X R@0", "Resume X R@1", "Resume X R@2", "Begin X R@3", "Resume X R@4", "Begin X R@4", "Resume X R@5", "Resume X R@6"],
            t.Timeline.Entries.Where(e => e.Contains(" X ")));
        Assert.False(first.IsRunning);
        Assert.False(third.IsRunning);
        Assert.Equal(0, t.World.Routines.Count);
    }

    [Fact]
    public void ReusableBody_StoppedByItsOwnerOrItself_RunsNoFurther()
    {
        var t = new TestWorld();
        var r = t.Recorded<Runner>("R");
        int calls = 0;
        DelayedCall? self = null;
        // The lambda captures self, so the variable must exist before the DelayedCall is built.
        // Stop then arrives from inside the body's own step, while the scheduler is still running
        // it.
        self = new DelayedCall(() => { calls++; self!.Stop(); }) { Wait = Wait.NextFrame };
        var other = new StepsBody(r, "Y", null, null, null);
        r.Run(self);
        r.Run(other);
        t.Step();
        // Y has taken one of its three waits by now, so the two left must produce no further
        // entry.
        other.Stop();
        t.Step(3);

        Assert.Equal(1, calls);
        Assert.Equal(["Begin Y R@0", "Resume Y R@1"], t.Timeline.Entries.Where(e => e.Contains(" Y ")));
        Assert.Equal(0, t.World.Routines.Count);
    }

    /// <summary>
    /// Measures the bytes allocated on this thread while reusable bodies are restarted and run.
    /// Quiet, the shared wait and the bodies are made beforehand, so that only starting and
    /// stepping fall inside the measurement.
    /// </summary>
    [Fact]
    public void StartingAndRunningReusableBodies_AllocatesNothing()
    {
        var t = new TestWorld();
        var owners = new Quiet[4];
        for (int i = 0; i < owners.Length; i++) owners[i] = t.Create("Q" + i).AddComponent<Quiet>();
        // At 60 fps 0.05 s is 3 frames, so the 5 steps of a round let the calls finish before
        // StartAll starts the same bodies again.
        var wait = new WaitSeconds(0.05f);
        var bodies = new DelayedCall[owners.Length * 3];
        int calls = 0;
        for (int i = 0; i < bodies.Length; i++) bodies[i] = new DelayedCall(() => calls++) { Wait = wait };
        void StartAll()
        {
            // Deals 12 bodies out to 4 owners in turn, so each owner has three routines at once.
            for (int i = 0; i < bodies.Length; i++) owners[i % owners.Length].StartRoutine(bodies[i]);
        }

        // A warm-up round outside the measurement: one-time costs, such as collections growing to
        // their working size, are paid here.
        StartAll();
        t.Step(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 20; round++)
        {
            StartAll();
            t.Step(5);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One warm-up round and 20 measured ones make 21 calls per body, which also proves that
        // the measured rounds did run.
        Assert.Equal(21 * bodies.Length, calls);
    }

    /// <summary>
    /// The expected frame is seconds times fps, as the routine starts at time zero: 1.5 s at 60 fps
    /// is frame 90, and 0.25 s at 144 fps is frame 36.
    /// </summary>
    [Theory]
    [InlineData(60, 1.5f, 90)]
    [InlineData(60, 0.05f, 3)]
    [InlineData(30, 1.5f, 45)]
    [InlineData(144, 0.25f, 36)]
    public void SecondsWait_StartedAtTimeZero_ResumesInTheFirstFrameWhoseScaledTimeReachesIt(int fps, float seconds, int expectedFrame)
    {
        var t = new TestWorld(fps: fps);
        var r = t.Recorded<Runner>("R");
        double resumedAt = -1;
        r.Run(Body());
        t.Step(expectedFrame + 5);

        Assert.Equal([$"Resume R@{expectedFrame}"], t.Timeline.Starting("Resume"));
        // The small tolerance covers rounding in the summed frame times. The starting value of -1
        // fails here if the routine never resumed.
        Assert.True(resumedAt >= seconds - 1e-6, $"resumed at {resumedAt}");

        IEnumerator Body()
        {
            yield return new WaitSeconds(seconds);
            resumedAt = t.World.Time.Time;
            // Time minus DeltaTime is the time of the frame before, so this rules out resuming a
            // frame late. A failure is thrown inside the routine, which logs it and ends the
            // routine; it then shows in the test as a missing Resume entry.
            Assert.True(t.World.Time.Time - t.World.Time.DeltaTime < seconds, "the previous frame had already reached the wait");
            r.Record("Resume");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ZeroSecondWait_NeverResumesInTheCallingFrame_EvenWhenStartedAtTheEndOfTheFrame(bool fromEndOfFrame)
    {
        var t = new TestWorld();
        var r = t.Recorded<Runner>("R");
        t.Step();
        r.Run(Body());
        t.Step(3);

        // Started after frame 1, the plain case resumes in frame 2. The other case uses frame 2
        // for its two earlier waits and yields the zero wait at that frame's end, so it has to go
        // on to frame 3.
        Assert.Equal(fromEndOfFrame ? ["Resume R@3"] : ["Resume R@2"], t.Timeline.Starting("Resume"));

        IEnumerator Body()
        {
            if (fromEndOfFrame)
            {
                yield return null;
                yield return Wait.EndOfFrame; // frame 2, after drawing
            }

            yield return new WaitSeconds(0f);
            r.Record("Resume");
        }
    }

    [Fact]
    public void RoutineStep_ComesAfterUpdateAndBeforeLateUpdate()
    {
        var t = new TestWorld(fps: 50);
        var r = t.Recorded<Runner>("R");
        // The cast matters: a bare null would be taken as the params array itself, and the foreach
        // in Steps would throw, instead of getting one null wait.
        r.Run(r.Steps("X", (object?)null));
        t.Step();

        Assert.Equal(["Start R@1", "Update R@1", "Resume X R@1", "Late R@1"], t.Timeline.InFrame(1));
    }

    [Fact]
    public void TimeScaleZero_FreezesScaledWaitsAndPhysicsSteps_ButNotRealTimeWaits()
    {
        var t = new TestWorld();
        var r = t.Recorded<Runner>("R");
        t.Step();
        t.World.Time.TimeScale = 0f;
        r.Run(r.Steps("Scaled", new WaitSeconds(0.1f)));
        r.Run(r.Steps("Real", new WaitRealSeconds(0.1f)));
        r.Run(r.Steps("Step", Wait.FixedStep));
        r.Run(r.Steps("Frame", (object?)null));
        t.Step(600);

        // Unscaled time still runs at 60 fps, so 0.1 s is 6 frames from frame 1, giving frame 7.
        // The other two waits see no scaled time in all 600 frames.
        Assert.Equal(["Resume Frame R@2", "Resume Real R@7"], t.Timeline.Starting("Resume"));

        t.World.Time.TimeScale = 1f;
        t.Step(6);
        // Frame 1 left 1/60 s towards a physics step, so the first unfrozen frame, 602, brings it
        // to 2/60 s and passes 0.02 s. The scaled wait still needs its whole 0.1 s, which is 6
        // frames, up to 607.
        Assert.Equal(["Resume Step R@602", "Resume Scaled R@607"], t.Timeline.Starting("Resume").Skip(2));
    }

    [Fact]
    public void FixedStepWait_ResumesAfterEachPhysicsStep_AndNotInFramesWithoutOne()
    {
        var t = new TestWorld();
        t.Timeline.RecordPhases = true;
        var r = t.Recorded<Runner>("R");
        r.Run(Loop());
        t.Step(30);
        // The 30 frames before make 0.5 s, or 25 steps of 0.02 s with nothing left over, so 0.05 s
        // holds two whole steps.
        t.StepReal(0.05f); // a hitch: two steps in one frame

        var steps = t.Timeline.Starting("FixedStep");
        var resumes = t.Timeline.Starting("AfterStep");
        // Compares only the part from "@" on, which is the frame number. Repeats count, so a frame
        // with two steps needs two resumes.
        Assert.Equal(steps.Select(s => s[s.IndexOf('@')..]), resumes.Select(s => s[s.IndexOf('@')..]));
        Assert.Equal(2, resumes.Count(e => e.EndsWith("@31", StringComparison.Ordinal)));
        // Equal counts per frame could still hide two steps followed by two resumes, so this
        // checks that each step's resume is the very next entry.
        for (int i = 0; i < t.Timeline.Entries.Count - 1; i++)
        {
            if (t.Timeline.Entries[i].StartsWith("FixedStep", StringComparison.Ordinal))
                Assert.StartsWith("AfterStep", t.Timeline.Entries[i + 1]);
        }

        IEnumerator Loop()
        {
            while (true)
            {
                yield return Wait.FixedStep;
                r.Record("AfterStep");
            }
        }
    }

    private sealed class FixedStarter : Recorder
    {
        private bool _started;

        protected internal override void FixedUpdate()
        {
            // The base call records the "Fixed" entry, so it comes before the routine starts. The
            // flag keeps later steps from starting another routine.
            base.FixedUpdate();
            if (!_started) StartRoutine(AfterStep());
            _started = true;
        }

        private IEnumerator AfterStep()
        {
            yield return Wait.FixedStep;
            Record("AfterStep");
        }
    }

    [Fact]
    public void FixedStepWait_YieldedFromFixedUpdate_ResumesAfterThatSameStep()
    {
        var t = new TestWorld(fps: 50);
        t.Timeline.RecordPhases = true;
        t.Recorded<FixedStarter>("F");
        t.Step(2); // frame 1's step runs before Start; frame 2's is the first with FixedUpdate

        // At 50 fps each frame holds one 0.02 s step. A wait that missed the step already under
        // way would resume in frame 3 at the earliest, which this test never reaches.
        Assert.Equal(["Fixed F@2", "FixedStep@2", "AfterStep F@2"], t.Timeline.InFrame(2).Take(4).Skip(1));
    }

    [Fact]
    public void WaitUntil_IsCheckedAfterTheUpdates_AndResumesInTheFrameTheConditionBecomesTrue()
    {
        var t = new TestWorld();
        var r = t.Recorded<Runner>("R");
        bool open = false;
        // Set during Update of frame 5 and kept by the |=. Were conditions checked before the
        // updates, the routine would resume in frame 6.
        r.OnUpdateHook = _ => open |= t.Frame == 5;
        r.Run(r.Steps("X", new WaitUntil(() => open)));
        t.Step(8);

        Assert.Equal(["Resume X R@5"], t.Timeline.Starting("Resume"));
    }

    [Fact]
    public void NestedRoutine_RunsToItsEndBeforeTheOuterOneGoesOn()
    {
        var t = new TestWorld();
        var r = t.Recorded<Runner>("R");
        r.Run(Outer());
        t.Step(4);

        Assert.Equal(["Begin outer R@0", "Begin inner R@0", "Resume inner R@1", "Resume inner R@2", "Resume outer R@2", "Resume outer R@3"],
            t.Timeline.Entries.Where(e => e.Contains("inner") || e.Contains("outer")));

        IEnumerator Outer()
        {
            r.Record("Begin outer");
            // Yielding an enumerator runs it as a nested routine. The inner one begins at once and
            // ends in frame 2, and the outer one goes on in that same frame, so nesting costs no
            // extra frame.
            yield return r.Steps("inner", null, null);
            r.Record("Resume outer");
            yield return null;
            r.Record("Resume outer");
        }
    }

    [Fact]
    public void StopByHandle_EndsTheRoutine_AndAStaleHandleCannotStopALaterRoutine()
    {
        var t = new TestWorld();
        var r = t.Recorded<Runner>("R");
        var first = r.Run(r.Steps("A", null, null, null));
        t.Step();
        r.StopRoutine(first);
        Assert.False(first.IsRunning);
        // Stopping through a handle whose routine has already ended must do nothing and must not
        // throw.
        r.StopRoutine(first);

        // The stopped routine's runner is reused for the next one; the old handle must not reach it.
        t.Step();
        var second = r.Run(r.Steps("B", null, null));
        // Stop on the handle itself is tried as well as StopRoutine on the owner. B started after
        // frame 2, so its resumes in frames 3 and 4 show that it was left alone.
        first.Stop();
        Assert.True(second.IsRunning);
        t.Step(3);

        Assert.Equal(["Resume A R@1", "Resume B R@3", "Resume B R@4"], t.Timeline.Starting("Resume"));
        Assert.False(second.IsRunning);
        Assert.Equal(0, t.World.Routines.Count);
    }

    [Theory]
    [InlineData("deactivate object")]
    [InlineData("deactivate parent")]
    [InlineData("destroy object")]
    [InlineData("destroy parent")]
    [InlineData("destroy component")]
    public void Routine_StopsWithItsObject(string how)
    {
        var t = new TestWorld();
        var parent = t.Create("P");
        var r = t.Recorded<Runner>("R", parent);
        // Left alone, four null waits would resume in each of the four frames stepped, so a
        // routine that was not stopped would give a count of 4.
        var handle = r.Run(r.Steps("X", null, null, null, null));
        t.Step();
        Action act = how switch
        {
            "deactivate object" => () => r.GameObject.SetActive(false),
            "deactivate parent" => () => parent.SetActive(false),
            "destroy object" => () => t.Destroy(r.GameObject),
            "destroy parent" => () => t.Destroy(parent),
            _ => () => t.Destroy(r),
        };
        // Acts during Update of frame 2, which comes before that frame's routine step. That order
        // is what separates the two expected counts below.
        r.OnUpdateHook = _ => act();
        t.Step(3);

        // A deactivation stops it at once; a destruction at the end of the frame, after this frame's step.
        Assert.Equal(how.StartsWith("deactivate", StringComparison.Ordinal) ? 1 : 2, t.Timeline.Starting("Resume").Count);
        Assert.False(handle.IsRunning);
        Assert.Equal(0, t.World.Routines.Count);
    }

    [Fact]
    public void DisablingTheComponentAlone_DoesNotStopItsRoutines()
    {
        var t = new TestWorld();
        var r = t.Recorded<Runner>("R");
        r.Run(r.Steps("X", null, null));
        // This stops the component's callbacks, but a routine depends on its object being active
        // and its component existing, so both resumes still come.
        r.Enabled = false;
        t.Step(2);

        Assert.Equal(2, t.Timeline.Starting("Resume").Count);
    }

    /// <summary>
    /// One instance serves several routines, so the start time of a wait must be kept with the
    /// routine and not in this object.
    /// </summary>
    private static readonly WaitSeconds HalfSecond = new(0.5f);

    [Fact]
    public void CachedWaitObject_SharedByTwoRoutines_TimesEachFromItsOwnYield()
    {
        var t = new TestWorld();
        var r = t.Recorded<Runner>("R");
        r.Run(r.Steps("A", HalfSecond, HalfSecond));
        t.Step(10);
        r.Run(r.Steps("B", HalfSecond));
        t.Step(60);

        // A waits from frame 0 and again from frame 30, and B from frame 10. A start time kept in
        // the shared object would let B's yield in frame 10 move A's first resume.
        Assert.Equal(["Resume A R@30", "Resume B R@40", "Resume A R@60"], t.Timeline.Starting("Resume"));
    }

    [Fact]
    public void Routine_StoppingItselfAndStartingAnother_LeavesTheNewOneOnItsOwnWait()
    {
        var t = new TestWorld();
        var r = t.Recorded<Runner>("R");
        RoutineHandle self = default;
        self = r.Run(Restarting());
        t.Step(70);

        // The new routine waits its full second and runs once per wait; the stopped one never goes on.
        Assert.Equal(["Begin next R@1", "Resume next R@61"], t.Timeline.Entries.Where(e => e.Contains("next")));
        Assert.DoesNotContain(t.Timeline.Entries, e => e.Contains("after stop"));

        IEnumerator Restarting()
        {
            // This yield is needed: the routine runs to its first yield inside Run, before self
            // has been assigned. One frame later the handle is valid.
            yield return null;
            r.StopRoutine(self);
            r.Run(r.Steps("next", new WaitSeconds(1f)));
            // The stopped iterator still runs on to this yield. Its null wait must be dropped and
            // not replace the one-second wait of the routine just started.
            yield return null;
            r.Record("after stop");
        }
    }

    [Fact]
    public void ExceptionInARoutine_IsLogged_EndsThatRoutineOnly()
    {
        var t = new TestWorld();
        var r = t.Recorded<Runner>("R");
        r.Run(Failing());
        // Started after the failing routine, so it shows that the ones behind it still get their
        // turn in the frame of the exception.
        r.Run(r.Steps("other", null, null));
        t.Step(3);

        Assert.Equal(2, t.Timeline.Starting("Resume other").Count);
        var error = Assert.Single(t.Log.Errors);
        Assert.Contains("routine broke", error.Text);
        // Looks for a stack frame in the text, so logging only the exception's message would not
        // be enough.
        Assert.Contains(" at ", error.Text);
        Assert.Equal(0, t.World.Routines.Count);

        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
    }

    [Fact]
    public void ConditionThatThrows_IsLogged_EndsThatRoutine_AndTheFrameAndOtherRoutinesGoOn()
    {
        var t = new TestWorld();
        var r = t.Recorded<Runner>("R");
        SceneObject? target = null;
        // The target stays null, so the condition itself throws when it is first checked. A single
        // logged error shows that it is not checked again in later frames.
        r.Run(r.Steps("broken", new WaitUntil(() => target!.ActiveSelf)));
        r.Run(r.Steps("other", null, null, null));
        t.Step(3);

        Assert.Equal(3, t.Timeline.Starting("Resume other").Count);
        Assert.Equal(3, t.Timeline.Starting("Late").Count);
        Assert.Empty(t.Timeline.Starting("Resume broken"));
        Assert.Contains(nameof(NullReferenceException), Assert.Single(t.Log.Errors).Text);
        Assert.Equal(0, t.World.Routines.Count);
    }

    [Fact]
    public void StartingARoutineOnAnInactiveObject_LogsAnErrorAndReturnsAnEmptyHandle()
    {
        var t = new TestWorld();
        var r = t.Recorded<Runner>("R");
        r.GameObject.SetActive(false);
        // The refusal comes before the enumerator is advanced, which is why no Begin entry
        // appears, and the caller gets a handle it can still query.
        var handle = r.Run(r.Steps("X", (object?)null));
        t.Step(2);

        Assert.False(handle.IsRunning);
        Assert.Empty(t.Timeline.Starting("Begin"));
        Assert.Contains("couldn't be started", Assert.Single(t.Log.Errors).Text);
    }
}
