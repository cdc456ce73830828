using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quillfen.Combat;

/// <summary>
/// The index's slots bucketed by side and scene position in a uniform grid over the positions' bounds, one
/// layer per side, rebuilt with a step's first search. A unit that leaves its cell, its side or the bounds
/// between builds, that has a side of no layer, or whose ground position strays from its scene position, is
/// kept on a list of movers instead, which every search looks at. So a listed unit lies in its cell, and its
/// ground position (what the weights are taken from) within <see cref="_slack"/> of it.
/// <para>Terms:</para>
/// <list type="bullet">
/// <item><term>slot</term><description>a unit's place in the <see cref="SeekerIndex"/> arrays.</description></item>
/// <item><term>layer</term><description>the cells of one side (neutral, ally, enemy); a search visits the layers of its sides.</description></item>
/// <item><term>cell</term><description>a square of the grid; its key is the layer's first cell plus the cell's number.</description></item>
/// <item><term>item</term><description>a listed slot's copy of what the range tests read, stored by cell.</description></item>
/// <item><term>mover</term><description>a slot kept off the cells until the next build; every search looks at each.</description></item>
/// <item><term>slack</term><description>the farthest any listed unit's ground position is from its scene position.</description></item>
/// <item><term>ring</term><description>the cells at one Chebyshev distance from the searcher's cell, visited in turn.</description></item>
/// <item><term>bound</term><description>what a search knows of its weights, so it can pass over rings and cells of no use.</description></item>
/// </list>
/// </summary>
/// <remarks>This file builds and updates the grid; SeekerGrid.Cursor walks it.</remarks>
internal sealed partial class SeekerGrid
{
    /// <summary>The cell side: about a melee search box, so most searches cover a few cells.</summary>
    const float CellSize = 2f;
    const int MaxCells = 1 << 16;
    const int Layers = 3;
    /// <summary>A ground position farther than this from the scene position makes a unit a mover.</summary>
    const float MaxSlack = 1f;

    /// <summary>A non-negative key for the slots listed in a cell: the layer's first cell plus the cell.</summary>
    int[] _cellOf = Array.Empty<int>();
    int[] _movedAt = Array.Empty<int>();
    int[] _moved = Array.Empty<int>();
    int _movedCount;
    int[] _start = new int[2];
    Item[] _items = Array.Empty<Item>();
    /// <summary>Where a listed slot's copy stands in the items; -1 for no copy.</summary>
    int[] _itemAt = Array.Empty<int>();
    int[] _fill = Array.Empty<int>();
    int _nx = 1, _ny = 1, _cells = 1;
    float _minX, _minY, _maxX, _maxY;
    double _inv, _size;
    double _slack;
    int _build;

    /// <summary>
    /// Whether the cells still hold the slots: false until the first build and after the slots were forgotten
    /// or grew. PERF: while they do and the movers are few, a step's new positions are handed over with
    /// <see cref="Moved(int, float, float, float, float, BattleSide)"/> instead of a build, which would rewrite every cell and copy.
    /// </summary>
    public bool Current => _current;
    bool _current;

    /// <summary>
    /// Whether the searches since the last build looked at so many movers, one by one, that a build (which
    /// lists them all in their cells again) costs less than going on.
    /// </summary>
    public bool CrowdedBy(int slots) => _moverVisits > 256 + 4 * slots;

    /// <summary>The movers the searches since the last build looked at.</summary>
    long _moverVisits;

    public void Grow(int size)
    {
        _current = false;
        Array.Resize(ref _cellOf, size);
        Array.Resize(ref _movedAt, size);
        Array.Resize(ref _moved, size);
        Array.Resize(ref _items, size);
        int old = _itemAt.Length;
        Array.Resize(ref _itemAt, size);
        Array.Fill(_itemAt, -1, old, size - old);
    }

    /// <summary>Drops every copy (the index forgot its slots).</summary>
    public void Forget()
    {
        Array.Fill(_itemAt, -1);
        _current = false;
    }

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
    public void Build(float[] xs, float[] ys, float[] gxs, float[] gys, BattleSide[] sides, CombatEntityTag[] tags,
        Vector2[] bodies, int[] uids, int slots)
    {
        _build++;
        _movedCount = 0;
        _moverVisits = 0;
        _current = true;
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
    public void Moved(int s, float x, float y, BattleSide side)
    {
        if (_movedAt[s] == _build) return;
        int key = Key(x, y, side);
        if (key != _cellOf[s] && key != Nowhere) Add(s);
    }

    /// <summary>Takes the position off a slot's copy: no search meets it in the cells.</summary>
    void Hide(int s)
    {
        int at = _itemAt[s];
        if (at >= 0) _items[at].X = float.NaN;
    }

    /// <summary>A slot's position changed between builds; off its cell, or its ground position astray, it joins the movers.</summary>
    public void Moved(int s, float x, float y, float gx, float gy, BattleSide side)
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
    public void Taken(int s)
    {
        Hide(s);
        _itemAt[s] = -1;
        _cellOf[s] = NotListed;
    }

    void Add(int s)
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

    int Key(float x, float y, BattleSide side)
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
}
