using System.Numerics;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Input;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Rendering;
using GolemRail.Engine.Splines;
using GolemRail.Game.Enemies;
using GolemRail.Game.Levels;
using GolemRail.Game.Player;
using GolemRail.Game.Session;
using GolemRail.Game.Shooting;
using GolemRail.Game.UI;
using RCamera = GolemRail.Engine.Rendering.Camera;

namespace GolemRail.Testing;

/// <summary>
/// A small combat scene built in code: a camera looking down +z, a rider at the origin, the level's road, the effect
/// pool with the shipped muzzle flash, and (on request) the shipped gun, session and enemies. Real content templates,
/// no main scene.
/// </summary>
public sealed class CombatRig : IDisposable
{
    private static readonly ContentLibrary Library = CreateLibrary();

    /// <param name="seed">The world's random seed.</param>
    /// <param name="muzzleFlashes">How many muzzle flashes the effect pool holds.</param>
    public CombatRig(int seed = 1, int muzzleFlashes = 3)
    {
        Bare = new BareWorld(seed);
        Input = new InputSystem { ScreenSize = new Vector2(1280f, 720f) };
        World.AddSystem(Input);
        PhysicsWorld.Of(World).Gravity = new Vector3(0f, -9.81f, 0f);

        var camera = Bare.Object("Main Camera");
        camera.Tag = RCamera.MainCameraTag;
        camera.Transform.Position = new Vector3(0f, 2f, -6f);
        camera.AddComponent<RCamera>();

        var riderObject = Bare.Object("Rider");
        Follower = riderObject.AddComponent<SplineFollower>();
        Rider = riderObject.AddComponent<PlayerController>();
        Rider.splineFollower = Follower;

        var levelObject = Bare.Object("Level");
        Level = levelObject.AddComponent<LevelScript>();
        Level.Enabled = false; // its own set-up needs the level catalogue; only its road is used here
        Road = Bare.Object("Road", levelObject).Transform;
        Level._levelRoadParent = Road;
        LevelManager._currentLevel = Level;

        var poolObject = Bare.Object("Pooler");
        poolObject.SetActive(false);
        Pooler = poolObject.AddComponent<ObjectPooler>();
        Pooler.Pools.Add(new ObjectPooler.Pool { Type = ObjectPooler.ObjectType.GunShootParticle, Prefab = Template("Effects/MuzzleFlash"), Size = muzzleFlashes });
        poolObject.SetActive(true);
    }

    public BareWorld Bare { get; }

    public World World => Bare.World;

    public InputSystem Input { get; }

    public SplineFollower Follower { get; }

    public PlayerController Rider { get; }

    public LevelScript Level { get; }

    public Transform Road { get; }

    public ObjectPooler Pooler { get; }

    public LogCapture Capture => Bare.Capture;

    public static SceneObject Template(string path) => Library.LoadTemplate(path);

    /// <summary>The shipped gun (or the gun template at <paramref name="path"/>), on the rider at (0, 1, 0).</summary>
    public PlayerShooter AddGun(string path = "Player/Gun")
    {
        var gun = World.Instantiate(Template(path), Rider.Transform);
        gun.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        return gun.GetComponent<PlayerShooter>()!;
    }

    /// <summary>The session's play switch and fail path: the session flow with the screens it switches between.</summary>
    public GameManager AddSession()
    {
        var ui = Bare.Object("Screens");
        ui.SetActive(false);
        var manager = ui.AddComponent<UIManager>();
        manager._beforeGame = Bare.Object("BeforeGame", ui);
        manager._inGameUI = Bare.Object("Ingame", ui);
        manager._winUI = Bare.Object("Win", ui);
        manager._failUI = Bare.Object("Fail", ui);
        ui.AddComponent<ProgressBarManager>();
        ui.SetActive(true);
        var session = Bare.Add<GameManager>("GameManager");
        session.Enabled = false; // no level catalogue here: the flow's own start is not wanted
        return session;
    }

    /// <summary>The tuning hub with the look-at rig, as the main scene has them.</summary>
    public GameControl AddHub(Action<GameControl>? configure = null)
    {
        var rigObject = Bare.Object("LookAtRig");
        rigObject.SetActive(false);
        var lookAt = rigObject.AddComponent<ObjectsToBeLookedAt>();
        lookAt.preciseFollower = Bare.Object("PreciseFollower", rigObject).Transform;
        lookAt.lateFollower = Bare.Object("LateFollower", rigObject).Transform;
        rigObject.SetActive(true);

        var hubObject = Bare.Object("GameControl");
        hubObject.SetActive(false);
        var hub = hubObject.AddComponent<GameControl>();
        hub.objectsToBeLookedAt = lookAt;
        hub.projectileLayerMask = 1 << LayerNames.Lookup("Projectile")!.Value;
        configure?.Invoke(hub);
        hubObject.SetActive(true);
        return hub;
    }

    public SceneObject Instantiate(string path, Vector3 position, Transform? parent = null) =>
        World.Instantiate(Template(path), position, Quaternion.Identity, parent);

    public void Press(Vector2 normalized) => Input.Enqueue(new PointerEvent(0, PointerEventKind.Down, normalized * Input.ScreenSize));

    public void Move(Vector2 normalized) => Input.Enqueue(new PointerEvent(0, PointerEventKind.Move, normalized * Input.ScreenSize));

    public void Release() => Input.Enqueue(new PointerEvent(0, PointerEventKind.Up, Vector2.Zero));

    public void Frame() => Bare.Frame();

    public void Frames(int n) => Bare.Frames(n);

    public void Seconds(float s) => Bare.Seconds(s);

    /// <summary>Live projectiles under the road.</summary>
    public List<Projectile> Projectiles()
    {
        var all = new List<Projectile>();
        World.FindAll(all);
        return all;
    }

    /// <summary>Fails (throws) when anything logged an error, listing the errors.</summary>
    public void AssertNoErrors()
    {
        if (Capture.Errors.Any()) throw new RigCheckException("errors: " + string.Join("\n", Capture.Errors.Select(e => e.Text)));
    }

    public void Dispose()
    {
        GameManager.CanPlay = false;
        LevelManager._currentLevel = null;
        Bare.Dispose();
    }

    private static ContentLibrary CreateLibrary()
    {
        ContentTypes.Register(typeof(GameManager).Assembly);
        return new ContentLibrary(Repo.Content, LayerNames.Lookup);
    }
}
