/*
 * Builds a world that is current from construction to disposal, on statics reset beforehand, and
 * steps it by hand in frames of 1/Fps seconds.
 */
using GolemRail.Engine.Core;
using GolemRail.Engine.Platform;

namespace GolemRail.Game.Tests.Harness;

/// <summary>A world with preferences in memory and nothing else, for components built in code.</summary>
public sealed class BareWorld : IDisposable
{
    public BareWorld(int seed = 1)
    {
        // Property initializers have already run here, so Prefs and Capture exist when the world
        // needs them.
        GameFixture.ResetStatics();
        World = new World(seed) { Preferences = Prefs };
        World.MakeCurrent();
        Capture.Attach(World.Log);
    }

    public World World { get; }

    public MemoryPreferences Prefs { get; } = new();

    public LogCapture Capture { get; } = new();

    public float Fps { get; set; } = 60f;

    public SceneObject Object(string name, SceneObject? parent = null) => World.CreateObject(name, parent?.Transform);

    public T Add<T>(string name, SceneObject? parent = null) where T : Component, new() => Object(name, parent).AddComponent<T>();

    public void Frame() => World.Frame(1f / Fps);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>
    /// Rounds to whole frames: 0.51 s at 60 fps is 30.6, so 31 frames run.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s * Fps));

    public void Dispose() => World.ReleaseCurrent();
}
