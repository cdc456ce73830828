using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quillfen.Combat;

/// <summary>
/// The index's slots bucketed by side and scene position in a uniform grid over the positions' bounds, one
/// layer per side, rebuilt with a step's first sync. A unit that leaves its cell, its side or the bounds between builds,
/// that has a side of no layer, or whose ground position strays from its scene position, is kept on a list of
/// movers instead, which every search looks at. So a listed unit lies in its cell, and its ground position
/// (what the weights are taken from) within <see cref="_slack"/> of it.
/// </summary>
static class SeekerGrid
{
    /// <summary>The cell side: about a melee search box, so most searches cover a few cells.</summary>
    const float CellSize = 2f;
    const int MaxCells = 1 << 16;
    const int Layers = 3;
    /// <summary>A ground position farther than this from the scene position makes a unit a mover.</summary>
    const float MaxSlack = 1f;

    /// <summary>A non-negative key for the slots listed in a cell: the layer's first cell plus the cell.</summary>
    static int[] _cellOf = Array.Empty<int>();
    static int[] _movedAt = Array.Empty<int>();
    static int[] _moved = Array.Empty<int>();
    static int _movedCount;
    static int[] _start = new int[2];
    static Item[] _items = Array.Empty<Item>();
    /// <summary>Where a listed slot's copy stands in the items; -1 for no copy.</summary>
    static int[] _itemAt = Array.Empty<int>();
    static int[] _fill = Array.Empty<int>();
    static int _nx = 1, _ny = 1, _cells = 1;
    static float _minX, _minY, _maxX, _maxY;
    static double _inv, _size;
    static double _slack;
    static int _build;

    public static void Grow(int size)
    {
        Array.Resize(ref _cellOf, size);
        Array.Resize(ref _movedAt, size);
        Array.Resize(ref _moved, size);
        Array.Resize(ref _items, size);
        int old = _itemAt.Length;
        Array.Resize(ref _itemAt, size);
        Array.Fill(_itemAt, -1, old, size - old);
    }

    /// <summary>Drops every copy (the index forgot its slots).</summary>
    public static void Forget() => Array.Fill(_itemAt, -1);

    /// <summary>
    /// A listed slot with a copy of what the range tests read, so a search tests the units of a cell in one
    /// run of memory. The copy follows the slot's position; a mover's or a gone unit's copy has no position.
    /// </summary>
    public struct Item
    {
        public int Slot;
        public float X, Y;
        public CombatEntityTag Tag;
        public Vector2 Body;
        /// <summary>The ground position (the weight's), current for a unit whose scene object is there.</summary>
        public float GX, GY;
        public int UId;
    }

    static int Layer(BattleSide side) => side switch
    {
        BattleSide.Neutral => 0,
        BattleSide.Ally => 1,
        BattleSide.Enemy => 2,
        _ => -1,
    };

    static readonly BattleSide[] LayerSides = { BattleSide.Neutral, BattleSide.Ally, BattleSide.Enemy };

