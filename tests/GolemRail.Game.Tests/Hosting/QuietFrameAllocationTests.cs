using GolemRail.Game.Hosting;
using GolemRail.Game.Levels;
using GolemRail.Game.Tests.Harness;
using GolemRail.Testing;

namespace GolemRail.Game.Tests.Hosting;

/// <summary>
/// The shipped scene played by the bot allocates nothing in its quiet frames (neither a level load nor a shot), from
/// the second level on, the frames the game bench measures.
/// </summary>
public sealed class QuietFrameAllocationTests
{
    // The game bench's short run: four levels after the first, each with its rides, fights, deaths and end.
    private const float Seconds = 240f;

    [Fact]
    public void TheBotPlayingTheShippedScene_AllocatesNothingInAQuietFrame()
    {
        // As the bench plays it: no log capture, which would keep every line the game logs (a win's) in memory.
        GameFixture.ResetStatics();
        string data = Directory.CreateTempSubdirectory("golemrail-quiet-frames-").FullName;
        var world = GameHost.CreateWorld(new GameHostOptions { DataDirectory = data, ContentDirectory = Repo.Content, Seed = 1 });
        try
        {
            Play(world);
        }
        finally
        {
            world.ReleaseCurrent();
            Directory.Delete(data, true);
        }
    }

    private static void Play(GolemRail.Engine.Core.World world)
    {
        var game = new Stepper(world);
        var bot = new PlayBot();
        // The first seconds load the scene and warm every path up.
        while (world.Time.UnscaledTime < 5f)
        {
            bot.Apply(world);
            game.Frame();
        }

        var sort = new GameFrameSort();
        sort.Begin();
        var allocating = new List<string>();
        int quiet = 0, frame = 0, firstLevel = LevelManager.LevelCount;
        while (world.Time.UnscaledTime < Seconds)
        {
            bot.Apply(world);
            sort.BeforeFrame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frame++;
            if (sort.AfterFrame() != GameFrameKind.Quiet) continue;
            quiet++;
            if (bytes > 0 && allocating.Count < 20)
                allocating.Add(FormattableString.Invariant($"frame {frame} ({world.Time.UnscaledTime:F2} s, level {LevelManager.LevelCount + 1}): {bytes} B"));
        }

        Assert.True(LevelManager.LevelCount >= firstLevel + 2, $"the bot won {LevelManager.LevelCount - firstLevel} levels in {Seconds} s");
        Assert.True(quiet > 60 * 60, $"only {quiet} quiet frames");
        Assert.True(allocating.Count == 0, $"quiet frames that allocated, of {quiet}:\n" + string.Join("\n", allocating));
        Assert.Equal(0, world.Log.ErrorCount);
    }
}
