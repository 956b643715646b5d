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
    [RuntimeOnly] private readonly List<Count> _counts = new(1);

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

    protected override void Awake()
    {
        if (_counts.Count == 0) _counts.Add(new Count(this));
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
        // A count still under way (two wins within a second) keeps running beside the new one, as before.
        Count? free = null;
        for (int i = 0; i < _counts.Count && free is null; i++)
            if (!_counts[i].IsRunning) free = _counts[i];
        if (free is null) _counts.Add(free = new Count(this));
        free.Level = n;
        StartRoutine(free);
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;

    // The label counts up every frame for a second on the win screen; its texts are made once, not per frame.
    private static readonly string[] PercentTexts = Enumerable.Range(0, 101).Select(p => "%" + p.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// One count of the panel: its label and fill go from the level's fifth before the win to the one after over a
    /// second of scaled time, once the picture is on screen; a completed picture replays the particle effect. Kept
    /// and started again at every win, so that a win takes no memory for it.
    /// </summary>
    private sealed class Count(OpenThemeManager panel) : RoutineBody
    {
        private float _start, _end, _elapsed;
        private int _endFifths;
        private Label? _label;
        private Image? _front;

        public int Level { get; set; }

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    _start = Mod(Level - 1, 5) / 5f;
                    _endFifths = Mod(Level, 5);
                    if (_endFifths == 0) _endFifths = 5;
                    _end = _endFifths / 5f;
                    _elapsed = 0f;
                    _label = Need(panel._text);
                    _front = Need(panel._frontImg);
                    panel._counting = true;
                    _label.Text = PercentTexts[Math.Clamp((int)(_start * 100f), 0, 100)];
                    Step = 1;
                    goto case 1;
                case 1:
                    // The win screen arrives after its own delay: the second of counting starts once the panel is on
                    // screen, so the player sees all of it rather than its last fifth.
                    if (!_front!.GameObject.ActiveInHierarchy && !_front.IsDestroyed)
                    {
                        Current = null;
                        return true;
                    }

                    Step = 2;
                    return CountStep();
                default:
                    Current = null;
                    if (_elapsed < 1f) return CountStep();
                    Finish();
                    return false;
            }
        }

        private bool CountStep()
        {
            _elapsed += panel.World!.Time.DeltaTime;
            float v = _start + (_end - _start) * Math.Clamp(_elapsed, 0f, 1f);
            _label!.Text = PercentTexts[Math.Clamp((int)(v * 100f), 0, 100)];
            _front!.FillAmount = v;
            Current = Wait.EndOfFrame;
            return true;
        }

        private void Finish()
        {
            // The count ends on a whole fifth, whose percentage is one of the cached texts (the float product,
            // 0.6f * 100f = 60.000004f, would only have been printed as the same "%60").
            _label!.Text = PercentTexts[_endFifths * 20];
            _front!.FillAmount = _end;
            panel._counting = false;
            _label = null;
            _front = null;
            if (_end == 1f)
            {
                var particle = Need(panel._particle);
                particle.SetActive(false);
                particle.SetActive(true);
            }
        }
    }
}
