using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Serialization;

namespace GolemRail.AnalyticsServer;

/// <summary>One level as the dashboard and <c>/levels.json</c> describe it.</summary>
/// <param name="Level">The level number the player sees, as the game sends it in START, WIN and LOSE.</param>
/// <param name="Players">Distinct users who started the level.</param>
/// <param name="MedianTime">Median seconds from a START to its WIN or LOSE; null before any play ended.</param>
public sealed record LevelStats(int Level, long Players, long Starts, long Wins, long Losses, double? MedianTime)
{
    /// <summary>Losses over ended plays (wins + losses); null before any play ended.</summary>
    public double? LossRate => Wins + Losses == 0 ? null : Math.Round((double)Losses / (Wins + Losses), 4);
}

/// <summary>SESSION_START events received on one UTC day, and how many users sent them.</summary>
public sealed record DaySessions(string Day, long Sessions, long Users);

/// <summary>A game version seen in events, with how much it was heard from and when.</summary>
public sealed record VersionSeen(string GameVersion, long Events, long Users, string FirstSeen, string LastSeen);

public sealed record DashboardData(
    IReadOnlyList<LevelStats> Levels, IReadOnlyList<DaySessions> SessionsPerDay, IReadOnlyList<VersionSeen> Versions);

/// <summary>
/// <c>GET /levels.json</c>: the dashboard's numbers. A level carries the same names as the play-feel helper's
/// difficulty table (<c>level</c>, <c>starts</c>, <c>wins</c>, <c>losses</c>), so a bot's table and real players'
/// numbers line up by level.
/// </summary>
public sealed record LevelsReport(
    [property: JsonPropertyName("levels")] IReadOnlyList<LevelRow> Levels,
    [property: JsonPropertyName("sessions_per_day")] IReadOnlyList<DayRow> SessionsPerDay,
    [property: JsonPropertyName("game_versions")] IReadOnlyList<VersionRow> GameVersions)
{
    public static LevelsReport From(DashboardData data) => new(
        data.Levels.Select(l => new LevelRow(l.Level, l.Players, l.Starts, l.Wins, l.Losses, l.LossRate, l.MedianTime))
            .ToList(),
        data.SessionsPerDay.Select(d => new DayRow(d.Day, d.Sessions, d.Users)).ToList(),
        data.Versions.Select(v => new VersionRow(v.GameVersion, v.Events, v.Users, v.FirstSeen, v.LastSeen)).ToList());
}

public sealed record LevelRow(
    [property: JsonPropertyName("level")] int Level,
    [property: JsonPropertyName("players")] long Players,
    [property: JsonPropertyName("starts")] long Starts,
    [property: JsonPropertyName("wins")] long Wins,
    [property: JsonPropertyName("losses")] long Losses,
    [property: JsonPropertyName("loss_rate")] double? LossRate,
    [property: JsonPropertyName("median_time")] double? MedianTime);

public sealed record DayRow(
    [property: JsonPropertyName("day")] string Day,
    [property: JsonPropertyName("sessions")] long Sessions,
    [property: JsonPropertyName("users")] long Users);

public sealed record VersionRow(
    [property: JsonPropertyName("game_version")] string GameVersion,
    [property: JsonPropertyName("events")] long Events,
    [property: JsonPropertyName("users")] long Users,
    [property: JsonPropertyName("first_seen")] string FirstSeen,
    [property: JsonPropertyName("last_seen")] string LastSeen);

/// <summary>
/// <c>GET /</c>: one server-rendered page with inline SVG bar charts and no script. Bars are whole pixels in
/// flat colours (<see cref="StartColour"/>, <see cref="WinColour"/>, <see cref="LossColour"/>,
/// <see cref="SessionColour"/>), <see cref="PlotHeight"/> pixels for the largest value, so what is drawn can be
/// measured back from a screenshot.
/// </summary>
public static class DashboardPage
{
    public const string StartColour = "#3b6fd4";
    public const string WinColour = "#2e9e57";
    public const string LossColour = "#d9453b";
    public const string SessionColour = "#8a5cc7";

    /// <summary>Height in pixels of the tallest bar of a chart.</summary>
    public const int PlotHeight = 200;

    /// <summary>Width in pixels of a chart.</summary>
    public const int ChartWidth = 1100;

    private const int LeftMargin = 56;
    private const int TopMargin = 12;
    private const int BottomMargin = 34;

