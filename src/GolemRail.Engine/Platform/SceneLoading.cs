using GolemRail.Engine.Content;
using GolemRail.Engine.Core;

namespace GolemRail.Engine.Platform;

/// <summary>
/// A scene being loaded in the background. <see cref="Progress"/> is 0 while the scene loads, 0.9 once it is loaded
/// and waits for <see cref="AllowSceneActivation"/>, and 1 when it has replaced the running scene
/// (<see cref="IsDone"/>).
/// </summary>
/// <remarks>Main thread only; the loading itself runs elsewhere and is polled once per frame.</remarks>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string scenePath, int buildIndex, Task<SceneObject> load)
    {
        ScenePath = scenePath;
        BuildIndex = buildIndex;
        Load = load;
    }

    internal Task<SceneObject> Load { get; }

    internal bool Reported { get; set; }

    /// <summary>The scene's resource path.</summary>
    public string ScenePath { get; }

    /// <summary>The scene's index in the build list, or −1 for a scene loaded by path.</summary>
    public int BuildIndex { get; }

    /// <summary>Whether the loaded scene may replace the running one; while false it waits at progress 0.9.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Whether the scene has replaced the running one.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Whether loading failed (the error is in the log); the operation then never completes.</summary>
    public bool Failed => Load.IsFaulted || Load.IsCanceled;

    /// <summary>
    /// 0 while loading, 0.9 once loaded and waiting for <see cref="AllowSceneActivation"/>, 1 when the scene is active.
    /// </summary>
    public float Progress => IsDone ? 1f : Load.IsCompletedSuccessfully ? 0.9f : 0f;
}

/// <summary>
/// Replaces the running scene with another: every root object is destroyed and the new scene's template is
/// instantiated in the same world (clocks, systems and loaded content carry on). Scenes are found by resource path
/// or by their index in the build list. A load runs through the loader given at construction — on a worker thread
/// in a window, at once on simulated clocks so that a run stays reproducible — and a loaded scene is activated at
/// the start of the first frame in which its activation is allowed, before input and physics.
/// </summary>
public sealed class SceneLoader : IWorldSystem
{
    private readonly Func<string, Task<SceneObject>> _load;
    private readonly List<SceneLoadOperation> _pending = new();
    private readonly List<SceneObject> _roots = new();

    /// <param name="buildScenes">The scenes by build index, as resource paths.</param>
    /// <param name="load">Loads a scene template by resource path; the task may complete on any thread.</param>
    public SceneLoader(IReadOnlyList<string> buildScenes, Func<string, Task<SceneObject>> load)
    {
        BuildScenes = buildScenes;
        _load = load;
    }

    /// <summary>Loads on a worker thread (the content library serialises its loads).</summary>
    public static Func<string, Task<SceneObject>> InBackground(ContentLibrary content) => path => Task.Run(() => content.LoadTemplate(path));

    /// <summary>Loads at the moment the load is asked for, on the calling thread.</summary>
    public static Func<string, Task<SceneObject>> AtOnce(ContentLibrary content) => path =>
    {
        try
        {
            return Task.FromResult(content.LoadTemplate(path));
        }
        catch (ContentException e)
        {
            return Task.FromException<SceneObject>(e);
        }
    };

    /// <summary>
    /// Runs first of all in phase 1, so a new scene is in place before input and physics of that frame.
    /// </summary>
    public int Order => -2000;

    /// <summary>The scenes by build index, as resource paths.</summary>
    public IReadOnlyList<string> BuildScenes { get; }

    /// <summary>The resource path of the running scene.</summary>
    public string ActiveScene { get; set; } = "";

    /// <summary>Starts loading the scene at <paramref name="buildIndex"/> of the build list; logs an error and returns null for an index outside it.</summary>
    public SceneLoadOperation? LoadSceneAsync(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)BuildScenes.Count)
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded: the build list has {BuildScenes.Count} scenes.");
            return null;
        }

        return Begin(BuildScenes[buildIndex], buildIndex);
    }

    /// <summary>Starts loading the scene at a resource path.</summary>
    public SceneLoadOperation LoadSceneAsync(string scenePath) => Begin(scenePath, IndexOf(scenePath));

    private SceneLoadOperation Begin(string path, int index)
    {
        Task<SceneObject> task;
        try
        {
            task = _load(path);
        }
        catch (Exception e)
        {
            task = Task.FromException<SceneObject>(e);
        }

        var op = new SceneLoadOperation(path, index, task);
        _pending.Add(op);
        return op;
    }

    private int IndexOf(string path)
    {
        for (int i = 0; i < BuildScenes.Count; i++)
            if (BuildScenes[i] == path) return i;
        return -1;
    }

    /// <summary>
    /// Phase 1: reports failed loads and activates the first loaded scene whose activation is allowed (one scene change
    /// per frame).
    /// </summary>
    public void EarlyUpdate(World world)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            if (op.Failed)
            {
                if (!op.Reported)
                {
                    op.Reported = true;
                    var e = op.Load.Exception?.InnerException;
                    world.Log.Error($"The scene '{op.ScenePath}' could not be loaded: {e?.Message ?? "the load was cancelled"}");
                }

                _pending.RemoveAt(i--);
                continue;
            }

            if (!op.Load.IsCompletedSuccessfully || !op.AllowSceneActivation) continue;
            _pending.RemoveAt(i);
            Activate(world, op);
            // One scene change per frame: a second one waits for the next frame.
            return;
        }
    }

    private void Activate(World world, SceneLoadOperation op)
    {
        _roots.Clear();
        _roots.AddRange(world.Roots);
        for (int i = _roots.Count - 1; i >= 0; i--) world.DestroyImmediate(_roots[i]);
        _roots.Clear();
        world.Instantiate(op.Load.Result);
        ActiveScene = op.ScenePath;
        op.IsDone = true;
        world.Log.Info($"Scene '{op.ScenePath}' is active.");
    }
}
