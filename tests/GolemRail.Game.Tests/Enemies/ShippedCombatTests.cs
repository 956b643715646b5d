/*
 * Checks the game's own content for combat. One test instantiates the level pieces one by one and
 * inspects their enemy groups; the other plays the first level through with nothing but a tap and
 * a held finger.
 */
using System.Numerics;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Input;
using GolemRail.Game.Enemies;
using GolemRail.Game.Session;
using GolemRail.Game.Shooting;
using GolemRail.Game.Tests.Harness;

namespace GolemRail.Game.Tests.Enemies;

public sealed class ShippedCombatTests
{
    [Fact]
    public void EveryShippedPlatformGroup_HasEnemiesToShoot()
    {
        // The game's component types are registered before the library loads templates that use
        // them.
        ContentTypes.Register(typeof(GameManager).Assembly);
        var library = new ContentLibrary(Repo.Content, LayerNames.Lookup);
        using var w = new BareWorld();
        int groups = 0;
        foreach (var path in library.AllResources())
        {
            if (!path.StartsWith("Pieces/", StringComparison.Ordinal)) continue;
            var piece = w.World.Instantiate(library.LoadTemplate(path));
            var found = new List<EnemyGroup>();
            piece.GetComponentsInChildren(found);
            foreach (var g in found)
            {
                groups++;
                Assert.True(g.enemyCharacters.Count > 0, $"{path}: {g.Transform.GetPath()} has no enemies");
                // Enemies must be direct children of their group, not merely somewhere below it.
                Assert.All(g.enemyCharacters, e => Assert.Same(g.Transform, e.Transform.Parent));
            }

            // Removed at once, so pieces do not pile up in the shared world.
            Component.DestroyImmediate(piece);
        }

        // Without a minimum, the test would pass if no piece or group were found at all.
        Assert.True(groups >= 6, $"only {groups} enemy groups in the shipped pieces");
    }

    [Fact]
    public void HoldingTheFingerThroughTheFirstLevel_ShootsItsCubesAndWinsIt()
    {
        using var game = new GameFixture();
        game.Until(() => game.Level is { _levelIsDone: true }, 300, "the level being ready");
        game.Tap("StartButton");
        game.Seconds(0.5f);
        // No Up event follows, so the finger stays down for the rest of the level.
        game.World.GetSystem<InputSystem>()!.Enqueue(new PointerEvent(0, PointerEventKind.Down, new Vector2(640f, 324f)));

        var groups = new List<EnemyGroup>();
        game.World.FindAll(groups);
        Assert.NotEmpty(groups);
        // Waiting in stages makes a timeout show how far play got: engaging, killing or winning.
        game.Until(() => groups.Any(g => g.IsGroupActive), 1800, "a group engaging");
        game.Until(() => groups.Any(g => g.enemyCharacters.Any(e => !e.IsAlive())), 600, "a cube dying");
        game.Until(() => game.Ui._winUI!.ActiveInHierarchy, 3600, "the win screen");

        Assert.All(groups, g => Assert.All(g.enemyCharacters, e => Assert.False(e.IsAlive())));
        Assert.True(PlayerShooter.I!.ShotsFired > 3);
        game.AssertNoErrors();
    }
}
