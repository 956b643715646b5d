/*
 * Checks text input scripts in two stages: parsing a string into timed actions, and playing those
 * actions against a World. Parsing is judged by the full list of actions or by the text of the
 * FormatException. Playback is driven by hand: the loop calls RunDue, then World.Frame, and reads
 * the finger phase after the frame. The input and lifecycle systems are added to the world first,
 * since RunDue is handed nothing but that world.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Input;
using GolemRail.Engine.Platform;
using GolemRail.Engine.UI;

namespace GolemRail.Engine.Tests.Input;

public class InputScriptTests
{
    [Fact]
    public void Parse_ReadsEveryVerb_IgnoresCommentsAndBlanks_AndOrdersByTimeKeepingWrittenOrder()
    {
        // Up and pause both sit at time 2, and up is written first, so it must stay ahead after
        // sorting. The empty entry between the two semicolons yields no action.
        var s = InputScript.Parse("2 up 10 20\n# a comment\n1 tap StartButton; 0.5 down 10 20 ;; 1.5 move 11.5 21\n2 pause\n3 resume # back");
        Assert.Equal(
            [
                new ScriptAction(0.5, ScriptActionKind.Down, "", new Vector2(10f, 20f)),
                new ScriptAction(1, ScriptActionKind.Tap, "StartButton", default),
                new ScriptAction(1.5, ScriptActionKind.Move, "", new Vector2(11.5f, 21f)),
                new ScriptAction(2, ScriptActionKind.Up, "", new Vector2(10f, 20f)),
                new ScriptAction(2, ScriptActionKind.Pause, "", default),
                new ScriptAction(3, ScriptActionKind.Resume, "", default),
            ],
            s.Actions);
    }

    [Theory]
    [InlineData("x tap A", "not a time")]
    [InlineData("-1 tap A", "not a time")]
    [InlineData("1", "no action")]
    [InlineData("1 tap", "one button name")]
    [InlineData("1 down 3", "screen point")]
    [InlineData("1 down 3 y", "screen point")]
    [InlineData("1 pause now", "no arguments")]
    [InlineData("1 jump", "unknown action 'jump'")]
    public void Parse_RejectsAMalformedEntry_NamingIt(string text, string reason)
    {
        // The valid first entry makes sure the message quotes the bad entry alone, not the whole
        // script.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("0 tap Ok; " + text));
        Assert.Contains($"'{text}'", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void RunDue_TapsAtTheirGameTime_QueuesFingerEdges_AndReportsPauses()
    {
        var world = new World();
        var input = new InputSystem();
        var lifecycle = new AppLifecycle();
        world.AddSystem(input);
        world.AddSystem(lifecycle);
        var clicks = 0;
        var button = world.CreateObject("StartButton").AddComponent<Button>();
        button.onClick.AddListener(() => clicks++);
        var script = InputScript.Parse("0.1 tap StartButton; 0.2 down 5 6; 0.2 up 5 6; 0.3 pause");

        var phases = new List<FingerPhase>();
        // Thirty frames of 1/60 s make 0.5 s, enough to pass the last action at 0.3 s.
        for (int i = 0; i < 30; i++)
        {
            script.RunDue(world);
            world.Frame(1f / 60f);
            phases.Add(input.Primary.Phase);
        }

        Assert.Equal(1, clicks);
        // The press and release queued in one frame still show as a press, then a release.
        int began = phases.IndexOf(FingerPhase.Began);
        Assert.True(began >= 0 && phases[began + 1] == FingerPhase.Ended);
        Assert.True(lifecycle.IsPaused);
        Assert.True(script.IsFinished);
    }

    [Fact]
    public void RunDue_TapOnAMissingButton_LogsAWarningAndGoesOn()
    {
        var world = new World();
        var log = new LogCapture();
        log.Attach(world.Log);
        var script = InputScript.Parse("0 tap Nowhere");
        // No frame is run: an action at time 0 is due at once, and the failed tap still counts as
        // done.
        script.RunDue(world);
        Assert.True(log.Contains("no active button named 'Nowhere'"));
        Assert.True(script.IsFinished);
    }
}
