namespace Quillfen.Combat;

/// <summary>
/// The index's slots bucketed by side and scene position in a uniform grid over the positions' bounds, one
/// layer per side, rebuilt with each sync; a position outside the bounds goes to the nearest edge cell, which
/// a box reaching past that edge covers too. A unit that leaves its cell or side between builds, or has a
/// side of no layer, is kept on a list of movers instead, which every search looks at.
/// </summary>
static class SeekerGrid
{
    /// <summary>The cell side: about a melee search box, so most searches cover a few cells.</summary>
    const float CellSize = 2f;
    const int MaxCells = 1 << 16;

    const int Layers = 3;

    /// <summary>-1 for the slots of no cell; else the layer's first cell plus the cell.</summary>
    static int[] _cellOf = Array.Empty<int>();
    static int[] _movedAt = Array.Empty<int>();
    static int[] _moved = Array.Empty<int>();
    static int _movedCount;
    static int[] _start = new int[2];
    static int[] _items = Array.Empty<int>();
    static int[] _fill = Array.Empty<int>();
    static int _nx = 1, _ny = 1, _cells = 1;
    static double _minX, _minY, _inv;
    static int _build;

    public static void Grow(int size)
    {
        Array.Resize(ref _cellOf, size);
        Array.Resize(ref _movedAt, size);
        Array.Resize(ref _moved, size);
        Array.Resize(ref _items, size);
    }

    static int Layer(BattleSide side) => side switch
    {
        BattleSide.Neutral => 0,
        BattleSide.Ally => 1,
        BattleSide.Enemy => 2,
        _ => -1,
    };

    static readonly BattleSide[] LayerSides = { BattleSide.Neutral, BattleSide.Ally, BattleSide.Enemy };

    public static void Build(float[] xs, float[] ys, BattleSide[] sides, int slots)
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
        _cells = _nx * _ny;
        int cells = _cells * Layers;
        if (_start.Length < cells + 1) _start = new int[Math.Max(cells + 1, _start.Length * 2)];
        var start = _start;
        Array.Clear(start, 0, cells + 1);
        int movers = 0;
        for (int s = 0; s < slots; s++)
        {
            int c = Key(xs[s], ys[s], sides[s]);
            _cellOf[s] = c;
            if (c >= 0) start[c + 1]++;
            else if (c == NoLayer)
            {
                _movedAt[s] = _build;
                _moved[movers++] = s;
            }
        }
        _movedCount = movers;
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

    /// <summary>A slot's body or side changed between builds; off its cell, it joins the movers.</summary>
    public static void Moved(int s, float x, float y, BattleSide side)
    {
        if (_movedAt[s] == _build || Key(x, y, side) == _cellOf[s]) return;
        _movedAt[s] = _build;
        _moved[_movedCount++] = s;
    }

    /// <summary>Not a position (never in range): no cell.</summary>
    const int Nowhere = -1;
    /// <summary>A side without a layer: a mover for the whole build.</summary>
    const int NoLayer = -2;

    static int Key(float x, float y, BattleSide side)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return Nowhere;
        int layer = Layer(side);
        if (layer < 0) return NoLayer;
        return layer * _cells + Clamp((x - _minX) * _inv, _nx) + _nx * Clamp((y - _minY) * _inv, _ny);
    }

    static int Clamp(double v, int n)
    {
        v = Math.Floor(v);
        if (!(v > 0)) return 0;
        if (v >= n - 1) return n - 1;
        return (int)v;
    }

    /// <summary>
    /// Visits every slot of the given sides that may lie within the box: those bucketed in the cells the box
    /// covers, then the movers bucketed elsewhere. Each slot at most once; the caller tests each one itself.
    /// </summary>
    public ref struct Cursor
    {
        readonly int _x0, _x1, _y0, _y1;
        readonly BattleSide _sides;
        int _layer, _cx, _cy, _k, _end, _m;

        public Cursor(float cx, float cy, float boxX, float boxY, BattleSide sides)
        {
            // a little wider than the box, so a float rounding never leaves out a cell the test accepts
            double mx = boxX * 1e-5 + 1e-6, my = boxY * 1e-5 + 1e-6;
            _x0 = Clamp(((double)cx - boxX - mx - _minX) * _inv, _nx);
            _x1 = Clamp(((double)cx + boxX + mx - _minX) * _inv, _nx);
            _y0 = Clamp(((double)cy - boxY - my - _minY) * _inv, _ny);
            _y1 = Clamp(((double)cy + boxY + my - _minY) * _inv, _ny);
            if (_x1 < _x0) _x1 = _x0;
            if (_y1 < _y0) _y1 = _y0;
            _sides = sides;
            _layer = -1;
            _cx = _x1;
            _cy = _y1;
            _k = _end = 0;
            _m = 0;
        }

        /// <summary>Whether a slot bucketed under <paramref name="key"/> is one this cursor visits in the cells.</summary>
        readonly bool Covers(int key)
        {
            if (key < 0) return false;
            int layer = key / _cells, c = key - layer * _cells;
            if ((LayerSides[layer] & _sides) == 0) return false;
            int x = c % _nx, y = c / _nx;
            return x >= _x0 && x <= _x1 && y >= _y0 && y <= _y1;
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
                if (_layer < Layers)
                {
                    if (++_cx > _x1)
                    {
                        _cx = _x0;
                        if (++_cy > _y1)
                        {
                            _cy = _y0;
                            do _layer++;
                            while (_layer < Layers && (LayerSides[_layer] & _sides) == 0);
                        }
                    }
                    if (_layer < Layers)
                    {
                        int c = _layer * _cells + _cy * _nx + _cx;
                        _k = _start[c];
                        _end = _start[c + 1];
                        continue;
                    }
                }
                while (_m < _movedCount)
                {
                    int s = _moved[_m++];
                    if (Covers(_cellOf[s])) continue;
                    slot = s;
                    return true;
                }
                slot = -1;
                return false;
            }
        }
    }
}