    // once a step over every slot: compiled optimized from the start, as a per-step method tiers up late
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Build(float[] xs, float[] ys, float[] gxs, float[] gys, BattleSide[] sides, CombatEntityTag[] tags,
        Vector2[] bodies, int[] uids, int slots)
    {
        _build++;
        _movedCount = 0;
        // the bounds of what stands on the field: a shot flown far off would stretch the grid thin, so it
        // is left out and searched as a mover
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        for (int pass = 0; pass < 2 && minX > maxX; pass++)
        {
            for (int s = 0; s < slots; s++)
            {
                float x = xs[s], y = ys[s];
                if (!float.IsFinite(x) || !float.IsFinite(y)) continue;
                if (pass == 0 && tags[s] == CombatEntityTag.Projectile) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
            }
        }
        if (minX > maxX)
        {
            minX = maxX = minY = maxY = 0;
        }
        double w = (double)maxX - minX, h = (double)maxY - minY;
        // a few cells per unit at most, so a build stays in proportion to the units
        int maxCells = Math.Min(MaxCells, 64 + 4 * slots);
        double size = Math.Max(CellSize, Math.Max(w, h) / maxCells);
        if (w / size * (h / size) > maxCells) size = Math.Sqrt(w * h / maxCells);
        // every position within the bounds falls inside its cell (a search bounds weights by the cells)
        int nx, ny;
        while (true)
        {
            nx = (int)(w / size) + 1;
            ny = (int)(h / size) + 1;
            if ((long)nx * ny <= maxCells) break;
            size *= 1.25;
        }
        _size = size;
        _inv = 1 / size;
        _minX = minX;
        _minY = minY;
        _maxX = maxX;
        _maxY = maxY;
        _nx = nx;
        _ny = ny;
        _cells = _nx * _ny;
        int cells = _cells * Layers;
        if (_start.Length < cells + 1) _start = new int[Math.Max(cells + 1, _start.Length * 2)];
        var start = _start;
        Array.Clear(start, 0, cells + 1);
        int movers = 0, build = _build;
        double inv = _inv, slack = 0;
        var cellOf = _cellOf;
        var movedAt = _movedAt;
        var moved = _moved;
        for (int s = 0; s < slots; s++)
        {
            // as Key, on locals
            float x = xs[s], y = ys[s];
            int c;
            if (!float.IsFinite(x) || !float.IsFinite(y)) c = Nowhere;
            else
            {
                int layer = Layer(sides[s]);
                if (layer < 0 || x < minX || x > maxX || y < minY || y > maxY) c = Unlisted;
                else
                {
                    c = layer * _cells + Clamp((x - minX) * inv, nx) + nx * Clamp((y - minY) * inv, ny);
                    double off = Math.Max(Math.Abs((double)gxs[s] - x), Math.Abs((double)gys[s] - y));
                    if (!(off <= MaxSlack)) c = Strayed;
                    else if (off > slack) slack = off;
                }
            }
            cellOf[s] = c;
            if (c >= 0) start[c + 1]++;
            else if (c != Nowhere)
            {
                movedAt[s] = build;
                moved[movers++] = s;
            }
        }
        _slack = slack;
        _movedCount = movers;
        for (int c = 0; c < cells; c++) start[c + 1] += start[c];
        if (_fill.Length < cells) _fill = new int[Math.Max(cells, _fill.Length * 2)];
        var fill = _fill;
        Array.Copy(start, fill, cells);
        var items = _items;
        var itemAt = _itemAt;
        for (int s = 0; s < slots; s++)
        {
            int c = cellOf[s];
            if (c < 0)
            {
                itemAt[s] = -1;
                continue;
            }
            int at = fill[c]++;
            itemAt[s] = at;
            items[at] = new Item { Slot = s, X = xs[s], Y = ys[s], Tag = tags[s], Body = bodies[s], GX = gxs[s], GY = gys[s], UId = uids[s] };
        }
    }

    /// <summary>A slot's side changed between builds; off its cell, it joins the movers.</summary>
    public static void Moved(int s, float x, float y, BattleSide side)
    {
        if (_movedAt[s] == _build) return;
        int key = Key(x, y, side);
        if (key != _cellOf[s] && key != Nowhere) Add(s);
    }

    /// <summary>Takes the position off a slot's copy: no search meets it in the cells.</summary>
    static void Hide(int s)
    {
        int at = _itemAt[s];
        if (at >= 0) _items[at].X = float.NaN;
    }

    /// <summary>A slot's position changed between builds; off its cell, or its ground position astray, it joins the movers.</summary>
    public static void Moved(int s, float x, float y, float gx, float gy, BattleSide side)
    {
        if (_movedAt[s] == _build) return;
        int key = Key(x, y, side);
        if (key == Nowhere)
        {
            Hide(s); // never in range: the search need not find it
            return;
        }
        double off = Math.Max(Math.Abs((double)gx - x), Math.Abs((double)gy - y));
        if (!(off <= MaxSlack) || key != _cellOf[s])
        {
            Add(s);
            return;
        }
        if (off > _slack) _slack = off;
        ref var item = ref _items[_itemAt[s]];
        item.X = x;
        item.Y = y;
        item.GX = gx;
        item.GY = gy;
    }

