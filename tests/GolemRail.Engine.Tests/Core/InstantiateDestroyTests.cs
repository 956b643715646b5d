/*
 * Checks how scene objects are copied into a world, how they are destroyed, and what a scene
 * search finds. Template builds a detached tree of Holder components with a field of each kind
 * that matters, and the Instantiate tests compare a copy with it field by field. The destroy tests
 * rely on one rule: a request made during a frame is carried out at its end, while one made
 * between frames takes effect at once. Most of them read the order of callbacks from the timeline,
 * where an entry ends in the object's name and the frame number.
 */
using System.Collections;
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;
using GolemRail.Engine.Tests.Harness;
using GolemRail.Engine.Tests.Mathematics;

namespace GolemRail.Engine.Tests.Core;

public class InstantiateDestroyTests
{
    /// <summary>
    /// As a DataAsset it is shared by reference between template and copy, unlike the plain
    /// Settings class, which is copied.
    /// </summary>
    private sealed class Palette : DataAsset
    {
        public List<Color> Colors = new();
    }

    /// <summary>
    /// Holds a list inside a struct, so copying the struct value alone would leave template and
    /// copy writing to the same list.
    /// </summary>
    private struct Slot
    {
        public string Label;
        public List<int> Values;
    }

    private sealed class Settings
    {
        public float Speed;
        public List<string> Tags = new();
    }

    /// <summary>A component with every kind of field a template carries.</summary>
    private class Holder : Recorder
    {
        public Holder? Partner;
        public SceneObject? ChildObject;
        public Transform? ChildTransform;
        public Component? Outside;
        public List<SceneObject> Objects = new();
        public List<int> Numbers = new();
        public int[] Array = [];
        public Dictionary<string, Transform> Named = new();
        public Palette? Palette;
        public Settings Settings = new();
        public Slot Slot;
        public Vector3 Offset;
        public Action? Listener;
        /// <summary>
        /// Set to 12 on the template, but a copy must read 0, because a RuntimeOnly field is not
        /// carried over.
        /// </summary>
        [RuntimeOnly] public int Hits;

        // What Awake saw: whether its references already pointed into the copy, and the partner awake.
        public bool AwakeSawCopy;
        public bool AwakeSawPartnerBuilt;

        /// <summary>
        /// Takes notes while the copy is being woken, since a check made after Instantiate could
        /// not tell whether the references were ready in time.
        /// </summary>
        protected internal override void Awake()
        {
            base.Awake();
            // Template objects belong to no world, so a child that has one can only be the copy's.
            AwakeSawCopy = ChildObject is not null && ChildObject.World is not null;
            // A partner whose fields were not yet filled would have 0 numbers against 3 here. With
            // no partner the result is false.
            AwakeSawPartnerBuilt = Partner is not null && Partner.Numbers.Count == Numbers.Count;
        }
    }

    /// <summary>
    /// Lets the tests search for Holder and expect a component of a derived type.
    /// </summary>
    private sealed class DerivedHolder : Holder;

    /// <summary>A detached template: root "T" with a Holder, child "Kid" with a Holder that points back.</summary>
    private static (SceneObject Root, Holder RootHolder, Holder KidHolder) Template(Component? outside = null, Palette? palette = null)
    {
        var root = new SceneObject("T") { Tag = "Enemy", Layer = 9 };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalRotation = Angles.Euler(0, 45, 0);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var kid = new SceneObject("Kid");
        kid.Transform.SetParent(root.Transform, false);
        kid.Transform.LocalPosition = new Vector3(0, 0, 1);
        // An inactive child without a component, there to show that the copy keeps an object's own
        // active flag.
        var off = new SceneObject("Off");
        off.Transform.SetParent(root.Transform, false);
        off.SetActive(false);

        var h = root.AddComponent<Holder>();
        var k = kid.AddComponent<Holder>();
        h.Partner = k;
        // The two holders point at each other, so the copier meets a cycle and must map both ends
        // to the new pair.
        k.Partner = h;
        h.ChildObject = kid;
        h.ChildTransform = kid.Transform;
        h.Outside = outside;
        h.Objects.Add(kid);
        // The root appears in a list on its own component, so the copied list must hold the new
        // root.
        h.Objects.Add(root);
        h.Numbers.AddRange([1, 2, 3]);
        // Must have as many entries as the root's list, because AwakeSawPartnerBuilt compares the
        // two counts.
        k.Numbers.AddRange([1, 2, 3]);
        h.Array = [4, 5];
        h.Named["kid"] = kid.Transform;
        h.Palette = palette;
        h.Settings.Speed = 3.5f;
        h.Settings.Tags.Add("fast");
        h.Slot = new Slot { Label = "a", Values = [7] };
        h.Offset = new Vector3(0, 1, 0);
        h.Listener = () => { };
        h.Hits = 12;
        // Disabled so that tests can see the flag being copied. A test that needs the child's
        // OnEnable has to switch it back on.
        k.Enabled = false;
        return (root, h, k);
    }

