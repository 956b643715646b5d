using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace GolemRail.Engine.Physics;

// Filtering: which shape pairs the solver collides (layers, groups and crowd roles), and contacts dropped when that changes.
public sealed partial class PhysicsWorld
{
    // Both filters run on the solver's worker threads when a step goes wide, so they read bodies' settings and change nothing.
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
        if (a.RigidBody.Tag is not BodyInfo ia || b.RigidBody.Tag is not BodyInfo ib) return true;
        return Collides(ia, ib);
    }

    /// <summary>
    /// The tree's own pair filter, which decides what goes into its list of overlapping pairs at all: besides the
    /// solver's rule (two shapes of one body), pairs that a group or a crowd role keeps apart stay out of the list,
    /// so that a crowd's hundreds of limb pairs are not walked and filtered again every step. Layers are left to the
    /// step's filter, because a layer matrix change must bring pairs back at once.
    /// </summary>
    private bool TreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        if (a.RigidBody == b.RigidBody) return false;
        if (a.RigidBody.Tag is not BodyInfo ia || b.RigidBody.Tag is not BodyInfo ib) return true;
        return !GroupedApart(ia, ib);
    }

    /// <summary>
    /// A body's group or crowd role changed in a way that may let it meet bodies it skipped: its shapes are put
    /// through the tree again before the next step, which lists their overlapping pairs anew (the tree's filter left
    /// the skipped pairs out for good).
    /// </summary>
    internal void PairRulesWidened(BodyInfo info)
    {
        if (info.PairsPending) return;
        info.PairsPending = true;
        _widened.Add(info);
    }

    private void RelistWidenedPairs()
    {
        if (_widened.Count == 0) return;
        var tree = Jitter.DynamicTree;
        for (int i = 0; i < _widened.Count; i++)
        {
            var info = _widened[i];
            info.PairsPending = false;
            if (!info.Body.IsValid) continue;
            var shapes = info.Body.Shapes;
            for (int k = 0; k < shapes.Count; k++) tree.Update(shapes[k]);
        }

        _widened.Clear();
    }

    /// <summary>Whether groups or crowd roles keep two bodies apart, whatever their layers.</summary>
    private static bool GroupedApart(BodyInfo a, BodyInfo b)
    {
        if (a.Group == 0 || b.Group == 0) return false;
        if (a.Group == b.Group) return true;
        return a.Role != CrowdRole.None && b.Role != CrowdRole.None && (a.Role != CrowdRole.Core || b.Role != CrowdRole.Core);
    }

    /// <summary>
    /// Whether the layers, groups and crowd roles of two bodies let them collide: never within one group; between
    /// bodies of two crowds only core against core; otherwise as the layer matrix says.
    /// </summary>
    internal static bool Collides(BodyInfo a, BodyInfo b)
    {
        return !GroupedApart(a, b) && (a.CollidesWith & (1u << b.Layer)) != 0;
    }

    /// <summary>Moves a body to a new layer and drops its contacts with bodies the new layer does not collide with.</summary>
    private void ChangeLayer(BodyInfo info, int layer)
    {
        info.Layer = layer;
        info.CollidesWith = Layers.CollidesRow(layer);
        DropFilteredContacts(info);
    }

    /// <summary>Ends the body's contacts that its layer or group no longer allows; the exits follow the next step.</summary>
    internal void DropFilteredContacts(BodyInfo info)
    {
        if (_stepping || !info.Body.IsValid) return;
        _arbiterScratch.Clear();
        foreach (var arbiter in info.Body.Contacts)
        {
            if (arbiter.Body1.Tag is not BodyInfo a || arbiter.Body2.Tag is not BodyInfo b) continue;
            if (!Collides(a, b)) _arbiterScratch.Add(arbiter);
        }

        for (int i = 0; i < _arbiterScratch.Count; i++)
        {
            var arbiter = _arbiterScratch[i];
            EndArbiter(arbiter, _pendingCollisionExits);
            Jitter.Remove(arbiter);
        }

        _arbiterScratch.Clear();
        if (info.Body.MotionType != MotionType.Static) info.Body.SetActivationState(true);
    }

    /// <summary>The matrix changed: every body takes its new row, and contacts between layers now apart end.</summary>
    private void ApplyLayerMatrix()
    {
        _layersVersion = Layers.Version;
        _layersSeen = Layers;
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].Info is { } info) ChangeLayer(info, info.Layer);
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].StaticBody is not null && _colliders[i].Attached is { } sinfo) ChangeLayer(sinfo, sinfo.Layer);
    }
}
