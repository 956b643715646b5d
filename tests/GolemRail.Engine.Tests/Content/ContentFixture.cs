using GolemRail.Engine.Content;

namespace GolemRail.Engine.Tests.Content;

/// <summary>A content root in a fresh temporary folder, filled by the test.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        ContentTypes.Register(typeof(ContentFixture).Assembly);
        Base = Path.Combine(Path.GetTempPath(), "golemrail-content-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Base, "content");
        Directory.CreateDirectory(Root);
    }

    /// <summary>The folder that holds the content root (for files placed outside it).</summary>
    public string Base { get; }

    public string Root { get; }

    public ContentFixture Write(string resourcePath, string json)
    {
        string full = Path.Combine(Root, resourcePath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
        return this;
    }

    public string Read(string resourcePath) => File.ReadAllText(Path.Combine(Root, resourcePath + ".json"));

    public ContentLibrary Library(Func<string, int?>? layers = null) => new(Root, layers);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Base, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
