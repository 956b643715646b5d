using System.Diagnostics;
using System.Text.Json.Nodes;
using GolemRail.Engine.Audio;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Diagnostics;
using GolemRail.Game.Session;
using GolemRail.Game.UI;
using static GolemRail.Game.Session.Assigned;

namespace GolemRail.Game.Audio;

/// <summary>One named sound of the scene: its clip and how its source plays it.</summary>
public sealed class Sound
{
    public bool isMusic;
    public string Name = "";
    public AudioClip? Clip;
    [ContentRange(0, 1)]
    public float Volume = 1f;
    [ContentRange(0, 3)]
    public float Pitch = 1f;
    public bool Loop;

    /// <summary>Further takes of the same sound; each play picks one of <see cref="Clip"/> and these at random, so a sound played in quick succession does not drone.</summary>
    public List<AudioClip> Variants = new();

    /// <summary>The source made for this sound when the manager is created.</summary>
    [RuntimeOnly] public AudioSource? source;
}

/// <summary>
/// The game's named sounds and the music and effects switches. Each sound gets its own source, routed to the music
/// or the effects group; scene buttons and events play, stop, pause and resume them by name. A switch mutes its whole
/// group through the group mixer's exposed volume and shows its state on the switch button. The switches are not
/// stored: every launch starts with both on.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>, IStateContributor
{
    private const string MusicParameter = "musicVol";
    private const string SfxParameter = "sfxVol";
    private const float OffDb = -80f;
    private const float OnDb = 0f;

    public AudioMixerGroup? musicGroup;
    public AudioMixerGroup? sfxGroup;
    public Sound[] sounds = [];
    public bool isMusicOn = true;
    public bool isSfxOn = true;

    // Plays per sound name since the manager was created: every backend counts alike, the silent one included.
    [RuntimeOnly] private readonly Dictionary<string, int> _played = new(StringComparer.Ordinal);

    /// <summary>How often the sound named <paramref name="name"/> was played (either form) since the manager was created.</summary>
    public int PlayedCount(string name) => _played.GetValueOrDefault(name);

    /// <summary>Plays the named sound as a one-shot if the scene has a manager; a quiet no-op otherwise (tests, tools).</summary>
    public static void PlayOneIfAny(string name)
    {
        if (I is { IsDestroyed: false } manager) manager.PlayOne(name);
    }

    protected override void Awake()
    {
        var ui = Need(UIManager.Instance);
        ui.SetMusicImage(true);
        ui.SetSfxImage(true);
        Need(ui.musicButton).onClick.AddListener(ToggleMuteMusic);
        Need(ui.sfxButton).onClick.AddListener(ToggleMuteSFX);

        // Room for every sound's play count: a sound first played in the middle of a fight adds its count without growing the table.
        _played.EnsureCapacity(sounds.Length);
        foreach (var s in sounds)
        {
            var source = GameObject.AddComponent<AudioSource>();
            s.source = source;
            source.clip = s.Clip;
            source.volume = s.Volume;
            source.pitch = s.Pitch;
            source.loop = s.Loop;
            source.outputAudioMixerGroup = s.isMusic ? musicGroup : sfxGroup;
        }
    }

    /// <summary>Restarts the sound from the beginning; returns its source, or null for an unknown name.</summary>
    public AudioSource? Play(string name)
    {
        if (Find(name) is not { } s) return null;
        var source = Need(s.source);
        SetClip(source, Pick(s));
        source.Play();
        Count(s);
        return source;
    }

    /// <summary>Sets the sound's volume (kept for later plays), then restarts it; returns its source, or null for an unknown name.</summary>
    public AudioSource? Play(string name, float volume)
    {
        if (Find(name) is not { } s) return null;
        var source = Need(s.source);
        source.volume = volume;
        SetClip(source, Pick(s));
        source.Play();
        Count(s);
        return source;
    }

    /// <summary>Plays the sound's clip once more on top of whatever its source is playing.</summary>
    public void PlayOne(string name)
    {
        if (Find(name) is not { } s) return;
        var source = Need(s.source);
        source.PlayOneShot(Pick(s));
        Count(s);
    }

    private AudioClip? Pick(Sound s)
    {
        int n = s.Variants.Count;
        if (n == 0 || s.Clip is null) return s.Clip;
        int i = World!.Random.Range(0, n + 1);
        return i == 0 ? s.Clip : s.Variants[i - 1] ?? s.Clip;
    }

    private static void SetClip(AudioSource source, AudioClip? clip)
    {
        if (!ReferenceEquals(source.clip, clip)) source.clip = clip;
    }

    /// <summary>Gives the named sound another clip (its takes cleared) and, if it was playing, starts the new one from its beginning.</summary>
    public void ChangeClip(string name, AudioClip clip)
    {
        if (Find(name) is not { } s || ReferenceEquals(s.Clip, clip)) return;
        var source = Need(s.source);
        bool was = source.IsPlaying;
        s.Clip = clip;
        s.Variants.Clear();
        source.Stop();
        source.clip = clip;
        if (was) source.Play();
    }

    private void Count(Sound s) => _played[s.Name] = _played.GetValueOrDefault(s.Name) + 1;

    public void Stop(string name)
    {
        if (Find(name) is { } s) Need(s.source).Stop();
    }

    public void Pause(string name)
    {
        if (Find(name) is { } s) Need(s.source).Pause();
    }

    public void UnPause(string name)
    {
        if (Find(name) is { } s) Need(s.source).UnPause();
    }

    public void ToggleMuteMusic()
    {
        bool wasOn = isMusicOn;
        isMusicOn = !isMusicOn;
        Need(Need(musicGroup).audioMixer).SetFloat(MusicParameter, wasOn ? OffDb : OnDb);
        Need(UIManager.Instance).SetMusicImage(isMusicOn);
    }

    public void ToggleMuteSFX()
    {
        bool wasOn = isSfxOn;
        isSfxOn = !isSfxOn;
        Need(Need(sfxGroup).audioMixer).SetFloat(SfxParameter, wasOn ? OffDb : OnDb);
        Need(UIManager.Instance).SetSfxImage(isSfxOn);
    }

    /// <summary>The first sound in array order whose name matches exactly; logs the error and returns null when none does.</summary>
    private Sound? Find(string name)
    {
        var list = sounds;
        for (int i = 0; i < list.Length; i++)
            if (list[i] is { } s && string.Equals(s.Name, name, StringComparison.Ordinal)) return s;

        Log.Error("Ses adı yanlış  :  " + name);
        BreakForDeveloper();
        return null;
    }

    private JsonObject Played()
    {
        var o = new JsonObject();
        foreach (var s in sounds)
            if (s is not null && _played.TryGetValue(s.Name, out int n) && !o.ContainsKey(s.Name)) o[s.Name] = n;
        return o;
    }

    [Conditional("DEBUG")]
    private static void BreakForDeveloper()
    {
        if (Debugger.IsAttached) Debugger.Break();
    }

    public void AddState(JsonObject state)
    {
        var playing = new JsonArray();
        foreach (var s in sounds)
            if (s.source is { } src && EngineObject.Exists(src) && src.VoiceCount > 0) playing.Add(s.Name);
        float music = 0f, sfx = 0f;
        musicGroup?.audioMixer?.GetFloat(MusicParameter, out music);
        sfxGroup?.audioMixer?.GetFloat(SfxParameter, out sfx);
        state["audio"] = new JsonObject
        {
            ["isMusicOn"] = isMusicOn,
            ["isSfxOn"] = isSfxOn,
            [MusicParameter] = music,
            [SfxParameter] = sfx,
            ["playing"] = playing,
            ["played"] = Played(),
            ["backend"] = World is { } w ? AudioSystem.Of(w).Backend.Name : null,
        };
    }
}
