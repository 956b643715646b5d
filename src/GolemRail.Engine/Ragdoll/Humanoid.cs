// Our own ragdoll layer. The game needs an active ragdoll with full-body IK offsets, a balance pin, a look-at and a
// walker, all stepping inside our fixed-step physics and reproducible from a seed. No maintained .NET library offers
// that over Jitter2 (the ragdoll packages of other engines are tied to their own physics and animation systems), so
// this folder builds the small subset the game uses directly on Jitter2's joints and servos.

using System.Numerics;
using GolemRail.Engine.Content;

namespace GolemRail.Engine.Ragdoll;

/// <summary>The eleven bodies of a humanoid ragdoll; the value is the muscle index.</summary>
public enum HumanoidBone
{
    /// <summary>The root body, held by the pin; severing it frees the whole ragdoll.</summary>
    Pelvis = 0,

    /// <summary>Joined to the pelvis at the waist.</summary>
    Chest = 1,

    /// <summary>Joined to the chest at the neck; the look-at turns it.</summary>
    Head = 2,

    /// <summary>Left upper arm, joined to the chest at the shoulder.</summary>
    UpperArmL = 3,

    /// <summary>Left forearm, hinged at the elbow.</summary>
    LowerArmL = 4,

    /// <summary>Right upper arm, joined to the chest at the shoulder.</summary>
    UpperArmR = 5,

    /// <summary>Right forearm, hinged at the elbow.</summary>
    LowerArmR = 6,

    /// <summary>Left thigh, joined to the pelvis at the hip.</summary>
    UpperLegL = 7,

    /// <summary>Left shin, hinged at the knee.</summary>
    LowerLegL = 8,

    /// <summary>Right thigh, joined to the pelvis at the hip.</summary>
    UpperLegR = 9,

    /// <summary>Right shin, hinged at the knee.</summary>
    LowerLegR = 10,
}

/// <summary>
/// The proportions of a humanoid ragdoll, in the character's own frame (x right, y up, z forward, the feet at the
/// origin) at a <see cref="scale"/> of 1. A plain record edited in templates; <see cref="Layout"/> turns it into body
/// sizes and joint anchors.
/// </summary>
public sealed class RagdollTemplate
{
    /// <summary>Number of bodies in a ragdoll.</summary>
    public const int BoneCount = 11;

    /// <summary>Uniform size factor of the whole body.</summary>
    [ContentRange(1e-3, 1e3)]
    public float scale = 1f;

    /// <summary>Sideways factor of the torso and limbs (a broad golem above 1).</summary>
    [ContentRange(1e-3, 1e3)]
    public float width = 1f;

    /// <summary>Total mass in kilograms, spread over the bodies in fixed proportions.</summary>
    [ContentRange(1e-3, 1e6)]
    public float mass = 70f;

    /// <summary>Thickness of arms and legs, metres at scale 1.</summary>
    [ContentRange(1e-4, 1e3)]
    public float limbThickness = 0.13f;

    /// <summary>Edge of the cubic head, metres at scale 1.</summary>
    [ContentRange(1e-4, 1e3)]
    public float headSize = 0.28f;

    /// <summary>The parent of <paramref name="bone"/> (the pelvis has none: −1).</summary>
    public static int ParentOf(int bone) => Parents[bone];

    private static readonly int[] Parents = [-1, 0, 1, 1, 3, 1, 5, 0, 7, 0, 9];

    private static ReadOnlySpan<float> MassShare => [0.17f, 0.32f, 0.08f, 0.03f, 0.025f, 0.03f, 0.025f, 0.1f, 0.06f, 0.1f, 0.06f];

    /// <summary>Whether the bone is the upper or lower part of an arm or a leg (a box along y hanging from its joint).</summary>
    public static bool IsLimb(int bone) => bone >= (int)HumanoidBone.UpperArmL;

    /// <summary>Fills the rest layout: per bone the body centre, the box size, the joint anchor (at its parent) and the mass.</summary>
    public void Layout(Span<Vector3> centre, Span<Vector3> size, Span<Vector3> joint, Span<float> masses)
    {
        float s = scale, w = width * scale, t = limbThickness * scale * width;
        float hip = 0.92f * s, legLength = 0.44f * s;
        float shoulderY = 1.52f * s, armLength = 0.3f * s, shoulderX = 0.27f * w;
        float hipX = 0.1f * w;
        float h = headSize * s;

        centre[0] = new(0, 1.0f * s, 0); size[0] = new(0.34f * w, 0.22f * s, 0.22f * w); joint[0] = centre[0];
        joint[1] = new(0, 1.12f * s, 0); centre[1] = new(0, 1.35f * s, 0); size[1] = new(0.44f * w, 0.44f * s, 0.26f * w);
        joint[2] = new(0, 1.58f * s, 0); centre[2] = new(0, 1.58f * s + h * 0.5f + 0.02f * s, 0); size[2] = new(h, h, h);
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -1f : 1f;
            int upperArm = side == 0 ? 3 : 5, upperLeg = side == 0 ? 7 : 9;
            joint[upperArm] = new(x * shoulderX, shoulderY, 0);
            joint[upperArm + 1] = new(x * shoulderX, shoulderY - armLength, 0);
            joint[upperLeg] = new(x * hipX, hip, 0);
            joint[upperLeg + 1] = new(x * hipX, hip - legLength, 0);
            for (int k = 0; k < 2; k++)
            {
                int a = upperArm + k, l = upperLeg + k;
                centre[a] = joint[a] - new Vector3(0, armLength * 0.5f, 0);
                size[a] = new(t * 0.85f, armLength - 0.01f * s, t * 0.85f);
                centre[l] = joint[l] - new Vector3(0, legLength * 0.5f, 0);
                size[l] = new(t, legLength - 0.01f * s, t);
            }
        }

        for (int i = 0; i < BoneCount; i++) masses[i] = MassShare[i] * mass;
    }
}
