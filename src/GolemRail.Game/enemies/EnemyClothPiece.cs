using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Rendering;
using GolemRail.Game.Session;

namespace GolemRail.Game.Enemies;

/// <summary>A piece of an enemy's clothing that can be shown and hidden and may react to being hit.</summary>
public class EnemyClothPiece : Component
{
    /// <summary>Reacts to a collision; a plain piece does nothing.</summary>
    public virtual void HandleCollided(Collision col)
    {
    }

    public void SetActive(bool shouldActivate)
    {
        if (shouldActivate) Activate();
        else Deactivate();
    }

    /// <summary>Shows or hides the piece directly, without the piece's own way of doing it.</summary>
    public void HardActivateDeactivate(bool shouldActivate) => GameObject.SetActive(shouldActivate);

    protected virtual void Activate() => GameObject.SetActive(true);

    protected virtual void Deactivate() => GameObject.SetActive(false);
}

/// <summary>A cloth piece that answers a hit by spraying particles in the colours of its own materials.</summary>
public sealed class EnemyClothPieceDissolve : EnemyClothPiece
{
    public List<HitParticlePropsContainer> particlePropsOnHit = new();

    [RuntimeOnly] private readonly List<MeshRenderer> renderers = new(2);

    public override void HandleCollided(Collision col)
    {
        for (int i = 0; i < particlePropsOnHit.Count; i++) particlePropsOnHit[i]?.SpawnHitParticle(col);
    }

    /// <summary>Authoring: one hit setting per material of the piece's renderers, in order, coloured like the material.</summary>
    public void SetColorsAccordingToMaterials()
    {
        particlePropsOnHit.Clear();
        GameObject.GetComponents(renderers);
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i].material is { } m)
                particlePropsOnHit.Add(new HitParticlePropsContainer(m.GetColor(Material.MainColor)));
        renderers.Clear();
    }
}

/// <summary>One pooled particle effect to spawn at a hit, with its start colour.</summary>
public sealed class HitParticlePropsContainer
{
    public ObjectPooler.ObjectType particleType;
    public ParticleColor gradient;

    public HitParticlePropsContainer()
    {
    }

    public HitParticlePropsContainer(Color newColor, ObjectPooler.ObjectType newParticleType = ObjectPooler.ObjectType.HitClothParticle)
    {
        particleType = newParticleType;
        gradient = new ParticleColor(newColor);
    }

    /// <summary>Spawns the effect at the collision's first contact, facing along its normal, tinted with the colour.</summary>
    public void SpawnHitParticle(Collision col)
    {
        if (col.ContactCount == 0 || ObjectPooler.I is not { } pool) return;
        var contact = col.GetContact(0);
        var rotation = contact.Normal.LengthSquared() > 1e-8f ? Angles.LookRotation(contact.Normal) : System.Numerics.Quaternion.Identity;
        if (pool.SpawnFromPool(particleType, contact.Point, rotation) is not { } effect) return;
        if (effect.GetComponentInChildren<ParticleSystem>() is { } particles) particles.startColor = gradient;
    }
}

/// <summary>Marks an object whose collisions belong to a cloth piece; it has no behaviour of its own.</summary>
public sealed class EnemyClothCollisionSender : Component;
