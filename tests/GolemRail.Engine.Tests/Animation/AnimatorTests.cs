/*
 * Drives an Animator frame by frame in a TestWorld and checks the pose it writes and the state it
 * reports. Most tests build a Rig, request a state with Play or CrossFadeInFixedTime, step a known
 * number of frames, then read Arm's position. The two clips move different axes by simple lines,
 * so the position tells which state is playing, how far in it is and how much weight it has. Frame
 * counts matter throughout: at 64 fps a frame is exactly 1/64 s, so 16 frames make 0.25 s.
 */
using System.Numerics;
using GolemRail.Engine.Animation;
using GolemRail.Engine.Core;
using GolemRail.Engine.Tests.Harness;

namespace GolemRail.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// A rig with a child "Arm" resting at (0, 5, 0). "Walk" loops over 1 s moving Arm.x from 0 to 1; "Strike" lasts
    /// 0.5 s, holds Arm.x at 10 and moves Arm.z from 0 to 1, and either holds its end or returns to "Walk".
    /// </summary>
    private sealed class Rig
    {
        public Rig(TestWorld w, bool strikeReturns = false, float strikeSpeed = 1f)
        {
            // Walk has no y or z curve, so Arm's y must stay at its rest of 5; several tests rely
            // on that.
            var walk = Clip(1f, true, Curve("Arm", AnimatedProperty.LocalPosition, x: AnimationCurve.Linear(0f, 0f, 1f, 1f)));
            var strike = Clip(0.5f, false, Curve("Arm", AnimatedProperty.LocalPosition,
                x: AnimationCurve.Constant(0f, 0.5f, 10f), z: AnimationCurve.Linear(0f, 0f, 0.5f, 1f)));
            Controller = new AnimatorController
            {
                Name = "RigController",
                defaultState = "Walk",
                states =
                {
                    new AnimatorState { name = "Walk", clip = walk },
                    new AnimatorState { name = "Strike", clip = strike, speed = strikeSpeed, returnToDefault = strikeReturns, returnFadeSeconds = 0.1f },
                },
            };

            Root = w.Create("Rig");
            // The root stays inactive until Arm's rest position and the controller are set, so the
            // animator first becomes active with both in place.
            Root.SetActive(false);
            Arm = w.Create("Arm", Root).Transform;
            Arm.LocalPosition = new Vector3(0f, 5f, 0f);
            Animator = Root.AddComponent<Animator>();
            Animator.controller = Controller;
            Root.SetActive(true);
        }

        public SceneObject Root { get; }
        public Transform Arm { get; }
        public Animator Animator { get; }
        public AnimatorController Controller { get; }
    }

    private static AnimationClip Clip(float length, bool loop, params TransformCurve[] curves)
    {
        var clip = new AnimationClip { length = length, loop = loop };
        clip.curves.AddRange(curves);
        return clip;
    }

    /// <summary>
    /// An axis left null has no curve, which is how the tests leave it at its rest value.
    /// </summary>
    private static TransformCurve Curve(string path, AnimatedProperty p, AnimationCurve? x = null, AnimationCurve? y = null, AnimationCurve? z = null) =>
        new() { path = path, property = p, x = x, y = y, z = z };

    [Fact]
    public void TheDefaultState_PlaysOnScaledTime_AndLoops()
    {
        var w = new TestWorld(fps: 64);
        var rig = new Rig(w);

        w.Step(16);
        // Exact equality works here because 16/64 and the curve's values are exact in binary.
        Assert.Equal(new Vector3(0.25f, 5f, 0f), rig.Arm.LocalPosition);
        Assert.True(rig.Animator.GetCurrentStateInfo().IsName("Walk"));

        w.World.Time.TimeScale = 0.5f;
        w.Step(64); // half a second more of animator time
        Assert.Equal(0.75f, rig.Arm.LocalPosition.X, 1e-4f);

        w.World.Time.TimeScale = 1f;
        w.Step(32);
        Assert.Equal(0.25f, rig.Arm.LocalPosition.X, 1e-4f); // wrapped past the end
        // Normalized time is not wrapped for a looping clip: 0.25 + 0.5 + 0.5 s over a 1 s clip
        // reads 1.25, while the pose is sampled at 0.25.
        Assert.Equal(1.25f, rig.Animator.GetCurrentStateInfo().NormalizedTime, 1e-4f);
    }

    [Theory]
    [InlineData(1f, false, 9)]
    [InlineData(0.5f, false, 18)]
    [InlineData(0.5f, true, 9)]
    public void CrossFadeInFixedTime_TakesItsSecondsOnTheAnimatorsClock_WhateverTheClipLength(float timeScale, bool unscaled, int framesToFinish)
    {
        // A fade of 0.15 s is 9 frames at 60 fps. At half time scale the scaled clock needs 18,
        // and the unscaled clock needs 9 again.
        var w = new TestWorld(fps: 60);
        var rig = new Rig(w);
        rig.Animator.useUnscaledTime = unscaled;
        w.World.Time.TimeScale = timeScale;
        w.Step(1);

        rig.Animator.CrossFadeInFixedTime("Strike", 0.15f);
        w.Step(framesToFinish / 3);
        Assert.True(rig.Animator.IsInTransition);
        Assert.Equal(1f / 3f, rig.Animator.TransitionProgress, 1e-3f);
        Assert.True(rig.Animator.GetNextStateInfo().IsName("Strike"));

        // Stops one frame short of the end, so that the next single step shows the exact frame on
        // which the fade finishes.
        w.Step(framesToFinish - framesToFinish / 3 - 1);
        Assert.True(rig.Animator.IsInTransition);

        w.Step(1);
        Assert.False(rig.Animator.IsInTransition);
        Assert.True(rig.Animator.GetCurrentStateInfo().IsName("Strike"));
        // Strike holds x at 10 for its whole length, so exactly 10 means no weight of Walk is
        // left.
        Assert.Equal(10f, rig.Arm.LocalPosition.X, 1e-4f);
    }

    [Fact]
    public void DuringAFade_BothStatesPlay_AndThePoseIsTheirWeightedBlend()
    {
        var w = new TestWorld(fps: 64);
        var rig = new Rig(w);
        w.Step(16); // Walk at 0.25 s

        rig.Animator.CrossFadeInFixedTime(Animator.StringToHash("Strike"), 0.25f);
        w.Step(8); // 0.125 s into a 0.25 s fade: half weight

        // Walk has moved on to 0.375 s (x 0.375); Strike is 0.125 s in (x 10, z 0.25); y rests at 5 in both.
        var expected = Vector3.Lerp(new Vector3(0.375f, 5f, 0f), new Vector3(10f, 5f, 0.25f), 0.5f);
        Assert.Equal(expected.X, rig.Arm.LocalPosition.X, 1e-4f);
        Assert.Equal(expected.Y, rig.Arm.LocalPosition.Y, 1e-4f);
        Assert.Equal(expected.Z, rig.Arm.LocalPosition.Z, 1e-4f);
    }

    [Fact]
    public void FadingIntoThePlayingState_RestartsIt()
    {
        var w = new TestWorld(fps: 64);
        var rig = new Rig(w);
        rig.Animator.Play("Strike");
        w.Step(24); // 0.375 s in

        // The fade lasts 8 frames, the same as the step below, so it has just finished when the
        // state is read.
        rig.Animator.CrossFadeInFixedTime("Strike", 0.125f);
        w.Step(8);

        Assert.False(rig.Animator.IsInTransition);
        // The restarted clip is 0.125 s into its 0.5 s, giving 0.25. Had the old playback gone on,
        // it would be at 0.375 + 0.125 = 0.5 s and read 1.
        Assert.Equal(0.125f / 0.5f, rig.Animator.GetCurrentStateInfo().NormalizedTime, 1e-4f);
        Assert.Equal(0.25f, rig.Arm.LocalPosition.Z, 1e-4f);
    }

    [Fact]
    public void AFadeThatInterruptsAnother_StartsFromThePoseOnScreen()
    {
        var w = new TestWorld(fps: 64);
        var rig = new Rig(w);
        rig.Animator.CrossFadeInFixedTime("Strike", 0.25f);
        w.Step(8);
        // Taken before the second fade is requested, since this blended pose is what that fade
        // must start from.
        float shown = rig.Arm.LocalPosition.X;
        Assert.Equal((0.125f + 10f) / 2f, shown, 1e-4f); // Walk at 0.125 s and Strike, half and half

        rig.Animator.CrossFadeInFixedTime("Walk", 0.25f);
        w.Step(1);

        // One sixteenth of the way from the frozen pose to Walk restarted (x = 1/64 after one frame).
        float walk = 1f / 64f;
        Assert.Equal(shown + (walk - shown) / 16f, rig.Arm.LocalPosition.X, 1e-4f);
        // With the step above this makes 16 frames, the full 0.25 s fade. Walk restarted along
        // with it, so x is 0.25 too.
        w.Step(15);
        Assert.False(rig.Animator.IsInTransition);
        Assert.True(rig.Animator.GetCurrentStateInfo().IsName("Walk"));
        Assert.Equal(0.25f, rig.Arm.LocalPosition.X, 1e-4f);
    }

    [Fact]
    public void AStateRequestedInAnUpdate_ShowsInThatFrame_BeforeTheLateUpdates()
    {
        var w = new TestWorld(fps: 64);
        var rig = new Rig(w);
        var probe = w.Create("Probe").AddComponent<PoseProbe>();
        probe.Rig = rig;
        w.Step(2);

        probe.PlayNextUpdate = true;
        w.Step(1);

        // Play has no fade, so x jumps to 10 at once. Seeing it here in the same frame shows the
        // animator writes its pose after Update and before LateUpdate; Walk would have left x near
        // 0.05.
        Assert.Equal(10f, probe.SeenInLateUpdate.X, 1e-4f);
    }

    private sealed class PoseProbe : Component
    {
        [RuntimeOnly] public Rig? Rig;
        public bool PlayNextUpdate;
        public Vector3 SeenInLateUpdate;

        protected internal override void Update()
        {
            if (!PlayNextUpdate) return;
            // Cleared before the call so that Strike is requested once and later frames do not
            // restart it.
            PlayNextUpdate = false;
            Rig!.Animator.Play("Strike");
        }

        protected internal override void LateUpdate() => SeenInLateUpdate = Rig!.Arm.LocalPosition;
    }

    [Fact]
    public void AOneShotState_HoldsItsEnd_OrReturnsToTheDefaultStateWhenTheControllerSaysSo()
    {
        var w = new TestWorld(fps: 64);
        var holds = new Rig(w);
        var returns = new Rig(w, strikeReturns: true, strikeSpeed: 2f);
        holds.Animator.Play("Strike");
        returns.Animator.Play("Strike");

        w.Step(64);
        Assert.True(holds.Animator.GetCurrentStateInfo().IsName("Strike"));
        // One second over a 0.5 s clip reads 2: the time keeps counting past the end of a clip
        // that does not loop, while the pose stays at its last values.
        Assert.Equal(2f, holds.Animator.GetCurrentStateInfo().NormalizedTime, 1e-4f);
        Assert.Equal(new Vector3(10f, 5f, 1f), holds.Arm.LocalPosition);

        // At speed 2 the strike ended after 0.25 s and the 0.1 s return fade is long over.
        Assert.True(returns.Animator.GetCurrentStateInfo().IsName("Walk"));
        Assert.False(returns.Animator.IsInTransition);
        // Walk has no z curve, so z falls back to its rest of 0 and does not keep the 1 that
        // Strike reached.
        Assert.Equal(0f, returns.Arm.LocalPosition.Z, 1e-4f);
    }

    [Fact]
    public void AnUnknownState_IsLogged_AndChangesNothing()
    {
        var w = new TestWorld(fps: 64);
        var rig = new Rig(w);
        w.Step(4);

        // One request goes by name and one by hash. Each logs an error and neither throws; the
        // first must quote the state name and name the controller.
        rig.Animator.CrossFadeInFixedTime("Shoot", 0.15f);
        rig.Animator.Play(12345);
        w.Step(1);

        Assert.Equal(2, w.Log.Errors.Count());
        Assert.Contains("'Shoot'", w.Log.Errors.First().Text);
        Assert.Contains("RigController", w.Log.Errors.First().Text);
        Assert.True(rig.Animator.GetCurrentStateInfo().IsName("Walk"));
        Assert.False(rig.Animator.HasState(Animator.StringToHash("Shoot")));
        Assert.True(rig.Animator.HasState(Animator.StringToHash("Strike")));
    }

    [Fact]
    public void Reactivation_ReturnsToTheDefaultState()
    {
        var w = new TestWorld(fps: 64);
        var rig = new Rig(w);
        rig.Animator.Play("Strike");
        w.Step(8);

        // Steps taken while inactive must not count: after 16 active frames Walk is at 0.25 s, so
        // it began from zero on reactivation. The z of 0 shows that nothing of Strike's pose
        // remains.
        rig.Root.SetActive(false);
        w.Step(8);
        rig.Root.SetActive(true);
        w.Step(16);

        Assert.True(rig.Animator.GetCurrentStateInfo().IsName("Walk"));
        Assert.Equal(new Vector3(0.25f, 5f, 0f), rig.Arm.LocalPosition);
    }

    [Fact]
    public void AssigningAnotherController_PutsBackWhatTheOldOneMoved_AndPlaysTheNewDefault()
    {
        var w = new TestWorld(fps: 64);
        var rig = new Rig(w);
        w.Step(16);
        Assert.Equal(0.25f, rig.Arm.LocalPosition.X, 1e-4f);

        // Lift animates y alone, so x can return to 0 only if the animator restores the rest pose
        // when the controller changes.
        var lift = Clip(1f, true, Curve("Arm", AnimatedProperty.LocalPosition, y: AnimationCurve.Linear(0f, 5f, 1f, 6f)));
        // No defaultState is named here, and the controller's single state is expected to play.
        // After 32 frames y is about 5.5.
        rig.Animator.controller = new AnimatorController { states = { new AnimatorState { name = "Lift", clip = lift } } };
        w.Step(32);

        Assert.True(rig.Animator.GetCurrentStateInfo().IsName("Lift"));
        Assert.Equal(0f, rig.Arm.LocalPosition.X, 1e-4f);
        Assert.True(rig.Arm.LocalPosition.Y > 5.4f);
    }

    [Fact]
    public void RotationCurves_DriveEulerDegrees_AndUnanimatedAxesKeepTheirRest()
    {
        var w = new TestWorld(fps: 64);
        var root = w.Create("Gun");
        root.SetActive(false);
        var body = w.Create("Body", root).Transform;
        body.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        // The x curve runs from 0 to 40 degrees, so half a second gives 20. Having no y curve, the
        // body must keep the 30 degrees set before activation.
        var clip = Clip(1f, false, Curve("Body", AnimatedProperty.LocalRotation, x: AnimationCurve.Linear(0f, 0f, 1f, 40f)));
        var animator = root.AddComponent<Animator>();
        animator.controller = new AnimatorController { states = { new AnimatorState { name = "Kick", clip = clip } } };
        root.SetActive(true);

        w.Step(32);

        var euler = body.LocalEulerAngles;
        Assert.Equal(20f, euler.X, 1e-2f);
        Assert.Equal(30f, euler.Y, 1e-2f);
        Assert.Equal(0f, euler.Z, 1e-2f);
    }

    [Theory]
    [InlineData("", 0x811C9DC5u)]
    [InlineData("a", 0xE40C292Cu)]
    [InlineData("foobar", 0xBF9CF968u)]
    public void StringToHash_IsThe32BitFnv1aOfTheUtf8Name(string name, uint expected)
    {
        // The hash is unsigned but the API uses int, so the cast keeps the bits: 0xE40C292C for
        // "a" becomes a negative number.
        Assert.Equal(unchecked((int)expected), Animator.StringToHash(name));
        // Names are hashed as written, so state lookups by hash are case-sensitive.
        Assert.NotEqual(Animator.StringToHash("Shoot"), Animator.StringToHash("shoot"));
    }
}
