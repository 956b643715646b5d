using System.Collections;

namespace GolemRail.Engine.Core;

/// <summary>
/// A routine body its owner keeps and starts again and again. A C# iterator is a new object at every start; a routine
/// that runs often (a hit, a death, a screen switch) is written instead as a subclass whose <see cref="MoveNext"/>
/// runs the next step, counted by <see cref="Step"/> from 0, and yields through <see cref="Current"/> exactly what an
/// iterator would, so it resumes in the same frames and on the same clock. Starting it (or yielding it from another
/// routine) resets it to step 0; a started body runs once at a time, so starting it while it still runs stops that
/// run first.
/// </summary>
public abstract class RoutineBody : IEnumerator
{
    private RoutineHandle _run;

    /// <summary>The step <see cref="MoveNext"/> runs next: 0 at the start, then as the subclass sets it.</summary>
    protected int Step { get; set; }

    /// <summary>What the last step yields (a <see cref="Wait"/>, null for the next frame, or a nested routine).</summary>
    public object? Current { get; protected set; }

    /// <summary>True from the start until the body ends or is stopped.</summary>
    public bool IsRunning => _run.IsRunning;

    /// <summary>Runs the next step; true when it yielded <see cref="Current"/>, false when the routine is done.</summary>
    public abstract bool MoveNext();

    /// <summary>Stops the running start of this body, if any.</summary>
    public void Stop() => _run.Stop();

    void IEnumerator.Reset() => Restart();

    internal void BeginRun(RoutineHandle run)
    {
        _run.Stop();
        Restart();
        _run = run;
    }

    internal void Restart()
    {
        Step = 0;
        Current = null;
    }
}

/// <summary>
/// A routine that waits, then makes one call: the same as an iterator that yields <see cref="Wait"/> and then calls,
/// without garbage per start. Set <see cref="Wait"/> before starting it.
/// </summary>
public sealed class DelayedCall(Action call) : RoutineBody
{
    /// <summary>What to wait for before the call (null: the next frame).</summary>
    public Wait? Wait { get; set; }

    /// <summary>
    /// First yields <see cref="Wait"/>; when resumed, makes the call and ends (a call that throws is logged like any
    /// routine failure).
    /// </summary>
    public override bool MoveNext()
    {
        if (Step == 0)
        {
            Step = 1;
            Current = Wait;
            return true;
        }

        Current = null;
        call();
        return false;
    }
}
