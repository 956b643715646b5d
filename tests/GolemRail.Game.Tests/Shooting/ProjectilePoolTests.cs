/*
 * Checks that shots taken from a world's ProjectilePool come back to it, are handed out again and
 * then behave exactly like new ones. Take launches a shot through the pool, and
 * GolemWithAStuckShot and Live bring a shot to the states an earlier launch can leave it in.
 * TreeDifferences then compares a reused shot with a fresh one, field by field. The remaining
 * tests follow the pool's counts while levels, golems or shots are destroyed, and while a real gun
 * fires from it.
 */
using System.Numerics;
using System.Reflection;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Ragdoll;
using GolemRail.Game.Enemies;
using GolemRail.Game.Session;
using GolemRail.Game.Shooting;

namespace GolemRail.Game.Tests.Shooting;

public sealed class ProjectilePoolTests
{
    /// <summary>
    /// Free shots are counted per template, so reserving, taking and counting must all name the
    /// same one.
    /// </summary>
    private static SceneObject Template => CombatRig.Template("Player/Projectile");

    // High above everything and climbing: nothing is in the way.
    private static readonly Vector3 LaunchPoint = new(0f, 30f, 0f);
    private static readonly Quaternion LaunchRotation = Angles.LookRotation(new Vector3(0.3f, 0.5f, 1f));

    /// <summary>
    /// Take only places the shot; InitBullet starts its flight, here with no gun velocity added.
    /// The parent is the rig's road unless another is given, and that is what puts a flying shot
    /// under the level and within reach of its destruction.
    /// </summary>
    private static Projectile Take(CombatRig rig, Vector3 at, Quaternion rotation, Transform? road = null)
    {
        var p = ProjectilePool.Of(rig.World).Take(Template, at, rotation, road ?? rig.Road);
        p.InitBullet(Vector3.Zero);
        return p;
    }

    /// <summary>
    /// The difference of the two points is the flight direction, so they must not coincide.
    /// </summary>
    private static Projectile TakeAt(CombatRig rig, Vector3 from, Vector3 at) => Take(rig, from, Angles.LookRotation(at - from));

    /// <summary>
    /// Positions are read after each frame, so the path starts one frame after the launch and does
    /// not hold the launch point itself.
    /// </summary>
    private static List<Vector3> Flight(CombatRig rig, Projectile p, int frames)
    {
        var path = new List<Vector3>(frames);
        for (int i = 0; i < frames; i++)
        {
            rig.Frame();
            path.Add(p.Transform.Position);
        }

        return path;
    }

    /// <summary>A shipped golem engaged and walking away from the gun, and a shot stuck in its chest.</summary>
    private static (EnemyGolem Golem, Projectile Shot) GolemWithAStuckShot(CombatRig rig)
    {
        var golem = rig.Instantiate("Enemies/GolemNormal", new Vector3(0f, 0f, 8f), rig.Road).GetComponent<EnemyGolem>()!;
        rig.Frame();
        var chest = golem.enemyRagdoll!.GetMuscle(HumanoidBone.Chest)!.target;
        // The shot starts only 4 units in front of the chest, so the golem has little time to walk
        // out of its line.
        var shot = TakeAt(rig, new Vector3(0f, 1.4f, chest.Position.Z - 4f), chest.Position);
        rig.Seconds(0.5f);
        // Checked here so that a miss fails as a broken setup and not later as a wrong pool count.
        Assert.True(shot.isActivated, "the shot did not stick");
        return (golem, shot);
    }

    /// <summary>
    /// The ways a shot can have come to rest in the pool before its next launch. Live has a branch
    /// for each, with the last one handled by its default.
    /// </summary>
    public enum EarlierLife
    {
        // Made before play (at a level start), and switched on once there so that its solver body is built then.
        ReservedBeforePlay,
        TimedOutInFlight,
        StuckAndReturnedWithItsGolem,
        StuckAndReturnedAtTheLevelsEnd,
    }

