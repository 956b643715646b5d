using GolemRail.Engine.Core;

namespace GolemRail.Engine.UI;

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
