using GolemRail.Engine.Audio;
using GolemRail.Engine.Core;
using GolemRail.Game.Levels;
using GolemRail.Game.Session;

namespace GolemRail.Game.Audio;

/// <summary>One theme's music loop.</summary>
public sealed class ThemeMusic
{
    public string themeName = "";
    public AudioClip? clip;
}

/// <summary>
/// Sounds that follow the session rather than one object: the level-start call when play is switched on, and the
/// music loop of the colour theme in use, changed when a level of another theme is sent.
/// </summary>
public sealed class GameSounds : Component
{
    public string levelStartSound = "LevelStart";
    public string musicSound = "Music";
    public List<ThemeMusic> themeMusic = new();

    [RuntimeOnly] private bool _wasPlaying;
    [RuntimeOnly] private string? _theme;

    protected override void Update()
    {
        bool playing = GameManager.CanPlay;
        if (playing && !_wasPlaying && levelStartSound.Length > 0) SoundManager.PlayOneIfAny(levelStartSound);
        _wasPlaying = playing;

        var name = LevelManager.Instance?.currentTheme?.themeName;
        if (name is null || ReferenceEquals(name, _theme) || name == _theme) return;
        _theme = name;
        for (int i = 0; i < themeMusic.Count; i++)
        {
            var m = themeMusic[i];
            if (m.clip is null || !string.Equals(m.themeName, name, StringComparison.Ordinal)) continue;
            if (SoundManager.I is { IsDestroyed: false } sounds) sounds.ChangeClip(musicSound, m.clip);
            return;
        }
    }
}
