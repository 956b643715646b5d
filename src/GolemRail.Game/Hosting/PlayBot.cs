using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Input;
using GolemRail.Engine.Rendering;
using GolemRail.Engine.UI;
using GolemRail.Game.Enemies;
using GolemRail.Game.Session;
using GolemRail.Game.Shooting;

namespace GolemRail.Game.Hosting;

/// <summary>
/// A player for headless play-tests. It presses start, continue and retry when their screens show, and while play is on
/// it holds the finger where a shot reaches the engaged group's closest enemy. The gun fires along the camera ray's
/// direction from its own muzzle, so the finger goes to the screen point whose ray runs parallel to the muzzle's line
/// to the target: what an attentive player learns to do by eye.
/// </summary>
public sealed class PlayBot
{
    /// <summary>How long a screen shows before the bot presses its button, in real seconds: a player's reaction.</summary>
    public const float MenuDelay = 1.5f;

    private static readonly string[] MenuButtons = ["StartButton", "WinContinueButton", "FailRetryButton"];

    private readonly List<EnemyGroup> _groups = new();
    private bool _down;
    private double _menuSince = -1;

    public void Apply(World world)
    {
        var input = world.GetSystem<InputSystem>();
        if (input is null) return;

        if (!GameManager.CanPlay)
        {
            Release(input);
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
        // The reaction time runs from the moment a screen's button is on screen, as a player's would: a screen that
        // arrives after a delay (the win screen) is seen for the whole reaction time.
        if (!AnyMenuButtonShown(world))
        {
            _menuSince = -1;
            return;
        }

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

        _menuSince = now;
    }

    private readonly List<Button> _buttons = new();

    private bool AnyMenuButtonShown(World world)
    {
        _buttons.Clear();
        world.FindAll(_buttons);
        foreach (var b in _buttons)
            if (b.interactable && b.IsActiveAndEnabled && Array.IndexOf(MenuButtons, b.Name) >= 0) return true;
        return false;
    }

    private Vector2? Aim(World world, Vector2 screen)
    {
        var camera = Camera.FindMain(world);
        var muzzle = PlayerShooter.I?.projectileShootOrigin;
        if (camera is null || muzzle is null) return null;

        _groups.Clear();
        world.FindAll(_groups);
        Transform? target = null;
        foreach (var g in _groups)
        {
            if (!g.IsGroupActive || g.ClosestEnemy is not { } enemy || !enemy.IsAlive()) continue;
            target = enemy.playerLookAtTargetT ?? enemy.Transform;
            break;
        }

        if (target is null) return null;
        var line = target.Position - muzzle.Position;
        if (line.LengthSquared() < 1e-6f) return null;
        var p = camera.WorldToScreenPoint(camera.Transform.Position + Vector3.Normalize(line) * 10f, screen);
        if (p.Z <= 0f || p.X < 0f || p.Y < 0f || p.X > screen.X || p.Y > screen.Y) return null;
        return new Vector2(p.X, p.Y);
    }

    private void Release(InputSystem input)
    {
        if (!_down) return;
        input.Enqueue(new PointerEvent(0, PointerEventKind.Up, input.Primary.Position));
        _down = false;
    }
}
