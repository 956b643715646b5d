using System.Numerics;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace GolemRail.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest enabled <see cref="Rigidbody"/> on its object or
/// above it; without one it is static. A trigger reports overlaps (<see cref="ITriggerHandler"/>) instead of
/// colliding. Shapes follow the object's scale; <see cref="center"/> is in the object's local space.
/// </summary>
/// <remarks>
/// Main thread only. The fields are read at every physics step: changing a size, the trigger flag or the material
/// rebuilds the shape for the next step. A collider on a child object keeps its place on its body; moving the child
/// within the body, re-parenting it or scaling it is picked up at the next step. Moving a static collider teleports it.
/// A collider that is switched off keeps its solver shapes; switched on again with the same geometry and scale (on any
/// body, or as a trigger), it places them anew instead of making new ones (a plough blade rested at every fight, a
/// pooled shot, take no new memory), and they collide exactly as new ones would.
/// </remarks>
public abstract class Collider : Component
{
    /// <summary>Reports overlaps instead of colliding.</summary>
    public bool isTrigger;

    /// <summary>Friction and bounciness; null for the defaults (friction 0.6, no bounce).</summary>
    public PhysicMaterial? material;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center;

    [RuntimeOnly] internal PhysicsWorld? Physics;
    [RuntimeOnly] internal Transform? Xf;
    [RuntimeOnly] internal SceneObject? Obj;
    [RuntimeOnly] internal int Id;
    [RuntimeOnly] internal bool Pending;
    [RuntimeOnly] internal Rigidbody? Owner;
    [RuntimeOnly] internal BodyInfo? Attached;
    [RuntimeOnly] internal Jitter2.Dynamics.RigidBody? StaticBody;
    [RuntimeOnly] internal readonly List<RigidBodyShape> Shapes = new();
    [RuntimeOnly] internal RigidBodyShape? TriggerShape;
    // Whether Shapes holds the shapes (solid, or the trigger's) the collider had when it was switched off: switched on
    // again with the same geometry and scale, it places them anew instead of making new ones.
    [RuntimeOnly] internal bool ShapesKept;
    [RuntimeOnly] internal bool BuiltTrigger;
    [RuntimeOnly] internal int SyncedVersion = -1;
    [RuntimeOnly] internal Vector3 BuiltScale;
    [RuntimeOnly] internal Vector3 BuiltRelativePosition;
    [RuntimeOnly] internal Quaternion BuiltRelativeRotation = Quaternion.Identity;
    [RuntimeOnly] internal Vector3 BuiltCenter;
    [RuntimeOnly] internal PhysicMaterial? BuiltMaterial;
    [RuntimeOnly] internal int Mark;
    // What stands in this trigger now. A collider that is no trigger shares one empty list; a trigger takes a list
    // from its world's spares (one a removed trigger gave back) or a new one.
    [RuntimeOnly] internal List<Collider> Inside = NoneInside;

    internal static readonly List<Collider> NoneInside = new(0);

    /// <summary>The body this collider belongs to, or null when it is static (or not enabled in a world).</summary>
    public Rigidbody? AttachedRigidbody => Physics is null ? null : Owner;

    /// <summary>The world-space box around the collider as of the last step (empty when not built).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            Physics?.Flush();
            var s = TriggerShape ?? (Attached is not null && Shapes.Count > 0 ? Shapes[0] : null);
            if (s is null) return (Transform.Position, Transform.Position);
            if (TriggerShape is not null)
            {
                TriggerShape.CalculateBoundingBox(Transform.Rotation, Transform.Position, out JBoundingBox tb);
                return (tb.Min, tb.Max);
            }

            JBoundingBox box = Shapes[0].WorldBoundingBox;
            for (int i = 1; i < Shapes.Count; i++)
            {
                JBoundingBox b = Shapes[i].WorldBoundingBox;
                box = new JBoundingBox(JVector.Min(box.Min, b.Min), JVector.Max(box.Max, b.Max));
            }

