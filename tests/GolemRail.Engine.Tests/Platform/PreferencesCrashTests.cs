using System.Diagnostics;
using System.Globalization;
using GolemRail.Engine.Platform;
using GolemRail.PrefsCrashWriter;
using Xunit.Abstractions;

namespace GolemRail.Engine.Tests.Platform;

/// <summary>
/// Kills a writer process (GolemRail.PrefsCrashWriter, copied to crash-writer/ by the build) at
/// random moments while it saves in a tight loop, and checks after every kill that the store holds
/// exactly the last generation the writer reported committed, or the one it was writing.
/// </summary>
public sealed class PreferencesCrashTests : IDisposable
{
    private const int TargetKills = 30;
    private const int MinimumKills = 5;                              // done whatever the clock says
    private static readonly TimeSpan KillBudget = TimeSpan.FromSeconds(15); // no new round after this
    private static readonly TimeSpan StuckChild = TimeSpan.FromSeconds(60); // a hang guard, not a timing check

    private readonly TempFolder _folder = new();
    private readonly ITestOutputHelper _output;

    public PreferencesCrashTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task AWriterKilledMidSave_AlwaysLeavesTheLastCommittedOrTheNextGeneration()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "crash-writer", "GolemRail.PrefsCrashWriter.dll");
        Assert.True(File.Exists(writer), $"the crash writer was not built to {writer}");
        string prefs = _folder.File("prefs.json");
        // A new seed each run widens what the kills explore; GOLEMRAIL_CRASH_SEED replays a failing one.
        int seed = int.TryParse(Environment.GetEnvironmentVariable("GOLEMRAIL_CRASH_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int given)
            ? given
            : Environment.TickCount;
        _output.WriteLine($"crash test seed: {seed} (replay with GOLEMRAIL_CRASH_SEED={seed})");
        Console.WriteLine($"crash test seed: {seed} (replay with GOLEMRAIL_CRASH_SEED={seed})");
        var random = new Random(seed);
        var clock = Stopwatch.StartNew();

        long committed = 0; // the operation the store is known to hold (0: empty store)
        int kills = 0, sawNext = 0;
        long totalReported = 0;
        // GOLEMRAIL_CRASH_KILLS asks for a longer run: that many kills, however long they take.
        int target = int.TryParse(Environment.GetEnvironmentVariable("GOLEMRAIL_CRASH_KILLS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int asked) && asked > 0
            ? asked
            : TargetKills;
        TimeSpan budget = target > TargetKills ? TimeSpan.MaxValue : KillBudget;
        while (kills < target && (kills < MinimumKills || clock.Elapsed < budget))
        {
            // Half the rounds kill a random time after the writer is ready (maybe before its first
            // save); the others after a random number of commits, plus a little, so kills land mid-save.
            bool afterCommits = random.Next(2) == 0;
            int waitCommits = random.Next(1, 60);
            int delayMs = afterCommits ? random.Next(0, 5) : random.Next(0, 120);

            Round round = await RunAndKillAsync(writer, prefs, committed + 1, afterCommits ? waitCommits : 0, delayMs);
            kills++;
            long reported = round.LastReported ?? committed;
            totalReported += reported - committed;

            var warnings = new List<string>();
            var store = new PreferencesStore(prefs, warnings.Add);
            PreferenceEntry[] actual = store.Entries.ToArray();
            bool isLast = actual.SequenceEqual(CrashOperations.StateAfter(reported));
            bool isNext = actual.SequenceEqual(CrashOperations.StateAfter(reported + 1));
            Assert.True(
                isLast || isNext,
                $"after kill {kills} (writer reported operation {reported} committed) the store holds "
                + $"[{string.Join(", ", actual)}]; warnings: [{string.Join(" | ", warnings)}]; writer stderr: {round.Stderr}");

            // A kill never damages or removes prefs.json: there is never anything to recover.
            Assert.Empty(warnings);
            Assert.Empty(Directory.GetFiles(_folder.Path, "*.corrupt-*"));
            Assert.False(File.Exists(store.TempPath));

            if (isNext && !isLast)
            {
                sawNext++;
            }

            committed = isLast ? reported : reported + 1;
        }

        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{kills} kills in {clock.Elapsed.TotalSeconds:F1} s; {totalReported} operations reported committed; "
            + $"{sawNext} kills found the save in progress already in place; "
            + $"last operation {committed}."));
        Assert.True(committed > 0, "the writer never committed a save in any round");
    }

    private sealed record Round(long? LastReported, string Stderr);

    private static async Task<Round> RunAndKillAsync(string writer, string prefs, long first, int waitCommits, int delayMs)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(prefs);
        start.ArgumentList.Add(first.ToString(CultureInfo.InvariantCulture));

        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the crash writer");
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var enoughCommits = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        long? lastReported = null;
        int commits = 0;
        long expected = first;
        string? protocolError = null;

        Task<string> stderr = process.StandardError.ReadToEndAsync();
        Task stdout = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                if (line == "READY")
                {
                    ready.TrySetResult();
                }
                else if (line.StartsWith("OK ", StringComparison.Ordinal)
                    && long.TryParse(line.AsSpan(3), NumberStyles.None, CultureInfo.InvariantCulture, out long n)
                    && n == expected)
                {
                    lastReported = n; // read only after this task has completed
                    expected++;
                    if (++commits >= waitCommits)
                    {
                        enoughCommits.TrySetResult();
                    }
                }
                else if (line.Length > 0)
                {
                    protocolError ??= $"unexpected line from the writer: \"{line}\" (expected OK {expected})";
                }
            }

            ready.TrySetResult();
            enoughCommits.TrySetResult();
        });

        try
        {
            Task gate = waitCommits > 0 ? enoughCommits.Task : ready.Task;
            if (await Task.WhenAny(gate, Task.Delay(StuckChild)) != gate)
            {
                throw new TimeoutException("the crash writer made no progress");
            }

            if (delayMs > 0)
            {
                await Task.Delay(delayMs);
            }

            if (process.HasExited)
            {
                Assert.Fail($"the crash writer exited by itself (code {process.ExitCode}): {await stderr}");
            }
        }
        finally
        {
            try
            {
                process.Kill(entireProcessTree: false); // SIGKILL on Unix: no cleanup runs in the child
            }
            catch (InvalidOperationException)
            {
                // already exited
            }

            await process.WaitForExitAsync();
        }

        await stdout; // the pipe closes when the child dies: every line it printed has been read
        Assert.True(protocolError is null, protocolError);
        return new Round(lastReported, await stderr);
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            return self;
        }

        string? root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (!string.IsNullOrEmpty(root))
        {
            string candidate = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return "dotnet";
    }
}
