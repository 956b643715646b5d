using GolemRail.Engine.Core;

namespace GolemRail.Engine.UI;

/// <summary>Fades and blocks a UI subtree: <see cref="alpha"/> multiplies down the tree.</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Opacity of the subtree, 0 to 1, multiplied with the groups above.</summary>
    public float alpha = 1f;

    /// <summary>When false, the pointer cannot press the subtree's buttons (scripted taps still reach them).</summary>
    public bool interactable = true;

    /// <summary>When false, the pointer passes through the subtree: its buttons cannot be pressed.</summary>
    public bool blocksRaycasts = true;
}
