using System.Numerics;

namespace Quillfen.Combat;

// The walk of a search over the grid: the cells its box covers, ring by ring, then the movers.
internal sealed partial class SeekerGrid
{
    // A cursor's tolerances for float rounding, so a bound never passes over a unit the exact tests accept:
    /// <summary>How much wider than the search box the covered cells are, relative to the box and absolute.</summary>
    const double BoxRelativeMargin = 1e-5, BoxAbsoluteMargin = 1e-6;
    /// <summary>How far past its edges a cell's units are taken to reach.</summary>
    const double EdgeMargin = 1e-4;
    /// <summary>How much below its exact value a least weight is taken, relative to the weight and absolute.</summary>
    const double WeightRelativeMargin = 1e-5, WeightAbsoluteMargin = 1e-3;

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
        readonly float _fx, _fy, _boxX, _boxY;
        readonly SeekRange _range;
        // the grid's shape, read once
        readonly float _minX, _minY;
        readonly double _inv, _size, _slack;
        readonly int _nx, _ny, _movedCount;
        readonly CombatEntityTag _tags;
        readonly int _cellCount;

        public Cursor(SeekerGrid grid, float cx, float cy, Vector2 box, BattleSide sides, CombatEntityTag tags, SeekRange range,
            Bound bound, float gx, float gy)
        {
            float boxX = box.X, boxY = box.Y;
            _minX = grid._minX;
            _minY = grid._minY;
            _inv = grid._inv;
            _size = grid._size;
            _slack = grid._slack;
            _nx = grid._nx;
            _ny = grid._ny;
            _movedCount = grid._movedCount;
            grid._moverVisits += _movedCount;
            _fx = cx;
            _fy = cy;
            _boxX = boxX;
            _boxY = boxY;
            _tags = tags;
            _range = range;
            // a little wider than the box, so a float rounding never leaves out a cell the test accepts
            double mx = boxX * BoxRelativeMargin + BoxAbsoluteMargin, my = boxY * BoxRelativeMargin + BoxAbsoluteMargin;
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
            _itemsOf = grid._items;
            _startOf = grid._start;
            _movedOf = grid._moved;
            _cellCount = grid._cells;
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
            double e = _slack + EdgeMargin;
            double lx = _minX + x * _size - e, hx = _minX + (x + 1) * _size + e;
            double ly = _minY + y * _size - e, hy = _minY + (y + 1) * _size + e;
            double r = TargetSeeker.W_H_RATIO;
            if (_bound == Bound.Near)
            {
                double dx = Math.Max(0, Math.Max(lx - _gx, _gx - hx)), dy = r * Math.Max(0, Math.Max(ly - _gy, _gy - hy));
                double d = dx * dx + dy * dy;
                return d - Offset - (WeightRelativeMargin * (d + Math.Abs(Offset)) + WeightAbsoluteMargin);
            }
            else
            {
                double dx = Math.Max(Math.Abs(lx - _gx), Math.Abs(hx - _gx)), dy = r * Math.Max(Math.Abs(ly - _gy), Math.Abs(hy - _gy));
                double d = dx * dx + dy * dy;
                return -d - (WeightRelativeMargin * d + WeightAbsoluteMargin);
            }
        }

        /// <summary>For <see cref="Bound.Far"/>, the owner inside its cell: the least weight on ring <paramref name="r"/> and within.</summary>
        readonly double RingLeastFar(int r)
        {
            double reach = (r + 1) * _size + _slack + EdgeMargin, rr = TargetSeeker.W_H_RATIO;
            double d = reach * reach * (1 + rr * rr);
            return -d - (WeightRelativeMargin * d + WeightAbsoluteMargin);
        }

        /// <summary>For <see cref="Bound.Near"/>: the least weight on ring <paramref name="r"/> and beyond.</summary>
        readonly double RingLeast(int r)
        {
            double gap = (r - 1) * _size - _slack - EdgeMargin;
            if (gap <= 0) return double.NegativeInfinity;
            double d = gap * gap; // the vertical ratio is above 1
            return d - Offset - (WeightRelativeMargin * (d + Math.Abs(Offset)) + WeightAbsoluteMargin);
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
                    if (!_range.Reaches(dx, dy, it.Body)) continue;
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
