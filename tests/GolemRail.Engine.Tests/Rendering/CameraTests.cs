/*
 * Checks a Camera's screen rays, the mapping back from world to screen, the choice of main camera
 * and the projection's depth range. MakeCamera puts a posed and tagged camera into a given world,
 * and the screen tests pass the same 1280 by 720 size to both mappings. Camera.Main takes no world
 * and looks in the current one, so those tests call MakeCurrent first and ReleaseCurrent when they
 * finish; FindMain is given its world directly.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Rendering;

namespace GolemRail.Engine.Tests.Rendering;

public class CameraTests
{
    private static readonly Vector2 Screen = new(1280f, 720f);

    private static Camera MakeCamera(World world, Vector3 position, Vector3 euler, string tag = "Untagged")
    {
        var o = world.CreateObject("Cam");
        o.Tag = tag;
        o.Transform.SetPositionAndRotation(position, Angles.Euler(euler));
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// The centre pixel, (640, 360), lies on the viewing axis, so pitch, yaw and roll must all
    /// leave its ray on the forward axis. The ray starts on the near plane, not at the camera's
    /// position.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(20f, 0f, 0f)]
    [InlineData(-10f, 135f, 0f)]
    [InlineData(5f, 270f, 30f)]
    public void RayThroughScreenCentre_RunsAlongTheCameraForward_FromTheNearPlane(float x, float y, float z)
    {
        var world = new World();
        var cam = MakeCamera(world, new Vector3(1f, 2f, 3f), new Vector3(x, y, z));
        var ray = cam.ScreenPointToRay(Screen / 2f, Screen);
        var forward = cam.Transform.Forward;
        Assert.True(Vector3.Distance(forward, ray.Direction) < 1e-4f, $"direction {ray.Direction} vs forward {forward}");
        Assert.True(Vector3.Distance(cam.Transform.Position + forward * cam.nearClipPlane, ray.Origin) < 1e-4f);
    }

    [Fact]
    public void ScreenAxes_FollowTheLeftHandedFrame_RightIsPlusXAndUpIsPlusY()
    {
        var world = new World();
        var cam = MakeCamera(world, Vector3.Zero, Vector3.Zero);
        // Screen y runs down, so the top-right corner looks right (+x) and up (+y).
        var corner = cam.ScreenPointToRay(new Vector2(Screen.X, 0f), Screen).Direction;
        Assert.True(corner.X > 0f && corner.Y > 0f && corner.Z > 0f, $"{corner}");
        // The vertical field of view spans the screen height exactly.
        var top = cam.ScreenPointToRay(new Vector2(Screen.X / 2f, 0f), Screen).Direction;
        // The camera is unrotated, so y and z give the ray's elevation directly. The top edge must
        // lie half the field of view above the axis.
        Assert.Equal(cam.fieldOfView / 2f, MathF.Atan2(top.Y, top.Z) * Angles.Rad2Deg, 3);
    }

    [Fact]
    public void WorldToScreen_OfAPointOnAScreenRay_GivesBackThatScreenPoint()
    {
        var world = new World();
        var cam = MakeCamera(world, new Vector3(-4f, 6f, -10f), new Vector3(25f, 40f, 10f));
        // Changed after the camera was made, so both mappings must use the current value.
        cam.fieldOfView = 50f;
        foreach (var px in new[] { new Vector2(0f, 0f), new Vector2(1280f, 720f), new Vector2(300f, 500f), new Vector2(640f, 360f) })
        {
            var ray = cam.ScreenPointToRay(px, Screen);
            // Any distance along the ray must land on the same pixel; 37 is just far enough to let
            // errors show.
            var world3 = ray.GetPoint(37f);
            var back = cam.WorldToScreenPoint(world3, Screen);
            Assert.True(Vector2.Distance(px, new Vector2(back.X, back.Y)) < 0.05f, $"{px} came back as {back}");
            // Depth runs along the forward axis, not along the ray, so it is shorter off centre.
            // At a corner the ray is about 1.38 times as long as its depth, which gives roughly
            // 27, still above the bound of 18.5.
            Assert.True(back.Z > 37f * 0.5f, "depth is the distance in front of the camera");
        }
    }

    [Fact]
    public void WorldToScreen_OfAPointBehindTheCamera_HasNegativeDepth()
    {
        var world = new World();
        var cam = MakeCamera(world, Vector3.Zero, Vector3.Zero);
        // The camera looks along +z, so this point is behind it, and the sign of Z is how a caller
        // can tell.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0f, 0f, -5f), Screen).Z < 0f);
    }

    [Fact]
    public void Main_PrefersTheTaggedCamera_ThenTheFirstActiveOne()
    {
        var world = new World();
        world.MakeCurrent();
        var first = MakeCamera(world, Vector3.Zero, Vector3.Zero);
        // Added second, so being chosen shows that the tag outranks scene order.
        var tagged = MakeCamera(world, Vector3.One, Vector3.Zero, Camera.MainCameraTag);
        Assert.Same(tagged, Camera.Main);
        // Deactivating the object and disabling the component each take a camera out of the
        // running; with none left, Main is null.
        tagged.GameObject.SetActive(false);
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Null(Camera.Main);
        world.ReleaseCurrent();
    }

    [Fact]
    public void Main_FollowsCamerasThatAreDestroyedActivatedAndAddedUnderInactiveParents()
    {
        var world = new World();
        world.MakeCurrent();
        var hidden = world.CreateObject("Hidden");
        hidden.SetActive(false);
        // The camera itself is enabled, but its parent is inactive, so it must not be found yet.
        var later = world.CreateObject("Later", hidden.Transform).AddComponent<Camera>();
        Assert.Null(Camera.Main);

        var first = MakeCamera(world, Vector3.Zero, Vector3.Zero);
        Assert.Same(first, Camera.Main);
        // Neither is tagged: the first in scene order wins, and the hidden root came first.
        hidden.SetActive(true);
        Assert.Same(later, Camera.Main);
        world.DestroyImmediate(hidden);
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Null(Camera.Main);
        first.Enabled = true;
        Assert.Same(first, Camera.Main);
        // Another world's cameras are not this one's.
        var other = new World();
        // This camera is tagged, so it would win over the untagged one if the search crossed
        // worlds.
        MakeCamera(other, Vector3.Zero, Vector3.Zero, Camera.MainCameraTag);
        Assert.Same(first, Camera.FindMain(world));
        world.ReleaseCurrent();
    }

    [Fact]
    public void Projection_MapsTheClipPlanesToDepthZeroAndOne()
    {
        var world = new World();
        var cam = MakeCamera(world, Vector3.Zero, Vector3.Zero);
        var p = cam.Projection(16f / 9f);
        // Camera space looks along +z, so the clip planes lie at positive z. Depth is only
        // meaningful after the division by W.
        var near = Vector4.Transform(new Vector4(0f, 0f, cam.nearClipPlane, 1f), p);
        var far = Vector4.Transform(new Vector4(0f, 0f, cam.farClipPlane, 1f), p);
        Assert.Equal(0f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }
}
