namespace GolemRail.Game.Session;

/// <summary>The golem kinds the enemy templates are grouped by.</summary>
public enum GolemEnemyTypes
{
    Normal = 0,
    BigBoi = 1,
    Chongus = 2,
}
