using GolemRail.Engine.Core;
using GolemRail.Testing;

namespace GolemRail.Engine.Tests.Harness;

/// <summary>
/// A world driven on simulated clocks, read as steps: create it with a seed, step frames or seconds at a fixed
/// frame rate, and read what happened from <see cref="Timeline"/> and <see cref="Log"/>.
/// </summary>
/// <remarks>
/// The world is made current on the calling thread, so the static log and scene searches of the code under test
/// see this world even between frames.
/// </remarks>
public sealed class TestWorld
{
    public TestWorld(int seed = 1, int fps = 60)
    {
        World = new World(seed);
        World.MakeCurrent();
        Stepper = new Stepper(World, fps);
        World.AddSystem(Timeline);
        Log.Attach(World.Log);
    }

    public World World { get; }

    public Timeline Timeline { get; } = new();

    public LogCapture Log { get; } = new();

    public Stepper Stepper { get; }

    /// <summary>Frames per second of the simulated clock; every step feeds the world 1 / Fps real seconds.</summary>
    public int Fps
    {
        get => (int)Stepper.Fps;
        set => Stepper.Fps = value;
    }

    public float FrameTime => Stepper.FrameTime;

    /// <summary>The number of the last frame run (0 before the first).</summary>
    public int Frame => World.Time.FrameCount;

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameTime"/>.</summary>
    public TestWorld Step(int frames = 1)
    {
        Stepper.Frames(frames);
        return this;
    }

    /// <summary>Runs one frame of an explicit real duration (a hitch, a pause).</summary>
    public TestWorld StepReal(float realSeconds)
    {
        World.Frame(realSeconds);
        return this;
    }

    /// <summary>Runs as many frames as <paramref name="seconds"/> take at <see cref="Fps"/>, rounded to the nearest frame.</summary>
    public TestWorld StepSeconds(double seconds) => Step(Stepper.FramesIn(seconds));

    /// <summary>Steps until <paramref name="condition"/> holds after a frame; fails the test after <paramref name="maxFrames"/>.</summary>
    /// <returns>The number of frames stepped.</returns>
    public int StepUntil(Func<bool> condition, int maxFrames = 1000) => Stepper.Until(condition, maxFrames);

    /// <summary>An empty object in the world, at the root or under <paramref name="parent"/>.</summary>
    public SceneObject Create(string name, SceneObject? parent = null) => World.CreateObject(name, parent?.Transform);

    /// <summary>An object named <paramref name="name"/> carrying a <see cref="Recorder"/> (or a derived one).</summary>
    public T Recorded<T>(string name, SceneObject? parent = null) where T : Recorder, new() =>
        Create(name, parent).AddComponent<T>();

    /// <summary>Requests destruction at the end of the frame, as game code does.</summary>
    public void Destroy(EngineObject obj) => World.Destroy(obj);

    public Recorder Recorded(string name, SceneObject? parent = null) => Recorded<Recorder>(name, parent);
}

/// <summary>
/// The ordered record of callbacks of one world. It is a world system, so recorders find it through their world
/// (it survives instantiation, where a field would be copied); with <see cref="RecordPhases"/> it also records the
/// systems' hooks and drawing, which shows where component callbacks fall within the frame.
/// </summary>
public sealed class Timeline : IWorldSystem
{
    private World? _world;

    public List<string> Entries { get; } = new();

    /// <summary>Also record "Early@n", "FixedStep@n", "SystemUpdate@n", "SystemLate@n", "Draw@n" and "EndOfFrame@n".</summary>
    public bool RecordPhases { get; set; }

    public int Order => int.MaxValue;

    /// <summary>Appends "<paramref name="what"/>@frame".</summary>
    public void Add(World world, string what) => Entries.Add($"{what}@{world.Time.FrameCount}");

    public void Clear() => Entries.Clear();

    /// <summary>The entries that end in "@<paramref name="frame"/>", in order.</summary>
    public List<string> InFrame(int frame)
    {
        string suffix = "@" + frame;
        return Entries.Where(e => e.EndsWith(suffix, StringComparison.Ordinal)).ToList();
    }

    /// <summary>The entries that start with <paramref name="prefix"/>, in order.</summary>
    public List<string> Starting(string prefix) => Entries.Where(e => e.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    void IWorldSystem.EarlyUpdate(World world)
    {
        if (_world != world)
        {
            _world = world;
            world.Draw ??= w => Phase(w, "Draw");
        }

        Phase(world, "Early");
    }

    void IWorldSystem.FixedStep(World world, float dt) => Phase(world, "FixedStep");

    void IWorldSystem.Update(World world) => Phase(world, "SystemUpdate");

    void IWorldSystem.LateUpdate(World world) => Phase(world, "SystemLate");

    void IWorldSystem.EndOfFrame(World world) => Phase(world, "EndOfFrame");

    private void Phase(World world, string what)
    {
        if (RecordPhases) Add(world, what);
    }
}

/// <summary>
/// A component that writes each of its callbacks to the world's <see cref="Timeline"/> as "Awake A@0",
/// "Update A@3", "Fixed A@2" (A is the object's name, the number the frame). Hooks let a test act inside a callback.
/// </summary>
public class Recorder : Component
{
    /// <summary>Runs inside Update, after the entry is recorded.</summary>
    [RuntimeOnly] public Action<Recorder>? OnUpdateHook;

    /// <summary>Runs inside Awake, after the entry is recorded.</summary>
    [RuntimeOnly] public Action<Recorder>? OnAwakeHook;

    /// <summary>Throws from Update when set, after the entry is recorded.</summary>
    public bool ThrowInUpdate;

    public void Record(string what)
    {
        if (World is { } world) world.GetSystem<Timeline>()?.Add(world, $"{what} {Name}");
    }

    protected internal override void Awake()
    {
        Record("Awake");
        OnAwakeHook?.Invoke(this);
    }

    protected internal override void OnEnable() => Record("OnEnable");

    protected internal override void Start() => Record("Start");

    protected internal override void Update()
    {
        Record("Update");
        OnUpdateHook?.Invoke(this);
        if (ThrowInUpdate) throw new InvalidOperationException($"{Name} failed on purpose");
    }

    protected internal override void FixedUpdate() => Record("Fixed");

    protected internal override void LateUpdate() => Record("Late");

    protected internal override void OnDisable() => Record("OnDisable");

    protected internal override void OnDestroy() => Record("OnDestroy");
}
