/*
 * Checks that RandomNode draws are repeatable for a given seed, that a parent's seed affects its
 * child's, and that ranges hold.
 */
namespace BraskTools.Tests.Debug;

public class RandomNodeTests
{
    [Fact]
    public void Same_seed_same_sequence_and_parent_mixing()
    {
        var a = new RandomNode(42);
        var b = new RandomNode(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextInt(), b.NextInt());

        var parent = new RandomNode(9);
        var child = new RandomNode(5, parent);
        // Seed is the mixed value and differs from both 5 and 9, while LocalSeed keeps the
        // constructor argument.
        Assert.Equal(7u, child.Seed);
        Assert.Equal(5u, child.LocalSeed);
        Assert.Same(parent, child.Parent);
    }

    [Fact]
    public void Seed_zero_state_before_the_first_draw()
    {
        var n = new RandomNode(0);
        Assert.Equal(987654321u, n.Z);
        Assert.Equal(123456789u, n.W);
        // one step by hand
        uint z = 573 * (987654321u & 0xFFFF) + (987654321u >> 16);
        uint w = 181 * (123456789u & 0xFFFF) + (123456789u >> 16);
        // The low 16 bits of z become the high half of the result and the low 16 bits of w the low
        // half.
        Assert.Equal((z << 16) | (w & 0xFFFF), n.NextInt());
    }

    [Fact]
    public void Ranges_stay_inside()
    {
        var n = new RandomNode(123);
        // The upper bound is exclusive, as the 0 to 9 check below shows, but an empty range
        // returns its lower bound.
        Assert.Equal(3, n.RangeInt(3, 3));
        for (int i = 0; i < 10_000; i++)
        {
            int v = n.RangeInt(0, 10);
            Assert.InRange(v, 0, 9);
            Assert.InRange(n.Next(), 0.0, 0.9999999999);
        }
        Assert.Same(n, RandomNode.Validate(n));
        Assert.NotNull(RandomNode.Validate(null));
    }
}
