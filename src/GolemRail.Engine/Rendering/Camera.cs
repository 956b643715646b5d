using System.Numerics;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Rendering;

/// <summary>A ray in world space; <see cref="Direction"/> is unit length.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point <paramref name="distance"/> world units along the ray from its origin.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera looking along its object's forward axis (+z in the game's left-handed frame, y up).
/// Screen points are in pixels with the origin at the top-left and y down, the same space as fingers and the UI.
/// </summary>
/// <remarks>Main thread only. The projection and view matrices here are the game's own, left-handed; the desktop
/// renderer converts to its graphics API's frame in one place.</remarks>
public sealed class Camera : Component
{
    /// <summary>The tag that marks the camera the game draws with when a world has several.</summary>
    public const string MainCameraTag = "MainCamera";

    [ThreadStatic] private static List<Camera>? _search;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    /// <summary>Distance in world units to the near clipping plane; screen rays start on it.</summary>
    public float nearClipPlane = 0.3f;

    /// <summary>
    /// Distance in world units to the far clipping plane; the desktop renderer also draws its ground and scenery out to
    /// it.
    /// </summary>
    public float farClipPlane = 1000f;

    /// <summary>
    /// The camera the game draws with: the first active camera on an object tagged "MainCamera", else the first
    /// active camera of the current world; null when there is none.
    /// </summary>
    public static Camera? Main => FindMain(World.Current);

    /// <summary>
    /// The camera <paramref name="world"/> draws with (see <see cref="Main"/>); null for no world or no enabled camera.
    /// Allocation-free.
    /// </summary>
    public static Camera? FindMain(World? world)
    {
        if (world is null) return null;
        // The world keeps its enabled cameras, so that no camera, or the usual single one, needs no scene search:
        // a camera that is enabled on an active object is exactly one the search below would find.
        if (world.GetService<EnabledCameras>() is not { } listed) return null;
        var enabled = listed.Cameras;
        if (enabled.Count == 0) return null;
        if (enabled.Count == 1) return enabled[0];
        var list = _search ??= new List<Camera>(4);
        list.Clear();
        world.FindAll(list);
        Camera? first = null;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Enabled) continue;
            if (c.GameObject.CompareTag(MainCameraTag)) { list.Clear(); return c; }
            first ??= c;
        }

        list.Clear();
        return first;
    }

    [RuntimeOnly] private World? _listedIn;

    /// <summary>
    /// Lists the camera among its world's enabled cameras, so <see cref="FindMain"/> finds it without a scene search.
    /// </summary>
    protected internal override void OnEnable()
    {
        if (World is not { } world) return;
        var listed = world.GetService<EnabledCameras>();
        if (listed is null) world.SetService(listed = new EnabledCameras());
        listed.Cameras.Add(this);
        _listedIn = world;
    }

    /// <summary>Takes the camera off its world's list of enabled cameras.</summary>
    protected internal override void OnDisable()
    {
        _listedIn?.GetService<EnabledCameras>()?.Cameras.Remove(this);
        _listedIn = null;
    }

    /// <summary>The cameras enabled on active objects of a world, in the order they were enabled (kept by the cameras).</summary>
    private sealed class EnabledCameras
    {
        public readonly List<Camera> Cameras = new(4);
    }

    /// <summary>World to view space: x right, y up, z the distance in front of the camera.</summary>
    public Matrix4x4 WorldToView
    {
        get
        {
            var t = Transform;
            // Scale is ignored: a camera's view is a rigid transform.
            var cameraToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(cameraToWorld, out var view);
            return view;
        }
    }

    /// <summary>
    /// View to clip space for a screen of the given aspect (width / height), left-handed: depth maps to [0, 1] from
    /// the near to the far plane, with w = view z.
    /// </summary>
    public Matrix4x4 Projection(float aspect)
    {
        float f = 1f / MathF.Tan(fieldOfView * 0.5f * Angles.Deg2Rad);
        float n = nearClipPlane, fa = farClipPlane;
        float range = fa / (fa - n);
        // Row-vector form: clip = view · P.
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, range, 1f,
            0f, 0f, -range * n, 0f);
    }

    /// <summary>
    /// The screen position in pixels (y down) of a world point, with z the distance in front of the camera along its
    /// forward axis. A point behind the camera has a negative z; its x and y are then mirrored and not meaningful.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var v = Vector3.Transform(world, WorldToView);
        float f = 1f / MathF.Tan(fieldOfView * 0.5f * Angles.Deg2Rad);
        float aspect = screenSize.X / MathF.Max(screenSize.Y, 1f);
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        float ndcX = v.X * f / aspect / z;
        float ndcY = v.Y * f / z;
        return new Vector3((ndcX * 0.5f + 0.5f) * screenSize.X, (0.5f - ndcY * 0.5f) * screenSize.Y, v.Z);
    }

    /// <summary>
    /// The ray from the camera through a screen point (pixels, y down). It starts on the near plane and points away
    /// from the camera.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screenPx, Vector2 screenSize)
    {
        float f = 1f / MathF.Tan(fieldOfView * 0.5f * Angles.Deg2Rad);
        float aspect = screenSize.X / MathF.Max(screenSize.Y, 1f);
        float ndcX = screenPx.X / MathF.Max(screenSize.X, 1f) * 2f - 1f;
        float ndcY = 1f - screenPx.Y / MathF.Max(screenSize.Y, 1f) * 2f;
        // The direction in view space for a point at depth 1, then into the world.
        var viewDir = new Vector3(ndcX * aspect / f, ndcY / f, 1f);
        var t = Transform;
        var rot = t.Rotation;
        var dir = Vector3.Normalize(Vector3.Transform(viewDir, rot));
        var origin = t.Position + Vector3.Transform(viewDir * nearClipPlane, rot);
        return new Ray(origin, dir);
    }
}
