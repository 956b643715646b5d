/*
 * Feeds broken JSON to the content library and checks that the resulting ContentException names
 * the file, the JSON path, the offending value and the reason. Most bad inputs are rows of one
 * theory table, loaded as the template Bad beside a fixed set of helper files; separate tests
 * cover the message layout, data assets, caching after success or failure, range limits and
 * invalid UTF-8. Each test writes its files through ContentFixture first and then asks it for a
 * library. The fixture's temporary folder is deleted when the test instance is disposed.
 */
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;

namespace GolemRail.Engine.Tests.Content;

public sealed class ContentErrorTests : IDisposable
{
    /// <summary>
    /// xUnit creates one instance of the class per test case, so each table row gets its own empty
    /// content folder and no file from another row can satisfy a reference.
    /// </summary>
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Stands in for a project's layer table and gives the layer rows their three outcomes: Player
    /// is a valid 8, Huge resolves to 40 and so fails the 0 to 31 check after the lookup, and any
    /// other name gives null, reported as an unknown layer.
    /// </summary>
    private static int? Layers(string name) => name == "Player" ? 8 : name == "Huge" ? 40 : null;

    /// <summary>File content, then the file, JSON path, value fragment and reason fragment the error must name.</summary>
    public static TheoryData<string, string, string, string, string> Cases => new()
    {
        { """{ "components": [ { "type": "Mover", "speed": 3, } ], """ + "\n" + """  "children": [ } """, "Bad.json", "$", "\"children\": [ }", "line 2" },
        { """{ "components": [ { "type": "Mvoer" } ] }""", "Bad.json", "$.components[0].type", "\"Mvoer\"", "unknown component type 'Mvoer'" },
        { """{ "components": [ { "type": "Twin" } ] }""", "Bad.json", "$.components[0].type", "\"Twin\"", "ambiguous" },
        { """{ "children": [ {}, {}, { "components": [ { "type": "Mover", "speedd": 3 } ] } ] }""", "Bad.json", "$.children[2].components[0].speedd", "3", "unknown field 'speedd' on Mover" },
        { """{ "components": [ { "type": "Mover", "speed": "fast" } ] }""", "Bad.json", "$.components[0].speed", "\"fast\"", "expected a number" },
        { """{ "components": [ { "type": "Settings", "count": 3.5 } ] }""", "Bad.json", "$.components[0].count", "3.5", "expected an integer, found a fraction" },
        { """{ "components": [ { "type": "Settings", "mode": "hop" } ] }""", "Bad.json", "$.components[0].mode", "\"hop\"", "not a Mode" },
        { """{ "components": [ { "type": "Settings", "offset": [1, 2] } ] }""", "Bad.json", "$.components[0].offset", "[1, 2]", "expected [x, y, z], found 2 numbers" },
        { """{ "components": [ { "type": "Settings", "points": [ { "percnt": 1 } ] } ] }""", "Bad.json", "$.components[0].points[0].percnt", "1", "unknown field 'percnt' on TrackPoint" },
        { """{ "components": [ { "type": "Settings", "frameCounter": 1 } ] }""", "Bad.json", "$.components[0].frameCounter", "1", "run-time state" },
        { """{ "components": [ { "type": "Settings", "flag": true, "flag": false } ] }""", "Bad.json", "$.components[0].flag", "false", "given twice" },
        { """{ "layer": 32 }""", "Bad.json", "$.layer", "32", "0 to 31" },
        { """{ "layer": "Huge" }""", "Bad.json", "$.layer", "\"Huge\"", "outside 0 to 31" },
        { """{ "children": [ { "layer": "Plyer" } ] }""", "Bad.json", "$.children[0].layer", "\"Plyer\"", "unknown layer 'Plyer'" },
        { """{ "components": [ { "type": "Linker", "target": { "ref": "Nope/B" } } ] }""", "Bad.json", "$.components[0].target.ref", "\"Nope/B\"", "missing reference target 'Nope/B'" },
        { """{ "components": [ { "type": "Linker", "target": { "ref": ".." } } ] }""", "Bad.json", "$.components[0].target.ref", "\"..\"", "above the template root" },
        { """{ "components": [ { "type": "Linker", "mover": { "ref": "." } } ] }""", "Bad.json", "$.components[0].mover.ref", "\".\"", "no Mover component on '/'" },
        { """{ "components": [ { "type": "Linker", "palette": { "asset": "Palettes/None" } } ] }""", "Bad.json", "$.components[0].palette.asset", "\"Palettes/None\"", "missing asset 'Palettes/None'" },
        { """{ "components": [ { "type": "Linker", "palette": { "asset": "../Outside" } } ] }""", "Bad.json", "$.components[0].palette.asset", "\"../Outside\"", "'..'" },
        { """{ "components": [ { "type": "Linker", "palette": "Palettes/Warm" } ] }""", "Bad.json", "$.components[0].palette", "\"Palettes/Warm\"", "{ \"asset\"" },
        { """{ "children": [ { "template": "Loop/A" } ] }""", "Loop/B.json", "$.template", "\"Loop/A\"", "cycle: Loop/A -> Loop/B -> Loop/A" },
        { """{ "children": [ { "template": "Missing" } ] }""", "Bad.json", "$.children[0].template", "\"Missing\"", "missing template 'Missing'" },
        { """{ "children": [ { "template": "Broken" } ] }""", "Broken.json", "$.components[0].speed", "true", "expected a number" },
        { """{ "components": [ { "type": "Linker", "onClick": [ { "target": ".", "component": "Linker", "call": "Jump" } ] } ] }""", "Bad.json", "$.components[0].onClick[0].call", "\"Jump\"", "no public method 'Jump'" },
        { """{ "components": [ { "type": "Linker", "onClick": [ { "target": ".", "component": "Mover", "call": "Ping" } ] } ] }""", "Bad.json", "$.components[0].onClick[0].component", "\"Mover\"", "no component 'Mover' on '/'" },
        { """{ "components": [ { "type": "Linker", "onClick": [ { "target": "X", "component": "Mover", "call": "Ping" } ] } ] }""", "Bad.json", "$.components[0].onClick[0].target", "\"X\"", "missing reference target 'X'" },
        { """{ "components": [ { "type": "Mover" }, { "type": "Linker", "onClick": [ { "target": ".", "component": "Mover", "call": "SetMode", "arg": "Fly" } ] } ] }""", "Bad.json", "$.components[1].onClick[0].arg", "\"Fly\"", "Mover.SetMode takes a Mode, and the string \"Fly\" is not one" },
        { """{ "components": [ { "type": "Mover" }, { "type": "Linker", "onClick": [ { "target": ".", "component": "Mover", "call": "SetTargetSpeed" } ] } ] }""", "Bad.json", "$.components[1].onClick[0].call", "\"SetTargetSpeed\"", "takes a parameter" },
        { """{ "components": [ { "type": "Mover" }, { "type": "Linker", "onClick": [ { "target": ".", "component": "Mover", "call": "NotVoid" } ] } ] }""", "Bad.json", "$.components[1].onClick[0].call", "\"NotVoid\"", "returns a value" },
        { """{ "type": "TestPalette" }""", "Bad.json", "", "Bad", "is a data asset" },
        { """{ "components": [ { "type": "Fragile", "Level": -1 } ] }""", "Bad.json", "$.components[0].Level", "-1", "setting 'Level' on Fragile failed: levels start at 0" },
        { """{ "components": [ { "type": "Builder", "part": { "size": 2 } } ] }""", "Bad.json", "$.components[0].part", "\"size\"", "cannot create a Unbuildable: a part of no size" },
        { """{ "position": [0, 0, 0], "colour": 1 }""", "Bad.json", "$.colour", "1", "unknown key 'colour'" },
        { """{ "overrides": [ { "path": "Gone", "component": "Mover" } ] }""", "Bad.json", "$.overrides[0].path", "\"Gone\"", "missing reference target 'Gone'" },
        { """{ "components": [ { "type": "Ranged", "mass": -2 } ] }""", "Bad.json", "$.components[0].mass", "-2", "outside the field's range 0 to 10" },
        { """{ "components": [ { "type": "Ranged", "count": -1 } ] }""", "Bad.json", "$.components[0].count", "-1", "outside the field's range 0 to 100" },
        { """{ "components": [ { "type": "Ranged", "size": [1, -0.5, 1] } ] }""", "Bad.json", "$.components[0].size[1]", "-0.5", "outside the field's range 0 to 5" },
        { """{ "components": [ { "type": "Ranged", "weights": [0, 0.5, 7] } ] }""", "Bad.json", "$.components[0].weights[2]", "7", "outside the field's range -1 to 1" },
        { """{ "components": [ { "type": "Ranged", "free": 1e30 } ] }""", "Bad.json", "$.components[0].free", "1e30", "the range of every content number" },
        { """{ "components": [ { "type": "Ranged", "percent": 1e400 } ] }""", "Bad.json", "$.components[0].percent", "1e400", "not finite" },
        { """{ "position": [0, 0, 1e20] }""", "Bad.json", "$.position[2]", "1e20", "the range of every content number" },
        { """{ "components": [ { "type": "Ranged", "enemy": { "asset": "Plain" } } ] }""", "Bad.json", "$.components[0].enemy", "Plain", "the template 'Plain' (Plain.json) has no Mover component" },
        { """{ "components": [ { "type": "Ranged", "enemies": [ { "asset": "Moving" }, { "asset": "Plain" } ] } ] }""", "Bad.json", "$.components[0].enemies[1]", "Plain", "has no Mover component" },
    };

