/*
 * Runs the game without a window for two seconds and checks the state it writes out. The expected
 * piece names are loaded from the same content that the run uses, so the test follows changes to
 * the first level.
 */
using System.Text.Json.Nodes;
using GolemRail.Engine.Content;
using GolemRail.Game.Hosting;
using GolemRail.Game.Levels;
using GolemRail.Game.Session;
using GolemRail.Game.Tests.Harness;

namespace GolemRail.Game.Tests.Track;

public sealed class HeadlessTrackTests : IDisposable
{
    /// <summary>
    /// A new directory name per test means that no earlier save can be picked up, so the run starts
    /// at the first level.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "golemrail-track-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void AFreshHeadlessRun_ReportsTheFirstLevelsTrack_ReadyAndWithoutErrors()
    {
        // Static state left by earlier tests in the process would otherwise leak into the run.
        GameFixture.ResetStatics();
        string stateFile = Path.Combine(_dir, "state.json");
        var log = new StringWriter();
        int code = HeadlessRunner.Run(
            new GameHostOptions { DataDirectory = _dir, ContentDirectory = Repo.Content, Seed = 1 },
            new HeadlessOptions { Seconds = 2f, StateOut = stateFile },
            log);
        Assert.Equal(0, code);
        var state = JsonNode.Parse(File.ReadAllText(stateFile))!.AsObject();

        ContentTypes.Register(typeof(GameManager).Assembly);
        var (holder, _) = MatrixAuthoring.Load(new ContentLibrary(Repo.Content, LayerNames.Lookup));
        var row = holder.levels[0].GetLevel().Select(p => p.Name);

        Assert.True(state["levelIsDone"]!.GetValue<bool>());
        var track = state["track"]!;
        Assert.Equal(["Start", .. row, "End"], track["pieces"]!.AsArray().Select(n => n!.GetValue<string>()));
        Assert.True(track["points"]!.GetValue<int>() > 10);
        Assert.True(track["triggers"]!.GetValue<int>() > 0);
        Assert.True(track["length"]!.GetValue<double>() > 30.0);
        Assert.True(track["largestJoinGap"]!.GetValue<double>() < 1e-4);
        Assert.DoesNotContain("error:", log.ToString());
    }

    public void Dispose()
    {
        // The run may fail before it creates the directory, and deleting a missing one would
        // throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }
}
