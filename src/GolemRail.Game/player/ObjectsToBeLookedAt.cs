using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Game.Player;

/// <summary>
/// The point the rider turns toward. A precise marker jumps to the current look target (or one unit ahead of the rider
/// when there is none) and a late marker chases it with exponential smoothing; the rider aims at the late marker, so a
/// change of target turns it smoothly.
/// </summary>
public sealed class ObjectsToBeLookedAt : Component
{
    public Transform? preciseFollower;
    public Transform? lateFollower;
    [ContentRange(0, 1e4)]
    public float followSpeed = 6f;

    /// <summary>The current look target; none (or destroyed) means one unit ahead of the rider.</summary>
    public Transform? preciseTarget;

    public void SetPreciseTarget(Transform? newPreciseTarget) => preciseTarget = newPreciseTarget;

    public void NullPreciseTarget() => preciseTarget = null;

    protected override void Update()
    {
        var precise = preciseFollower;
        if (precise is null || precise.SceneObject.IsDestroyed) return;

        var target = preciseTarget;
        if (target is not null && !target.SceneObject.IsDestroyed)
        {
            precise.Position = target.Position;
        }
        else if (PlayerController.I is { } rider)
        {
            var t = rider.Transform;
            precise.Position = t.Position + t.Forward;
        }

        var late = lateFollower;
        if (late is null || late.SceneObject.IsDestroyed) return;
        float f = Math.Clamp(World!.Time.DeltaTime * followSpeed, 0f, 1f);
        late.Position = Angles.Lerp(late.Position, precise.Position, f);
    }
}
