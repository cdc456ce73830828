using System.Numerics;
using Engine;

namespace Quillfen.Combat;

/// <summary>
/// The live units as flat arrays of scene positions, so a search tests its range on floats instead of
/// walking transforms. Rebuilt from the registry in its map order when the frame, the clock or the number
/// of units changed; in between, each unit's ground-position cell keeps its entry current (every body moved
/// by code reaches that cell in the unit's own step). A search through it finds exactly what a walk over
/// the registry finds, in the same order.
/// </summary>
static class SeekerIndex
{
    static CombatEntityManager? _registry;
    static int _frame = -1;
    static double _time = -1;
    static int _count = -1;
    static CombatEntity[] _units = Array.Empty<CombatEntity>();
    static float[] _xs = Array.Empty<float>();
    static float[] _ys = Array.Empty<float>();
    static float[] _gx = Array.Empty<float>();
    static float[] _gy = Array.Empty<float>();
    static Transform? _parent;
    static bool _parentIsIdentity;
    static BattleSide[] _sides = Array.Empty<BattleSide>();
    static CombatEntityTag[] _tags = Array.Empty<CombatEntityTag>();
    static Vector2[] _bodies = Array.Empty<Vector2>();
    static int _build;

    /// <summary>Where a unit stands in the arrays of one build; its cells write through it. The unit holds its own.</summary>
    internal sealed class Slot
    {
        public int Index;
        public int Build = -1;
    }

    public static int Count { get; private set; }
    public static CombatEntity[] Units => _units;
    public static float[] Xs => _xs;
    public static float[] Ys => _ys;
    /// <summary>The ground-position cells (what the weights are taken from).</summary>
    public static float[] GroundXs => _gx;
    public static float[] GroundYs => _gy;
    public static BattleSide[] Sides => _sides;
    /// <summary>The kind flags, fixed when a unit is made.</summary>
    public static CombatEntityTag[] Tags => _tags;
    /// <summary>Body extents by the meta's body size.</summary>
    public static Vector2[] Bodies => _bodies;

    /// <summary>Forgets the arrays; the next search rebuilds them (after a body is moved outside any unit step).</summary>
    public static void Invalidate() => _count = -1;

    public static void Ensure()
    {
        var registry = CombatEntityManager.Instance;
        var map = registry.EntitiesMap;
        int frame = Time.FrameCount;
        double time = Time.TimeSinceStart;
        if (registry == _registry && frame == _frame && time == _time && map.Count == _count) return;
        _registry = registry;
        _frame = frame;
        _time = time;
        _count = map.Count;
        if (_units.Length < map.Count)
        {
            int size = Math.Max(map.Count, _units.Length * 2);
            Array.Resize(ref _units, size);
            Array.Resize(ref _xs, size);
            Array.Resize(ref _ys, size);
            Array.Resize(ref _gx, size);
            Array.Resize(ref _gy, size);
            Array.Resize(ref _sides, size);
            Array.Resize(ref _tags, size);
            Array.Resize(ref _bodies, size);
        }
        _build++;
        _parent = null;
        int i = 0;
        foreach (var unit in map.Values)
        {
            _units[i] = unit;
            var b = unit.behaviour;
            if (b != null && !b.IsDestroyed && !b.GameObject.IsDestroyed)
            {
                var p = ScenePosition(b.Transform);
                _xs[i] = p.X;
                _ys[i] = p.Y;
            }
            else
            {
                _xs[i] = float.NaN; // never inside a range
                _ys[i] = float.NaN;
            }
            var g = unit.position.Value;
            _gx[i] = g.X;
            _gy[i] = g.Y;
            _sides[i] = unit.side.Value;
            _tags[i] = unit.tag;
            _bodies[i] = TroopProperties.GetBodyRange(unit.Meta.BodySize);
            var slot = unit.seekerSlot;
            if (slot == null)
            {
                unit.seekerSlot = slot = new Slot();
                Hook(unit, slot);
            }
            slot.Index = i;
            slot.Build = _build;
            i++;
        }
        Count = i;
        for (int k = i; k < _units.Length && _units[k] != null; k++) _units[k] = null!;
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
            if (slot.Build != _build) return;
            _gx[slot.Index] = now.X;
            _gy[slot.Index] = now.Y;
            var b = unit.behaviour;
            if (b == null || b.IsDestroyed || b.GameObject.IsDestroyed) return;
            // the unit's step has just read its body, so the transform is up to date and cheap to read
            var p = b.Transform.Position;
            _xs[slot.Index] = p.X;
            _ys[slot.Index] = p.Y;
        });
        unit.side.OnValueChanged.AddListener((_, now) =>
        {
            if (slot.Build == _build) _sides[slot.Index] = now;
        });
    }
}
