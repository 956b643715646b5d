/*
 * Tests the sound manager apart from the game scene, with a hand-built mixer, screen manager and
 * null audio backend. The constructor prepares all that the manager needs, and each test then
 * calls Manager to create it with the default sounds or its own. Results are read at three places:
 * the audio sources, the mixer levels with the button sprites, and the backend's voices, whose
 * gain shows what would be heard.
 */
using GolemRail.Engine.Audio;
using GolemRail.Engine.Core;
using GolemRail.Engine.UI;
using GolemRail.Game.Audio;
using GolemRail.Game.Tests.Harness;
using GolemRail.Game.UI;

namespace GolemRail.Game.Tests.Audio;

/// <summary>
/// The sound manager in a small world: a screen manager with the two switch buttons, a mixer with music and effects
/// groups, and sounds "x" (looping), a second "x", and the music "m".
/// </summary>
public sealed class SoundManagerTests : IDisposable
{
    private readonly BareWorld _w = new();
    private readonly NullAudioBackend _backend = new();
    private readonly AudioMixer _mixer = new();
    private readonly AudioMixerGroup _musicGroup;
    private readonly AudioMixerGroup _sfxGroup;
    private readonly UIManager _ui;
    private readonly Sprite _musicActive = new() { Name = "musicActive" }, _musicMuted = new() { Name = "musicMuted" };
    private readonly Sprite _sfxActive = new() { Name = "sfxActive" }, _sfxMuted = new() { Name = "sfxMuted" };
    private readonly AudioClip _loopClip = AudioClip.Create("loop", 1, 1000, 2000);
    private readonly AudioClip _otherClip = AudioClip.Create("other", 1, 1000, 3000);

