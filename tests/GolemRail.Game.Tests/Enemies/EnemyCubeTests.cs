/*
 * Tests how an enemy cube reacts to aggro and to projectiles, and how an enemy measures its
 * distance to the rider. The cube tests fire real projectiles and let the rig run until they
 * arrive, with GameManager.CanPlay deciding whether a hit counts. The distance test only places
 * objects and compares numbers.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Rendering;
using GolemRail.Game.Enemies;
using GolemRail.Game.Session;
using GolemRail.Game.Shooting;
using GolemRail.Game.Tests.Shooting;

namespace GolemRail.Game.Tests.Enemies;

public sealed class EnemyCubeTests
{
    /// <summary>
    /// Spawns the projectile template under the rig's road, turned from the start point towards the
    /// target. The two points must differ, or there is no direction to look along.
    /// </summary>
    private static Projectile Fire(CombatRig rig, Vector3 from, Vector3 at)
    {
        var o = rig.World.Instantiate(CombatRig.Template("Player/Projectile"), from, Angles.LookRotation(at - from), rig.Road);
        var p = o.GetComponent<Projectile>()!;
        p.InitBullet(Vector3.Zero);
        return p;
    }

    [Fact]
    public void AggroTurnsOnlyThisCubeRed_AndAHitWhilePlaying_KillsItOnce_GreyAndFalling()
    {
        using var rig = new CombatRig();
        var cube = rig.Instantiate("Enemies/Cube", new Vector3(0f, 1f, 8f)).GetComponent<EnemyCube>()!;
        var other = rig.Instantiate("Enemies/Cube", new Vector3(4f, 1f, 8f)).GetComponent<EnemyCube>()!;
        var renderer = cube.GetComponent<MeshRenderer>()!;
        // Read before aggro as the reference: the red must appear only in this renderer's draw
        // colour, while the material's own colour and the other cube stay as they were.
        var shared = renderer.material!.Color;
        int deaths = 0;
        cube.onDeath += _ => deaths++;
        rig.Frame();

        cube.StartAggro(rig.Rider.Transform);
        Assert.Equal(EnemyCube.AggroColor, renderer.DrawColor);
        Assert.Equal(shared, other.GetComponent<MeshRenderer>()!.DrawColor);
        Assert.Equal(shared, renderer.material.Color);

        GameManager.CanPlay = true;
        Fire(rig, new Vector3(0f, 1f, 2f), cube.Transform.Position);
        // The projectile starts 6 units from the cube's centre and needs this time to arrive.
        rig.Seconds(0.6f);
        Assert.False(cube.IsAlive());
        Assert.Equal(1, deaths);
        Assert.Equal(EnemyCube.DeadColor, renderer.DrawColor);
        var body = cube.GetComponent<Rigidbody>()!;
        Assert.False(body.isKinematic);
        Assert.True(body.useGravity);
        rig.Seconds(0.5f);
        // The cube began at height 1, so being below 0.5 shows that it really falls and has not
        // just had gravity switched on.
        Assert.True(cube.Transform.Position.Y < 0.5f, $"the dead cube stayed at {cube.Transform.Position}");

        // A second hit on the dead cube raises nothing.
        Fire(rig, cube.Transform.Position + new Vector3(0f, 0f, -3f), cube.Transform.Position);
        rig.Seconds(0.5f);
        Assert.Equal(1, deaths);
        Assert.True(other.IsAlive());
        rig.AssertNoErrors();
    }

    [Fact]
    public void AHitWithPlayOff_OrFromAnObjectOutsideTheProjectileLayers_LeavesTheCubeAlive()
    {
        using var rig = new CombatRig();
        var cube = rig.Instantiate("Enemies/Cube", new Vector3(0f, 1f, 8f)).GetComponent<EnemyCube>()!;
        rig.Frame();
        var early = Fire(rig, new Vector3(0f, 1f, 2f), cube.Transform.Position);
        rig.Seconds(0.6f);
        Assert.True(cube.IsAlive());
        Component.DestroyImmediate(early.GameObject); // it rests against the cube and would touch it again

        GameManager.CanPlay = true;
        var stray = Fire(rig, new Vector3(0f, 1f, 2f), cube.Transform.Position);
        // The layer is changed before the next frame runs, so the projectile is already outside
        // its usual layer when it reaches the cube. Play is on here, which leaves the layer as the
        // reason the cube survives.
        stray.GameObject.Layer = 0;
        rig.Seconds(0.6f);
        Assert.True(cube.IsAlive());
        Assert.Equal(Vector3.Zero, cube.GetComponent<Rigidbody>()!.Velocity);
    }

    [Fact]
    public void Distance_IsHorizontal_FromTheComparedPoint_OrFromTheEnemyItself()
    {
        using var rig = new CombatRig();
        rig.Rider.Transform.Position = new Vector3(1f, 0f, 1f);
        var enemy = rig.Bare.Add<EnemyCharacter>("Enemy");
        enemy.Transform.Position = new Vector3(1f, 3f, 5f);
        // The rider is at (1, 0, 1) and the enemy at (1, 3, 5): 4 along z. Counting the height of
        // 3 would give 5.
        Assert.Equal(4f, enemy.GetDistanceToPlayer(), 1e-5f);
        Assert.Same(enemy.Transform, enemy.comparedTransform);
        Assert.Same(enemy.Transform, enemy.playerLookAtTargetT);

        var holder = rig.Bare.Object("Holder");
        // Kept inactive so that the compared point is set before the enemy wakes and is not
        // replaced by the enemy's own transform.
        holder.SetActive(false);
        var head = rig.Bare.Object("Head", holder).Transform;
        head.Position = new Vector3(4f, 9f, 5f);
        var golem = holder.AddComponent<EnemyCharacter>();
        golem.comparedTransform = head;
        holder.SetActive(true);
        // From the rider to the head is 3 along x and 4 along z, hence 5; the head's height of 9
        // is ignored. The look-at target still falls back to the enemy itself.
        Assert.Equal(5f, golem.GetDistanceToPlayer(), 1e-5f);
        Assert.Same(holder.Transform, golem.playerLookAtTargetT);
    }
}
