/*
 * Checks how the analytics server starts: its default address, the port it reports, the builder
 * hook, and how it ends when its database is unusable. The first tests host the server inside the
 * test process, each on a fresh TempDb folder. BadDatabaseTests runs the built dll as a child
 * process instead, because an exit code and stderr belong to a real process. There the theory
 * turns each case into a --db value, RunServerAsync runs the server until it ends, and the test
 * checks the code and the single line.
 */
using GolemRail.AnalyticsServer;

namespace GolemRail.AnalyticsServer.Tests;

/// <summary>A database path in a fresh temp folder, deleted with the folder at the end.</summary>
internal sealed class TempDb : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so tests running in parallel do not meet in one
    /// database file.
    /// </summary>
    private readonly string _folder =
        Path.Combine(Path.GetTempPath(), "golemrail-analytics-tests", Guid.NewGuid().ToString("N"));

    public TempDb() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Only the folder is created in advance, not this file, so a test that finds the file later
    /// knows the server made it.
    /// </summary>
    public string DbPath => Path.Combine(_folder, "analytics.db");

    /// <summary>
    /// Tests declare the TempDb before the server: using variables are disposed in reverse order,
    /// so the server has stopped before its folder is deleted.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}

public sealed class StartupTests
{
    [Fact]
    public async Task Defaults_AreLoopbackPort5080_AndAnalyticsDb()
    {
        using var temp = new TempDb();
        await using var app = AnalyticsServerApp.Build(["--db", temp.DbPath]);

        Assert.Equal("http://127.0.0.1:5080", app.Configuration["urls"]);
        // The literal above pins the value itself; a comparison with the constant alone would
        // still pass if the default changed.
        Assert.Equal(AnalyticsServerApp.DefaultUrl, app.Configuration["urls"]);
        Assert.Equal("analytics.db", AnalyticsServerApp.DefaultDbPath);
    }

    [Fact]
    public async Task FreePort_IsReportedAsBaseAddress()
    {
        using var temp = new TempDb();
        var db = temp.DbPath;
        await using var server = await RunningAnalyticsServer.StartAsync(db);

        Assert.Equal("127.0.0.1", server.BaseAddress.Host);
        // Port 0 only asks the system for a free port, so a reported 0 would mean the address was
        // not read back after binding.
        Assert.NotEqual(0, server.BaseAddress.Port);
        // Tests resolve relative paths such as "events" against this address, and Uri resolution
        // drops whatever follows the last slash of the base.
        Assert.EndsWith("/", server.BaseAddress.AbsoluteUri);
        Assert.True(File.Exists(db));
    }
}

public sealed class HookTests
{
    [Fact]
    public async Task ConfigureHook_CanPutMiddlewareInFront()
    {
        // What a client test can do to get "a server that answers 500".
        using var temp = new TempDb();
        // ASP.NET Core applies registered startup filters while it builds the request pipeline, so
        // the filter has to be in the services before the app is built.
        await using var server = await RunningAnalyticsServer.StartAsync(temp.DbPath, configure: builder =>
            builder.Services.AddSingleton<Microsoft.AspNetCore.Hosting.IStartupFilter>(new FailingFilter()));
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

        using var response = await client.GetAsync(new Uri(server.BaseAddress, "vonk-analytic/api/v1/get-user-id?device-id=a"));

        Assert.Equal(System.Net.HttpStatusCode.InternalServerError, response.StatusCode);
    }

    private sealed class FailingFilter : Microsoft.AspNetCore.Hosting.IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            // The next delegate is ignored, so a request ends here with status 500 and does not
            // reach the server's own endpoints.
            app.Use((Microsoft.AspNetCore.Http.HttpContext context, Func<Task> _) =>
            {
                context.Response.StatusCode = 500;
                return Task.CompletedTask;
            });
            // The rest of the pipeline is still added, behind the failing step. Calling this first
            // would put the server's own middleware in front.
            next(app);
        };
    }
}

