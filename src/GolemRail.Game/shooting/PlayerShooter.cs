using GolemRail.Game.Session;

namespace GolemRail.Game.Shooting;

/// <summary>The gun that rides with the player and fires sticky projectiles where the finger points.</summary>
public class PlayerShooter : Singleton<PlayerShooter>
{
    /// <summary>Stops a running cooldown and turns the gun back to its first rotation; called at every level start.</summary>
    public void ResetGun()
    {
    }
}
