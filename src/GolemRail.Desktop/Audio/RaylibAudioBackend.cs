using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using GolemRail.Engine.Audio;
using GolemRail.Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace GolemRail.Desktop.Audio;

/// <summary>
/// The sound device through raylib. A voice that does not loop plays on an alias of the clip's decoded sound (one
/// alias per overlapping voice, reused once it ends); a looping voice plays on a music stream of the clip's file,
/// which loops without a seam and is refilled every frame in <see cref="Update"/>.
/// </summary>
/// <remarks>
/// Main thread only. Clips are decoded when they first play; aliases and streams are kept for reuse until the
/// backend is disposed, so steady play loads nothing and allocates nothing.
/// </remarks>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    private sealed class ClipData(string path)
    {
        public readonly string Path = path;
        public Sound Sound;
        public bool SoundTried;
        public bool SoundValid;
        public bool MusicFailed;
        public readonly Stack<Sound> FreeAliases = new();
        public readonly List<Sound> AllAliases = new();
        public readonly Stack<Music> FreeStreams = new();
        public readonly List<Music> AllStreams = new();
    }

    private struct Slot
    {
        public int Generation;
        public bool Used;
        public bool IsStream;
        public bool Loop;
        public bool Paused;
        public ClipData Data;
        public Sound Alias;
        public Music Stream;
    }

    private readonly Dictionary<AudioClip, ClipData> _clips = new(ReferenceEqualityComparer.Instance);
    private Slot[] _slots = new Slot[32];
    private readonly Stack<int> _free = new();
    private int _count;
    private bool _disposed;

    private RaylibAudioBackend()
    {
    }

    public string Name => "raylib";

    /// <summary>
    /// Opens the sound device (once, after the window exists). Without a usable device it logs one warning and
    /// returns the null backend, so the game runs the same without sound hardware.
    /// </summary>
    public static IAudioBackend Open(Logger log)
    {
        // The failure is reported below, once; raylib's and ALSA's own lines about it would only repeat it.
        SetTraceLogLevel(TraceLogLevel.Error);
        using (AlsaQuiet.Begin()) InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (IsAudioDeviceReady()) return new RaylibAudioBackend();
        log.Warning("No audio device could be opened; the game runs without sound.");
        return new NullAudioBackend();
    }

    public int Start(AudioClip clip, double position, bool loop, float gain, float pitch)
    {
        if (_disposed || clip.FilePath.Length == 0) return 0;
        if (!_clips.TryGetValue(clip, out var data)) _clips[clip] = data = new ClipData(clip.FilePath);
        var slot = new Slot { Used = true, Loop = loop, Data = data };
        if (loop)
        {
            if (!TryTakeStream(clip, data, out slot.Stream)) return 0;
            slot.IsStream = true;
            slot.Stream.Looping = true;
            SetMusicVolume(slot.Stream, gain);
            SetMusicPitch(slot.Stream, pitch);
            PlayMusicStream(slot.Stream);
            if (position > 0) SeekMusicStream(slot.Stream, (float)position);
        }
        else
        {
            if (!TryTakeAlias(clip, data, out slot.Alias)) return 0;
            SetSoundVolume(slot.Alias, gain);
            SetSoundPitch(slot.Alias, pitch);
            PlaySound(slot.Alias);
        }

        int index = _free.Count > 0 ? _free.Pop() : _count++;
        if (index >= _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        slot.Generation = _slots[index].Generation + 1;
        _slots[index] = slot;
        return Handle(index, slot.Generation);
    }

    private static int Handle(int index, int generation) => ((generation & 0x7FFF) << 16) | (index + 1);

    private ref Slot Find(int handle, out bool found)
    {
        int index = (handle & 0xFFFF) - 1;
        if (handle > 0 && index >= 0 && index < _count)
        {
            ref var s = ref _slots[index];
            if (s.Used && Handle(index, s.Generation) == handle)
            {
                found = true;
                return ref s;
            }
        }

        found = false;
        return ref Unsafe.NullRef<Slot>();
    }

    public void Stop(int voice)
    {
        ref var s = ref Find(voice, out bool found);
        if (!found) return;
        if (s.IsStream)
        {
            StopMusicStream(s.Stream);
            s.Data.FreeStreams.Push(s.Stream);
        }
        else
        {
            StopSound(s.Alias);
            s.Data.FreeAliases.Push(s.Alias);
        }

        s.Used = false;
        s.Data = null!;
        _free.Push((voice & 0xFFFF) - 1);
    }

    public void Pause(int voice)
    {
        ref var s = ref Find(voice, out bool found);
        if (!found) return;
        s.Paused = true;
        if (s.IsStream) PauseMusicStream(s.Stream);
        else PauseSound(s.Alias);
    }

    public void Resume(int voice)
    {
        ref var s = ref Find(voice, out bool found);
        if (!found) return;
        s.Paused = false;
        if (s.IsStream) ResumeMusicStream(s.Stream);
        else ResumeSound(s.Alias);
    }

    public void SetGain(int voice, float gain)
    {
        ref var s = ref Find(voice, out bool found);
        if (!found) return;
        if (s.IsStream) SetMusicVolume(s.Stream, gain);
        else SetSoundVolume(s.Alias, gain);
    }

    public void SetPitch(int voice, float pitch)
    {
        ref var s = ref Find(voice, out bool found);
        if (!found) return;
        if (s.IsStream) SetMusicPitch(s.Stream, pitch);
        else SetSoundPitch(s.Alias, pitch);
    }

    public void SetLoop(int voice, bool loop)
    {
        ref var s = ref Find(voice, out bool found);
        if (!found) return;
        s.Loop = loop;
        if (s.IsStream) s.Stream.Looping = loop;
    }

    public void Update()
    {
        for (int i = 0; i < _count; i++)
        {
            ref var s = ref _slots[i];
            if (!s.Used || s.Paused) continue;
            if (s.IsStream) UpdateMusicStream(s.Stream);
            // A decoded sound that was made to loop after it started is started again when it runs out.
            else if (s.Loop && !IsSoundPlaying(s.Alias)) PlaySound(s.Alias);
        }
    }

    private static bool TryTakeAlias(AudioClip clip, ClipData data, out Sound alias)
    {
        alias = default;
        if (!data.SoundTried)
        {
            data.SoundTried = true;
            data.Sound = LoadSound(data.Path);
            data.SoundValid = IsSoundValid(data.Sound);
            if (!data.SoundValid) Log.Warning($"The sound '{clip.ResourcePath}' could not be decoded; it plays silently.");
        }

        // An alias of a sound that failed to load crashes raylib, so none is made.
        if (!data.SoundValid) return false;
        if (data.FreeAliases.Count > 0)
        {
            alias = data.FreeAliases.Pop();
            return true;
        }

        alias = LoadSoundAlias(data.Sound);
        data.AllAliases.Add(alias);
        return true;
    }

    private static bool TryTakeStream(AudioClip clip, ClipData data, out Music stream)
    {
        stream = default;
        if (data.FreeStreams.Count > 0)
        {
            // A stopped stream is back at its start.
            stream = data.FreeStreams.Pop();
            return true;
        }

        if (data.MusicFailed) return false;
        stream = LoadMusicStream(data.Path);
        if (!IsMusicValid(stream))
        {
            data.MusicFailed = true;
            Log.Warning($"The sound '{clip.ResourcePath}' could not be streamed; it plays silently.");
            return false;
        }

        data.AllStreams.Add(stream);
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var data in _clips.Values)
        {
            foreach (var a in data.AllAliases)
            {
                StopSound(a);
                UnloadSoundAlias(a);
            }

            foreach (var m in data.AllStreams)
            {
                StopMusicStream(m);
                UnloadMusicStream(m);
            }

            if (data.SoundValid) UnloadSound(data.Sound);
        }

        _clips.Clear();
        CloseAudioDevice();
    }

    /// <summary>
    /// Keeps ALSA's own complaints off the console while the device is opened: on a machine without sound hardware the
    /// library prints dozens of lines to stderr before raylib reports the failure, which the game logs once itself.
    /// </summary>
    private static unsafe class AlsaQuiet
    {
        public static Scope Begin()
        {
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return default;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return default;
            var setHandler = (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set;
            setHandler(&Ignore);
            return new Scope(setHandler);
        }

        // ALSA's handler is variadic; the fixed arguments are all this one reads (none), so the rest are left alone.
        [UnmanagedCallersOnly]
        private static void Ignore(nint file, int line, nint function, int error, nint format)
        {
        }

        public readonly struct Scope(delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int> setHandler) : IDisposable
        {
            // A null handler puts ALSA's default one back.
            public void Dispose()
            {
                if (setHandler != null) setHandler(null);
            }
        }
    }
}
