using System.Numerics;
using GolemRail.Engine.Animation;
using GolemRail.Engine.Core;
using GolemRail.Engine.Splines;
using GolemRail.Game.Levels;
using GolemRail.Game.Player;
using GolemRail.Game.Session;

namespace GolemRail.Testing;

/// <summary>
/// A rider on a small straight track, built in code: a level root that only carries the readiness flag (it never
/// starts), the tuning hub with the look-at rig, and the player with its follower and one look-at rotation key.
/// </summary>
public sealed class RiderRig : IDisposable
{
    public RiderRig(float fps = 60f, float startSpeed = 2f, float rest = 0f, float top = 1f, bool ready = true, SplineType trackType = SplineType.Linear, params Vector3[] track)
    {
        Bare = new BareWorld { Fps = fps };
        var levelObject = Bare.Object("Level");
        levelObject.SetActive(false);
        Level = levelObject.AddComponent<LevelScript>();
        Level._levelIsDone = ready;
        LevelManager._currentLevel = Level;

        Track = MakeTrack("Track", trackType, track.Length > 0 ? track : new[] { Vector3.Zero, new Vector3(0f, 0f, 100f) });

        var rig = Bare.Object("LookAtRig");
        rig.SetActive(false);
        LookAt = rig.AddComponent<ObjectsToBeLookedAt>();
        LookAt.preciseFollower = Bare.Object("Precise", rig).Transform;
        LookAt.lateFollower = Bare.Object("Late", rig).Transform;
        rig.SetActive(true);

        var hub = Bare.Object("GameControl");
        hub.SetActive(false);
        Control = hub.AddComponent<GameControl>();
        Control.objectsToBeLookedAt = LookAt;
        hub.SetActive(true);

        var player = Bare.Object("Player");
        player.SetActive(false);
        Follower = player.AddComponent<SplineFollower>();
        Follower.followSpeed = startSpeed;
        Follower.motionOffset = new Vector2(0f, rest);
        Follower.rotationModifier.keys.Add(new SplineRotationKey { blend = 0f });
        Rider = player.AddComponent<PlayerController>();
        Rider.splineFollower = Follower;
        Rider.hoppingTargetOffsetY = top;
        Rider.hoppingCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        player.SetActive(true);
    }

    public BareWorld Bare { get; }

    public World World => Bare.World;

    public LevelScript Level { get; }

    public SplineComputer Track { get; }

    public ObjectsToBeLookedAt LookAt { get; }

    public GameControl Control { get; }

    public SplineFollower Follower { get; }

    public PlayerController Rider { get; }

    public Transform Player => Follower.Transform;

    public float Height => Follower.motionOffset.Y;

    /// <summary>A straight-segment track through <paramref name="points"/> (world space).</summary>
    public SplineComputer MakeTrack(string name, params Vector3[] points) => MakeTrack(name, SplineType.Linear, points);

    /// <summary>A track of the given curve type through <paramref name="points"/> (world space).</summary>
    public SplineComputer MakeTrack(string name, SplineType type, params Vector3[] points)
    {
        var o = Bare.Object(name);
        var spline = o.AddComponent<SplineComputer>();
        spline.type = type;
        spline.space = SplineSpace.World;
        var list = new List<SplinePoint>();
        foreach (var p in points) list.Add(new SplinePoint(p));
        spline.SetPoints(list);
        return spline;
    }

    /// <summary>Hands the track to the rider, as level assembly does.</summary>
    public RiderRig Ride()
    {
        Rider.InitFollower(Track);
        return this;
    }

    public void Frame() => Bare.Frame();

    public void Frames(int n) => Bare.Frames(n);

    public void Seconds(float s) => Bare.Seconds(s);

    /// <summary>Steps one frame in which <paramref name="action"/> runs during the components' updates, as a trigger's call would.</summary>
    public void FrameCalling(Action action)
    {
        var o = Bare.Object("Caller");
        var caller = o.AddComponent<FrameCaller>();
        caller.action = action;
        // A component added between frames starts, and updates, in the next frame.
        Frame();
        Component.DestroyImmediate(o);
    }

    /// <summary>Fails (throws) when anything logged an error, listing the errors.</summary>
    public void AssertNoErrors()
    {
        if (World.Log.ErrorCount != 0) throw new RigCheckException("errors: " + string.Join("\n", Bare.Capture.Errors.Select(e => e.Text)));
    }

    public void Dispose() => Bare.Dispose();
}
