using System.Numerics;
using GolemRail.Engine.Core;

namespace GolemRail.Engine.Ragdoll;

/// <summary>The effectors of the full-body pose whose positions can be offset.</summary>
public enum FullBodyEffector
{
    /// <summary>The pelvis; its offset moves the body while the feet stay.</summary>
    Body = 0,

    /// <summary>The left shoulder; its offset turns the chest.</summary>
    LeftShoulder = 1,

    /// <summary>The right shoulder; its offset turns the chest.</summary>
    RightShoulder = 2,

    /// <summary>The left hip; its offset turns the pelvis.</summary>
    LeftThigh = 3,

    /// <summary>The right hip; its offset turns the pelvis.</summary>
    RightThigh = 4,

    /// <summary>The left hand; its offset bends the left arm.</summary>
    LeftHand = 5,

    /// <summary>The right hand; its offset bends the right arm.</summary>
    RightHand = 6,

    /// <summary>The left foot; its offset bends the left leg.</summary>
    LeftFoot = 7,

    /// <summary>The right foot; its offset bends the right leg.</summary>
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
    /// <summary>Number of effectors (<see cref="FullBodyEffector"/> values 0 to 8).</summary>
    public const int Count = 9;

    /// <summary>Offset of the pelvis in metres, character frame; the feet stay planted.</summary>
    public Vector3 bodyOffset;

    /// <summary>Offset of the left shoulder in metres, character frame; turns the chest.</summary>
    public Vector3 leftShoulderOffset;

    /// <summary>Offset of the right shoulder in metres, character frame; turns the chest.</summary>
    public Vector3 rightShoulderOffset;

    /// <summary>Offset of the left hip in metres, character frame; turns the pelvis.</summary>
    public Vector3 leftThighOffset;

    /// <summary>Offset of the right hip in metres, character frame; turns the pelvis.</summary>
    public Vector3 rightThighOffset;

    /// <summary>Offset of the left hand in metres, character frame; bends the left arm.</summary>
    public Vector3 leftHandOffset;

    /// <summary>Offset of the right hand in metres, character frame; bends the right arm.</summary>
    public Vector3 rightHandOffset;

    /// <summary>Offset of the left foot in metres, character frame; bends the left leg.</summary>
    public Vector3 leftFootOffset;

    /// <summary>Offset of the right foot in metres, character frame; bends the right leg.</summary>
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
