using System.Diagnostics;
using System.Globalization;
using GolemRail.Engine.Core;
using GolemRail.Game.Hosting;
using GolemRail.Game.Levels;
using GolemRail.Game.Shooting;
using GolemRail.Testing;

namespace GolemRail.Bench;

/// <summary>
/// The shipped main scene played by the play-test bot on the simulated clock, level after level. Frames are sorted by
/// what happened in them: a level laid out, a shot fired, or neither (riding, aiming, enemies walking and dying). The
/// last kind is the steady state, and what it allocates is what the player's frames cost the collector.
/// </summary>
public static class GameSuite
{
    public static void Run(bool isShort)
    {
        float seconds = isShort ? 240f : 900f;
        const float dt = 1f / 60f;
        string data = Directory.CreateTempSubdirectory("golemrail-bench-game-").FullName;
        try
        {
            var world = GameHost.CreateWorld(new GameHostOptions { DataDirectory = data, ContentDirectory = Repo.Content, Seed = 1 }, null);
            var bot = new PlayBot();
            long quietFrames = 0, quietBytes = 0, quietWorst = 0, quietAllocating = 0;
            long shotFrames = 0, shotBytes = 0, loadFrames = 0, loadBytes = 0;
            var quietTimes = new List<double>();
            var loop = new FrameLoop((int)(seconds / dt) + 60);
            Action step = () => world.Frame(dt);
            // The first seconds load the scene and warm every path up.
            while (world.Time.UnscaledTime < 5f)
            {
                bot.Apply(world);
                world.Frame(dt);
            }

            // Quiet frames count from the second level on: the first one also compiles and sizes everything the
            // game uses for the first time, which is the start-up's cost rather than play's.
            var sort = new GameFrameSort();
            sort.Begin();
            while (world.Time.UnscaledTime < seconds)
            {
                bot.Apply(world);
                sort.BeforeFrame();
                long bytes = loop.Measure(step);
                switch (sort.AfterFrame())
                {
                    case GameFrameKind.LevelLoad:
                        loadFrames++;
                        loadBytes += bytes;
                        break;
                    case GameFrameKind.Shot:
                        shotFrames++;
                        shotBytes += bytes;
                        break;
                    case GameFrameKind.Quiet:
                        quietFrames++;
                        quietBytes += bytes;
                        quietWorst = Math.Max(quietWorst, bytes);
                        if (bytes > 0) quietAllocating++;
                        quietTimes.Add(loop.Milliseconds[^1]);
                        break;
                }
            }

            quietTimes.Sort();
            var inv = CultureInfo.InvariantCulture;
            int won = GolemRail.Engine.Platform.Prefs.GetInt("Level", 0);
            Console.WriteLine(string.Create(inv, $"game: {seconds:F0} s of bot play, {won} levels won"));
            Console.WriteLine(string.Create(inv, $"game quiet frames: {quietFrames}, median {quietTimes[quietTimes.Count / 2]:F3} ms, p99 {quietTimes[(int)(quietTimes.Count * 0.99)]:F3} ms"));
            Console.WriteLine(string.Create(inv, $"game quiet frames after the first level: {quietAllocating} of {quietFrames} allocating, {(double)quietBytes / Math.Max(1, quietFrames):F1} B a frame on average, the worst {quietWorst} B"));
            Console.WriteLine(string.Create(inv, $"game shot frames: {shotFrames}, level-load frames: {loadFrames}"));
            // The goals: at most 0.1 % of quiet frames allocating, a shot at most 512 B, a level load under 100 KB a frame.
            Console.WriteLine(string.Create(inv, $"game quiet frames allocating: {100.0 * quietAllocating / Math.Max(1, quietFrames):F3} %"));
            Console.WriteLine(string.Create(inv, $"game alloc per shot frame: {(double)shotBytes / Math.Max(1, shotFrames):F0} B"));
            Console.WriteLine(string.Create(inv, $"game alloc per level-load frame: {(double)loadBytes / Math.Max(1, loadFrames):F0} B"));
            var pool = ProjectilePool.Of(world);
            Console.WriteLine(string.Create(inv, $"game projectile pool: {pool.Made} shots made, {pool.MadeInPlay} of them in a fight, at most {pool.MostOut} out at once"));
            world.ReleaseCurrent();
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
