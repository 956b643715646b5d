/*
 * Checks which pairs of bodies the physics lets collide, by layer, collision group and crowd role,
 * and how layer names resolve. Each physics test builds its own PhysicsScene, sets the filter,
 * steps a set number of frames and judges the result from a box's height or from the strings an
 * EventRecorder collected. LayerMask's name lookups are static and go through the current world,
 * so a scene has to exist before they are called. Several tests change a filter in the middle of a
 * run, to show that pairs already touching or overlapping are looked at again.
 */
using System.Numerics;
using GolemRail.Engine.Physics;

namespace GolemRail.Engine.Tests.Physics;

public class LayerTests
{
    /// <summary>
    /// 0b1010 holds layers 1 and 3. Adding layer 2 would give 0b1110, a different mask, so the
    /// answer is false; layer 33 wraps to 1, which is already there. The mask -1 has all 32 bits
    /// set, so even the sign bit, layer 31, counts as contained.
    /// </summary>
    [Theory]
    [InlineData(0b1010, 1, true)]
    [InlineData(0b1010, 3, true)]
    [InlineData(0b1010, 2, false)]
    [InlineData(0b1010, 33, true)] // the layer is taken modulo 32
    [InlineData(0, 0, false)]
    [InlineData(-1, 31, true)]
    public void Contains_IsTrueWhenAddingTheLayerBitLeavesTheMaskUnchanged(int mask, int layer, bool expected) =>
        Assert.Equal(expected, LayerMask.Contains(mask, layer));

    [Fact]
    public void Names_ResolveThroughTheCurrentWorldsTable()
    {
        using var scene = new PhysicsScene();
        var layers = scene.Physics.Layers;
        layers.SetName(8, "Projectile");
        layers.SetName(9, "DeactivatedProj");
        Assert.Equal(8, LayerMask.NameToLayer("Projectile"));
        // The test never sets this name: a new scene's table already has "Default" on layer 0.
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        Assert.Equal((1 << 8) | (1 << 9), LayerMask.GetMask("Projectile", "DeactivatedProj"));
        // An unknown name adds no bit and does not spoil the rest of the mask; it is only reported
        // in the log, which the next assertion reads.
        Assert.Equal(1 << 8, LayerMask.GetMask("Projectile", "Nope"));
        Assert.Contains(scene.Log.Lines, l => l.Text.Contains("'Nope'"));

        // A name belongs to one layer only.
        layers.SetName(10, "Projectile");
        Assert.Equal(10, LayerMask.NameToLayer("Projectile"));
        // The layer that lost its name reads back as an empty string, not as null.
        Assert.Equal("", layers.GetName(8));
    }

    [Theory]
    // dropped box layer, ground layer, pair switched off (or -1 for none), whether the box falls through
    [InlineData(3, 5, -1, -1, false)]
    [InlineData(3, 5, 3, 5, true)]
    [InlineData(3, 5, 5, 3, true)]  // switched off the other way round: still both directions
    [InlineData(3, 5, 3, 3, false)] // switching off another pair leaves this one alone
    [InlineData(4, 4, 4, 4, true)]  // a layer against itself
    public void CollisionMatrix_FiltersPairsInBothDirections(int boxLayer, int groundLayer, int offA, int offB, bool fallsThrough)
    {
        using var scene = new PhysicsScene();
        // A row with -1 leaves the matrix untouched and so covers the default, where the pair
        // collides.
        if (offA >= 0) scene.Physics.Layers.SetCollision(offA, offB, false);
        // The expected flag is worked out from the row, with the pair taken either way round. The
        // query names the ground first, so the row that switches off (3, 5) is read back as (5,
        // 3).
        Assert.Equal(offA < 0 || !(offA == boxLayer && offB == groundLayer || offA == groundLayer && offB == boxLayer),
            scene.Physics.Layers.GetCollision(groundLayer, boxLayer));
        scene.Ground(layer: groundLayer);
        var box = scene.Box("box", new Vector3(0, 1, 0), layer: boxLayer);
        // 60 frames are 1.2 s. A box that is held rests with its centre near 0.5, since the
        // ground's top is at 0, so a height under -1 can only mean it went through.
        scene.Frames(60);
        Assert.Equal(fallsThrough, box.Transform.Position.Y < -1f);
    }

