namespace GolemRail.Engine.Core;

/// <summary>A handle to a running routine; stopping a finished routine does nothing. The default handle is empty.</summary>
public readonly struct RoutineHandle
{
    private readonly Routine? _routine;
    private readonly int _generation;

    internal RoutineHandle(Routine routine)
    {
        _routine = routine;
        _generation = routine.Generation;
    }

    /// <summary>
    /// True until the routine finishes or is stopped (deactivating or destroying its object stops it too); false for
    /// the default handle.
    /// </summary>
    public bool IsRunning => _routine is not null && _routine.Generation == _generation && _routine.Alive;

    /// <summary>
    /// Stops the routine at once; it never resumes. Does nothing for a finished routine or the default handle.
    /// </summary>
    public void Stop()
    {
        if (IsRunning) _routine!.Scheduler.Kill(_routine);
    }
}
