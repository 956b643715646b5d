using GolemRail.Engine.Content;
using GolemRail.Engine.Core;

namespace GolemRail.Engine.Audio;

/// <summary>One sound a source is playing: its main voice, or an overlapping one-shot.</summary>
internal struct AudioVoice
{
    public AudioClip Clip;
    public int Handle;
    public double Position;
    public float Scale;
    public bool Paused;
    public bool Loop;
    public float SentGain;
    public float SentPitch;
}

/// <summary>
/// Plays clips: one main voice (<see cref="Play"/> restarts it) and any number of overlapping one-shots
/// (<see cref="PlayOneShot"/>), all at the source's volume and pitch, into its mixer group.
/// </summary>
/// <remarks>
/// Main thread only. Voices advance with real time times the pitch; a voice that is not looping ends at the end of
/// its clip. <see cref="Stop"/>, <see cref="Pause"/> and <see cref="UnPause"/> act on the main voice and the
/// one-shots together. Disabling or destroying the source stops everything it plays.
/// </remarks>
public sealed class AudioSource : Component
{
    /// <summary>The clip of the main voice.</summary>
    public AudioClip? clip;

    /// <summary>The mixer group the source plays into; none plays at the source's own volume.</summary>
    public AudioMixerGroup? outputAudioMixerGroup;

    /// <summary>Linear volume, 0 to 1 (clamped where it is used).</summary>
    [ContentRange(0, 1)]
    public float volume = 1f;

    /// <summary>Playback rate: 2 plays twice as fast and an octave higher; clamped to 0.01–3 where it is used.</summary>
    [ContentRange(0, 3)]
    public float pitch = 1f;

    /// <summary>Whether the main voice starts again at the end of its clip.</summary>
    public bool loop;

    /// <summary>Silences the source without stopping it.</summary>
    public bool mute;

    /// <summary>Starts the main voice whenever the source becomes enabled with a clip.</summary>
    public bool playOnAwake = true;

    [RuntimeOnly] private AudioVoice _main;
    [RuntimeOnly] private bool _mainPlaying;
    [RuntimeOnly] private List<AudioVoice>? _oneShots;
    [RuntimeOnly] private AudioSystem? _system;
    [RuntimeOnly] internal int SystemSlot = -1;

