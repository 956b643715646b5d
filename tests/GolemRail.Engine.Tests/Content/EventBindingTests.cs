/*
 * Checks GameEvent: bindings that content declares as target, component, method and argument, and
 * listeners that code adds at run time. Most tests pass a binding list to LoadButton, which writes
 * and loads a Button template, then instantiate it in a World and invoke the copy's onClick. The
 * effects are read from counters and fields on the Mover and Rocket components. Tests that examine
 * logged errors make their world current and release it again in a finally block.
 */
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;

namespace GolemRail.Engine.Tests.Content;

public sealed class EventBindingTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Builds a button with a Linker and a Mover, and a child Rider with a Mover and a Rocket. The
    /// Linker comes first in the list, so a binding to the button's own Mover refers to a component
    /// declared after it.
    /// </summary>
    private SceneObject LoadButton(string bindings)
    {
        // With two dollar signs only doubled braces are filled in, so the single braces of the
        // JSON stay literal.
        _content.Write("Button", $$"""
            { "components": [ { "type": "Linker", "onClick": {{bindings}} }, { "type": "Mover" } ],
              "children": [ { "name": "Rider", "components": [ { "type": "Mover" }, { "type": "Rocket" } ] } ] }
            """);
        return _content.Library().LoadTemplate("Button");
    }

    [Fact]
    public void Bindings_CallMethodsWithAndWithoutArguments_ThenListeners()
    {
        var template = LoadButton("""
            [ { "target": ".", "component": "Mover", "call": "Ping" },
              { "target": "Rider", "component": "Mover", "call": "SetTargetSpeed", "arg": 3.5 },
              { "target": "Rider", "component": "Mover", "call": "SetMode", "arg": "Run" },
              { "target": "Rider", "component": "Mover", "call": "Say", "arg": "merhaba" },
              { "target": "Rider", "component": "Mover", "call": "SetCount", "arg": 7 },
              { "target": "Rider", "component": "Mover", "call": "SetLit", "arg": true },
              { "target": "/Rider", "component": "MoverBase", "call": "Launch" } ]
            """);
        var world = new World();
        var button = world.Instantiate(template);
        var self = button.GetComponent<Mover>()!;
        var rider = button.Transform.Find("Rider")!.SceneObject;
        var order = new List<string>();
        var onClick = button.GetComponent<Linker>()!.onClick;
        // The text records the ping count at the moment the listener runs. A count of 1 on the
        // first invoke proves that the bindings went first.
        onClick.AddListener(() => order.Add($"listener after {self.pings} ping"));

        onClick.Invoke();
        onClick.Invoke();

        Assert.Equal(2, self.pings);
        // The JSON arguments are converted to the parameter's type: 3.5 to a float, "Run" to the
        // enum value, 7 to an integer.
        Assert.Equal(3.5f, rider.GetComponent<Mover>()!.targetSpeed);
        Assert.Equal(Mode.Run, rider.GetComponent<Mover>()!.lastMode);
        Assert.Equal("merhaba", rider.GetComponent<Mover>()!.lastText);
        Assert.Equal(7, rider.GetComponent<Mover>()!.count);
        Assert.True(rider.GetComponent<Mover>()!.lit);
        // The binding names MoverBase, yet the Rocket receives the call, so a component can be
        // found by a base type. The leading slash in /Rider starts the path at the template root.
        Assert.Equal(2, rider.GetComponent<Rocket>()!.launches);
        Assert.Equal(["listener after 1 ping", "listener after 2 ping"], order);
        // The template itself was never called: its bindings point at its own objects, not the copy's.
        Assert.Equal(0, template.GetComponent<Mover>()!.pings);
    }

    [Fact]
    public void Instantiation_CopiesBindingsIntoTheCopy_AndDropsListeners()
    {
        var template = LoadButton("""[ { "target": "Rider", "component": "Mover", "call": "Ping" } ]""");
        var world = new World();
        var first = world.Instantiate(template);
        int heard = 0;
        first.GetComponent<Linker>()!.onClick.AddListener(() => heard++);

        // The copy is made from an instance that already has a listener, which shows that bindings
        // are carried over and redirected while listeners stay behind.
        var second = world.Instantiate(first);
        second.GetComponent<Linker>()!.onClick.Invoke();

        Assert.Equal(0, heard);
        Assert.Equal(0, second.GetComponent<Linker>()!.onClick.ListenerCount);
        Assert.Equal(1, second.Transform.Find("Rider")!.SceneObject.GetComponent<Mover>()!.pings);
        Assert.Equal(0, first.Transform.Find("Rider")!.SceneObject.GetComponent<Mover>()!.pings);
        // The copied binding has to point at the second button's own Rider; otherwise a click on
        // the copy would act on the first button.
        Assert.Same(second.Transform.Find("Rider")!.SceneObject, second.GetComponent<Linker>()!.onClick.Bindings[0].target);
    }

    [Fact]
    public void DestroyedTarget_IsSkipped_AndAFailingCallIsLoggedWithoutStoppingTheRest()
    {
        var template = LoadButton("""
            [ { "target": "Rider", "component": "Mover", "call": "Ping" },
              { "target": ".", "component": "Mover", "call": "Boom" },
              { "target": ".", "component": "Mover", "call": "Ping" } ]
            """);
        var world = new World();
        world.MakeCurrent();
        var log = new LogCapture();
        log.Attach(world.Log);
        // The finally block releases the current world even if an assertion throws, so later tests
        // don't run with it still set.
        try
        {
            var button = world.Instantiate(template);
            var rider = button.Transform.Find("Rider")!.SceneObject;
            var onClick = button.GetComponent<Linker>()!.onClick;
            onClick.Invoke();
            world.DestroyImmediate(rider);
            onClick.Invoke();

            // Ping comes after the failing Boom in the list, so a count of 2 shows that both
            // invokes went on past the failure.
            Assert.Equal(2, button.GetComponent<Mover>()!.pings);
            Assert.Equal(2, log.Errors.Count(l => l.Text.Contains("boom", StringComparison.Ordinal)));
            // Both errors come from Boom, one per invoke. The binding to the destroyed Rider adds
            // none.
            Assert.Equal(2, log.Errors.Count());
        }
        finally
        {
            world.ReleaseCurrent();
        }
    }

    [Fact]
    public void AnInstantiatedEventCallsWithoutAllocating_AndAPrepareThatCannotBindStaysSilentUntilInvoked()
    {
        var template = LoadButton("""
            [ { "target": "Rider", "component": "Mover", "call": "SetTargetSpeed", "arg": 2.0 },
              { "target": ".", "component": "Mover", "call": "Ping" } ]
            """);
        var world = new World();
        world.MakeCurrent();
        var log = new LogCapture();
        log.Attach(world.Log);
        try
        {
            var button = world.Instantiate(template);
            var onClick = button.GetComponent<Linker>()!.onClick;
            // Instantiation bound the copy's calls: the first call in play allocates nothing.
            long before = GC.GetAllocatedBytesForCurrentThread();
            onClick.Invoke();
            // The difference is taken before Assert.Equal runs, so only the Invoke is measured. A
            // call that was still unbound here would allocate while binding and fail the test.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(1, button.GetComponent<Mover>()!.pings);
            Assert.Equal(2f, button.Transform.Find("Rider")!.SceneObject.GetComponent<Mover>()!.targetSpeed);

            // The button has no Rocket: preparing says nothing, the call reports it as it always did.
            onClick.AddBinding(new EventBinding(button, "Rocket", "Launch"));
            onClick.Prepare();
            Assert.Empty(log.Errors);
            onClick.Invoke();
            Assert.Single(log.Errors);
        }
        finally
        {
            world.ReleaseCurrent();
        }
    }

    [Fact]
    public void BindingsInsideRecords_AreRelativeToTheObjectHoldingTheComponent()
    {
        // Both Track and Piece have a Mover, so the counts tell which object "." stands for: the
        // one holding the Settings component, not the template root.
        _content.Write("Track", """
            { "components": [ { "type": "Mover" } ],
              "children": [ { "name": "Piece", "components": [
                { "type": "Settings", "points": [ { "percent": 0.1, "onPass": [ { "target": ".", "component": "Mover", "call": "Ping" } ] } ] },
                { "type": "Mover" } ] } ] }
            """);
        var track = new World().Instantiate(_content.Library().LoadTemplate("Track"));
        var piece = track.Transform.Find("Piece")!.SceneObject;

        piece.GetComponent<Settings>()!.points[0].onPass!.Invoke();

        Assert.Equal(1, piece.GetComponent<Mover>()!.pings);
        Assert.Equal(0, track.GetComponent<Mover>()!.pings);
    }

    [Fact]
    public void Listeners_CanBeRemovedEvenWhileTheEventRuns()
    {
        var ev = new GameEvent();
        var calls = new List<string>();
        // Declared before it is assigned because First captures the variable; it has its value by
        // the time the event runs.
        Action? second = null;
        void First()
        {
            calls.Add("first");
            ev.RemoveListener(second!);
        }

        second = () => calls.Add("second");
        ev.AddListener(First);
        ev.AddListener(second);

        // First removes the second listener during this run, yet the second is still called. The
        // next run calls only First, and the run after RemoveAllListeners calls nothing.
        ev.Invoke();
        ev.Invoke();
        ev.RemoveAllListeners();
        ev.Invoke();

        // The removal takes effect from the next invoke; the one in progress finishes its list.
        Assert.Equal(["first", "second", "first"], calls);
    }

    [Fact]
    public void CodeMadeBindings_ConvertTheirArgumentWhenBound()
    {
        var o = new SceneObject("O");
        var mover = o.AddComponent<Mover>();
        var ev = new GameEvent();
        // The argument is the integer 2 but SetTargetSpeed sets a float, so binding has to convert
        // it. The object belongs to no world here, and the call still works.
        ev.AddBinding(new EventBinding(o, "Mover", "SetTargetSpeed", 2));

        ev.Invoke();

        Assert.Equal(2f, mover.targetSpeed);
    }
}
