using System.CommandLine;
using GolemRail.Game.Hosting;

namespace GolemRail.Desktop;

/// <summary>
/// `headless`: the main scene on simulated clocks, the log on standard output, the state at the end. Options that
/// cannot make a run (a time or rate out of range, an input event that cannot happen, a state file in a missing
/// folder) are refused before the run with one line and exit 1, and so is a run that logged an error (a content file
/// the reader refused, for one); a data folder or state file the system will not let it use ends it with one line and
/// exit 2.
/// </summary>
internal static class HeadlessCommand
{
    public static Command Create(CommonOptions common)
    {
        var seconds = new Option<float>("--seconds") { Description = "Game seconds to run.", DefaultValueFactory = _ => 10f };
        var fps = new Option<int>("--fps") { Description = "Simulated frames per second.", DefaultValueFactory = _ => 60 };
        var input = new Option<string?>("--input") { Description = "Timed input: \"T down X Y; T move X Y; T up; T tap NAME; T pause; T resume\"." };
        var stateOut = new Option<string?>("--state-out") { Description = "Write the final state as JSON to this file." };
        var realtime = new Option<bool>("--realtime") { Description = "Pace the frames to the wall clock (for runs that talk to a server)." };
        var splash = new Option<bool>("--splash") { Description = "Start at the splash scene, as the window does, instead of the main scene." };
        var bot = new Option<string?>("--bot")
        {
            Description = "Let the play-test bot press the buttons and aim at the engaged enemies; '--bot human' aims like a person with a mouse.",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var command = new Command("headless", "Run the game without a window on simulated clocks and print its log.");
        command.Options.Add(seconds);
        command.Options.Add(fps);
        command.Options.Add(input);
        command.Options.Add(stateOut);
        command.Options.Add(realtime);
        command.Options.Add(splash);
        command.Options.Add(bot);
        command.SetAction(result =>
        {
            var run = new HeadlessOptions
            {
                Seconds = result.GetValue(seconds),
                Fps = result.GetValue(fps),
                Input = result.GetValue(input),
                StateOut = result.GetValue(stateOut),
                Realtime = result.GetValue(realtime),
                Bot = result.GetResult(bot) is not null,
            };
            if (BotStyleOf(result.GetValue(bot)) is not { } style)
            {
                Console.Error.WriteLine($"golemrail: --bot takes 'human' or nothing, not '{result.GetValue(bot)}'");
                return 1;
            }

            run = run with { BotStyle = style };
            if (run.Problem() is { } problem)
            {
                Console.Error.WriteLine("golemrail: " + problem);
                return 1;
            }

            try
            {
                var host = common.Read(result);
                if (result.GetValue(splash)) host = host with { Scene = GameHostOptions.SplashScene };
                var output = new ErrorCountingWriter(Console.Out);
                int code = HeadlessRunner.Run(host, run, output);
                // A run that logged an error (a content file refused, a load that failed) did not do what was asked;
                // its error lines say why, and the state file is still written.
                return code != 0 ? code : output.Errors > 0 ? 1 : 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The data folder cannot be created, or the state file cannot be written: nothing of the game is at fault.
                Console.Error.WriteLine("golemrail: " + PrefsCommand.OneLine(e.Message));
                return 2;
            }
        });
        return command;
    }

    /// <summary>The bot's style named on the command line: none or "perfect" for perfect aim, "human" for a person's; null for anything else.</summary>
    internal static PlayBotStyle? BotStyleOf(string? value) => value?.ToLowerInvariant() switch
    {
        null or "" or "perfect" => PlayBotStyle.Perfect,
        "human" => PlayBotStyle.Human,
        _ => null,
    };
}

/// <summary>Passes the log through and counts its error lines.</summary>
internal sealed class ErrorCountingWriter(TextWriter inner) : TextWriter
{
    public int Errors { get; private set; }

    public override System.Text.Encoding Encoding => inner.Encoding;

    public override void Write(char value) => inner.Write(value);

    public override void WriteLine(string? value)
    {
        if (value is not null && value.StartsWith("error: ", StringComparison.Ordinal)) Errors++;
        inner.WriteLine(value);
    }

    public override void Flush() => inner.Flush();
}
