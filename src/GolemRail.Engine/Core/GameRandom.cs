namespace GolemRail.Engine.Core;

/// <summary>
/// The shared random generator (xoshiro128**). Seeded, so a headless run is reproducible. An integer draw in
/// [a, b) excludes b; a float draw between a and b includes both ends. Main thread only.
/// </summary>
public sealed class GameRandom
{
    private uint _s0, _s1, _s2, _s3;

    /// <summary>
    /// A generator seeded with <paramref name="seed"/>; equal seeds give equal streams on every platform.
    /// </summary>
    public GameRandom(int seed) => Reseed(seed);

    /// <summary>
    /// Restarts the stream from <paramref name="seed"/>, exactly as a new generator with that seed would.
    /// </summary>
    public void Reseed(int seed)
    {
        // SplitMix32 expands the seed so that nearby seeds give unrelated streams and the state is never all zero.
        uint x = unchecked((uint)seed);
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static uint SplitMix(ref uint x)
    {
        unchecked
        {
            x += 0x9E3779B9u;
            uint z = x;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            return z ^ (z >> 16);
        }
    }

    /// <summary>The next 32 random bits; every other draw is built on it.</summary>
    public uint NextUInt()
    {
        unchecked
        {
            uint result = RotateLeft(_s1 * 5u, 7) * 9u;
            uint t = _s1 << 9;
            _s2 ^= _s0;
            _s3 ^= _s1;
            _s1 ^= _s2;
            _s0 ^= _s3;
            _s2 ^= t;
            _s3 = RotateLeft(_s3, 11);
            return result;
        }
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); returns the minimum when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        // Lemire's multiply-shift keeps the draw unbiased enough for game use and costs one multiply.
        ulong m = (ulong)NextUInt() * span;
        return (int)(minInclusive + (long)(m >> 32));
    }

    /// <summary>A float between a and b, both included.</summary>
    public float Range(float a, float b)
    {
        float t = Value;
        if (t >= 1f) return b;
        // Rounding can carry a + (b - a) * t just past the far end; keep the draw between the ends.
        float v = a + (b - a) * t;
        return a <= b ? Math.Clamp(v, a, b) : Math.Clamp(v, b, a);
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);
}
