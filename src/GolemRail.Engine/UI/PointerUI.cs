using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.Input;

namespace GolemRail.Engine.UI;

/// <summary>
/// Presses UI buttons with the first finger: a button under the finger when it goes down is pressed, and clicks when
/// the finger lifts over it. The topmost button wins (later siblings draw over earlier ones). Also answers scripted
/// taps by button name.
/// </summary>
public sealed class PointerUI : IWorldSystem
{
    private readonly List<Button> _buttons = new();
    private Button? _pressed;

    /// <summary>Runs in phase 1 after the input system (-1000), so it sees this frame's fingers.</summary>
    public int Order => -900;

    /// <summary>Whether the first finger went down over a button this press (gameplay may ignore such presses).</summary>
    public bool PressIsOnUI { get; private set; }

    /// <summary>
    /// Phase 1: updates hover and press states from the first finger and clicks the button released over the one it
    /// pressed.
    /// </summary>
    public void EarlyUpdate(World world)
    {
        var input = world.GetSystem<InputSystem>();
        if (input is null) return;
        var f = input.Primary;
        var size = input.ScreenSize;
        Button? over = f.Phase == FingerPhase.None ? null : HitTest(world, f.Position, size);
        for (int i = 0; i < _buttons.Count; i++) _buttons[i].IsHovered = false;
        if (over is not null) over.IsHovered = true;

        if (f.WentDown)
        {
            _pressed = over;
            PressIsOnUI = over is not null;
            if (over is not null) over.IsPressed = true;
        }
        else if (f.WentUp)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed is not null)
            {
                pressed.IsPressed = false;
                if (pressed == over && EngineObject.Exists(pressed)) pressed.Click();
            }
        }
    }

    /// <summary>The topmost active, interactable button whose rectangle holds <paramref name="point"/>, or null.</summary>
    public Button? HitTest(World world, Vector2 point, Vector2 screenSize)
    {
        _buttons.Clear();
        world.FindAll(_buttons);
        for (int i = _buttons.Count - 1; i >= 0; i--)
        {
            var b = _buttons[i];
            if (!b.interactable || !b.IsActiveAndEnabled || !UILayout.GroupsInteractable(b.GameObject)) continue;
            if (UILayout.RectOf(b.GameObject, screenSize.X, screenSize.Y).Contains(point)) return b;
        }

        return null;
    }

    /// <summary>Presses and releases the first active button named <paramref name="name"/>; false when there is none.</summary>
    public static bool Tap(World world, string name)
    {
        var buttons = new List<Button>();
        world.FindAll(buttons);
        foreach (var b in buttons)
        {
            if (b.Name != name || !b.interactable || !b.IsActiveAndEnabled) continue;
            b.Click();
            return true;
        }

        return false;
    }
}