            return (box.Min, box.Max);
        }
    }

    /// <summary>Registers the collider with the world's physics; its shape joins the solver at the next step.</summary>
    protected internal override void OnEnable()
    {
        if (World is { } world) PhysicsWorld.Of(world).Register(this);
    }

    /// <summary>Takes the collider out of the physics; a trigger it overlapped reports an exit.</summary>
    protected internal override void OnDisable() => Physics?.Unregister(this);

    /// <summary>Whether a shape field changed since the shape was built.</summary>
    internal bool ShapeFieldsChanged() => GeometryChanged() || isTrigger != BuiltTrigger || !ReferenceEquals(material, BuiltMaterial);

    /// <summary>Whether a field of the shape's geometry (not its trigger flag or material) changed since it was built.</summary>
    internal virtual bool GeometryChanged() => center != BuiltCenter;

    /// <summary>Records the shape fields the shape is being built from.</summary>
    internal virtual void RecordShapeFields()
    {
        BuiltCenter = center;
        BuiltTrigger = isTrigger;
        BuiltMaterial = material;
    }

    /// <summary>Whether this collider can belong to a moving body (mesh colliders cannot).</summary>
    internal virtual bool CanMove => true;

    /// <summary>
    /// Adds the solver shapes of this collider to <paramref name="output"/>, placed in a frame where the collider's
    /// object sits at <paramref name="position"/>/<paramref name="rotation"/> with <paramref name="scale"/>.
    /// </summary>
    internal abstract void BuildShapes(List<RigidBodyShape> output, Vector3 position, Quaternion rotation, Vector3 scale);

    /// <summary>
    /// The turn from the solver's primitive onto the collider's own axes (a capsule lies along y in the solver); the
    /// identity for shapes that need none.
    /// </summary>
    private protected virtual Quaternion PrimitiveAxis => Quaternion.Identity;

    /// <summary>Places a primitive (centred at its origin) at the collider's centre and the given frame.</summary>
    private protected void AddPlaced(List<RigidBodyShape> output, RigidBodyShape primitive, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (Placement(position, rotation, scale, out Vector3 offset, out JMatrix m)) output.Add(primitive);
        else output.Add(new TransformedShape(primitive, offset, m));
    }

    /// <summary>
    /// Where the primitive goes in the given frame: true when it sits at the origin unturned (and is used as it is),
    /// else the offset and turn of the shape that wraps it.
    /// </summary>
    private bool Placement(Vector3 position, Quaternion rotation, Vector3 scale, out Vector3 offset, out JMatrix m)
    {
        offset = position + Vector3.Transform(center * scale, rotation);
        Quaternion r = Quaternion.Normalize(rotation * PrimitiveAxis);
        bool noRotation = MathF.Abs(r.W) > 0.9999999f;
        m = noRotation ? JMatrix.Identity : JMatrix.CreateFromQuaternion(r);
        return offset.LengthSquared() < 1e-12f && noRotation;
    }

    /// <summary>
    /// Moves the one kept shape to the place <see cref="BuildShapes"/> would build it at in the given frame, when it
    /// is of the same kind (a bare primitive, or one wrapped with an offset or turn); false when a new one is needed.
    /// The geometry and the scale must be those it was built with.
    /// </summary>
    internal bool TryPlaceKept(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (Shapes.Count != 1 || !CanMove) return false;
        bool bare = Placement(position, rotation, scale, out Vector3 offset, out JMatrix m);
        if (Shapes[0] is TransformedShape placed)
        {
            if (bare) return false;
            placed.Translation = offset;
            placed.Transformation = m;
            return true;
        }

        return bare;
    }

    private protected static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    private protected static float Positive(float v) => float.IsFinite(v) && v > 1e-4f ? v : 1e-4f;
}

/// <summary>A box of <see cref="size"/> (full extents, local space) around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>
    /// Full extents of the box along its local axes, before the object's scale; changes rebuild the shape at the next
    /// step.
    /// </summary>
    [ContentRange(0, 1e4)]
    public Vector3 size = Vector3.One;

    [RuntimeOnly] private Vector3 _builtSize;

    internal override bool GeometryChanged() => base.GeometryChanged() || size != _builtSize;

    internal override void RecordShapeFields()
    {
        base.RecordShapeFields();
        _builtSize = size;
    }

    internal override void BuildShapes(List<RigidBodyShape> output, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Vector3 s = Abs(size * scale);
        AddPlaced(output, new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z)), position, rotation, scale);
    }
}

/// <summary>A sphere of <see cref="radius"/> around <see cref="Collider.center"/>, scaled by the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>
    /// Radius before the object's scale (the largest axis of the scale applies); changes rebuild the shape at the next
    /// step.
    /// </summary>
    [ContentRange(0, 1e4)]
    public float radius = 0.5f;

    [RuntimeOnly] private float _builtRadius;

    internal override bool GeometryChanged() => base.GeometryChanged() || radius != _builtRadius;

    internal override void RecordShapeFields()
    {
        base.RecordShapeFields();
        _builtRadius = radius;
    }

    internal override void BuildShapes(List<RigidBodyShape> output, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Vector3 a = Abs(scale);
        float r = Positive(radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        AddPlaced(output, new SphereShape(r), position, rotation, scale);
    }
}