    /// <summary>The clip of the main voice; changing it takes effect at the next <see cref="Play"/>.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set => clip = value;
    }

    /// <summary>Linear volume in [0, 1]; a NaN sets 0. Takes effect on playing voices after the late updates.</summary>
    public float Volume
    {
        get => Math.Clamp(volume, 0f, 1f);
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Playback rate, read clamped to 0.01–3 (NaN reads as 1); also the speed at which voices advance.
    /// </summary>
    public float Pitch
    {
        get => Math.Clamp(float.IsNaN(pitch) ? 1f : pitch, 0.01f, 3f);
        set => pitch = value;
    }

    /// <summary>Whether the main voice loops; a change reaches a playing voice after the late updates.</summary>
    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>The mixer group the source plays into; none plays at the source's own volume.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup
    {
        get => outputAudioMixerGroup;
        set => outputAudioMixerGroup = value;
    }

    /// <summary>Whether the main voice is playing (false while paused, and for one-shots alone).</summary>
    public bool IsPlaying => _mainPlaying && !_main.Paused;

    /// <summary>Whether the main voice is paused.</summary>
    public bool IsPaused => _mainPlaying && _main.Paused;

    /// <summary>Voices playing or paused now: the main voice and the one-shots.</summary>
    public int VoiceCount => (_mainPlaying ? 1 : 0) + (_oneShots?.Count ?? 0);

    /// <summary>One-shots playing or paused now.</summary>
    public int OneShotCount => _oneShots?.Count ?? 0;

    /// <summary>Seconds into the main voice's clip (0 when it is not playing). Setting it moves the playing voice there.</summary>
    public double Time
    {
        get => _mainPlaying ? _main.Position : 0;
        set
        {
            if (!_mainPlaying || _system is null) return;
            double length = _main.Clip.Length;
            _main.Position = length > 0 ? Math.Clamp(value, 0, Math.BitDecrement(length)) : 0;
            // A backend starts voices at a position; moving one is a restart there.
            bool paused = _main.Paused;
            _system.Backend.Stop(_main.Handle);
            Begin(ref _main, _system);
            if (paused) _system.Backend.Pause(_main.Handle);
        }
    }

    /// <summary>The linear gain this source's voices play at now (before a one-shot's own scale).</summary>
    public float Gain => mute ? 0f : Volume * (outputAudioMixerGroup?.EffectiveGain ?? 1f);

    /// <summary>Starts the clip from the beginning on the main voice, replacing what the main voice was playing. One-shots go on.</summary>
    public void Play()
    {
        if (!Usable("Play") || clip is null) return;
        var system = SystemOf();
        if (_mainPlaying) system.Backend.Stop(_main.Handle);
        _main = new AudioVoice { Clip = clip, Scale = 1f, Loop = loop };
        Begin(ref _main, system);
        _mainPlaying = true;
        system.Track(this);
    }

    /// <summary>Plays <paramref name="oneShot"/> once more on top of whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null)
        {
            Log.Error($"PlayOneShot was called with no clip on '{Name}'.");
            return;
        }

        if (!Usable("PlayOneShot")) return;
        var system = SystemOf();
        var voice = new AudioVoice { Clip = oneShot, Scale = float.IsNaN(volumeScale) ? 0f : Math.Max(volumeScale, 0f) };
        Begin(ref voice, system);
        (_oneShots ??= new List<AudioVoice>(4)).Add(voice);
        system.Track(this);
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        var system = _system;
        if (system is null) return;
        if (_mainPlaying) system.Backend.Stop(_main.Handle);
        _mainPlaying = false;
        _main = default;
        if (_oneShots is { } list)
        {
            for (int i = 0; i < list.Count; i++) system.Backend.Stop(list[i].Handle);
            list.Clear();
        }

        system.Untrack(this);
    }

    /// <summary>Holds every voice where it is, until <see cref="UnPause"/>.</summary>
    public void Pause() => SetPaused(true);

    /// <summary>Resumes the voices <see cref="Pause"/> held; does nothing to a source that is not paused.</summary>
    public void UnPause() => SetPaused(false);

    private void SetPaused(bool paused)
    {
        var system = _system;
        if (system is null) return;
        if (_mainPlaying && _main.Paused != paused)
        {
            _main.Paused = paused;
            Apply(system.Backend, _main.Handle, paused);
        }

        if (_oneShots is not { } list) return;
        for (int i = 0; i < list.Count; i++)
        {
            var v = list[i];
            if (v.Paused == paused) continue;
            v.Paused = paused;
            Apply(system.Backend, v.Handle, paused);
            list[i] = v;
        }
    }

    private static void Apply(IAudioBackend backend, int handle, bool paused)
    {
        if (paused) backend.Pause(handle);
        else backend.Resume(handle);
    }

    /// <summary>Starts the main voice when <see cref="playOnAwake"/> is set and there is a clip.</summary>
    protected internal override void OnEnable()
    {
        // The one-shot list is made with the source, so that its first one-shot in play (a hit, a death) takes no memory.
        _oneShots ??= new List<AudioVoice>(4);
        if (playOnAwake && clip is not null) Play();
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    protected internal override void OnDisable() => Stop();

    /// <summary>Stops the main voice and every one-shot.</summary>
    protected internal override void OnDestroy() => Stop();

    private bool Usable(string what)
    {
        if (IsActiveAndEnabled) return true;
        Log.Warning($"{what}: can't play a disabled audio source ('{Name}').");
        return false;
    }

    private AudioSystem SystemOf() => _system ??= AudioSystem.Of(World!);

    private void Begin(ref AudioVoice v, AudioSystem system)
    {
        float gain = Gain * v.Scale * system.OutputGain, rate = Pitch;
        v.Handle = system.Backend.Start(v.Clip, v.Position, v.Loop, gain, rate);
        v.SentGain = gain;
        v.SentPitch = rate;
    }

    // Frame times are single-precision: fifty frames of 0.02 s fall a hair short of 1 s.
    private const double EndTolerance = 1e-6;

    /// <summary>Moves every voice on by <paramref name="dt"/> real seconds; false once nothing plays.</summary>
    internal bool Advance(float dt, AudioSystem system)
    {
        double step = dt * (double)Pitch;
        if (_mainPlaying && !_main.Paused)
        {
            _main.Position += step;
            double length = _main.Clip.Length;
            if (_main.Position + EndTolerance >= length)
            {
                if (_main.Loop && length > 0)
                {
                    _main.Position %= length;
                }
                else
                {
                    system.Backend.Stop(_main.Handle);
                    _mainPlaying = false;
                    _main = default;
                }
            }
        }

        if (_oneShots is { } list)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var v = list[i];
                if (v.Paused) continue;
                v.Position += step;
                if (v.Position + EndTolerance < v.Clip.Length)
                {
                    list[i] = v;
                    continue;
                }

                system.Backend.Stop(v.Handle);
                list[i] = list[^1];
                list.RemoveAt(list.Count - 1);
            }
        }

        return _mainPlaying || _oneShots is { Count: > 0 };
    }

    /// <summary>Sends changed gains, pitches and the main voice's loop flag to the backend.</summary>
    internal void Sync(AudioSystem system)
    {
        var backend = system.Backend;
        float gain = Gain * system.OutputGain, rate = Pitch;
        if (_mainPlaying)
        {
            if (_main.Loop != loop)
            {
                _main.Loop = loop;
                backend.SetLoop(_main.Handle, loop);
            }

            Send(backend, ref _main, gain, rate);
        }

        if (_oneShots is not { } list) return;
        for (int i = 0; i < list.Count; i++)
        {
            var v = list[i];
            if (Send(backend, ref v, gain, rate)) list[i] = v;
        }
    }

    private static bool Send(IAudioBackend backend, ref AudioVoice v, float gain, float rate)
    {
        bool changed = false;
        float g = gain * v.Scale;
        if (Math.Abs(g - v.SentGain) > 1e-5f)
        {
            v.SentGain = g;
            backend.SetGain(v.Handle, g);
            changed = true;
        }

        if (Math.Abs(rate - v.SentPitch) > 1e-5f)
        {
            v.SentPitch = rate;
            backend.SetPitch(v.Handle, rate);
            changed = true;
        }

        return changed;
    }
}
