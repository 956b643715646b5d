using GolemRail.Engine.Content;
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

/// <summary>Fades and blocks a UI subtree: <see cref="alpha"/> multiplies down the tree.</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Opacity of the subtree, 0 to 1, multiplied with the groups above.</summary>
    public float alpha = 1f;

    /// <summary>When false, the pointer cannot press the subtree's buttons (scripted taps still reach them).</summary>
    public bool interactable = true;

    /// <summary>When false, the pointer passes through the subtree: its buttons cannot be pressed.</summary>
    public bool blocksRaycasts = true;
}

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

/// <summary>
/// A full-screen flash that plays each time its object becomes active: its image's alpha falls from
/// <see cref="startAlpha"/> to 0 over <see cref="duration"/> real seconds.
/// </summary>
public sealed class ScreenFlash : Component
{
    /// <summary>Real seconds the flash takes to fade out; the time scale does not slow it.</summary>
    public float duration = 0.25f;

    /// <summary>The image's alpha at the start of the flash.</summary>
    public float startAlpha = 0.85f;
    [RuntimeOnly] private double _startedAt;
    [RuntimeOnly] private Image? _image;

    /// <summary>0 when the flash is over, up to <see cref="startAlpha"/> just after it began.</summary>
    public float CurrentAlpha { get; private set; }

    /// <summary>Starts the flash: the image on this object jumps to <see cref="startAlpha"/>.</summary>
    protected internal override void OnEnable()
    {
        _image = GetComponent<Image>();
        _startedAt = World?.Time.RealTimeSinceStartup ?? 0;
        CurrentAlpha = startAlpha;
        Apply();
    }

    /// <summary>Fades the image's alpha on real time; does nothing once the flash is over.</summary>
    protected internal override void Update()
    {
        if (CurrentAlpha <= 0f) return;
        double t = (World!.Time.RealTimeSinceStartup - _startedAt) / Math.Max(duration, 1e-4f);
        CurrentAlpha = t >= 1 ? 0f : startAlpha * (1f - (float)t);
        Apply();
    }

    private void Apply()
    {
        if (_image is not null) _image.color = _image.color.WithAlpha(CurrentAlpha);
    }
}
