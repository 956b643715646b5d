using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using GolemRail.Game.Hosting;

namespace GolemRail.Desktop;

/// <summary>
/// `author difficulty [--levels A-B] [--runs N] [--seed S]`: plays every level of the range N times with the human
/// bot, headless, and prints one row per level: runs, starts (runs that got past the start button), wins, losses,
/// win rate, mean time from start to the end of the run, shots and hits (totals over the runs). The designers read it
/// beside the analytics dashboard, whose level table starts with the same columns, to tune the threat curve.
/// </summary>
/// <remarks>
/// The game keeps its session in process-wide switches, so one process plays one attempt at a time: the attempts are
/// shared out to worker processes of this same program (one per processor at most), each playing its share in turn
/// and reporting a line per attempt. A progress bar on standard error counts the attempts done; standard output
/// carries the table only.
/// </remarks>
internal static class DifficultyCommand
{
    public const string Header = "level  runs  starts  wins  losses  win rate  mean time  shots  hits";

    private const string WorkerPrefix = "trial ";

    /// <summary>Game seconds after the start before an attempt counts as lost for taking too long.</summary>
    public const float TimeLimit = 240f;

    public static Command Create(CommonOptions common)
    {
        var levels = new Option<string>("--levels") { Description = "The levels to play, as A-B (1-based, both included).", DefaultValueFactory = _ => "1-30" };
        var runs = new Option<int>("--runs") { Description = "Attempts per level.", DefaultValueFactory = _ => 3 };
        var worker = new Option<string?>("--worker") { Description = "Play these attempts (level:run,...) and report each; used by the command itself.", Hidden = true };
        var command = new Command("difficulty", "Play each level with the human bot headless and print a table of wins, times and hits per level.");
        command.Options.Add(levels);
        command.Options.Add(runs);
        command.Options.Add(worker);
        command.SetAction(result =>
        {
            var host = common.Read(result);
            if (result.GetValue(worker) is { } share) return Work(host, share);

            if (!TryRange(result.GetValue(levels), out int first, out int last))
            {
                Console.Error.WriteLine($"golemrail: --levels '{result.GetValue(levels)}' is not A-B with 1 <= A <= B <= 10000");
                return 1;
            }

            int n = result.GetValue(runs);
            if (n is < 1 or > 1000)
            {
                Console.Error.WriteLine($"golemrail: --runs {n} is not from 1 to 1000");
                return 1;
            }

            return Run(host, result, common, first, last, n);
        });
        return command;
    }

