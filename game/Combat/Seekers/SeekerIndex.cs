using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace Quillfen.Combat;

/// <summary>
/// The live units as flat arrays of scene positions, bucketed in a uniform grid, so a search tests its range
/// on floats in the cells its box covers instead of walking transforms. Synced with the registry when the
/// frame, the clock or the number of units changed: only units that came or went are looked at, every other
/// keeps its slot, and the positions are read again from the transforms (the physics moved them). In between,
/// each unit's ground-position cell keeps its entry current (every body moved by code reaches that cell in
/// the unit's own step); a unit that so leaves its grid cell goes on a short list every search also looks at.
/// A search through it finds exactly the units a walk over the registry finds.
/// </summary>
static class SeekerIndex
{
    static CombatEntityManager? _registry;
    static int _frame = -1;
    static double _time = -1;
    static int _count = -1;

    // per slot; a slot is a unit's for as long as it stays in the registry
    static CombatEntity?[] _units = Array.Empty<CombatEntity>();
    static Transform?[] _transforms = Array.Empty<Transform>();
    static float[] _xs = Array.Empty<float>();
    static float[] _ys = Array.Empty<float>();
    static float[] _gx = Array.Empty<float>();
    static float[] _gy = Array.Empty<float>();
    static BattleSide[] _sides = Array.Empty<BattleSide>();
    static CombatEntityTag[] _tags = Array.Empty<CombatEntityTag>();
    static int[] _uids = Array.Empty<int>();
    static Vector2[] _bodies = Array.Empty<Vector2>();
    /// <summary>Where the slot's unit stood in the last sync's map order.</summary>
    static int[] _orderAt = Array.Empty<int>();
    static int[] _seen = Array.Empty<int>();
    static int _sync;
    static int _slots;
    static int[] _free = Array.Empty<int>();
    /// <summary>The slots taken by the current sync.</summary>
    static int[] _taken = Array.Empty<int>();
    static int _takenCount;
    static int _freeCount;

    // the registry's map order at the last sync, as slots (the units for comparing without touching them)
    static UnitRef[] _order = Array.Empty<UnitRef>();
    static int[] _orderSlots = Array.Empty<int>();
    static UnitRef[] _nextOrder = Array.Empty<UnitRef>();
    static int[] _nextOrderSlots = Array.Empty<int>();
    static int _orderCount;

    /// <summary>A unit reference in a struct: storing it skips the array's type check, which reads the unit.</summary>
    struct UnitRef
    {
        public CombatEntity? Unit;
    }

    static Transform? _parent;
    static bool _parentIsIdentity;

    /// <summary>A unit's slot in the index; its cells write through it. The unit holds its own.</summary>
    internal sealed class Slot
    {
        public int Index = -1;
        public bool Hooked;
    }

    public static float[] Xs => _xs;
    public static float[] Ys => _ys;
    /// <summary>The ground-position cells (what the weights are taken from).</summary>
    public static float[] GroundXs => _gx;
    public static float[] GroundYs => _gy;
    public static BattleSide[] Sides => _sides;
    /// <summary>The kind flags, fixed when a unit is made.</summary>
    public static CombatEntityTag[] Tags => _tags;
    /// <summary>The units' ids, fixed once they are in the registry.</summary>
    public static int[] UIds => _uids;
    /// <summary>Body extents by the meta's body size.</summary>
    public static Vector2[] Bodies => _bodies;
    /// <summary>The unit of a slot.</summary>
    public static CombatEntity?[] Units => _units;

    /// <summary>The registry's units at the last sync in map order, as slots.</summary>
    public static ReadOnlySpan<int> Order => _orderSlots.AsSpan(0, _orderCount);

    /// <summary>Forgets the arrays; the next search syncs them (after a body is moved outside any unit step).</summary>
    public static void Invalidate() => _count = -1;

