using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Splines;

/// <summary>Which directions of travel set a trigger off.</summary>
public enum SplineTriggerType
{
    /// <summary>Fires when passed with increasing percent.</summary>
    Forward = 0,

    /// <summary>Fires when passed with decreasing percent.</summary>
    Backward = 1,

    /// <summary>Fires when passed either way.</summary>
    Double = 2,
}

/// <summary>
/// A point of a spline, at <see cref="percent"/>, that invokes its event when a follower passes it in a direction
/// its <see cref="type"/> accepts. A trigger with <see cref="workOnce"/> fires once until <see cref="ResetWorkOnce"/>.
/// </summary>
public sealed class SplineTrigger
{
    /// <summary>A name for logs and tools; not used in play.</summary>
    public string name = "Trigger";

    /// <summary>Which directions of travel fire the trigger.</summary>
    public SplineTriggerType type = SplineTriggerType.Double;

    /// <summary>Position on the spline, 0 to 1 (the spline's percent, not a distance).</summary>
    public double percent;

    /// <summary>Display colour for tools and debug views; play ignores it.</summary>
    public Color color = Color.White;

    /// <summary>A disabled trigger never fires and does not count as passed.</summary>
    public bool enabled = true;

    /// <summary>
    /// Fires only the first time it is passed, until <see cref="ResetWorkOnce"/> (or <see
    /// cref="SplineComputer.ResetTriggers"/>).
    /// </summary>
    public bool workOnce;

    /// <summary>What the trigger calls; content binds it to components' operations.</summary>
    public GameEvent @event = new();

    [RuntimeOnly] private bool _worked;

    /// <summary>True once a <see cref="workOnce"/> trigger has fired.</summary>
    public bool HasWorked => _worked;

    /// <summary>Whether the trigger fires for travel in <paramref name="direction"/> (ignoring the fire-once state).</summary>
    public bool Accepts(SplineDirection direction) => type switch
    {
        SplineTriggerType.Forward => direction == SplineDirection.Forward,
        SplineTriggerType.Backward => direction == SplineDirection.Backward,
        _ => true,
    };

    /// <summary>Invokes the event, honouring <see cref="enabled"/> and <see cref="workOnce"/>. Main thread.</summary>
    public void Fire()
    {
        if (!enabled || (workOnce && _worked)) return;
        _worked = true;
        @event.Invoke();
    }

    /// <summary>Lets a <see cref="workOnce"/> trigger fire again.</summary>
    public void ResetWorkOnce() => _worked = false;

    /// <summary>A copy with every setting; the event object is shared, so its bindings and listeners stay bound.</summary>
    public SplineTrigger Clone() => new()
    {
        name = name,
        type = type,
        percent = percent,
        color = color,
        enabled = enabled,
        workOnce = workOnce,
        @event = @event,
    };

    /// <summary>Name, percent and type, for logs.</summary>
    public override string ToString() => $"{name} @ {percent:0.####} ({type})";
}

/// <summary>An ordered list of triggers that can be switched off together.</summary>
public sealed class SplineTriggerGroup
{
    /// <summary>A name for logs and tools; not used in play.</summary>
    public string name = "Triggers";

    /// <summary>A disabled group's triggers never fire.</summary>
    public bool enabled = true;

    /// <summary>Display colour for tools and debug views; play ignores it.</summary>
    public Color color = Color.White;

    /// <summary>
    /// The group's triggers; the spline orders the ones passed in a move by percent, not by list order.
    /// </summary>
    public List<SplineTrigger> triggers = new();

    /// <summary>
    /// Adds a trigger at <paramref name="percent"/> (0 to 1 of the spline) and returns it for further setup.
    /// </summary>
    public SplineTrigger AddTrigger(double percent, SplineTriggerType type = SplineTriggerType.Double, string name = "Trigger")
    {
        var t = new SplineTrigger { percent = percent, type = type, name = name };
        triggers.Add(t);
        return t;
    }
}