    [Fact]
    public void Instantiate_CopiesTheTree_RemapsInnerReferences_SharesAssetsAndOutsideReferences()
    {
        var t = new TestWorld();
        var outside = t.Recorded("Outside");
        var palette = new Palette();
        var (template, th, _) = Template(outside, palette);

        var copy = t.World.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;
        var kid = copy.Transform.Find("Kid")!.SceneObject;
        var k = kid.GetComponent<Holder>()!;

        Assert.NotSame(th, h);
        // References to something inside the template must lead to its counterpart in the copy,
        // including those held in lists and dictionaries.
        Assert.Same(k, h.Partner);
        Assert.Same(h, k.Partner);
        Assert.Same(kid, h.ChildObject);
        Assert.Same(kid.Transform, h.ChildTransform);
        Assert.Equal([kid, copy], h.Objects);
        Assert.Same(kid.Transform, h.Named["kid"]);
        // Nothing in the copy corresponds to this component, so the reference stays as it was.
        Assert.Same(outside, h.Outside);
        Assert.Same(palette, h.Palette);

        // Equal contents are not enough: each container must be a new instance, or a change to one
        // copy would show up in the template and in other copies.
        Assert.NotSame(th.Numbers, h.Numbers);
        Assert.NotSame(th.Array, h.Array);
        Assert.NotSame(th.Settings, h.Settings);
        Assert.NotSame(th.Settings.Tags, h.Settings.Tags);
        Assert.NotSame(th.Slot.Values, h.Slot.Values);
        Assert.Equal([1, 2, 3], h.Numbers);
        Assert.Equal([4, 5], h.Array);
        Assert.Equal(3.5f, h.Settings.Speed);
        Assert.Equal(["fast"], h.Settings.Tags);
        Assert.Equal(("a", 7), (h.Slot.Label, h.Slot.Values[0]));
        Assert.Equal(new Vector3(0, 1, 0), h.Offset);

        // The delegate was set on the template; carrying it over would tie the copy to the
        // template's listener.
        Assert.Null(h.Listener);
        Assert.Equal(0, h.Hits);
        Assert.False(k.Enabled);
        Assert.Equal(("T", "Enemy", 9), (copy.Name, copy.Tag, copy.Layer));
        Assert.False(copy.Transform.Find("Off")!.SceneObject.ActiveSelf);

        // Writing to the copy leaves the template alone.
        h.Numbers.Add(4);
        // Tags sits one level down, inside Settings, so this tests that the copy is deep and not
        // just one level.
        h.Settings.Tags.Clear();
        Assert.Equal([1, 2, 3], th.Numbers);
        Assert.Equal(["fast"], th.Settings.Tags);
    }

    [Fact]
    public void Instantiate_AwakesAfterTheWholeCopyIsBuilt_AndStartsInTheNextFrame()
    {
        var t = new TestWorld();
        var (template, _, kidTemplate) = Template();
        // Template disables the child's component, which would keep its OnEnable and Start out of
        // the lists below.
        kidTemplate.Enabled = true;

        var copy = t.World.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;

        Assert.True(h.AwakeSawCopy);
        // The root awakes before the child, so the child's fields must have been filled before the
        // first Awake of the whole copy.
        Assert.True(h.AwakeSawPartnerBuilt);
        // Each component is woken and enabled before the next one, parent first. A single Awake T
        // also shows that the template's own component was not woken.
        Assert.Equal(["Awake T@0", "OnEnable T@0", "Awake Kid@0", "OnEnable Kid@0"], t.Timeline.Entries);
        t.Step();
        Assert.Equal(["Start T@1", "Start Kid@1"], t.Timeline.Starting("Start"));
        // The template is data: it never received a callback.
        Assert.DoesNotContain(t.Timeline.Entries, e => e.Contains("Off"));
    }

