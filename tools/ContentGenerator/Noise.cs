namespace Quillfen.ContentGenerator;

/// <summary>Seeded value noise and a small deterministic random source (no platform randomness).</summary>
public static class Noise
{
    static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>Smooth noise in 0..1 with features about <paramref name="scale"/> pixels wide.</summary>
    public static float Value(float x, float y, float scale, int seed)
    {
        x /= scale; y /= scale;
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Hash(ix, iy, seed), b = Hash(ix + 1, iy, seed), c = Hash(ix, iy + 1, seed), d = Hash(ix + 1, iy + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Three octaves of <see cref="Value"/>.</summary>
    public static float Fractal(float x, float y, float scale, int seed) =>
        (Value(x, y, scale, seed) * 4 + Value(x, y, scale / 2, seed + 1) * 2 + Value(x, y, scale / 4, seed + 2)) / 7f;
}

/// <summary>A fixed-seed random source (xorshift) so every run draws the same scatter.</summary>
public sealed class Dice(uint seed)
{
    uint _s = seed == 0 ? 1u : seed;

    public float Next()
    {
        _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
        return (_s & 0xFFFFFF) / (float)0x1000000;
    }

    public float Range(float a, float b) => a + (b - a) * Next();
}
