namespace Engine;

/// <summary>
/// The random numbers of a particle system: a small xorshift generator held by value, so that
/// seeding it again on every play makes the same particles and allocates nothing.
/// </summary>
internal struct ParticleRandom
{
    uint _state;

    public ParticleRandom(int seed) => _state = seed == 0 ? 0x9E3779B9u : (uint)seed;

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>0 inclusive to 1 exclusive.</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Next();
}
