using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Configuration.Memory;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Primitives;

namespace GolemRail.AnalyticsServer;

/// <summary>
/// The local analytics server that speaks the game's two wire exchanges:
/// <c>GET /vonk-analytic/api/v1/get-user-id?device-id=ID</c> and
/// <c>POST /vonk-analytic/api/v1/game-statistic</c> (URL-encoded form), plus <c>GET /events</c> to read back
/// what was stored.
/// </summary>
public static class AnalyticsServerApp
{
    /// <summary>Address bound when no <c>--urls</c> (or ASPNETCORE_URLS) is given.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>Database file used when no <c>--db</c> is given, relative to the working folder.</summary>
    public const string DefaultDbPath = "analytics.db";

    public const string UserIdPath = "/vonk-analytic/api/v1/get-user-id";
    public const string GameStatisticPath = "/vonk-analytic/api/v1/game-statistic";
    public const string EventsPath = "/events";
    public const string DashboardPath = "/";
    public const string LevelsPath = "/levels.json";

    /// <summary>Longest device id accepted; anything longer is refused as absurd.</summary>
    public const int MaxDeviceIdLength = 200;

    /// <summary>Largest request body accepted (bytes). The game's form is well under 1 KiB.</summary>
    public const long MaxRequestBodyBytes = 16 * 1024;

    /// <summary>Exit code when the <c>--db</c> database cannot be opened, created, migrated or written.</summary>
    public const int ExitDatabaseUnavailable = 2;

    public static int Main(string[] args)
    {
        WebApplication app;
        try
        {
            app = Build(args);
        }
        catch (StoreUnavailableException ex)
        {
            Console.Error.WriteLine("analytics-server: " + ex.Message);
            return ExitDatabaseUnavailable;
        }

        app.Run();
        return 0;
    }

