using GolemRail.Engine.Core;

namespace GolemRail.Testing;

/// <summary>
/// Steps a world on a simulated clock at a fixed frame rate: every frame feeds the world 1 / <see cref="Fps"/> real
/// seconds. The one stepping loop behind the test harnesses and the benches, so that "a second" means the same
/// number of frames everywhere.
/// </summary>
public sealed class Stepper(World world, float fps = 60f)
{
    public World World { get; } = world;

    /// <summary>Frames per second of the simulated clock.</summary>
    public float Fps { get; set; } = fps;

    public float FrameTime => 1f / Fps;

    /// <summary>Runs one frame of <see cref="FrameTime"/>.</summary>
    public void Frame() => World.Frame(FrameTime);

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameTime"/>.</summary>
    public void Frames(int frames)
    {
        for (int i = 0; i < frames; i++) World.Frame(FrameTime);
    }

    /// <summary>The number of frames <paramref name="seconds"/> take at <see cref="Fps"/>, rounded to the nearest.</summary>
    public int FramesIn(double seconds) => (int)Math.Round(seconds * Fps);

    /// <summary>Runs as many frames as <paramref name="seconds"/> take at <see cref="Fps"/>.</summary>
    public void Seconds(double seconds) => Frames(FramesIn(seconds));

    /// <summary>
    /// Steps until <paramref name="condition"/> holds after a frame, at most <paramref name="maxFrames"/> frames;
    /// then throws <see cref="StepLimitException"/> naming <paramref name="what"/>.
    /// </summary>
    /// <returns>The number of frames stepped.</returns>
    public int Until(Func<bool> condition, int maxFrames, string what = "the condition")
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            World.Frame(FrameTime);
            if (condition()) return i;
        }

        throw new StepLimitException($"{what} did not hold within {maxFrames} frames.");
    }
}

/// <summary>A stepped world did not reach the state a test or bench waited for within its frame limit.</summary>
public sealed class StepLimitException(string message) : Exception(message);
