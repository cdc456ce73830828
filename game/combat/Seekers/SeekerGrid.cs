namespace Quillfen.Combat;

/// <summary>
/// The index's slots bucketed by scene position in a uniform grid over the positions' bounds, rebuilt with
/// each sync; a position outside the bounds goes to the nearest edge cell, which a box reaching past that
/// edge covers too. A unit that leaves its cell between builds is kept on a list of movers instead.
/// </summary>
static class SeekerGrid
{
    /// <summary>The cell side: about a melee search box, so most searches cover a few cells.</summary>
    const float CellSize = 2f;
    const int MaxCells = 1 << 16;

    static int[] _cellOf = Array.Empty<int>();
    static int[] _movedAt = Array.Empty<int>();
    static int[] _moved = Array.Empty<int>();
    static int _movedCount;
    static int[] _start = new int[2];
    static int[] _items = Array.Empty<int>();
    static int[] _fill = Array.Empty<int>();
    static int _nx = 1, _ny = 1;
    static double _minX, _minY, _inv;
    static int _build;

    public static void Grow(int size)
    {
        Array.Resize(ref _cellOf, size);
        Array.Resize(ref _movedAt, size);
        Array.Resize(ref _moved, size);
        Array.Resize(ref _items, size);
    }

    public static void Build(float[] xs, float[] ys, int slots)
    {
        _build++;
        _movedCount = 0;
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        for (int s = 0; s < slots; s++)
        {
            float x = xs[s], y = ys[s];
            if (!float.IsFinite(x) || !float.IsFinite(y)) continue;
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            if (y < minY) minY = y;
            if (y > maxY) maxY = y;
        }
        if (minX > maxX)
        {
            minX = maxX = minY = maxY = 0;
        }
        double w = (double)maxX - minX, h = (double)maxY - minY;
        double size = CellSize;
        if (w / size * (h / size) > MaxCells) size = Math.Sqrt(w * h / MaxCells);
        _inv = 1 / size;
        _minX = minX;
        _minY = minY;
        _nx = Math.Min(MaxCells, (int)(w * _inv) + 1);
        _ny = Math.Max(1, Math.Min(MaxCells / _nx, (int)(h * _inv) + 1));
        int cells = _nx * _ny;
        if (_start.Length < cells + 1) _start = new int[Math.Max(cells + 1, _start.Length * 2)];
        var start = _start;
        Array.Clear(start, 0, cells + 1);
        for (int s = 0; s < slots; s++)
        {
            int c = Cell(xs[s], ys[s]);
            _cellOf[s] = c;
            if (c >= 0) start[c + 1]++;
        }
        for (int c = 0; c < cells; c++) start[c + 1] += start[c];
        if (_fill.Length < cells) _fill = new int[Math.Max(cells, _fill.Length * 2)];
        var fill = _fill;
        Array.Copy(start, fill, cells);
        // ascending, so each cell lists its slots in slot order
        for (int s = 0; s < slots; s++)
        {
            int c = _cellOf[s];
            if (c >= 0) _items[fill[c]++] = s;
        }
    }

    /// <summary>A slot's body moved between builds; off its cell, it joins the movers.</summary>
    public static void Moved(int s, float x, float y)
    {
        if (_movedAt[s] == _build || Cell(x, y) == _cellOf[s]) return;
        _movedAt[s] = _build;
        _moved[_movedCount++] = s;
    }

    static int Cell(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return -1;
        return Clamp((x - _minX) * _inv, _nx) + _nx * Clamp((y - _minY) * _inv, _ny);
    }

    static int Clamp(double v, int n)
    {
        v = Math.Floor(v);
        if (!(v > 0)) return 0;
        if (v >= n - 1) return n - 1;
        return (int)v;
    }

    /// <summary>
    /// Visits every slot that may lie within the box: those bucketed in the cells the box covers, then the
    /// movers bucketed elsewhere. Each slot at most once; the caller tests each one itself.
    /// </summary>
    public ref struct Cursor
    {
        readonly int _x0, _x1, _y0, _y1;
        int _cx, _cy, _k, _end, _m;

        public Cursor(float cx, float cy, float boxX, float boxY)
        {
            // a little wider than the box, so a float rounding never leaves out a cell the test accepts
            double mx = boxX * 1e-5 + 1e-6, my = boxY * 1e-5 + 1e-6;
            _x0 = Clamp(((double)cx - boxX - mx - _minX) * _inv, _nx);
            _x1 = Clamp(((double)cx + boxX + mx - _minX) * _inv, _nx);
            _y0 = Clamp(((double)cy - boxY - my - _minY) * _inv, _ny);
            _y1 = Clamp(((double)cy + boxY + my - _minY) * _inv, _ny);
            if (_x1 < _x0) _x1 = _x0;
            if (_y1 < _y0) _y1 = _y0;
            _cx = _x0;
            _cy = _y0;
            int c = _cy * _nx + _cx;
            _k = _start[c];
            _end = _start[c + 1];
            _m = 0;
        }

        public bool Next(out int slot)
        {
            while (true)
            {
                if (_k < _end)
                {
                    slot = _items[_k++];
                    return true;
                }
                if (_cy <= _y1)
                {
                    if (++_cx > _x1)
                    {
                        _cx = _x0;
                        _cy++;
                    }
                    if (_cy <= _y1)
                    {
                        int c = _cy * _nx + _cx;
                        _k = _start[c];
                        _end = _start[c + 1];
                        continue;
                    }
                }
                while (_m < _movedCount)
                {
                    int s = _moved[_m++];
                    int c = _cellOf[s];
                    if (c >= 0)
                    {
                        int x = c % _nx, y = c / _nx;
                        if (x >= _x0 && x <= _x1 && y >= _y0 && y <= _y1) continue;
                    }
                    slot = s;
                    return true;
                }
                slot = -1;
                return false;
            }
        }
    }
}
