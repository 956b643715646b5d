/*
 * Checks that the static Log reaches the current world's log, and that a world runs and finds its
 * systems by order and by type. The log tests write through the static class and then read the
 * lines and counters that TestWorld captured. The system tests add Probe and FakeInput objects to
 * a world; Probe instances share one list, so the order of its entries is the order in which
 * Update was called.
 */
using GolemRail.Engine.Core;
using GolemRail.Engine.Tests.Harness;

namespace GolemRail.Engine.Tests.Core;

public class LogAndSystemsTests
{
    [Fact]
    public void StaticLog_WritesToTheCurrentWorldsLog_CountingByLevel()
    {
        var t = new TestWorld();
        // This world is built after the TestWorld, yet its log must stay empty: constructing a
        // world does not make it the current one.
        var quiet = new World(2);
        var quietLines = new LogCapture();
        quietLines.Attach(quiet.Log);
        t.Recorded("A").OnUpdateHook = _ => Log.Warning("from a frame");

        Log.Info("Seviye yüklendi");
        Log.Error("missing panel");
        t.Step();

        Assert.Equal(
            [new LogLine(LogLevel.Info, "Seviye yüklendi"), new LogLine(LogLevel.Error, "missing panel"), new LogLine(LogLevel.Warning, "from a frame")],
            t.Log.Lines);
        Assert.Equal((1, 1, 1), (t.World.Log.InfoCount, t.World.Log.WarningCount, t.World.Log.ErrorCount));
        Assert.Empty(quietLines.Lines);
        Assert.True(t.Log.Contains("panel"));
    }

    [Fact]
    public void LoggedException_CarriesContextTypeMessageAndStack()
    {
        var t = new TestWorld();
        try
        {
            // The exception has to be really thrown, because .NET fills in the stack trace only
            // then; the last assertion looks for this method's name in it.
            throw new InvalidOperationException("bad index");
        }
        catch (Exception e)
        {
            Log.Exception(e, "Loading level");
        }

        var line = Assert.Single(t.Log.Errors);
        Assert.StartsWith("Loading level: System.InvalidOperationException: bad index", line.Text);
        Assert.Contains(nameof(LoggedException_CarriesContextTypeMessageAndStack), line.Text);
    }

    private sealed class Probe(string name, int order, List<string> calls) : IWorldSystem
    {
        public int Order => order;

        public void Update(World world) => calls.Add(name);
    }

    /// <summary>
    /// Adds no members, and FakeInput has no body, so both rely on IWorldSystem's default
    /// implementations.
    /// </summary>
    private interface IInput : IWorldSystem;

    private sealed class FakeInput : IInput;

    [Fact]
    public void Systems_RunInAscendingOrder_InsertionOrderBreakingTies_AndAreFoundByType()
    {
        var t = new TestWorld();
        var calls = new List<string>();
        t.World.AddSystem(new Probe("late", 10, calls));
        t.World.AddSystem(new Probe("first", -5, calls));
        t.World.AddSystem(new Probe("tie-a", 0, calls));
        t.World.AddSystem(new Probe("tie-b", 0, calls));
        var input = new FakeInput();
        t.World.AddSystem(input);
        t.Step();

        Assert.Equal(["first", "tie-a", "tie-b", "late"], calls);
        Assert.Same(input, t.World.GetSystem<IInput>());
        Assert.Same(t.Timeline, t.World.GetSystem<Timeline>());
    }

    [Fact]
    public void GetSystem_AnswersAgainAfterASystemIsAdded()
    {
        var world = new World();
        // Asking before any system is added means that a remembered miss would make the later
        // IInput lookup fail.
        Assert.Null(world.GetSystem<IInput>());
        var calls = new List<string>();
        var late = new Probe("late", 10, calls);
        world.AddSystem(late);
        Assert.Same(late, world.GetSystem<Probe>());
        var input = new FakeInput();
        world.AddSystem(input);
        Assert.Same(input, world.GetSystem<IInput>());
        // An earlier-running system of the same type is the first match from now on.
        var early = new Probe("early", -1, calls);
        world.AddSystem(early);
        Assert.Same(early, world.GetSystem<Probe>());
    }
}