    /// <summary>What a previous launch can leave on a shot, which the next launch must not see.</summary>
    private static Projectile Live(CombatRig rig, EarlierLife life)
    {
        switch (life)
        {
            case EarlierLife.ReservedBeforePlay:
                {
                    var pool = ProjectilePool.Of(rig.World);
                    pool.Reserve(Template, 1);
                    rig.Frame();
                    // The last free shot is the next one handed out, and the caller relies on that
                    // when it expects to get this very shot back.
                    return pool.FreeShots(Template)[^1];
                }
            case EarlierLife.TimedOutInFlight:
                {
                    var p = Take(rig, LaunchPoint, Angles.LookRotation(new Vector3(1f, 0.2f, 0f)));
                    // 3.2 s outlasts the three-second lifetime, so the shot goes back through its
                    // own timer and not through a call to Remove.
                    rig.Seconds(3.2f);
                    return p;
                }
            case EarlierLife.StuckAndReturnedWithItsGolem:
                {
                    var (golem, shot) = GolemWithAStuckShot(rig);
                    Component.Destroy(golem.GameObject);
                    // The destruction is carried out during this frame, and the stuck shot is
                    // returned as part of it.
                    rig.Frame();
                    return shot;
                }
            default:
                {
                    var (_, shot) = GolemWithAStuckShot(rig);
                    // The road goes with the level, so after this case the caller has to supply
                    // another parent for the next launch.
                    Component.Destroy(rig.Level.GameObject);
                    rig.Frame();
                    return shot;
                }
        }
    }

