using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace GolemRail.AnalyticsServer;

/// <summary>
/// A server started in-process on a free loopback port, for tests:
/// <code>
/// await using var server = await RunningAnalyticsServer.StartAsync(dbPath);
/// var url = new Uri(server.BaseAddress, "vonk-analytic/api/v1/get-user-id?device-id=abc");
/// </code>
/// </summary>
public sealed class RunningAnalyticsServer : IAsyncDisposable
{
    private RunningAnalyticsServer(WebApplication app, Uri baseAddress)
    {
        App = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The running application.</summary>
    public WebApplication App { get; }

    /// <summary>The bound address with a trailing slash, e.g. <c>http://127.0.0.1:41234/</c>.</summary>
    public Uri BaseAddress { get; }

    /// <summary>
    /// Builds the server on <c>http://127.0.0.1:0</c> with the given database file, starts it and reads back
    /// the port the system chose. Logging is at Warning unless <paramref name="extraArgs"/> says otherwise
    /// (later switches win).
    /// </summary>
    public static async Task<RunningAnalyticsServer> StartAsync(
        string dbPath,
        string[]? extraArgs = null,
        Action<WebApplicationBuilder>? configure = null,
        CancellationToken cancellationToken = default)
    {
        string[] args =
        [
            "--urls", "http://127.0.0.1:0",
            "--db", dbPath,
            "--Logging:LogLevel:Default", "Warning",
            .. extraArgs ?? [],
        ];

        var app = AnalyticsServerApp.Build(args, configure);
        try
        {
            await app.StartAsync(cancellationToken);
            var addresses = app.Services.GetRequiredService<IServer>().Features
                .Get<IServerAddressesFeature>()?.Addresses
                ?? throw new InvalidOperationException("the server reports no addresses");
            var address = addresses.First();
            return new RunningAnalyticsServer(app, new Uri(address.TrimEnd('/') + "/"));
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            await App.StopAsync(timeout.Token);
        }

        await App.DisposeAsync();
    }
}