    public SoundManagerTests()
    {
        // Added before any manager exists, so its sources play into _backend, where the tests can
        // count voices and read gains.
        _w.World.AddSystem(new AudioSystem(_backend));
        _musicGroup = new AudioMixerGroup { Name = "Music", audioMixer = _mixer };
        _sfxGroup = new AudioMixerGroup { Name = "SFX", audioMixer = _mixer };
        // Ties each parameter name to the group it controls; the switches act on these names and
        // Level reads them back.
        _mixer.exposedParameters =
        [
            new ExposedAudioParameter { name = "musicVol", group = _musicGroup },
            new ExposedAudioParameter { name = "sfxVol", group = _sfxGroup },
        ];

        // Must come before the two Switch calls, which parent their buttons to this object.
        _ui = _w.Add<UIManager>("Canvas");
        // Starts with the muted sprite on purpose, so the active sprite seen later can only come
        // from the manager.
        _ui.musicButton = Switch("MusicButton", _musicMuted);
        _ui.sfxButton = Switch("SfxButton", _sfxMuted);
        (_ui.musicActive, _ui.musicMuted, _ui.sfxActive, _ui.sfxMuted) = (_musicActive, _musicMuted, _sfxActive, _sfxMuted);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>A switch button whose image shows <paramref name="before"/> until the manager sets it.</summary>
    private Button Switch(string name, Sprite before)
    {
        var o = _w.Object(name, _ui.GameObject);
        o.AddComponent<Image>().sprite = before;
        return o.AddComponent<Button>();
    }

    /// <summary>
    /// Builds a manager with the given sounds, or with three defaults when none are passed. Call it
    /// after the constructor has set up the buttons and groups.
    /// </summary>
    private SoundManager Manager(params Sound[] sounds)
    {
        var o = _w.Object("SoundManager");
        // Kept inactive while the fields are filled in, so that the manager's start-up, which
        // makes a source for each sound, sees the groups and sounds; switching it on is therefore
        // the last step.
        o.SetActive(false);
        var m = o.AddComponent<SoundManager>();
        m.musicGroup = _musicGroup;
        m.sfxGroup = _sfxGroup;
        m.sounds = sounds.Length > 0
            ? sounds
            :
            [
                new Sound { Name = "x", Clip = _loopClip, Loop = true, Volume = 0.8f, Pitch = 1.5f },
                new Sound { Name = "x", Clip = _otherClip },
                new Sound { Name = "m", Clip = _otherClip, isMusic = true, Loop = true },
            ];
        o.SetActive(true);
        return m;
    }

    private Sprite? SpriteOf(Button b) => b.GetComponent<Image>()!.sprite;

    /// <summary>
    /// An unknown parameter yields NaN, which equals none of the expected levels, so a wrong name
    /// fails the assert instead of reading as 0.
    /// </summary>
    private float Level(string parameter) => _mixer.GetFloat(parameter, out float v) ? v : float.NaN;

    [Fact]
    public void Creation_GivesEachSoundItsOwnSourceRoutedToItsGroup_AndShowsBothSwitchesOn()
    {
        var m = Manager();

        var sources = m.GetComponentsOf<AudioSource>();
        Assert.Equal(3, sources.Count);
        // Also checks the order: the sources sit on the object in the order of the sounds array.
        Assert.Equal(sources, m.sounds.Select(s => s.source));
        var x = m.sounds[0].source!;
        Assert.Equal((_loopClip, 0.8f, 1.5f, true, _sfxGroup), (x.clip, x.volume, x.pitch, x.loop, x.outputAudioMixerGroup));
        Assert.Same(_musicGroup, m.sounds[2].source!.outputAudioMixerGroup);
        Assert.All(sources, s => Assert.False(s.IsPlaying));
        // Whatever the buttons showed before, a launch starts with both switches on; the mixer keeps its own levels.
        Assert.Equal((true, true), (m.isMusicOn, m.isSfxOn));
        Assert.Equal((_musicActive, _sfxActive), (SpriteOf(_ui.musicButton!), SpriteOf(_ui.sfxButton!)));
        Assert.Equal((0f, 0f), (Level("musicVol"), Level("sfxVol")));
    }

    [Fact]
    public void TwoSoundsWithOneName_OnlyTheFirstIsEverPlayedOrStopped()
    {
        var m = Manager();
        var first = m.sounds[0].source!;
        var second = m.sounds[1].source!;

        // Play returns the source it used, which shows which of the two namesakes was picked.
        Assert.Same(first, m.Play("x"));
        Assert.True(first.IsPlaying);
        Assert.False(second.IsPlaying);

        // Started directly on the source, since the manager cannot reach it by name; Stop must
        // then leave it running.
        second.Play();
        m.Stop("x");
        Assert.False(first.IsPlaying);
        Assert.True(second.IsPlaying);
    }

    [Fact]
    public void PlayRestartsAPlayingLoop_WhilePlayOneLayersASecondCopyOfTheClip()
    {
        var m = Manager();
        var x = m.Play("x")!;
        _w.Seconds(0.5f);
        // Half a second at pitch 1.5 moves the playhead 0.5 · 1.5 = 0.75 s.
        Assert.Equal(0.75, x.Time, 3);

        // Playing again rewinds the same voice instead of adding one.
        m.Play("x");
        Assert.Equal(0, x.Time);
        Assert.Equal(1, x.VoiceCount);

        m.PlayOne("x");
        _w.Frame();
        Assert.Equal(2, x.VoiceCount);
        Assert.True(x.IsPlaying);
        Assert.Equal(2, _backend.Voices.Count(v => v.Clip == _loopClip));
        // The layered copy does not loop even though its source does, so it ends by itself while
        // the loop goes on.
        Assert.Single(_backend.Voices, v => v.Clip == _loopClip && !v.Loop);
    }

    [Fact]
    public void PlayWithAVolume_KeepsThatVolumeForLaterPlays()
    {
        var m = Manager();
        // The given volume replaces the sound's configured 0.8 on the source, and the plain Play
        // further down does not restore it.
        var x = m.Play("x", 0.5f)!;
        Assert.Equal(0.5f, Assert.Single(_backend.Voices).Gain);

        m.Stop("x");
        m.Play("x");
        Assert.Equal(0.5f, x.volume);
        Assert.Equal(0.5f, Assert.Single(_backend.Voices).Gain);
    }

    [Fact]
    public void TheMusicSwitch_MutesTheMusicGroupAndShowsTheMutedSprite_AndASecondClickUndoesBoth()
    {
        var m = Manager();
        var music = m.Play("m")!;
        var effect = m.Play("x")!;

        _ui.musicButton!.Click();
        _w.Frame();
        Assert.False(m.isMusicOn);
        // A level of -80 comes out as a gain of 0 in the backend, and a level of 0 leaves the gain
        // unchanged.
        Assert.Equal(-80f, Level("musicVol"));
        Assert.Same(_musicMuted, SpriteOf(_ui.musicButton));
        // The second "x" shares this clip but is not playing, so Single finds just the music's
        // voice.
        Assert.Equal(0f, _backend.Voices.Single(v => v.Clip == _otherClip).Gain);
        // Muting does not stop the source, so the music goes on silently and is heard again after
        // the second click.
        Assert.True(music.IsPlaying);

        _ui.musicButton.Click();
        _w.Frame();
        Assert.True(m.isMusicOn);
        Assert.Equal(0f, Level("musicVol"));
        Assert.Same(_musicActive, SpriteOf(_ui.musicButton));
        Assert.Equal(1f, _backend.Voices.Single(v => v.Clip == _otherClip).Gain);

        // Neither toggle touched the effects.
        Assert.Equal(0f, Level("sfxVol"));
        Assert.Same(_sfxActive, SpriteOf(_ui.sfxButton!));
        // With its group untouched, the effect's gain is simply the volume of 0.8 set on the
        // sound.
        Assert.Equal(0.8f, _backend.Voices.Single(v => v.Clip == _loopClip).Gain, 4);
        Assert.True(effect.IsPlaying);
    }

    [Fact]
    public void TheEffectsSwitch_MutesTheEffectsGroupOnly()
    {
        var m = Manager();
        m.Play("m");
        m.Play("x");

        // Called directly here; the path from a button click to the toggle is covered by the music
        // test.
        m.ToggleMuteSFX();
        _w.Frame();

        Assert.Equal((true, false), (m.isMusicOn, m.isSfxOn));
        Assert.Equal((0f, -80f), (Level("musicVol"), Level("sfxVol")));
        Assert.Same(_sfxMuted, SpriteOf(_ui.sfxButton!));
        Assert.Same(_musicActive, SpriteOf(_ui.musicButton!));
        Assert.Equal(0f, _backend.Voices.Single(v => v.Clip == _loopClip).Gain);
        Assert.Equal(1f, _backend.Voices.Single(v => v.Clip == _otherClip).Gain);
    }

    [Fact]
    public void AnUnknownName_LogsTheErrorForEveryOperation_AndDoesNothingElse()
    {
        var m = Manager();
        // One sound is left playing, so that a failed Stop or Pause which hit the wrong source
        // would be noticed.
        m.Play("x");
        int voices = _backend.StartCount;

        // Names are case-sensitive: "X" does not find "x".
        Assert.Null(m.Play("X"));
        Assert.Null(m.Play("nope", 0.1f));
        m.PlayOne("nope");
        m.Stop("nope");
        m.Pause("nope");
        m.UnPause("nope");

        // Six failed calls give six errors in call order, and the text is compared exactly, double
        // spaces included.
        Assert.Equal(
            ["Ses adı yanlış  :  X", "Ses adı yanlış  :  nope", "Ses adı yanlış  :  nope", "Ses adı yanlış  :  nope", "Ses adı yanlış  :  nope", "Ses adı yanlış  :  nope"],
            _w.Capture.Errors.Select(e => e.Text));
        Assert.Equal(voices, _backend.StartCount);
        Assert.True(m.sounds[0].source!.IsPlaying);
        // The 0.1 passed with the unknown name must not end up on any sound's source.
        Assert.All(m.sounds, s => Assert.NotEqual(0.1f, s.source!.volume));
    }
}

internal static class ComponentLists
{
    /// <summary>
    /// Wraps the list-filling GetComponents in a call that returns its list, so a test can use the
    /// result directly; with no match the list is empty.
    /// </summary>
    public static List<T> GetComponentsOf<T>(this Component c) where T : class
    {
        var list = new List<T>();
        c.GameObject.GetComponents(list);
        return list;
    }
}
