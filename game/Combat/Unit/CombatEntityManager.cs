using BraskTools;

namespace Quillfen.Combat;

/// <summary>The registry of live units, ticked first each step; it keeps the index their searches go through.</summary>
public sealed class CombatEntityManager : BattleRegistry<CombatEntity>
{
    public readonly EntityEvent onEntityRemoved = new();

    /// <summary>The registry's units as the target searches see them, told of every unit that comes and goes.</summary>
    internal readonly SeekerIndex Seekers;

    public CombatEntityManager() : base(100000) => Seekers = new SeekerIndex(this);

    public static CombatEntityManager Instance => SingletonUtils.Get<CombatEntityManager>();

    public override bool Destroy(int uid)
    {
        if (!_entitiesMap.TryGetValue(uid, out var unit)) return false;
        onEntityRemoved.Invoke(uid);
        unit.OnDestroyed();
        return Leave(uid);
    }

    protected override void Entered(CombatEntity unit) => Seekers.Entered(unit);

    protected override void Left(CombatEntity unit) => Seekers.Left(unit);

    protected override void Cleared() => Seekers.Clear();

    // PERF: a unit's tick reads its brain, body, animator and graphics besides itself; asking for them a
    // few units ahead overlaps their cache misses with the ticks in between
    protected override bool PrefetchesParts => true;

    protected override void PrefetchParts(CombatEntity unit) => unit.PrefetchParts();

    // a unit's tick reads the head and the tail of the unit, not the cold cells in between
    protected override void PrefetchEntity(CombatEntity unit) => CombatEntity.PrefetchSelf(unit);
}
