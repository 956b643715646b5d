/*
 * Checks the shipped content itself, first as loaded data and then through a running game. The
 * data test holds the table, its random intervals and the pieces to the rules that lookup and
 * placement depend on, so a bad content edit fails here. The game test compares what the level
 * manager hands out with the holder's rows.
 */
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Game.Levels;
using GolemRail.Game.Session;
using GolemRail.Game.Tests.Harness;

namespace GolemRail.Game.Tests.Levels;

/// <summary>The matrix the game ships with, read from the content and from a running game.</summary>
public sealed class ShippedMatrixTests
{
    [Fact]
    public void TheShippedTable_HasThirtyPresentRows_IntervalsInsideIt_AndPiecesWithBothAnchors()
    {
        ContentTypes.Register(typeof(GameManager).Assembly);
        var content = new ContentLibrary(Repo.Content, LayerNames.Lookup);
        var (holder, manager) = MatrixAuthoring.Load(content);

        Assert.True(holder.levels.Count >= 30, $"{holder.levels.Count} rows");
        Assert.All(holder.levels, row => Assert.True(row.IsPresent));
        Assert.NotEmpty(holder.randomLevelIntervals);
        // These are the conditions GetLevel needs once the level index is past the table: a start
        // not below 0, an end not before the start, and an end inside the table.
        Assert.All(holder.randomLevelIntervals, i => Assert.True(i.x >= 0 && i.x <= i.y && i.y < holder.levels.Count, $"interval {i}"));
        Assert.NotNull(manager);
        Assert.True(manager!.holders.Count >= 30);

        // Adds every template in the Pieces folder to those used in the table, so a piece no row
        // uses yet is checked too.
        var pieces = holder.levels.SelectMany(r => r.GetLevel()).Distinct()
            .Concat(content.ListFolder("Pieces").Select(name => content.LoadTemplate("Pieces/" + name)));
        foreach (var piece in pieces)
        {
            // Checked before the children are read by index. Their order counts as well: Exit is
            // child 0 and Entry is child 1.
            Assert.True(piece.Transform.ChildCount >= 2, $"{piece.Name} lacks its anchors");
            Assert.Equal(("Exit", "Entry"), (piece.Transform.GetChild(0).SceneObject.Name, piece.Transform.GetChild(1).SceneObject.Name));
        }
    }

    [Fact]
    public void TheRunningGame_GetsRowZeroForAFreshCounter_AndADrawnRowPastTheTable()
    {
        using var game = new GameFixture(seed: 3);
        game.Seconds(2);
        game.AssertNoErrors();

        var holder = LevelMatrixHolder.Instance!;
        Assert.NotNull(LevelMatrixManager.Instance);
        Assert.Equal(holder.levels[0].GetLevel().Select(p => p.Name), game.Levels.GetLevelPrefabs().Select(p => p.Name));

        LevelManager.LevelCount = holder.levels.Count + 50;
        var drawn = game.Levels.GetLevelPrefabs().Select(p => p.Name).ToList();
        // The drawn row is not known in advance, so any row with the same piece names in the same
        // order is accepted.
        Assert.Contains(holder.levels, row => row.GetLevel().Select(p => p.Name).SequenceEqual(drawn));
    }
}
