namespace Pivra.Content.Demo;

/// <summary>xorshift64*: the same sequence on every runtime, unlike <see cref="Random"/>'s unspecified algorithm.</summary>
internal sealed class DeterministicRandom(int seed)
{
    private ulong _state = ((ulong)(uint)seed * 0x9E3779B97F4A7C15UL) | 1UL;

    public ulong NextULong()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) / (float)(1UL << 24);

    public float Range(float min, float max) => min + ((max - min) * NextFloat());

    public int Next(int maxExclusive) => (int)(NextULong() % (ulong)maxExclusive);
}
