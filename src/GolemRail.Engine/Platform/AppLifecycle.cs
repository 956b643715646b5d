using GolemRail.Engine.Core;

namespace GolemRail.Engine.Platform;

/// <summary>A component told when the app goes to the background (true) and comes back (false).</summary>
public interface IApplicationPauseHandler
{
    void OnApplicationPause(bool paused);
}

/// <summary>A component told when the app is about to quit.</summary>
public interface IApplicationQuitHandler
{
    void OnApplicationQuit();
}

/// <summary>
/// The app's pause state. The host reports transitions (window minimised or unfocused, a scripted pause); handlers on
/// active objects are called in scene order at once, on the main thread. Repeated reports of one state are ignored.
/// </summary>
public sealed class AppLifecycle : IWorldSystem
{
    public bool IsPaused { get; private set; }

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
