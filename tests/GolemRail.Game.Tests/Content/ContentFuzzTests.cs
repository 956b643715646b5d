using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using GolemRail.Engine.Content;
using GolemRail.Game.Hosting;
using GolemRail.Game.Session;
using GolemRail.Game.Tests.Harness;
using Xunit.Abstractions;

namespace GolemRail.Game.Tests.Content;

/// <summary>
/// Seeded mutations of the shipped content, one file at a time: a field deleted, a value of the wrong type, a huge,
/// negative or non-finite number, a truncated file, bytes that are not UTF-8, a path that leaves the content folder.
/// Each mutated folder is loaded file by file and played headless by the bot for a few seconds. No mutation may
/// crash (an exception out of the reader or the run, or a stack trace in the log), hang, or end without an error line
/// naming the mutated file when that file is one the game loads in those seconds and it no longer loads.
/// </summary>
/// <remarks>
/// A small set runs with every <c>dotnet test</c>. The long run takes its size from GOLEMRAIL_FUZZ_MUTATIONS (and
/// its seed from GOLEMRAIL_FUZZ_SEED): <c>GOLEMRAIL_FUZZ_MUTATIONS=1000 dotnet test --filter ContentFuzz</c>; with
/// GOLEMRAIL_FUZZ_DEBUG set it also prints every error line of a run that does not name the mutated file.
/// </remarks>
public sealed partial class ContentFuzzTests(ITestOutputHelper output)
{
    private const int FastMutations = 12;
    private int unnamed;
    private const float Seconds = 3f;
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(60);

    private enum Kind
    {
        DeleteField,
        WrongType,
        HugeNumber,
        NegativeNumber,
        NonFinite,
        Truncate,
        InvalidUtf8,
        PathOutside,
    }

    [Fact]
    public void SeededMutationsOfTheShippedContent_NeverCrashHangOrGoUnreported()
    {
        int count = int.TryParse(Environment.GetEnvironmentVariable("GOLEMRAIL_FUZZ_MUTATIONS"), out int n) && n > 0 ? n : FastMutations;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("GOLEMRAIL_FUZZ_SEED"), out int s) ? s : 14;
        ContentTypes.Register(typeof(GameManager).Assembly);
        var files = new ContentLibrary(Repo.Content).AllResources().ToArray();
        var loadedAtStart = Baseline();