    public static string Render(DashboardData data, DateTimeOffset now)
    {
        var html = new StringBuilder(16 * 1024);
        html.Append("""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>GolemRail analytics</title>
            <style>
            body { font: 14px/1.4 system-ui, sans-serif; margin: 24px 40px; color: #222; background: #fff; max-width: 1200px; }
            h1 { font-size: 22px; margin: 0 0 2px; }
            h2 { font-size: 17px; margin: 26px 0 8px; }
            .meta { color: #666; margin: 0 0 8px; }
            table { border-collapse: collapse; margin-top: 8px; }
            th, td { padding: 3px 12px; text-align: right; border-bottom: 1px solid #e4e4e4; }
            th { background: #f4f4f4; font-weight: 600; }
            td.text, th.text { text-align: left; }
            .legend span { display: inline-block; margin-right: 18px; }
            .legend i { display: inline-block; width: 12px; height: 12px; margin-right: 6px; vertical-align: -1px; }
            .empty { color: #888; font-style: italic; }
            svg text { font: 11px system-ui, sans-serif; fill: #555; }
            </style>
            </head>
            <body>
            <h1>GolemRail analytics</h1>
            """);
        // Every stored event has a game version, so no versions means no events at all.
        html.Append("<p class=\"meta\">").Append(Encode(data.Versions.Count == 0
                ? "No events yet."
                : $"{data.SessionsPerDay.Sum(d => d.Sessions)} sessions, {data.Levels.Sum(l => l.Starts)} level starts."))
            .Append(" Generated ").Append(Encode(AnalyticsStore.FormatTime(now))).Append(" (UTC).</p>\n");

        AppendLevels(html, data.Levels);
        AppendSessions(html, data.SessionsPerDay);
        AppendVersions(html, data.Versions);
        html.Append("</body>\n</html>\n");
        return html.ToString();
    }

