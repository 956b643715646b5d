using System.Numerics;
using CsCheck;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Splines;
using GolemRail.Game.Levels;
using GolemRail.Game.Session;
using GolemRail.Game.Tests.Harness;
using GolemRail.Game.Track;

namespace GolemRail.Game.Tests.Track;

/// <summary>Any sequence of the shipped piece templates joins into one continuous track that keeps every trigger in place.</summary>
public sealed class TrackPropertyTests
{
    private static readonly ContentLibrary Content = Load();

    private static readonly string[] Middle = Content.ListFolder("Pieces").Where(n => n is not "Start" and not "End").OrderBy(n => n, StringComparer.Ordinal).ToArray();

    private static ContentLibrary Load()
    {
        ContentTypes.Register(typeof(GameManager).Assembly);
        return new ContentLibrary(Repo.Content, LayerNames.Lookup);
    }

    private static SceneObject Template(string name) => Content.LoadTemplate("Pieces/" + name);

    [Fact]
    public void TheShippedPieces_IncludeEveryKindOfStretch()
    {
        Assert.True(Middle.Length >= 10, string.Join(", ", Middle));
        Assert.Contains("Platform3", Middle);
    }

    // One thread: the piece templates are shared and build their curves lazily on first read, which the game only
    // ever does from its one thread; parallel samples racing through that first build fail with an index error.
    [Fact]
    public void AnySequenceOfPieces_JoinsContinuously_AndEveryTriggerKeepsItsDistanceFromItsPiecesStart()
    {
        Gen.Int[0, Middle.Length - 1].Array[0, 7].Sample(indices =>
        {
            using var w = new BareWorld();
            var root = w.Object("Level");
            var road = w.Object("Road", root);
            var level = root.AddComponent<LevelScript>();
            level._levelRoadParent = road.Transform;
            var names = indices.Select(i => Middle[i]).ToArray();
            var templates = new List<SceneObject> { Template("Start") };
            templates.AddRange(names.Select(Template));
            templates.Add(Template("End"));

            level.LayOutTrack(templates[0], templates.Skip(1).Take(names.Length).ToList(), templates[^1]);

            var track = level.currentSplineComputer!;
            var pieces = level.placedPieces;
            Assert.Equal(templates.Count, pieces.Count);
            Assert.True(level.largestJoinGap < 1e-4f, $"join gap {level.largestJoinGap} in {string.Join(" ", names)}");

            // The track passes through every piece's own points in order; the joins are where they meet.
            int index = 0;
            double offset = 0.0;
            var expectedDistances = new List<(string Name, double Distance)>();
            for (int k = 0; k < pieces.Count; k++)
            {
                var own = k == 0 ? null : pieces[k].GetComponent<LevelGenerationElement>()!.splineComputer!;
                var templateSpline = templates[k].GetComponent<SplineComputer>()!;
                int count = templateSpline.PointCount;
                if (own is null)
                {
                    index = count;
                }
                else
                {
                    // The piece's point 0 is the track's point before its part: the join.
                    int first = index - 1;
                    for (int i = 0; i < count; i++)
                    {
                        Vector3 expected = own.GetPoint(i).position, actual = track.GetPoint(first + i).position;
                        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"point {i} of {pieces[k].Name}: {actual} for {expected}");
                    }

                    // Approaching the join from either side lands on the shared point.
                    double p = track.GetPointPercent(first);
                    Vector3 join = track.GetPoint(first).position;
                    Assert.True(Vector3.Distance(join, track.EvaluatePosition(p - 1e-9)) < 1e-3f);
                    Assert.True(Vector3.Distance(join, track.EvaluatePosition(p + 1e-9)) < 1e-3f);
                    index += count - 1;
                }

                // The piece's stretch has the same length on its own and within the track.
                var placed = own ?? templateSpline;
                double length = k == 0 ? StartLength(templateSpline, pieces[0]) : placed.CalculateLength();
                foreach (var group in templateSpline.triggerGroups)
                    foreach (var t in group.triggers)
                        expectedDistances.Add((t.name, offset + length * Fraction(templateSpline, t.percent)));
                offset += length;
            }

            Assert.Equal(track.PointCount, index);
            Assert.Equal(offset, track.CalculateLength(), 2);
            var joined = Assert.Single(track.triggerGroups).triggers;
            Assert.Equal(expectedDistances.Select(d => d.Name), joined.Select(t => t.name));
            for (int i = 0; i < joined.Count; i++)
                Assert.True(Math.Abs(expectedDistances[i].Distance - track.LengthAt(joined[i].percent)) < 1e-3,
                    $"trigger '{joined[i].name}' lies at {track.LengthAt(joined[i].percent)} for {expectedDistances[i].Distance} in {string.Join(" ", names)}");
        }, iter: 60, threads: 1);
    }

    /// <summary>The share of its spline's length that lies before <paramref name="percent"/>, in the template's own shape.</summary>
    private static double Fraction(SplineComputer template, double percent) => template.LengthAt(percent) / template.CalculateLength();

    /// <summary>The start piece's spline grew into the track; its own stretch is as long as the template's (unscaled, unrotated).</summary>
    private static double StartLength(SplineComputer template, SceneObject placed) => template.CalculateLength() * placed.Transform.LocalScale.Z;
}