/// <summary>
/// The server as an operator starts it, a real process: a <c>--db</c> it cannot use ends it at once with one line
/// on stderr and exit code 2, never a stack trace or an abort.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class BadDatabaseTests : IDisposable
{
    private readonly string _folder =
        Path.Combine(Path.GetTempPath(), "golemrail-analytics-tests", "bad-" + Guid.NewGuid().ToString("N"));

    public BadDatabaseTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try
        {
            // Clearing the read-only attribute gives the owner write permission back; on Unix a
            // folder's entries cannot be deleted while the folder itself is not writable.
            foreach (var path in Directory.EnumerateFileSystemEntries(_folder, "*", SearchOption.AllDirectories))
            {
                File.SetAttributes(path, FileAttributes.Normal);
            }

            // The enumeration yields what is inside the folder, not the folder itself, so its own
            // write bit is restored separately.
            new DirectoryInfo(_folder).UnixFileMode |= UnixFileMode.UserWrite;
            Directory.Delete(_folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover temp folder is harmless.
        }
    }

    /// <summary>
    /// A new kind needs its own branch in the test's switch: an unknown one falls into the default,
    /// the unreachable PostgreSQL case.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // case, what the line must say
        { "folder", "it is a folder, not a database file" },
        { "garbage", "file is not a database" },
        { "read-only", "readonly database" },
        { "bad connection string", "not a valid PostgreSQL connection string" },
        { "unreachable postgres", "cannot use PostgreSQL database 'analytics' on 127.0.0.1:1" },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task UnusableDb_EndsWithOneLine_AndExitCode2(string kind, string expected)
    {
        var runAsNobody = false;
        string db;
        switch (kind)
        {
            case "folder":
                db = _folder;
                break;
            case "garbage":
                db = Path.Combine(_folder, "garbage.db");
                // The file must have some content, since SQLite takes an empty file for a new
                // database.
                await File.WriteAllTextAsync(db, "these bytes are not a SQLite database, though the name says so\n");
                break;
            case "read-only":
                db = await ReadOnlyDatabaseAsync();
                // root writes any file whatever its mode, so the read-only case runs as an unprivileged user then.
                runAsNobody = Environment.UserName == "root";
                break;
            case "bad connection string":
                // Colour is not a connection string keyword, so parsing fails and no connection is
                // tried.
                db = "Host=127.0.0.1;Database=analytics;Colour=blue";
                break;
            default:
                // Port 1 on loopback is expected to have no listener, and the three-second timeout
                // keeps a slow failure far below RunServerAsync's 60 seconds.
                db = "Host=127.0.0.1;Port=1;Database=analytics;Username=x;Timeout=3";
                break;
        }

        var (exitCode, stdout, stderr) = await RunServerAsync(db, runAsNobody);

        Assert.Equal(AnalyticsServerApp.ExitDatabaseUnavailable, exitCode);
        // Assert.Single fails on no line as well as on several, and returns the one line for the
        // checks below.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("analytics-server: ", line);
        Assert.Contains(expected, line);
        Assert.DoesNotContain("Unhandled", stdout + stderr);
        // Three spaces and "at" is how .NET begins each stack frame.
        Assert.DoesNotContain("   at ", stdout + stderr);
    }

    private async Task<string> ReadOnlyDatabaseAsync()
    {
        var folder = Path.Combine(_folder, "ro");
        Directory.CreateDirectory(folder);
        var db = Path.Combine(folder, "analytics.db");
        // The table makes this a real database. Pooling is off so that leaving the block closes
        // the file before its mode changes.
        await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=false"))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = "CREATE TABLE kept (x INTEGER);";
            await command.ExecuteNonQueryAsync();
        }

        File.SetUnixFileMode(db, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var readOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        // With the folder read-only too, SQLite cannot create a journal beside the database. The
        // parent keeps owner write for the cleanup, and read and execute for others so that
        // another user can reach the file.
        File.SetUnixFileMode(folder, readOnlyFolder);
        File.SetUnixFileMode(_folder, readOnlyFolder | UnixFileMode.UserWrite);
        return db;
    }

    private static async Task<(int ExitCode, string Stdout, string Stderr)> RunServerAsync(string db, bool runAsNobody)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "GolemRail.AnalyticsServer.dll");
        // The running dotnet host is reused when there is one; under any other test host, dotnet
        // is looked up on PATH.
        var dotnet = Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet"
            ? host
            : "dotnet";
        string[] serverArgs = [dll, "--db", db, "--urls", "http://127.0.0.1:0"];
        var start = runAsNobody
            ? new System.Diagnostics.ProcessStartInfo("runuser", ["-u", "nobody", "--", dotnet, .. serverArgs])
            : new System.Diagnostics.ProcessStartInfo(dotnet, serverArgs);
        if (runAsNobody)
        {
            // The probe tests, as the same user, whether the dll is readable. Otherwise the server
            // would fail for a reason unrelated to the database; Skip.If throws, so nothing after
            // it runs.
            using var probe = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(
                "runuser", ["-u", "nobody", "--", "test", "-r", dll]))!;
            await probe.WaitForExitAsync();
            Skip.If(probe.ExitCode != 0, "running as root, and the user 'nobody' cannot read the server's build output");
            // The child inherits this process's environment, so both home variables are moved away
            // from root's home.
            start.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
            start.Environment["HOME"] = Path.GetTempPath();
        }

        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var process = System.Diagnostics.Process.Start(start)!;
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // not exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Under runuser the server is a child of the started process, so the whole tree is
            // killed. That also closes the pipes, which lets the read of stdout finish.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the server kept running with an unusable --db: " + await stdout);
        }

        return (process.ExitCode, await stdout, await stderr);
    }
}
