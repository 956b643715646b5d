/*
 * Loads a whole level and checks that its golems are registered with it, have active ragdolls once
 * it is ready, and are still alive and upright after some seconds of physics.
 */
using GolemRail.Engine.Core;
using GolemRail.Engine.Ragdoll;
using GolemRail.Game.Enemies;
using GolemRail.Game.Tests.Harness;

namespace GolemRail.Game.Tests.Enemies;

public sealed class LevelGolemTests
{
    [Fact]
    public void AReadyLevel_HasItsMiddlePiecesGolemsActive_StandingOnTheirPlatform()
    {
        using var game = new GameFixture();
        game.Until(() => game.Level is { _levelIsDone: true }, what: "the level being ready");
        var level = game.Level;
        var all = new List<EnemyGolem>();
        game.World.FindAll(all);
        Assert.NotEmpty(level.tempBots);
        Assert.Equal(all.Count, level.tempBots.Count); // the shipped start and end pieces carry none
        foreach (var golem in level.tempBots)
        {
            Assert.Equal(RagdollState.Active, golem.enemyRagdoll!.State);
        }

        // Four seconds give a badly balanced golem time to fall.
        game.Seconds(4f);
        foreach (var golem in level.tempBots)
        {
            var ragdoll = golem.enemyRagdoll!;
            // Height is measured from the ragdoll's own pose position, so the check does not
            // depend on how high the platform lies.
            float feet = ragdoll.posePosition.Y;
            float head = ragdoll.GetMuscle(HumanoidBone.Head)!.rigidbody.Position.Y;
            Assert.True(head - feet > 1.5f, $"{golem.Name} is not standing: head at {head}, ground at {feet}");
            Assert.True(golem.IsAlive());
        }

        game.AssertNoErrors();
    }
}
