using System.Numerics;

namespace Engine.Physics;

public enum BroadPhaseMode
{
    /// <summary>Uniform grid sized from the boxes: near-linear in the number of colliders.</summary>
    Grid,
    /// <summary>Every pair tested: the reference the grid must match, and a baseline for measuring it.</summary>
    AllPairs,
}

/// <summary>
/// Which box pairs may meet at all, tested before their boxes: boxes of one group never meet (a group per
/// body, and one for everything static), and a pair meets only when the mask of one has the bit of the other.
/// The default filter lets every pair through.
/// </summary>
internal readonly struct PairFilter
{
    readonly int[]? _group;
    readonly ulong[] _mask, _bit;

    public PairFilter(int[] group, ulong[] mask, ulong[] bit) => (_group, _mask, _bit) = (group, mask, bit);

    public bool Accepts(int i, int j) => _group == null || (_group[i] != _group[j] && (_mask[i] & _bit[j]) != 0);

    public bool IsFiltered => _group != null;
    public ulong Mask(int i) => _mask[i];
    public ulong Bit(int i) => _bit[i];
}

/// <summary>
/// Finds the pairs of overlapping boxes (edges touching count) that the filter lets meet. Pairs come out
/// as (i &lt;&lt; 32 | j) with i &lt; j, sorted, so both modes give the same list in the same order.
/// </summary>
internal sealed class BroadPhase
{
    PairFilter _filter;

    int[] _bucketEnd = Array.Empty<int>(); // per (cell, class) bucket: the end of its run in _items
    int[] _items = Array.Empty<int>();
    Box[] _packed = Array.Empty<Box>(); // the boxes of _items, in its order

    readonly struct Box(float x0, float y0, float x1, float y1)
    {
        readonly float _x0 = x0, _y0 = y0, _x1 = x1, _y1 = y1;

        public bool Overlaps(in Box o) => _x0 <= o._x1 && o._x0 <= _x1 && _y0 <= o._y1 && o._y0 <= _y1;
    }
    int[] _big = Array.Empty<int>();
    int[] _bucketOf = Array.Empty<int>(); // per box: its bucket, -1 for a box tested against everyone

    public static bool Overlaps(float[] x0, float[] y0, float[] x1, float[] y1, int i, int j) =>
        x0[i] <= x1[j] && x0[j] <= x1[i] && y0[i] <= y1[j] && y0[j] <= y1[i];

    public void Find(BroadPhaseMode mode, int n, float[] x0, float[] y0, float[] x1, float[] y1, List<long> pairs) =>
        Find(mode, n, x0, y0, x1, y1, pairs, default);

    public void Find(BroadPhaseMode mode, int n, float[] x0, float[] y0, float[] x1, float[] y1, List<long> pairs, PairFilter filter)
    {
        pairs.Clear();
        if (n < 2) return;
        _filter = filter;
        try
        {
            if (mode == BroadPhaseMode.AllPairs) AllPairs(n, x0, y0, x1, y1, pairs);
            else Grid(n, x0, y0, x1, y1, pairs);
        }
        finally { _filter = default; }
    }

    /// <summary>The filter first: it is cheaper than the boxes, and most pairs of a crowd fail it.</summary>
    bool Meets(float[] x0, float[] y0, float[] x1, float[] y1, int i, int j) =>
        _filter.Accepts(i, j) && Overlaps(x0, y0, x1, y1, i, j);

    void AllPairs(int n, float[] x0, float[] y0, float[] x1, float[] y1, List<long> pairs)
    {
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                if (Meets(x0, y0, x1, y1, i, j)) pairs.Add(Key(i, j));
    }

    static long Key(int i, int j) => (long)i << 32 | (uint)j;

    // boxes are sorted into classes by their filter bit; a class meets another when one's mask holds the
    // other's bit, so a crowd whose members never meet one another is never compared box by box
    int[] _classOf = Array.Empty<int>();
    readonly ulong[] _classMeets = new ulong[64], _classMask = new ulong[64], _classBit = new ulong[64];
    readonly int[] _classCount = new int[64];
    readonly ulong[] _classDrives = new ulong[64]; // per class: the other classes whose pairs with it its boxes look for
    // per class: the widest and tallest of its boxes in the grid, and how far those its boxes look for may reach
    readonly float[] _classSpanX = new float[64], _classSpanY = new float[64], _classReachX = new float[64], _classReachY = new float[64];

