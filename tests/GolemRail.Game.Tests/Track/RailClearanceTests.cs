/*
 * Places each piece template in a running game and casts short rays across its spline to find
 * solids in the cart's way. The casts are repeated every half second of game time, so moving
 * obstacles are met in different positions. Hits on enemies are left out through IsEnemy, and the
 * others are gathered into one failure message per piece.
 */
using System.Numerics;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Splines;
using GolemRail.Game.Enemies;
using GolemRail.Game.Tests.Harness;

namespace GolemRail.Game.Tests.Track;

/// <summary>Nothing of a piece stands where the cart passes, moving obstacles included.</summary>
public sealed class RailClearanceTests
{
    /// <summary>Half the width of the band the cart sweeps, and the heights above the track it fills.</summary>
    private const float HalfWidth = 0.85f;

    private static readonly float[] Heights = [0.3f, 0.9f, 1.6f];

    /// <summary>
    /// The pieces come from the content folder, so a new piece file is tested without a change
    /// here; sorting keeps the order of the cases stable.
    /// </summary>
    public static TheoryData<string> Pieces => new(Directory.GetFiles(Path.Combine(Repo.Content, "Pieces"), "*.json")
        .Select(f => "Pieces/" + Path.GetFileNameWithoutExtension(f)).Order());

    [Theory]
    [MemberData(nameof(Pieces))]
    public void NoSolidOfThePiece_StandsInTheCartsPath_AtAnyMomentOfItsMotion(string piece)
    {
        using var game = new GameFixture();
        game.Frame();
        var o = game.World.Instantiate(game.World.Content!.LoadTemplate(piece), new Vector3(0f, 0f, 400f), Quaternion.Identity);
        var spline = o.GetComponent<SplineComputer>()!;
        var physics = game.World.GetSystem<PhysicsWorld>()!;
        var found = new List<string>();
        // Sampled over six seconds of the obstacles' motion.
        for (int step = 0; step < 12; step++)
        {
            game.Seconds(0.5f);
            for (double p = 0; p <= 1.0; p += 0.01)
            {
                var s = spline.Evaluate(p);
                // The cross product is shorter than 1 where the track slopes, so it is normalized
                // to keep the ray's width true.
                var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, s.forward));
                foreach (float h in Heights)
                {
                    // The ray starts at the left edge of the band and runs 1.7 m to the right
                    // edge, at height h above the track.
                    var from = s.position + Vector3.UnitY * h - right * HalfWidth;
                    if (!physics.Raycast(from, right, out var hit, 2f * HalfWidth, LayerMask.All, QueryTriggerInteraction.Ignore)) continue;
                    if (IsEnemy(hit.Collider)) continue;
                    found.Add($"{hit.Collider.GameObject.Name} at {p:0.00} ({h} m up) after {0.5f * (step + 1)} s");
                }
            }
        }

        // At most six places are named, to keep the message readable when an obstacle blocks many
        // samples.
        Assert.True(found.Count == 0, $"{piece}: " + string.Join("; ", found.Distinct().Take(6)));
    }

    /// <summary>
    /// An enemy's collider may sit on a child object, so the search climbs through the parents up
    /// to the root.
    /// </summary>
    private static bool IsEnemy(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<EnemyCharacter>() is not null) return true;
        return false;
    }
}
