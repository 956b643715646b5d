/*
 * Checks that deactivating a parent disables the components on it and on its active children and
 * stops their routines, and that activating it again enables them. Probe logs its enable and
 * disable calls and counts its routine's ticks, so the test can compare both before and after each
 * switch.
 */
using System.Collections;
using GolemRail.Engine.Core;

namespace GolemRail.Engine.Tests.Core;

public class SetActiveDisablesTests
{
    [Fact]
    public void DeactivatingAnObject_DisablesItsComponentsAndItsChildrens_AndStopsTheirRoutines()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        var child = world.CreateObject("child", parent.Transform);
        var inactiveChild = world.CreateObject("sleeper", parent.Transform);
        // Switched off by its own flag before it gets a Probe, so neither switch of the parent may
        // reach that component.
        inactiveChild.SetActive(false);
        var p = parent.AddComponent<Probe>();
        var c = child.AddComponent<Probe>();
        var s = inactiveChild.AddComponent<Probe>();
        world.Frame(0.02f);
        p.StartRoutine(p.Tick());
        world.Frame(0.02f);
        // Taken while the routine is running; the frame after the deactivation must leave the
        // count unchanged.
        int ticks = p.Ticks;

        parent.SetActive(false);
        Assert.Equal(new[] { "enable", "disable" }, p.Calls);
        Assert.Equal(new[] { "enable", "disable" }, c.Calls);
        Assert.Empty(s.Calls); // it never was enabled
        world.Frame(0.02f);
        Assert.Equal(ticks, p.Ticks);

        parent.SetActive(true);
        Assert.Equal(new[] { "enable", "disable", "enable" }, p.Calls);
        Assert.Equal(new[] { "enable", "disable", "enable" }, c.Calls);
        Assert.Empty(s.Calls);
    }

    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        public int Ticks;

        protected internal override void OnEnable() => Calls.Add("enable");

        protected internal override void OnDisable() => Calls.Add("disable");

        public IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }
}
