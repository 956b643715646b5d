/*
 * Gives component tests a fresh current world, with helpers to build objects and step frames; it
 * must be disposed so that the world is released as the current one.
 */
using GolemRail.Engine.Core;
using GolemRail.Engine.Platform;

namespace GolemRail.Testing;

/// <summary>A world with preferences in memory and nothing else, for components built in code.</summary>
public sealed class BareWorld : IDisposable
{
    public BareWorld(int seed = 1)
    {
        // Statics outlive a test, so they are cleared before the new world exists. The log capture
        // is attached before any component can be added, so errors from the first one are caught
        // too.
        GameStatics.Reset();
        World = new World(seed) { Preferences = Prefs };
        World.MakeCurrent();
        Capture.Attach(World.Log);
        Stepper = new Stepper(World);
    }

    public Stepper Stepper { get; }

    public World World { get; }

    public MemoryPreferences Prefs { get; } = new();

    public LogCapture Capture { get; } = new();

    public float Fps
    {
        get => Stepper.Fps;
        set => Stepper.Fps = value;
    }

    public SceneObject Object(string name, SceneObject? parent = null) => World.CreateObject(name, parent?.Transform);

    public T Add<T>(string name, SceneObject? parent = null) where T : Component, new() => Object(name, parent).AddComponent<T>();

    public void Frame() => Stepper.Frame();

    public void Frames(int n) => Stepper.Frames(n);

    public void Seconds(float s) => Stepper.Seconds(s);

    public void Dispose() => World.ReleaseCurrent();
}
