/*
 * Drives audio sources through a test world and checks both the source's own state and the voices
 * held by NullAudioBackend. The main fixture runs at 50 frames per second, so one step is 0.02 s,
 * and its clips have 1000 samples per second, which makes the expected positions simple products.
 * Source sets up a speaker, the test starts it, and stepping the world advances or ends its
 * voices. The second class adds an AppLifecycle system to check what happens to gain while the app
 * is paused.
 */
using GolemRail.Engine.Audio;
using GolemRail.Engine.Core;
using GolemRail.Engine.Tests.Harness;

namespace GolemRail.Engine.Tests.Audio;

/// <summary>Voices on the null backend: what plays, for how long, and what the backend is told.</summary>
public sealed class AudioSourceTests
{
    private readonly TestWorld _world = new(fps: 50);
    private readonly NullAudioBackend _backend = new();

    public AudioSourceTests() => _world.World.AddSystem(new AudioSystem(_backend));

    /// <summary>
    /// At 1000 samples per second the length in samples is the duration in milliseconds: 0.4 s
    /// becomes 400. Rounding keeps a floating-point error from cutting off a sample.
    /// </summary>
    private static AudioClip Clip(double seconds, string name = "clip") => AudioClip.Create(name, 1, 1000, (long)Math.Round(seconds * 1000));

