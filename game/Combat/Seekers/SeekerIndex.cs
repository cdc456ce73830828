using System.Numerics;
using Engine;

namespace Quillfen.Combat;

/// <summary>
/// The units of one registry as flat arrays of scene positions, bucketed in a <see cref="SeekerGrid"/>, so a
/// search tests its range on floats in the cells its box covers instead of walking transforms. The registry
/// tells it of every unit that comes into its map or leaves it; a unit's ground-position and side cells tell
/// it of the moves and side changes of the unit's own step (the ground position through the unit); code that moves a unit's body outside that step
/// (a teleport, a stat action) reports the move. What nobody reports is the physics' moves between steps,
/// so the first search of a step reads every position again and rebuilds the grid. A search through it
/// finds exactly the units a walk over the registry finds.
/// </summary>
/// <remarks>This file holds the slots and their sync with the registry; the positions are in SeekerIndex.Positions.</remarks>
internal sealed partial class SeekerIndex
{
    readonly CombatEntityManager _registry;
    readonly SeekerGrid _grid = new();

    // per slot; a slot is a unit's for as long as it stays in the registry
    CombatEntity?[] _units = Array.Empty<CombatEntity>();
    Transform?[] _transforms = Array.Empty<Transform>();
    float[] _xs = Array.Empty<float>();
    float[] _ys = Array.Empty<float>();
    float[] _gx = Array.Empty<float>();
    float[] _gy = Array.Empty<float>();
    BattleSide[] _sides = Array.Empty<BattleSide>();
    CombatEntityTag[] _tags = Array.Empty<CombatEntityTag>();
    int[] _uids = Array.Empty<int>();
    Vector2[] _bodies = Array.Empty<Vector2>();
    int _slots;
    int[] _free = Array.Empty<int>();
    int _freeCount;
    /// <summary>Slots held by units (the registry's map count once the comers are taken).</summary>
    int _live;

    /// <summary>Units that came into the map since the last search: they take their slots then, where they stand then.</summary>
    readonly List<CombatEntity> _comers = new();

    /// <summary>A unit's slot in the index; its cells write through it. The unit holds its own.</summary>
    internal sealed class Slot
    {
        public int Index = -1;
        /// <summary>The index that holds the slot, none once the unit left it.</summary>
        public SeekerIndex? Owner;
        /// <summary>Whether the unit's side cell reports to the slot (its listener is added once per unit).</summary>
        public bool Hooked;
    }

    public SeekerIndex(CombatEntityManager registry) => _registry = registry;

    public float[] Xs => _xs;
    public float[] Ys => _ys;
    /// <summary>The ground-position cells (what the weights are taken from).</summary>
    public float[] GroundXs => _gx;
    public float[] GroundYs => _gy;
    public BattleSide[] Sides => _sides;
    /// <summary>The kind flags, fixed when a unit is made.</summary>
    public CombatEntityTag[] Tags => _tags;
    /// <summary>The units' ids, fixed once they are in the registry.</summary>
    public int[] UIds => _uids;
    /// <summary>Body extents by the meta's body size.</summary>
    public Vector2[] Bodies => _bodies;
    /// <summary>The unit of a slot.</summary>
    public CombatEntity?[] Units => _units;
    public SeekerGrid Grid => _grid;

    /// <summary>The slot of a unit of the map (valid after <see cref="Ensure"/>).</summary>
    public int SlotOf(CombatEntity unit) => unit.seekerSlot is { } slot && slot.Owner == this ? slot.Index : -1;

    /// <summary>A unit came into the registry's map.</summary>
    public void Entered(CombatEntity unit) => _comers.Add(unit);

    /// <summary>A unit left the registry's map: its slot is free at once, and no search meets it.</summary>
    public void Left(CombatEntity unit)
    {
        var slot = unit.seekerSlot;
        if (slot == null || slot.Owner != this)
        {
            _comers.Remove(unit);
            return;
        }
        int s = slot.Index;
        slot.Owner = null;
        slot.Index = -1;
        _units[s] = null;
        _transforms[s] = null;
        _xs[s] = _ys[s] = float.NaN;
        _grid.Moved(s, float.NaN, float.NaN, _gx[s], _gy[s], _sides[s]);
        if (_free.Length == _freeCount) Array.Resize(ref _free, Math.Max(16, _free.Length * 2));
        _free[_freeCount++] = s;
        _live--;
    }

    /// <summary>Drops every slot (the registry started over).</summary>
    public void Clear()
    {
        for (int s = 0; s < _slots; s++)
        {
            var slot = _units[s]?.seekerSlot;
            if (slot != null && slot.Owner == this)
            {
                slot.Owner = null;
                slot.Index = -1;
            }
        }
        Array.Clear(_units, 0, _slots);
        Array.Clear(_transforms, 0, _slots);
        _slots = 0;
        _freeCount = 0;
        _live = 0;
        _comers.Clear();
        _grid.Forget();
        _frame = -1;
    }

    /// <summary>Makes the index answer for the registry as it is now: the comers take their slots, a new step reads every position.</summary>
    public void Ensure()
    {
        var map = _registry.EntitiesMap;
        // the map is public: code that empties it by hand, not through the registry, is caught up with here
        if (map.Count != _live + _comers.Count) Resync(map);
        bool newStep = NewStep();
        if (_comers.Count == 0 && !newStep) return;
        _takenCount = 0;
        for (int i = 0; i < _comers.Count; i++) Take(_comers[i]);
        _comers.Clear();
        if (newStep)
        {
            Refresh();
            _takenCount = 0;
        }
        else PlaceTaken();
    }

    /// <summary>Every slot again from the map.</summary>
    void Resync(Dictionary<int, CombatEntity> map)
    {
        Clear();
        foreach (var unit in map.Values) _comers.Add(unit);
    }

    int Take(CombatEntity unit)
    {
        int s;
        if (_freeCount > 0) s = _free[--_freeCount];
        else
        {
            if (_slots == _units.Length) Grow();
            s = _slots++;
        }
        _live++;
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
        slot.Owner = this;
        if (!slot.Hooked)
        {
            slot.Hooked = true;
            Hook(unit, slot);
        }
        return s;
    }

    void Grow()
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
        _grid.Grow(size);
    }

    /// <summary>
    /// The unit's side cell reports to whichever index holds its slot (its ground-position cell does so
    /// through the unit, after its listeners).
    /// </summary>
    static void Hook(CombatEntity unit, Slot slot) =>
        unit.side.OnValueChanged.AddListener((_, now) => slot.Owner?.SideChanged(slot.Index, now));

    void SideChanged(int s, BattleSide now)
    {
        _sides[s] = now;
        _grid.Moved(s, _xs[s], _ys[s], now);
    }
}
