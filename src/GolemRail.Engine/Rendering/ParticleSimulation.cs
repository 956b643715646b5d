using System.Numerics;
using GolemRail.Engine.Animation;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Rendering;

/// <summary>
/// Simulates every enabled <see cref="ParticleSystem"/> of a world once per frame, in the late-update phase, and lists
/// them for the renderer (<see cref="Count"/> and <see cref="GetSystem"/>). Added to a world by the first emitter enabled in it.
/// </summary>
public sealed class ParticleSimulation : IWorldSystem
{
    /// <summary>Earth gravity, 9.81 m/s² straight down; the default of <see cref="Gravity"/>.</summary>
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private readonly BehaviourList _systems = new(static c => ((ParticleSystem)c).SystemSlot, static (c, s) => ((ParticleSystem)c).SystemSlot = s);

    /// <summary>Runs after the gameplay systems' late updates, so that emitters have their final pose of the frame.</summary>
    public int Order => 900;

    /// <summary>The acceleration that <see cref="ParticleSystem.gravityModifier"/> multiplies (world units per second²).</summary>
    public Vector3 Gravity { get; set; } = DefaultGravity;

    /// <summary>How many emitters are enabled (some slots of <see cref="GetSystem"/> may be empty during a step).</summary>
    public int Count => _systems.Count;

    /// <summary>The emitter at <paramref name="index"/> (0 to <see cref="Count"/> − 1), or null for a slot freed this step.</summary>
    public ParticleSystem? GetSystem(int index) => _systems[index] as ParticleSystem;

    /// <summary>The world's particle simulation, added on first use.</summary>
    public static ParticleSimulation Of(World world) => world.GetOrAddSystem(static _ => new ParticleSimulation());

    internal void Add(ParticleSystem p) => _systems.Add(p);

    internal void Remove(ParticleSystem p) => _systems.Remove(p);

    void IWorldSystem.LateUpdate(World world)
    {
        float scaled = world.Time.DeltaTime, unscaled = world.Time.UnscaledDeltaTime;
        _systems.BeginPass();
        try
        {
            int n = _systems.Count;
            for (int i = 0; i < n; i++)
            {
                if (_systems[i] is not ParticleSystem p) continue;
                try { p.Simulate(p.useUnscaledTime ? unscaled : scaled); }
                catch (Exception e) { world.Log.Exception(e, $"ParticleSystem on '{p.Name}'"); }
            }
        }
        finally
        {
            _systems.EndPass();
        }
    }
}
