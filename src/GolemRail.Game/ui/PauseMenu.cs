using System.Globalization;
using GolemRail.Engine.Core;
using GolemRail.Engine.UI;
using GolemRail.Game.Audio;
using GolemRail.Game.Session;

namespace GolemRail.Game.UI;

/// <summary>
/// The pause screen and the settings screen. Opening it stops the game clock and takes the play switch away (so
/// clicks on its buttons never fire the gun); Resume gives both back as they were. Restart level loads the current
/// level again; Quit asks the host to close the game. The settings screen edits <see cref="GameSettings"/>, stores
/// it at once, and applies what the game itself owns (volumes, frame pacing); a window host applies the display
/// settings when <see cref="GameSettings.Version"/> changes. Keys reach it through <see cref="Back"/> (Esc) and
/// <see cref="Confirm"/> (Enter or Space), which presses the shown screen's main button.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>The pause screen.</summary>
    public SceneObject? _menu;

    /// <summary>The settings screen.</summary>
    public SceneObject? _settings;

    public Label? _fullscreenText;
    public Label? _windowSizeText;
    public Label? _musicText;
    public Label? _effectsText;
    public Label? _frameText;

    /// <summary>The main button of each end-of-level and start screen, pressed by <see cref="Confirm"/> when shown.</summary>
    public string[] mainButtons = ["StartButton", "WinContinueButton", "FailRetryButton"];

    [RuntimeOnly] private float _savedScale = 1f;
    [RuntimeOnly] private bool _savedCanPlay;
    [RuntimeOnly] private string? _settingsPath;
    [RuntimeOnly] private readonly List<Button> _buttons = new();

    /// <summary>The settings in effect.</summary>
    public GameSettings Settings { get; private set; } = new();

    public bool IsOpen { get; private set; }

    /// <summary>Set by Quit; the host closes the game at the end of the frame.</summary>
    public bool QuitRequested { get; private set; }

    public bool SettingsShown => _settings is { IsDestroyed: false, ActiveSelf: true };

    protected override void Awake()
    {
        _menu?.SetActive(false);
        _settings?.SetActive(false);
        _settingsPath = GameSettings.PathIn(World);
        Settings = GameSettings.Load(_settingsPath, World!.Log);
    }

    // After the session's own start, which sets the scene's frame rate.
    protected override void Start()
    {
        ApplyGameSettings();
        WriteLabels();
    }

    public void Open()
    {
        if (IsOpen) return;
        var world = World!;
        IsOpen = true;
        _savedScale = world.Time.TimeScale;
        _savedCanPlay = GameManager.CanPlay;
        world.Time.TimeScale = 0f;
        GameManager.CanPlay = false;
        _settings?.SetActive(false);
        _menu?.SetActive(true);
        world.Log.Info("Paused at game time " + world.Time.Time.ToString("0.000", CultureInfo.InvariantCulture) + " s");
    }

    public void Resume()
    {
        if (!IsOpen) return;
        var world = World!;
        IsOpen = false;
        _menu?.SetActive(false);
        _settings?.SetActive(false);
        world.Time.TimeScale = _savedScale;
        GameManager.CanPlay = _savedCanPlay;
        world.Log.Info("Resumed at game time " + world.Time.Time.ToString("0.000", CultureInfo.InvariantCulture) + " s");
    }

    /// <summary>Esc: closes the settings screen, else resumes an open menu, else opens it.</summary>
    public void Back()
    {
        if (SettingsShown) CloseSettings();
        else if (IsOpen) Resume();
        else Open();
    }

    /// <summary>Enter or Space: Resume on the pause screen, Back on the settings screen, else the shown screen's main button.</summary>
    public void Confirm()
    {
        if (SettingsShown) { CloseSettings(); return; }
        if (IsOpen) { Resume(); return; }
        _buttons.Clear();
        World!.FindAll(_buttons);
        foreach (var name in mainButtons)
            foreach (var b in _buttons)
                if (b.Name == name && b.interactable && b.IsActiveAndEnabled)
                {
                    b.Click();
                    return;
                }
    }

    /// <summary>Loads the current level again from its start screen.</summary>
    public void RestartLevel()
    {
        Resume();
        GameManager.CanPlay = false;
        Assigned.Need(GameManager.I, "GameManager").WinToBeforeFunction();
    }

    public void Quit()
    {
        World!.Log.Info("Quit from the pause menu");
        QuitRequested = true;
    }

    public void OpenSettings()
    {
        WriteLabels();
        _menu?.SetActive(false);
        _settings?.SetActive(true);
    }

    public void CloseSettings()
    {
        _settings?.SetActive(false);
        if (IsOpen) _menu?.SetActive(true);
    }

    public void ToggleFullscreen()
    {
        Settings.Fullscreen = !Settings.Fullscreen;
        Store();
    }

    public void NextWindowSize()
    {
        var sizes = GameSettings.WindowSizes;
        int at = Array.FindIndex(sizes, s => s.Width == Settings.WindowWidth && s.Height == Settings.WindowHeight);
        var next = sizes[(at + 1) % sizes.Length];
        Settings.WindowWidth = next.Width;
        Settings.WindowHeight = next.Height;
        Store();
    }

    public void NextMusicVolume()
    {
        Settings.MusicVolume = NextVolume(Settings.MusicVolume);
        Store();
    }

    public void NextEffectsVolume()
    {
        Settings.EffectsVolume = NextVolume(Settings.EffectsVolume);
        Store();
    }

    public void NextFrameCap()
    {
        var caps = GameSettings.FrameCaps;
        Settings.FrameCap = caps[(Array.IndexOf(caps, Settings.FrameCap) + 1) % caps.Length];
        Store();
    }

    // 100 → 75 → 50 → 25 → 0 → 100 %.
    private static float NextVolume(float v)
    {
        float next = MathF.Round(v * 4f) / 4f - 0.25f;
        return next < -0.01f ? 1f : MathF.Max(0f, next);
    }

    private void Store()
    {
        Settings.Changed();
        Settings.Save(_settingsPath, World!.Log);
        ApplyGameSettings();
        WriteLabels();
    }

    /// <summary>Applies what the game owns: each sound's volume scaled by its group's setting, and the frame pacing.</summary>
    public void ApplyGameSettings()
    {
        var world = World!;
        if (SoundManager.I is { } sound)
        {
            foreach (var s in sound.sounds)
                if (s.source is { } source) source.volume = s.Volume * (s.isMusic ? Settings.MusicVolume : Settings.EffectsVolume);
        }

        world.VSyncCount = Settings.FrameCap < 0 ? 1 : 0;
        world.TargetFrameRate = Settings.FrameCap > 0 ? Settings.FrameCap : -1;
    }

    private void WriteLabels()
    {
        if (_fullscreenText is not null) _fullscreenText.Text = "FULLSCREEN: " + (Settings.Fullscreen ? "ON" : "OFF");
        if (_windowSizeText is not null)
            _windowSizeText.Text = "WINDOW: " + Settings.WindowWidth.ToString(CultureInfo.InvariantCulture) + "×" + Settings.WindowHeight.ToString(CultureInfo.InvariantCulture);
        if (_musicText is not null) _musicText.Text = "MUSIC VOLUME: " + Percent(Settings.MusicVolume);
        if (_effectsText is not null) _effectsText.Text = "EFFECTS VOLUME: " + Percent(Settings.EffectsVolume);
        if (_frameText is not null)
            _frameText.Text = "FRAME RATE: " + (Settings.FrameCap switch
            {
                < 0 => "VSYNC",
                0 => "NO CAP",
                var n => n.ToString(CultureInfo.InvariantCulture),
            });
    }

    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
