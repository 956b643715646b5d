using System.Numerics;
using GolemRail.Engine.Animation;
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Rendering;

/// <summary>A burst: <see cref="count"/> particles (up to <see cref="countMax"/> when larger) at <see cref="time"/> seconds into each cycle.</summary>
public struct ParticleBurst(float time, int count, int countMax = 0)
{
    /// <summary>Seconds into the emission cycle at which the burst fires.</summary>
    [ContentRange(0, 1e4)]
    public float time = time;

    /// <summary>Particles emitted (the lower end when <see cref="countMax"/> is larger).</summary>
    [ContentRange(0, 100_000)]
    public int count = count;

    /// <summary>
    /// When above <see cref="count"/>, the burst emits a random count from <see cref="count"/> to this, both included.
    /// </summary>
    [ContentRange(0, 100_000)]
    public int countMax = countMax;
}
