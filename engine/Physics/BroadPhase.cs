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
        int bigCount = 0;

        int CellX(float x) => Math.Clamp((int)((x - bx0) * inv), 0, cols - 1);
        int CellY(float y) => Math.Clamp((int)((y - by0) * inv), 0, rows - 1);

        int total = 0;
        for (int i = 0; i < n; i++)
        {
            int cx0 = CellX(x0[i]), cx1 = CellX(x1[i]), cy0 = CellY(y0[i]), cy1 = CellY(y1[i]);
            int covered = (cx1 - cx0 + 1) * (cy1 - cy0 + 1);
            if (covered > MaxCellsPerBox) { _big[bigCount++] = i; continue; }
            for (int cy = cy0; cy <= cy1; cy++)
                for (int cx = cx0; cx <= cx1; cx++)
                    _cellStart[cy * cols + cx + 1]++;
            total += covered;
        }
        for (int c = 0; c < cells; c++) _cellStart[c + 1] += _cellStart[c];
        if (_cellItems.Length < total) _cellItems = new int[Math.Max(total, _cellItems.Length * 2)];

        // fill in box order, so each cell lists its boxes ascending; _cellStart[c] runs up to the end of c
        for (int i = 0, b = 0; i < n; i++)
        {
            if (b < bigCount && _big[b] == i) { b++; continue; }
            int cx0 = CellX(x0[i]), cx1 = CellX(x1[i]), cy0 = CellY(y0[i]), cy1 = CellY(y1[i]);
            for (int cy = cy0; cy <= cy1; cy++)
                for (int cx = cx0; cx <= cx1; cx++)
                    _cellItems[_cellStart[cy * cols + cx]++] = i;
        }

        int start = 0;
        for (int c = 0; c < cells; c++)
        {
            int end = _cellStart[c];
            for (int a = start; a < end; a++)
            {
                int i = _cellItems[a];
                for (int k = a + 1; k < end; k++)
                {
                    int j = _cellItems[k];
                    if (!Overlaps(x0, y0, x1, y1, i, j)) continue;
                    // a pair shares several cells; only the one holding the low corner of the overlap reports it
                    int owner = CellY(MathF.Max(y0[i], y0[j])) * cols + CellX(MathF.Max(x0[i], x0[j]));
                    if (owner == c) pairs.Add(Key(i, j));
                }
            }
            start = end;
        }

        for (int b = 0; b < bigCount; b++)
        {
            int i = _big[b];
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

    bool IsBig(int j, int below)
    {
        for (int b = 0; b < below; b++)
            if (_big[b] == j) return true;
        return false;
    }
}