    internal static bool TryRange(string? text, out int first, out int last)
    {
        first = last = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Split('-', 2, StringSplitOptions.TrimEntries);
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out first)) return false;
        last = first;
        if (parts.Length == 2 && !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out last)) return false;
        return first >= 1 && last >= first && last <= 10000;
    }

    private static int Run(GameHostOptions host, ParseResult result, CommonOptions common, int first, int last, int runs)
    {
        var attempts = new List<(int Level, int Run)>();
        for (int level = first; level <= last; level++)
            for (int r = 0; r < runs; r++) attempts.Add((level, r));

        int workers = Math.Clamp(Environment.ProcessorCount, 1, attempts.Count);
        var shares = new List<(int Level, int Run)>[workers];
        for (int i = 0; i < workers; i++) shares[i] = new();
        for (int i = 0; i < attempts.Count; i++) shares[i % workers].Add(attempts[i]);

        var results = new List<TrialResult>(attempts.Count);
        var gate = new object();
        var progress = new Progress(attempts.Count);
        var failures = new List<string>();
        var threads = new List<Thread>();
        foreach (var share in shares)
        {
            var t = new Thread(() =>
            {
                string? failure = RunWorker(host, share, line =>
                {
                    if (!TryParseResult(line, out var r)) return;
                    lock (gate)
                    {
                        results.Add(r);
                        progress.Step();
                    }
                });
                if (failure is not null)
                    lock (gate) failures.Add(failure);
            })
            { IsBackground = true };
            threads.Add(t);
            t.Start();
        }

        foreach (var t in threads) t.Join();
        progress.Done();
        foreach (var f in failures) Console.Error.WriteLine("golemrail: " + f);
        if (results.Count < attempts.Count)
        {
            Console.Error.WriteLine($"golemrail: only {results.Count} of {attempts.Count} attempts reported; the table is incomplete");
        }

        int timedOut = results.Count(r => r.TimedOut);
        if (timedOut > 0) Console.Error.WriteLine($"golemrail: {timedOut} attempt(s) ran past {TimeLimit:0} s and count as losses");
        Console.Write(Table(results, first, last, runs));
        return failures.Count > 0 || results.Count < attempts.Count ? 2 : 0;
    }

    /// <summary>The table: one row per level of the range, the columns of <see cref="Header"/>.</summary>
    internal static string Table(IReadOnlyList<TrialResult> results, int first, int last, int runs)
    {
        var sb = new StringBuilder();
        sb.AppendLine(Header);
        var inv = CultureInfo.InvariantCulture;
        for (int level = first; level <= last; level++)
        {
            var rows = results.Where(r => r.Level == level).ToList();
            int starts = rows.Count(r => r.Started), wins = rows.Count(r => r.Won);
            int losses = starts - wins;
            string rate = starts > 0 ? (100.0 * wins / starts).ToString("0", inv) + " %" : "-";
            string time = starts > 0 ? rows.Where(r => r.Started).Average(r => r.Seconds).ToString("0.0", inv) + " s" : "-";
            sb.Append(level.ToString(inv).PadLeft(5)).Append("  ")
                .Append(runs.ToString(inv).PadLeft(4)).Append("  ")
                .Append(starts.ToString(inv).PadLeft(6)).Append("  ")
                .Append(wins.ToString(inv).PadLeft(4)).Append("  ")
                .Append(losses.ToString(inv).PadLeft(6)).Append("  ")
                .Append(rate.PadLeft(8)).Append("  ")
                .Append(time.PadLeft(9)).Append("  ")
                .Append(rows.Sum(r => r.Shots).ToString(inv).PadLeft(5)).Append("  ")
                .Append(rows.Sum(r => r.Hits).ToString(inv).PadLeft(4)).AppendLine();
        }

        return sb.ToString();
    }

    // Runs one worker process over its share; returns a failure to report, or null.
    private static string? RunWorker(GameHostOptions host, List<(int Level, int Run)> share, Action<string> onLine)
    {
        var (file, prefix) = SelfCommand();
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in prefix) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "author", "difficulty", "--content", host.ContentDirectory, "--seed", host.Seed.ToString(CultureInfo.InvariantCulture),
                     "--worker", string.Join(",", share.Select(s => $"{s.Level}:{s.Run}")) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p is null) return "a worker process could not be started";
        var errors = new StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (errors) errors.AppendLine(e.Data);
        };
        p.BeginErrorReadLine();
        while (p.StandardOutput.ReadLine() is { } line) onLine(line);
        p.WaitForExit();
        return p.ExitCode == 0 ? null : $"a worker ended with exit code {p.ExitCode}: {PrefsCommand.OneLine(errors.ToString())}";
    }

    // This program again: the apphost itself, or the host running its assembly.
    private static (string File, string[] Prefix) SelfCommand()
    {
        string? process = Environment.ProcessPath;
        // Not Assembly.Location: a single-file build has none, and the host case only arises outside one.
        string assembly = Path.Combine(AppContext.BaseDirectory, (Assembly.GetEntryAssembly()?.GetName().Name ?? "golemrail") + ".dll");
        if (process is not null && !Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return (process, []);
        return (process ?? "dotnet", [assembly]);
    }

    private static int Work(GameHostOptions host, string share)
    {
        foreach (var item in share.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var lr = item.Split(':');
            if (lr.Length != 2 || !int.TryParse(lr[0], CultureInfo.InvariantCulture, out int level) || !int.TryParse(lr[1], CultureInfo.InvariantCulture, out int run) || level < 1)
            {
                Console.Error.WriteLine($"golemrail: --worker item '{item}' is not LEVEL:RUN");
                return 1;
            }

            int seed = unchecked(host.Seed * 1_000_003 + level * 7919 + run * 104_729);
            var r = LevelTrial.Play(host, level, PlayBotStyle.Human, seed, TimeLimit);
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(WorkerPrefix + string.Join(' ', r.Level.ToString(inv), r.Started ? "1" : "0", r.Won ? "1" : "0", r.TimedOut ? "1" : "0",
                r.Seconds.ToString("0.###", inv), r.Shots.ToString(inv), r.Hits.ToString(inv), r.Errors.ToString(inv)));
            Console.Out.Flush();
        }

        return 0;
    }

    private static bool TryParseResult(string line, out TrialResult result)
    {
        result = default;
        if (!line.StartsWith(WorkerPrefix, StringComparison.Ordinal)) return false;
        var f = line[WorkerPrefix.Length..].Split(' ');
        var inv = CultureInfo.InvariantCulture;
        if (f.Length != 8 || !int.TryParse(f[0], inv, out int level) || !double.TryParse(f[4], inv, out double seconds)
            || !int.TryParse(f[5], inv, out int shots) || !int.TryParse(f[6], inv, out int hits) || !int.TryParse(f[7], inv, out int errors))
            return false;
        result = new TrialResult(level, f[1] == "1", f[2] == "1", f[3] == "1", seconds, shots, hits, errors);
        return true;
    }

    /// <summary>A bar of attempts done on standard error, redrawn in place.</summary>
    private sealed class Progress(int total)
    {
        private int _done;

        public void Step()
        {
            _done++;
            Draw();
        }

        public void Done() => Console.Error.WriteLine();

        private void Draw()
        {
            const int width = 30;
            int filled = total == 0 ? width : _done * width / total;
            Console.Error.Write($"\r[{new string('#', filled)}{new string('.', width - filled)}] {_done}/{total} attempts");
        }
    }
}