    /// <summary>
    /// Runs once per row of Cases. The row's JSON is always written as Bad, but the expected file
    /// may be another one, because an error belongs to the file that holds the faulty text and not
    /// to the one that was asked for. A row with "template": "Broken" therefore expects Broken.json
    /// and the path inside it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void EachError_NamesFilePathAndValue(string json, string file, string jsonPath, string value, string reason)
    {
        // Writes the targets that rows refer to. Loop/A and Loop/B name each other, so a row that
        // uses Loop/A enters at A, goes on to B and fails at B's $.template, where the circle
        // closes. Plain has no Mover and Moving has one, which separates wrong from right targets
        // for fields that need a template with a Mover. The malformed helpers don't disturb rows
        // that don't refer to them.
        _content
            .Write("Loop/A", """{ "children": [ { "template": "Loop/B" } ] }""")
            .Write("Loop/B", """{ "template": "Loop/A" }""")
            .Write("Broken", """{ "components": [ { "type": "Mover", "speed": true } ] }""")
            .Write("Palettes/Warm", """{ "type": "TestPalette" }""")
            .Write("Plain", """{ "name": "Plain" }""")
            .Write("Moving", """{ "components": [ { "type": "Mover" } ] }""")
            .Write("Bad", json);

        // The Layers lookup is passed for all rows, though only those with a layer name depend on
        // it; a numeric layer such as 32 is checked directly against 0 to 31.
        var error = Assert.Throws<ContentException>(() => _content.Library(Layers).LoadTemplate("Bad"));

        Assert.Equal(file, error.File);
        // File and path must match exactly, while value and reason are only searched for a
        // fragment, so a row can leave out the rest of the wording. The row that loads a data
        // asset as a template expects an empty path, since the whole file is at fault.
        Assert.Equal(jsonPath, error.JsonPath);
        Assert.Contains(value, error.Value, StringComparison.Ordinal);
        Assert.Contains(reason, error.Reason, StringComparison.Ordinal);
        // The parts must also appear in the message, because that text is what a person sees when
        // the exception is printed.
        Assert.Contains(file, error.Message, StringComparison.Ordinal);
        Assert.Contains(jsonPath, error.Message, StringComparison.Ordinal);
        Assert.Contains(value, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Message_ReadsFileThenPathThenReasonThenValue()
    {
        _content.Write("Levels/Level01", """{ "components": [ { "type": "Mover", "speedd": 3 } ] }""");

        var error = Assert.Throws<ContentException>(() => _content.Library().LoadTemplate("Levels/Level01"));

        // Pins the whole text, including separators and the value in brackets at the end. A change
        // to the layout breaks this test even if the separate properties stay correct.
        Assert.Equal("Levels/Level01.json: $.components[0].speedd: unknown field 'speedd' on Mover (value: 3)", error.Message);
    }

    [Fact]
    public void AssetErrors_NameTheAssetFile()
    {
        // Each file fails for a different reason: a string where a number belongs, an unregistered
        // type name, an object reference inside a data asset, and a template requested as an
        // asset.
        _content
            .Write("Palettes/Warm", """{ "type": "TestPalette", "weight": "heavy" }""")
            .Write("Palettes/Odd", """{ "type": "Plate" }""")
            .Write("Palettes/Ref", """{ "type": "TestPalette", "pieces": [ { "ref": "." } ] }""")
            .Write("Piece", """{ "name": "Piece" }""");
        // All four loads share one library, so this also shows that a failed load doesn't hinder
        // the next one.
        var library = _content.Library();

        var wrongValue = Assert.Throws<ContentException>(() => library.LoadAsset<TestPalette>("Palettes/Warm"));
        var unknownType = Assert.Throws<ContentException>(() => library.LoadAsset<TestPalette>("Palettes/Odd"));
        var refInAsset = Assert.Throws<ContentException>(() => library.LoadAsset<TestPalette>("Palettes/Ref"));
        var template = Assert.Throws<ContentException>(() => library.LoadAsset<TestPalette>("Piece"));

        Assert.Equal(("Palettes/Warm.json", "$.weight"), (wrongValue.File, wrongValue.JsonPath));
        Assert.Equal(("Palettes/Odd.json", "$.type"), (unknownType.File, unknownType.JsonPath));
        Assert.Contains("unknown asset type 'Plate'", unknownType.Message, StringComparison.Ordinal);
        // The path ends at the ref key inside the array element, so the reference form itself is
        // refused, not the value it holds.
        Assert.Equal(("Palettes/Ref.json", "$.pieces[0].ref"), (refInAsset.File, refInAsset.JsonPath));
        Assert.Contains("is a template", template.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A cached asset still has its type checked on each request. Without that, asking for the
    /// wrong type could hand out or cast an object of another class.
    /// </summary>
    [Fact]
    public void WrongAssetType_IsRejected_EvenWhenCached()
    {
        _content
            .Write("Palettes/Warm", """{ "type": "TestPalette" }""")
            .Write("User", """{ "components": [ { "type": "Linker", "palette": { "asset": "Palettes/Warm" } } ] }""");
        var library = _content.Library();
        // Loading the template pulls in Palettes/Warm through the Linker's palette field, which
        // puts the asset in the cache before it is requested directly.
        library.LoadTemplate("User");

        Assert.True(library.TryLoadAsset<TestPalette>("Palettes/Warm", out var palette, out _));
        // The Try form reports the mismatch as false, a null result and an error, without
        // throwing.
        Assert.False(library.TryLoadAsset<OtherAsset>("Palettes/Warm", out var wrong, out var error));
        Assert.NotNull(palette);
        Assert.Null(wrong);
        Assert.Contains("is a TestPalette, not a OtherAsset", error!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AFixedFile_LoadsNextTime_AndNothingFromTheFailedLoadIsKept()
    {
        // The good child stands before the bad one, so it has already been loaded when the second
        // child makes the whole level fail.
        _content
            .Write("Pieces/Good", """{ "components": [ { "type": "Mover", "speed": 1 } ] }""")
            .Write("Pieces/Bad", """{ "components": [ { "type": "Mover", "speed": "x" } ] }""")
            .Write("Level", """{ "children": [ { "template": "Pieces/Good" }, { "template": "Pieces/Bad" } ] }""");
        var library = _content.Library();

        Assert.False(library.TryLoadTemplate("Level", out var none, out var error));
        Assert.Null(none);
        // The error names the nested piece, although Level was the template requested.
        Assert.Equal("Pieces/Bad.json", error!.File);
        // The good piece loaded during the failed load was not cached: an edit to it is seen next time.
        _content.Write("Pieces/Good", """{ "components": [ { "type": "Mover", "speed": 2 } ] }""");
        _content.Write("Pieces/Bad", """{ "components": [ { "type": "Mover", "speed": 3 } ] }""");

        var level = library.LoadTemplate("Level");

        // Speed 2 comes from the edited file. A value of 1 would mean the failed load had left its
        // copy of the good piece in the cache.
        Assert.Equal(2f, level.Transform.GetChild(0).SceneObject.GetComponent<Mover>()!.speed);
        Assert.Equal(3f, level.Transform.GetChild(1).SceneObject.GetComponent<Mover>()!.speed);
        // Once a load succeeds the template is cached, and later requests return the same
        // instance.
        Assert.Same(level, library.LoadTemplate("Level"));
    }

    /// <summary>
    /// Exists only as a wrong type to ask for: it is a data asset, but not the one stored in
    /// Palettes/Warm.
    /// </summary>
    public sealed class OtherAsset : DataAsset;

    /// <summary>
    /// The counterpart to the range rows in the table: values on a limit are accepted.
    /// </summary>
    [Fact]
    public void ValuesInsideTheirRanges_Load()
    {
        // Limits are inclusive: mass 10 is the top of 0 to 10, count 0 the bottom of 0 to 100, and
        // size and weights touch the ends of 0 to 5 and -1 to 1. The free field has no narrow
        // range, but -1000000 still fits the limit on all content numbers, which 1e20 and 1e30
        // exceed.
        _content.Write("Moving", """{ "components": [ { "type": "Mover" } ] }""")
            .Write("Ok", """{ "components": [ { "type": "Ranged", "mass": 10, "count": 0, "size": [0, 5, 2], "weights": [-1, 1], "free": -1000000, "enemies": [ { "asset": "Moving" } ] } ] }""");
        var ranged = _content.Library().LoadTemplate("Ok").GetComponent<Ranged>()!;
        Assert.Equal(10f, ranged.mass);
        Assert.Equal(-1e6f, ranged.free);
        Assert.Single(ranged.enemies);
    }

    [Fact]
    public void InvalidUtf8_IsReportedAgainstTheFileThatHoldsIt_AtItsString()
    {
        // The first write creates the Palettes folder and a placeholder file; the raw bytes below
        // then replace its content.
        _content.Write("Palettes/Warm", "{}").Write("Bad", """{ "components": [ { "type": "Linker", "palette": { "asset": "Palettes/Warm" } } ] }""");
        // The file is written as bytes because text encoded as UTF-8 can't contain a lone 0xFF.
        // That byte sits inside the first colour string, on the second line.
        File.WriteAllBytes(Path.Combine(_content.Root, "Palettes", "Warm.json"),
            [.. "{ \"type\": \"TestPalette\",\n  \"colors\": [\"#FF00"u8, 0xFF, .. "00\"] }"u8]);

        var error = Assert.Throws<ContentException>(() => _content.Library().LoadTemplate("Bad"));

        Assert.Equal("Palettes/Warm.json", error.File);
        Assert.Equal("$.colors[0]", error.JsonPath);
        // The position counts bytes from 1 within the line: two spaces, eight for the quoted key,
        // colon, space, bracket and quote make 14, #FF00 takes 15 to 19, and the bad byte is the
        // 20th.
        Assert.Contains("not valid UTF-8: byte 0xFF at line 2, position 20", error.Reason);
    }
}
