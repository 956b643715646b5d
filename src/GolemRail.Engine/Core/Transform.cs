using System.Numerics;
using System.Runtime.InteropServices;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. World values are derived and cached;
/// a change marks the transform and its descendants for recomputation. Space: left-handed, y up, z forward
/// (see <see cref="Angles"/>). Scale is composed per axis (exact for uniform scales, as the game uses).
/// </summary>
public sealed class Transform
{
    internal readonly List<Transform> ChildList = new();

    // The children's count kept beside the list, so that marking a leaf (a bone's mesh) moved reads nothing but the leaf.
    private int _childCount;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _dirty = true;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The object this transform belongs to; a transform lives and dies with its object.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>The same as <see cref="SceneObject"/>.</summary>
    public SceneObject GameObject => SceneObject;

    /// <summary>
    /// The parent transform, or null for a root (or a detached object); change it with <see cref="SetParent"/>.
    /// </summary>
    public Transform? Parent { get; private set; }

    /// <summary>Number of direct children.</summary>
    public int ChildCount => ChildList.Count;

    /// <summary>
    /// The direct child at <paramref name="index"/>, in sibling order; throws for an index outside the children.
    /// </summary>
    public Transform GetChild(int index) => ChildList[index];

    /// <summary>
    /// Makes room for <paramref name="count"/> children in all, so that parenting objects under this one up to that
    /// number takes no memory then (objects that stick to a bone in play).
    /// </summary>
    public void EnsureChildCapacity(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ChildList.EnsureCapacity(count);
    }

