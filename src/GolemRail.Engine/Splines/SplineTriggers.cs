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
    public string name = "Trigger";
    public SplineTriggerType type = SplineTriggerType.Double;

    /// <summary>Position on the spline, 0 to 1 (the spline's percent, not a distance).</summary>
    public double percent;

    public Color color = Color.White;
    public bool enabled = true;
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

    public override string ToString() => $"{name} @ {percent:0.####} ({type})";
}

/// <summary>An ordered list of triggers that can be switched off together.</summary>
public sealed class SplineTriggerGroup
{
    public string name = "Triggers";
    public bool enabled = true;
    public Color color = Color.White;
    public List<SplineTrigger> triggers = new();

    public SplineTrigger AddTrigger(double percent, SplineTriggerType type = SplineTriggerType.Double, string name = "Trigger")
    {
        var t = new SplineTrigger { percent = percent, type = type, name = name };
        triggers.Add(t);
        return t;
    }
}
