namespace GolemRail.Engine.UI;

/// <summary>How an <see cref="Image"/> draws only a share of itself (bars, timers).</summary>
public enum FillMethod
{
    /// <summary>The whole image is drawn.</summary>
    None,

    /// <summary>A left-to-right share of the image is drawn.</summary>
    Horizontal,

    /// <summary>A bottom-to-top share of the image is drawn.</summary>
    Vertical,

    /// <summary>A clockwise share of a full turn from 12 o'clock is drawn.</summary>
    Radial360,
}

/// <summary>An image with an optional fill: the share drawn is <see cref="FillAmount"/>, clamped to [0, 1].</summary>
public sealed class Image : Graphic
{
    /// <summary>The image drawn; none draws a plain rectangle in <see cref="Graphic.color"/>.</summary>
    public Sprite? sprite;

    /// <summary>How the share given by <see cref="fillAmount"/> is drawn.</summary>
    public FillMethod fillMethod = FillMethod.None;

    /// <summary>
    /// The share drawn, 0 to 1, as authored; code sets it through <see cref="FillAmount"/>, which clamps.
    /// </summary>
    public float fillAmount = 1f;

    /// <summary>
    /// Fit a textured sprite inside the rectangle at the texture's own aspect instead of stretching it.
    /// </summary>
    public bool preserveAspect;

    /// <summary>The share drawn, clamped to [0, 1]; NaN sets 0.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The image drawn; none draws a plain rectangle.</summary>
    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }
}
