using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Game.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace GolemRail.Desktop.Input;

/// <summary>
/// The desktop's own controls on top of the pointer: Esc opens and closes the pause screen, Enter or Space presses
/// the shown screen's main button, F11 and Alt+Enter switch fullscreen, and a connected gamepad moves the pointer
/// with its left stick and fires with its right trigger (or A). Applies the display settings of the settings screen
/// to the window whenever they change. Main thread, once per frame before the pointer is polled.
/// </summary>
internal sealed class DesktopControls
{
    private const float StickDeadZone = 0.18f;

    /// <summary>Pointer speed at full stick, in window heights per second.</summary>
    private const float StickSpeed = 1.1f;

    private PauseMenu? _menu;
    private int _appliedVersion = -1;
    private bool _appliedFullscreen;

    /// <summary>Whether the gamepad's fire is held this frame.</summary>
    public bool PadHeld { get; private set; }

    /// <summary>The scene's pause screen, found again after a scene change; null while there is none.</summary>
    public PauseMenu? Menu(World world)
    {
        if (_menu is null || _menu.IsDestroyed || _menu.World != world) _menu = world.FindFirst<PauseMenu>();
        return _menu;
    }

    public void Poll(World world)
    {
        var menu = Menu(world);
        bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        bool enter = IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.KpEnter);
        if (menu is not null)
        {
            if (IsKeyPressed(KeyboardKey.Escape)) menu.Back();
            if ((enter && !alt) || IsKeyPressed(KeyboardKey.Space)) menu.Confirm();
            if (IsKeyPressed(KeyboardKey.F11) || (enter && alt)) menu.ToggleFullscreen();
            if (IsGamepadAvailable(0) && IsGamepadButtonPressed(0, GamepadButton.MiddleRight)) menu.Back();
            Apply(menu);
        }

        PollGamepad();
    }

    private void PollGamepad()
    {
        PadHeld = false;
        if (!IsGamepadAvailable(0)) return;
        var stick = new Vector2(GetGamepadAxisMovement(0, GamepadAxis.LeftX), GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        float length = stick.Length();
        if (length > StickDeadZone)
        {
            // Rescaled past the dead zone and squared, so small pushes aim finely.
            float amount = (length - StickDeadZone) / (1f - StickDeadZone);
            var step = stick / length * amount * amount * StickSpeed * GetScreenHeight() * GetFrameTime();
            var p = GetMousePosition() + step;
            p = Vector2.Clamp(p, Vector2.Zero, new Vector2(GetScreenWidth() - 1, GetScreenHeight() - 1));
            SetMousePosition((int)p.X, (int)p.Y);
        }

        PadHeld = GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0.4f || IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
    }

    private void Apply(PauseMenu menu)
    {
        var s = menu.Settings;
        if (s.Version == _appliedVersion) return;
        bool first = _appliedVersion < 0;
        _appliedVersion = s.Version;
        if (s.Fullscreen != _appliedFullscreen)
        {
            ToggleBorderlessWindowed();
            _appliedFullscreen = s.Fullscreen;
        }

        if (!s.Fullscreen && (!first || s.WindowWidth != GetScreenWidth() || s.WindowHeight != GetScreenHeight()))
            SetWindowSize(s.WindowWidth, s.WindowHeight);
    }
}
