/*
 * Exercises JsonFileEditor, which changes one value inside JSON text and leaves the comments,
 * trailing commas, spacing and line endings around it as they were. Most tests call its static
 * methods on the Piece constant and compare the result with the same text after a plain string
 * replacement. Two go through a library instead: they write files with the content fixture, edit
 * them, then check both the text on disk and the object the library loads afterwards.
 */
using System.Text.Json.Nodes;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;

namespace GolemRail.Engine.Tests.Content;

public sealed class JsonFileEditorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so every case gets its own
    /// fixture, and Dispose cleans it up afterwards.
    /// </summary>
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The uneven layout is the point: comments in three positions, trailing commas, and objects
    /// both on one line and spread over several. Tests find their place with snippets such as
    /// "speed": 3 }, which must stay unique here, because Replace would change every occurrence in
    /// the expected text. The raw literal drops the indentation of its closing quotes, so the outer
    /// brace sits in column zero.
    /// </summary>
    private const string Piece = """
        // content/Pieces/Hop.json — a track piece
        {
          "name": "Hop",
          "components": [
            { "type": "Mover",
              "speed": 3 },   // tuned by hand
            { "type": "Settings", "label": "a",
              "offset": [0, 0, 6], /* keep */ },
          ],
          "children": [
            { "name": "Exit",  "position": [0, 0, 12] },
            { "template": "Pieces/Rail",
              "components": [ { "type": "Mover" } ] }
          ]
        }
        """;

    [Fact]
    public void ReplacingAValue_KeepsEveryOtherByte()
    {
        // The whole text is compared rather than a fragment, so a stray space or a lost comment
        // anywhere fails the test.
        string edited = JsonFileEditor.ReplaceValue(Piece, "$.components[0].speed", JsonValue.Create(4.5));

        Assert.Equal(Piece.Replace("\"speed\": 3 }", "\"speed\": 4.5 }", StringComparison.Ordinal), edited);
    }

    [Theory]
    [InlineData("$.children[0].position", "[1, 2, 3]", "\"position\": [1, 2, 3] }")]
    [InlineData("$.name", "\"Hop Ünlü\"", "\"name\": \"Hop Ünlü\",")]
    [InlineData("$.components[1].offset", "{ \"ref\": \".\" }", "\"offset\": { \"ref\": \".\" }, /* keep */")]
    public void ReplacedValuesAreWrittenInTheFilesStyle(string path, string value, string expectedFragment)
    {
        string edited = JsonFileEditor.ReplaceValue(Piece, path, JsonNode.Parse(value));

        Assert.Contains(expectedFragment, edited, StringComparison.Ordinal);
        Assert.Contains("// tuned by hand", edited, StringComparison.Ordinal);
    }

    [Fact]
    public void LargerValues_AreIndentedLikeTheirSurroundings()
    {
        var value = JsonNode.Parse("""[ { "name": "a", "offsets": [[1, 2, 3]] }, { "name": "b" } ]""");

        string edited = JsonFileEditor.ReplaceValue(Piece, "$.components[1].offset", value);

        // Arrays holding objects or other arrays are broken over lines, while an array of plain
        // numbers and a small object stay on one line. After the literal's own indentation is
        // stripped, "offset" starts at column six, the same as in Piece.
        Assert.Contains("""
                  "offset": [
                    {
                      "name": "a",
                      "offsets": [
                        [1, 2, 3]
                      ]
                    },
                    { "name": "b" }
                  ], /* keep */
            """, edited, StringComparison.Ordinal);
    }

    [Fact]
    public void SetComponentField_ReplacesOrAddsTheField()
    {
        string replaced = JsonFileEditor.SetComponentField(Piece, ".", "Mover", "speed", JsonValue.Create(8));
        string added = JsonFileEditor.SetComponentField(Piece, ".", "Mover", "targetSpeed", JsonValue.Create(2));
        // Both "." and "/" address the root object. The child without a name is reached as "Rail",
        // the last segment of its template path.
        string addedAfterComment = JsonFileEditor.SetComponentField(Piece, "/", "Settings", "count", JsonValue.Create(5));
        string onChild = JsonFileEditor.SetComponentField(Piece, "Rail", "Mover", "speed", JsonValue.Create(1));

        Assert.Equal(Piece.Replace("\"speed\": 3 }", "\"speed\": 8 }", StringComparison.Ordinal), replaced);
        // A new field follows the layout of its component: a line of its own where the fields are
        // spread out, the same line where they are not. The expected strings use \n, so they match
        // only while this source file, and with it Piece, has LF line endings.
        Assert.Equal(Piece.Replace("\"speed\": 3 }", "\"speed\": 3,\n      \"targetSpeed\": 2 }", StringComparison.Ordinal), added);
        // The last field already has a trailing comma here, so the new field goes after that comma
        // and brings its own, ahead of the block comment.
        Assert.Equal(Piece.Replace("\"offset\": [0, 0, 6], /* keep */", "\"offset\": [0, 0, 6],\n      \"count\": 5, /* keep */", StringComparison.Ordinal), addedAfterComment);
        Assert.Equal(Piece.Replace("[ { \"type\": \"Mover\" } ]", "[ { \"type\": \"Mover\", \"speed\": 1 } ]", StringComparison.Ordinal), onChild);
        // Exit exists but has no Mover, and Nowhere matches no object. Neither is created on
        // demand; both end in a ContentException.
        Assert.Throws<ContentException>(() => JsonFileEditor.SetComponentField(Piece, "Exit", "Mover", "speed", JsonValue.Create(1)));
        Assert.Throws<ContentException>(() => JsonFileEditor.SetComponentField(Piece, "Nowhere", "Mover", "speed", JsonValue.Create(1)));
    }

    [Fact]
    public void AddingAfterALineComment_KeepsTheCommentWithItsField()
    {
        // The comma has to go directly after the 3, since behind "// fast" it would be part of the
        // comment. The new line must also use \r\n like the rest of the text.
        const string text = "{\r\n  \"type\": \"Mover\",\r\n  \"speed\": 3 // fast\r\n}\r\n";

        string edited = JsonFileEditor.SetProperty(text, "$", "pings", JsonValue.Create(1));

        Assert.Equal("{\r\n  \"type\": \"Mover\",\r\n  \"speed\": 3, // fast\r\n  \"pings\": 1\r\n}\r\n", edited);
    }

    [Fact]
    public void EditingAFile_WritesItAtomically_AndTheNextLoadSeesTheChange()
    {
        // Hop names this file as the template of its second child, so it has to exist for the load
        // to build that child.
        _content.Write("Pieces/Rail", """{ "components": [ { "type": "Mover" } ] }""");
        _content.Write("Pieces/Hop", Piece);
        var library = _content.Library();
        // Loading before the edit matters: the library hands out the same template on repeated
        // loads, so the 6 read later shows that the edit also discards the loaded copy.
        Assert.Equal(3f, library.LoadTemplate("Pieces/Hop").GetComponent<Mover>()!.speed);

        library.SetComponentField("Pieces/Hop", ".", "Mover", "speed", JsonValue.Create(6));

        Assert.Equal(Piece.Replace("\"speed\": 3 }", "\"speed\": 6 }", StringComparison.Ordinal), _content.Read("Pieces/Hop"));
        Assert.Equal(6f, library.LoadTemplate("Pieces/Hop").GetComponent<Mover>()!.speed);
        // Only the two resources may remain, so a temporary file left behind by the write would
        // show up here. The names are sorted because GetFiles promises no order.
        Assert.Equal(["Hop.json", "Rail.json"], Directory.GetFiles(Path.Combine(_content.Root, "Pieces")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Throws<ContentException>(() => library.SetComponentField("../Pieces/Hop", ".", "Mover", "speed", JsonValue.Create(1)));
    }

    [Fact]
    public void AssetFields_AreSetInPlace()
    {
        _content.Write("Levels/Catalogue", "{\n  // the level order\n  \"type\": \"TestPalette\",\n  \"weight\": 1\n}\n");
        var library = _content.Library();
        Assert.Equal(1f, library.LoadAsset<TestPalette>("Levels/Catalogue").weight);

        // The first call replaces a field that exists and the second adds one that does not. The
        // second must start from the text the first one wrote, or the 2.5 would be lost.
        library.SetAssetField("Levels/Catalogue", "weight", JsonValue.Create(2.5));
        library.SetAssetField("Levels/Catalogue", "colors", JsonNode.Parse("""["#FF0000"]"""));

        Assert.Equal("{\n  // the level order\n  \"type\": \"TestPalette\",\n  \"weight\": 2.5,\n  \"colors\": [\"#FF0000\"]\n}\n", _content.Read("Levels/Catalogue"));
        var reloaded = library.LoadAsset<TestPalette>("Levels/Catalogue");
        Assert.Equal(2.5f, reloaded.weight);
        Assert.Single(reloaded.colors);
    }

    [Fact]
    public void MissingPaths_AreReported()
    {
        // Piece has two children, so index 5 leads nowhere. The last argument only labels the
        // error, letting a caller that holds bare text still report which file it came from.
        var error = Assert.Throws<ContentException>(() => JsonFileEditor.ReplaceValue(Piece, "$.children[5].name", JsonValue.Create("x"), "Pieces/Hop.json"));

        Assert.Equal(("Pieces/Hop.json", "$.children[5].name"), (error.File, error.JsonPath));
    }
}
