/*
 * Exercises enemy cloth pieces in a combat rig. The larger test drops a ball on a kinematic piece,
 * lets a helper component pass the collision on, and looks for one pooled puff per material at the
 * contact point. The smaller one hides a plain piece and brings it back.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Rendering;
using GolemRail.Game.Enemies;
using GolemRail.Game.Session;
using GolemRail.Game.Tests.Shooting;

namespace GolemRail.Game.Tests.Enemies;

public sealed class ClothPieceTests
{
    /// <summary>Passes its object's collisions to the cloth piece on it, as an enemy template would wire them.</summary>
    private sealed class Forward : Component, ICollisionHandler
    {
        public readonly List<Vector3> points = new();

        void ICollisionHandler.OnCollisionEnter(Collision collision)
        {
            // The point is stored before the cloth reacts, so the first entry is the contact that
            // caused the first spray.
            points.Add(collision.GetContact(0).Point);
            GetComponent<EnemyClothPiece>()!.HandleCollided(collision);
        }
    }

    [Fact]
    public void APieceWithThreeMaterials_SpraysThreePuffsAtTheContact_InItsColours()
    {
        using var rig = new CombatRig();
        // The pool's queues are built when a pooler wakes: this one rebuilds them with the puffs.
        var pooler = rig.Bare.Object("PuffPooler");
        pooler.SetActive(false);
        pooler.AddComponent<ObjectPooler>().Pools.Add(new ObjectPooler.Pool { Type = ObjectPooler.ObjectType.HitClothParticle, Prefab = CombatRig.Template("Effects/HitPuff"), Size = 4 });
        pooler.SetActive(true);

        var piece = rig.Bare.Object("Cloth");
        piece.Transform.Position = new Vector3(0f, 0.5f, 10f);
        piece.AddComponent<BoxCollider>();
        var body = piece.AddComponent<Rigidbody>();
        // A kinematic piece neither falls nor is pushed away, so the falling ball meets it where
        // it was placed.
        body.isKinematic = true;
        var colours = new[] { new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1) };
        foreach (var c in colours) piece.AddComponent<MeshRenderer>().material = new Material("M", c);
        var cloth = piece.AddComponent<EnemyClothPieceDissolve>();
        var forward = piece.AddComponent<Forward>();
        cloth.SetColorsAccordingToMaterials();
        // The second call shows that the colours are rebuilt and not appended: three materials
        // still give three entries, not six.
        cloth.SetColorsAccordingToMaterials();
        Assert.Equal(3, cloth.particlePropsOnHit.Count);

        var ball = rig.Bare.Object("Ball");
        ball.Transform.Position = new Vector3(0f, 3f, 10f);
        ball.AddComponent<SphereCollider>().radius = 0.2f;
        ball.AddComponent<Rigidbody>();
        // Stops at the first contact, so the puffs are examined in the frame that made them. The
        // limit of 120 frames ends the wait if the ball misses.
        for (int i = 0; i < 120 && forward.points.Count == 0; i++) rig.Frame();

        Assert.NotEmpty(forward.points);
        var puffs = new List<ParticleSystem>();
        rig.World.FindAll(puffs);
        // The search can also return particle systems that were not sprayed, such as the unused
        // one of the four pooled puffs, so only those within a thousandth of a unit of the contact
        // count.
        var placed = puffs.FindAll(p => Vector3.Distance(p.Transform.Position, forward.points[0]) < 1e-3f);
        Assert.True(placed.Count == 3, $"{puffs.Count} puffs at {string.Join(", ", puffs.Select(p => p.Transform.Position + " " + p.GameObject.Name))}, contact {forward.points[0]}, pooler {ObjectPooler.I is not null}");
        // The puffs must also be found in the order in which the materials were added.
        for (int i = 0; i < 3; i++) Assert.Equal(colours[i], placed[i].startColor.color);
    }

    [Fact]
    public void APlainPiece_HidesAndComesBackByTheHardSwitch()
    {
        using var rig = new CombatRig();
        var piece = rig.Bare.Add<EnemyClothPiece>("Cloth");
        piece.SetActive(false);
        Assert.False(piece.GameObject.ActiveSelf);
        piece.HardActivateDeactivate(true);
        Assert.True(piece.GameObject.ActiveSelf);
    }
}
