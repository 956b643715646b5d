using GolemRail.Engine.Core;
using GolemRail.Engine.Platform;

namespace GolemRail.Engine.Audio;

/// <summary>
/// Where the engine's voices are heard: a sound device (the desktop host's) or nothing (<see cref="NullAudioBackend"/>).
/// The engine keeps each voice's state (playing, paused, position, end) itself; a backend only mirrors it, so every
/// backend behaves the same to the game. Every call comes from the main thread; calls with handle 0 (a voice the
/// backend could not start) are ignored.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A short name for logs and state dumps ("null", "raylib").</summary>
    string Name { get; }

    /// <summary>Starts a voice of <paramref name="clip"/> at <paramref name="position"/> seconds.</summary>
    /// <returns>The voice's handle, or 0 when the backend cannot play this clip (the engine still tracks the voice).</returns>
    int Start(AudioClip clip, double position, bool loop, float gain, float pitch);

    /// <summary>Stops a voice for good; its handle is not used again.</summary>
    void Stop(int voice);

    /// <summary>Holds a voice where it is; the engine stops advancing its position too.</summary>
    void Pause(int voice);

    /// <summary>Continues a voice held by <see cref="Pause"/> from where it stopped.</summary>
    void Resume(int voice);

    /// <summary>Sets a voice's linear gain (source volume × one-shot scale × mixer groups; 0 when muted).</summary>
    void SetGain(int voice, float gain);

    /// <summary>Sets a voice's playback rate (1 is the clip's own speed; the engine clamps it to 0.01–3).</summary>
    void SetPitch(int voice, float pitch);

    /// <summary>
    /// Sets whether a voice starts again at the end of its clip; the engine decides when a voice that does not loop
    /// ends.
    /// </summary>
    void SetLoop(int voice, bool loop);

    /// <summary>Once per frame, after the engine has applied its changes (streams are refilled here).</summary>
    void Update();
}

/// <summary>One voice as the null backend holds it.</summary>
public readonly record struct NullVoice(int Handle, AudioClip Clip, double StartPosition, bool Loop, float Gain, float Pitch, bool Paused);

/// <summary>
/// The backend without a device, for headless runs, tests and machines without sound hardware: it plays nothing but
/// keeps every live voice with its clip, gain, pitch, loop and pause state, so what would be heard can be checked.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, NullVoice> _voices = new();
    private int _next;

    /// <summary>Always "null".</summary>
    public string Name => "null";

    /// <summary>Voices started so far.</summary>
    public int StartCount { get; private set; }

    /// <summary>The live voices, in no particular order.</summary>
    public IEnumerable<NullVoice> Voices => _voices.Values;

    /// <summary>Number of live voices (started and not yet stopped).</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>Looks up a live voice by the handle <see cref="Start"/> gave; false once it was stopped.</summary>
    public bool TryGetVoice(int handle, out NullVoice voice) => _voices.TryGetValue(handle, out voice);

    /// <summary>Records a live voice and returns a fresh handle (never 0).</summary>
    public int Start(AudioClip clip, double position, bool loop, float gain, float pitch)
    {
        int handle = ++_next;
        StartCount++;
        _voices[handle] = new NullVoice(handle, clip, position, loop, gain, pitch, false);
        return handle;
    }

    /// <summary>Forgets the voice; an unknown handle is ignored.</summary>
    public void Stop(int voice) => _voices.Remove(voice);

    /// <summary>Marks the voice paused; an unknown handle is ignored.</summary>
    public void Pause(int voice) => Change(voice, v => v with { Paused = true });

    /// <summary>Marks the voice playing again; an unknown handle is ignored.</summary>
    public void Resume(int voice) => Change(voice, v => v with { Paused = false });

    /// <summary>Records the voice's gain; an unknown handle is ignored.</summary>
    public void SetGain(int voice, float gain)
    {
        if (_voices.TryGetValue(voice, out var v)) _voices[voice] = v with { Gain = gain };
    }

    /// <summary>Records the voice's pitch; an unknown handle is ignored.</summary>
    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) _voices[voice] = v with { Pitch = pitch };
    }

    /// <summary>Records the voice's loop flag; an unknown handle is ignored.</summary>
    public void SetLoop(int voice, bool loop)
    {
        if (_voices.TryGetValue(voice, out var v)) _voices[voice] = v with { Loop = loop };
    }

    /// <summary>Nothing to refill without a device.</summary>
    public void Update()
    {
    }

    /// <summary>Forgets every voice.</summary>
    public void Dispose() => _voices.Clear();

    private void Change(int voice, Func<NullVoice, NullVoice> change)
    {
        if (_voices.TryGetValue(voice, out var v)) _voices[voice] = change(v);
    }
}

