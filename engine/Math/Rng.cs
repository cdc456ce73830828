using System.Numerics;

namespace Engine;

/// <summary>
/// Seedable random stream (xoshiro128**). One <see cref="Shared"/> stream stands in for the engine's
/// generator; a battle owns its own seeded instance so its outcome depends only on its seed.
/// </summary>
public sealed class Rng
{
    uint _s0, _s1, _s2, _s3;

    public static Rng Shared { get; } = new(Environment.TickCount);

    public Rng(int seed) => Reseed(seed);

    public void Reseed(int seed)
    {
        // splitmix32 to spread a small seed over the state
        uint z = (uint)seed;
        _s0 = Mix(ref z); _s1 = Mix(ref z); _s2 = Mix(ref z); _s3 = Mix(ref z);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    static uint Mix(ref uint z)
    {
        z += 0x9E3779B9u;
        uint r = z;
        r = (r ^ (r >> 16)) * 0x85EBCA6Bu;
        r = (r ^ (r >> 13)) * 0xC2B2AE35u;
        return r ^ (r >> 16);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>Uniform in [0, 1].</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform integer in [min, max) (exclusive maximum); min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(((ulong)NextUInt() * span) >> 32));
    }

    /// <summary>A point uniformly inside the unit disc.</summary>
    public Vector2 InsideUnitCircle()
    {
        float a = Value * MathF.PI * 2f;
        float r = MathF.Sqrt(Value);
        return new(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }
}