    public static void Ensure()
    {
        var registry = CombatEntityManager.Instance;
        var map = registry.EntitiesMap;
        int frame = Time.FrameCount;
        double time = Time.TimeSinceStart;
        bool sameStep = registry == _registry && frame == _frame && time == _time;
        if (sameStep && map.Count == _count) return;
        if (registry != _registry) Forget();
        _registry = registry;
        _frame = frame;
        _time = time;
        _count = map.Count;
        _takenCount = 0;
        Sync(map);
        if (sameStep) Update();
        else Refresh();
    }

    /// <summary>Drops every slot (another registry).</summary>
    static void Forget()
    {
        Array.Clear(_units, 0, _slots);
        Array.Clear(_transforms, 0, _slots);
        _slots = 0;
        _freeCount = 0;
        Array.Clear(_order, 0, _orderCount);
        _orderCount = 0;
        SeekerGrid.Forget();
    }

    /// <summary>
    /// Takes the map's order. Its survivors keep their order (a new entry goes to the end or into a vacated
    /// place), so a merge against the last order finds who left and who came while touching only those.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Sync(Dictionary<int, CombatEntity> map)
    {
        if (_nextOrder.Length < map.Count)
        {
            int size = Math.Max(map.Count, _nextOrder.Length * 2);
            Array.Resize(ref _nextOrder, size);
            Array.Resize(ref _nextOrderSlots, size);
        }
        _sync++;
        int i = 0, j = 0;
        foreach (var unit in map.Values)
        {
            int s;
            if (i < _orderCount && _order[i].Unit == unit)
            {
                s = _orderSlots[i++];
            }
            else
            {
                var slot = unit.seekerSlot;
                s = slot != null ? slot.Index : -1;
                // a survivor further on: the ones before it left. Every live slot stood in the last order, and
                // those behind i were matched or let go, so a live one not seen yet stands at i or after.
                if (s >= 0 && s < _slots && _units[s] == unit && _seen[s] != _sync)
                {
                    int at = _orderAt[s];
                    while (i < at) Release(_orderSlots[i++]);
                    i++;
                }
                else s = Take(unit); // new, or the same unit twice in the map
            }
            _seen[s] = _sync;
            _nextOrder[j].Unit = unit;
            _nextOrderSlots[j] = s;
            _orderAt[s] = j;
            j++;
        }
        while (i < _orderCount) Release(_orderSlots[i++]);
        int old = _orderCount;
        (_order, _nextOrder) = (_nextOrder, _order);
        (_orderSlots, _nextOrderSlots) = (_nextOrderSlots, _orderSlots);
        _orderCount = j;
        if (old > j) Array.Clear(_nextOrder, j, old - j);
    }

    static int Take(CombatEntity unit)
    {
        int s;
        if (_freeCount > 0) s = _free[--_freeCount];
        else
        {
            if (_slots == _units.Length) Grow();
            s = _slots++;
        }
        _units[s] = unit;
        _transforms[s] = unit.behaviour?.Transform;
        var g = unit.position.Value;
        _gx[s] = g.X;
        _gy[s] = g.Y;
        _sides[s] = unit.side.Value;
        _tags[s] = unit.tag;
        _uids[s] = unit.UId;
        _bodies[s] = TroopProperties.GetBodyRange(unit.Meta.BodySize);
        if (_taken.Length == _takenCount) Array.Resize(ref _taken, Math.Max(16, _taken.Length * 2));
        _taken[_takenCount++] = s;
        var slot = unit.seekerSlot ??= new Slot();
        slot.Index = s;
        if (!slot.Hooked)
        {
            slot.Hooked = true;
            Hook(unit, slot);
        }
        return s;
    }

    static void Release(int s)
    {
        _units[s] = null;
        _transforms[s] = null;
        if (_free.Length == _freeCount) Array.Resize(ref _free, Math.Max(16, _free.Length * 2));
        _free[_freeCount++] = s;
    }

