using System.Numerics;
using GolemRail.Engine.Audio;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Input;
using GolemRail.Engine.Platform;
using GolemRail.Engine.UI;
using GolemRail.Game.Services;
using GolemRail.Game.Session;

namespace GolemRail.Game.Hosting;

/// <summary>What a host decides before the game starts.</summary>
public sealed record GameHostOptions
{
    /// <summary>Where preferences and the other stored files live.</summary>
    public string DataDirectory { get; init; } = DefaultDataDirectory();

    /// <summary>The content folder; the content shipped beside the executable by default.</summary>
    public string ContentDirectory { get; init; } = DefaultContentDirectory();

    public int Seed { get; init; }

    /// <summary>The analytics server's base address for this run, replacing the scene's; null keeps the scene's.</summary>
    public string? AnalyticsUrl { get; init; }

    /// <summary>The scene to load, as a resource path.</summary>
    public string Scene { get; init; } = MainScene;

    public const string SplashScene = "Scenes/Splash";
    public const string MainScene = "Scenes/Main";

    /// <summary>The scenes by build index: the splash scene loads the main scene by its index.</summary>
    public IReadOnlyList<string> BuildScenes { get; init; } = [SplashScene, MainScene];

    /// <summary>Loads later scenes on a worker thread while the running one plays (a window); at once on simulated clocks.</summary>
    public bool BackgroundSceneLoading { get; init; }

    /// <summary>The screen size the UI lays out in (the window's, or 1280×720 headless).</summary>
    public Vector2 ScreenSize { get; init; } = new(1280f, 720f);

    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "GolemRail");

    public static string DefaultContentDirectory() => Path.Combine(AppContext.BaseDirectory, "content");
}

/// <summary>Builds a running game world: its systems, its stored preferences, its content and the main scene.</summary>
public static class GameHost
{
    /// <summary>
    /// Creates the world with its engine systems and preferences and loads the scene. A scene that fails to load is
    /// logged as an error and leaves an empty world, so the host still runs and reports.
    /// </summary>
    /// <param name="options">Paths, seed and screen size.</param>
    /// <param name="configure">Called before the scene loads, so a host can attach log sinks and systems.</param>
    /// <exception cref="IOException">The data folder does not exist and cannot be created.</exception>
    public static World CreateWorld(GameHostOptions options, Action<World>? configure = null)
    {
        var world = new World(options.Seed);
        world.MakeCurrent();
        configure?.Invoke(world);

        // A save that fails keeps the progress in memory with one warning and is tried again at the next change, so a
        // folder that cannot be written never stops the player; one that cannot even be created throws IOException.
        var store = new PreferencesStore(Path.Combine(options.DataDirectory, PreferencesStore.DefaultFileName), world.Log.Warning, keepUnsavedChanges: true);
        StoredProgress.Check(store, world.Log.Warning);
        world.Preferences = store;

        world.AddSystem(new InputSystem { ScreenSize = options.ScreenSize });
        world.AddSystem(new PointerUI());
        world.AddSystem(new AppLifecycle());
        ServicesHost.AddTo(world, options.DataDirectory, options.AnalyticsUrl);

        ContentTypes.Register(typeof(GameManager).Assembly);
        var content = new ContentLibrary(options.ContentDirectory, LayerNames.Lookup);
        world.Content = content;
        // A host with a sound device adds its audio in configure; every other run plays into the null backend.
        AudioSystem.Of(world);
        var scenes = new SceneLoader(options.BuildScenes,
            options.BackgroundSceneLoading ? SceneLoader.InBackground(content) : SceneLoader.AtOnce(content))
        {
            ActiveScene = options.Scene,
        };
        world.AddSystem(scenes);

        try
        {
            var scene = content.LoadTemplate(options.Scene);
            world.Instantiate(scene);
        }
        catch (ContentException e)
        {
            world.Log.Error("The scene could not be loaded: " + e.Message);
        }

        return world;
    }
}
