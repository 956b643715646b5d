using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Rendering;
using GolemRail.Game.Session;
using GolemRail.Game.Shooting;

namespace GolemRail.Game.Enemies;

/// <summary>
/// A plain box enemy: it turns red when its group engages, and dies at the first flying projectile that touches it
/// while play is on, turning grey and dropping under gravity.
/// </summary>
public sealed class EnemyCube : EnemyCharacter, ICollisionHandler
{
    public static readonly Color AggroColor = new(1f, 0f, 0f, 1f);
    public static readonly Color DeadColor = new(0.5f, 0.5f, 0.5f, 1f);

    [RuntimeOnly] private int projectileLayerMask;
    [RuntimeOnly] private MeshRenderer? renderer;
    [RuntimeOnly] private Rigidbody? rb;

    protected override void Start()
    {
        projectileLayerMask = Tuning.ProjectileLayerMask;
        renderer = GetComponent<MeshRenderer>();
        rb = GetComponent<Rigidbody>();
        // The renderer's colour override list is made now, with the level, not at the engagement in play; it is left
        // empty, so the cube still shows its material's colour.
        if (renderer is not null && !renderer.HasPropertyBlock)
        {
            renderer.SetPropertyColor(Material.MainColor, AggroColor);
            renderer.ClearPropertyBlock();
        }
    }

    /// <summary>Turns this cube red without moving it; the shared material is left as it is.</summary>
    public override void StartAggro(Transform newAggroTargetT) => Renderer().SetPropertyColor(Material.MainColor, AggroColor);

    /// <summary>Announces the death, turns grey and lets the body fall.</summary>
    public override void Die()
    {
        base.Die();
        Renderer().SetPropertyColor(Material.MainColor, DeadColor);
        var body = Assigned.Need(rb ??= GetComponent<Rigidbody>());
        body.useGravity = true;
        body.isKinematic = false;
        body.WakeUp();
    }

    void ICollisionHandler.OnCollisionEnter(Collision collision)
    {
        if (!IsAlive() || !GameManager.CanPlay) return;
        if (!LayerMask.Contains(projectileLayerMask, collision.GameObject.Layer)) return;
        var r = Renderer();
        var colour = r.DrawColor;
        Die();
        var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : collision.Transform.Position;
        var normal = collision.ContactCount > 0 ? collision.GetContact(0).Normal : System.Numerics.Vector3.UnitY;
        HitFeedback.Of(World!).CubeShot(World!, collision.GameObject.GetComponent<Projectile>(), point, normal, r, colour);
    }

    private MeshRenderer Renderer() => Assigned.Need(renderer ??= GetComponent<MeshRenderer>());
}