        var random = new Random(seed);
        var failures = new List<string>();
        int refused = 0, reported = 0, harmless = 0, missing = 0;
        var kinds = Enum.GetValues<Kind>();
        string work = Path.Combine(Path.GetTempPath(), "golemrail-fuzz-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyTree(Repo.Content, work);
            for (int i = 0; i < count; i++)
            {
                // Every kind in turn, so that even the fast set tries each of them.
                var kind = kinds[i % kinds.Length];
                string path = files[random.Next(files.Length)];
                string file = Path.Combine(work, path + ".json");
                byte[] original = File.ReadAllBytes(file);
                byte[]? mutated = Mutate(original, kind, random, out bool emptied);
                if (mutated is null)
                {
                    i--; // nothing of that kind in this file: draw again
                    continue;
                }

                File.WriteAllBytes(file, mutated);
                try
                {
                    string label = $"#{i} {kind} of {path}";
                    var verdict = Check(work, path, loadedAtStart.Contains(path), emptied, label);
                    if (verdict.Failure is { } failure) failures.Add(failure);
                    else if (verdict.Refused) { refused++; if (verdict.Reported) reported++; }
                    else if (verdict.MissingObject) missing++;
                    else harmless++;
                }
                finally
                {
                    File.WriteAllBytes(file, original);
                }
            }
        }
        finally
        {
            Directory.Delete(work, true);
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{count} mutations (seed {seed}): {refused} refused by the reader naming the file ({reported} of them also reported by the run), "
            + $"{missing} left a reference empty (reported by the game where it met the missing object), {harmless} harmless, {failures.Count} failures; "
            + $"{unnamed} error lines named an object but no file."));
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
    }

    private sealed record Verdict(bool Refused, bool Reported, string? Failure, bool MissingObject = false);

    /// <param name="emptied">The mutation deleted a field or set one to null: a reference may now be missing, which
    /// the game reports (with the exception) where its code meets it, as every missing object is.</param>
    private Verdict Check(string content, string path, bool loadedAtStart, bool emptied, string label)
    {
        // The reader: the file alone either loads or is refused with an error naming it.
        bool refused = false;
        try
        {
            new ContentLibrary(content, LayerNames.Lookup).LoadResource(path);
        }
        catch (ContentException e)
        {
            refused = true;
            if (!e.Message.Contains(path, StringComparison.Ordinal))
                return new Verdict(true, false, $"{label}: the error names another file: {e.Message}");
        }
        catch (Exception e)
        {
            return new Verdict(true, false, $"{label}: the reader crashed: {e.GetType().Name}: {e.Message}");
        }

        // The game: a few seconds of play with the bot.
        string data = Path.Combine(Path.GetTempPath(), "golemrail-fuzz-data-" + Guid.NewGuid().ToString("N"));
        var log = new StringWriter();
        Exception? crash = null;
        var run = new Thread(() =>
        {
            try
            {
                GameFixture.ResetStatics();
                HeadlessRunner.Run(new GameHostOptions { DataDirectory = data, ContentDirectory = content, Seed = 1 },
                    new HeadlessOptions { Seconds = Seconds, Bot = true }, log);
            }
            catch (Exception e)
            {
                crash = e;
            }
        });
        run.Start();
        bool finished = run.Join(HangLimit);
        try
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }

        if (!finished) return new Verdict(refused, false, $"{label}: the run did not finish in {HangLimit.TotalSeconds} s");
        if (crash is not null) return new Verdict(refused, false, $"{label}: the run crashed: {crash.GetType().Name}: {crash.Message}");
        // One entry per log line, with the lines of an exception's stack trace kept with the line that reported it.
        var entries = EntryStart().Split(log.ToString()).Where(e => e.Length > 0).ToList();
        var errors = entries.Where(l => l.StartsWith("error:", StringComparison.Ordinal)).Select(l => l.TrimEnd()).ToList();
        var exceptions = errors.Where(l => StackTrace().IsMatch(l)).ToList();
        if (exceptions.Count > 0 && !emptied)
            return new Verdict(refused, false, $"{label}: the content reader let through a value the game fails on:\n{exceptions[0]}");
        errors = errors.Select(l => l.Split('\n')[0]).ToList();
        foreach (var line in errors)
        {
            // An error that names a content file must name the mutated one (directly or as the path it was asked by).
            if (ContentFile().IsMatch(line) && !line.Contains(path, StringComparison.Ordinal))
                return new Verdict(refused, false, $"{label}: an error names another file: {line}");
        }

        if (Environment.GetEnvironmentVariable("GOLEMRAIL_FUZZ_DEBUG") is not null)
            foreach (var line in errors.Where(l => !l.Contains(path, StringComparison.Ordinal))) output.WriteLine($"{label}: {line}");
        unnamed += errors.Count(l => !ContentFile().IsMatch(l));
        bool reported = errors.Any(l => l.Contains(path, StringComparison.Ordinal));
        if (refused && loadedAtStart && !reported)
            return new Verdict(true, false, $"{label}: the game loads this file but its run reported no error naming it:\n{string.Join("\n", errors)}");
        return new Verdict(refused, reported, null, MissingObject: exceptions.Count > 0);
    }

    /// <summary>The files a clean run of the same length loads: a broken one of these must show in the run's log.</summary>
    private static HashSet<string> Baseline()
    {
        GameFixture.ResetStatics();
        string data = Path.Combine(Path.GetTempPath(), "golemrail-fuzz-data-" + Guid.NewGuid().ToString("N"));
        var world = GameHost.CreateWorld(new GameHostOptions { DataDirectory = data, ContentDirectory = Repo.Content, Seed = 1 });
        for (int i = 0; i < Seconds * 60; i++) world.Frame(1f / 60);
        var loaded = new HashSet<string>(world.Content!.Loaded(), StringComparer.Ordinal);
        world.ReleaseCurrent();
        Directory.Delete(data, true);
        return loaded;
    }

    [GeneratedRegex(@"^\s+at ", RegexOptions.Multiline)]
    private static partial Regex StackTrace();

    [GeneratedRegex(@"(?=^(?:info|warning|error): )", RegexOptions.Multiline)]
    private static partial Regex EntryStart();

    [GeneratedRegex(@"[A-Za-z0-9_]+(/[A-Za-z0-9_]+)*\.json")]
    private static partial Regex ContentFile();

    // ---- mutations ----

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static byte[]? Mutate(byte[] original, Kind kind, Random random, out bool emptied)
    {
        emptied = kind == Kind.DeleteField;
        switch (kind)
        {
            case Kind.Truncate:
                return original.Length < 2 ? null : original[..random.Next(1, original.Length - 1)];
            case Kind.InvalidUtf8:
                {
                    // Inside a string: after an opening quote.
                    var quotes = Enumerable.Range(0, original.Length).Where(i => original[i] == (byte)'"').ToArray();
                    if (quotes.Length == 0) return null;
                    int at = quotes[random.Next(quotes.Length)] + 1;
                    byte[][] bad = [[0xFF], [0xC3, 0x28], [0xE2, 0x82], [0xF0, 0x28, 0x8C, 0xBC], [0x80]];
                    return [.. original[..at], .. bad[random.Next(bad.Length)], .. original[at..]];
                }
        }

        JsonNode? root;
        try
        {
            root = JsonNode.Parse(original, documentOptions: ReadOptions);
        }
        catch (JsonException)
        {
            return null;
        }

        var slots = new List<(JsonNode Parent, object Key, JsonNode? Value)>();
        Walk(root, slots);
        List<(JsonNode Parent, object Key, JsonNode? Value)> candidates = kind switch
        {
            Kind.HugeNumber or Kind.NegativeNumber or Kind.NonFinite => slots.Where(x => x.Value is JsonValue v && v.GetValueKind() == JsonValueKind.Number).ToList(),
            Kind.PathOutside => slots.Where(x => x.Key is "asset" or "template" or "ref" or "path" && x.Value is JsonValue v && v.GetValueKind() == JsonValueKind.String).ToList(),
            Kind.DeleteField => slots.Where(x => x.Key is string).ToList(),
            _ => slots,
        };
        if (candidates.Count == 0) return null;
        var (parent, key, value) = candidates[random.Next(candidates.Count)];
        string? raw = null; // for the numbers JSON cannot hold as a value node
        JsonNode? replacement = null;
        switch (kind)
        {
            case Kind.DeleteField:
                ((JsonObject)parent).Remove((string)key);
                return Encoding.UTF8.GetBytes(root!.ToJsonString());
            case Kind.WrongType:
                JsonNode?[] others = [JsonValue.Create("fuzz"), JsonValue.Create(true), new JsonObject(), new JsonArray(), null, JsonValue.Create(7)];
                replacement = others[random.Next(others.Length)];
                emptied = replacement is null;
                break;
            case Kind.HugeNumber:
                raw = new[] { "1e20", "-1e30", "3.5e38", "1e39", "9223372036854775808", "1e300" }[random.Next(6)];
                break;
            case Kind.NegativeNumber:
                double d = value!.GetValue<double>();
                replacement = JsonValue.Create(new[] { -Math.Abs(d) - 1, -1e7, -0.5, -2147483648.0 }[random.Next(4)]);
                break;
            case Kind.NonFinite:
                raw = new[] { "1e999", "-1e999", "NaN", "Infinity", "-Infinity" }[random.Next(5)];
                break;
            case Kind.PathOutside:
                replacement = JsonValue.Create(new[] { "../../../../etc/passwd", "/etc/hosts", "..", "Levels/../../Outside", "C:\\\\Windows\\\\win", "Scenes//Main" }[random.Next(6)]);
                break;
        }

        const string marker = "\"__fuzz_marker__\"";
        Set(parent, key, raw is null ? replacement : JsonValue.Create("__fuzz_marker__"));
        string text = root!.ToJsonString();
        if (raw is not null) text = text.Replace(marker, raw, StringComparison.Ordinal);
        return Encoding.UTF8.GetBytes(text);
    }

    private static void Walk(JsonNode? node, List<(JsonNode, object, JsonNode?)> slots)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o)
                {
                    slots.Add((o, k, v));
                    Walk(v, slots);
                }

                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    slots.Add((a, i, a[i]));
                    Walk(a[i], slots);
                }

                break;
        }
    }

    private static void Set(JsonNode parent, object key, JsonNode? value)
    {
        if (parent is JsonObject o) o[(string)key] = value;
        else ((JsonArray)parent)[(int)key] = value;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
