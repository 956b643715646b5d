using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Input;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Splines;
using GolemRail.Game.Enemies;
using GolemRail.Game.Levels;
using GolemRail.Game.Player;
using GolemRail.Game.Session;
using GolemRail.Game.Shooting;
using GolemRail.Testing;
using RCamera = GolemRail.Engine.Rendering.Camera;

namespace GolemRail.Bench;

/// <summary>
/// The "combat" suite: the shipped gun held down in front of an engaged group of shipped cubes it does not hit, with
/// projectiles in flight and expiring. Reports the bytes allocated by frames without a shot (the gun easing, the
/// projectiles' pull, the group's checks) and by each shot, and the mean frame time.
/// </summary>
public static class CombatSuite
{
    private const float Dt = 1f / 60f;

    public static void Run(bool isShort)
    {
        var (world, gun, group) = Build();
        int warm = 600, frames = isShort ? 1800 : 6000;
        var shotsBefore = new int[frames];
        var run = FrameLoop.Run(warm, frames, _ => world.Frame(Dt), i =>
        {
            if (i >= warm) shotsBefore[i - warm] = gun.ShotsFired;
        });

        // A shot's projectile gets its physics body at the next physics step, up to two frames later: those frames
        // count toward the shot.
        long quietBytes = 0, shotBytes = 0, worstQuiet = 0;
        int quietFrames = 0, shots = 0, lastShot = -100;
        for (int i = 0; i < frames; i++)
        {
            long bytes = run.Bytes[i];
            int after = i + 1 < frames ? shotsBefore[i + 1] : gun.ShotsFired;
            if (after > shotsBefore[i]) { lastShot = i; shots++; }
            if (i - lastShot <= 2) shotBytes += bytes;
            else { quietBytes += bytes; quietFrames++; worstQuiet = Math.Max(worstQuiet, bytes); }
        }

        if (!group.IsGroupActive || group.ClosestEnemy is null) throw new InvalidOperationException("the group was not engaged during the run");
        int flying = 0;
        var all = new List<Projectile>();
        world.FindAll(all);
        foreach (var p in all)
            if (p.isInit && !p.isActivated) flying++;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"combat: {frames} frames, {shots} shots, {flying} projectiles in flight at the end, {run.Elapsed.TotalMilliseconds * 1000 / frames:F1} us per frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"combat alloc per frame without a shot: {quietBytes / Math.Max(1, quietFrames)} B (worst frame {worstQuiet} B)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"combat alloc per shot: {shotBytes / Math.Max(1, shots)} B"));
    }

    private static (World, PlayerShooter, EnemyGroup) Build()
    {
        var rig = new CombatRig(muzzleFlashes: 4);
        var gun = rig.AddGun();

        // Cubes off to the side, out of the line of fire, so that they stay engaged for the whole run.
        var platform = rig.World.CreateObject("Platform");
        platform.SetActive(false);
        for (int i = 0; i < 6; i++)
            rig.Instantiate("Enemies/Cube", new Vector3(-12f - i * 1.5f, 0.5f, 10f + i), platform.Transform);
        var group = platform.AddComponent<EnemyGroup>();
        platform.SetActive(true);

        rig.Frame();
        // As at a level start: the gun is reset and its projectile pool filled.
        gun.ResetGun();
        GameManager.CanPlay = true;
        group.ActivateEnemyGroup();
        rig.Press(new Vector2(0.5f, 300f / 720f));
        return (rig.World, gun, group);
    }
}