    /// <summary>
    /// Builds the server without starting it. Understands <c>--urls URL[;URL]</c> (default
    /// <see cref="DefaultUrl"/>; use <c>http://127.0.0.1:0</c> for a free port) and <c>--db PATH|CONNECTION</c>
    /// (default <see cref="DefaultDbPath"/>: a SQLite file path, or a PostgreSQL connection string such as
    /// <c>Host=db;Database=analytics</c>), plus any ASP.NET Core configuration switch.
    /// The database is created or migrated here; <see cref="StoreUnavailableException"/> says why it cannot be.
    /// </summary>
    /// <param name="args">Command-line arguments.</param>
    /// <param name="configure">Optional hook run on the builder before it is built (tests may swap the
    /// <see cref="TimeProvider"/> or register an <c>IStartupFilter</c> here).</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ApplicationName = typeof(AnalyticsServerApp).Assembly.GetName().Name,
        });

        // Quiet defaults (one line per request is ASP.NET's own Information level); any appsettings,
        // environment variable or command-line switch overrides them.
        builder.Configuration.Sources.Insert(0, new MemoryConfigurationSource
        {
            InitialData = new Dictionary<string, string?>
            {
                ["Logging:LogLevel:Default"] = "Information",
                ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
            },
        });

        if (string.IsNullOrWhiteSpace(builder.Configuration["urls"]))
        {
            builder.WebHost.UseUrls(DefaultUrl);
        }

        builder.WebHost.ConfigureKestrel(options => options.Limits.MaxRequestBodySize = MaxRequestBodyBytes);
        builder.Services.Configure<FormOptions>(options =>
        {
            options.ValueCountLimit = 64;
            options.KeyLengthLimit = 256;
            options.ValueLengthLimit = 4096;
        });

        var db = builder.Configuration["db"];
        if (string.IsNullOrWhiteSpace(db))
        {
            db = DefaultDbPath;
        }

        var store = AnalyticsStore.Open(db);
        try
        {
            store.InitializeAsync().GetAwaiter().GetResult();
        }
        catch
        {
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }

        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(store);

        configure?.Invoke(builder);

        var app = builder.Build();

        // Kestrel has answered every post by the time the app has stopped, so the queue is drained by then.
        app.Lifetime.ApplicationStopped.Register(() => store.DisposeAsync().AsTask().GetAwaiter().GetResult());

        MapEndpoints(app);

        // Build the endpoints' request delegates now rather than on the first request, so the first requests a
        // game sends (its session start, then its level start) are not held back, and perhaps reordered, by it.
        _ = ((IEndpointRouteBuilder)app).DataSources.SelectMany(source => source.Endpoints).Count();
        return app;
    }

    private static void MapEndpoints(WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("GolemRail.AnalyticsServer");

        app.MapGet(UserIdPath, async (HttpContext context, AnalyticsStore store, TimeProvider clock) =>
        {
            var values = context.Request.Query["device-id"];
            if (!TryValidateDeviceId(values, out var deviceId, out var reason))
            {
                log.LogInformation("Refused user-id request: {Reason}", reason);
                return Results.BadRequest(new ErrorResponse(reason));
            }

            var userId = await store.GetOrCreateUserIdAsync(deviceId, clock.GetUtcNow(), context.RequestAborted);
            log.LogInformation("User id {UserId} for device {DeviceId}", userId, deviceId);
            return Results.Json(new UserIdResponse(userId));
        });

        app.MapPost(GameStatisticPath, async (HttpContext context, AnalyticsStore store, TimeProvider clock) =>
        {
            // Received when its headers are in, before the body is read and before its batch is written, so
            // two posts a game sends one after the other keep their order even if the second is parsed first.
            var receivedAt = clock.GetUtcNow();
            var request = context.Request;
            if (!IsUrlEncodedForm(request.ContentType))
            {
                log.LogInformation("Refused event: content type {ContentType}", request.ContentType);
                return Results.BadRequest(new ErrorResponse(
                    "body must be application/x-www-form-urlencoded"));
            }

            IFormCollection form;
            try
            {
                form = await request.ReadFormAsync(context.RequestAborted);
            }
            catch (BadHttpRequestException ex)
            {
                return Results.Json(new ErrorResponse("unreadable form body: " + ex.Message),
                    statusCode: ex.StatusCode);
            }
            catch (InvalidDataException ex)
            {
                return Results.BadRequest(new ErrorResponse("unreadable form body: " + ex.Message));
            }

            if (!GameEventForm.TryParse(form, out var gameEvent, out var error))
            {
                log.LogInformation("Refused event: {Reason}", error);
                return Results.BadRequest(new ErrorResponse(error));
            }

            var id = await store.AddEventAsync(gameEvent, receivedAt);
            log.LogInformation("Event {Id}: {EventName} user {UserId} level {LevelIndex}",
                id, gameEvent.EventName, gameEvent.UserId, gameEvent.LevelIndex);
            return Results.Json(new AcceptedResponse("ok", id));
        });

        app.MapGet(EventsPath, async (HttpContext context, AnalyticsStore store) =>
        {
            var filter = context.Request.Query["event_name"];
            if (filter.Count > 1)
            {
                return Results.BadRequest(new ErrorResponse("event_name given more than once"));
            }

            var name = filter.Count == 1 ? filter[0] : null;
            return Results.Json(await store.ListEventsAsync(string.IsNullOrEmpty(name) ? null : name,
                context.RequestAborted));
        });

        app.MapGet(LevelsPath, async (HttpContext context, AnalyticsStore store) =>
            Results.Json(LevelsReport.From(await store.ReadDashboardAsync(context.RequestAborted))));

        app.MapGet(DashboardPath, async (HttpContext context, AnalyticsStore store, TimeProvider clock) =>
            Results.Content(
                DashboardPage.Render(await store.ReadDashboardAsync(context.RequestAborted), clock.GetUtcNow()),
                "text/html; charset=utf-8"));
    }

    internal static bool TryValidateDeviceId(StringValues values, out string deviceId, out string reason)
    {
        deviceId = string.Empty;
        if (values.Count == 0)
        {
            reason = "device-id is missing";
            return false;
        }

        if (values.Count > 1)
        {
            reason = "device-id given more than once";
            return false;
        }

        var value = values[0] ?? string.Empty;
        if (string.IsNullOrWhiteSpace(value))
        {
            reason = "device-id is empty";
            return false;
        }

        if (value.Length > MaxDeviceIdLength)
        {
            reason = $"device-id is longer than {MaxDeviceIdLength} characters";
            return false;
        }

        if (value.Any(char.IsControl))
        {
            reason = "device-id contains control characters";
            return false;
        }

        deviceId = value;
        reason = string.Empty;
        return true;
    }

    private static bool IsUrlEncodedForm(string? contentType)
    {
        if (string.IsNullOrEmpty(contentType))
        {
            return false;
        }

        var mediaType = contentType.Split(';', 2)[0].Trim();
        return string.Equals(mediaType, "application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);
    }
}

/// <summary>Answer of the user-id exchange: <c>{"user_id": N}</c>.</summary>
public sealed record UserIdResponse([property: JsonPropertyName("user_id")] int UserId);

/// <summary>Answer of an accepted event post.</summary>
public sealed record AcceptedResponse(
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("id")] long Id);

/// <summary>Answer of a refused request.</summary>
public sealed record ErrorResponse([property: JsonPropertyName("error")] string Error);
