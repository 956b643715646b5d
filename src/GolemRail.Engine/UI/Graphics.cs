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

public enum SpriteShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Check,
    Triangle,
}

/// <summary>Base of what the UI draws: a colour and whether the pointer hits it.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool raycastTarget = true;
}

public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A text label. Setting the same text again costs nothing; the renderer caches measured text per label.</summary>
public sealed class Label : Graphic
{
    public string text = "";
    public float fontSize = 32f;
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
    public Sprite? sprite;
    public FillMethod fillMethod = FillMethod.None;
    public float fillAmount = 1f;
    public bool preserveAspect;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }
}

/// <summary>Fades and blocks a UI subtree: <see cref="alpha"/> multiplies down the tree.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>
/// A button. A press and release on it (or a scripted tap) invokes <see cref="onClick"/>. The renderer shows hover and
/// press states by tinting the button's image with <see cref="hoverTint"/> and <see cref="pressedTint"/>.
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;
    public GameEvent onClick = new();
    public Color hoverTint = new(0.92f, 0.92f, 0.92f, 1f);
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
    public float duration = 0.25f;
    public float startAlpha = 0.85f;
    [RuntimeOnly] private double _startedAt;
    [RuntimeOnly] private Image? _image;

    /// <summary>0 when the flash is over, up to <see cref="startAlpha"/> just after it began.</summary>
    public float CurrentAlpha { get; private set; }

    protected internal override void OnEnable()
    {
        _image = GetComponent<Image>();
        _startedAt = World?.Time.RealTimeSinceStartup ?? 0;
        CurrentAlpha = startAlpha;
        Apply();
    }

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
