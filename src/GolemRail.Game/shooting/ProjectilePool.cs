using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;

namespace GolemRail.Game.Shooting;

/// <summary>
/// The gun's projectiles, made before play and used again and again. <see cref="Take"/> hands out a shot in the state
/// a fresh copy of its template has, placed where instantiation would place it; <see cref="Projectile.Remove"/> gives
/// it back. A shot is given back when its timer runs out in flight, and when anything above it is destroyed (the
/// level at its end, a golem it stuck to), before that destruction reaches it: the pool, not the level, owns it.
/// </summary>
/// <remarks>
/// Main thread only. A destroyed scene object must keep reading as destroyed through any old reference, so the engine
/// never recycles objects itself; the pool can, because a shot's holders keep no reference to it (a golem counts its
/// stuck shots, a hit is marked on the shot itself, physics drops the contacts of a body that leaves). Free shots wait
/// deactivated under one root object of their own. The gun makes the pool's first shots with itself; at each level
/// start the physics builds their bodies and the pool is topped up to the most shots ever out at once, so a fight takes
/// no new ones. If a fight still runs dry, the shot is made then, like an instantiation.
/// </remarks>
public sealed class ProjectilePool : IWorldSystem
{
    /// <summary>Shots made with the gun: more than the flying and stuck shots of a level of the game.</summary>
    public const int InitialShots = 48;

    /// <summary>Shots kept beyond the most ever out at once, topped up at every level start.</summary>
    public const int Headroom = 16;

    private const string HolderName = "Projectile Pool";

    private readonly World _world;
    private readonly List<Kind> _kinds = new(1);
    private readonly List<Projectile> _out = new(InitialShots);
    private SceneObject? _holder;

    private ProjectilePool(World world) => _world = world;

    /// <summary>The world's pool, made on first use.</summary>
    public static ProjectilePool Of(World world) => world.GetOrAddSystem(static w => new ProjectilePool(w));

    /// <summary>Shots handed out and not given back.</summary>
    public int Out => _out.Count;

    /// <summary>The most shots ever out at once.</summary>
    public int MostOut { get; private set; }

    /// <summary>Shots made so far, of every template.</summary>
    public int Made { get; private set; }

    /// <summary>Shots made because the pool was empty when one was asked for (not before play).</summary>
    public int MadeInPlay { get; private set; }

    /// <summary>Free shots of <paramref name="template"/>.</summary>
    public int FreeCount(SceneObject template) => KindOf(template) is { } k ? k.Free.Count : 0;

    /// <summary>The free shots of <paramref name="template"/>; the last is handed out next.</summary>
    public IReadOnlyList<Projectile> FreeShots(SceneObject template) => KindOf(template) is { } k ? k.Free : [];

    /// <summary>
    /// Makes shots of <paramref name="template"/> until free and handed-out ones together number at least
    /// <paramref name="count"/>. They wait switched off, with nothing built for them yet; safe at any time, also while a
    /// scene is being made.
    /// </summary>
    public void Prepare(SceneObject template, int count)
    {
        var kind = KindOf(template) ?? AddKind(template);
        DropDestroyed(kind);
        int have = kind.Free.Count;
        for (int i = 0; i < _out.Count; i++)
            if (ReferenceEquals(_out[i].PoolKind, kind)) have++;
        // Room for every shot to be free or out at once, so that neither list grows in a fight.
        if (kind.Free.Capacity < count) kind.Free.Capacity = count;
        if (_out.Capacity < count) _out.Capacity = count;
        for (; have < count; have++) kind.Free.Add(Make(kind));
    }

    /// <summary>
    /// As <see cref="Prepare"/>, and has the physics build the solver body and shapes of every free shot that has none
    /// yet, so that its first shot takes none in a fight. Building one makes the physics build everything else that
    /// waits to be built too: call it where nothing else does, as at a level start once the level stands, and never
    /// while a scene is being made.
    /// </summary>
    public void Reserve(SceneObject template, int count)
    {
        Prepare(template, count);
        WarmFree(KindOf(template)!);
    }

    /// <summary>Tops the pool of <paramref name="template"/> up to the most shots ever out plus <see cref="Headroom"/>.</summary>
    public void ReserveForLevel(SceneObject template) => Reserve(template, Math.Max(InitialShots, MostOut + Headroom));

