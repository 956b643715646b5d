/*
 * Drives a SceneLoader inside a TestWorld, with scene reading replaced by tasks the tests complete
 * by hand. The constructor registers the loader as a system of the world, so stepping the world is
 * what moves a load forward. Each test starts a load, settles the matching entry in _loads with a
 * template or an exception, steps again, and reads the outcome from the operation, the world's
 * roots and the log.
 */
using GolemRail.Engine.Core;
using GolemRail.Engine.Platform;
using GolemRail.Engine.Tests.Harness;

namespace GolemRail.Engine.Tests.Platform;

/// <summary>Loading a scene in the background, holding it at 0.9, and letting it replace the running one.</summary>
public sealed class SceneLoaderTests
{
    private readonly TestWorld _world = new();
    /// <summary>
    /// Keyed by scene path and filled by the loader's callback. The failure test indexes it before
    /// any step, so it relies on LoadSceneAsync invoking the callback before it returns.
    /// </summary>
    private readonly Dictionary<string, TaskCompletionSource<SceneObject>> _loads = new();
    private readonly SceneLoader _loader;

    public SceneLoaderTests()
    {
        _loader = new SceneLoader(["Scenes/Splash", "Scenes/Main"], path =>
        {
            var load = new TaskCompletionSource<SceneObject>();
            _loads[path] = load;
            return load.Task;
        })
        { ActiveScene = "Scenes/Splash" };
        _world.World.AddSystem(_loader);
    }

    private static SceneObject Template(string name)
    {
        var root = new SceneObject(name);
        new SceneObject("Child").Transform.SetParent(root.Transform, false);
        // The recorder sits on the root, so the timeline entry carries the scene's own name.
        root.AddComponent<Recorder>();
        return root;
    }

    [Fact]
    public void ALoadedSceneWaitsAtNinetyPercent_UntilActivationIsAllowed_ThenReplacesEveryRootNextFrame()
    {
        var oldA = _world.Create("SplashRoot");
        var oldB = _world.Create("Other");
        var op = _loader.LoadSceneAsync(1)!;
        op.AllowSceneActivation = false;
        _world.Step(3);
        Assert.Equal(0f, op.Progress);

        _loads["Scenes/Main"].SetResult(Template("Main"));
        // Ten frames with the scene already loaded show that it is held, not merely late.
        _world.Step(10);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal(["SplashRoot", "Other"], _world.World.Roots.Select(r => r.Name));

        op.AllowSceneActivation = true;
        // Read before the step, so the swap is expected in frame allowedIn + 1.
        int allowedIn = _world.Frame;
        _world.Step();

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.True(oldA.IsDestroyed && oldB.IsDestroyed);
        var main = Assert.Single(_world.World.Roots);
        Assert.Equal("Main", main.Name);
        Assert.Equal("Scenes/Main", _loader.ActiveScene);
        // The new scene's components start in the frame it arrives.
        Assert.Contains($"Start Main@{allowedIn + 1}", _world.Timeline.Entries);
        Assert.Contains("Scene 'Scenes/Main' is active.", _world.Log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void ABuildIndexOutsideTheList_IsAnError_AndAFailedLoadIsLoggedOnce_LeavingTheSceneAsItWas()
    {
        // Two scenes are listed, so 0 and 1 are valid and 2 is the first index past the end.
        Assert.Null(_loader.LoadSceneAsync(2));
        Assert.Contains("build index 2", Assert.Single(_world.Log.Errors).Text);

        var keep = _world.Create("SplashRoot");
        var op = _loader.LoadSceneAsync("Scenes/Main");
        _loads["Scenes/Main"].SetException(new InvalidDataException("Scenes/Main.json: malformed JSON"));
        _world.Step(5);

        Assert.True(op.Failed);
        Assert.False(op.IsDone);
        // One error from the bad index plus one from the failed load; a failure logged on each of
        // the five steps would give six.
        Assert.Equal(2, _world.Log.Errors.Count());
        Assert.Contains("malformed JSON", _world.Log.Errors.Last().Text);
        Assert.False(keep.IsDestroyed);
    }
}