    [Theory]
    [InlineData(EarlierLife.ReservedBeforePlay)]
    [InlineData(EarlierLife.TimedOutInFlight)]
    [InlineData(EarlierLife.StuckAndReturnedWithItsGolem)]
    [InlineData(EarlierLife.StuckAndReturnedAtTheLevelsEnd)]
    public void ARecycledShot_IsAFreshCopyInEveryField_AndFliesTheSamePathBitForBit(EarlierLife life)
    {
        // The never-used shot flies in a rig of its own, so neither shot can disturb the other's
        // pool or physics.
        using var freshRig = new CombatRig();
        freshRig.AddHub();
        freshRig.Frame();
        var fresh = Take(freshRig, LaunchPoint, LaunchRotation);

        using var rig = new CombatRig();
        rig.AddHub();
        rig.Frame();
        var used = Live(rig, life);
        var pool = ProjectilePool.Of(rig.World);
        // The earlier life must be over before the relaunch; a shot still out could not be handed
        // out again.
        Assert.False(pool.IsOut(used));
        Assert.False(used.GameObject.ActiveSelf);
        // The next level's road, where the old one went with its level.
        var road = EngineObject.Exists(rig.Road.SceneObject) ? rig.Road : rig.Bare.Object("NextRoad").Transform;
        // Frames of 1/60 s and steps of 1/50 s meet every sixth frame: both shots leave at the same point of that beat.
        while (rig.World.Time.FrameCount % 6 != freshRig.World.Time.FrameCount % 6) rig.Frame();

        // The pool hands out its most recently returned shot first.
        var again = Take(rig, LaunchPoint, LaunchRotation, road);
        Assert.Same(used, again);
        Assert.Same(road, again.Transform.Parent);
        // The comparison starts at the shot itself, so a road with another name does not count as
        // a difference, but one that shifted the shot's world pose would.
        Assert.Empty(TreeDifferences(fresh.GameObject, again.GameObject));

        // The paths are compared with no tolerance. That needs the matching beat set up above: six
        // frames last 0.1 s, exactly five physics steps, and shots launched out of phase would
        // take their steps in different frames.
        var freshPath = Flight(freshRig, fresh, 90);
        var againPath = Flight(rig, again, 90);
        Assert.Equal(freshPath, againPath);
        // Compared once more after 90 frames, because a leftover that is invisible at launch may
        // only show in flight.
        Assert.Empty(TreeDifferences(fresh.GameObject, again.GameObject));
        freshRig.AssertNoErrors();
        rig.AssertNoErrors();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyingALevelOrAGolem_ReturnsEveryShotUnderIt_BeforeTheDestructionReachesIt(bool wholeLevel)
    {
        using var rig = new CombatRig();
        rig.AddHub();
        rig.Frame();
        var pool = ProjectilePool.Of(rig.World);
        var (golem, stuck) = GolemWithAStuckShot(rig);
        var second = TakeAt(rig, new Vector3(0.1f, 1.2f, 4f), golem.enemyRagdoll!.GetMuscle(HumanoidBone.Pelvis)!.target.Position);
        rig.Seconds(0.5f);
        Assert.True(second.isActivated, "the second shot did not stick");
        // This one hangs on the road and not on the golem, so only the level's destruction should
        // bring it back.
        var flying = Take(rig, LaunchPoint, LaunchRotation);
        Assert.Equal(3, pool.Out);
        int free = pool.FreeCount(Template);

        Component.Destroy(wholeLevel ? rig.Level.GameObject : golem.GameObject);
        rig.Frame();

        // Of the three shots out, the level takes all and leaves 0, while the golem takes the two
        // stuck in it and leaves 1.
        var returned = wholeLevel ? new[] { stuck, second, flying } : new[] { stuck, second };
        Assert.Equal(3 - returned.Length, pool.Out);
        Assert.Equal(free + returned.Length, pool.FreeCount(Template));
        foreach (var p in returned)
        {
            // A destroyed parent takes its children with it, so a shot that still exists must have
            // been moved out from under it first.
            Assert.True(EngineObject.Exists(p.GameObject));
            Assert.False(p.GameObject.ActiveInHierarchy);
            // A resting shot has also left the physics, so nothing can collide with it while it
            // waits.
            Assert.Null(p.rb!.PhysicsWorld);
            Assert.False(pool.IsOut(p));
        }

        if (!wholeLevel) Assert.True(pool.IsOut(flying) && flying.GameObject.ActiveInHierarchy);
        Assert.DoesNotContain(rig.Projectiles(), p => returned.Contains(p));
        rig.AssertNoErrors();
    }

    [Fact]
    public void AReturnedShot_NeverActsAgain_ItsOldTimerDoesNotCutItsNextFlightShort()
    {
        using var rig = new CombatRig();
        rig.AddHub();
        rig.Frame();
        var pool = ProjectilePool.Of(rig.World);
        var p = Take(rig, LaunchPoint, LaunchRotation);
        rig.Seconds(1f);
        p.Remove();
        Assert.False(pool.IsOut(p));
        var restingAt = p.Transform.Position;
        rig.Seconds(0.5f);
        // Exact equality: half a second in the pool must not move the shot at all.
        Assert.Equal(restingAt, p.Transform.Position);

        // Launched again 1.5 s after its first launch: the first launch's three seconds end at 3 s, this one's at 4.5 s.
        var again = Take(rig, LaunchPoint, LaunchRotation);
        Assert.Same(p, again);
        // This reaches 4.4 s after the first launch, well past the end of its timer but short of
        // the second launch's end at 4.5 s, which the 0.2 s below then crosses.
        rig.Seconds(2.9f);
        Assert.True(pool.IsOut(again) && again.GameObject.ActiveInHierarchy, "the earlier launch's timer removed the shot");
        rig.Seconds(0.2f);
        Assert.False(pool.IsOut(again));

        // Removing it again gives nothing back twice.
        int free = pool.FreeCount(Template);
        // A second entry in the free list would let the pool give one shot to two launches.
        again.Remove();
        Assert.Equal(free, pool.FreeCount(Template));
        rig.AssertNoErrors();
    }

    [Fact]
    public void AShotDestroyedOutright_IsForgotten_AndNeverHandedOutAgain()
    {
        using var rig = new CombatRig();
        rig.Frame();
        var pool = ProjectilePool.Of(rig.World);
        var p = Take(rig, LaunchPoint, LaunchRotation);
        Component.DestroyImmediate(p.GameObject);
        // Checked without running a frame, so the pool has to drop the shot during the destruction
        // itself.
        Assert.Equal(0, pool.Out);
        p.Remove(); // a stale call on a destroyed shot does nothing

        var next = Take(rig, LaunchPoint, LaunchRotation);
        Assert.NotSame(p, next);
        Assert.True(EngineObject.Exists(next.GameObject));
        rig.AssertNoErrors();
    }

    [Fact]
    public void TheGun_FiresFromAPoolMadeWithIt_AndEachLevelStartTopsItUpToTheMostShotsEverOut()
    {
        using var rig = new CombatRig();
        var gun = rig.AddGun();
        rig.Frame();
        var pool = ProjectilePool.Of(rig.World);
        var template = gun.projectilePrefab!;
        Assert.Equal(ProjectilePool.InitialShots, pool.Made);
        // No shot has been out yet, so the shots made with the gun already suffice and the top-up
        // adds none.
        gun.ResetGun(); // the level start
        Assert.Equal(ProjectilePool.InitialShots, pool.Made);

        GameManager.CanPlay = true;
        rig.Press(new Vector2(0.5f, 0.45f));
        rig.Seconds(7f);
        // The tenth shot comes nine cooldowns after the first, at about 6.3 to 6.5 s; an eleventh
        // would need ten cooldowns and fall outside the 7 s.
        Assert.Equal(10, gun.ShotsFired);
        // Ten shots went out and nothing was made beyond the initial stock, so the later ones were
        // returned shots used again.
        Assert.Equal(ProjectilePool.InitialShots, pool.Made);
        Assert.Equal(0, pool.MadeInPlay);
        Assert.InRange(pool.Out, 4, 5); // three seconds of flight at one shot per 0.7 s

        // A fight that outruns the pool still gets its shots, made then; the next level start makes room for it.
        var held = new List<Projectile>();
        while (pool.FreeCount(template) > 0) held.Add(pool.Take(template, LaunchPoint, LaunchRotation, rig.Road));
        // The loop above has emptied the free list, so this shot has to be made on the spot, the
        // only one made during play.
        held.Add(pool.Take(template, LaunchPoint, LaunchRotation, rig.Road));
        Assert.Equal(1, pool.MadeInPlay);
        // The held shots are still out at this point, so the peak includes them, and the total
        // made must cover that peak plus the spare Headroom.
        int most = pool.MostOut;
        gun.ResetGun();
        Assert.Equal(most + ProjectilePool.Headroom, pool.Made);
        rig.AssertNoErrors();
    }

    /// <summary>
    /// Where two shots' trees differ in what play can see: names, tags, layers, activity, local and world poses, every
    /// public field of every component (references inside the tree compared by place), and the bodies' motion and
    /// filtering.
    /// </summary>
    private static List<string> TreeDifferences(SceneObject a, SceneObject b)
    {
        var problems = new List<string>();
        Compare(a, b, a, b, a.Name, problems);
        return problems;
    }

    /// <summary>
    /// Walks both trees in step. The arguments a and b move down to the children while rootA and
    /// rootB stay at the two shots, so that references can be placed relative to their own shot at
    /// any depth; path only serves to name the spot in a message.
    /// </summary>
    private static void Compare(SceneObject a, SceneObject b, SceneObject rootA, SceneObject rootB, string path, List<string> problems)
    {
        if (a.Name != b.Name || a.Tag != b.Tag || a.Layer != b.Layer || a.ActiveSelf != b.ActiveSelf)
            problems.Add($"{path}: name, tag, layer or activity");
        var ta = a.Transform;
        var tb = b.Transform;
        // Poses are compared exactly, since a reused shot has to match a fresh one bit for bit.
        if (ta.LocalPosition != tb.LocalPosition || ta.LocalRotation != tb.LocalRotation || ta.LocalScale != tb.LocalScale)
            problems.Add($"{path}: local pose {ta.LocalPosition} {ta.LocalRotation} against {tb.LocalPosition} {tb.LocalRotation}");
        if (ta.Position != tb.Position || ta.Rotation != tb.Rotation || ta.LossyScale != tb.LossyScale)
            problems.Add($"{path}: world pose {ta.Position} against {tb.Position}");
        if (a.Components.Count != b.Components.Count || ta.ChildCount != tb.ChildCount)
        {
            problems.Add($"{path}: components or children");
            // The loops below index both sides by the counts of the first, so trees of different
            // shape must stop here.
            return;
        }

        for (int i = 0; i < a.Components.Count; i++)
        {
            var ca = a.Components[i];
            var cb = b.Components[i];
            string cpath = $"{path}:{ca.GetType().Name}";
            if (ca.GetType() != cb.GetType() || ca.Enabled != cb.Enabled) problems.Add($"{cpath}: class or enabled");
            // GetFields with these flags includes inherited public fields but not private ones.
            // The cases below run in order: object references, component references, values and
            // strings, and last other references, where only null against non-null counts.
            foreach (var f in ca.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                object? va = f.GetValue(ca), vb = f.GetValue(cb);
                if (va is SceneObject oa && vb is SceneObject ob)
                {
                    // The two shots live in different worlds, so references are matched by place
                    // and not by identity. An object outside its shot has no place and gives null,
                    // so two references that both lead outside count as alike.
                    if (PathIn(rootA, oa) != PathIn(rootB, ob)) problems.Add($"{cpath}.{f.Name}: points elsewhere");
                }
                else if (va is Component pa && vb is Component pb)
                {
                    if (PathIn(rootA, pa.GameObject) != PathIn(rootB, pb.GameObject) || pa.GetType() != pb.GetType()) problems.Add($"{cpath}.{f.Name}: points elsewhere");
                }
                else if (f.FieldType.IsValueType || f.FieldType == typeof(string))
                {
                    // The values arrive boxed, so Equals is needed to compare their contents; ==
                    // would compare the boxes.
                    if (!Equals(va, vb)) problems.Add($"{cpath}.{f.Name}: {va} against {vb}");
                }
                else if (!ReferenceEquals(va, vb) && (va is null || vb is null))
                {
                    problems.Add($"{cpath}.{f.Name}: set on one only");
                }
            }

            if (ca is Rigidbody ra && cb is Rigidbody rb)
            {
                if (ra.Velocity != rb.Velocity || ra.AngularVelocity != rb.AngularVelocity) problems.Add($"{cpath}: velocity {ra.Velocity} against {rb.Velocity}");
                if (ra.CollisionGroup != rb.CollisionGroup || ra.CrowdRole != rb.CrowdRole) problems.Add($"{cpath}: collision group or crowd role");
                // Each rig has its own physics world, so only being in one or not is compared, not
                // which one.
                if ((ra.PhysicsWorld is null) != (rb.PhysicsWorld is null)) problems.Add($"{cpath}: in the physics on one only");
            }
        }

        // Children are paired by index; their counts are known to be equal here.
        for (int i = 0; i < ta.ChildCount; i++)
        {
            var child = ta.GetChild(i).SceneObject;
            Compare(child, tb.GetChild(i).SceneObject, rootA, rootB, path + "/" + child.Name, problems);
        }
    }

    /// <summary>
    /// Climbs from the object to the root, collecting names, then reverses them: for B under A
    /// under the root it gathers B, A and returns A/B. Null means that the climb reached the top
    /// without meeting the root.
    /// </summary>
    private static string? PathIn(SceneObject root, SceneObject o)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            // Tested before the name is added, so the root's own name stays out of the path.
            if (ReferenceEquals(t.SceneObject, root)) return string.Join("/", parts.AsEnumerable().Reverse());
            parts.Add(t.SceneObject.Name);
        }

        return null;
    }
}