    private AudioSource Source(AudioClip? clip, bool loop = false)
    {
        var s = _world.Create("Speaker").AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    [Fact]
    public void AVoiceAdvancesWithRealTime_EvenWhenGameTimeIsFrozen_AndEndsAtTheEndOfItsClip()
    {
        var s = Source(Clip(1.0));
        // With the time scale at 0, game time adds nothing, so the 0.5 s measured after 25 steps
        // can only come from real time.
        _world.World.Time.TimeScale = 0f;
        s.Play();
        Assert.Equal(0, s.Time);
        _world.Step(25);
        Assert.Equal(0.5, s.Time, 6);
        Assert.True(s.IsPlaying);
        _world.Step(25);

        Assert.False(s.IsPlaying);
        // A voice that reaches its end resets the position to 0 instead of leaving it at the
        // clip's length.
        Assert.Equal(0, s.Time);
        Assert.Equal(0, _backend.VoiceCount);
    }

    [Fact]
    public void ALoopingVoice_WrapsAroundOnOneBackendVoice()
    {
        var s = Source(Clip(0.4), loop: true);
        s.Play();
        _world.Step(60);

        Assert.True(s.IsPlaying);
        // 60 steps are 1.2 s, three passes of the clip. In double arithmetic 1.2 % 0.4 is just
        // under 0.4, not 0, so the expected position is the end of a pass.
        Assert.Equal(1.2 % 0.4, s.Time, 6);
        Assert.Equal(1, _backend.StartCount);
        Assert.True(Assert.Single(_backend.Voices).Loop);
    }

    [Fact]
    public void PlayRestartsTheMainVoice_WhilePlayOneShotLayersCopies_AndStopEndsThemAll()
    {
        var clip = Clip(2.0);
        var s = Source(clip, loop: true);
        s.Play();
        _world.Step(25);
        s.Play();
        Assert.Equal(0, s.Time);
        // Restarting replaces the looping voice, so the count stays at one.
        Assert.Equal(1, _backend.VoiceCount);

        s.PlayOneShot(clip);
        s.PlayOneShot(clip, 0.5f);
        _world.Step();
        Assert.Equal(3, s.VoiceCount);
        // The gains are sorted because the backend's voice order isn't part of the check: one copy
        // at 0.5, the other copy and the main voice at 1.
        Assert.Equal(new[] { 0.5f, 1f, 1f }, _backend.Voices.Select(v => v.Gain).Order());
        // The source loops, but its one-shot copies don't.
        Assert.Equal(1, _backend.Voices.Count(v => v.Loop));

        s.Stop();
        Assert.Equal(0, s.VoiceCount);
        Assert.Equal(0, _backend.VoiceCount);
    }

    [Fact]
    public void OneShotsEndOnTheirOwn_AndPitchSetsTheRate()
    {
        var s = Source(null);
        s.pitch = 2f;
        s.PlayOneShot(Clip(1.0));
        // At pitch 2, 24 steps play 0.48 s × 2 = 0.96 s of the one-second clip; the 25th step
        // reaches 1.0 and ends it.
        _world.Step(24);
        Assert.Equal(1, s.OneShotCount);
        Assert.Equal(2f, Assert.Single(_backend.Voices).Pitch);
        _world.Step(1);

        Assert.Equal(0, s.OneShotCount);
        Assert.Equal(0, _backend.VoiceCount);
    }

    [Fact]
    public void PauseHoldsEveryVoice_AndUnPauseGoesOnFromThere()
    {
        var clip = Clip(3.0);
        var s = Source(clip);
        s.Play();
        s.PlayOneShot(clip);
        _world.Step(10);
        s.Pause();
        // One second passes while paused, yet the position stays at the 0.2 s reached in the first
        // ten steps.
        _world.Step(50);

        Assert.Equal(0.2, s.Time, 6);
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        Assert.All(_backend.Voices, v => Assert.True(v.Paused));

        s.UnPause();
        _world.Step(10);
        Assert.Equal(0.4, s.Time, 6);
        Assert.All(_backend.Voices, v => Assert.False(v.Paused));
    }

    [Fact]
    public void ASourceOnAnInactiveObject_WarnsAndPlaysNothing_AndDeactivationStopsWhatItPlayed()
    {
        var s = Source(Clip(5.0));
        s.playOnAwake = false;
        s.Play();
        s.GameObject.SetActive(false);
        Assert.Equal(0, _backend.VoiceCount);

        s.Play();
        // Single also proves that deactivating the object logged no warning of its own; only the
        // refused Play did.
        Assert.Contains("can't play a disabled audio source", Assert.Single(_world.Log.Warnings).Text);
        Assert.Equal(0, s.VoiceCount);
    }

    [Fact]
    public void PlayOnAwake_StartsAContentPlacedSourceWhenItsObjectBecomesActive()
    {
        // The template is built outside the world, so its own source stays silent and only the
        // instantiated copy starts. playOnAwake is left at its default.
        var template = new SceneObject("Ambience");
        var s = template.AddComponent<AudioSource>();
        s.clip = Clip(1.0);
        s.loop = true;

        var copy = _world.World.Instantiate(template).GetComponent<AudioSource>()!;

        Assert.True(copy.IsPlaying);
        Assert.False(s.IsPlaying);
    }
}

public sealed class AudioInTheBackgroundTests
{
    [Fact]
    public void InTheBackground_EveryVoiceGoesOnSilently_AndComesBackAtItsGainOnReturn()
    {
        var world = new TestWorld();
        var backend = new NullAudioBackend();
        var lifecycle = new GolemRail.Engine.Platform.AppLifecycle();
        world.World.AddSystem(new AudioSystem(backend));
        world.World.AddSystem(lifecycle);
        var s = world.Create("Music").AddComponent<AudioSource>();
        s.clip = AudioClip.Create("bed", 1, 1000, 8000);
        s.loop = true;
        s.volume = 0.6f;
        s.Play();

        lifecycle.SetPaused(world.World, true);
        // 30 steps move the position by 0.5 s, so muting drops the gain to 0 without holding the
        // voice back.
        world.Step(30);
        Assert.Equal(0f, Assert.Single(backend.Voices).Gain);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5, s.Time, 3);

        lifecycle.SetPaused(world.World, false);
        // The gain is read only after a step with the pause lifted.
        world.Step();
        Assert.Equal(0.6f, Assert.Single(backend.Voices).Gain);
    }
}
