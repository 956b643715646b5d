using System.Collections;
using System.Globalization;
using GolemRail.Engine.Core;
using GolemRail.Engine.Platform;
using GolemRail.Engine.UI;
using static GolemRail.Game.Session.Assigned;

namespace GolemRail.Game.Session;

/// <summary>
/// The splash scene's logo and loader: the logo shows for at least <see cref="minimumLogoTime"/> while the main scene
/// loads in the background, then the overlay fades the screen out and the loaded scene takes over. The main scene is
/// held back until the overlay is fully opaque, so the switch never shows a half-faded logo.
/// </summary>
public sealed class Preloader : Component
{
    public int mainSceneIndex = 1;
    public CanvasGroup? fadeGroup;
    public float minimumLogoTime = 3f;
    public float fadeInTime = 1f;
    public float fadeOutTime = 1f;
    public float loadTime;
    public bool shouldLoadNextScene;
    public float fadeOutTimer;
    public bool shouldFadeOut;

    [RuntimeOnly] private bool _loadTimeRecorded;
    [RuntimeOnly] private float _loggedProgress = float.NaN;
    [RuntimeOnly] private string _progressText = "";

    private static readonly string NotYetFalse = "not yet " + false;
    private static readonly string NotYetTrue = "not yet " + true;

    protected override void Start()
    {
        Need(fadeGroup).alpha = 1f;
        StartRoutine(LoadAsyncScene());
        float t = (float)World!.Time.Time;
        loadTime = t >= minimumLogoTime ? t : minimumLogoTime;
        _loadTimeRecorded = true;
    }

    private IEnumerator LoadAsyncScene()
    {
        var operation = Need(Need(World!.GetSystem<SceneLoader>()).LoadSceneAsync(mainSceneIndex));
        operation.AllowSceneActivation = false;
        while (operation.Progress < 0.9f)
        {
            Log.Info(ProgressText(operation.Progress));
            yield return null;
        }

        shouldFadeOut = true;
        fadeOutTimer = minimumLogoTime;
        while (true)
        {
            if (shouldLoadNextScene)
            {
                operation.AllowSceneActivation = true;
                yield break;
            }

            Log.Info(operation.AllowSceneActivation ? NotYetTrue : NotYetFalse);
            yield return null;
        }
    }

    protected override void Update()
    {
        if (shouldLoadNextScene) return;
        var clock = World!.Time;
        float t = (float)clock.Time;
        if (t < minimumLogoTime) Need(fadeGroup).alpha = Math.Clamp(fadeInTime - t, 0f, 1f);
        if (shouldFadeOut && t > minimumLogoTime && _loadTimeRecorded)
        {
            var group = Need(fadeGroup);
            group.alpha = Math.Clamp((fadeOutTimer - minimumLogoTime) / fadeOutTime, 0f, 1f);
            if (group.alpha >= 1f) shouldLoadNextScene = true;
            fadeOutTimer += clock.DeltaTime;
        }
    }

    // The progress line repeats every frame while loading; its text is made again only when the value changes.
    private string ProgressText(float progress)
    {
        if (progress != _loggedProgress)
        {
            _loggedProgress = progress;
            _progressText = progress.ToString(CultureInfo.InvariantCulture);
        }

        return _progressText;
    }
}
