using GolemRail.Engine.Content;
using System.Diagnostics;
using System.Text.Json.Nodes;
using GolemRail.Engine.Audio;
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

    protected override void Awake()
    {
        var ui = Need(UIManager.Instance);
        ui.SetMusicImage(true);
        ui.SetSfxImage(true);
        Need(ui.musicButton).onClick.AddListener(ToggleMuteMusic);
        Need(ui.sfxButton).onClick.AddListener(ToggleMuteSFX);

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
        source.Play();
        return source;
    }

    /// <summary>Sets the sound's volume (kept for later plays), then restarts it; returns its source, or null for an unknown name.</summary>
    public AudioSource? Play(string name, float volume)
    {
        if (Find(name) is not { } s) return null;
        var source = Need(s.source);
        source.volume = volume;
        source.Play();
        return source;
    }

    /// <summary>Plays the sound's clip once more on top of whatever its source is playing.</summary>
    public void PlayOne(string name)
    {
        if (Find(name) is not { } s) return;
        var source = Need(s.source);
        source.PlayOneShot(source.clip);
    }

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
            ["backend"] = World is { } w ? AudioSystem.Of(w).Backend.Name : null,
        };
    }
}
