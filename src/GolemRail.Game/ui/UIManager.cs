using System.Collections;
using System.Globalization;
using GolemRail.Engine.Core;
using GolemRail.Engine.UI;
using GolemRail.Game.Levels;
using GolemRail.Game.Session;
using static GolemRail.Game.Session.Assigned;

namespace GolemRail.Game.UI;

/// <summary>
/// Owns the full-screen panels. A switch hides every panel, optionally blinks, waits the state's delay, shows the
/// state's panel and writes the level labels. The switch never happens in the frame that asked for it, so whatever the
/// caller does after asking (a win advances the counter) is already done when the labels are written.
/// </summary>
public sealed class UIManager : Component
{
    public enum UIState
    {
        BeforeGame = 0,
        Ingame = 1,
        Win = 2,
        Fail = 3,
        None = 4,
        Bonus = 5,
        falan = 6,
    }

    private static UIManager? _instance;

    public SceneObject? _beforeGame;
    public SceneObject? _inGameUI;
    public SceneObject? _winUI;
    public SceneObject? _failUI;
    public SceneObject? _bonusUI;
    public float _beforeDelay;
    public float _inGameDelay;
    public float _winDelay;
    public float _failDelay;
    public float _bonusDelay;
    public Label? _levelText;
    public Label? _coinText;
    public Label? _coinGainedThisLevelText;
    public Label? _inGameLevelText;
    public Label? _inGameNextLevelText;
    public SceneObject? _blinkObject;
    public Button? musicButton;
    public Button? sfxButton;
    public Sprite? musicActive;
    public Sprite? musicMuted;
    public Sprite? sfxActive;
    public Sprite? sfxMuted;

    private static readonly WaitSeconds Zero = new(0f);

    public static UIManager? Instance => SceneCache.Get(ref _instance);

    // Switches kept for reuse: one per switch under way at once (a new one is made only when all of them run).
    [RuntimeOnly] private readonly List<Switch> _switches = new(2);

    // The level labels' texts, made when the level count can change rather than in the frame that shows them.
    // Room for a long session's levels, so that adding a level's texts never grows the tables in play.
    [RuntimeOnly] private readonly Dictionary<int, string> _levelTexts = new(128);
    [RuntimeOnly] private readonly Dictionary<int, string> _numberTexts = new(128);

    protected override void Awake()
    {
        while (_switches.Count < 2) _switches.Add(new Switch(this));
    }

    public void SetUI(UIState state, bool blink = false)
    {
        // The labels show the next level and the one after; a win advances the count right after it asks for its
        // screen, so the level after those is needed too. Every screen prepares all three, so that the win's screen
        // (shown in play, at the end of the track) finds its texts made by the level's earlier screens.
        int n = LevelManager.LevelCount;
        int last = n + 3;
        for (int level = n + 1; level <= last; level++) PrepareLabels(level);
        Switch? free = null;
        for (int i = 0; i < _switches.Count && free is null; i++)
            if (!_switches[i].IsRunning) free = _switches[i];
        if (free is null) _switches.Add(free = new Switch(this));
        free.State = state;
        free.BlinkFirst = blink;
        StartRoutine(free);
    }

    /// <summary>
    /// One screen switch, a frame after it is asked for: every panel hidden, the blink if asked, the state's delay,
    /// then its panel shown and the level labels written.
    /// </summary>
    private sealed class Switch(UIManager ui) : RoutineBody
    {
        private readonly WaitSeconds _delay = new(0f);
        private SceneObject? _panel;

        public UIState State { get; set; }

        public bool BlinkFirst { get; set; } = true;

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    Step = 1;
                    Current = Zero;
                    return true;
                case 1:
                    {
                        Current = null;
                        Need(ui._beforeGame).SetActive(false);
                        Need(ui._inGameUI).SetActive(false);
                        Need(ui._winUI).SetActive(false);
                        ui._bonusUI?.SetActive(false);
                        ui._failUI?.SetActive(false);
                        if (BlinkFirst) ui.Blink();

                        float delay;
                        switch (State)
                        {
                            case UIState.None:
                                return false;
                            case UIState.BeforeGame: delay = ui._beforeDelay; _panel = ui._beforeGame; break;
                            case UIState.Ingame: delay = ui._inGameDelay; _panel = ui._inGameUI; break;
                            case UIState.Win: delay = ui._winDelay; _panel = ui._winUI; break;
                            case UIState.Fail: delay = ui._failDelay; _panel = ui._failUI; break;
                            case UIState.Bonus: delay = ui._bonusDelay; _panel = ui._bonusUI; break;
                            default:
                                throw new ArgumentOutOfRangeException(nameof(State), State, "Unknown screen state.");
                        }

                        Step = 2;
                        if (delay == 0f) return Show();
                        _delay.Seconds = delay;
                        Current = _delay;
                        return true;
                    }

                default:
                    Current = null;
                    return Show();
            }
        }

        private bool Show()
        {
            var panel = _panel;
            _panel = null;
            Need(panel).SetActive(true);
            int n = LevelManager.LevelCount;
            switch (State)
            {
                case UIState.BeforeGame:
                case UIState.Ingame:
                    ui.WriteLabels(n + 1);
                    break;
                case UIState.Win:
                    ui.WriteLabels(n);
                    break;
            }

            return false;
        }
    }

    private void PrepareLabels(int level)
    {
        if (!_levelTexts.ContainsKey(level)) _levelTexts[level] = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        if (!_numberTexts.ContainsKey(level)) _numberTexts[level] = level.ToString(CultureInfo.InvariantCulture);
    }

    private void WriteLabels(int level)
    {
        PrepareLabels(level);
        PrepareLabels(level + 1);
        Need(_levelText).Text = _levelTexts[level];
        Need(_inGameLevelText).Text = _numberTexts[level];
        Need(_inGameNextLevelText).Text = _numberTexts[level + 1];
    }

    /// <summary>Re-activates the blink object, which replays its flash.</summary>
    public void Blink()
    {
        var blink = Need(_blinkObject);
        blink.SetActive(false);
        blink.SetActive(true);
    }

    public void SetMusicImage(bool isActive) => SetButtonSprite(musicButton, isActive ? musicActive : musicMuted);

    public void SetSfxImage(bool isActive) => SetButtonSprite(sfxButton, isActive ? sfxActive : sfxMuted);

    private static void SetButtonSprite(Button? button, Sprite? sprite) =>
        Need(Need(button).GetComponent<Image>()).sprite = sprite;

    public void SetCoin(string value) => Need(_coinText).Text = value;

    public void SetWinCoin(string value) => Need(_coinGainedThisLevelText).Text = value;

    /// <summary>Bumps the coin display: its parent scales to 1.1 over 0.3 s and back to 1 over 0.3 s.</summary>
    public void BumpCoin() => StartRoutine(Bump(Need(Need(_coinText).Transform.Parent)));

    private static IEnumerator Bump(Transform target)
    {
        // The out-quad ease matches the default of common tween libraries.
        for (int leg = 0; leg < 2; leg++)
        {
            float from = target.LocalScale.X, to = leg == 0 ? 1.1f : 1f, t = 0f;
            while (t < 0.3f)
            {
                t += World.Current!.Time.DeltaTime;
                float u = Math.Clamp(t / 0.3f, 0f, 1f);
                float eased = 1f - (1f - u) * (1f - u);
                float s = from + (to - from) * eased;
                target.LocalScale = new System.Numerics.Vector3(s, s, s);
                yield return null;
            }
        }
    }
}
