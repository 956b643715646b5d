using GolemRail.Engine.Core;

namespace GolemRail.Game.Player;

/// <summary>Keeps its object at another object's world position every frame; the rotation is its own.</summary>
public sealed class BasicFollowPos : Component
{
    public Transform? transformToFollow;

    protected override void LateUpdate()
    {
        var t = transformToFollow;
        if (t is not null && !t.SceneObject.IsDestroyed) Transform.Position = t.Position;
    }
}
