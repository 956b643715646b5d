/*
 * Checks mesh colliders and surface friction. The mesh tests share Floor, which builds a
 * two-triangle quad, and read the outcome from rays, resting heights and the scene's captured log.
 * The friction test uses the scene's box ground instead and measures how far a launched box gets.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;

namespace GolemRail.Engine.Tests.Physics;

public class MeshAndMaterialTests
{
    // A 20 × 20 quad at y = 0, front face up (clockwise seen from above in this left-handed frame).
    private static MeshCollider Floor(PhysicsScene scene, Transform? parent = null)
    {
        var o = scene.World.CreateObject("floor", parent);
        var mesh = o.AddComponent<MeshCollider>();
        mesh.vertices = new[] { new Vector3(-10, 0, -10), new Vector3(-10, 0, 10), new Vector3(10, 0, 10), new Vector3(10, 0, -10) };
        // Both triangles share the diagonal from corner 0 to corner 2 and wind the same way.
        // Reversing one would turn its front face down, and rays from above would miss that half.
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return mesh;
    }

    [Fact]
    public void MeshGround_HoldsBodies_AndIsHitByRaysFromItsFrontOnly()
    {
        using var scene = new PhysicsScene();
        var floor = Floor(scene);
        var box = scene.Box("box", new Vector3(2, 1, 0));
        scene.Frames(80);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);

        Assert.True(scene.Physics.Raycast(new Vector3(-3, 5, 0), -Vector3.UnitY, out var h, 10f));
        Assert.Same(floor, h.Collider);
        Assert.Equal(5f, h.Distance, 3);
        Assert.Equal(1f, h.Normal.Y, 3);
        Assert.False(scene.Physics.Raycast(new Vector3(-3, -5, 0), Vector3.UnitY, out _, 10f));
    }

    [Fact]
    public void MeshUnderABody_StaysStatic_WithAWarning()
    {
        using var scene = new PhysicsScene();
        var carrier = scene.World.CreateObject("carrier");
        carrier.Transform.Position = new Vector3(0, 5, 0);
        carrier.AddComponent<Rigidbody>();
        var mesh = Floor(scene, carrier.Transform);
        scene.Frames(10);
        Assert.Null(mesh.AttachedRigidbody);
        Assert.Contains(scene.Log.Warnings, l => l.Text.Contains("mesh collider cannot move"));
        // Ten frames must give a single warning, so it is not repeated at each step.
        Assert.Single(scene.Log.Warnings);
    }

    [Fact]
    public void MeshWithABadIndex_IsLeftOutAndReported()
    {
        using var scene = new PhysicsScene();
        var mesh = Floor(scene);
        // The quad has four vertices, so valid indices run from 0 to 3. The bad list is set before
        // the first step, and the ray below, which hits a good floor, must then find nothing.
        mesh.triangles = new[] { 0, 1, 7 };
        scene.Frames(1);
        Assert.False(scene.Physics.Raycast(new Vector3(-3, 5, 0), -Vector3.UnitY, out _, 10f));
        Assert.Contains(scene.Log.Errors, l => l.Text.Contains("index 7"));
    }

    [Theory]
    [InlineData(0f, 3.7f, 4.1f)] // ice: it slides on at its launch speed, 4 m/s for 1 s
    [InlineData(1f, 0.4f, 1.2f)] // rough: v²/2μg ≈ 0.8 m
    public void Friction_DecidesHowFarABoxSlides(float friction, float min, float max)
    {
        using var scene = new PhysicsScene();
        var ground = scene.Ground();
        var surface = new PhysicMaterial { dynamicFriction = friction, staticFriction = friction };
        // Box and ground share one material, so averaging, multiplying or taking the smaller of
        // the two frictions gives the same 0 or 1.
        ground.GetComponent<Collider>()!.material = surface;
        var box = scene.Box("box", new Vector3(0, 0.5f, 0));
        box.GetComponent<Collider>()!.material = surface;
        // Lets the box settle first, so that the slide starts from a resting contact.
        scene.Frames(10);
        box.GetComponent<Rigidbody>()!.Velocity = new Vector3(4, 0, 0);
        // 50 frames are 1 s. At friction 1 the box stops after about 0.4 s (4 / 9.81), so the
        // window is long enough for the whole slide.
        scene.Frames(50);
        Assert.InRange(box.Transform.Position.X, min, max);
    }
}
