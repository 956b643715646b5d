/*
 * Checks that the gain the backend receives is a source's volume times the linear level of its
 * mixer group and each parent above it. The constructor builds Master over Music and SFX with one
 * exposed parameter per group, and xUnit creates a new instance per test, so a changed level
 * doesn't carry over. Playing starts a voice on a group and GainOf reads its gain back. After
 * SetFloat the tests step the world before reading a gain, while GetFloat is read at once.
 */
using GolemRail.Engine.Audio;
using GolemRail.Engine.Tests.Harness;

namespace GolemRail.Engine.Tests.Audio;

/// <summary>Groups, their parents and exposed parameters, as the gains the backend receives.</summary>
public sealed class AudioMixerTests
{
    private readonly TestWorld _world = new();
    private readonly NullAudioBackend _backend = new();
    private readonly AudioMixer _mixer = new();
    private readonly AudioMixerGroup _master;
    private readonly AudioMixerGroup _music;
    private readonly AudioMixerGroup _sfx;

    public AudioMixerTests()
    {
        _world.World.AddSystem(new AudioSystem(_backend));
        _master = new AudioMixerGroup { Name = "Master", audioMixer = _mixer };
        _music = new AudioMixerGroup { Name = "Music", audioMixer = _mixer, parent = _master };
        _sfx = new AudioMixerGroup { Name = "SFX", audioMixer = _mixer, parent = _master, volume = -6f };
        _mixer.groups = [_master, _music, _sfx];
        _mixer.exposedParameters =
        [
            new ExposedAudioParameter { name = "musicVol", group = _music },
            new ExposedAudioParameter { name = "sfxVol", group = _sfx },
            new ExposedAudioParameter { name = "masterVol", group = _master },
        ];
    }

    private AudioSource Playing(AudioMixerGroup group, float volume)
    {
        var s = _world.Create(group.Name).AddComponent<AudioSource>();
        s.outputAudioMixerGroup = group;
        s.volume = volume;
        s.clip = AudioClip.Create("c", 1, 1000, 10_000);
        s.loop = true;
        s.Play();
        return s;
    }

    /// <summary>
    /// Finds the voice by clip reference, which works because Playing creates a new clip for each
    /// source; Single throws if that clip has no voice or several.
    /// </summary>
    private float GainOf(AudioSource s) => _backend.Voices.Single(v => v.Clip == s.clip).Gain;

    [Fact]
    public void AVoice_PlaysAtItsVolumeTimesEveryGroupUpToTheTop()
    {
        var music = Playing(_music, 0.8f);
        var sfx = Playing(_sfx, 1f);

        Assert.Equal(0.8f, GainOf(music), 4);
        Assert.Equal(0.5012f, GainOf(sfx), 3);

        _mixer.SetFloat("masterVol", -6f);
        _world.Step();
        // Master at -6 dB is 10^(-6/20) = 0.5012. Music itself adds nothing, while SFX has its own
        // -6 dB, so the factor counts twice there.
        Assert.Equal(0.8f * 0.5012f, GainOf(music), 3);
        Assert.Equal(0.5012f * 0.5012f, GainOf(sfx), 3);
    }

    [Fact]
    public void AnExposedParameterAt80dBSilencesItsGroupOnly_AndBackAt0dBRestoresIt()
    {
        var music = Playing(_music, 0.5f);
        var sfx = Playing(_sfx, 1f);

        Assert.True(_mixer.SetFloat("musicVol", -80f));
        _world.Step();
        // The comparison is exact: -80 dB has to give true zero, not the 0.0001 that the plain
        // formula yields.
        Assert.Equal(0f, GainOf(music));
        Assert.True(music.IsPlaying);
        Assert.Equal(0.5012f, GainOf(sfx), 3);
        Assert.True(_mixer.GetFloat("musicVol", out float level));
        Assert.Equal(-80f, level);

        _mixer.SetFloat("musicVol", 0f);
        _world.Step();
        Assert.Equal(0.5f, GainOf(music), 4);
    }

    [Fact]
    public void LevelsAreClampedToTheMixersRange_UnknownNamesAreRefused_AndClearingReturnsToTheContentLevel()
    {
        Assert.True(_mixer.GetFloat("sfxVol", out float start));
        Assert.Equal(-6f, start);

        // 35 is above the top of the range and is stored as 20; -200 is below the bottom and is
        // stored as -80.
        _mixer.SetFloat("sfxVol", 35f);
        _mixer.GetFloat("sfxVol", out float high);
        _mixer.SetFloat("musicVol", -200f);
        _mixer.GetFloat("musicVol", out float low);
        Assert.Equal((20f, -80f), (high, low));

        // Parameter names are case-sensitive, so MusicVol doesn't find musicVol.
        Assert.False(_mixer.SetFloat("MusicVol", 0f));
        Assert.False(_mixer.GetFloat("nope", out _));

        Assert.True(_mixer.ClearFloat("sfxVol"));
        _mixer.GetFloat("sfxVol", out float cleared);
        Assert.Equal(-6f, cleared);
    }

    /// <summary>
    /// The formula is 10^(db/20), so -6.0206 gives 0.5 and 20 gives 10; from -80 down the result is
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    [InlineData(20f, 10f)]
    public void Decibels_ConvertToAmplitude(float db, float linear) => Assert.Equal(linear, Decibels.ToLinear(db), 3);
}