    /// <summary>
    /// A shot of <paramref name="template"/> at a world position and rotation under <paramref name="parent"/>, in the
    /// state of a fresh copy, active; made at once when none is free. Launch it with <see cref="Projectile.InitBullet"/>.
    /// </summary>
    public Projectile Take(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var kind = KindOf(template) ?? AddKind(template);
        Projectile? shot = null;
        while (kind.Free.Count > 0 && shot is null)
        {
            var last = kind.Free[^1];
            kind.Free.RemoveAt(kind.Free.Count - 1);
            if (!last.IsDestroyed) shot = last;
        }

        if (shot is null)
        {
            shot = Make(kind);
            MadeInPlay++;
        }

        var o = shot.GameObject;
        Place(o.Transform, template.Transform.LocalScale, position, rotation, parent);
        ResetState(shot, kind);
        // Its body is built now, if it was not yet, and kept when it comes back.
        shot.PoolWarmed = true;
        shot.PoolSlot = _out.Count;
        _out.Add(shot);
        if (_out.Count > MostOut) MostOut = _out.Count;
        o.SetActive(true);
        return shot;
    }

    /// <summary>
    /// The pose instantiation gives a copy: the world pose at the template's scale, kept as the copy goes under
    /// <paramref name="parent"/>, in the same steps of arithmetic, so a recycled shot starts exactly where a new one
    /// would. Worked out here rather than by passing through the scene's roots, whose list would grow in a fight.
    /// </summary>
    private static void Place(Transform t, Vector3 scale, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var rot = Quaternion.Normalize(rotation);
        t.SetParent(parent, false);
        if (parent is null)
        {
            t.SetLocalPositionAndRotation(position, rot);
            t.LocalScale = scale;
            return;
        }

        t.SetLocalPositionAndRotation(parent.InverseTransformPoint(position), Quaternion.Inverse(parent.Rotation) * rot);
        var ps = parent.LossyScale;
        t.LocalScale = new Vector3(ps.X == 0f ? 0f : scale.X / ps.X, ps.Y == 0f ? 0f : scale.Y / ps.Y, ps.Z == 0f ? 0f : scale.Z / ps.Z);
    }

    /// <summary>Whether <paramref name="shot"/> is out of this pool now.</summary>
    public bool IsOut(Projectile shot) =>
        ReferenceEquals(shot.Pool, this) && (uint)shot.PoolSlot < (uint)_out.Count && ReferenceEquals(_out[shot.PoolSlot], shot);

    /// <summary>
    /// Takes <paramref name="shot"/> back: deactivated (its routines stop, its body leaves the physics and its contacts
    /// and trigger overlaps end), off whatever it stuck to, free for the next <see cref="Take"/>. A shot that is not out
    /// of this pool is left alone.
    /// </summary>
    internal void Return(Projectile shot)
    {
        if (!IsOut(shot)) return;
        TakeOffOut(shot);
        var o = shot.GameObject;
        o.SetActive(false);
        var holder = Holder();
        if (holder is null)
        {
            // The pool's own root is gone (a scene change destroys every root): the shot goes with what it is under.
            shot.Pool = null;
            return;
        }

        o.Transform.SetParent(holder.Transform, false);
        shot.PoolKind!.Free.Add(shot);
    }

    void IWorldSystem.ObjectDestroyed(World world, SceneObject obj)
    {
        if (ReferenceEquals(obj, _holder))
        {
            _holder = null;
            for (int i = 0; i < _kinds.Count; i++) _kinds[i].Free.Clear();
            return;
        }

        if (_out.Count == 0) return;
        // Destruction runs down a tree from its top, which is the only object worth checking: below it, every parent
        // reads as destroyed already.
        if (obj.Transform.Parent is { SceneObject.IsDestroyed: true }) return;
        var top = obj.Transform;
        for (int i = _out.Count - 1; i >= 0; i--)
        {
            var shot = _out[i];
            if (ReferenceEquals(shot.GameObject, obj))
            {
                // Destroyed itself: it is not ours to hand out again.
                Forget(shot);
                continue;
            }

            for (var p = shot.Transform.Parent; p is not null; p = p.Parent)
            {
                if (!ReferenceEquals(p, top)) continue;
                Return(shot);
                break;
            }
        }
    }

    private void Forget(Projectile shot)
    {
        TakeOffOut(shot);
        shot.Pool = null;
    }

    /// <summary>Drops <paramref name="shot"/> from the list of shots out: the last one takes its slot.</summary>
    private void TakeOffOut(Projectile shot)
    {
        int slot = shot.PoolSlot;
        int last = _out.Count - 1;
        if (slot != last)
        {
            _out[slot] = _out[last];
            _out[slot].PoolSlot = slot;
        }

        _out.RemoveAt(last);
        shot.PoolSlot = -1;
    }

    /// <summary>A new shot of <paramref name="kind"/>, inactive under the holder; nothing runs on it until it is taken.</summary>
    private Projectile Make(Kind kind)
    {
        var holder = Holder() ?? CreateHolder();
        var copy = _world.Instantiate(kind.Template, holder.Transform);
        copy.SetActive(false);
        var shot = copy.GetComponent<Projectile>()
                   ?? throw new InvalidOperationException($"The projectile template '{kind.Template.Name}' has no Projectile component.");
        shot.Pool = this;
        shot.PoolKind = kind;
        shot.PrepareForPool();
        Made++;
        return shot;
    }

