using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace GolemRail.Engine.Physics;

// Filtering: which shape pairs the solver collides (layers and groups), and contacts dropped when that changes.
public sealed partial class PhysicsWorld
{
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
        if (a.RigidBody.Tag is not BodyInfo ia || b.RigidBody.Tag is not BodyInfo ib) return true;
        if (ia.Group != 0 && ia.Group == ib.Group) return false;
        return (ia.CollidesWith & (1u << ib.Layer)) != 0;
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
            if ((a.CollidesWith & (1u << b.Layer)) == 0 || (a.Group != 0 && a.Group == b.Group)) _arbiterScratch.Add(arbiter);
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
