using JWorld = Jitter2.World;
using SolverPool = Jitter2.Parallelization.ThreadPool;

namespace GolemRail.Engine.Physics;

/// <summary>
/// The solver's worker threads, shared by every physics world of the process. Jitter2 keeps one pool for the whole
/// process and does not let two steps use it at once, so a world that finds it busy (another world stepping wide on
/// another thread, as tests and tools do) steps on its own thread instead; a deterministic world gives the same step
/// either way. The pool is kept small: a crowd's step is a few milliseconds of work, and beyond four threads the
/// hand-over between them cost more than it saved on the machines measured, while every extra worker spins on a core
/// the renderer's threads need. Between steps the workers are put to sleep, so the rest of the frame has those cores.
/// </summary>
internal static class WideSteps
{
    /// <summary>The pool's threads, the calling one included.</summary>
    internal const int MaxThreads = 4;

    private static readonly Lock Gate = new();

    /// <summary>
    /// Gives the pool its size. Resizing it while any solver world is being made, stepped or released on another
    /// thread can leave the resize waiting forever on a worker, so this runs once, before the first world exists
    /// (the physics' type initialiser calls it).
    /// </summary>
    public static void SizePool()
    {
        var pool = SolverPool.Instance;
        int threads = Math.Clamp(SolverPool.ThreadCountSuggestion, 1, MaxThreads);
        if (pool.ThreadCount != threads) pool.ChangeThreadCount(threads);
    }

    /// <summary>Steps <paramref name="jitter"/>, on the workers too when <paramref name="wide"/> and the pool is free; returns whether it went wide.</summary>
    public static bool TryStep(JWorld jitter, float dt, bool wide)
    {
        if (!wide || !Gate.TryEnter())
        {
            jitter.Step(dt, multiThread: false);
            return false;
        }

        try
        {
            jitter.Step(dt, multiThread: true);
            SolverPool.Instance.PauseWorkers();
            return true;
        }
        finally
        {
            Gate.Exit();
        }
    }
}
