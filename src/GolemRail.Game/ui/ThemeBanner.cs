using GolemRail.Engine.Core;
using GolemRail.Engine.UI;
using GolemRail.Game.Levels;
using GolemRail.Game.Themes;

namespace GolemRail.Game.UI;

/// <summary>
/// Announces a new colour theme: when the level catalogue moves on to another theme, a banner with the theme's name
/// slides in over the next level's screen, stays a few seconds and fades out. The theme in use when the game starts
/// is not announced, and the banner gives way to the win and fail screens. Times are real seconds, so the banner finishes even while the game clock is paused.
/// </summary>
public sealed class ThemeBanner : Component
{
    /// <summary>The banner's plate, shown only while the banner plays.</summary>
    public SceneObject? _plate;

    /// <summary>The label that gets the theme's name.</summary>
    public Label? _name;

    public string prefix = "NEW THEME: ";
    public float holdSeconds = 2.6f;
    public float fadeSeconds = 0.35f;

    [RuntimeOnly] private ThemeList? _seen;
    [RuntimeOnly] private float _age = float.PositiveInfinity;

    /// <summary>Whether the banner is on screen now.</summary>
    public bool IsShowing => _plate is { IsDestroyed: false } p && p.ActiveSelf;

    protected override void Awake() => _plate?.SetActive(false);

    protected override void Update()
    {
        var theme = LevelManager.Instance?.currentTheme;
        if (theme is not null && !ReferenceEquals(theme, _seen))
        {
            // The first theme seen is the one the game starts in; only a later change is news.
            if (_seen is not null) Show(theme);
            _seen = theme;
        }

        if (!IsShowing) return;
        _age += World!.Time.UnscaledDeltaTime;
        // A level ended while the banner was up: the end screen takes the middle of the screen. (The screen the
        // banner arrives with replaces the last end screen a frame later, hence the grace.)
        if (_age > 0.2f && UIManager.Instance is { } ui && (ui._winUI is { ActiveSelf: true } || ui._failUI is { ActiveSelf: true })) _age = float.PositiveInfinity;
        float total = holdSeconds + 2f * fadeSeconds;
        if (_age >= total)
        {
            _plate!.SetActive(false);
            return;
        }

        float a = _age < fadeSeconds ? _age / fadeSeconds
            : _age > total - fadeSeconds ? (total - _age) / fadeSeconds
            : 1f;
        a = Math.Clamp(a, 0f, 1f);
        if (_plate!.GetComponent<CanvasGroup>() is { } group) group.alpha = a;
        // Slides down into place while it fades in.
        var p = _plate.Transform.LocalPosition;
        _plate.Transform.LocalPosition = new System.Numerics.Vector3(p.X, -24f * (1f - a) * (1f - a), p.Z);
    }

    private void Show(ThemeList theme)
    {
        if (_plate is null || _plate.IsDestroyed) return;
        if (_name is not null)
        {
            string name = theme.themeName.Length > 0 ? theme.themeName : "?";
            _name.Text = prefix + name.ToUpperInvariant();
        }

        _age = 0f;
        _plate.SetActive(true);
        if (_plate.GetComponent<CanvasGroup>() is { } group) group.alpha = 0f;
    }
}
