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
    public string path = "";
    public AnimatedProperty property = AnimatedProperty.LocalPosition;
    public AnimationCurve? x;
    public AnimationCurve? y;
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
    public string name = "";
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
    public List<AnimatorState> states = new();

    /// <summary>The state entered when the animator starts; empty takes the first state.</summary>
    public string defaultState = "";
}
