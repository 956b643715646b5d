namespace GolemRail.Engine.Core;

/// <summary>
/// An engine subsystem that the world drives each frame (input, physics, tweens, requests). Each hook runs at its
/// point of the frame order documented on <see cref="World.Frame"/>; systems run in ascending <see cref="Order"/>.
/// </summary>
public interface IWorldSystem
{
    /// <summary>Position among the systems; lower runs first.</summary>
    int Order => 0;

    /// <summary>Phase 1: before anything else in the frame (input is polled here).</summary>
    void EarlyUpdate(World world) { }

    /// <summary>Phase 2, once per physics step, after the components' fixed updates (the physics step runs here).</summary>
    void FixedStep(World world, float dt) { }

    /// <summary>Phase 3, after the components' updates and before the routines.</summary>
    void Update(World world) { }

    /// <summary>Phase 3, after the components' late updates.</summary>
    void LateUpdate(World world) { }

    /// <summary>Phase 4, after drawing and before the end-of-frame routines.</summary>
    void EndOfFrame(World world) { }

    /// <summary>Called when a scene object of the world is destroyed, before it is detached.</summary>
    void ObjectDestroyed(World world, SceneObject obj) { }
}
