using System.Numerics;
using GolemRail.Engine.Core;

namespace GolemRail.Engine.Ragdoll;

/// <summary>The effectors of the full-body pose whose positions can be offset.</summary>
public enum FullBodyEffector
{
    Body = 0,
    LeftShoulder = 1,
    RightShoulder = 2,
    LeftThigh = 3,
    RightThigh = 4,
    LeftHand = 5,
    RightHand = 6,
    LeftFoot = 7,
    RightFoot = 8,
}

/// <summary>
/// One positional offset per effector, in the character's frame (x right, y up, z forward, metres). The ragdoll bends
/// its pose so that each effector lands that far from where the animation puts it: a hand or foot offset bends its arm
/// or leg, a shoulder offset turns the chest, a thigh offset turns the pelvis, and the body offset moves the pelvis
/// while the feet stay where they were.
/// </summary>
/// <remarks>Main thread. Read by <see cref="ActiveRagdoll"/> at every physics step.</remarks>
public sealed class EffectorOffset : Component
{
    public const int Count = 9;

    public Vector3 bodyOffset;
    public Vector3 leftShoulderOffset;
    public Vector3 rightShoulderOffset;
    public Vector3 leftThighOffset;
    public Vector3 rightThighOffset;
    public Vector3 leftHandOffset;
    public Vector3 rightHandOffset;
    public Vector3 leftFootOffset;
    public Vector3 rightFootOffset;

    /// <summary>The offset of <paramref name="effector"/>; zero for a value outside the enumeration.</summary>
    public Vector3 GetOffset(FullBodyEffector effector) => effector switch
    {
        FullBodyEffector.Body => bodyOffset,
        FullBodyEffector.LeftShoulder => leftShoulderOffset,
        FullBodyEffector.RightShoulder => rightShoulderOffset,
        FullBodyEffector.LeftThigh => leftThighOffset,
        FullBodyEffector.RightThigh => rightThighOffset,
        FullBodyEffector.LeftHand => leftHandOffset,
        FullBodyEffector.RightHand => rightHandOffset,
        FullBodyEffector.LeftFoot => leftFootOffset,
        FullBodyEffector.RightFoot => rightFootOffset,
        _ => Vector3.Zero,
    };

    /// <summary>Sets the offset of <paramref name="effector"/>; a value outside the enumeration changes nothing.</summary>
    public void SetOffset(FullBodyEffector effector, Vector3 offset)
    {
        switch (effector)
        {
            case FullBodyEffector.Body: bodyOffset = offset; break;
            case FullBodyEffector.LeftShoulder: leftShoulderOffset = offset; break;
            case FullBodyEffector.RightShoulder: rightShoulderOffset = offset; break;
            case FullBodyEffector.LeftThigh: leftThighOffset = offset; break;
            case FullBodyEffector.RightThigh: rightThighOffset = offset; break;
            case FullBodyEffector.LeftHand: leftHandOffset = offset; break;
            case FullBodyEffector.RightHand: rightHandOffset = offset; break;
            case FullBodyEffector.LeftFoot: leftFootOffset = offset; break;
            case FullBodyEffector.RightFoot: rightFootOffset = offset; break;
        }
    }
}
