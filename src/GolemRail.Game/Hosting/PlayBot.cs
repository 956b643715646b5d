using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Input;
using GolemRail.Engine.Rendering;
using GolemRail.Engine.UI;
using GolemRail.Game.Enemies;
using GolemRail.Game.Session;
using GolemRail.Game.Shooting;

namespace GolemRail.Game.Hosting;

/// <summary>How the play-test bot aims.</summary>
public enum PlayBotStyle
{
    /// <summary>At once and exactly on the target's chest.</summary>
    Perfect,

    /// <summary>Like a person with a mouse: a reaction time, a hand that travels to the target and an aim that scatters.</summary>
    Human,
}

/// <summary>
/// A player for headless play-tests. It presses start, continue and retry when their screens show, and while play is on
/// it holds the finger where a shot reaches the nearest living enemy of the engaged group. The gun fires along the
/// camera ray's direction from its own muzzle, so the finger goes to the screen point whose ray runs parallel to the
/// muzzle's line to the target: what an attentive player learns to do by eye.
/// </summary>
/// <remarks>
/// The human style adds what a person brings: it notices a new target only after a reaction time
/// (<see cref="ReactionSeconds"/>, varied a little), moves the pointer toward it with the lag of a hand on a mouse,
/// presses only once the pointer is near where it wants it, and aims at a point scattered around the chest
/// (<see cref="AimSpreadMetres"/>), drawn anew after every shot as a person re-aims. Its own generator, seeded, keeps
/// runs reproducible without drawing from the game's.
/// </remarks>
public sealed class PlayBot
{
    /// <summary>How long a screen shows before the bot presses its button, in real seconds: a player's reaction.</summary>
    public const float MenuDelay = 1f;

    public const float ReactionSeconds = 0.3f;

    /// <summary>Standard deviation of the human aim around the chest, metres, in each screen direction.</summary>
    public const float AimSpreadMetres = 0.13f;

    /// <summary>Time constant of the hand's travel toward where it aims, seconds.</summary>
    public const float HandSeconds = 0.1f;

    /// <summary>How near (in pixels at 720 lines) the pointer must be before the human presses.</summary>
    public const float PressTolerance = 14f;

    private static readonly string[] MenuButtons = ["StartButton", "WinContinueButton", "FailRetryButton"];

    private readonly Random _random;
    private bool _down;
    private double _menuSince = -1;

    private EnemyCharacter? _target;
    private double _noticeAt;
    private Vector2 _hand;
    private bool _handPlaced;
    private Vector2 _error;
    private int _shotsSeen = -1;

    public PlayBot(PlayBotStyle style = PlayBotStyle.Perfect, int seed = 0)
    {
        Style = style;
        _random = new Random(seed);
    }

    public PlayBotStyle Style { get; }

    public void Apply(World world)
    {
        var input = world.GetSystem<InputSystem>();
        if (input is null) return;

        if (!GameManager.CanPlay)
        {
            Release(input);
            _target = null;
            PressMenu(world);
            return;
        }

        _menuSince = -1;
        if (Aim(world, input.ScreenSize) is { } point)
        {
            input.Enqueue(new PointerEvent(0, _down ? PointerEventKind.Move : PointerEventKind.Down, point));
            _down = true;
        }
        else
        {
            Release(input);
        }
    }

    private void PressMenu(World world)
    {
        double now = world.Time.UnscaledTime;
        if (_menuSince < 0) _menuSince = now;
        if (now - _menuSince < MenuDelay) return;
        foreach (var name in MenuButtons)
        {
            if (PointerUI.Tap(world, name))
            {
                _menuSince = -1;
                return;
            }
        }

        // Nothing to press yet (a level still loading): look again a moment later.
        _menuSince = now;
    }

    /// <summary>The nearest living enemy of the engaged group: during the hold after a death the rider still faces the dead one.</summary>
    public static EnemyCharacter? TargetOf(World world)
    {
        if (Engagement.ActiveGroup(world) is not { } group) return null;
        EnemyCharacter? best = null;
        float bestDistance = float.MaxValue;
        var alive = group.AliveEnemies;
        for (int i = 0; i < alive.Count; i++)
        {
            var e = alive[i];
            if (e is null || e.IsDestroyed || !e.IsAlive()) continue;
            float d = e.GetDistanceToPlayer();
            if (d < bestDistance)
            {
                best = e;
                bestDistance = d;
            }
        }

        return best;
    }

    private Vector2? Aim(World world, Vector2 screen)
    {
        var camera = Camera.FindMain(world);
        var gun = PlayerShooter.I;
        var muzzle = gun?.projectileShootOrigin;
        if (camera is null || gun is null || muzzle is null) return null;

        var enemy = TargetOf(world);
        if (enemy is null || Engagement.AimPoint(enemy) is not { } aim)
        {
            _target = null;
            return null;
        }

        double now = world.Time.UnscaledTime;
        var goal = aim.Position;
        if (Style == PlayBotStyle.Human)
        {
            if (!ReferenceEquals(enemy, _target))
            {
                _target = enemy;
                _noticeAt = now + ReactionSeconds * (0.8 + 0.4 * _random.NextDouble());
                _error = Scatter();
            }

            if (gun.ShotsFired != _shotsSeen)
            {
                _shotsSeen = gun.ShotsFired;
                _error = Scatter();
            }

            if (now < _noticeAt) return null;
            goal += camera.Transform.Right * _error.X + camera.Transform.Up * _error.Y;
        }

        var line = goal - muzzle.Position;
        if (line.LengthSquared() < 1e-6f) return null;
        var p = camera.WorldToScreenPoint(camera.Transform.Position + Vector3.Normalize(line) * 10f, screen);
        if (p.Z <= 0f || p.X < 0f || p.Y < 0f || p.X > screen.X || p.Y > screen.Y) return null;
        var wanted = new Vector2(p.X, p.Y);
        if (Style == PlayBotStyle.Perfect) return wanted;

        if (!_handPlaced)
        {
            _hand = screen * 0.5f;
            _handPlaced = true;
        }

        float f = 1f - MathF.Exp(-world.Time.UnscaledDeltaTime / HandSeconds);
        _hand += (wanted - _hand) * f;
        // A person presses once the pointer is about there, and keeps holding while it stays near.
        float tolerance = PressTolerance * screen.Y / 720f;
        if (!_down && Vector2.Distance(_hand, wanted) > tolerance) return null;
        return _hand;
    }

    private Vector2 Scatter() => new(Gaussian() * AimSpreadMetres, Gaussian() * AimSpreadMetres);

    private float Gaussian()
    {
        double u = 1.0 - _random.NextDouble(), v = _random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v));
    }

    private void Release(InputSystem input)
    {
        if (!_down) return;
        input.Enqueue(new PointerEvent(0, PointerEventKind.Up, input.Primary.Position));
        _down = false;
    }
}
