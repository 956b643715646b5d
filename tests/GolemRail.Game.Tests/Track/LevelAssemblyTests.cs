/*
 * Follows a level from its matrix row to a finished track with a rider on it, and on to the win at
 * the end. Pieces are placed one after another, each entry anchor meeting the previous exit, and
 * their splines are merged into the start piece's spline, which becomes the whole track. Layout
 * takes several frames, so the tests change the row, the level root or the rider before it starts
 * and then wait for the ready flag. Failure cases run for a fixed time instead, since that flag
 * never comes.
 */
using System.Numerics;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Splines;
using GolemRail.Game.Hosting;
using GolemRail.Game.Levels;
using GolemRail.Game.Player;
using GolemRail.Game.Session;
using GolemRail.Game.Tests.Harness;
using GolemRail.Game.Track;

namespace GolemRail.Game.Tests.Track;

/// <summary>A level lays out its track from the matrix row and readies the rider on it.</summary>
public sealed class LevelAssemblyTests
{
    /// <summary>
    /// The piece moves by minus the entry offset along its own axes, with y and z multiplied by the
    /// scale and x left as it is. An entry at z -2 with scale 2 thus moves the piece 4 forward,
    /// while an entry at x 1 with scale 3 moves it just 1 to the left.
    /// </summary>
    public static TheoryData<Vector3, float, float, Vector3> Alignments => new()
    {
        // entry anchor, piece scale, piece yaw, where the piece ends up from the exit anchor at the origin
        { new Vector3(0f, 0f, -2f), 1f, 0f, new Vector3(0f, 0f, 2f) },
        { new Vector3(0f, 0f, -2f), 2f, 0f, new Vector3(0f, 0f, 4f) },
        { new Vector3(1f, 0f, 0f), 1f, 0f, new Vector3(-1f, 0f, 0f) },
        // The sideways offset is not scaled.
        { new Vector3(1f, 0f, 0f), 3f, 0f, new Vector3(-1f, 0f, 0f) },
        { new Vector3(0f, 0.5f, 0f), 2f, 0f, new Vector3(0f, -1f, 0f) },
        // Along the piece's own axes: turned right by 90 degrees, its forward is world x.
        { new Vector3(0f, 0f, -2f), 1f, 90f, new Vector3(2f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void APiece_IsMovedSoThatItsEntryAnchorMeetsTheExitItWasPlacedAt(Vector3 entry, float scale, float yaw, Vector3 expected)
    {
        using var w = new BareWorld();
        // The piece starts at the origin, which plays the part of the previous piece's exit
        // anchor.
        var piece = w.Object("Piece");
        w.Object("Exit", piece);
        w.Object("Entry", piece).Transform.LocalPosition = entry;
        piece.Transform.LocalScale = new Vector3(scale);
        piece.Transform.Rotation = Angles.Euler(0f, yaw, 0f);

        LevelScript.AlignEntry(piece.Transform);

        Assert.True(Vector3.Distance(expected, piece.Transform.Position) < 1e-5f, $"{piece.Transform.Position}");
    }

    private static LevelInFinalList Row(params SceneObject[] pieces)
    {
        var row = new LevelInFinalList();
        for (int i = 0; i < pieces.Length; i++) row.Set(i, pieces[i], Color.Grey);
        return row;
    }

    private static SceneObject Piece(World world, string name) => world.Content!.LoadTemplate("Pieces/" + name);

    /// <summary>
    /// Counted on the pool's start piece and not on the placed one, whose spline has taken in the
    /// points of the other pieces by the time a test looks at it.
    /// </summary>
    private static int StartPoints() => ProceduralPool.Instance!.Start!.GetComponent<SplineComputer>()!.PointCount;

    /// <summary>
    /// Names are read from the state snapshot, so these tests also cover what a headless run
    /// reports.
    /// </summary>
    private static string[] TrackPieces(World world) =>
        StateSnapshot.Build(world)["track"]!["pieces"]!.AsArray().Select(n => n!.GetValue<string>()).ToArray();

    [Fact]
    public void AFreshGame_LaysOutStartRowZeroAndEnd_JoinedIntoTheStartPiecesSpline()
    {
        using var game = new GameFixture();
        game.Until(() => game.Level is { _levelIsDone: true }, what: "the level being ready");
        var level = game.Level;
        var row = LevelMatrixHolder.Instance!.levels[0].GetLevel();

        Assert.Equal(["Start", .. row.Select(p => p.Name), "End"], TrackPieces(game.World));
        Assert.Equal(row.Count, level._levelLenght);
        var pieces = level.placedPieces;
        Assert.Same(pieces[0].Transform, level._start);
        Assert.Same(pieces[^1].Transform, level.levelEnd);
        // The track has no spline object of its own: the start piece's spline grows with each
        // merge and is the one the rider follows.
        Assert.Same(pieces[0].GetComponent<LevelGenerationElement>()!.splineComputer, level.currentSplineComputer);
        Assert.All(pieces, p => Assert.Same(level._levelRoadParent, p.Transform.Parent));

        // One merge per further piece: each adds its points less the shared join point.
        int expectedPoints = StartPoints() + pieces.Skip(1).Sum(p => p.GetComponent<LevelGenerationElement>()!.splineComputer!.PointCount) - (pieces.Count - 1);
        // With a start of 5 points and two further pieces of 4 points each, this would be 5 + 8 -
        // 2 = 11.
        Assert.Equal(expectedPoints, level.currentSplineComputer!.PointCount);
        // Merging gathers the triggers into one group, however many pieces brought their own.
        Assert.Single(level.currentSplineComputer.triggerGroups);
        Assert.True(level.largestJoinGap < 1e-4f, $"join gap {level.largestJoinGap}");

        // Platforms in placement order, the end platform last; their held bodies are released once ready.
        var platforms = pieces.Select(p => p.GetComponent<PlatformScript>()).OfType<PlatformScript>().ToList();
        Assert.Equal(platforms, level.platformScripts);
        Assert.IsType<PlatformScriptEnd>(level.platformScripts[^1]);
        var held = level.platformScripts.SelectMany(p => p.rbsToActivateWhenReady ?? new List<Rigidbody>()).ToList();
        // Without this the next check would pass on an empty list and prove nothing.
        Assert.NotEmpty(held);
        Assert.All(held, rb => Assert.False(rb.isKinematic));

        // The rider waits at the start of the track with play off.
        var rider = level.currentPlayerController;
        Assert.NotNull(rider);
        Assert.Same(level.currentSplineComputer, rider.splineFollower!.Spline);
        Assert.True(rider.splineFollower.Percent < 0.01, $"the rider is at {rider.splineFollower.Percent}");
        Assert.Same(LevelManager.Instance!.playerObj!.Transform, level._player);
        Assert.False(GameManager.CanPlay);
        game.AssertNoErrors();
    }

    [Fact]
    public void TheStartPiece_StandsJustAboveTheOrigin_WhereverTheLevelRootIs()
    {
        using var game = new GameFixture();
        game.Frame();
        var level = game.Level;
        // After one frame the level exists but nothing is placed yet, which leaves room to move
        // its root before the layout begins.
        Assert.Empty(level.placedPieces);
        level.Transform.Position = new Vector3(30f, 5f, -8f);
        level.Transform.Rotation = Angles.Euler(0f, 40f, 0f);
        game.Until(() => level._levelIsDone, what: "the level being ready");

        // Position and rotation are world values here, so the start piece must ignore the shifted
        // and turned root.
        Assert.True(Vector3.Distance(new Vector3(0f, 0.14f, 0f), level._start!.Position) < 1e-5f, $"{level._start.Position}");
        Assert.Equal(0f, Angles.Angle(Quaternion.Identity, level._start.Rotation), 3);
    }

    /// <summary>
    /// An empty row still gives the start and end pieces and one merge. Three templates give five
    /// pieces and four merges.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Hop Platform2 CurveRight")]
    public void ARowOfNTemplates_GivesNPlus2PiecesAndNPlus1Merges(string row)
    {
        var names = row.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        using var game = new GameFixture();
        var templates = names.Select(n => Piece(game.World, n)).ToArray();
        // The row is replaced before the game is advanced to the layout, which would otherwise
        // read the shipped one.
        LevelMatrixHolder.Instance!.levels[0] = Row(templates);
        game.Until(() => game.Level is { _levelIsDone: true }, what: "the level being ready");

        Assert.Equal(["Start", .. names, "End"], TrackPieces(game.World));
        var level = game.Level;
        var splines = level.placedPieces.Select(p => p.GetComponent<LevelGenerationElement>()!.splineComputer!).ToList();
        // The number of merges shows in the point count, as each one drops a single shared point.
        // Merged pieces keep their own points, so their counts can still be added up afterwards.
        Assert.Equal(StartPoints() + splines.Skip(1).Sum(s => s.PointCount) - (names.Length + 1), level.currentSplineComputer!.PointCount);
        // Every merged piece lost its users to the track; each piece's rail draws its own copy of its stretch.
        Assert.All(splines.Skip(1), s => Assert.DoesNotContain(s.Users, u => u is SplineFollower));
        game.AssertNoErrors();
    }

    [Fact]
    public void APieceTemplateWithoutAnchors_StopsTheLayoutThere_AndTheLevelNeverBecomesReady()
    {
        using var game = new GameFixture();
        var bad = new SceneObject("NoAnchors");
        bad.AddComponent<PlatformlessScript>();
        // The piece without anchors stands between two good ones: the one before it stays placed
        // and the one after it is never reached.
        LevelMatrixHolder.Instance!.levels[0] = Row(Piece(game.World, "Straight"), bad, Piece(game.World, "Hop"));
        game.Seconds(2f);

        Assert.False(game.Level._levelIsDone);
        Assert.Equal(["Start", "Straight"], TrackPieces(game.World));
        Assert.Contains(game.Capture.Errors, e => e.Text.Contains("NoAnchors", StringComparison.Ordinal) && e.Text.Contains("entry anchor", StringComparison.Ordinal));
    }

    /// <summary>Carries the rider over the last stretch of the level's track.</summary>
    private static void RideToTheEnd(LevelScript level, PlayerController rider)
    {
        var follower = rider.splineFollower!;
        Assert.Same(level.currentSplineComputer, follower.Spline);
        Assert.True(follower.Enabled);
        // The jump leaves half a percent of the track. The move of 50 units is longer than that
        // remainder, so the follower runs into the end and raises its end event.
        follower.SetPercent(0.995);
        follower.Move(50.0);
    }

    [Fact]
    public void WithoutARider_TheLevelNeverBecomesReady_AndTheErrorNamesIt()
    {
        using var game = new GameFixture();
        game.Frame();
        // The rider is removed at once, after the level exists but before the layout looks for it.
        Engine.Core.Component.DestroyImmediate(PlayerController.I);
        game.Seconds(1f);

        Assert.False(game.Level._levelIsDone);
        Assert.Contains(game.Capture.Errors, e => e.Text.Contains("PlayerController", StringComparison.Ordinal));
    }

    [Fact]
    public void ReachingTheEndOfTheTrack_WinsOncePerLevel_AlsoOnTheSecondLevelOfARun()
    {
        using var game = new GameFixture();
        // The same rider object serves both levels, so a listener left over from the first level
        // would count a second win at the next finish.
        var rider = PlayerController.I!;
        game.Until(() => game.Level is { _levelIsDone: true }, what: "the first level being ready");
        Assert.Same(rider, game.Level.currentPlayerController);
        game.Tap("StartButton");
        game.Frame();

        RideToTheEnd(game.Level, rider);
        Assert.Equal(1, LevelManager.LevelCount);
        // Winning switches the follower off, which is why the end of this test has to enable it
        // again by hand.
        Assert.False(rider.splineFollower!.Enabled);
        game.Seconds(1.5f);
        Assert.Equal(new[] { "Win" }, game.Panels());

        var first = game.Level;
        game.Tap("WinContinueButton");
        // The old level still reports that it is ready right after the tap, so the wait also asks
        // for a different level object.
        game.Until(() => !ReferenceEquals(game.Level, first) && game.Level._levelIsDone, what: "the second level being ready");
        // Exactly one listener shows that the second level did not add its own on top of the first
        // level's.
        Assert.Equal(1, rider.splineFollower.onEndReached.ListenerCount);
        game.Tap("StartButton");
        game.Frame();

        RideToTheEnd(game.Level, rider);
        Assert.Equal(2, LevelManager.LevelCount);
        Assert.Equal(2, game.Prefs.GetInt("Level"));
        // Coming to the end again in the same level wins nothing more.
        rider.splineFollower.Enabled = true;
        rider.splineFollower.Restart(0.99);
        rider.splineFollower.Move(1000.0);
        Assert.Equal(2, LevelManager.LevelCount);
        game.AssertNoErrors();
    }
}
