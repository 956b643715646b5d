using System.Globalization;
using System.Text.Json.Serialization;

namespace GolemRail.AnalyticsServer;

/// <summary>One event record as the game posts it.</summary>
public sealed record GameEvent(
    string EventName,
    int UserId,
    int LevelIndex,
    int UtcOffset,
    string GameVersion,
    string GameId);

/// <summary>One stored event as <c>GET /events</c> lists it.</summary>
public sealed record StoredEvent(
    [property: JsonPropertyName("event_name")] string EventName,
    [property: JsonPropertyName("user_id")] int UserId,
    [property: JsonPropertyName("level_index")] int LevelIndex,
    [property: JsonPropertyName("utc_offset")] int UtcOffset,
    [property: JsonPropertyName("game_version")] string GameVersion,
    [property: JsonPropertyName("game_id")] string GameId,
    [property: JsonPropertyName("received_at")] string ReceivedAt);

/// <summary>Reads and validates the six form fields of an event post.</summary>
public static class GameEventForm
{
    public const string EventName = "event_name";
    public const string UserId = "user_id";
    public const string LevelIndex = "level_index";
    public const string UtcOffset = "utc_offset";
    public const string GameVersion = "game_version";
    public const string GameId = "game_id";

    /// <summary>Longest text accepted in a text field.</summary>
    public const int MaxTextLength = 200;

    /// <summary>Widest offset from UTC on Earth, in whole hours.</summary>
    public const int MaxUtcOffsetHours = 14;

    /// <summary>
    /// Validates the form. Every field must be present exactly once. "event_name" must be non-blank;
    /// "game_version" and "game_id" may be empty (the game's version text defaults to empty) but not
    /// missing. Texts are at most <see cref="MaxTextLength"/> characters with no control characters.
    /// "user_id" and "level_index" are non-negative decimal 32-bit integers; "utc_offset" is a decimal
    /// integer in −14..14. Decimal means an optional '-' then digits: no '+', spaces or fractions.
    /// </summary>
    public static bool TryParse(IFormCollection form, out GameEvent gameEvent, out string error)
    {
        gameEvent = null!;

        if (!TryText(form, EventName, allowEmpty: false, out var eventName, out error)
            || !TryInt(form, UserId, 0, int.MaxValue, out var userId, out error)
            || !TryInt(form, LevelIndex, 0, int.MaxValue, out var levelIndex, out error)
            || !TryInt(form, UtcOffset, -MaxUtcOffsetHours, MaxUtcOffsetHours, out var utcOffset, out error)
            || !TryText(form, GameVersion, allowEmpty: true, out var gameVersion, out error)
            || !TryText(form, GameId, allowEmpty: true, out var gameId, out error))
        {
            return false;
        }

        gameEvent = new GameEvent(eventName, userId, levelIndex, utcOffset, gameVersion, gameId);
        return true;
    }

    private static bool TrySingle(IFormCollection form, string field, out string value, out string error)
    {
        value = string.Empty;
        if (!form.TryGetValue(field, out var values) || values.Count == 0)
        {
            error = $"{field} is missing";
            return false;
        }

        if (values.Count > 1)
        {
            error = $"{field} given more than once";
            return false;
        }

        value = values[0] ?? string.Empty;
        error = string.Empty;
        return true;
    }

    private static bool TryText(IFormCollection form, string field, bool allowEmpty, out string value, out string error)
    {
        if (!TrySingle(form, field, out value, out error))
        {
            return false;
        }

        if (!allowEmpty && string.IsNullOrWhiteSpace(value))
        {
            error = $"{field} is empty";
            return false;
        }

        if (value.Length > MaxTextLength)
        {
            error = $"{field} is longer than {MaxTextLength} characters";
            return false;
        }

        if (value.Any(char.IsControl))
        {
            error = $"{field} contains control characters";
            return false;
        }

        return true;
    }

    private static bool TryInt(IFormCollection form, string field, int min, int max, out int value, out string error)
    {
        value = 0;
        if (!TrySingle(form, field, out var text, out error))
        {
            return false;
        }

        if (!IsDecimal(text)
            || !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            error = $"{field} is not a decimal 32-bit integer";
            return false;
        }

        if (value < min || value > max)
        {
            error = $"{field} is out of range {min}..{max}";
            return false;
        }

        return true;
    }

    private static bool IsDecimal(string text)
    {
        var start = text.StartsWith('-') ? 1 : 0;
        var digits = text.Length - start;
        if (digits < 1 || digits > 10)
        {
            return false;
        }

        for (var i = start; i < text.Length; i++)
        {
            if (text[i] is < '0' or > '9')
            {
                return false;
            }
        }

        return true;
    }
}
