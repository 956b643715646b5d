using GolemRail.AnalyticsServer;

namespace GolemRail.AnalyticsServer.Tests;

/// <summary>A database path in a fresh temp folder, deleted with the folder at the end.</summary>
internal sealed class TempDb : IDisposable
{
    private readonly string _folder =
        Path.Combine(Path.GetTempPath(), "golemrail-analytics-tests", Guid.NewGuid().ToString("N"));

    public TempDb() => Directory.CreateDirectory(_folder);

    public string DbPath => Path.Combine(_folder, "analytics.db");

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
    public async Task DefaultsAreLoopbackPort5080AndAnalyticsDb()
    {
        using var temp = new TempDb();
        await using var app = AnalyticsServerApp.Build(["--db", temp.DbPath]);

        Assert.Equal("http://127.0.0.1:5080", app.Configuration["urls"]);
        Assert.Equal(AnalyticsServerApp.DefaultUrl, app.Configuration["urls"]);
        Assert.Equal("analytics.db", AnalyticsServerApp.DefaultDbPath);
    }

    [Fact]
    public async Task FreePortIsReportedAsBaseAddress()
    {
        using var temp = new TempDb();
        var db = temp.DbPath;
        await using var server = await RunningAnalyticsServer.StartAsync(db);

        Assert.Equal("127.0.0.1", server.BaseAddress.Host);
        Assert.NotEqual(0, server.BaseAddress.Port);
        Assert.EndsWith("/", server.BaseAddress.AbsoluteUri);
        Assert.True(File.Exists(db));
    }
}

public sealed class HookTests
{
    [Fact]
    public async Task ConfigureHookCanPutMiddlewareInFront()
    {
        // What a client test can do to get "a server that answers 500".
        using var temp = new TempDb();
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
            app.Use((Microsoft.AspNetCore.Http.HttpContext context, Func<Task> _) =>
            {
                context.Response.StatusCode = 500;
                return Task.CompletedTask;
            });
            next(app);
        };
    }
}
