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

    public void SetUI(UIState state, bool blink = false) => StartRoutine(UIDelay(state, blink));

    public IEnumerator UIDelay(UIState state, bool blink = true)
    {
        yield return Zero;
        Need(_beforeGame).SetActive(false);
        Need(_inGameUI).SetActive(false);
        Need(_winUI).SetActive(false);
        _bonusUI?.SetActive(false);
        _failUI?.SetActive(false);
        if (blink) Blink();

        float delay;
        SceneObject? panel;
        switch (state)
        {
            case UIState.None:
                yield break;
            case UIState.BeforeGame: delay = _beforeDelay; panel = _beforeGame; break;
            case UIState.Ingame: delay = _inGameDelay; panel = _inGameUI; break;
            case UIState.Win: delay = _winDelay; panel = _winUI; break;
            case UIState.Fail: delay = _failDelay; panel = _failUI; break;
            case UIState.Bonus: delay = _bonusDelay; panel = _bonusUI; break;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state, "Unknown screen state.");
        }

        if (delay != 0f) yield return new WaitSeconds(delay);
        Need(panel).SetActive(true);

        int n = LevelManager.LevelCount;
        switch (state)
        {
            case UIState.BeforeGame:
            case UIState.Ingame:
                WriteLabels(n + 1);
                break;
            case UIState.Win:
                WriteLabels(n);
                break;
        }
    }

    private void WriteLabels(int level)
    {
        Need(_levelText).Text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        Need(_inGameLevelText).Text = level.ToString(CultureInfo.InvariantCulture);
        Need(_inGameNextLevelText).Text = (level + 1).ToString(CultureInfo.InvariantCulture);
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
