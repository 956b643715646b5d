using GolemRail.Engine.Core;

namespace GolemRail.Engine.Animation;

/// <summary>Which local transform value a clip curve drives.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position, in the parent's units.</summary>
    LocalPosition,

    /// <summary>Local rotation as Euler degrees (roll z, then pitch x, then yaw y).</summary>
    LocalRotation,

    /// <summary>Local scale.</summary>
    LocalScale,
}

/// <summary>
/// The curves of one animated transform value: the object at <see cref="path"/> (relative to the animator's object,
/// names separated by '/', empty for the animator's own object) and up to three axis curves. An axis without a curve
/// keeps the object's value from when the animator bound it.
/// </summary>
public sealed class TransformCurve
{
    /// <summary>
    /// Names of the animated object below the animator, separated by '/'; empty for the animator's own object. A path
    /// that matches nothing is logged and skipped.
    /// </summary>
    public string path = "";

    /// <summary>Which local value of that object the axis curves write.</summary>
    public AnimatedProperty property = AnimatedProperty.LocalPosition;

    /// <summary>
    /// Curve for the value's x (for rotation, pitch in degrees); null keeps the bound value on this axis.
    /// </summary>
    public AnimationCurve? x;

    /// <summary>
    /// Curve for the value's y (for rotation, yaw in degrees); null keeps the bound value on this axis.
    /// </summary>
    public AnimationCurve? y;

    /// <summary>
    /// Curve for the value's z (for rotation, roll in degrees); null keeps the bound value on this axis.
    /// </summary>
    public AnimationCurve? z;
}

/// <summary>
/// A small keyframed animation of transform values on named objects below an animator. Clips are shared assets:
/// the animator reads them and never writes them.
/// </summary>
public sealed class AnimationClip : DataAsset
{
    /// <summary>Length in seconds; 0 takes the time of the last key of any curve.</summary>
    public float length;

    /// <summary>Whether a state playing this clip wraps around at its end; otherwise it holds the last pose.</summary>
    public bool loop;

    /// <summary>The animated values; several entries may drive different properties of the same object.</summary>
    public List<TransformCurve> curves = new();

    /// <summary>The length in seconds: <see cref="length"/> when set, else the last key time (never below a tiny positive value).</summary>
    public float Duration
    {
        get
        {
            if (length > 0f) return length;
            float end = 0f;
            foreach (var c in curves)
            {
                if (c.x is { } cx) end = MathF.Max(end, cx.EndTime);
                if (c.y is { } cy) end = MathF.Max(end, cy.EndTime);
                if (c.z is { } cz) end = MathF.Max(end, cz.EndTime);
            }

            return MathF.Max(end, 1e-4f);
        }
    }
}

/// <summary>A named state of a controller: the clip it plays and what happens when a one-shot clip ends.</summary>
public sealed class AnimatorState
{
    /// <summary>
    /// The state's name, as given to <see cref="Animator.Play(string, float)"/>; states are looked up by its <see
    /// cref="Animator.StringToHash"/>.
    /// </summary>
    public string name = "";

    /// <summary>The clip the state plays; a state without a clip holds the bound pose.</summary>
    public AnimationClip? clip;

    /// <summary>Playback rate of this state; 1 plays the clip at its own speed.</summary>
    public float speed = 1f;

    /// <summary>When the clip does not loop and reaches its end, cross-fade back to the controller's default state.</summary>
    public bool returnToDefault;

    /// <summary>Length in seconds of that return cross-fade.</summary>
    public float returnFadeSeconds = 0.1f;
}

/// <summary>The states an animator can be in, found by name or by name hash, and the state it starts in.</summary>
public sealed class AnimatorController : DataAsset
{
    /// <summary>
    /// The controller's states; names must hash apart (a clash is logged), the first of two wins a lookup.
    /// </summary>
    public List<AnimatorState> states = new();

    /// <summary>The state entered when the animator starts; empty takes the first state.</summary>
    public string defaultState = "";
}
