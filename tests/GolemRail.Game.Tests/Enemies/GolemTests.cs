/*
 * Tests how hits load a golem's body parts and how that load kills it. The first tests use
 * BareController, a golem without a ragdoll, whose parts come from Part and whose channels are
 * read through Channel, so the expected numbers can be worked out by hand. The later ones
 * instantiate golem templates and use Fire, physics and a kill trigger to reach the same end. In
 * both, a hit raises a channel's target, the load eases towards it, and the golem dies when one
 * part is full or the weighted bar reaches 1.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Ragdoll;
using GolemRail.Game.Enemies;
using GolemRail.Game.Session;
using GolemRail.Game.Shooting;
using GolemRail.Game.Tests.Shooting;

namespace GolemRail.Game.Tests.Enemies;

public sealed class GolemTests
{
    /// <summary>
    /// The box is 1 high and centred at -0.5, so its top lies at height 0, where the golems are
    /// placed.
    /// </summary>
    private static SceneObject Floor(CombatRig rig)
    {
        var floor = rig.Bare.Object("Floor");
        floor.Layer = LayerNames.Lookup("Ground")!.Value;
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        return floor;
    }

    /// <summary>
    /// The projectile starts at the first point, already turned towards the second, so the two must
    /// differ for there to be a direction.
    /// </summary>
    private static Projectile Fire(CombatRig rig, Vector3 from, Vector3 at)
    {
        var o = rig.World.Instantiate(CombatRig.Template("Player/Projectile"), from, Angles.LookRotation(at - from), rig.Road);
        var p = o.GetComponent<Projectile>()!;
        p.InitBullet(Vector3.Zero);
        return p;
    }

    /// <summary>A golem controller with hand-made settings: no ragdoll needed to test the load itself.</summary>
    private static (GolemStickyController Controller, EnemyGolem Golem) BareController(CombatRig rig, params GolemHitTypes[] parts)
    {
        var o = rig.Bare.Object("Golem");
        // Held inactive until the references, the pose and the parts are set, so the components do
        // not become active half wired.
        o.SetActive(false);
        o.AddComponent<BalanceBehaviour>();
        var offsets = o.AddComponent<EffectorOffset>();
        var golem = o.AddComponent<EnemyGolem>();
        var c = o.AddComponent<GolemStickyController>();
        c.enemyChar = golem;
        c.effectorOffset = offsets;
        c.pScriptable = new GolemStickyPoseScriptable();
        // Every offset type gets an initializer, which lets Channel find types that no part
        // mentions, such as LeftFoot in the multiplier test.
        foreach (GolemOffsetTypes t in Enum.GetValues<GolemOffsetTypes>())
            c.pScriptable.golemOffsetInit.Add(new GolemStickyOffsetInitializer { offsetType = t, lastOffset = new Vector3(0f, -0.4f, 0.2f) });
        c.hitOffsets.AddRange(parts);
        o.SetActive(true);
        rig.Frame();
        return (c, golem);
    }

    /// <summary>
    /// The weight is the part's share of the death bar, while each muscle's offset is what one hit
    /// on it adds to the part's target.
    /// </summary>
    private static GolemHitTypes Part(GolemOffsetTypes t, float weight, params (int Muscle, float Offset)[] muscles)
    {
        var h = new GolemHitTypes { offsetType = t, totalDeathWeight = weight };
        foreach (var (m, off) in muscles) h.hitOffsets.Add(new GolemOffsetContainer { muscleIndex = m, hitOffset = off });
        return h;
    }

    /// <summary>
    /// Throws for a type without a channel, so a broken setup does not look like an unloaded part.
    /// </summary>
    private static GolemStickyOffsetSingle Channel(GolemStickyController c, GolemOffsetTypes t)
    {
        foreach (var s in c.Channels)
            if (s.offsetType == t) return s;
        throw new InvalidOperationException(t.ToString());
    }

    [Fact]
    public void AChannel_EasesByTheFrameTime_ReportsItsIncrease_AndBlendsItsOffset()
    {
        using var rig = new CombatRig();
        var (c, golem) = BareController(rig, Part(GolemOffsetTypes.LeftHand, 0.5f, (4, 0.6f)));
        var channel = Channel(c, GolemOffsetTypes.LeftHand);
        Assert.Equal(Vector3.Zero, channel.GetCurrentOffset());

        rig.Frame(); // a frame of 1/60 s for the first pass to read
        c.HitMuscle(4);
        // No frame runs between the hit and these checks, so the hit itself makes the first easing
        // pass. In 1/60 s the load covers a tenth of the way to 0.6, giving 0.06, and the weight
        // of 0.5 turns that into 0.03 on the bar.
        Assert.Equal(0.06f, channel.GetCurrentPercentage(), 4);
        Assert.Equal(0.03f, c.TotalDeathBar, 4);
        Assert.Equal(0.6f, channel.TargetPercentage, 5);
        // The effector receives the full offset scaled by the load: 0.06 of (0, -0.4, 0.2) is (0,
        // -0.024, 0.012).
        Assert.True((new Vector3(0f, -0.4f, 0.2f) * 0.06f - golem.GetComponent<EffectorOffset>()!.leftHandOffset).Length() < 1e-4f);

        // After 1.5 s the load has settled on its target. At 0.6 the part is not full and the bar
        // stands near 0.3, so the golem lives.
        rig.Seconds(1.5f);
        Assert.Equal(0.6f, channel.GetCurrentPercentage(), 3);
        Assert.True(golem.IsAlive());
        var half = new GolemStickyOffsetSingle(new GolemStickyOffsetInitializer { lastOffset = new Vector3(0f, -0.4f, 0.2f) });
        Assert.Equal(Vector3.Zero, half.GetCurrentOffset());
    }

    [Fact]
    public void OneMuscleUnderTwoParts_RaisesBoth_AndTheMultiplierScalesEveryHit()
    {
        using var rig = new CombatRig();
        // The multiplier of 2 applies to each listed offset separately: 0.2 becomes 0.4 for the
        // body and 0.1 becomes 0.2 for the shoulder.
        rig.AddHub(h => h.limbHitDamageMultiplier = 2f);
        var (c, _) = BareController(rig,
            Part(GolemOffsetTypes.Body, 0.2f, (1, 0.2f)),
            Part(GolemOffsetTypes.LeftShoulder, 0.2f, (1, 0.1f)));
        c.HitMuscle(1);
        Assert.Equal(0.4f, Channel(c, GolemOffsetTypes.Body).TargetPercentage, 5);
        Assert.Equal(0.2f, Channel(c, GolemOffsetTypes.LeftShoulder).TargetPercentage, 5);
        c.HitMuscle(7); // listed nowhere
        Assert.Equal(0f, Channel(c, GolemOffsetTypes.LeftFoot).TargetPercentage);
    }

    [Fact]
    public void ThreeHalfWeightParts_FillTheBarBeforeAnyPartIsFull_AndTheGolemDiesOnce()
    {
        using var rig = new CombatRig();
        // One muscle feeds three parts, so each hit adds 0.25 to all of them. Two hits bring the
        // bar to 3 x 0.5 x 0.5 = 0.75; the third aims at 3 x 0.5 x 0.75 = 1.125, so the bar passes
        // 1 while each part is still at or below 0.75.
        var (c, golem) = BareController(rig,
            Part(GolemOffsetTypes.Body, 0.5f, (1, 0.25f)),
            Part(GolemOffsetTypes.LeftHand, 0.5f, (1, 0.25f)),
            Part(GolemOffsetTypes.RightHand, 0.5f, (1, 0.25f)));
        int deaths = 0;
        golem.onDeath += _ => deaths++;
        for (int i = 0; i < 3; i++)
        {
            c.HitMuscle(1);
            rig.Seconds(0.6f);
        }

        Assert.False(golem.IsAlive());
        Assert.Equal(1, deaths);
        Assert.True(c.TotalDeathBar >= 1f);
        foreach (var t in new[] { GolemOffsetTypes.Body, GolemOffsetTypes.LeftHand, GolemOffsetTypes.RightHand })
            Assert.True(Channel(c, t).GetCurrentPercentage() < 1f);
        // A hit on a dead golem adds nothing: the target stays at the 0.75 of three hits instead
        // of reaching 1, and death is not reported again.
        c.HitMuscle(1);
        rig.Seconds(1f);
        Assert.Equal(1, deaths);
        Assert.Equal(0.75f, Channel(c, GolemOffsetTypes.Body).TargetPercentage, 4);
    }

    [Fact]
    public void ASinglePartCanFillHalfTheBar_TheGolemDiesWhenThePartIsFull_AndADeadChannelTakesNoMore()
    {
        using var rig = new CombatRig();
        var (c, golem) = BareController(rig, Part(GolemOffsetTypes.RightFoot, 0.5f, (10, 0.5f)));
        int deaths = 0;
        golem.onDeath += _ => deaths++;
        // Hits in the same frame all count, so the target becomes 3 x 0.5 = 1.5. The load stops at
        // exactly 1, which marks the channel dead and kills the golem.
        for (int i = 0; i < 3; i++) c.HitMuscle(10);
        rig.Seconds(2f);
        var channel = Channel(c, GolemOffsetTypes.RightFoot);
        Assert.True(channel.isDead);
        Assert.Equal(1f, channel.GetCurrentPercentage());
        Assert.False(golem.IsAlive());
        Assert.Equal(1, deaths);
        // With a weight of 0.5 a full part fills only half the bar, so this death can only have
        // come from the part.
        Assert.True(c.TotalDeathBar <= 0.5f + 1e-4f);
        // Called on the channel itself, past the controller, to show that a dead channel refuses
        // load on its own: 1.5 does not become 1.8.
        channel.IncreaseOffset(0.3f);
        Assert.Equal(1.5f, channel.TargetPercentage, 4);
    }

    [Fact]
    public void TwoGolemsOfOneAsset_LoadIndependently_AndTheAuthoringAddWraps()
    {
        using var rig = new CombatRig();
        var a = rig.Instantiate("Enemies/GolemNormal", new Vector3(-2f, 0f, 8f)).GetComponent<GolemStickyController>()!;
        var b = rig.Instantiate("Enemies/GolemNormal", new Vector3(2f, 0f, 8f)).GetComponent<GolemStickyController>()!;
        rig.Frame();
        a.HitMuscle(1);
        rig.Seconds(0.5f);
        Assert.True(a.TotalDeathBar > 0f);
        Assert.Equal(0f, b.TotalDeathBar);
        // The pose asset is one shared object, so the loads have to live in each controller and
        // not in the asset.
        Assert.Same(a.pScriptable, b.pScriptable);

        // The type offered follows the last entry in the list: Body for an empty list, Body again
        // after RightFoot, and RightHand after LeftHand, even though RightFoot is still listed
        // earlier.
        var pose = new GolemStickyPoseScriptable();
        Assert.Equal(GolemOffsetTypes.Body, pose.CustomAdd().offsetType);
        pose.golemOffsetInit.Add(new GolemStickyOffsetInitializer { offsetType = GolemOffsetTypes.RightFoot });
        Assert.Equal(GolemOffsetTypes.Body, pose.CustomAdd().offsetType);
        pose.golemOffsetInit.Add(new GolemStickyOffsetInitializer { offsetType = GolemOffsetTypes.LeftHand });
        Assert.Equal(GolemOffsetTypes.RightHand, pose.CustomAdd().offsetType);
        rig.AssertNoErrors();
    }

    [Fact]
    public void ShotsAtAnEngagedGolem_StickToItsBones_FillItsBar_AndKillItOnce_ThenItGoesLimp()
    {
        using var rig = new CombatRig();
        rig.AddHub();
        Floor(rig);
        var golem = rig.Instantiate("Enemies/GolemNormal", new Vector3(0f, 0f, 8f)).GetComponent<EnemyGolem>()!;
        var controller = golem.GetComponent<GolemStickyController>()!;
        int deaths = 0;
        golem.onDeath += _ => deaths++;
        rig.Frame();
        var target = rig.Bare.Object("Target").Transform;
        target.Position = new Vector3(0f, 0f, 30f); // away from the gun, so the golem keeps its back to the shots
        golem.StartAggro(target);
        Assert.Equal(RagdollState.Active, golem.enemyRagdoll!.State);
        rig.Seconds(0.5f);

        var chest = golem.enemyRagdoll.GetMuscle(HumanoidBone.Chest)!.target;
        float lastBar = 0f;
        // Each shot starts 4 m behind the chest and is aimed at where the chest is now, because
        // the golem is walking away. The limit of 12 ends the loop if it never dies.
        for (int shot = 0; shot < 12 && golem.IsAlive(); shot++)
        {
            var p = Fire(rig, new Vector3(0f, 1.4f, chest.Position.Z - 4f), chest.Position);
            rig.Seconds(0.5f);
            Assert.True(p.isActivated, $"shot {shot} did not stick");
            Assert.True(controller.TotalDeathBar > lastBar, $"shot {shot} left the bar at {controller.TotalDeathBar}");
            lastBar = controller.TotalDeathBar;
        }

        Assert.False(golem.IsAlive());
        Assert.Equal(1, deaths);
        Assert.Equal(RagdollState.Dead, golem.enemyRagdoll.State);
        // Death also clears the walking and looking targets, so the limp body no longer pursues
        // anything.
        Assert.Null(golem.aiWalker!.moveTarget);
        Assert.Null(golem.lookAtController!.target);
        rig.Seconds(3f);
        Assert.True(golem.enemyRagdoll.GetMuscle(HumanoidBone.Head)!.rigidbody.Position.Y < 0.9f, "the dead golem did not collapse");
        Assert.Equal(1, deaths);
        rig.AssertNoErrors();
    }

    [Fact]
    public void OnlyTaggedProjectilesOnProjectileLayers_OnListedMuscles_Stick()
    {
        using var rig = new CombatRig();
        rig.AddHub();
        var golem = rig.Instantiate("Enemies/GolemNormal", new Vector3(0f, 0f, 8f)).GetComponent<EnemyGolem>()!;
        var controller = golem.GetComponent<GolemStickyController>()!;
        // Removed before the first frame runs, so the controller never works with a listed muscle.
        controller.hitOffsets.RemoveAll(h => true); // nothing listed: hits stick nowhere
        rig.Frame();
        var chest = golem.enemyRagdoll!.GetMuscle(HumanoidBone.Chest)!.target;
        var p = Fire(rig, new Vector3(0f, 1.35f, 4f), chest.Position);
        rig.Seconds(0.4f);
        Assert.False(p.isActivated);
        Assert.Equal(0f, controller.TotalDeathBar);

        // A fresh golem with its muscles still listed, so a failure to stick now depends on the
        // projectile alone.
        using var rig2 = new CombatRig();
        rig2.AddHub();
        var golem2 = rig2.Instantiate("Enemies/GolemNormal", new Vector3(0f, 0f, 8f)).GetComponent<EnemyGolem>()!;
        rig2.Frame();
        var chest2 = golem2.enemyRagdoll!.GetMuscle(HumanoidBone.Chest)!.target;
        var untagged = Fire(rig2, new Vector3(-0.1f, 1.35f, 4f), chest2.Position);
        // Tag and layer are changed before any frame runs, so they are in force when the
        // projectiles arrive. The two start 0.2 m apart, one on each side.
        untagged.GameObject.Tag = "Untagged";
        var wrongLayer = Fire(rig2, new Vector3(0.1f, 1.35f, 4f), chest2.Position);
        wrongLayer.GameObject.Layer = 0;
        rig2.Seconds(0.4f);
        Assert.False(untagged.isActivated);
        Assert.False(wrongLayer.isActivated);
        Assert.Equal(0f, golem2.GetComponent<GolemStickyController>()!.TotalDeathBar);
    }

    [Fact]
    public void AKillTrigger_KillsAGolemThatEntersAfterTheLevelIsReady_NotBefore_AndLeavesCubesAlone()
    {
        using var rig = new CombatRig();
        // The mask holds one bit per layer, so the layer's number has to be shifted into place;
        // layer 3, for instance, would give 8.
        rig.AddHub(h => h.ragdollLayerMask = 1 << LayerNames.Lookup("Ragdoll")!.Value);
        var trigger = rig.Bare.Object("KillZone");
        trigger.Transform.Position = new Vector3(0f, 0.5f, 12f);
        var box = trigger.AddComponent<BoxCollider>();
        // Centred at z 12 and 2 deep, the zone spans z 11 to 13. The early golem and the cube are
        // placed inside it, while the late golem starts at 8 and has to cross it to reach its goal
        // at 20.
        box.size = new Vector3(4f, 4f, 2f);
        box.isTrigger = true;
        trigger.AddComponent<EnemyKillTrigger>();
        var early = rig.Instantiate("Enemies/GolemNormal", new Vector3(-1f, 0f, 12f)).GetComponent<EnemyGolem>()!;
        var cube = rig.Instantiate("Enemies/Cube", new Vector3(1f, 1f, 12f)).GetComponent<EnemyCube>()!;
        rig.Level._levelIsDone = false;
        rig.Seconds(0.3f);
        Assert.True(early.IsAlive());

        rig.Level._levelIsDone = true;
        rig.Seconds(0.3f);
        Assert.True(early.IsAlive()); // already inside: it must enter again
        var late = rig.Instantiate("Enemies/GolemNormal", new Vector3(0f, 0f, 8f)).GetComponent<EnemyGolem>()!;
        int deaths = 0;
        late.onDeath += _ => deaths++;
        rig.Frame();
        var goal = rig.Bare.Object("Goal").Transform;
        goal.Position = new Vector3(0f, 0f, 20f);
        late.StartAggro(goal);
        // At 1/60 s a frame, 900 frames give the golem 15 s to walk in.
        for (int i = 0; i < 900 && late.IsAlive(); i++) rig.Frame();
        Assert.False(late.IsAlive(), $"the walking golem never died in the trigger: {late.enemyRagdoll!.GetMuscle(HumanoidBone.Pelvis)!.rigidbody.Position} layer {late.enemyRagdoll!.GetMuscle(HumanoidBone.Pelvis)!.target.SceneObject.Layer}");
        Assert.Equal(1, deaths);
        Assert.True(cube.IsAlive());
    }
}