    [Fact]
    public void LayerChange_StopsFurtherContactsFromTheNextStep()
    {
        using var scene = new PhysicsScene();
        // Switched off before the box lands, while the box is still on layer 0: this alone must
        // not disturb the first contact.
        scene.Physics.Layers.SetCollision(0, 6, false);
        scene.Ground();
        var box = scene.Box("box", new Vector3(0, 0.6f, 0));
        var rec = box.AddComponent<EventRecorder>();
        Assert.True(scene.FramesUntil(() => rec.Count("collision+Ground") == 1, 50) > 0);
        scene.Frames(10);
        float rest = box.Transform.Position.Y;
        Assert.InRange(rest, 0.45f, 0.55f);

        box.Layer = 6;
        // One step is enough for the new layer to end the contact and send the exit.
        scene.Frames(1);
        Assert.Equal(1, rec.Count("collision-Ground"));
        scene.Frames(40);
        Assert.True(box.Transform.Position.Y < rest - 1f, "the box should fall through the ground it no longer collides with");
        // Both counts must still be 1 after the fall: the box sinks through the ground's volume
        // without entering or leaving it again.
        Assert.Equal(1, rec.Count("collision+Ground"));
        Assert.Equal(1, rec.Count("collision-Ground"));
    }

    [Fact]
    public void MatrixChangeWhileTouching_EndsTheContact()
    {
        using var scene = new PhysicsScene();
        scene.Ground(layer: 2);
        var box = scene.Box("box", new Vector3(0, 0.55f, 0), layer: 3);
        var rec = box.AddComponent<EventRecorder>();
        scene.Frames(20);
        // Only the matrix changes here; neither object is touched, yet the resting pair must be
        // dropped.
        scene.Physics.Layers.SetCollision(2, 3, false);
        scene.Frames(40);
        // Comparing the whole list checks the order too, and that neither event came twice.
        Assert.Equal(new[] { "collision+Ground", "collision-Ground" }, rec.Events);
        Assert.True(box.Transform.Position.Y < -1f);
    }

    [Fact]
    public void BodiesOfOneGroup_DoNotCollide_AndLeavingTheGroupRestoresContact()
    {
        using var scene = new PhysicsScene();
        // The lower box's top is at y = 1, just where the upper box's underside starts, so without
        // the shared group the upper one would simply rest there.
        var lower = scene.Box("lower", new Vector3(0, 0.5f, 0), kinematic: true);
        var upper = scene.Box("upper", new Vector3(0, 1.5f, 0));
        lower.GetComponent<Rigidbody>()!.CollisionGroup = 7;
        upper.GetComponent<Rigidbody>()!.CollisionGroup = 7;
        scene.Frames(30);
        Assert.True(upper.Transform.Position.Y < 0.5f, "the upper box falls through its group mate");

        upper.Transform.Position = new Vector3(0, 1.5f, 0);
        // The speed gained in the fall has to be cleared, or the box would strike the lower one
        // hard instead of settling on it.
        upper.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        upper.GetComponent<Rigidbody>()!.CollisionGroup = 0;
        scene.Frames(60);
        Assert.InRange(upper.Transform.Position.Y, 1.4f, 1.55f);
    }

