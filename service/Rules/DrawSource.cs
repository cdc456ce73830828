using System.Security.Cryptography;

namespace Quillfen.Service.Rules;

/// <summary>Where every random draw of the service comes from. Nothing a client sends reaches it.</summary>
public interface IDrawSource
{
    /// <summary>A whole number from 0 to <paramref name="maxExclusive"/> − 1.</summary>
    int Next(int maxExclusive);

    /// <summary>A number in [0, 1).</summary>
    double NextDouble();
}

/// <summary>The service's own draws: cryptographic, so no run of earlier draws tells the next one.</summary>
public sealed class CryptoDrawSource : IDrawSource
{
    public int Next(int maxExclusive) => maxExclusive <= 1 ? 0 : RandomNumberGenerator.GetInt32(maxExclusive);

    // 53 random bits, the precision of a double in [0, 1)
    public double NextDouble()
    {
        Span<byte> bytes = stackalloc byte[8];
        RandomNumberGenerator.Fill(bytes);
        return (BitConverter.ToUInt64(bytes) >> 11) * (1.0 / (1UL << 53));
    }
}

/// <summary>A repeatable sequence, for tests that need a known draw; only a test fixture's setting picks it.</summary>
public sealed class SeededDrawSource : IDrawSource
{
    readonly Random _random;

    public SeededDrawSource(int seed) => _random = new Random(seed);

    public int Next(int maxExclusive) => maxExclusive <= 1 ? 0 : _random.Next(maxExclusive);

    public double NextDouble() => _random.NextDouble();
}

public static class DrawSources
{
    public static IDrawSource For(ServiceOptions options) =>
        options.TestDrawSeed is int seed ? new SeededDrawSource(seed) : new CryptoDrawSource();
}
