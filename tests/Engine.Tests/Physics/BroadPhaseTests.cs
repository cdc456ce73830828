using Engine.Physics;

namespace Engine.Tests.Physics;

public class BroadPhaseTests
{
    [Theory]
    [InlineData(0.5f, 0)]    // even sizes, none big
    [InlineData(3f, 0)]      // widely mixed sizes: some boxes span many cells
    [InlineData(0.5f, 5)]    // a few field-wide walls among small boxes
    [InlineData(0f, 0)]      // points only: zero-size boxes, many on the same spot
    public void Grid_finds_exactly_the_pairs_all_pairs_finds(float sizeSpread, int walls)
    {
        var broad = new BroadPhase();
        for (int seed = 1; seed <= 40; seed++)
        {
            var rng = new Random(seed);
            int n = rng.Next(0, 400);
            var x0 = new float[n + walls]; var y0 = new float[n + walls]; var x1 = new float[n + walls]; var y1 = new float[n + walls];
            for (int i = 0; i < n; i++)
            {
                float x = sizeSpread == 0 ? rng.Next(0, 5) : (float)rng.NextDouble() * 40, y = sizeSpread == 0 ? rng.Next(0, 5) : (float)rng.NextDouble() * 40;
                float w = (float)rng.NextDouble() * sizeSpread, h = (float)rng.NextDouble() * sizeSpread;
                (x0[i], y0[i], x1[i], y1[i]) = (x, y, x + w, y + h);
            }
            for (int k = 0; k < walls; k++)
            {
                int i = rng.Next(0, n + k + 1); // walls land between the small boxes, not only at the end
                Array.Copy(x0, i, x0, i + 1, n + k - i); Array.Copy(y0, i, y0, i + 1, n + k - i);
                Array.Copy(x1, i, x1, i + 1, n + k - i); Array.Copy(y1, i, y1, i + 1, n + k - i);
                float at = (float)rng.NextDouble() * 40;
                (x0[i], y0[i], x1[i], y1[i]) = k % 2 == 0 ? (-1f, at, 41f, at + 1) : (at, -1f, at + 1, 41f);
            }
            var grid = new List<long>();
            var all = new List<long>();
            broad.Find(BroadPhaseMode.Grid, n + walls, x0, y0, x1, y1, grid);
            broad.Find(BroadPhaseMode.AllPairs, n + walls, x0, y0, x1, y1, all);
            Assert.True(all.SequenceEqual(grid), $"seed {seed}: grid found {grid.Count} pairs, all-pairs {all.Count}");
        }
    }
    [Fact]
    public void A_filter_drops_exactly_the_pairs_it_rejects_in_both_modes()
    {
        var broad = new BroadPhase();
        int rejected = 0;
        for (int seed = 1; seed <= 30; seed++)
        {
            var rng = new Random(seed);
            int n = rng.Next(2, 300);
            var x0 = new float[n]; var y0 = new float[n]; var x1 = new float[n]; var y1 = new float[n];
            var group = new int[n]; var mask = new ulong[n]; var bit = new ulong[n];
            for (int i = 0; i < n; i++)
            {
                float x = (float)rng.NextDouble() * 20, y = (float)rng.NextDouble() * 20, w = (float)rng.NextDouble() * (i % 17 == 0 ? 12 : 1.5f);
                (x0[i], y0[i], x1[i], y1[i]) = (x, y, x + w, y + w);
                group[i] = rng.Next(-1, n / 3); // shared groups: several boxes of one body, and statics as -1
                int layer = rng.Next(0, 3);
                bit[i] = 1ul << layer;
                mask[i] = layer == 0 ? 0b111ul : layer == 1 ? 0b101ul : 0b011ul; // layer 1 and 2 kept apart
            }
            var filter = new PairFilter(group, mask, bit);
            var plain = new List<long>();
            broad.Find(BroadPhaseMode.AllPairs, n, x0, y0, x1, y1, plain);
            var expected = plain.Where(k => filter.Accepts((int)(k >> 32), (int)(k & 0xffffffff))).ToList();
            var grid = new List<long>();
            var all = new List<long>();
            broad.Find(BroadPhaseMode.Grid, n, x0, y0, x1, y1, grid, filter);
            broad.Find(BroadPhaseMode.AllPairs, n, x0, y0, x1, y1, all, filter);
            rejected += plain.Count - expected.Count;
            Assert.True(expected.SequenceEqual(all), $"seed {seed}: all-pairs kept {all.Count} of {expected.Count}");
            Assert.True(expected.SequenceEqual(grid), $"seed {seed}: grid kept {grid.Count} of {expected.Count}");
        }
        Assert.True(rejected > 100, "the filter rejected only " + rejected);
    }

    [Theory]
    [InlineData(2, 0.95, 0.8f)]  // a crowd that never meets itself and a few boxes that meet it
    [InlineData(6, 0.3, 0.8f)]   // several layers, some kept apart
    [InlineData(65, 0.5, 0.8f)]  // more layer classes than the grid sorts by: it falls back to one
    [InlineData(3, 0.7, 0f)]     // points, many on the same spot and on cell edges
    [InlineData(1, 1.0, 0.8f)]   // the crowd alone, meeting nothing: no pairs at all
    public void Layer_classes_pair_exactly_what_the_filter_lets_meet(int layers, double crowdShare, float size)
    {
        var broad = new BroadPhase();
        for (int seed = 1; seed <= 25; seed++)
        {
            var rng = new Random(seed);
            // a symmetric meeting matrix; layer 0 is the crowd, kept from itself
            var meet = new bool[layers, layers];
            for (int a = 0; a < layers; a++)
                for (int b = a; b < layers; b++)
                    meet[a, b] = meet[b, a] = a + b > 0 && rng.Next(3) > 0;
            // the last of 65 layers has a two-bit mark, as no single bit is left for it
            ulong Bit(int l) => l < 64 ? 1ul << l : 0b11ul;
            int n = rng.Next(layers, 500);
            var x0 = new float[n]; var y0 = new float[n]; var x1 = new float[n]; var y1 = new float[n];
            var group = new int[n]; var mask = new ulong[n]; var bit = new ulong[n];
            for (int i = 0; i < n; i++)
            {
                float x = size == 0 ? rng.Next(0, 6) : (float)rng.NextDouble() * 15, y = size == 0 ? rng.Next(0, 6) : (float)rng.NextDouble() * 15;
                float w = (float)rng.NextDouble() * (i % 31 == 0 ? 9 : size);
                (x0[i], y0[i], x1[i], y1[i]) = (x, y, x + w, y + w);
                group[i] = rng.Next(-1, n / 2);
                int layer = i < layers ? i : rng.NextDouble() < crowdShare ? 0 : rng.Next(1, layers); // every layer present
                bit[i] = Bit(layer);
                for (int l = 0; l < layers; l++) if (meet[layer, l]) mask[i] |= Bit(l);
            }
            var filter = new PairFilter(group, mask, bit);
            var plain = new List<long>();
            broad.Find(BroadPhaseMode.AllPairs, n, x0, y0, x1, y1, plain);
            var expected = plain.Where(k => filter.Accepts((int)(k >> 32), (int)(k & 0xffffffff))).ToList();
            var grid = new List<long>();
            broad.Find(BroadPhaseMode.Grid, n, x0, y0, x1, y1, grid, filter);
            Assert.True(expected.SequenceEqual(grid), $"seed {seed}: grid kept {grid.Count} of {expected.Count}");
        }
    }
}
