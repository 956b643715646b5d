using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.UI;

/// <summary>Where a label's text sits in its rectangle.</summary>
public enum TextAlignment
{
    /// <summary>Top edge, left side.</summary>
    UpperLeft,

    /// <summary>Top edge, centred.</summary>
    UpperCenter,

    /// <summary>Top edge, right side.</summary>
    UpperRight,

    /// <summary>Centred vertically, left side.</summary>
    MiddleLeft,

    /// <summary>Centred both ways.</summary>
    MiddleCenter,

    /// <summary>Centred vertically, right side.</summary>
    MiddleRight,

    /// <summary>Bottom edge, left side.</summary>
    LowerLeft,

    /// <summary>Bottom edge, centred.</summary>
    LowerCenter,

    /// <summary>Bottom edge, right side.</summary>
    LowerRight,
}

/// <summary>A text label. Setting the same text again costs nothing; the renderer caches measured text per label.</summary>
public sealed class Label : Graphic
{
    /// <summary>The text as authored; code writes it through <see cref="Text"/>, which turns null into empty.</summary>
    public string text = "";

    /// <summary>Font size in reference pixels of the canvas (scaled to the screen with it).</summary>
    public float fontSize = 32f;

    /// <summary>Where the text sits in the label's rectangle.</summary>
    public TextAlignment alignment = TextAlignment.MiddleCenter;

    /// <summary>An outline drawn behind the text in this colour when its alpha is above 0.</summary>
    public Color outlineColor = Color.Clear;

    /// <summary>The text shown. Game code writes it through here.</summary>
    public string Text
    {
        get => text;
        set => text = value ?? "";
    }
}
