/*
 * Runs the analytics server against a clock the tests control, posts known events and checks what
 * the JSON report and the HTML page make of them. SeedAsync sends the shared event set through
 * Post, which moves the clock before each request, so posts must be awaited one after another. The
 * report test compares the exact figures, while the browser test takes a screenshot with Chromium
 * and has Bars measure the pixels back into bar heights. Those heights are held against the
 * server's own JSON, so that test covers the drawing and the report test covers the numbers.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace GolemRail.AnalyticsServer.Tests;

/// <summary>
/// The tests live in the abstract base, which xunit does not run by itself. This class and the next
/// inherit all of them, so each test runs once per store kind and both stores must give the same
/// figures.
/// </summary>
public sealed class SqliteDashboardTests() : DashboardTests(StoreKind.Sqlite);

public sealed class PostgresDashboardTests() : DashboardTests(StoreKind.Postgres);

/// <summary>
/// <c>GET /levels.json</c> and <c>GET /</c> on seeded events whose receive times the test sets, so counts,
/// pairings and medians are known exactly.
/// </summary>
public abstract class DashboardTests(StoreKind store) : ServerTestBase(store)
{
    /// <summary>
    /// Mid-morning at offset zero keeps every seeded time inside its own UTC day: the latest, 440
    /// seconds in, is still 10:07:20.
    /// </summary>
    private static readonly DateTimeOffset Day1 = new(2026, 12, 1, 10, 0, 0, TimeSpan.Zero);
    private readonly SettableClock _clock = new(Day1);

    /// <summary>
    /// The base class starts a server of its own first. It is stopped and another is started with
    /// the settable clock registered as its TimeProvider, so requests in these tests must name
    /// Seeded rather than Server.
    /// </summary>
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        await StopServerAsync(Server);
        Seeded = await StartServerAsync(configure: builder => builder.Services.AddSingleton<TimeProvider>(_clock));
    }

    /// <summary>
    /// Null until InitializeAsync has run; xunit awaits that before each test body, and builds a
    /// new instance of the class for each test.
    /// </summary>
    private RunningAnalyticsServer Seeded { get; set; } = null!;

    /// <summary>Posts one event as if received <paramref name="seconds"/> after 10:00 UTC of day <paramref name="day"/>.</summary>
    private async Task Post(string name, int user, int level, double seconds, string version = "1.0", int day = 1)
    {
        // The clock has to move before the request goes out, because the server reads it while
        // handling the event. Day 1 adds nothing, so day 2 with 5 seconds means 10:00:05 on the
        // following day.
        _clock.Now = Day1.AddDays(day - 1).AddSeconds(seconds);
        using var response = await PostEventAsync(
            ValidForm(name, user.ToString(CultureInfo.InvariantCulture), level.ToString(CultureInfo.InvariantCulture),
                "0", version), Seeded);
        // A refused event fails here, at its own post, instead of showing up later as a wrong
        // count.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>
    /// The totals the tests expect follow from these calls: version 1.0 gets 4 session, 6 level 1
    /// and 7 level 2 events, 17 in all, and version 1.1 gets 1, 4 and 2, which makes 7. Adding or
    /// removing a post changes those figures too.
    /// </summary>
    private async Task SeedAsync()
    {
        // Sessions: day 1 users 1 and 2; day 2 user 1 twice and user 3. The session number is not a level.
        await Post("SESSION_START", 1, 1, 0);
        await Post("SESSION_START", 2, 1, 0);
        await Post("SESSION_START", 1, 2, 0, day: 2);
        await Post("SESSION_START", 1, 3, 5, day: 2);
        await Post("SESSION_START", 3, 1, 0, "1.1", day: 2);

        // Level 1: plays of 10 s (user 1), 4 s lost then 6 s won (user 2) → median 6 s.
        await Post("START", 1, 1, 100);
        // User 2 starts while user 1 is still playing, so the 10 second play comes out right only
        // if starts and ends are paired per user.
        await Post("START", 2, 1, 101);
        await Post("LOSE", 2, 1, 105);
        await Post("START", 2, 1, 106);
        await Post("WIN", 1, 1, 110);
        await Post("WIN", 2, 1, 112);

        // Level 2: 30 s lost, 20 s won (user 1); a start left without an end, then 40 s won (user 2) → median 30 s.
        await Post("START", 1, 2, 200);
        await Post("LOSE", 1, 2, 230);
        await Post("START", 1, 2, 240);
        await Post("WIN", 1, 2, 260);
        await Post("START", 2, 2, 300);
        await Post("START", 2, 2, 400);
        await Post("WIN", 2, 2, 440);

        // Level 3 on another day and version: 10 s and 20 s → median 15 s (an even count).
        await Post("START", 3, 3, 0, "1.1", day: 2);
        await Post("LOSE", 3, 3, 10, "1.1", day: 2);
        await Post("START", 3, 3, 20, "1.1", day: 2);
        await Post("WIN", 3, 3, 40, "1.1", day: 2);

        // A START of level 4 ended by a WIN of level 5 (an event lost on the way) pairs with nothing.
        await Post("START", 3, 4, 100, "1.1", day: 2);
        await Post("WIN", 3, 5, 103, "1.1", day: 2);
    }

    [SkippableFact]
    public async Task LevelsJson_CountsPlays_AndMedians()
    {
        await SeedAsync();

        using var doc = JsonDocument.Parse(await Client.GetStringAsync(Url("levels.json", Seeded)));
        var levels = doc.RootElement.GetProperty("levels").EnumerateArray().Select(l => (
            l.GetProperty("level").GetInt32(),
            l.GetProperty("players").GetInt64(),
            l.GetProperty("starts").GetInt64(),
            l.GetProperty("wins").GetInt64(),
            l.GetProperty("losses").GetInt64(),
            l.GetProperty("loss_rate").ValueKind == JsonValueKind.Null ? (double?)null : l.GetProperty("loss_rate").GetDouble(),
            l.GetProperty("median_time").ValueKind == JsonValueKind.Null ? (double?)null : l.GetProperty("median_time").GetDouble()))
            .ToList();

        // Loss rate is losses over ended plays, not over starts: level 2 has 4 starts but 2 wins
        // and 1 loss, so 1/3, given to four decimals. Level 4 has no ended play, hence null, while
        // level 5 has one win and no loss, hence 0. Level 5 also shows that players counts those
        // who started the level, since its winner is not counted. The comparison is ordered, so
        // levels must come out ascending.
        Assert.Equal(
        [
            (1, 2L, 3L, 2L, 1L, 0.3333, 6.0),
            (2, 2L, 4L, 2L, 1L, 0.3333, 30.0),
            (3, 1L, 2L, 1L, 1L, 0.5, 15.0),
            (4, 1L, 1L, 0L, 0L, null, null),
            (5, 0L, 0L, 1L, 0L, 0.0, null),
        ], levels);

        var days = doc.RootElement.GetProperty("sessions_per_day").EnumerateArray()
            .Select(d => (d.GetProperty("day").GetString(), d.GetProperty("sessions").GetInt64(), d.GetProperty("users").GetInt64()));
        // Day 2 has three sessions but two users, because user 1 opened two of them.
        Assert.Equal([("2026-12-01", 2L, 2L), ("2026-12-02", 3L, 2L)], days);

        var versions = doc.RootElement.GetProperty("game_versions").EnumerateArray()
            .Select(v => (v.GetProperty("game_version").GetString(), v.GetProperty("events").GetInt64(), v.GetProperty("users").GetInt64()));
        Assert.Equal([("1.0", 17L, 2L), ("1.1", 7L, 1L)], versions);
    }

    [SkippableFact]
    public async Task ThePage_ShowsTheTableWithTheDesignersColumnNames_AndEscapesWhatPlayersSent()
    {
        await Post("START", 1, 1, 0, "<script>alert(1)</script>");
        await Post("WIN", 1, 1, 12.5, "<script>alert(1)</script>");

        using var response = await Client.GetAsync(Url("/", Seeded));
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("<tr><th>level</th><th>players</th><th>starts</th><th>wins</th><th>losses</th><th>loss rate</th><th>median time</th></tr>", html);
        Assert.Contains("<tr><td>1</td><td>1</td><td>1</td><td>1</td><td>0</td><td>0.0 %</td><td>12.5 s</td></tr>", html);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html);
        // This holds for the whole page, so the dashboard cannot gain a script element of its own
        // without failing here.
        Assert.DoesNotContain("<script", html);
    }

    [SkippableFact]
    public async Task EmptyDatabase_GivesAnEmptyReport_AndAPageThatSaysSo()
    {
        // Compared as raw text, so property order and the absence of whitespace matter as well as
        // the empty arrays.
        Assert.Equal("""{"levels":[],"sessions_per_day":[],"game_versions":[]}""",
            await Client.GetStringAsync(Url("levels.json", Seeded)));
        var html = await Client.GetStringAsync(Url("/", Seeded));
        Assert.Contains("No level has been started yet.", html);
        Assert.DoesNotContain("<svg", html);
    }

    [SkippableFact]
    public async Task Chromium_DrawsEveryBarAtItsValuesHeight()
    {
        // Looked up before seeding, so a machine without the browser skips the test before doing
        // that work.
        var chromium = Chromium.Find();
        await SeedAsync();

        var png = await Chromium.ScreenshotAsync(chromium, new Uri(Seeded.BaseAddress, "/"), Folder);

        var report = JsonDocument.Parse(await Client.GetStringAsync(Url("levels.json", Seeded))).RootElement;
        var levels = report.GetProperty("levels").EnumerateArray().ToList();
        // One maximum scales all three series. With the seeded events it is level 2's 4 starts, so
        // level 1's 3 starts should stand at three quarters of the plot height.
        var max = levels.Max(l => new[] { "starts", "wins", "losses" }.Max(k => l.GetProperty(k).GetInt64()));
        // Bars are listed in the left to right order expected on the page: starts, wins, losses,
        // level by level. Zero counts are dropped because they leave no pixels to find; the seeded
        // events leave 11 bars.
        var expected = levels.SelectMany(l => new[]
            {
                (DashboardPage.StartColour, l.GetProperty("starts").GetInt64()),
                (DashboardPage.WinColour, l.GetProperty("wins").GetInt64()),
                (DashboardPage.LossColour, l.GetProperty("losses").GetInt64()),
            })
            .Where(bar => bar.Item2 > 0)
            .Select(bar => (bar.Item1, (int)Math.Round(bar.Item2 * (double)DashboardPage.PlotHeight / max)))
            .ToList();

        var drawn = Bars.Find(png, [DashboardPage.StartColour, DashboardPage.WinColour, DashboardPage.LossColour]);

        // Comparing the colour sequences first also proves the counts equal, which the next check
        // needs because Zip silently stops at the shorter list.
        Assert.Equal(expected.Select(b => b.Item1), drawn.Select(b => b.Colour));
        Assert.All(expected.Zip(drawn), pair => Assert.InRange(pair.Second.Height, pair.First.Item2 - 1, pair.First.Item2 + 1));

        var sessions = report.GetProperty("sessions_per_day").EnumerateArray().Select(d => d.GetProperty("sessions").GetInt64()).ToList();
        var sessionBars = Bars.Find(png, [DashboardPage.SessionColour]);
        Assert.Equal(sessions.Select(s => (int)Math.Round(s * (double)DashboardPage.PlotHeight / sessions.Max())),
            sessionBars.Select(b => b.Height));
    }

    /// <summary>
    /// Time stands still until a test sets Now, so nothing depends on how fast the requests run.
    /// </summary>
    private sealed class SettableClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}

/// <summary>Bars measured back from a screenshot: columns of one exact colour standing on a chart's baseline.</summary>
public static class Bars
{
    public static List<(string Colour, int X, int Height)> Find(Png png, string[] colours)
    {
        // Colours are written as a sign and six hex digits; for example "#3366cc" becomes 51, 102,
        // 204. The whole string is kept as the first item, since it is what Match returns.
        var wanted = colours.Select(c => (c, Convert.ToInt32(c[1..3], 16), Convert.ToInt32(c[3..5], 16), Convert.ToInt32(c[5..7], 16)))
            .ToArray();

        // Each column's runs of a wanted colour, as (colour, x, top, bottom).
        var runs = new List<(string Colour, int X, int Top, int Bottom)>();
        for (var x = 0; x < png.Width; x++)
        {
            var y = 0;
            while (y < png.Height)
            {
                var colour = Match(png[x, y]);
                if (colour is null)
                {
                    y++;
                    continue;
                }

                var top = y;
                // The first pass always succeeds, so y moves on. The loop stops on the first
                // differing pixel without consuming it, so a different wanted colour directly
                // below starts its own run.
                while (y < png.Height && Match(png[x, y]) == colour)
                {
                    y++;
                }

                runs.Add((colour, x, top, y - 1));
            }
        }

        // The charts' baseline is the lowest bottom shared by runs of the first colour; the legend swatches and
        // other charts stand elsewhere.
        var baseline = runs.Where(r => r.Colour == colours[0]).GroupBy(r => r.Bottom)
            .OrderByDescending(g => g.Count()).First().Key;
        // The baseline is the row where the most columns of the first colour end, so the caller
        // should put a colour that surely appears in the chart first; with no such run, First
        // throws. Runs of the other colours are kept only if they end on that same row.
        var onBaseline = runs.Where(r => r.Bottom == baseline).OrderBy(r => r.X).ToList();

        // Neighbouring columns of one colour and height make one bar.
        var bars = new List<(string Colour, int X, int Height)>();
        var lastX = int.MinValue;
        foreach (var run in onBaseline)
        {
            // Both ends are inclusive: rows 10 to 12 give a height of 3.
            var height = run.Bottom - run.Top + 1;
            // A gap of one column or a height differing by one row begins a new bar. Touching bars
            // of equal colour and height would be merged into one.
            var continues = bars.Count > 0 && bars[^1].Colour == run.Colour && bars[^1].Height == height
                && run.X == lastX + 1;
            if (!continues)
            {
                bars.Add((run.Colour, run.X, height));
            }

            lastX = run.X;
        }

        return bars;

        // Only exact matches count, so blended edge pixels are ignored. When nothing matches, the
        // default tuple makes the result null.
        string? Match((int R, int G, int B) pixel) =>
            wanted.FirstOrDefault(w => pixel.R == w.Item2 && pixel.G == w.Item3 && pixel.B == w.Item4).c;
    }
}

/// <summary>Debian's Chromium, headless, taking one screenshot of a page with a fresh profile.</summary>
public static class Chromium
{
    /// <summary>The browser's path; skips (locally) or fails (in CI, which installs it) when there is none.</summary>
    public static string Find()
    {
        // The name is the outer loop, so "chromium" anywhere on the path wins over
        // "chromium-browser".
        foreach (var name in new[] { "chromium", "chromium-browser" })
        {
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            {
                var path = Path.Combine(dir, name);
                if (File.Exists(path))
                {
                    return path;
                }
            }
        }

        if (Postgres.InCi)
        {
            // This throws, so the skip below is reached only outside CI.
            Assert.Fail("Chromium is required in CI (apt-get install chromium)");
        }

        throw new SkipException("browser case skipped: Chromium is not installed (apt-get install chromium)");
    }

    public static async Task<Png> ScreenshotAsync(string chromium, Uri page, string folder)
    {
        var output = Path.Combine(folder, "dashboard.png");
        // Scale factor 1 and the sRGB profile keep page pixels and colours unchanged in the image,
        // which the exact matching in Bars relies on.
        List<string> args =
        [
            "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--hide-scrollbars", "--force-device-scale-factor=1",
            "--force-color-profile=srgb", "--window-size=1280,1400",
            "--user-data-dir=" + Path.Combine(folder, "chromium-profile"),
            "--screenshot=" + output,
        ];

        // The sandbox needs user namespaces that root in a container does not get; as anyone else it stays on.
        if (Environment.UserName == "root")
        {
            args.Add("--no-sandbox");
        }

        args.Add(page.AbsoluteUri);
        var start = new ProcessStartInfo(chromium, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs; a full pipe would block the browser and
        // it would never exit. Only the error text is kept, for the failure message.
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Chromium runs helper processes, so the whole tree is ended before the timeout is
            // passed on to the test.
            process.Kill(entireProcessTree: true);
            throw;
        }

        Assert.True(File.Exists(output), "Chromium wrote no screenshot: " + await stderr);
        return Png.Load(output);
    }
}
