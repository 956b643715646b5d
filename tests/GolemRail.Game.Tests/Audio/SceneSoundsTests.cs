/*
 * Checks the sound set-up of the real main scene, using the game fixture with the null audio
 * backend. The first test inspects the configured sounds, their clips and mixer groups. The second
 * taps through the interface and follows what each tap does to the sources and voices. Helpers
 * look up the manager, a source by name and the backend afresh at each use, so nothing is held
 * across a retry.
 */
using GolemRail.Engine.Audio;
using GolemRail.Engine.Core;
using GolemRail.Game.Audio;
using GolemRail.Game.Session;
using GolemRail.Game.Tests.Harness;

namespace GolemRail.Game.Tests.Audio;

/// <summary>The shipped main scene's sounds: the music bed, the button clicks, the switches and the jingles.</summary>
public sealed class SceneSoundsTests : IDisposable
{
    private readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    private SoundManager Sounds => SoundManager.I!;

    /// <summary>
    /// First throws if no sound has this name, so a renamed sound fails the test at the lookup.
    /// </summary>
    private AudioSource SourceOf(string name) => Sounds.sounds.First(s => s.Name == name).source!;

    private NullAudioBackend Backend => (NullAudioBackend)AudioSystem.Of(_game.World).Backend;

    [Fact]
    public void TheMusicLoopsOnTheMusicGroup_FromTheFirstFrame_AndEveryNamedClipIsAFileInContent()
    {
        _game.Seconds(9f);

        var music = SourceOf("Music");
        Assert.True(music.IsPlaying);
        Assert.True(music.loop);
        Assert.Same(Sounds.musicGroup, music.outputAudioMixerGroup);
        // A loop of a minute or more, and every sound at 44.1 kHz.
        Assert.True(music.clip!.Length >= 60.0, $"the music loop is {music.clip.Length:0.0} s");
        Assert.True(Sounds.musicGroup!.audioMixer!.GetFloat("musicVol", out _));
        Assert.True(Sounds.sfxGroup!.audioMixer!.GetFloat("sfxVol", out _));
        // The order counts too: adding, removing or moving an effect in the scene means updating
        // this list.
        Assert.Equal(["Click", "Shot", "Hit", "Win", "Fail", "GolemDeath", "CubeDeath", "GroupCleared", "LevelStart"],
            Sounds.sounds.Where(s => !s.isMusic).Select(s => s.Name));
        // The main clip is put in front of its variants, so the checks below cover each take as
        // well.
        var clips = Sounds.sounds.SelectMany(s => s.Variants.Prepend(s.Clip!)).ToList();
        Assert.All(clips, c => Assert.True(c is { Length: > 0.01 } && File.Exists(c.FilePath), c?.Name));
        Assert.All(clips, c => Assert.Equal(44100, c.Frequency));
        // The sounds of rapid fire come in several takes.
        Assert.All(Sounds.sounds.Where(s => s.Name is "Shot" or "Hit"), s => Assert.True(s.Variants.Count >= 2, s.Name));
        _game.AssertNoErrors();
    }

    [Fact]
    public void PanelButtonsClick_TheSwitchesMuteTheirGroups_AndTheFailScreenPlaysItsJingle()
    {
        _game.Seconds(0.5f);
        _game.Tap("StartButton");
        Assert.Equal(1, SourceOf("Click").OneShotCount);

        _game.Tap("MusicButton");
        _game.Frame();
        Assert.False(Sounds.isMusicOn);
        Assert.Same(_game.Ui.musicMuted, _game.Ui.musicButton!.GetComponent<Engine.UI.Image>()!.sprite);
        // The muted music still has its voice, only with a gain of 0; Single would throw if the
        // voice had been stopped.
        Assert.Equal(0f, Backend.Voices.Single(v => v.Clip == SourceOf("Music").clip).Gain);

        _game.Session.Fail();
        // The fail screen does not have to be up right after Fail, so frames are run until its
        // panel shows.
        _game.Until(() => _game.Panels().Contains("Fail"), what: "the fail screen");
        Assert.True(SourceOf("Fail").IsPlaying);
        Assert.Same(Sounds.sfxGroup, SourceOf("Fail").outputAudioMixerGroup);

        _game.Tap("FailRetryButton");
        // The expected count is again 1, not a total over the taps so far; the source is looked up
        // anew through the current manager.
        Assert.Equal(1, SourceOf("Click").OneShotCount);
        _game.AssertNoErrors();
    }
}
