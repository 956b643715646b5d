using GolemRail.Engine.Core;
using GolemRail.Engine.Rendering;
using GolemRail.Game.Enemies;
using GolemRail.Game.Hosting;
using GolemRail.Game.Levels;
using GolemRail.Game.Player;
using GolemRail.Game.Tests.Harness;

namespace GolemRail.Game.Tests.Player;

/// <summary>The rider's view over the shipped levels, played by the bot: clear of everything, and the fight in view.</summary>
public sealed class CameraFramingTests
{
    private const int ShippedLevels = 30;

    [Fact]
    public void OverEveryShippedLevelsPlatforms_TheEyeKeepsItsClearance_AndTheFacedEnemyStaysFramedAndUncovered()
    {
        using var game = new GameFixture(seed: 3);
        var bot = new PlayBot();
        // The view does not depend on how hard the golems are: without the threat curve the bot wins every level at
        // the first try and the run reaches every platform.
        ThreatSettings.I!.table = new ThreatTable();
        game.Frame();
        var rig = CameraManager.Instance!;
        var camera = rig.CameraTransform!.SceneObject.GetComponent<Camera>()!;
        var perLevel = new Dictionary<int, (int Engaged, int Visible, float Clearance)>();
        var platforms = new HashSet<int>();
        int worstLevel = -1;
        float worst = float.PositiveInfinity;
        int frames = 0;
        while (LevelManager.LevelCount < ShippedLevels && frames++ < 60 * 60 * 45)
        {
            bot.Apply(game.World);
            game.Frame();
            if (!GolemRail.Game.Session.GameManager.CanPlay) continue;
            int level = LevelManager.LevelCount;
            var eye = rig.CameraTransform!.Position;
            float clearance = CameraClearance.Measure(game.World, eye, rig._groundHeight, TrackHeight());
            var entry = perLevel.TryGetValue(level, out var had) ? had : (Engaged: 0, Visible: 0, Clearance: float.PositiveInfinity);
            entry.Clearance = MathF.Min(entry.Clearance, clearance);
            if (clearance < worst) (worst, worstLevel) = (clearance, level);
            if (Engagement.ActiveGroup(game.World) is { } group)
            {
                platforms.Add(group.GetHashCode());
                entry.Engaged++;
                if (rig.IsFramed(camera, Engagement.AimPoint(group.ClosestEnemy)!.Position, new(1280f, 720f))) entry.Visible++;
            }

            perLevel[level] = entry;
        }

        Assert.Equal(ShippedLevels, LevelManager.LevelCount);
        Assert.True(worst >= 0.3f, $"the eye came within {worst:0.###} m of a surface on level {worstLevel + 1}");
        foreach (var (level, e) in perLevel)
        {
            Assert.True(e.Engaged > 0, $"level {level + 1} had no fight");
            Assert.True(e.Visible >= 0.95 * e.Engaged, $"level {level + 1}: the faced enemy was framed in {e.Visible} of {e.Engaged} engaged frames");
        }

        // Every level has at least one platform; the run went through all of them.
        Assert.True(platforms.Count >= ShippedLevels, $"only {platforms.Count} platform groups engaged");

        // The rig's own account agrees with what was measured here.
        Assert.True(rig.MinClearance >= 0.3f);
        Assert.True(rig.TargetVisibleFrames >= 0.95 * rig.EngagedFrames);
        game.AssertNoErrors();

        static float TrackHeight() =>
            PlayerController.I?.splineFollower is { Spline: not null } f ? f.Result.position.Y : float.NegativeInfinity;
    }
}