    [Fact]
    public void Instantiate_KeepsTheTemplatesLocalPose_AtTheRootOrUnderAParent()
    {
        var t = new TestWorld();
        var (template, _, _) = Template();
        var parent = t.Create("Parent").Transform;
        // Moved and turned, so that local and world pose differ and a mix-up of the two would
        // show.
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Angles.Euler(0, 90, 0);

        var atRoot = t.World.Instantiate(template).Transform;
        var under = t.World.Instantiate(template, parent).Transform;

        foreach (var copy in new[] { atRoot, under })
        {
            VectorAssert.Near(new Vector3(1, 2, 3), copy.LocalPosition);
            VectorAssert.SameRotation(Angles.Euler(0, 45, 0), copy.LocalRotation);
            VectorAssert.Near(new Vector3(2, 2, 2), copy.LocalScale);
        }

        // A copy made without a parent joins the world's roots.
        Assert.Contains(atRoot.SceneObject, t.World.Roots);
        Assert.Same(parent, under.Parent);
        // With a parent, the template's pose counts as local, so the world position follows from
        // the parent's transform.
        VectorAssert.Near(parent.TransformPoint(new Vector3(1, 2, 3)), under.Position);
    }

    [Fact]
    public void Instantiate_AtAWorldPose_PlacesTheCopyThere()
    {
        var t = new TestWorld();
        var (template, _, _) = Template();
        var parent = t.Create("Parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Angles.Euler(0, 90, 0);

        // Here the pose is given in world space even though there is a parent, so the parent's
        // offset has to be taken out. The parent is turned by 90 degrees, so a world yaw of 180
        // means a local yaw of 90.
        var copy = t.World.Instantiate(template, new Vector3(0, 5, 0), Angles.Euler(0, 180, 0), parent).Transform;

        VectorAssert.Near(new Vector3(0, 5, 0), copy.Position);
        VectorAssert.SameRotation(Angles.Euler(0, 180, 0), copy.Rotation);
    }

    [Fact]
    public void Destroy_TakesEffectAtTheEndOfTheFrame_DestroyImmediateAtOnce()
    {
        var t = new TestWorld();
        var victim = t.Recorded<DerivedHolder>("V");
        var killer = t.Recorded("K");
        t.Step();

        // Both start as false, so the test fails if the hook does not run.
        bool foundLate = false, existedLate = false;
        killer.OnUpdateHook = _ =>
        {
            t.Destroy(victim.GameObject);
            // Read straight after the request in the same Update: until the frame ends, the victim
            // can still be found and still counts as existing.
            foundLate = t.World.FindFirst<Holder>() == victim;
            existedLate = EngineObject.Exists(victim) && EngineObject.Exists(victim.GameObject);
        };
        t.Step();
        killer.OnUpdateHook = null;

        Assert.True(foundLate);
        Assert.True(existedLate);
        // V was created before K and had its Update before the request, so the telling entry is
        // Late V, which comes after it.
        Assert.Equal(["Update V@2", "Late V@2", "OnDisable V@2", "OnDestroy V@2"], t.Timeline.InFrame(2).Where(e => e.Contains(" V@")).Where(e => !e.StartsWith("Fixed", StringComparison.Ordinal)));
        Assert.False(EngineObject.Exists(victim));
        Assert.False(EngineObject.Exists(victim.GameObject));
        Assert.Null(t.World.FindFirst<Holder>());
        Assert.DoesNotContain(victim.GameObject, t.World.Roots);

        var other = t.Recorded("O");
        t.World.DestroyImmediate(other.GameObject);
        Assert.False(EngineObject.Exists(other.GameObject));
        Assert.Equal(["OnDisable O@2", "OnDestroy O@2"], t.Timeline.Entries.Where(e => e.Contains(" O@")).Skip(2));
    }

    [Fact]
    public void ComponentStaticDestroy_FollowsTheObjectsWorld_AndMarksADetachedTemplateDestroyed()
    {
        var t = new TestWorld();
        var a = t.Recorded("A");
        var b = t.Recorded("B");
        t.Step();
        bool existedAfterRequest = false;
        a.OnUpdateHook = self =>
        {
            self.OnUpdateHook = null;
            // The static call is given no world, so it has to work from the object's own. The
            // request waits for the end of the frame like one made through the world.
            Component.Destroy(self.GameObject);
            existedAfterRequest = EngineObject.Exists(self.GameObject);
            // Removes B while the frame's updates are under way. B must then get no late update in
            // this frame.
            Component.DestroyImmediate(b.GameObject);
        };
        t.Step();
        var (template, th, _) = Template();
        // Fetched before the destroy call, so the child can still be checked afterwards.
        var kid = template.Transform.GetChild(0).SceneObject;
        // A detached template has no world and so no end of frame to wait for; its components and
        // children are marked destroyed at once.
        Component.Destroy(template);

        Assert.True(existedAfterRequest);
        Assert.False(EngineObject.Exists(a.GameObject));
        Assert.Equal(["Update B@1", "Late B@1"], t.Timeline.InFrame(1).Where(e => e.Contains(" B@") && (e.StartsWith("Update", StringComparison.Ordinal) || e.StartsWith("Late", StringComparison.Ordinal))));
        Assert.DoesNotContain("Late B@2", t.Timeline.Entries);
        Assert.False(EngineObject.Exists(template));
        Assert.False(EngineObject.Exists(th));
        Assert.False(EngineObject.Exists(kid));
    }

    [Fact]
    public void DestroyRequestedBetweenFrames_TakesEffectAtOnce()
    {
        // The frame that could carry it out has already ended.
        var t = new TestWorld();
        var a = t.Recorded("A");
        t.Step();
        t.Destroy(a.GameObject);

        Assert.False(EngineObject.Exists(a.GameObject));
        Assert.Equal(["OnDisable A@1", "OnDestroy A@1"], t.Timeline.Starting("On").Skip(1));
    }

    [Fact]
    public void DestroyingAParent_DestroysItsChildren_EachWithOnDisableThenOnDestroyOnce()
    {
        var t = new TestWorld();
        var p = t.Recorded("P");
        var c = t.Recorded("C", p.GameObject);
        var g = t.Recorded("G", c.GameObject);
        var hidden = t.Create("H", p.GameObject);
        hidden.SetActive(false);
        // Added while its object is inactive, so it is not woken and must get neither OnDisable
        // nor OnDestroy, though it is destroyed with the rest.
        var dormant = hidden.AddComponent<Recorder>(); // never awoken
        // Shares the object P and therefore its name in the timeline, which is why P has four
        // closing entries and the others two.
        var second = p.GameObject.AddComponent<Recorder>();
        t.Step();
        var destroyed = new List<string>();
        t.World.AddSystem(new DestroyWatcher(destroyed));
        t.Timeline.Clear();

        p.OnUpdateHook = _ =>
        {
            // The first request already covers the whole tree. The other two ask for a child and
            // for the same object again, and must not lead to a second OnDestroy.
            t.Destroy(p.GameObject);
            t.Destroy(c.GameObject); // a second request inside the same tree changes nothing
            t.Destroy(p.GameObject);
        };
        t.Step();

        var ends = t.Timeline.Entries.Where(e => e.StartsWith("On", StringComparison.Ordinal)).ToList();
        foreach (var name in new[] { "P", "C", "G" })
        {
            var mine = ends.Where(e => e.EndsWith($" {name}@2", StringComparison.Ordinal)).ToList();
            Assert.Equal(name == "P" ? 4 : 2, mine.Count);
            Assert.True(ends.IndexOf($"OnDisable {name}@2") < ends.IndexOf($"OnDestroy {name}@2"));
        }

        Assert.DoesNotContain(ends, e => e.Contains(" H@"));
        Assert.All(new EngineObject[] { p, c, g, second, dormant, p.GameObject, c.GameObject, g.GameObject, hidden }, o => Assert.False(EngineObject.Exists(o)));
        // An exact list, so each object is reported once despite the three requests, and the
        // inactive H is reported too.
        Assert.Equal(["C", "G", "H", "P"], destroyed.Order());
        Assert.DoesNotContain(p.GameObject, t.World.Roots);
    }

    /// <summary>
    /// Collects the names that the world reports to its systems, which covers objects without a
    /// woken component and so without timeline entries.
    /// </summary>
    private sealed class DestroyWatcher(List<string> names) : IWorldSystem
    {
        public void ObjectDestroyed(World world, SceneObject obj) => names.Add(obj.Name);
    }

    [Fact]
    public void DestroyingAComponent_LeavesTheObject_AndTheComponentIsGoneNextFrame()
    {
        var t = new TestWorld();
        var a = t.Recorded<DerivedHolder>("A");
        t.Step();
        a.OnUpdateHook = self => t.Destroy(self);
        // The hook asks again on each Update, but the component is gone after frame 2, so frame 3
        // has no entry at all.
        t.Step(2);

        Assert.True(EngineObject.Exists(a.GameObject));
        Assert.False(EngineObject.Exists(a));
        Assert.Null(a.GameObject.GetComponent<Holder>());
        Assert.Single(t.Timeline.Starting("OnDestroy"));
        Assert.Empty(t.Timeline.InFrame(3));
    }

    [Fact]
    public void SceneSearch_FindsDerivedTypes_SkipsInactiveObjects()
    {
        var t = new TestWorld();
        // The inactive candidates are created first, so a search that ignored the active state
        // would return one of them and not the expected object.
        var offRoot = t.Create("OffRoot");
        offRoot.AddComponent<DerivedHolder>();
        offRoot.SetActive(false);
        var root = t.Create("Root");
        var offChild = t.Create("OffChild", root);
        offChild.AddComponent<Holder>();
        offChild.SetActive(false);
        var found = t.Create("Found", root).AddComponent<DerivedHolder>();
        var later = t.Create("Later").AddComponent<Holder>();

        Assert.Same(found, t.World.FindFirst<Holder>());
        Assert.Same(found, t.World.FindFirst(typeof(Holder)));
        var all = new List<Holder>();
        t.World.FindAll(all);
        // The order counts as well: matches come in hierarchy order, not just as a set.
        Assert.Equal([found, later], all);
        Assert.Null(t.World.FindObject("OffChild"));
        Assert.Same(found.GameObject, t.World.FindObject("Found"));

        // The cached-instance pattern: a destroyed instance reads as empty, and a new search finds the next one.
        Holder? cache = t.World.FindFirst<Holder>();
        // No frame is running, so the object is gone as soon as the call returns.
        t.World.Destroy(found.GameObject);
        // The variable still holds the reference, so a plain null test would not notice; Exists is
        // what tells a destroyed object from a live one.
        Assert.False(EngineObject.Exists(cache));
        if (!EngineObject.Exists(cache)) cache = t.World.FindFirst<Holder>();
        Assert.Same(later, cache);
    }

    private sealed class Ticker : Recorder
    {
        public RoutineHandle Handle;

        /// <summary>
        /// Stores the handle in an ordinary field without a RuntimeOnly mark, so the copier has to
        /// deal with the handle type itself.
        /// </summary>
        protected internal override void Start() => Handle = StartRoutine(Tick());

        private IEnumerator Tick()
        {
            while (true)
            {
                yield return null;
                Record("Tick");
            }
        }
    }

    [Fact]
    public void InstantiatingALiveObject_DoesNotCarryItsRunningRoutinesOver()
    {
        var t = new TestWorld();
        var live = t.Recorded<Ticker>("Live");
        t.Step(2);
        Assert.True(live.Handle.IsRunning);

        // Copied between frames, so the copy has awoken but its Start has not run yet.
        var copy = t.World.Instantiate(live.GameObject).GetComponent<Ticker>()!;

        // The copy starts its own routine in Start; until then its handle is empty, not a view of the original's.
        Assert.False(copy.Handle.IsRunning);
        // Stopping an empty handle must do nothing. If the handle had been copied as it was, this
        // would end the original's routine.
        copy.Handle.Stop();
        Assert.True(live.Handle.IsRunning);
        t.Step();
        Assert.True(copy.Handle.IsRunning);
        // One routine for each object. A routine carried over by the copy would raise the count.
        Assert.Equal(2, t.World.Routines.Count);
    }
}
