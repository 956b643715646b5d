/*
 * Compares where ShotPreview says a shot will land with where a real shot then strikes, in a full
 * game. EngagedGame plays until the first platform's enemies are engaged, PointerAt finds the
 * pixel that sends a shot through a target, and Fire taps it. The prediction has to be taken
 * before the tap, since it describes the scene as the shot leaves.
 */
using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Input;
using GolemRail.Engine.Rendering;
using GolemRail.Game.Enemies;
using GolemRail.Game.Session;
using GolemRail.Game.Shooting;
using GolemRail.Game.Tests.Harness;

namespace GolemRail.Game.Tests.Shooting;

/// <summary>The reticle's landing point against where real shots land, on the shipped first level's platform.</summary>
public sealed class ReticleLandingTests
{
    /// <summary>
    /// PointerAt and Predict must be given the same size, or a pixel from the one would mean a
    /// different ray in the other.
    /// </summary>
    private static readonly Vector2 Screen = new(1280f, 720f);

    /// <summary>
    /// The wait gives up after 1800 frames, 30 s. The caller owns the returned game and disposes of
    /// it.
    /// </summary>
    private static GameFixture EngagedGame()
    {
        var game = new GameFixture();
        game.Seconds(1f);
        game.Tap("StartButton");
        game.Until(() => Engagement.ActiveGroup(game.World) is not null, 60 * 30, "the first platform's group engaging");
        // Let the rider come to a standstill and the view settle on the fight.
        game.Seconds(1.5f);
        return game;
    }

    /// <summary>The screen point whose ray, run from the muzzle, passes through <paramref name="target"/>.</summary>
    private static Vector2 PointerAt(World world, Vector3 target)
    {
        var camera = Camera.FindMain(world)!;
        var muzzle = PlayerShooter.I!.projectileShootOrigin!.Position;
        // A shot leaves the muzzle in the direction of the camera's ray, so the pixel wanted is
        // the one whose ray runs parallel to the line from muzzle to target. Projecting the target
        // itself would miss by the offset between camera and muzzle. The factor 10 is free, as all
        // points along one ray share a pixel.
        var p = camera.WorldToScreenPoint(camera.Transform.Position + Vector3.Normalize(target - muzzle) * 10f, Screen);
        return new Vector2(p.X, p.Y);
    }

    private static void Fire(GameFixture game, Vector2 pointer)
    {
        var input = game.World.GetSystem<InputSystem>()!;
        input.Enqueue(new PointerEvent(0, PointerEventKind.Down, pointer));
        // The gun must see the finger down for one frame. The release is queued after it and read
        // in a later frame, long before a cooldown could end, so one call fires one shot.
        game.Frame();
        input.Enqueue(new PointerEvent(0, PointerEventKind.Up, pointer));
    }

    [Fact]
    public void AShotAtACube_StrikesItWhereTheReticleSays()
    {
        using var game = EngagedGame();
        var group = Engagement.ActiveGroup(game.World)!;
        var cube = group.AliveEnemies.OfType<EnemyCube>().First();
        var pointer = PointerAt(game.World, cube.Transform.Position);
        var landing = ShotPreview.Predict(PlayerShooter.I!, pointer, Screen)!.Value;
        Assert.True(landing.HitSomething && landing.OnEnemy, $"the reticle at {landing.Point} is not on the cube");

        var feedback = HitFeedback.Of(game.World);
        // Hits is a running count, so the wait below looks for a rise above this value and not for
        // a fixed number.
        int before = feedback.Hits;
        Fire(game, pointer);
        game.Until(() => feedback.Hits > before, 60 * 3, "the shot striking");
        // A single hit is enough to kill a cube, unlike the golem in the next test, which keeps
        // walking with the shot stuck in it.
        Assert.False(cube.IsAlive());
        float miss = Vector3.Distance(landing.Point, feedback.LastHitPoint);
        Assert.True(miss < 0.12f, $"the shot struck {miss:0.###} m from the reticle's point ({feedback.LastHitPoint} against {landing.Point})");
    }

    [Fact]
    public void AShotAtAGolemsChest_SticksWhereTheReticleSays_AndItsPartFlashesWhite()
    {
        using var game = EngagedGame();
        var group = Engagement.ActiveGroup(game.World)!;
        var golem = group.AliveEnemies.OfType<EnemyGolem>().First();
        var chest = golem.playerLookAtTargetT!;
        var pointer = PointerAt(game.World, chest.Position);
        var landing = ShotPreview.Predict(PlayerShooter.I!, pointer, Screen)!.Value;
        Assert.True(landing.HitSomething && landing.OnEnemy, $"the reticle at {landing.Point} is not on the golem");

        var sticky = golem.GetComponent<GolemStickyController>()!;
        Fire(game, pointer);
        game.Until(() => sticky.stuckProjectiles > 0, 60 * 3, "the shot sticking");
        var projectiles = new List<Projectile>();
        game.World.FindAll(projectiles);
        // Single also proves that exactly one projectile has stuck. Its transform is then held
        // against landing.Centre, while the cube test holds the reported hit point against
        // landing.Point.
        var stuck = projectiles.Single(p => p.isActivated);
        // The golem walks on during the shot's flight (a fraction of a second): a little more room than at a cube.
        float miss = Vector3.Distance(landing.Centre, stuck.Transform.Position);
        Assert.True(miss < 0.25f, $"the shot stuck {miss:0.###} m from the reticle's point");

        var flashed = new List<MeshRenderer>();
        golem.GameObject.GetComponentsInChildren(flashed);
        // One part above half strength is enough here, as only the struck part has to flash.
        Assert.Contains(flashed, r => r.flash > 0.5f);
        // The extra 0.1 s lets the fade finish, so that every renderer can be expected back at
        // exactly 0.
        game.Seconds(HitFeedback.FlashSeconds + 0.1f);
        Assert.All(flashed, r => Assert.Equal(0f, r.flash));
    }

    [Fact]
    public void AimedAtTheOpenSky_TheReticleSitsAtTheAimDistanceAlongThePath()
    {
        using var game = EngagedGame();
        var gun = PlayerShooter.I!;
        // Five pixels from the top edge, the ray passes above everything that could be hit.
        var landing = ShotPreview.Predict(gun, new Vector2(640f, 5f), Screen)!.Value;
        Assert.False(landing.HitSomething);
        // The last argument is the number of decimals compared. The straight distance below gets
        // one fewer, because the downward pull bends the path slightly and makes it longer than
        // the line from muzzle to point.
        Assert.Equal(gun.rayDistance, landing.Distance, 2);
        Assert.Equal(gun.rayDistance, Vector3.Distance(gun.projectileShootOrigin!.Position, landing.Point), 1);
    }
}