    /// <summary>A slot taken by a new unit between builds is listed nowhere it stands (until it is a mover).</summary>
    public static void Taken(int s)
    {
        Hide(s);
        _itemAt[s] = -1;
        _cellOf[s] = NotListed;
    }

    static void Add(int s)
    {
        Hide(s);
        _movedAt[s] = _build;
        _moved[_movedCount++] = s;
    }

    /// <summary>Not a position (never in range): in no cell, and no mover.</summary>
    const int Nowhere = -1;
    /// <summary>A side without a layer, or a position outside the bounds: a mover.</summary>
    const int Unlisted = -2;
    /// <summary>A ground position too far from the scene position: a mover.</summary>
    const int Strayed = -3;
    /// <summary>No key matches it: the slot of a unit that came after the build.</summary>
    const int NotListed = -4;

    static int Key(float x, float y, BattleSide side)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return Nowhere;
        int layer = Layer(side);
        if (layer < 0 || x < _minX || x > _maxX || y < _minY || y > _maxY) return Unlisted;
        return layer * _cells + Clamp((x - _minX) * _inv, _nx) + _nx * Clamp((y - _minY) * _inv, _ny);
    }

    static int Clamp(double v, int n)
    {
        v = Math.Floor(v);
        if (!(v > 0)) return 0;
        if (v >= n - 1) return n - 1;
        return (int)v;
    }

    /// <summary>What a search knows of its weights, to pass over cells none of whose units could be kept.</summary>
    public enum Bound
    {
        /// <summary>Nothing: every cell the box covers is visited.</summary>
        None,
        /// <summary>The weight is at least the weighted squared ground distance less <see cref="Cursor.Offset"/>.</summary>
        Near,
        /// <summary>The weight is at least minus the weighted squared ground distance.</summary>
        Far,
    }

    /// <summary>
    /// Visits every slot of the given sides that may pass the range tests and may be kept: those bucketed in the
    /// cells the box covers whose copies pass them, then every mover, each at most once; the caller tests each
    /// one itself. With a bound, cells go nearest first (farthest first for <see cref="Bound.Far"/>), and once
    /// the caller sets <see cref="Worst"/> (the last of a full kept few) a cell whose every unit would weigh
    /// more is passed over: such a unit could not enter, nor win a tie by its id.
    /// </summary>
    public ref struct Cursor
    {
        readonly int _x0, _x1, _y0, _y1;
        readonly BattleSide _sides;
        readonly Bound _bound;
        readonly double _gx, _gy;
        readonly int _ox, _oy, _rmax;
        readonly bool _ownerInside;
        /// <summary>The kept few's last weight once they are full; until then positive infinity.</summary>
        public float Worst;
        /// <summary>For <see cref="Bound.Near"/>: how much a weight may be below the distance.</summary>
        public float Offset;
        int _r, _cx, _cy, _layer, _cell, _k, _end, _m;
        bool _cellsDone, _listed;

        /// <summary>Whether the last slot came from a cell, its copy then being <see cref="Current"/> (else it is a mover).</summary>
        public readonly bool Listed => _listed;

        /// <summary>The copy of the last slot from a cell.</summary>
        public readonly ref Item Current => ref _itemsOf[_k - 1];
        readonly Item[] _itemsOf;
        readonly int[] _startOf, _movedOf;
        readonly float _fx, _fy, _boxX, _boxY, _range, _minRange;
        readonly Vector2 _ownBody;
        readonly CombatEntityTag _tags;
        readonly int _cellCount;

        public Cursor(float cx, float cy, float boxX, float boxY, BattleSide sides, CombatEntityTag tags, float range,
            float minRange, Vector2 ownBody, Bound bound, float gx, float gy)
        {
            _fx = cx;
            _fy = cy;
            _boxX = boxX;
            _boxY = boxY;
            _tags = tags;
            _range = range;
            _minRange = minRange;
            _ownBody = ownBody;
            // a little wider than the box, so a float rounding never leaves out a cell the test accepts
            double mx = boxX * 1e-5 + 1e-6, my = boxY * 1e-5 + 1e-6;
            _x0 = Clamp(((double)cx - boxX - mx - _minX) * _inv, _nx);
            _x1 = Clamp(((double)cx + boxX + mx - _minX) * _inv, _nx);
            _y0 = Clamp(((double)cy - boxY - my - _minY) * _inv, _ny);
            _y1 = Clamp(((double)cy + boxY + my - _minY) * _inv, _ny);
            if (_x1 < _x0) _x1 = _x0;
            if (_y1 < _y0) _y1 = _y0;
            _sides = sides;
            _bound = float.IsFinite(gx) && float.IsFinite(gy) ? bound : Bound.None;
            _gx = gx;
            _gy = gy;
            // the rings go round the owner's ground cell, held inside the box
            double fx = ((double)gx - _minX) * _inv, fy = ((double)gy - _minY) * _inv;
            int ox = Clamp(fx, _nx), oy = Clamp(fy, _ny);
            _ox = Math.Clamp(ox, _x0, _x1);
            _oy = Math.Clamp(oy, _y0, _y1);
            // within its cell, the owner is at most a ring's width from anyone on the ring
            _ownerInside = fx >= 0 && fx < _nx && fy >= 0 && fy < _ny && ox == _ox && oy == _oy;
            _rmax = Math.Max(Math.Max(_ox - _x0, _x1 - _ox), Math.Max(_oy - _y0, _y1 - _oy));
            Worst = float.PositiveInfinity;
            Offset = 0;
            _r = _bound == Bound.Far ? _rmax : 0;
            _cy = Math.Max(_y0, _oy - _r);
            _cx = BeforeRow;
            _layer = Layers;
            _cell = -1;
            _k = _end = 0;
            _m = 0;
            _cellsDone = false;
            _itemsOf = _items;
            _startOf = _start;
            _movedOf = _moved;
            _cellCount = _cells;
        }

        /// <summary>The next cell of the rings in order, false after the last.</summary>
        bool NextCell()
        {
            while (true)
            {
                if (_cy <= Math.Min(_y1, _oy + _r) && NextInRow()) return true;
                if (_cy < Math.Min(_y1, _oy + _r))
                {
                    _cy++;
                    _cx = BeforeRow;
                    continue;
                }
                if (_bound == Bound.Far)
                {
                    if (--_r < 0) return false;
                }
                else if (++_r > _rmax) return false;
                _cy = Math.Max(_y0, _oy - _r);
                _cx = BeforeRow;
            }
        }

        const int BeforeRow = int.MinValue / 2;

        /// <summary>The ring's next cell in its row: along its top and bottom rows every cell, on the others its two ends.</summary>
        bool NextInRow()
        {
            int r = _r;
            if (Math.Abs(_cy - _oy) == r)
            {
                int next = Math.Max(_cx + 1, Math.Max(_x0, _ox - r));
                if (next > Math.Min(_x1, _ox + r)) return false;
                _cx = next;
                return true;
            }
            int left = _ox - r, right = _ox + r;
            if (_cx < left && left >= _x0)
            {
                _cx = left;
                return true;
            }
            if (_cx < right && right <= _x1)
            {
                _cx = right;
                return true;
            }
            return false;
        }

        /// <summary>The least weight any listed unit of cell (x, y) could have, less a margin for float rounding.</summary>
        readonly double Least(int x, int y)
        {
            double e = _slack + 1e-4;
            double lx = _minX + x * _size - e, hx = _minX + (x + 1) * _size + e;
            double ly = _minY + y * _size - e, hy = _minY + (y + 1) * _size + e;
            double r = TargetSeeker.W_H_RATIO;
            if (_bound == Bound.Near)
            {
                double dx = Math.Max(0, Math.Max(lx - _gx, _gx - hx)), dy = r * Math.Max(0, Math.Max(ly - _gy, _gy - hy));
                double d = dx * dx + dy * dy;
                return d - Offset - (1e-5 * (d + Math.Abs(Offset)) + 1e-3);
            }
            else
            {
                double dx = Math.Max(Math.Abs(lx - _gx), Math.Abs(hx - _gx)), dy = r * Math.Max(Math.Abs(ly - _gy), Math.Abs(hy - _gy));
                double d = dx * dx + dy * dy;
                return -d - (1e-5 * d + 1e-3);
            }
        }

        /// <summary>For <see cref="Bound.Far"/>, the owner inside its cell: the least weight on ring <paramref name="r"/> and within.</summary>
        readonly double RingLeastFar(int r)
        {
            double reach = (r + 1) * _size + _slack + 1e-4, rr = TargetSeeker.W_H_RATIO;
            double d = reach * reach * (1 + rr * rr);
            return -d - (1e-5 * d + 1e-3);
        }

        /// <summary>For <see cref="Bound.Near"/>: the least weight on ring <paramref name="r"/> and beyond.</summary>
        readonly double RingLeast(int r)
        {
            double gap = (r - 1) * _size - _slack - 1e-4;
            if (gap <= 0) return double.NegativeInfinity;
            double d = gap * gap; // the vertical ratio is above 1
            return d - Offset - (1e-5 * (d + Math.Abs(Offset)) + 1e-3);
        }

        public bool Next(out int slot)
        {
            while (true)
            {
                while (_k < _end)
                {
                    // the search's own first tests, on the copy: a mover's copy has no position (it is visited
                    // from the movers, wherever it went)
                    ref var it = ref _itemsOf[_k++];
                    if ((it.Tag & _tags) == 0) continue;
                    float dx = it.X - _fx, dy = it.Y - _fy;
                    if (!(MathF.Abs(dx) <= _boxX && MathF.Abs(dy) <= _boxY)) continue;
                    if (!TargetSeeker.InEllipse(dx, dy, _range + _ownBody.X + it.Body.X, 0.75f * _range + _ownBody.Y + it.Body.Y)) continue;
                    if (_minRange > 0 && TargetSeeker.InEllipse(dx, dy, _minRange + _ownBody.X + it.Body.X, 0.75f * _minRange + _ownBody.Y + it.Body.Y)) continue;
                    slot = it.Slot;
                    _listed = true;
                    return true;
                }
                _listed = false;
                if (!_cellsDone)
                {
                    if (_layer < Layers - 1)
                    {
                        _layer++;
                        if ((LayerSides[_layer] & _sides) != 0)
                        {
                            int key = _layer * _cellCount + _cell;
                            _k = _startOf[key];
                            _end = _startOf[key + 1];
                        }
                        continue;
                    }
                    int ring = _r;
                    if (!NextCell())
                    {
                        _cellsDone = true;
                        continue;
                    }
                    if (_bound != Bound.None && Worst < float.PositiveInfinity)
                    {
                        if (_r != ring && (_bound == Bound.Near ? RingLeast(_r) : _ownerInside ? RingLeastFar(_r) : double.NegativeInfinity) > Worst)
                        {
                            _cellsDone = true;
                            continue;
                        }
                        if (Least(_cx, _cy) > Worst) continue;
                    }
                    _cell = _cy * _nx + _cx;
                    _layer = -1;
                    continue;
                }
                if (_m < _movedCount)
                {
                    slot = _movedOf[_m++];
                    return true;
                }
                slot = -1;
                return false;
            }
        }
    }
}
