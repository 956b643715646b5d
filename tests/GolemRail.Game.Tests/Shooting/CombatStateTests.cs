/*
 * Builds a small fight in a CombatRig, fires for one second and checks the numbers StateSnapshot
 * reports for shots, projectiles and enemies.
 */
using System.Numerics;
using GolemRail.Game.Enemies;
using GolemRail.Game.Hosting;
using GolemRail.Game.Session;

namespace GolemRail.Game.Tests.Shooting;

public sealed class CombatStateTests
{
    [Fact]
    public void TheSnapshot_CountsShotsProjectilesAndEnemies_WithEachActiveGroupsClosestEnemy()
    {
        using var rig = new CombatRig();
        rig.AddGun();
        var platform = rig.Bare.Object("Platform");
        // Kept inactive while the cubes are added, so that they are already its children when the
        // group wakes.
        platform.SetActive(false);
        rig.Instantiate("Enemies/Cube", new Vector3(0f, 0.5f, 6f), platform.Transform).Name = "Near";
        rig.Instantiate("Enemies/Cube", new Vector3(3f, 0.5f, 9f), platform.Transform).Name = "Far";
        var group = platform.AddComponent<EnemyGroup>();
        platform.SetActive(true);
        rig.Frame();
        GameManager.CanPlay = true;
        group.ActivateEnemyGroup();
        rig.Press(new Vector2(0.5f, 0.9f)); // low, under the cubes
        rig.Seconds(1f);

        var state = StateSnapshot.Build(rig.World);
        Assert.Equal(2, (int)state["shots"]!);
        var projectiles = state["projectiles"]!.AsObject();
        Assert.Equal(2, (int)projectiles["alive"]!);
        // Each live projectile is either flying or stuck. Only the sum is checked, so the test
        // does not depend on when one lands.
        Assert.Equal(2, (int)projectiles["flying"]! + (int)projectiles["stuck"]!);
        var enemies = state["enemies"]!.AsObject();
        Assert.Equal(2, (int)enemies["total"]!);
        Assert.Equal(2, (int)enemies["alive"]!);
        var active = Assert.Single(enemies["activeGroups"]!.AsArray())!.AsObject();
        // Near stands 6 away along z; Far, at x = 3 and z = 9, is about 9.49 away on the ground.
        Assert.Equal("Near", (string)active["closest"]!);
        Assert.Equal(6f, (float)active["distance"]!, 1e-3f);
    }
}
