/*
 * Lets the bot play the first level frame by frame and condenses the play into a few figures:
 * delay to the first shot, shots, hits, distinct aim points and whether the level was won. Each
 * test runs one bot style and judges those figures.
 */
using System.Numerics;
using GolemRail.Game.Enemies;
using GolemRail.Game.Hosting;
using GolemRail.Game.Levels;
using GolemRail.Game.Shooting;
using GolemRail.Game.Tests.Harness;

namespace GolemRail.Game.Tests.Hosting;

/// <summary>The play-test bot in its two styles on the shipped first level.</summary>
public sealed class PlayBotTests
{
    private sealed record Play(double FirstShotDelay, int Shots, int Hits, int DistinctAims, bool Won);

    private static Play PlayLevelOne(PlayBotStyle style)
    {
        using var game = new GameFixture(seed: 5);
        var bot = new PlayBot(style, seed: 5);
        double engagedAt = -1, firstShot = -1;
        var aims = new HashSet<(int, int)>();
        int frames = 0;
        // Ends at the first win, or after 7200 frames (120 s at 60 fps), so a bot that cannot win
        // fails the test instead of hanging it.
        while (LevelManager.LevelCount < 1 && frames++ < 60 * 120)
        {
            // The bot acts before the frame, so the frame already runs with its input.
            bot.Apply(game.World);
            game.Frame();
            // Both times are read after the frame, so an engagement and a shot within one frame
            // give a delay of 0.
            if (engagedAt < 0 && Engagement.ActiveGroup(game.World) is not null) engagedAt = game.World.Time.UnscaledTime;
            var gun = PlayerShooter.I!;
            if (firstShot < 0 && gun.ShotsFired > 0) firstShot = game.World.Time.UnscaledTime;
            if (gun.lookAtTransform is { } aim && gun.ShotsFired > 0)
                aims.Add(((int)MathF.Round(aim.Position.X * 100f), (int)MathF.Round(aim.Position.Y * 100f)));
        }

        game.AssertNoErrors();
        return new Play(firstShot - engagedAt, PlayerShooter.I!.ShotsFired, HitFeedback.Of(game.World).Hits, aims.Count, LevelManager.LevelCount >= 1);
    }

    [Fact]
    public void ThePerfectBot_FiresAtOnce_AndEveryShotHits()
    {
        var play = PlayLevelOne(PlayBotStyle.Perfect);
        Assert.True(play.Won);
        Assert.True(play.FirstShotDelay < 0.1, $"first shot {play.FirstShotDelay:0.###} s after the engagement");
        Assert.Equal(play.Shots, play.Hits);
    }

    [Fact]
    public void TheHumanBot_ReactsAfterAMoment_AimsWithScatter_AndStillWinsTheFirstLevel()
    {
        var play = PlayLevelOne(PlayBotStyle.Human);
        Assert.True(play.Won);
        // The limit is 80 % of the nominal reaction time, which leaves room for a quicker
        // reaction.
        Assert.True(play.FirstShotDelay >= 0.8 * PlayBot.ReactionSeconds, $"first shot {play.FirstShotDelay:0.###} s after the engagement");
        // Each shot re-aimed: the aim points differ from shot to shot.
        Assert.True(play.DistinctAims >= play.Shots / 2, $"{play.DistinctAims} distinct aims for {play.Shots} shots");
    }
}
