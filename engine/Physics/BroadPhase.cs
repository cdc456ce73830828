namespace Engine.Physics;

public enum BroadPhaseMode
{
    /// <summary>Uniform grid sized from the boxes: near-linear in the number of colliders.</summary>
    Grid,
    /// <summary>Every pair tested: the reference the grid must match, and a baseline for measuring it.</summary>
    AllPairs,
}

/// <summary>
/// Finds the pairs of overlapping boxes (edges touching count). Pairs come out as (i &lt;&lt; 32 | j) with
/// i &lt; j, sorted, so both modes give the same list in the same order.
/// </summary>
internal sealed class BroadPhase
{
    // a box over this many cells is tested against everyone instead of filling the grid
    const int MaxCellsPerBox = 16;

    int[] _cellStart = Array.Empty<int>();
    int[] _cellItems = Array.Empty<int>();
    int[] _big = Array.Empty<int>();
    int[] _cellOf = Array.Empty<int>(); // per box: first and last cell column, first and last cell row

    public static bool Overlaps(float[] x0, float[] y0, float[] x1, float[] y1, int i, int j) =>
        x0[i] <= x1[j] && x0[j] <= x1[i] && y0[i] <= y1[j] && y0[j] <= y1[i];

    public void Find(BroadPhaseMode mode, int n, float[] x0, float[] y0, float[] x1, float[] y1, List<long> pairs)
    {
        pairs.Clear();
        if (n < 2) return;
        if (mode == BroadPhaseMode.AllPairs) AllPairs(n, x0, y0, x1, y1, pairs);
        else Grid(n, x0, y0, x1, y1, pairs);
    }

    static void AllPairs(int n, float[] x0, float[] y0, float[] x1, float[] y1, List<long> pairs)
    {
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                if (Overlaps(x0, y0, x1, y1, i, j)) pairs.Add(Key(i, j));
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
        // cells about the size of an average box, but never many more cells than boxes
        float cell = MathF.Max((float)(span / n), MathF.Sqrt(w * h / (4f * n)));
        cell = MathF.Max(cell, MathF.Max(w, h) / 4096f);
        if (!(cell > 0)) cell = 1;
        float inv = 1f / cell;
        int cols = Math.Clamp((int)(w * inv) + 1, 1, 4096), rows = Math.Clamp((int)(h * inv) + 1, 1, 4096);
        int cells = cols * rows;

        if (_cellStart.Length < cells + 1) _cellStart = new int[cells + 1];
        else Array.Clear(_cellStart, 0, cells + 1);
        if (_big.Length < n) _big = new int[n];
        if (_cellOf.Length < 4 * n) _cellOf = new int[4 * n];
        int[] cellStart = _cellStart, big = _big, cellOf = _cellOf;
        int bigCount = 0;

        // PERF: each box's cell range is computed once and kept for the fill pass
        int total = 0;
        for (int i = 0; i < n; i++)
        {
            int cx0 = Cell(x0[i], bx0, inv, cols), cx1 = Cell(x1[i], bx0, inv, cols);
            int cy0 = Cell(y0[i], by0, inv, rows), cy1 = Cell(y1[i], by0, inv, rows);
            cellOf[4 * i] = cx0; cellOf[4 * i + 1] = cx1; cellOf[4 * i + 2] = cy0; cellOf[4 * i + 3] = cy1;
            int covered = (cx1 - cx0 + 1) * (cy1 - cy0 + 1);
            if (covered > MaxCellsPerBox) { big[bigCount++] = i; continue; }
            for (int cy = cy0; cy <= cy1; cy++)
                for (int cx = cx0; cx <= cx1; cx++)
                    cellStart[cy * cols + cx + 1]++;
            total += covered;
        }
        for (int c = 0; c < cells; c++) cellStart[c + 1] += cellStart[c];
        if (_cellItems.Length < total) _cellItems = new int[Math.Max(total, _cellItems.Length * 2)];
        int[] items = _cellItems;

        // fill in box order, so each cell lists its boxes ascending; cellStart[c] ends up at the end of c
        for (int i = 0, b = 0; i < n; i++)
        {
            if (b < bigCount && big[b] == i) { b++; continue; }
            int cx0 = cellOf[4 * i], cx1 = cellOf[4 * i + 1], cy0 = cellOf[4 * i + 2], cy1 = cellOf[4 * i + 3];
            for (int cy = cy0; cy <= cy1; cy++)
                for (int cx = cx0; cx <= cx1; cx++)
                    items[cellStart[cy * cols + cx]++] = i;
        }

        int start = 0;
        for (int c = 0; c < cells; c++)
        {
            int end = cellStart[c];
            for (int a = start; a < end; a++)
            {
                int i = items[a];
                for (int k = a + 1; k < end; k++)
                {
                    int j = items[k];
                    if (!Overlaps(x0, y0, x1, y1, i, j)) continue;
                    // a pair shares several cells; only the one holding the low corner of the overlap reports it
                    int ox = Math.Max(cellOf[4 * i], cellOf[4 * j]), oy = Math.Max(cellOf[4 * i + 2], cellOf[4 * j + 2]);
                    if (oy * cols + ox == c) pairs.Add(Key(i, j));
                }
            }
            start = end;
        }

        for (int b = 0; b < bigCount; b++)
        {
            int i = big[b];
            for (int j = 0; j < n; j++)
            {
                if (j == i || !Overlaps(x0, y0, x1, y1, i, j)) continue;
                if (j < i)
                {
                    if (!IsBig(j, b)) pairs.Add(Key(j, i)); // big-big pairs are added once, by the lower
                }
                else pairs.Add(Key(i, j));
            }
        }
        pairs.Sort();
    }

    static int Cell(float v, float origin, float inv, int count) => Math.Clamp((int)((v - origin) * inv), 0, count - 1);

    bool IsBig(int j, int below)
    {
        for (int b = 0; b < below; b++)
            if (_big[b] == j) return true;
        return false;
    }
}
