/*
 * Covers how the content library builds objects from JSON: scene object trees, component fields of
 * many types, references between objects, shared assets, and templates nested in other templates.
 * Each test writes small files through the fixture, loads them with a library and inspects the
 * result, using the component types declared for these tests. A loaded template belongs to no
 * world. The last tests pass one to World.Instantiate and check which parts of it are copied,
 * remapped or shared.
 */
using System.Numerics;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Tests.Content;

public sealed class TemplateLoadingTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Stands in for a game's layer table: the library calls it to turn a layer name from content
    /// into a number, and null means the name is unknown. "Player" gives 8.
    /// </summary>
    private static int? Layers(string name) => name switch
    {
        "Player" => 8,
        "DeactivatedProj" => 12,
        _ => null,
    };

    [Fact]
    public void ATemplate_LoadsItsTreeWithChildrenPoseAndObjectSettings()
    {
        // The file opens with a comment and has trailing commas, both of which the loader must
        // accept. It gives the root no name, a layer by name for the root and by number for Entry,
        // and a scale once as a single number and once per axis.
        _content.Write("Pieces/HopStraight", """
            // a track piece
            {
              "tag": "Track",
              "layer": "Player",
              "components": [ { "type": "Mover", "enabled": false, "speed": 2 }, ],
              "children": [
                { "name": "Exit", "position": [0, 0, 12], "rotation": [0, 90, 0], "scale": 2 },
                { "name": "Entry", "active": false, "layer": 3, "scale": [1, 2, 3],
                  "children": [ { "name": "Deep" } ] },
              ],
            }
            """);

        var root = _content.Library(Layers).LoadTemplate("Pieces/HopStraight");

        // Without a "name" the root is called after the last segment of its path.
        Assert.Equal("HopStraight", root.Name);
        Assert.Equal("Pieces/HopStraight", root.TemplatePath);
        Assert.Equal("Track", root.Tag);
        Assert.Equal(8, root.Layer);
        // A template is kept outside any world; only instances made from it live in one.
        Assert.Null(root.World);
        var mover = Assert.IsType<Mover>(Assert.Single(root.Components));
        Assert.False(mover.Enabled);
        Assert.Equal(2f, mover.speed);

        Assert.Equal(2, root.Transform.ChildCount);
        var exit = root.Transform.GetChild(0);
        Assert.Equal("Exit", exit.SceneObject.Name);
        Assert.Equal(new Vector3(0, 0, 12), exit.LocalPosition);
        // Content gives the rotation as three Euler angles. Comparing the angle between the two
        // rotations allows for rounding, and for the fact that a quaternion and its negation
        // describe the same rotation.
        Assert.True(Angles.Angle(Angles.Euler(0, 90, 0), exit.LocalRotation) < 1e-3f);
        // A single number scales all three axes, so 2 becomes (2, 2, 2).
        Assert.Equal(new Vector3(2), exit.LocalScale);
        var entry = root.Transform.GetChild(1).SceneObject;
        Assert.False(entry.ActiveSelf);
        Assert.Equal(3, entry.Layer);
        Assert.Equal(new Vector3(1, 2, 3), entry.Transform.LocalScale);
        Assert.Equal("Deep", entry.Transform.GetChild(0).SceneObject.Name);
    }

    [Fact]
    public void EveryFieldKind_IsRead()
    {
        // Several values are picked to catch a particular shortcut. 9007199254740993 is 2^53 + 1,
        // which a double cannot hold, so reading it through one would give ...992. The 3.0 in
        // "numbers" must still be accepted as an integer. In "bySpeed" one key is an enum name and
        // the other a number. "_levelNames" is a private field and "Stars" a property.
        _content.Write("Sink", """
            { "components": [ {
                "type": "Settings",
                "flag": true, "count": -3, "big": 9007199254740993, "speed": 1.5, "precise": 0.125, "label": "Bölüm",
                "mode": "Hop", "sides": "Left, Right", "size": [1, 2], "offset": [1, 2, 3], "tint4": [1, 2, 3, 4],
                "turn": [0, 90, 0], "raw": [0, 0, 0, 2], "color": [1, 0.5, 0], "hex": "#FF000080",
                "numbers": [1, 2, 3.0], "words": ["a", "b"],
                "scores": { "x": 1, "y": 2 }, "bySpeed": { "Run": 4.5, "2": 6 }, "byLevel": { "5": "five", "-1": "none" },
                "point": { "percent": 0.25, "offsets": [[1, 1, 1]] },
                "points": [ { "name": "a" }, { "name": "b", "percent": 1 } ],
                "range": { "min": 1, "max": 2 },
                "maybe": 4,
                "_levelNames": ["Level01", "Level02"],
                "Stars": 3
            } ] }
            """);

        var s = Assert.IsType<Settings>(_content.Library().LoadTemplate("Sink").Components[0]);

        Assert.True(s.flag);
        Assert.Equal(-3, s.count);
        Assert.Equal(9007199254740993L, s.big);
        Assert.Equal(1.5f, s.speed);
        Assert.Equal(0.125, s.precise);
        Assert.Equal("Bölüm", s.label);
        Assert.Equal(Mode.Hop, s.mode);
        // The comma-separated names are combined as flags: Left is 1 and Right is 2, giving 3.
        Assert.Equal(Sides.Left | Sides.Right, s.sides);
        Assert.Equal(new Vector2(1, 2), s.size);
        Assert.Equal(new Vector3(1, 2, 3), s.offset);
        Assert.Equal(new Vector4(1, 2, 3, 4), s.tint4);
        Assert.True(Angles.Angle(Angles.Euler(0, 90, 0), s.turn) < 1e-3f);
        // Four numbers are read as quaternion components, not Euler angles, and brought to unit
        // length: (0, 0, 0, 2) becomes (0, 0, 0, 1), the identity.
        Assert.Equal(Quaternion.Identity, s.raw);
        // Three components leave alpha at 1.
        Assert.Equal(new Color(1, 0.5f, 0, 1), s.color);
        Assert.Equal(1f, s.hex.R);
        // The last two hex digits are alpha: 80 is 128, so 128 / 255, about 0.502.
        Assert.Equal(128 / 255f, s.hex.A, 4);
        Assert.Equal([1, 2, 3], s.numbers);
        Assert.Equal(["a", "b"], s.words);
        Assert.Equal(2, s.scores["y"]);
        Assert.Equal(4.5f, s.bySpeed[Mode.Run]);
        // The key "2" is the numeric value of Mode.Hop.
        Assert.Equal(6f, s.bySpeed[Mode.Hop]);
        Assert.Equal("none", s.byLevel[-1]);
        Assert.Equal(0.25f, s.point.percent);
        // The record in the file has no "name", so the initialiser of TrackPoint still shows.
        // Fields of a nested record are filled one by one, just like those of a component.
        Assert.Equal("unnamed", s.point.name);
        Assert.Equal(Vector3.One, Assert.Single(s.point.offsets));
        Assert.Equal(["a", "b"], s.points.Select(p => p.name));
        Assert.Equal(1f, s.points[1].percent);
        Assert.Equal(2f, s.range.max);
        Assert.Equal(4, s.maybe);
        Assert.Equal(["Level01", "Level02"], s.LevelNames);
        Assert.Equal(3, s.Stars);
        Assert.False(Settings.CanPlay);
    }

    [Fact]
    public void OmittedFields_KeepTheirInitialisers()
    {
        _content.Write("Plain", """{ "components": [ { "type": "Settings" } ] }""");

        var s = Assert.IsType<Settings>(_content.Library().LoadTemplate("Plain").Components[0]);

        // The 7 comes from the field initialiser in Settings. A loader that wrote zero for absent
        // fields would fail here, and would also turn the rotation into an all-zero quaternion.
        Assert.Equal(7f, s.speed);
        Assert.Equal(Quaternion.Identity, s.turn);
        Assert.Null(s.maybe);
    }

    [Fact]
    public void References_ResolveByPathIncludingForwardOnes()
    {
        // Reference paths start at the object that holds the component: "A/B" goes down, ".." goes
        // up, and a leading "/" starts at the root. The root's Linker comes before the children it
        // names, so its references can only be settled once the whole tree exists. From B, ".." is
        // A and "../.." is the root.
        _content.Write("Refs", """
            {
              "name": "Root",
              "components": [ { "type": "Linker",
                  "target": { "ref": "A/B" },
                  "targetTransform": { "ref": "/" },
                  "mover": { "ref": "A" },
                  "movers": [ { "ref": "A" }, { "ref": "/Rocket" } ],
                  "points": [ { "marker": { "ref": "A/B" } } ] } ],
              "children": [
                { "name": "A", "components": [ { "type": "Mover" } ],
                  "children": [ { "name": "B", "components": [ { "type": "Linker", "target": { "ref": "../.." }, "mover": { "ref": ".." } } ] } ] },
                { "name": "Rocket", "components": [ { "type": "Rocket" }, { "type": "Mover" } ] }
              ]
            }
            """);
        var root = _content.Library().LoadTemplate("Refs");
        var a = root.Transform.Find("A")!.SceneObject;
        var b = root.Transform.Find("A/B")!.SceneObject;
        var linker = root.GetComponent<Linker>()!;

        // The type of the field decides what a path yields: the scene object itself, its
        // transform, or the component of that type on it.
        Assert.Same(b, linker.target);
        Assert.Same(root.Transform, linker.targetTransform);
        Assert.Same(a.GetComponent<Mover>(), linker.mover);
        Assert.Same(root.Transform.Find("Rocket")!.SceneObject.GetComponent<Mover>(), linker.movers[1]);
        // A reference inside a record in an array is resolved too, and its path still counts from
        // the object holding the component.
        Assert.Same(b, linker.points[0].marker);
        var inner = b.GetComponent<Linker>()!;
        Assert.Same(root, inner.target);
        Assert.Same(a.GetComponent<Mover>(), inner.mover);
    }

    [Fact]
    public void Assets_AreLoadedOnce_AndShared()
    {
        // Warm names Cold as its fallback and Cold names Warm. An asset therefore has to be known
        // to the library before its own fields are read; otherwise each load would start the other
        // without end.
        _content
            .Write("Palettes/Warm", """{ "type": "TestPalette", "colors": ["#FF0000", [0, 1, 0]], "fallback": { "asset": "Palettes/Cold" } }""")
            .Write("Palettes/Cold", """{ "type": "TestPalette", "weight": 2, "fallback": { "asset": "Palettes/Warm" } }""")
            .Write("A", """{ "components": [ { "type": "Linker", "palette": { "asset": "Palettes/Warm" } } ] }""")
            .Write("B", """{ "components": [ { "type": "Linker", "palette": { "asset": "Palettes/Warm" } } ] }""");
        var library = _content.Library();

        var a = library.LoadTemplate("A").GetComponent<Linker>()!.palette!;
        var b = library.LoadTemplate("B").GetComponent<Linker>()!.palette!;
        var direct = library.LoadAsset<TestPalette>("Palettes/Warm");

        // Two templates and a direct load all lead to one palette object, so a change made to it
        // at run time is seen by everyone who uses it.
        Assert.Same(a, b);
        Assert.Same(a, direct);
        Assert.Equal("Palettes/Warm", a.ResourcePath);
        Assert.Equal("Warm", a.Name);
        // Both spellings of a colour, hex text and a number array, can be mixed in one list.
        Assert.Equal([Color.Red, Color.Green], a.colors);
        // Assets may refer to each other in a cycle.
        Assert.Equal(2f, a.fallback!.weight);
        Assert.Same(a, a.fallback.fallback);
        // Asking for the base type DataAsset is enough to get the asset, whatever its concrete
        // type.
        Assert.Same(a.fallback, library.LoadAsset<DataAsset>("Palettes/Cold"));
    }

    [Fact]
    public void AssetFields_HoldDetachedTemplateRoots()
    {
        // The same asset path is used for fields of different types: scene objects in the
        // catalogue, and in the Linker one scene object and one Mover.
        _content
            .Write("Pieces/Straight", """{ "components": [ { "type": "Mover", "speed": 4 } ] }""")
            .Write("Catalogue", """{ "type": "TestPalette", "pieces": [ { "asset": "Pieces/Straight" }, { "asset": "Pieces/Straight" } ] }""")
            .Write("User", """{ "components": [ { "type": "Linker", "piece": { "asset": "Pieces/Straight" }, "pieceMover": { "asset": "Pieces/Straight" } } ] }""");
        var library = _content.Library();

        var catalogue = library.LoadAsset<TestPalette>("Catalogue");
        var linker = library.LoadTemplate("User").GetComponent<Linker>()!;
        var piece = library.LoadTemplate("Pieces/Straight");

        Assert.Same(piece, catalogue.pieces[0]);
        Assert.Same(piece, catalogue.pieces[1]);
        Assert.Same(piece, linker.piece);
        // For a component field the library takes the matching component on the template's root,
        // here the Mover with speed 4.
        Assert.Same(piece.GetComponent<Mover>(), linker.pieceMover);
        // Being referred to by an asset or a component does not put the piece into a world; it has
        // to be instantiated for that.
        Assert.Null(piece.World);
    }

    [Fact]
    public void NestedTemplate_IsACopyWithThisNodeAppliedOnTop()
    {
        // The first node in Level renames and moves its copy of Platform, adds a Linker and a
        // child, and changes existing components through "overrides". There an entry without
        // "path" means the copy's root, and "Enemy/Head" an object further down. The second node
        // changes nothing and serves as the comparison.
        _content
            .Write("Pieces/Platform", """
                { "name": "Platform", "tag": "Ground", "position": [1, 1, 1],
                  "components": [ { "type": "Mover", "speed": 1 } ],
                  "children": [ { "name": "Enemy", "components": [ { "type": "Mover", "speed": 5 } ],
                                  "children": [ { "name": "Head", "components": [ { "type": "Mover", "speed": 6 } ] } ] } ] }
                """)
            .Write("Level", """
                { "children": [
                    { "template": "Pieces/Platform", "name": "P1", "position": [0, 0, 30],
                      "components": [ { "type": "Linker", "mover": { "ref": "Enemy" }, "target": { "ref": "/Marker" } } ],
                      "children": [ { "name": "Extra" } ],
                      "overrides": [
                        { "component": "Mover", "fields": { "speed": 9 } },
                        { "path": "Enemy/Head", "component": "Mover", "enabled": false, "fields": { "speed": 10 } } ] },
                    { "template": "Pieces/Platform" },
                    { "name": "Marker" } ] }
                """);
        var library = _content.Library();

        var level = library.LoadTemplate("Level");
        var p1 = level.Transform.GetChild(0).SceneObject;
        var plain = level.Transform.GetChild(1).SceneObject;

        Assert.Equal("P1", p1.Name);
        // The node gives no tag, so the template's "Ground" remains, while the name and position
        // it does give replace the template's.
        Assert.Equal("Ground", p1.Tag);
        Assert.Equal(new Vector3(0, 0, 30), p1.Transform.LocalPosition);
        // Children from the template come first and those added by the node follow, so positions
        // within the template's own list stay valid.
        Assert.Equal(["Enemy", "Extra"], Enumerable.Range(0, p1.Transform.ChildCount).Select(i => p1.Transform.GetChild(i).SceneObject.Name));
        Assert.Equal(9f, p1.GetComponent<Mover>()!.speed);
        // "Enemy" is looked up from the nested copy and must find this copy's child, not the one
        // in the Platform template.
        Assert.Same(p1.Transform.Find("Enemy")!.SceneObject.GetComponent<Mover>(), p1.GetComponent<Linker>()!.mover);
        // A leading "/" means the root of the file in which the reference is written, so from
        // within P1 it reaches Marker, a sibling declared later in Level.
        Assert.Same(level.Transform.Find("Marker")!.SceneObject, p1.GetComponent<Linker>()!.target);
        // The override changes the speed from 6 to 10 and switches the component off, two levels
        // below the nested root.
        var head = p1.Transform.Find("Enemy/Head")!.SceneObject.GetComponent<Mover>()!;
        Assert.Equal(10f, head.speed);
        Assert.False(head.Enabled);

        Assert.Equal("Platform", plain.Name);
        Assert.Equal(new Vector3(1, 1, 1), plain.Transform.LocalPosition);
        Assert.Equal(1f, plain.GetComponent<Mover>()!.speed);
        // The shared Platform template must come through untouched: speeds 1 and 6 and a single
        // child. If overrides were applied to it instead of to a copy, every later use of it would
        // be altered.
        var original = library.LoadTemplate("Pieces/Platform");
        Assert.Equal(1f, original.GetComponent<Mover>()!.speed);
        Assert.Equal(6f, original.Transform.Find("Enemy/Head")!.SceneObject.GetComponent<Mover>()!.speed);
        Assert.Equal(1, original.Transform.ChildCount);
    }

    [Fact]
    public void Instances_AreIndependentCopiesWithReferencesRemapped_AndAssetsShared()
    {
        // The Linker refers to the Gun's Mover directly and to the Gun again inside a record in an
        // array, so remapping has to reach into nested values as well as plain fields.
        _content
            .Write("Palettes/Warm", """{ "type": "TestPalette" }""")
            .Write("Rig", """
                { "components": [ { "type": "Linker", "mover": { "ref": "Gun" }, "palette": { "asset": "Palettes/Warm" },
                                    "points": [ { "marker": { "ref": "Gun" } } ] } ],
                  "children": [ { "name": "Gun", "components": [ { "type": "Mover", "speed": 3 } ] } ] }
                """);
        var template = _content.Library().LoadTemplate("Rig");
        var world = new World();

        var first = world.Instantiate(template);
        var second = world.Instantiate(template);
        var l1 = first.GetComponent<Linker>()!;
        var l2 = second.GetComponent<Linker>()!;
        // These two writes go to the first instance only. The second instance and the template
        // must still show a speed of 3 and the second a percent of 0, which fails if the Mover or
        // the TrackPoint record is shared.
        l1.mover!.speed = 50;
        l1.points[0].percent = 0.5f;

        Assert.Equal("Rig", first.TemplatePath);
        Assert.Same(first.Transform.Find("Gun")!.SceneObject.GetComponent<Mover>(), l1.mover);
        // A reference into the template's tree must point at the matching object in the new copy.
        // Left as it was, both instances would drive the template's Mover.
        Assert.Same(second.Transform.Find("Gun")!.SceneObject.GetComponent<Mover>(), l2.mover);
        Assert.Same(second.Transform.Find("Gun")!.SceneObject, l2.points[0].marker);
        Assert.Equal(3f, l2.mover!.speed);
        Assert.Equal(0f, l2.points[0].percent);
        Assert.Equal(3f, template.Transform.Find("Gun")!.SceneObject.GetComponent<Mover>()!.speed);
        // Assets are the exception to copying: both instances and the template hold the same
        // palette object.
        Assert.Same(l1.palette, l2.palette);
        Assert.Same(template.GetComponent<Linker>()!.palette, l1.palette);
    }

    [Fact]
    public void RunTimeStateInsideRecords_IsNotCopiedByInstantiation()
    {
        var template = new SceneObject("T");
        var holder = template.AddComponent<RecordHolder>();
        // The template is built in code rather than loaded, so both fields can hold a value before
        // it is copied. The record arrives with its setting of 4 but without the list.
        holder.record = new StatefulRecord { setting = 4, cache = new List<int> { 1 } };

        var copy = new World().Instantiate(template).GetComponent<RecordHolder>()!;

        Assert.Equal(4, copy.record!.setting);
        Assert.Null(copy.record.cache);
    }

    /// <summary>
    /// The mark on "cache" has to be honoured inside a record as well as on the component itself.
    /// Otherwise two instances could end up working on the same run-time list.
    /// </summary>
    public sealed class StatefulRecord
    {
        public int setting;
        [RuntimeOnly] public List<int>? cache;
    }

    public sealed class RecordHolder : Component
    {
        public StatefulRecord? record;
    }
}
