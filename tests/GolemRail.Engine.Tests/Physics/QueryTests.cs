/*
 * Checks rays and sphere casts: layer masks, trigger handling, maximum distance, hit order and the
 * reported surface. Most ray tests share Lane, a row of four objects along +z whose near faces
 * give the expected distances. The sphere cast test sets up its own post and wall, and the last
 * test queries a scene that has never been stepped.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;

namespace GolemRail.Engine.Tests.Physics;

public class QueryTests
{
    // Along +z from the origin: a box on layer 3 at z = 4 (near face 3.5), a ball on layer 5 at z = 8 (near 7.5),
    // a trigger on layer 6 at z = 2 (near face 1.5) and a static wall on layer 0 at z = 12 (near face 11.5).
    private static PhysicsScene Lane()
    {
        // The scene is handed over undisposed; the calling test owns it and releases it with
        // using.
        var scene = new PhysicsScene();
        scene.Box("box", new Vector3(0, 0, 4), layer: 3, body: false);
        // Gravity is off so that the frame stepped below does not pull the ball off the ray's
        // line.
        scene.Ball("ball", new Vector3(0, 0, 8), layer: 5, gravity: false);
        scene.TriggerBox("zone", new Vector3(0, 0, 2), Vector3.One, layer: 6);
        scene.Box("wall", new Vector3(0, 0, 12), layer: 0, body: false);
        scene.Frames(1);
        return scene;
    }

    [Theory]
    [InlineData(LayerMask.All, QueryTriggerInteraction.Ignore, "box", 3.5f)]
    [InlineData(LayerMask.All, QueryTriggerInteraction.Collide, "zone", 1.5f)]
    [InlineData(~(1 << 3), QueryTriggerInteraction.Ignore, "ball", 7.5f)]
    [InlineData(1 << 0, QueryTriggerInteraction.Ignore, "wall", 11.5f)]
    [InlineData(1 << 6, QueryTriggerInteraction.Ignore, null, 0f)] // only the trigger's layer, triggers ignored
    [InlineData(1 << 6, QueryTriggerInteraction.UseGlobal, "zone", 1.5f)] // triggers are hit by default
    [InlineData(0, QueryTriggerInteraction.Collide, null, 0f)]
    public void Raycast_ReturnsTheNearestHitOnTheMaskedLayers(int mask, QueryTriggerInteraction triggers, string? expected, float distance)
    {
        using var scene = Lane();
        // The direction has length 2, yet distances are expected in metres, 3.5 and not 1.75 for
        // the box, so the query must normalise it.
        bool hit = scene.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var h, 100f, mask, triggers);
        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(distance, h.Point.Z, 3);
        Assert.Equal(-1f, h.Normal.Z, 3);
        // The ball is the only object in the lane with a Rigidbody; a hit on any other must report
        // null.
        Assert.Equal(expected == "ball", h.Rigidbody is not null);
    }

    [Fact]
    public void Raycast_StopsAtMaxDistance()
    {
        using var scene = Lane();
        // The box's near face is at 3.5, so 3.4 falls short and 3.6 reaches it. Triggers are
        // ignored, or the zone at 1.5 would be hit in both cases.
        Assert.False(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 3.4f, LayerMask.All, QueryTriggerInteraction.Ignore));
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 3.6f, LayerMask.All, QueryTriggerInteraction.Ignore));
        Assert.False(scene.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _)); // no direction: no hit, no throw
    }

    [Fact]
    public void RaycastAll_ReturnsEveryHitNearestFirst()
    {
        using var scene = Lane();
        var hits = new List<RaycastHit>();
        // The mask leaves out layer 5, the ball's, and triggers are included, so three of the four
        // objects remain.
        int n = scene.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 100f, ~(1 << 5), QueryTriggerInteraction.Collide);
        Assert.Equal(3, n);
        Assert.Equal(new[] { "zone", "box", "wall" }, hits.Select(h => h.Collider.Name));
        // Rounded to three decimals because the sequences are compared exactly.
        Assert.Equal(new[] { 1.5f, 3.5f, 11.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void SphereCast_FindsWhatARayWouldMiss_AndReportsTheSurface()
    {
        using var scene = new PhysicsScene();
        scene.Box("post", new Vector3(0.8f, 0, 5), new Vector3(0.5f, 4, 0.5f), body: false);
        scene.Box("far", new Vector3(0, 0, 9), new Vector3(4, 4, 0.5f), layer: 4, body: false);
        scene.Frames(1);
        // The ray passes 0.55 m beside the post. The mask keeps the far wall, on layer 4, from
        // being hit in its place.
        Assert.False(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f, 1 << 0));
        Assert.True(scene.Physics.SphereCast(Vector3.Zero, 0.6f, Vector3.UnitZ, out var h, 20f, 1 << 0));
        // The sphere meets the post's vertical edge at x = 0.55, z = 4.75, when its centre is at z = 4.75 - √(0.6² - 0.55²).
        Assert.Equal("post", h.Collider.Name);
        Assert.Equal(0.55f, h.Point.X, 2);
        Assert.Equal(4.75f, h.Point.Z, 2);
        // √(0.36 - 0.3025) is about 0.24, so the sphere travels about 4.51 m. The distance is that
        // of its centre, not of the point it touches.
        Assert.Equal(4.75f - MathF.Sqrt(0.36f - 0.3025f), h.Distance, 2);
        // The normal points from the edge to the sphere's centre: (0 - 0.55) / 0.6, about -0.92.
        Assert.Equal(-0.55f / 0.6f, h.Normal.X, 2);
        Assert.Equal(0f, h.Normal.Y, 2);

        Assert.True(scene.Physics.SphereCast(Vector3.Zero, 0.6f, Vector3.UnitZ, out h, 20f, 1 << 4));
        Assert.Equal("far", h.Collider.Name);
        // Against a flat face the centre stops one radius short, at 8.15. The post would be met
        // earlier, but the mask leaves it out.
        Assert.Equal(8.75f - 0.6f, h.Distance, 2);
    }

    [Fact]
    public void Queries_SeeBodiesCreatedThisFrame_AndNotDestroyedOnes()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("box", new Vector3(0, 0, 3), body: false);
        // No frame has been stepped: the query itself must pick up the new collider, and the one
        // after DestroyImmediate must no longer see it.
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 10f));
        Assert.Same(box.GetComponent<Collider>(), h.Collider);
        scene.World.DestroyImmediate(box);
        Assert.False(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
    }
}
