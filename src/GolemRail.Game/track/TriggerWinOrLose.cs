using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;
using GolemRail.Game.Session;

namespace GolemRail.Game.Track;

/// <summary>A trigger volume that ends the level, with a win or a fail, the first time a character enters it.</summary>
public sealed class TriggerWinOrLose : Component, ITriggerHandler
{
    /// <summary>Layers of the colliders that set the trigger off.</summary>
    public int characterLayerMask;

    public bool isTriggerWin = true;

    /// <summary>Set when the trigger has fired; it fires once in its lifetime.</summary>
    public bool isActivated;

    public void OnTriggerEnter(Collider other)
    {
        if (!LayerMask.Contains(characterLayerMask, other.GameObject.Layer)) return;
        if (isActivated) return;
        isActivated = true;
        var session = Assigned.Need(GameManager.I, "GameManager");
        if (isTriggerWin) session.WinGame();
        else session.Fail();
    }
}
