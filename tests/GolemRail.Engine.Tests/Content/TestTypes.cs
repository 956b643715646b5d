/*
 * Declares the components, records and assets that content files in these tests name by "type", so
 * the loader has something to fill and the tests something to read back. Settings spreads its
 * fields over the value types, Linker and TestPalette over the kinds of references, and Mover
 * holds simple state with methods to change it. Others are built to be refused: a constructor or
 * setter that throws, a name declared twice, or fields with declared limits.
 */
using System.Numerics;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Tests.Content;

/// <summary>
/// The order is part of the test data: content uses the key "2" and expects Hop, so a member
/// inserted before it would break that.
/// </summary>
public enum Mode
{
    Idle,
    Run,
    Hop,
}

/// <summary>
/// Values must stay distinct powers of two so that "Left, Right" can be combined into 3 and taken
/// apart again.
/// </summary>
[Flags]
public enum Sides
{
    None = 0,
    Left = 1,
    Right = 2,
}

public sealed class TrackPoint
{
    public float percent;
    /// <summary>
    /// The initial value differs from null and empty, which lets a test tell an omitted name from
    /// one that was overwritten.
    /// </summary>
    public string name = "unnamed";
    public List<Vector3> offsets = new();
    public SceneObject? marker;
    public GameEvent? onPass;
}

/// <summary>A record whose own (private) constructor refuses to build it.</summary>
public sealed class Unbuildable
{
    public int size;

    private Unbuildable() => throw new InvalidOperationException("a part of no size");
}

public sealed class Builder : Component
{
    /// <summary>
    /// Stays null until content supplies a part. A Builder can therefore be created without
    /// trouble, and the constructor of Unbuildable runs only when something tries to make one.
    /// </summary>
    public Unbuildable? part;
}

public struct FloatRange
{
    public float min;
    public float max;
}

/// <summary>
/// Field names are the keys used in content, so renaming one here means changing the JSON in the
/// tests too.
/// </summary>
public sealed class Settings : Component
{
    public bool flag;
    public int count;
    public long big;
    /// <summary>
    /// Neither zero nor a value the tests write, so reading 7 back proves that the loader left the
    /// field alone.
    /// </summary>
    public float speed = 7f;
    public double precise;
    public string label = "";
    public Mode mode;
    public Sides sides;
    public Vector2 size;
    public Vector3 offset;
    public Vector4 tint4;
    public Quaternion turn = Quaternion.Identity;
    public Quaternion raw = Quaternion.Identity;
    public Color color;
    public Color hex;
    public int[] numbers = [];
    public List<string> words = new();
    public Dictionary<string, int> scores = new();
    public Dictionary<Mode, float> bySpeed = new();
    public Dictionary<int, string> byLevel = new();
    public TrackPoint point = new();
    public List<TrackPoint> points = new();
    public FloatRange range;
    public int? maybe;
    /// <summary>
    /// Private, yet filled from content under this exact name, underscore included. LevelNames
    /// exists so that a test can see the result.
    /// </summary>
    private List<string> _levelNames = new();
    public static bool CanPlay;
    [RuntimeOnly] public int frameCounter;

    public int Stars { get; set; }

    public IReadOnlyList<string> LevelNames => _levelNames;
}

/// <summary>
/// The setters store what they are given and Ping counts its calls, so a test can tell from the
/// fields whether a method ran and with which argument.
/// </summary>
public sealed class Mover : Component
{
    public float speed;
    public float targetSpeed;
    public Mode lastMode;
    public string lastText = "";
    public int pings;
    public int count;
    public bool lit;

    public void Ping() => pings++;

    public void SetCount(int value) => count = value;

    public void SetLit(bool value) => lit = value;

    public void SetTargetSpeed(float value) => targetSpeed = value;

    public void SetMode(Mode value) => lastMode = value;

    public void Say(string text) => lastText = text;

    /// <summary>
    /// Gives a caller that invokes component methods one that fails with a known message.
    /// </summary>
    public void Boom() => throw new InvalidOperationException("boom");

    /// <summary>
    /// Differs from the methods above in returning a value, for checking how a caller that expects
    /// void methods treats it.
    /// </summary>
    public int NotVoid() => 1;
}

/// <summary>Derived component: references and bindings to "Mover" also find it.</summary>
public sealed class Rocket : MoverBase
{
}

public abstract class MoverBase : Component
{
    public int launches;

    public void Launch() => launches++;
}

/// <summary>
/// Offers a field for each form a reference can take: scene object, transform, component, a list of
/// components, records that hold references themselves, and assets.
/// </summary>
public sealed class Linker : Component
{
    public SceneObject? target;
    public Transform? targetTransform;
    public Mover? mover;
    public List<Mover> movers = new();
    public TrackPoint[] points = [];
    public GameEvent onClick = new();
    public TestPalette? palette;
    public SceneObject? piece;
    public Mover? pieceMover;
}

public sealed class TestPalette : DataAsset
{
    public Color[] colors = [];
    /// <summary>
    /// Pointing at its own type allows two palettes to refer to each other, the cycle that the
    /// loading tests build.
    /// </summary>
    public TestPalette? fallback;
    public SceneObject[] pieces = [];
    public float weight = 1f;
}

/// <summary>
/// A second component of this simple name lives in the Content.Other namespace. The two must keep
/// the same name, or naming it in content would no longer be ambiguous.
/// </summary>
public sealed class Twin : Component
{
}

/// <summary>Its own code rejects a value: the load must fail as a content error, not crash.</summary>
public sealed class Fragile : Component
{
    private int _level;

    public int Level
    {
        get => _level;
        // Zero is accepted and -1 throws. The exception comes before the assignment, so a refused
        // value leaves the previous level in place.
        set => _level = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "levels start at 0");
    }
}

/// <summary>Fields that declare the values they take from content.</summary>
public sealed class Ranged : Component
{
    /// <summary>
    /// The initial mass of 1 lies within its own limits, so a component that omits the field holds
    /// an allowed value.
    /// </summary>
    [ContentRange(0, 10)] public float mass = 1f;
    [ContentRange(0, 100)] public int count;
    /// <summary>
    /// The limits are single numbers although the field has three components; the list below
    /// likewise has one pair of limits for all its entries.
    /// </summary>
    [ContentRange(0, 5)] public Vector3 size = Vector3.One;
    [ContentRange(-1, 1)] public List<float> weights = new();
    public float free;
    public double percent;
    /// <summary>
    /// The requirement names a component type, while the field holds a scene object. The list below
    /// declares the same for its entries.
    /// </summary>
    [ContentRequires(typeof(Mover))] public SceneObject? enemy;
    [ContentRequires(typeof(Mover))] public List<SceneObject> enemies = new();
}
