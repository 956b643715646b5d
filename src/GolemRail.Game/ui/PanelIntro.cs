using System.Numerics;
using GolemRail.Engine.Core;
using GolemRail.Engine.UI;

namespace GolemRail.Game.UI;

/// <summary>
/// Brings a panel in with motion rather than a cut: each time it becomes active it rises a little into place and fades
/// in through its canvas group, over a fraction of a second of real time.
/// </summary>
public sealed class PanelIntro : Component
{
    public float duration = 0.3f;

    /// <summary>How far below its place the panel starts, reference pixels.</summary>
    public float rise = 40f;

    [RuntimeOnly] private float _age = float.PositiveInfinity;

    protected override void OnEnable()
    {
        _age = 0f;
        Apply();
    }

    protected override void Update()
    {
        if (_age >= duration) return;
        _age += World!.Time.UnscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        float u = duration > 0f ? Math.Clamp(_age / duration, 0f, 1f) : 1f;
        float eased = 1f - (1f - u) * (1f - u) * (1f - u);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, rise * (1f - eased), p.Z);
        if (GetComponent<CanvasGroup>() is { } group) group.alpha = eased;
    }
}
