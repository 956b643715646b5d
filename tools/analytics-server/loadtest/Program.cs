/*
 * Drives analytics servers with a mixed parallel load and then verifies what they stored. Main
 * parses the options and either uses the given addresses or, for each store in turn, creates a
 * throw-away database and starts server processes on it. LoadRun sends the requests from workers
 * that share one work list, then reads the events back and examines the user ids. Failed requests
 * and failed checks are gathered as text in one list per run, and that list decides the table's
 * last column and the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace GolemRail.AnalyticsServer.LoadTest;

/// <summary>
/// Load and correctness run for the analytics server: M parallel clients send N event posts and K user-id
/// requests from D devices, spread round-robin over one or more servers, then the run checks what was stored:
/// every event once, the devices' ids gap-free and one per device. Prints events per second and latencies.
///
/// <code>
/// loadtest                              start throw-away stores itself: SQLite, then PostgreSQL (two servers each)
/// loadtest --store postgres --servers 2
/// loadtest --url http://127.0.0.1:5080 --url http://127.0.0.1:5081   (servers already running)
/// </code>
/// Options: --events N (10000), --clients M (300), --devices D (300), --id-requests K (1000).
/// Exit code 0 when every check holds, 1 when one does not, 64 for bad arguments.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        LoadOptions options;
        try
        {
            options = LoadOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("loadtest: " + ex.Message);
            return 64;
        }

        var results = new List<LoadResult>();
        // Given servers may already hold data, so ids are not expected to start at 1, and nothing
        // is started or stopped here.
        if (options.Urls.Count > 0)
        {
            results.Add(await LoadRun.RunAsync("given", options.Urls, options, freshDatabase: false));
        }
        else
        {
            foreach (var store in options.Stores)
            {
                // Disposal runs in reverse at the end of each round: the servers stop first, then
                // their database goes away.
                await using var stores = await ThrowAwayStore.StartAsync(store);
                await using var servers = await ServerProcesses.StartAsync(stores.Db, options.Servers);
                results.Add(await LoadRun.RunAsync(store, servers.Urls, options, freshDatabase: true));
            }
        }

        Console.WriteLine();
        Console.WriteLine(LoadResult.Header);
        foreach (var result in results)
        {
            Console.WriteLine(result.Row());
        }

        foreach (var failure in results.SelectMany(r => r.Failures))
        {
            Console.WriteLine("FAILED: " + failure);
        }

        return results.All(r => r.Failures.Count == 0) ? 0 : 1;
    }
}

/// <summary>
/// Stores is filled with the defaults even when Urls is set; Main looks at Urls first and then
/// ignores Stores and Servers.
/// </summary>
public sealed record LoadOptions(
    IReadOnlyList<Uri> Urls, IReadOnlyList<string> Stores, int Servers, int Events, int Clients, int Devices,
    int IdRequests)
{
    /// <summary>
    /// Throws ArgumentException for bad input, which Main turns into exit code 64. Repeated --url
    /// and --store options add up, while a repeated number option overwrites the earlier one.
    /// </summary>
    public static LoadOptions Parse(string[] args)
    {
        var urls = new List<Uri>();
        var stores = new List<string>();
        int servers = 2, events = 10_000, clients = 300, devices = 300, idRequests = 1_000;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ then lands on the next option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            // Value() has already advanced i, so args[i - 1] is the option's name: for "--events
            // x", i goes from 0 to 1 and the message names args[0]. NumberStyles.None admits
            // digits only, so "-5", "1,000" and numbers too large for int are refused.
            int Count(int min) => int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min
                ? n
                : throw new ArgumentException($"{args[i - 1]} needs a whole number of at least {min}");
            switch (args[i])
            {
                case "--url":
                    // The "or" belongs to the pattern, so both schemes are tested on a parsed
                    // address; an absolute file: address is refused too.
                    urls.Add(Uri.TryCreate(Value(), UriKind.Absolute, out var url) && url.Scheme is "http" or "https"
                        ? url
                        : throw new ArgumentException("--url needs an http address"));
                    break;
                case "--store":
                    var store = Value();
                    stores.Add(store is "sqlite" or "postgres" ? store : throw new ArgumentException("--store is sqlite or postgres"));
                    break;
                case "--servers": servers = Count(1); break;
                case "--events": events = Count(0); break;
                case "--clients": clients = Count(1); break;
                case "--devices": devices = Count(1); break;
                case "--id-requests": idRequests = Count(0); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }

        if (urls.Count > 0 && stores.Count > 0)
        {
            throw new ArgumentException("--url and --store exclude each other");
        }

        // Request k asks for device k % D, so with 200 requests and 300 devices, devices 200 to
        // 299 would never ask and CheckIds would report them as missing. Zero is allowed because
        // CheckIds then skips its work.
        if (idRequests > 0 && idRequests < devices)
        {
            throw new ArgumentException("--id-requests must be at least --devices, so every device asks");
        }

        return new LoadOptions(urls, stores.Count > 0 ? stores : ["sqlite", "postgres"], servers, events, clients,
            devices, idRequests);
    }
}

/// <summary>
/// Seconds is the duration of the whole mixed load, and the P50 and P99 values are milliseconds. An
/// empty Failures list means the run passed.
/// </summary>
public sealed record LoadResult(
    string Store, int Servers, int Events, int Clients, double Seconds, double EventP50, double EventP99,
    int IdRequests, int Devices, double IdP99, IReadOnlyList<string> Failures)
{
    /// <summary>
    /// Column widths are matched by the format in Row, so change both together.
    /// </summary>
    public const string Header =
        "store     servers  events  id requests  devices  clients  events/s  event p50 ms  event p99 ms  id p99 ms  checks";

    /// <summary>
    /// Events per second divides the number of events by the time of the whole run, in which the
    /// user-id requests took their share.
    /// </summary>
    public string Row() => string.Create(CultureInfo.InvariantCulture,
        $"{Store,-9} {Servers,7} {Events,7} {IdRequests,12} {Devices,8} {Clients,8} {Events / Seconds,9:0} {EventP50,13:0.0} {EventP99,13:0.0} {IdP99,10:0.0}  {(Failures.Count == 0 ? "all hold" : $"{Failures.Count} FAILED")}");
}

/// <summary>One run: the mixed requests, then the checks on what was stored.</summary>
public static class LoadRun
{
    /// <summary>
    /// Sends the load, waits for all of it, then checks the stored events and the ids. Failed
    /// requests do not stop the run; they end up in the result's Failures.
    /// </summary>
    public static async Task<LoadResult> RunAsync(string store, IReadOnlyList<Uri> servers, LoadOptions options,
        bool freshDatabase)
    {
        // Serves as game_id and as device name prefix, so this run can find its own events in a
        // database that has others, and its devices are new to the server.
        var marker = "loadtest-" + Guid.NewGuid().ToString("N")[..8];
        // A worker has one request under way at a time, so this connection limit never makes one
        // wait for a free connection.
        using var client = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = options.Clients,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        { Timeout = TimeSpan.FromSeconds(60) };

        // Work items: -1 - k is a user-id request of device k % D, i >= 0 is event post i. Shuffled with a fixed
        // seed so one device's requests meet at once on different servers.
        var work = Enumerable.Range(0, options.IdRequests).Select(k => -1 - k)
            .Concat(Enumerable.Range(0, options.Events)).ToArray();
        new Random(17).Shuffle(work);

        // Each array element belongs to one work item and is written by the one worker that took
        // it, so no lock is needed. An idsSeen entry left at 0 means no id arrived.
        var eventLatency = new double[options.Events];
        var idLatency = new double[options.IdRequests];
        var idsSeen = new int[options.IdRequests];
        var failures = new List<string>();
        // Interlocked.Increment returns the new value, so starting at -1 makes the first slot 0.
        var next = -1;
        var clock = Stopwatch.StartNew();
        // The query is lazy; ToArray at its end is what starts the workers, and each keeps taking
        // slots until the list is used up.
        var workers = Enumerable.Range(0, options.Clients).Select(async _ =>
        {
            int slot;
            while ((slot = Interlocked.Increment(ref next)) < work.Length)
            {
                var item = work[slot];
                // Goes by position in the shuffled list, not by item, so repeated requests of one
                // device can reach different servers.
                var server = servers[slot % servers.Count];
                var started = Stopwatch.GetTimestamp();
                try
                {
                    if (item < 0)
                    {
                        // Undoes the encoding: item -1 is request 0, and item -301 is request 300,
                        // which with 300 devices is device 0 again.
                        var k = -1 - item;
                        var device = $"{marker}-device-{k % options.Devices}";
                        var body = await client.GetStringAsync(
                            new Uri(server, "vonk-analytic/api/v1/get-user-id?device-id=" + Uri.EscapeDataString(device)));
                        idsSeen[k] = JsonDocument.Parse(body).RootElement.GetProperty("user_id").GetInt32();
                        idLatency[k] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                    }
                    else
                    {
                        // level_index carries the item number, by which CheckEventsAsync
                        // recognises each event. user_id cycles through 1..D: with 300 devices,
                        // item 299 gets 300 and item 300 gets 1.
                        using var form = new FormUrlEncodedContent(
                        [
                            new("event_name", "LOADTEST"),
                            new("user_id", (item % options.Devices + 1).ToString(CultureInfo.InvariantCulture)),
                            new("level_index", item.ToString(CultureInfo.InvariantCulture)),
                            new("utc_offset", "0"),
                            new("game_version", "loadtest"),
                            new("game_id", marker),
                        ]);
                        using var response = await client.PostAsync(new Uri(server, "vonk-analytic/api/v1/game-statistic"), form);
                        // Turns an error status into an HttpRequestException, so it is recorded
                        // below like a broken connection.
                        response.EnsureSuccessStatusCode();
                        eventLatency[item] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                    }
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
                {
                    // Workers share this list, and List is not thread-safe.
                    lock (failures)
                    {
                        failures.Add($"{(item < 0 ? "user-id request" : "event post")} failed: {ex.Message}");
                    }
                }
            }
        }).ToArray();
        await Task.WhenAll(workers);
        // Taken before the checks, so reading the events back does not count as load time.
        var seconds = clock.Elapsed.TotalSeconds;

        // Reading through one server also shows that events posted to the others reached the same
        // database.
        await CheckEventsAsync(client, servers[^1], marker, options.Events, failures);
        CheckIds(idsSeen, options, freshDatabase, failures);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{store}: {options.Events} events and {options.IdRequests} user-id requests from {options.Clients} clients over {servers.Count} server(s) in {seconds:0.00} s"));
        // Repeated messages collapse and the list stops at 20, so its length is not the number of
        // failed requests.
        return new LoadResult(store, servers.Count, options.Events, options.Clients, seconds,
            Percentile(eventLatency, 0.50), Percentile(eventLatency, 0.99), options.IdRequests, options.Devices,
            Percentile(idLatency, 0.99), failures.Distinct().Take(20).ToList());
    }

    /// <summary>Every event of this run, read back through one server, must be there exactly once.</summary>
    private static async Task CheckEventsAsync(HttpClient client, Uri server, string marker, int events,
        List<string> failures)
    {
        var json = await client.GetStringAsync(new Uri(server, "events?event_name=LOADTEST"));
        // Indexed by level_index, the item number RunAsync sent. With 3 events and stored levels
        // 0, 2, 2 the counts are 1, 0, 2: one lost, one stored more than once.
        var counts = new int[events];
        var stray = 0;
        foreach (var stored in JsonDocument.Parse(json).RootElement.EnumerateArray())
        {
            // The query returns LOADTEST events by name, which can include those of other runs;
            // the marker sets them apart.
            if (stored.GetProperty("game_id").GetString() != marker)
            {
                continue;
            }

            var level = stored.GetProperty("level_index").GetInt32();
            if (level >= 0 && level < events)
            {
                counts[level]++;
            }
            else
            {
                // Carries this run's marker but a number it never sent.
                stray++;
            }
        }

        var lost = counts.Count(c => c == 0);
        var doubled = counts.Count(c => c > 1);
        Console.WriteLine($"events: {counts.Count(c => c == 1)} of {events} stored once, {lost} lost, {doubled} stored more than once");
        if (lost > 0 || doubled > 0 || stray > 0)
        {
            failures.Add($"events: {lost} lost, {doubled} stored more than once, {stray} unknown");
        }
    }

    /// <summary>One id per device; across devices distinct and without gaps (1..D on a fresh database).</summary>
    private static void CheckIds(int[] idsSeen, LoadOptions options, bool freshDatabase, List<string> failures)
    {
        if (options.IdRequests == 0)
        {
            return;
        }

        // Maps request k to its device by the same k % D as RunAsync. Unanswered requests, still
        // 0, are dropped, so a device with no answer at all is missing from the dictionary.
        var byDevice = idsSeen.Select((id, k) => (device: k % options.Devices, id))
            .Where(p => p.id > 0)
            .GroupBy(p => p.device)
            .ToDictionary(g => g.Key, g => g.Select(p => p.id).Distinct().ToList());
        var split = byDevice.Count(pair => pair.Value.Count > 1);
        // One id per device, sorted, so the first and last are the lowest and highest. Devices
        // with several ids are counted in split and enter here with one of them.
        var ids = byDevice.Values.Select(v => v[0]).Order().ToList();
        var distinct = ids.Distinct().Count();
        // A fresh database must give exactly 1..D. Otherwise only the span is tested: 41, 42, 43
        // spans 3 for 3 ids and passes, while 41, 42, 44 spans 4 and fails. The distinct test is
        // needed because 41, 41, 43 also spans 3.
        var gapFree = freshDatabase
            ? ids.SequenceEqual(Enumerable.Range(1, options.Devices))
            : distinct == ids.Count && ids.Count > 0 && ids[^1] - ids[0] + 1 == ids.Count;
        Console.WriteLine($"user ids: {byDevice.Count} devices, {split} with more than one id, {distinct} distinct ids "
            + (ids.Count > 0 ? $"{ids[0]}..{ids[^1]}, " : "") + (gapFree ? "gap-free" : "NOT gap-free")
            + (freshDatabase ? "" : " (a server in use may give ids to other devices meanwhile)"));
        if (byDevice.Count != options.Devices || split > 0 || distinct != ids.Count || !gapFree)
        {
            failures.Add($"user ids: {options.Devices - byDevice.Count} devices without an id, {split} with several, "
                + $"{ids.Count - distinct} shared, gap-free {gapFree}");
        }
    }

    /// <summary>
    /// Nearest-rank percentile, so the result is a measured value and not an interpolation. For 10
    /// values, p 0.50 takes index 4 and p 0.99 takes ceil(9.9) - 1 = 9, the largest. The clamp
    /// keeps p = 0 from giving index -1.
    /// </summary>
    private static double Percentile(double[] values, double p)
    {
        if (values.Length == 0)
        {
            return 0;
        }

        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}

/// <summary>A store of this run only: a SQLite file in a temp folder, or a throw-away PostgreSQL cluster.</summary>
public sealed class ThrowAwayStore : IAsyncDisposable
{
    private readonly string _folder;
    /// <summary>
    /// Null for SQLite, where no server has to be stopped.
    /// </summary>
    private readonly string? _script;

    private ThrowAwayStore(string folder, string db, string? script)
    {
        _folder = folder;
        Db = db;
        _script = script;
    }

    /// <summary>
    /// The value for the servers' --db switch: a file path for SQLite, or what the start script
    /// printed for PostgreSQL.
    /// </summary>
    public string Db { get; }

    public static async Task<ThrowAwayStore> StartAsync(string store)
    {
        var folder = Path.Combine(Path.GetTempPath(), "golemrail-loadtest-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        // Any other name takes the PostgreSQL path; LoadOptions.Parse admits only the two known
        // ones.
        if (store == "sqlite")
        {
            return new ThrowAwayStore(folder, Path.Combine(folder, "analytics.db"), null);
        }

        var script = Path.Combine(RepositoryRoot(), "tools", "analytics-server", "throwaway-postgres.sh");
        // DisposeAsync passes the same cluster path to "stop", so the two must stay alike.
        var (code, output, error) = await Run("bash", script, "start", Path.Combine(folder, "cluster"));
        if (code != 0)
        {
            throw new InvalidOperationException("no throw-away PostgreSQL: " + error.Trim());
        }

        // The cluster lives for this run only, so its default database serves.
        return new ThrowAwayStore(folder, output.Trim(), script);
    }

    public async ValueTask DisposeAsync()
    {
        // The cluster's path lies inside the folder, so it is stopped before the folder is
        // deleted.
        if (_script is not null)
        {
            await Run("bash", _script, "stop", Path.Combine(_folder, "cluster"));
        }

        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    /// <summary>
    /// Walks up from the program's own folder to the one holding the solution file, so neither the
    /// working directory nor the depth of the build output matters.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GolemRail.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Runs a command to its end and returns its exit code for the caller to judge. Arguments are
    /// handed over one by one without a shell, so paths with spaces need no quoting.
    /// </summary>
    internal static async Task<(int Code, string Output, string Error)> Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file, args)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        // Both reads start before the wait, because a child that fills an unread pipe would block
        // and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, await output, await error);
    }
}

/// <summary>Server processes of this build on free loopback ports, all on one database; stopped with SIGTERM.</summary>
public sealed class ServerProcesses : IAsyncDisposable
{
    private readonly List<Process> _processes;

    private ServerProcesses(List<Process> processes, List<Uri> urls)
    {
        _processes = processes;
        Urls = urls;
    }

    public IReadOnlyList<Uri> Urls { get; }

    /// <summary>
    /// Starts all the servers first and then waits for each to answer, so their start-up times
    /// overlap. It returns only when each has answered once with status 200.
    /// </summary>
    public static async Task<ServerProcesses> StartAsync(string db, int count)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "GolemRail.AnalyticsServer.dll");
        var processes = new List<Process>();
        var urls = new List<Uri>();
        for (var i = 0; i < count; i++)
        {
            // Keeps its trailing slash so relative paths resolve below it; the --urls switch gets
            // the address without it.
            var url = new Uri($"http://127.0.0.1:{FreePort()}/");
            var start = new ProcessStartInfo("dotnet",
                [dll, "--db", db, "--urls", url.AbsoluteUri.TrimEnd('/'), "--Logging:LogLevel:Default", "Warning"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            var process = Process.Start(start)!;
            // Relays the server's output under its port number. Reading it also keeps the
            // redirected pipes from filling up and blocking the server.
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) Console.WriteLine($"  server {url.Port}: {e.Data}"); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.WriteLine($"  server {url.Port}: {e.Data}"); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            processes.Add(process);
            urls.Add(url);
        }

        // Created before the wait, so that a failed start can stop all the processes through
        // DisposeAsync.
        var servers = new ServerProcesses(processes, urls);
        // A short timeout, so that one hanging probe is given up and tried again within the
        // 60-second limit.
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        foreach (var (url, process) in urls.Zip(processes))
        {
            var deadline = Stopwatch.StartNew();
            while (true)
            {
                // A process that has ended will not answer any more, so there is no point in
                // polling until the deadline.
                if (process.HasExited)
                {
                    await servers.DisposeAsync();
                    throw new InvalidOperationException($"server on port {url.Port} exited with code {process.ExitCode}");
                }

                try
                {
                    using var response = await client.GetAsync(new Uri(url, "levels.json"));
                    if (response.StatusCode == HttpStatusCode.OK)
                    {
                        break;
                    }
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
                {
                    // Not listening yet.
                }

                if (deadline.Elapsed > TimeSpan.FromSeconds(60))
                {
                    await servers.DisposeAsync();
                    throw new TimeoutException($"server on port {url.Port} did not answer within 60 s");
                }

                await Task.Delay(100);
            }
        }

        return servers;
    }

    /// <summary>
    /// Port 0 lets the system choose a port. The number is read while the listener is open, and the
    /// listener closes on return so that the server can bind there.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        // All processes are signalled before any is waited for, so they shut down side by side.
        // SIGTERM lets a server shut down in order, which Process.Kill would not.
        foreach (var process in _processes.Where(p => !p.HasExited))
        {
            await ThrowAwayStore.Run("kill", "-TERM", process.Id.ToString(CultureInfo.InvariantCulture));
        }

        foreach (var process in _processes)
        {
            // Each process gets its own 15 seconds; one still running after that is killed.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill();
            }

            process.Dispose();
        }
    }
}
