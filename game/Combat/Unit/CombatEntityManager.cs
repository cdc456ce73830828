using BraskTools;

namespace Quillfen.Combat;

/// <summary>The registry of live units, ticked first each step.</summary>
public sealed class CombatEntityManager : BattleRegistry<CombatEntity>
{
    public readonly EntityEvent onEntityRemoved = new();

    // a unit's tick reads its fields from end to end (its cells' references first, its own values last)
    public CombatEntityManager() : base(100000) => PrefetchBytes = 704;

    public static CombatEntityManager Instance => SingletonUtils.Get<CombatEntityManager>();

    public override bool Destroy(int uid)
    {
        if (_entitiesMap.TryGetValue(uid, out var unit))
        {
            onEntityRemoved.Invoke(uid);
            unit.OnDestroyed();
        }
        return _entitiesMap.Remove(uid);
    }
}
