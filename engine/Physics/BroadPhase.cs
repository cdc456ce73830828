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
}

/// <summary>
/// Finds the pairs of overlapping boxes (edges touching count) that the filter lets meet. Pairs come out
/// as (i &lt;&lt; 32 | j) with i &lt; j, sorted, so both modes give the same list in the same order.
/// </summary>
internal sealed class BroadPhase
{
    PairFilter _filter;

    int[] _cellStart = Array.Empty<int>();
    int[] _cellItems = Array.Empty<int>();
    int[] _big = Array.Empty<int>();
    int[] _cellOf = Array.Empty<int>(); // per box: its cell, -1 for a box tested against everyone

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

    void Grid(int n, float[] x0, float[] y0, float[] x1, float[] y1, List<long> pairs)
    {
        float bx0 = float.MaxValue, by0 = float.MaxValue, bx1 = float.MinValue, by1 = float.MinValue;
        double span = 0;
        for (int i = 0; i < n; i++)
        {
            bx0 = MathF.Min(bx0, x0[i]); by0 = MathF.Min(by0, y0[i]);
            bx1 = MathF.Max(bx1, x1[i]); by1 = MathF.Max(by1, y1[i]);
            span += MathF.Max(x1[i] - x0[i], y1[i] - y0[i]);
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

        if (_cellStart.Length < cells + 1) _cellStart = new int[cells + 1];
        else Array.Clear(_cellStart, 0, cells + 1);
        if (_big.Length < n) _big = new int[n];
        if (_cellOf.Length < n) _cellOf = new int[n];
        if (_cellItems.Length < n) _cellItems = new int[n];
        int[] cellStart = _cellStart, big = _big, cellOf = _cellOf, items = _cellItems;
        int bigCount = 0;

        for (int i = 0; i < n; i++)
        {
            if (x1[i] - x0[i] > fits || y1[i] - y0[i] > fits) { big[bigCount++] = i; cellOf[i] = -1; continue; }
            int c = Cell(y0[i], by0, inv, rows) * cols + Cell(x0[i], bx0, inv, cols);
            cellOf[i] = c;
            cellStart[c + 1]++;
        }
        for (int c = 0; c < cells; c++) cellStart[c + 1] += cellStart[c];
        // fill in box order, so each cell lists its boxes ascending; cellStart[c] ends up at the end of c
        for (int i = 0; i < n; i++)
            if (cellOf[i] >= 0) items[cellStart[cellOf[i]]++] = i;

        int start = 0;
        for (int c = 0; c < cells; c++)
        {
            int end = cellStart[c];
            if (end == start) continue;
            int cx = c % cols, cy = c / cols;
            for (int a = start; a < end; a++)
            {
                int i = items[a];
                for (int k = a + 1; k < end; k++)
                {
                    int j = items[k];
                    if (Meets(x0, y0, x1, y1, i, j)) pairs.Add(Key(i, j));
                }
            }
            // each pair of neighbouring cells once: east, and the three above
            if (cx + 1 < cols) Across(start, end, c + 1, x0, y0, x1, y1, pairs);
            if (cy + 1 < rows)
            {
                if (cx > 0) Across(start, end, c + cols - 1, x0, y0, x1, y1, pairs);
                Across(start, end, c + cols, x0, y0, x1, y1, pairs);
                if (cx + 1 < cols) Across(start, end, c + cols + 1, x0, y0, x1, y1, pairs);
            }
            start = end;
        }

        for (int b = 0; b < bigCount; b++)
        {
            int i = big[b];
            for (int j = 0; j < n; j++)
            {
                if (j == i || !Meets(x0, y0, x1, y1, i, j)) continue;
                if (j < i)
                {
                    if (cellOf[j] >= 0) pairs.Add(Key(j, i)); // big-big pairs are added once, by the lower
                }
                else pairs.Add(Key(i, j));
            }
        }
        SortPairs(n, pairs);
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

    /// <summary>Pairs between the boxes items[start..end) and those of cell <paramref name="other"/> (already filled, its end in _cellStart).</summary>
    void Across(int start, int end, int other, float[] x0, float[] y0, float[] x1, float[] y1, List<long> pairs)
    {
        int[] items = _cellItems;
        int oStart = other == 0 ? 0 : _cellStart[other - 1], oEnd = _cellStart[other];
        if (oStart == oEnd) return;
        for (int a = start; a < end; a++)
        {
            int i = items[a];
            for (int k = oStart; k < oEnd; k++)
            {
                int j = items[k];
                if (Meets(x0, y0, x1, y1, i, j)) pairs.Add(i < j ? Key(i, j) : Key(j, i));
            }
        }
    }

    static int Cell(float v, float origin, float inv, int count) => Math.Clamp((int)((v - origin) * inv), 0, count - 1);
}
