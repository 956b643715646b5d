/*
 * Runs the built game as a child process with arguments it must refuse, and checks its exit code
 * and its one line on standard error. Each row of Refusals names an obstacle to place in the data
 * folder, a verb with its arguments, the code and a fragment of the message. The last test covers
 * the other kind of failure: a headless run that logs an error, goes on to its end, and reports it
 * through the exit code.
 */
namespace GolemRail.Desktop.Tests;

/// <summary>
/// Every verb that cannot do its work says why in one line on standard error, never with a stack trace: exit 1 for
/// a value it refuses, exit 2 for a folder or file the system will not let it use.
/// </summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each row, so an obstacle placed for one case is gone in the
    /// next.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("golemrail-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string In(string name) => Path.Combine(_dir, name);

    /// <summary>What is in the way, the verb, the exit code and a fragment of the one line.</summary>
    public static TheoryData<string, string, int, string> Refusals => new()
    {
        { "file-as-data", "prefs list", 2, "a file is in its place" },
        { "file-as-data", "prefs set Level 3", 2, "a file is in its place" },
        { "file-as-data", "headless --seconds 1", 2, "a file is in its place" },
        { "folder-as-prefs", "prefs list", 2, "is a folder, not a file" },
        { "folder-as-prefs", "prefs set Level 3", 2, "is a folder, not a file" },
        { "folder-as-prefs", "prefs reset", 2, "is a folder, not a file" },
        { "folder-as-tmp", "prefs set Level 3", 2, "prefs.json.tmp' is a folder" },
        { "", "prefs set Level -5", 1, "'Level' must be from 0 to 1000000000; -5 is outside" },
        { "", "prefs set Level 2147483647", 1, "'Level' must be from 0 to 1000000000" },
        { "", "prefs set bonusLevelIndex -1", 1, "'bonusLevelIndex' must be from 0" },
        { "", "prefs set levelOpenPercentage NaN --float", 1, "is not a finite float" },
        { "", "prefs set levelOpenPercentage -50 --float", 1, "'levelOpenPercentage' must be from 0 to 100" },
        { "", "prefs set anything 1e39 --float", 1, "'1e39' is not a finite float" },
        { "", "prefs set Level 1 --float --string", 1, "choose one of --float and --string" },
        { "", "headless --seconds 1 --state-out missing/state.json", 1, "does not exist" },
        { "", "headless --seconds 2 --input 0.5_down_NaN_0.5", 1, "'NaN' is not a screen coordinate" },
        { "", "headless --seconds 2 --input 3_tap_StartButton", 1, "not before the end of the run (2 s)" },
        { "", "headless --seconds 2 --fps 2147483647", 1, "--fps must be from 1 to 1000" },
        { "", "headless --seconds 1e30", 1, "--seconds must be from 0 to 86400" },
        { "", "headless --seconds 1 --bot robot", 1, "--bot takes 'human' or nothing, not 'robot'" },
        { "", "author difficulty --levels 3-1", 1, "--levels '3-1' is not A-B" },
        { "", "author difficulty --levels x", 1, "--levels 'x' is not A-B" },
        { "", "author difficulty --runs 0", 1, "--runs 0 is not from 1 to 1000" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AVerbThatCannotWork_SaysWhyInOneLine_WithItsExitCode(string obstacle, string verb, int code, string fragment)
    {
        string data = In("data");
        // The obstacle goes where the program expects its data folder or a file in it. An empty
        // name matches no case, so the data folder does not exist when the verb starts.
        switch (obstacle)
        {
            case "file-as-data": File.WriteAllText(data, ""); break;
            case "folder-as-prefs": Directory.CreateDirectory(Path.Combine(data, "prefs.json")); break;
            // Only prefs.json.tmp is blocked here, so the expected message shows that saving goes
            // through that name.
            case "folder-as-tmp": Directory.CreateDirectory(Path.Combine(data, "prefs.json.tmp")); break;
        }

        // Underscores become spaces only after the split, so 0.5_down_NaN_0.5 arrives as one
        // argument, "0.5 down NaN 0.5". A verb in the table therefore cannot contain a real
        // underscore. An argument starting with missing/ is moved into the test's folder, where no
        // such subfolder exists.
        var args = verb.Split(' ').Select(a => a.Replace('_', ' ')).Select(a => a.StartsWith("missing/") ? In(a) : a)
            .Concat(["--data-dir", data]).ToArray();
        var result = Game.Run(null, args);

        Assert.Equal(code, result.ExitCode);
        var lines = result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The condition is written out, not left to Assert.Single, so that a failure shows the
        // whole of standard error.
        Assert.True(lines.Length == 1, $"expected one line, got:\n{result.Stderr}");
        Assert.StartsWith("golemrail: ", lines[0]);
        Assert.Contains(fragment, lines[0]);
        Assert.DoesNotContain("   at ", result.Stdout + result.Stderr);
    }

    [Fact]
    public void AHeadlessRunThatLoggedAnError_ExitsWith1_AndStillWritesItsState()
    {
        string scenes = Directory.CreateDirectory(In(Path.Combine("content", "Scenes"))).FullName;
        // 1e20 is well-formed JSON, so the error concerns the value and not the syntax. Indexes
        // count from 0, which makes the third number position[2].
        File.WriteAllText(Path.Combine(scenes, "Main.json"), """{ "name": "Main", "position": [0, 0, 1e20] }""");
        string state = In("state.json");

        var result = Game.Run(null, "headless", "--seconds", "0.5", "--content", In("content"), "--data-dir", In("data"), "--state-out", state);

        Assert.Equal(1, result.ExitCode);
        // An error logged during a run is looked for on standard output, unlike the refusals
        // above, and must appear exactly once among the other log lines.
        var error = Assert.Single(result.Stdout.Split('\n'), l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.Contains("Scenes/Main.json: $.position[2]", error);
        Assert.Contains("(value: 1e20)", error);
        // The state file proves that the run reached its end despite the error.
        Assert.True(File.Exists(state));
    }
}
