/*
 * Pins down how the singleton accessor finds, caches and drops its instance, and when the
 * SafeDestroy helpers take effect. The cached instance outlives a single world, so the tests
 * destroy objects or open a second world to make it stale and then ask again.
 */
using GolemRail.Engine.Core;
using GolemRail.Game.Session;
using GolemRail.Game.Tests.Harness;

namespace GolemRail.Game.Tests.Session;

/// <summary>
/// A base with its own accessor; LimbGun adds no accessor, so it can only be reached through Gun.I.
/// </summary>
public class Gun : Singleton<Gun>;

public sealed class LimbGun : Gun;

public sealed class SingletonTests
{
    [Fact]
    public void TheAccessor_FindsTheInstance_ThenReturnsTheCachedOne()
    {
        using var w = new BareWorld();
        var manager = w.Add<GameManager>("GameManager");
        Assert.Same(manager, GameManager.I);

        // A second manager appearing later does not replace the cached one.
        w.Add<GameManager>("Another");
        Assert.Same(manager, GameManager.I);
    }

    [Fact]
    public void AfterTheInstanceIsDestroyed_TheAccessorFindsTheNextOne_OrNothing()
    {
        using var w = new BareWorld();
        var first = w.Add<GameManager>("First");
        var second = w.Add<GameManager>("Second");
        Assert.Same(first, GameManager.I);

        Component.DestroyImmediate(first.GameObject);
        Assert.Same(second, GameManager.I);

        Component.DestroyImmediate(second.GameObject);
        Assert.Null(GameManager.I);
    }

    [Fact]
    public void TheAccessor_FindsADerivedClass()
    {
        using var w = new BareWorld();
        var limb = w.Add<LimbGun>("Gun");
        Assert.Same(limb, Gun.I);
    }

    [Fact]
    public void AnInstanceOfAnotherWorld_IsNotReturned()
    {
        using var a = new BareWorld();
        a.Add<GameManager>("A");
        // Fills the cache from the first world, which stays open. The accessor must then reject an
        // instance that is still alive but belongs elsewhere.
        Assert.NotNull(GameManager.I);

        using var b = new BareWorld();
        Assert.Null(GameManager.I);
    }

    [Fact]
    public void SafeDestroy_WaitsForTheEndOfTheFrame_AndReturnsEmpty()
    {
        using var w = new BareWorld();
        var o = w.Object("Thing");
        // Requested between frames, the destruction has already happened by the IsDestroyed check
        // below, with no frame run.
        Assert.Null(SafeDestroyGeneric.SafeDestroy(o));
        Assert.Null(SafeDestroyGeneric.SafeDestroyGameObject<GameManager>(null));
        Assert.True(o.IsDestroyed);

        var inFrame = w.Add<Probe>("Probe");
        w.Frame();
        Assert.True(inFrame.SawItAliveAfterRequest);
        Assert.True(inFrame.GameObject.IsDestroyed);
    }

    private sealed class Probe : Component
    {
        public bool SawItAliveAfterRequest;

        protected override void Update()
        {
            // Requested during an update, the object stays usable for the rest of the method and
            // is gone once the frame has ended.
            SafeDestroyGeneric.SafeDestroyGameObject(this);
            SawItAliveAfterRequest = !GameObject.IsDestroyed;
        }
    }
}
