using GolemRail.Engine.Core;

namespace GolemRail.Engine.Splines;

/// <summary>
/// A component bound to a spline over a clip range, from <see cref="clipFrom"/> to <see cref="clipTo"/> (percents of
/// the spline, 0 ≤ from ≤ to ≤ 1). The spline keeps a list of its users, which is what lets a join of two splines
/// move the users of one onto the other.
/// </summary>
public abstract class SplineUser : Component
{
    /// <summary>The spline used, as authored; assign through <see cref="Spline"/> at run time.</summary>
    public SplineComputer? spline;

    /// <summary>
    /// Start of the range of the spline this user works over, as a percent 0 to 1; see <see cref="ClipFrom"/>.
    /// </summary>
    public double clipFrom;

    /// <summary>
    /// End of the range of the spline this user works over, as a percent 0 to 1; see <see cref="ClipTo"/>.
    /// </summary>
    public double clipTo = 1.0;

    [RuntimeOnly] private SplineComputer? _subscribed;

    /// <summary>The spline; setting it unbinds this user from the old spline and binds it to the new one.</summary>
    public SplineComputer? Spline
    {
        get => EngineObject.Exists(spline) ? spline : null;
        set
        {
            if (ReferenceEquals(spline, value) && ReferenceEquals(_subscribed, value)) return;
            _subscribed?.RemoveUser(this);
            _subscribed = null;
            spline = value;
            Subscribe();
            OnSplineAssigned();
        }
    }

    /// <summary>Start of the clip range, clamped to 0..1.</summary>
    public double ClipFrom
    {
        get => clipFrom;
        set => clipFrom = Math.Clamp(value, 0.0, 1.0);
    }

    /// <summary>End of the clip range, clamped to 0..1.</summary>
    public double ClipTo
    {
        get => clipTo;
        set => clipTo = Math.Clamp(value, 0.0, 1.0);
    }

    /// <summary>Lower and upper clip bounds in order, whatever order they were written in.</summary>
    protected (double Low, double High) ClipBounds
    {
        get
        {
            double a = Math.Clamp(clipFrom, 0.0, 1.0), b = Math.Clamp(clipTo, 0.0, 1.0);
            return a <= b ? (a, b) : (b, a);
        }
    }

    /// <summary>Called after <see cref="Spline"/> is assigned.</summary>
    protected virtual void OnSplineAssigned() { }

    private void Subscribe()
    {
        if (!EngineObject.Exists(spline)) return;
        spline.AddUser(this);
        _subscribed = spline;
        // The triggers' calls are bound as the spline gets its user (while a level is being set up), not the first
        // time the user passes them in play.
        spline.PrepareTriggers();
    }

    internal void ForgetSpline(SplineComputer s)
    {
        if (ReferenceEquals(_subscribed, s)) _subscribed = null;
    }

    /// <summary>Binds to the authored <see cref="spline"/> if it is not bound yet.</summary>
    protected internal override void Awake()
    {
        if (!ReferenceEquals(_subscribed, spline)) Subscribe();
    }

    /// <summary>Unbinds from the spline.</summary>
    protected internal override void OnDestroy()
    {
        _subscribed?.RemoveUser(this);
        _subscribed = null;
    }
}
