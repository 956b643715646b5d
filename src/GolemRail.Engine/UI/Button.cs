using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.UI;

/// <summary>
/// A button. A press and release on it (or a scripted tap) invokes <see cref="onClick"/>. The renderer shows hover and
/// press states by tinting the button's image with <see cref="hoverTint"/> and <see cref="pressedTint"/>.
/// </summary>
public sealed class Button : Component
{
    /// <summary>When false, the button ignores presses, scripted taps and <see cref="Click"/>.</summary>
    public bool interactable = true;

    /// <summary>
    /// Invoked on a click (press and release over the button, a scripted tap or <see cref="Click"/>), on the main
    /// thread in phase 1.
    /// </summary>
    public GameEvent onClick = new();

    /// <summary>Tint multiplied into the button's image while the pointer is over it.</summary>
    public Color hoverTint = new(0.92f, 0.92f, 0.92f, 1f);

    /// <summary>Tint multiplied into the button's image while it is held down.</summary>
    public Color pressedTint = new(0.75f, 0.75f, 0.75f, 1f);

    /// <summary>Whether the pointer is over the button now (set by the pointer handling).</summary>
    [RuntimeOnly] public bool IsHovered;

    /// <summary>Whether the pointer pressed the button and has not been released yet.</summary>
    [RuntimeOnly] public bool IsPressed;

    /// <summary>Invokes the click listeners, as a release over the button does.</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        onClick.Invoke();
    }
}
