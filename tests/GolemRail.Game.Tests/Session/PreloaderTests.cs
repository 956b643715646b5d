using GolemRail.Engine.Core;
using GolemRail.Engine.Platform;
using GolemRail.Engine.UI;
using GolemRail.Game.Hosting;
using GolemRail.Game.Session;
using GolemRail.Game.Tests.Harness;

namespace GolemRail.Game.Tests.Session;

/// <summary>
/// The splash timeline at 60 frames a second: a main scene that becomes ready at a chosen time, the overlay's alpha,
/// the log lines, and the frame in which the main scene takes over.
/// </summary>
public sealed class PreloaderTests : IDisposable
{
    private readonly BareWorld _w = new();
    private readonly TaskCompletionSource<SceneObject> _load = new();
    private readonly Preloader _preloader;
    private readonly CanvasGroup _fade;

    public PreloaderTests()
    {
        _w.World.AddSystem(new SceneLoader([GameHostOptions.SplashScene, GameHostOptions.MainScene], _ => _load.Task));
        var splash = _w.Object("Splash");
        splash.SetActive(false);
        _fade = _w.Object("Fade", splash).AddComponent<CanvasGroup>();
        _fade.alpha = 0f;
        _preloader = splash.AddComponent<Preloader>();
        _preloader.fadeGroup = _fade;
        splash.SetActive(true);
    }

    public void Dispose() => _w.Dispose();

    private sealed record Run(int ReadyFrame, int ReleaseFrame, double ActivatedAt, List<int> NotYetPerFrame, Dictionary<int, float> Alpha);

    private Run RunUntilActivated(double readyAfter)
    {
        var notYet = new List<int> { 0 };
        var alpha = new Dictionary<int, float>();
        int readyFrame = -1, releaseFrame = -1;
        for (int frame = 1; frame <= 600; frame++)
        {
            double startsAt = frame / 60.0;
            if (readyFrame < 0 && startsAt + 1e-9 >= readyAfter)
            {
                _load.SetResult(new SceneObject("Main"));
                readyFrame = frame;
            }

            int before = _w.Capture.Lines.Count(l => l.Text == "not yet False");
            _w.Frame();
            notYet.Add(_w.Capture.Lines.Count(l => l.Text == "not yet False") - before);
            if (_w.World.FindObject("Main") is not null) return new Run(readyFrame, releaseFrame, _w.World.Time.Time, notYet, alpha);
            alpha[frame] = _fade.alpha;
            if (releaseFrame < 0 && _preloader.shouldLoadNextScene) releaseFrame = frame;
        }

        throw new Xunit.Sdk.XunitException("the main scene never became active");
    }

    [Theory]
    [InlineData(1.0, 4.0)]
    [InlineData(5.0, 6.0)]
    [InlineData(3.5, 4.5)]
    public void TheMainSceneTakesOverJustAfterTheFadeOut_WhichStartsAtTheLaterOfTheLogoTimeAndTheLoad(double readyAfter, double activatesAfter)
    {
        var run = RunUntilActivated(readyAfter);

        // "Just after": the fade's own frames of slack (it starts in the frame after the load is seen, and the timer
        // adds single-precision frame times), then the change at the start of the next frame.
        Assert.InRange(run.ActivatedAt, activatesAfter, activatesAfter + 4 / 60.0);
        // Released when the overlay is fully opaque; the scene changes at the start of the next frame.
        Assert.Equal(1f, run.Alpha[run.ReleaseFrame]);
        Assert.Equal(run.ReleaseFrame + 1, _w.World.Time.FrameCount);
        // The splash started before the minimum logo time, so that time is when the fade-out may begin.
        Assert.Equal(3f, _preloader.loadTime);
    }

    [Fact]
    public void WhileTheLoadedSceneWaits_EachFrameLogsOneNotYetLine()
    {
        var run = RunUntilActivated(1.0);

        for (int frame = 1; frame < run.NotYetPerFrame.Count; frame++)
        {
            int expected = frame >= run.ReadyFrame && frame < run.ReleaseFrame ? 1 : 0;
            Assert.True(run.NotYetPerFrame[frame] == expected, $"frame {frame}: {run.NotYetPerFrame[frame]} lines");
        }

        Assert.Equal(run.ReleaseFrame - run.ReadyFrame, _w.Capture.Lines.Count(l => l.Text == "not yet False"));
        // Before the scene was ready, the progress was logged every frame.
        Assert.Equal(run.ReadyFrame - 1, _w.Capture.Lines.Count(l => l.Text == "0"));
        Assert.Empty(_w.Capture.Errors);
    }

    [Fact]
    public void TheOverlayClearsDuringTheFirstSecond_AndStaysClearUntilTheFadeOut()
    {
        var run = RunUntilActivated(1.0);

        Assert.Equal(1f - 30 / 60f, run.Alpha[30], 3);
        Assert.Equal(0f, run.Alpha[90]);
        Assert.Equal(0f, run.Alpha[180]);
        Assert.Equal(0.5f, run.Alpha[210], 1);
    }

    [Fact]
    public void WithoutAnOverlay_TheStartFails_AndTheMainSceneIsNeverAskedFor()
    {
        using var other = new BareWorld();
        int asked = 0;
        other.World.AddSystem(new SceneLoader([GameHostOptions.SplashScene, GameHostOptions.MainScene], _ =>
        {
            asked++;
            return new TaskCompletionSource<SceneObject>().Task;
        }));
        other.Add<Preloader>("Splash");
        other.Frames(3);

        Assert.Equal(0, asked);
        Assert.Contains(other.Capture.Errors, e => e.Text.Contains("Preloader.Start", StringComparison.Ordinal) && e.Text.Contains(nameof(MissingObjectException), StringComparison.Ordinal));
    }
}

/// <summary>The shipped splash scene in front of the shipped main scene, on simulated clocks.</summary>
public sealed class SplashSceneTests
{
    [Fact]
    public void TheSplashShowsTheLogo_ThenTheMainSceneTakesOverAfterTheFade_WithoutErrors()
    {
        using var game = new GameFixture(scene: GameHostOptions.SplashScene);
        game.Seconds(2f);
        Assert.NotNull(game.World.FindFirst<Preloader>());
        Assert.Null(game.World.FindFirst<GolemRail.Game.UI.UIManager>());
        Assert.Equal(0f, game.World.FindObject("Fade")!.GetComponent<CanvasGroup>()!.alpha);

        game.Until(() => game.World.FindFirst<GolemRail.Game.UI.UIManager>() is not null, maxFrames: 180, what: "the main scene");

        Assert.InRange(game.World.Time.Time, 4.0, 4.1);
        Assert.Null(game.World.FindFirst<Preloader>());
        Assert.Equal(GameHostOptions.MainScene, game.World.GetSystem<SceneLoader>()!.ActiveScene);
        game.Seconds(0.5f);
        Assert.Equal(["BeforeGame"], game.Panels());
        game.AssertNoErrors();
    }
}