/// <summary>
/// A capsule of total <see cref="height"/> (caps included) and <see cref="radius"/> along local axis
/// <see cref="direction"/> (0 = x, 1 = y, 2 = z) around <see cref="Collider.center"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Radius of the capsule before the object's scale (the largest scale across the axis applies).</summary>
    [ContentRange(0, 1e4)]
    public float radius = 0.5f;

    /// <summary>
    /// Total length along <see cref="direction"/>, caps included, before the object's scale; below twice the radius the
    /// capsule is a sphere.
    /// </summary>
    [ContentRange(0, 1e4)]
    public float height = 2f;

    /// <summary>
    /// The local axis the capsule lies along: 0 x, 1 y (the default), 2 z; any other value reads as y.
    /// </summary>
    public int direction = 1;

    [RuntimeOnly] private float _builtRadius;
    [RuntimeOnly] private float _builtHeight;
    [RuntimeOnly] private int _builtDirection;

    internal override bool GeometryChanged() =>
        base.GeometryChanged() || radius != _builtRadius || height != _builtHeight || direction != _builtDirection;

    internal override void RecordShapeFields()
    {
        base.RecordShapeFields();
        _builtRadius = radius;
        _builtHeight = height;
        _builtDirection = direction;
    }

    internal override void BuildShapes(List<RigidBodyShape> output, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Vector3 a = Abs(scale);
        int axis = direction is 0 or 2 ? direction : 1;
        float along = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
        float across = axis == 0 ? MathF.Max(a.Y, a.Z) : axis == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        float r = Positive(radius * across);
        float length = height * along - 2f * r;
        RigidBodyShape primitive = length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
        AddPlaced(output, primitive, position, rotation, scale);
    }

    // The solver's capsule lies along y; turn it onto the chosen axis.
    private protected override Quaternion PrimitiveAxis => (direction is 0 or 2 ? direction : 1) switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };
}

/// <summary>
/// A triangle mesh for static ground and walls: <see cref="vertices"/> in local space and <see cref="triangles"/>,
/// three indices per triangle. Triangles are one-sided: their front face (seen with the indices in clockwise order
/// in this left-handed frame) collides and is hit by rays. Always static: under a body it is kept apart as static
/// geometry and a warning is logged, since the solver cannot move concave meshes.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Vertex positions in the object's local space, before its scale.</summary>
    public Vector3[] vertices = Array.Empty<Vector3>();

    /// <summary>Three vertex indices per triangle, clockwise seen from the colliding side.</summary>
    public int[] triangles = Array.Empty<int>();

    [RuntimeOnly] private Vector3[]? _builtVertices;
    [RuntimeOnly] private int[]? _builtTriangles;

    internal override bool CanMove => false;

    internal override bool GeometryChanged() =>
        base.GeometryChanged() || !ReferenceEquals(vertices, _builtVertices) || !ReferenceEquals(triangles, _builtTriangles);

    internal override void RecordShapeFields()
    {
        base.RecordShapeFields();
        _builtVertices = vertices;
        _builtTriangles = triangles;
    }

    internal override void BuildShapes(List<RigidBodyShape> output, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var verts = vertices ?? Array.Empty<Vector3>();
        var tris = triangles ?? Array.Empty<int>();
        int count = tris.Length - tris.Length % 3;
        if (count == 0) return;
        for (int i = 0; i < count; i++)
        {
            if ((uint)tris[i] >= (uint)verts.Length)
            {
                (World?.Log ?? Log.Current).Write(LogLevel.Error, $"MeshCollider on '{Name}': triangle index {tris[i]} is outside the {verts.Length} vertices; the mesh is left out.");
                return;
            }
        }

        var placed = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++)
            placed[i] = position + Vector3.Transform((verts[i] + center) * scale, rotation);
        // A negative scale mirrors the mesh; flip the winding so the front faces stay in front.
        bool mirrored = scale.X * scale.Y * scale.Z < 0f;
        var indices = new int[count];
        for (int i = 0; i < count; i += 3)
        {
            indices[i] = tris[i];
            indices[i + 1] = mirrored ? tris[i + 2] : tris[i + 1];
            indices[i + 2] = mirrored ? tris[i + 1] : tris[i + 2];
        }

        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(placed, indices);
        }
        catch (Exception e)
        {
            (World?.Log ?? Log.Current).Write(LogLevel.Error, $"MeshCollider on '{Name}': the mesh could not be built ({e.Message}); it is left out.");
            return;
        }

        foreach (var t in TriangleShape.CreateAllShapes(mesh)) output.Add(t);
    }
}