    /// <summary>Classes of the boxes (at most 64; more fall back to one class) and which classes meet; returns the count.</summary>
    int Classify(int n)
    {
        if (_classOf.Length < n) _classOf = new int[Math.Max(n, _classOf.Length * 2)];
        int[] classOf = _classOf;
        if (!_filter.IsFiltered) return OneClass(n);
        Span<sbyte> compact = stackalloc sbyte[65];
        compact.Fill(-1);
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            ulong bit = _filter.Bit(i);
            int key = BitOperations.IsPow2(bit) ? BitOperations.TrailingZeroCount(bit) : 64;
            int k = compact[key];
            if (k < 0)
            {
                if (count == 64) return OneClass(n);
                k = count++;
                compact[key] = (sbyte)k;
                _classMask[k] = 0;
                _classBit[k] = 0;
                _classCount[k] = 0;
            }
            classOf[i] = k;
            _classCount[k]++;
            _classMask[k] |= _filter.Mask(i);
            _classBit[k] |= bit;
        }
        for (int a = 0; a < count; a++)
        {
            ulong meets = 0;
            for (int b = 0; b < count; b++)
                if ((_classMask[a] & _classBit[b]) != 0 || (_classMask[b] & _classBit[a]) != 0) meets |= 1ul << b;
            _classMeets[a] = meets;
        }
        return count;
    }

    int OneClass(int n)
    {
        Array.Clear(_classOf, 0, n);
        _classMeets[0] = 1;
        _classCount[0] = n;
        return 1;
    }

    ulong[] _cellClasses = Array.Empty<ulong>();

    void Grid(int n, float[] x0, float[] y0, float[] x1, float[] y1, List<long> pairs)
    {
        int classes = Classify(n);
        int[] classOf = _classOf;
        ulong[] meets = _classMeets;
        // PERF: a crowd that never meets itself, with nothing else about (units between volleys), has no pairs
        ulong anyMeets = 0;
        for (int k = 0; k < classes; k++) anyMeets |= meets[k];
        if (anyMeets == 0) return;
        float bx0 = float.MaxValue, by0 = float.MaxValue, bx1 = float.MinValue, by1 = float.MinValue;
        double span = 0;
        // PERF: plain comparisons, not the NaN-aware MathF.Min and Max: a NaN box meets nothing, so it need
        // not shape the grid
        for (int i = 0; i < n; i++)
        {
            float ax = x0[i], ay = y0[i], bx = x1[i], by = y1[i];
            if (ax < bx0) bx0 = ax;
            if (ay < by0) by0 = ay;
            if (bx > bx1) bx1 = bx;
            if (by > by1) by1 = by;
            float sx = bx - ax, sy = by - ay;
            span += sx > sy ? sx : sy;
        }
        float w = bx1 - bx0, h = by1 - by0;
        // cells twice an average box, but not many more cells than boxes
        float cell = MathF.Max(2f * (float)(span / n), MathF.Sqrt(w * h / n));
        cell = MathF.Max(cell, MathF.Max(w, h) / 4096f);
        if (!(cell > 0)) cell = 1;
        float inv = 1f / cell;
        // a box is filed under the cell of its low corner; one larger than a cell could reach past the
        // neighbouring cells, so it is tested against everyone instead (the margin covers rounding)
        float fits = cell * 0.99f;
        int cols = Math.Clamp((int)(w * inv) + 1, 1, 4096), rows = Math.Clamp((int)(h * inv) + 1, 1, 4096);
        int cells = cols * rows;
        // a bucket per cell and class: boxes of a cell sit together, class by class
        int buckets = cells * classes;

        if (_bucketEnd.Length < buckets + 1) _bucketEnd = new int[buckets + 1];
        else Array.Clear(_bucketEnd, 0, buckets + 1);
        if (_cellClasses.Length < cells) _cellClasses = new ulong[cells];
        else Array.Clear(_cellClasses, 0, cells);
        if (_big.Length < n) _big = new int[n];
        if (_bucketOf.Length < n) _bucketOf = new int[n];
        if (_items.Length < n) _items = new int[n];
        int[] start = _bucketEnd, big = _big, bucketOf = _bucketOf, items = _items;
        ulong[] present = _cellClasses;
        int bigCount = 0;
        float[] spanX = _classSpanX, spanY = _classSpanY;
        Array.Clear(spanX, 0, classes);
        Array.Clear(spanY, 0, classes);

        for (int i = 0; i < n; i++)
        {
            float sx = x1[i] - x0[i], sy = y1[i] - y0[i];
            if (sx > fits || sy > fits) { big[bigCount++] = i; bucketOf[i] = -1; continue; }
            int c = Cell(y0[i], by0, inv, rows) * cols + Cell(x0[i], bx0, inv, cols);
            int k = classOf[i];
            if (sx > spanX[k]) spanX[k] = sx;
            if (sy > spanY[k]) spanY[k] = sy;
            present[c] |= 1ul << k;
            bucketOf[i] = c * classes + k;
            start[bucketOf[i] + 1]++;
        }
        for (int b = 0; b < buckets; b++) start[b + 1] += start[b];
        // fill in box order, so each bucket lists its boxes ascending; start[b] ends up at the end of b
        // each box is copied next to its bucket mates, so the tests below read one line per box
        if (_packed.Length < n) _packed = new Box[Math.Max(n, _packed.Length * 2)];
        Box[] packed = _packed;
        for (int i = 0; i < n; i++)
        {
            if (bucketOf[i] < 0) continue;
            int at = start[bucketOf[i]]++;
            items[at] = i;
            packed[at] = new Box(x0[i], y0[i], x1[i], y1[i]);
        }

        // pairs within a class that meets itself: each pair of neighbouring cells once, east and the three above
        ulong selfMeeting = 0;
        for (int k = 0; k < classes; k++)
            if ((meets[k] & (1ul << k)) != 0) selfMeeting |= 1ul << k;
        if (selfMeeting != 0)
            for (int c = 0; c < cells; c++)
            {
                ulong here = present[c] & selfMeeting;
                if (here == 0) continue;
                int cx = c % cols, cy = c / cols;
                for (ulong m = here; m != 0; m &= m - 1)
                {
                    int k = BitOperations.TrailingZeroCount(m);
                    int b = c * classes + k;
                    Within(b, pairs);
                    if (cx + 1 < cols) Beside(b, k, c + 1, classes, pairs);
                    if (cy + 1 < rows)
                    {
                        if (cx > 0) Beside(b, k, c + cols - 1, classes, pairs);
                        Beside(b, k, c + cols, classes, pairs);
                        if (cx + 1 < cols) Beside(b, k, c + cols + 1, classes, pairs);
                    }
                }
            }

        // pairs across two classes: each box of the smaller one looks at the other's boxes in the cells around
        // its own that they can reach it from (boxes fit in a cell, so none further away than the next cell);
        // a crowd that meets only a few shots is then never walked cell by cell
        ulong[] drives = _classDrives;
        float[] reachX = _classReachX, reachY = _classReachY;
        ulong anyDrives = 0;
        for (int a = 0; a < classes; a++)
        {
            ulong d = 0;
            float rx = 0, ry = 0;
            for (ulong m = meets[a] & ~(1ul << a); m != 0; m &= m - 1)
            {
                int b = BitOperations.TrailingZeroCount(m);
                if (_classCount[a] < _classCount[b] || (_classCount[a] == _classCount[b] && a < b))
                {
                    d |= 1ul << b;
                    rx = MathF.Max(rx, spanX[b]);
                    ry = MathF.Max(ry, spanY[b]);
                }
            }
            drives[a] = d;
            // how far left of and below a box the low corner of a box it meets may lie, with room for rounding
            reachX[a] = rx * 1.01f + cell * 0.01f;
            reachY[a] = ry * 1.01f + cell * 0.01f;
            anyDrives |= d;
        }
        if (anyDrives != 0)
            for (int i = 0; i < n; i++)
            {
                ulong others = drives[classOf[i]];
                if (others == 0 || bucketOf[i] < 0) continue;
                // only the cells where the low corner of a box it meets can lie
                int a = classOf[i];
                int xFrom = Cell(x0[i] - reachX[a], bx0, inv, cols), xEnd = Cell(x1[i], bx0, inv, cols);
                int yFrom = Cell(y0[i] - reachY[a], by0, inv, rows), yEnd = Cell(y1[i], by0, inv, rows);
                var box = new Box(x0[i], y0[i], x1[i], y1[i]);
                for (int y = yFrom; y <= yEnd; y++)
                    for (int x = xFrom; x <= xEnd; x++)
                    {
                        int o = y * cols + x;
                        for (ulong m = others & present[o]; m != 0; m &= m - 1)
                            Around(i, box, o * classes + BitOperations.TrailingZeroCount(m), pairs);
                    }
            }

        for (int b = 0; b < bigCount; b++)
        {
            int i = big[b];
            ulong meetsI = meets[classOf[i]];
            for (int j = 0; j < n; j++)
            {
                if (j == i || (meetsI & (1ul << classOf[j])) == 0 || !(j < i ? Meets(x0, y0, x1, y1, j, i) : Meets(x0, y0, x1, y1, i, j))) continue;
                if (j < i)
                {
                    if (bucketOf[j] >= 0) pairs.Add(Key(j, i)); // big-big pairs are added once, by the lower
                }
                else pairs.Add(Key(i, j));
            }
        }
        SortPairs(n, pairs);
    }

    int BucketStart(int b) => b == 0 ? 0 : _bucketEnd[b - 1];

    /// <summary>Pairs within one bucket (its boxes ascending).</summary>
    void Within(int bucket, List<long> pairs)
    {
        int[] items = _items;
        Box[] packed = _packed;
        int from = BucketStart(bucket), end = _bucketEnd[bucket];
        for (int a = from; a < end; a++)
        {
            var box = packed[a];
            for (int k = a + 1; k < end; k++)
            {
                // the boxes first: classes that meet have already passed most of the filter
                if (!box.Overlaps(packed[k])) continue;
                int i = items[a], j = items[k];
                if (_filter.Accepts(i, j)) pairs.Add(Key(i, j));
            }
        }
    }

    /// <summary>Pairs between a bucket and the bucket of its own class in cell <paramref name="other"/>.</summary>
    void Beside(int bucket, int cls, int other, int classes, List<long> pairs)
    {
        if ((_cellClasses[other] & (1ul << cls)) != 0) Across(bucket, other * classes + cls, pairs);
    }

    /// <summary>Pairs between box <paramref name="i"/> and the boxes of a bucket of another class.</summary>
    void Around(int i, in Box box, int bucket, List<long> pairs)
    {
        int[] items = _items;
        Box[] packed = _packed;
        for (int k = BucketStart(bucket), end = _bucketEnd[bucket]; k < end; k++)
        {
            if (!box.Overlaps(packed[k])) continue;
            int j = items[k];
            int lo = Math.Min(i, j), hi = Math.Max(i, j);
            if (_filter.Accepts(lo, hi)) pairs.Add(Key(lo, hi));
        }
    }

    long[] _sorted = Array.Empty<long>();
    int[] _firstCount = Array.Empty<int>();

    /// <summary>
    /// Ascending order without a comparison sort: the pairs are bucketed by their first box (a counting
    /// sort over box indices), then each bucket, usually a box's few neighbours, is put in order by insertion.
    /// </summary>
    void SortPairs(int n, List<long> pairs)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pairs);
        int m = span.Length;
        if (m < 2) return;
        if (_firstCount.Length < n + 1) _firstCount = new int[Math.Max(n + 1, _firstCount.Length * 2)];
        else Array.Clear(_firstCount, 0, n + 1);
        if (_sorted.Length < m) _sorted = new long[Math.Max(m, _sorted.Length * 2)];
        int[] start = _firstCount;
        long[] sorted = _sorted;
        for (int k = 0; k < m; k++) start[(int)(span[k] >> 32) + 1]++;
        for (int i = 0; i < n; i++) start[i + 1] += start[i];
        for (int k = 0; k < m; k++) sorted[start[(int)(span[k] >> 32)]++] = span[k];
        // start[i] is now the end of bucket i, the start of bucket i + 1
        int from = 0;
        for (int i = 0; i < n; i++)
        {
            int end = start[i];
            if (end - from > 32) sorted.AsSpan(from, end - from).Sort(); // a big box meeting a crowd
            else for (int a = from + 1; a < end; a++)
            {
                long key = sorted[a];
                int b = a - 1;
                while (b >= from && sorted[b] > key) { sorted[b + 1] = sorted[b]; b--; }
                sorted[b + 1] = key;
            }
            from = end;
        }
        sorted.AsSpan(0, m).CopyTo(span);
    }

    /// <summary>Pairs between the boxes of two buckets.</summary>
    void Across(int bucket, int other, List<long> pairs)
    {
        int[] items = _items;
        Box[] packed = _packed;
        int from = BucketStart(bucket), end = _bucketEnd[bucket];
        int oFrom = BucketStart(other), oEnd = _bucketEnd[other];
        for (int a = from; a < end; a++)
        {
            var box = packed[a];
            for (int k = oFrom; k < oEnd; k++)
            {
                if (!box.Overlaps(packed[k])) continue;
                int i = items[a], j = items[k];
                if (i > j) (i, j) = (j, i);
                if (_filter.Accepts(i, j)) pairs.Add(Key(i, j));
            }
        }
    }

    static int Cell(float v, float origin, float inv, int count) => Math.Clamp((int)((v - origin) * inv), 0, count - 1);
}