    /// <summary>
    /// Switches each free shot that has no solver body yet on where it waits and off again, so that the physics builds
    /// its body and shapes and keeps them for its first shot; the bodies are never stepped meanwhile.
    /// </summary>
    private void WarmFree(Kind kind)
    {
        SceneObject? holder = null;
        for (int i = 0; i < kind.Free.Count; i++)
        {
            var shot = kind.Free[i];
            if (shot.PoolWarmed) continue;
            shot.PoolWarmed = true;
            if (shot.GetComponent<Rigidbody>() is not { } body) continue;
            if (holder is null)
            {
                holder = Holder();
                if (holder is null) return;
                holder.SetActive(true);
            }

            shot.GameObject.SetActive(true);
            _ = body.JitterBody;
            shot.GameObject.SetActive(false);
        }

        holder?.SetActive(false);
    }

    private SceneObject? Holder() => _holder is { IsDestroyed: false } h ? h : null;

    private SceneObject CreateHolder()
    {
        var h = _world.CreateObject(HolderName);
        h.SetActive(false);
        _holder = h;
        return h;
    }

    private Kind? KindOf(SceneObject template)
    {
        for (int i = 0; i < _kinds.Count; i++)
            if (ReferenceEquals(_kinds[i].Template, template)) return _kinds[i];
        return null;
    }

    private Kind AddKind(SceneObject template)
    {
        if (template.GetComponent<Projectile>() is null)
            throw new InvalidOperationException($"The projectile template '{template.Name}' has no Projectile component.");
        var kind = new Kind(template);
        _kinds.Add(kind);
        return kind;
    }

    private static void DropDestroyed(Kind kind)
    {
        for (int i = kind.Free.Count - 1; i >= 0; i--)
            if (kind.Free[i].IsDestroyed) kind.Free.RemoveAt(i);
    }

    /// <summary>
    /// Puts back what a shot's life changes, as its template has it: the object's name, tag, layer and activity down the
    /// tree (children keep their local poses from the template too), the body's settings and rest, the colliders'
    /// trigger flag, and the projectile's own state. Called while the shot is inactive.
    /// </summary>
    private static void ResetState(Projectile shot, Kind kind)
    {
        ResetObject(shot.GameObject, kind.Template, isRoot: true);
        var from = kind.TemplateBody;
        if (shot.GetComponent<Rigidbody>() is { } body)
        {
            if (from is not null)
            {
                body.mass = from.mass;
                body.drag = from.drag;
                body.angularDrag = from.angularDrag;
                body.useGravity = from.useGravity;
                body.isKinematic = from.isKinematic;
                body.freezeRotation = from.freezeRotation;
                body.collisionDetectionMode = from.collisionDetectionMode;
                body.maxDepenetrationVelocity = from.maxDepenetrationVelocity;
            }

            // With no body in the physics these are what the next body starts with.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.CollisionGroup = from?.CollisionGroup ?? 0;
            body.CrowdRole = from?.CrowdRole ?? CrowdRole.None;
        }

        ResetColliders(shot.GameObject, kind.Template);
        shot.ResetForLaunch();
    }

    private static void ResetObject(SceneObject o, SceneObject template, bool isRoot)
    {
        o.Name = template.Name;
        o.Tag = template.Tag;
        o.Layer = template.Layer;
        var t = o.Transform;
        var tt = template.Transform;
        if (!isRoot)
        {
            o.SetActive(template.ActiveSelf);
            t.SetLocalPositionAndRotation(tt.LocalPosition, tt.LocalRotation);
            t.LocalScale = tt.LocalScale;
        }

        int n = Math.Min(t.ChildCount, tt.ChildCount);
        for (int i = 0; i < n; i++) ResetObject(t.GetChild(i).SceneObject, tt.GetChild(i).SceneObject, isRoot: false);
    }

    private static void ResetColliders(SceneObject o, SceneObject template)
    {
        var comps = o.Components;
        var from = template.Components;
        int n = Math.Min(comps.Count, from.Count);
        for (int i = 0; i < n; i++)
            if (comps[i] is Collider c && from[i] is Collider f) c.isTrigger = f.isTrigger;

        var t = o.Transform;
        var tt = template.Transform;
        int children = Math.Min(t.ChildCount, tt.ChildCount);
        for (int i = 0; i < children; i++) ResetColliders(t.GetChild(i).SceneObject, tt.GetChild(i).SceneObject);
    }

    /// <summary>The shots of one template.</summary>
    internal sealed class Kind(SceneObject template)
    {
        public readonly SceneObject Template = template;
        public readonly Rigidbody? TemplateBody = template.GetComponent<Rigidbody>();
        public readonly List<Projectile> Free = new(InitialShots);
    }
}
