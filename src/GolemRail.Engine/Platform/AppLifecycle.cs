using GolemRail.Engine.Core;

namespace GolemRail.Engine.Platform;

/// <summary>A component told when the app goes to the background (true) and comes back (false).</summary>
public interface IApplicationPauseHandler
{
    /// <summary>
    /// Called on the main thread when the app goes to the background (<paramref name="paused"/> true) or comes back
    /// (false); only on an actual change.
    /// </summary>
    void OnApplicationPause(bool paused);
}

/// <summary>A component told when the app is about to quit.</summary>
public interface IApplicationQuitHandler
{
    /// <summary>
    /// Called on the main thread before the host shuts the world down; the last moment to save. The world still runs
    /// normally.
    /// </summary>
    void OnApplicationQuit();
}

/// <summary>
/// The app's pause state. The host reports transitions (window minimised or unfocused, a scripted pause); handlers on
/// active objects are called in scene order at once, on the main thread. Repeated reports of one state are ignored.
/// </summary>
public sealed class AppLifecycle : IWorldSystem
{
    /// <summary>True while the app is in the background; audio falls silent meanwhile.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>
    /// Records a pause or resume reported by the host and calls every <see cref="IApplicationPauseHandler"/> on active
    /// objects at once; a repeat of the current state does nothing. A handler that throws is logged and the others
    /// still run.
    /// </summary>
    public void SetPaused(World world, bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        var handlers = new List<IApplicationPauseHandler>();
        world.FindAll(handlers);
        foreach (var h in handlers)
        {
            try { h.OnApplicationPause(paused); }
            catch (Exception e) { world.Log.Exception(e, "OnApplicationPause"); }
        }
    }

    /// <summary>
    /// Calls every <see cref="IApplicationQuitHandler"/> on active objects; the host calls it once before it disposes
    /// the world. A handler that throws is logged and the others still run.
    /// </summary>
    public void Quit(World world)
    {
        var handlers = new List<IApplicationQuitHandler>();
        world.FindAll(handlers);
        foreach (var h in handlers)
        {
            try { h.OnApplicationQuit(); }
            catch (Exception e) { world.Log.Exception(e, "OnApplicationQuit"); }
        }
    }
}
