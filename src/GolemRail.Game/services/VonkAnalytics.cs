using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using GolemRail.Engine.Core;
using GolemRail.Engine.Platform;

namespace GolemRail.Game.Services;

/// <summary>The server's answer to the user-id request.</summary>
public sealed class VonkInitResponse
{
    [JsonInclude]
    [JsonPropertyName("user_id")]
    public int user_id;
}

/// <summary>One event as the analytics server receives it: six form fields, sent in this order.</summary>
public sealed record VonkEventData(string EventName, int UserId, int LevelIndex, int UtcOffset, string GameVersion, string GameId)
{
    /// <summary>An event of the current user, stamped with the device's UTC offset at this moment.</summary>
    public static VonkEventData Create(string eventName, int levelIndex, World world) =>
        new(eventName, VonkAnalytics.userId, levelIndex, DeviceInfo.Of(world).UtcOffsetHours, VonkAnalytics.gameVersion, VonkAnalytics.gameId);

    public KeyValuePair<string, string>[] ToForm() =>
    [
        new("event_name", EventName),
        new("user_id", UserId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        new("level_index", LevelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        new("utc_offset", UtcOffset.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        new("game_version", GameVersion),
        new("game_id", GameId),
    ];
}

/// <summary>
/// Client of the game's analytics server: gets this device a user id once and keeps it, and posts events. Both
/// exchanges are routines run by the analytics manager; they log what happened and never retry. Static state, main
/// thread only.
/// </summary>
public static class VonkAnalytics
{
    public const string EventPath = "/vonk-analytic/api/v1/game-statistic";
    public const string UserIdPath = "/vonk-analytic/api/v1/get-user-id";
    public const string UserIdKey = "UserID";

    /// <summary>The error line of a user-id answer that is not the JSON object we expect.</summary>
    public const string BadAnswerText = "Analytics user id answer could not be read: ";

    public static string gameVersion = string.Empty;
    public static string gameId = string.Empty;
    public static int userId = -1;
    public static string eventUrl = string.Empty;
    public static string getUserIdUrl = string.Empty;

    /// <summary>Whether a server address is set; without one nothing is sent.</summary>
    public static bool ServerEnabled => eventUrl.Length > 0;

    /// <summary>Event posts that the server accepted since <see cref="Initialize"/>.</summary>
    public static int EventsSent { get; private set; }

    /// <summary>Event posts that failed (no answer, time-out, refused) since <see cref="Initialize"/>.</summary>
    public static int EventsFailed { get; private set; }

    /// <summary>Takes the game's identity and reads back the stored user id (−1 when none is stored yet).</summary>
    public static void Initialize(string gName, string gVersion)
    {
        gameId = gName;
        gameVersion = gVersion;
        userId = Prefs.GetInt(UserIdKey, -1);
        EventsSent = 0;
        EventsFailed = 0;
    }

    /// <summary>
    /// Points the client at a server (scheme, host, port and an optional path prefix). An empty address turns the
    /// server exchanges off; so does one that is not an absolute http or https address, with an error. Returns
    /// whether the server is on.
    /// </summary>
    public static bool SetServer(string? baseAddress)
    {
        eventUrl = string.Empty;
        getUserIdUrl = string.Empty;
        if (string.IsNullOrWhiteSpace(baseAddress)) return false;
        if (!Uri.TryCreate(baseAddress.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            Log.Error($"Analytics server address '{baseAddress}' is not an http or https address; server events are off");
            return false;
        }

        var root = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        eventUrl = root + EventPath;
        getUserIdUrl = root + UserIdPath;
        return true;
    }

    /// <summary>
    /// Asks the server for this device's user id; on success stores it and reports the session start. Run once per
    /// device, by the analytics manager, while no id is known.
    /// </summary>
    public static IEnumerator FirstTimeGetId()
    {
        var world = World.Current!;
        // The device id is ours, but it goes into a query string: escape it so no character can change the request.
        var deviceId = DeviceInfo.Of(world).UniqueIdentifier(world);
        using var request = HttpRequests.Of(world).Get(getUserIdUrl + "?device-id=" + Uri.EscapeDataString(deviceId));
        request.Send();
        while (!request.IsDone) yield return Wait.EndOfFrame;

        if (request.Result != HttpResult.Success)
        {
            Log.Error(request.Error ?? "Analytics user id request failed");
            yield break;
        }

        Log.Info("Form upload complete! output : " + request.Text);
        VonkInitResponse? answer;
        try
        {
            answer = JsonSerializer.Deserialize<VonkInitResponse>(request.Text);
        }
        catch (JsonException e)
        {
            Log.Error(BadAnswerText + e.Message);
            yield break;
        }

        if (answer is null)
        {
            Log.Error(BadAnswerText + "not a JSON object");
            yield break;
        }

        userId = answer.user_id;
        Prefs.SetInt(UserIdKey, userId);
        AnalyticsManager.I?.SendSessionStart();
    }

    /// <summary>Posts one event to the server and logs the answer. Not retried when it fails.</summary>
    public static IEnumerator SendEvent(VonkEventData data)
    {
        var world = World.Current!;
        using var request = HttpRequests.Of(world).PostForm(eventUrl, data.ToForm());
        request.Send();
        while (!request.IsDone) yield return Wait.EndOfFrame;

        if (request.Result == HttpResult.Success)
        {
            EventsSent++;
            Log.Info("Form upload complete! output : " + request.Text);
        }
        else
        {
            EventsFailed++;
            Log.Error(request.Error ?? "Analytics event post failed");
        }
    }
}
