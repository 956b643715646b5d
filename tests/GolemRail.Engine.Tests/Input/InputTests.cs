/*
 * Covers pointer input from script text to the finger state that game code reads. The script tests
 * look at the parsed events and at error messages. The finger tests skip scripts: they queue
 * PointerEvents by hand, step a world that holds the InputSystem, then read input.Primary. That
 * order matters, because the system takes queued events in when the world runs a frame.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Input;

namespace GolemRail.Engine.Tests.Input;

public sealed class InputScriptTests
{
    [Fact]
    public void AScript_ParsesEveryAction_InTimeOrder()
    {
        // The up at time 2 is written first but must come out third, after the down at 1 and the
        // move at 1.5. The trailing semicolon must not produce a seventh event.
        var events = InputScript.Parse("2 up; 1 down 0.5 0.25; 1.5 move 1 0 ; 3 tap StartButton; 4 pause; 5 resume;");
        Assert.Equal(
            new[] { ScriptAction.Down, ScriptAction.Move, ScriptAction.Up, ScriptAction.Tap, ScriptAction.Pause, ScriptAction.Resume },
            events.Select(e => e.Action));
        Assert.Equal(new Vector2(0.5f, 0.25f), events[0].Point);
        Assert.Equal("StartButton", events[3].Name);
    }

    /// <summary>
    /// Coordinates of 0 and 1 are accepted in the test above, while 1.5 is refused here. NaN needs
    /// its own rows because it compares false with both bounds, so a plain "below 0 or above 1"
    /// check would let it through.
    /// </summary>
    [Theory]
    [InlineData("down 0.5 0.5", "is not a time")]
    [InlineData("1 down 0.5", "takes X and Y")]
    [InlineData("1 down 1.5 0.5", "not a screen coordinate")]
    [InlineData("1 jump", "unknown action 'jump'")]
    [InlineData("1 tap", "takes one button name")]
    [InlineData("-1 up", "is not a time")]
    [InlineData("1 up now", "takes no arguments")]
    [InlineData("1 down NaN 0.5", "'NaN' is not a screen coordinate")]
    [InlineData("1 move 0.5 nan", "'nan' is not a screen coordinate")]
    [InlineData("NaN up", "is not a time")]
    [InlineData("10 tap StartButton", "not before the end of the run (10 s)")]
    [InlineData("12.5 up", "not before the end of the run (10 s)")]
    public void ABadEvent_IsRejectedWithItsNumberAndReason(string script, string reason)
    {
        // The valid leading entry makes the tested one number 2. The end is exclusive: with end
        // 10, a tap at exactly 10 is refused just like an up at 12.5.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("0 up; " + script, end: 10f));
        Assert.Contains("input event 2", e.Message);
        Assert.Contains(reason, e.Message);
    }
}

public sealed class FingerTests
{
    private static (World World, InputSystem Input) Make()
    {
        var world = new World();
        var input = new InputSystem();
        world.AddSystem(input);
        return (world, input);
    }

    [Fact]
    public void APressAndReleaseInOneFrame_AreSeenInTwoFrames()
    {
        var (world, input) = Make();
        input.Enqueue(new PointerEvent(0, PointerEventKind.Down, new Vector2(10, 20)));
        input.Enqueue(new PointerEvent(0, PointerEventKind.Up, new Vector2(10, 20)));

        world.Frame(1f / 60);
        Assert.True(input.Primary.WentDown);
        Assert.True(input.Primary.IsDown);

        world.Frame(1f / 60);
        Assert.True(input.Primary.WentUp);

        // The finger is still reported in its release frame and is gone one frame later.
        world.Frame(1f / 60);
        Assert.Equal(0, input.FingerCount);
        Assert.Equal(FingerPhase.None, input.Primary.Phase);
    }

    [Fact]
    public void AHeldFinger_IsStationaryUntilItMoves()
    {
        var (world, input) = Make();
        input.Enqueue(new PointerEvent(0, PointerEventKind.Down, new Vector2(1, 1)));
        world.Frame(0.016f);
        world.Frame(0.016f);
        Assert.Equal(FingerPhase.Stationary, input.Primary.Phase);

        input.Enqueue(new PointerEvent(0, PointerEventKind.Move, new Vector2(5, 6)));
        world.Frame(0.016f);
        Assert.Equal(FingerPhase.Moved, input.Primary.Phase);
        // Position follows the move while StartPosition keeps the point of the press.
        Assert.Equal(new Vector2(5, 6), input.Primary.Position);
        Assert.Equal(new Vector2(1, 1), input.Primary.StartPosition);
    }

    [Fact]
    public void ATapThenAPressInOneFrame_LoseNoEdge()
    {
        var (world, input) = Make();
        // Three edges of one finger are spread over three frames. The fourth frame has no event
        // left and the finger is still down, so it reads Stationary.
        foreach (var k in new[] { PointerEventKind.Down, PointerEventKind.Up, PointerEventKind.Down })
            input.Enqueue(new PointerEvent(0, k, Vector2.Zero));
        var phases = new List<FingerPhase>();
        for (int i = 0; i < 4; i++)
        {
            world.Frame(0.016f);
            phases.Add(input.Primary.Phase);
        }

        Assert.Equal(new[] { FingerPhase.Began, FingerPhase.Ended, FingerPhase.Began, FingerPhase.Stationary }, phases);
    }
}
