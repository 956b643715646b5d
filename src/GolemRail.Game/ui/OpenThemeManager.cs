using System.Collections;
using System.Globalization;
using GolemRail.Engine.Core;
using GolemRail.Engine.UI;
using GolemRail.Game.Levels;
using GolemRail.Game.Session;
using GolemRail.Game.Themes;
using static GolemRail.Game.Session.Assigned;

namespace GolemRail.Game.UI;

/// <summary>
/// The theme unlock panel of the win screen: each block of five levels has a picture, and every win fills one more
/// fifth of it over about a second, with a percentage label; completing a block replays the particle effect. The
/// count starts when the picture is on screen.
/// </summary>
public sealed class OpenThemeManager : Component
{
    private static OpenThemeManager? _instance;

    public SceneObject? _particle;
    public Image? _frontImg;
    public Image? _backImg;
    public Label? _text;
    public Sprite[] _imgs = Array.Empty<Sprite>();

    [RuntimeOnly] private ThemeList? _shownTheme;
    [RuntimeOnly] private bool _counting;

    public static OpenThemeManager? Instance => SceneCache.Get(ref _instance);

    /// <summary>
    /// When the catalogue moves on to a new theme (which starts from zero), the panel's label and fill follow it, so
    /// that what the panel holds is always the stored progress of the theme in use, not the last theme's 100.
    /// </summary>
    protected override void Update()
    {
        var theme = LevelManager.Instance?.currentTheme;
        if (theme is null || ReferenceEquals(theme, _shownTheme)) return;
        if (_shownTheme is not null)
        {
            // Only while the panel is off screen (a count in view is never cut short); until then, look again.
            if (_counting || _text is null || _text.GameObject.ActiveInHierarchy) return;
            float p = Math.Clamp(theme.levelOpenPercentage, 0f, 100f);
            _text.Text = PercentTexts[(int)p];
            if (_frontImg is not null) _frontImg.FillAmount = p / 100f;
        }

        _shownTheme = theme;
    }

    protected override void Start()
    {
        if (_particle is null) return;
        _particle.SetActive(false);
        // The burst's pieces are made now, with the scene, not in the frame of the first completed picture.
        _particle.GetComponent<UiBurst>()?.Prepare();
    }

    public void StartEndUI()
    {
        int n = LevelManager.LevelCount;
        int p = (n - 1) / 5;
        if (_imgs.Length == 0) throw new IndexOutOfRangeException("The theme unlock panel has no pictures.");
        var picture = _imgs[Mod(p, _imgs.Length)];
        Need(_frontImg).sprite = picture;
        Need(_backImg).sprite = picture;
        _frontImg!.FillAmount = Mod(n - 1, 5) / 5f;
        StartRoutine(Progress(n));
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;

    // The label counts up every frame for a second on the win screen; its texts are made once, not per frame.
    private static readonly string[] PercentTexts = Enumerable.Range(0, 101).Select(p => "%" + p.ToString(CultureInfo.InvariantCulture)).ToArray();

    private IEnumerator Progress(int n)
    {
        float start = Mod(n - 1, 5) / 5f;
        float end = Mod(n, 5) / 5f;
        if (end == 0f) end = 1f;
        float i = 0f;
        var text = Need(_text);
        var front = Need(_frontImg);
        _counting = true;
        text.Text = PercentTexts[Math.Clamp((int)(start * 100f), 0, 100)];
        // The win screen arrives after its own delay: the second of counting starts once the panel is on screen,
        // so the player sees all of it rather than its last fifth.
        while (!front.GameObject.ActiveInHierarchy && !front.IsDestroyed) yield return null;
        do
        {
            i += World!.Time.DeltaTime;
            float v = start + (end - start) * Math.Clamp(i, 0f, 1f);
            text.Text = PercentTexts[Math.Clamp((int)(v * 100f), 0, 100)];
            front.FillAmount = v;
            yield return Wait.EndOfFrame;
        }
        while (i < 1f);

        float percent = end * 100f;
        text.Text = percent is >= 0f and <= 100f && percent == MathF.Floor(percent)
            ? PercentTexts[(int)percent]
            : "%" + percent.ToString("G7", CultureInfo.InvariantCulture);
        front.FillAmount = end;
        _counting = false;
        if (end == 1f)
        {
            var particle = Need(_particle);
            particle.SetActive(false);
            particle.SetActive(true);
        }
    }
}
