/*
 * Runs the load generator against in-process servers on a temporary SQLite file and looks at the
 * failures it reports. One case uses sound servers and expects none. Two others slip middleware in
 * front of the server through Filter, to lose events or use up an id, and expect the matching
 * failure text. The last checks that bad options are refused while parsing.
 */
using GolemRail.AnalyticsServer.LoadTest;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace GolemRail.AnalyticsServer.Tests;

/// <summary>The load generator's checks, on a small run: they pass on a sound server and catch a lossy one.</summary>
public sealed class LoadRunTests : IDisposable
{
    private static readonly LoadOptions Small = LoadOptions.Parse(
        ["--events", "300", "--id-requests", "90", "--devices", "30", "--clients", "24"]);

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every run starts on its own
    /// database and may claim freshDatabase.
    /// </summary>
    private readonly TempDb _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task TwoSoundServers_PassEveryCheck()
    {
        await using var first = await RunningAnalyticsServer.StartAsync(_temp.DbPath);
        // Both servers share one database file, so the checks must hold across them together.
        await using var second = await RunningAnalyticsServer.StartAsync(_temp.DbPath);

        var result = await LoadRun.RunAsync("sqlite", [first.BaseAddress, second.BaseAddress], Small, freshDatabase: true);

        Assert.Empty(result.Failures);
        Assert.Equal(300, result.Events);
        // Timings vary by machine, so only the order of the percentiles is checked.
        Assert.True(result.EventP99 >= result.EventP50);
    }

    [Fact]
    public async Task AServerThatAnswersOkWithoutStoring_IsCaught()
    {
        // Requests run in parallel, hence the interlocked count. Of 300 posts, numbers 50, 100 and
        // so on up to 300 are dropped, which gives the "6 lost" expected below.
        var seen = 0;
        await using var server = await RunningAnalyticsServer.StartAsync(_temp.DbPath, configure: builder =>
            builder.Services.AddSingleton<IStartupFilter>(new Filter(app => app.Use(async (HttpContext context, Func<Task> next) =>
            {
                // Every 50th event post is "accepted" and dropped.
                if (context.Request.Method == "POST" && Interlocked.Increment(ref seen) % 50 == 0)
                {
                    await context.Response.WriteAsync("""{"status":"ok","id":0}""");
                    return;
                }

                await next();
            }))));

        var result = await LoadRun.RunAsync("sqlite", [server.BaseAddress], Small, freshDatabase: true);

        Assert.Contains(result.Failures, failure => failure.Contains("6 lost", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AnIdGivenAwayBehindTheRunsBack_IsCaughtAsAGap()
    {
        // Counts only user-id requests, and the equality test makes the tenth the single one that
        // takes an extra id.
        var burnt = 0;
        await using var server = await RunningAnalyticsServer.StartAsync(_temp.DbPath, configure: builder =>
            builder.Services.AddSingleton<IStartupFilter>(new Filter(app => app.Use(async (HttpContext context, Func<Task> next) =>
            {
                // Another device takes an id in the middle of the run.
                if (context.Request.Method == "GET" && context.Request.Path.Value!.Contains("user-id", StringComparison.Ordinal)
                    && Interlocked.Increment(ref burnt) == 10)
                {
                    // Goes straight to the store, so the id never appears in an answer the run
                    // sees and leaves a hole in its sequence.
                    await context.RequestServices.GetRequiredService<AnalyticsStore>()
                        .GetOrCreateUserIdAsync("someone-else", DateTimeOffset.UtcNow);
                }

                await next();
            }))));

        var result = await LoadRun.RunAsync("sqlite", [server.BaseAddress], Small, freshDatabase: true);

        Assert.Contains(result.Failures, failure => failure.Contains("gap-free False", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--events", "many")]
    [InlineData("--store", "mysql")]
    [InlineData("--url", "ftp://x")]
    [InlineData("--id-requests", "10")]
    public void BadArguments_AreRefused(string option, string value)
    {
        // Each option is given alone, with the others at their defaults; even the well-formed
        // number 10 is refused that way.
        Assert.Throws<ArgumentException>(() => LoadOptions.Parse([option, value]));
    }

    private sealed class Filter(Action<IApplicationBuilder> use) : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            // Added before the server's own pipeline, so the middleware sees each request first
            // and can answer without passing it on.
            use(app);
            next(app);
        };
    }
}
