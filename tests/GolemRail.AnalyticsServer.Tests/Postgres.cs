using System.Diagnostics;
using Npgsql;

namespace GolemRail.AnalyticsServer.Tests;

/// <summary>
/// The PostgreSQL server the PostgreSQL cases run on: the one named by <see cref="EnvironmentVariable"/> (CI
/// starts a throw-away cluster and exports it), else a throw-away cluster of this test run's own, started with
/// the repository's script and stopped when the run ends. Locally the cases skip, with the reason, when neither
/// can be had; in CI (<c>CI</c> set) they fail instead, so a missing server never passes as green.
/// </summary>
public static class Postgres
{
    /// <summary>Connection string of a server and a database to create test databases from.</summary>
    public const string EnvironmentVariable = "GOLEMRAIL_ANALYTICS_POSTGRES";

    private static readonly Lazy<Task<(string? Admin, string? Reason)>> Server = new(StartAsync);

    public static bool InCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    /// <summary>
    /// A fresh, empty database on the test server; returns its connection string. Skips (locally) or fails (CI)
    /// when there is no server.
    /// </summary>
    public static async Task<string> CreateDatabaseAsync()
    {
        var (admin, reason) = await Server.Value;
        if (admin is null)
        {
            if (InCi)
            {
                Assert.Fail("PostgreSQL is required in CI: " + reason);
            }

            throw new SkipException("PostgreSQL cases skipped: " + reason);
        }

        var name = "golemrail_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
            await create.ExecuteNonQueryAsync();
        }

        return new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = true }.ToString();
    }

    /// <summary>Drops a database made by <see cref="CreateDatabaseAsync"/>, closing what still uses it.</summary>
    public static async Task DropDatabaseAsync(string connectionString)
    {
        var (admin, _) = await Server.Value;
        if (admin is null)
        {
            return;
        }

        var name = new NpgsqlConnectionStringBuilder(connectionString).Database;
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }

    private static async Task<(string?, string?)> StartAsync()
    {
        var given = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(given))
        {
            return await ReachableAsync(given) is { } failure
                ? (null, $"{EnvironmentVariable} is set but its server does not answer: {failure}")
                : (given, null);
        }

        var script = Path.Combine(RepositoryRoot(), "tools", "analytics-server", "throwaway-postgres.sh");
        var folder = Path.Combine(Path.GetTempPath(), "golemrail-pg-" + Guid.NewGuid().ToString("N")[..12]);
        var start = new ProcessStartInfo("bash", [script, "start", folder])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            return (null, $"{EnvironmentVariable} is not set and no throw-away server could be started "
                + $"({(await error).Trim()})");
        }

        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            using var stop = Process.Start(new ProcessStartInfo("bash", [script, "stop", folder])
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            });
            stop?.WaitForExit(20_000);
        };
        return ((await output).Trim(), null);
    }

    private static async Task<string?> ReachableAsync(string connectionString)
    {
        try
        {
            await using var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync();
            return null;
        }
        catch (Exception ex) when (ex is NpgsqlException or ArgumentException or TimeoutException)
        {
            return ex.Message;
        }
    }

    /// <summary>The folder holding the solution file, found upward from the test assembly.</summary>
    public static string RepositoryRoot()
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
}
