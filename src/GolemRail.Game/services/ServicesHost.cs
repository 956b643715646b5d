using System.Diagnostics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Platform;

namespace GolemRail.Game.Services;

/// <summary>What every host does for the game's services: give them the data folder and settings, and let them finish at exit.</summary>
public static class ServicesHost
{
    /// <summary>The longest a host waits at exit for requests still in flight, a time-out and a little more.</summary>
    public static readonly TimeSpan ExitWait = HttpRequests.DefaultTimeout + TimeSpan.FromSeconds(1);

    /// <summary>
    /// Adds the data folder and, when <paramref name="analyticsUrl"/> is given, the analytics server address that
    /// replaces the scene's. Call before the scene loads.
    /// </summary>
    public static void AddTo(World world, string dataDirectory, string? analyticsUrl)
    {
        world.AddSystem(new PlatformPaths(dataDirectory));
        if (analyticsUrl is not null) world.AddSystem(new AnalyticsOptions { ServerBaseAddress = analyticsUrl });
    }

    /// <summary>
    /// At exit: waits for the requests still in flight (each ends by its time-out at the latest) and runs frames of
    /// no time, so the routines that sent them log their outcome and send what follows from it (the session start
    /// after a first user id). Gives up after <paramref name="max"/> (default <see cref="ExitWait"/>), then releases
    /// the client.
    /// </summary>
    public static void FinishInFlight(World world, TimeSpan? max = null)
    {
        var requests = world.GetSystem<HttpRequests>();
        if (requests is null) return;
        var limit = max ?? ExitWait;
        var watch = Stopwatch.StartNew();
        // A few rounds at most: each round lets one step of a chain of exchanges finish.
        for (int round = 0; round < 4 && requests.InFlightCount > 0; round++)
        {
            var left = limit - watch.Elapsed;
            if (left <= TimeSpan.Zero) break;
            requests.WaitForInFlight(left);
            world.Frame(0f);
        }

        if (requests.InFlightCount > 0) world.Log.Warning($"{requests.InFlightCount} request(s) still in flight at exit were dropped");
        requests.Dispose();
    }
}