    private static void AppendLevels(StringBuilder html, IReadOnlyList<LevelStats> levels)
    {
        html.Append("<h2>Level funnel</h2>\n");
        if (levels.Count == 0)
        {
            html.Append("<p class=\"empty\">No level has been started yet.</p>\n");
            return;
        }

        html.Append("<div class=\"legend\">")
            .Append($"<span><i style=\"background:{StartColour}\"></i>starts</span>")
            .Append($"<span><i style=\"background:{WinColour}\"></i>wins</span>")
            .Append($"<span><i style=\"background:{LossColour}\"></i>losses</span></div>\n");

        var max = levels.Max(l => Math.Max(l.Starts, Math.Max(l.Wins, l.Losses)));
        var groups = levels.Select(l => (Label: l.Level.ToString(CultureInfo.InvariantCulture),
            Bars: new[] { (l.Starts, StartColour, "starts"), (l.Wins, WinColour, "wins"), (l.Losses, LossColour, "losses") }))
            .ToList();
        AppendChart(html, "Starts, wins and losses per level", "level", groups, max);

        html.Append("<table id=\"levels\">\n<tr><th>level</th><th>players</th><th>starts</th><th>wins</th><th>losses</th>")
            .Append("<th>loss rate</th><th>median time</th></tr>\n");
        foreach (var level in levels)
        {
            html.Append("<tr><td>").Append(level.Level)
                .Append("</td><td>").Append(level.Players)
                .Append("</td><td>").Append(level.Starts)
                .Append("</td><td>").Append(level.Wins)
                .Append("</td><td>").Append(level.Losses)
                .Append("</td><td>").Append(level.LossRate is { } rate ? (rate * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %" : "–")
                .Append("</td><td>").Append(level.MedianTime is { } seconds ? FormatSeconds(seconds) : "–")
                .Append("</td></tr>\n");
        }

        html.Append("</table>\n");
    }

    private static void AppendSessions(StringBuilder html, IReadOnlyList<DaySessions> days)
    {
        html.Append("<h2>Sessions per day (UTC)</h2>\n");
        if (days.Count == 0)
        {
            html.Append("<p class=\"empty\">No session has started yet.</p>\n");
            return;
        }

        var groups = days.Select(d => (Label: d.Day[5..], Bars: new[] { (d.Sessions, SessionColour, "sessions") })).ToList();
        AppendChart(html, "Sessions per day", "day", groups, days.Max(d => d.Sessions));

        html.Append("<table id=\"sessions\">\n<tr><th class=\"text\">day</th><th>sessions</th><th>users</th></tr>\n");
        foreach (var day in days)
        {
            html.Append("<tr><td class=\"text\">").Append(Encode(day.Day))
                .Append("</td><td>").Append(day.Sessions)
                .Append("</td><td>").Append(day.Users)
                .Append("</td></tr>\n");
        }

        html.Append("</table>\n");
    }

    private static void AppendVersions(StringBuilder html, IReadOnlyList<VersionSeen> versions)
    {
        html.Append("<h2>Game versions seen</h2>\n");
        if (versions.Count == 0)
        {
            html.Append("<p class=\"empty\">No events yet.</p>\n");
            return;
        }

        html.Append("<table id=\"versions\">\n<tr><th class=\"text\">game version</th><th>events</th><th>users</th>")
            .Append("<th class=\"text\">first seen</th><th class=\"text\">last seen</th></tr>\n");
        foreach (var version in versions)
        {
            html.Append("<tr><td class=\"text\">")
                .Append(version.GameVersion.Length == 0 ? "<span class=\"empty\">(empty)</span>" : Encode(version.GameVersion))
                .Append("</td><td>").Append(version.Events)
                .Append("</td><td>").Append(version.Users)
                .Append("</td><td class=\"text\">").Append(Encode(version.FirstSeen))
                .Append("</td><td class=\"text\">").Append(Encode(version.LastSeen))
                .Append("</td></tr>\n");
        }

        html.Append("</table>\n");
    }

    /// <summary>
    /// A grouped bar chart: one group per label, bars side by side, heights in whole pixels proportional to
    /// <paramref name="max"/>; a bar of zero is not drawn.
    /// </summary>
    private static void AppendChart(StringBuilder html, string title, string axis,
        IReadOnlyList<(string Label, (long Value, string Colour, string Name)[] Bars)> groups, long max)
    {
        var height = TopMargin + PlotHeight + BottomMargin;
        var plotWidth = ChartWidth - LeftMargin - 8;
        var groupWidth = Math.Max(4, plotWidth / Math.Max(1, groups.Count));
        var barsPerGroup = groups[0].Bars.Length;
        var barWidth = Math.Max(1, Math.Min(36, groupWidth * 3 / 4 / barsPerGroup));
        var width = Math.Max(ChartWidth, LeftMargin + (groupWidth * groups.Count) + 8);
        var labelEvery = Math.Max(1, (int)Math.Ceiling(28.0 / groupWidth));
        var baseline = TopMargin + PlotHeight;

        html.Append(CultureInfo.InvariantCulture,
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" role=\"img\" shape-rendering=\"crispEdges\" aria-label=\"{Encode(title)}\">\n");
        html.Append("<title>").Append(Encode(title)).Append("</title>\n");

        // Grid at 0, half and the maximum, labelled on the left.
        foreach (var fraction in new[] { 0.0, 0.5, 1.0 })
        {
            var y = baseline - (int)Math.Round(PlotHeight * fraction);
            var value = max * fraction;
            html.Append(CultureInfo.InvariantCulture,
                $"<line x1=\"{LeftMargin}\" y1=\"{y}\" x2=\"{width - 8}\" y2=\"{y}\" stroke=\"#dddddd\" stroke-width=\"1\"/>");
            html.Append(CultureInfo.InvariantCulture,
                $"<text x=\"{LeftMargin - 6}\" y=\"{y + 4}\" text-anchor=\"end\">{value.ToString(value % 1 == 0 ? "0" : "0.0", CultureInfo.InvariantCulture)}</text>\n");
        }

        for (var g = 0; g < groups.Count; g++)
        {
            var (label, bars) = groups[g];
            var groupX = LeftMargin + (g * groupWidth);
            var x = groupX + ((groupWidth - (barWidth * bars.Length)) / 2);
            foreach (var (value, colour, name) in bars)
            {
                var h = BarHeight(value, max);
                if (h > 0)
                {
                    html.Append(CultureInfo.InvariantCulture,
                        $"<rect x=\"{x}\" y=\"{baseline - h}\" width=\"{barWidth}\" height=\"{h}\" fill=\"{colour}\" data-{axis}=\"{Encode(label)}\" data-series=\"{name}\" data-value=\"{value}\"><title>{Encode(axis)} {Encode(label)}: {value} {name}</title></rect>");
                }

                x += barWidth;
            }

            if (g % labelEvery == 0)
            {
                html.Append(CultureInfo.InvariantCulture,
                    $"<text x=\"{groupX + (groupWidth / 2)}\" y=\"{baseline + 16}\" text-anchor=\"middle\">{Encode(label)}</text>");
            }

            html.Append('\n');
        }

        html.Append(CultureInfo.InvariantCulture,
            $"<text x=\"{LeftMargin + (plotWidth / 2)}\" y=\"{height - 3}\" text-anchor=\"middle\">{Encode(axis)}</text>\n");
        html.Append("</svg>\n");
    }

    /// <summary>Bar height in whole pixels: the tallest is <see cref="PlotHeight"/>, any non-zero value at least 1.</summary>
    public static int BarHeight(long value, long max) =>
        value <= 0 || max <= 0 ? 0 : Math.Max(1, (int)Math.Round((double)value / max * PlotHeight));

    private static string FormatSeconds(double seconds) => seconds < 60
        ? seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s"
        : $"{(int)(seconds / 60)} min {(int)(seconds % 60):00} s";

    private static string Encode(string text) => WebUtility.HtmlEncode(text);
}
