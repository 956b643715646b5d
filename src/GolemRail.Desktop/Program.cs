using System.CommandLine;

namespace GolemRail.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // The main scene comes from the game's host once it exists; until then the window runs the built-in scene.
        WorldFactory factory = DemoScene.Create;
        var root = new RootCommand("GolemRail: a 3D rail shooter. With no verb, play in a window.");
        WindowHost.Configure(root, factory);
        root.Subcommands.Add(ScreenshotCommand.Create(factory));
        return root.Parse(args).Invoke();
    }
}