    /// <summary>
    /// The groups differ in each row, so a shared group never explains a fall. The rule shown: when
    /// both bodies have a group other than 0 and a role other than None, they collide only if both
    /// are Core.
    /// </summary>
    [Theory]
    // crowd roles and groups of a kinematic box and of a box dropped onto it, whether it falls through
    [InlineData(CrowdRole.Core, 1, CrowdRole.Core, 2, false)]
    [InlineData(CrowdRole.Core, 1, CrowdRole.Limb, 2, true)]
    [InlineData(CrowdRole.Limb, 1, CrowdRole.Core, 2, true)]
    [InlineData(CrowdRole.Limb, 1, CrowdRole.Limb, 2, true)]
    [InlineData(CrowdRole.Limb, 1, CrowdRole.None, 2, false)] // a body outside the crowd meets limbs
    [InlineData(CrowdRole.Limb, 1, CrowdRole.Limb, 0, false)] // roles only part bodies that have groups
    [InlineData(CrowdRole.None, 1, CrowdRole.None, 2, false)]
    public void CrowdRoles_LetOnlyCoreMeetCoreAcrossGroups(CrowdRole lowerRole, int lowerGroup, CrowdRole upperRole, int upperGroup, bool fallsThrough)
    {
        using var scene = new PhysicsScene();
        var lower = scene.Box("lower", new Vector3(0, 0.5f, 0), kinematic: true).GetComponent<Rigidbody>()!;
        var upper = scene.Box("upper", new Vector3(0, 1.5f, 0)).GetComponent<Rigidbody>()!;
        lower.CollisionGroup = lowerGroup;
        lower.CrowdRole = lowerRole;
        upper.CollisionGroup = upperGroup;
        upper.CrowdRole = upperRole;
        scene.Frames(30);
        Assert.Equal(fallsThrough, upper.Position.Y < 0.5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABodyLeavingTheCrowd_MeetsTheLimbItAlreadyOverlaps(bool byGroup)
    {
        using var scene = new PhysicsScene();
        // Awake and at rest, the box stays inside its broad-phase bounds, so nothing but the rule change brings the pair back.
        scene.Physics.AllowSleeping = false;
        // The ground stops the falling limb at a centre height of 0.5, exactly where the kinematic
        // box sits, so the two overlap almost fully.
        scene.Ground();
        var lower = scene.Box("lower", new Vector3(0, 0.5f, 0), kinematic: true).GetComponent<Rigidbody>()!;
        var upper = scene.Box("upper", new Vector3(0, 1.5f, 0)).GetComponent<Rigidbody>()!;
        var rec = upper.GameObject.AddComponent<EventRecorder>();
        lower.CollisionGroup = 1;
        lower.CrowdRole = CrowdRole.Limb;
        upper.CollisionGroup = 2;
        upper.CrowdRole = CrowdRole.Limb;
        // The dropped limb passes through the other and comes to rest inside it, on the ground.
        scene.Frames(120);
        Assert.InRange(upper.Position.Y, 0.4f, 0.6f);
        Assert.Equal(0, rec.Count("collision+lower"));

        // Either change alone takes the body out of the crowd rule: group 0 makes its role
        // meaningless, and role None does so whatever the group.
        if (byGroup) upper.CollisionGroup = 0;
        else upper.CrowdRole = CrowdRole.None;
        Assert.True(scene.FramesUntil(() => rec.Count("collision+lower") == 1, 20) > 0, "the pair skipped while both were limbs never came back");
    }

    [Fact]
    public void NamesSetBeforeASceneStarts_CarryOverToIt()
    {
        var global = LayerTable.Global;
        // The global table outlives this test, so a unique name keeps the lookup from finding one
        // that was set elsewhere.
        string name = "CarriedOver" + Guid.NewGuid().ToString("N");
        global.SetName(30, name);
        try
        {
            using var scene = new PhysicsScene();
            Assert.Equal(30, LayerMask.NameToLayer(name));
            scene.Physics.Layers.SetName(30, "Local");
            // The scene has its own table: renaming layer 30 there must not write back to the
            // global one.
            Assert.Equal(name, global.GetName(30));
        }
        finally
        {
            // Done in a finally block so that a failed assertion does not leave the name behind
            // for scenes made later.
            global.SetName(30, "");
        }
    }
}