/// <summary>
/// The world's audio: the sources that have voices, advanced every frame by the real frame time (the time scale does
/// not slow sound) and mirrored to the backend. Voices advance in phase 1, so a sound started during a frame reads
/// position 0 until the next one; gains, pitches and loops reach the backend after the late updates. While the app is
/// in the background (<see cref="AppLifecycle"/>) every voice goes on silently, as a phone's game falls quiet when
/// it leaves the screen.
/// </summary>
public sealed class AudioSystem : IWorldSystem, IDisposable
{
    // The sources with voices playing; room for many at once, so that one more starting in play takes no memory.
    private readonly List<AudioSource> _sources = new(64);

    /// <summary>
    /// An audio system playing through <paramref name="backend"/>, which it owns from now on and disposes with itself.
    /// </summary>
    public AudioSystem(IAudioBackend backend) => Backend = backend ?? throw new ArgumentNullException(nameof(backend));

    /// <summary>The backend the voices are mirrored to; owned by this system.</summary>
    public IAudioBackend Backend { get; }

    /// <summary>Runs in phase 1 before input (-1000), so every reader in the frame sees the voices already advanced.</summary>
    public int Order => -1500;

    /// <summary>Sources with at least one voice now.</summary>
    public int ActiveSourceCount => _sources.Count;

    /// <summary>The world's audio system, added with a <see cref="NullAudioBackend"/> when the host gave none.</summary>
    public static AudioSystem Of(World world) => world.GetOrAddSystem(static _ => new AudioSystem(new NullAudioBackend()));

    /// <summary>1 normally, 0 while the app is in the background: the factor on every gain sent to the backend.</summary>
    public float OutputGain { get; private set; } = 1f;

    /// <summary>
    /// Phase 1: advances every voice by the real frame time and drops the sources that finished; silences output while
    /// the app is paused.
    /// </summary>
    public void EarlyUpdate(World world)
    {
        OutputGain = world.GetSystem<AppLifecycle>() is { IsPaused: true } ? 0f : 1f;
        float dt = world.Time.UnscaledDeltaTime;
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            if (!s.Advance(dt, this)) Untrack(s);
        }
    }

    /// <summary>
    /// After the late updates: sends changed gains, pitches and loop flags to the backend, then lets it refill its
    /// streams.
    /// </summary>
    public void LateUpdate(World world)
    {
        for (int i = 0; i < _sources.Count; i++) _sources[i].Sync(this);
        Backend.Update();
    }

    internal void Track(AudioSource s)
    {
        if (s.SystemSlot >= 0) return;
        s.SystemSlot = _sources.Count;
        _sources.Add(s);
    }

    internal void Untrack(AudioSource s)
    {
        int slot = s.SystemSlot;
        if (slot < 0) return;
        int last = _sources.Count - 1;
        if (slot != last)
        {
            _sources[slot] = _sources[last];
            _sources[slot].SystemSlot = slot;
        }

        _sources.RemoveAt(last);
        s.SystemSlot = -1;
    }

    /// <summary>Forgets the sources and disposes the backend.</summary>
    public void Dispose()
    {
        _sources.Clear();
        Backend.Dispose();
    }
}
