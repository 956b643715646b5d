/*
 * Answers ray and sphere queries over two separate sets: solid shapes, found through the solver's
 * dynamic tree, and triggers, which are never added to a body and so are tested one by one from
 * _triggers. A query first passes PrepareRay, which refuses bad input and makes the direction unit
 * length, then casts through the tree and merges in the trigger hits. The tree's callbacks take no
 * query arguments, so the mask and the collecting list travel in fields set just before the cast.
 * Because of that shared state, two queries on one world must not overlap.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace GolemRail.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Kept for the life of the world, so a cast passes existing delegates instead of creating new
    /// ones.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private readonly List<RaycastHit> _hitScratch = new();
    /// <summary>
    /// Read by Accepts during a cast. It keeps the last query's value, so each query must set it
    /// before casting.
    /// </summary>
    private int _queryMask;
    /// <summary>
    /// Selects how RayPost behaves: null accepts hits so the tree returns the nearest, a list
    /// gathers them all.
    /// </summary>
    private List<RaycastHit>? _collect;
    /// <summary>
    /// Origin and unit direction from which RayPost works out hit points. Only RaycastAll sets
    /// them, as they are read only while _collect is set.
    /// </summary>
    private Vector3 _queryOrigin;
    private Vector3 _queryDirection;

    /// <summary>
    /// The nearest collider along a ray from <paramref name="origin"/> within <paramref name="maxDistance"/> whose
    /// object's layer is in <paramref name="layerMask"/>. A ray that starts inside a collider hits it at distance 0
    /// with a zero normal; mesh triangles are hit from their front side only.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, maxDistance)) return false;
        _queryMask = layerMask;
        _collect = null;
        bool found = CastTree(origin, direction, maxDistance, out var proxy, out JVector normal, out float lambda);
        // The tree returns a shape; _shapes leads back to its collider. A shape with no entry
        // there counts as no hit.
        if (found && proxy is RigidBodyShape s && _shapes.TryGetValue(s.ShapeId, out var entry))
            hit = new RaycastHit(entry.Collider, origin + direction * lambda, normal, lambda);
        else found = false;

        if (HitsTriggers(triggers))
        {
            // Triggers compete with the solid hit under a strict comparison. With a solid at 5 and
            // triggers at 7 and 3, the 7 is passed over and the 3 wins; a trigger at exactly 5
            // would lose to the solid.
            float best = found ? hit.Distance : maxDistance;
            for (int i = 0; i < _triggers.Count; i++)
            {
                if (RayTrigger(_triggers[i], origin, direction, layerMask, out var th) && th.Distance < best)
                {
                    best = th.Distance;
                    hit = th;
                    found = true;
                }
            }
        }

        return found;
    }

    /// <summary>
    /// Every collider along the ray (as <see cref="Raycast"/>), appended to <paramref name="results"/> nearest first;
    /// returns how many were added.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!PrepareRay(origin, ref direction, maxDistance)) return 0;
        _queryMask = layerMask;
        _hitScratch.Clear();
        _collect = _hitScratch;
        _queryOrigin = origin;
        _queryDirection = direction;
        try
        {
            // The outputs are discarded because RayPost refuses each hit after adding it to
            // _hitScratch.
            CastTree(origin, direction, maxDistance, out _, out _, out _);
        }
        finally
        {
            _collect = null;
        }

        if (HitsTriggers(triggers))
            for (int i = 0; i < _triggers.Count; i++)
                if (RayTrigger(_triggers[i], origin, direction, layerMask, out var th) && th.Distance < maxDistance) _hitScratch.Add(th);

        // Sorting happens in the scratch list, so entries the caller already had in results keep
        // their places. Hits at equal distance come in no fixed order.
        _hitScratch.Sort(ByDistance.Instance);
        results.AddRange(_hitScratch);
        int n = _hitScratch.Count;
        _hitScratch.Clear();
        return n;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/> and
    /// returns the first collider it touches within <paramref name="maxDistance"/>. Colliders the sphere already
    /// overlaps at the start are not reported. The hit point lies on the surface that was hit.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // radii.
        if (!(radius > 0f) || !float.IsFinite(radius)) return false;
        if (!PrepareRay(origin, ref direction, maxDistance)) return false;
        _queryMask = layerMask;
        JVector pos = origin;
        JVector dir = direction;
        // An unlimited sweep is cut to a finite length, which bounds the trigger test below as
        // well.
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        bool found = Jitter.DynamicTree.SweepCastSphere(radius, pos, dir, max, _sweepPre, _sweepPost,
            out var proxy, out _, out JVector pointB, out JVector normal, out float lambda);
        if (found && proxy is RigidBodyShape s && _shapes.TryGetValue(s.ShapeId, out var entry))
            hit = new RaycastHit(entry.Collider, pointB, -(Vector3)normal, lambda);
        else found = false;

        if (HitsTriggers(triggers))
        {
            var sphere = SupportPrimitives.CreateSphere(radius);
            float best = found ? hit.Distance : max;
            JQuaternion identity = JQuaternion.Identity;
            JVector zero = JVector.Zero;
            for (int i = 0; i < _triggers.Count; i++)
            {
                var tr = _triggers[i];
                if (tr.TriggerShape is not { } ts || !LayerMask.Contains(layerMask, tr.GameObject.Layer)) continue;
                JVector tpos = tr.Transform.Position;
                JQuaternion trot = tr.Transform.Rotation;
                // The sphere is the moving first shape and the trigger the resting second one, so
                // pb lies on the trigger and the normal is reversed just as for a solid hit.
                if (!NarrowPhase.Sweep(sphere, ts, identity, trot, pos, tpos, dir, zero, out _, out JVector pb, out JVector n, out float l)) continue;
                // Skips triggers overlapped at the start, matching SweepPost, and those no nearer
                // than the best so far.
                if (!(l > 0f) || l >= best) continue;
                best = l;
                hit = new RaycastHit(tr, pb, -(Vector3)n, l);
                found = true;
            }
        }

        return found;
    }

    private bool PrepareRay(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        float len = direction.Length();
        // The negated tests also catch NaN; an infinite maxDistance passes. After the division a
        // hit's lambda is a distance in world units: (0, 0, 4) becomes (0, 0, 1), so a lambda of
        // 2.5 means 2.5 units.
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance > 0f)) return false;
        direction /= len;
        // Comes after the checks, so a refused query returns without flushing.
        Flush();
        return true;
    }

    private bool HitsTriggers(QueryTriggerInteraction triggers) =>
        triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    /// <summary>
    /// An infinite distance takes the overload without a limit.
    /// </summary>
    private bool CastTree(Vector3 origin, Vector3 direction, float maxDistance, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        var tree = Jitter.DynamicTree;
        return float.IsFinite(maxDistance)
            ? tree.RayCast(origin, direction, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda)
            : tree.RayCast(origin, direction, _rayPre, _rayPost, out proxy, out normal, out lambda);
    }

    /// <summary>
    /// Applies no distance limit itself; callers compare the returned distance with theirs.
    /// </summary>
    private bool RayTrigger(Collider trigger, Vector3 origin, Vector3 direction, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (trigger.TriggerShape is not { } shape || !LayerMask.Contains(layerMask, trigger.GameObject.Layer)) return false;
        // The trigger's shape is built in the collider's own frame, with scale already applied, so
        // the current transform supplies only rotation and position.
        JQuaternion rot = trigger.Transform.Rotation;
        JVector pos = trigger.Transform.Position;
        JVector o = origin;
        JVector d = direction;
        if (!NarrowPhase.RayCast(shape, rot, pos, o, d, out float lambda, out JVector normal)) return false;
        hit = new RaycastHit(trigger, origin + direction * lambda, normal, lambda);
        return true;
    }

    /// <summary>
    /// Reads the object's current layer, not the one stored on its solver body.
    /// </summary>
    private bool Accepts(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && _shapes.TryGetValue(s.ShapeId, out var e) && LayerMask.Contains(_queryMask, e.Collider.GameObject.Layer);

    private bool RayPre(IDynamicTreeProxy proxy) => Accepts(proxy);

    private bool RayPost(DynamicTree.RayCastResult result)
    {
        if (_collect is null) return true;
        if (result.Entity is RigidBodyShape s && _shapes.TryGetValue(s.ShapeId, out var e))
            _collect.Add(new RaycastHit(e.Collider, _queryOrigin + _queryDirection * result.Lambda, result.Normal, result.Lambda));
        // Refusing every hit makes the tree go on to the next one, so all of them are seen.
        return false;
    }

    private bool SweepPre(IDynamicTreeProxy proxy) => Accepts(proxy);

    /// <summary>
    /// A lambda of 0 means the sphere overlapped the shape at the start; refusing it lets a shape
    /// farther along still be found.
    /// </summary>
    private bool SweepPost(DynamicTree.SweepCastResult result) => result.Lambda > 0f;

    private sealed class ByDistance : IComparer<RaycastHit>
    {
        public static readonly ByDistance Instance = new();

        public int Compare(RaycastHit x, RaycastHit y) => x.Distance.CompareTo(y.Distance);
    }
}
