using Engine;

namespace BraskTools;

/// <summary>
/// Seedable multiply-with-carry generator over two 16-bit lags. A child node mixes its seed with its
/// parent's, so related streams (a chapter and its stages) stay reproducible from one root seed.
/// </summary>
public sealed class RandomNode
{
    public const uint MASK = 4294967295;
    const uint SeedModulus = 987654321;

    uint _seed;
    readonly uint _localSeed;
    uint m_z;
    uint m_w;
    readonly RandomNode? _parent;

    public RandomNode(uint seed, RandomNode? parent = null)
    {
        _localSeed = seed;
        _parent = parent;
        uint working = parent != null ? (uint)(seed * 0.5 + parent._seed * 0.5) : seed;
        SetSeed(working);
    }

    void SetSeed(uint working)
    {
        _seed = working % SeedModulus;
        m_z = SeedModulus - _seed;
        m_w = _seed + 123456789;
    }

    public uint Seed => _seed;
    public uint LocalSeed => _localSeed;
    public RandomNode? Parent => _parent;
    public uint Z => m_z;
    public uint W => m_w;

    public static uint RandomSeed() => FromSharedRandom().NextInt();

    public static RandomNode Validate(RandomNode? node) => node ?? FromSharedRandom();

    static RandomNode FromSharedRandom()
    {
        uint a = (uint)Rng.Shared.Range(0, int.MaxValue); // 0 .. 2147483646
        return new RandomNode(a);
    }

    public uint NextInt()
    {
        unchecked
        {
            m_z = 573 * (m_z & 0xFFFF) + (m_z >> 16);
            m_w = 181 * (m_w & 0xFFFF) + (m_w >> 16);
            return (m_z << 16) | (m_w & 0xFFFF);
        }
    }

    /// <summary>In [0, 1).</summary>
    public double Next() => NextInt() * (1.0 / 4294967296.0);

    /// <summary>In [min, max); min when they are equal.</summary>
    public int RangeInt(int min, int max) => (int)Math.Floor(Next() * ((double)max - min) + min);

    public double Range(double min, double max) => (max - min) * Next() + min;

    public float RangeF(float min, float max) => (max - min) * (float)Next() + min;
}
