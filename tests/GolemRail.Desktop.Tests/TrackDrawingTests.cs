namespace GolemRail.Desktop.Tests;

/// <summary>The laid-out track as the window draws it: the road and rails extruded along the joined spline.</summary>
[Collection(WindowCollection.Name)]
public class TrackDrawingTests(Display display)
{
    [SkippableFact]
    public void TheRoadRunsFromTheStartOfTheTrack_OnTheGroundAroundIt()
    {
        Skip.If(display.Name is null, display.SkipReason);
        var shot = Game.Screenshot(display, "--seconds", "2", "--data-dir", Directory.CreateTempSubdirectory("golemrail-data-").FullName);

        // Before the start the rider waits at the track's start: the road runs from under the cart, between the rails,
        // out through the start gate.
        foreach (var (x, y) in new[] { (640, 330), (560, 650) })
        {
            var road = shot.Mean(x, y, 2);
            Assert.True(road.R >= road.G && road.G >= road.B && road.R - road.B > 15 && road.G < road.R + 10, $"road at ({x}, {y}): {road}");
        }

        // Beside it, near and a little way out, the ground (farther out the scenery stands on it).
        foreach (var (x, y) in new[] { (300, 600), (250, 420) })
        {
            var ground = shot.Mean(x, y, 2);
            Assert.True(ground.G > ground.R + 20, $"ground at ({x}, {y}): {ground}");
        }
    }
}
