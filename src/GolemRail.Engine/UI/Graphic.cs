using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.UI;

/// <summary>Base of what the UI draws: a colour and whether the pointer hits it.</summary>
public abstract class Graphic : Component
{
    /// <summary>
    /// The element's tint, multiplied with its sprite or text colour; its alpha also multiplies with the canvas groups'
    /// alpha above.
    /// </summary>
    public Color color = Color.White;

    /// <summary>
    /// Kept from the content format. The pointer hit test looks only at buttons, so this has no effect on play.
    /// </summary>
    public bool raycastTarget = true;
}
