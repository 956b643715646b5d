/*
 * Tests an enemy group from activation to its end: choosing the closest enemy, stopping and
 * turning the rider, holding the look-at on a dying enemy, failing the level when an enemy gets
 * too close, and spawning enemies at random. Most of the tests build a group of counting enemies
 * on a platform, activate it, then move or kill enemies and let the rig run. The rider stands at
 * the origin, so an enemy's position gives its distance directly. Tests of the level failing also
 * need a session and GameManager.CanPlay switched on.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Game.Enemies;
using GolemRail.Game.Session;
using GolemRail.Game.Tests.Shooting;

namespace GolemRail.Game.Tests.Enemies;

public sealed class EnemyGroupTests
{
    /// <summary>An enemy that counts what its group asks of it.</summary>
    private sealed class ProbeEnemy : EnemyCharacter
    {
        /// <summary>
        /// The overrides count and do not call the base class, so these enemies stay where a test
        /// puts them. Dying is not overridden and runs the real code.
        /// </summary>
        public int Aggro, Killed, GroupEnded;

        public override void StartAggro(Transform newAggroTargetT) => Aggro++;

        public override void OnPlayerKilled() => Killed++;

        public override void GroupDied() => GroupEnded++;
    }

    /// <summary>A group on a platform object whose enemies stand at the given places (the rider is at the origin).</summary>
    private static (EnemyGroup Group, List<ProbeEnemy> Enemies) Group(CombatRig rig, params Vector3[] places)
    {
        var platform = rig.Bare.Object("Platform");
        // The platform wakes only after its enemies and the group component are added, so the
        // group finds them as its children. Activating the group is left to the test.
        platform.SetActive(false);
        var enemies = new List<ProbeEnemy>();
        for (int i = 0; i < places.Length; i++)
        {
            var e = rig.Bare.Object("Enemy" + i, platform);
            e.Transform.Position = places[i];
            enemies.Add(e.AddComponent<ProbeEnemy>());
        }

        var group = platform.AddComponent<EnemyGroup>();
        platform.SetActive(true);
        return (group, enemies);
    }

    [Theory]
    // the current closest moves to 5.05; the other to this distance; whether it takes over
    [InlineData(5.0f, false)]
    [InlineData(4.96f, false)]
    [InlineData(4.9f, true)]
    [InlineData(3f, true)]
    [InlineData(7f, false)]
    public void TheClosestEnemy_ChangesOnlyForOneMoreThanATenthCloser(float other, bool switches)
    {
        // The margin is 0.1 units, not ten percent: against 5.05, a distance of 4.96 is only 0.09
        // closer and changes nothing, while 4.9 is 0.15 closer and takes over.
        using var rig = new CombatRig();
        var (group, e) = Group(rig, new Vector3(0f, 0f, 4f), new Vector3(0f, 0f, 6f));
        group.ActivateEnemyGroup();
        Assert.Same(e[0], group.ClosestEnemy);

        e[0].Transform.Position = new Vector3(0f, 0f, 5.05f);
        // With the height of 2 counted, 4.9 would become about 5.29 and the switch expected for it
        // would not happen.
        e[1].Transform.Position = new Vector3(other, 2f, 0f); // height never counts
        rig.Seconds(0.25f);
        Assert.Same(switches ? e[1] : e[0], group.ClosestEnemy);
        Assert.Same(group.ClosestEnemy!.playerLookAtTargetT, group.GetLookAtTarget());
    }

    [Fact]
    public void Activation_SetsEveryLivingEnemyChasing_StopsTheRiderAndTurnsItToTheClosest()
    {
        using var rig = new CombatRig();
        rig.Follower.followSpeed = 3f;
        rig.Rider.targetSpeed = 3f;
        var (group, e) = Group(rig, new Vector3(0f, 0f, 9f), new Vector3(1f, 0f, 6f), new Vector3(-1f, 0f, 7f));
        // Killed before activation, so it must get no aggro call. The living ones are 9 and about
        // 6.08 away, which makes the second the closest.
        e[2].Die();

        group.ActivateEnemyGroup();

        Assert.Equal(new[] { 1, 1, 0 }, e.Select(x => x.Aggro));
        Assert.Same(e[1], group.ClosestEnemy);
        Assert.True(group.IsGroupActive);
        Assert.Equal(1f, rig.Rider.targetBlend);
        Assert.Equal(0f, rig.Rider.targetSpeed);
        // The speed from before the stop is kept here, while the target speed drops to zero.
        Assert.Equal(3f, rig.Rider.lastSpeed);
    }

    [Fact]
    public void TheLookAtRig_FollowsTheClosestEnemy_AndLetsGoWhenTheGroupIsDone_AfterTheHubsHold()
    {
        using var rig = new CombatRig();
        var hub = rig.AddHub(h => h.dyingEnemyLookAtOverrideDuration = 0.3f);
        var (group, e) = Group(rig, new Vector3(0f, 0f, 5f), new Vector3(2f, 0f, 7f));
        var head = rig.Bare.Object("Head", e[1].GameObject).Transform;
        // Set after the enemy has woken, so it replaces the default target. The rig must then
        // follow the head and not the enemy's own transform.
        e[1].playerLookAtTargetT = head;
        var lookAt = hub.objectsToBeLookedAt!;

        group.ActivateEnemyGroup();
        Assert.Same(e[0].Transform, lookAt.preciseTarget);
        e[0].Die();
        // 0.25 s is still inside the hub's hold of 0.3 s; the further 0.1 s below passes its end,
        // and the look-at moves to the second enemy.
        rig.Seconds(0.25f);
        Assert.Same(e[0].Transform, lookAt.preciseTarget);
        rig.Seconds(0.1f);
        Assert.Same(head, lookAt.preciseTarget);

        e[1].Die();
        rig.Seconds(2f);
        Assert.Null(lookAt.preciseTarget);
        Assert.False(group.IsGroupActive);
    }

    [Fact]
    public void AGroupWhoseEnemiesAreAllDead_IgnoresActivation()
    {
        using var rig = new CombatRig();
        rig.Rider.targetSpeed = 3f;
        var (group, e) = Group(rig, new Vector3(0f, 0f, 5f));
        e[0].Die();
        rig.Seconds(1f);

        group.ActivateEnemyGroup();

        Assert.False(group.IsGroupActive);
        Assert.Equal(0, e[0].Aggro);
        // A refused activation must leave the rider alone: it keeps its speed and is not turned.
        Assert.Equal(3f, rig.Rider.targetSpeed);
        Assert.Equal(0f, rig.Rider.targetBlend);
    }

    [Fact]
    public void ASecondDeath_RestartsTheLookAtHold_AndTheRiderResumesAfterTheLastDeath()
    {
        using var rig = new CombatRig();
        rig.Follower.followSpeed = 2.5f;
        var (group, e) = Group(rig, new Vector3(0f, 0f, 5f), new Vector3(0f, 0f, 6f), new Vector3(0f, 0f, 8f));
        group.ActivateEnemyGroup();
        rig.Seconds(0.1f);

        e[0].Die();
        rig.Seconds(0.5f);
        Assert.True(group.IsHoldingOnDeath);
        Assert.Same(e[0], group.ClosestEnemy); // the dying enemy keeps the look-at during the hold
        e[1].Die();
        rig.Seconds(0.7f); // 1.2 s after the first death, 0.7 s after the second
        Assert.True(group.IsHoldingOnDeath);
        Assert.Same(e[0], group.ClosestEnemy);
        // Now 0.85 s after the second death. The hold has run out, and the closest enemy is chosen
        // again from the living.
        rig.Seconds(0.15f);
        Assert.False(group.IsHoldingOnDeath);
        Assert.Same(e[2], group.ClosestEnemy);
        Assert.Equal(new[] { e[2] }, group.AliveEnemies);

        // The last death: the hold, the next tick, then a second before the rider moves on.
        e[2].Die();
        // Time is taken from the world's clock, and the loop gives up after 3 s, so a rider that
        // never resumes fails the range check instead of hanging the test.
        double died = rig.World.Time.Time;
        Assert.Equal(0f, rig.Rider.targetSpeed);
        while (rig.Rider.targetSpeed == 0f && rig.World.Time.Time - died < 3.0) rig.Frame();
        // Taking off the one-second wait leaves 0.8 to 1.0 s for the hold and the tick after it.
        // One frame is added because the change is only seen once a frame has ended, and the last
        // term absorbs rounding.
        Assert.InRange(rig.World.Time.Time - died, 1.8, 2.0 + 1 / 60.0 + 1e-6);
        // The test set 2.5 on the follower only, so the resumed speed goes back to that value.
        Assert.Equal(2.5f, rig.Rider.targetSpeed);
        Assert.Equal(0f, rig.Rider.targetBlend);
        Assert.False(group.IsGroupActive);
        // The end of the group is told once to each enemy, including those that died earlier.
        Assert.All(e, x => Assert.Equal(1, x.GroupEnded));
    }

    [Theory]
    // the closest enemy's place (the rider at the origin, kill distance 1); whether the player is killed
    [InlineData(1f, 0f, 0f, false)]
    [InlineData(1f, 3f, 0f, false)]
    [InlineData(0.999f, 0f, 0f, true)]
    [InlineData(0f, 3f, 0.5f, true)]
    public void AnEnemyCloserThanTheKillDistance_FailsTheLevel_ButOneExactlyAtItDoesNot(float x, float y, float z, bool killed)
    {
        using var rig = new CombatRig();
        rig.AddSession();
        rig.Frame();
        GameManager.CanPlay = true;
        var (group, e) = Group(rig, new Vector3(0f, 0f, 4f), new Vector3(0f, 0f, 9f));
        group.ActivateEnemyGroup();
        rig.Frame();
        Assert.True(GameManager.CanPlay);

        // Only the horizontal distance counts, and it must be strictly below 1. At (1, 3, 0) it is
        // exactly 1, so nothing happens; at (0, 3, 0.5) it is 0.5 and the player is killed,
        // although the enemy is about 3.04 away in space.
        e[0].Transform.Position = new Vector3(x, y, z);
        rig.Frame();

        Assert.Equal(!killed, GameManager.CanPlay);
        Assert.Equal(killed ? new[] { 1, 1 } : new[] { 0, 0 }, e.Select(p => p.Killed));
        rig.Seconds(0.5f);
        Assert.Equal(killed ? 1 : 0, e[0].Killed); // once: the fail switched play off
        rig.AssertNoErrors();
    }

    [Fact]
    public void DuringTheHold_TheDyingEnemysDistanceStillCountsForTheKill()
    {
        using var rig = new CombatRig();
        rig.AddSession();
        rig.Frame();
        GameManager.CanPlay = true;
        var (group, e) = Group(rig, new Vector3(0f, 0f, 3f), new Vector3(0f, 0f, 9f));
        group.ActivateEnemyGroup();
        e[0].Die();
        // The living enemy is 9 away, so only the dying one, moved to 0.5, can cause the failure.
        e[0].Transform.Position = new Vector3(0f, 0f, 0.5f);
        rig.Frame();
        Assert.False(GameManager.CanPlay);
        Assert.Equal(1, e[1].Killed);
        Assert.Equal(0, e[0].Killed); // only living enemies hear of it
    }

    [Fact]
    public void RandomSpawn_PlacesOneTemplatePerLocation_UnderTheGroup_AndCollectsThemWithThePlacedOnes()
    {
        using var rig = new CombatRig(seed: 7);
        var platform = rig.Bare.Object("Platform");
        platform.SetActive(false);
        // Already a child of the platform when the group wakes, so it is collected along with the
        // spawned ones and comes first in the list.
        var placed = rig.Instantiate("Enemies/Cube", new Vector3(0f, 0.5f, 4f), platform.Transform);
        var spots = new List<Transform>();
        for (int i = 0; i < 4; i++)
        {
            var spot = rig.Bare.Object("Spot" + i, platform).Transform;
            spot.Position = new Vector3(i * 2f, 0f, 8f);
            spots.Add(spot);
        }

        var group = platform.AddComponent<EnemyGroup>();
        // The spawn settings must be complete before the platform is activated, because the group
        // spawns and collects its enemies as it wakes.
        group.randomSpawn = true;
        group.randomlySpawnEnemiesManual = true;
        group.randomEnemyManualPrefabs = new List<SceneObject> { CombatRig.Template("Enemies/Cube"), CombatRig.Template("Enemies/CubeTall") };
        group.randomSpawnLocations = spots;
        platform.SetActive(true);

        Assert.Equal(5, group.enemyCharacters.Count);
        Assert.Same(placed.GetComponent<EnemyCharacter>(), group.enemyCharacters[0]);
        var spawned = group.enemyCharacters.Skip(1).ToList();
        // Spawned enemies follow the order of the locations, whichever of the two templates was
        // drawn. Height is not compared.
        for (int i = 0; i < 4; i++)
        {
            Assert.Same(platform.Transform, spawned[i].Transform.Parent);
            Assert.Equal(spots[i].Position.X, spawned[i].Transform.Position.X, 1e-4f);
            Assert.Equal(spots[i].Position.Z, spawned[i].Transform.Position.Z, 1e-4f);
        }

        Assert.Equal(5, group.AliveEnemies.Count);
        spawned[2].Die();
        // A death leaves the living list at once, without a frame in between.
        Assert.Equal(4, group.AliveEnemies.Count);
        rig.AssertNoErrors();
    }

    [Fact]
    public void ASpawnWithoutATemplate_LeavesItsPlaceEmpty()
    {
        using var rig = new CombatRig();
        var platform = rig.Bare.Object("Platform");
        platform.SetActive(false);
        var group = platform.AddComponent<EnemyGroup>();
        group.randomSpawn = true;
        group.randomlySpawnEnemiesAuto = true;
        // A type is requested but this test supplies no template for it, so the location yields no
        // enemy and no error.
        group.enemyTypes = new List<GolemEnemyTypes> { GolemEnemyTypes.Chongus };
        group.randomSpawnLocations = new List<Transform> { rig.Bare.Object("Spot", platform).Transform };
        platform.SetActive(true);

        Assert.Empty(group.enemyCharacters);
        // With no enemies at all, activation is ignored just as for a group whose enemies are
        // dead.
        group.ActivateEnemyGroup();
        Assert.False(group.IsGroupActive);
        rig.AssertNoErrors();
    }
}
