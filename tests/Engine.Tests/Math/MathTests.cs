/*
 * Checks the math helpers at their edges (ties, zero length, factors out of range) and that
 * generators with equal seeds give equal sequences.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class MathTests
{
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    public void Rounding_ties_to_even(float v, int expected) => Assert.Equal(expected, Mathx.RoundToInt(v));

    [Fact]
    public void Math_helpers_are_zero_safe_and_clamped()
    {
        Assert.Equal(Vector2.Zero, Vector2.Zero.SafeNormalize());
        // A factor of 5 counts as 1, so the result is the end value.
        Assert.Equal(1f, Mathx.Lerp(0, 1, 5));
        Assert.Equal(new Vector2(1, 0), Mathx.MoveTowards(Vector2.Zero, new Vector2(5, 0), 1));
        Assert.Equal(Color.Red, Color.HsvToRgb(0, 1, 1));
        Assert.True(Mathx.Approximately(0.1f + 0.2f, 0.3f));
    }

    [Fact]
    public void Seeded_random_repeats_and_integer_range_excludes_the_maximum()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        for (int i = 0; i < 1000; i++)
        {
            Assert.Equal(a.Value, b.Value);
            int r = a.Range(0, 3);
            Assert.Equal(r, b.Range(0, 3));
            Assert.InRange(r, 0, 2);
            Assert.True(a.InsideUnitCircle().LengthSquared() <= 1f);
            // Draws from b as a just did, so that both stay at the same place in the sequence for
            // the next round.
            b.InsideUnitCircle();
        }
    }
}
