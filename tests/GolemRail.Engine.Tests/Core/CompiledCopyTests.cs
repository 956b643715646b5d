/*
 * Checks that the compiled copy of a component class gives the same result as the reflective copy,
 * and that Cloner.Clone treats each kind of field by its own rule. Template builds a detached tree
 * of two objects whose components refer to each other, with the root's fields set to values that
 * differ from their defaults. One test confirms that the fixture has a compiled copy, one compares
 * the two ways of copying, and one inspects a clone by hand.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Tests.Harness;

namespace GolemRail.Engine.Tests.Core;

/// <summary>A base class whose fields generated code reaches only through accessors: private, protected, readonly.</summary>
internal class CopyBaseFixture : Component
{
    private int _secret;
    protected float Guarded;
    private readonly List<int> _kept = new();

    public int Secret
    {
        get => _secret;
        set => _secret = value;
    }

    public float GuardedValue
    {
        get => Guarded;
        set => Guarded = value;
    }

    /// <summary>
    /// Exposes the readonly list itself, so a test can fill it and check whether a copy has its own
    /// instance.
    /// </summary>
    public List<int> Kept => _kept;

    // An auto-property: its value lives in a field the compiler names.
    private string Hidden { get; set; } = "";

    public string HiddenValue
    {
        get => Hidden;
        set => Hidden = value;
    }
}

/// <summary>
/// A struct that holds a reference: plain assignment would leave both copies with the same Values
/// list, so a copier has to look inside it.
/// </summary>
internal struct CopySlotFixture
{
    public string Label;
    public List<int> Values;
}

internal sealed class CopyRecordFixture
{
    public float Speed;
    public List<string> Tags = new();
}

internal sealed class CopyAssetFixture : DataAsset;

/// <summary>One field of every kind a template carries, on a class that gets a compiled copy.</summary>
internal sealed class CopyAllKindsFixture : CopyBaseFixture
{
    public int Number;
    public string Text = "";
    public Vector3 Offset;
    public int? Maybe;
    public List<int> SharedA = new();
    /// <summary>
    /// Template points this at the same list as SharedA, to show that two fields sharing one object
    /// still share one object after the copy.
    /// </summary>
    public List<int> SharedB = new();
    public int[] Plain = [];
    public List<SceneObject> Objects = new();
    public Transform? Child;
    public CopyAllKindsFixture? Partner;
    public Component? Outside;
    public Dictionary<string, Transform> Named = new();
    public CopyRecordFixture Record = new();
    public CopySlotFixture Slot;
    public CopyAssetFixture? Asset;
    public RoutineHandle Handle;
    public Action? Listener;
    /// <summary>
    /// The name is a C# keyword, so source code that uses this field has to write it with the @.
    /// </summary>
    public int @event;
    public float Auto { get; set; }
    /// <summary>
    /// Template sets this and Cache to 12 and 13. A copy that reads 5 and 6 therefore got its
    /// values from these initialisers and not from the template.
    /// </summary>
    [RuntimeOnly] public int Hits = 5;
    [NonSerialized] public int Cache = 6;
}

public class CompiledCopyTests
{
    private static (SceneObject Root, CopyAllKindsFixture RootHolder) Template(Component outside, CopyAssetFixture asset)
    {
        var root = new SceneObject("T");
        var kid = new SceneObject("Kid");
        kid.Transform.SetParent(root.Transform, false);
        var h = root.AddComponent<CopyAllKindsFixture>();
        var k = kid.AddComponent<CopyAllKindsFixture>();
        h.Secret = 7;
        h.GuardedValue = 2.5f;
        h.Kept.AddRange([1, 2]);
        h.Number = 3;
        h.Text = "three";
        h.Offset = new Vector3(1, 2, 3);
        h.Maybe = 4;
        h.SharedA.Add(9);
        h.SharedB = h.SharedA;
        h.Plain = [4, 5];
        h.Objects.AddRange([kid, root]);
        h.Child = kid.Transform;
        h.Partner = k;
        // Closes a cycle between the two components, so a copier has to remember what it has
        // already copied.
        k.Partner = h;
        h.Outside = outside;
        h.Named["kid"] = kid.Transform;
        h.Record.Speed = 1.5f;
        h.Record.Tags.Add("fast");
        h.Slot = new CopySlotFixture { Label = "a", Values = [8] };
        h.Asset = asset;
        h.Listener = () => { };
        h.@event = 11;
        h.Auto = 0.25f;
        h.HiddenValue = "hidden";
        h.Hits = 12;
        h.Cache = 13;
        k.Enabled = false;
        return (root, h);
    }

    [Fact]
    public void TheFixtureClasses_HaveCompiledCopies()
    {
        Assert.True(ComponentCopies.Has(typeof(CopyAllKindsFixture)));
        // A second view of the same fact: the list of classes that lack a compiled copy must not
        // name the fixture. Without one, the comparison below would not test generated code.
        Assert.DoesNotContain(typeof(CopyAllKindsFixture).FullName!, CopyComparer.ClassesWithoutCompiledCopy(typeof(CopyAllKindsFixture).Assembly));
    }

    [Fact]
    public void ACompiledCopy_MatchesTheReflectiveCopy_FieldForField()
    {
        var outside = new SceneObject("Outside").AddComponent<Recorder>();
        var (root, _) = Template(outside, new CopyAssetFixture());
        // The result lists differences, so empty means that both ways of copying agree on the
        // whole tree.
        Assert.Empty(CopyComparer.CompareGeneratedWithReflective(root));
    }

    [Fact]
    public void ACompiledCopy_CopiesPrivateAndReadonlyFields_KeepsSharingInside_AndLeavesRunTimeFieldsFresh()
    {
        var outside = new SceneObject("Outside").AddComponent<Recorder>();
        var asset = new CopyAssetFixture();
        var (root, h) = Template(outside, asset);

        var copy = Cloner.Clone(root);
        var c = copy.GetComponent<CopyAllKindsFixture>()!;
        var kid = copy.Transform.GetChild(0).SceneObject;

        Assert.Equal((7, 2.5f, 3, "three", 4, 11), (c.Secret, c.GuardedValue, c.Number, c.Text, c.Maybe, c.@event));
        Assert.Equal((0.25f, "hidden"), (c.Auto, c.HiddenValue));
        Assert.Equal([1, 2], c.Kept);
        Assert.NotSame(h.Kept, c.Kept);
        // Identity is the point here: two equal but separate lists would break code that writes
        // through one field and reads through the other.
        Assert.Same(c.SharedA, c.SharedB);
        Assert.NotSame(h.SharedA, c.SharedA);
        Assert.Equal([4, 5], c.Plain);
        Assert.NotSame(h.Plain, c.Plain);
        Assert.Equal([kid, copy], c.Objects);
        Assert.Same(kid.Transform, c.Child);
        Assert.Same(kid.GetComponent<CopyAllKindsFixture>(), c.Partner);
        // Following the cycle from the copy leads back to the copy, not to the template.
        Assert.Same(c, c.Partner!.Partner);
        // The outside component is not part of the cloned tree, so the reference is kept as it is.
        // The asset is shared in the same way.
        Assert.Same(outside, c.Outside);
        Assert.Same(asset, c.Asset);
        Assert.Same(kid.Transform, c.Named["kid"]);
        Assert.NotSame(h.Record, c.Record);
        Assert.Equal(["fast"], c.Record.Tags);
        Assert.NotSame(h.Slot.Values, c.Slot.Values);
        // A delegate is not carried over, since it could call back into the template's objects.
        Assert.Null(c.Listener);
        Assert.Equal((5, 6), (c.Hits, c.Cache));
        // The enabled flag belongs to the copied state too; Template switched it off on the child
        // only.
        Assert.False(kid.GetComponent<CopyAllKindsFixture>()!.Enabled);
    }
}
