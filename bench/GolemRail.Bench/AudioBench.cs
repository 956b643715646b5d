/*
 * Measures the cost of an audio frame in two ways over one shared scene type. AudioBench hands
 * AudioScene.Frame to BenchmarkDotNet for timing; AudioSuite.Run starts that benchmark, then
 * builds fresh scenes and counts allocated bytes through FrameLoop. AudioScene.Build has to come
 * first, since it wires the world, mixer groups and sources that Frame then drives. The frame
 * number alone decides which source sounds and when the mixer changes, so equal frame numbers give
 * equal work.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using GolemRail.Engine.Audio;
using GolemRail.Engine.Core;

namespace GolemRail.Bench;

/// <summary>
/// One frame of a busy soundscape on the null backend: a looping music bed, and effect sources that restart and layer
/// one-shots every few frames, routed through a mixer whose music level is toggled now and then.
/// </summary>
[MemoryDiagnoser]
public class AudioBench
{
    public const float Dt = 1f / 60f;

    private AudioScene _scene = null!;
    /// <summary>
    /// Runs on across benchmark calls and Setup does not reset it, so the remainders taken in
    /// AudioScene.Frame keep moving through their cycles.
    /// </summary>
    private int _frame;

    [Params(8, 64)]
    public int Sources { get; set; }

    [GlobalSetup]
    public void Setup() => _scene = AudioScene.Build(Sources);

    [Benchmark]
    public void Frame() => _scene.Frame(_frame++);
}

public sealed class AudioScene
{
    private readonly World _world;
    private readonly AudioSource[] _effects;
    private readonly AudioMixer _mixer;

    private AudioScene(World world, AudioSource[] effects, AudioMixer mixer)
    {
        _world = world;
        _effects = effects;
        _mixer = mixer;
    }

    /// <summary>
    /// Needs at least one source, because Frame takes a remainder by the array's length.
    /// </summary>
    public static AudioScene Build(int sources)
    {
        var world = new World(1);
        world.MakeCurrent();
        world.AddSystem(new AudioSystem(new NullAudioBackend()));
        var mixer = new AudioMixer();
        var master = new AudioMixerGroup { Name = "Master", audioMixer = mixer };
        var music = new AudioMixerGroup { Name = "Music", audioMixer = mixer, parent = master };
        var sfx = new AudioMixerGroup { Name = "SFX", audioMixer = mixer, parent = master };
        mixer.exposedParameters = [new ExposedAudioParameter { name = "musicVol", group = music }];

        // Started once here and not kept: it loops, and Frame reaches it only through the mixer
        // parameter.
        var bed = world.CreateObject("Music").AddComponent<AudioSource>();
        bed.clip = AudioClip.Create("bed", 1, 22050, 22050 * 8);
        bed.loop = true;
        bed.outputAudioMixerGroup = music;
        bed.Play();

        var effects = new AudioSource[sources];
        for (int i = 0; i < sources; i++)
        {
            var s = world.CreateObject("Effect" + i).AddComponent<AudioSource>();
            // The last argument grows with the index, from 5512 for source 0 to 11812 for source
            // 63, so the clips do not all end together.
            s.clip = AudioClip.Create("fx" + i, 1, 22050, 22050 / 4 + i * 100);
            s.outputAudioMixerGroup = sfx;
            effects[i] = s;
        }

        return new AudioScene(world, effects, mixer);
    }

    public void Frame(int frame)
    {
        // Neither 8 nor 64 is divisible by 3, so a source gets both kinds of play over time: with
        // 8 sources, source 0 restarts at frame 0 and layers one-shots at frames 8 and 16.
        var s = _effects[frame % _effects.Length];
        if (frame % 3 == 0) s.Play();
        else s.PlayOneShot(s.clip);
        // Frames 0 and 240 set -80, frames 120 and 360 set 0.
        if (frame % 120 == 0) _mixer.SetFloat("musicVol", frame % 240 == 0 ? -80f : 0f);
        _world.Frame(AudioBench.Dt);
    }
}

public static class AudioSuite
{
    public static void Run(bool isShort)
    {
        var job = isShort ? Job.ShortRun : Job.Default;
        var config = ManualConfig.Create(DefaultConfig.Instance).AddJob(job).WithOptions(ConfigOptions.DisableOptimizationsValidator);
        BenchmarkRunner.Run<AudioBench>(config);

        // Steady state: after the voice lists and the backend's table have grown to their working size.
        foreach (int sources in new[] { 8, 64 })
        {
            var scene = AudioScene.Build(sources);
            const int frames = 5000;
            long bytes = FrameLoop.Run(2000, frames, scene.Frame).TotalBytes;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"audio {sources} sources: {bytes} bytes over {frames} frames ({(double)bytes / frames:F2} per frame)"));
        }
    }
}