    static void Grow()
    {
        int size = Math.Max(64, _units.Length * 2);
        Array.Resize(ref _units, size);
        Array.Resize(ref _transforms, size);
        Array.Resize(ref _xs, size);
        Array.Resize(ref _ys, size);
        Array.Resize(ref _gx, size);
        Array.Resize(ref _gy, size);
        Array.Resize(ref _sides, size);
        Array.Resize(ref _tags, size);
        Array.Resize(ref _uids, size);
        Array.Resize(ref _bodies, size);
        Array.Resize(ref _orderAt, size);
        Array.Resize(ref _seen, size);
        SeekerGrid.Grow(size);
    }

    /// <summary>
    /// Reads every position again and rebuckets. A unit whose scene object is gone keeps what its transform
    /// says: the search drops it on its own test before it counts. (Like the sync and the update, a loop over
    /// every slot once a step, so compiled optimized from the start rather than after a late tier-up.)
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Refresh()
    {
        _parent = null;
        for (int s = 0; s < _slots; s++)
        {
            var p = ReadPosition(s);
            _xs[s] = p.X;
            _ys[s] = p.Y;
        }
        SeekerGrid.Build(_xs, _ys, _gx, _gy, _sides, _tags, _bodies, _uids, _slots);
    }

    /// <summary>
    /// Within a step, when units came or went: reads every position again as a rebuild would, and hands the
    /// grid only the ones that changed and the units that came, so the grid needs no rebuild.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Update()
    {
        _parent = null;
        for (int s = 0; s < _slots; s++)
        {
            var p = ReadPosition(s);
            if (p.X.Equals(_xs[s]) && p.Y.Equals(_ys[s])) continue;
            _xs[s] = p.X;
            _ys[s] = p.Y;
            SeekerGrid.Moved(s, p.X, p.Y, _gx[s], _gy[s], _sides[s]);
        }
        for (int i = 0; i < _takenCount; i++)
        {
            int s = _taken[i];
            SeekerGrid.Taken(s);
            SeekerGrid.Moved(s, _xs[s], _ys[s], _gx[s], _gy[s], _sides[s]);
        }
    }

    /// <summary>A free slot, or a unit without a scene object, is never inside a range.</summary>
    static Vector2 ReadPosition(int s)
    {
        var t = _transforms[s];
        return t == null ? new Vector2(float.NaN, float.NaN) : ScenePosition(t);
    }

    /// <summary>
    /// The world position; under a parent that places nothing (the battle field) it is the local position
    /// to the bit, read without building the transform's matrix.
    /// </summary>
    static Vector2 ScenePosition(Transform t)
    {
        var parent = t.Parent;
        if (parent != null && parent != _parent)
        {
            _parent = parent;
            _parentIsIdentity = parent.LocalToWorld.IsIdentity;
        }
        if (parent == null || _parentIsIdentity)
        {
            var l = t.LocalPosition;
            return new Vector2(l.X, l.Y);
        }
        var w = t.Position;
        return new Vector2(w.X, w.Y);
    }

    static void Hook(CombatEntity unit, Slot slot)
    {
        unit.position.OnValueChanged.AddListener((_, now) =>
        {
            int s = slot.Index;
            if (s < 0 || s >= _slots || _units[s] != unit) return;
            _gx[s] = now.X;
            _gy[s] = now.Y;
            var b = unit.behaviour;
            if (b == null || b.IsDestroyed || b.GameObject.IsDestroyed) return;
            // the unit's step has just read its body, so the transform is up to date and cheap to read
            var p = b.Transform.Position;
            _xs[s] = p.X;
            _ys[s] = p.Y;
            SeekerGrid.Moved(s, p.X, p.Y, now.X, now.Y, _sides[s]);
        });
        unit.side.OnValueChanged.AddListener((_, now) =>
        {
            int s = slot.Index;
            if (s < 0 || s >= _slots || _units[s] != unit) return;
            _sides[s] = now;
            SeekerGrid.Moved(s, _xs[s], _ys[s], now);
        });
    }
}
