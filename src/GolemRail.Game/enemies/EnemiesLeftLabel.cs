using System.Text.Json.Nodes;
using GolemRail.Engine.Core;
using GolemRail.Engine.Diagnostics;
using GolemRail.Engine.UI;

namespace GolemRail.Game.Enemies;

/// <summary>
/// The in-game panel's count of the engaged group's living enemies ("3 ENEMIES LEFT"), cubes included, so a player
/// knows the ride goes on only when every one of them is down. Empty between fights.
/// </summary>
public sealed class EnemiesLeftLabel : Component, IStateContributor
{
    public Label? label;

    // One text per count, made once: the label changes without a new string each frame.
    private static readonly string[] Texts = Enumerable.Range(0, 64).Select(n => n == 1 ? "1 ENEMY LEFT" : $"{n} ENEMIES LEFT").ToArray();

    [RuntimeOnly] private int _shown = -1;

    /// <summary>The count shown, or -1 between fights.</summary>
    public int Shown => _shown;

    protected override void LateUpdate()
    {
        var target = label ??= GetComponent<Label>();
        if (target is null) return;
        int n = Engagement.ActiveGroup(World) is { } group ? group.AliveEnemies.Count : -1;
        if (n == _shown) return;
        _shown = n;
        target.text = n < 0 ? "" : n < Texts.Length ? Texts[n] : $"{n} ENEMIES LEFT";
    }

    void IStateContributor.AddState(JsonObject state)
    {
        if (state["labels"] is JsonObject labels) labels["enemiesLeft"] = label?.text;
    }
}
