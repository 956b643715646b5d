using System.Numerics;
using GolemRail.Engine.Core;

namespace GolemRail.Engine.Tweens;

/// <summary>
/// Creates tweens on the current world's <see cref="TweenRunner"/> (see <see cref="World.Current"/>). Transform tweens
/// update in the frame by default, body tweens in the physics step; change it with <see cref="TweenHandle.SetUpdate"/>.
/// Start values are read when a tween starts, after its delay. Main thread only.
/// </summary>
public static class Tween
{
    /// <summary>The ease of tweens created without one (<see cref="Ease.Unset"/>).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    private static TweenRunner Runner => TweenRunner.For(World.Current ?? throw new InvalidOperationException("tweens need a current world"));

    /// <summary>Moves to a world position.</summary>
    public static TweenHandle Move(Transform target, Vector3 end, float duration) =>
        Runner.Vector(TweenKind.Position, Required(target), null, end, duration, TweenUpdate.Frame);

    /// <summary>Moves to a position local to the parent.</summary>
    public static TweenHandle LocalMove(Transform target, Vector3 end, float duration) =>
        Runner.Vector(TweenKind.LocalPosition, Required(target), null, end, duration, TweenUpdate.Frame);

    /// <summary>Turns the world rotation by Euler angles in degrees, as <paramref name="mode"/> says.</summary>
    public static TweenHandle Rotate(Transform target, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Runner.Rotation(TweenKind.Rotation, Required(target), null, endEuler, mode, duration, TweenUpdate.Frame);

    /// <summary>Turns the world rotation to <paramref name="end"/> along the shortest path.</summary>
    public static TweenHandle Rotate(Transform target, Quaternion end, float duration) =>
        Runner.Rotation(TweenKind.Rotation, Required(target), null, end, duration, TweenUpdate.Frame);

    /// <summary>Turns the local rotation by Euler angles in degrees, as <paramref name="mode"/> says.</summary>
    public static TweenHandle LocalRotate(Transform target, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Runner.Rotation(TweenKind.LocalRotation, Required(target), null, endEuler, mode, duration, TweenUpdate.Frame);

    /// <summary>Scales the local scale to <paramref name="end"/>.</summary>
    public static TweenHandle Scale(Transform target, Vector3 end, float duration) =>
        Runner.Vector(TweenKind.Scale, Required(target), null, end, duration, TweenUpdate.Frame);

    /// <summary>Scales the local scale uniformly to <paramref name="end"/> on every axis.</summary>
    public static TweenHandle Scale(Transform target, float end, float duration) => Scale(target, new Vector3(end), duration);

    /// <summary>Moves a body to a world position in the physics step.</summary>
    public static TweenHandle Move(ITweenBody body, Vector3 end, float duration) =>
        Runner.Vector(TweenKind.BodyPosition, null, Required(body), end, duration, TweenUpdate.FixedStep);

    /// <summary>Turns a body by Euler angles in degrees, as <paramref name="mode"/> says, in the physics step.</summary>
    public static TweenHandle Rotate(ITweenBody body, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Runner.Rotation(TweenKind.BodyRotation, null, Required(body), endEuler, mode, duration, TweenUpdate.FixedStep);

    /// <summary>Tweens a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onValue"/>.</summary>
    public static TweenHandle Value(float from, float to, float duration, Action<float> onValue) =>
        Runner.Value(from, to, duration, onValue ?? throw new ArgumentNullException(nameof(onValue)), TweenUpdate.Frame);

    /// <summary>Calls <paramref name="call"/> once after <paramref name="seconds"/> of the chosen clock.</summary>
    public static TweenHandle DelayedCall(float seconds, Action call, TweenUpdate update = TweenUpdate.Frame) =>
        Runner.Call(seconds, call ?? throw new ArgumentNullException(nameof(call)), update);

    /// <summary>Kills the tweens of a target (a transform, a body, or an id given with <see cref="TweenHandle.SetId"/>).</summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);

    /// <summary>Kills every tween of the current world (a level clearing what the last one left running).</summary>
    public static int KillAll(bool complete = false) => Runner.KillAll(complete);

    private static T Required<T>(T value) where T : class => value ?? throw new ArgumentNullException(nameof(value));
}