    /// <summary>Counts up each time the pose changes; readers (physics, renderer) use it to skip unchanged transforms.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Position relative to the parent (world position for a root), in the parent's scaled units; setting it moves the
    /// children with it.
    /// </summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation relative to the parent; a value set is normalised.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    /// <summary>Scale relative to the parent, per axis; the children scale with it.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local Euler angles in degrees, read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Angles.ToEuler(_localRotation);
        set => LocalRotation = Angles.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get { Refresh(); return _position; }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get { Refresh(); return _rotation; }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World Euler angles in degrees, read back in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Angles.ToEuler(Rotation);
        set => Rotation = Angles.Euler(value);
    }

    /// <summary>The scale in world space: the product of the local scales up the hierarchy.</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return _lossyScale; }
    }

    /// <summary>The world direction of the local +z axis (unit length).</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The world direction of the local +x axis (unit length).</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The world direction of the local +y axis (unit length).</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The world matrix in System.Numerics' row-vector form: scale, then rotation, then translation.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(_lossyScale) * Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(_position);
        }
    }

    /// <summary>Sets the world position and world rotation together; the children follow.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Sets the local position and local rotation together with a single change of <see cref="Version"/>; the rotation
    /// is normalised.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>A point from this transform's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return _position + Vector3.Transform(local * _lossyScale, _rotation);
    }

    /// <summary>A point from world space to this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        Vector3 v = Vector3.Transform(world - _position, Quaternion.Inverse(_rotation));
        return SafeDivide(v, _lossyScale);
    }

    /// <summary>A direction from local to world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A direction from world to local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Moves by <paramref name="delta"/> in world space, or in local axes when <paramref name="local"/>.</summary>
    public void Translate(Vector3 delta, bool local = false) =>
        Position += local ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler angles, about the local axes (default) or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        Quaternion q = Angles.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// <summary>Turns the forward axis toward a world point, keeping up toward <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 worldPoint, Vector3? worldUp = null)
    {
        Vector3 d = worldPoint - Position;
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = Angles.LookRotation(d, worldUp ?? Vector3.UnitY);
    }

    /// <summary>
    /// The index among the parent's children, or among the world's roots for a root; 0 for a detached root.
    /// </summary>
    public int GetSiblingIndex() => Parent is null
        ? SceneObject.World?.RootIndexOf(SceneObject) ?? 0
        : Parent.ChildList.IndexOf(this);

    /// <summary>
    /// Changes the parent. With <paramref name="worldPositionStays"/> the world pose is kept and the local pose
    /// recomputed; otherwise the local pose is kept. A detached object parented under an object of a world joins
    /// that world and gets its lifecycle.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (Transform? p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant");

        World? newWorld = parent is null ? SceneObject.World : parent.SceneObject.World;
        if (SceneObject.World is not null && newWorld is not null && newWorld != SceneObject.World)
            throw new InvalidOperationException("an object cannot move between worlds");
        if (SceneObject.World is not null && parent is not null && parent.SceneObject.World is null)
            throw new InvalidOperationException("an object in a world cannot be parented under a detached object");

        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;
        World? oldWorld = SceneObject.World;

        if (Parent is not null) Parent.RemoveChild(this);
        else oldWorld?.RemoveRoot(SceneObject);
        Parent = parent;
        if (parent is not null) parent.AddChild(this);
        else oldWorld?.AddRoot(SceneObject);

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = pos;
                _localRotation = rot;
                _localScale = scale;
            }
            else
            {
                Vector3 ps = parent.LossyScale;
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                _localPosition = parent.InverseTransformPoint(pos);
                _localScale = SafeDivide(scale, ps);
            }
        }

        MarkDirty();

        if (oldWorld is null && newWorld is not null) newWorld.Adopt(SceneObject);
        else if (oldWorld is not null)
        {
            bool nowActive = SceneObject.ActiveInHierarchy;
            if (wasActive != nowActive) oldWorld.OnHierarchyActiveChanged(SceneObject, nowActive);
        }
    }

    /// <summary>Finds a descendant by a path of names separated by '/', or null. "." is this, ".." the parent.</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (t is null) return null;
            if (part == ".") continue;
            if (part == "..") { t = t.Parent; continue; }
            Transform? next = null;
            for (int i = 0; i < t.ChildList.Count; i++)
            {
                if (t.ChildList[i].SceneObject.Name == part && !t.ChildList[i].SceneObject.IsDestroyed) { next = t.ChildList[i]; break; }
            }

            t = next;
        }

        return t;
    }

    /// <summary>The path of names from the root to this transform, separated by '/'.</summary>
    public string GetPath() => Parent is null ? SceneObject.Name : Parent.GetPath() + "/" + SceneObject.Name;

    internal void DetachFromParentForDestroy()
    {
        if (Parent is not null)
        {
            Parent.RemoveChild(this);
            Parent = null;
        }
    }

    private static Vector3 SafeDivide(Vector3 v, Vector3 s) => new(
        s.X == 0f ? 0f : v.X / s.X,
        s.Y == 0f ? 0f : v.Y / s.Y,
        s.Z == 0f ? 0f : v.Z / s.Z);

    private void MarkDirty()
    {
        // Every descendant's world pose changes with this one; bump them all so version readers see it. The physics
        // writes every awake body back each step, so this runs for every transform under a ragdoll's bones: a leaf
        // stops at its own count, and the children are walked as a span.
        Version++;
        _dirty = true;
        if (_childCount == 0) return;
        foreach (var child in CollectionsMarshal.AsSpan(ChildList)) child.MarkDirty();
    }

    private void AddChild(Transform child)
    {
        ChildList.Add(child);
        _childCount = ChildList.Count;
    }

    private void RemoveChild(Transform child)
    {
        ChildList.Remove(child);
        _childCount = ChildList.Count;
    }

    private void Refresh()
    {
        if (!_dirty) return;
        if (Parent is null)
        {
            _position = _localPosition;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            Parent.Refresh();
            _rotation = Quaternion.Normalize(Parent._rotation * _localRotation);
            _lossyScale = Parent._lossyScale * _localScale;
            _position = Parent._position + Vector3.Transform(_localPosition * Parent._lossyScale, Parent._rotation);
        }

        _dirty = false;
    }
}
