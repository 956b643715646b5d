using System.Collections;

namespace GolemRail.Engine.Core;

internal enum WaitKind
{
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    Until,
    While,
    EndOfFrame,
    FixedStep,
}

internal sealed class Routine
{
    public readonly List<IEnumerator> Stack = new(2);
    public RoutineScheduler Scheduler = null!;
    public Component Owner = null!;
    public int Generation;
    public bool Alive;
    public WaitKind Kind;
    public double Deadline;
    public Func<bool>? Condition;
    public int IssuedFrame;
    public bool InList;

    // The other routines of the same owner, linked through their runners (so an owner needs no list of its own).
    public Routine? PreviousOfOwner;
    public Routine? NextOfOwner;
}

/// <summary>
/// Runs the routines of one world, as cooperative steps of the main loop. Pooled runners and cached waits keep a
/// running routine free of garbage; starting one costs its enumerator, or nothing for a <see cref="RoutineBody"/>.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    // Room for the routines a busy level runs at once, taken with the world rather than at new highs in play.
    private const int ReservedRoutines = 128;

    private readonly Stack<Routine> _pool = new(ReservedRoutines);
    private List<Routine> _frame = new(ReservedRoutines);
    private List<Routine> _endOfFrame = new(ReservedRoutines);
    private List<Routine> _fixed = new(ReservedRoutines);
    private List<Routine> _spare = new(ReservedRoutines);

    internal RoutineScheduler(World world)
    {
        _world = world;
        for (int i = 0; i < ReservedRoutines; i++) _pool.Push(new Routine());
    }

    /// <summary>Routines alive now (for diagnostics and tests).</summary>
    public int Count { get; private set; }

    internal RoutineHandle Start(Component owner, IEnumerator body)
    {
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        r.Scheduler = this;
        r.Owner = owner;
        r.Alive = true;
        r.Stack.Clear();
        r.Stack.Add(body);
        r.PreviousOfOwner = null;
        r.NextOfOwner = owner.FirstRoutine;
        if (owner.FirstRoutine is { } first) first.PreviousOfOwner = r;
        owner.FirstRoutine = r;
        Count++;
        var handle = new RoutineHandle(r);
        if (body is RoutineBody reusable) reusable.BeginRun(handle);
        Advance(r);
        return handle;
    }

    internal void StopAll(Component owner)
    {
        var r = owner.FirstRoutine;
        while (r is not null)
        {
            var next = r.NextOfOwner;
            Kill(r);
            r = next;
        }
    }

    internal void Kill(Routine r)
    {
        if (!r.Alive) return;
        r.Alive = false;
        Unlink(r);
        Count--;
        // The runner goes back to the pool when the list that holds it next drops it; until then it stays dead.
        if (!r.InList) Recycle(r);
    }

    private static void Unlink(Routine r)
    {
        if (r.PreviousOfOwner is { } previous) previous.NextOfOwner = r.NextOfOwner;
        else if (ReferenceEquals(r.Owner.FirstRoutine, r)) r.Owner.FirstRoutine = r.NextOfOwner;
        if (r.NextOfOwner is { } next) next.PreviousOfOwner = r.PreviousOfOwner;
        r.PreviousOfOwner = null;
        r.NextOfOwner = null;
    }

    private void Recycle(Routine r)
    {
        r.Generation++;
        r.Stack.Clear();
        r.Condition = null;
        r.Owner = null!;
        _pool.Push(r);
    }

    internal void RunFrame() => Run(ref _frame, WaitPhase.Frame);

    internal void RunEndOfFrame() => Run(ref _endOfFrame, WaitPhase.EndOfFrame);

    internal void RunFixed() => Run(ref _fixed, WaitPhase.Fixed);

    private enum WaitPhase
    {
        Frame,
        EndOfFrame,
        Fixed,
    }

    private void Run(ref List<Routine> list, WaitPhase phase)
    {
        // Swap in an empty list: routines that wait again land in it, and are not run twice in one phase.
        var current = list;
        list = _spare;
        _spare = current;
        var clock = _world.Time;
        for (int i = 0; i < current.Count; i++)
        {
            var r = current[i];
            r.InList = false;
            if (!r.Alive) { Recycle(r); continue; }
            if (phase == WaitPhase.Frame)
            {
                bool due;
                try
                {
                    due = IsDue(r, clock);
                }
                catch (Exception e)
                {
                    // A failing condition ends its routine like a failing step; the frame and the other routines go on.
                    _world.Log.Exception(e, $"Routine on {ObjectOrigin.Describe(r.Owner)} failed");
                    Kill(r);
                    continue;
                }

                if (!due) { Enqueue(r); continue; }
            }


            Advance(r);
        }

        current.Clear();
    }

    private static bool IsDue(Routine r, Clock clock)
    {
        if (r.IssuedFrame >= clock.FrameCount) return false;
        switch (r.Kind)
        {
            case WaitKind.ScaledSeconds: return clock.Time + 1e-6 >= r.Deadline;
            case WaitKind.RealSeconds: return clock.RealTimeSinceStartup + 1e-6 >= r.Deadline;
            case WaitKind.Until: return r.Condition!();
            case WaitKind.While: return !r.Condition!();
            default: return true;
        }
    }

    private void Advance(Routine r)
    {
        while (true)
        {
            if (!r.Alive) { if (!r.InList) Recycle(r); return; }
            var top = r.Stack[^1];
            // A routine that stops itself returns its runner to the pool at once, and a routine started in the
            // same step may take it; the generation tells that runner apart from the one that was advanced.
            int generation = r.Generation;
            var owner = r.Owner;
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                _world.Log.Exception(e, $"Routine on {ObjectOrigin.Describe(owner)} failed");
                if (r.Generation == generation) Kill(r);
                return;
            }

            if (!r.Alive || r.Generation != generation) return;
            if (!more)
            {
                r.Stack.RemoveAt(r.Stack.Count - 1);
                if (r.Stack.Count == 0) { Kill(r); return; }
                continue;
            }

            object? y = top.Current;
            if (y is IEnumerator nested)
            {
                if (nested is RoutineBody body) body.Restart();
                r.Stack.Add(nested);
                continue;
            }
            if (!SetWait(r, y)) continue;
            Enqueue(r);
            return;
        }
    }

    /// <summary>Records what the routine waits for; false when the yielded value means "go on at once" (unused).</summary>
    private bool SetWait(Routine r, object? y)
    {
        var clock = _world.Time;
        r.IssuedFrame = clock.FrameCount;
        r.Condition = null;
        switch (y)
        {
            case null:
                r.Kind = WaitKind.NextFrame;
                break;
            case WaitSeconds s:
                r.Kind = WaitKind.ScaledSeconds;
                r.Deadline = clock.Time + s.Seconds;
                break;
            case WaitRealSeconds s:
                r.Kind = WaitKind.RealSeconds;
                r.Deadline = clock.RealTimeSinceStartup + s.Seconds;
                break;
            case WaitUntil u:
                r.Kind = WaitKind.Until;
                r.Condition = u.Condition;
                break;
            case WaitWhile w:
                r.Kind = WaitKind.While;
                r.Condition = w.Condition;
                break;
            default:
                if (ReferenceEquals(y, Wait.EndOfFrame)) r.Kind = WaitKind.EndOfFrame;
                else if (ReferenceEquals(y, Wait.FixedStep)) r.Kind = WaitKind.FixedStep;
                else r.Kind = WaitKind.NextFrame;
                break;
        }

        return true;
    }

    private void Enqueue(Routine r)
    {
        r.InList = true;
        switch (r.Kind)
        {
            case WaitKind.EndOfFrame: _endOfFrame.Add(r); break;
            case WaitKind.FixedStep: _fixed.Add(r); break;
            default: _frame.Add(r); break;
        }
    }
}
