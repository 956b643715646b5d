/*
 * Builds a small world by hand (camera, rider with gun, floor, rows of golems), lets it settle,
 * then spends one fixed-length round on each golem. The input callback works from the frame number
 * alone: it queues a pointer press on a forearm at the start of a round and a release later, so
 * the gun is driven through the input system rather than called directly. Per-frame byte counts
 * are sorted afterwards by their place in the round, and a mismatch between rounds and throws
 * aborts before any figure is printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Input;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Ragdoll;
using GolemRail.Engine.Splines;
using GolemRail.Game.Enemies;
using GolemRail.Game.Player;
using GolemRail.Game.Session;
using GolemRail.Game.Shooting;
using GolemRail.Testing;
using RCamera = GolemRail.Engine.Rendering.Camera;

namespace GolemRail.Bench;

/// <summary>
/// The "limbs" suite: the limb gun in front of standing shipped golems, grabbing a forearm, holding it at the muzzle
/// and throwing it, over and over. Reports the bytes allocated by frames while holding (the steady state) and by each
/// grab-and-throw, and the mean frame time.
/// </summary>
public static class LimbSuite
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Frames from press to release: 90 at 1/60 s is 1.5 s. With the 12 frames after the release, a
    /// round lasts 102 frames.
    /// </summary>
    private const int HoldFrames = 90;

    public static void Run(bool isShort)
    {
        var world = new World(1);
        world.MakeCurrent();
        var input = new InputSystem();
        world.AddSystem(input);
        PhysicsWorld.Of(world).Gravity = new Vector3(0f, -9.81f, 0f);
        ContentTypes.Register(typeof(GameManager).Assembly);
        var content = new ContentLibrary(Repo.Content, LayerNames.Lookup);

        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Tag = RCamera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0f, 2f, -6f);
        var camera = cameraObject.AddComponent<RCamera>();

        var riderObject = world.CreateObject("Rider");
        var rider = riderObject.AddComponent<PlayerController>();
        rider.splineFollower = riderObject.AddComponent<SplineFollower>();
        var gunObject = world.Instantiate(content.LoadTemplate("Player/LimbGun"), riderObject.Transform);
        gunObject.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var gun = gunObject.GetComponent<PlayerLimbDisconnector>()!;

        var floor = world.CreateObject("Floor");
        floor.Layer = LayerNames.Lookup("Ground")!.Value;
        // The box is 1 high and centred at -0.5, so its top face lies at y = 0, the height at
        // which the golems are placed.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(80f, 1f, 80f);

        int rounds = isShort ? 10 : 40;
        var golems = new List<EnemyGolem>();
        // Ten golems to a row: number 13 stands at x = -6 + 3 * 1.3 = -2.1, z = 6 + 1 * 2 = 8.
        for (int i = 0; i < rounds; i++)
            golems.Add(world.Instantiate(content.LoadTemplate("Enemies/GolemNormal"), new Vector3(-6f + (i % 10) * 1.3f, 0f, 6f + (i / 10) * 2f), Quaternion.Identity, null)
                .GetComponent<EnemyGolem>()!);
        world.Frame(Dt);
        foreach (var g in golems) g.enemyRagdoll!.SetState(RagdollState.Active);
        for (int i = 0; i < 60; i++) world.Frame(Dt);

        // One round per golem: press on its forearm, hold, release, and let the throw fly.
        const int cycle = HoldFrames + 12;
        int grabs = 0;
        Rigidbody? arm = null;
        void EndRound()
        {
            // Must run before arm moves on to the next golem, because it checks the forearm of the
            // round just finished: once the gun has no muscle, that body may not still be
            // kinematic.
            if (gun.muscle is null && arm!.isKinematic) throw new InvalidOperationException("a forearm was left held");
            grabs++;
        }

        // There are no warm-up frames, so the callback's index and the index into run.Bytes give
        // the same place in a round.
        var run = FrameLoop.Run(0, golems.Count * cycle, _ => world.Frame(Dt), i =>
        {
            int f = i % cycle;
            if (f == 0)
            {
                if (i > 0) EndRound();
                arm = golems[i / cycle].enemyRagdoll!.GetMuscle(HumanoidBone.LowerArmR)!.rigidbody;
                // Projected afresh each round, since the forearm has moved with the simulation
                // since the golem was placed.
                var screen = camera.WorldToScreenPoint(arm.Position, input.ScreenSize);
                input.Enqueue(new PointerEvent(0, PointerEventKind.Down, new Vector2(screen.X, screen.Y)));
            }
            else if (f == HoldFrames)
            {
                input.Enqueue(new PointerEvent(0, PointerEventKind.Up, Vector2.Zero));
            }
        });
        // The callback closes a round only when the next one starts, so the last is closed here
        // and grabs equals the number of golems.
        EndRound();

        long holdBytes = 0, cycleBytes = 0, worstHold = 0;
        int holdCount = 0, frames = run.Frames;
        // Places 3 to 89 of a round count as holding, 87 frames; the other 15 (0 to 2 and 90 to
        // 101) are charged to the grab and throw.
        for (int i = 0; i < frames; i++)
        {
            long bytes = run.Bytes[i];
            // The frames of the press and the release carry the grab and the throw routine.
            if (i % cycle is > 2 and < HoldFrames) { holdBytes += bytes; holdCount++; worstHold = Math.Max(worstHold, bytes); }
            else cycleBytes += bytes;
        }

        // grabs counts rounds whether or not the press caught anything, which is why a missed
        // forearm shows up as a difference.
        if (gun.ThrowsStarted != grabs) throw new InvalidOperationException($"{gun.ThrowsStarted} throws for {grabs} presses: a grab missed");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"limbs: {frames} frames, {grabs} grabs and throws, {run.Elapsed.TotalMilliseconds * 1000 / frames:F1} us per frame"));
        // Integer division rounds down, so a rare small allocation can print as 0 B on average and
        // show only in the worst frame.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"limbs alloc per frame while holding: {holdBytes / Math.Max(1, holdCount)} B (worst frame {worstHold} B)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"limbs alloc per grab and throw: {cycleBytes / Math.Max(1, grabs)} B"));
    }
}
