using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using GolemRail.Engine.Core;
using GolemRail.Engine.Rendering;
using GolemRail.Engine.Splines;
using GolemRail.Game.Levels;
using GolemRail.Game.Player;
using GolemRail.Game.Session;
using GolemRail.Testing;

namespace GolemRail.Bench;

/// <summary>
/// One frame of the rider on a winding looped track: hopping, tilting, turning to a moving look target and back, with
/// the look-at rig and the camera rig following (the camera on frames and physics steps).
/// </summary>
[MemoryDiagnoser]
public class RidingBench
{
    public const float Dt = 1f / 60f;

    private RidingScene _scene = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup() => _scene = RidingScene.Build();

    [Benchmark]
    public void Frame() => _scene.Step(_frame++);
}

public sealed class RidingScene
{
    private World _world = null!;
    private PlayerController _rider = null!;
    private ObjectsToBeLookedAt _lookAt = null!;
    private Transform _enemy = null!;

    public static RidingScene Build()
    {
        var s = new RidingScene();
        var points = new Vector3[25];
        for (int i = 0; i < 24; i++)
        {
            float a = i / 24f * MathF.Tau;
            points[i] = new Vector3(MathF.Cos(a) * 40f, MathF.Sin(a * 3f) * 2f, MathF.Sin(a) * 40f);
        }

        points[24] = points[0];
        var rig = new RiderRig(startSpeed: 6f, rest: 0.14f, top: 1.1f, trackType: SplineType.Hermite, track: points);
        var world = s._world = rig.World;
        s._lookAt = rig.LookAt;
        s._rider = rig.Rider;
        rig.Follower.wrapMode = SplineWrapMode.Loop;
        rig.Ride();
        s._rider.StartHopping();

        s._enemy = world.CreateObject("Enemy").Transform;

        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        var lookData = world.CreateObject("LookData", cam.Transform).Transform;
        var camRig = world.CreateObject("CameraRig");
        camRig.SetActive(false);
        var manager = camRig.AddComponent<CameraManager>();
        manager._offset = new Vector3(0f, 4.36f, -9f);
        manager._camRotation = new Vector3(14f, 0f, 0f);
        manager._makeCamChildOfTarget = true;
        manager._lookAtValue = 0.3f;
        manager._camChildForData = lookData;
        manager._startTarget = rig.Player;
        camRig.SetActive(true);
        return s;
    }

    public string Describe()
    {
        var f = _rider.splineFollower!;
        var cam = Camera.FindMain(_world)!.Transform;
        return string.Create(CultureInfo.InvariantCulture,
            $"riding: frame {_world.Time.FrameCount}, percent {f.Percent:F3}, speed {f.followSpeed:F2}, height {f.motionOffset.Y:F2}, " +
            $"look-at blend {_rider.splineRotationKey!.blend:F2}, camera {Vector3.Distance(cam.Position, _rider.Transform.Position):F2} from the rider, " +
            $"errors {_world.Log.ErrorCount}");
    }

    /// <summary>
    /// One frame. Every 120 frames the rider alternates between tilting along the track and facing an enemy that
    /// circles it, as it does between the pieces and the platforms.
    /// </summary>
    public void Step(int frame)
    {
        int phase = frame / 120 % 2;
        if (frame % 120 == 0)
        {
            if (phase == 0)
            {
                _rider.StopLookAtTargetT();
                _lookAt.NullPreciseTarget();
                _rider.SetTargetOffsetRotX(-8f);
                _rider.SetTargetOffsetRotZ(12f);
            }
            else
            {
                _rider.SetTargetOffsetRotX(0f);
                _rider.SetTargetOffsetRotZ(0f);
                _lookAt.SetPreciseTarget(_enemy);
                _rider.StartLookAtTargetT();
            }
        }

        float a = frame * 0.02f;
        _enemy.Position = _rider.Transform.Position + new Vector3(MathF.Cos(a) * 6f, 1f, MathF.Sin(a) * 6f);
        _world.Frame(RidingBench.Dt);
    }
}

/// <summary>The "riding" suite: frame cost, then bytes allocated per frame in steady state.</summary>
public static class RidingSuite
{
    public static void Run(bool isShort)
    {
        var job = isShort ? Job.ShortRun : Job.Default;
        var config = ManualConfig.Create(DefaultConfig.Instance).AddJob(job).WithOptions(ConfigOptions.DisableOptimizationsValidator);
        BenchmarkRunner.Run<RidingBench>(config);

        const int frames = 6000;
        var scene = RidingScene.Build();
        long bytes = FrameLoop.Run(480, frames, scene.Step).TotalBytes;
        // A scene that stopped riding (or logged errors) would measure nothing worth reporting.
        Console.WriteLine(scene.Describe());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"riding: {bytes} B allocated over {frames} frames"));
        Console.WriteLine($"riding alloc per frame: {(bytes + frames - 1) / frames} B");
    }
}
