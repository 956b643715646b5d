using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.UI;

/// <summary>An image resource: a texture file in content (a PNG), drawn tinted; without a texture, a solid shape.</summary>
public sealed class Sprite : DataAsset
{
    /// <summary>Path of the image file relative to the content root, e.g. "Sprites/check.png"; empty for a solid shape.</summary>
    public string texture = "";

    /// <summary>The shape drawn when there is no texture.</summary>
    public SpriteShape shape = SpriteShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, as a fraction (0–0.5) of the shorter side.</summary>
    public float roundness = 0.25f;

    /// <summary>The sprite's own tint, multiplied with the image colour.</summary>
    public Color color = Color.White;
}

/// <summary>The solid shapes a <see cref="Sprite"/> without a texture draws, filling the element's rectangle.</summary>
public enum SpriteShape
{
    /// <summary>The full rectangle.</summary>
    Rectangle,

    /// <summary>A rectangle with rounded corners (see <see cref="Sprite.roundness"/>).</summary>
    RoundedRectangle,

    /// <summary>An ellipse touching the rectangle's sides.</summary>
    Circle,

    /// <summary>A tick mark, for toggles.</summary>
    Check,

    /// <summary>A triangle pointing up, its base along the bottom edge.</summary>
    Triangle,
}
