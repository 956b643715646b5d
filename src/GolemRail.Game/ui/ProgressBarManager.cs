using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.UI;
using GolemRail.Game.Levels;
using GolemRail.Game.Session;
using static GolemRail.Game.Session.Assigned;

namespace GolemRail.Game.UI;

/// <summary>
/// The in-game bar (how close the rider is to the end, by straight-line distance, every frame) and the before-game
/// cycle display (checks for the levels done in the current five-level cycle, a marker on the coming one, a fill).
/// </summary>
public sealed class ProgressBarManager : Component
{
    private static ProgressBarManager? _instance;

    public Image? levelFill;
    public SceneObject[] _checks = Array.Empty<SceneObject>();
    public SceneObject[] _currents = Array.Empty<SceneObject>();
    public Transform? _start;
    public Transform? _end;
    public Transform? _mid;
    public Image? _fill;
    [RuntimeOnly] public Transform? _inGameEnd;
    [RuntimeOnly] public Transform? _ingameMid;
    [RuntimeOnly] public float totalDis;
    [RuntimeOnly] public bool gameEnd;
    [RuntimeOnly] public bool _calculateProgress;

    public static ProgressBarManager? Instance => SceneCache.Get(ref _instance);

    /// <summary>Starts tracking the rider between the track's start and end.</summary>
    public void SetData(Transform start, Transform end, Transform mid)
    {
        Need(_fill).FillAmount = 0f;
        totalDis = Vector3.Distance(start.Position, end.Position);
        _inGameEnd = end;
        _ingameMid = mid;
        gameEnd = false;
        _calculateProgress = true;
    }

    /// <summary>The next frame finishes the bar and stops tracking.</summary>
    public void EndGame() => gameEnd = true;

    protected override void Update()
    {
        if (!_calculateProgress) return;
        var start = Need(_start);
        var mid = Need(_mid);
        if (gameEnd)
        {
            _calculateProgress = false;
            mid.Position = start.Position;
            Need(_fill).FillAmount = 1f;
            return;
        }

        float d = Vector3.Distance(Need(_inGameEnd).Position, Need(_ingameMid).Position);
        float r = d / totalDis;
        mid.Position = start.Position + Math.Clamp(r, 0f, 1f) * (Need(_end).Position - start.Position);
        Need(_fill).FillAmount = 1f - r;
    }

    /// <summary>Shows where the coming level stands in the cycle of (checks + 1) levels.</summary>
    public void SetBeforeGameProgressBar()
    {
        int n = LevelManager.LevelCount;
        int l = _checks.Length;
        for (int i = 0; i < l; i++)
        {
            Need(_checks[i]).SetActive(false);
            Need(_currents[i]).SetActive(false);
        }

        int k = n % (l + 1);
        Need(levelFill).FillAmount = Math.Clamp(k - 1, 0, 4) * 0.25f;
        for (int i = 0; i < k; i++)
        {
            if (i == 4) continue;
            Need(_checks[i]).SetActive(true);
        }

        if (k != 4) Need(_currents[k]).SetActive(true);
    }
}
