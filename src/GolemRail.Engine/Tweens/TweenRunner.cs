using System.Numerics;
using GolemRail.Engine.Core;

namespace GolemRail.Engine.Tweens;

/// <summary>
/// The world system that runs tweens. Frame and real-time tweens advance in the systems' Update (after the
/// components' Update, before routines); physics-step tweens advance in each physics step, before the other
/// systems' steps (so a body's kinematic target is set before the physics moves it).
/// </summary>
/// <remarks>
/// A tween waits its delay, reads its start value, then moves toward its end value over its duration with its ease,
/// and completes by writing the end value exactly and calling its completion callback. A tween whose target (or
/// linked object) was destroyed is dropped silently. Tweens created during a pass, from a callback for instance,
/// first advance in the next pass. Tweens are pooled: running and creating them allocates nothing once the pool is
/// warm (a completion lambda that captures state is the caller's allocation). Main thread only.
/// </remarks>
public sealed class TweenRunner : IWorldSystem
{
    private readonly List<TweenState> _active = new();
    private readonly List<TweenState> _pending = new();
    private readonly Stack<TweenState> _pool = new();
    private World? _world;
    private int _passDepth;

    /// <summary>
    /// Runs before the default systems in each phase, so a physics-step tween sets its body's target before the step.
    /// </summary>
    public int Order => -1000;

    /// <summary>The runner of <paramref name="world"/>, added to it on first use.</summary>
    public static TweenRunner For(World world)
    {
        if (world.GetSystem<TweenRunner>() is { } r) return r;
        r = new TweenRunner { _world = world };
        world.AddSystem(r);
        return r;
    }

    /// <summary>Tweens running or waiting for their delay.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++) if (!_active[i].Killed) n++;
            for (int i = 0; i < _pending.Count; i++) if (!_pending[i].Killed) n++;
            return n;
        }
    }

    void IWorldSystem.FixedStep(World world, float dt) => Tick(TweenUpdate.FixedStep, dt);

    void IWorldSystem.Update(World world)
    {
        Tick(TweenUpdate.Frame, world.Time.DeltaTime);
        Tick(TweenUpdate.RealTime, world.Time.UnscaledDeltaTime);
    }

    internal TweenState Create(TweenKind kind, float duration, TweenUpdate update)
    {
        var t = _pool.Count > 0 ? _pool.Pop() : new TweenState();
        t.InUse = true;
        t.Kind = kind;
        t.Update = update;
        t.Duration = duration > 0f ? duration : 0f;
        _pending.Add(t);
        return t;
    }

    private void Tick(TweenUpdate mode, float dt)
    {
        if (_pending.Count > 0 && _passDepth == 0)
        {
            _active.AddRange(_pending);
            _pending.Clear();
        }

        _passDepth++;
        try
        {
            int n = _active.Count;
            for (int i = 0; i < n; i++)
            {
                var t = _active[i];
                if (t.Killed || t.Update != mode) continue;
                if (t.TargetGone)
                {
                    t.Killed = true;
                    continue;
                }

                t.Elapsed += dt;
                if (!t.Started)
                {
                    if (t.Elapsed < t.Delay - 1e-6) continue;
                    t.Begin();
                }

                double run = t.Elapsed - t.Delay;
                // A microsecond of tolerance keeps summed frame times from finishing a step late.
                bool done = run >= t.Duration - 1e-6;
                float p = done || t.Duration <= 0f ? 1f : (float)(run / t.Duration);
                Step(t, done ? 1f : Easing.Evaluate(t.Ease, p));
                if (done) Finish(t);
            }
        }
        finally
        {
            _passDepth--;
        }

        if (_passDepth == 0) Compact();
    }

    private void Step(TweenState t, float eased)
    {
        try
        {
            t.Apply(eased);
        }
        catch (Exception e)
        {
            t.Killed = true;
            Log(e, "TweenState update failed");
        }
    }

    private void Finish(TweenState t) => Complete(t);

    /// <summary>Marks the tween done and runs its delayed call and completion callback, each guarded.</summary>
    private static void Complete(TweenState t)
    {
        t.Killed = true;
        var call = t.Call;
        var callback = t.OnComplete;
        t.Call = null;
        t.OnComplete = null;
        Run(call, "Delayed call failed");
        Run(callback, "TweenState completion callback failed");
    }

    private static void Run(Action? action, string context)
    {
        if (action is null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Core.Log.Exception(e, context);
        }
    }

    private void Log(Exception e, string context)
    {
        if (_world is not null) _world.Log.Exception(e, context);
        else Core.Log.Exception(e, context);
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.Killed) Release(t);
            else _active[w++] = t;
        }

        _active.RemoveRange(w, _active.Count - w);
    }

    private void Release(TweenState t)
    {
        t.Reset();
        _pool.Push(t);
    }

    internal static void KillTween(TweenState t, bool complete)
    {
        if (t.Killed || !t.InUse) return;
        if (complete)
        {
            if (!t.Started && t.Kind != TweenKind.Call && !t.TargetGone) t.Begin();
            if (!t.TargetGone) t.Apply(1f);
            Complete(t);
            return;
        }

        t.Killed = true;
    }

    /// <summary>Kills every tween whose target (transform, body or id) is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = KillWhere(_active, target, complete) + KillWhere(_pending, target, complete);
        if (_passDepth == 0) Compact();
        return n;
    }

    /// <summary>Kills every tween; with <paramref name="complete"/> each jumps to its end and completes first. Returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        int n = KillWhere(_active, null, complete) + KillWhere(_pending, null, complete);
        if (_passDepth == 0) Compact();
        return n;
    }

    private static int KillWhere(List<TweenState> list, object? target, bool complete)
    {
        int n = 0;
        // Index loop: completing may start new tweens, which go to the pending list.
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.Killed || (target is not null && !Equals(t.Target, target) && !Equals(t.Id, target))) continue;
            KillTween(t, complete);
            n++;
        }

        return n;
    }

    // ---- creation ----

    internal TweenHandle Vector(TweenKind kind, Transform? transform, ITweenBody? body, Vector3 end, float duration, TweenUpdate update)
    {
        var t = Create(kind, duration, update);
        t.Transform = transform;
        t.Body = body;
        t.To = end;
        return new TweenHandle(t);
    }

    internal TweenHandle Rotation(TweenKind kind, Transform? transform, ITweenBody? body, Vector3 endEuler, RotateMode mode, float duration, TweenUpdate update)
    {
        var t = Create(kind, duration, update);
        t.Transform = transform;
        t.Body = body;
        t.To = endEuler;
        t.Mode = mode;
        return new TweenHandle(t);
    }

    internal TweenHandle Rotation(TweenKind kind, Transform? transform, ITweenBody? body, Quaternion end, float duration, TweenUpdate update)
    {
        var t = Create(kind, duration, update);
        t.Transform = transform;
        t.Body = body;
        t.RotationIsQuaternion = true;
        t.RotationTo = end;
        return new TweenHandle(t);
    }

    internal TweenHandle Value(float from, float to, float duration, Action<float> onValue, TweenUpdate update)
    {
        var t = Create(TweenKind.Value, duration, update);
        t.ValueFrom = from;
        t.ValueTo = to;
        t.OnValue = onValue;
        return new TweenHandle(t);
    }

    internal TweenHandle Call(float seconds, Action call, TweenUpdate update)
    {
        var t = Create(TweenKind.Call, seconds, update);
        t.Call = call;
        return new TweenHandle(t);
    }
}
