using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;

namespace GolemRail.Game.Player;

/// <summary>
/// The plough in front of the cart: kinematic blades (colliders on this object and its children, set at an angle) that
/// shove dead cubes, limp golems and anything else loose off to the side of the rail while the rider moves. They are
/// switched off while the rider stands (at a fight), so that they never hold back a living golem walking up to the cart.
/// </summary>
public sealed class CartPusher : Component
{
    [RuntimeOnly] private readonly List<Collider> _blades = new();

    /// <summary>Follow speed (metres per second) above which the blade pushes.</summary>
    public float minSpeed = 0.5f;

    [RuntimeOnly] private bool _on = true;

    /// <summary>Whether the blade pushes now.</summary>
    public bool IsPushing => _on;

    protected override void Start() => GameObject.GetComponentsInChildren(_blades);

    protected override void LateUpdate()
    {
        bool on = PlayerController.I?.splineFollower is { } f && !f.IsDestroyed && f.followSpeed > minSpeed;
        if (on == _on) return;
        _on = on;
        for (int i = 0; i < _blades.Count; i++)
            if (!_blades[i].IsDestroyed) _blades[i].Enabled = on;
    }
}
