/*
 * Drives tweens through whole world frames and checks where their targets end up and which
 * callbacks ran. Each test gets its own world, made current in the constructor and released in
 * Dispose, because the static Tween methods take no world argument. Run advances that world frame
 * by frame, and TweenRunner.For reads how many tweens are left in it. The cases cover timing and
 * clocks, killing, lost targets, failing callbacks and the rotation modes.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Tweens;

namespace GolemRail.Engine.Tests.Tweens;

public sealed class TweenTests : IDisposable
{
    private const float Frame = 0.01f;
    private readonly World _world = new();

    public TweenTests() => _world.MakeCurrent();

    public void Dispose() => _world.ReleaseCurrent();

    private Transform NewTransform() => _world.CreateObject("T").Transform;

    private void Run(float seconds, float dt = Frame)
    {
        // Rounded rather than truncated, since a float quotient such as 0.3f / 0.01f may land just
        // below the whole number and lose a frame.
        int frames = (int)Math.Round(seconds / dt);
        for (int i = 0; i < frames; i++) _world.Frame(dt);
    }

    /// <summary>
    /// Stands in for a physics body: it takes on each requested pose at once and notes moves made
    /// at the wrong time.
    /// </summary>
    private sealed class FakeBody : ITweenBody
    {
        public Vector3 Position { get; set; }
        public Quaternion Rotation { get; set; } = Quaternion.Identity;
        /// <summary>
        /// Settable, so a test can make the target die without destroying any object.
        /// </summary>
        public bool IsAlive { get; set; } = true;
        public int MovesOutsideStep;
        public World? World;

        public void MovePosition(Vector3 position)
        {
            // Counts only when World is set; with a null World the pattern fails and the move goes
            // unchecked.
            if (World is { Time.InFixedStep: false }) MovesOutsideStep++;
            Position = position;
        }

        public void MoveRotation(Quaternion rotation) => Rotation = rotation;
    }

    [Fact]
    public void AMove_EasesFromWhereItIsWhenItsDelayEnds_ToTheExactEnd_ThenCompletesOnce()
    {
        var t = NewTransform();
        int completions = 0;
        Tween.Move(t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => completions++);
        Run(0.3f);
        Assert.Equal(Vector3.Zero, t.Position);
        t.Position = new Vector3(2, 0, 0); // moved during the delay: the tour starts from here
        // One second has now passed, half of it delay, so the move is half done: 2 + (10 - 2) ·
        // 0.5 = 6.
        Run(0.7f);
        Assert.Equal(6f, t.Position.X, 3);
        Run(0.5f);
        Assert.Equal(new Vector3(10, 0, 0), t.Position);
        // Runs on past the end, so that a second completion would show up in the count.
        Run(0.5f);
        Assert.Equal(1, completions);
        Assert.Equal(0, TweenRunner.For(_world).ActiveCount);
    }

    [Fact]
    public void ACompletionCallback_CanChainTheNextTweenForever()
    {
        var t = NewTransform();
        int tours = 0;
        bool back = false;
        void Tour()
        {
            tours++;
            // The new tween is created from inside the old one's completion, so the runner must
            // accept additions while it is finishing tweens.
            Tween.Move(t, new Vector3(back ? 0 : 4, 0, 0), 0.5f).SetEase(Ease.Linear).OnComplete(Tour);
            back = !back;
        }

        Tour();
        // Tours start at about 0, 0.5, 1, 1.5, 2 and 2.5 s, which makes six within 2.6 s.
        Run(2.6f);
        Assert.Equal(6, tours);
        Assert.InRange(t.Position.X, 0f, 4f);
    }

    [Fact]
    public void WithTimeScale0_OnlyRealTimeTweensAdvance()
    {
        var frame = NewTransform();
        var step = NewTransform();
        bool realCalled = false, scaledCalled = false;
        Tween.Move(frame, new Vector3(1, 0, 0), 0.5f);
        Tween.Move(step, new Vector3(1, 0, 0), 0.5f).SetUpdate(TweenUpdate.FixedStep);
        Tween.DelayedCall(0.4f, () => realCalled = true, TweenUpdate.RealTime);
        Tween.DelayedCall(0.4f, () => scaledCalled = true);
        _world.Time.TimeScale = 0f;
        // Frames still pass at scale 0, so the real-time call comes due at 0.4 s while the scaled
        // clocks stand still.
        Run(1f);
        Assert.True(realCalled);
        Assert.False(scaledCalled);
        Assert.Equal(Vector3.Zero, frame.Position);
        Assert.Equal(Vector3.Zero, step.Position);

        _world.Time.TimeScale = 1f;
        // The scaled tweens need their full duration from here, which shows that the paused second
        // was not counted.
        Run(0.5f);
        Assert.True(scaledCalled);
        Assert.Equal(new Vector3(1, 0, 0), frame.Position);
        Assert.Equal(new Vector3(1, 0, 0), step.Position);
    }

    [Fact]
    public void BodyTweens_MoveTheBodyInThePhysicsStepOnly_AndFinishOnTheStepClock()
    {
        var body = new FakeBody { World = _world };
        Tween.Move(body, new Vector3(0, 0, 5), 0.5f).SetEase(Ease.Linear);
        Run(0.24f, 0.03f); // 8 frames, 0.24 s: 12 physics steps of 0.02 s
        // Twelve steps are 0.24 s of a 0.5 s move, so z is 5 · 0.48 = 2.4. The 0.03 s frame is no
        // multiple of the step, so a tween running on frame time could not pass the step check by
        // chance.
        Assert.Equal(5f * 12 * 0.02f / 0.5f, body.Position.Z, 4);
        Run(0.3f, 0.03f);
        Assert.Equal(new Vector3(0, 0, 5), body.Position);
        Assert.Equal(0, body.MovesOutsideStep);

        // A dead target drops its tween: the body stays put and the completion callback is not
        // called.
        body.IsAlive = false;
        int done = 0;
        Tween.Move(body, Vector3.Zero, 0.1f).OnComplete(() => done++);
        Run(0.2f);
        Assert.Equal(0, done);
        Assert.Equal(new Vector3(0, 0, 5), body.Position);
    }

    [Fact]
    public void ATourChain_RunsItsTurnsOnTheScaledStepClock_AndItsPausesInRealTime()
    {
        var body = new FakeBody();
        var starts = new List<double>();
        void Tour()
        {
            starts.Add(_world.Time.RealTimeSinceStartup);
            // The target angle is built from the rotation at the start of each tour, so each half
            // turn continues from where the last one ended.
            Tween.Rotate(body, Angles.ToEuler(body.Rotation) + new Vector3(0, 180, 0), 1f, RotateMode.Beyond360)
                .SetEase(Ease.Linear)
                .OnComplete(() => Tween.DelayedCall(0.4f, Tour, TweenUpdate.RealTime));
        }

        _world.Time.TimeScale = 0.5f;
        Tour();
        // Starts fall near 0, 2.4 and 4.8 s; the fourth would come at 7.2 s, after the run.
        Run(5.5f);
        // Each tour: 1 s of scaled time (2 s real at half speed), then 0.4 s real: a new tour every 2.4 s.
        Assert.Equal(3, starts.Count);
        Assert.Equal(2.4, starts[1] - starts[0], 1);
        Assert.Equal(2.4, starts[2] - starts[1], 1);
    }

    [Fact]
    public void KillingOneTween_LeavesItWhereItWas_AndCompletingKillJumpsToTheEnd()
    {
        var a = NewTransform();
        var b = NewTransform();
        int aDone = 0, bDone = 0;
        var ha = Tween.Move(a, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => aDone++);
        var hb = Tween.Move(b, new Vector3(10, 0, 0), 1f).OnComplete(() => bDone++);
        Run(0.5f);
        // A plain kill leaves the target half way at x = 5 and skips the callback. The completing
        // kill below sets the end value and calls back before it returns, as no frame runs before
        // the asserts.
        ha.Kill();
        hb.Kill(complete: true);
        Assert.False(ha.IsActive);
        Assert.Equal(new Vector3(10, 0, 0), b.Position);
        Assert.Equal((0, 1), (aDone, bDone));
        Run(1f);
        Assert.Equal(5f, a.Position.X, 3);
        Assert.Equal((0, 1), (aDone, bDone));

        // A stale handle must not reach the pooled tween that now serves someone else.
        var c = NewTransform();
        var hc = Tween.Move(c, new Vector3(1, 0, 0), 0.2f);
        ha.Kill();
        Assert.True(hc.IsActive);
        Run(0.3f);
        Assert.Equal(new Vector3(1, 0, 0), c.Position);
    }

    [Fact]
    public void KillAll_StopsRunningWaitingAndJustCreatedTweens_AndKillByTargetOnlyItsOwn()
    {
        var a = NewTransform();
        var b = NewTransform();
        int calls = 0;
        Tween.Move(a, Vector3.One, 1f);
        Tween.Scale(b, 2f, 1f);
        Run(0.1f);
        // No frame runs between this call and the kills, so KillAll must also find tweens that
        // have not started yet.
        Tween.DelayedCall(0.2f, () => calls++).SetId("call");
        Assert.Equal(1, Tween.Kill(b));
        // The scale tween on b is already gone, which leaves the move on a and the delayed call.
        Assert.Equal(2, Tween.KillAll());
        Vector3 aAt = a.Position, bAt = b.LocalScale;
        Run(1f);
        Assert.Equal(0, calls);
        Assert.Equal(aAt, a.Position);
        Assert.Equal(bAt, b.LocalScale);
        Assert.Equal(0, TweenRunner.For(_world).ActiveCount);
    }

    [Fact]
    public void TweensOfDestroyedOrLinkedObjects_AreDroppedWithoutCompleting()
    {
        var t = NewTransform();
        var owner = _world.CreateObject("Owner");
        int calls = 0;
        Tween.Move(t, Vector3.One, 0.2f).OnComplete(() => calls++);
        // A delayed call has no target object, so the link is what ties it to the owner's
        // lifetime.
        Tween.DelayedCall(0.2f, () => calls++).SetLink(owner);
        Run(0.05f);
        // Both objects go at 0.05 s, well before either callback is due at 0.2 s.
        _world.Destroy(t.SceneObject);
        _world.Destroy(owner);
        Run(0.5f);
        Assert.Equal(0, calls);
        Assert.Equal(0, TweenRunner.For(_world).ActiveCount);
    }

    [Fact]
    public void AFailingCallback_IsLogged_AndTheOtherTweensGoOn()
    {
        var t = NewTransform();
        var log = new LogCapture();
        log.Attach(_world.Log);
        // Throws at 0.1 s, while the move still has 0.2 s to run.
        Tween.DelayedCall(0.1f, () => throw new InvalidOperationException("boom"));
        Tween.Move(t, Vector3.One, 0.3f);
        Run(0.5f);
        Assert.Equal(Vector3.One, t.Position);
        Assert.True(log.Contains("boom"));
    }

    public static TheoryData<RotateMode, Vector3, Vector3, float> RotateCases => new()
    {
        // start Euler, end value, expected yaw at half time (linear ease)
        { RotateMode.Shortest, new Vector3(0, 30, 0), new Vector3(0, 350, 0), 10f },
        { RotateMode.Beyond360, new Vector3(0, 30, 0), new Vector3(0, 750, 0), 30f }, // 720° turn: half is a full turn
        { RotateMode.Beyond360, new Vector3(0, 30, 0), new Vector3(0, -150, 0), 300f },
        { RotateMode.WorldAxisAdd, new Vector3(0, 30, 0), new Vector3(0, 360, 0), 210f },
        { RotateMode.LocalAxisAdd, new Vector3(0, 30, 0), new Vector3(0, -90, 0), 345f },
    };

    [Theory]
    [MemberData(nameof(RotateCases))]
    public void RotateModes_InterpolateAsNamed(RotateMode mode, Vector3 start, Vector3 end, float halfYaw)
    {
        var t = NewTransform();
        t.EulerAngles = start;
        Tween.Rotate(t, end, 1f, mode).SetEase(Ease.Linear);
        Run(0.5f);
        // Compares the angle between the rotations instead of Euler numbers, because one rotation
        // can be written as several yaws.
        Assert.Equal(0f, Angles.Angle(Angles.Euler(0, halfYaw, 0), t.Rotation), 1);
    }

    [Fact]
    public void AddingAboutWorldAndLocalAxes_DiffersOnAPitchedObject()
    {
        Quaternion start = Angles.Euler(30, 0, 0), turn = Angles.Euler(0, 90, 0);
        var world = NewTransform();
        var local = NewTransform();
        world.Rotation = start;
        local.Rotation = start;
        Tween.Rotate(world, new Vector3(0, 90, 0), 0.5f, RotateMode.WorldAxisAdd);
        Tween.Rotate(local, new Vector3(0, 90, 0), 0.5f, RotateMode.LocalAxisAdd);
        Run(0.6f);
        // In a quaternion product the right factor acts first, so turn * start turns the pitched
        // object about the world axis, while start * turn turns it about its own.
        Assert.Equal(0f, Angles.Angle(turn * start, world.Rotation), 2);
        Assert.Equal(0f, Angles.Angle(start * turn, local.Rotation), 2);
        Assert.True(Angles.Angle(world.Rotation, local.Rotation) > 10f);
    }

    [Fact]
    public void ABump_ScalesUpWithTheDefaultEase_AndBackDownFromItsCallback()
    {
        var t = NewTransform();
        // The second tween is created only when the first completes, so it starts from 1.1.
        Tween.Scale(t, 1.1f, 0.3f).OnComplete(() => Tween.Scale(t, 1f, 0.3f));
        Run(0.15f);
        Assert.Equal(1f + 0.1f * 0.75f, t.LocalScale.X, 3); // out-quad at half time
        Run(0.15f);
        Assert.Equal(1.1f, t.LocalScale.X, 5);
        // Longer than the 0.3 s way back, so the scale has settled exactly on one.
        Run(0.4f);
        Assert.Equal(Vector3.One, t.LocalScale);
    }
}
