using GolemRail.Engine.Core;
using GolemRail.Engine.Platform;
using GolemRail.Game.Levels;
using GolemRail.Game.Session;
using GolemRail.Game.Shooting;
using GolemRail.Game.UI;

namespace GolemRail.Game.Hosting;

/// <summary>The outcome of one bot attempt at one level.</summary>
public readonly record struct TrialResult(int Level, bool Started, bool Won, bool TimedOut, double Seconds, int Shots, int Hits, int Errors);

/// <summary>
/// One attempt at one level by the play-test bot: a fresh data folder whose stored counter points at the level, the
/// main scene on simulated clocks, the bot pressing start, until the level is won, failed or the time runs out.
/// The designers' difficulty table is made of these.
/// </summary>
public static class LevelTrial
{
    /// <summary>Plays level <paramref name="level"/> (1-based) once with a bot of <paramref name="style"/>.</summary>
    public static TrialResult Play(GameHostOptions host, int level, PlayBotStyle style, int seed, float maxSeconds = 240f, int fps = 60)
    {
        string data = Path.Combine(Path.GetTempPath(), "golemrail-trial-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            new PreferencesStore(Path.Combine(data, PreferencesStore.DefaultFileName)).SetInt(LevelManager.LevelKey, level - 1);
            GameManager.CanPlay = false;
            LevelManager.LevelCount = 0;
            LevelManager._currentLevel = null;
            var world = GameHost.CreateWorld(host with { DataDirectory = data, Seed = seed });
            try
            {
                return Run(world, level, new PlayBot(style, seed), maxSeconds, 1f / Math.Max(1, fps));
            }
            finally
            {
                world.ReleaseCurrent();
            }
        }
        finally
        {
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }

    private static TrialResult Run(World world, int level, PlayBot bot, float maxSeconds, float dt)
    {
        double startedAt = -1;
        bool won = false, failed = false;
        while (world.Time.UnscaledTime < maxSeconds + 30)
        {
            bot.Apply(world);
            world.Frame(dt);
            if (startedAt < 0 && GameManager.CanPlay) startedAt = world.Time.UnscaledTime;
            if (startedAt < 0) continue;
            if (LevelManager.LevelCount >= level) won = true;
            else if (UIManager.Instance?._failUI is { IsDestroyed: false, ActiveInHierarchy: true }) failed = true;
            if (won || failed || world.Time.UnscaledTime - startedAt > maxSeconds) break;
        }

        double seconds = startedAt < 0 ? 0 : world.Time.UnscaledTime - startedAt;
        return new TrialResult(level, startedAt >= 0, won, !won && !failed, seconds,
            PlayerShooter.I?.ShotsFired ?? 0, HitFeedback.Of(world).Hits, world.Log.ErrorCount);
    }
}
